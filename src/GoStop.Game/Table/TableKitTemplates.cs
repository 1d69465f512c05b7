using GoStop.Engine;

namespace GoStop.Table;

/// <summary>
/// The object templates of the table kit, registered by path. Pictures are looked up by path when
/// an object is built, so a missing picture leaves a blank renderer rather than failing.
/// </summary>
public static class TableKitTemplates
{
    public const string FLOSK = "Prefab/flosk";
    public const string HINT = "Prefab/hint";
    public const string GET_OTHER_PEE_TEXT = "Prefab/GetOtherPeeText";
    public const string EFFECTS = PlayEffectManager.EFFECT_FOLDER;
    /// <summary>The table's sound page, made under the table's canvas and handed to <see cref="GameSoundSetManager"/>.</summary>
    public const string SOUND_SETTING_PAGE = "Prefab/SoundSettingPage";

    // Combination effects; the tables build them as scene objects from these.
    public const string FIVE_KWANG = EFFECTS + "ef_five_kwang";
    public const string GODORI = EFFECTS + "ef_godori";
    public const string CHEONG_DAN = EFFECTS + "ef_cheong_dan";
    public const string HONG_DAN = EFFECTS + "ef_hong_dan";
    public const string CHO_DAN = EFFECTS + "ef_cho_dan";

    /// <summary>A card's drawn size in world units at scale 1 (the sheet's frames are 2:3).</summary>
    public const float CARD_WIDTH = 44f;
    public const float CARD_HEIGHT = 66f;

    /// <summary>Effects draw above every card; card orders restart at each deal and stay far below.</summary>
    public const int EFFECT_ORDER = 30000;
    public const int HINT_ORDER = 29000;

    public const float EFFECT_TIME = 1f;
    public const float GOSTOP_TIME = 1.2f;

    private static readonly (string name, string picture, Action<GameObject> marker)[] EventEffects =
    {
        ("ef_kiss", "Image/Effects/ef_kiss", go => go.AddComponent<Kiss>()),
        ("ef_explosion", "Image/Effects/ef_explosion", go => go.AddComponent<Bomb>()),
        ("ef_ppuk", "Image/Effects/ef_ppuk", go => go.AddComponent<Ppuck>()),
        ("ef_clean", "Image/Effects/ef_clean", go => go.AddComponent<Clean>()),
        ("ef_ddadak", "Image/Effects/ef_ddadak", go => go.AddComponent<Ddadak>()),
        ("ef_start_ppuk", "Image/Effects/ef_start_ppuk", go => go.AddComponent<StartPpuck>()),
    };

    /// <summary>Registers every template of the kit and its card animations; scenes call it before they build.</summary>
    public static void register()
    {
        register_card_clips();
        Resources.RegisterTemplate(FLOSK, build_flosk);
        Resources.RegisterTemplate(HINT, build_hint);
        Resources.RegisterTemplate(GET_OTHER_PEE_TEXT, build_get_other_pee);
        Resources.RegisterTemplate(SOUND_SETTING_PAGE, build_sound_setting_page);
        Resources.RegisterTemplate(EFFECTS + "ef_gostop", build_gostop);
        foreach (var (name, picture, marker) in EventEffects)
            Resources.RegisterTemplate(EFFECTS + name, root => build_event_effect(root, picture, marker));

        Resources.RegisterTemplate(FIVE_KWANG, root => build_combo<FiveKwang>(root, new[] { 0, 8, 28, 40, 44 }, "오", "광"));
        Resources.RegisterTemplate(GODORI, root => build_combo<Godori>(root, new[] { 4, 12, 29 }, "고", "도", "리"));
        Resources.RegisterTemplate(CHEONG_DAN, root => build_combo<CheongDan>(root, new[] { 21, 33, 37 }, "청", "단"));
        Resources.RegisterTemplate(HONG_DAN, root => build_combo<HongDan>(root, new[] { 1, 5, 9 }, "홍", "단"));
        Resources.RegisterTemplate(CHO_DAN, root => build_combo<ChoDan>(root, new[] { 13, 17, 25 }, "초", "단"));
    }

    /// <summary>
    /// A card: tag "card" and the collider on the object, the picture and its animator on the child
    /// "image", so animations never fight the table over the object's own scale and place.
    /// </summary>
    private static void build_flosk(GameObject root)
    {
        root.tag = CardCollision.CARD_TAG;
        root.AddComponent<BoxCollider>(c =>
        {
            c.size = new Vector3(CARD_WIDTH, CARD_HEIGHT, 1);
            c.enabled = false;
        });
        var image = new GameObject("image", root.transform);
        image.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Resources.Load<Sprite>("Image/back");
            r.size = new Vector2(CARD_WIDTH, CARD_HEIGHT);
        });
        image.AddComponent<Animator>(a => a.enabled = false);
    }

    private static void build_hint(GameObject root)
    {
        var arrow = new GameObject("arrow", root.transform);
        arrow.transform.localPosition = new Vector3(0, CARD_HEIGHT * 0.9f, 0);
        arrow.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Resources.Load<Sprite>("Image/hint");
            r.size = new Vector2(24, 28);
            r.sortingOrder = HINT_ORDER;
        });
    }

    private static void build_get_other_pee(GameObject root)
    {
        var text = root.AddComponent<TextMesh>(t =>
        {
            t.fontSize = 28;
            t.sortingOrder = EFFECT_ORDER + 10;
        });
        root.AddComponent<GetOtherPee>(g => g.pee_text = text);
    }

    /// <summary>
    /// The sound page: a dimmed screen with a panel "Main" holding the two switches ("Background",
    /// "Effect": a state picture "Image" and a "Button" with its "Text") and "CloseButton". Inactive.
    /// </summary>
    private static void build_sound_setting_page(GameObject root)
    {
        ui_rect(root, 0, 0, 1280, 720);
        root.AddComponent<Image>(i => i.color = new Color(0, 0, 0, 0.6f));
        var main = ui_node("Main", root.transform, 0, 0, 460, 300);
        main.AddComponent<Image>(i => i.color = Color.FromBytes(40, 30, 25, 240));
        ui_text("Title", main.transform, 0, 115, 400, 44, "사운드 설정", 30);
        ui_switch(main.transform, "Background", "배경음", 30);
        ui_switch(main.transform, "Effect", "효과음", -40);
        var close = ui_node("CloseButton", main.transform, 0, -110, 160, 46);
        close.AddComponent<Image>(i => i.color = Color.FromBytes(120, 50, 40));
        close.AddComponent<Button>();
        ui_text("Text", close.transform, 0, 0, 160, 46, "닫기", 24);
        root.SetActive(false);
    }

    private static void ui_switch(Transform main, string name, string caption, float y)
    {
        var row = ui_node(name, main, 0, y, 420, 56);
        ui_text("Label", row.transform, -130, 0, 140, 56, caption, 24);
        var state = ui_node("Image", row.transform, -20, 0, 40, 40);
        state.AddComponent<Image>(i => i.preserveAspect = true);
        var button = ui_node("Button", row.transform, 120, 0, 160, 46);
        button.AddComponent<Image>(i => i.color = Color.FromBytes(70, 90, 60));
        button.AddComponent<Button>();
        ui_text("Text", button.transform, 0, 0, 160, 46, "", 22);
    }

    private static void ui_rect(GameObject go, float x, float y, float w, float h)
    {
        var centre = new Vector2(0.5f, 0.5f);
        go.AddComponent<RectTransform>().Set(centre, centre, centre, new Vector2(x, y), new Vector2(w, h));
    }

    private static GameObject ui_node(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        ui_rect(go, x, y, w, h);
        return go;
    }

    private static void ui_text(string name, Transform parent, float x, float y, float w, float h, string words, int size)
    {
        ui_node(name, parent, x, y, w, h).AddComponent<Text>(t =>
        {
            t.text = words;
            t.fontSize = size;
            t.color = Color.white;
            t.alignment = TextAnchor.MiddleCenter;
            t.raycastTarget = false;
        });
    }

    private static void build_gostop(GameObject root)
    {
        var picture = new GameObject("picture", root.transform);
        picture.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Resources.Load<Sprite>("Image/Effects/ef_gostop");
            r.sortingOrder = EFFECT_ORDER;
        });
        var back = new GameObject("back", root.transform);
        back.transform.localPosition = new Vector3(3, -3, 0);
        var back_text = back.AddComponent<TextMesh>(t =>
        {
            t.fontSize = 72;
            t.color = Color.black;
            t.sortingOrder = EFFECT_ORDER + 1;
        });
        var front = new GameObject("go", root.transform);
        var go_text = front.AddComponent<TextMesh>(t =>
        {
            t.fontSize = 72;
            t.color = Color.FromBytes(255, 220, 60);
            t.sortingOrder = EFFECT_ORDER + 2;
        });
        root.AddComponent<GostopEffect>(g =>
        {
            g.go = go_text;
            g.back = back_text;
        });
        root.AddComponent<DelayedDisable>(d => d.delay = GOSTOP_TIME);
    }

    private static void build_event_effect(GameObject root, string picture, Action<GameObject> marker)
    {
        var image = new GameObject("picture", root.transform);
        image.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Resources.Load<Sprite>(picture);
            r.sortingOrder = EFFECT_ORDER;
        });
        marker(root);
        root.AddComponent<DelayedDisable>(d => d.delay = EFFECT_TIME);
    }

    /// <summary>Cards show faces of the set (sheet index number × 4 + position); texts spell its name.</summary>
    private static void build_combo<T>(GameObject root, int[] faces, params string[] words) where T : ComboEffect, new()
    {
        root.transform.localScale = new Vector3(4, 4, 1);
        var sheet = Resources.LoadAll<Sprite>("Image/allcard");
        var cards = new GameObject[faces.Length];
        for (int i = 0; i < faces.Length; i++)
        {
            int face = faces[i];
            cards[i] = new GameObject("card" + (i + 1), root.transform);
            cards[i].AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = face < sheet.Length ? sheet[face] : null;
                r.size = new Vector2(CARD_WIDTH / 2, CARD_HEIGHT / 2);
                r.sortingOrder = EFFECT_ORDER + 10 - cards.Length + i;
            });
        }
        var texts = new GameObject[words.Length];
        for (int i = 0; i < words.Length; i++)
        {
            string word = words[i];
            texts[i] = new GameObject("text" + (i + 1), root.transform);
            texts[i].AddComponent<TextMesh>(t =>
            {
                t.text = word;
                t.fontSize = 18;
                t.color = Color.FromBytes(255, 220, 60);
                t.sortingOrder = EFFECT_ORDER + 20;
            });
        }
        root.AddComponent<T>(effect => effect.bind(cards, texts));
        // Inactive until a table switches it on and runs Play.
        root.SetActive(false);
    }

    /// <summary>
    /// Card animations, in game time, made to act on the card's "image" child. Clips are global by
    /// name, so on a card object that carries its animator itself they only tilt, never touching the
    /// place or scale the table gives the card.
    /// </summary>
    private static void register_card_clips()
    {
        AnimationClip.Register(new AnimationClip("card_idle", 0f, false, (go, t) =>
        {
            go.transform.localRotation = Rotation.identity;
            if (!is_picture(go)) return;
            go.transform.localPosition = Vector3.zero;
            go.transform.localScale = Vector3.one;
        }));
        AnimationClip.Register(new AnimationClip("card_hit", 0.12f, false, (go, t) =>
            go.transform.localRotation = Rotation.Euler(6f * Mathf.Sin(Mathf.Clamp01(t / 0.12f) * Mathf.PI))));
        AnimationClip.Register(new AnimationClip("card_hit_under", 0.12f, false, (go, t) =>
            go.transform.localRotation = Rotation.Euler(-3f * Mathf.Sin(Mathf.Clamp01(t / 0.12f) * Mathf.PI))));
        AnimationClip.Register(new AnimationClip("rotation", 0.2f, false, (go, t) =>
        {
            float k = Mathf.Clamp01(t / 0.2f);
            if (is_picture(go))
                // A flip about the vertical axis: the picture narrows to an edge and widens again.
                go.transform.localScale = new Vector3(MathF.Abs(Mathf.Cos(k * Mathf.PI)), 1, 1);
            else
                go.transform.localRotation = Rotation.Euler(10f * Mathf.Sin(k * Mathf.PI));
        }));
    }

    /// <summary>The picture child of a card, as opposed to the card object the table moves.</summary>
    private static bool is_picture(GameObject go) => go.GetComponent<CardPicture>() == null;
}

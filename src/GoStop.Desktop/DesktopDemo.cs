/*
 * Builds a demonstration scene out of engine objects and leaves it to run by itself. Register
 * stores Build under SceneName; Build creates the table, cards, sound sources and canvas, then
 * wires the button, field and sound switch to callbacks that capture those objects. From then on
 * DemoCards handles the cards each frame. Positions are written as canvas pixels with y down, and
 * World and Ui convert them for world objects and UI elements respectively.
 */
using GoStop.Engine;
using E = GoStop.Engine;

namespace GoStop.Desktop;

/// <summary>
/// Shown until the game's scenes are registered: the whole card sheet with a Korean title, built
/// from engine objects (sprites, world texts, a canvas with a button, an input field, a scroll view
/// and a sound switch), so it also proves the window draws the engine's scene. Delete this file and
/// its registration to remove it.
/// </summary>
internal static class DesktopDemo
{
    public const string SceneName = "DesktopDemo";
    const float CardW = 58, CardH = 87, GridX = 40, GridY = 122, StepX = 64, StepY = 94;

    static readonly string[] TierNames = ["초1", "초2", "초3", "초4", "초5", "초6", "중1", "중2", "중3", "고1", "고2", "고3", "대1", "대2", "대3", "대4", "석사", "박사"];

    /// <summary>
    /// Passes the method itself, not its result, so the scene's objects are made when the scene is
    /// loaded by name. Registration therefore has to come before that load.
    /// </summary>
    public static void Register() => SceneManager.RegisterScene(SceneName, Build);

    // Canvas pixels (y down, top-left) to world units (centre origin, y up).
    static Vector3 World(float x, float y) => new(x - 640, 360 - y, 0);

    static RectTransform Ui(string name, Transform parent, float x, float y, float w, float h)
    {
        // The (0, 1) pairs mean the top-left corner in a space where y points up, so x and y count
        // from the parent's top-left corner and y changes sign. Children of the name field or
        // scroll content are thus placed relative to those, not to the canvas.
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
    }

    static Text Label(string name, Transform parent, string text, float x, float y, float w, float h, int size, TextAnchor align = TextAnchor.UpperLeft, Color? colour = null)
    {
        var t = Ui(name, parent, x, y, w, h).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        // A null colour stands for white, since Color.white is not a compile-time constant and
        // cannot be a default argument.
        t.color = colour ?? Color.white;
        // Labels let the pointer through; the OK button's label covers the whole button and would
        // otherwise lie in the way of its clicks.
        t.raycastTarget = false;
        return t;
    }

    static void Build()
    {
        var table = new GameObject("table");
        var bg = table.AddComponent<SpriteRenderer>();
        bg.sprite = Resources.Load<Sprite>("Image/table");
        bg.size = new Vector2(1280, 720);
        bg.sortingOrder = -10;

        // The array index is the card's number throughout: CardRect places by it, the object name
        // carries it, and DemoCards uses it to find the face again.
        var faces = Resources.LoadAll<Sprite>("Image/allcard");
        var back = Resources.Load<Sprite>("Image/back");
        var cards = new GameObject("cards");
        for (int i = 0; i < faces.Length; i++)
        {
            var (x, y, w, h) = CardRect(i);
            // DemoCards.Update depends on both the tag, which marks what can be turned over, and
            // the number after "card_", which it parses. Change them only together with that code.
            var card = new GameObject($"card_{i}", cards.transform) { tag = "card" };
            // The sprite is placed by its centre: card 0 has its centre at pixel (69, 165.5),
            // which World turns into (-571, 194.5).
            card.transform.position = World(x + w / 2, y + h / 2);
            var sr = card.AddComponent<SpriteRenderer>();
            sr.sprite = faces[i];
            sr.size = new Vector2(w, h);
            card.AddComponent<BoxCollider>().size = new Vector3(w, h, 1);
        }
        for (int m = 0; m < 12; m++)
        {
            var label = new GameObject($"month_{m + 1}", cards.transform);
            label.transform.position = World(GridX + m * StepX + CardW / 2, GridY - 12);
            var tm = label.AddComponent<TextMesh>();
            tm.text = $"{m + 1}월";
            tm.fontSize = 16;
        }
        // This sample gets neither a collider nor the "card" tag, so it does not react to the
        // pointer.
        var backCard = new GameObject("back", cards.transform);
        backCard.transform.position = World(1221, 236);
        var bsr = backCard.AddComponent<SpriteRenderer>();
        bsr.sprite = back;
        bsr.size = new Vector2(38, 57);

        var music = new GameObject("music").AddComponent<AudioSource>();
        music.clip = Resources.Load<AudioClip>("Sound/Background/nae");
        music.loop = true;
        // A second source on the same object keeps effects apart from the music: the sound switch
        // mutes only the first, and EngineAudioSink drops one-shots from a muted source.
        var effect = music.gameObject.AddComponent<AudioSource>();

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var root = canvasGo.transform;
        Label("Title", root, "고스톱 화투 카드", 0, 14, 1280, 56, 44, TextAnchor.UpperCenter);
        Label("Subtitle", root, "<color=#FFD54A>48장</color>의 월별 카드와 <color=#FF9A8A>보너스</color> 카드 · 카드를 누르면 뒤집힙니다",
            0, 70, 1280, 28, 20, TextAnchor.UpperCenter, Color.FromBytes(232, 240, 232));
        Label("BonusLabel", root, "보너스 카드", 860, 104, 380, 24, 18);
        Label("BackLabel", root, "카드 뒷면", 1090, 226, 100, 24, 16, TextAnchor.UpperRight);
        Label("TierLabel", root, "티어", 860, 272, 380, 24, 18);

        // scroll view of the tier badges
        var view = Ui("TierScroll", root, 860, 300, 380, 190);
        view.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.4f);
        view.gameObject.AddComponent<Mask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var badges = Resources.LoadAll<Sprite>("Image/Tier");
        // The height follows the rows: 18 badges give 728, while the last one ends at 4 + 17 * 40
        // + 36 = 720, leaving 8 pixels below it.
        var content = Ui("Content", view.transform, 0, 0, 380, badges.Length * 40 + 8);
        scroll.viewport = view;
        scroll.content = content;
        for (int t = 0; t < badges.Length; t++)
        {
            var icon = Ui($"Badge_{t}", content.transform, 6, 4 + t * 40, 36, 36).gameObject.AddComponent<Image>();
            icon.sprite = badges[t];
            Label($"Name_{t}", content.transform, $"{(t < TierNames.Length ? TierNames[t] : "")}  <color=#B0C4B0>티어 {t}</color>",
                52, 4 + t * 40, 300, 36, 18, TextAnchor.MiddleLeft);
        }

        // name field, button and greeting
        var fieldRt = Ui("NameField", root, 860, 512, 250, 44);
        fieldRt.gameObject.AddComponent<Image>().color = Color.FromBytes(236, 236, 236);
        var field = fieldRt.gameObject.AddComponent<InputField>();
        field.characterLimit = 8;
        // The text box ends at 210 of the field's 250 pixels, which leaves room for the input mode
        // mark that EngineFrameSource draws from 220 to 246.
        field.textComponent = Label("Text", fieldRt.transform, "", 10, 0, 200, 44, 20, TextAnchor.MiddleLeft, Color.FromBytes(32, 32, 32));
        field.placeholder = Label("Placeholder", fieldRt.transform, "닉네임", 10, 0, 200, 44, 20, TextAnchor.MiddleLeft, Color.FromBytes(128, 128, 128));
        var greeting = Label("Greeting", root, "이름을 입력하고 확인을 누르세요.", 860, 566, 380, 30, 20);
        Label("Help", root, "한/영 전환: Shift+Space 또는 오른쪽 Alt", 860, 600, 380, 24, 15, TextAnchor.UpperLeft, Color.FromBytes(200, 216, 200));
        var ok = Ui("OkButton", root, 1122, 512, 118, 44);
        ok.gameObject.AddComponent<Image>().color = Color.FromBytes(179, 18, 42);
        Label("Text", ok.transform, "확인", 0, 0, 118, 44, 22, TextAnchor.MiddleCenter);
        void Greet(string name)
        {
            greeting.text = name.Length > 0 ? $"반갑습니다, <color=#FFD54A>{name}</color>님!" : "이름이 비어 있습니다.";
            // The type pattern also fails on null, so a missing clip means silence and not an
            // error.
            if (effect.isActiveAndEnabled && Resources.Load<AudioClip>("Sound/Effect/good") is AudioClip good) effect.PlayOneShot(good);
        }
        // The lambda reads field.text at the moment of the click; onSubmit hands Greet the text
        // itself.
        ok.gameObject.AddComponent<Button>().onClick.AddListener(() => Greet(field.text));
        field.onSubmit.AddListener(Greet);

        var soundRt = Ui("SoundButton", root, 1196, 22, 52, 52);
        var soundImage = soundRt.gameObject.AddComponent<Image>();
        soundImage.sprite = Resources.Load<Sprite>("Image/Sound");
        soundRt.gameObject.AddComponent<Button>().onClick.AddListener(() =>
        {
            music.mute = !music.mute;
            soundImage.sprite = Resources.Load<Sprite>(music.mute ? "Image/Soundm" : "Image/Sound");
        });

        // One component on the parent serves all the cards. The callback supplies what it works
        // with: Update needs faces and back to turn a card, Start needs the music source.
        cards.AddComponent<DemoCards>(c => { c.faces = faces; c.back = back; c.effect = effect; c.music = music; });
    }

    internal static (float X, float Y, float W, float H) CardRect(int i)
    {
        // The integer division and remainder come before the multiplication by the float step, so
        // card 47 gets column 11 and row 3, at (744, 404).
        if (i < 48) return (GridX + i / 4 * StepX, GridY + i % 4 * StepY, CardW, CardH);
        return (860 + (i - 48) * 42, 132, 38, 57);
    }

    /// <summary>Cards grow under the pointer and turn over when touched.</summary>
    internal sealed class DemoCards : Behaviour
    {
        public Sprite[] faces = [];
        public Sprite? back;
        public AudioSource? effect, music;
        SpriteRenderer? _hover;

        public override void Start() => music?.Play();

        public override void Update()
        {
            // Last frame's card is restored before anything can return early, so it shrinks again
            // when the pointer leaves it or moves onto the UI, and at most one card is enlarged.
            if (_hover != null)
            {
                _hover.transform.localScale = Vector3.one;
                _hover.sortingOrder = 0;
                _hover = null;
            }
            if (EventSystem.IsPointerOverUI() || !Physics.Pick(new Vector2(Input.mousePosition.x, Input.mousePosition.y), out var hit) || !hit.gameObject.CompareTag("card"))
                return;
            var sr = hit.gameObject.GetComponent<SpriteRenderer>();
            if (sr == null) return;
            _hover = sr;
            sr.transform.localScale = new Vector3(1.25f, 1.25f, 1);
            sr.sortingOrder = 100;
            // True only in the frame the button goes down, so holding it turns the card once.
            if (!Input.GetMouseButtonDown(0)) return;
            int index = int.Parse(hit.gameObject.name["card_".Length..]);
            // The sprite being shown is the only record of which side is up; there is no separate
            // flag to keep in step.
            sr.sprite = sr.sprite == back ? faces[index] : back;
            if (Resources.Load<AudioClip>("Sound/Effect/card_to_card") is AudioClip knock) effect?.PlayOneShot(knock);
        }
    }
}

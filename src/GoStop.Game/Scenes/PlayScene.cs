using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Scenes;

/// <summary>
/// "PlayScene": the table of play against the computer, laid out for the 1280×720 canvas. Opponent's
/// hand along the top, the user's along the bottom, the floor around the deck in the middle, each
/// seat's captured piles by kind beside its hand, score panels and turn marks on the right.
/// </summary>
public static class PlayScene
{
    public const string NAME = "PlayScene";

    /// <summary>The scene's automatic-play switch: the table plays the user's seat by itself.</summary>
    public static bool test_mode;

    // World coordinates: (0, 0) is the canvas centre, y up.
    public static readonly Vector3 DECK = new(0, 8, 0);

    /// <summary>The twelve floor stacks; the deal fills 0–7 first, nearest the deck.</summary>
    public static readonly Vector3[] FLOOR =
    {
        new(-180, 68, 0), new(180, 68, 0), new(-180, -56, 0), new(180, -56, 0),
        new(-300, 68, 0), new(300, 68, 0), new(-300, -56, 0), new(300, -56, 0),
        new(-420, 68, 0), new(420, 68, 0), new(-420, -56, 0), new(420, -56, 0),
    };

    public const float PANEL_X = 515;
    public const float MY_HAND_Y = -292, MY_PILE_Y = -188, OTHER_HAND_Y = 298, OTHER_PILE_Y = 190;
    public const float MY_HAND_X = -440, MY_HAND_STEP = 80, OTHER_HAND_X = -300, OTHER_HAND_STEP = 56;

    /// <summary>
    /// Pile anchors in the order the seat area lists them: kwang, yeol, tee, pee. Each gap fits its
    /// pile's full count at the 12-unit step (5 kwang, 9 yeol, 10 tee) with the screen edge clear.
    /// </summary>
    public static readonly float[] PILE_X = { -598, -495, -355, -200 };

    public static void Register()
    {
        TableKitTemplates.register();
        SceneManager.RegisterScene(NAME, Build);
    }

    public static void Build()
    {
        LocalPlayer.ensure();
        Ui.Felt().sortingOrder = -1_000_000;

        var manager = new GameObject("AIGameManager");
        manager.AddComponent<AISendManager>();
        manager.AddComponent<CardCollision>();

        new GameObject("PlaySoundManager").AddComponent<PlaySoundManager>();
        TableExtras.set_combo_effects(new GameObject("PlayEffectManager").AddComponent<PlayEffectManager>());

        var hud = new GameObject("TableCanvas");
        hud.AddComponent<Canvas>().sortingOrder = 1;
        hud.AddComponent<RectTransform>();

        var play = new GameObject("AIPlayManager");
        var per_point = Ui.Label("PerPointText", hud.transform, -520, 336, 220, 36, "", 22, Ui.Rgb(255, 230, 150), TextAnchor.MiddleLeft);
        play.AddComponent<AIPlayManager>(p => p.per_point_text = per_point);
        var leave = Ui.Button("LeaveButton", hud.transform, -585, 296, 90, 36, "나가기", Ui.Rgb(90, 40, 30, 220), 20);
        leave.onClick.AddListener(() => AIPlayManager.instance?.Home());
        TableExtras.build_sound_page(Ui.Button("SoundButton", hud.transform, -485, 296, 90, 36, "사운드", Ui.Rgb(40, 60, 90, 220), 20));

        build_table(hud.transform);
        PopupScene.Build();
        TierManager.Build();
        MoneyManager.Build();
    }

    private static void build_table(Transform hud)
    {
        var o = build_table_objects("AIGameUI", hud);
        new GameObject("ProfileManager").AddComponent<ProfileManager>(p =>
        {
            p.my_profile = o.my_card;
            p.other_profile = o.other_card;
        });
        o.table.AddComponent<AIGameUI>(ui => o.configure(ui, test_mode));
    }

    /// <summary>The objects of a card table that its component binds to.</summary>
    public sealed record TableObjects(GameObject table, Transform deck_slot, Transform floor_root, GameObject my_turn,
        GameObject other_turn, GameObject pee_panel, GameObject my_card, GameObject other_card)
    {
        public void configure<T>(CardTableUI<T> ui, bool test_mode) where T : CardTableUI<T>
        {
            ui.deck_slot = deck_slot;
            ui.floor_slot_root = floor_root;
            ui.my_turn = my_turn;
            ui.other_turn = other_turn;
            ui.get_other_pee_panel = pee_panel;
            ui.test_mode = test_mode;
            // Larger floor and pile cards than the defaults read better on a 1280×720 table.
            ui.SCALE_TO_FLOOR = new Vector3(1.25f, 1.25f, 1);
            ui.SCALE_TO_MY_FLOOR = new Vector3(0.8f, 0.8f, 1);
            ui.SCALE_TO_OTHER_FLOOR = new Vector3(0.8f, 0.8f, 1);
        }
    }

    /// <summary>
    /// The table object <paramref name="name"/> with its deck, floor and seat anchors, both score
    /// panels with their profile cards, the turn marks and the taken-pee panel.
    /// </summary>
    public static TableObjects build_table_objects(string name, Transform hud)
    {
        var table = new GameObject(name);
        new GameObject("card_deck", table.transform);

        var deck_slot = new GameObject("deck_slot", table.transform);
        deck_slot.transform.position = DECK;

        var floor_root = new GameObject("floor_slot", table.transform);
        for (int i = 0; i < FLOOR.Length; i++)
            new GameObject("slot_" + i.ToString("D2"), floor_root.transform).transform.position = FLOOR[i];

        var slots = new GameObject("player_slot", table.transform);
        seat_area("player_01", slots.transform, MY_HAND_X, MY_HAND_STEP, MY_HAND_Y, MY_PILE_Y);
        seat_area("player_02", slots.transform, OTHER_HAND_X, OTHER_HAND_STEP, OTHER_HAND_Y, OTHER_PILE_Y);

        var infos = new GameObject("player_info", table.transform);
        var my_card = info_panel("player_01", infos.transform, -240, MY_PILE_Y);
        var other_card = info_panel("player_02", infos.transform, 240, OTHER_PILE_Y);

        var my_turn = turn_mark("my_turn", hud, -118, "내 차례");
        var other_turn = turn_mark("other_turn", hud, 118, "상대 차례");
        var pee_panel = new GameObject("GetOtherPeePanel", table.transform);
        // The pee labels are made at scale 1 under this panel: its scale makes them read at a glance
        // between the floor and the user's piles.
        pee_panel.transform.position = new Vector3(0, -126, 0);
        pee_panel.transform.localScale = new Vector3(1.5f, 1.5f, 1);
        return new TableObjects(table, deck_slot.transform, floor_root.transform, my_turn, other_turn, pee_panel, my_card, other_card);
    }

    /// <summary>A seat's anchors: "floor" (pile starts) and "hand" (ten slots).</summary>
    private static void seat_area(string name, Transform parent, float hand_x, float hand_step, float hand_y, float pile_y)
    {
        var area = new GameObject(name, parent);
        var floor = new GameObject("floor", area.transform);
        string[] kinds = { "kwang", "yeol", "tee", "pee" };
        for (int i = 0; i < kinds.Length; i++)
            new GameObject(kinds[i], floor.transform).transform.position = new Vector3(PILE_X[i], pile_y, 0);
        var hand = new GameObject("hand", area.transform);
        for (int k = 0; k < 10; k++)
            new GameObject("hand_" + k.ToString("D2"), hand.transform).transform.position = new Vector3(hand_x + hand_step * k, hand_y, 0);
        area.AddComponent<PlayerCardPosition>();
    }

    /// <summary>
    /// A seat's panel on the right: its profile card (name, tier badge, the series' balance) above
    /// its score, go and ppuk counts; the pee count sits by its pee pile.
    /// </summary>
    private static GameObject info_panel(string name, Transform parent, float y, float pile_y)
    {
        var info = new GameObject(name, parent);
        var canvas_obj = new GameObject("PlayerInfoCanvas", info.transform);
        canvas_obj.AddComponent<RectTransform>();
        canvas_obj.AddComponent<Canvas>().sortingOrder = 2;
        Ui.Panel("box", canvas_obj.transform, PANEL_X, y, 230, 196, Ui.Rgb(10, 30, 20, 170));
        stat("score", "ScoreText", canvas_obj.transform, PANEL_X - 55, y - 18, "0점", 30, Ui.Rgb(255, 210, 80));
        stat("go", "GoText", canvas_obj.transform, PANEL_X + 55, y - 18, "0고", 26, Ui.Rgb(255, 120, 90));
        stat("ppuck", "PpuckText", canvas_obj.transform, PANEL_X, y - 66, "0뻑", 24, Ui.Rgb(180, 220, 255));

        var card = Ui.Node("profile", canvas_obj.transform, PANEL_X, y + 54, 220, 84);
        var badge = Ui.Panel("TierImage", card.transform, -82, 14, 44, 44, Color.white);
        badge.preserveAspect = true;
        // Names are other players' texts: shown as typed, never as colour tags.
        Ui.Label("NameText", card.transform, 22, 14, 160, 36, "", 26, Ui.Rgb(255, 240, 200), TextAnchor.MiddleLeft).supportRichText = false;
        var money = Ui.Node("money", card.transform, 0, -24, 210, 32);
        var money_back = Ui.Panel("Money_background", money.transform, 0, 0, 210, 32, Ui.Rgb(0, 0, 0, 120));
        Ui.Label("MoneyText", money_back.transform, 0, 0, 200, 32, "", 22, Color.white);
        card.AddComponent<GamePlayerProfile>();

        var pee = new GameObject("pee", info.transform);
        pee.transform.position = new Vector3(PILE_X[3] - 24, pile_y + 34, 0);
        hint_text("PeeText", pee.transform, 0, "0", Ui.Rgb(255, 255, 255));
        hint_text("PeeLabel", pee.transform, -24, "피", Ui.Rgb(200, 230, 200));
        info.AddComponent<PlayerInfoSlot>();
        return card;
    }

    /// <summary>A small world-space count beside a pile, drawn above the cards.</summary>
    private static void hint_text(string name, Transform parent, float x, string text, Color color)
    {
        var node = new GameObject(name, parent);
        if (x != 0) node.transform.localPosition = new Vector3(x, 0, 0);
        var mesh = node.AddComponent<TextMesh>();
        mesh.text = text;
        mesh.fontSize = 18;
        mesh.color = color;
        mesh.anchor = TextAnchor.MiddleLeft;
        mesh.sortingOrder = TableKitTemplates.HINT_ORDER;
    }

    private static void stat(string name, string text_name, Transform parent, float x, float y, string text, int size, Color color)
    {
        var node = Ui.Node(name, parent, x, y, 100, 40);
        Ui.Label(text_name, node.transform, 0, 0, 100, 40, text, size, color);
    }

    private static GameObject turn_mark(string name, Transform hud, float y, string text)
    {
        var mark = Ui.Panel(name, hud, PANEL_X, y, 140, 36, Ui.Rgb(200, 60, 30, 220));
        Ui.Label("Text", mark.transform, 0, 0, 140, 40, text, 24, Color.white);
        mark.gameObject.SetActive(false);
        return mark.gameObject;
    }
}

/*
 * Builds the popup canvas that a card table lays over its play area. Build makes the root, hangs
 * seven pages on it and adds PopupManager last, when the pages are already its children. The
 * question and card pages start from page(), which lays the backdrop and box and hides the page
 * before its controls and component go on. The result page comes from result_page, which another
 * table can call with its own component type and which returns the page still visible, so the
 * caller hides it. Controls carry fixed names, and code that finds them by path depends on those
 * names.
 */
using GoStop.Engine;
using GoStop.Table;

namespace GoStop.Scenes;

/// <summary>The table's popup canvas and its seven pages, all hidden until a table shows one.</summary>
public static class PopupScene
{
    private static readonly Color DIM = Ui.Rgb(0, 0, 0, 150);
    // Opaque: cards under a question box must not show through its text.
    private static readonly Color BOX = Ui.Rgb(30, 24, 20);
    private static readonly Color TITLE = Ui.Rgb(255, 235, 190);
    private static readonly Color YES = Ui.Rgb(200, 60, 30);
    private static readonly Color NO = Ui.Rgb(60, 90, 120);
    /// <summary>
    /// Width and height of a card slot. The slot offsets below count on the width of 92: a step of
    /// 110 leaves a gap of 18 between cards, a step of 130 leaves 38.
    /// </summary>
    private static readonly Vector2 CARD = new(92, 138);

    /// <summary>Builds the canvas; <paramref name="result_page"/> builds a table's own result page (hidden) in place of the computer table's.</summary>
    public static GameObject Build(Func<Transform, GameObject>? result_page = null)
    {
        var root = new GameObject("PopupCanvas");
        root.AddComponent<RectTransform>();
        // Order 10 puts the popups over the table canvas (1) and the seat panels (2), and under
        // the replay scene's own canvas (20).
        root.AddComponent<Canvas>().sortingOrder = 10;

        choice_card(root.transform);
        gostop(root.transform);
        shaking(root.transform);
        shaking_cards(root.transform);
        kookjin(root.transform);
        // A supplied builder replaces the default result page and does not add to it. Its return
        // value is dropped, so the builder has to hide its page itself, as result() does for the
        // default one.
        if (result_page != null) result_page(root.transform);
        else result(root.transform);
        first_player(root.transform);

        root.AddComponent<PopupManager>();
        return root;
    }

    /// <summary>A hidden full-screen page with a dim backdrop and a centred box.</summary>
    private static GameObject page(Transform root, string name, float w, float h, out Transform box)
    {
        var p = Ui.Node(name, root, 0, 0, 1280, 720);
        p.AddComponent<Image>().color = DIM;
        box = Ui.Panel("box", p.transform, 0, 0, w, h, BOX).transform;
        // Hidden already at this point; the callers go on adding controls to the inactive page.
        p.SetActive(false);
        return p;
    }

    /// <summary>
    /// The text starts empty and the caller picks only the height, which must fall below the
    /// buttons and inside the box. In gostop the buttons end at y -42 and the box at -120, so a
    /// count at -85 fills -100 to -70.
    /// </summary>
    private static void countdown(Transform page, float y) =>
        Ui.Label("TimeCountText", page, 0, y, 400, 30, "", 20, Ui.Rgb(220, 220, 220));

    /// <summary>
    /// Callers number the slots from 1, so i = 1 is named "slot_01". Without the button flag the
    /// card is only a picture that takes no choice.
    /// </summary>
    private static void card_slot(Transform parent, int i, float x, float y, bool button)
    {
        var image = Ui.Panel(string.Format("slot_{0:D2}", i), parent, x, y, CARD.x, CARD.y, Color.white);
        if (button) image.gameObject.AddComponent<Button>();
    }

    private static void first_player(Transform root)
    {
        var p = page(root, "popup_set_first_player", 520, 360, out _);
        var main = Ui.Label("MainText", p.transform, 0, 140, 480, 40, "", 30, TITLE);
        var ex = Ui.Label("ExText", p.transform, 0, -140, 480, 30, "", 22, Ui.Rgb(220, 220, 220));
        var marks = new List<Image>();
        for (int i = 1; i <= 3; i++)
        {
            // Subtracting 2 centres the three cards on the page: i = 1, 2, 3 gives x = -130, 0,
            // 130.
            card_slot(p.transform, i, (i - 2) * 130, 0, true);
            // At 104×150 over a 92×138 card, the mark sticks out 6 units on each side. It starts
            // both clear and inactive, so showing it takes a colour as well as activation.
            var mark = Ui.Panel(string.Format("mark_{0:D2}", i), p.transform, (i - 2) * 130, 0, CARD.x + 12, CARD.y + 12, Color.clear);
            // The mark covers its card's button; as a raycast target it would take the click meant
            // for the card.
            mark.raycastTarget = false;
            mark.gameObject.SetActive(false);
            marks.Add(mark);
        }
        p.AddComponent<Online.PopupFirstUser>(f =>
        {
            f.main_text = main;
            f.ex_text = ex;
            // The list is in card order, so marks[0] belongs to "slot_01".
            f.marks = marks;
        });
    }

    private static void choice_card(Transform root)
    {
        var p = page(root, "popup_choice_card", 420, 300, out var box);
        Ui.Label("Title", p.transform, 0, 110, 400, 36, "가져올 패를 고르세요", 26, TITLE);
        card_slot(p.transform, 1, -70, 0, true);
        card_slot(p.transform, 2, 70, 0, true);
        countdown(p.transform, -110);
        p.AddComponent<PopupChoiceCard>();
    }

    private static void gostop(Transform root)
    {
        var p = page(root, "popup_gostop", 420, 240, out _);
        Ui.Label("Title", p.transform, 0, 70, 400, 40, "고 하시겠습니까?", 30, TITLE);
        Ui.Button("Go", p.transform, -90, -10, 150, 64, "고", YES, 32);
        Ui.Button("Stop", p.transform, 90, -10, 150, 64, "스톱", NO, 32);
        countdown(p.transform, -85);
        p.AddComponent<PopupGostop>();
    }

    private static void shaking(Transform root)
    {
        var p = page(root, "popup_shaking", 460, 360, out _);
        Ui.Label("Title", p.transform, 0, 145, 420, 36, "흔드시겠습니까?", 28, TITLE);
        // These cards are not clickable, since the answer comes from the two buttons. At y 40 they
        // fill -29 to 109, between the title (from 127) and the buttons (up to -57).
        for (int i = 1; i <= 3; i++) card_slot(p.transform, i, (i - 2) * 110, 40, false);
        Ui.Button("Yes", p.transform, -90, -85, 150, 56, "흔들기", YES, 26);
        Ui.Button("No", p.transform, 90, -85, 150, 56, "안 흔들기", NO, 26);
        countdown(p.transform, -145);
        p.AddComponent<PopupShaking>();
    }

    /// <summary>
    /// Only displays three cards: with no button and no countdown on the page, hiding it again is
    /// up to code elsewhere.
    /// </summary>
    private static void shaking_cards(Transform root)
    {
        var p = page(root, "popup_shaking_cards", 420, 240, out _);
        Ui.Label("Title", p.transform, 0, 95, 400, 36, "흔들기!", 28, TITLE);
        for (int i = 1; i <= 3; i++) card_slot(p.transform, i, (i - 2) * 110, -10, false);
        p.AddComponent<PopupShakingCards>();
    }

    private static void kookjin(Transform root)
    {
        var p = page(root, "popup_kookjin", 460, 240, out _);
        Ui.Label("Title", p.transform, 0, 70, 440, 40, "국진을 쌍피로 쓰시겠습니까?", 26, TITLE);
        Ui.Button("Yes", p.transform, -90, -10, 160, 60, "쌍피로", YES, 28);
        Ui.Button("No", p.transform, 90, -10, 160, 60, "열끗으로", NO, 28);
        countdown(p.transform, -85);
        p.AddComponent<PopupKookjin>();
    }

    private static void result(Transform root)
    {
        var p = result_page<PopupGameResult>(root, "popup_result");
        p.SetActive(false);
    }

    /// <summary>
    /// A result popup page: the panel with the outcome, score and money lines, the next, detail and
    /// leave buttons ("main/ok_button", "main/detail_button", "main/out_button"), the countdown, the
    /// detail strip and the cap notice, bound to a new <typeparamref name="T"/>.
    /// </summary>
    public static GameObject result_page<T>(Transform root, string name) where T : ResultPopup, new()
    {
        var p = Ui.Node(name, root, 0, 0, 1280, 720);
        p.AddComponent<Image>().color = DIM;
        // The panel keeps its picture's 640×420 shape; its rows follow the picture's inner box
        // (x ±276, y 95 to -114): the title above it, the buttons below it.
        var main = Ui.Panel("main", p.transform, 0, 0, 610, 400, Color.white, Resources.Load<Sprite>("Image/game_result_UI"));
        var result_text = Ui.Label("ResultText", main.transform, 0, 148, 500, 80, "", 60, Color.white);
        var score_text = Ui.Label("ScoreText", main.transform, 0, 62, 540, 40, "", 28, Color.white);
        var money_row = Ui.Node("money", main.transform, 0, 16, 540, 44);
        var row = money_row.AddComponent<HorizontalLayoutGroup>();
        row.childAlignment = TextAnchor.MiddleCenter;
        var money_text = Ui.Label("MoneyText", money_row.transform, 0, 0, 540, 44, "", 32, Color.white);
        // These three buttons get no click handler here. ReplayScene finds "main/ok_button" and
        // "main/out_button" by path, so a rename must be made there too.
        Ui.Button("ok_button", main.transform, -150, -157, 170, 54, "다음 판", YES, 26);
        Ui.Button("detail_button", main.transform, 0, -157, 100, 54, "상세", Ui.Rgb(90, 90, 90), 22);
        Ui.Button("out_button", main.transform, 150, -157, 170, 54, "나가기", NO, 26);

        var auto_panel = Ui.Node("auto_panel", main.transform, 0, -88, 520, 32);
        var auto_text = Ui.Label("AutoText", auto_panel.transform, 0, 0, 520, 32, "", 20, Ui.Rgb(240, 240, 240));

        // The breakdown opens inside the inner box, between the money line and the countdown. Texts do
        // not wrap: at this size a line of go, shaking, three baks, nagari and first ppuk still fits.
        var detail = Ui.Panel("detail_view", main.transform, 0, -36, 530, 40, Ui.Rgb(20, 16, 12, 200));
        var detail_text = Ui.Label("DetailText", detail.transform, 0, 0, 524, 40, "", 20, TITLE);
        detail.gameObject.SetActive(false);

        // A child of the page, not of the main panel: it fills y 225 to 315, clear of the panel's
        // top edge at 200. The text ends at x 245 and the close button starts at 253.
        var over = Ui.Panel("over_max_money", p.transform, 0, 270, 610, 90, Ui.Rgb(120, 20, 20));
        var over_text = Ui.Label("OverMaxText", over.transform, -25, 0, 540, 84, "", 22, Color.white);
        var close = Ui.Button("close", over.transform, 275, 0, 44, 44, "X", Ui.Rgb(60, 10, 10), 24);
        over.gameObject.SetActive(false);

        p.AddComponent<T>(r =>
        {
            r.result_text = result_text;
            r.score_text = score_text;
            r.money_text = money_text;
            r.auto_panel = auto_panel;
            r.auto_text = auto_text;
            r.detail_view = detail.gameObject;
            r.detail_text = detail_text;
            r.over_max_money = over.gameObject;
            r.over_max_money_text = over_text;
        });
        // The component is looked up at the click, and the click does nothing if it is not there.
        close.onClick.AddListener(() => p.GetComponent<T>()?.close_over_max_money());
        return p;
    }
}

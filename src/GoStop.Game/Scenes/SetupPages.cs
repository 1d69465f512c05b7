/*
 * Builds the nickname, age, gender and region set-up pages in code, each with a manager component
 * that runs it. A builder first makes the canvas, the hidden page and its controls, then adds the
 * manager, and last connects the buttons, since the listeners are methods of that manager. Name,
 * Old and Gender share the Root, Page and Close helpers and hand their nodes to the manager
 * directly, while Map lays out a deeper tree of its own with a scrolling list. Page and the
 * colours are also used by the support pages.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;
using GoStop.Rules;

namespace GoStop.Scenes;

/// <summary>
/// The four set-up pages (nickname, age band, gender, region), one builder each, used by the start
/// scene (first-login set-up) and the lobby (changes from the account page). Each page is its own
/// root object with its own canvas, hidden until its manager opens it.
/// </summary>
public static class SetupPages
{
    /// <summary>
    /// Puts the four set-up canvases on one level, above the start scene's support canvas at 30.
    /// </summary>
    public const int SORTING_ORDER = 40;
    public const string MapButtonTemplate = MapManager.ButtonTemplatePath;

    internal static readonly Color DIM = Ui.Rgb(0, 0, 0, 170);
    internal static readonly Color BOX = Ui.Rgb(38, 30, 26);
    internal static readonly Color TITLE = Ui.Rgb(255, 235, 190);
    internal static readonly Color OK = Ui.Rgb(200, 60, 30);
    internal static readonly Color PLAIN = Ui.Rgb(70, 90, 110);
    internal static readonly Color HINT = Ui.Rgb(220, 210, 190);

    /// <summary>
    /// Builds all four pages and drops the returned managers. Nothing here checks for existing
    /// ones, so each call adds another complete set of objects.
    /// </summary>
    public static void All()
    {
        Name();
        Old();
        Gender();
        Map();
    }

    public static NameManager Name()
    {
        var root = Root("NameManager", out var canvas);
        var page = Page("name_set_page", canvas, 600, 380, "닉네임 설정", out var box);
        Ui.Label("Guide", box, 0, 80, 540, 40, "다른 사용자에게 보일 닉네임을 입력해 주세요. (2-6글자)", 22, HINT);
        var field = Ui.Field("NameInput", box, 0, 10, 420, 64, "닉네임", 30);
        var confirm = Ui.Button("ConfirmButton", box, 0, -110, 220, 64, "확인", OK, 28);
        var close = Close(box, 600, 380);
        // Both notices are created after the page under the same canvas. Later siblings are drawn
        // on top, so they cover the page while it stays open behind them.
        var over = Notice("over_name_length", canvas, "닉네임은 2-6글자로 입력해 주세요.", out var overOk);
        var cannot = Notice("cannot_use_name", canvas, "사용할 수 없는 닉네임입니다.\n다른 닉네임을 입력해 주세요.", out var cannotOk);
        var manager = root.AddComponent<NameManager>(m =>
        {
            m.name_set_page = page;
            m.name_inputfield = field;
            m.close_button = close;
            m.over_name_length = over;
            m.cannot_use_name = cannot;
        });
        confirm.onClick.AddListener(manager.confirm_name);
        // Submitting from the keyboard takes the same path as the confirm button. The submitted
        // text is ignored here because the manager holds the input field itself.
        field.onSubmit.AddListener(_ => manager.confirm_name());
        close.onClick.AddListener(manager.close_name_set_panel);
        overOk.onClick.AddListener(manager.close_over_name_length);
        cannotOk.onClick.AddListener(manager.close_cannot_use_this_name);
        return manager;
    }

    public static OldManager Old()
    {
        var root = Root("OldManager", out var canvas);
        var page = Page("old_set_page", canvas, 600, 520, "연령대 설정", out var box);
        var drop = Ui.Button("OldButton", box, 0, 130, 360, 60, OldManager.PROMPT, PLAIN, 26);
        // The drop button's own label doubles as the display of the chosen age band. It starts
        // with OldManager.PROMPT and is handed to the manager as old_text.
        var label = drop.GetComponentInChildren<Text>()!;
        var confirm = Ui.Button("ConfirmButton", box, 0, -200, 220, 60, "확인", OK, 28);
        var close = Close(box, 600, 520);
        // Seven entries of 36 plus 8 for the margins give a height of 260. Centred at -32 the list
        // spans 98 to -162, which fits between the drop button, ending at 100, and the confirm
        // button, starting at -170.
        var select = Ui.Node("old_select_box", box, 0, -32, 360, 7 * 36 + 8);
        select.AddComponent<Image>().color = Ui.Rgb(245, 240, 230);
        var list = Ui.Node("Panel", select.transform, 0, 0, 360, 7 * 36 + 8);
        for (int i = 0; i < 7; i++)
        {
            // Rows run from the top down: i = 0 sits at 108, i = 3 at 0 and i = 6 at -108. The
            // enum value is i + 1, so the entries cover values 1 to 7, and the object names Old_1
            // to Old_7 use the same number.
            var entry = Ui.Button("Old_" + (i + 1), list.transform, 0, 3 * 36 - i * 36, 352, 34,
                Converter.OldToString((OLD)(i + 1)), Ui.Rgb(90, 80, 70), 22);
            // The slot is given no value here. An entry differs from its neighbours only in its
            // object name, its place in the list and its label, so keep those three in step when
            // changing the loop.
            var slot = entry.gameObject.AddComponent<OldSlot>();
            entry.onClick.AddListener(slot.on_click);
        }
        select.SetActive(false);
        var manager = root.AddComponent<OldManager>(m =>
        {
            m.old_set_page = page;
            m.close_button = close;
            m.old_select_box = select;
            m.old_text = label;
        });
        drop.onClick.AddListener(manager.on_select_old_slot);
        confirm.onClick.AddListener(manager.complete_set_old);
        close.onClick.AddListener(manager.close_player_change_old);
        return manager;
    }

    public static GenderManager Gender()
    {
        var root = Root("GenderManager", out var canvas);
        var page = Page("set_gender_page", canvas, 600, 420, "성별 설정", out var box);
        // The order of the loaded sprites matters: the first is used for male and the second for
        // female. The length checks let the page be built with a null picture when fewer than two
        // are found.
        var pictures = Resources.LoadAll<Sprite>(GenderManager.GenderImagePath);
        var male = Choice(box, "Male", -130, "남성", pictures.Length > 0 ? pictures[0] : null, out var maleMark);
        var female = Choice(box, "Female", 130, "여성", pictures.Length > 1 ? pictures[1] : null, out var femaleMark);
        var confirm = Ui.Button("ConfirmButton", box, 0, -150, 220, 60, "확인", OK, 28);
        var close = Close(box, 600, 420);
        var manager = root.AddComponent<GenderManager>(m =>
        {
            m.set_gender_page = page;
            m.male_select = maleMark;
            m.female_select = femaleMark;
            m.close_button = close;
        });
        male.onClick.AddListener(manager.male);
        female.onClick.AddListener(manager.female);
        confirm.onClick.AddListener(manager.complete_select_gender);
        close.onClick.AddListener(manager.close_set_gender);
        return manager;
    }

    /// <summary>
    /// Makes one selectable card. The mark is created before the picture and the label, so it tints
    /// the card from beneath them, and it stays hidden until the manager shows it for the current
    /// choice.
    /// </summary>
    private static Button Choice(Transform box, string name, float x, string text, Sprite? picture, out GameObject mark)
    {
        var button = Ui.Button(name, box, x, 20, 200, 200, "", Ui.Rgb(90, 80, 70));
        mark = Ui.Panel("Mark", button.transform, 0, 0, 200, 200, Ui.Rgb(255, 200, 60, 120)).gameObject;
        // The mark and the picture lie over the button, so both are taken out of raycasting and a
        // click lands on the button's own graphic.
        mark.GetComponent<Image>()!.raycastTarget = false;
        mark.SetActive(false);
        var image = Ui.Panel("Picture", button.transform, 0, 20, 120, 120, Color.white, picture);
        image.raycastTarget = false;
        image.preserveAspect = true;
        Ui.Label("Label", button.transform, 0, -75, 200, 40, text, 26, Color.white);
        return button;
    }

    /// <summary>
    /// Unlike the other builders, this one assigns no fields on its manager and connects only the
    /// retry and success buttons. Before renaming or moving a node in this tree, check how
    /// MapManager reaches it.
    /// </summary>
    public static MapManager Map()
    {
        // The template is registered only when nothing exists at that path, so repeated builds
        // leave the first registration in place.
        if (!Resources.Exists(MapButtonTemplate)) Resources.RegisterTemplate(MapButtonTemplate, MapButtonBuild);
        var root = new GameObject("MapManager");
        root.AddComponent<RectTransform>();
        var canvas = Ui.Node("PopupCanvas", root.transform, 0, 0, 1280, 720);
        canvas.AddComponent<Canvas>().sortingOrder = SORTING_ORDER;
        var map = Ui.Node("Map", canvas.transform, 0, 0, 1280, 720);
        // With boxed false and an empty title, Page adds neither box nor label and ignores the 760
        // by 600 size. What remains is the hidden dim backdrop, and the title bar and body are
        // built below.
        var page = Page("Set_Map", map.transform, 760, 600, "", out var box, boxed: false);
        var title = Ui.Panel("Title", page.transform, 0, 260, 760, 80, Ui.Rgb(60, 44, 36)).transform;
        Ui.Label("Text", title, 0, 0, 600, 80, "지역 설정", 32, TITLE);
        Ui.Button("Button", title, -330, 0, 80, 60, "◀", PLAIN, 30);
        // The body spans -300 to 220 and the title bar 220 to 300, so they meet at 220 without
        // overlapping.
        var main = Ui.Panel("Main", page.transform, 0, -40, 760, 520, BOX).transform;
        Ui.Label("Text", main, 0, 225, 720, 50, "", 26, Color.white);
        var view = Ui.Node("Scrollview", main, 0, -35, 700, 430);
        view.AddComponent<Image>().color = Ui.Rgb(28, 22, 20);
        view.AddComponent<Mask>();
        var scroll = view.AddComponent<ScrollRect>();
        var panel = new GameObject("Panel", view.transform);
        // Anchored across the whole top edge with no extra width, the list takes the view's 700
        // and hangs from its top. The starting height of 430 equals the view's, until the fitter
        // sets it from the rows.
        panel.AddComponent<RectTransform>().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, 430));
        panel.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.spacing = 6;
            g.padding = new RectOffset { left = 10, right = 10, top = 8, bottom = 8 };
            // The layout sets row widths, so a row is stretched to 700 less 10 of padding on each
            // side, 680, whatever width its template asked for.
            g.childControlWidth = true;
            g.childForceExpandWidth = true;
            g.childAlignment = TextAnchor.UpperCenter;
        });
        panel.AddComponent<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize);
        scroll.viewport = view.GetComponent<RectTransform>();
        scroll.content = panel.GetComponent<RectTransform>();
        // The title bar is drawn after the clipped list, so nothing of the list spills over it.
        title.SetAsLastSibling();
        // Has the same position and size as the list view and starts hidden, so it can take the
        // list's place when there are no regions to show.
        var empty = Ui.Node("Empty", main, 0, -35, 700, 430, active: false);
        Ui.Label("Text", empty.transform, 0, 60, 640, 80, "지역 목록을 불러오지 못했습니다.\n잠시 후 다시 시도해 주세요.", 24, HINT);
        var retry = Ui.Button("RetryButton", empty.transform, 0, -60, 220, 60, "다시 시도", OK, 26);
        // Hangs beside the Set_Map page and not inside it, so hiding the page does not hide this
        // message.
        var success = Notice("MapSuccess", map.transform, "지역 설정이 완료되었습니다.", out var successOk);
        var manager = root.AddComponent<MapManager>();
        retry.onClick.AddListener(manager.retry_map_data);
        successOk.onClick.AddListener(manager.close_success_panel);
        return manager;
    }

    private static void MapButtonBuild(GameObject go)
    {
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(660, 54);
        go.AddComponent<Image>().color = Ui.Rgb(90, 80, 70);
        // Tells the list's layout group how tall a row wants to be, which the fitter then adds up
        // into the height of the scrolled content.
        go.AddComponent<LayoutElement>(e => e.preferredHeight = 54);
        go.AddComponent<Button>();
        // Rich text is switched off so that a label containing markup characters appears literally
        // instead of being parsed.
        Ui.Label("Text", go.transform, 0, 0, 640, 54, "", 24, Color.white).supportRichText = false;
        go.AddComponent<MapButton>();
    }

    // ---- shared pieces ----

    private static GameObject Root(string name, out Transform canvas)
    {
        // The root carries the manager and stays active, while only pages further down are hidden.
        // The canvas is a separate child, returned so that callers can hang pages and notices on
        // it.
        var root = new GameObject(name);
        root.AddComponent<RectTransform>();
        var c = Ui.Node("Canvas", root.transform, 0, 0, 1280, 720);
        c.AddComponent<Canvas>().sortingOrder = SORTING_ORDER;
        canvas = c.transform;
        return root;
    }

    /// <summary>A hidden full-screen page over a dim backdrop, with a box and its title.</summary>
    internal static GameObject Page(string name, Transform parent, float w, float h, string title, out Transform box, bool boxed = true)
    {
        var page = Ui.Node(name, parent, 0, 0, 1280, 720);
        page.AddComponent<Image>().color = DIM;
        // Callers place their controls relative to box. That is the centred panel or, for an
        // unboxed page, the full-screen page itself, so the same coordinates fall elsewhere on the
        // screen only if the panel is moved.
        box = boxed ? Ui.Panel("Box", page.transform, 0, 0, w, h, BOX).transform : page.transform;
        // The title hangs from the top edge: for a height of 380 its centre is at 150 and its
        // upper edge at 175, 15 below the box edge. An empty string skips the label, but null
        // would throw.
        if (title.Length > 0) Ui.Label("Title", box, 0, h / 2 - 40, w - 40, 50, title, 32, TITLE);
        page.SetActive(false);
        return page;
    }

    /// <summary>The page's close button, top right; the managers show it only for a change (mode 1).</summary>
    private static Button Close(Transform box, float w, float h)
    {
        // Keeps a margin of 10 at the corner. For a 600 by 380 box the centre is (264, 154), so
        // the 52 wide button ends at 290 and 180. Pass the same size that was given to Page.
        var close = Ui.Button("CloseButton", box, w / 2 - 36, h / 2 - 36, 52, 52, "X", PLAIN, 26);
        close.gameObject.SetActive(false);
        return close;
    }

    /// <summary>A hidden message over everything below it, closed by its own button.</summary>
    internal static GameObject Notice(string name, Transform parent, string text, out Button ok)
    {
        // Covers the full 1280 by 720 area, so it has to be created after whatever it should lie
        // over.
        var notice = Ui.Node(name, parent, 0, 0, 1280, 720);
        notice.AddComponent<Image>().color = Ui.Rgb(0, 0, 0, 120);
        var box = Ui.Panel("Box", notice.transform, 0, 0, 520, 260, Ui.Rgb(52, 42, 36)).transform;
        Ui.Label("Text", box, 0, 40, 480, 120, text, 24, Color.white);
        ok = Ui.Button("Button", box, 0, -80, 180, 56, "확인", OK, 26);
        notice.SetActive(false);
        return notice;
    }
}

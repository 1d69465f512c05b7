/*
 * Builds the replay board and the personal records page, and connects them to OvrelleManager.
 * Register adds BuildPages to the lobby's page builders, stores the row template and sets two
 * delegates: one opens the board, the other passes the replay scene's upload check to the cloud.
 * When the lobby is built, Build creates both pages and a popup under one holder, gives them to
 * the manager and then wires the buttons. Tabs and record lines are matched by index or object
 * name, so the orders and names used by the builders must agree with those Build uses.
 */
using GoStop.Cloud;
using GoStop.Engine;
using GoStop.Lobby;
using GoStop.Replay;

namespace GoStop.Scenes;

/// <summary>
/// The lobby's replay board and my-records page, built in code under the lobby's page canvas, both
/// hidden until the lobby's records button opens the board. Also points the replay scene's upload
/// check at the cloud.
/// </summary>
public static class OvrellePages
{
    private static readonly Color PageColor = Ui.Rgb(34, 28, 24), RowColor = Ui.Rgb(60, 48, 40), Red = Ui.Rgb(196, 48, 40),
        Grey = Ui.Rgb(90, 80, 70), Dim = new(0, 0, 0, 0.65f), Gold = Ui.Rgb(255, 220, 120), Soft = Ui.Rgb(230, 220, 200);

    /// <summary>
    /// The scroll content uses the same width as the rows; at 1120 it fits the viewport of 1140
    /// with 10 to spare on each side.
    /// </summary>
    public const float RowWidth = 1120, RowHeight = 140;

    public static void Register()
    {
        RegisterTemplates();
        // Delegates to the same static method compare equal, so calling Register again does not
        // add the pages a second time.
        if (!HomeScene.page_builders.Contains(BuildPages)) HomeScene.page_builders.Add(BuildPages);
        HomeManager.open_replay_board = open_board;
        ReplayManager.check_upload_recode_call = check_upload;
    }

    /// <summary>
    /// Kept apart from Register so that the row template can be registered without touching the
    /// lobby or the replay scene.
    /// </summary>
    public static void RegisterTemplates() => Resources.RegisterTemplate(OvrelleManager.RecordTemplatePath, BuildRecord);

    /// <summary>
    /// Does nothing when no manager exists, for instance before the lobby has built its pages.
    /// </summary>
    private static void open_board() => OvrelleManager.instance?.on_ovrelle_page();

    private static void check_upload(string key, CloudManager.Callback callback)
    {
        // Without a cloud the callback is answered at once with FAILURE, so a caller waiting for a
        // reply is not left hanging.
        if (CloudManager.instance is { } cloud) cloud.check_upload_recode(key, callback);
        else callback(CloudManager.FAILURE);
    }

    private static void BuildPages(Transform canvas)
    {
        Build(canvas);
        // Set again at each lobby build, so the records button leads to this board whatever the
        // delegate held before.
        HomeManager.open_replay_board = open_board;
    }

    /// <summary>The manager on an active holder (so it starts with the lobby) and its two pages, hidden.</summary>
    public static OvrelleManager Build(Transform canvas)
    {
        // The holder stays active while the pages inside it are hidden. If the manager sat on a
        // hidden page, it would not start until that page was opened.
        var holder = Ui.Node("OvrelleManager", canvas, 0, 0, 1280, 720);
        var board = BuildBoard(holder.transform, out var tabs, out var panel, out var scroll);
        var mine = BuildMyRecords(holder.transform, out var next, out var prev);
        // A shade of full screen size around a small box, hidden until the manager shows it. It
        // belongs to the holder rather than to a page, so it does not depend on which page is
        // open.
        var cannot = Ui.Panel("CannotLoadPopup", holder.transform, 0, 0, 1280, 720, Dim).gameObject;
        var cannotPage = Ui.Panel("Page", cannot.transform, 0, 0, 640, 320, Ui.Rgb(40, 32, 28)).transform;
        Ui.Label("Text", cannotPage, 0, 50, 600, 120, OvrelleManager.CannotLoadText, 30, Color.white);
        var cannotOk = Ui.Button("Button", cannotPage, 0, -100, 200, 64, "확인", Red, 28);
        cannot.SetActive(false);

        var manager = holder.AddComponent<OvrelleManager>(m =>
        {
            m.ovrelle_page = board;
            m.ovrelle_recode_panel = panel;
            m.scroll_rect = scroll;
            // The indexes follow the label order in BuildBoard: latest, popular, neighbourhood,
            // friends, own uploads. Reordering the labels without changing these lines would give
            // the manager the wrong images.
            m.time_button = tabs[0];
            m.view_button = tabs[1];
            m.map_button = tabs[2];
            m.friend_button = tabs[3];
            m.my_button = tabs[4];
            // The tab pictures are shared with the store. The tabs are built with the "off" one,
            // and the manager gets both so that it can mark the chosen tab.
            m.on = Resources.Load<Sprite>(StoreManager.OnButtonPath);
            m.off = Resources.Load<Sprite>(StoreManager.OffButtonPath);
            m.cannot_load_popup = cannot;
            m.my_play_recode_page = mine;
            m.next_page_button = next.gameObject;
            m.prev_page_button = prev.gameObject;
        });
        // The same order as the tabs again: index 2 is the neighbourhood tab and calls
        // get_map_ovrelle_data. A new tab needs an entry here, or the loop below runs past the end
        // of this array.
        var actions = new Action[] { manager.get_time_ovrelle_data, manager.get_view_ovrelle_data, manager.get_map_ovrelle_data,
            manager.get_friend_ovrelle_data, manager.get_my_ovrelle_data };
        for (int i = 0; i < tabs.Length; i++) tabs[i].GetComponent<Button>()!.onClick.AddListener(actions[i]);
        next.onClick.AddListener(manager.next_page);
        prev.onClick.AddListener(manager.prev_page);
        cannotOk.onClick.AddListener(manager.close_cannot_load_popup);
        // The lines start inactive, so without includeInactive the search would find none and no
        // line would react to a click. The path depends on the names "Main" and "Slot" given in
        // BuildMyRecords.
        foreach (var slot in mine.transform.Find("Main/Slot")!.GetComponentsInChildren<MyPlayRecord>(includeInactive: true))
            slot.GetComponent<Button>()!.onClick.AddListener(slot.on_click);
        return manager;
    }

    /// <summary>
    /// Returns the hidden page. The out values give the tab images in label order, the transform
    /// under which rows are placed and the scroll view, so Build does not have to search for them.
    /// </summary>
    private static GameObject BuildBoard(Transform holder, out Image[] tabs, out Transform panel, out ScrollRect scroll)
    {
        var page = Ui.Panel("OvrellePage", holder, 0, 0, 1280, 720, PageColor).gameObject;
        var root = page.transform;
        var title = Ui.Node("Title", root, 0, 310, 1280, 80);
        Ui.Label("Text", title.transform, 0, 0, 500, 70, "리플레이", 40, Gold);
        Ui.Button("Button", title.transform, -500, 0, 200, 60, "내 기록", Grey, 26);
        Ui.Button("CloseButton", title.transform, 560, 0, 120, 56, "닫기", Red, 26);

        var labels = new[] { ("TimeButton", "최신"), ("ViewButton", "인기"), ("MapButton", "우리 동네"), ("FriendButton", "친구"), ("MyButton", "내 업로드") };
        tabs = new Image[labels.Length];
        var bar = Ui.Node("Tabs", root, 0, 225, 1200, 70);
        // Tabs are 240 apart and 220 wide: i = 0 is centred at -480, i = 2 at 0 and i = 4 at 480.
        // The outer edges reach 590 on each side, inside the bar's 600, so a sixth tab would need
        // a new spacing.
        for (int i = 0; i < labels.Length; i++)
        {
            // The panel's own image is kept as the tab, since the manager works with images; the
            // Button is added to the same object, where Build finds it with GetComponent.
            var tab = Ui.Panel(labels[i].Item1, bar.transform, -480 + i * 240, 0, 220, 64, Color.white, Resources.Load<Sprite>(StoreManager.OffButtonPath));
            tab.gameObject.AddComponent<Button>();
            Ui.Label("Text", tab.transform, 0, 0, 220, 64, labels[i].Item2, 26, Color.white);
            tabs[i] = tab;
        }

        var main = Ui.Node("Main", root, 0, -70, 1200, 520);
        var view = Ui.Node("Scrollview", main.transform, 0, 0, 1160, 520);
        var viewport = Ui.Node("Viewport", view.transform, 0, 0, 1140, 520);
        // Cuts off the rows outside the viewport, as the content grows taller than its 520.
        viewport.AddComponent<Mask>();
        var content = Ui.Node("Panel", viewport.transform, 0, 0, RowWidth, 0);
        // Hung from the viewport's top, as the scroll view counts its position from there.
        content.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(RowWidth, 0));
        // Rows keep their own size and are only stacked, so one row takes 140 + 8 = 148 and the
        // viewport shows about three and a half of them.
        content.AddComponent<VerticalLayoutGroup>(v => { v.spacing = 8; v.childControlHeight = false; v.childControlWidth = false; });
        // Makes the content as tall as its rows together, which gives the scroll view its range;
        // the height of 0 set above is only a start value.
        content.AddComponent<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize);
        Ui.Panel("Scrollbar", view.transform, 570, 0, 12, 520, Grey);
        scroll = view.AddComponent<ScrollRect>(s =>
        {
            s.content = content.GetComponent<RectTransform>();
            s.viewport = viewport.GetComponent<RectTransform>();
            s.horizontal = false;
        });
        panel = content.transform;
        page.SetActive(false);
        return page;
    }

    /// <summary>One board row: title and age on top, score with its mode label, uploader and views below.</summary>
    public static void BuildRecord(GameObject row)
    {
        // The board's layout does not set child sizes, so the row has to bring its own; without
        // this the rows would not be spaced by their height.
        row.AddComponent<RectTransform>().sizeDelta = new Vector2(RowWidth, RowHeight);
        row.AddComponent<Image>(i => i.color = RowColor);
        var button = row.AddComponent<Button>();
        var t = row.transform;
        // Title and score start at the same left edge: -100 - 440 and -290 - 250 are both -540,
        // which is 20 inside the row. Age and views both end at 540 on the right.
        Ui.Label("TitleText", t, -100, 35, 880, 50, "", 30, Color.white, TextAnchor.MiddleLeft);
        Ui.Label("TimeText", t, 440, 35, 200, 50, "", 24, Soft, TextAnchor.MiddleRight);
        // The score starts at the row's left; the mode label is placed after it by its length.
        Ui.Label("ScoreText", t, -290, -50, 500, 44, "", 28, Gold, TextAnchor.MiddleLeft);
        Ui.Label("ModeText", t, 0, -50, 160, 44, "", 24, Soft);
        Ui.Label("UploaderText", t, 220, -50, 260, 44, "", 24, Color.white, TextAnchor.MiddleRight);
        var views = Ui.Node("View", t, 450, -50, 180, 44);
        Ui.Label("ViewText", views.transform, 0, 0, 180, 44, "", 22, Soft, TextAnchor.MiddleRight);
        // Added after the labels, so they are already there when the component is created; the
        // row's button then calls this row's own record.
        var record = row.AddComponent<OvrelleRecord>();
        button.onClick.AddListener(record.on_click);
    }

    /// <summary>
    /// Makes a fixed set of lines that is reused from page to page, unlike the board, whose rows
    /// come from a template. The two paging buttons are returned unwired for Build to connect.
    /// </summary>
    private static GameObject BuildMyRecords(Transform holder, out Button next, out Button prev)
    {
        var page = Ui.Panel("MyRecordPage", holder, 0, 0, 1280, 720, PageColor).gameObject;
        var root = page.transform;
        var title = Ui.Node("Title", root, 0, 310, 1280, 80);
        Ui.Label("Text", title.transform, 0, 0, 500, 70, "내 기록", 40, Gold);
        Ui.Button("CloseButton", title.transform, 560, 0, 120, 56, "닫기", Red, 26);
        var main = Ui.Node("Main", root, 0, -20, 1200, 560);
        var slots = Ui.Node("Slot", main.transform, 0, 20, 1100, 520);
        // Lines are 104 apart and 92 high, from 208 for i = 0 down to -208 for i = 4. The area of
        // 520 holds five at this spacing, so a larger MyRecordPageStep needs a smaller step or a
        // taller area.
        for (int i = 0; i < OvrelleManager.MyRecordPageStep; i++)
        {
            var line = Ui.Panel("MyPlayRecord" + i, slots.transform, 0, 208 - i * 104, 1100, 92, RowColor);
            line.gameObject.AddComponent<Button>();
            var time = Ui.Label("TimeText", line.transform, -360, 0, 340, 92, "", 28, Soft, TextAnchor.MiddleLeft);
            var other = Ui.Label("OtherText", line.transform, 0, 0, 300, 92, "", 28, Color.white);
            var score = Ui.Label("ScoreText", line.transform, 360, 0, 340, 92, "", 28, Gold, TextAnchor.MiddleRight);
            // The three labels are made inside the loop, so each callback captures the labels of
            // its own line.
            line.gameObject.AddComponent<MyPlayRecord>(s =>
            {
                s.time_text = time;
                s.other_text = other;
                s.score_text = score;
            });
            // Lines stay hidden until there is a record to show, so a page that is not full has no
            // empty boxes.
            line.gameObject.SetActive(false);
        }
        prev = Ui.Button("PrevButton", main.transform, -460, -260, 180, 56, "이전", Grey, 26);
        next = Ui.Button("NextButton", main.transform, 460, -260, 180, 56, "다음", Grey, 26);
        // Both paging buttons start hidden; the manager holds their objects, not the Button
        // components, so that it can show or hide each one.
        prev.gameObject.SetActive(false);
        next.gameObject.SetActive(false);
        page.SetActive(false);
        return page;
    }
}

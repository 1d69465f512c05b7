/*
 * Registers and builds the scene that plays back a stored game series on the same table layout as
 * PlayScene. The record to play travels through RecordManager: play_newest_record fills it and
 * loads the scene, and Build fills it itself only when none was handed over and the setting asks
 * for it. Build then works from the bottom up: managers, table objects, popups, the replay canvas
 * with its result page, menu and panels. ReplayManager comes after the objects it is bound to, and
 * the buttons that call it are connected last, because their handlers are its methods.
 */
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;
using GoStop.Replay;
using GoStop.Table;

namespace GoStop.Scenes;

/// <summary>
/// "ReplayScene": the card table of the computer table's layout fed by the replay player, the menu
/// (title, game counter, pause, speed, previous, next, leave, upload) along the top, the panels of
/// the replay player and the replay's result popup.
/// </summary>
public static class ReplayScene
{
    public const string NAME = ReplayManager.SCENE;

    /// <summary>The setting ("1") that opens the newest stored series when the scene is loaded without a hand-over (the app started on it).</summary>
    public const string NEWEST_SETTING = "GOSTOP_REPLAY_NEWEST";

    private static readonly Color BAR = Ui.Rgb(20, 16, 12, 225);
    private static readonly Color BOX = Ui.Rgb(30, 24, 20);
    private static readonly Color TEXT = Ui.Rgb(255, 235, 190);
    private static readonly Color YES = Ui.Rgb(200, 60, 30);
    private static readonly Color NO = Ui.Rgb(60, 90, 120);
    private static readonly Color PLAIN = Ui.Rgb(70, 70, 70);

    /// <summary>
    /// The lobby hook is assigned only while it is null, so a handler installed earlier stays in
    /// place and registering again changes nothing there.
    /// </summary>
    public static void Register()
    {
        TableKitTemplates.register();
        SceneManager.RegisterScene(NAME, Build);
        // The lobby's records button plays the newest series until the records page takes it.
        HomeManager.open_replay_board ??= play_newest_record;
    }

    /// <summary>Plays the newest stored series of the player (the stand-in of the my-records page).</summary>
    public static void play_newest_record()
    {
        // Without a record manager the call ends here and the scene is not loaded.
        var records = RecordManager.instance;
        if (records == null) return;
        // The newest record is the last in the list: with three records, index 2. An empty list
        // hands over null, replacing any earlier choice, and the scene is loaded all the same.
        records.replay_record = records.my_game_record.Count > 0 ? records.my_game_record[^1] : null;
        records.replay_mode = REPLAY_MODE.PERSONAL;
        // Emptied so that a title left by an earlier replay does not carry over into this one.
        records.ovrelle_replay_title = "";
        TableServices.load_scene(NAME);
    }

    public static void Build()
    {
        LocalPlayer.ensure_managers();
        // Built only if none is found, so a network manager that is already running is kept and
        // not doubled.
        if (EngineObject.FindObjectOfType<NetworkManager>() == null) NetworkManager.Build();
        // All four conditions must hold: a record manager exists, nothing was handed over, the
        // setting is exactly "1" and at least one record is stored. A record chosen before loading
        // therefore wins over the setting, and the last-element access below cannot meet an empty
        // list.
        if (RecordManager.instance is { replay_record: null } records && Environment.GetEnvironmentVariable(NEWEST_SETTING) == "1"
            && records.my_game_record.Count > 0)
        {
            records.replay_record = records.my_game_record[^1];
            records.replay_mode = REPLAY_MODE.PERSONAL;
        }
        Ui.Felt().sortingOrder = -1_000_000;

        new GameObject("PlaySoundManager").AddComponent<PlaySoundManager>();
        TableExtras.set_combo_effects(new GameObject("PlayEffectManager").AddComponent<PlayEffectManager>());

        var hud = new GameObject("TableCanvas");
        hud.AddComponent<Canvas>().sortingOrder = 1;
        hud.AddComponent<RectTransform>();
        var per_point = Ui.Label("PerPointText", hud.transform, -520, 336, 220, 36, "", 22, Ui.Rgb(255, 230, 150), TextAnchor.MiddleLeft);

        // Shares PlayScene's layout, so moving an anchor there moves it in the replay as well.
        var table = PlayScene.build_table_objects("ReplayUI", hud.transform);
        PopupScene.Build();
        TierManager.Build();
        MoneyManager.Build();

        var canvas = new GameObject("ReplayCanvas");
        canvas.AddComponent<RectTransform>();
        // Above the popup canvas at 10, so the menu, the replay panels and the replay's result
        // page stay over the table's popups.
        canvas.AddComponent<Canvas>().sortingOrder = 20;
        var result = PopupScene.result_page<ReplayPopupGameResult>(canvas.transform, "ReplayResult");
        // result_page connects only the close button of the cap notice, so the next and leave
        // buttons get their replay actions here.
        bind(result.transform, "main/ok_button", () => result.GetComponent<ReplayPopupGameResult>()?.next_game());
        bind(result.transform, "main/out_button", () => result.GetComponent<ReplayPopupGameResult>()?.quit_game());
        // result_page returns the page visible; without this line the replay would open with an
        // empty result over the table.
        result.SetActive(false);

        table.table.AddComponent<ReplayUI>(ui =>
        {
            // The false switches off the table's automatic play; the same call also sets the card
            // scales that the computer table uses.
            table.configure(ui, false);
            ui.game_result_panel = result;
        });

        var root = Ui.Node("ReplayManager", canvas.transform, 0, 0, 1280, 720);
        var menu = build_menu(root.transform);
        var pop = Ui.Node("PopUIManager", root.transform, 0, 0, 1280, 720);
        var panels = build_panels(pop.transform);
        var damaged = panel(pop.transform, "DamagedPanel", ReplayManager.DAMAGED_TEXT);
        var damaged_box = damaged.transform;
        var home = Ui.Button("HomeButton", damaged_box, 0, -50, 160, 54, "홈으로", NO, 24);

        var manager = root.AddComponent<ReplayManager>(m =>
        {
            m.menu_panel = menu.panel;
            m.ovrelle_panel = menu.ovrelle;
            m.personal_panel = menu.personal;
            m.give_money_panel = panels.give_money;
            m.damaged_panel = damaged;
            m.my_profile = table.my_card;
            m.other_profile = table.other_card;
            m.per_point_money_text = per_point;
            // the controls show from the start; the menu button folds them away
            m.on_menu = true;
        });
        // These handlers are methods of the manager instance, so they can be attached only after
        // AddComponent has returned it.
        home.onClick.AddListener(manager.stop_replay);
        panels.upload_confirm.onClick.AddListener(manager.on_upload_recode);
        panels.upload_close.onClick.AddListener(manager.close_upload_recode_panel);
        panels.cannot_upload_close.onClick.AddListener(manager.close_cannot_upload_this_record);
        panels.give_money_close.onClick.AddListener(manager.close_give_money_panel);
        menu.toggle.onClick.AddListener(manager.Menu);
    }

    /// <summary>
    /// The path is relative to root. If the object or its Button is missing, nothing is attached
    /// and no error is raised, so a renamed button simply stops responding.
    /// </summary>
    private static void bind(Transform root, string path, Action action) =>
        root.Find(path)?.GetComponent<Button>()?.onClick.AddListener(() => action());

    /// <summary>
    /// Carries what Build binds or connects; the other menu controls can be reached only by name
    /// under the panel.
    /// </summary>
    private sealed record MenuObjects(GameObject panel, Button toggle, GameObject ovrelle, GameObject personal);

    /// <summary>The menu button and the menu bar "Menu" along the top, over the opponent's hand.</summary>
    private static MenuObjects build_menu(Transform root)
    {
        // The toggle hangs on the root and not on the menu bar, so it stays in reach when the bar
        // is hidden. It ends at x -540, just where the bar begins.
        var toggle = Ui.Button("MenuButton", root, -585, 252, 90, 36, "메뉴", Ui.Rgb(40, 60, 90, 220), 20);
        // left of the score panels, so both players' cards stay in sight
        var menu = Ui.Panel("Menu", root, -100, 270, 880, 150, BAR).gameObject;
        var title = Ui.Node("Title", menu.transform, 0, 40, 860, 64);
        // A board title is another user's text: shown as typed, never as colour tags.
        Ui.Label("TitleText", title.transform, -40, 0, 600, 64, "", 22, TEXT).supportRichText = false;
        Ui.Label("CountText", title.transform, 360, 0, 120, 64, "", 26, Color.white);
        // One height for the whole button row. The 120-wide buttons stand 130 apart, which leaves
        // gaps of 10; the upload node fills x 140 to 310 and the leave button 320 to 430, inside
        // the bar's half width of 440.
        float y = -30;
        Ui.Button("PrevButton", menu.transform, -320, y, 120, 50, "이전 판", PLAIN, 22);
        Ui.Button("StopAndPlayButton", menu.transform, -190, y, 120, 50, "일시정지", NO, 22);
        var speed = Ui.Button("SpeedButton", menu.transform, -60, y, 120, 50, "", PLAIN, 22);
        // The caption is written straight into the button's "Text" child. The ! marks only quiet
        // the compiler, so a button without that child would throw here.
        speed.transform.Find("Text")!.GetComponent<Text>()!.text = "x1";
        Ui.Button("NextButton", menu.transform, 70, y, 120, 50, "다음 판", PLAIN, 22);
        var m = Ui.Node("M", menu.transform, 225, y, 170, 50);
        Ui.Button("UploadButton", m.transform, 0, 0, 170, 50, "게시판에 올리기", YES, 20);
        Ui.Button("CloseButton", menu.transform, 375, y, 110, 50, "나가기", NO, 22);
        var ovrelle = Ui.Label("OvrellePanel", menu.transform, -360, 40, 130, 30, "게시판 기록", 18, Ui.Rgb(255, 210, 80)).gameObject;
        var personal = Ui.Label("PersonalPanel", menu.transform, -360, 40, 130, 30, "내 기록", 18, Ui.Rgb(180, 220, 255)).gameObject;
        // Both labels sit at the same spot and start hidden; showing the two together would print
        // one over the other.
        ovrelle.SetActive(false);
        personal.SetActive(false);
        return new MenuObjects(menu, toggle, ovrelle, personal);
    }

    /// <summary>
    /// Holds the buttons whose handlers wait for the manager, plus the one panel from this group
    /// that the manager is given directly.
    /// </summary>
    private sealed record PanelObjects(Button upload_confirm, Button upload_close, Button cannot_upload_close,
        GameObject give_money, Button give_money_close);

    private static PanelObjects build_panels(Transform pop)
    {
        var mine = panel(pop, "MyReplayPanel", "내 기록은 게시판에서만 볼 수 있습니다.").transform;
        Ui.Button("Button", mine, 0, -50, 160, 54, "확인", NO, 24);

        var out_box = panel(pop, "OutPanel", "다시 보기를 끝내시겠습니까?").transform;
        Ui.Button("QuitButton", out_box, -90, -50, 160, 54, "나가기", YES, 24);
        Ui.Button("CloseButton", out_box, 90, -50, 160, 54, "계속 보기", NO, 24);

        var upload = panel(pop, "UploadRecodePanel", "게시판에 올릴 제목 (25자 이상)").transform;
        var field_image = Ui.Panel("TitleInput", upload, 0, 0, 520, 48, Ui.Rgb(236, 236, 236));
        var field = field_image.gameObject.AddComponent<InputField>();
        // Sets only the upper limit. The minimum of 25 characters named in the message is not
        // checked in this method.
        field.characterLimit = 100;
        field.textComponent = Ui.Label("Text", field_image.transform, 0, 0, 500, 48, "", 20, Ui.Rgb(32, 32, 32), TextAnchor.MiddleLeft);
        // Typed tags appear as plain characters and do not style the text.
        field.textComponent.supportRichText = false;
        field.placeholder = Ui.Label("Placeholder", field_image.transform, 0, 0, 500, 48, "제목을 입력하세요", 20, Ui.Rgb(128, 128, 128), TextAnchor.MiddleLeft);
        // Lower and flatter than the other panels' buttons, to clear the input field: the field
        // ends at y -24 and these begin at -35, while 54 high at -50 would reach up to -23.
        var confirm = Ui.Button("ConfirmButton", upload, -90, -60, 160, 50, "올리기", YES, 22);
        var close = Ui.Button("CloseButton", upload, 90, -60, 160, 50, "닫기", NO, 22);

        var cannot = panel(pop, "CannotUploadRecodePanel", "이미 게시판에 올라간 기록입니다.").transform;
        var cannot_close = Ui.Button("CloseButton", cannot, 0, -50, 160, 54, "확인", NO, 24);

        var chat = panel(pop, "ChatPanel", "").transform;
        Ui.Button("CloseButton", chat, 0, -50, 160, 54, "닫기", NO, 24);

        // The message starts empty, and the panel object itself is kept because the manager
        // receives it along with the handler for its close button.
        var give = panel(pop, "GiveMoneyPanel", "");
        var give_box = give.transform;
        var give_close = Ui.Button("CloseButton", give_box, 0, -50, 160, 54, "닫기", NO, 24);

        var end = panel(pop, "EndPanel", "기록이 끝났습니다.").transform;
        Ui.Button("ReButton", end, -90, -50, 160, 54, "다시 보기", YES, 24);
        Ui.Button("OutButton", end, 90, -50, 160, 54, "나가기", NO, 24);
        return new PanelObjects(confirm, close, cannot_close, give, give_close);
    }

    /// <summary>A hidden full-screen panel with a dim backdrop, a box and its message; its controls go on the panel itself.</summary>
    private static GameObject panel(Transform root, string name, string message)
    {
        var p = Ui.Node(name, root, 0, 0, 1280, 720);
        p.AddComponent<Image>().color = Ui.Rgb(0, 0, 0, 150);
        Ui.Panel("box", p.transform, 0, 0, 600, 220, BOX);
        // The message fills y 10 to 90 of a box that reaches from -110 to 110, which leaves the
        // lower half for the buttons that callers add.
        Ui.Label("Text", p.transform, 0, 50, 560, 80, message, 24, TEXT);
        p.SetActive(false);
        return p;
    }
}

/*
 * Builds the lobby in code and binds part of its buttons. Build first makes sure the kept managers
 * exist, then lays down the panels, the account and sound pages, the pages of outside builders,
 * the set-up page and the popups, each later one covering the earlier. HomeManager is added before
 * player_set and popups run, because the first stores text and panel references in it and the
 * second binds its close methods. Entries of page_builders count only if they are added before
 * Build runs. The notice helper and the colours also serve the account and sound pages.
 */
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;

namespace GoStop.Scenes;

/// <summary>
/// "HomeScene", the lobby: the profile panel, the game entries, a button for every page, and the
/// pages and popups above them. Everything hangs under the controller's object "HomeManager", in
/// drawing order: the lobby, its pages, then the set-up page and the popups, which cover any page.
/// </summary>
public static partial class HomeScene
{
    public const string NAME = "HomeScene";

    /// <summary>Pages of the lobby built elsewhere: each builds its objects under the given parent.</summary>
    public static readonly List<Action<Transform>> page_builders = new();

    internal static readonly Color BOX = Ui.Rgb(40, 32, 28);
    internal static readonly Color TITLE = Ui.Rgb(255, 235, 190);
    internal static readonly Color RED = Ui.Rgb(200, 60, 30);
    internal static readonly Color BLUE = Ui.Rgb(60, 90, 120);
    internal static readonly Color GREY = Ui.Rgb(90, 90, 90);
    /// <summary>
    /// The fourth value is alpha: at 230 of 255 the felt shows faintly through the menu buttons and
    /// the profile panel.
    /// </summary>
    internal static readonly Color MENU = Ui.Rgb(50, 40, 34, 230);

    /// <summary>
    /// Hands over Build as a delegate without running it, so registering creates no objects.
    /// </summary>
    public static void Register() => SceneManager.RegisterScene(NAME, Build);

    public static void Build()
    {
        // Comes first, so the lobby also opens without the sign-in scene before it: missing
        // managers are made here and the account's data is read.
        LocalPlayer.ensure_managers();
        // One left alive by an earlier scene is found and reused, so a second is not stacked on
        // it.
        if (EngineObject.FindObjectOfType<NetworkManager>() == null) NetworkManager.Build();
        Ui.Felt();

        var root = new GameObject("HomeManager");
        root.AddComponent<RectTransform>().sizeDelta = new Vector2(EngineLoop.CanvasWidth, EngineLoop.CanvasHeight);
        root.AddComponent<Canvas>();

        var home = Ui.Node("Home", root.transform, 0, 0, 1280, 720);
        profile(home.transform);
        var plays = Ui.Node("Plays", home.transform, 0, 40, 900, 300);
        Ui.Button("AIPlay", plays.transform, -230, 0, 400, 240, "AI 대전", RED, 44);
        Ui.Button("MultiPlay", plays.transform, 230, 0, 400, 240, "사용자 대전", BLUE, 44);
        Ui.Button("ExitButton", home.transform, 580, 310, 90, 60, "종료", GREY, 24);

        var menu = Ui.Node("Menu", home.transform, 0, -270, 1240, 110);
        // Pairs of object name and caption. Build looks up FriendButton, AccountButton and
        // SoundButton by these names, so renaming one of them breaks its lookup.
        var menu_buttons = new[]
        {
            ("FriendButton", "친구"), ("ReplayButton", "지난 기록 보기"), ("ShopButton", "상점"), ("EventButton", "이벤트"),
            ("RankingButton", "랭킹"), ("ServiceButton", "고객센터"), ("AccountButton", "내 정보"), ("SoundButton", "사운드"),
        };
        // Eight buttons, 155 apart: the first is at -542 and the last (i = 7) at 543, which
        // centres the row. A width of 145 leaves 10 between neighbours. A ninth button would need
        // a new start and step.
        for (int i = 0; i < menu_buttons.Length; i++)
            Ui.Button(menu_buttons[i].Item1, menu.transform, -542 + i * 155, 0, 145, 90, menu_buttons[i].Item2, MENU, 22);

        var account = build_account_page(root.transform);
        menu.transform.Find("AccountButton")!.GetComponent<Button>()!.onClick.AddListener(account.on_account_page);
        var sound = build_sound_page(root.transform);
        menu.transform.Find("SoundButton")!.GetComponent<Button>()!.onClick.AddListener(sound.on_sound_setting);

        // One parent for the outside pages, made after the account and sound pages and before the
        // popups, so they are drawn over the former and under the latter. Builders run in list
        // order, and a later one lies above an earlier one.
        var pages = Ui.Node("Pages", root.transform, 0, 0, 1280, 720);
        foreach (var build in page_builders) build(pages.transform);

        var manager = root.AddComponent<HomeManager>();
        player_set(root.transform, manager);
        popups(root.transform, manager);
        // Bound here, apart from the other menu buttons, because HomeManager did not exist when
        // those were bound.
        menu.transform.Find("FriendButton")!.GetComponent<Button>()!.onClick.AddListener(manager.on_friend_page);

        // The set-up pages, opened in change mode by the account page, on their own canvases above.
        SetupPages.All();
        new GameObject("GameSoundManager").AddComponent<GameSoundManager>();
        TierManager.Build();
    }

    /// <summary>The profile panel along the top: badge, tier, name, rating and region; money and keys.</summary>
    private static void profile(Transform home)
    {
        // Centred at -90 and 1060 wide, the panel ends at 440 and stays clear of ExitButton, which
        // begins at 535.
        var panel = Ui.Panel("HomeProfile", home, -90, 300, 1060, 100, MENU);
        // Three blocks share the panel's range of -530 to 530: Image takes -530 to 30, Coin 60 to
        // 400 and Ticket 410 to 510. The x values inside a block count from its own centre, so
        // Tier at -235 is at -485 in the panel.
        var image = Ui.Node("Image", panel.transform, -250, 0, 560, 100);
        Ui.Panel("Tier", image.transform, -235, 0, 80, 80, Color.white);
        Ui.Label("TierText", image.transform, -150, 20, 80, 36, "", 24, TITLE);
        Ui.Label("Rating", image.transform, -150, -20, 80, 30, "", 20, Ui.Rgb(220, 220, 220));
        Ui.Label("Name", image.transform, 60, 20, 320, 40, "", 28, Color.white, TextAnchor.MiddleLeft);
        Ui.Label("Map", image.transform, 60, -22, 320, 30, "", 20, Ui.Rgb(220, 220, 220), TextAnchor.MiddleLeft);
        var coin = Ui.Node("Coin", panel.transform, 230, 0, 340, 60);
        Ui.Label("Text", coin.transform, 0, 0, 340, 60, "", 28, Color.white, TextAnchor.MiddleRight);
        var ticket = Ui.Node("Ticket", panel.transform, 460, 0, 100, 60);
        Ui.Label("Text", ticket.transform, 0, 0, 100, 60, "", 26, Ui.Rgb(255, 215, 90));
        panel.gameObject.AddComponent<HomeProfile>();
    }

    /// <summary>The set-up page: bonus cards with two arrows, the stake with its list of 17 buttons.</summary>
    private static void player_set(Transform root, HomeManager manager)
    {
        var page = PopupUi.Popup("PlayerSet", root, out var box, "Page");
        // 520 high gives -260 to 260, enough for the title at 210 and the buttons at -200.
        box.GetComponent<RectTransform>()!.sizeDelta = new Vector2(720, 520);
        // The page's paths hang under the popup itself; the box is only its background.
        var p = page.transform;
        Ui.Label("Title", p, 0, 210, 600, 50, "게임 설정", 34, TITLE);

        var bonus = Ui.Node("BonusCardSet", p, 0, 110, 640, 70);
        Ui.Label("Label", bonus.transform, -200, 0, 200, 60, "보너스 카드", 26, Color.white);
        Ui.Button("DownButton", bonus.transform, 20, 0, 60, 60, "◀", GREY, 28);
        var count = Ui.Label("CountText", bonus.transform, 110, 0, 100, 60, "", 30, Color.white);
        Ui.Button("UpButton", bonus.transform, 200, 0, 60, 60, "▶", GREY, 28);

        var money = Ui.Node("PerPointMoneySet", p, 0, 20, 640, 70);
        Ui.Label("Label", money.transform, -200, 0, 200, 60, "점당 금액", 26, Color.white);
        var slot = Ui.Button("slot", money.transform, 110, 0, 300, 60, "", GREY, 26);
        // The slot button is made without a caption; its inner text is taken out here so that the
        // manager can write the stake per point into it.
        var per_point = slot.transform.Find("Text")!.GetComponent<Text>()!;

        // The row is at 20, so the list's centre is at -130 in the popup. With a height of 260 it
        // reaches from 0 to -260 and overlaps the start and cancel buttons at -200.
        var list = Ui.Panel("Image", money.transform, 110, -150, 480, 260, Ui.Rgb(25, 20, 18, 250));
        var scroll = Ui.Node("ScrollPanel", list.transform, 0, 0, 470, 250);
        var slots = Ui.Node("slot_panel", scroll.transform, 0, 0, 470, 250);
        for (int i = 0; i < 17; i++)
        {
            // i % 3 picks the column and i / 3 the row: i = 0 is at (-155, 105), i = 4 at (0, 63)
            // and i = 16 at (0, -105). That makes six rows, the last with two buttons. D2 pads the
            // number, giving slot_00 to slot_16.
            var b = Ui.Button(string.Format("slot_{0:D2}", i), slots.transform, -155 + i % 3 * 155, 105 - i / 3 * 42, 150, 38, "", BLUE, 20);
            var text = b.transform.Find("Text")!.GetComponent<Text>()!;
            // The text variable is declared inside the loop, so each callback captures the label
            // of its own button.
            b.gameObject.AddComponent<MoneySelectSlot>(s => s.money_text = text);
            // Slots are off one by one, besides the list itself being off, so opening the list
            // shows only the slots that have been switched on.
            b.gameObject.SetActive(false);
        }
        list.gameObject.SetActive(false);

        Ui.Button("CompleteButton", p, -120, -200, 200, 64, "시작", RED, 28);
        Ui.Button("CancleButton", p, 120, -200, 200, 64, "취소", GREY, 28);
        // The list opens over the buttons below it.
        money.transform.SetAsLastSibling();

        manager.bonus_card_count_text = count;
        manager.per_point_money_text = per_point;
        manager.money_select_panel = list.gameObject;
    }

    /// <summary>The no-money, limit, fine, warning and quit popups, and the never-shown daily bonus.</summary>
    private static void popups(Transform root, HomeManager manager)
    {
        notice(root, "NoMoney", "Page", "보유 금액이 없습니다.\n상점이나 이벤트에서 금액을 충전해 주세요.", manager.close_no_money);

        // The fixed text sits at 80 in the box, which leaves the middle free for the date label
        // added next.
        var limit = notice(root, "LimitPlay", "Page", "게임 이용이 제한되었습니다.", manager.close_limit_play);
        Ui.Label("DateText", limit.transform, 0, 0, 600, 50, "", 30, TITLE);

        // The empty text makes notice leave out its fixed label, so the count label below does not
        // overlap one. WarningPenalty does the same.
        var fine = notice(root, "FinePenalty", "Page", "", manager.close_fine_penalty_page);
        Ui.Label("FinePenaltyCountText", fine.transform, 0, 70, 600, 90, "", 28, Color.white);
        var row = Ui.Node("Fine", fine.transform, 0, -10, 600, 50);
        row.AddComponent<HorizontalLayoutGroup>().childAlignment = TextAnchor.MiddleCenter;
        var fine_text = Ui.Label("FinePenaltyText", row.transform, 0, 0, 600, 50, "", 32, Ui.Rgb(255, 120, 100));
        _ = fine_text;

        var warning = notice(root, "WarningPenalty", "Page", "", manager.close_warning_penalty_page);
        Ui.Label("WarningPenaltyText", warning.transform, 0, 40, 600, 90, "", 28, Color.white);

        var quit = PopupUi.Popup("Quit_Game", root, out var quit_page, "QuitGamePage");
        PopupUi.Label("Text", quit_page.transform, "게임을 종료하시겠습니까?", new Vector2(0, 50));
        Ui.Button("QuitButton", quit_page.transform, -120, -100, 200, 64, "종료", RED, 28);
        Ui.Button("NotQuitButton", quit_page.transform, 120, -100, 200, 64, "취소", GREY, 28);
        _ = quit;

        Ui.Node("DaliyBonus", root, 0, 0, 10, 10, active: false);
    }

    /// <summary>A popup with a fixed text and a confirm button bound to <paramref name="close"/>; texts hang under the popup.</summary>
    internal static GameObject notice(Transform root, string name, string page_name, string text, Action close)
    {
        var popup = PopupUi.Popup(name, root, out var page, page_name);
        // An empty text adds no label at all, for popups that bring their own.
        if (text.Length > 0) PopupUi.Label("Text", page.transform, text, new Vector2(0, 80), 26);
        // The button goes into the box, so its path from the popup starts with page_name; the
        // account page relies on this when it looks up "Page/Button".
        var button = PopupUi.ConfirmButton(page.transform);
        button.onClick.AddListener(close);
        return popup;
    }
}

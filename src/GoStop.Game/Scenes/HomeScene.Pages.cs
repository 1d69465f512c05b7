/*
 * Builds the lobby's account page and sound page as object trees, then puts the manager component
 * on the owner object above each page. The account page lays three views over each other, of which
 * only MyData starts active, and places the success, reset and leave popups beside the page under
 * the same owner. Both builders return their manager so that Build can bind the menu buttons to
 * it. Several parts are reached again by path after they are made, so object names and parents
 * must stay in step with those paths.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;
using GoStop.Table;

namespace GoStop.Scenes;

// The lobby's own pages: the account page with its three views and its reset, leave and success
// pages, and the sound page.
public static partial class HomeScene
{
    private static readonly Color LINE = Ui.Rgb(220, 220, 220);

    private static AccountManager build_account_page(Transform root)
    {
        var owner = Ui.Node("AccountManager", root, 0, 0, 1280, 720);
        var page = Ui.Panel("AccountPage", owner.transform, 0, 0, 1280, 720, Ui.Rgb(0, 0, 0, 170));
        var main = Ui.Panel("Main", page.transform, 0, -20, 1000, 600, BOX).transform;
        var title = Ui.Node("Title", page.transform, 0, 310, 1000, 60);
        Ui.Label("Text", title.transform, 0, 0, 600, 60, "내 정보", 34, TITLE);
        Ui.Button("CloseButton", title.transform, 470, 0, 60, 50, "X", RED, 28);

        Ui.Button("MyDataButton", main, -300, 260, 260, 56, "내 정보", GREY, 24);
        Ui.Button("MyPlayDataButton", main, 0, 260, 260, 56, "전적", GREY, 24);
        Ui.Button("MyTierButton", main, 300, 260, 260, 56, "등급", GREY, 24);

        var my = Ui.Node("MyData", main, 0, -30, 960, 500).transform;
        // Each pair is a row's object name and its caption. The names serve as paths further down
        // ("tier", "gender" and the four rows with change buttons), so a renamed row must be
        // renamed there too.
        var rows = new[] { ("name", "닉네임"), ("vip", "회원 등급"), ("tier", "등급"), ("map", "지역"), ("old", "나이"), ("gender", "성별"), ("money", "보유 금액"), ("tiket", "황금 열쇠") };
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows go down in steps of 52 from 210: "name" (i = 0) is at 210, "tier" (i = 2) at
            // 106 and "tiket" (i = 7) at -154. A height of 48 leaves a gap of 4.
            var row = Ui.Node(rows[i].Item1, my, -150, 210 - i * 52, 620, 48).transform;
            Ui.Label("Label", row, -220, 0, 180, 48, rows[i].Item2, 24, LINE, TextAnchor.MiddleLeft);
            Ui.Label("ValueText", row, 90, 0, 420, 48, "", 24, Color.white, TextAnchor.MiddleLeft);
        }
        Ui.Panel("Image", my.Find("tier")!, 280, 0, 44, 44, Color.white);
        Ui.Panel("Image", my.Find("gender")!, 280, 0, 44, 44, Color.white);
        // Pairs a button with the row that holds it. At x 370 and 100 wide the button begins at
        // 320, just past the 620 wide row's right edge at 310.
        var change = new (string name, string row)[] { ("ChangeNameButton", "name"), ("ChangeMapButton", "map"), ("ChangeOldButton", "old"), ("ChangeGenderButton", "gender") };
        foreach (var (name, row) in change)
            Ui.Button(name, my.Find(row)!, 370, 0, 100, 44, "변경", BLUE, 20);
        Ui.Button("AccountDeleteButton", my, 340, -100, 220, 56, "계정 초기화", GREY, 22);
        Ui.Button("AccountOutButton", my, 340, -170, 220, 56, "계정 나가기", GREY, 22);

        // Has the same place and size as MyData, so it must start inactive or the two views would
        // be drawn over each other; MyTier below follows the same rule.
        var play = Ui.Node("MyPlayData", main, 0, -30, 960, 500, active: false).transform;
        // The period buttons are tinted white or grey, so their labels are dark.
        foreach (var (name, x, label) in new[] { ("FullButton", -240f, "전체"), ("MonthButton", 0f, "이번 달"), ("DayButton", 240f, "오늘") })
            Ui.Button(name, play, x, 200, 200, 50, label, Color.white, 22).transform.Find("Text")!.GetComponent<Text>()!.color = Ui.Rgb(30, 24, 20);
        var figures = new[] { ("Play", "판 수"), ("HighScore", "최고 점수"), ("Score", "점수"), ("Win", "승"), ("Lose", "패"), ("WinLosePer", "승률") };
        for (int i = 0; i < figures.Length; i++)
        {
            // The first item names both objects, so "Win" gives WinLabel and WinValueText. Steps
            // of 56 from 120 put the sixth line, WinLosePer, at -160.
            Ui.Label(figures[i].Item1 + "Label", play, -120, 120 - i * 56, 240, 48, figures[i].Item2, 26, LINE, TextAnchor.MiddleLeft);
            Ui.Label(figures[i].Item1 + "ValueText", play, 160, 120 - i * 56, 300, 48, "", 26, Color.white, TextAnchor.MiddleRight);
        }

        var tier = Ui.Node("MyTier", main, 0, -30, 960, 500, active: false).transform;
        Ui.Label("NowLabel", tier, -220, 190, 200, 40, "현재 등급", 24, LINE);
        Ui.Panel("MyTierImage", tier, -220, 100, 110, 110, Color.white);
        Ui.Label("MyTierText", tier, -220, 20, 240, 44, "", 28, TITLE);
        Ui.Label("NextLabel", tier, 220, 190, 200, 40, "다음 등급", 24, LINE);
        Ui.Panel("NextTierImage", tier, 220, 100, 110, 110, Color.white);
        Ui.Label("NextTierText", tier, 220, 20, 240, 44, "", 28, TITLE);
        var bar = Ui.Panel("ExpBar", tier, 0, -50, 700, 44, Ui.Rgb(70, 56, 48));
        Ui.Label("Exp_text", bar.transform, 0, 0, 700, 44, "", 24, Color.white);
        Ui.Label("TierResultText", tier, 0, -150, 900, 100, "", 24, Color.white);
        // Hides the page as a whole; the views keep their own active flags, so MyData is the one
        // that shows when the page is switched on.
        page.gameObject.SetActive(false);

        // The close action is empty because the manager does not exist yet; its
        // close_success_change is added to the same button below, by the path Page/Button.
        var success = notice(owner.transform, "SuccessChangePage", "Page", "변경되었습니다.", () => { });
        var reset = PopupUi.Popup("ResetPage", owner.transform, out var reset_page, "Page");
        PopupUi.Label("Text", reset_page.transform, "계정을 초기화하면 모든 기록과 보유 금액이\n처음 상태로 돌아가고 게임이 종료됩니다.\n초기화하시겠습니까?", new Vector2(0, 60), 24);
        Ui.Button("ResetButton", reset.transform, -120, -100, 200, 64, "초기화", RED, 26);
        Ui.Button("CancleResetButton", reset.transform, 120, -100, 200, 64, "취소", GREY, 26);
        var leave = PopupUi.Popup("AccountOutPage", owner.transform, out var leave_page, "Page");
        PopupUi.Label("Text", leave_page.transform, "이 기기에서 계정을 나가면 게임이 종료됩니다.\n나가시겠습니까?", new Vector2(0, 60), 24);
        // Both buttons are held in variables, since the manager they call is only added further
        // down.
        var out_button = Ui.Button("OutButton", leave.transform, -120, -100, 200, 64, "나가기", RED, 26);
        var stay_button = Ui.Button("CancleOutButton", leave.transform, 120, -100, 200, 64, "취소", GREY, 26);

        // Sits on the owner and not on the page, so hiding the page does not switch off the
        // manager's own object.
        var manager = owner.AddComponent<AccountManager>();
        // The scene's own bindings: the success page's button, the leave page and the change buttons.
        success.transform.Find("Page/Button")!.GetComponent<Button>()!.onClick.AddListener(manager.close_success_change);
        out_button.onClick.AddListener(manager.out_account);
        stay_button.onClick.AddListener(manager.close_out_account_page);
        bind(my, "name/ChangeNameButton", manager.change_name);
        bind(my, "map/ChangeMapButton", manager.change_map);
        bind(my, "old/ChangeOldButton", manager.change_old);
        bind(my, "gender/ChangeGenderButton", manager.change_gender);
        return manager;
    }

    /// <summary>
    /// Walks a path of names parted by slashes: "name/ChangeNameButton" goes to the row, then to
    /// its button. The ! marks only silence the compiler, so a path that finds nothing fails with a
    /// null reference while the scene is being built.
    /// </summary>
    private static void bind(Transform under, string path, Action action) =>
        under.Find(path)!.GetComponent<Button>()!.onClick.AddListener(action);

    /// <summary>The table's sound page under the lobby's sound manager, with a close mark in its title.</summary>
    private static SoundManager build_sound_page(Transform root)
    {
        var owner = Ui.Node("SoundManager", root, 0, 0, 1280, 720);
        // A copy of the table's own template, so a change to that template shows in the lobby too.
        // The template must be registered before the lobby is built.
        var page = EngineObject.Instantiate(Resources.Load<Template>(TableKitTemplates.SOUND_SETTING_PAGE)!, owner.transform);
        page.name = "SoundSettingPage";
        var title = Ui.Node("Title", page.transform, 0, 120, 460, 44);
        Ui.Button("CloseButton", title.transform, 200, 0, 44, 40, "X", RED, 22);
        // Only the page is hidden; the owner stays as it is, so the menu's sound button can reach
        // the manager while the page is closed.
        page.SetActive(false);
        return owner.AddComponent<SoundManager>();
    }
}

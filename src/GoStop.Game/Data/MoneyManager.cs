using GoStop.Engine;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Data;

/// <summary>
/// Money text for every screen, and the two panels of the game scenes: bankruptcy and the daily
/// loss limit.
/// </summary>
public partial class MoneyManager : CSingletonMonobehaviour<MoneyManager>
{
    public const string OpponentBankruptText = "상대가 파산하여\n게임이 종료되었습니다.";
    public const string SelfBankruptText = "파산하여\n게임이 종료되었습니다.";

    public GameObject? over_day_limit_money;
    public GameObject? non_money_panel;
    public Text? non_money_text;

    // The online controller's way back to the lobby, wired by the online table; it answers false
    // when its controller is not in the scene.
    public static Func<bool>? multi_play_home;

    private DataManager? data;

    public override void Start()
    {
        // The daily loss-limit test of the statistics raises this; the panel opens here.
        data = DataManager.instance;
        if (data != null) data.over_day_limit_lost_money_raised += on_over_day_limit_money;
    }

    public override void OnDestroy()
    {
        if (data != null) data.over_day_limit_lost_money_raised -= on_over_day_limit_money;
        data = null;
    }

    public static void get_money_color(Text text, long amount) => text.text = money_color_text(amount);

    public static void get_short_money_color(Text text, long amount) => text.text = short_money_color_text(amount);

    public void on_non_money_panel(byte p)
    {
        non_money_panel?.SetActive(true);
        if (non_money_text == null) return;
        if (p == 1) non_money_text.text = OpponentBankruptText;
        else if (p == 0) non_money_text.text = SelfBankruptText;
    }

    public void close_non_money_panel() => non_money_panel?.SetActive(false);

    public void on_over_day_limit_money() => over_day_limit_money?.SetActive(true);

    public void close_over_day_limit_money()
    {
        over_day_limit_money?.SetActive(false);
        var ai = AIPlayManager.instance;
        if (ai != null)
        {
            ai.Home();
            return;
        }
        multi_play_home?.Invoke();
    }
}

using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>
/// The result popup of play against the computer: explains the score, counts 10 s of game time down
/// to the next game and offers the next game or leaving. The first answer wins.
/// </summary>
public class PopupGameResult : ResultPopup
{
    /// <summary>READY_TO_START messages this popup has sent.</summary>
    public int restart_count { get; private set; }

    public override void Awake()
    {
        bind("main/ok_button", on_touch_01);
        bind("main/out_button", on_touch_02);
        base.Awake();
    }

    protected override long max_money => TableServices.game_data.max_money;

    protected override void after_texts() => non_money_check();

    /// <summary>A profile card ran out of money: the notice, then back to the lobby at once.</summary>
    public virtual bool non_money_check()
    {
        byte bankrupt = TableServices.profile_bankruptcy();
        if (bankrupt == 255) return false;
        touch = true;
        TableServices.on_non_money_panel?.Invoke(bankrupt);
        go_home();
        return true;
    }

    public virtual void on_touch_01()
    {
        if (touch) return;
        touch = true;
        stop_countdown();
        restart();
    }

    public virtual void on_touch_02()
    {
        if (touch) return;
        touch = true;
        stop_countdown();
        PopupManager.instance?.hide(UI_PAGE.POPUP_GAME_RESULT);
        go_home();
    }

    protected override void on_count_end() => restart();

    private void restart()
    {
        PopupManager.instance?.hide(UI_PAGE.POPUP_GAME_RESULT);
        restart_count++;
        send_ready();
    }

    /// <summary>Asks the table for the next game.</summary>
    protected virtual void send_ready() => AIGameUI.send(PROTOCOL.READY_TO_START);

    /// <summary>Leaves the table for the lobby.</summary>
    protected virtual void go_home() => AIPlayManager.instance?.Home();
}

using GoStop.Data;
using GoStop.Table;

namespace GoStop.Replay;

/// <summary>
/// The replay's result popup: the game's outcome, its detail and money, and a 10 s countdown in game
/// time to the next game. Its buttons move on at once or leave the replay; the first to act wins.
/// </summary>
public class ReplayPopupGameResult : ResultPopup
{
    protected override long max_money => GameDataManger.DefaultMaxMoney;

    protected override void on_count_end()
    {
        ReplayManager.instance?.OnNext();
        gameObject.SetActive(false);
    }

    public void next_game()
    {
        if (touch) return;
        touch = true;
        var manager = ReplayManager.instance;
        if (manager != null && manager.ready_move_recode)
        {
            manager.ready_move_recode = false;
            manager.start = false;
            manager.replay_index++;
            manager.start_replay();
        }
        gameObject.SetActive(false);
    }

    public void quit_game()
    {
        if (touch) return;
        touch = true;
        gameObject.SetActive(false);
        ReplayManager.instance?.stop_replay();
    }
}

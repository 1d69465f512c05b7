using GoStop.Data;
using GoStop.Engine;
using GoStop.Table;

namespace GoStop.Replay;

// A replayed game's result, settled for display only: the two profile cards of the scene move, and
// nothing is booked, saved or counted.
public partial class ReplayUI
{
    /// <summary>The last game's settlement (null before the first result or after a nagari).</summary>
    public GameSettlement? last_settlement { get; private set; }

    public void game_over(byte winner, short winner_score, byte winner_go, byte winner_ppuck, byte winner_shaking,
        byte winner_kwang, byte winner_pee, byte winner_yeol, byte winner_tee, byte losser_go, byte losser_kwang,
        byte losser_pee, byte losser_yeol, byte losser_tee, byte winner_start_ppuck, byte losser_start_ppuck, byte nagari)
    {
        Debug.Log("winner info winner: " + winner + " score: " + winner_score + " go: " + winner_go + " ppuck: " + winner_ppuck
            + " shaking: " + winner_shaking + " kwang: " + winner_kwang + " pee: " + winner_pee + " yeol: " + winner_yeol
            + " tee: " + winner_tee);
        hide_hint_mark();
        var input = new SettlementInput(winner, winner_score, winner_go, winner_ppuck, winner_shaking, winner_kwang,
            winner_pee, winner_yeol, winner_tee, losser_go, losser_kwang, losser_pee, losser_yeol, losser_tee,
            winner_start_ppuck, losser_start_ppuck, nagari);
        // The same settlement as the live tables, so a replay shows the money that was played.
        GameSettlement? s = input.is_nagari ? null
            : GameSettlement.Compute(input, ReplayManager.per_point_money, GameDataManger.DefaultMaxMoney);
        byte win = 255;
        if (s != null)
        {
            if (s.three_ppuk) Debug.LogError("winner_three_ppuk!");
            win = winner == player_me_index ? (byte)1 : (byte)0;
            if (win == 1) ReplayManager.instance?.end_game(0, 1, s.money);
            else ReplayManager.instance?.end_game(1, 0, s.money);
        }
        last_settlement = s;

        game_result_panel?.SetActive(true);
        var popup = game_result_panel?.GetComponent<ReplayPopupGameResult>();
        if (popup != null) ResultPopups.show(popup, win, input, s);
        else Debug.LogError("game_over no result popup");
    }
}

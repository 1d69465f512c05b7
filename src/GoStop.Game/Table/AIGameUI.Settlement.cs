using System.Collections;
using GoStop.Data;
using GoStop.Engine;

namespace GoStop.Table;

// The user's side of a finished game: settle, book, show the result popup.
public partial class AIGameUI
{
    /// <summary>The last game's settlement (null before the first game ends or after a nagari).</summary>
    public GameSettlement? last_settlement { get; private set; }

    public void game_over(byte winner, short winner_score, byte winner_go, byte winner_ppuck, byte winner_shaking,
        byte winner_kwang, byte winner_pee, byte winner_yeol, byte winner_tee, byte losser_go, byte losser_kwang,
        byte losser_pee, byte losser_yeol, byte losser_tee, byte winner_start_ppuck, byte losser_start_ppuck, byte nagari)
    {
        close_input();
        var input = new SettlementInput(winner, winner_score, winner_go, winner_ppuck, winner_shaking, winner_kwang,
            winner_pee, winner_yeol, winner_tee, losser_go, losser_kwang, losser_pee, losser_yeol, losser_tee,
            winner_start_ppuck, losser_start_ppuck, nagari);
        var play = AIPlayManager.instance;
        var data = DataManager.instance;
        var records = RecordManager.instance;
        long max_money = TableServices.game_data.max_money;

        GameSettlement? s = null;
        if (input.is_nagari)
        {
            if (play != null) play.nagari_count++;
            data?.ai_nagari();
            records?.save_game_play_record(255, 0, 0, "0냥");
        }
        else
        {
            s = GameSettlement.Compute(input, TableServices.player_set_data.per_point_money, max_money);
            if (winner == player_me_index)
            {
                if (play != null)
                {
                    play.win_count++;
                    play.get_money = GameSettlement.SaturatingAdd(play.get_money, s.money);
                }
                data?.ai_win(s.points_int, s.money);
                records?.save_game_play_record(1, s.points_int, s.double_val, s.money_text);
                TableServices.profile_end_game?.Invoke(0, 1, s.money);
            }
            else
            {
                if (play != null)
                {
                    play.lose_count++;
                    play.get_money = GameSettlement.SaturatingAdd(play.get_money, -s.money);
                }
                data?.ai_lose(s.money);
                records?.save_game_play_record(0, s.points_int, s.double_val, s.money_text);
                TableServices.profile_end_game?.Invoke(1, 0, s.money);
            }
        }
        last_settlement = s;

        var popups = PopupManager.instance;
        popups?.show(UI_PAGE.POPUP_GAME_RESULT);
        var popup = popups?.get_uipage(UI_PAGE.POPUP_GAME_RESULT)?.GetComponent<PopupGameResult>();
        if (popup != null)
            ResultPopups.show(popup, input.is_nagari ? (byte)255 : winner == player_me_index ? (byte)1 : (byte)0, input, s);
        else Debug.LogError("game_over no result popup");

        TableServices.update_tier_check?.Invoke();
        TableServices.check_next_day();
    }
}

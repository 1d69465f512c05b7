/*
 * Closes a finished game on the user's side. game_over shuts input, computes the settlement from
 * the message's counts and the stake settings, books it, shows the result popup and then runs
 * GameBooking.after_game.
 */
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
        // A nagari has no settlement, so s is null and the booking and popup calls below must
        // accept null.
        GameSettlement? s = input.is_nagari
            ? null
            : GameSettlement.Compute(input, TableServices.player_set_data.per_point_money, TableServices.game_data.max_money);
        // The series counters live in AIPlayManager.instance, which is handed over as the place to
        // book into.
        GameBooking.Book(BookingKind.Computer, winner == player_me_index, s, AIPlayManager.instance);
        last_settlement = s;

        var popups = PopupManager.instance;
        popups?.show(UI_PAGE.POPUP_GAME_RESULT);
        var popup = popups?.get_uipage(UI_PAGE.POPUP_GAME_RESULT)?.GetComponent<PopupGameResult>();
        // The result code is 255 for a nagari, tested first, then 1 for a win by the user's seat
        // and 0 for a loss.
        if (popup != null)
            ResultPopups.show(popup, input.is_nagari ? (byte)255 : winner == player_me_index ? (byte)1 : (byte)0, input, s);
        else Debug.LogError("game_over no result popup");

        // Runs even when the popup is missing, since that case is merely logged.
        GameBooking.after_game();
    }
}

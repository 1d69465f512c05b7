using System.Collections;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Online;

/// <summary>
/// The local seat played on the table itself: touches and the turn's time-out, the first-player pick
/// in <see cref="PopupFirstUser"/>, the results and the desertion win in <see cref="PopupMultiGameResult"/>.
/// On a scene without those pages (the windowless client) <see cref="rest"/> answers in their place.
/// </summary>
public sealed class TableSeat : IMultiSeatPlayer
{
    public readonly IMultiSeatPlayer rest;
    private PopupFirstUser? pick;

    public TableSeat(IMultiSeatPlayer rest) => this.rest = rest;

    private static PopupFirstUser? find_pick() =>
        PopupManager.instance?.get_uipage(UI_PAGE.POPUP_SET_START_USER)?.GetComponent<PopupFirstUser>();

    public void on_start_turn(MultiGameUI table, byte bomb_count) => table.begin_turn_input(bomb_count);

    private static T? open<T>(UI_PAGE page) where T : class
    {
        var popups = PopupManager.instance;
        if (popups?.get_uipage(page) is not { } p) return null;
        popups.show(page);
        return p.GetComponent<T>();
    }

    // The questions open the scene's pages, which answer through the room for this seat (mode 1).
    public void on_ask_go_or_stop(MultiGameUI table)
    {
        if (open<PopupGostop>(UI_PAGE.POPUP_GO_STOP) is { } popup) popup.on_popup(1, table.player_me_index);
        else rest.on_ask_go_or_stop(table);
    }

    public void on_ask_kookjin_to_pee(MultiGameUI table)
    {
        if (open<PopupKookjin>(UI_PAGE.POPUP_ASK_KOOKJIN) is { } popup) popup.on_popup(1, table.player_me_index);
        else rest.on_ask_kookjin_to_pee(table);
    }

    public void on_choice(MultiGameUI table, PLAYER_SELECT_CARD_RESULT result, IReadOnlyList<CardId>? candidates)
    {
        var faces = candidates != null ? table.card_faces(candidates) : new List<CardPicture>();
        if (faces.Count >= 2 && open<PopupChoiceCard>(UI_PAGE.POPUP_CHOICE_CARD) is { } popup)
            popup.on_popup(1, table.player_me_index, result, faces[0], faces[1]);
        else rest.on_choice(table, result, candidates);
    }

    public void on_pick_open(MultiGameUI table, IReadOnlyList<CardId> cards)
    {
        rest.on_pick_open(table, cards);
        PopupManager.instance?.show(UI_PAGE.POPUP_SET_START_USER);
        pick = find_pick();
        if (pick == null) return;
        pick.send = table.send;
        pick.face_of = table.get_flosk_sprite;
        pick.refresh(table.player_me_index, new Queue<Card>(cards.Select(c => new Card(c.number, c.pae_type, c.position))));
    }

    public void on_pick_turn(MultiGameUI table, byte seat)
    {
        if (pick != null) pick.touch_on_turn(seat);
        else rest.on_pick_turn(table, seat);
    }

    public void on_pick_shown(MultiGameUI table, byte seat, byte slot)
    {
        rest.on_pick_shown(table, seat, slot);
        pick?.show_pick_card(seat, slot);
    }

    public IEnumerator? on_pick_result(MultiGameUI table, byte first) =>
        pick != null ? pick.ShowCardResult(first) : rest.on_pick_result(table, first);

    /// <summary>With a result page on the scene the result opens there at once; else the scripted player answers.</summary>
    public void on_game_result(MultiGameUI table, GameResultInfo g)
    {
        var popup = MultiGameUI.result_popup();
        if (popup == null)
        {
            rest.on_game_result(table, g);
            return;
        }
        PopupManager.instance!.show(UI_PAGE.POPUP_GAME_RESULT);
        popup.prepare(table.player_me_index);
        ResultPopups.show(popup, table.outcome_of(table.last_input), table.last_input, table.last_settlement);
    }

    /// <summary>The desertion win opens in the result page, which then leaves by itself.</summary>
    public void on_desertion_win(MultiGameUI table, in SettlementInput seen, GameSettlement s)
    {
        var popup = MultiGameUI.result_popup();
        if (popup == null)
        {
            rest.on_desertion_win(table, seen, s);
            return;
        }
        PopupManager.instance!.show(UI_PAGE.POPUP_GAME_RESULT);
        popup.other_out_game(seen, s);
    }
}

using System.Collections;
using GoStop.Online;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Headless;

/// <summary>
/// The headless client's local seat: the real table plays it (<see cref="TableSeat"/>, the scripted
/// player answering what has no page here); every result the table hands it is kept for the report,
/// whether a result page or the scripted player takes it on.
/// </summary>
public sealed class HeadlessSeat : IMultiSeatPlayer
{
    private readonly TableSeat table_seat;
    public readonly List<GameResultInfo> results = new();
    public int desertion_wins;

    public HeadlessSeat(ScriptedSeat scripted) => table_seat = new TableSeat(scripted);

    public void on_start_turn(MultiGameUI table, byte bomb_count) => table_seat.on_start_turn(table, bomb_count);
    // the questions are answered by script: their pages would only wait out their 7 s countdowns here
    public void on_ask_go_or_stop(MultiGameUI table) => table_seat.rest.on_ask_go_or_stop(table);
    public void on_ask_kookjin_to_pee(MultiGameUI table) => table_seat.rest.on_ask_kookjin_to_pee(table);

    public void on_choice(MultiGameUI table, PLAYER_SELECT_CARD_RESULT result, IReadOnlyList<CardId>? candidates) =>
        table_seat.rest.on_choice(table, result, candidates);

    public void on_pick_open(MultiGameUI table, IReadOnlyList<CardId> cards) => table_seat.on_pick_open(table, cards);
    public void on_pick_turn(MultiGameUI table, byte seat) => table_seat.on_pick_turn(table, seat);
    public void on_pick_shown(MultiGameUI table, byte seat, byte slot) => table_seat.on_pick_shown(table, seat, slot);
    public IEnumerator? on_pick_result(MultiGameUI table, byte first) => table_seat.on_pick_result(table, first);

    public void on_game_result(MultiGameUI table, GameResultInfo g)
    {
        results.Add(g);
        table_seat.on_game_result(table, g);
    }

    public void on_desertion_win(MultiGameUI table, in SettlementInput seen, GameSettlement s)
    {
        desertion_wins++;
        table_seat.on_desertion_win(table, seen, s);
    }
}

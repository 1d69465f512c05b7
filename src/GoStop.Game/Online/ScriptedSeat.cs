using System.Collections;
using GoStop.Engine;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Online;

/// <summary>
/// What the local seat of the online table decides: its turn, the questions, the first-player pick
/// and what follows a result. The on-screen turn input, pick and result popup plug in here.
/// </summary>
public interface IMultiSeatPlayer
{
    void on_start_turn(MultiGameUI table, byte bomb_count);
    void on_ask_go_or_stop(MultiGameUI table);
    void on_ask_kookjin_to_pee(MultiGameUI table);
    void on_choice(MultiGameUI table, PLAYER_SELECT_CARD_RESULT result, IReadOnlyList<CardId>? candidates);
    void on_pick_open(MultiGameUI table, IReadOnlyList<CardId> cards);
    void on_pick_turn(MultiGameUI table, byte seat);
    void on_pick_shown(MultiGameUI table, byte seat, byte slot);

    /// <summary>Shows who plays first; the table sends READY_TO_START when it ends.</summary>
    IEnumerator? on_pick_result(MultiGameUI table, byte first);

    /// <summary>Shows the game the table has settled and booked, and later asks for the next one (or leaves).</summary>
    void on_game_result(MultiGameUI table, GameResultInfo g);

    /// <summary>Shows the desertion win the table has settled and booked; the match then leaves by itself.</summary>
    void on_desertion_win(MultiGameUI table, in SettlementInput seen, GameSettlement s);
}

/// <summary>
/// A player of the local seat without a screen: headless clients and tests, and the window until
/// its own turn input exists. Its choices come from a seeded generator; it waits
/// <see cref="think_seconds"/> of game time before each answer. After a result it asks for the next
/// game, or leaves when a leave is reserved.
/// </summary>
public sealed class ScriptedSeat : IMultiSeatPlayer
{
    private readonly Random rng;
    private readonly List<byte> taken_slots = new();
    private IReadOnlyList<CardId> pick_cards = Array.Empty<CardId>();

    public float think_seconds;
    public double go_chance = 1.0 / 3;

    /// <summary>Results seen, in order (tests and the headless client's report).</summary>
    public readonly List<GameResultInfo> results = new();

    public ScriptedSeat(int seed = 0) => rng = new Random(seed);

    private void later(MultiGameUI table, Action act)
    {
        if (think_seconds <= 0) act();
        else table.StartCoroutine(after(think_seconds, act));
    }

    private static IEnumerator after(float seconds, Action act)
    {
        yield return new WaitForSeconds(seconds);
        act();
    }

    public void on_start_turn(MultiGameUI table, byte bomb_count) => later(table, () =>
    {
        var hand = table.hand_card_managers[table.player_me_index];
        if (bomb_count > 0 && (hand.get_card_count() == 0 || rng.Next(2) == 0))
        {
            table.send(PROTOCOL.FLIP_BOMB_CARD_REQ);
            return;
        }
        var pic = rng.Next(2) == 0 ? table.auto_choice().picture : hand.cards.Count > 0 ? hand.cards[rng.Next(hand.cards.Count)] : null;
        if (pic?.card == null)
        {
            Debug.LogError("ScriptedSeat: no card to play");
            return;
        }
        table.send_select_card(pic.card, pic.slot, (byte)rng.Next(2));
    });

    public void on_ask_go_or_stop(MultiGameUI table) =>
        later(table, () => table.send(ProtocolWriter.AnswerGoOrStop(rng.NextDouble() < go_chance)));

    public void on_ask_kookjin_to_pee(MultiGameUI table) =>
        later(table, () => table.send(ProtocolWriter.AnswerKookjinToPee(rng.Next(2) == 0)));

    public void on_choice(MultiGameUI table, PLAYER_SELECT_CARD_RESULT result, IReadOnlyList<CardId>? candidates) =>
        later(table, () => table.send(ProtocolWriter.ChooseCard(result, (byte)rng.Next(2))));

    public void on_pick_open(MultiGameUI table, IReadOnlyList<CardId> cards)
    {
        pick_cards = cards;
        taken_slots.Clear();
    }

    public void on_pick_turn(MultiGameUI table, byte seat)
    {
        if (seat != table.player_me_index) return;
        later(table, () =>
        {
            var free = Enumerable.Range(0, pick_cards.Count).Select(i => (byte)i).Where(i => !taken_slots.Contains(i)).ToList();
            if (free.Count == 0) return;
            byte slot = free[rng.Next(free.Count)];
            table.send(ProtocolWriter.SetStartUserCardReq(slot, pick_cards[slot]));
        });
    }

    public void on_pick_shown(MultiGameUI table, byte seat, byte slot) => taken_slots.Add(slot);

    public IEnumerator? on_pick_result(MultiGameUI table, byte first) => null;

    public void on_game_result(MultiGameUI table, GameResultInfo g)
    {
        results.Add(g);
        var play = MultiPlayManager.instance;
        later(table, () =>
        {
            if (play != null && play.out_reservation_status) play.Home();
            else table.send(PROTOCOL.READY_TO_START);
        });
    }

    public void on_desertion_win(MultiGameUI table, in SettlementInput seen, GameSettlement s)
    {
        var play = MultiPlayManager.instance;
        if (play != null) play.out_reservation_status = true;
        later(table, () => play?.Home());
    }
}

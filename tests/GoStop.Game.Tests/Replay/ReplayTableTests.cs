/*
 * Feeds single messages to the replay table and checks seat places, hint arrows, the message queue
 * and the move of a played bonus card. Most tests begin with dealt(), which lets the replay run up
 * to the first layout and then stops its feed. After that, handle_packet carries out a message
 * within the call, while on_recive puts it in waiting_packets and needs steps of the scope to take
 * effect. The bonus card check is shared with the computer table through CardTableUI.
 */
using GoStop.Data;
using GoStop.Game.Tests.AITable;
using GoStop.Game.Tests.Rules;
using GoStop.Replay;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.Replay;

/// <summary>The replay table's rows, hints and seat mapping, and the moves both tables run alongside later messages.</summary>
[Collection(RandomCollection.Name)]
public class ReplayTableTests : IClassFixture<RecordedJson>
{
    private readonly RecordedJson recorded;

    public ReplayTableTests(RecordedJson recorded) => this.recorded = recorded;

    /// <summary>
    /// Messages are lists of text with the number first: M(2, 1) gives "2", "1". A null field would
    /// throw here.
    /// </summary>
    private static List<string> M(params object[] fields) => fields.Select(f => f.ToString()!).ToList();

    /// <summary>A replay stepped until its first game is dealt and laid out.</summary>
    private (TableFixture f, ReplayUI table) dealt()
    {
        // The fixture goes back to the caller, who has to dispose it; disposing it here would end
        // the scope the table lives in.
        var f = new TableFixture(1, test_mode: true);
        ReplayRun.Open(recorded.Fresh());
        // Ten cards in the hand do not prove that the deal is over, so the queue must be empty
        // too. The 20 further steps give running moves another 0.4 seconds.
        Assert.True(f.scope.StepUntil(() => ReplayUI.instance!.hand_card_managers[0].get_card_count() == 10
            && ReplayUI.instance.waiting_packets.Count == 0, 2000, 0.02f));
        f.scope.Step(20, 0.02f);
        // nothing more is fed: the test drives the table itself
        ReplayManager.instance!.StopAllCoroutines();
        return (f, ReplayUI.instance!);
    }

    [Fact]
    public void A_guests_seat_message_puts_seat_1_near_and_a_repeat_keeps_the_places()
    {
        using var f = new TableFixture(1, test_mode: true);
        var bad = recorded.Fresh();
        bad.bonus_card = 40;
        ReplayRun.Open(bad);
        f.scope.Step(1);
        var t = ReplayRun.table;
        // The near place is looked up by its path before the message, so the check does not lean
        // on the mapping it is testing.
        var near = t.transform.Find("player_slot/player_01")!.GetComponent<PlayerCardPosition>();
        var near_info = t.transform.Find("player_info/player_01")!.GetComponent<PlayerInfoSlot>();
        t.handle_packet(M(2, 1));
        Assert.Equal(1, t.player_me_index);
        Assert.Same(near, t.player_card_positions[1]);
        Assert.Same(near_info, t.player_info_slots[1]);
        // A repeat that swapped again would send seat 1 back to the far place, and one that
        // appended would raise the count above 2.
        t.handle_packet(M(2, 1));
        Assert.Equal(2, t.player_card_positions.Count);
        Assert.Same(near, t.player_card_positions[1]);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void Start_turn_shows_an_arrow_on_each_hand_card_matching_the_floor_and_the_deck_in_a_bomb_turn(bool test_mode, int bombs)
    {
        var (f, t) = dealt();
        using var _ = f;
        t.test_mode = test_mode;
        var floor_months = t.floor_ui_slots.Where(s => s.card_number != VisualFloorSlot.EMPTY).Select(s => s.card_number).ToHashSet();
        // Cards numbered 12 are bonus cards and are left out of the expected matches, even if such
        // a card lies on the floor.
        int matching = t.hand_card_managers[t.player_me_index].cards.Count(p => p.card!.number != 12 && floor_months.Contains(p.card.number));
        t.handle_packet(M(98, bombs));
        // With 3 matching cards, 2 bombs give 4 arrows and 0 bombs give 3: the deck adds one
        // arrow, not one per bomb. Test mode shows none.
        int expected = test_mode ? 0 : matching + (bombs > 0 ? 1 : 0);
        Assert.Equal(expected, t.enable_hint_arrows.Count);
        Assert.True(t.my_turn!.activeSelf);
        Assert.False(t.other_turn!.activeSelf);
        // a new deal gives every arrow back to the pool
        t.reset();
        Assert.Empty(t.enable_hint_arrows);
        Assert.Equal(CardTableUI<ReplayUI>.HINT_ARROW_COUNT, t.hint_arrows.Count);
    }

    [Fact]
    public void The_pump_drops_online_numbers_and_skips_a_message_that_fails_going_on_with_the_next()
    {
        var (f, t) = dealt();
        using var _ = f;
        int hand = t.hand_card_managers[0].get_card_count();
        foreach (var n in new[] { 1, 82, 84, 87, 89, 900, 901, 990, 991, 999 }) t.on_recive(M(n, 0, 0));
        // a seat the table has no place for throws inside the row
        t.on_recive(M(44, 7, 0, 12, "PEE", 0));
        // Fields 5, 1, 0, 3 belong to seat 0 and 2, 0, 0, 4 to seat 1, hence "5점", "1고" and "2점"
        // below. As this message is queued last, its effect proves that the queue went on past the
        // failing one.
        t.on_recive(M(23, 5, 1, 0, 3, 2, 0, 0, 4));
        f.scope.Step(2, 0.02f);
        Assert.Empty(t.waiting_packets);
        Assert.Equal(hand, t.hand_card_managers[0].get_card_count());
        Assert.Equal("5점", t.player_info_slots[0].score_text!.text);
        Assert.Equal("1고", t.player_info_slots[0].go_text!.text);
        Assert.Equal("2점", t.player_info_slots[1].score_text!.text);
    }

    [Fact]
    public void A_bonus_card_played_from_the_replayed_hand_is_in_the_pile_at_once()
    {
        var (f, t) = dealt();
        using var _ = f;
        bonus_card_changes_hands_at_once(t, t.player_me_index, () => f.scope.Step(30, 0.02f));
    }

    [Fact]
    public void A_bonus_card_played_at_the_computer_table_is_in_the_pile_at_once()
    {
        using var f = TableFixture.AtUserTurn(5);
        bonus_card_changes_hands_at_once(f.table, 0, () => f.scope.Step(30, 0.02f));
    }

    private static void bonus_card_changes_hands_at_once<T>(CardTableUI<T> t, byte seat, Action settle) where T : CardTableUI<T>
    {
        var hand = t.hand_card_managers[seat];
        var pic = hand.get_card(0);
        var card = pic.card!;
        // Counted before the message: a pile of 3 cards means the new one lands at place 3.
        // Counted afterwards, the target would be one place too far.
        int pile = t.player_card_manager[seat].get_card_count(card.pae_type);
        t.handle_packet(M(44, seat, 0, card.number, ProtocolText.Name(card.pae_type), card.position));
        // No step has run yet, so hand and pile must change inside handle_packet. Just the
        // picture's position may lag until settle() has run.
        Assert.DoesNotContain(pic, hand.cards);
        Assert.Contains(pic, t.player_card_manager[seat].floor_slots[card.pae_type]);
        var target = t.player_card_positions[seat].get_floor_position(pile, card.pae_type);
        settle();
        Assert.Equal(target.x, pic.transform.position.x, 0.01);
        Assert.Equal(target.y, pic.transform.position.y, 0.01);
    }
}

/*
 * Drives GameEngine through deals, turns and game ends, and checks its results, piles, floor,
 * steals and events. Most of the tests use ScriptedTable, which puts named cards on the floor, in
 * the hands and on the deck, so that a turn has one known outcome. A card is written as
 * month.position, a bonus card as B.k, and the @ in a floor listing is followed by the slot's
 * owner, 3 meaning nobody. A normal turn runs Play, then Flip, with on_choose_card in between or
 * after when a choice is pending, and ends with check_turn_end. The classes share one xUnit
 * collection, so they do not run in parallel with each other while they seed the static
 * GameRandom.
 */
using GoStop.Engine;
using GoStop.Rules;
using static GoStop.Rules.PLAYER_SELECT_CARD_RESULT;

namespace GoStop.Game.Tests.Rules;

/// <summary>
/// Covers what happens before the first play: the order of the deal, the replacement of bonus cards
/// on the floor and the void deal.
/// </summary>
[Collection(RandomCollection.Name)]
public class GameEngineDealTests
{
    /// <summary>
    /// The deal takes 28 cards in two rounds of 4 to the floor, 5 to the seat in turn and 5 to the
    /// other. So the floor gets deck places 0 to 3 and 14 to 17, and the first seat gets 4 to 8 and
    /// 18 to 22. With 3 bonus cards, 51 - 28 leaves 23 in the queue.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    public void Deal_follows_the_deck_from_the_seat_in_turn(byte first, int bonus)
    {
        GameRandom.Seed(5);
        var e = new GameEngine { first_player_index = first };
        e.reset(bonus);
        List<Card> order = new();
        // The hook sees the deck before it is dealt, so the expected hands and floor are worked
        // out from the real order and do not depend on what the seed produces.
        e.deck_arranger = cards => order = cards.ToList();
        using var log = new LogRecorder();
        e.on_ai_start(new[] { new PlayerAgent(0), new PlayerAgent(1) });

        byte other = (byte)(1 - first);
        Assert.Equal(order.Take(4).Concat(order.Skip(14).Take(4)), e.distributed_floor_cards);
        Assert.Equal(order.Skip(4).Take(5).Concat(order.Skip(18).Take(5)), e.distributed_players_cards[first]);
        Assert.Equal(order.Skip(9).Take(5).Concat(order.Skip(23).Take(5)), e.distributed_players_cards[other]);
        Assert.Equal(20 + bonus, e.card_queue.Count);
        Assert.Equal(order.Skip(28), e.card_queue);
        Assert.Equal(e.distributed_floor_cards, e.floor_manager.begin_cards);
        // hand_pae is sorted by month, while distributed_players_cards keeps the deal order
        // checked above, so the two lists must not be compared card by card.
        foreach (var agent in e.player_agents)
            Assert.Equal(agent.hand_pae.Select(c => c.number).OrderBy(n => n), agent.hand_pae.Select(c => c.number));
        Assert.Equal(first, e.current_player_index);
        Assert.Contains(log.Lines, l => l.StartsWith("card_queue info: ", StringComparison.Ordinal));
        Assert.Contains("engine distribute_cards 1p " + first, log.Lines);
        Assert.Contains("engine distribute_cards 2p " + other, log.Lines);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Floor_bonus_cards_go_to_the_first_seat_and_are_replaced_until_none_is_left(byte first)
    {
        // B.0 and B.1 are replaced by B.2 and 9.2, and B.2, being a bonus card itself, is replaced
        // by 10.2. That makes three draws, so the queue goes from 23 to 20 and the floor still has
        // eight month cards.
        var t = new ScriptedTable(floor: "0.2 B.0 1.2 3.2 4.2 B.1 5.2 6.2", deck: "B.2 9.2 10.2", bonus: 3,
            first_player: first, layout: false);
        var replaced = t.e.start_bonus_card();
        Assert.Equal("B.2 9.2 10.2", ScriptedTable.Ids(replaced));
        Assert.Equal("PEE: B.0 B.1 B.2", t.Pile(t.Seat(first)));
        Assert.Empty(t.Seat(1 - first).floor_pae);
        Assert.Equal("0.2 1.2 3.2 4.2 5.2 6.2 9.2 10.2", ScriptedTable.Ids(t.e.distributed_floor_cards));
        Assert.Equal("0:0.2@3 | 1:1.2@3 | 2:3.2@3 | 3:4.2@3 | 4:5.2@3 | 5:6.2@3 | 6:9.2@3 | 7:10.2@3", t.Floor());
        Assert.Same(t.C("10.2"), t.e.card_from_deck);
        Assert.Equal(20, t.e.card_queue.Count);
        Assert.False(t.e.check_floor_card());
    }

    [Fact]
    public void No_floor_bonus_card_means_no_replacement()
    {
        var t = new ScriptedTable(floor: "0.2", bonus: 2, layout: false);
        Assert.Empty(t.e.start_bonus_card());
        // The call lays the dealt cards out into the slots even when there is nothing to replace,
        // so later steps can count on a filled floor.
        Assert.Equal(8, t.e.floor_manager.slots.Sum(s => s.cards.Count));
    }

    [Fact]
    public void Four_of_a_month_on_the_floor_voids_the_deal_and_the_same_seat_deals_again()
    {
        GameRandom.Seed(11);
        var t = new ScriptedTable(floor: "2.0 3.2 2.1 4.2 2.2 5.2 2.3 6.2", first_player: 1);
        Assert.True(t.e.check_floor_card());
        Assert.Equal("0:2.0 2.1 2.2 2.3@3 | 1:3.2@3 | 2:4.2@3 | 3:5.2@3 | 4:6.2@3", t.Floor());

        // reset keeps first_player_index, which is why seat 1 is in turn again in the new deal. No
        // bonus cards are asked for, so 48 - 28 leaves 20 in the queue.
        t.e.reset(0);
        t.e.on_ai_start(new[] { t.p0, t.p1 });
        t.e.start_bonus_card();
        Assert.Equal(1, t.e.current_player_index);
        Assert.Equal(8, t.e.floor_manager.slots.Sum(s => s.cards.Count));
        Assert.Equal(10, t.p1.hand_pae.Count);
        Assert.Equal(20, t.e.card_queue.Count);
    }
}

[Collection(RandomCollection.Name)]
public class GameEnginePlayTests
{
    /// <summary>
    /// Columns are floor, played card, gains. The first two rows swap the floor order to show that
    /// 10.1 is picked for what it is and not for its place; place decides only between cards of
    /// equal worth.
    /// </summary>
    public static TheoryData<string, string, string> SameTypeTakes => new()
    {
        { "10.2 10.1", "10.3", "10.3 10.1" }, // the double is taken
        { "10.1 10.2", "10.3", "10.3 10.1" },
        { "10.2 10.3", "10.1", "10.1 10.2" }, // two singles: the first
        { "4.2 4.3", "4.0", "4.0 4.2" },
    };

    [Theory]
    [MemberData(nameof(SameTypeTakes))]
    public void Two_floor_cards_of_one_type_are_taken_without_a_choice(string floor, string play, string gains)
    {
        var t = new ScriptedTable(floor: floor, first: play);
        Assert.Equal(COMPLETED, t.Play(0, play));
        Assert.Equal(gains, ScriptedTable.Ids(t.e.cards_to_give_player));
        // ERROR_INVALID_CARD doubles as the resting value of expected_result_type, meaning that no
        // choice is pending.
        Assert.Equal(ERROR_INVALID_CARD, t.e.expected_result_type);
    }

    [Fact]
    public void Played_card_choice_then_flip()
    {
        // 4.0 and 4.2 are of different types, so the engine cannot pick by itself and hands both
        // over in target_cards_to_choice.
        var t = new ScriptedTable(floor: "4.0 4.2", first: "4.3", deck: "0.2");
        Assert.Equal(CHOICE_ONE_CARD_FROM_PLAYER, t.Play(0, "4.3"));
        Assert.Equal("4.0 4.2", ScriptedTable.Ids(t.e.target_cards_to_choice));
        Assert.Equal(CHOICE_ONE_CARD_FROM_PLAYER, t.e.expected_result_type);
        Assert.Equal(ERROR_INVALID_CARD, t.Flip(0)); // the choice comes first

        // An accepted choice for the played card returns its own kind and not COMPLETED, because
        // the flip is still to come. Index 1 points into target_cards_to_choice, so 4.2 is taken
        // and 4.0 stays on the floor without an owner.
        Assert.Equal(CHOICE_ONE_CARD_FROM_PLAYER, t.e.on_choose_card(0, CHOICE_ONE_CARD_FROM_PLAYER, 1));
        Assert.Equal("4.3 4.2", ScriptedTable.Ids(t.e.cards_to_give_player));
        Assert.Equal(COMPLETED, t.Flip(0));
        Assert.Equal("PEE: 4.3 4.2", t.Pile(t.p0));
        Assert.Contains("4.0@3", t.Floor());
        Assert.Contains("0.2@0", t.Floor());
    }

    [Fact]
    public void Flipped_card_choice_of_the_wrong_kind_and_index_is_taken_as_pending_then_refused_once_taken()
    {
        var t = new ScriptedTable(floor: "4.0 4.2", first: "0.2", deck: "4.3");
        Assert.Equal(COMPLETED, t.Play(0, "0.2"));
        Assert.Equal(CHOICE_ONE_CARD_FROM_DECK, t.Flip(0));
        Assert.Equal(2, t.e.same_card_count_with_deck);
        Assert.Equal("4.0 4.2", ScriptedTable.Ids(t.e.target_cards_to_choice));

        using var log = new LogRecorder();
        // The pending choice wins over what the client sends: the wrong kind is logged, and index
        // 9, beyond the two targets, falls back to the first, 4.0. A deck choice ends the turn's
        // card play, so it returns COMPLETED.
        Assert.Equal(COMPLETED, t.e.on_choose_card(0, CHOICE_ONE_CARD_FROM_PLAYER, 9));
        Assert.Contains("Invalid result type. client CHOICE_ONE_CARD_FROM_PLAYER, expected CHOICE_ONE_CARD_FROM_DECK", log.Lines);
        Assert.Equal("PEE: 4.3 | YEOL: 4.0", t.Pile(t.p0));
        Assert.Contains("4.2@3", t.Floor());
        Assert.Contains("0.2@0", t.Floor());

        // The choice is used up by now, so even a request of the right kind with a valid index is
        // refused and must leave the table as it was.
        var before = t.Snapshot();
        Assert.Equal(ERROR_INVALID_CARD, t.e.on_choose_card(0, CHOICE_ONE_CARD_FROM_DECK, 0));
        Assert.Equal(before, t.Snapshot());
    }

    [Fact]
    public void Bomb_takes_four_steals_two_and_owes_two_bomb_turns()
    {
        // The deck is read in turn order: 0.2 for the bomb's own flip, 1.3 for the quiet turn of
        // seat 1, then B.0 and 3.2 for the bomb turn. Seat 0 holds three cards of month 5 and the
        // floor has the fourth, which makes playing 5.1 a bomb.
        var t = new ScriptedTable(floor: "5.3", first: "5.0 5.1 5.2", other: "9.2", deck: "0.2 1.3 B.0 3.2", bonus: 1);
        t.ToPile(t.p1, "11.3 1.2");
        Assert.Equal(COMPLETED, t.Play(0, "5.1"));
        Assert.Equal(CARD_EVENT_TYPE.BOMB, t.e.card_event_type);
        Assert.Equal("5.1 5.0 5.2", ScriptedTable.Ids(t.e.bomb_cards_from_player));
        Assert.Equal("5.1 5.3 5.0 5.2", ScriptedTable.Ids(t.e.cards_to_give_player));
        // Two pee are owed and 11.3 alone settles that, so 1.2 stays with seat 1. The hand drops
        // from ten to seven because the three month cards leave it together.
        Assert.Equal("11.3", t.Stolen(1));
        Assert.Equal((1, 2, 7), (t.p0.shaking_count, t.p0.remain_bomb_count, t.p0.hand_pae.Count));

        Assert.Equal(COMPLETED, t.Flip(0));
        Assert.Equal("PEE: 11.3 5.3 5.2 | TEE: 5.1 | YEOL: 5.0", t.Pile(t.p0)); // the steal lands at once
        Assert.Equal("PEE: 1.2", t.Pile(t.p1));
        Assert.Equal(TURN_END_RESULT.NEXT_TURN, t.e.check_turn_end());
        t.QuietTurn(1, "9.2");
        Assert.Equal(TURN_END_RESULT.NEXT_TURN, t.e.check_turn_end());

        // Bomb turn: flip only; a bonus card flipped goes to the pile and the seat flips again.
        Assert.Equal(ERROR_INVALID_CARD, t.Flip(0)); // a normal flip needs a played card
        // The caller pays for the bomb turn before flipping, which takes the count from 2 to 1.
        // Flip itself does not lower it, as the count is still 1 after two flips.
        Assert.True(t.p0.decrease_bomb_count());
        using var log = new LogRecorder();
        Assert.Equal(BONUSCARD, t.Flip(0, bomb: true));
        Assert.Contains("bomb card pick result bonus card", log.Lines);
        // In a bomb turn a flipped bonus card does not join the gains as it does in a normal turn.
        // The caller has to hand it over with give_bomb_bonus_cards_to_player before the seat
        // flips again.
        Assert.Empty(t.e.cards_to_give_player);
        t.e.give_bomb_bonus_cards_to_player(0, t.e.card_from_deck!);
        Assert.Contains(t.C("B.0"), t.p0.find_cards(PAE_TYPE.PEE)!);
        Assert.Equal(COMPLETED, t.Flip(0, bomb: true));
        Assert.Null(t.e.card_from_player);
        Assert.Same(t.C("3.2"), t.e.card_from_deck);
        Assert.Contains("3.2@0", t.Floor());
        Assert.Equal(1, t.p0.remain_bomb_count);
        Assert.Equal(7, t.p0.hand_pae.Count);
    }

    /// <summary>
    /// Columns are hand, played card, whether the shake is asked for, cards shown. A shake needs
    /// the request and exactly two other cards of the month in the hand. Whether or not it happens,
    /// the played card meets nothing and lies on the floor as seat 0's.
    /// </summary>
    [Theory]
    [InlineData("6.0 6.1 6.2", "6.2", true, "6.0 6.1 6.2")]
    [InlineData("6.0 6.1 6.2", "6.2", false, "")]
    [InlineData("6.0 6.1 6.2 6.3", "6.3", true, "")] // three more in the hand: no shake
    public void Shake_shows_the_two_other_cards_of_an_absent_month(string hand, string play, bool ask, string shown)
    {
        var t = new ScriptedTable(first: hand, deck: "0.2");
        Assert.Equal(COMPLETED, t.Play(0, play, ask));
        Assert.Equal(shown, ScriptedTable.Ids(t.e.shaking_cards));
        Assert.Equal(shown == "" ? CARD_EVENT_TYPE.NONE : CARD_EVENT_TYPE.SHAKING, t.e.card_event_type);
        Assert.Equal(shown == "" ? 0 : 1, t.p0.shaking_count);
        Assert.Equal(COMPLETED, t.Flip(0));
        Assert.Contains(play + "@0", t.Floor());
    }

    /// <summary>
    /// The pairs with and without the last card show that the final play still takes its cards but
    /// raises no event and steals nothing. In a ddadak the played and the flipped card take both
    /// floor cards, four in all. In a ppuk the three cards stay on the floor, so the gains are
    /// empty.
    /// </summary>
    public static TheoryData<string, string, string, bool, string, string, string> FlipEvents => new()
    {
        // name, floor, hand, last card, deck, events, gains after the flip
        { "kiss", "", "7.0", false, "7.2", "KISS", "7.0 7.2" },
        { "kiss last card", "", "7.0", true, "7.2", "", "7.0 7.2" },
        { "ddadak", "2.2 2.3", "2.0", false, "2.1", "DDADAK", "2.2 2.3 2.1 2.0" },
        { "ddadak last card", "2.2 2.3", "2.0", true, "2.1", "", "2.2 2.3 2.1 2.0" },
        { "ddadak after bonus", "2.2 2.3", "2.0", false, "B.0 2.1", "DDADAK", "B.0 2.2 2.3 2.1 2.0" },
        { "start ppuk", "9.2", "9.3", false, "9.0", "START_PPUK", "" },
        { "other month single", "3.2", "0.2", false, "3.3", "", "3.3 3.2" },
        { "nothing met", "", "0.2", false, "3.3", "", "" },
    };

    [Theory]
    [MemberData(nameof(FlipEvents))]
    public void Flip_events(string name, string floor, string hand, bool last, string deck, string events, string gains)
    {
        // The name only labels the case in the test output.
        _ = name;
        var t = new ScriptedTable(floor: floor, first: hand, deck: deck, bonus: 1);
        t.ToPile(t.p1, "0.3 1.2 1.3");
        // Cutting the hand down to the played card makes this play the seat's last one.
        if (last)
            t.KeepOnly(t.p0, hand);
        Assert.Equal(COMPLETED, t.Play(0, hand));
        var r = t.Flip(0);
        // A flipped bonus card does not end the flip step, so the seat flips until a month card
        // decides the outcome.
        while (r == BONUSCARD)
            r = t.Flip(0);
        Assert.Equal(COMPLETED, r);
        Assert.Equal(events, t.Events());
        // A kiss steals one card and a ddadak two, taken from the front of seat 1's pile of 0.3,
        // 1.2 and 1.3. A dash stands for no steal.
        int steal = events switch { "KISS" => 1, "DDADAK" => 2, _ => 0 };
        Assert.Equal(steal == 0 ? "-" : string.Join(" ", "0.3 1.2".Split(' ').Take(steal)), t.Stolen(1));
        Assert.Equal(gains, ScriptedTable.Ids(t.e.cards_to_give_player));
    }

    [Fact]
    public void Kiss_on_the_last_card_with_a_bomb_turn_left_still_counts()
    {
        var t = new ScriptedTable(first: "7.0", deck: "7.2");
        t.ToPile(t.p1, "0.3");
        t.KeepOnly(t.p0, "7.0");
        // The hand is empty after this play, but an owed bomb turn means it is not the seat's last
        // move, so the kiss counts and steals.
        t.p0.add_bomb_count(1);
        t.Play(0, "7.0");
        t.Flip(0);
        Assert.Equal("KISS", t.Events());
        Assert.Equal("0.3", t.Stolen(1));
    }

    [Fact]
    public void Ppuk_after_the_first_turn_and_flipped_bonus_cards_stack_on_the_slot_for_its_eater()
    {
        var t = new ScriptedTable(floor: "9.2", first: "0.2 9.3", other: "1.2 9.1", deck: "3.2 3.3 B.0 B.1 9.0 4.2",
            bonus: 2);
        // This quiet turn is needed so that the ppuk below is not on seat 0's first turn. On a
        // first turn it would be reported as START_PPUK and would raise start_ppuk too.
        t.QuietTurn(0, "0.2");
        Assert.Equal(TURN_END_RESULT.NEXT_TURN, t.e.check_turn_end());
        Assert.Equal(COMPLETED, t.Play(1, "1.2"));
        Assert.Equal(COMPLETED, t.Flip(1)); // 3.3 takes the 3.2 that seat 0 flipped
        Assert.Equal("3.3 3.2", ScriptedTable.Ids(t.e.cards_to_give_player));
        Assert.Equal(TURN_END_RESULT.NEXT_TURN, t.e.check_turn_end());

        Assert.Equal(COMPLETED, t.Play(0, "9.3"));
        Assert.Equal(BONUSCARD, t.Flip(0));
        Assert.Equal(BONUSCARD, t.Flip(0));
        Assert.Equal(COMPLETED, t.Flip(0));
        Assert.Equal("PPUK", t.Events());
        Assert.Equal((1, 0), (t.p0.ppuk_count, t.p0.start_ppuk));
        // B.0 and B.1 were flipped before the outcome was known. Once 9.0 makes the ppuk, they
        // leave the gains and go onto the slot of month 9, and the seat gets nothing this turn.
        // The slot's owner becomes 0, which later tells an own ppuk from another's.
        Assert.Empty(t.e.cards_to_give_player);
        Assert.Empty(t.p0.floor_pae);
        var slot = t.e.floor_manager.find_slot(9)!;
        Assert.Equal("9.2 9.3 9.0", ScriptedTable.Ids(slot.cards));
        Assert.Equal("B.0 B.1", ScriptedTable.Ids(slot.bonus_cards));
        Assert.Equal(0, t.e.floor_manager.get_player_Index(9));
        Assert.Equal(TURN_END_RESULT.NEXT_TURN, t.e.check_turn_end());

        // The other seat eats the ppuk with its played card: both bonus cards go with it, one plain card is stolen.
        t.ToPile(t.p0, "11.2 10.2");
        Assert.Equal(COMPLETED, t.Play(1, "9.1"));
        Assert.Equal(CARD_EVENT_TYPE.EAT_PPUK, t.e.card_event_type);
        Assert.Equal("9.1 9.2 9.3 9.0 B.0 B.1", ScriptedTable.Ids(t.e.cards_to_give_player));
        Assert.Equal("10.2", t.Stolen(0));
        Assert.Equal(COMPLETED, t.Flip(1));
        // Taking the month cards and the bonus cards together empties the slot, so month 9 can no
        // longer be found.
        Assert.Null(t.e.floor_manager.find_slot(9));
        Assert.Equal("PEE: 3.3 3.2 10.2 9.2 9.3 B.0 B.1 | TEE: 9.1 | YEOL: 9.0", t.Pile(t.p1));
    }

    /// <summary>
    /// The steal is two because the eater also owns the slot. Eaten with the played card, the event
    /// is EAT_PPUK and comes before the flip, so the flip events are empty; eaten with the flipped
    /// card, it is SELF_EAT_PPUK.
    /// </summary>
    [Theory]
    [InlineData(false, "SELF_EAT_PPUK", "0.3 1.2")]
    [InlineData(true, "", "0.3 1.2")]
    public void Eating_the_own_ppuk_steals_two(bool with_played_card, string flip_events, string stolen)
    {
        // Both decks start with 9.0 to make the ppuk and 3.2 for seat 1's quiet turn. The third
        // card is 6.2, which meets nothing, or 9.1, which eats the ppuk from the deck.
        var t = with_played_card
            ? new ScriptedTable(floor: "9.2", first: "9.3 9.1", other: "4.2", deck: "9.0 3.2 6.2")
            : new ScriptedTable(floor: "9.2", first: "9.3 5.2", other: "4.2", deck: "9.0 3.2 9.1");
        t.Play(0, "9.3");
        t.Flip(0);
        Assert.Equal("START_PPUK", t.Events());
        Assert.Equal(1, t.p0.start_ppuk);
        Assert.Equal(TURN_END_RESULT.NEXT_TURN, t.e.check_turn_end());
        t.QuietTurn(1, "4.2");
        Assert.Equal(TURN_END_RESULT.NEXT_TURN, t.e.check_turn_end());
        t.ToPile(t.p1, "0.3 1.2 1.3");

        using var log = new LogRecorder();
        if (with_played_card)
        {
            Assert.Equal(COMPLETED, t.Play(0, "9.1"));
            Assert.Equal(CARD_EVENT_TYPE.EAT_PPUK, t.e.card_event_type);
            Assert.Contains("자뻑! 카드를 낸 플레이어 0", log.Lines);
            t.Flip(0);
        }
        else
        {
            Assert.Equal(COMPLETED, t.Play(0, "5.2"));
            Assert.Equal(COMPLETED, t.Flip(0));
            Assert.Equal(3, t.e.same_card_count_with_deck);
        }
        Assert.Equal(flip_events, t.Events());
        Assert.Equal(stolen, t.Stolen(1));
        // 9.1 comes from the hand in one case and from the deck in the other, so it is left out
        // and the three eaten cards are compared alone.
        Assert.Equal("9.2 9.3 9.0", string.Join(" ", ScriptedTable.Ids(t.e.cards_to_give_player).Split(' ').Where(id => id != "9.1")));
    }

    [Fact]
    public void Three_dealt_cards_eaten_steal_one()
    {
        // Dealt cards have no owner, so eating them counts as an ordinary EAT_PPUK with a steal of
        // one, not the two of an own ppuk.
        var t = new ScriptedTable(floor: "9.0 9.2 9.3", first: "9.1");
        t.ToPile(t.p1, "0.3 10.1");
        Assert.Equal(COMPLETED, t.Play(0, "9.1"));
        Assert.Equal(CARD_EVENT_TYPE.EAT_PPUK, t.e.card_event_type);
        Assert.Equal("0.3", t.Stolen(1));
    }

    [Theory]
    [InlineData(false, "CLEAN", "0.3")]
    [InlineData(true, "", "-")]
    public void Clean_sweep_steals_one_unless_it_was_the_last_card(bool last, string events, string stolen)
    {
        var t = new ScriptedTable(floor: "3.2 4.2", first: "3.3", deck: "4.3");
        // The floor is cut down to these two cards so that 3.3 takes one, 4.3 takes the other and
        // nothing is left. On the last card the sweep still happens but brings no event and no
        // steal.
        t.FloorOnly("3.2 4.2");
        t.ToPile(t.p1, "0.3");
        if (last)
            t.KeepOnly(t.p0, "3.3");
        t.Play(0, "3.3");
        Assert.Equal(COMPLETED, t.Flip(0));
        Assert.True(t.e.floor_manager.is_empty());
        Assert.Equal(events, t.Events());
        Assert.Equal(stolen, t.Stolen(1));
    }

    [Fact]
    public void Played_bonus_card_gives_a_bonus_turn_with_a_drawn_card()
    {
        var t = new ScriptedTable(first: "B.0 0.2", deck: "B.1 3.2 0.3", bonus: 2);
        // A played bonus card goes to the pile at once and there is no flip to follow.
        // bonus_flip_process draws the top of the deck into the hand instead, so the hand is back
        // at ten cards.
        Assert.Equal(BONUSCARD, t.Play(0, "B.0"));
        Assert.Equal("PEE: B.0", t.Pile(t.p0));
        Assert.Equal(ERROR_INVALID_CARD, t.Flip(0));
        t.e.bonus_flip_process(0);
        Assert.Same(t.C("B.1"), t.e.card_from_deck);
        Assert.Contains(t.C("B.1"), t.p0.hand_pae);
        Assert.Same(t.C("B.1"), t.e.distributed_players_cards[0].Last());
        Assert.Equal(10, t.p0.hand_pae.Count);
        t.e.clear_turn_data();

        // The drawn card is a bonus card again: another bonus turn.
        Assert.Equal(BONUSCARD, t.Play(0, "B.1"));
        t.e.bonus_flip_process(0);
        t.e.clear_turn_data();
        // Bonus turns neither raise the seat's turn count nor pass the turn on, so seat 0 plays a
        // month card next.
        Assert.Equal(0, t.p0.turn);
        Assert.Equal(0, t.e.current_player_index);
        t.QuietTurn(0, "3.2");
        Assert.Equal("PEE: B.0 B.1", t.Pile(t.p0));
        // The two bonus cards count as two pee each.
        Assert.Equal(4, t.p0.get_pee_count());
    }

    /// <summary>
    /// B.0 is flipped before the card that decides the turn, so it comes ahead of what that card
    /// takes but after what a played card has already taken, as in 4.3 4.0 B.0. The ppuk row is the
    /// one where it stays on the floor.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string, string, bool> BonusBeforeEveryFlip => new()
    {
        // name, floor, hand, deck after the bonus card, events, gains after the flip, stolen, bonus card stacked
        { "nothing met", "", "0.2", "3.3", "", "B.0", "-", false },
        { "single of another month", "3.2", "0.2", "3.3", "", "B.0 3.3 3.2", "-", false },
        { "kiss", "", "7.0", "7.2", "KISS", "B.0 7.0 7.2", "0.3", false },
        { "deck choice", "4.0 4.2", "0.2", "4.3", "", "B.0 4.3 4.0", "-", false },
        { "played choice", "4.0 4.2", "4.3", "0.2", "", "4.3 4.0 B.0", "-", false },
        { "played choice then deck choice", "4.0 4.2 6.0 6.2", "4.3", "6.3", "", "4.3 4.0 B.0 6.3 6.0", "-", false },
        { "eat a dealt three", "9.0 9.2 9.3", "0.2", "9.1", "EAT_PPUK", "B.0 9.1 9.0 9.2 9.3", "0.3", false },
        { "ppuk", "9.2", "9.3", "9.0", "START_PPUK", "", "-", true },
    };

    [Theory]
    [MemberData(nameof(BonusBeforeEveryFlip))]
    public void Bonus_card_flipped_before_any_outcome_reaches_the_seat(string name, string floor, string hand, string deck,
        string events, string gains, string stolen, bool stacked)
    {
        _ = name;
        var t = new ScriptedTable(floor: floor, first: hand, deck: "B.0 " + deck, bonus: 1);
        t.ToPile(t.p1, "0.3 1.2 1.3");
        var r = t.Play(0, hand);
        // Choosing the first target returns the choice's own kind when accepted. It is turned into
        // COMPLETED here so that rows with and without a choice share the same check.
        if (r == CHOICE_ONE_CARD_FROM_PLAYER)
            r = t.e.on_choose_card(0, r, 0) == CHOICE_ONE_CARD_FROM_PLAYER ? COMPLETED : ERROR_INVALID_CARD;
        Assert.Equal(COMPLETED, r);
        Assert.Equal(BONUSCARD, t.Flip(0));
        r = t.Flip(0);
        if (r == CHOICE_ONE_CARD_FROM_DECK)
            r = t.e.on_choose_card(0, r, 0);
        Assert.Equal(COMPLETED, r);
        Assert.Equal(events, t.Events());
        Assert.Equal(gains, ScriptedTable.Ids(t.e.cards_to_give_player));
        Assert.Equal(stolen, t.Stolen(1));
        var bonus = t.C("B.0");
        // After a ppuk the seat may have no pee pile, so a null from find_cards counts as not
        // holding the bonus card. The next check then finds it stacked on a slot.
        Assert.Equal(!stacked, t.p0.find_cards(PAE_TYPE.PEE)?.Contains(bonus) ?? false);
        Assert.Equal(stacked, t.e.floor_manager.slots.Any(s => s.bonus_cards.Contains(bonus)));
    }

    [Fact]
    public void Bonus_card_flipped_in_a_normal_turn_joins_the_gains()
    {
        var t = new ScriptedTable(first: "0.2", deck: "B.0 3.2", bonus: 1);
        t.Play(0, "0.2");
        Assert.Equal(BONUSCARD, t.Flip(0));
        Assert.Same(t.C("B.0"), t.e.card_from_deck);
        // The bonus card waits among the gains after the first flip and reaches the pile when the
        // second flip completes, although neither month card takes anything.
        Assert.Equal("B.0", ScriptedTable.Ids(t.e.cards_to_give_player));
        Assert.Equal(COMPLETED, t.Flip(0));
        Assert.Equal("PEE: B.0", t.Pile(t.p0));
        Assert.Contains("0.2@0", t.Floor());
        Assert.Contains("3.2@0", t.Floor());
    }
}

/// <summary>
/// Sends requests that do not fit the state of the turn and compares a snapshot of the table before
/// and after, so that a refusal cannot leave half a change behind.
/// </summary>
[Collection(RandomCollection.Name)]
public class GameEngineRefusalTests
{
    public static TheoryData<string> Requests => new()
    {
        "card not in hand", "other seat plays", "flip without play", "bomb flip after play", "second play",
        "choice with nothing pending", "second flip", "bonus draw without bonus card", "bomb bonus out of place",
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Requests_that_do_not_fit_change_nothing(string request)
    {
        // 11.0 belongs to seat 1, so it is a foreign card for seat 0 but a real one for seat 1,
        // whose play is refused because it is not in turn. 3.2 is in seat 0's hand, so the second
        // play fails only because one was already made.
        var t = new ScriptedTable(first: "0.2 3.2", other: "11.0", deck: "5.2 6.2");
        bool played = request is "bomb flip after play" or "second play" or "second flip";
        if (played)
            t.Play(0, "0.2");
        if (request == "second flip")
            t.Flip(0);
        // The snapshot and the log recorder start after the setup moves, so both reflect the
        // tested request alone.
        var before = t.Snapshot();
        using var log = new LogRecorder();
        object? r = request switch
        {
            "card not in hand" => t.Play(0, "11.0"),
            "other seat plays" => t.Play(1, "11.0"),
            "flip without play" => t.Flip(0),
            "bomb flip after play" => t.Flip(0, bomb: true),
            "second play" => t.Play(0, "3.2"),
            "choice with nothing pending" => t.e.on_choose_card(0, CHOICE_ONE_CARD_FROM_PLAYER, 0),
            "second flip" => t.Flip(0),
            "bonus draw without bonus card" => Do(() => t.e.bonus_flip_process(0)),
            "bomb bonus out of place" => Do(() => t.e.give_bomb_bonus_cards_to_player(0, t.C("5.2"))),
            _ => throw new ArgumentException(request),
        };
        // The two void calls give null through Do and have no result to check; for them the
        // unchanged snapshot and the log entry show the refusal.
        if (r is PLAYER_SELECT_CARD_RESULT result)
            Assert.Equal(ERROR_INVALID_CARD, result);
        Assert.Equal(before, t.Snapshot());
        Assert.NotEmpty(log.Lines);
        if (request == "card not in hand")
            Assert.Contains("error player_put_card info: 11/KWANG/0 player: 0", log.Lines);
    }

    private static object? Do(Action a)
    {
        a();
        return null;
    }
}

[Collection(RandomCollection.Name)]
public class GameEngineEndTests
{
    [Fact]
    public void Three_ppuks_win_with_thirty_at_the_end_of_the_turn()
    {
        var t = new ScriptedTable(floor: "9.2", first: "9.3", deck: "9.0");
        t.e.nagari_value = 2;
        // With two ppuks already counted, the one made by 9.2, 9.3 and 9.0 is the third. The win
        // sets the score to a flat 30, clears the go count and the nagari count, and makes the
        // winner first player, even though seat 1 holds five brights.
        t.p0.ppuk_count = 2;
        t.p0.go_count = 1;
        t.ToPile(t.p1, "0.0 2.0 7.0 10.0 11.0");
        t.Play(0, "9.3");
        t.Flip(0);
        Assert.Equal(TURN_END_RESULT.THREE_PPUK_WIN, t.e.check_turn_end());
        Assert.Equal((30, 0, 0), (t.p0.score, t.p0.go_count, t.p0.shaking_count));
        Assert.Equal(0, t.e.get_nagari());
        Assert.Equal(0, t.e.first_player_index);
    }

    /// <summary>
    /// Seat 0 takes 8.2 with 8.0, and check_turn_end asks about 8.0 before it ends the turn. Moved,
    /// 8.0 counts as two pee, giving 1 + 2 = 3; left in place, the pee count is 1. Either answer
    /// settles the question, so has_kookjin turns false.
    /// </summary>
    [Theory]
    [InlineData(true, "PEE: 8.2 8.0 | YEOL: ")]
    [InlineData(false, "PEE: 8.2 | YEOL: 8.0")]
    public void Kookjin_question_comes_once_before_go_or_stop(bool move, string pile)
    {
        var t = new ScriptedTable(floor: "8.2", first: "8.0", other: "1.2", deck: "0.2 3.2");
        t.Play(0, "8.0");
        t.Flip(0);
        Assert.True(t.e.has_kookjin(0));
        Assert.Equal(TURN_END_RESULT.ASK_KOOKJIN, t.e.check_turn_end());
        Assert.Equal(TURN_END_RESULT.NEXT_TURN, t.e.answer_kookjin(move));
        Assert.Equal(pile, t.Pile(t.p0));
        Assert.False(t.e.has_kookjin(0));
        Assert.Equal(move ? 3 : 1, t.p0.get_pee_count());
        t.QuietTurn(1, "1.2");
        Assert.Equal(TURN_END_RESULT.NEXT_TURN, t.e.check_turn_end());
    }

    [Fact]
    public void Go_continues_and_only_a_higher_score_asks_again_then_stop_wins()
    {
        // Seat 1's plays and flips pick up what seat 0 left on the floor: 3.3 takes 3.2, 4.3 takes
        // 4.2, 4.1 takes 4.0 and 3.0 takes 3.1. Seat 0 gains nothing from its first two turns, so
        // its score changes only through ToPile.
        var t = new ScriptedTable(first: "3.2 4.0 5.2", other: "3.3 4.1", deck: "4.2 4.3 3.1 3.0 5.3");
        t.e.nagari_value = 1;
        t.ToPile(t.p0, "0.0 2.0 7.0 10.0 0.1 1.1 2.1"); // four brights and the red ribbons: 7
        t.QuietTurn(0, "3.2");
        Assert.Equal(TURN_END_RESULT.ASK_GO_OR_STOP, t.e.check_turn_end());
        Assert.Equal(TURN_END_RESULT.NEXT_TURN, t.e.answer_go_stop(true));
        // Saying go stores the score of 7 in prev_score, and a later question needs a score above
        // it. An unchanged 7 passes the turn on, while 18, made of 15 for five brights and 3 for
        // the ribbons, asks again.
        Assert.Equal((1, 7), (t.p0.go_count, t.p0.prev_score));
        Assert.Equal(1, t.e.current_player_index);
        t.Play(1, "3.3");
        t.Flip(1);
        Assert.Equal(TURN_END_RESULT.NEXT_TURN, t.e.check_turn_end());
        t.QuietTurn(0, "4.0"); // the score stays 7: no question
        Assert.Equal(7, t.p0.score);
        Assert.Equal(TURN_END_RESULT.NEXT_TURN, t.e.check_turn_end());
        t.Play(1, "4.1");
        t.Flip(1);
        Assert.Equal(TURN_END_RESULT.NEXT_TURN, t.e.check_turn_end());
        t.ToPile(t.p0, "11.0"); // five brights: 18
        t.Play(0, "5.2");
        t.Flip(0);
        Assert.Equal(18, t.p0.score);
        Assert.Equal(TURN_END_RESULT.ASK_GO_OR_STOP, t.e.check_turn_end());
        Assert.Equal(TURN_END_RESULT.WIN, t.e.answer_go_stop(false));
        Assert.Equal(0, t.e.get_nagari());
        Assert.Equal(0, t.e.first_player_index);
    }

    [Fact]
    public void Enough_points_with_nothing_left_to_play_win_without_a_question()
    {
        var t = new ScriptedTable(first: "1.2", deck: "0.2");
        t.ToPile(t.p0, "0.0 2.0 7.0 10.0 11.0");
        // With its only card played and no bomb turn owed, the seat could not go on, so 15 points
        // win at once where the engine would otherwise ask.
        t.KeepOnly(t.p0, "1.2");
        t.QuietTurn(0, "1.2");
        Assert.Equal(TURN_END_RESULT.WIN, t.e.check_turn_end());
    }

    [Fact]
    public void Nagari_when_both_run_out_counts_up_and_a_win_resets_it()
    {
        var engine_nagari = 0;
        for (int game = 0; game < 2; game++)
        {
            var t = new ScriptedTable(first: "1.2", other: "4.2", deck: "3.2 6.2", first_player: 0);
            // Each round builds a new table, so the count is carried over by hand: it goes in as 0
            // and comes out as 1, then goes in as 1 and comes out as 2.
            t.e.nagari_value = (byte)engine_nagari;
            t.ToPile(t.p0, "0.0 2.0 7.0 10.0 11.0");
            // The five brights are worth 15, which equals prev_score. Without a rise there is no
            // win for seat 0, and once seat 1 has played its last card the game is a nagari.
            t.p0.prev_score = 15; // said go at 15 and never rose
            t.p0.go_count = 1;
            t.KeepOnly(t.p0, "1.2");
            t.KeepOnly(t.p1, "4.2");
            t.QuietTurn(0, "1.2");
            Assert.Equal(TURN_END_RESULT.NEXT_TURN, t.e.check_turn_end());
            t.QuietTurn(1, "4.2");
            Assert.Equal(TURN_END_RESULT.NAGARI, t.e.check_turn_end());
            Assert.Equal(game + 1, t.e.get_nagari());
            Assert.Equal(0, t.e.first_player_index);
            engine_nagari = t.e.get_nagari();
        }
        Assert.Equal(2, engine_nagari);
    }

    [Fact]
    public void Nagari_count_carries_over_games_of_one_engine()
    {
        var e = new GameEngine();
        e.add_nagari();
        e.add_nagari();
        // reset prepares a new game but leaves the nagari count alone; only reset_nagari brings it
        // back to 0 here.
        e.reset(0);
        Assert.Equal(2, e.get_nagari());
        e.reset_nagari();
        Assert.Equal(0, e.get_nagari());
    }

    /// <summary>
    /// The higher month goes first and a tie goes to seat 0. Seat 1 saves its pick first, so the 5
    /// against 5 row also shows that the order of picking does not settle a tie.
    /// </summary>
    [Theory]
    [InlineData(3, 9, 1, "1 0")]
    [InlineData(9, 3, 0, "0 1")]
    [InlineData(5, 5, 0, "0 1")]
    public void First_player_draw_takes_the_higher_month(int month0, int month1, int first, string order)
    {
        var e = new GameEngine();
        var picks = new Queue<Card>();
        e.set_first_user(picks);
        Assert.Equal(12, picks.Count);
        Assert.False(e.end_set_first_player());
        e.save_player_select_card(1, 2, new Card((byte)month1, PAE_TYPE.YEOL, 0));
        e.save_player_select_card(0, 0, new Card((byte)month0, PAE_TYPE.YEOL, 0));
        // Month 11 would win the draw for seat 0 in the first row if it replaced the 3. The kept
        // slot 0 below confirms that the first pick stands.
        e.save_player_select_card(0, 1, new Card(11, PAE_TYPE.KWANG, 0)); // a second pick is ignored
        Assert.True(e.end_set_first_player());
        var result = e.get_first_player();
        Assert.Equal(order, string.Join(" ", result.Select(p => p.player)));
        Assert.Equal(first, e.first_player_index);
        Assert.Equal(2, e.player_select_cards[1].card_slot);
        Assert.Equal(0, e.player_select_cards[0].card_slot);
    }
}

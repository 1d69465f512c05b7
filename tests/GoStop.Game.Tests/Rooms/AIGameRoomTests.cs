/*
 * Plays the room where seat 1 is the computer and checks the messages sent to the table, the
 * requests dropped and the phase reached. A test builds an AIHarness from a seed, in some cases
 * with an arranged deck, then moves the game by pumping the table's queue or by sending raw fields
 * as seat 0. The computer answers while the room is still sending, so its reply is often stored in
 * received_protocol before the table has handled anything. table.delivered lists messages when
 * they are queued, not when they are handled, and keep_delivered has to be set before the messages
 * a test wants to look back on.
 */
using GoStop.Engine;
using GoStop.Game.Tests.Rules;
using GoStop.Rules;

namespace GoStop.Game.Tests.Rooms;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. The room tests need
/// that because games are seeded through the static GameRandom.
/// </summary>
[Collection(RandomCollection.Name)]
public class AIGameRoomTests
{
    private static string Text(List<string> m) => string.Join("/", m);

    /// <summary>
    /// Pumps one table step at a time and looks at the condition before each step, so a state
    /// already reached costs nothing. A pump that returns false fails as a stall, and the limit of
    /// 100,000 steps turns an endless game into a failed test.
    /// </summary>
    private static void PumpUntilState(AIHarness h, Func<bool> reached)
    {
        for (int i = 0; i < 100_000 && !reached(); i++)
            Assert.True(h.table.pump(), "the room stalled");
        // The loop also ends when the counter runs out, so the condition has to be checked once
        // more.
        Assert.True(reached());
    }

    /// <summary>
    /// A count taken before an action is also the index of the first message that action causes,
    /// which is how delivered[from] is used below.
    /// </summary>
    private static int Delivered(AIHarness h) => h.table.delivered.Count;

    [Fact]
    public void Opening_sends_each_seat_its_index_and_the_deal_waits_for_the_tables_ready()
    {
        // With start false the test calls on_start itself, so keep_delivered is already on when
        // the opening message goes out.
        var h = new AIHarness(1, start: false);
        h.table.keep_delivered = true;
        h.bus.on_start(h.table);
        Assert.Equal(["2/0"], h.table.delivered.Select(Text));
        // the computer answered at once; its ready is held until the table's
        Assert.Equal(RoomPhase.AWAIT_READY, h.room.phase);
        Assert.Equal(PROTOCOL.READY_TO_START, h.room.received_protocol[1]);
        // Seat 1's ready is already stored, so this repeat is counted as dropped and cannot stand
        // in for the table's.
        h.room.on_receive(1, ["10"]);
        Assert.Equal(1, h.room.dropped_count);

        // One pump lets the table handle "2/0" and send its ready. That completes the pair, the
        // deal goes out, and the computer reports its cards as dealt within the same call.
        h.table.pump();
        Assert.Equal(RoomPhase.AWAIT_DEALT, h.room.phase);
        Assert.Equal(PROTOCOL.DISTRIBUTED_ALL_CARDS, h.room.received_protocol[1]);
        Assert.StartsWith("11/8/", Text(h.table.delivered[1]));
        // a second ready in the middle of the deal changes nothing
        h.send("10");
        Assert.Equal(RoomPhase.AWAIT_DEALT, h.room.phase);
    }

    [Fact]
    public void The_computers_turn_end_is_held_until_the_table_has_shown_the_turn()
    {
        var h = new AIHarness(2);
        h.table.keep_delivered = true;
        // Stops in the computer's turn at a moment when the table has not yet sent its turn end. A
        // missing key gives the enum's zero value, which also counts as not sent.
        PumpUntilState(h, () => h.room.phase == RoomPhase.AWAIT_TURN_END && h.engine.current_player_index == 1
            && h.room.received_protocol.GetValueOrDefault((byte)0) != PROTOCOL.TURN_END);
        Assert.Equal(PROTOCOL.TURN_END, h.room.received_protocol[1]);
        int ends = h.room.turn_end_count;

        // A second turn end from the computer must not be taken for the table's, so the count
        // stays where it was.
        h.room.on_receive(1, ["100"]);
        Assert.Equal(ends, h.room.turn_end_count);

        // Now the table's own turn end arrives, and the pair together raises the count by exactly
        // one.
        PumpUntilState(h, () => h.room.turn_end_count > ends);
        Assert.Equal(ends + 1, h.room.turn_end_count);
    }

    [Fact]
    public void A_duplicate_flip_request_is_dropped_and_changes_nothing()
    {
        var h = new AIHarness(3);
        h.table.keep_delivered = true;
        // pump_until leaves the matching message at the head of the queue, so the next pump is the
        // one that handles it.
        h.pump_until(m => m[0] == "14" && m[1] == "0");
        h.table.pump(); // the table answers its own ack with a flip
        Assert.NotEqual(RoomPhase.AWAIT_FLIP, h.room.phase);
        // These values are taken after the real flip, so a repeated flip would show as a shorter
        // deck or as extra messages.
        int deck = h.engine.card_queue.Count, delivered = Delivered(h), dropped = h.room.dropped_count;
        var phase = h.room.phase;

        h.send("18");
        h.send("17");

        Assert.Equal(deck, h.engine.card_queue.Count);
        Assert.Equal(delivered, Delivered(h));
        Assert.Equal(phase, h.room.phase);
        Assert.Equal(dropped + 2, h.room.dropped_count);
    }

    [Fact]
    public void Requests_out_of_turn_or_out_of_state_are_dropped()
    {
        var h = new AIHarness(4);
        h.table.keep_delivered = true;
        h.pump_until(m => m[0] == "98");
        // seat 0 has been asked to play; nothing else is taken, from either seat
        Assert.Equal(RoomPhase.AWAIT_PLAY, h.room.phase);
        Assert.Equal(0, h.engine.current_player_index);
        // The card really is in the computer's hand, so the request at seat 1 can only be refused
        // because it is not that seat's turn.
        var ai_card = h.engine.player_agents[1].hand_pae[0];
        int delivered = Delivered(h), ai_hand = h.engine.player_agents[1].hand_pae.Count;

        h.room.on_receive(1, ProtocolWriter.SelectCardReq(ai_card, 0, 0));
        h.send("22", "0");
        h.send("25", "1");
        h.send("18");
        h.send("45");
        h.send("99");
        h.send("15", "CHOICE_ONE_CARD_FROM_PLAYER", "0");
        h.send("100");
        h.send("12");
        h.send("77", "0");

        // An accepted request would have sent something, taken a card, moved the phase or ended
        // the game; the four checks cover these in turn.
        Assert.Equal(delivered, Delivered(h));
        Assert.Equal(ai_hand, h.engine.player_agents[1].hand_pae.Count);
        Assert.Equal(RoomPhase.AWAIT_PLAY, h.room.phase);
        Assert.Empty(h.table.results);

        // the game goes on as if nothing had come
        h.play_games(1);
        Assert.Equal(0, h.room.error_count);
    }

    [Fact]
    public void A_stray_number_never_blocks_a_later_wait()
    {
        var h = new AIHarness(5);
        // The computer has already ended its turn here, so the room is waiting for seat 0 alone
        // and whatever it stored for that seat would matter.
        PumpUntilState(h, () => h.room.phase == RoomPhase.AWAIT_TURN_END
            && h.room.received_protocol.GetValueOrDefault((byte)1) == PROTOCOL.TURN_END);
        // numbers the room never takes, and a malformed one, before the table's turn end
        h.send("85");
        h.send("27", "1");
        h.send("13", "x");
        h.send("101", "0", "1");
        // Had one of the stray numbers been stored under seat 0, it would sit in the place that
        // the wait reads for the table's turn end.
        Assert.False(h.room.received_protocol.ContainsKey(0));
        h.play_games(2);
        Assert.Equal(0, h.room.error_count);
    }

    [Fact]
    public void Malformed_messages_are_dropped_with_a_log_line_and_never_throw()
    {
        var h = new AIHarness(6);
        h.pump_until(m => m[0] == "98");
        // This is the engine's own list and not a copy, so the count is saved separately to notice
        // a removed card.
        var hand = h.engine.player_agents[0].hand_pae;
        int before = hand.Count;
        using var log = new LogRecorder();
        // The six calls each break a different rule: no fields, a number that is not numeric, a
        // null field, a card cut short, a last field that is not numeric, and a seat that does not
        // exist.
        h.bus.receive_from_player([]);
        h.bus.receive_from_player(["x"]);
        h.bus.receive_from_player([null!]);
        h.bus.receive_from_player(["13", hand[0].number.ToString(), "PEE"]);
        h.bus.receive_from_player(["13", "1", "PEE", "2", "0", "zz"]);
        h.room.on_receive(7, ["10"]);
        Assert.Equal(before, hand.Count);
        Assert.Equal(RoomPhase.AWAIT_PLAY, h.room.phase);
        // Each of the six bad messages leaves one line, under either prefix depending on where it
        // was refused.
        Assert.Equal(6, log.Lines.Count(l => l.StartsWith("AIGameRoom dropped") || l.StartsWith("AIGameRoom on_receive dropped")));
        Assert.Equal(0, h.room.error_count);
    }

    [Fact]
    public void Start_bonus_cards_go_to_the_first_seat_and_the_first_turn_waits_for_both_bonus_starts()
    {
        // Each tuple is deck index, month number, type and position. Number 12 marks a bonus card,
        // and index 0 lies on the floor after the deal.
        var h = new AIHarness(7, bonus_cards: 2, deck: Decks.Put((0, 12, PAE_TYPE.PEE, 0)), start: false);
        h.table.keep_delivered = true;
        h.bus.on_start(h.table);
        h.pump_until(PROTOCOL.BEGIN_CARD_INFO);
        h.table.pump();
        Assert.Equal(RoomPhase.AWAIT_BONUS_START, h.room.phase);
        Assert.Equal(PROTOCOL.BONUS_START, h.room.received_protocol[1]);
        // The bonus message comes just before the "23" that closes the deal, so the two are read
        // from the end of the list.
        var bonus = h.table.delivered[^2];
        Assert.StartsWith("33/", Text(bonus));
        // The reader starts at field 1 because field 0 is the message number; field 1 then holds
        // the count of cards, as checked below.
        Assert.True(StartBonusPee.TryRead(new FieldReader(bonus, 1), out var start));
        Assert.Equal(0, start.seat);
        Assert.NotEmpty(start.cards);
        Assert.Equal(start.cards.Count, int.Parse(bonus[1]));
        Assert.Equal("23", h.table.delivered[^1][0]);
        Assert.Contains(h.engine.player_agents[0].find_cards(PAE_TYPE.PEE)!, c => c.is_same_card(12, PAE_TYPE.PEE, 0));

        h.pump_until(PROTOCOL.START_BONUSPEE);
        h.table.pump(); // shows the bonus cards and sends "77", "0"
        Assert.Equal(RoomPhase.AWAIT_PLAY, h.room.phase);
        Assert.Equal("98", Text(h.table.delivered[^1]));
    }

    [Fact]
    public void Four_of_a_month_on_the_floor_after_the_replacements_deal_again()
    {
        // three cards of month 4 and a bonus card on the floor; the replacement is the fourth
        var deck = Decks.Put((0, 4, PAE_TYPE.YEOL, 0), (1, 4, PAE_TYPE.TEE, 1), (2, 4, PAE_TYPE.PEE, 2),
            (3, 12, PAE_TYPE.PEE, 0), (28, 4, PAE_TYPE.PEE, 3));
        // The deal uses 28 cards, 8 for the floor and 10 for each of two seats, so index 28 is the
        // first card drawn to replace the bonus card.
        var h = new AIHarness(8, bonus_cards: 1, deck: deck, start: false);
        h.table.keep_delivered = true;
        using var log = new LogRecorder();
        h.bus.on_start(h.table);
        h.pump_until(PROTOCOL.BEGIN_CARD_INFO);
        h.table.pump();
        Assert.Equal(RoomPhase.AWAIT_DEALT, h.room.phase);
        // The second "11" follows the first directly: the failed deal sends no bonus message and
        // starts no turn.
        Assert.Equal(["2", "11", "11"], h.table.delivered.Select(m => m[0]));
        Assert.Contains("AIGameRoom on_restart_req", log.Lines);
        h.play_games(1);
    }

    [Fact]
    public void START_TURN_has_no_field_after_the_deal_and_carries_the_bomb_turns_after_a_turn()
    {
        var h = new AIHarness(9);
        h.table.keep_delivered = true;
        h.play_games(3);
        // Tracks which form the next "98" must have. A deal or bonus message asks for the bare
        // form and a message of a turn for the long one: "11", "98" has one field, while "14",
        // "19", "98" has two.
        bool expect_bare = false;
        int bare = 0, with_field = 0;
        foreach (var m in h.table.delivered)
        {
            switch (m[0])
            {
                case "11" or "33": expect_bare = true; break;
                case "14" or "19" or "20" or "44" or "46" or "55" or "57": expect_bare = false; break;
                case "98":
                    Assert.Equal(expect_bare ? 1 : 2, m.Count);
                    if (expect_bare) bare++; else with_field++;
                    expect_bare = false;
                    break;
            }
        }
        // Without this the test would also pass if one of the two forms never came up.
        Assert.True(bare > 0 && with_field > 0);
    }

    [Fact]
    public void Stop_sends_the_notice_then_the_result_with_the_current_seat_as_winner()
    {
        var h = new AIHarness(10);
        h.table.keep_delivered = true;
        var ask = h.pump_until(PROTOCOL.ASK_GO_OR_STOP);
        Assert.NotNull(ask);
        // Takes the question off the queue unanswered, so that the scripted table does not reply
        // before the test does.
        h.table.take();
        // Saved before the stop, because the result must still carry this value although the
        // engine has gone back to 0 by then.
        int nagari = h.engine.nagari_value;
        int from = Delivered(h);
        h.send("22", "0");
        var after = h.table.delivered.Skip(from).Select(Text).ToList();
        Assert.Equal("101/0/101", after[0]);
        Assert.StartsWith("27/0/", after[1]);
        Assert.True(GameResultInfo.TryRead(new FieldReader(h.table.delivered[from + 1], 1), out var r));
        Assert.Equal(nagari, r.nagari_value);
        Assert.Equal(0, h.engine.nagari_value);
        Assert.Equal(0, h.engine.first_player_index);
        Assert.Equal(RoomPhase.AWAIT_READY, h.room.phase);
    }

    [Fact]
    public void Go_sends_the_raised_count_then_statistics_and_the_other_seats_turn()
    {
        // The same seed as in the stop test leads to the same question for seat 0, answered here
        // with "1" instead of "0".
        var h = new AIHarness(10);
        h.table.keep_delivered = true;
        h.pump_until(PROTOCOL.ASK_GO_OR_STOP);
        h.table.take();
        int from = Delivered(h), results = h.table.results.Count;
        h.send("22", "1");
        var after = h.table.delivered.Skip(from).Select(Text).ToList();
        // The last field is the raised go count, 1 after the first go; after a stop the same field
        // holds 101.
        Assert.Equal("101/0/1", after[0]);
        Assert.StartsWith("23/", after[1]);
        Assert.Equal(1, h.engine.player_agents[0].go_count);
        // the computer's whole turn ran inside the send: its acks follow
        Assert.StartsWith("14/1/", after[2]);
        // a second answer was not asked for
        int delivered = Delivered(h);
        h.send("22", "0");
        Assert.Equal(delivered, Delivered(h));
        Assert.Equal(results, h.table.results.Count);
    }

    [Fact]
    public void A_seat_that_may_stop_with_nothing_left_to_play_wins_without_the_question()
    {
        var h = new AIHarness(12);
        h.table.keep_delivered = true;
        // The next message is the last one the table shows in seat 0's turn, so the state can
        // still be changed before its turn end is sent.
        PumpUntilState(h, () => h.room.phase == RoomPhase.AWAIT_TURN_END && h.engine.current_player_index == 0
            && h.table.peek()?[0] is "19" or "20");
        var seat0 = h.engine.player_agents[0];
        // An empty hand and no bomb turns leave seat 0 nothing to play, and the five KWANG cards
        // give it a score that allows a stop.
        seat0.hand_pae.Clear();
        seat0.remain_bomb_count = 0;
        foreach (var month in new byte[] { 0, 2, 7, 10, 11 }) seat0.add_card_to_floor(new Card(month, PAE_TYPE.KWANG, 0));
        // The score is worked out again after the cards were added by hand, so that the check at
        // the turn end sees them.
        seat0.calculate_score();
        int from = Delivered(h);
        h.table.pump();
        var after = h.table.delivered.Skip(from).Select(m => m[0]).ToList();
        Assert.DoesNotContain("21", after);
        Assert.Equal("27", after[0]);
        Assert.Equal(RoomPhase.AWAIT_READY, h.room.phase);
        Assert.Equal("0", h.table.delivered[from][1]);
    }

    /// <summary>
    /// Each case gives the message that asks, the choice it leaves pending and the message that
    /// must follow the answer.
    /// </summary>
    [Theory]
    [InlineData("14", "CHOICE_ONE_CARD_FROM_PLAYER", "19")]
    [InlineData("19", "CHOICE_ONE_CARD_FROM_DECK", "20")]
    public void A_choice_whose_name_is_no_member_reads_as_COMPLETED_and_the_pending_choice_goes_on(
        string asked, string pending, string answer)
    {
        var h = new AIHarness(14);
        h.table.keep_delivered = true;
        // Contains looks for a whole field equal to the pending name, not for a part of the text.
        h.pump_until(m => m[0] == asked && m[1] == "0" && m.Contains(pending));
        h.table.take();
        using var log = new LogRecorder();
        int from = Delivered(h);
        // The unknown name is read as COMPLETED and the mismatch is only logged; the room then
        // goes on with the choice it was waiting for.
        h.send("15", "whatever", "0");
        Assert.Contains($"Invalid result type. client COMPLETED, expected {pending}", log.Lines);
        Assert.Equal(answer, h.table.delivered[from][0]);
        Assert.Equal("0", h.table.delivered[from][1]);
    }

    [Fact]
    public void The_kookjin_question_is_asked_at_most_once_per_game()
    {
        var h = new AIHarness(13);
        h.table.keep_delivered = true;
        h.play_games(80);
        int asked = 0, games = 0;
        foreach (var m in h.table.delivered)
        {
            if (m[0] == "24") asked++;
            // Each "27" closes a game, so the questions counted since the previous one belong to
            // that game and the count starts again.
            if (m[0] != "27") continue;
            Assert.True(asked <= 1, $"game {games}: asked {asked} times");
            asked = 0;
            games++;
        }
    }
}

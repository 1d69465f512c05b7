/*
 * Plays the two-player room, mostly through OnlineHarness, where the host's table and bus sit
 * beside the room and the guest is reached only by text. Text from the guest ends with its seat;
 * the host's bus refuses a wrong or missing seat, and the room then refuses what does not fit its
 * phase, so the two dropped counts tell where a message ended. A harness game begins with
 * guest_enters, after which step_until or play_games moves both sides. Two tests build the room
 * directly and feed it through on_receive instead. The last test plays one seed twice, with and
 * without hostile writes, and compares what the host's table was sent.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Game.Tests.Rules;
using GoStop.Online;
using GoStop.Rules;

namespace GoStop.Game.Tests.Rooms;

[Collection(RandomCollection.Name)]
public class MultiGameRoomTests
{
    private static string Text(List<string> m) => string.Join("/", m);

    private static void Steps(OnlineHarness h, Func<bool> until) => h.step_until(until);

    [Theory]
    [InlineData(41, 0)]
    [InlineData(42, 9)]
    [InlineData(43, 4)]
    public void The_pick_and_a_series_between_the_room_and_a_guest_that_only_sees_text(int seed, int bonus_cards)
    {
        var h = new OnlineHarness(seed, bonus_cards);
        h.guest_enters();
        // 255 stands for no first seat known yet. The first deal fills it in from the engine,
        // later each winner does, and a drawn game leaves it unchanged.
        byte expected_first = 255;
        int nagari = 0, bonus_by_guest = 0, bonus_by_host = 0;
        h.host_table.on_deal = () =>
        {
            if (expected_first == 255) expected_first = h.engine.first_player_index;
            Assert.Equal(expected_first, h.engine.current_player_index);
        };
        h.host_table.on_result = r =>
        {
            // A draw raises the carried value by one and a win pays it out and clears it: two
            // draws and then a win report 1, 2 and 2, and the next game starts from 0.
            Assert.Equal(r.is_nagari ? nagari + 1 : nagari, r.nagari_value);
            nagari = r.is_nagari ? r.nagari_value : 0;
            if (!r.is_nagari) expected_first = r.winner;
        };

        // The census runs along with the play, so a lost or doubled card fails near the step that
        // caused it and not at the end of the series.
        h.play_games(12, () => CardCensus.check(h.engine, h.room.phase, bonus_cards));

        // the pick, as both tables saw it: 84(0) → 86/87/88 → 84(1) → 89, higher month first
        var pick = h.guest_texts.TakeWhile(t => !t.StartsWith("11/")).ToList();
        Assert.Equal("2/1", pick[0]);
        Assert.StartsWith("82/", pick[1]);
        Assert.Equal("84/0", pick[2]);
        Assert.StartsWith("87/0/", pick[3]);
        Assert.Equal("84/1", pick[4]);
        Assert.StartsWith("87/1/", pick[5]);
        Assert.StartsWith("89/", pick[6]);
        Assert.Equal(7, pick.Count);
        var offered = h.room.pick_cards;
        // In an "87" message field 1 is the seat and field 2 the slot it took.
        int host_slot = int.Parse(pick[3].Split('/')[2]), guest_slot = int.Parse(pick[5].Split('/')[2]);
        Assert.NotEqual(host_slot, guest_slot);
        // Worked out from the room's own cards: month 7 for the host against month 3 for the guest
        // gives 0, and so "89/0".
        int first = offered[host_slot].number > offered[guest_slot].number ? 0 : 1;
        Assert.Equal($"89/{first}", pick[6]);
        // The host's list begins with the guest's start request and its own "2/0", the guest's
        // with "2/1". Skipping two and one lines up the six messages that both tables share.
        Assert.Equal(pick.Skip(1).ToList(), h.host_table.delivered.Skip(2).Take(6).Select(Text).ToList());
        Assert.Equal(["1", "2/0"], h.host_table.delivered.Take(2).Select(Text));

        // what the guest wrote: its own requests only, each ending with its seat
        Assert.All(h.host_texts.Skip(1), t => Assert.EndsWith("/1", t));
        // The first text is the start request. The next five are the guest's part of the pick and
        // its ready, in the order the room asks for them.
        var guest_pick = h.host_texts.Skip(1).Take(5).ToList();
        Assert.Equal(["81/1", "83/1"], guest_pick.Take(2));
        Assert.Equal($"86/{guest_slot}/{offered[guest_slot].number}/{offered[guest_slot].pae_type}/0/1", guest_pick[2]);
        Assert.Equal(["88/1", "10/1"], guest_pick.Skip(3));
        // In this room the turn end comes from the host's side, so the guest never writes "100",
        // but it does report its deal as shown.
        Assert.DoesNotContain(h.host_texts, t => t.StartsWith("100/"));
        Assert.Contains(h.host_texts, t => t == "12/1");

        // the start bonus cards were shown by the seat that took them
        foreach (var m in h.host_table.delivered.Where(m => m[0] == "33"))
        {
            // Field 2 is the seat that took the bonus cards. The guest must have written "77/0/1"
            // once for each time it was that seat.
            if (m[2] == "1") bonus_by_guest++; else bonus_by_host++;
        }
        Assert.Equal(bonus_by_guest, h.host_texts.Count(t => t == "77/0/1"));

        Assert.Equal(0, h.room.error_count);
        Assert.Equal(0, h.room.dropped_count);
        Assert.Equal(0, h.host_bus.dropped_count);
        // Both tables must have read the same results, although the guest's had to pass through
        // text.
        Assert.Equal(h.host_table.results, h.guest_table.results);
    }

    [Fact]
    public void The_room_takes_the_guests_deal_shown_the_hosts_turn_end_and_the_bonus_seats_bonus_start_only()
    {
        var h = new OnlineHarness(44, bonus_cards: 9);
        h.guest_enters();
        Steps(h, () => h.room.phase == RoomPhase.AWAIT_DEALT);
        int dropped = h.room.dropped_count;
        // The host's report is refused because the deal waits for the guest's, so the phase stays
        // and the room's count rises by one.
        h.host_bus.send_to_game_room(0, ProtocolWriter.DistributedAllCards());
        Assert.Equal(RoomPhase.AWAIT_DEALT, h.room.phase);
        Assert.Equal(dropped + 1, h.room.dropped_count);

        Steps(h, () => h.room.phase == RoomPhase.AWAIT_TURN_END);
        // The seat field is right, so the host's bus lets this through and it is the room that
        // drops it.
        h.guest_writes("100/1");
        h.deliver();
        Assert.Equal(RoomPhase.AWAIT_TURN_END, h.room.phase);
        Assert.Equal(dropped + 2, h.room.dropped_count);
        // Ordinary play after the two refused messages must not add a third.
        h.play_games(3);
        Assert.Equal(dropped + 2, h.room.dropped_count);
    }

    [Theory]
    [InlineData(53, 0)]
    [InlineData(54, 7)]
    public void Every_step_changes_the_state_before_it_sends_and_seat_0_hears_it_first(int seed, int bonus_cards)
    {
        // Seeds the shared random source before the room is made, so the whole series can be
        // repeated.
        GameRandom.Seed(seed);
        var log = new List<(byte seat, string text)>();
        // The room needs the delivery function and the tables need the room, so all three are
        // declared empty first. They are filled before on_ready_start sends the first message.
        ScriptedTable? host = null, guest = null;
        MultiGameRoom? room = null;
        void Deliver(byte seat, List<string> m)
        {
            // Checked at the moment of sending, before the table can answer. A room that sent
            // first and changed its state afterwards would fail here.
            RoomChecks.state_is_final(room!, seat, m);
            log.Add((seat, Text(m)));
            (seat == 0 ? host : guest)!.on_receive(m);
        }
        room = new MultiGameRoom(m => Deliver(0, m), m => Deliver(1, m)) { bonus_card_count = () => bonus_cards };
        host = new ScriptedTable(m => room.on_receive(0, m), seed, MULTI_PLAYER_TYPE.HOST);
        guest = new ScriptedTable(m => room.on_receive(1, m), seed + 1, MULTI_PLAYER_TYPE.GUEST);
        room.on_ready_start();
        for (int guard = 0; host.results.Count < 8; guard++)
        {
            // The single | pumps both tables in each round; || would leave the guest waiting as
            // long as the host had work. Only a round in which neither table moves counts as a
            // stall.
            Assert.True(host.pump() | guest.pump(), "stalled in " + room.phase);
            Assert.True(guard < 1_000_000);
        }

        // a message for both goes to seat 0 and at once to seat 1, the same text but for each seat's own view
        string[] own = ["98", "21", "24"];
        // Messages meant for one seat have no partner and are skipped. For the rest, seat 0's
        // entry must have its partner right after it and seat 1's right before it.
        for (int i = 0; i < log.Count; i++)
        {
            var (seat, text) = log[i];
            string number = text.Split('/')[0];
            if (own.Contains(number)) continue;
            var (other_seat, other_text) = seat == 0 ? log[i + 1] : log[i - 1];
            Assert.Equal(1 - seat, other_seat);
            Assert.Equal(number, other_text.Split('/')[0]);
            // "2" carries the seat's own index and "11" its own view of the cards, so for these
            // two only the message number has to agree.
            if (number is not ("2" or "11")) Assert.Equal(text, other_text);
        }
        Assert.Equal("2/0", log[0].text);
        Assert.Equal("2/1", log[1].text);
        Assert.Equal(0, room.error_count);
        Assert.Equal(0, room.dropped_count);
    }

    [Fact]
    public void Both_routers_record_every_message_given_to_their_table_in_order()
    {
        var h = new OnlineHarness(55, bonus_cards: 3);
        var host_record = new List<string>();
        var guest_record = new List<string>();
        // Both recorders are set before the guest enters, so that the start request is the first
        // entry in the host's record.
        h.host_bus.recorder = m => host_record.Add(Text(m));
        h.guest_bus.recorder = m => guest_record.Add(Text(m));
        h.guest_enters();
        h.play_games(3);
        // the host's table also got the guest's start request, the guest's table the room's text
        Assert.Equal("1", host_record[0]);
        Assert.Equal(h.host_table.delivered.Select(Text), host_record);
        Assert.Equal(h.guest_table.delivered.Select(Text), guest_record);
        Assert.Equal(h.guest_texts, guest_record);
    }

    [Fact]
    public void The_deal_check_runs_on_the_guests_deal_shown_while_the_host_still_shows_the_deal()
    {
        var h = new OnlineHarness(56);
        h.guest_enters();
        Steps(h, () => h.room.phase == RoomPhase.AWAIT_DEALT);
        // The deal is still waiting on the host's table, which is not pumped from here on.
        Assert.Equal("11", h.host_table.peek()![0]);
        // only the guest's table takes its messages
        for (int i = 0; i < 100 && h.room.phase == RoomPhase.AWAIT_DEALT; i++)
        {
            // Each round carries the waiting text across and lets the guest's table handle one
            // message, until its report of the deal gets back to the room.
            h.deliver();
            h.guest_table.pump();
        }
        Assert.True(h.room.phase is RoomPhase.AWAIT_PLAY or RoomPhase.AWAIT_BONUS_START, h.room.phase.ToString());
        // The host's table still has the deal at its head, which proves the room went on without
        // it.
        Assert.Equal("11", h.host_table.peek()![0]);
        h.play_games(1);
        Assert.Equal(0, h.room.dropped_count);
    }

    [Fact]
    public void Only_the_seat_that_took_the_start_bonus_cards_starts_the_first_turn_and_it_waits_for_no_one()
    {
        // the pick decides the first seat: try seeds until each seat has taken the bonus cards once
        var seen = new HashSet<byte>();
        // Each seed adds the seat that took the bonus cards, and the set ignores repeats, so the
        // loop ends once both 0 and 1 are in it. After seed 89 it gives up.
        for (int seed = 57; seen.Count < 2; seed++)
        {
            Assert.True(seed < 90, "the pick never gave both seats the first turn");
            seen.Add(BonusStartBySeat(seed));
        }
    }

    /// <summary>
    /// Plays one seed up to the bonus start, has the wrong seat answer first and then the right
    /// one, and returns the seat that took the bonus cards.
    /// </summary>
    private static byte BonusStartBySeat(int seed)
    {
        var h = new OnlineHarness(seed, bonus_cards: 2);
        // Puts a bonus card first in the deck, on the floor, so the deal is certain to reach the
        // bonus phase. It has to be set before the deal is made.
        h.engine.deck_arranger = Decks.Put((0, 12, PAE_TYPE.PEE, 0));
        h.guest_enters();
        Steps(h, () => h.room.phase == RoomPhase.AWAIT_BONUS_START);
        byte bonus_seat = h.engine.first_player_index;
        var bonus = h.host_table.delivered.Last(m => m[0] == "33");
        Assert.Equal(bonus_seat.ToString(), bonus[2]);

        // The host answers through its own bus and the guest by text with its seat at the end, as
        // each would in play.
        void BonusStart(byte seat)
        {
            if (seat == 0) h.host_bus.send_to_game_room(0, ["77", "0"]);
            else h.guest_writes("77/0/1");
            h.deliver();
        }
        int dropped = h.room.dropped_count;
        // 1 minus the seat gives the other one, whose answer must be dropped without starting the
        // turn.
        BonusStart((byte)(1 - bonus_seat));
        Assert.Equal(RoomPhase.AWAIT_BONUS_START, h.room.phase);
        Assert.Equal(dropped + 1, h.room.dropped_count);

        // the bonus seat's answer starts the turn at once, though the other table has not shown the bonus cards
        BonusStart(bonus_seat);
        Assert.Equal(RoomPhase.AWAIT_PLAY, h.room.phase);
        // "98" goes only to the seat whose turn it is, so it is looked up on that seat's table.
        var turn = bonus_seat == 0 ? h.host_table.delivered[^1] : h.guest_table.delivered[^1];
        Assert.Equal(["98"], turn);
        return bonus_seat;
    }

    [Fact]
    public void The_online_room_deals_the_bonus_cards_of_the_accepted_offer()
    {
        using var scope = new EngineTestScope();
        // The first number is the count of bonus cards; the room made below is given no count of
        // its own and takes this one.
        var set = new GameObject("kept").AddComponent<PlayerSetData>();
        set.set_multi_data(3, 5000);
        try
        {
            Deal_with_the_kept_stake_choice();
        }
        finally
        {
            // The instance is static and would outlive the test, so it is cleared even after a
            // failure; otherwise later rooms could pick up this choice.
            EngineObject.Destroy(set.gameObject);
            PlayerSetData.Instance = null;
        }
    }

    /// <summary>
    /// Takes a room from the opening to the deal with no tables at all. What the room sends is
    /// thrown away, and the test sends both seats' answers in the order the phases need.
    /// </summary>
    private static void Deal_with_the_kept_stake_choice()
    {
        var room = new MultiGameRoom(_ => { }, _ => { });
        room.on_ready_start();
        room.on_receive(1, ["81"]);
        room.on_receive(0, ["83"]);
        room.on_receive(1, ["83"]);
        for (byte seat = 0; seat < 2; seat++)
        {
            // Each seat takes the slot with its own number, so the two picks cannot collide. The
            // "88" that follows ends that seat's pick and lets the next one begin.
            room.on_receive(seat, ProtocolWriter.SetStartUserCardReq(seat, room.pick_cards[seat]));
            room.on_receive(seat, ["88"]);
        }
        room.on_receive(0, ["10"]);
        room.on_receive(1, ["10"]);
        Assert.Equal(RoomPhase.AWAIT_DEALT, room.phase);
        // 48 ordinary cards and the 3 bonus cards of the kept choice.
        Assert.Equal(48 + 3, room.engine.card_manager.cards.Count);
    }

    [Fact]
    public void A_table_that_sends_READY_TO_START_twice_counts_once()
    {
        var h = new OnlineHarness(45);
        h.guest_enters();
        // Stops just before the host's table handles "89", so the next pump sends its first ready.
        Steps(h, () => h.host_table.peek()?[0] == "89");
        h.host_table.pump();
        Assert.Equal(RoomPhase.AWAIT_READY, h.room.phase);
        // Two readies from one seat must not count as one from each, so the room has to go on
        // waiting for the guest.
        h.host_bus.send_to_game_room(0, ProtocolWriter.ReadyToStart());
        Assert.Equal(RoomPhase.AWAIT_READY, h.room.phase);
        Steps(h, () => h.room.phase == RoomPhase.AWAIT_DEALT);
        Assert.Equal(1, h.room.dropped_count);
    }

    [Fact]
    public void A_forged_pick_card_is_not_believed_and_a_second_pick_is_neither_stored_nor_acknowledged()
    {
        var h = new OnlineHarness(46);
        h.guest_table.forge_pick_card = true;
        h.guest_enters();
        // The host has picked by now and the guest's question is still on its queue, so the guest
        // has not answered yet.
        Steps(h, () => h.guest_table.peek() is ["84", "1"]);
        // the host may not pick again, nor pick for the guest
        int texts = h.guest_texts.Count;
        // An accepted pick would be announced to both seats, so an unchanged number of guest texts
        // shows that this one was refused.
        h.host_bus.send_to_game_room(0, ProtocolWriter.SetStartUserCardReq(0, h.room.pick_cards[0]));
        h.deliver();
        Assert.Equal(texts, h.guest_texts.Count);

        Steps(h, () => h.room.phase == RoomPhase.AWAIT_PICK_TURN_END);
        var (host_pick, guest_pick) = (h.engine.player_select_cards[0], h.engine.player_select_cards[1]);
        // Same object, not just an equal card: the room looks the card up by slot in its own list
        // and ignores the card named in the message.
        Assert.Same(h.room.pick_cards[guest_pick.card_slot], guest_pick.card);
        Assert.Same(h.room.pick_cards[host_pick.card_slot], host_pick.card);

        // a second pick, even of a free slot, changes nothing and is not acknowledged
        byte free = (byte)Enumerable.Range(0, 3).First(i => i != host_pick.card_slot && i != guest_pick.card_slot);
        texts = h.guest_texts.Count;
        // The slot is free and the seat is right, so only the guest's earlier pick can be the
        // reason to refuse it.
        h.guest_writes($"86/{free}/11/KWANG/0/1");
        h.deliver();
        Assert.Equal(texts, h.guest_texts.Count);
        Assert.Same(guest_pick, h.engine.player_select_cards[1]);

        Steps(h, () => h.room.phase == RoomPhase.AWAIT_READY);
        // The first seat follows from the room's own cards, so a forged month cannot win the first
        // turn.
        int first = host_pick.card.number > guest_pick.card.number ? 0 : 1;
        Assert.Equal($"89/{first}", h.guest_texts[^1]);
        Assert.Equal(first, h.engine.first_player_index);
    }

    [Fact]
    public void A_pick_of_a_slot_already_taken_or_out_of_range_is_dropped()
    {
        var h = new OnlineHarness(47);
        h.guest_enters();
        Steps(h, () => h.guest_table.peek() is ["84", "1"]);
        var taken = h.engine.player_select_cards[0].card_slot;
        Assert.Equal(RoomPhase.PICKING, h.room.phase);
        // the guest's own pick is still queued on its table; these come first
        h.guest_writes($"86/{taken}/{h.room.pick_cards[taken].number}/KWANG/0/1");
        // The slots run from 0 to 2, so 3 is the first one past the end and 255 the largest value
        // a byte can hold.
        h.guest_writes("86/3/0/KWANG/0/1");
        h.guest_writes("86/255/0/KWANG/0/1");
        h.deliver();
        Assert.Equal(RoomPhase.PICKING, h.room.phase);
        Assert.False(h.engine.player_select_cards.ContainsKey(1));
        Assert.Equal(3, h.room.dropped_count);
        // The guest's own pick was still waiting and must be taken as usual after the three
        // refused ones.
        h.play_games(1);
    }

    [Fact]
    public void Requests_with_a_seat_field_other_than_the_guests_are_dropped_by_the_host_listener()
    {
        var h = new OnlineHarness(48);
        h.guest_enters();
        Steps(h, () => h.room.phase == RoomPhase.AWAIT_PLAY);
        byte current = h.engine.current_player_index;
        // A card that the seat to move really holds, so the messages below are refused for their
        // seat field and not for the card.
        var card = h.engine.player_agents[current].hand_pae[0];
        var phase = h.room.phase;
        int deck = h.engine.card_queue.Count;
        // 257 is in the list because cut down to a byte it would become 1, the guest's seat.
        foreach (var seat in new[] { "0", "2", "", "x", "257" })
            h.guest_writes($"13/{card.number}/{card.pae_type}/{card.position}/0/0/{seat}");
        h.guest_writes("13");
        h.guest_writes("18");
        h.deliver();
        Assert.Equal(phase, h.room.phase);
        Assert.Equal(deck, h.engine.card_queue.Count);
        // Five wrong seats and two messages with no seat field make seven, and the room's own
        // count stays at 0 because none of them gets that far.
        Assert.Equal(7, h.host_bus.dropped_count);
        Assert.Equal(0, h.room.dropped_count);
    }

    [Fact]
    public void A_second_start_request_does_not_restart_the_room()
    {
        var h = new OnlineHarness(49);
        h.guest_enters();
        h.play_games(1);
        h.guest_enters();
        int texts = h.guest_texts.Count;
        // Two steps give the repeated request time to reach the host's side before the texts are
        // searched for a new opening.
        h.step();
        h.step();
        Assert.DoesNotContain(h.guest_texts.Skip(texts), t => t.StartsWith("2/"));
        h.play_games(2);
    }

    /// <summary>Hostile writes that the room must drop whatever the game state.</summary>
    internal static readonly string[] AlwaysDropped =
    [
        "", "/", "abc", "x/1", "13", "13/1", "100/1", "13/0/KWANG/0/0/0/0", "18/0", "22/0/0", "10/0/0", "12/0",
        "86/0/11/KWANG/0/0", "77/2", "15/COMPLETED/0/9", "-1/1", "65546/1", "101/1/101/1",
    ];

    [Theory]
    [InlineData(51, 0)]
    [InlineData(52, 6)]
    public void A_hostile_guest_cannot_change_the_outcome(int seed, int bonus_cards)
    {
        // Both runs play this many games from one seed, so any difference in the host's messages
        // comes from the hostile writes.
        const int games = 8;
        var clean = new OnlineHarness(seed, bonus_cards);
        clean.guest_enters();
        clean.play_games(games);

        var hostile = new OnlineHarness(seed, bonus_cards);
        hostile.guest_table.forge_pick_card = true;
        hostile.duplicate_guest_flips = true;
        hostile.guest_enters();
        // The garbage is chosen by a separate generator, so picking it does not use up numbers
        // from the game's own random source.
        var rng = new Random(seed);
        int attempts = 0;
        hostile.play_games(games, () =>
        {
            var room = hostile.room;
            // an unasked stop, and garbage of every kind, at every step
            if (!(room.phase == RoomPhase.AWAIT_GO_STOP && hostile.engine.current_player_index == 1))
            {
                // Left out only while the guest is being asked, because there the same text would
                // be a proper stop and would change the game.
                hostile.guest_writes("22/0/1");
                attempts++;
            }
            // Some entries look almost right: 65546 cut to 16 bits is 10, the number of a ready,
            // and "101/1/101/1" copies a notice that the room itself sends.
            var garbage = AlwaysDropped[rng.Next(AlwaysDropped.Length)];
            hostile.guest_writes(garbage);
            // The empty text is not counted, so the lower limit on drops at the end does not
            // depend on it.
            if (garbage.Length > 0) attempts++;
            // a start request in the middle of the series
            if (rng.Next(50) == 0) hostile.guest_enters();
        });

        // everything the room sent the host's table until the last result, in order
        static List<string> RoomMessages(OnlineHarness h, int games)
        {
            // Leaves out the "1" messages, since the hostile run repeats start requests, and stops
            // at the last wanted "27" so that both lists end at the same game.
            var list = new List<string>();
            foreach (var m in h.host_table.delivered.Where(m => m[0] != "1"))
            {
                list.Add(string.Join("/", m));
                if (m[0] == "27" && --games == 0) break;
            }
            return list;
        }

        Assert.Equal(RoomMessages(clean, games), RoomMessages(hostile, games));
        Assert.Equal(clean.host_table.results, hostile.host_table.results.Take(games));
        // The count may be higher than the attempts, because doubled flips and other extra writes
        // are dropped as well without being added to attempts.
        Assert.True(hostile.room.dropped_count + hostile.host_bus.dropped_count >= attempts,
            $"{hostile.room.dropped_count} + {hostile.host_bus.dropped_count} of {attempts}");
        Assert.Equal(0, hostile.room.error_count);
    }
}

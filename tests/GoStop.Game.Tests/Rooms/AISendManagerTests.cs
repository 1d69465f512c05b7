/*
 * Checks the bus between the computer's room and the table: what it records, in which order it
 * delivers, and which room its static entry points reach. Messages to seat 0 pass the recorder
 * before the table gets them, while seat 1's copies go to the computer and are not recorded. The
 * static room is replaced whenever a new bus is set up, so a test that builds two harnesses works
 * on the later one through the static calls.
 */
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Game.Tests.Rules;
using GoStop.Online;
using GoStop.Rules;

namespace GoStop.Game.Tests.Rooms;

[Collection(RandomCollection.Name)]
public class AISendManagerTests
{
    /// <summary>
    /// Writes into the same event list as the recorder, so the list shows which of the two saw a
    /// message first.
    /// </summary>
    private sealed class OrderTable(List<string> events) : IAIGameUI
    {
        public readonly List<List<string>> received = new();

        public void on_recive(List<string> msg)
        {
            events.Add("queued " + msg[0]);
            // Keeps a copy, so later changes to the sender's list cannot alter what was received.
            received.Add(new List<string>(msg));
        }
    }

    [Fact]
    public void Every_delivery_to_the_table_is_recorded_first_and_only_seat_0s()
    {
        var h = new AIHarness(31, start: false);
        var recorded = new List<List<string>>();
        var events = new List<string>();
        h.bus.recorder = m =>
        {
            events.Add("recorded " + m[0]);
            recorded.Add(m);
        };
        var order = new OrderTable(events);
        // Detaches the harness's table first, so the table handed to on_start is the one under
        // observation.
        h.bus.gameUI = null;
        h.bus.on_start(order);

        Assert.Equal(["recorded 2", "queued 2"], events);
        Assert.Equal(["2", "0"], recorded[0]);

        // the table's ready starts the deal; both seats' cards went out, only seat 0's view was recorded
        h.bus.receive_from_player(ProtocolWriter.ReadyToStart());
        // The deal went to both seats but added one record, so the total is the opening and seat
        // 0's "11".
        Assert.Equal(2, recorded.Count);
        Assert.Equal("11", recorded[1][0]);
        Assert.Equal(10, recorded[1].Count(f => f == "255"));
    }

    [Fact]
    public void A_message_for_both_seats_reaches_the_record_and_the_table_whole()
    {
        var h = new AIHarness(32, start: false);
        var recorded = new List<List<string>>();
        // Stores the very list the bus hands over, without a copy. If a receiver took fields out
        // of a shared list, the stored message would come out shorter in the comparison after the
        // game.
        h.bus.recorder = recorded.Add;
        h.table.keep_delivered = true;
        h.bus.on_start(h.table);
        h.play_games(1);
        Assert.Equal(h.table.delivered.Count, recorded.Count);
        for (int i = 0; i < recorded.Count; i++) Assert.Equal(h.table.delivered[i], recorded[i]);
        // the computer consumed its copies; the room's acks to both seats are still complete here
        Assert.All(recorded.Where(m => m[0] is "14" or "19"), m => Assert.True(m.Count >= 7));
    }

    [Fact]
    public void The_static_entries_reach_the_room_of_the_latest_scene_which_starts_afresh()
    {
        var first = new AIHarness(33);
        first.play_games(2);
        // A planted value that the next room would show if any state were carried over; the new
        // engine must start at 0.
        first.engine.nagari_value = 3;
        var first_phase = first.room.phase;
        int first_deck = first.engine.card_queue.Count;

        var again = new AIHarness(34, start: false);
        Assert.Same(again.room, AISendManager.gameRoom);
        Assert.Equal(0, again.engine.first_player_index);
        Assert.Equal(0, again.engine.nagari_value);
        again.bus.on_start(again.table);
        // Takes the opening off the queue unanswered, so the ready comes through the static entry
        // and not from the scripted table.
        again.table.take();

        AISendManager.send_from_player(ProtocolWriter.ReadyToStart());
        Assert.Equal(RoomPhase.AWAIT_DEALT, again.room.phase);
        // The earlier room must stay as it was, in phase and in deck, while the static calls drive
        // the later one.
        Assert.Equal(first_phase, first.room.phase);
        Assert.Equal(first_deck, first.engine.card_queue.Count);
        AISendManager.send_from_ai(ProtocolWriter.DistributedAllCards());
        Assert.Equal(PROTOCOL.DISTRIBUTED_ALL_CARDS, again.room.received_protocol[1]);
    }

    [Fact]
    public void The_buses_are_scene_components_found_by_type()
    {
        using var scope = new EngineTestScope();
        var go = new GameObject("PlayScene bus");
        var bus = go.AddComponent<AISendManager>();
        var router = go.AddComponent<MultiSendManager>();
        Assert.Same(bus, EngineObject.FindObjectOfType<AISendManager>());
        Assert.Same(router, EngineObject.FindObjectOfType<MultiSendManager>());
        // Nothing has been started here: adding the component is already enough to make its room
        // the static one.
        Assert.Same(bus.room, AISendManager.gameRoom);
        // a router without its transport drops what it would write
        router.send_to_game_room(1, ProtocolWriter.ReadyToStart());
    }
}

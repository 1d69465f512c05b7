/*
 * Checks how MultiSendManager carries room messages between host and guest as "/"-joined text. The
 * early tests drive one side at a time: they pass text to its receive method by hand and look at
 * the inboxes of an InMemoryMultiTransport to see what it sent. The last one plays whole games
 * through OnlineHarness, which delivers both inboxes in turn. In each case send_manager_start
 * fixes the role before on_start attaches the table, and only then do messages flow.
 */
using GoStop.Game.Tests.Rules;
using GoStop.Online;
using GoStop.Rules;

namespace GoStop.Game.Tests.Rooms;

/// <summary>
/// xUnit does not run classes of one collection in parallel; OnlineHarness seeds the static
/// GameRandom, and MultiSendManager.gameRoom is static too.
/// </summary>
[Collection(RandomCollection.Name)]
public class MultiSendManagerTests
{
    private sealed class Table : IMultiGameUI
    {
        public readonly List<string> received = new();

        public void on_receive(List<string> msg) => received.Add(string.Join("/", msg));
    }

    [Fact]
    public void Text_forms_between_the_phones()
    {
        Assert.Equal("13/3/KWANG/0/2/1/1", MultiProtocolText.JoinRequest(["13", "3", "KWANG", "0", "2", "1"], 1));
        Assert.Equal("81/1", MultiProtocolText.JoinRequest(["81"], 1));
        Assert.Equal("2/1", MultiProtocolText.Join(["2", "1"]));
        Assert.Equal(["98"], MultiProtocolText.Split("98"));
        // Empty fields survive, even the trailing one, so later fields keep their positions.
        Assert.Equal(["13", "", "x", ""], MultiProtocolText.Split("13//x/"));
    }

    [Fact]
    public void The_guest_writes_its_requests_with_its_seat_and_reads_the_rooms_text()
    {
        var transport = new InMemoryMultiTransport();
        var guest = new MultiSendManager(transport) { recorder = _ => { } };
        guest.send_manager_start(false);
        Assert.False(guest.host);
        Assert.Null(guest.room);
        var table = new Table();
        guest.on_start(table);

        guest.send_to_game_room(1, ProtocolWriter.SelectCardReq(new Card(3, PAE_TYPE.KWANG, 0), 2, 1));
        Assert.Equal(["13/3/KWANG/0/2/1/1"], transport.host_inbox);

        // Of these three texts only the first reaches the table; empty and null ones are ignored
        // without an exception.
        guest.receive_guest_document("19/1/3/KWANG/0/COMPLETED/0/0/0");
        guest.receive_guest_document("");
        guest.receive_guest_document(null);
        Assert.Equal(["19/1/3/KWANG/0/COMPLETED/0/0/0"], table.received);
    }

    [Fact]
    public void The_host_listener_admits_requests_only_as_the_guests_and_passes_only_codes_to_its_table()
    {
        var transport = new InMemoryMultiTransport();
        var host = new MultiSendManager(transport);
        var recorded = new List<string>();
        host.recorder = m => recorded.Add("recorded " + string.Join("/", m));
        host.send_manager_start(true);
        var table = new Table();
        host.on_start(table);
        Assert.Same(host.room, MultiSendManager.gameRoom);

        // Bare codes pass to the table and the recorder. The two texts with further fields do
        // neither and make up the dropped count of 2.
        host.receive_host_document("1");
        host.receive_host_document("990");
        host.receive_host_document("27/0/30/0/0/0/0/0/0/0/0/0/0/0/0/0/0/0");
        host.receive_host_document("1/extra");
        Assert.Equal(["1", "990"], table.received);
        Assert.Equal(["recorded 1", "recorded 990"], recorded);
        Assert.Equal(2, host.dropped_count);

        // The guest learns its seat, 1, through its inbox, while the host's table gets seat 0
        // directly.
        host.local_server_start();
        Assert.Equal(["2/1"], transport.guest_inbox);
        Assert.Equal("2/0", table.received[^1]);

        // the pick's opening from the guest, taken only with the guest's seat
        host.receive_host_document("81/0");
        host.receive_host_document("81");
        Assert.Equal(RoomPhase.AWAIT_PICK_OPEN, host.room!.phase);
        host.receive_host_document("81/1");
        Assert.Equal(RoomPhase.AWAIT_PICK_READY, host.room.phase);
        Assert.StartsWith("82/", transport.guest_inbox.Last());

        // the host's own table reaches the room by direct call as seat 0
        host.send_to_game_room(0, ProtocolWriter.ReadyToUserSeletStart());
        Assert.Equal(PROTOCOL.READY_TO_USER_SELET_START, host.room.all_received_protocol[0]);
    }

    [Fact]
    public void Random_text_from_the_guest_never_breaks_an_online_series()
    {
        var h = new OnlineHarness(61, bonus_cards: 4);
        h.guest_enters();
        var rng = new Random(61);
        h.play_games(10, () =>
        {
            if (rng.Next(2) == 0) return;
            var msg = AIGameRoomFuzzTests.stray(rng, h.guest_table);
            var text = string.Join("/", msg.Select(f => f ?? ""));
            // A third of the texts go out without an added seat; of the rest, a quarter claim seat
            // 0, the host's, and the others the guest's seat 1.
            h.guest_writes(rng.Next(3) == 0 ? text : text + "/" + (rng.Next(4) == 0 ? "0" : "1"));
            CardCensus.check(h.engine, h.room.phase, 4);
        });
        Assert.Equal(0, h.room.error_count);
    }
}

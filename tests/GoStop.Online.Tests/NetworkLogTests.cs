/*
 * Runs two-way message logs and the access rules around them against a real server process that
 * each test starts for itself. The first test has a host and a guest send 1000 messages each
 * through paired logs, restarts the listeners and then the server midway, and compares what each
 * side received with what was sent. The second skips the log objects and writes entries directly,
 * checking which user may create, rewrite, delete or read them. Both first store the match record
 * naming host1 and guest1 through the operator, because access to the room's logs is decided from
 * it.
 */
using GoStop.Backend;
using GoStop.Server.Testing;

namespace GoStop.Online.Tests;

/// <summary>The message logs over the network client and the real server process, with its rules.</summary>
public sealed class NetworkLogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test and disposes it afterwards, so both tests can reuse
    /// host1, guest1 and m1 without seeing each other's data.
    /// </summary>
    private readonly TestServer server = TestServer.Start();

    public void Dispose() => server.Dispose();

    [Fact]
    public void A_thousand_messages_each_way_arrive_once_in_order_across_a_listener_restart_and_a_server_restart()
    {
        using var host_client = server.NewUser("host1");
        using var guest_client = server.NewUser("guest1");
        server.Operate("put", "Matches/m1", """{"host":"host1","guest":"guest1"}""");
        var at_host = new List<string>();
        var at_guest = new List<string>();
        // no engine runs here: the logs' retries follow a real clock of their own
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double now() => clock.Elapsed.TotalSeconds;
        var host = new MultiRoomLog(host_client.Db, "host1", "m1", host: true, now) { on_message = at_host.Add };
        var guest = new MultiRoomLog(guest_client.Db, "host1", "m1", host: false, now) { on_message = at_guest.Add };
        host.Start();
        guest.Start();
        // Each text carries its own number, "14/1" to "14/1000", so a lost, doubled or swapped
        // message shows up when the lists are compared.
        var sent = Enumerable.Range(1, 1000).Select(i => "14/" + i).ToList();

        // Advances both logs and both clients by one step; the test has to call it repeatedly, as
        // no frame loop does.
        void pump()
        {
            host.Update();
            guest.Update();
            host_client.Pump();
            guest_client.Pump();
        }

        for (int i = 0; i < sent.Count; i++)
        {
            host.Send(sent[i]);
            guest.Send(sent[i]);
            if (i == 300)
            {
                // By now 301 messages are sent each way, so waiting for more than 200 at the host
                // makes the restart fall mid-stream, with entries already taken that must not be
                // delivered again.
                Assert.True(host_client.PumpUntil(() => { pump(); return at_host.Count > 200; }));
                host.Restart();
                guest.Restart();
            }
            if (i == 600)
            {
                server.Kill();
                server.Restart();
            }
            // Pumping only every 50th send lets messages pile up in between; 300 and 600 are
            // multiples of 50, so a pump directly follows each restart.
            if (i % 50 == 0) pump();
        }
        // The failure text is built after the wait returns, so its counters show the state at the
        // timeout.
        Assert.True(host_client.PumpUntil(() =>
        {
            pump();
            Thread.Sleep(5);
            // a write that landed may still wait for its answer (a retry across the restart)
            return at_host.Count == sent.Count && at_guest.Count == sent.Count && host.unsent + guest.unsent == 0;
        }, TimeSpan.FromSeconds(120)), $"host took {at_host.Count}, guest took {at_guest.Count}; " +
            $"held {host.held_count}/{guest.held_count}, unsent {host.unsent}/{guest.unsent}, " +
            $"listener errors {host.listener_errors}/{guest.listener_errors}, failed writes {host.failed_writes}/{guest.failed_writes}");
        // The wait compared only counts; a duplicate hiding a missing message would pass there and
        // fails here.
        Assert.Equal(sent, at_host);
        Assert.Equal(sent, at_guest);
        Assert.Equal(0, host.unsent + guest.unsent);
        host.Stop();
        guest.Stop();
    }

    [Fact]
    public void A_room_is_open_only_to_its_two_users_and_each_writes_only_the_log_it_sends()
    {
        using var host = server.NewUser("host1");
        using var guest = server.NewUser("guest1");
        using var third = server.NewUser("third1");
        server.Operate("put", "Matches/m1", """{"host":"host1","guest":"guest1"}""");
        // host_inbox true selects the log the guest writes and the host reads, false the opposite
        // one. The document id is the seq as text.
        DocumentReference entry(TestClient c, bool host_inbox, long seq, string match = "m1") =>
            c.Db.Collection(MultiRoomLog.log_path("host1", host_inbox, match)).Document(seq.ToString());
        Dictionary<string, object?> data(long seq, string match = "m1") => new() { ["seq"] = seq, ["match"] = match, ["value"] = "1" };

        // the host names its match; only with the match's own guest, only in its own room
        host.Await(MultiRoomWrites.reset_room(host.Db, "host1", "m1", "host1", "guest1"));
        Assert.Equal(BackendErrorCode.PermissionDenied, host.Fails(MultiRoomWrites.reset_room(host.Db, "host1", "m1", "host1", "third1")).Code);
        Assert.Equal(BackendErrorCode.PermissionDenied, guest.Fails(MultiRoomWrites.reset_room(guest.Db, "host1", "m1", "host1", "guest1")).Code);
        // The room document exists since the first reset_room, so this refusal comes from who is
        // asking, not from a missing room.
        Assert.Equal(BackendErrorCode.PermissionDenied, third.Fails(third.Db.Document("MultiRoom/host1").Get()).Code);

        // each side creates only in the log it sends, and reads only its own inbox
        guest.Await(entry(guest, true, 1).Create(data(1)));
        host.Await(entry(host, false, 1).Create(data(1)));
        // Each task is paired with the client that issued it, since that client has to wait for
        // the refusal.
        foreach (var (who, task) in new (TestClient, CloudTask)[]
                 {
                     (host, entry(host, true, 2).Create(data(2))),          // the host forging the guest's requests
                     (guest, entry(guest, false, 2).Create(data(2))),       // the guest forging the room's messages
                     (guest, entry(guest, true, 1).Set(data(1))),           // rewriting a sent entry
                     (guest, entry(guest, true, 1).Delete()),
                     (guest, entry(guest, true, 3).Create(data(4))),        // an id that is not its seq
                     (guest, entry(guest, true, 3, "m2").Create(data(3, "m2"))), // a match it does not play
                     (third, entry(third, true, 3).Create(data(3))),
                     (third, entry(third, false, 3).Create(data(3))),
                 })
            Assert.Equal(BackendErrorCode.PermissionDenied, who.Fails(task).Code);
        // The same create that succeeded earlier passes the rules and stops at the existing id,
        // hence AlreadyExists rather than PermissionDenied.
        Assert.Equal(BackendErrorCode.AlreadyExists, guest.Fails(entry(guest, true, 1).Create(data(1))).Code);
        // One entry per inbox, read by its owner, shows that the refused creates stored nothing in
        // either m1 log.
        Assert.Single(host.Await(host.Db.Collection(MultiRoomLog.log_path("host1", true, "m1")).Get()).Documents);
        Assert.Single(guest.Await(guest.Db.Collection(MultiRoomLog.log_path("host1", false, "m1")).Get()).Documents);
        Assert.Equal(BackendErrorCode.PermissionDenied, guest.Fails(guest.Db.Collection(MultiRoomLog.log_path("host1", true, "m1")).Get()).Code);
        Assert.Equal(BackendErrorCode.PermissionDenied, third.Fails(third.Db.Collection(MultiRoomLog.log_path("host1", false, "m1")).Get()).Code);
    }
}

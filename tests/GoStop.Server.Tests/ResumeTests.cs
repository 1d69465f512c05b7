/*
 * Checks how clients cope when their server goes away and returns. One test restarts the server
 * under two live listeners and compares everything they saw with the exact expected sequence. The
 * other kills it, expects a call to fail, and retries after the restart until a write succeeds.
 * Access rules are opened for any user, so only the connection's behaviour is tested.
 */
using GoStop.Backend;
using GoStop.Server.Testing;
using static GoStop.Server.Tests.Data;

namespace GoStop.Server.Tests;

/// <summary>Listeners over a dropped stream: back with back-off, every change once, in order.</summary>
public sealed class ResumeTests : IDisposable
{
    private readonly TestServer server = TestServer.Start(new TestServerOptions
    {
        Process = false, RulesForTests = r => r.Who.IsUser || r.Op == Ops.Call,
    });

    public void Dispose() => server.Dispose();

    [Fact]
    public void Listeners_catch_up_after_a_restart_with_every_change_once_in_order()
    {
        using var host = server.NewUser("host");
        using var guest = server.NewUser("guest");
        var seen = new List<string>();
        var results = new List<string>();
        using var doc = host.Db.Document("Room/r/guest/protocol").Listen(s => seen.Add(s.Exists ? s.GetText("value")! : "-"));
        using var log = host.Db.Collection("Room/r/log").Listen(s => results.Add(string.Join(",", s.Documents.Select(d => d.Id + "=" + d.GetText("v")))));
        // Both starting snapshots, "-" and the empty list, must be in before the first write, or
        // the sequences compared at the end could lack them.
        Assert.True(host.PumpUntil(() => seen.Count == 1 && results.Count == 1));
        guest.Await(guest.Db.Document("Room/r/guest/protocol").Set(D(("value", "1"))));
        Assert.True(host.PumpUntil(() => seen.Count == 2));

        // Both clients keep their sessions: neither signs in again after this, yet the guest goes
        // on writing and the host's listeners continue.
        server.Restart();
        // The guest is back first and writes twice before the host's stream returns.
        guest.Await(guest.Db.Document("Room/r/guest/protocol").Set(D(("value", "2"))));
        guest.Await(guest.Db.Document("Room/r/guest/protocol").Set(D(("value", "3"))));
        guest.Await(guest.Db.Collection("Room/r/log").Document("m1").Set(D(("v", "a"))));
        // Four values are due by now: "-", "1", "2" and "3". The test waits for at least that
        // many, so a duplicate does not stall it here but shows up in the exact comparison later.
        Assert.True(host.PumpUntil(() => seen.Count >= 4 && results.Count >= 2), string.Join(" ", seen));
        // These writes come after the catch-up and show that the resumed listeners also deliver
        // new changes.
        guest.Await(guest.Db.Document("Room/r/guest/protocol").Set(D(("value", "4"))));
        guest.Await(guest.Db.Collection("Room/r/log").Document("m2").Set(D(("v", "b"))));
        Assert.True(host.PumpUntil(() => seen.Count >= 5 && results.Count >= 3));
        // One more pump lets a late duplicate arrive before the lists are compared.
        host.Pump();
        Assert.Equal(["-", "1", "2", "3", "4"], seen);
        Assert.Equal(["", "m1=a", "m1=a,m2=b"], results);
        // At least one reopening proves that the stream really dropped; without it the test could
        // pass on an unbroken connection.
        Assert.True(((NetworkConnection)host.Connection).StreamOpens >= 2);
    }

    [Fact]
    public void Calls_while_the_server_is_down_fail_as_unavailable_and_work_again_after()
    {
        using var a = server.NewUser("alone");
        server.Kill();
        var e = a.Fails(a.Db.Document("Users/alone").Get());
        Assert.Equal(BackendErrorCode.Unavailable, e.Code);
        server.Restart();
        // The connection finds the server again within its back-off; the user's retry then works.
        CloudTask? write = null;
        Assert.True(a.PumpUntil(() =>
        {
            // A failed write is forgotten and the next line starts a new one, while a pending
            // write is kept, so only one runs at a time. The loop ends when one succeeds.
            if (write is { IsCompleted: true, IsSucceeded: false }) write = null;
            write ??= a.Db.Document("Users/alone").Set(D(("back", true)));
            return write.IsSucceeded;
        }));
    }
}

using GoStop.Backend;
using GoStop.Server.Testing;
using static GoStop.Server.Tests.Data;

namespace GoStop.Server.Tests;

/// <summary>The real server process, two game clients, a kill and a restart in the middle of their exchange.</summary>
public sealed class EndToEndTests : IDisposable
{
    private readonly TestServer server = TestServer.Start();

    public void Dispose() => server.Dispose();

    [Fact]
    public void Two_clients_exchange_through_a_killed_and_restarted_server_and_lose_nothing()
    {
        using var host = server.NewUser("host1");
        using var guest = server.NewUser("guest1");
        using var third = server.NewUser("third1");
        // The match and its room, as the server writes them when a match is made.
        server.Operate("put", "Matches/m1", """{"host":"host1","guest":"guest1"}""");
        server.Operate("put", "MultiRoom/r1", """{"match":"m1"}""");
        Assert.Equal(BackendErrorCode.PermissionDenied, third.Fails(third.Db.Document("MultiRoom/r1/host/protocol").Get()).Code);

        // Each side listens to its inbox and writes to the other's: both ways.
        var atHost = new List<long>();
        var atGuest = new List<long>();
        int snapshots = 0;
        using var h = host.Db.Document("MultiRoom/r1/host/protocol").Listen(s => { snapshots++; if (s.GetLong("n") is long n) atHost.Add(n); });
        using var g = guest.Db.Document("MultiRoom/r1/guest/protocol").Listen(s => { snapshots++; if (s.GetLong("n") is long n) atGuest.Add(n); });
        // Both listeners stand before the first write (the state then: no document yet).
        Assert.True(host.PumpUntil(() => { guest.Pump(); return snapshots == 2; }));

        var acknowledged = new List<long>();
        void Round(long n)
        {
            // A write that fails while the server is down is made again until acknowledged, as a user would.
            foreach (var (client, inbox) in new[] { (host, "guest"), (guest, "host") })
            {
                CloudTask? t = null;
                Assert.True(client.PumpUntil(() =>
                {
                    if (t is { IsCompleted: true, IsSucceeded: false }) t = null;
                    t ??= client.Db.Document($"MultiRoom/r1/{inbox}/protocol").Set(D(("n", n)));
                    return t.IsSucceeded;
                }, TimeSpan.FromSeconds(60)), $"write {n} to {inbox}");
            }
            acknowledged.Add(n);
        }

        for (long n = 1; n <= 5; n++) Round(n);
        server.Kill();
        var during = host.Db.Document("MultiRoom/r1/guest/protocol").Set(D(("lost", true)));
        Assert.Equal(BackendErrorCode.Unavailable, host.Fails(during).Code);
        server.Restart();
        for (long n = 6; n <= 10; n++) Round(n);

        Assert.True(host.PumpUntil(() => atHost.LastOrDefault() == 10) && guest.PumpUntil(() => atGuest.LastOrDefault() == 10),
            $"host saw {string.Join(",", atHost)}; guest saw {string.Join(",", atGuest)}");
        // Every acknowledged write kept, each delivered once and in order.
        Assert.Equal(acknowledged, atHost);
        Assert.Equal(acknowledged, atGuest);
        var kept = host.Await(host.Db.Document("MultiRoom/r1/host/protocol").Get());
        Assert.Equal(10L, kept["n"]);
        Assert.Contains("\"n\":10", server.Operate("get", "MultiRoom/r1/guest/protocol"));
        // Nothing secret reached the server's log.
        lock (server.Log)
        {
            Assert.DoesNotContain(server.Log, l => l.Contains("pass-1234") || l.Contains(TestServer.AppPassword) ||
                                                   l.Contains(host.Client.Auth.CurrentSession!.Token));
        }
    }
}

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
        // The match record, as the server writes it when a match is made; the room is the host's.
        server.Operate("put", "Matches/m1", """{"host":"host1","guest":"guest1"}""");
        const string Room = "MultiRoom/host1";
        Assert.Equal(BackendErrorCode.PermissionDenied, third.Fails(third.Db.Collection(Room + "/host/protocol/m1").Get()).Code);

        // Each side listens to its inbox log and appends to the other's: both ways.
        var atHost = new List<long>();
        var atGuest = new List<long>();
        int snapshots = 0;
        void Taken(QuerySnapshot s, List<long> into)
        {
            snapshots++;
            foreach (var c in s.DocumentChanges)
                if (c.ChangeType == DocumentChangeType.Added && c.Document.GetLong("seq") is long n) into.Add(n);
        }
        using var h = host.Db.Collection(Room + "/host/protocol/m1").Listen(s => Taken(s, atHost));
        using var g = guest.Db.Collection(Room + "/guest/protocol/m1").Listen(s => Taken(s, atGuest));
        // Both listeners stand before the first write (the state then: no document yet).
        Assert.True(host.PumpUntil(() => { guest.Pump(); return snapshots == 2; }));

        var acknowledged = new List<long>();
        void Round(long n)
        {
            // A write that fails while the server is down is made again until acknowledged, as a user would
            // ("already exists": an earlier try had landed).
            foreach (var (client, inbox) in new[] { (host, "guest"), (guest, "host") })
            {
                CloudTask? t = null;
                Assert.True(client.PumpUntil(() =>
                {
                    if (t is { IsCompleted: true, IsSucceeded: false } && t.Exception?.Code != BackendErrorCode.AlreadyExists) t = null;
                    t ??= client.Db.Document($"{Room}/{inbox}/protocol/m1/{n}").Create(D(("seq", n), ("match", "m1"), ("value", "14")));
                    return t.IsSucceeded || t.Exception?.Code == BackendErrorCode.AlreadyExists;
                }, TimeSpan.FromSeconds(60)), $"write {n} to {inbox}");
            }
            acknowledged.Add(n);
        }

        for (long n = 1; n <= 5; n++) Round(n);
        server.Kill();
        var during = host.Db.Document(Room + "/guest/protocol/m1/6").Create(D(("seq", 6L), ("match", "m1"), ("value", "lost")));
        Assert.Equal(BackendErrorCode.Unavailable, host.Fails(during).Code);
        server.Restart();
        for (long n = 6; n <= 10; n++) Round(n);

        Assert.True(host.PumpUntil(() => atHost.Count == 10) && guest.PumpUntil(() => atGuest.Count == 10),
            $"host saw {string.Join(",", atHost)}; guest saw {string.Join(",", atGuest)}");
        // Every acknowledged write kept and delivered once (a resumed listener reports what it missed in
        // id order; the receiver of a log puts entries in seq order itself).
        Assert.Equal(acknowledged, atHost.Order());
        Assert.Equal(acknowledged, atGuest.Order());
        var kept = host.Await(host.Db.Collection(Room + "/host/protocol/m1").Get());
        Assert.Equal(10, kept.Documents.Count);
        Assert.Contains("\"value\":\"14\"", server.Operate("get", Room + "/guest/protocol/m1/10"));
        // Nothing secret reached the server's log.
        lock (server.Log)
        {
            Assert.DoesNotContain(server.Log, l => l.Contains("pass-1234") || l.Contains(TestServer.AppPassword) ||
                                                   l.Contains(host.Client.Auth.CurrentSession!.Token));
        }
    }
}

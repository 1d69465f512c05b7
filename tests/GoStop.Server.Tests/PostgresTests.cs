/*
 * Checks that servers sharing one PostgreSQL database pass each other's changes on to their
 * listeners. Each server has its own user, and each user listens to a document that the other
 * writes through the other server. The test waits for the starting snapshots, makes a known number
 * of writes and then compares the full sequences. It is skipped where no PostgreSQL is available.
 */
using GoStop.Backend;
using GoStop.Server.Testing;
using static GoStop.Server.Tests.Data;

namespace GoStop.Server.Tests;

/// <summary>Two server processes on one PostgreSQL database: each one's writes reach the other's listeners, in order.</summary>
public sealed class PostgresTests : IDisposable
{
    /// <summary>
    /// Null when PostgreSQL is missing. The test must skip before it calls Server(), and Dispose
    /// has nothing to drop then.
    /// </summary>
    private readonly string? database = TestPostgres.Available ? TestPostgres.NewDatabase() : null;
    private readonly List<TestServer> servers = new();

    /// <summary>
    /// Starts another server on the same database and records it for Dispose. The test rules let
    /// through every request from a user and every Ops.Call request, so access rules play no part
    /// here.
    /// </summary>
    private TestServer Server() 
    {
        var s = TestServer.Start(new TestServerOptions { Process = false, Postgres = database, RulesForTests = r => r.Who.IsUser || r.Op == Ops.Call });
        servers.Add(s);
        return s;
    }

    /// <summary>
    /// Servers are stopped before the drop, because they still use the database.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in servers) s.Dispose();
        if (database != null) TestPostgres.Drop(database);
    }

    [SkippableFact]
    public void Two_servers_on_one_database_deliver_each_others_writes_in_order()
    {
        Skip.If(database == null, TestPostgres.SkipReason);
        var one = Server();
        var two = Server();
        using var a = one.NewUser("a1");
        using var b = two.NewUser("b1");
        var atA = new List<string>();
        var atB = new List<string>();
        var logAtA = new List<int>();
        using var la = a.Db.Document("Room/r/host/protocol").Listen(s => atA.Add(s.Exists ? s.GetText("v")! : "-"));
        using var lb = b.Db.Document("Room/r/guest/protocol").Listen(s => atB.Add(s.Exists ? s.GetText("v")! : "-"));
        using var lq = a.Db.Collection("Room/r/log").Listen(s => logAtA.Add(s.Count));
        // The first snapshots, "-" for a missing document and 0 for the empty log, must arrive
        // before any write. Otherwise a write could merge into them and the exact counts below
        // would not hold.
        Assert.True(a.PumpUntil(() => atA.Count == 1 && logAtA.Count == 1) && b.PumpUntil(() => atB.Count == 1));

        // Each side writes in turn through its own server; the other's listener is on the other process.
        for (int i = 1; i <= 30; i++)
        {
            b.Await(b.Db.Document("Room/r/host/protocol").Set(D(("v", i.ToString()))));
            a.Await(a.Db.Document("Room/r/guest/protocol").Set(D(("v", i.ToString()))));
        }
        for (int i = 0; i < 5; i++) b.Await(b.Db.Collection("Room/r/log").Document("m" + i).Set(D(("n", i))));

        // One starting snapshot plus 30 writes makes 31, and one plus 5 log entries makes 6.
        Assert.True(a.PumpUntil(() => atA.Count == 31 && logAtA.Count == 6) && b.PumpUntil(() => atB.Count == 31),
            $"a saw {atA.Count}, b saw {atB.Count}, log {logAtA.Count}");
        var expected = new[] { "-" }.Concat(Enumerable.Range(1, 30).Select(i => i.ToString())).ToList();
        Assert.Equal(expected, atA);
        Assert.Equal(expected, atB);
        Assert.Equal([0, 1, 2, 3, 4, 5], logAtA);

        // A third process that starts later reads everything written so far.
        var three = Server();
        using var c = three.NewUser("c1");
        Assert.Equal("30", c.Await(c.Db.Document("Room/r/guest/protocol").Get()).GetText("v"));
        // Account a1 was made through the first server, so the third must find its id taken.
        Assert.False(c.Await(c.Client.Auth.IsAccountIdFree("a1")));
    }
}

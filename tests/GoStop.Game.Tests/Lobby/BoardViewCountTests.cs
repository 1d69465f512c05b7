using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Server.Testing;

namespace GoStop.Game.Tests.Lobby;

/// <summary>A fact that runs only with a throwaway PostgreSQL (GOSTOP_TEST_POSTGRES), and says so when skipped.</summary>
file sealed class NeedsPostgresFact : FactAttribute
{
    public const string Setting = "GOSTOP_TEST_POSTGRES";

    public NeedsPostgresFact()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Setting)))
            Skip = Setting + " is not set: no PostgreSQL to share between two servers";
    }
}

/// <summary>Many players opening one board entry at once: every view counts, once.</summary>
public sealed class BoardViewCountTests
{
    private const int Clients = 20, OpensEach = 25;

    /// <summary>The uploader's entry, then 20 players each counting 25 views as fast as the servers take them.</summary>
    private static void Race(params TestServer[] servers)
    {
        // Names of this run only: a shared database may hold earlier runs.
        string run = Guid.NewGuid().ToString("N")[..8];
        using var owner = servers[0].NewUser("owner" + run);
        string key = "owner" + run + "1700000000";
        owner.Await(owner.Db.Document("Ovrelle/" + key).Create(new Dictionary<string, object?>
        {
            ["title"] = "t", ["score"] = "1전 1승 0패", ["mode"] = "AI대전", ["user_id"] = "owner" + run, ["user_name"] = "주인",
            ["user_map"] = 11680640, ["view"] = 0, ["upload_day"] = "2026-12-01", ["time"] = FieldValue.ServerTimestamp,
        }));
        var players = Enumerable.Range(0, Clients).Select(i => servers[i % servers.Length].NewUser("viewer" + i + run)).ToList();
        try
        {
            Parallel.ForEach(players, p =>
            {
                var views = Enumerable.Range(0, OpensEach).Select(_ => CloudManager.raise_view(p.Db, key)).ToList();
                Assert.True(p.PumpUntil(() => views.All(v => v.IsCompleted), TimeSpan.FromSeconds(60)));
                Assert.All(views, v => Assert.True(v.IsSucceeded, v.Exception?.Message));
            });
            Assert.Equal((long)Clients * OpensEach, owner.Await(owner.Db.Document("Ovrelle/" + key).Get())["view"]);
        }
        finally { foreach (var p in players) p.Dispose(); }
    }

    [Fact]
    public void Twenty_players_opening_one_entry_25_times_count_500_views_on_one_server()
    {
        using var server = TestServer.Start();
        Race(server);
    }

    [NeedsPostgresFact]
    public void Twenty_players_on_two_servers_sharing_postgresql_count_500_views()
    {
        var pg = Environment.GetEnvironmentVariable(NeedsPostgresFact.Setting)!;
        using var first = TestServer.Start(new TestServerOptions { Postgres = pg });
        using var second = TestServer.Start(new TestServerOptions { Postgres = pg });
        Race(first, second);
    }
}

/*
 * Loads the pairing service with several hundred live clients and checks that requests and offers
 * match one to one. Run signs users in, makes the idle half available, lets the other half search,
 * then pumps the clients' loops until each searcher has an answer, and compares the statuses that
 * the presence listeners collected. Handshake then takes two fresh users from offer to match
 * record; it comes after Run, which leaves the idle users holding an offer, so its guest is the
 * one candidate left. Both take their servers as arguments, so the same checks serve one server or
 * two on a shared database.
 */
using System.Collections.Concurrent;
using GoStop.Backend;
using GoStop.Server.Testing;

namespace GoStop.Server.Tests.Pairing;

/// <summary>
/// Many searchers and idle users at once through the real server process: every request gets one
/// answer, nobody holds two offers, the offers are exactly the requests answered "4", and a pair then
/// runs the whole handshake.
/// </summary>
[Collection("ServerProcess")]
public sealed class PairingLoadTests
{
    /// <summary>
    /// Equal numbers mean that each searcher can be matched, so the last check in Run expects
    /// min(300, 300) = 300 requests answered "4" and none answered "5".
    /// </summary>
    private const int Searchers = 300, Idle = 300;

    /// <summary>One user: its client, and every status its presence listener delivered, in order.</summary>
    private sealed class User(string id, TestClient client) : IDisposable
    {
        public readonly string Id = id;
        public readonly TestClient Client = client;
        public readonly ConcurrentQueue<string> Statuses = new();
        private ListenerRegistration? listener;

        /// <summary>
        /// A deleted presence or one without a status adds nothing, so the delete in Search leaves
        /// no trace in Statuses. The number 6 that Handshake writes is expected here as the text
        /// "6".
        /// </summary>
        public void Listen() => listener = Client.Db.Document("OnlineUser/" + Id).Listen(s =>
        {
            if (s.Exists && s.GetText("status") is { } st) Statuses.Enqueue(st);
        });

        public void Online() => Client.Await(Client.Db.Document("OnlineUser/" + Id).Set(new Dictionary<string, object?>
        {
            ["version"] = "1.0.0", ["acountID"] = Id, ["score"] = 300.0, ["name"] = "n" + Id, ["tier"] = 5,
            ["time"] = "1700000000", ["status"] = "0",
        }));

        /// <summary>
        /// The presence goes first, so that the searcher is not itself an idle candidate once its
        /// request appears. The key is the id followed by the seconds: "seek007" at 1700000000
        /// gives "seek0071700000000".
        /// </summary>
        public string Search(long seconds)
        {
            string key = Id + seconds;
            Client.Await(Client.Db.Document("OnlineUser/" + Id).Delete());
            Client.Await(Client.Db.Document("MatchingRoom/" + Id).Set(new Dictionary<string, object?>
            {
                ["key"] = key, ["roomID"] = Id, ["accountID"] = Id, ["name"] = "n" + Id, ["rating"] = "NOMAL", ["map"] = "서울 역삼동",
                ["tier"] = "CHO6", ["old"] = "TWENTY", ["gender"] = "MALE", ["money"] = 2_000_000L, ["bonus_card"] = 3,
                ["per_point_money"] = 1000L, ["target"] = 5,
            }));
            return key;
        }

        public void Dispose() => listener?.Stop();
    }

    private static List<User> Users(Func<int, TestServer> server, string prefix, int count)
    {
        // Workers fill separate slots of the array, so no lock is needed and the list keeps index
        // order, which the split over servers depends on.
        var users = new User[count];
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            string id = prefix + i.ToString("D3");
            users[i] = new User(id, server(i).NewUser(id));
        });
        return users.ToList();
    }

    /// <summary>
    /// Runs the loops on the calling thread until the condition holds or time is up. A timeout is
    /// not reported, so callers must assert the condition afterwards.
    /// </summary>
    private static void PumpAll(IEnumerable<User> users, Func<bool> done, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (!done() && DateTime.UtcNow < until)
        {
            foreach (var u in users) u.Client.Loop.RunPending();
            Thread.Sleep(5);
        }
    }

    internal static void Run(params TestServer[] servers)
    {
        // Round robin: with two servers, even indexes go to the first and odd ones to the second,
        // for idle users and searchers alike.
        TestServer On(int i) => servers[i % servers.Length];
        var idle = Users(On, "idle", Idle);
        var searchers = Users(On, "seek", Searchers);
        var everyone = idle.Concat(searchers).ToList();
        foreach (var u in everyone) u.Listen();
        // Blocks until the idle users are all present, so that no request runs out of time merely
        // because the candidates were still arriving.
        Parallel.ForEach(idle, new ParallelOptions { MaxDegreeOfParallelism = 8 }, u => u.Online());

        long seconds = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var keys = new ConcurrentDictionary<string, string>();
        // The loop ends only when the keys are all stored, so the lookups in Answered below cannot
        // miss.
        Parallel.ForEach(searchers, new ParallelOptions { MaxDegreeOfParallelism = 8 }, u => keys[u.Id] = u.Search(seconds));

        bool Answered(User u) => u.Statuses.Any(s => s == "4/" + keys[u.Id] || s == "5/" + keys[u.Id]);
        PumpAll(everyone, () => searchers.All(Answered), TimeSpan.FromSeconds(60));

        try
        {
            Assert.All(searchers, u => Assert.True(Answered(u), u.Id + " had no answer: " + string.Join(", ", u.Statuses)));
            // Give late duplicates a moment to show.
            PumpAll(everyone, () => false, TimeSpan.FromMilliseconds(500));

            var delivered = new HashSet<string>();
            foreach (var u in searchers)
            {
                // Answers to any key count here, not just the user's own, so a stray answer meant
                // for another request fails the check too.
                var answers = u.Statuses.Where(s => s.StartsWith("4/") || s.StartsWith("5/")).ToList();
                Assert.Single(answers);                                 // one outcome per key
                Assert.DoesNotContain(u.Statuses, s => s.StartsWith("1/")); // a searcher is never offered
                if (answers[0][0] == '4') delivered.Add(keys[u.Id]);
            }
            var offers = idle.SelectMany(u => u.Statuses.Where(s => s.StartsWith("1/")).Select(s => (u.Id, s))).ToList();
            Assert.All(idle, u => Assert.True(u.Statuses.Count(s => s.StartsWith("1/")) <= 1, u.Id + " holds two offers"));
            // Part 1 of an offer is the key and part 6 the requester's account, as in
            // "1/key/1/room/3/1000/account/...".
            var offered = offers.Select(o => o.s.Split('/')[1]).ToList();
            Assert.Equal(offered.Count, offered.Distinct().Count());
            // Sorted lists must agree both ways: a "4" without an offer is extra on the left, an
            // offer whose searcher heard "5" is extra on the right.
            Assert.Equal(delivered.OrderBy(k => k), offered.OrderBy(k => k)); // offers equal the requests told "4"
            Assert.All(offers, o => Assert.NotEqual(o.Id, o.s.Split('/')[6]));
            Assert.Equal(Math.Min(Searchers, Idle), delivered.Count);
        }
        finally
        {
            foreach (var u in everyone) u.Dispose();
        }
    }

    /// <summary>1 → 4 → 2 → 6 between two fresh users, and the match record both of them can read.</summary>
    internal static void Handshake(TestServer hostServer, TestServer guestServer)
    {
        using var host = new User("hosta", hostServer.NewUser("hosta"));
        using var guest = new User("guesta", guestServer.NewUser("guesta"));
        host.Listen();
        guest.Listen();
        guest.Online();
        string key = host.Search(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        var both = new[] { host, guest };

        PumpAll(both, () => guest.Statuses.Any(s => s.StartsWith("1/" + key)) && host.Statuses.Contains("4/" + key), TimeSpan.FromSeconds(20));
        Assert.Contains("4/" + key, host.Statuses);
        // Single also fails when the same offer was delivered twice.
        var offer = guest.Statuses.Single(s => s.StartsWith("1/" + key)).Split('/');
        Assert.Equal(("1", "hosta"), (offer[2], offer[6]));

        // The guest accepts by writing into the host's presence, and the merge leaves its other
        // fields as they are.
        guest.Client.Await(guest.Client.Db.Document("OnlineUser/hosta").Set(new Dictionary<string, object?>
            { ["status"] = $"2/{key}/guesta/n/NOMAL/부산 해운대동/CHO1/TWENTY/MALE/1000000" }, merge: true));
        PumpAll(both, () => host.Statuses.Any(s => s.StartsWith("2/" + key)), TimeSpan.FromSeconds(20));

        host.Client.Await(host.Client.Db.Document("OnlineUser/guesta").Set(new Dictionary<string, object?> { ["status"] = 6 }, merge: true));
        host.Client.Await(host.Client.Db.Document("OnlineUser/hosta").Set(new Dictionary<string, object?> { ["status"] = 6 }, merge: true));
        PumpAll(both, () => guest.Statuses.Contains("6") && host.Statuses.Contains("6"), TimeSpan.FromSeconds(20));
        Assert.Contains("6", guest.Statuses);

        DocumentSnapshot? match = null;
        // The condition itself reads the record anew on each round. It runs at least once, so
        // match is set by the time it is used below.
        PumpAll(both, () => (match = guest.Client.Await(guest.Client.Db.Document("Matches/" + key).Get())).Exists, TimeSpan.FromSeconds(10));
        Assert.Equal(("hosta", "guesta", "random"), (match!.GetText("host"), match.GetText("guest"), match.GetText("kind")));
        Assert.True(host.Client.Await(host.Client.Db.Document("Matches/" + key).Get()).Exists);
    }

    [Fact]
    public void Many_searchers_and_idle_users_through_the_server_process()
    {
        using var server = TestServer.Start();
        Run(server);
        Handshake(server, server);
    }

    [SkippableFact]
    public void Two_server_processes_on_one_postgres_database_answer_each_key_once()
    {
        Skip.If(!TestPostgres.Available, TestPostgres.SkipReason);
        string database = TestPostgres.NewDatabase();
        try
        {
            // Both processes run a pairing service over the same requests; the users are split between them.
            using var one = TestServer.Start(new TestServerOptions { Postgres = database });
            // Both servers are disposed on leaving the try block, before the finally drops the
            // database they use.
            using var two = TestServer.Start(new TestServerOptions { Postgres = database });
            Run(one, two);
            Handshake(one, two);
        }
        finally { TestPostgres.Drop(database); }
    }
}

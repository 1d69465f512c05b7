/*
 * Tests the pairing service and the liveness sweep directly on an embedded store, without server
 * or clients. PairingStore supplies the store, a fake clock shared with the services, and helpers
 * that write presences and requests in the shape the game uses. A test writes that state, advances
 * the clock, runs passes by hand and reads the resulting statuses, offers and matches back from
 * the store. Time moves only through Advance, so limits such as five seconds can be tested to the
 * tenth.
 */
using GoStop.Backend;
using GoStop.Server;
using GoStop.Server.Pairing;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace GoStop.Server.Tests.Pairing;

/// <summary>An embedded store whose server time is a fake clock, with synchronous helpers.</summary>
public sealed class PairingStore : IDisposable
{
    public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 12, 1, 3, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// A folder of its own for each instance keeps tests from seeing one another's documents.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-pairing-" + Guid.NewGuid().ToString("N"));
    public readonly EmbeddedStore Store;
    private static readonly RequestContext Who = new("test", null);

    public PairingStore()
    {
        // The delegate reads the clock at each call, so the store's time follows Advance just as
        // the services' time does.
        Store = new EmbeddedStore(new EmbeddedStoreOptions { DataFolder = folder, UtcNow = () => Clock.GetUtcNow().UtcDateTime });
    }

    public PairingService Service() => new(Store, Clock, NullLogger.Instance);

    /// <summary>
    /// Relies on the store having called back by the time Commit returns. The error is held and
    /// thrown here, so a refused write fails the test at the line that made it.
    /// </summary>
    public void Commit(params WriteOperation[] writes)
    {
        Exception? error = null;
        Store.Commit(Who, writes, [], () => { }, e => error = e);
        if (error != null) throw error;
    }

    public void Set(string path, Dictionary<string, object?> data) => Commit(new WriteOperation(WriteKind.Set, path, data));

    /// <summary>
    /// A merge keeps the other fields of a presence, and where there is none it creates one holding
    /// just the status, which is how a searcher's presence looks after Request.
    /// </summary>
    public void Status(string account, object status) =>
        Commit(new WriteOperation(WriteKind.Merge, "OnlineUser/" + account, new Dictionary<string, object?> { ["status"] = status }));

    public StoredDocument? Get(string path)
    {
        StoredDocument? doc = null;
        Store.GetDocument(Who, path, d => doc = d, e => throw e);
        return doc;
    }

    /// <summary>
    /// Null stands both for no presence and for a presence without a status. The value is returned
    /// as stored: text for most statuses, a long for 6.
    /// </summary>
    public object? StatusOf(string account) => Get("OnlineUser/" + account)?.Data.GetValueOrDefault("status");

    /// <summary>The presence `online` writes: idle, with tier, score and the Unix seconds it went idle.</summary>
    public void Idle(string account, long tier = 5, double score = 300, long since = 1_700_000_000) => Set("OnlineUser/" + account, new()
    {
        ["version"] = "1.0.0", ["acountID"] = account, ["score"] = score, ["name"] = "n" + account, ["tier"] = tier,
        ["time"] = since.ToString(), ["status"] = "0",
    });

    /// <summary>A random-match request as `create_matching_room` writes it (the requester's presence is gone).</summary>
    public string Request(string account, long target = 5, string? key = null, string name = "별빛")
    {
        // Two requests of one account within the same fake second would get the same key, so a
        // test that needs distinct ones advances the clock or passes its own key.
        key ??= account + Clock.GetUtcNow().ToUnixTimeSeconds();
        // Delete and request are two separate commits, in this order, so the requester never
        // stands as idle beside its own request.
        Commit(new WriteOperation(WriteKind.Delete, "OnlineUser/" + account, null));
        Set("MatchingRoom/" + account, new()
        {
            ["key"] = key, ["roomID"] = account, ["accountID"] = account, ["name"] = name, ["rating"] = "NOMAL",
            ["map"] = "서울 역삼동", ["tier"] = "CHO6", ["old"] = "TWENTY", ["gender"] = "MALE", ["money"] = 2_000_000L,
            ["bonus_card"] = 3L, ["per_point_money"] = 1000L, ["target"] = target,
        });
        return key;
    }

    public void Dispose()
    {
        // The store has to be closed before its folder is deleted. A folder that still cannot be
        // removed is left behind rather than failing the test.
        Store.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

public sealed class PairingServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so store and clock start afresh
    /// every time.
    /// </summary>
    private readonly PairingStore s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void A_request_is_offered_to_the_nearest_idle_user_and_the_requester_hears_four()
    {
        // Nearness is the distance from the target tier 5: "far" is 7 away and "near" 1. Score and
        // idle time are equal, so the tier alone decides.
        s.Idle("far", tier: 12);
        s.Idle("near", tier: 6);
        string key = s.Request("req", target: 5);
        var service = s.Service();

        service.RunPassAsync().Wait();

        Assert.Equal("4/" + key, s.StatusOf("req"));
        // The parts are key, kind (1 for a random match, 2 for a friend's), room, bonus cards,
        // money per point, then the requester's account and card.
        Assert.Equal($"1/{key}/1/req/3/1000/req/별빛/NOMAL/서울 역삼동/CHO6/TWENTY/MALE/2000000", s.StatusOf("near"));
        Assert.Equal("0", s.StatusOf("far"));
        var offer = s.Get("Offers/" + key)!.Data;
        Assert.Equal(("req", "near", "random", 3L, 1000L), (offer["host"], offer["guest"], offer["kind"], offer["bonus_card"], offer["per_point_money"]));

        // Later passes leave the answered key alone.
        s.Clock.Advance(TimeSpan.FromSeconds(6));
        // Six seconds is past the five-second limit, so a request not known to be answered would
        // now turn into a "5" or a second offer.
        service.RunPassAsync().Wait();
        Assert.Equal("4/" + key, s.StatusOf("req"));
        Assert.Equal(1, service.Offered);
        Assert.Equal(0, service.Nobody);
    }

    /// <summary>
    /// In the first two cases "a" wins on a later criterion, so a wrong order of criteria picks it.
    /// With target 5, the tiers 9 and 4 are 4 and 1 away, so "b" wins despite its higher score; 6
    /// and 4 are both 1 away, so the score decides, and when that ties too, the smaller "since"
    /// does.
    /// </summary>
    public static TheoryData<string, (string id, long tier, double score, long since)[], string> Orders => new()
    {
        { "tier first", [("a", 9, 100, 1), ("b", 4, 900, 9)], "b" },
        { "then the lower score", [("a", 6, 400, 1), ("b", 4, 350, 9)], "b" },
        { "then the longest idle", [("a", 6, 350, 20), ("b", 4, 350, 10)], "b" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Candidates_are_taken_by_tier_then_score_then_idle_time(string what, (string id, long tier, double score, long since)[] users, string chosen)
    {
        foreach (var u in users) s.Idle(u.id, u.tier, u.score, u.since);
        s.Request("req", target: 5);
        s.Service().RunPassAsync().Wait();
        Assert.True(s.StatusOf(chosen) is string t && t.StartsWith("1/"), what);
    }

    [Fact]
    public void Never_the_requester_nor_another_searcher_nor_a_partial_presence()
    {
        s.Request("one");
        s.Request("two");
        s.Status("two", "4/two1"); // a searcher's presence holds only statuses
        // Neither of these two is a full presence: the first has no account, the second has a
        // numeric 0 for status and no tier or score.
        s.Set("OnlineUser/partial", new() { ["status"] = "0" });
        s.Set("OnlineUser/text", new() { ["status"] = 0L, ["acountID"] = "text" });
        var service = s.Service();
        service.RunPassAsync().Wait();
        // With no candidate and less than five seconds gone, the request simply stays open.
        Assert.Null(s.StatusOf("one"));
        Assert.Equal("0", s.StatusOf("partial"));

        s.Clock.Advance(TimeSpan.FromSeconds(5));
        service.RunPassAsync().Wait();
        Assert.StartsWith("5/one", (string)s.StatusOf("one")!);
        Assert.Equal("0", s.StatusOf("partial"));
        Assert.Equal(0, service.Offered);
    }

    [Fact]
    public void Nobody_is_told_after_five_seconds_and_once()
    {
        string key = s.Request("req");
        var service = s.Service();
        s.Clock.Advance(TimeSpan.FromSeconds(4.9));
        service.RunPassAsync().Wait();
        Assert.Null(s.StatusOf("req"));
        // 4.9 + 0.1 is exactly 5 seconds, so the limit itself already counts as expired.
        s.Clock.Advance(TimeSpan.FromSeconds(0.1));
        service.RunPassAsync().Wait();
        Assert.Equal("5/" + key, s.StatusOf("req"));

        // A candidate who turns up after the "5" must not revive the request.
        s.Idle("late");
        service.RunPassAsync().Wait();
        Assert.Equal("0", s.StatusOf("late"));
        Assert.Equal(1, service.Nobody);
    }

    [Fact]
    public void An_instant_acceptance_is_never_overwritten_by_the_four()
    {
        var seen = new List<object?>();
        // Registered before the request is made, so it records each status the requester gets, in
        // order. Deliveries without a status add null, which OfType drops at the end.
        s.Store.ListenDocument(new RequestContext("t", null), "OnlineUser/req", d => seen.Add(d?.Data.GetValueOrDefault("status")), _ => { });
        s.Idle("guest");
        string key = s.Request("req");
        // The guest answers inside the delivery of its offer, before the pass has returned.
        s.Store.ListenDocument(new RequestContext("t", null), "OnlineUser/guest", d =>
        {
            // The acceptance is written from a pool thread, so the delivery callback returns
            // without waiting for a commit of its own.
            if (d?.Data.GetValueOrDefault("status") is string st && st.StartsWith("1/"))
                ThreadPool.QueueUserWorkItem(_ => s.Status("req", $"2/{key}/guest/n/NOMAL/부산 해운대동/CHO1/TWENTY/MALE/1000000"));
        }, _ => { });

        s.Service().RunPassAsync().Wait();
        // The pass may return before the pool thread has written. A timeout here shows up as a
        // missing "2" in the check below.
        SpinWait.SpinUntil(() => s.StatusOf("req") is string t && t.StartsWith("2/"), 10_000);

        Assert.Equal(["4/" + key, $"2/{key}/guest/n/NOMAL/부산 해운대동/CHO1/TWENTY/MALE/1000000"], seen.OfType<string>());
    }

    [Fact]
    public void Two_services_on_one_store_answer_each_key_once()
    {
        const int n = 12;
        // Distinct idle times rank the candidates the same way for both services, so they reach
        // for the same user first and really compete.
        for (int i = 0; i < n; i++) s.Idle("idle" + i, since: 100 + i);
        var keys = Enumerable.Range(0, n).Select(i => s.Request("req" + i)).ToList();
        var a = s.Service();
        var b = s.Service();

        Task.WaitAll(Task.Run(a.RunPassAsync), Task.Run(b.RunPassAsync), Task.Run(a.RunPassAsync), Task.Run(b.RunPassAsync));
        // A pass that lost a race takes its request up again; one more pass of the other finds nothing left.
        b.RunPassAsync().Wait();
        a.RunPassAsync().Wait();

        // The counters are added because the split between the two services depends on timing;
        // only the total of 12 is fixed.
        Assert.Equal(n, a.Offered + b.Offered);
        for (int i = 0; i < n; i++) Assert.Equal("4/" + keys[i], s.StatusOf("req" + i));
        var guests = Enumerable.Range(0, n).Select(i => (string)s.StatusOf("idle" + i)!).ToList();
        Assert.All(guests, g => Assert.StartsWith("1/", g));
        // A second offer to one user would overwrite the first and leave another user at "0",
        // which the check above catches; distinct keys rule out one request offered twice.
        Assert.Equal(n, guests.Select(g => g.Split('/')[1]).Distinct().Count()); // nobody holds two offers, no key twice
    }

    [Fact]
    public void A_request_answered_by_another_process_leaves_its_candidate_to_the_next_request()
    {
        s.Idle("first");
        string early = s.Request("one");
        s.Service().RunPassAsync().Wait();       // another process answers the older request
        s.Idle("second");
        s.Clock.Advance(TimeSpan.FromSeconds(1));
        string late = s.Request("two");

        // Only the store can tell this service that "one" is answered and "first" is taken. It
        // must pass over both and still spend "second" on the later request, hence a count of 1.
        var fresh = s.Service();                 // knows nothing of what the other answered
        fresh.RunPassAsync().Wait();

        Assert.Equal("4/" + early, s.StatusOf("one"));
        Assert.Equal("4/" + late, s.StatusOf("two"));
        Assert.StartsWith("1/" + late, (string)s.StatusOf("second")!);
        Assert.Equal(1, fresh.Offered);
    }

    [Fact]
    public void Superseded_old_and_abandoned_requests_are_dropped()
    {
        var service = s.Service();
        string first = s.Request("sup");
        service.RunPassAsync().Wait();             // nobody yet, under 5 s
        s.Clock.Advance(TimeSpan.FromSeconds(2));
        // An account has one MatchingRoom document, so the new key overwrites the old request
        // there.
        string second = s.Request("sup", key: "sup9");
        s.Request("old");
        s.Request("back");
        s.Idle("back");                            // cancelled: idle again
        // This makes "old" and "back" 31 seconds old, while "sup10", written next, has age zero.
        s.Clock.Advance(TimeSpan.FromSeconds(31));
        s.Request("sup", key: "sup10");           // the newest key of "sup" is fresh
        // "back" is idle as well, with score 300 and the same tier. The score of 100 puts "x"
        // ahead of it, so "back" is expected to stay at "0".
        s.Idle("x", score: 100);

        service.RunPassAsync().Wait();

        Assert.Equal("4/sup10", s.StatusOf("sup"));
        Assert.Null(s.StatusOf("old"));
        Assert.Equal("0", s.StatusOf("back"));
        Assert.Null(s.Get("Offers/" + first));
        Assert.Null(s.Get("Offers/" + second));
        Assert.Equal(2, service.Dropped);
    }

    [Fact]
    public void An_accepted_offer_gets_its_match_record_and_a_forged_acceptance_none()
    {
        var service = s.Service();
        // Started before the offer is made, because the acceptance below is already replaced by 6
        // when the pass runs and cannot be found by reading the current status. The finally stops
        // the service before the store is disposed.
        service.Start();
        try
        {
            s.Idle("guest");
            s.Idle("other");
            string key = s.Request("host");
            service.RunPassAsync().Wait();
            // Both candidates are equal in tier, score and idle time, so the test looks up which
            // of them got the offer instead of assuming one.
            string guest = (string)s.StatusOf("guest")! is var g && g.StartsWith("1/") ? "guest" : "other";
            string stranger = guest == "guest" ? "other" : "guest";

            // The key is right but the account is not the one the offer went to, so no match may
            // follow.
            s.Status("host", $"2/{key}/{stranger}/n/NOMAL/부산 해운대동/CHO1/TWENTY/MALE/1");
            service.RunPassAsync().Wait();
            Assert.Null(s.Get("Matches/" + key));

            s.Status("host", $"2/{key}/{guest}/n/NOMAL/부산 해운대동/CHO1/TWENTY/MALE/1");
            s.Status("host", 6L);
            service.RunPassAsync().Wait();
            var match = s.Get("Matches/" + key)!.Data;
            Assert.Equal(("host", guest, "random", 3L, 1000L), (match["host"], match["guest"], match["kind"], match["bonus_card"], match["per_point_money"]));
            Assert.IsType<Timestamp>(match["time"]);
        }
        finally { service.DisposeAsync().AsTask().Wait(); }
    }

    [Fact]
    public void A_friend_offer_seen_is_recorded_and_its_acceptance_makes_a_friend_match()
    {
        var service = s.Service();
        service.Start();
        try
        {
            s.Idle("g");
            s.Status("g", "1/h1700000000/2/h/2/500/h/에이치/NOMAL/서울 역삼동/CHO1/TWENTY/MALE/9000000");
            // Overwrites the valid offer before any pass has run, so the first one must have been
            // noted when it was written. Here the room is "zz" while the sender is "h", and no
            // offer may be recorded.
            s.Status("g", "1/h1700000001/2/zz/2/500/h/에이치/NOMAL/서울 역삼동/CHO1/TWENTY/MALE/9000000"); // room is not the sender
            service.RunPassAsync().Wait();
            Assert.Null(s.Get("Offers/h1700000001"));
            // The match takes its 2 cards and 500 per point from the recorded offer, as the
            // acceptance carries neither.
            s.Status("h", "2/h1700000000/g/쥐/NOMAL/부산 해운대동/CHO1/TWENTY/MALE/1");
            service.RunPassAsync().Wait();
            var match = s.Get("Matches/h1700000000")!.Data;
            Assert.Equal(("h", "g", "friend", 2L, 500L), (match["host"], match["guest"], match["kind"], match["bonus_card"], match["per_point_money"]));
        }
        finally { service.DisposeAsync().AsTask().Wait(); }
    }

    [Fact]
    public void A_request_with_a_slash_in_a_field_is_dropped()
    {
        s.Idle("x");
        // Statuses are split at slashes, so this name would shift each later part of the offer by
        // one.
        s.Request("req", name: "별/빛");
        var service = s.Service();
        service.RunPassAsync().Wait();
        Assert.Equal("0", s.StatusOf("x"));
        Assert.Equal(1, service.Dropped);
    }
}

public sealed class LivenessTests : IDisposable
{
    private readonly PairingStore s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void A_client_gone_ten_seconds_loses_its_presence_and_request_and_one_still_there_keeps_them()
    {
        // Only this instance is told of streams. The other one has to judge by the LastSeen
        // documents in the shared store.
        var here = new Liveness(s.Store, s.Clock, NullLogger.Instance);
        var other = new Liveness(s.Store, s.Clock, NullLogger.Instance); // a second server process
        s.Idle("stays");
        s.Request("leaves");
        s.Status("leaves", "4/leaves1");
        here.StreamOpened("stays");
        here.StreamOpened("leaves");
        // The record appears some time after StreamOpened returns, so the test waits for it before
        // moving the clock.
        SpinWait.SpinUntil(() => s.Get("LastSeen/leaves") != null, 10_000);

        s.Clock.Advance(TimeSpan.FromSeconds(5));
        here.StreamClosed("leaves");
        // Closing the stream writes the record again, which raises its version; advancing earlier
        // could stamp the closing with a later time.
        SpinWait.SpinUntil(() => s.Get("LastSeen/leaves")!.Version > 1, 10_000);
        s.Clock.Advance(TimeSpan.FromSeconds(5));
        here.RefreshAsync().Wait();
        // "leaves" was last seen at 5 s and it is now 14.9 s, so 9.9 seconds have passed and it
        // must survive this sweep.
        s.Clock.Advance(TimeSpan.FromSeconds(4.9));
        other.SweepAsync().Wait();
        Assert.NotNull(s.Get("OnlineUser/leaves"));
        Assert.NotNull(s.Get("MatchingRoom/leaves"));

        // Now at 15.1 s "leaves" has been gone 10.1 seconds, while "stays" was refreshed at 10 s,
        // just 5.1 seconds ago.
        s.Clock.Advance(TimeSpan.FromSeconds(0.2));
        other.SweepAsync().Wait();
        here.SweepAsync().Wait();
        Assert.Null(s.Get("OnlineUser/leaves"));
        Assert.Null(s.Get("MatchingRoom/leaves"));
        Assert.NotNull(s.Get("OnlineUser/stays"));
        // Both instances swept after the limit, yet the client is counted once between them.
        Assert.Equal(1, here.Swept + other.Swept);
    }
}

using System.Globalization;
using Xunit.Abstractions;
using static GoStop.Online.Tests.MatchmakingWorld;

namespace GoStop.Online.Tests;

/// <summary>
/// Matchmaking through the real server process: searching, offering and answering headless clients,
/// each its own process, connection and signed-in user. Whatever is pressed, refused or killed, a
/// user ends in one match with one partner who agrees on it, or idle with nothing pending.
/// </summary>
public class MatchmakingEndToEndTests(ITestOutputHelper output)
{
    private static List<string> Named(string prefix, int n) => Enumerable.Range(0, n).Select(i => prefix + i).ToList();

    // Long enough for a late answer of the partner to arrive before a client stops idle.
    private const string IDLE_EXIT = "5";

    private static string S(double seconds) => seconds.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void Fifty_searchers_and_fifty_idle_users_started_at_once_pair_off_exactly_once()
    {
        const int N = 50;
        using var w = new MatchmakingWorld();
        var searchers = Named("seek", N);
        var idle = Named("idle", N);
        w.Users(searchers.Concat(idle));
        // The idle ones first, so the searchers' first requests find someone on the list.
        foreach (var u in idle) w.Start(u, "accept");
        foreach (var u in searchers) w.Start(u, "search");

        var guests = new HashSet<string>();
        foreach (var s in searchers)
        {
            string partner = w.Finish(s).GetProperty("opponent").GetString() ?? "";
            Assert.True(idle.Contains(partner), s + " matched with '" + partner + "'\n" + w.Tail());
            Assert.True(guests.Add(partner), partner + " is in two matches");
            w.Finish(partner);
            w.AssertMatched(s, partner);
            // Going to the table takes both off the presence list.
            foreach (var u in new[] { s, partner }) Assert.Equal("(absent)", w.Status(u));
        }
        Assert.Equal(N, guests.Count);
    }

    [Fact]
    public void Searchers_refused_by_idle_users_ask_again_and_pair_with_others()
    {
        using var w = new MatchmakingWorld();
        var refusers = Named("nay", 6);
        var accepters = Named("yes", 8);
        var searchers = Named("ask", 8);
        w.Users(refusers.Concat(accepters).Concat(searchers));
        // The refusers idle longest, so the first offers go to them.
        foreach (var u in refusers) w.Start(u, "refuse");
        w.WaitIdle(refusers);
        Thread.Sleep(1100);
        foreach (var u in accepters) w.Start(u, "accept");
        w.WaitIdle(accepters);
        foreach (var u in searchers) w.Start(u, "search");

        var partners = new HashSet<string>();
        foreach (var s in searchers)
        {
            string partner = w.Finish(s).GetProperty("opponent").GetString() ?? "";
            Assert.True(accepters.Contains(partner), s + " matched with '" + partner + "'\n" + w.Tail());
            Assert.True(partners.Add(partner), partner + " is in two matches");
            w.Finish(partner);
            w.AssertMatched(s, partner);
        }

        var refused = new Dictionary<string, string>(); // key → refuser
        foreach (var r in refusers)
        {
            var offers = Offers(w.Report(r));
            Assert.True(offers.Count > 0, r + " was never offered");
            Assert.All(offers, o => Assert.Equal("refuse", o.answer));
            foreach (var o in offers) refused[o.key] = r;
        }
        // Every refused search asked again with a new key and went with that one.
        foreach (var (key, refuser) in refused)
        {
            var s = searchers.Single(x => key.StartsWith(x, StringComparison.Ordinal));
            var report = w.Report(s);
            var keys = Keys(report);
            Assert.True(keys.IndexOf(key) >= 0 && keys.IndexOf(key) < keys.Count - 1, s + " did not ask again after " + refuser + ": " + report);
            Assert.Equal(keys[^1], report.GetProperty("match_key").GetString());
        }
    }

    [Fact]
    public void A_friend_offer_to_a_named_friend_ends_in_one_friend_match()
    {
        using var w = new MatchmakingWorld();
        w.Users(["hana", "dul", "set"]);
        w.Friends("hana", "dul");
        w.Start("dul", "accept");
        // An idle stranger beside the friend: the offer goes to the one named, nobody else.
        w.Start("set", "accept", "--max-seconds", "30");
        w.WaitIdle(["dul", "set"]);
        w.Start("hana", "friend", "--friend", "dul");
        w.Finish("hana");
        w.Finish("dul");
        w.AssertMatched("hana", "dul", "friend");
        Assert.Empty(Offers(w.Report("set")));
    }

    /// <summary>Random searchers press "취소" the moment it shows (10 s); their partners accept just before or after.</summary>
    [Fact]
    public void Cancels_pressed_as_random_partners_accept_leave_each_pair_matched_alike_or_idle()
    {
        const int N = 8;
        using var w = new MatchmakingWorld();
        var hosts = Named("quit", N);
        var guests = Named("late", N);
        w.Users(hosts.Concat(guests));
        // The popup opens a moment after the search starts; answers spread around the cancel at 10 s.
        for (int i = 0; i < N; i++) w.Start(guests[i], "accept", "--answer-after", S(9.8 + 0.025 * i), "--idle-exit", IDLE_EXIT);
        w.WaitIdle(guests);
        foreach (var h in hosts) w.Start(h, "search", "--cancel-after", "0", "--idle-exit", IDLE_EXIT);
        var (matched, idle) = AssertPairsAlike(w, hosts, guests);
        output.WriteLine($"random: {matched} pairs matched, {idle} idle");
    }

    /// <summary>A friend offer's "취소" shows at once: pressed before, with, and long after the friend's acceptance.</summary>
    [Fact]
    public void Cancels_pressed_as_friends_accept_leave_each_pair_matched_alike_or_idle()
    {
        (double cancel, double accept)[] timings = [(0, 0.6), (0.3, 0.3), (0.4, 0.3), (0.5, 0.3), (3, 0.1)];
        using var w = new MatchmakingWorld();
        var hosts = Named("fq", timings.Length);
        var guests = Named("fa", timings.Length);
        w.Users(hosts.Concat(guests));
        for (int i = 0; i < timings.Length; i++) w.Friends(hosts[i], guests[i]);
        // a guest whose friend cancels before the offer is written never sees an exchange: it ends at its time limit
        for (int i = 0; i < timings.Length; i++)
            w.Start(guests[i], "accept", "--answer-after", S(timings[i].accept), "--idle-exit", IDLE_EXIT, "--max-seconds", "60");
        w.WaitIdle(guests);
        for (int i = 0; i < timings.Length; i++)
            w.Start(hosts[i], "friend", "--friend", guests[i], "--cancel-after", S(timings[i].cancel), "--idle-exit", IDLE_EXIT);
        var (matched, idle) = AssertPairsAlike(w, hosts, guests, "friend");
        output.WriteLine($"friend: {matched} pairs matched, {idle} idle");
        // Cancelled long before the acceptance, and long after it: both ends happen.
        Assert.True(matched > 0 && idle > 0, $"{matched} matched, {idle} idle");
    }

    /// <summary>
    /// Every host and the guests its offers reached ended alike: all in the host's match, or all idle
    /// with nothing pending. No guest is in a match its host did not go to.
    /// </summary>
    private static (int matched, int idle) AssertPairsAlike(MatchmakingWorld w, List<string> hosts, List<string> guests, string kind = "random")
    {
        foreach (var u in hosts.Concat(guests)) w.Finish(u);
        int matched = 0, idle = 0;
        foreach (var h in hosts)
        {
            var report = w.Report(h);
            var offered = guests.Where(g => Offers(w.Report(g)).Any(o => o.from == h)).ToList();
            if (report.GetProperty("exit").GetInt32() == MATCHED)
            {
                matched++;
                w.AssertMatched(h, report.GetProperty("opponent").GetString()!, kind);
            }
            else
            {
                idle++;
                w.AssertIdle(h);
                foreach (var g in offered) w.AssertIdle(g);
            }
        }
        foreach (var g in guests)
        {
            var report = w.Report(g);
            if (report.GetProperty("exit").GetInt32() == MATCHED) w.AssertMatched(report.GetProperty("opponent").GetString()!, g, kind);
            // a host that cancelled before its offer was written reached nobody
            else w.AssertIdle(g, unreached: true);
        }
        return (matched, idle);
    }

    [Fact]
    public void A_searcher_killed_mid_search_is_never_offered_again_and_comes_back_idle()
    {
        using var w = new MatchmakingWorld();
        w.Users(["ghost", "idle", "seek1", "seek2"]);
        // Slow to answer, so the searcher dies with its offer out.
        w.Start("idle", "accept", "--answer-after", "1.5");
        w.WaitIdle(["idle"]);
        w.Start("ghost", "search");
        string status = "";
        Assert.True(w.Until(() => (status = w.Status("ghost")).StartsWith("4/", StringComparison.Ordinal), 30), "ghost never offered out\n" + w.Tail());
        string key = status[2..];
        w.Kill("ghost");

        // Its stream gone 10 s, the server forgets it: presence, request and the time it was last seen.
        Assert.True(w.Until(() => !w.Exists("LastSeen/ghost"), 25), "ghost never swept");
        Assert.Equal((false, false), (w.Exists("OnlineUser/ghost"), w.Exists("MatchingRoom/ghost")));
        // The guest accepted a dead host: no go comes, so it goes back to the list by itself.
        w.WaitIdle(["idle"], 30);

        w.Start("seek1", "search");
        w.Finish("seek1");
        w.Finish("idle");
        w.AssertMatched("seek1", "idle");
        Assert.Equal([(key, "ghost", "accept"), (Keys(w.Report("seek1"))[^1], "seek1", "accept")], Offers(w.Report("idle")));

        // Restarted, it is an idle user like any other: no request left, offered to the next searcher.
        w.Start("ghost", "accept");
        w.WaitIdle(["ghost"]);
        Assert.False(w.Exists("MatchingRoom/ghost"));
        w.Start("seek2", "search");
        w.Finish("seek2");
        w.Finish("ghost");
        w.AssertMatched("seek2", "ghost");
    }
}

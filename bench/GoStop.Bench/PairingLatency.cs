/*
 * Measures how long a match request takes to reach an idle user through a running test server.
 * Listeners are attached to the idle users first, a background task then pumps all clients, and
 * the calling thread posts requests at a fixed rate. The send time is stored under the request's
 * key, and the listener finds that key in the status text and queues the delay. Once the
 * deliveries are in or the wait runs out, the delays are sorted and printed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using GoStop.Backend;
using GoStop.Server.Testing;

namespace GoStop.Bench;

/// <summary>
/// Random-match pairing through the real server process: N idle users listen to their presence, N
/// searchers post their requests at a steady rate, and each offer's delivery to its idle user is
/// timed from the moment its request was sent. Prints p50, p99 and the worst delivery.
/// </summary>
public static class PairingLatency
{
    public static void Run(string[] args)
    {
        // Position 0 holds the mode word, so the counts start at position 1; a missing or
        // unreadable number falls back to the default.
        int searchers = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 500;
        double perSecond = args.Length > 2 && double.TryParse(args[2], out double r) ? r : 100;
        Console.WriteLine($"pairing: {searchers} searchers and {searchers} idle users, {perSecond} requests a second");

        using var server = TestServer.Start();
        var idle = Users(server, "idle", searchers);
        var seek = Users(server, "seek", searchers);
        var sentAt = new ConcurrentDictionary<string, long>();
        var delivery = new ConcurrentQueue<double>();
        var clock = Stopwatch.StartNew();
        var listeners = idle.Select(u => u.Db.Document("OnlineUser/" + u.UserId).Listen(s =>
        {
            // A status of "1/K/..." splits so that index 1 is the request key K. The plain "0"
            // written below, and keys with no stored send time, are ignored.
            if (s.GetText("status") is { } st && st.StartsWith("1/") && sentAt.TryGetValue(st.Split('/')[1], out long t))
                delivery.Enqueue((clock.ElapsedTicks - t) * 1000.0 / Stopwatch.Frequency);
        })).ToList();
        Parallel.ForEach(idle, new ParallelOptions { MaxDegreeOfParallelism = 8 }, u => u.Await(u.Db.Document("OnlineUser/" + u.UserId).Set(
            new Dictionary<string, object?>
            {
                ["version"] = "1.0.0", ["acountID"] = u.UserId, ["score"] = 300.0, ["name"] = "n", ["tier"] = 5, ["time"] = "1700000000", ["status"] = "0",
            })));

        // Pump every client's main loop on its own thread, as each phone would.
        using var stop = new CancellationTokenSource();
        // One task runs the loops of all clients in turn and then sleeps 1 ms, so a measured delay
        // includes the wait for that client's place in the pass.
        var pump = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                foreach (var u in idle) u.Loop.RunPending();
                foreach (var u in seek) u.Loop.RunPending();
                Thread.Sleep(1);
            }
        });

        long seconds = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var gap = TimeSpan.FromSeconds(1 / perSecond);
        var start = clock.Elapsed;
        for (int i = 0; i < seek.Count; i++)
        {
            // Due times count from the common start, so one late send does not push back the rest.
            // At 100 a second, request 250 is due after 2.5 s.
            var due = start + gap * i;
            while (clock.Elapsed < due) Thread.SpinWait(100);
            var u = seek[i];
            string key = u.UserId + seconds;
            // The time must be stored before the write, or a quick delivery would find no entry
            // and go uncounted.
            sentAt[key] = clock.ElapsedTicks;
            u.Db.Document("MatchingRoom/" + u.UserId).Set(new Dictionary<string, object?>
            {
                ["key"] = key, ["roomID"] = u.UserId, ["accountID"] = u.UserId, ["name"] = "n", ["rating"] = "NOMAL", ["map"] = "서울 역삼동",
                ["tier"] = "CHO6", ["old"] = "TWENTY", ["gender"] = "MALE", ["money"] = 2_000_000L, ["bonus_card"] = 3,
                ["per_point_money"] = 1000L, ["target"] = 5,
            });
        }
        // Waits at most 30 s after the last request; offers still missing then are left out of the
        // percentiles and show only in the delivered count.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (delivery.Count < seek.Count && DateTime.UtcNow < until) Thread.Sleep(10);
        stop.Cancel();
        pump.Wait();
        foreach (var l in listeners) l.Stop();

        var sorted = delivery.OrderBy(x => x).ToList();
        if (sorted.Count == 0)
        {
            Console.WriteLine("no offer was delivered");
            return;
        }
        // Nearest rank: with 5 delays, p50 takes ceil(2.5) - 1 = index 2, the third smallest.
        double P(double q) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
        Console.WriteLine($"delivered {sorted.Count} of {seek.Count}: p50 {P(0.50):F1} ms, p99 {P(0.99):F1} ms, worst {sorted[^1]:F1} ms");
    }

    private static List<TestClient> Users(TestServer server, string prefix, int count)
    {
        var users = new TestClient[count];
        // Each worker fills its own index, so no lock is needed and the list keeps number order.
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => users[i] = server.NewUser(prefix + i.ToString("D3")));
        return users.ToList();
    }
}

using System.Collections.Concurrent;
using System.Diagnostics;
using GoStop.Backend;
using GoStop.Server.Testing;

namespace GoStop.Bench;

/// <summary>
/// Match rooms through the real server: PAIRS pairs of clients (each its own connection and
/// signed-in user), each side writing to the other's inbox of their room and listening to its own,
/// as a match room does. Phase one: every client writes as fast as its writes are acknowledged
/// (writes/s). Phase two: a paced load, each write timed from its send to its delivery at the
/// other client (p50, p99). With `--postgres` the two sides of every pair use two server processes
/// on one PostgreSQL database (GOSTOP_TEST_POSTGRES).
/// </summary>
public static class RoomLoad
{
    public static void Run(string[] args)
    {
        int pairs = args.Length > 1 && int.TryParse(args[1], out int p) ? p : 100;
        double seconds = args.Length > 2 && double.TryParse(args[2], out double s) ? s : 5;
        bool postgres = args.Contains("--postgres");
        string? database = null;
        if (postgres)
        {
            if (!TestPostgres.Available) { Console.WriteLine(TestPostgres.SkipReason); return; }
            database = TestPostgres.NewDatabase();
        }
        Console.WriteLine($"rooms: {pairs} pairs, {seconds} s a phase, {(postgres ? "two server processes on PostgreSQL" : "one server process on SQLite")}");
        var servers = new List<TestServer> { TestServer.Start(new TestServerOptions { Postgres = database }) };
        if (postgres) servers.Add(TestServer.Start(new TestServerOptions { Postgres = database }));
        try
        {
            var hosts = Users(servers[0], "h", pairs);
            var guests = Users(servers[^1], "g", pairs);
            for (int i = 0; i < pairs; i++)
            {
                servers[0].Operate("put", $"Matches/m{i}", $$"""{"host":"{{hosts[i].Id}}","guest":"{{guests[i].Id}}"}""");
                servers[0].Operate("put", $"MultiRoom/{hosts[i].Id}", $$"""{"match":"m{{i}}","host":"{{hosts[i].Id}}","guest":"{{guests[i].Id}}"}""");
            }
            // The room is named by its host; each direction is a create-only log of numbered entries.
            var sides = new List<Side>();
            for (int i = 0; i < pairs; i++)
            {
                string room = $"MultiRoom/{hosts[i].Id}", match = $"m{i}";
                sides.Add(new Side(hosts[i], match, $"{room}/host/protocol/{match}", $"{room}/guest/protocol/{match}"));
                sides.Add(new Side(guests[i], match, $"{room}/guest/protocol/{match}", $"{room}/host/protocol/{match}"));
            }
            foreach (var side in sides) side.Listen();
            if (!SpinWait.SpinUntil(() => sides.All(x => x.Ready), TimeSpan.FromSeconds(60))) throw new TimeoutException("listeners did not start");

            // Phase one: closed loop, as fast as acknowledgements come back.
            var serverCpu = servers.Select(x => x.ProcessorTime).ToList();
            var clientCpu = Process.GetCurrentProcess().TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            long acked = 0;
            var until = TimeSpan.FromSeconds(seconds);
            using (var done = new CountdownEvent(sides.Count))
            {
                foreach (var side in sides) side.Loop(clock, until, () => Interlocked.Increment(ref acked), () => done.Signal());
                done.Wait();
            }
            double rate = acked / clock.Elapsed.TotalSeconds;
            Console.WriteLine($"  throughput: {acked:N0} acknowledged writes in {clock.Elapsed.TotalSeconds:F1} s = {rate:N0} writes/s");
            // CPU per write depends much less on the machine's other load than the rates do.
            double serverUs = servers.Select((x, i) => (x.ProcessorTime - serverCpu[i]).TotalMicroseconds).Sum() / Math.Max(1, acked);
            double clientUs = (Process.GetCurrentProcess().TotalProcessorTime - clientCpu).TotalMicroseconds / Math.Max(1, acked);
            Console.WriteLine($"  CPU per write: server {serverUs:F0} µs, the {sides.Count} clients {clientUs:F0} µs; machine load average {LoadAverage()}");
            Thread.Sleep(1000);

            // Phase two: paced writes at a fifth of that rate, each timed to its delivery.
            foreach (var side in sides) side.Latencies.Clear();
            double perClient = Math.Max(1, rate / 5 / sides.Count);
            var pace = TimeSpan.FromSeconds(1 / perClient);
            clock.Restart();
            using (var done = new CountdownEvent(sides.Count))
            {
                foreach (var side in sides) side.Paced(clock, until, pace, () => done.Signal());
                done.Wait();
            }
            Thread.Sleep(500);
            var all = sides.SelectMany(x => x.Latencies).Order().ToList();
            if (all.Count == 0) { Console.WriteLine("  no deliveries measured"); return; }
            double P(double q) => all[Math.Min(all.Count - 1, (int)(q * all.Count))];
            Console.WriteLine($"  latency at {perClient * sides.Count:N0} writes/s: {all.Count:N0} deliveries, p50 {P(0.5):F2} ms, p99 {P(0.99):F2} ms, worst {all[^1]:F2} ms");
        }
        finally
        {
            foreach (var srv in servers) srv.Dispose();
            if (database != null) TestPostgres.Drop(database);
        }
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
    }

    private sealed record User(string Id, NetworkConnection Connection, RequestContext Who);

    private static List<User> Users(TestServer server, string prefix, int count)
    {
        var users = new User[count];
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var c = server.NewUser(prefix + i.ToString("D3"));
            users[i] = new User(c.UserId!, (NetworkConnection)c.Connection, new RequestContext(c.UserId, null) { Token = c.Client.Auth.CurrentSession!.Token });
        });
        return users.ToList();
    }

    private sealed class Side(User user, string match, string inbox, string outbox)
    {
        public readonly ConcurrentBag<double> Latencies = new();
        private int snapshots;
        private long seq;
        public bool Ready => Volatile.Read(ref snapshots) > 0;

        // As the room does: a query listener on the inbox log from its first entry on; each
        // snapshot's added entries are the new deliveries. An entry's value carries its send time.
        public void Listen() => user.Connection.ListenQuery(user.Who,
            new QuerySpec(inbox, [new QueryFilter("seq", FilterOp.GreaterOrEqual, 1L)], [], null), result =>
        {
            Interlocked.Increment(ref snapshots);
            long now = Stopwatch.GetTimestamp();
            foreach (var change in result.Changes)
                if (change.Type == DocumentChangeType.Added && change.Document.Data.GetValueOrDefault("value") is string v
                    && v.Split(' ') is [_, var t, "1"])
                    Latencies.Add((now - long.Parse(t)) * 1000.0 / Stopwatch.Frequency);
        }, e => Console.WriteLine("  listener failed: " + e.Message));

        private void Write(bool timed, Action done, Action<Exception> fail)
        {
            long n = Interlocked.Increment(ref seq);
            var fields = new Dictionary<string, object?>
            {
                ["seq"] = n, ["match"] = match, ["value"] = $"4/0/12/1 {Stopwatch.GetTimestamp()} {(timed ? 1 : 0)}",
            };
            user.Connection.Commit(user.Who, [new WriteOperation(WriteKind.Create, $"{outbox}/{n}", fields)], [], done, fail);
        }

        public void Loop(Stopwatch clock, TimeSpan until, Action acked, Action finished)
        {
            void Next()
            {
                if (clock.Elapsed >= until) { finished(); return; }
                Write(false, () => { acked(); Next(); }, e => { Console.WriteLine("  write failed: " + e.Message); finished(); });
            }
            Next();
        }

        public void Paced(Stopwatch clock, TimeSpan until, TimeSpan pace, Action finished) => Task.Run(async () =>
        {
            // A random start spreads the clients over the pace.
            await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * pace.TotalMilliseconds));
            while (clock.Elapsed < until)
            {
                var sent = new TaskCompletionSource();
                Write(true, () => sent.TrySetResult(), e => sent.TrySetResult());
                await sent.Task;
                await Task.Delay(pace);
            }
            finished();
        });
    }
}

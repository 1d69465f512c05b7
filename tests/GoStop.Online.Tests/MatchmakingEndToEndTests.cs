using System.Diagnostics;
using System.Text.Json;
using GoStop.Server.Testing;

namespace GoStop.Online.Tests;

/// <summary>
/// Random matchmaking through the real server process: searching and accepting headless clients, each
/// its own process, connection and signed-in user, all started at once.
/// </summary>
public class MatchmakingEndToEndTests
{
    // Kept small for CI time; the load the game must carry is 50 searchers and 50 idle users.
    private const int N = 10;
    private const string PASSWORD = "pass-1234";

    [Fact]
    public void Every_searcher_ends_in_exactly_one_match_that_both_sides_agree_on()
    {
        using var server = TestServer.Start();
        var folder = Path.Combine(Path.GetTempPath(), "gostop-mm-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var searchers = Enumerable.Range(0, N).Select(i => "seek" + i).ToList();
        var idle = Enumerable.Range(0, N).Select(i => "idle" + i).ToList();
        foreach (var u in searchers.Concat(idle)) server.NewUser(u, PASSWORD).Dispose();
        var logs = new List<string>();
        var processes = new Dictionary<string, Process>();
        try
        {
            // The idle ones first, so the searchers' first requests find someone on the list.
            foreach (var u in idle.Concat(searchers))
                processes[u] = start(server, folder, u, searchers.Contains(u) ? "search" : "accept", logs);
            var reports = new Dictionary<string, JsonElement>();
            foreach (var (u, p) in processes)
            {
                Assert.True(p.WaitForExit(150_000), u + " never ended\n" + tail(logs));
                p.WaitForExit();
                var path = Path.Combine(folder, u + ".json");
                Assert.True(File.Exists(path), "no report of " + u + "\n" + tail(logs));
                reports[u] = JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone();
                Assert.True(reports[u].GetProperty("exit").GetInt32() == 0, u + " ended unmatched: " + reports[u] + "\n" + tail(logs));
            }

            var guests = new HashSet<string>();
            foreach (var s in searchers)
            {
                var host = reports[s];
                Assert.True(host.GetProperty("host").GetBoolean(), s);
                Assert.Equal(s, host.GetProperty("room").GetString());
                string key = host.GetProperty("match_key").GetString()!, partner = host.GetProperty("opponent").GetString()!;
                Assert.StartsWith(s, key);
                Assert.Contains(partner, idle);
                Assert.True(guests.Add(partner), partner + " is in two matches");
                var guest = reports[partner];
                Assert.False(guest.GetProperty("host").GetBoolean());
                Assert.Equal((s, key, s), (guest.GetProperty("room").GetString(), guest.GetProperty("match_key").GetString(),
                    guest.GetProperty("opponent").GetString()));
                foreach (var side in new[] { host, guest })
                    Assert.Equal((2, 100L), (side.GetProperty("bonus_card").GetInt32(), side.GetProperty("per_point_money").GetInt64()));

                var record = JsonDocument.Parse(server.Operate("get", "Matches/" + key)).RootElement;
                Assert.Equal((s, partner, "random", 2L, 100L), (record.GetProperty("host").GetString(),
                    record.GetProperty("guest").GetString(), record.GetProperty("kind").GetString(),
                    record.GetProperty("bonus_card").GetInt64(), record.GetProperty("per_point_money").GetInt64()));
                // Going to the table takes both off the presence list.
                foreach (var u in new[] { s, partner })
                    Assert.Equal("(absent)", server.Operate("get", "OnlineUser/" + u));
            }
            Assert.Equal(N, guests.Count);
        }
        finally
        {
            foreach (var p in processes.Values)
            {
                try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.Dispose();
            }
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static Process start(TestServer server, string folder, string user, string mode, List<string> logs)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { HeadlessMatch.headless_dll(), "--matching", mode, "--user", user,
                     "--report", Path.Combine(folder, user + ".json"), "--max-seconds", "120" })
            info.ArgumentList.Add(a);
        info.Environment["GOSTOP_SERVER"] = server.Url.ToString();
        info.Environment["GOSTOP_PASSWORD"] = PASSWORD;
        info.Environment["GOSTOP_SERVICE_EMAIL"] = "service@gostop.local";
        info.Environment["GOSTOP_SERVICE_PASSWORD"] = TestServer.AppPassword;
        info.Environment["GOSTOP_DATA_DIR"] = Path.Combine(folder, user + "-data");
        var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (logs) logs.Add(user + ": " + e.Data); };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (logs) logs.Add(user + ": " + e.Data); };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    private static string tail(List<string> logs)
    {
        lock (logs) return string.Join("\n", logs.TakeLast(80));
    }
}

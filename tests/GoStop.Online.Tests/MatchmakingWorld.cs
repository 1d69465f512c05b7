using System.Diagnostics;
using System.Text.Json;
using GoStop.Server.Testing;

namespace GoStop.Online.Tests;

/// <summary>
/// The real server process and matchmaking headless clients, each its own process, connection and
/// signed-in user; what they reported and what the server holds.
/// </summary>
internal sealed class MatchmakingWorld : IDisposable
{
    public const string PASSWORD = "pass-1234";
    public const int MATCHED = 0, TIME_LIMIT = 6, IDLE = 7;

    public readonly TestServer server = TestServer.Start();
    public readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-mm-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, Process> processes = new();
    private readonly List<Process> ended = new();
    private readonly List<string> logs = new();

    public MatchmakingWorld() => Directory.CreateDirectory(folder);

    public void Users(IEnumerable<string> users)
    {
        foreach (var u in users) server.NewUser(u, PASSWORD).Dispose();
    }

    /// <summary>Makes two users friends of each other, as an accepted friend request leaves them.</summary>
    public void Friends(string a, string b)
    {
        server.Operate("put", $"Friends/{a}/friend/{b}", $$"""{"accountID":"{{b}}"}""");
        server.Operate("put", $"Friends/{b}/friend/{a}", $$"""{"accountID":"{{a}}"}""");
    }

    /// <summary>Starts a client: `--matching MODE --user USER` and the given options.</summary>
    public void Start(string user, string mode, params string[] options)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { HeadlessMatch.headless_dll(), "--matching", mode, "--user", user,
                     "--report", ReportPath(user), "--max-seconds", "150" }.Concat(options))
            info.ArgumentList.Add(a);
        info.Environment["GOSTOP_SERVER"] = server.Url.ToString();
        info.Environment["GOSTOP_PASSWORD"] = PASSWORD;
        info.Environment["GOSTOP_SERVICE_EMAIL"] = "service@gostop.local";
        info.Environment["GOSTOP_SERVICE_PASSWORD"] = TestServer.AppPassword;
        info.Environment["GOSTOP_DATA_DIR"] = Path.Combine(folder, user + "-data");
        // A hundred short-lived processes: no profiling tier, no background collector thread.
        info.Environment["DOTNET_TieredPGO"] = "0";
        info.Environment["DOTNET_gcConcurrent"] = "0";
        if (processes.Remove(user, out var earlier)) ended.Add(earlier);
        File.Delete(ReportPath(user));
        var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (logs) logs.Add(user + ": " + e.Data); };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (logs) logs.Add(user + ": " + e.Data); };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        processes[user] = p;
    }

    private string ReportPath(string user) => Path.Combine(folder, user + ".json");

    /// <summary>The client's last report (it is rewritten at every step, whole).</summary>
    public JsonElement Report(string user)
    {
        var path = ReportPath(user);
        Assert.True(File.Exists(path), "no report of " + user + "\n" + Tail());
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    /// <summary>Waits for the client to end and gives its report.</summary>
    public JsonElement Finish(string user, int seconds = 150)
    {
        var p = processes[user];
        Assert.True(p.WaitForExit(seconds * 1000), user + " never ended\n" + Tail());
        p.WaitForExit();
        return Report(user);
    }

    public void Kill(string user)
    {
        var p = processes[user];
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
    }

    /// <summary>The `status` of the user's presence as text ("(absent)" without one).</summary>
    public string Status(string user)
    {
        var text = server.Operate("get", "OnlineUser/" + user);
        if (text == "(absent)") return text;
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.TryGetProperty("status", out var s) ? s.ValueKind == JsonValueKind.String ? s.GetString()! : s.GetRawText() : "";
    }

    public bool Exists(string path) => server.Operate("get", path) != "(absent)";

    /// <summary>Polls the server until the condition holds; false after the given seconds.</summary>
    public bool Until(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    public void WaitIdle(IEnumerable<string> users, double seconds = 60)
    {
        foreach (var u in users)
            Assert.True(Until(() => Status(u) == "0", seconds), u + " never idle: " + Status(u) + "\n" + Tail());
    }

    /// <summary>
    /// Host and guest both went to the table of one match: the same room (the host's), key (the
    /// host's), roles, stakes and kind, and the server's match record says the same.
    /// </summary>
    public void AssertMatched(string host, string guest, string kind = "random")
    {
        JsonElement h = Report(host), g = Report(guest);
        Assert.True(h.GetProperty("exit").GetInt32() == MATCHED, host + " ended unmatched: " + h + "\n" + Tail());
        Assert.True(g.GetProperty("exit").GetInt32() == MATCHED, guest + " ended unmatched: " + g + "\n" + Tail());
        string key = h.GetProperty("match_key").GetString()!;
        Assert.StartsWith(host, key);
        Assert.Equal((true, host, key, guest), (h.GetProperty("host").GetBoolean(), h.GetProperty("room").GetString(), key,
            h.GetProperty("opponent").GetString()));
        Assert.Equal((false, host, key, host), (g.GetProperty("host").GetBoolean(), g.GetProperty("room").GetString(),
            g.GetProperty("match_key").GetString(), g.GetProperty("opponent").GetString()));
        string mode = kind == "friend" ? "FRIEND" : "PVP";
        foreach (var side in new[] { h, g })
            Assert.Equal((2, 100L, mode), (side.GetProperty("bonus_card").GetInt32(), side.GetProperty("per_point_money").GetInt64(),
                side.GetProperty("play_mode").GetString()));

        // The server writes it as the acceptance lands; it may follow the go signal by a moment.
        Assert.True(Until(() => Exists("Matches/" + key), 5), "no match record " + key);
        using var record = JsonDocument.Parse(server.Operate("get", "Matches/" + key));
        var r = record.RootElement;
        Assert.Equal((host, guest, kind, 2L, 100L), (r.GetProperty("host").GetString(), r.GetProperty("guest").GetString(),
            r.GetProperty("kind").GetString(), r.GetProperty("bonus_card").GetInt64(), r.GetProperty("per_point_money").GetInt64()));
    }

    /// <summary>The client stopped idle with nothing pending: not matching, no panel or popup, presence "0", no request.</summary>
    /// <summary>Ended idle with nothing pending; <paramref name="unreached"/>: a client no offer reached may instead run out its time.</summary>
    public void AssertIdle(string user, bool unreached = false)
    {
        var r = Report(user);
        int exit = r.GetProperty("exit").GetInt32();
        bool quiet_to_the_end = unreached && exit == TIME_LIMIT && Offers(r).Count == 0;
        Assert.True(exit == IDLE || quiet_to_the_end, user + " did not end idle: " + r + "\n" + Tail());
        Assert.Equal((false, false, false, "0", false), (r.GetProperty("matching").GetBoolean(), r.GetProperty("panel").GetBoolean(),
            r.GetProperty("popup").GetBoolean(), r.GetProperty("presence").GetString(), r.GetProperty("request_left").GetBoolean()));
    }

    /// <summary>The offers a client got: (key, offerer, answer).</summary>
    public static List<(string key, string from, string? answer)> Offers(JsonElement report) =>
        report.GetProperty("offers").EnumerateArray().Select(o => (o.GetProperty("key").GetString()!, o.GetProperty("from").GetString()!,
            o.GetProperty("answer").ValueKind == JsonValueKind.Null ? null : o.GetProperty("answer").GetString())).ToList();

    public static List<string> Keys(JsonElement report) =>
        report.GetProperty("keys").EnumerateArray().Select(k => k.GetString()!).ToList();

    public string Tail()
    {
        lock (logs) return string.Join("\n", logs.TakeLast(80));
    }

    public void Dispose()
    {
        foreach (var p in processes.Values.Concat(ended))
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        server.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

using System.Diagnostics;
using System.Text.Json;
using GoStop.Online;
using GoStop.Server.Testing;

namespace GoStop.Online.Tests;

/// <summary>One report a client made to the server's settlement, with the server's answer.</summary>
internal sealed record SettledGame(int game, bool desertion, List<int> figures, bool answered, string? winner, long money, long fine,
    long balance, bool repeated);

/// <summary>What a headless client reported when it ended.</summary>
internal sealed class ClientReport
{
    public required int exit;
    public required List<int> results;
    public required List<List<int>> result_figures;
    public required List<SettledGame> settled;
    public required int desertion_wins;

    /// <summary>What the result page last showed of each game: result, score line, money line.</summary>
    public required List<(string result, string score, string money)> popups;
    public required long money;
    public required List<string> sent, received, claims;

    /// <summary>The chat lines the client's reader handed on, in order: text, whether its own, whether live (not history).</summary>
    public required List<(string text, bool own, bool live)> chat;
    public required int watchdog_expiries;
    public required bool error;
    public double? error_after_last_received;
    public required float time_scale_at_end;

    public static ClientReport Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var r = doc.RootElement;
        List<string> strings(string name) => r.GetProperty(name).EnumerateArray().Select(e => e.GetString()!).ToList();
        static List<int> ints(JsonElement a) => a.EnumerateArray().Select(e => e.GetInt32()).ToList();
        static SettledGame settled_game(JsonElement s)
        {
            bool answered = s.GetProperty("answered").GetBoolean();
            long number(string name) => answered ? s.GetProperty(name).GetInt64() : 0;
            return new SettledGame(s.GetProperty("game").GetInt32(), s.GetProperty("desertion").GetBoolean(), ints(s.GetProperty("figures")),
                answered, answered ? s.GetProperty("winner").GetString() : null, number("money"), number("fine"), number("balance"),
                answered && s.GetProperty("repeated").GetBoolean());
        }
        return new ClientReport
        {
            exit = r.GetProperty("exit").GetInt32(),
            results = ints(r.GetProperty("results")),
            result_figures = r.GetProperty("result_figures").EnumerateArray().Select(ints).ToList(),
            settled = r.GetProperty("settled").EnumerateArray().Select(settled_game).ToList(),
            desertion_wins = r.GetProperty("desertion_wins").GetInt32(),
            popups = r.GetProperty("popups").EnumerateArray()
                .Select(p => (p.GetProperty("result").GetString()!, p.GetProperty("score").GetString()!, p.GetProperty("money").GetString()!))
                .ToList(),
            money = r.GetProperty("money").GetInt64(),
            chat = r.GetProperty("chat").EnumerateArray()
                .Select(c => (c.GetProperty("text").GetString()!, c.GetProperty("own").GetBoolean(), c.GetProperty("live").GetBoolean()))
                .ToList(),
            sent = strings("sent"),
            received = strings("received"),
            claims = strings("claims"),
            watchdog_expiries = r.GetProperty("watchdog_expiries").GetInt32(),
            error = r.GetProperty("error").GetBoolean(),
            error_after_last_received = r.TryGetProperty("error_after_last_received", out var e) ? e.GetDouble() : null,
            time_scale_at_end = r.GetProperty("time_scale_at_end").GetSingle(),
        };
    }
}

/// <summary>
/// A match between two headless client processes on a real server process: the two accounts, the
/// server-written match record, a match file for each side, and the clients' runs.
/// </summary>
internal sealed class HeadlessMatch : IDisposable
{
    public const string HOST = "alice", GUEST = "bobby", PASSWORD = "pass-1234";
    public const long START_MONEY = 10_000_000;

    /// <summary>
    /// The options of a quick run: the table plays both seats by itself, game and real time sped up (the
    /// 30 s watchdog then runs out after 15 s of the wall clock).
    /// </summary>
    public static readonly string[] FAST = ["--test-mode", "--speed", "10", "--real-speed", "2"];

    public readonly TestServer server = TestServer.Start();
    public readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-e2e-" + Guid.NewGuid().ToString("N"));
    public string match { get; private set; } = "";
    private readonly List<Process> processes = new();
    public readonly List<string> logs = new();

    public HeadlessMatch()
    {
        Directory.CreateDirectory(folder);
        server.NewUser(HOST, PASSWORD).Dispose();
        server.NewUser(GUEST, PASSWORD).Dispose();
        foreach (var id in new[] { HOST, GUEST })
            server.Operate("put", "Users/" + id, $$"""{"Money":{{START_MONEY}}}""");
        next_match();
    }

    /// <summary>A new match record between the same two accounts; the clients started from now on play it.</summary>
    public void next_match()
    {
        match = HOST + DateTimeOffset.UtcNow.ToUnixTimeSeconds() + "-" + ++matches;
        server.Operate("put", "Matches/" + match, $$"""{"host":"{{HOST}}","guest":"{{GUEST}}","kind":"random","bonus_card":2,"per_point_money":100}""");
    }

    private int matches;

    private string match_file(bool host)
    {
        var setup = new MatchSetup
        {
            host = host, room = HOST, match = match, bonus_card = 2, per_point_money = 100,
            me = new MatchPlayer { id = host ? HOST : GUEST, name = host ? "앨리스" : "보비", money = 100_000_000 },
            other = new MatchPlayer { id = host ? GUEST : HOST, name = host ? "보비" : "앨리스", money = 100_000_000 },
        };
        var path = Path.Combine(folder, (host ? "host" : "guest") + ".json");
        File.WriteAllText(path, setup.ToJson());
        return path;
    }

    /// <summary>The headless client in its own build folder, of the configuration these tests were built in.</summary>
    internal static string headless_dll()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = bin.Name, configuration = bin.Parent!.Name;
        var root = bin;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "GoStop.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var dll = Path.Combine(root!.FullName, "src", "GoStop.Headless", "bin", configuration, framework, "GoStop.Headless.dll");
        Assert.True(File.Exists(dll), "no headless client at " + dll);
        return dll;
    }

    public string report_path(bool host) => Path.Combine(folder, (host ? "host" : "guest") + "-report.json");

    /// <summary>Starts one side's client process.</summary>
    public Process start(bool host, params string[] options)
    {
        var dll = headless_dll();
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--match", match_file(host), "--report", report_path(host), "--seed", host ? "3" : "4" }
                     .Concat(options))
            info.ArgumentList.Add(a);
        info.Environment["GOSTOP_SERVER"] = server.Url.ToString();
        info.Environment["GOSTOP_PASSWORD"] = PASSWORD;
        info.Environment["GOSTOP_SERVICE_EMAIL"] = "service@gostop.local";
        info.Environment["GOSTOP_SERVICE_PASSWORD"] = TestServer.AppPassword;
        info.Environment["GOSTOP_DATA_DIR"] = Path.Combine(folder, host ? "host-data" : "guest-data");
        var p = Process.Start(info)!;
        string side = host ? "host: " : "guest: ";
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (logs) logs.Add(side + e.Data); };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (logs) logs.Add(side + e.Data); };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        processes.Add(p);
        return p;
    }

    public ClientReport finish(Process p, bool host, int seconds = 240)
    {
        Assert.True(p.WaitForExit(seconds * 1000), (host ? "host" : "guest") + " never ended\n" + tail());
        p.WaitForExit();
        Assert.True(File.Exists(report_path(host)), "no report\n" + tail());
        return ClientReport.Read(report_path(host));
    }

    /// <summary>Waits until the host has written its n-th message to the guest (the match is under way).</summary>
    public void wait_for_entry(int n, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        string path = MultiRoomLog.log_path(HOST, host_inbox: false, match) + "/" + n;
        while (!server.Operate("get", path).Contains("\"seq\""))
        {
            Assert.True(DateTime.UtcNow < until, "the match never got under way\n" + tail());
            Thread.Sleep(200);
        }
    }

    /// <summary>A document as the server holds it, null when absent.</summary>
    public JsonElement? document(string path)
    {
        var text = server.Operate("get", path);
        if (text == "(absent)") return null;
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.Clone();
    }

    /// <summary>A whole number of a document (0 when absent); the operator's put stores its numbers as floats.</summary>
    public long number(string path, string field) =>
        document(path) is { } d && d.TryGetProperty(field, out var v)
            ? v.ValueKind == JsonValueKind.Object ? (long)v.GetProperty("d").GetDouble() : v.GetInt64()
            : 0;

    public long money(string id) => number("Users/" + id, "Money");

    /// <summary>The server's settlement record of a game of this match, null when none.</summary>
    public JsonElement? settlement(int game) => document("Settlements/" + match + "/Games/" + game);

    public string tail()
    {
        lock (logs) return string.Join("\n", logs.TakeLast(60));
    }

    public void Dispose()
    {
        foreach (var p in processes)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        server.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

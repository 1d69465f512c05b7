using System.Globalization;
using System.Text.Json;
using GoStop.Engine;
using GoStop.Online;
using GoStop.Scenes;
using GoStop.Table;

namespace GoStop.Headless;

/// <summary>
/// A game client without a window: signs in as the match file's user, enters "MultiScene" and plays
/// its seat with the scripted player until it has seen the asked number of results, then leaves by
/// the table's Home (or stays, or stops on an error), and writes a report of what it sent and took.
/// </summary>
public static class Program
{
    public const string PASSWORD_SETTING = "GOSTOP_PASSWORD";

    public const string Usage = """
        GoStop.Headless --match FILE [options]
          --games N        leave by Home after N results (default 3; 0 = never leave)
          --leave-in-game  leave by Home in the game after those N results instead (a desertion)
          --speed F        game time runs F times real time (default 10); real time stays real
          --seed N         the scripted player's choices
          --report FILE    write a JSON report when the client ends
          --max-seconds S  give up after S real seconds (default 600)
          --exit-on-error  end when the error popup opens
        GoStop.Headless --matching search|accept --user ID   matchmaking instead (see --matching --help)
        settings: GOSTOP_PASSWORD (the user's password; signs in as the file's own id), GOSTOP_DATA_DIR,
        and the cloud layer's own (GOSTOP_SERVER)
        """;

    public static int Main(string[] args)
    {
        if (args.Contains("--matching")) return HeadlessMatching.Run(args);
        string? match = null, report = null;
        int games = 3, seed = 1;
        double speed = 10, max_seconds = 600;
        bool exit_on_error = false, leave_in_game = false;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value of " + args[i]);
                switch (args[i])
                {
                    case "--match": match = value(); break;
                    case "--report": report = value(); break;
                    case "--games": games = int.Parse(value(), CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(value(), CultureInfo.InvariantCulture); break;
                    case "--speed": speed = double.Parse(value(), CultureInfo.InvariantCulture); break;
                    case "--max-seconds": max_seconds = double.Parse(value(), CultureInfo.InvariantCulture); break;
                    case "--exit-on-error": exit_on_error = true; break;
                    case "--leave-in-game": leave_in_game = true; break;
                    case "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            if (match == null) throw new ArgumentException("--match FILE is needed");
            if (speed <= 0) throw new ArgumentException("--speed must be above 0");
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        MatchSetup setup;
        try { setup = MatchSetup.Load(match); }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        Debug.AddSink(line => Console.Error.WriteLine(line));
        var client = new HeadlessClient(setup, Environment.GetEnvironmentVariable(PASSWORD_SETTING), seed, games, speed,
            max_seconds, exit_on_error, leave_in_game);
        int code = client.Run();
        if (report != null) File.WriteAllText(report, client.Report(code));
        return code;
    }
}

/// <summary>One headless client's run; exit codes: 0 left, 3 error popup, 4 no cloud, 5 sign-in refused, 6 time limit.</summary>
public sealed class HeadlessClient
{
    private readonly MatchSetup setup;
    private readonly string? password;
    private readonly int games;
    private readonly double speed, max_seconds;
    private readonly bool exit_on_error, leave_in_game;
    private readonly ScriptedSeat seat;
    private readonly StopwatchClock clock = new();
    private readonly List<string> sent = new(), received = new(), claims = new();
    private double last_received_at = double.NaN, error_at = double.NaN;
    private string? left_to;
    private MultiPlayManager? play;

    public HeadlessClient(MatchSetup setup, string? password, int seed, int games, double speed, double max_seconds,
        bool exit_on_error, bool leave_in_game)
    {
        this.leave_in_game = leave_in_game;
        this.setup = setup;
        this.password = password;
        this.games = games;
        this.speed = speed;
        this.max_seconds = max_seconds;
        this.exit_on_error = exit_on_error;
        seat = new ScriptedSeat(seed);
    }

    public int Run()
    {
        EngineLoop.Reset(clock);
        MultiScene.Register();
        MatchEntryScene.Register();
        MatchEntryScene.setup = setup;
        MatchEntryScene.password = password;
        MultiRoomLog.observer = (_, is_sent, _, text) =>
        {
            if (!is_sent) last_received_at = clock.Now;
            if (text.Length == 0) return;
            (is_sent ? sent : received).Add(text);
        };
        TableServices.load_scene = name => left_to = name;
        TableServices.other_penalty = (id, fine) =>
        {
            claims.Add(id + "/" + fine.ToString(CultureInfo.InvariantCulture));
            Debug.Log("HeadlessClient: desertion claimed against " + id);
        };
        MultiScene.seat_player = () => seat;
        SceneManager.LoadScene(MatchEntryScene.NAME);
        var entry = EngineObject.FindObjectOfType<MatchEntry>();
        if (!frames_until(() => SceneManager.activeSceneName == MultiScene.NAME || entry?.failure != null, 60)
            || SceneManager.activeSceneName != MultiScene.NAME)
        {
            Debug.LogError("HeadlessClient: could not enter the match");
            return entry?.failure?.StartsWith("the sign-in") == true ? 5 : 4;
        }

        play = MultiPlayManager.instance;

        bool leaving = false;
        double last = clock.Now;
        while (true)
        {
            Thread.Sleep(5);
            double now = clock.Now;
            EngineLoop.Step((float)((now - last) * speed));
            last = now;
            if (left_to != null)
            {
                // the last messages ("999") still land after the scene has gone
                frames_until(() => MultiRoomFlusher.pending == 0, 10);
                return 0;
            }
            if (play != null && play.on_error_popup != null && play.on_error_popup.activeSelf && double.IsNaN(error_at))
            {
                error_at = clock.Now;
                Debug.Log("HeadlessClient: error popup at time scale " + Time.timeScale);
                if (exit_on_error) return 3;
            }
            if (!leaving && games > 0 && seat.results.Count >= games && play != null
                && (!leave_in_game || (play.game_playing && MultiGameUI.instance is { } table
                    && table.hand_card_managers[table.player_me_index].get_card_count() > 0)))
            {
                leaving = true;
                play.Home();
            }
            if (clock.Now > max_seconds) return 6;
        }
    }

    /// <summary>Frames until the condition holds, for at most the given real seconds.</summary>
    private bool frames_until(Func<bool> condition, double seconds)
    {
        double until = clock.Now + seconds, last = clock.Now;
        while (!condition())
        {
            if (clock.Now > until) return false;
            Thread.Sleep(5);
            double now = clock.Now;
            EngineLoop.Step((float)(now - last));
            last = now;
        }
        return true;
    }

    public string Report(int code)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("exit", code);
            w.WriteBoolean("host", setup.host);
            w.WriteString("left_to", left_to);
            w.WriteStartArray("results");
            foreach (var r in seat.results) w.WriteNumberValue(r.winner);
            w.WriteEndArray();
            strings(w, "sent", sent);
            strings(w, "received", received);
            strings(w, "claims", claims);
            w.WriteNumber("watchdog_expiries", play?.watchdog_expiries ?? 0);
            w.WriteBoolean("error", !double.IsNaN(error_at));
            if (!double.IsNaN(error_at) && !double.IsNaN(last_received_at))
                w.WriteNumber("error_after_last_received", error_at - last_received_at);
            w.WriteNumber("time_scale_at_end", Time.timeScale);
            w.WriteNumber("win_count", play?.win_count ?? 0);
            w.WriteNumber("lose_count", play?.lose_count ?? 0);
            w.WriteNumber("nagari_count", play?.nagari_count ?? 0);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void strings(Utf8JsonWriter w, string name, List<string> list)
    {
        w.WriteStartArray(name);
        foreach (var s in list) w.WriteStringValue(s);
        w.WriteEndArray();
    }
}

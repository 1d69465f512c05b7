/*
 * Drives a windowless client through one match, from command line to exit code and JSON report.
 * Main parses the options, loads the match file and runs a HeadlessClient, which hooks itself into
 * the table's static seams, loads the entry scene and then steps the engine by hand. The hooks and
 * the seat fill lists and flags that the frame loop polls to decide when to leave or stop, and
 * Report turns the same state into JSON once Run has returned. Because the hooks are static, two
 * clients in one process would overwrite each other's.
 */
using System.Globalization;
using System.Text.Json;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Online;
using GoStop.Scenes;
using GoStop.Table;
using W = GoStop.Backend.Wire;

namespace GoStop.Headless;

/// <summary>
/// A game client without a window: signs in as the match file's user, enters "MultiScene" and plays
/// its seat on the real table (a scripted player answers what has no page) until it has seen the
/// asked number of results, then leaves by the table's Home (or stays, or stops on an error). Every
/// game is reported to the server's settlement by the cloud manager, as the window does. It writes a
/// report of what it sent and took and of what the server settled.
/// </summary>
public static class Program
{
    public const string PASSWORD_SETTING = "GOSTOP_PASSWORD";

    /// <summary>
    /// Goes to standard output for --help and to standard error after a bad argument. The defaults
    /// quoted here repeat the initial values in HeadlessOptions, so change both together.
    /// </summary>
    public const string Usage = """
        GoStop.Headless --match FILE [options]
          --games N        leave by Home after N results (default 3; 0 = never leave)
          --leave-in-game  leave by Home in the game after those N results instead (a desertion)
          --speed F        game time runs F times real time (default 10)
          --real-speed F   the client's real clock runs F times the wall clock (default 1; tests)
          --test-mode      the table plays the seat's turns and questions by itself
          --crash-at-result N  end at once (exit 9, no report) on the N-th result, before reporting it
          --chat TEXT      send TEXT by the match chat once the first game has started
          --seed N         the scripted player's choices
          --report FILE    write a JSON report when the client ends
          --max-seconds S  give up after S real seconds (default 600)
          --exit-on-error  end when the error popup opens
        GoStop.Headless --matching search|accept --user ID   matchmaking instead (see --matching --help)
        settings: GOSTOP_PASSWORD (the user's password; signs in as the file's own id), GOSTOP_DATA_DIR,
        and the cloud layer's own (GOSTOP_SERVER)
        """;

    /// <summary>
    /// Returns 0 after --help, 2 for a bad command line or match file, and otherwise the code from
    /// HeadlessClient.Run.
    /// </summary>
    public static int Main(string[] args)
    {
        // Tested before the parsing loop, which would refuse --matching as an unknown option.
        if (args.Contains("--matching")) return HeadlessMatching.Run(args);
        string? match = null, report = null;
        var o = new HeadlessOptions();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Takes the word after the option and moves the loop's own index past it. With
                // "--games 5" at index 0 it returns "5" and leaves i at 1, so the loop goes on at
                // 2. When the option is the last word, i has not moved and the message names the
                // option.
                string value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value of " + args[i]);
                switch (args[i])
                {
                    case "--match": match = value(); break;
                    case "--report": report = value(); break;
                    case "--games": o.games = int.Parse(value(), CultureInfo.InvariantCulture); break;
                    case "--chat": o.chat = value(); break;
                    case "--seed": o.seed = int.Parse(value(), CultureInfo.InvariantCulture); break;
                    // The invariant culture makes "0.5" read the same on a machine whose decimal
                    // sign is a comma.
                    case "--speed": o.speed = double.Parse(value(), CultureInfo.InvariantCulture); break;
                    case "--real-speed": o.real_speed = double.Parse(value(), CultureInfo.InvariantCulture); break;
                    case "--crash-at-result": o.crash_at_result = int.Parse(value(), CultureInfo.InvariantCulture); break;
                    case "--test-mode": o.test_mode = true; break;
                    case "--max-seconds": o.max_seconds = double.Parse(value(), CultureInfo.InvariantCulture); break;
                    case "--exit-on-error": o.exit_on_error = true; break;
                    case "--leave-in-game": o.leave_in_game = true; break;
                    case "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            // Checked after the loop, so the options may come in any order.
            if (match == null) throw new ArgumentException("--match FILE is needed");
            // Each frame's length is a clock difference times the speed, so a zero in either
            // factor would stop game time and a negative one would run it backwards.
            if (o.speed <= 0 || o.real_speed <= 0) throw new ArgumentException("--speed and --real-speed must be above 0");
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        MatchSetup setup;
        // A file that cannot be read or parsed also ends with 2, but without the usage text, since
        // the command line itself was well formed.
        try { setup = MatchSetup.Load(match); }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        Debug.AddSink(line => Console.Error.WriteLine(line));
        var client = new HeadlessClient(setup, Environment.GetEnvironmentVariable(PASSWORD_SETTING), o);
        int code = client.Run();
        // Written for every code Run returns, failures included. A crash on purpose ends the
        // process inside settle and never gets here.
        if (report != null) File.WriteAllText(report, client.Report(code));
        return code;
    }
}

/// <summary>How a headless client plays and when it ends.</summary>
public sealed class HeadlessOptions
{
    /// <summary>
    /// A games value of 0 means never leave by Home; crash_at_result is compared with the number of
    /// the game being reported.
    /// </summary>
    public int games = 3, seed = 1, crash_at_result;
    public double speed = 10, real_speed = 1, max_seconds = 600;
    public bool exit_on_error, leave_in_game, test_mode;
    public string? chat;
}

/// <summary>The real clock of a headless client, running a chosen number of times the wall clock.</summary>
public sealed class ScaledClock : IRealClock
{
    /// <summary>
    /// A stopwatch is not moved by changes to the system time, and it starts with the object, so
    /// Now counts up from 0.
    /// </summary>
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    private readonly double factor;

    public ScaledClock(double factor) => this.factor = factor;

    /// <summary>
    /// With a factor of 2, three wall seconds read as 6.
    /// </summary>
    public double Now => watch.Elapsed.TotalSeconds * factor;
}

/// <summary>One headless client's run; exit codes: 0 left, 3 error popup, 4 no cloud, 5 sign-in refused, 6 time limit, 9 crashed on purpose.</summary>
public sealed class HeadlessClient
{
    public const int CRASH_EXIT = 9;

    /// <summary>The longest wait for the last reports and messages after leaving, in wall seconds.</summary>
    public const double DRAIN_SECONDS = 20;

    private readonly MatchSetup setup;
    private readonly string? password;
    private readonly HeadlessOptions o;
    private readonly HeadlessSeat seat;
    private readonly ScaledClock clock;
    /// <summary>
    /// Unscaled time for every limit (entering, draining, --max-seconds), so --real-speed does not
    /// shorten them.
    /// </summary>
    private readonly System.Diagnostics.Stopwatch wall = System.Diagnostics.Stopwatch.StartNew();
    private readonly List<string> sent = new(), received = new(), claims = new();
    private readonly List<Settled> settled = new();
    private readonly List<(string result, string score, string money)> popups = new();
    private readonly List<(string text, bool own, bool live)> chat = new();
    private bool chat_sent;
    /// <summary>
    /// Reports sent to the settlement and not yet answered; leaving waits for this to reach 0.
    /// </summary>
    private int settling;
    /// <summary>
    /// NaN means it has not happened yet. Both are read from the scaled clock, so their difference
    /// is in the client's seconds, not wall seconds.
    /// </summary>
    private double last_received_at = double.NaN, error_at = double.NaN;
    /// <summary>
    /// The scene the table asked for on leaving; a value other than null is what ends the frame
    /// loop.
    /// </summary>
    private string? left_to;
    private MultiPlayManager? play;

    /// <summary>One report to the server's settlement and its answer (null: refused or never answered).</summary>
    private sealed record Settled(int game, bool desertion, IReadOnlyList<int> figures, W.SettleGameReply? reply);

    public HeadlessClient(MatchSetup setup, string? password, HeadlessOptions options)
    {
        this.setup = setup;
        this.password = password;
        o = options;
        clock = new ScaledClock(o.real_speed);
        seat = new HeadlessSeat(new ScriptedSeat(o.seed));
    }

    /// <summary>
    /// Sets all hooks before loading the entry scene, so that nothing the match does from its start
    /// goes unrecorded.
    /// </summary>
    public int Run()
    {
        EngineLoop.Reset(clock);
        MultiScene.Register();
        MatchEntryScene.Register();
        MatchEntryScene.setup = setup;
        MatchEntryScene.password = password;
        MultiScene.test_mode = o.test_mode;
        // A received message updates the time even when its text is empty; only non-empty texts
        // are listed.
        MultiRoomLog.observer = (_, is_sent, _, text) =>
        {
            if (!is_sent) last_received_at = clock.Now;
            if (text.Length == 0) return;
            (is_sent ? sent : received).Add(text);
        };
        // Only notes the name and loads nothing; the frame loop sees it after the current step.
        TableServices.load_scene = name => left_to = name;
        // The claim is listed first, so the report shows it even when there is no cloud manager to
        // pass it to.
        TableServices.other_penalty = (id, fine) =>
        {
            claims.Add(id + "/" + fine.ToString(CultureInfo.InvariantCulture));
            Debug.Log("HeadlessClient: desertion claimed against " + id);
            CloudManager.instance?.other_penalty(id, fine);
        };
        MultiGameUI.settle_seam = settle;
        MultiPlayManager.chat_observer = (line, live) => chat.Add((line.msg, line.player_index == 0, live));
        MultiScene.seat_player = () => seat;
        SceneManager.LoadScene(MatchEntryScene.NAME);
        var entry = EngineObject.FindObjectOfType<MatchEntry>();
        // The wait also ends when the entry reports a failure, so the active scene is tested again
        // to tell success from failure.
        if (!frames_until(() => SceneManager.activeSceneName == MultiScene.NAME || entry?.failure != null, 60)
            || SceneManager.activeSceneName != MultiScene.NAME)
        {
            Debug.LogError("HeadlessClient: could not enter the match");
            // Code 5 hangs on how the failure text begins; rewording it in the entry scene would
            // turn a refused sign-in into 4. A timeout without a failure text gives 4 as well.
            return entry?.failure?.StartsWith("the sign-in") == true ? 5 : 4;
        }

        play = MultiPlayManager.instance;

        bool leaving = false;
        double last = clock.Now;
        while (true)
        {
            Thread.Sleep(5);
            double now = clock.Now;
            // Uses the time really elapsed, so a long sleep is made up in the next step. With a
            // real speed of 2 and a speed of 10, 5 ms of wall time is 10 ms on the clock and 100
            // ms of game time.
            EngineLoop.Step((float)((now - last) * o.speed));
            last = now;
            snapshot_popup();
            send_chat();
            if (left_to != null)
            {
                // the last messages ("999") and reports still land after the scene has gone
                frames_until(() => MultiRoomFlusher.pending == 0 && settling == 0, DRAIN_SECONDS);
                // The code is 0 even when the drain ran out of time.
                return 0;
            }
            // The NaN test keeps the time of the first popup and stops this block from running
            // again on later frames.
            if (play != null && play.on_error_popup != null && play.on_error_popup.activeSelf && double.IsNaN(error_at))
            {
                error_at = clock.Now;
                Debug.Log("HeadlessClient: error popup at time scale " + Time.timeScale);
                if (o.exit_on_error)
                {
                    frames_until(() => settling == 0, DRAIN_SECONDS);
                    return 3;
                }
            }
            // With --games 3 this holds from the third result on. With --leave-in-game it also
            // waits until a game is running and the seat still holds cards, so that Home falls
            // inside a game.
            if (!leaving && o.games > 0 && seat.results.Count >= o.games && play != null
                && (!o.leave_in_game || (play.game_playing && MultiGameUI.instance is { } table
                    && table.hand_card_managers[table.player_me_index].get_card_count() > 0)))
            {
                leaving = true;
                // Home does not end the loop by itself; frames go on until the table asks for
                // another scene and left_to is set.
                play.Home();
            }
            if (wall.Elapsed.TotalSeconds > o.max_seconds) return 6;
        }
    }

    /// <summary>The chat line of the options, typed and sent as the page does once the game runs and the history has been read.</summary>
    private void send_chat()
    {
        // Tried on each frame until everything is ready; a missing manager or reader simply fails
        // the pattern.
        if (chat_sent || o.chat == null || play is not { game_playing: true, chat_reader.listening: true } || play.chatting_input == null) return;
        chat_sent = true;
        play.chatting_input.text = o.chat;
        play.send_chattng_message();
        Debug.Log("HeadlessClient: chat line sent");
    }

    /// <summary>
    /// What the result page shows for the running series' last game (a desertion win counts as the next
    /// game), kept as it last read while open: the server's record may re-draw it.
    /// </summary>
    private void snapshot_popup()
    {
        var popup = PopupManager.instance?.get_uipage(UI_PAGE.POPUP_GAME_RESULT)?.GetComponent<PopupMultiGameResult>();
        // With two results and one desertion win the page belongs to game 3, kept at index 2.
        int game = seat.results.Count + seat.desertion_wins;
        if (popup == null || !popup.gameObject.activeInHierarchy || game == 0) return;
        // Games whose page was never seen open get blank entries, so that the index still matches
        // the game number.
        var shot = (popup.result_text?.text ?? "", popup.score_text?.text ?? "", popup.money_text?.text ?? "");
        while (popups.Count < game) popups.Add(("", "", ""));
        popups[game - 1] = shot;
    }

    /// <summary>The table's report of a game, through the cloud manager as in the window; kept with its answer.</summary>
    private void settle(string match, int game, bool desertion, IReadOnlyList<int> figures, Action<W.SettleGameReply?> done)
    {
        // A desertion report never triggers the crash, even when its game number matches.
        if (!desertion && game == o.crash_at_result)
        {
            Debug.Log("HeadlessClient: ending before the report of game " + game);
            Environment.Exit(CRASH_EXIT);
        }
        if (CloudManager.instance is not { } cloud)
        {
            Debug.LogError("HeadlessClient: no cloud manager, game " + game + " not reported");
            // Recorded as unanswered, and done is still called so the table gets its reply.
            settled.Add(new Settled(game, desertion, figures, null));
            done(null);
            return;
        }
        // Raised before the call, so the count stays right even if the answer comes back inside
        // it.
        settling++;
        cloud.settle_game(match, game, desertion, figures, r =>
        {
            settling--;
            // Entries are added as answers arrive, so their order may differ from the order of the
            // games.
            settled.Add(new Settled(game, desertion, figures, r));
            done(r);
        });
    }

    /// <summary>Frames until the condition holds, for at most the given wall seconds.</summary>
    private bool frames_until(Func<bool> condition, double seconds)
    {
        // The deadline is in wall time while the frames follow the scaled clock. A condition that
        // already holds returns true without running a frame.
        double until = wall.Elapsed.TotalSeconds + seconds, last = clock.Now;
        while (!condition())
        {
            if (wall.Elapsed.TotalSeconds > until) return false;
            Thread.Sleep(5);
            double now = clock.Now;
            // The speed option is not applied here, so game time follows the client's clock one to
            // one while entering and draining.
            EngineLoop.Step((float)(now - last));
            last = now;
        }
        return true;
    }

    /// <summary>
    /// Also works when the match was never entered: the lists are empty and the counters of the
    /// missing manager read 0.
    /// </summary>
    public string Report(int code)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes it, before the stream is read;
        // otherwise the end of the JSON could be missing.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("exit", code);
            w.WriteBoolean("host", setup.host);
            w.WriteString("left_to", left_to);
            w.WriteStartArray("results");
            foreach (var r in seat.results) w.WriteNumberValue(r.winner);
            w.WriteEndArray();
            w.WriteStartArray("result_figures");
            foreach (var r in seat.results) numbers(w, MultiGameUI.result_figures(r));
            w.WriteEndArray();
            w.WriteStartArray("settled");
            foreach (var s in settled)
            {
                w.WriteStartObject();
                w.WriteNumber("game", s.game);
                w.WriteBoolean("desertion", s.desertion);
                w.WritePropertyName("figures");
                numbers(w, s.figures);
                // An unanswered report carries only false here, without the reply's fields.
                w.WriteBoolean("answered", s.reply != null);
                if (s.reply is { } r)
                {
                    w.WriteString("winner", r.Winner);
                    w.WriteString("loser", r.Loser);
                    w.WriteNumber("money", r.Money);
                    w.WriteNumber("fine", r.Fine);
                    w.WriteNumber("balance", r.Balance);
                    w.WriteBoolean("repeated", r.Repeated);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("desertion_wins", seat.desertion_wins);
            objects(w, "popups", popups, (p, o) =>
            {
                o.WriteString("result", p.result);
                o.WriteString("score", p.score);
                o.WriteString("money", p.money);
            });
            objects(w, "chat", chat, (c, o) =>
            {
                o.WriteString("text", c.text);
                o.WriteBoolean("own", c.own);
                o.WriteBoolean("live", c.live);
            });
            strings(w, "sent", sent);
            strings(w, "received", received);
            strings(w, "claims", claims);
            w.WriteNumber("watchdog_expiries", play?.watchdog_expiries ?? 0);
            w.WriteBoolean("error", !double.IsNaN(error_at));
            // Left out unless both times are known.
            if (!double.IsNaN(error_at) && !double.IsNaN(last_received_at))
                w.WriteNumber("error_after_last_received", error_at - last_received_at);
            w.WriteNumber("time_scale_at_end", Time.timeScale);
            w.WriteNumber("win_count", play?.win_count ?? 0);
            w.WriteNumber("lose_count", play?.lose_count ?? 0);
            w.WriteNumber("nagari_count", play?.nagari_count ?? 0);
            w.WriteNumber("money", DataManager.instance?.my_money ?? 0);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Writes an array without a name, so the caller must be inside an array or have just written
    /// the property name.
    /// </summary>
    private static void numbers(Utf8JsonWriter w, IEnumerable<int> list)
    {
        w.WriteStartArray();
        foreach (var n in list) w.WriteNumberValue(n);
        w.WriteEndArray();
    }

    /// <summary>
    /// Opens and closes each object itself; the callback writes only the properties.
    /// </summary>
    private static void objects<T>(Utf8JsonWriter w, string name, IEnumerable<T> list, Action<T, Utf8JsonWriter> fields)
    {
        w.WriteStartArray(name);
        foreach (var item in list)
        {
            w.WriteStartObject();
            fields(item, w);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void strings(Utf8JsonWriter w, string name, List<string> list)
    {
        w.WriteStartArray(name);
        foreach (var s in list) w.WriteStringValue(s);
        w.WriteEndArray();
    }
}

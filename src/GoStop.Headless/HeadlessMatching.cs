using System.Globalization;
using System.Text.Json;
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Online;
using GoStop.Scenes;
using GoStop.Table;

namespace GoStop.Headless;

/// <summary>
/// A headless client in matchmaking: signs in, goes online, then searches for a random match, offers
/// one to a friend, or answers the offers that reach it, and ends when the online table would load,
/// reporting the room, role and stakes it went with. Exit codes: 0 matched, 4 no cloud, 5 sign-in
/// refused, 6 time limit, 7 idle again after an exchange (with --idle-exit).
/// The report file is rewritten at every step, so a client stopped from outside leaves its last one.
/// </summary>
public sealed class HeadlessMatching
{
    public const string Usage = """
        GoStop.Headless --matching search|friend|accept|refuse --user ID [--friend ID] [--money N] [--report FILE]
                        [--answer-after S] [--cancel-after S] [--idle-exit S] [--max-seconds S]
          search: asks for a random match (2 bonus cards, 100 a point), again after "nobody found";
          friend: offers one to --friend;
          accept / refuse: answers every offer it gets, S seconds after it opens (--answer-after);
          --cancel-after: presses the searching panel's button once it shows, S seconds after asking;
          --idle-exit: ends (7) once idle S seconds after an exchange
        """;

    public const int MATCHED = 0, NO_CLOUD = 4, REFUSED_SIGN_IN = 5, TIME_LIMIT = 6, IDLE = 7;

    private readonly string user, password, mode;
    private readonly string? friend, report;
    private readonly long money;
    private readonly double max_seconds, answer_after;
    private readonly double? cancel_after, idle_exit;
    private readonly StopwatchClock clock = new();
    private string? loaded;
    private int accepted;
    // Every key this side asked with, and every offer it got with its answer, in order.
    private readonly List<string> keys = new();
    private readonly List<Dictionary<string, object?>> offers = new();
    private bool cancelled;
    private string? presence_at_end;
    private bool? request_at_end;

    public HeadlessMatching(string user, string password, string mode, string? friend, long money, double max_seconds,
        double answer_after = 0, double? cancel_after = null, double? idle_exit = null, string? report = null)
    {
        this.user = user;
        this.password = password;
        this.mode = mode;
        this.friend = friend;
        this.money = money;
        this.max_seconds = max_seconds;
        this.answer_after = answer_after;
        this.cancel_after = cancel_after;
        this.idle_exit = idle_exit;
        this.report = report;
    }

    private bool searching => mode is "search" or "friend";

    public static int Run(string[] args)
    {
        string? mode = null, user = null, report = null, friend = null;
        long money = 100_000_000;
        double max_seconds = 120, answer_after = 0;
        double? cancel_after = null, idle_exit = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value of " + args[i]);
                double seconds() => double.Parse(value(), NumberStyles.Float, CultureInfo.InvariantCulture);
                switch (args[i])
                {
                    case "--matching": mode = value(); break;
                    case "--user": user = value(); break;
                    case "--friend": friend = value(); break;
                    case "--report": report = value(); break;
                    case "--money": money = long.Parse(value(), CultureInfo.InvariantCulture); break;
                    case "--max-seconds": max_seconds = seconds(); break;
                    case "--answer-after": answer_after = seconds(); break;
                    case "--cancel-after": cancel_after = seconds(); break;
                    case "--idle-exit": idle_exit = seconds(); break;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            if (mode is not ("search" or "friend" or "accept" or "refuse")) throw new ArgumentException("--matching is search, friend, accept or refuse");
            if (user == null) throw new ArgumentException("--user ID is needed");
            if (mode == "friend" && string.IsNullOrEmpty(friend)) throw new ArgumentException("--matching friend needs --friend ID");
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        Debug.AddSink(line => Console.Error.WriteLine(line));
        var client = new HeadlessMatching(user, Environment.GetEnvironmentVariable(Program.PASSWORD_SETTING) ?? "",
            mode, friend, money, max_seconds, answer_after, cancel_after, idle_exit, report);
        int code = client.Run();
        client.write_report(code);
        return code;
    }

    public int Run()
    {
        EngineLoop.Reset(clock);
        MultiScene.Register();
        TableServices.load_scene = name => loaded = name;
        LocalPlayer.ensure_managers();
        var data = DataManager.instance!;
        data.save_my_accountID_data(user);
        data.load_my_data();
        data.my_money = money;
        var cloud = CloudManager.instance ?? new GameObject("CloudManager").AddComponent<CloudManager>();
        if (!frames_until(() => CloudManager.ready_cloud, 30) || cloud.backend == null) return NO_CLOUD;
        var signing = cloud.backend.Auth.SignIn(user, password);
        if (!frames_until(() => signing.IsCompleted, 30) || !signing.IsSucceeded) return REFUSED_SIGN_IN;

        MatchingPanels.Register();
        var m = MatchingPanels.Ensure();
        frames_until(() => false, 0.2);
        m.initialize();
        // A searcher asks at once: idle on the list first, it could be offered to another searcher
        // in between, which then waits out its 15 s reply check.
        if (!searching) cloud.online();
        frames_until(() => false, 0.5);
        write_report(null);
        double asked = clock.Now;
        if (mode == "search") m.matching_start(2, 100);
        if (mode == "friend")
        {
            m.friend_accountID = friend!;
            m.friend_matching_start(2, 100);
        }

        bool exchanged = searching;
        double idle_since = clock.Now, answer_at = 0;
        string answering = "", last_status = m.received_data;
        while (loaded == null)
        {
            if (m.matching && m.offer_host && m.matching_key.Length > 0 && !keys.Contains(m.matching_key))
            {
                keys.Add(m.matching_key);
                write_report(null);
            }
            // An offer opened: answered once, after the set delay, if it is still open then.
            if (m.matching && !m.offer_host && !m.select && m.matching_info_popup?.activeSelf == true && answering != m.matching_key)
            {
                answering = m.matching_key;
                answer_at = clock.Now + answer_after;
                exchanged = true;
                offers.Add(new() { ["key"] = m.matching_key, ["from"] = m.matching_id, ["answer"] = null });
                write_report(null);
            }
            if (answering.Length > 0 && answering == m.matching_key && !m.select && clock.Now >= answer_at)
            {
                bool accept = mode == "accept";
                if (accept)
                {
                    accepted++;
                    m.accept_the_game();
                }
                else m.reject_the_game();
                offers[^1]["answer"] = accept ? "accept" : "refuse";
                write_report(null);
            }
            if (cancel_after is { } after && !cancelled && m.matching && m.offer_host && clock.Now - asked >= after &&
                m.host_matching_info_button?.gameObject.activeSelf == true)
            {
                cancelled = true;
                m.on_panel_button();
                write_report(null);
            }
            // Nobody found: as a user would, "확인" and ask again (a search only ends matched or cancelled).
            if (mode == "search" && cancel_after == null && m.matching && m.offer_host && !m.going &&
                m.host_matching_info_text?.text == MatchingManager.NOBODY_TEXT)
            {
                m.on_panel_button();
                m.matching_start(2, 100);
            }
            // An exchange may end before this side saw it begin (a withdrawal written over the offer).
            if (m.received_data.Length > 0 && m.received_data != "0") exchanged = true;
            // Idle means quiet too: a late answer may still be on its way.
            bool quiet = m.received_data == last_status;
            last_status = m.received_data;
            if (m.matching || m.going || !quiet) idle_since = clock.Now;
            else if (exchanged && idle_exit is { } rest && clock.Now - idle_since >= rest)
            {
                read_own_state(cloud);
                return IDLE;
            }
            if (!frames_until(() => loaded != null, 0.02) && clock.Now > max_seconds)
            {
                // what the server holds is worth reporting even here: a user nobody reached is idle too
                if (!m.matching && !m.going) read_own_state(cloud);
                return TIME_LIMIT;
            }
        }
        return MATCHED;
    }

    /// <summary>What the server holds of this user as it stops idle: its presence status and whether a request is left.</summary>
    private void read_own_state(CloudManager cloud)
    {
        var store = cloud.document_store;
        if (store == null) return;
        var presence = store.Collection(CloudManager.OnlineUserCollection).Document(user).Get();
        var request = store.Collection(CloudManager.MatchingRoomCollection).Document(user).Get();
        if (!frames_until(() => presence.IsCompleted && request.IsCompleted, 10)) return;
        if (presence.IsSucceeded)
            presence_at_end = presence.Result.Exists && presence.Result.ContainsField("status")
                ? DocumentSnapshot.ValueText(presence.Result["status"]) ?? "" : "(absent)";
        if (request.IsSucceeded) request_at_end = request.Result.Exists;
    }

    /// <summary>Frames in real time until the condition holds, for at most the given seconds.</summary>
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

    private void write_report(int? code)
    {
        if (report == null) return;
        // Whole or not at all: a reader never sees half a report.
        string part = report + ".part";
        File.WriteAllText(part, Report(code));
        File.Move(part, report, overwrite: true);
    }

    public string Report(int? code)
    {
        var game = GameDataManger.instance;
        var set = PlayerSetData.instance;
        var m = MatchingManager.instance;
        return JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["exit"] = code,
            ["user"] = user,
            ["loaded"] = loaded,
            ["host"] = game?.host,
            ["room"] = game?.game_room_id,
            ["match_key"] = game?.match_key,
            ["play_mode"] = game?.play_mode.ToString(),
            ["opponent"] = game != null && game.playerDataSlots.Count > 1 ? game.playerDataSlots[1].acountID : null,
            ["bonus_card"] = set?.bonus_card,
            ["per_point_money"] = set?.per_point_money,
            ["accepted"] = accepted,
            ["keys"] = keys,
            ["offers"] = offers,
            ["cancelled"] = cancelled,
            ["matching"] = m?.matching,
            ["panel"] = m?.host_matching_info_panel?.activeSelf,
            ["popup"] = m?.matching_info_popup?.activeSelf,
            ["presence"] = presence_at_end,
            ["request_left"] = request_at_end,
        });
    }
}

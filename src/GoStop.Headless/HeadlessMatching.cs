using System.Globalization;
using System.Text.Json;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Online;
using GoStop.Scenes;
using GoStop.Table;

namespace GoStop.Headless;

/// <summary>
/// A headless client in matchmaking: signs in, goes online, then either searches for a random match
/// or accepts every offer that reaches it, and ends when the online table would load, reporting the
/// room, role and stakes it went with. Exit codes: 0 matched, 4 no cloud, 5 sign-in refused, 6 time limit.
/// </summary>
public sealed class HeadlessMatching
{
    public const string Usage = """
        GoStop.Headless --matching search|accept --user ID [--money N] [--report FILE] [--max-seconds S]
          search: asks for a random match (2 bonus cards, 100 a point); accept: accepts the offers it gets
        """;

    private readonly string user, password;
    private readonly bool search;
    private readonly long money;
    private readonly double max_seconds;
    private readonly StopwatchClock clock = new();
    private string? loaded;
    private int accepted;

    public HeadlessMatching(string user, string password, bool search, long money, double max_seconds)
    {
        this.user = user;
        this.password = password;
        this.search = search;
        this.money = money;
        this.max_seconds = max_seconds;
    }

    public static int Run(string[] args)
    {
        string? mode = null, user = null, report = null;
        long money = 100_000_000;
        double max_seconds = 120;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value of " + args[i]);
                switch (args[i])
                {
                    case "--matching": mode = value(); break;
                    case "--user": user = value(); break;
                    case "--report": report = value(); break;
                    case "--money": money = long.Parse(value(), CultureInfo.InvariantCulture); break;
                    case "--max-seconds": max_seconds = double.Parse(value(), CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            if (mode is not ("search" or "accept")) throw new ArgumentException("--matching is search or accept");
            if (user == null) throw new ArgumentException("--user ID is needed");
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        Debug.AddSink(line => Console.Error.WriteLine(line));
        var client = new HeadlessMatching(user, Environment.GetEnvironmentVariable(Program.PASSWORD_SETTING) ?? "",
            mode == "search", money, max_seconds);
        int code = client.Run();
        if (report != null) File.WriteAllText(report, client.Report(code));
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
        if (!frames_until(() => CloudManager.ready_cloud, 30) || cloud.backend == null) return 4;
        var signing = cloud.backend.Auth.SignIn(user, password);
        if (!frames_until(() => signing.IsCompleted, 30) || !signing.IsSucceeded) return 5;

        MatchingPanels.Register();
        var m = MatchingPanels.Ensure();
        frames_until(() => false, 0.2);
        m.initialize();
        cloud.online();
        frames_until(() => false, 0.5);
        if (search) m.matching_start(2, 100);

        while (loaded == null)
        {
            if (!search && m.matching_info_popup?.activeSelf == true && m.matching && !m.select)
            {
                accepted++;
                m.accept_the_game();
            }
            if (!frames_until(() => loaded != null, 0.02) && clock.Now > max_seconds) return 6;
        }
        return 0;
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

    public string Report(int code)
    {
        var game = GameDataManger.instance;
        var set = PlayerSetData.instance;
        return JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["exit"] = code,
            ["user"] = user,
            ["loaded"] = loaded,
            ["host"] = game?.host,
            ["room"] = game?.game_room_id,
            ["match_key"] = game?.match_key,
            ["opponent"] = game != null && game.playerDataSlots.Count > 1 ? game.playerDataSlots[1].acountID : null,
            ["bonus_card"] = set?.bonus_card,
            ["per_point_money"] = set?.per_point_money,
            ["accepted"] = accepted,
        });
    }
}

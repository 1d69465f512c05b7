/*
 * Checks how the day and month counters are reset when the local date changes, at log-in and after
 * a game, and how cloud times become local ones. The tests put a hand-set clock into the static
 * TimeStamp.Clock, and some then move it across midnight. At log-in, check_local_day_data compares
 * the saved stamps with the clock and raises flags, load_my_data then reads the profile with the
 * flagged periods at zero, and open_day uses the flags up. During play, check_next_day does the
 * comparing. Several asserts read through a second DataManager on the same folder, so they see the
 * saved file and not live memory.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Lobby;
using GoStop.Scenes;

namespace GoStop.Game.Tests.Data;

[Collection("Data")]
public class TimeStampTests : IDisposable
{
    private readonly TempFolder dir = new();
    private static readonly TimeSpan Kst = TimeSpan.FromHours(9);

    public void Dispose()
    {
        // The offset is static: nine hours left behind here would shift the cloud times of tests
        // that run later.
        TimeStamp.time_span = TimeSpan.Zero;
        dir.Dispose();
    }

    /// <summary>The app's start: the stand-in's managers made in a scene build, one frame stepped.</summary>
    private DataManager Started(EngineTestScope scope)
    {
        // The log-in, then the lobby's opening, which consumes its day flags.
        SceneManager.RegisterScene("Start", () =>
        {
            LocalPlayer.ensure_managers(dir.Path);
            HomeManager.open_day(DataManager.instance!);
        });
        SceneManager.RegisterScene("Next", () => { });
        SceneManager.LoadScene("Start");
        scope.Step();
        return DataManager.instance!;
    }

    /// <summary>
    /// Compares whole lines, so a longer log line that merely contains the text is not counted.
    /// </summary>
    private static int Count(LogRecorder log, string line) => log.Lines.Count(l => l == line);

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the first start ever: no files at all
    public void After_the_app_start_each_midnight_resets_its_own_period_once(bool first_start)
    {
        // The clock is in place before any manager is made, because the log-in stamps and compares
        // dates by it.
        var clock = ManualWallClock.AtLocal(new DateTime(2024, 3, 1, 9, 0, 0), Kst);
        TimeStamp.Clock = clock;
        if (!first_start)
        {
            var old = new DataManager(dir.Path);
            old.save_my_accountID_data("abc");
            // Both stamps lie before the start on 1 March, so the log-in has to begin a new day
            // and a new month.
            old.play_data = new DataManager.PlayData { day_time = "2024-02-28", month_time = "2024-02", my_name = "별빛", my_money = 5000,
                ai_day_play_count = 4, ai_month_play_count = 9, ai_full_play_count = 30, my_purchase_money = 9900 };
            old.save_play_file();
            // This manager only wrote the file; it must not stay the shared one, since the start
            // below is to work from what was saved.
            DataManager.Instance = null;
        }
        using var scope = new EngineTestScope();
        var m = Started(scope);
        // the log-in itself began the day and the month afresh
        Assert.Equal((0L, 0L, 0L), (m.ai_day_play_count, m.ai_month_play_count, m.my_purchase_money));
        // A purchase made after the log-in: the next midnight must keep it and the next month must
        // clear it.
        m.my_purchase_money = 3300;
        m.save_my_account_data();

        // Recording begins after the log-in, so the resets made there are not in the counts below.
        using var log = new LogRecorder();
        // a settled game as the table books it: the statistics, then the next-day check
        void GameEndsAt(DateTime end)
        {
            clock.SetLocal(end);
            // The win is booked before the date check, so a game ending just after midnight is
            // still counted and then cleared along with the old day.
            m.ai_win(5, 1000);
            TimeStamp.check_next_day();
        }
        GameEndsAt(new DateTime(2024, 3, 1, 20, 0, 0));
        GameEndsAt(new DateTime(2024, 3, 1, 23, 40, 0));
        GameEndsAt(new DateTime(2024, 3, 2, 0, 5, 0));
        Assert.Equal((1, 0), (Count(log, "reset_day_data"), Count(log, "reset_month_data")));
        // Three wins at 1000 each give the month 3 games and 3000. The day counter had reached 3
        // as well, and the check at 00:05 took it to 0.
        Assert.Equal((0L, 3L, 3000L, 3300L), (m.ai_day_play_count, m.ai_month_play_count, m.ai_month_money, m.my_purchase_money));

        GameEndsAt(new DateTime(2024, 3, 2, 10, 0, 0));
        GameEndsAt(new DateTime(2024, 4, 1, 0, 5, 0));
        GameEndsAt(new DateTime(2024, 4, 1, 0, 30, 0));
        Assert.Equal((2, 1), (Count(log, "reset_day_data"), Count(log, "reset_month_data")));
        // The check at 00:05 on 1 April cleared both periods after that game was booked, so only
        // the game of 00:30 is left in them.
        Assert.Equal((1L, 1L, 0L), (m.ai_day_play_count, m.ai_month_play_count, m.my_purchase_money));
        // Six games were played here, on top of the 30 in the seeded file; no reset touches the
        // all-time count.
        Assert.Equal(first_start ? 6 : 36, m.ai_full_play_count);

        var file = new DataManager(dir.Path) { accountID = m.accountID };
        file.load_my_data();
        Assert.Equal((1L, 1L, "2024-04-01", "2024-04"),
            (file.play_data.ai_day_play_count, file.play_data.ai_month_play_count, file.play_data.day_time, file.play_data.month_time));
    }

    [Fact]
    public void The_kept_clock_object_shifts_cloud_times_and_the_day_check_agrees()
    {
        // 23:30 in Seoul is 14:30 UTC
        var clock = ManualWallClock.AtLocal(new DateTime(2024, 3, 5, 23, 30, 0), Kst);
        TimeStamp.Clock = clock;
        using var scope = new EngineTestScope();
        var m = Started(scope);
        SceneManager.LoadScene("Next");
        scope.Step();
        // The object made in the first scene outlives the change to Next, and no second one
        // appears.
        Assert.Single(EngineObject.FindObjectsOfType<TimeStamp>());
        // The test never sets the offset itself; it was taken while the start scene ran.
        Assert.Equal(Kst, TimeStamp.time_span);

        // 15:00 UTC plus nine hours is exactly midnight on 6 March in Seoul, the first moment of
        // the new local day.
        var cloud = new DateTime(2024, 3, 5, 15, 0, 0, DateTimeKind.Utc);
        Assert.Equal(new DateTime(2024, 3, 6, 0, 0, 0), TimeStamp.ToLocal(cloud));
        m.ai_win(5, 1000);
        // One minute earlier it is 23:59 on 5 March in Seoul, so the check must leave the win
        // counted.
        clock.Set(new DateTimeOffset(cloud.AddMinutes(-1)));
        TimeStamp.check_next_day();
        Assert.Equal(1, m.ai_day_play_count);
        clock.Set(new DateTimeOffset(cloud));
        TimeStamp.check_next_day();
        Assert.Equal(0, m.ai_day_play_count);
        Assert.Equal(TimeStamp.ToLocal(cloud), m.login_time);
    }

    [Fact]
    public void Texts_use_local_dates_and_unix_seconds_use_utc()
    {
        // 15:30 UTC is already the next day in Seoul.
        var clock = ManualWallClock.AtLocal(new DateTime(2024, 3, 6, 0, 30, 59), Kst);
        TimeStamp.Clock = clock;
        Assert.Equal("2024-03-06", TimeStamp.GetDayTime());
        // The clock stands at 59 seconds past the minute; the text cuts them off and does not
        // round up to 00:31.
        Assert.Equal("2024-03-06 00:30", TimeStamp.GetNowTime());
        Assert.Equal("2024-03", TimeStamp.MonthKey(TimeStamp.LocalNow()));
        Assert.Equal(Kst, TimeStamp.GetTimeSpan());
        string seoul = TimeStamp.GetUnixTimeStamp();
        Assert.Equal(new DateTimeOffset(2024, 3, 5, 15, 30, 59, TimeSpan.Zero).ToUnixTimeSeconds().ToString(), seoul);

        // The same instant in another zone: 15:30 UTC less five hours is 10:30 on 5 March, so the
        // local text changes while the Unix seconds stay equal.
        TimeStamp.Clock = new ManualWallClock(clock.UtcNow, TimeZoneInfo.CreateCustomTimeZone("m5", TimeSpan.FromHours(-5), "m5", "m5"));
        Assert.Equal(seoul, TimeStamp.GetUnixTimeStamp());
        Assert.Equal("2024-03-05 10:30", TimeStamp.GetNowTime());
    }

    [Fact]
    public void Start_takes_the_offset_that_cloud_times_are_shifted_by()
    {
        TimeStamp.Clock = ManualWallClock.AtLocal(new DateTime(2024, 1, 1), Kst);
        new TimeStamp().Start();
        Assert.Equal(Kst, TimeStamp.time_span);
        // 23:00 UTC on 31 December plus nine hours is 08:00 on 1 January, so the shift carries
        // over the year's end too.
        Assert.Equal(new DateTime(2024, 1, 1, 8, 0, 0), TimeStamp.ToLocal(new DateTime(2023, 12, 31, 23, 0, 0, DateTimeKind.Utc)));
    }

    /// <summary>A signed-in player with non-zero counters in every period, logged in at <paramref name="login"/>.</summary>
    private (DataManager m, ManualWallClock clock) LoggedIn(DateTime login)
    {
        var clock = ManualWallClock.AtLocal(login, Kst);
        TimeStamp.Clock = clock;
        var m = new DataManager(dir.Path);
        m.save_my_accountID_data("abc");
        // Must come before the load, which acts on the flags raised here. With no file in the
        // folder yet, both a new day and a new month are reported.
        m.check_local_day_data();
        m.load_my_data(); // defaults stamped with the log-in day
        HomeManager.open_day(m);
        m.save_my_name_data("별빛");
        // One win and one online loss make the counters differ from zero, with 1000 on the AI side
        // and -400 on the online side, so a missed reset shows up.
        m.ai_win(5, 1000);
        m.multi_lose(400);
        m.my_purchase_money = 3300;
        m.save_my_account_data();
        return (m, clock);
    }

    /// <summary>
    /// The calendar date decides, not the time passed: 15 minutes across midnight reset the day,
    /// while nearly 24 hours within 6 March reset nothing. The rows also cover 29 February of a
    /// leap year and the turn of the year, where the end falls exactly on midnight.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05 23:50", "2024-03-06 00:05", true, false)]
    [InlineData("2024-02-29 23:50", "2024-03-01 00:05", true, true)]
    [InlineData("2023-12-31 23:59", "2024-01-01 00:00", true, true)]
    [InlineData("2024-03-01 10:00", "2024-03-02 10:00", true, false)]
    [InlineData("2024-03-06 00:01", "2024-03-06 23:59", false, false)]
    [InlineData("2024-04-30 12:00", "2024-05-01 12:00", true, true)]
    public void The_next_day_check_resets_across_midnight_and_month_end(string login, string end, bool day, bool month)
    {
        var (m, clock) = LoggedIn(DateTime.Parse(login));
        clock.SetLocal(DateTime.Parse(end));
        TimeStamp.check_next_day();

        // A second manager reads the file, which proves that the check saved its resets and
        // stamps.
        var file = new DataManager(dir.Path) { accountID = "abc" };
        file.load_my_data();
        var r = file.play_data;
        Assert.Equal(day ? 0 : 1, r.ai_day_play_count);
        Assert.Equal(day ? 0 : 1000, r.ai_day_money);
        Assert.Equal(day ? 0 : -400, r.multi_day_money);
        Assert.Equal(month ? 0 : 1, r.ai_month_play_count);
        Assert.Equal(month ? 0 : -400, r.multi_month_money);
        Assert.Equal(month ? 0 : 3300, r.my_purchase_money);
        Assert.Equal(1, r.ai_full_play_count);
        Assert.Equal(TimeStamp.DayKey(DateTime.Parse(day ? end : login)), r.day_time);
        Assert.Equal(TimeStamp.MonthKey(DateTime.Parse(month ? end : login)), r.month_time);
        // the live counters show the zeroes, the profile stays
        Assert.Equal(r.ai_day_play_count, m.ai_day_play_count);
        Assert.Equal(r.ai_month_play_count, m.ai_month_play_count);
        Assert.Equal("별빛", m.my_name);
        // The default 2,000,000 plus the 1000 won against the AI.
        Assert.Equal(2_001_000, m.my_money);   // the online loss is the server's to move
        // A day reset counts as a new log-in at the time of the check; without one, the old log-in
        // time stays.
        Assert.Equal(DateTime.Parse(day ? end : login), m.login_time);
    }

    [Fact]
    public void A_second_game_the_same_night_resets_nothing_and_a_later_log_in_sees_no_new_day()
    {
        var (m, clock) = LoggedIn(new DateTime(2024, 3, 5, 23, 50, 0));
        clock.SetLocal(new DateTime(2024, 3, 6, 0, 5, 0));
        TimeStamp.check_next_day();
        // Booked on the new day, so a second reset at 00:40 would show as a count of 0.
        m.ai_win(3, 10);
        clock.SetLocal(new DateTime(2024, 3, 6, 0, 40, 0));
        TimeStamp.check_next_day();
        Assert.Equal(1, m.ai_day_play_count);
        Assert.Equal(new DateTime(2024, 3, 6, 0, 5, 0), m.login_time);

        var next = new DataManager(dir.Path) { accountID = "abc" };
        // A new manager has only the file to go by. The reset at 00:05 saved the stamp of 6 March,
        // which is still today's date, so no flag is raised.
        next.check_local_day_data();
        Assert.False(next.other_day);
        Assert.False(next.other_month);
    }

    /// <summary>
    /// Day and month are judged by their own stamps. In the last row the day stamp already lies in
    /// March, but the month stamp says February, so the month is reset as well.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05", "2024-03", "2024-03-05 08:00", false, false)]
    [InlineData("2024-03-04", "2024-03", "2024-03-05 08:00", true, false)]
    [InlineData("2024-02-29", "2024-02", "2024-03-01 00:00", true, true)]
    [InlineData("2024-03-04", "2024-02", "2024-03-05 08:00", true, true)]
    public void Log_in_without_network_decides_the_resets_from_the_stamps(string dayStamp, string monthStamp, string now, bool day, bool month)
    {
        TimeStamp.Clock = ManualWallClock.AtLocal(DateTime.Parse(now), Kst);
        var old = new DataManager(dir.Path) { accountID = "abc" };
        old.play_data = new DataManager.PlayData { day_time = dayStamp, month_time = monthStamp, my_name = "별빛", my_money = 42, noticeToken = "tok",
            ai_day_win_count = 2, multi_month_win_count = 3, ai_full_win_count = 4, preview = 2, VIP_Ticket = 1 };
        old.save_play_file();

        var m = new DataManager(dir.Path) { accountID = "abc" };
        m.check_local_day_data();
        Assert.Equal((day, month), (m.other_day, m.other_month));
        m.load_my_data();
        // The seeded counts 2, 3 and 4 differ, so a value read from the wrong period would be
        // noticed; the all-time count and the profile fields must pass through unchanged.
        Assert.Equal(day ? 0 : 2, m.ai_day_win_count);
        Assert.Equal(month ? 0 : 3, m.multi_month_win_count);
        Assert.Equal(4, m.ai_full_win_count);
        Assert.Equal(("별빛", 42L, "tok", (byte)2, 1), (m.my_name, m.my_money, m.noticeToken, m.preview, m.VIP_Ticket));
    }

    [Fact]
    public void No_play_file_counts_as_a_new_day_and_month()
    {
        TimeStamp.Clock = ManualWallClock.AtLocal(new DateTime(2024, 3, 5), Kst);
        var m = new DataManager(dir.Path) { accountID = "abc" };
        // Nothing was saved under this folder, so there are no stamps to compare, and the missing
        // file raises both flags.
        m.check_local_day_data();
        Assert.True(m.other_day && m.other_month);
    }
}

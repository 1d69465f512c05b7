using System.Globalization;
using GoStop.Engine;

namespace GoStop.Data;

/// <summary>
/// Clock conventions in one place: the local offset from UTC for cloud times, Unix-seconds keys,
/// day and minute texts, and the next-day check run after every finished game.
/// </summary>
public partial class TimeStamp : MonoBehaviour
{
    public const string DayFormat = "yyyy-MM-dd";
    public const string MonthFormat = "yyyy-MM";
    public const string MinuteFormat = "yyyy-MM-dd HH:mm";

    /// <summary>
    /// The wall clock every local date comes from; tests replace it. Kept per thread, as the shared
    /// random generator is: the game runs on one thread, and test classes running side by side never
    /// see each other's fixed clock.
    /// </summary>
    public static WallClock Clock { get => clock ?? SystemWallClock.Instance; set => clock = value; }

    [ThreadStatic] private static WallClock? clock;

    /// <summary>Local time minus UTC, taken once when the time-stamp object starts.</summary>
    public static TimeSpan time_span;

    /// <summary>Taken once before the first frame; a zone change while running is not seen.</summary>
    public override void Start() => time_span = GetTimeSpan();

    /// <summary>
    /// The start scene's time-stamp object, made once and kept across every scene load, so the offset
    /// is taken before any cloud time is read.
    /// </summary>
    public static TimeStamp create_kept()
    {
        var existing = EngineObject.FindObjectOfType<TimeStamp>();
        if (existing != null) return existing;
        var go = new GameObject("TimeStamp");
        DontDestroyOnLoad(go);
        return go.AddComponent<TimeStamp>();
    }

    public static TimeSpan GetTimeSpan() => Clock.LocalOffset;

    public static DateTime LocalNow() => Clock.LocalNow;

    /// <summary>Whole seconds since 1970 UTC, rounded down, as plain decimal text.</summary>
    public static string GetUnixTimeStamp() =>
        Math.Max(0L, FloorSeconds(Clock.UtcNow)).ToString(CultureInfo.InvariantCulture);

    public static string GetDayTime() => DayKey(Clock.LocalNow);

    public static string GetNowTime() => Clock.LocalNow.ToString(MinuteFormat, CultureInfo.InvariantCulture);

    public static string DayKey(DateTime local) => local.ToString(DayFormat, CultureInfo.InvariantCulture);

    public static string MonthKey(DateTime local) => local.ToString(MonthFormat, CultureInfo.InvariantCulture);

    /// <summary>A UTC time from the cloud shown as local time, with the offset taken at start.</summary>
    public static DateTime ToLocal(DateTime utc) => DateTime.SpecifyKind(utc, DateTimeKind.Unspecified) + time_span;

    /// <summary>
    /// After a finished game: when the local date has moved past the log-in's date, move the log-in
    /// time and reset the day (and, on a new month, the month) statistics.
    /// </summary>
    public static void check_next_day()
    {
        var data = DataManager.instance;
        if (data == null) return;
        var now = Clock.LocalNow;
        if (DayKey(now) == DayKey(data.login_time)) return;
        bool otherMonth = MonthKey(now) != MonthKey(data.login_time);
        data.login_time = now;
        data.reset_day_data();
        if (otherMonth) data.reset_month_data();
        data.load_my_data();
    }

    private static long FloorSeconds(DateTimeOffset t)
    {
        long ticks = t.UtcTicks - DateTime.UnixEpoch.Ticks;
        return ticks >= 0 ? ticks / TimeSpan.TicksPerSecond : -((-ticks + TimeSpan.TicksPerSecond - 1) / TimeSpan.TicksPerSecond);
    }
}

/*
 * Runs the cloud manager's log-in day check and asserts which daily and monthly counters end at
 * zero in the player's Users document. The abstract base holds the cases, and the two sealed
 * classes run them with the server flag off and on. A test writes the document, creates a device,
 * calls check_login_day and then Settle, because the result arrives only while the world runs. The
 * end of the check is a static flag, so both classes sit in the "Cloud" collection, which xUnit
 * does not run in parallel with itself.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using static GoStop.Game.Tests.Cloud.CloudWorld;

namespace GoStop.Game.Tests.Cloud;

public abstract class LoginDayCases(bool server)
{
    /// <summary>
    /// At 00:10 local on 4 March it is still 15:10 UTC on 3 March, so a test on the UTC date would
    /// miss this new day.
    /// </summary>
    private static readonly DateTime Utc = new(2026, 3, 3, 14, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// The columns are a label, the stored log-in in UTC, the local time now, and the expected day
    /// and month flags. In "same day", 23:00 UTC on 3 March is already 08:00 local on 4 March, the
    /// date of the present log-in.
    /// </summary>
    public static TheoryData<string, DateTime?, DateTime, bool, bool> Cases() => new()
    {
        // last log-in 23:30 local on 3 March (UTC+9), now 00:10 local on 4 March
        { "new day", Utc, new DateTime(2026, 3, 4, 0, 10, 0), true, false },
        { "same day", new DateTime(2026, 3, 3, 23, 0, 0, DateTimeKind.Utc), new DateTime(2026, 3, 4, 10, 0, 0), false, false },
        { "new month", new DateTime(2026, 2, 28, 10, 0, 0, DateTimeKind.Utc), new DateTime(2026, 3, 1, 9, 0, 0), true, true },
        { "first log-in", null, new DateTime(2026, 3, 4, 0, 10, 0), true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_log_in_stores_the_time_and_zeroes_the_statistics_of_a_new_day_or_month(string what, DateTime? last, DateTime now, bool day, bool month)
    {
        using var world = new CloudWorld(now, server: server);
        var counters = D(("AIDayPlayCount", 5L), ("DayMoney", 9L), ("AIMonthScore", 4L), ("MonthMoney", 8L), ("PurchaseMoney", 7L), ("AIScore", 3L));
        // A null last log-in leaves the field out while the counters stay, so the first log-in has
        // to zero counters that are already there.
        if (last is { } l) counters["Login"] = l;
        world.Write("Users/" + Player, counters);
        var a = world.NewDevice("a");
        a.Cloud.check_login_day();
        // Must be asserted before Settle: the call only starts the work and returns with the flag
        // down.
        Assert.False(CloudManager.check_login_end);
        world.Settle();

        Assert.True(CloudManager.check_login_end, what);
        Assert.Equal(day, a.Data.other_day);
        Assert.Equal(month, a.Data.other_month);
        Assert.Equal(now, a.Data.login_time);
        var doc = world.Read("Users/" + Player);
        Assert.Equal(Timestamp.FromDateTimeOffset(world.Clock.UtcNow), doc["Login"]);
        Assert.Equal(day ? 0L : 5L, doc["AIDayPlayCount"]);
        Assert.Equal(day ? 0L : 9L, doc["DayMoney"]);
        Assert.Equal(month ? 0L : 4L, doc["AIMonthScore"]);
        Assert.Equal(month ? 0L : 8L, doc["MonthMoney"]);
        Assert.Equal(month ? 0L : 7L, doc["PurchaseMoney"]);
        Assert.Equal(3L, doc["AIScore"]);
        // The seeded document has no MultiDayMoney, so 0 shows that the reset writes the field
        // itself, and null shows that a log-in on the same day adds nothing.
        Assert.Equal(day ? 0L : null, doc["MultiDayMoney"]);
        foreach (var text in new[] { "check_login_day", "Now Login time: " }) Assert.True(world.Log.Contains(text));
        Assert.Equal(last != null, world.Log.Contains("Before Login time: "));
        // This looks for a whole log line. A first log-in raises both flags without logging them,
        // hence the extra test on last.
        Assert.Equal(day && last != null, world.Log.Lines.Contains("other_day"));
        Assert.Equal(month && last != null, world.Log.Lines.Contains("other_month"));
    }

    [Fact]
    public void A_rerun_after_a_concurrent_change_takes_its_flags_from_the_committed_run()
    {
        using var world = new CloudWorld(new DateTime(2026, 3, 4, 10, 0, 0), server: server);
        // The first read sees 1 February and would reset both periods. The hook then stores 00:00
        // UTC, which is 09:00 local today, so the run that commits finds the same day and leaves
        // the count at 5.
        world.Write("Users/" + Player, D(("Login", new DateTime(2026, 2, 1, 0, 0, 0, DateTimeKind.Utc)), ("AIDayPlayCount", 5L)));
        BeforeCommit? hook = null;
        var a = world.NewDevice("a", wrap: c => hook = new BeforeCommit(c));
        // Another device logs in today between this run's read and its commit.
        hook!.Once = () => world.Write("Users/" + Player, D(("Login", world.Clock.UtcNow.UtcDateTime.AddHours(-1))));
        a.Cloud.check_login_day();
        world.Settle();

        Assert.True(CloudManager.check_login_end);
        Assert.False(a.Data.other_day);
        Assert.False(a.Data.other_month);
        Assert.Equal(5L, world.Read("Users/" + Player)["AIDayPlayCount"]);
    }

    [Fact]
    public void A_failed_commit_resets_nothing_and_falls_back_to_the_local_day_test()
    {
        using var world = new CloudWorld(new DateTime(2026, 3, 4, 10, 0, 0), server: server);
        world.Write("Users/" + Player, D(("Login", new DateTime(2026, 2, 1, 0, 0, 0, DateTimeKind.Utc)), ("AIDayPlayCount", 5L)));
        BeforeCommit? hook = null;
        var a = world.NewDevice("a", wrap: c => hook = new BeforeCommit(c));
        // The local file says this device already logged in today.
        a.Data.play_data.day_time = "2026-03-04";
        a.Data.play_data.month_time = "2026-03";
        a.Data.save_play_file();
        // The cloud's log-in of 1 February would ask for a new day and month, so the lowered flags
        // below can only come from the dates in the local file.
        hook!.Fail = () => new BackendException(BackendErrorCode.Unavailable, "offline");
        byte? answer = null;
        a.Cloud.check_login_day(r => answer = r);
        world.Settle();
        Assert.Equal(CloudManager.FAILURE, answer);

        // The check counts as ended and the log-in time is set even on failure, so code waiting
        // for the flag is not held up.
        Assert.True(CloudManager.check_login_end);
        Assert.False(a.Data.other_day);
        Assert.False(a.Data.other_month);
        Assert.Equal(new DateTime(2026, 3, 4, 10, 0, 0), a.Data.login_time);
        var doc = world.Read("Users/" + Player);
        Assert.Equal(5L, doc["AIDayPlayCount"]);
        // The old log-in time stays in the cloud, so a later check that commits can still see that
        // the day and month have changed.
        Assert.Equal(new DateTime(2026, 2, 1, 0, 0, 0, DateTimeKind.Utc), ((Timestamp)doc["Login"]!).ToDateTime());
        Assert.True(world.Log.Contains("task Error: offline"));
    }
}

[Collection("Cloud")]
public sealed class LoginDayTests() : LoginDayCases(server: false);

[Collection("Cloud")]
public sealed class LoginDayTestsOnServer() : LoginDayCases(server: true);

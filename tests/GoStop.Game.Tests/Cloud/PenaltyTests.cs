/*
 * Tests fines and play limits, which live as fields of the player's Users document. The abstract
 * base holds the world and the cases, and two sealed classes run them with the server flag off and
 * on. A fine is booked with world.Fine, paid by check_my_out_penalty on a device, and checked
 * after Settle in the balance, the history documents and pages, which the static fine_penalty_page
 * hook fills. The limit tests set the clock and compare the limits on the device or in the
 * document.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Table;
using static GoStop.Game.Tests.Cloud.CloudWorld;

namespace GoStop.Game.Tests.Cloud;

public abstract class PenaltyCases : IDisposable
{
    private protected readonly CloudWorld world;

    private protected PenaltyCases(bool server)
    {
        world = new(new DateTime(2026, 5, 5, 12, 0, 0), server: server);
        // pages is declared below, but field initialisers run before this body, so the list exists
        // when the hook is set. The hook is static and would outlive the test, which is why
        // Dispose clears it.
        CloudManager.fine_penalty_page = (c, f) => pages.Add((c, f));
    }
    private readonly List<(int count, long fine)> pages = new();

    public void Dispose()
    {
        CloudManager.fine_penalty_page = null;
        world.Dispose();
    }

    /// <summary>
    /// One document stands for one payment, however many fines that payment covers.
    /// </summary>
    private IReadOnlyList<DocumentSnapshot> Histories() => world.List($"PenaltyHistory/{Player}/FinePenalty");

    /// <summary>
    /// In the first row 5,000,000 less 300,000 and 500,000 leaves 4,200,000. In the second, 100,000
    /// cannot cover 800,000: the balance stops at 0 instead of going negative, while the history
    /// and the page still show the full fine.
    /// </summary>
    [Theory]
    [InlineData(5_000_000L, new long[] { 300_000, 500_000 }, 4_200_000L)]
    [InlineData(100_000L, new long[] { 800_000 }, 0L)]
    public void Unpaid_fines_are_paid_at_once_with_one_history(long balance, long[] fines, long after)
    {
        foreach (var f in fines) world.Fine(Player, f);
        var a = world.NewDevice("a");
        a.Data.my_money = balance;
        a.Cloud.check_my_out_penalty();
        world.Settle();

        long total = fines.Sum();
        Assert.Equal(after, a.Data.my_money);
        Assert.Equal(after, a.Data.play_data.my_money);
        var h = Assert.Single(Histories());
        Assert.Equal((long)fines.Length, h["OutCount"]);
        Assert.Equal(total, h["FinePenalty"]);
        Assert.Equal([(fines.Length, total)], pages);
        var doc = world.Read("Users/" + Player);
        // The fields are removed, not set to zero, so a later check finds nothing left to pay.
        Assert.False(doc.ContainsField("OutMultiGame"));
        Assert.False(doc.ContainsField("FinePenalty"));
        Assert.Equal(after, doc["Money"]); // the deduction is uploaded
    }

    [Theory]
    [InlineData("fine absent", 1L, null)]
    [InlineData("fine 0", 1L, 0L)]
    [InlineData("count 0", 0L, 5000L)]
    public void Nothing_is_paid_or_deleted_without_both_fields(string what, long count, long? fine)
    {
        var fields = D(("OutMultiGame", count));
        // A null fine leaves the field out, which keeps "fine absent" apart from a stored 0.
        if (fine is { } f) fields["FinePenalty"] = f;
        world.Write("Users/" + Player, fields);
        var a = world.NewDevice("a");
        a.Data.my_money = 1000;
        a.Cloud.check_my_out_penalty();
        world.Settle();
        Assert.True(1000 == a.Data.my_money, what);
        Assert.Empty(Histories());
        Assert.Empty(pages);
        // The count must survive, because a check that pays nothing must not clear half of the
        // booking.
        Assert.Equal(count, world.Read("Users/" + Player)["OutMultiGame"]);
    }

    [Fact]
    public void A_fine_booked_while_the_payment_runs_is_paid_too()
    {
        world.Fine(Player, 300_000);
        BeforeCommit? hook = null;
        var a = world.NewDevice("a", wrap: c => hook = new BeforeCommit(c));
        a.Data.my_money = 1_000_000;
        // The second fine lands between the read and the commit, when the payment has seen just
        // 300,000. It has to run again and take both in one go: 1,000,000 less 800,000 leaves
        // 200,000, shown as one page for two fines.
        hook!.Once = () => world.Fine(Player, 500_000);
        a.Cloud.check_my_out_penalty();
        world.Settle();
        Assert.Equal(200_000, a.Data.my_money);
        Assert.Equal([(2, 800_000L)], pages);
        Assert.False(world.Read("Users/" + Player).ContainsField("FinePenalty"));
    }

    [Fact]
    public void Two_devices_paying_the_same_fine_pay_it_once()
    {
        world.Fine(Player, 300_000);
        var a = world.NewDevice("a");
        var b = world.NewDevice("b");
        a.Data.my_money = b.Data.my_money = 1_000_000;
        a.Cloud.check_my_out_penalty();
        b.Cloud.check_my_out_penalty();
        world.Settle();
        Assert.Single(pages);
        Assert.Single(Histories());
        // Either device may win, so the test counts the reduced balances instead of naming the
        // payer.
        Assert.Equal(1, new[] { a.Data.my_money, b.Data.my_money }.Count(m => m == 700_000));
    }

    [Fact]
    public void The_client_never_fines_another_user_itself()
    {
        var a = world.NewDevice("a");
        byte? answer = null;
        a.Cloud.other_penalty("other", 500_000, r => answer = r);
        world.Settle();
        // The call is refused through its callback, and the other user's document is not even
        // created.
        Assert.Equal(CloudManager.FAILURE, answer);
        Assert.False(world.Read("Users/other").Exists);
    }

    public static TheoryData<string, DateTime, bool> Limits() => new()
    {
        // the limit is 15:00 UTC on 5 May, midnight of 6 May at UTC+9
        { "just before", new DateTime(2026, 5, 5, 23, 59, 0), true },
        { "at the limit", new DateTime(2026, 5, 6, 0, 0, 0), true },
        { "passed", new DateTime(2026, 5, 6, 0, 1, 0), false },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void The_play_limit_blocks_until_it_has_passed(string what, DateTime local, bool blocked)
    {
        world.Write("Users/" + Player, D(("LimitDateTime", new DateTime(2026, 5, 5, 15, 0, 0, DateTimeKind.Utc)), ("DayLimitLostMoney", 20_000_000L)));
        var a = world.NewDevice("a");
        // The times are local. The row at the limit expects a block, so play opens only when the
        // clock is past the limit, not when it is equal to it.
        world.Clock.SetLocal(local);
        TableServices.game_data.limit_play = true; // lifted once the limit has passed
        bool answered = false;
        a.Cloud.check_limit_use_time(() => answered = true);
        world.Settle();
        Assert.True(answered);
        Assert.True(blocked == TableServices.game_data.limit_play, what);
        Assert.Equal(new DateTime(2026, 5, 6, 0, 0, 0), a.Cloud.limit_time);
        Assert.Equal("2026-05-06", a.Cloud.limit_time.ToString("yyyy-MM-dd"));
        // The document holds the loss limit as a positive amount, and the device keeps it negated,
        // so that it can be compared with a day's negative result.
        Assert.Equal(-20_000_000, a.Data.day_limit_lost_money);
    }

    [Fact]
    public void A_loss_limit_without_a_play_limit_is_ignored()
    {
        world.Write("Users/" + Player, D(("DayLimitLostMoney", 20_000_000L)));
        var a = world.NewDevice("a");
        a.Cloud.check_limit_use_time();
        world.Settle();
        // Without LimitDateTime the stored 20,000,000 is not taken over, and the device stays at
        // its own limit of 50,000,000,000.
        Assert.Equal(-50_000_000_000, a.Data.day_limit_lost_money);
        Assert.False(TableServices.game_data.limit_play);
    }

    /// <summary>
    /// Both times fall on 6 May at UTC+9, yet the expected ends differ by a day, so the limit must
    /// follow the UTC date. At 23:30 UTC the block lasts half an hour, at 00:30 UTC 23.5 hours.
    /// </summary>
    [Theory]
    [InlineData("2026-05-05T23:30:00Z", "2026-05-06T00:00:00Z")]
    [InlineData("2026-05-06T00:30:00Z", "2026-05-07T00:00:00Z")]
    public void The_loss_limit_blocks_play_until_the_next_utc_day(string now, string until)
    {
        var a = world.NewDevice("a");
        world.Clock.Set(DateTimeOffset.Parse(now));
        // A loss of 60,000,000,000 goes past the 50,000,000,000 that a device allows when the
        // cloud sets no limit.
        a.Data.ai_day_money = -60_000_000_000;
        a.Data.check_over_day_limit_lost_money();
        world.Settle();
        Assert.Equal(DateTimeOffset.Parse(until).UtcDateTime, ((Timestamp)world.Read("Users/" + Player)["LimitDateTime"]!).ToDateTime());
    }

    [Fact]
    public void The_loss_limit_never_lowers_a_later_play_limit()
    {
        // The world stands at 03:00 UTC on 5 May, so the new limit would be midnight of 6 May.
        // That is earlier than 1 June, and the stored time has to stay.
        var later = new DateTime(2026, 6, 1, 0, 0, 0, DateTimeKind.Utc);
        world.Write("Users/" + Player, D(("LimitDateTime", later)));
        var a = world.NewDevice("a");
        a.Cloud.over_day_limit_lost_money();
        world.Settle();
        Assert.Equal(later, ((Timestamp)world.Read("Users/" + Player)["LimitDateTime"]!).ToDateTime());
    }
}

[Collection("Cloud")]
public sealed class PenaltyTests() : PenaltyCases(server: false)
{}

[Collection("Cloud")]
public sealed class PenaltyTestsOnServer() : PenaltyCases(server: true);

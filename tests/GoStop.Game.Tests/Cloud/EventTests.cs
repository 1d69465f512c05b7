/*
 * Checks how CloudManager posts, reads, expires and pays out reward events and records histories.
 * The same cases run twice, once on the embedded store and once on an in-process server with its
 * access rules. Each test seeds documents through the world, which goes past those rules, then
 * calls CloudManager on one or two devices. Those calls only start requests, so world.Settle has
 * to run before their results are asserted. A personal event is deleted once it is claimed or
 * expired, while a server event stays stored and the player's history entry marks it as used up.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;
using GoStop.Rules;
using GoStop.Table;
using static GoStop.Game.Tests.Cloud.CloudWorld;

namespace GoStop.Game.Tests.Cloud;

/// <summary>
/// xUnit does not run an abstract class, so these facts run through the sealed subclasses below,
/// which choose the store. A fact added here has to hold on both.
/// </summary>
public abstract class EventCases : IDisposable
{
    /// <summary>
    /// Private protected because CloudWorld is internal: a plain protected field of that type would
    /// not compile in a public class. xUnit builds a new instance for each fact, so no stored data
    /// carries over between them.
    /// </summary>
    private protected readonly CloudWorld world;

    /// <summary>
    /// The world's default offset is nine hours, so 05:00 on 2 June local is 20:00 UTC on 1 June.
    /// The calendar days differ, so a day string wrongly taken from UTC would read 2026-06-01 and
    /// fail.
    /// </summary>
    private protected EventCases(bool server) => world = new(new DateTime(2026, 6, 2, 5, 0, 0), server: server);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Deadlines are stored in UTC: Utc(4, 20) is 05:00 on 5 June for the player, exactly three
    /// days after the world's start.
    /// </summary>
    private static DateTime Utc(int day, int hour) => new(2026, 6, day, hour, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Builds a complete, valid event without a Status. The tests spoil one by overwriting a field
    /// through With, or write a partial one with D.
    /// </summary>
    private static Dictionary<string, object?> Ev(long count, DateTime deadline, string reward = "MONEY", string main = "보상") =>
        D(("Main", main), ("Reward", reward), ("RewardCount", count), ("Deadline", deadline));

    private string Personal(string key) => $"Users/{Player}/Event/{key}";
    /// <summary>
    /// For a server event, an entry here closes it for this player whatever its Reason: a claimed
    /// one is not queued again, and a timed-out one is not paid.
    /// </summary>
    private string History(string key) => $"EventHistory/{Player}/GetEvent/{key}";

    [Fact]
    public void Daily_postings_carry_their_texts_rewards_and_a_three_day_deadline()
    {
        var a = world.NewDevice("a");
        a.Data.my_tier = TIER.JONG1;
        a.Cloud.send_dailey_tier_event();
        a.Cloud.send_dailey_vip_event();
        a.Cloud.send_dailey_vvip_event();
        world.Settle();

        var docs = world.List($"Users/{Player}/Event");
        // There is one document per reward, so the tier posting gives one and VIP and VVIP give
        // two each, five in all. Sorting by text and then reward keeps the check independent of
        // document ids.
        var got = docs.Select(d => (d.GetText("Main"), d.GetText("Reward"), d.GetLong("RewardCount"))).OrderBy(x => x.Item1).ThenBy(x => x.Item2).ToList();
        Assert.Equal(
        [
            ("VIP 등급 일일 출석 이벤트 보상", "KEY", 1L),
            ("VIP 등급 일일 출석 이벤트 보상", "MONEY", 150_000_000L),
            ("VVIP 등급 일일 출석 이벤트 보상", "KEY", 3L),
            ("VVIP 등급 일일 출석 이벤트 보상", "MONEY", 500_000_000L),
            ("중1 등급 일일 출석 이벤트 보상", "MONEY", TierManager.daily_tier_bonus_of((int)TIER.JONG1)),
        ], got);
        Assert.All(docs, d => Assert.Equal(Utc(4, 20), d.GetTimestamp("Deadline")!.Value.ToDateTime()));
    }

    [Fact]
    public void The_personal_reader_queues_live_events_removes_expired_ones_and_skips_incomplete_ones()
    {
        world.Write(Personal("live"), Ev(100, Utc(4, 20)));
        world.Write(Personal("old"), Ev(200, Utc(1, 20)));             // 05:00 local today: expired now
        // An event with no deadline, and the next one with a text count, are neither queued nor
        // treated as expired.
        world.Write(Personal("nodeadline"), D(("Main", "m"), ("Reward", "KEY"), ("RewardCount", 1L)));
        world.Write(Personal("bad"), D(("Main", "m"), ("Reward", "KEY"), ("RewardCount", "x"), ("Deadline", Utc(9, 0))));
        world.Write(Personal("zlast"), Ev(3, Utc(9, 0), reward: "KEY"));
        var a = world.NewDevice("a");
        var queue = new Queue<Event>();
        // Keys are compared whole: this earlier entry only starts with "zlast", so the event
        // "zlast" must still be queued.
        var seen = new List<string> { "zlast-seen-before" };
        a.Cloud.get_event_list(queue, seen);
        world.Settle();

        Assert.Equal(["live", "zlast"], queue.Select(e => e.key));
        var live = queue.Peek();
        Assert.Equal((EVENT_TYPE.PERSONAL, ITEM.MONEY, 100L, "보상"), (live.event_type, live.item, live.count, live.main));
        // The queued time is the deadline moved to the player's zone: 20:00 UTC on 4 June plus
        // nine hours.
        Assert.Equal(new DateTime(2026, 6, 5, 5, 0, 0), live.time);
        Assert.Equal(ITEM.KEY, queue.Last().item);
        // Skipped and expired keys are noted as well as queued ones, after the entry already
        // there. This list is what keeps the second read from queuing "live" and "zlast" again.
        Assert.Equal(["zlast-seen-before", "bad", "live", "nodeadline", "old", "zlast"], seen);
        Assert.False(world.Read(Personal("old")).Exists);
        Assert.Equal(CloudManager.TIME_OUT, world.Read(History("old"))["Reason"]);
        Assert.True(world.Read(Personal("nodeadline")).Exists);
        Assert.False(world.Read(History("nodeadline")).Exists);

        // Read again in the same visit: nothing new is queued.
        a.Cloud.get_event_list(queue, seen);
        world.Settle();
        Assert.Equal(2, queue.Count);
    }

    [Fact]
    public void The_server_reader_skips_switched_off_claimed_and_malformed_events_and_goes_on()
    {
        world.Write("ServerEvent/A", Ev(1, Utc(9, 0)).With("Status", "Off"));
        world.Write("ServerEvent/B", Ev(2, Utc(9, 0)));
        world.Write("ServerEvent/C", Ev(3, Utc(9, 0)).With("Status", "On"));
        world.Write("ServerEvent/D", Ev(4, Utc(9, 0)).With("Deadline", "tomorrow"));
        world.Write("ServerEvent/E", Ev(5, Utc(9, 0)));
        world.Write("ServerEvent/F", Ev(6, Utc(9, 0)));
        // 19:00 UTC on 1 June is one hour before the world's start, so G has expired.
        world.Write("ServerEvent/G", Ev(7, Utc(1, 19)));
        world.Write(History("F"), D(("Reason", CloudManager.GET_EVENT_REWARD)));
        var a = world.NewDevice("a");
        var queue = new Queue<Event>();
        var seen = new List<string>();
        // E is excluded by the third argument and never enters seen. A, D, F and G are rejected
        // too, but their keys are still noted.
        a.Cloud.get_server_event_list(queue, seen, ["E"]);
        world.Settle();

        Assert.Equal(["B", "C"], queue.Select(e => e.key));
        Assert.All(queue, e => Assert.Equal(EVENT_TYPE.SERVER, e.event_type));
        Assert.Equal(["A", "B", "C", "D", "F", "G"], seen);
        Assert.Equal(CloudManager.TIME_OUT, world.Read(History("G"))["Reason"]);
        // Expiry only writes this player's history; the event itself is shared and has to stay for
        // other players.
        Assert.True(world.Read("ServerEvent/G").Exists);
    }

    [Fact]
    public void A_personal_event_claimed_on_two_devices_is_paid_once_in_its_own_commit()
    {
        world.Write("Users/" + Player, D(("Money", 1_000L), ("Key", 2L), (CloudManager.ProfileSeqField, 4L)));
        world.Write(Personal("e1"), Ev(500, Utc(4, 20)));
        var a = world.NewDevice("a");
        var b = world.NewDevice("b");
        // Both devices start in step with the stored sequence of 4, so neither counts as behind
        // the profile when it claims.
        a.Cloud.save_profile_seq(4);
        b.Cloud.save_profile_seq(4);
        byte? ra = null, rb = null;
        // Both claims are started before Settle, so they compete for one document. The second
        // passes a false count to show that the amount comes from the stored event.
        a.Cloud.delete_this_event("e1", "보상", ITEM.MONEY, 500, r => ra = r);
        b.Cloud.delete_this_event("e1", "보상", ITEM.MONEY, 999_999, r => rb = r);
        world.Settle();

        // Either may win the race; exactly one is paid.
        Assert.Equal([CloudManager.SUCCESS, CloudManager.EXISTS], new[] { ra!.Value, rb!.Value }.Order());
        var (winner, loser) = ra == CloudManager.SUCCESS ? (a, b) : (b, a);
        var doc = world.Read("Users/" + Player);
        Assert.Equal(1_500L, doc["Money"]); // the stored reward, not the caller's count
        // The payout and the sequence step land together: money goes from 1,000 to 1,500 and the
        // sequence from 4 to 5. Only the winner's local copies follow; the loser keeps 4.
        Assert.Equal(5L, doc[CloudManager.ProfileSeqField]);
        Assert.Equal(1_500, winner.Data.my_money);
        Assert.Equal(1_500, winner.Data.play_data.my_money);
        Assert.Equal(5, winner.Cloud.load_profile_seq());
        Assert.Equal(4, loser.Cloud.load_profile_seq());
        Assert.False(world.Read(Personal("e1")).Exists);
        Assert.Equal(CloudManager.GET_EVENT_REWARD, world.Read(History("e1"))["Reason"]);

        // The claiming device's next upload is in step; a later time-out writes no second history.
        winner.Data.save_property_data();
        winner.Cloud.delete_time_out_event("e1", "보상", ITEM.MONEY, 500);
        world.Settle();
        // The upload was accepted and raised the sequence from 5 to 6, which it could not do had
        // the winner kept the old number.
        Assert.Equal(6L, world.Read("Users/" + Player)[CloudManager.ProfileSeqField]);
        Assert.Equal(CloudManager.GET_EVENT_REWARD, world.Read(History("e1"))["Reason"]);
    }

    [Fact]
    public void A_claim_all_step_reports_beside_the_flag()
    {
        world.Write(Personal("k"), Ev(2, Utc(4, 20), reward: "KEY"));
        var a = world.NewDevice("a");
        var page = new GameObject("EventManager").AddComponent<EventManager>();
        a.Data.my_key = 1;
        foreach (var expected in new[] { CloudManager.SUCCESS, CloudManager.EXISTS })
        {
            // This call has no callback, so the outcome is read from the page. The flag is cleared
            // on each pass, or the second check would pass on the first answer.
            page.delete_event = false;
            a.Cloud.delete_all_event("k", "보상", ITEM.KEY, 2);
            world.Settle();
            Assert.True(page.delete_event);
            Assert.Equal(expected, page.delete_event_answer);
        }
        // One key plus a reward of two gives three; the second pass answers EXISTS and adds
        // nothing.
        Assert.Equal(3, a.Data.my_key);
    }

    [Fact]
    public void A_server_event_claimed_on_two_devices_is_paid_once_and_a_time_out_is_never_rewritten()
    {
        world.Write("Users/" + Player, D(("Money", 1_000L), ("Key", 0L)));
        world.Write("ServerEvent/S", Ev(3, Utc(9, 0), reward: "KEY"));
        world.Write("ServerEvent/T", Ev(9, Utc(9, 0), reward: "KEY"));
        // T is already closed by a time-out, so claiming it must answer EXISTS and leave both the
        // reason and the keys alone.
        world.Write(History("T"), D(("Reason", CloudManager.TIME_OUT)));
        var a = world.NewDevice("a");
        var b = world.NewDevice("b");
        var answers = new List<byte>();
        a.Cloud.send_get_event_history("S", "보상", ITEM.KEY, 3, CloudManager.GET_EVENT_REWARD, answers.Add);
        b.Cloud.send_get_event_history("S", "보상", ITEM.KEY, 3, CloudManager.GET_EVENT_REWARD, answers.Add);
        a.Cloud.send_get_event_history("T", "보상", ITEM.KEY, 9, CloudManager.GET_EVENT_REWARD, answers.Add);
        byte? missing = null;
        a.Cloud.send_get_event_history("nope", "보상", ITEM.KEY, 9, CloudManager.GET_EVENT_REWARD, r => missing = r);
        world.Settle();

        // The order of arrival is open, so the answers are sorted: one success and one refusal for
        // S, and one refusal for T.
        Assert.Equal([CloudManager.SUCCESS, CloudManager.EXISTS, CloudManager.EXISTS], answers.Order());
        Assert.Equal(CloudManager.FAILURE, missing);
        // Only S paid, and only once: 0 + 3. A second payment would give 6, and T would add 9.
        Assert.Equal(3L, world.Read("Users/" + Player)["Key"]);
        Assert.Equal(CloudManager.GET_EVENT_REWARD, world.Read(History("S"))["Reason"]);
        Assert.Equal(CloudManager.TIME_OUT, world.Read(History("T"))["Reason"]);
        Assert.True(world.Read("ServerEvent/S").Exists);
    }

    [Fact]
    public void Histories_are_created_once_with_their_fields()
    {
        var a = world.NewDevice("a");
        a.Data.my_money = 4_000;
        TableServices.send_play_history!(3, 2, 1, 700, 3_300, "AI대전");
        a.Cloud.send_gacha_history(ITEM.GOLDEN_ELEPHANT, "TEN", 12_345);
        world.Settle(); // writes nobody awaits may reach a server in either order
        a.Cloud.send_gacha_history(ITEM.SLIVER_ELEPHANT, "ONE", 1); // same second: the first stays
        a.Cloud.send_get_event_history("h", "보상", ITEM.KEY, 2, CloudManager.TIME_OUT);
        world.Settle();
        a.Cloud.send_get_event_history("h", "보상", ITEM.KEY, 2, CloudManager.GET_EVENT_REWARD);
        world.Settle();

        var play = Assert.Single(world.List($"PlayHistory/{Player}/2026-06-02"));
        // PlayCount is not passed in; it is the sum of wins, losses and draws, 3 + 2 + 1 = 6.
        // MyMoney matches the local 4,000, which is also 3,300 + 700.
        Assert.Equal((6L, 3L, 2L, 1L, 700L, 3_300L, 4_000L), (play.GetLong("PlayCount")!.Value, play.GetLong("WinCount")!.Value,
            play.GetLong("LoseCount")!.Value, play.GetLong("NagariCount")!.Value, play.GetLong("GetMoney")!.Value,
            play.GetLong("BeforeMoney")!.Value, play.GetLong("MyMoney")!.Value));
        Assert.Equal("2026-06-02 05:00", play["PlayTime"]);
        Assert.Equal("AI대전", play["PlayType"]);
        Assert.Equal(TimeStamp.GetUnixTimeStamp(), play["TimeStamp"]);

        // The document id is the Unix time in seconds and the manual clock stands still, so both
        // sends aim at one id and a single document remains.
        var gacha = Assert.Single(world.List($"GachaHistory/{Player}/GachaBox"));
        Assert.Equal(TimeStamp.GetUnixTimeStamp(), gacha.Id);
        Assert.Equal(("GOLDEN_ELEPHANT", "TEN", 12_345L, "2026-06-02"), (gacha.GetText("BoxType"), gacha.GetText("OpenType"), gacha.GetLong("OpenResult")!.Value, gacha.GetText("Day")));
        Assert.Equal(CloudManager.TIME_OUT, world.Read(History("h"))["Reason"]);
    }
}

internal static class FieldsExtensions
{
    /// <summary>
    /// Changes the dictionary it is given and returns the same one, adding the key or replacing its
    /// value. Call it on a freshly built dictionary, as Ev returns, not on a shared one.
    /// </summary>
    public static Dictionary<string, object?> With(this Dictionary<string, object?> d, string key, object? value)
    {
        d[key] = value;
        return d;
    }
}

/// <summary>
/// The shared collection name keeps these classes from running in parallel, which matters because a
/// world replaces static state such as the clock and the manager instances.
/// </summary>
[Collection("Cloud")]
public sealed class EventTests() : EventCases(server: false)
{}

[Collection("Cloud")]
public sealed class EventTestsOnServer() : EventCases(server: true);

/*
 * Tests how a player's profile is uploaded to Users, fetched and reset, and how Names/<name> ties
 * a name to one account. The abstract base holds the cases, and two sealed classes run them with
 * the server flag off and on. Profile fills a DataManager with sample values, and Full turns such
 * a profile into raw document fields for the fetch tests. An upload raises a counter in the
 * document, and the device remembers the value it last saw: a device that is behind loads the
 * cloud's profile instead of writing its own. Results are read after Settle, when the started work
 * is done.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using static GoStop.Game.Tests.Cloud.CloudWorld;

namespace GoStop.Game.Tests.Cloud;

public abstract class ProfileCases : IDisposable
{
    private protected readonly CloudWorld world;

    private protected ProfileCases(bool server) => world = new(new DateTime(2026, 3, 4, 10, 0, 0), server: server);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The values differ from the reset defaults, for example VIP against NOMAL, KO2 against CHO1
    /// and 5,000,000 against 2,000,000, so a field that is lost or reset shows up.
    /// </summary>
    private static void Profile(DataManager d, long money = 5_000_000)
    {
        d.my_name = "고수";
        d.my_money = money;
        d.my_key = 7;
        d.my_rating = PLAYER_RATING.VIP;
        d.my_tier = TIER.KO2;
        d.my_old = OLD.THIRTY;
        d.my_gender = GENDER.FEMALE;
        d.my_top_map_code = "11";
        d.my_top_map_name = "서울";
        d.my_middle_map_code = "11110";
        d.my_middle_map_name = "종로구";
        d.my_map_code = 11110101;
        d.my_map_name = "청운동";
        d.ai_full_play_count = 12;
        d.ai_month_money = 300;
        d.multi_month_money = 40;
        d.ai_day_money = -5;
        d.multi_day_money = 2;
        d.multi_day_lose_count = 3;
        d.my_purchase_money = 9;
    }

    [Fact]
    public void The_upload_writes_the_52_fields_in_order_with_names_and_raises_the_save_counter()
    {
        var a = world.NewDevice("a");
        Profile(a.Data);
        a.Cloud.upload_my_data();
        world.Settle();

        var doc = world.Read("Users/" + Player);
        // The upload adds the counter itself, and it is not among the fields of
        // profile_upload_fields, so it is left out of the count.
        var keys = doc.Data.Keys.Where(k => k != CloudManager.ProfileSeqField).ToList();
        Assert.Equal(52, keys.Count);
        Assert.Equal(["Version", "AIPlayCount"], keys.Take(2));
        Assert.Equal(["Money", "Key", "PurchaseMoney"], keys.TakeLast(3));
        // Compares two sequences, so the order of the fields has to match as well as their names.
        Assert.Equal(CloudManager.profile_upload_fields(a.Data).Keys, keys);
        Assert.Equal("VIP", doc["Rating"]);
        Assert.Equal("KO2", doc["Tier"]);
        Assert.Equal("THIRTY", doc["Old"]);
        Assert.Equal("FEMALE", doc["Gender"]);
        // The totals are sums over both kinds of play: 300 and 40 make 340 for the month, and -5
        // and 2 make -3 for the day.
        Assert.Equal(340L, doc["MonthMoney"]);
        Assert.Equal(-3L, doc["DayMoney"]);
        Assert.Equal(5_000_000L, doc["Money"]);
        // With no counter stored yet, the first upload writes 1, and the device has to remember
        // the same number for its next save.
        Assert.Equal(1L, doc[CloudManager.ProfileSeqField]);
        Assert.Equal(1, a.Cloud.load_profile_seq());
        Assert.False(doc.ContainsField("Password"));
        // The name is claimed for this account.
        Assert.Equal(Player, world.Read("Names/고수")["AccountID"]);
    }

    [Fact]
    public void A_profile_save_uploads_through_the_seam()
    {
        var a = world.NewDevice("a");
        Profile(a.Data);
        // The test makes no cloud call of its own, so the upload must follow from the save.
        a.Data.save_property_data();
        world.Settle();
        Assert.Equal(5_000_000L, world.Read("Users/" + Player)["Money"]);
    }

    [Fact]
    public void A_device_with_an_older_file_never_overwrites_newer_money()
    {
        // A's upload puts the counter at 1, and B, which knows none, has its save turned into a
        // load and takes over the 1. B's next save goes up and moves the counter past A's, so A's
        // save then becomes a load in its turn.
        var a = world.NewDevice("a");
        Profile(a.Data, money: 9_000_000);
        a.Cloud.upload_my_data();
        world.Settle();

        // Device B kept an older complete profile (and never saw the cloud's counter).
        var b = world.NewDevice("b");
        Profile(b.Data, money: 2_000_000);
        b.Data.save_property_data();
        world.Settle();

        Assert.Equal(9_000_000L, world.Read("Users/" + Player)["Money"]);
        Assert.Equal(9_000_000, b.Data.my_money);
        // The loaded money must also reach play_data, the copy that belongs to the local file.
        Assert.Equal(9_000_000, b.Data.play_data.my_money);
        Assert.Equal(1, b.Cloud.load_profile_seq());

        // From then on B is in step and its saves go up.
        b.Data.my_money = 9_500_000;
        b.Data.save_property_data();
        world.Settle();
        Assert.Equal(9_500_000L, world.Read("Users/" + Player)["Money"]);

        // And A, now behind, loads B's money instead of writing its own.
        a.Data.my_money = 1;
        a.Data.save_property_data();
        world.Settle();
        Assert.Equal(9_500_000L, world.Read("Users/" + Player)["Money"]);
        Assert.Equal(9_500_000, a.Data.my_money);
    }

    [Fact]
    public void Uploads_in_a_row_from_one_device_all_land()
    {
        var a = world.NewDevice("a");
        Profile(a.Data);
        // The saves start without a Settle between them, so the counter moves while later ones
        // still wait. A device must not take its own uploads for newer data from elsewhere, or the
        // last save would load an older amount instead of writing 5000.
        for (int i = 1; i <= 5; i++)
        {
            a.Data.my_money = i * 1000;
            a.Data.save_property_data();
        }
        world.Settle();
        Assert.Equal(5000L, world.Read("Users/" + Player)["Money"]);
        Assert.Equal(5000, a.Data.my_money);
    }

    /// <summary>
    /// The columns are a label, the document or null for none, the answer, and the money
    /// afterwards. Answer 1 is success and 3 is failure. The 777 is the amount the test sets
    /// beforehand, so it means that nothing was changed, and 2,000,000 is the default. Text that
    /// holds a number is accepted as money, but one missing or unreadable field fails the whole
    /// fetch, so that a damaged profile is never replaced by defaults.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>?, byte, long> Fetches() => new()
    {
        // no document: defaults
        { "absent", null, 1, 2_000_000 },
        // the log-in transaction's fields only, neither Name nor Money: no profile yet
        { "no profile", D(("Login", DateTime.UtcNow), ("AIDayPlayCount", 0L), ("AccountID", Player)), 1, 2_000_000 },
        { "complete", Full(("Money", 123L)), 1, 123 },
        { "money text", Full(("Money", "456")), 1, 456 },
        { "money not a number", Full(("Money", "x")), 3, 777 },
        { "key missing", Full(("Key", FieldValue.Delete)), 3, 777 },
        { "a present group's member missing", Full(("AIDayScore", FieldValue.Delete)), 3, 777 },
        { "map code too big", Full(("MapCode", 1L << 40)), 3, 777 },
    };

    private static Dictionary<string, object?> Full(params (string Key, object? Value)[] changes)
    {
        var d = new DataManager();
        d.accountID = Player;
        Profile(d, money: 1);
        var f = CloudManager.profile_upload_fields(d);
        foreach (var (k, v) in changes)
        {
            // FieldValue.Delete serves here as a marker and is compared by reference. The key is
            // dropped from the dictionary, and no delete is sent to the store.
            if (ReferenceEquals(v, FieldValue.Delete)) f.Remove(k);
            else f[k] = v;
        }
        return f;
    }

    [Theory]
    [MemberData(nameof(Fetches))]
    public void The_fetch_reads_a_profile_or_defaults_only_when_none_exists(string what, Dictionary<string, object?>? doc, byte answer, long money)
    {
        // Written without merging, so the document holds exactly the fields of the row.
        if (doc != null) world.Write("Users/" + Player, doc, merge: false);
        var a = world.NewDevice("a");
        a.Data.my_money = 777;
        a.Data.my_name = "before";
        byte? got = null;
        a.Cloud.get_account_data(r => got = r);
        world.Settle();
        Assert.True(answer == got, what);
        Assert.Equal(money, a.Data.my_money);
        if (answer == CloudManager.FAILURE)
        {
            Assert.Equal("before", a.Data.my_name); // nothing changed
            Assert.True(world.Log.Contains("get_account_data error!: "), what);
        }
    }

    /// <summary>
    /// Names are matched with their case, so "vip" is not VIP, and a stored number is not read as a
    /// member. Such a value gives NOMAL and does not fail the fetch.
    /// </summary>
    [Theory]
    [InlineData("VIP", PLAYER_RATING.VIP)]
    [InlineData("vip", PLAYER_RATING.NOMAL)]
    [InlineData(0L, PLAYER_RATING.NOMAL)]
    [InlineData("VVIP", PLAYER_RATING.VVIP)]
    public void Ratings_read_back_by_name_and_anything_else_as_member_0(object stored, PLAYER_RATING expected)
    {
        world.Write("Users/" + Player, Full(("Rating", stored)), merge: false);
        var a = world.NewDevice("a");
        a.Cloud.get_account_data(_ => { });
        world.Settle();
        Assert.Equal(expected, a.Data.my_rating);
    }

    [Fact]
    public void A_group_whose_play_count_is_absent_keeps_its_live_counters()
    {
        var doc = Full();
        // The whole Multi group is removed, its play count included. That is accepted and leaves
        // the live 42 alone, whereas a group with one member missing fails the fetch.
        foreach (var k in doc.Keys.Where(k => k.StartsWith("Multi", StringComparison.Ordinal)).ToList()) doc.Remove(k);
        world.Write("Users/" + Player, doc, merge: false);
        var a = world.NewDevice("a");
        a.Data.multi_full_win_count = 42;
        a.Cloud.get_account_data(_ => { });
        world.Settle();
        Assert.Equal(42, a.Data.multi_full_win_count);
        Assert.Equal(12, a.Data.ai_full_play_count);
        Assert.Equal("고수", a.Data.my_name);
    }

    [Fact]
    public void The_account_reset_writes_the_defaults_as_names_and_a_fetch_reads_them_back()
    {
        var a = world.NewDevice("a");
        Profile(a.Data);
        // The upload comes first so that the reset has stored values to overwrite and a claimed
        // name to release.
        a.Cloud.upload_my_data();
        world.Settle();
        byte? answer = null;
        a.Cloud.clear_my_data(r => answer = r);
        world.Settle();
        Assert.Equal(CloudManager.SUCCESS, answer);

        var doc = world.Read("Users/" + Player);
        Assert.Equal("NOMAL", doc["Rating"]);
        Assert.Equal("CHO1", doc["Tier"]);
        Assert.Equal("NONE", doc["Old"]);
        Assert.Equal("NONE", doc["Gender"]);
        Assert.Equal("", doc["Name"]);
        Assert.Equal(2_000_000L, doc["Money"]);
        Assert.Equal(0L, doc["AIPlayCount"]);
        Assert.Equal(340L, doc["MonthMoney"]); // the totals are not written
        Assert.False(world.Read("Names/고수").Exists); // the old name is free again

        a.Cloud.get_account_data(_ => { });
        world.Settle();
        // An empty name that is stored counts as a profile and is read back as empty.
        Assert.Equal("", a.Data.my_name);
        Assert.Equal(TIER.CHO1, a.Data.my_tier);
        Assert.Equal(2_000_000, a.Data.my_money);
        Assert.Equal(1, a.Data.check_my_data());
    }

    [Fact]
    public void A_name_claimed_by_another_account_is_not_uploaded()
    {
        // The claim belongs to another account before the upload starts. The upload must drop just
        // the name, still write the money, and leave the claim with its owner.
        world.Write("Names/고수", D(("AccountID", "someone")), merge: false);
        var a = world.NewDevice("a");
        Profile(a.Data);
        a.Cloud.upload_my_data();
        world.Settle();
        var doc = world.Read("Users/" + Player);
        Assert.False(doc.ContainsField("Name"));
        Assert.Equal(5_000_000L, doc["Money"]);
        Assert.Equal("someone", world.Read("Names/고수")["AccountID"]);
    }
}

[Collection("Cloud")]
public sealed class ProfileTests() : ProfileCases(server: false)
{}

[Collection("Cloud")]
public sealed class ProfileTestsOnServer() : ProfileCases(server: true);

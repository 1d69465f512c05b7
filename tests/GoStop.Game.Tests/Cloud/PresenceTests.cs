/*
 * Tests the OnlineUser documents in which players see each other's state, along with the
 * MatchingRoom and MultiRoom documents used to start a game. Going online replaces the whole
 * document, while offers and their answers merge a status into the receiver's document, so the
 * tests seed extra fields to tell the two apart. Writes are started by the call and land when
 * Frames steps the engine, so reads come after it. The longer statuses are texts with parts
 * divided by slashes, which makes a slash inside a part unacceptable.
 */
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Table;

namespace GoStop.Game.Tests.Cloud;

[Collection("Cloud")]
public sealed class PresenceTests : IDisposable
{
    private readonly CloudOps ops = new();

    public void Dispose() => ops.Dispose();

    /// <summary>
    /// The share is losses as a percentage of games: 3 wins and 1 loss give 25, and 4 wins alone
    /// give 0. With no games there is nothing to divide by, and the share is 100.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 25f)]
    [InlineData(0, 0, 100f)]
    [InlineData(4, 0, 0f)]
    public void Online_writes_the_whole_idle_presence_with_the_losing_share_in_its_score(long wins, long losses, float share)
    {
        ops.Data.multi_full_win_count = wins;
        ops.Data.multi_full_lose_count = losses;
        TimeStamp.Clock = new ManualWallClock(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000), TimeZoneInfo.Utc);
        // The seeded "stale" field would survive a merge, so the exact set of keys below proves
        // that the document is replaced.
        ops.Put("OnlineUser/abc", new() { ["status"] = "1/x/1/y", ["stale"] = true });

        ops.Cloud.online();
        ops.Frames();

        var doc = ops.Get("OnlineUser/abc");
        float range = TableServices.player_set_data.get_multi_range_money();
        Assert.Equal(new HashSet<string> { "version", "acountID", "score", "name", "tier", "time", "status" }, doc.Data.Keys.ToHashSet());
        // The score is 200 plus the money range plus the share, with the range taken from the live
        // function so that its value is not fixed here. The sum is a float and the store returns a
        // double, hence the cast.
        Assert.Equal(200f + range + share, (float)doc.GetDouble("score")!.Value);
        Assert.Equal("abc", doc.GetText("acountID"));
        Assert.Equal("별빛", doc.GetText("name"));
        Assert.Equal(0L, doc["tier"]);
        Assert.Equal("1700000000", doc["time"]);
        Assert.Equal("0", doc["status"]); // the pending offer is replaced
        Assert.IsType<string>(doc["version"]);
    }

    [Fact]
    public void The_score_seam_is_the_first_term()
    {
        // With this hook set, its 300 takes the place of the default 200. One win and one loss add
        // 50.
        CloudManager.matching_score = () => 300f;
        ops.Data.multi_full_win_count = 1;
        ops.Data.multi_full_lose_count = 1;
        float range = TableServices.player_set_data.get_multi_range_money();
        Assert.Equal(300f + range + 50f, ops.Cloud.presence_score());
    }

    [Fact]
    public void Offline_deletes_and_a_later_status_merge_creates_a_status_only_document()
    {
        ops.Cloud.online();
        // No frame is stepped between the two calls, so the delete has to take effect after the
        // write that is still under way.
        ops.Cloud.offline();
        ops.Frames();
        Assert.False(ops.Get("OnlineUser/abc").Exists);

        ops.Cloud.reject_multi_game("abc1700000000", "abc");
        ops.Frames();
        var doc = ops.Get("OnlineUser/abc");
        // A merge into a missing document creates it, so the existence of a presence does not
        // prove that it has a name or a score.
        Assert.Equal(["status"], doc.Data.Keys);
        Assert.Equal("3/abc1700000000", doc["status"]);
    }

    [Fact]
    public void Without_an_account_presence_writes_nothing()
    {
        ops.Data.accountID = "";
        ops.Cloud.online();
        ops.Cloud.offline();
        ops.Cloud.create_matching_room("k", 3, 1000);
        ops.Frames();
        // Without an account there is no document name to look up, so both collections are read
        // whole and must be empty.
        foreach (var collection in new[] { "OnlineUser", "MatchingRoom" })
        {
            var all = ops.Db.Collection(collection).Get();
            ops.Frames(1);
            Assert.Empty(all.Result.Documents);
        }
    }

    /// <summary>
    /// The columns are a label, the call and the status expected for the receiver. The offer and
    /// the acceptance end with the same profile parts, from the account to the money. Readers find
    /// parts by position, so a change in their order changes the meaning. The "go" status is a
    /// number, unlike the other four.
    /// </summary>
    public static TheoryData<string, Action<CloudManager>, object> StatusWriters => new()
    {
        { "friend offer", c => c.friend_multi_game("abc1700000000", "def", 3, 1000),
            "1/abc1700000000/2/abc/3/1000/abc/별빛/NOMAL/서울 역삼동/CHO1/TWENTY/MALE/2000000" },
        { "accept", c => c.accept_multi_game("def1700000001", "def"), "2/def1700000001/abc/별빛/NOMAL/서울 역삼동/CHO1/TWENTY/MALE/2000000" },
        { "reject", c => c.reject_multi_game("def1700000001", "def"), "3/def1700000001" },
        { "cancel", c => c.cancled_multi_game("abc1700000000", "def"), "99/abc1700000000" },
        { "go", c => c.move_scene_to_game_room("def"), 6L },
    };

    [Theory]
    [MemberData(nameof(StatusWriters))]
    public void Status_writers_merge_only_the_status_of_the_receiver(string what, Action<CloudManager> write, object expected)
    {
        ops.Put("OnlineUser/def", new() { ["acountID"] = "def", ["status"] = "0", ["tier"] = 4 });
        write(ops.Cloud);
        ops.Frames();
        var doc = ops.Get("OnlineUser/def");
        // Equals on the boxed value also compares the type, so the text "6" would not pass for the
        // number 6.
        Assert.True(expected.Equals(doc["status"]), what + ": " + doc["status"]);
        Assert.Equal("def", doc["acountID"]);
        Assert.Equal(4L, doc["tier"]);
        if (what == "go") Assert.Equal("6", doc.GetText("status"));
    }

    [Theory]
    [InlineData("my_name")]
    [InlineData("key")]
    [InlineData("region")]
    public void A_field_holding_a_slash_refuses_the_status(string where)
    {
        // One value at a time gets a slash, which would move the later parts of the status by one
        // place. Both calls must therefore refuse, and the receiver keeps "0".
        string key = "abc1700000000";
        if (where == "my_name") ops.Data.my_name = "별/빛";
        if (where == "key") key = "abc/1700000000";
        if (where == "region") ops.Data.my_map_name = "역삼/동";
        ops.Put("OnlineUser/def", new() { ["status"] = "0" });

        ops.Cloud.friend_multi_game(key, "def", 3, 1000);
        ops.Cloud.accept_multi_game(key, "def");
        ops.Frames();

        Assert.Equal("0", ops.Get("OnlineUser/def")["status"]);
        Assert.Contains(ops.Log.Lines, l => l.Contains("status refused"));
    }

    [Fact]
    public void Ready_to_matching_takes_the_user_offline_and_resets_the_room()
    {
        ops.Cloud.online();
        ops.Put("MultiRoom/abc", new() { ["match"] = "old", ["host"] = "abc", ["guest"] = "def" });

        ops.Cloud.ready_to_matching("abc");
        ops.Frames();

        Assert.False(ops.Get("OnlineUser/abc").Exists);
        var room = ops.Get("MultiRoom/abc");
        Assert.True(room.Exists);
        // The room is emptied, not deleted: it must still exist but hold none of the old match,
        // host or guest.
        Assert.Empty(room.Data);
    }

    [Fact]
    public void The_matching_request_carries_the_profile_and_the_stakes_with_their_types()
    {
        // KO2 differs from the CHO1 seen in the other statuses, so the request has to carry the
        // tier of the moment.
        ops.Data.my_tier = TIER.KO2;
        ops.Cloud.create_matching_room("abc1700000000", 3, 5000);
        ops.Frames();
        var doc = ops.Get("MatchingRoom/abc");
        var expected = new Dictionary<string, object?>
        {
            ["key"] = "abc1700000000", ["roomID"] = "abc", ["accountID"] = "abc", ["name"] = "별빛", ["rating"] = "NOMAL",
            ["map"] = "서울 역삼동", ["tier"] = "KO2", ["old"] = "TWENTY", ["gender"] = "MALE", ["money"] = 2_000_000L,
            ["bonus_card"] = 3L, ["per_point_money"] = 5000L, ["target"] = 10L,
        };
        // Sorting both sides by name leaves the order of the fields out of the comparison.
        Assert.Equal(expected.OrderBy(p => p.Key), doc.Data.OrderBy(p => p.Key));
    }

    [Fact]
    public void The_table_and_popup_seams_reach_the_presence()
    {
        // Other parts of the game reach the cloud through static delegates. These must already be
        // set when CloudOps has been built, or the call throws on null.
        TableServices.cloud_online!();
        ops.Frames();
        Assert.Equal("0", ops.Get("OnlineUser/abc")["status"]);
        TableServices.cloud_offline!();
        ops.Frames();
        Assert.False(ops.Get("OnlineUser/abc").Exists);
        NetworkManager.mark_online!();
        ops.Frames();
        Assert.True(ops.Get("OnlineUser/abc").Exists);
    }
}

/*
 * Tests the board of uploaded game records, where Ovrelle/<key> holds an entry and PlayData/Data
 * below it holds the record as JSON. Entries are seeded with Entry, fetched through Load, and read
 * from rows, the list that the static ovrelle_rows hook hands to the cloud code. CloudOps supplies
 * the store, its clock, the log and the frames, and started work completes as frames are stepped.
 * The second class checks that an upload begun in RecordManager reaches the same board.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Game.Tests.Data;
using GoStop.Lobby;
using GoStop.Replay;

namespace GoStop.Game.Tests.Cloud;

[Collection("Cloud")]
public sealed class OvrelleTests : IDisposable
{
    private readonly CloudOps ops = new();
    /// <summary>
    /// The hook returns this same list at each call, so a test can fill it beforehand or clear it
    /// between two loads.
    /// </summary>
    private readonly List<OvrelleRecordData> rows = new();

    public OvrelleTests()
    {
        // Field initialisers run before this body, so the hook and the clock are set after
        // CloudOps has been built, and the clock can start from its store time.
        CloudManager.ovrelle_rows = () => rows;
        TimeStamp.Clock = new ManualWallClock(new DateTimeOffset(ops.StoreNow), TimeZoneInfo.Utc);
    }

    public void Dispose() => ops.Dispose();

    /// <summary>An entry as an upload leaves it, written at <paramref name="daysAgo"/> by the store's clock.</summary>
    private void Entry(string key, string user = "abc", int view = 0, double daysAgo = 0, int map = 11680640)
    {
        var now = ops.StoreNow;
        // ServerTimestamp takes the store's time, so the clock is moved back for this one write
        // and then restored. Left in the past, it would shift the thirty-day window for the loads
        // that follow.
        ops.StoreNow = now.AddDays(-daysAgo);
        ops.Put("Ovrelle/" + key, new()
        {
            ["title"] = "t " + key, ["score"] = "1전 1승 0패", ["mode"] = "사용자 대전", ["user_id"] = user, ["user_name"] = "n " + user,
            ["user_map"] = map, ["view"] = view, ["upload_day"] = "2026-12-01", ["time"] = FieldValue.ServerTimestamp,
        });
        ops.StoreNow = now;
    }

    private List<string> Load(string type, byte expected = CloudManager.SUCCESS)
    {
        // The callback must come exactly once with the expected code. The keys are returned in
        // list order, so callers check the sorting as well as the content.
        Assert.Equal([expected], ops.Answers(cb => ops.Cloud.load_ovrelle_data(type, cb)));
        return rows.Select(r => r.key).ToList();
    }

    [Fact]
    public void An_upload_writes_the_entry_and_its_data_with_the_server_time()
    {
        ops.Cloud.upload_to_ovrelle("abc1700000000", "제목", "3전 2승 1패", "사용자 대전", "{\"k\":1}");
        ops.Frames();
        var entry = ops.Get("Ovrelle/abc1700000000");
        Assert.Equal("abc", entry["user_id"]);
        Assert.Equal("별빛", entry["user_name"]);
        // The store gives integers back as long, so the expected values need the L suffix to be
        // equal.
        Assert.Equal(11680640L, entry["user_map"]);
        Assert.Equal(0L, entry["view"]);
        Assert.Equal("2026-12-01", entry["upload_day"]);
        Assert.Equal(Timestamp.FromDateTime(ops.StoreNow), entry["time"]);
        Assert.Equal(("제목", "3전 2승 1패", "사용자 대전"), (entry["title"], entry["score"], entry["mode"]));
        Assert.Equal("{\"k\":1}", ops.Get("Ovrelle/abc1700000000/PlayData/Data")["record"]);

        Assert.Equal(["abc1700000000"], Load("My"));
        var row = rows[0];
        Assert.Equal(("제목", "2026-12-01T03:00:00Z", "abc", "별빛", 0), (row.title, row.time, row.uploader_account_id, row.uploader_name, row.view));
    }

    [Fact]
    public void The_recent_list_holds_thirty_days()
    {
        // The ages of 31 and 29 days lie on either side of the limit. The expected order also
        // shows that the newest entry comes first.
        Entry("old", daysAgo: 31);
        Entry("recent", daysAgo: 29);
        Entry("today");
        Assert.Equal(["today", "recent"], Load("Time"));
    }

    [Fact]
    public void The_view_list_holds_the_fifty_highest_views_ties_newest_first()
    {
        // Views go in pairs and a higher number is newer: e54 has 27 alone, while e53 and e52
        // share 26. Dropping five of the 55 cuts through the pair e05 and e04, both with 2 views,
        // and the newer e05 stays. Ages near 60 days show that the thirty-day limit does not apply
        // here.
        for (int i = 0; i < 55; i++) Entry("e" + i.ToString("D2"), view: i / 2, daysAgo: 60 - i * 0.01);
        var keys = Load("View");
        Assert.Equal(50, keys.Count);
        Assert.Equal(["e54", "e53", "e52", "e51"], keys.Take(4));
        Assert.DoesNotContain("e04", keys);
        Assert.Equal("e05", keys[^1]);
    }

    [Fact]
    public void The_my_and_map_lists_filter_by_user_and_region()
    {
        Entry("mine1", daysAgo: 2);
        // This region code shares its first two digits with 11680640 and still must not appear in
        // the "Map" list, so the match is narrower than that prefix.
        Entry("theirs", user: "def", map: 11110515, daysAgo: 1);
        Entry("mine2", map: 26110510);
        Assert.Equal(["mine2", "mine1"], Load("My"));
        rows.Clear();
        Assert.Equal(["mine1"], Load("Map"));
    }

    [Fact]
    public void An_unknown_list_type_answers_three_and_reads_nothing()
    {
        Entry("a");
        // The seeded entry gives the empty result its meaning: an unknown type must not fall back
        // to another list.
        Assert.Empty(Load("Best", CloudManager.FAILURE));
    }

    [Fact]
    public void A_row_missing_a_field_or_its_time_is_skipped()
    {
        Entry("good");
        // This entry lacks a time and the next one a user name. Both have to be absent from the
        // list, but a log line is asked for only for the second.
        ops.Put("Ovrelle/notime", new() { ["title"] = "x", ["score"] = "s", ["mode"] = "m", ["user_id"] = "abc", ["user_name"] = "n", ["view"] = 0 });
        ops.Put("Ovrelle/noname", new()
        {
            ["title"] = "x", ["score"] = "s", ["mode"] = "m", ["user_id"] = "abc", ["view"] = 0, ["time"] = FieldValue.ServerTimestamp,
        });
        Assert.Equal(["good"], Load("My"));
        Assert.Contains(ops.Log.Lines, l => l.Contains("noname skipped"));
    }

    [Fact]
    public void The_friends_read_stops_at_fifty_rows()
    {
        // Entry i is i days old and the two friends alternate, so the newest five come from both.
        // The "other" entry is as new as f00 and would show up if the user filter failed.
        for (int i = 0; i < 30; i++) Entry("f" + i.ToString("D2"), user: i % 2 == 0 ? "f1" : "f2", daysAgo: i);
        Entry("other", user: "zz");
        // Rows already in the list count towards the limit, so 45 of them leave room for five
        // more.
        for (int i = 0; i < 45; i++) rows.Add(new OvrelleRecordData("p" + i, "", "", "", "", "", "", 0));

        var routine = ops.Cloud.StartCoroutine(ops.Cloud.load_friend_ovrelle_data(["f1", "f2"]));
        // The routine has no callback, so its end is seen from IsRunning, and the 30 bounds the
        // wait.
        Assert.True(ops.Scope.StepUntil(() => !routine.IsRunning, 30));

        Assert.Equal(50, rows.Count);
        Assert.Equal(["f00", "f01", "f02", "f03", "f04"], rows.Skip(45).Select(r => r.key));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    public void A_friends_read_without_one_to_ten_ids_ends_with_no_query(int count)
    {
        Entry("f");
        // The counts 0 and 11 lie just outside the accepted range. The ids repeat the user of the
        // seeded entry, so a query that did run would find it.
        var ids = Enumerable.Range(0, count).Select(i => "abc").ToList();
        var routine = ops.Cloud.StartCoroutine(ops.Cloud.load_friend_ovrelle_data(ids));
        // The routine must be over as soon as it is started, without waiting for a frame.
        Assert.False(routine.IsRunning);
        ops.Frames();
        Assert.Empty(rows);
    }

    /// <summary>
    /// SUCCESS means that the key is free. An empty key, which names no entry, gets the same
    /// answer.
    /// </summary>
    [Theory]
    [InlineData("abc1", CloudManager.EXISTS)]
    [InlineData("abc2", CloudManager.SUCCESS)]
    [InlineData("", CloudManager.SUCCESS)]
    public void The_upload_check_answers_whether_the_key_has_an_entry(string key, byte expected)
    {
        Entry("abc1");
        Assert.Equal([expected], ops.Answers(cb => ops.Cloud.check_upload_recode(key, cb)));
    }

    [Fact]
    public void Opening_an_entry_fills_the_replay_record_and_a_bad_one_leaves_it()
    {
        // The load takes just a key and a callback, so its result is read from this component's
        // replay_record.
        var records = new GameObject("RecordManager").AddComponent<RecordManager>();
        var sample = DataJsonContextTests.SampleRoot().game_recorde[0];
        ops.Put("Ovrelle/good/PlayData/Data", new() { ["record"] = RecordManager.convert_to_json(sample) });
        // The JSON breaks off after the first property name, so the document exists but its record
        // cannot be parsed.
        ops.Put("Ovrelle/bad/PlayData/Data", new() { ["record"] = "{\"key\":" });

        Assert.Equal([CloudManager.SUCCESS], ops.Answers(cb => ops.Cloud.load_this_ovrelle_record("good", cb)));
        Assert.Contains("snapshot is Exists", ops.Log.Lines);
        var read = records.replay_record!;
        Assert.Equal((sample.my_tier, sample.my_rating, sample.other_tier), (read.my_tier, read.my_rating, read.other_tier));

        // A damaged or missing record is told apart from a network fault.
        Assert.Equal([CloudManager.DAMAGED], ops.Answers(cb => ops.Cloud.load_this_ovrelle_record("bad", cb)));
        // Compares references: a failed load must leave the very object of the earlier one in
        // place, not an equal copy.
        Assert.Same(read, records.replay_record);
        Assert.Equal([CloudManager.DAMAGED], ops.Answers(cb => ops.Cloud.load_this_ovrelle_record("none", cb)));
        Assert.Contains("snapshot is Null", ops.Log.Lines);
        Assert.Same(read, records.replay_record);
    }
}

[Collection("Cloud")]
public sealed class OvrelleUploadWiringTests
{
    [Fact]
    public void The_record_store_upload_reaches_the_board()
    {
        RecordManager? records = null;
        // The callback runs while CloudOps is being built, so records is set once the constructor
        // returns.
        using var other = new CloudOps(() => records = new GameObject("RecordManager").AddComponent<RecordManager>());
        records!.upload_to_ovrelle("제목", DataJsonContextTests.SampleRoot().game_recorde[0]);
        other.Frames();
        // The upload does not hand its key back, so the whole collection is read. The extra frame
        // lets the read finish before Result is used.
        var all = other.Db.Collection("Ovrelle").Get();
        other.Frames(1);
        var entry = Assert.Single(all.Result.Documents);
        Assert.Equal("제목", entry.GetText("title"));
        Assert.True(other.Get("Ovrelle/" + entry.Id + "/PlayData/Data").Exists);
    }
}

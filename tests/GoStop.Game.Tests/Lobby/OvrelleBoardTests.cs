/*
 * Drives the lobby's board and my-records pages against a cloud that keeps requests open until a
 * test answers them. BoardFixture builds the pages on its own engine scope, sets the static clock,
 * cloud and scene loader they use, and points the record store at a temp folder. A test calls a
 * page method or clicks a button, answers the held request through HeldBoardCloud, then reads the
 * rows, popups and recorded calls. Friend batches run as coroutines instead, so those tests step
 * the engine before they look. The statics are process-wide, so fixtures must not overlap and each
 * must be disposed.
 */
using System.Collections;
using System.Globalization;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Lobby;
using GoStop.Replay;
using GoStop.Scenes;
using GoStop.Table;

namespace GoStop.Game.Tests.Lobby;

/// <summary>The cloud as the board sees it: every call recorded, answered only when the test says so.</summary>
internal sealed class HeldBoardCloud : IOvrelleCloud
{
    /// <summary>
    /// Views and the offline and online switches share this one list, so a test can check their
    /// order against each other. List, friend and load requests are kept apart because they carry
    /// data or a callback.
    /// </summary>
    public readonly List<string> calls = new();
    /// <summary>
    /// The position in this list is the request number that answer takes. The rows list belongs to
    /// the caller and is filled in place.
    /// </summary>
    public readonly List<(string type, List<OvrelleRecordData> rows, CloudManager.Callback cb)> lists = new();
    public readonly List<(List<string> ids, List<OvrelleRecordData> rows)> friend_batches = new();
    public readonly List<(string key, CloudManager.Callback cb)> loads = new();
    /// <summary>
    /// Gives the rows for one batch of friend ids. The default is an empty batch that succeeded;
    /// null stands for a batch that failed.
    /// </summary>
    public Func<List<string>, IEnumerable<OvrelleRecordData>?> friend_rows = _ => [];

    public void load_ovrelle_data(string type, List<OvrelleRecordData> rows, CloudManager.Callback callback) => lists.Add((type, rows, callback));

    public IEnumerator load_friend_ovrelle_data(List<string> ids, List<OvrelleRecordData> rows)
    {
        // The batch is recorded before the yield, so it counts as asked even if the coroutine is
        // never resumed. Its rows arrive one frame later at the earliest.
        friend_batches.Add((ids, rows));
        yield return null;
        // null: the batch failed and adds nothing
        foreach (var row in friend_rows(ids) ?? [])
        {
            // The limit counts what the list already holds. With 50 places and 60 rows on offer,
            // the last ten are left out.
            if (rows.Count >= OvrelleManager.RowCount) break;
            rows.Add(row);
        }
    }

    public void load_this_ovrelle_record(string key, CloudManager.Callback callback) => loads.Add((key, callback));
    public void add_view(string key) => calls.Add("view " + key);
    public void offline() => calls.Add("offline");
    public void online() => calls.Add("online");

    /// <summary>Answers the list request <paramref name="index"/> with rows of the given keys.</summary>
    public void answer(int index, byte result, params string[] keys)
    {
        // Rows go in before the callback runs, because the board reads the list from inside it.
        // With no keys this is a successful but empty answer, or a failure, depending on the
        // result byte.
        var (_, rows, cb) = lists[index];
        foreach (var k in keys) rows.Add(Row(k));
        cb(result);
    }

    /// <summary>
    /// The upload time is two hours before the fixture's fixed clock, which is why a row shows "2시간
    /// 전". The markup in the title is there to show that it is not interpreted.
    /// </summary>
    public static OvrelleRecordData Row(string key, string score = "3전 2승 1패", int view = 0) =>
        new(key, "<b>제목</b> " + key, BoardFixture.Now.UtcDateTime.AddHours(-2).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            score, "AI대전", "up_" + key, "이름 " + key, view);
}

/// <summary>The lobby's board and my-records pages alone, over a held cloud and a record store in a temp folder.</summary>
internal sealed class BoardFixture : IDisposable
{
    /// <summary>
    /// A fixed moment keeps the age texts the same on any day the tests run.
    /// </summary>
    public static readonly DateTimeOffset Now = new(2026, 12, 1, 3, 0, 0, TimeSpan.Zero);
    public readonly EngineTestScope scope = new();
    public readonly LogRecorder log = new();
    /// <summary>
    /// A fresh name per fixture keeps saved records of one test out of the next.
    /// </summary>
    public readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-board-" + Guid.NewGuid().ToString("N"));
    public readonly HeldBoardCloud cloud = new();
    public readonly DataManager data;
    public readonly RecordManager records;
    public readonly OvrelleManager board;
    public readonly List<string> loaded_scenes = new();

    /// <summary>
    /// The statics are set before the pages are built, so the board finds the fake cloud and the
    /// fixed clock from its first frame. Two steps then let the new components run before a test
    /// touches them.
    /// </summary>
    public BoardFixture()
    {
        TableServices.Reset();
        // Reset comes first and the recorder after it, so that a scene change ends up as a name in
        // the list.
        TableServices.load_scene = loaded_scenes.Add;
        // A hand-made nine-hour zone does not depend on the time-zone data of the machine.
        TimeStamp.Clock = new ManualWallClock(Now, TimeZoneInfo.CreateCustomTimeZone("KST", TimeSpan.FromHours(9), "KST", "KST"));
        TimeStamp.time_span = TimeSpan.FromHours(9);
        Directory.CreateDirectory(folder);
        data = new DataManager(folder) { accountID = "me1" };
        records = new GameObject("RecordManager").AddComponent<RecordManager>(r => r.data_folder = folder);
        NetworkManager.Build();
        OvrelleManager.cloud = cloud;
        OvrellePages.RegisterTemplates();
        var root = new GameObject("HomeCanvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        board = OvrellePages.Build(root.transform);
        scope.Step(2);
    }

    /// <summary>
    /// The popup is a static of NetworkManager. A missing popup counts as not shown.
    /// </summary>
    public bool network_error_shown => NetworkManager.network_popup is { } p && p.activeSelf;

    /// <summary>
    /// The row objects stay in the board's list whether used or not, so visibility is what tells a
    /// filled row from a spare one.
    /// </summary>
    public OvrelleRecord[] shown_rows => board.ovrelle_play_recode_list.Where(r => r.gameObject.activeSelf).ToArray();

    public string[] shown_keys => shown_rows.Select(r => r.key).ToArray();

    /// <summary>
    /// The path starts below the board's own transform. A wrong path or an object without a button
    /// throws here, which fails the test at the click and not at a later check.
    /// </summary>
    public void click(string path) => board.transform.Find(path)!.GetComponent<Button>()!.Click();

    public void Dispose()
    {
        // The static cloud outlives the fixture, so it is replaced before anything else is torn
        // down.
        OvrelleManager.cloud = new OvrelleCloud();
        TableServices.Reset();
        scope.Dispose();
        data.OnDestroy();
        log.Dispose();
        // The folder goes last, after the data manager is closed. A file that is still held leaves
        // the folder behind without failing the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// Tests in one xunit collection do not run in parallel. This class needs that because its fixture
/// replaces process-wide statics.
/// </summary>
[Collection("Cloud")]
public sealed class OvrelleBoardTests : IDisposable
{
    private readonly BoardFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(400 * 24 * 60, "1년 전")]
    [InlineData(365 * 24 * 60, "12달 전")]
    [InlineData(31 * 24 * 60, "1달 전")]
    [InlineData(30 * 24 * 60, "30일 전")]
    [InlineData(25 * 60, "1일 전")]
    [InlineData(23 * 60 + 59, "23시간 전")]
    [InlineData(59, "59분 전")]
    [InlineData(0.5, "0분 전")]
    [InlineData(-90, "0분 전")]   // the uploader's clock ran ahead of this device's
    public void The_age_of_an_upload_names_its_largest_unit(double minutesAgo, string text)
    {
        // A negative age puts the upload in the future. The cases sit on the unit limits: 30 days
        // is still counted in days and 31 becomes one month, while 365 days gives 12 months (365 /
        // 30, rounded down) and 400 gives a year.
        var time = BoardFixture.Now.UtcDateTime.AddMinutes(-minutesAgo).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        Assert.Equal(text, OvrelleRecord.get_time_to_string(time));
    }

    [Fact]
    public void The_board_makes_fifty_hidden_rows_and_shows_as_many_as_were_read()
    {
        // The rows exist as soon as the page is built; a list answer only fills and activates
        // them.
        Assert.Equal(OvrelleManager.RowCount, f.board.ovrelle_play_recode_list.Count);
        Assert.Empty(f.shown_rows);
        f.board.on_ovrelle_page();
        // Opening the page sends one list request by itself, for the "Time" order.
        Assert.Equal("Time", Assert.Single(f.cloud.lists).type);
        f.cloud.answer(0, CloudManager.SUCCESS, "k1", "k2", "k3");
        Assert.Equal(["k1", "k2", "k3"], f.shown_keys);
        // The data list is empty again once its entries have been put into the rows.
        Assert.Empty(f.board.ovrelle_play_data_list);

        var row = f.shown_rows[0];
        Assert.Equal("조회수0", row.view_text!.text);
        Assert.Equal("2시간 전", row.time_text!.text);
        Assert.Equal("이름 k1", row.uploader_text!.text);
        // Players' titles and names are shown as typed, markup included.
        Assert.False(row.title_text!.supportRichText);
        Assert.Equal("<b>제목</b> k1", row.title_text.plainText);

        // A failed list keeps the rows and tells; an empty one hides them all.
        f.board.get_view_ovrelle_data();
        // Index 1 is the second request. The first was sent by opening the page.
        f.cloud.answer(1, CloudManager.FAILURE);
        Assert.True(f.network_error_shown);
        Assert.Equal(["k1", "k2", "k3"], f.shown_keys);
        f.board.get_my_ovrelle_data();
        f.cloud.answer(2, CloudManager.SUCCESS);
        Assert.Empty(f.shown_rows);
        // Hiding is not enough: the texts of all the rows are blanked too, so no old title is left
        // in a row.
        Assert.All(f.board.ovrelle_play_recode_list, r => Assert.Equal("", r.title_text!.text));
    }

    [Fact]
    public void The_mode_label_follows_the_score_text()
    {
        f.board.get_time_ovrelle_data();
        // The row is added to the request's list by hand because answer cannot set a score. This
        // one has a draw part, which makes it longer than the default score.
        f.cloud.lists[0].rows.Add(HeldBoardCloud.Row("k", score: "10전 8승 1패 1무"));
        f.cloud.lists[0].cb(CloudManager.SUCCESS);
        var mode = f.shown_rows[0].mode_text!;
        Assert.Equal("AI대전", mode.text);
        // The expected place belongs to this score text. Another score length, font or layout
        // would need another number here.
        Assert.Equal(new Vector3(-52, -50, 0), mode.transform.localPosition);
    }

    [Fact]
    public void A_late_answer_of_an_earlier_tab_is_dropped()
    {
        // Three requests are now open at once, numbered 0 to 2 in the order Time, View, Map.
        f.board.on_ovrelle_page();
        f.click("OvrellePage/Tabs/ViewButton");
        f.click("OvrellePage/Tabs/MapButton");
        Assert.Equal(["Time", "View", "Map"], f.cloud.lists.Select(l => l.type));
        Assert.Same(f.board.on, f.board.map_button!.sprite);
        Assert.Same(f.board.off, f.board.view_button!.sprite);
        // The newest request is answered first and the older two after it. A board that took
        // whatever came last would end with "time1" in place of "map1".
        f.cloud.answer(2, CloudManager.SUCCESS, "map1");
        f.cloud.answer(1, CloudManager.SUCCESS, "view1", "view2");
        f.cloud.answer(0, CloudManager.SUCCESS, "time1");
        Assert.Equal(["map1"], f.shown_keys);
        // nor does a failure of an earlier one bother the user
        f.board.get_my_ovrelle_data();
        f.board.get_time_ovrelle_data();
        // Request 3 is the my-uploads list, already replaced by request 4, so its failure concerns
        // a tab the user has left.
        f.cloud.answer(3, CloudManager.FAILURE);
        Assert.False(f.network_error_shown);
    }

    [Fact]
    public void Friends_are_asked_ten_at_a_time_until_fifty_rows_and_a_failed_batch_adds_none()
    {
        // no friends: an empty board at once
        f.board.get_friend_ovrelle_data();
        Assert.Empty(f.cloud.friend_batches);
        Assert.Empty(f.shown_rows);

        // Eleven is one more than a batch holds, so it splits into ten and one.
        f.data.my_friend_id_list = Enumerable.Range(0, 11).Select(i => "f" + i).ToList();
        f.cloud.friend_rows = ids => ids.Select(id => HeldBoardCloud.Row(id + "_a"));
        f.board.get_friend_ovrelle_data();
        // Each batch waits at least a frame in the fake, so the engine has to be stepped. Six
        // frames are enough for these two batches.
        f.scope.Step(6);
        Assert.Equal([10, 1], f.cloud.friend_batches.Select(b => b.ids.Count));
        Assert.Equal(11, f.shown_rows.Length);
        Assert.Equal("f10_a", f.shown_rows[^1].key);   // batches in order, not re-sorted

        // 60 friends with six uploads each: the first batch fills the board, no second is asked
        f.cloud.friend_batches.Clear();
        // Ten friends with six rows each offer 60, the fake stops at 50, and the remaining 50
        // friends need not be asked.
        f.data.my_friend_id_list = Enumerable.Range(0, 60).Select(i => "g" + i).ToList();
        f.cloud.friend_rows = ids => ids.SelectMany(id => Enumerable.Range(0, 6).Select(n => HeldBoardCloud.Row(id + "_" + n)));
        f.board.get_friend_ovrelle_data();
        f.scope.Step(6);
        Assert.Single(f.cloud.friend_batches);
        Assert.Equal(50, f.shown_rows.Length);

        // the second of three batches fails: the rows of the others are shown
        f.cloud.friend_batches.Clear();
        f.data.my_friend_id_list = Enumerable.Range(0, 25).Select(i => "h" + i).ToList();
        // The batch is recognised by its first id: h10 opens the second one. Ten rows from the
        // first and five from the third make the 15 expected below.
        f.cloud.friend_rows = ids => ids[0] == "h10" ? null : ids.Select(id => HeldBoardCloud.Row(id));
        f.board.get_friend_ovrelle_data();
        f.scope.Step(8);
        Assert.Equal(3, f.cloud.friend_batches.Count);
        Assert.Equal(15, f.shown_rows.Length);
    }

    [Fact]
    public void The_board_hides_the_player_while_open()
    {
        f.board.on_ovrelle_page();
        Assert.True(f.board.ovrelle_page!.activeSelf);
        f.click("OvrellePage/Title/Button");   // my records, over the board
        Assert.True(f.board.my_play_recode_page!.activeSelf);
        f.click("MyRecordPage/Title/CloseButton");
        Assert.False(f.board.my_play_recode_page.activeSelf);
        f.click("OvrellePage/Title/CloseButton");
        Assert.False(f.board.ovrelle_page.activeSelf);
        // Opening and closing my records in between adds no call, so the player's state follows
        // the board page and not the page on top of it.
        Assert.Equal(["offline", "online"], f.cloud.calls);
    }

    [Fact]
    public void A_row_loads_once_and_a_failed_or_damaged_load_lets_the_user_pick_again()
    {
        f.board.on_ovrelle_page();
        f.cloud.answer(0, CloudManager.SUCCESS, "k1", "k2");
        var row = f.shown_rows[1];
        // Three clicks come before any answer. The first starts the load of k2, and the others are
        // ignored while it is pending, even the one on a different row.
        row.GetComponent<Button>()!.Click();
        row.GetComponent<Button>()!.Click();
        f.shown_rows[0].GetComponent<Button>()!.Click();
        Assert.Equal("k2", Assert.Single(f.cloud.loads).key);
        // The replay mode, key and title are already set at the click, before the cloud has
        // answered.
        Assert.Equal((REPLAY_MODE.OVRELLE, "k2", "<b>제목</b> k2"), (f.records.replay_mode, f.records.ovrelle_replay_key, f.records.ovrelle_replay_title));

        f.cloud.loads[0].cb(CloudManager.FAILURE);
        Assert.True(f.network_error_shown);
        // Clearing this flag is what makes the rows respond again after a failure.
        Assert.False(f.board.load_ovrelle);

        row.GetComponent<Button>()!.Click();
        // A damaged record gets its own popup in place of the network one, loads no scene, and
        // also frees the rows for another pick.
        f.cloud.loads[1].cb(CloudManager.DAMAGED);
        Assert.True(f.board.cannot_load_popup!.activeSelf);
        Assert.Equal(OvrelleManager.CannotLoadText, f.board.cannot_load_popup.transform.Find("Page/Text")!.GetComponent<Text>()!.text);
        Assert.Empty(f.loaded_scenes);

        row.GetComponent<Button>()!.Click();
        f.cloud.loads[2].cb(CloudManager.SUCCESS);
        Assert.Equal([ReplayManager.SCENE], f.loaded_scenes);
        // The two unsuccessful loads add no view. There is no "online" because the board page was
        // not closed.
        Assert.Equal(["offline", "view k2"], f.cloud.calls);   // one view, for the open that played
    }
}

/// <summary>
/// Paging and replay of the player's own saved series. It shares the collection with the board
/// tests because it uses the same fixture and its statics.
/// </summary>
[Collection("Cloud")]
public sealed class MyRecordPageTests : IDisposable
{
    private readonly BoardFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The number n sets the type, the win count and the day, so a slot can be traced back to its
    /// series. Series(6, 2) is an "AI대전" series "2전 6승" with games on 2026-11-07 at 9:00 and 10:00.
    /// Zero games gives an empty record list.
    /// </summary>
    private static GameRecord Series(int n, int games = 1) => new()
    {
        type_index = n % 2 == 0 ? "AI대전" : "사용자 대전",
        score = games + "전 " + n + "승",
        record = Enumerable.Range(0, games).Select(g => new RecordList { play_time = $"2026-11-{n + 1:00} {g + 9}:00" }).ToList(),
    };

    private MyPlayRecord[] Slots => f.board.my_play_record_list.ToArray();

    /// <summary>
    /// A slot shows the time of the first game in its series, so these strings identify which
    /// series are on the page and in what order.
    /// </summary>
    private string[] Shown => Slots.Where(s => s.gameObject.activeSelf).Select(s => s.time).ToArray();

    private bool Next => f.board.next_page_button!.activeSelf;
    private bool Prev => f.board.prev_page_button!.activeSelf;

    [Fact]
    public void No_series_show_no_slot_and_no_page_button()
    {
        f.board.on_my_play_page();
        Assert.Equal(5, Slots.Length);
        Assert.Empty(Shown);
        Assert.False(Next || Prev);
    }

    [Fact]
    public void Seven_series_page_newest_first_with_the_first_games_time()
    {
        // The series are added oldest first and the page reads from the end of the list. Seven of
        // them fill one page of five and leave two.
        for (int n = 0; n < 7; n++) f.records.my_game_record.Add(Series(n, games: 2));
        f.board.on_my_play_page();
        Assert.Equal(["2026-11-07 9:00", "2026-11-06 9:00", "2026-11-05 9:00", "2026-11-04 9:00", "2026-11-03 9:00"], Shown);
        Assert.Equal(("AI대전", "2전 6승"), (Slots[0].other_text!.text, Slots[0].score_text!.text));
        Assert.True(Next);
        Assert.False(Prev);

        f.click("MyRecordPage/Main/NextButton");
        Assert.Equal(["2026-11-02 9:00", "2026-11-01 9:00"], Shown);
        Assert.False(Next);
        Assert.True(Prev);
        f.click("MyRecordPage/Main/PrevButton");
        Assert.Equal(5, Shown.Length);
    }

    [Fact]
    public void A_series_without_games_is_dropped_once_and_every_slot_plays_its_own_series()
    {
        // Series 4 has no games, so 2026-11-05 must be missing from the page and six series
        // remain.
        for (int n = 0; n < 7; n++) f.records.my_game_record.Add(Series(n, games: n == 4 ? 0 : 1));
        var kept = f.records.my_game_record.Where(s => s.record.Count > 0).ToList();
        f.board.on_my_play_page();
        f.board.set_my_play_record_list();   // refreshed again: still no repeat, nothing more dropped
        Assert.Equal(["2026-11-07 9:00", "2026-11-06 9:00", "2026-11-04 9:00", "2026-11-03 9:00", "2026-11-02 9:00"], Shown);
        Assert.Equal(6, f.records.my_game_record.Count);
        // the file holds the six that have games
        var reread = new GameObject("Reader").AddComponent<RecordManager>(r => r.data_folder = f.folder);
        // A second manager on the same folder reads the saved file, which shows that the removal
        // was written and not just made in memory.
        reread.load_my_game_record();
        Assert.Equal(6, reread.my_game_record.Count);

        for (int i = 0; i < 5; i++)
        {
            Slots[i].GetComponent<Button>()!.Click();
            // Slot i belongs to the series i + 1 places from the end of the cleaned list. Slot 2
            // therefore plays series 3, because the dropped series 4 no longer takes a place.
            Assert.Same(kept[^(i + 1)], f.records.replay_record);
            // Replaying one's own record leaves the board title empty and sets the personal mode.
            Assert.Equal((REPLAY_MODE.PERSONAL, ""), (f.records.replay_mode, f.records.ovrelle_replay_title));
        }
        Assert.Equal(5, f.loaded_scenes.Count);
        Assert.True(Next);
        f.board.next_page();
        Assert.Equal(["2026-11-01 9:00"], Shown);
    }
}

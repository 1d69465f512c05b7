/*
 * Checks how DataManager keeps a player's data: the per-account files, their behaviour on absent
 * or damaged content, the win and loss statistics and the limits on money. Each test works in its
 * own temporary folder under a fixed clock, and most start from Signed, which gives a manager with
 * an account id. To prove that something reached the disk, a test usually builds a second
 * DataManager on the same folder, sets the same id and loads; asserting on the first manager would
 * only show what is in memory. Load normally comes before the statistics calls, since it creates
 * the play file with its defaults when there is none.
 */
using GoStop.Data;
using GoStop.Engine;
using static GoStop.Game.Tests.Data.DataTestSupport;

namespace GoStop.Game.Tests.Data;

[Collection("Data")]
public class DataManagerTests : IDisposable
{
    private readonly TempFolder dir = new();

    /// <summary>
    /// The clock is static and fixed at 10:00 on 5 March 2024, nine hours ahead of UTC, so the day
    /// and month strings that get stored can be compared with constants.
    /// </summary>
    public DataManagerTests() =>
        TimeStamp.Clock = ManualWallClock.AtLocal(new DateTime(2024, 3, 5, 10, 0, 0), TimeSpan.FromHours(9));

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Saving the account id both sets accountID and writes AccountDataFile.data, which is why that
    /// file turns up in the folder listings below. login_time is set by hand because no login takes
    /// place here.
    /// </summary>
    private DataManager Signed(string id = "abc")
    {
        var m = new DataManager(dir.Path);
        m.save_my_accountID_data(id);
        m.login_time = TimeStamp.LocalNow();
        return m;
    }

    // ---- files and paths ----

    [Fact]
    public void File_names_put_the_account_id_right_before_the_file_name()
    {
        var m = Signed();
        Assert.Equal(dir.Path + "/abcPlayFile.data", m.play_file_path);
        Assert.Equal(dir.Path + "/AccountDataFile.data", m.account_file_path);
        m.load_my_data(); // no file: defaults, written at once
        m.my_friend_id_list.Add("f");
        m.save_my_friend_data();
        m.save_notice_data();
        m.save_chat_question_data();
        m.save_event_get_result_key_data(new List<string> { "e" });
        // The account file carries no id prefix, as it has to be found before the id is known. The
        // comparison is order-sensitive, with the capital A sorting first.
        Assert.Equal(new[] { "AccountDataFile.data", "abcChatQuestionFile.data", "abcEventFile.data", "abcFriendFile.data", "abcNoticeFile.data", "abcPlayFile.data" },
            dir.Names());
    }

    [Fact]
    public void Account_file_round_trips_and_log_out_empties_it()
    {
        Signed("kakao-77");
        // A new manager on the same folder plays the part of the next start of the app.
        var again = new DataManager(dir.Path);
        again.load_my_account();
        Assert.Equal("kakao-77", again.accountID);

        again.account_logout();
        Assert.Equal("kakao-77", again.accountID); // the live id stays until the app quits
        // Logging out cleared the file only, so the difference shows in a manager that loads
        // afterwards.
        var third = new DataManager(dir.Path);
        third.load_my_account();
        Assert.Equal("", third.accountID);
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void A_path_like_account_id_is_refused_and_names_no_file(string id)
    {
        using var log = new LogRecorder();
        var m = new DataManager(dir.Path);
        m.save_my_accountID_data(id);
        Assert.Equal("", m.accountID);
        Assert.True(log.Contains("refused account id"));
        Assert.Empty(dir.Names());

        // Even set directly, the id reaches no path: nothing is written inside or beside the folder.
        m.accountID = id;
        m.load_my_data();
        // With an id that cannot form a file name the save reports false instead of throwing, and
        // nothing is created.
        Assert.False(m.save_play_file());
        m.save_my_friend_data();
        Assert.Empty(dir.Names());
        // The id goes straight in front of the file name, so "../evil" would give
        // "../evilPlayFile.data", which lands in the parent folder. Listing the temporary folder
        // alone would miss it.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(dir.Path)!, "*PlayFile.data"));
    }

    [Fact]
    public void Play_file_round_trips_every_field()
    {
        var m = Signed();
        // Distinct values make two fields swapped in the save or the load show up; equal defaults
        // would hide that.
        m.play_data = FillDistinct(new DataManager.PlayData());
        Assert.True(m.save_play_file());

        // Setting accountID directly is enough to locate the files, so the account file need not
        // be loaded first.
        var back = new DataManager(dir.Path) { accountID = "abc" };
        back.load_my_data();
        AssertSameFields(m.play_data, back.play_data);
        // and into the live profile
        Assert.Equal(m.play_data.my_name, back.my_name);
        Assert.Equal(m.play_data.multi_day_money, back.multi_day_money);
        Assert.Equal(m.play_data.ai_full_play_count, back.ai_full_play_count);
        Assert.Equal(m.play_data.my_top_map_code, back.my_top_map_code);
        Assert.Equal(m.play_data.VVIP_Ticket, back.VVIP_Ticket);
        Assert.Equal(m.play_data.preview, back.preview);
    }

    [Fact]
    public void Key_list_files_round_trip_in_order()
    {
        var m = Signed();
        // The lists are deliberately unsorted, so a sort during save or load would fail the test.
        m.my_friend_id_list.AddRange(new[] { "b", "a", "c" });
        m.notice_key_list.AddRange(new[] { "n1", "n2", "n3" });
        m.chat_question_key_list.AddRange(new[] { "1700000003", "1700000001", "1700000002" });
        m.save_my_friend_data();
        m.save_notice_data();
        m.save_chat_question_data();
        m.save_event_get_result_key_data(new List<string> { "ev2", "ev1", "ev3" });

        var back = new DataManager(dir.Path) { accountID = "abc" };
        back.load_friend_data();
        back.load_notice_data();
        back.load_question_data();
        Assert.Equal(new[] { "b", "a", "c" }, back.my_friend_id_list);
        // After a load the live list and the one in friend_data are the same object, so an id
        // added through one is there when the other is saved.
        Assert.Same(back.friend_data.my_friend_id_list, back.my_friend_id_list);
        Assert.Equal(new[] { "n1", "n2", "n3" }, back.notice_key_list);
        Assert.Equal(new[] { "1700000003", "1700000001", "1700000002" }, back.chat_question_key_list);
        Assert.Equal(new[] { "ev2", "ev1", "ev3" }, back.load_event_data());
    }

    [Fact]
    public void Absent_and_empty_files_are_skipped()
    {
        var m = Signed();
        m.my_friend_id_list.Add("keep");
        // No friend file exists yet, so the load must return without clearing the list held in
        // memory.
        m.load_friend_data();
        Assert.Equal(new[] { "keep" }, m.my_friend_id_list);
        // With no event file the result is an empty list, not null; Assert.Empty fails on null.
        Assert.Empty(m.load_event_data());

        // A file of zero bytes is treated like an absent one and not as damaged JSON, which would
        // have reset the list.
        File.WriteAllBytes(dir.File("abcFriendFile.data"), Array.Empty<byte>());
        m.load_friend_data();
        Assert.Equal(new[] { "keep" }, m.my_friend_id_list);

        // An empty play file is not read: the live profile keeps its values.
        File.WriteAllBytes(dir.File("abcPlayFile.data"), Array.Empty<byte>());
        m.my_money = 777;
        m.load_my_data();
        Assert.Equal(777, m.my_money);
        Assert.Empty(m.play_data.my_name);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void Preview_zero_loads_as_one(byte stored, byte loaded)
    {
        var m = Signed();
        // The value goes into the record directly, so the file really holds 0 and the change to 1
        // has to come from the load.
        m.play_data.preview = stored;
        m.save_play_file();
        var back = new DataManager(dir.Path) { accountID = "abc" };
        back.load_my_data();
        Assert.Equal(loaded, back.preview);
    }

    [Fact]
    public void Each_save_writes_only_the_fields_it_owns()
    {
        var m = Signed();
        m.load_my_data(); // defaults
        m.save_my_name_data("별빛");
        // The money and the play count change in memory only. save_sound_data must not carry them
        // along, so the file keeps the default 2,000,000 and 0 while both sound settings arrive.
        m.my_money = 5_000_000;
        m.ai_day_play_count = 9;
        m.background_sound = 0;
        m.effect_sound = 0;
        m.save_sound_data();

        var back = new DataManager(dir.Path) { accountID = "abc" };
        back.load_my_data();
        Assert.Equal(0, back.background_sound);
        Assert.Equal(0, back.effect_sound);
        Assert.Equal("별빛", back.my_name);
        Assert.Equal(2_000_000, back.my_money);
        Assert.Equal(0, back.ai_day_play_count);
    }

    [Fact]
    public void Reset_my_data_removes_only_the_play_file()
    {
        var m = Signed();
        m.load_my_data();
        m.save_my_friend_data();
        m.save_notice_data();
        m.save_chat_question_data();
        m.save_event_get_result_key_data(new List<string>());
        // Written by hand, as DataManager does not create the play record file in this test; the
        // reset must leave it in place.
        File.WriteAllText(dir.File("abcPlayRecodeData.data"), "{\"game_recorde\":[]}");
        m.reset_my_data();
        Assert.Equal(new[] { "AccountDataFile.data", "abcChatQuestionFile.data", "abcEventFile.data", "abcFriendFile.data", "abcNoticeFile.data", "abcPlayRecodeData.data" },
            dir.Names());
    }

    // ---- bad input ----

    public static IEnumerable<object[]> BadContents()
    {
        // The fixed seed gives the same 300 bytes on each run, so a failure can be repeated.
        var random = new byte[300];
        new Random(7).NextBytes(random);
        // Valid up to the last character but never closed, as when a write is cut short. The
        // values before the break must not leak into the profile.
        var valid = "{\"day_time\":\"2024-03-05\",\"month_time\":\"2024-03\",\"noticeToken\":\"tok\",\"my_name\":\"별빛\",\"my_money\":123";
        yield return new object[] { "truncated", System.Text.Encoding.UTF8.GetBytes(valid) };
        yield return new object[] { "random", random };
        yield return new object[] { "wrong class", System.Text.Encoding.UTF8.GetBytes("{\"game_recorde\":[]}") };
        yield return new object[] { "null", System.Text.Encoding.UTF8.GetBytes("null") };
        yield return new object[] { "array", System.Text.Encoding.UTF8.GetBytes("[1,2]") };
        yield return new object[] { "wrong type", System.Text.Encoding.UTF8.GetBytes("{\"my_money\":\"lots\"}") };
        // 300 is well-formed JSON but above 255, the largest byte, so the failure comes from the
        // type of the member and not from the syntax.
        yield return new object[] { "byte overflow", System.Text.Encoding.UTF8.GetBytes("{\"preview\":300}") };
    }

    [Theory]
    [MemberData(nameof(BadContents))]
    public void A_damaged_play_file_is_kept_aside_and_the_profile_starts_from_defaults(string what, byte[] content)
    {
        // The label only names the case in the test output; the discard marks it as used.
        _ = what;
        File.WriteAllBytes(dir.File("abcPlayFile.data"), content);
        using var log = new LogRecorder();
        var m = new DataManager(dir.Path) { accountID = "abc", login_time = TimeStamp.LocalNow() };
        // The day check runs before the load, while the damaged file is still in place. No stored
        // date can be read from it, so both other_day and other_month are expected to be true.
        m.check_local_day_data();
        m.load_my_data();

        Assert.True(log.Contains("load_my_data Deserialize error: "));
        Assert.Equal(2_000_000, m.my_money);
        // Code 1 means the name is missing, which fits a profile made of defaults.
        Assert.Equal(1, m.check_my_data());
        Assert.True(m.other_day && m.other_month);
        var aside = Directory.GetFiles(dir.Path, "abcPlayFile.data" + LocalFiles.DamagedSuffix + "*");
        // The day check and the load both meet the file, yet just one copy is set aside, and it
        // holds the original bytes.
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllBytes(aside[0]));
        // the defaults went to a fresh file, not over the damaged one
        var fresh = new DataManager(dir.Path) { accountID = "abc" };
        fresh.load_my_data();
        Assert.Equal(2_000_000, fresh.my_money);
        Assert.Equal("2024-03-05", fresh.play_data.day_time);
    }

    [Theory]
    [MemberData(nameof(BadContents))]
    public void Damaged_key_list_and_account_files_load_to_defaults(string what, byte[] content)
    {
        _ = what;
        // All five files get the same bad content, so each loader is tried on every kind of
        // damage.
        foreach (var name in new[] { "abcFriendFile.data", "abcEventFile.data", "abcNoticeFile.data", "abcChatQuestionFile.data", "AccountDataFile.data" })
            File.WriteAllBytes(dir.File(name), content);
        using var log = new LogRecorder();
        var m = new DataManager(dir.Path);
        m.load_my_account();
        Assert.True(string.IsNullOrEmpty(m.accountID));
        // The damaged account file yields no id, so it is set here; without it the loads below
        // would not look for the abc files.
        m.accountID = "abc";
        m.load_friend_data();
        m.load_notice_data();
        m.load_question_data();
        Assert.Empty(m.load_event_data());
        Assert.Empty(m.my_friend_id_list);
        Assert.Empty(m.notice_key_list);
        Assert.Empty(m.chat_question_key_list);
        Assert.True(log.Contains("load_friend_data Deserialize error: "));
        Assert.True(log.Contains("load_event_data Deserialize error: "));
        // One copy for each of the five files written above.
        Assert.Equal(5, Directory.GetFiles(dir.Path, "*" + LocalFiles.DamagedSuffix + "*").Length);
        // a save after the damage does not touch the kept copy
        m.my_friend_id_list.Add("new");
        m.save_my_friend_data();
        var kept = Directory.GetFiles(dir.Path, "abcFriendFile.data" + LocalFiles.DamagedSuffix + "*").Single();
        Assert.Equal(content, File.ReadAllBytes(kept));
    }

    // ---- statistics and money ----

    [Theory]
    [InlineData(9_999_999_999_999_990, 100, 9_999_999_999_999_999)]
    [InlineData(2_000_000, 5_000, 2_005_000)]
    public void A_win_caps_the_balance_but_not_the_day_and_month_money(long balance, long won, long after)
    {
        var m = Signed();
        m.load_my_data();
        m.my_money = balance;
        // In the first row 9,999,999,999,999,990 + 100 passes the maximum by 91, so the balance
        // stops at 9,999,999,999,999,999 while the day and month money still take the full 100.
        m.ai_win(7, won);
        Assert.Equal(after, m.my_money);
        Assert.Equal(won, m.ai_day_money);
        Assert.Equal(won, m.ai_month_money);
        Assert.Equal(after, m.play_data.my_money);
    }

    [Fact]
    public void A_loss_floors_the_balance_at_zero()
    {
        var m = Signed();
        m.load_my_data();
        m.my_money = 50_000;
        // 50,000 - 80,000 would be -30,000, so the balance stops at 0. The day and month money
        // record the whole loss of 80,000, because they measure results and not what could be
        // paid.
        m.ai_lose(80_000);
        Assert.Equal(0, m.my_money);
        Assert.Equal(-80_000, m.ai_day_money);
        Assert.Equal(-80_000, m.ai_month_money);
        Assert.Equal(1, m.ai_full_lose_count);
        Assert.Equal(1, m.ai_day_play_count);
    }

    [Fact]
    public void Statistics_of_a_series_reach_the_file_for_both_modes()
    {
        var m = Signed();
        m.load_my_data();
        int uploads = 0;
        // Counts the upload requests; the four ai_ calls below each raise one and the two multi_
        // calls raise none.
        m.profile_upload_requested += () => uploads++;
        m.ai_win(10, 1000);
        m.ai_win(10, 500);   // same points: high score stays, score adds
        m.ai_lose(300);
        // A nagari adds to the play count but is neither a win nor a loss: 4 plays here are 2
        // wins, 1 loss and this one.
        m.ai_nagari();
        m.multi_win(3, 100);
        m.multi_nagari();

        var back = new DataManager(dir.Path) { accountID = "abc" };
        back.load_my_data();
        var r = back.play_data;
        Assert.Equal((4, 10, 20, 2, 1), (r.ai_full_play_count, r.ai_full_high_score, r.ai_full_score, r.ai_full_win_count, r.ai_full_lose_count));
        // The score is 10 + 10 = 20 and the money 1,000 + 500 - 300 = 1,200. The same figures are
        // expected for day and month, as both periods began empty.
        Assert.Equal((4, 10, 20, 2, 1, 1200), (r.ai_day_play_count, r.ai_day_high_score, r.ai_day_score, r.ai_day_win_count, r.ai_day_lose_count, r.ai_day_money));
        Assert.Equal((4, 1200), (r.ai_month_play_count, r.ai_month_money));
        Assert.Equal((2, 3, 3, 1, 0, 100), (r.multi_month_play_count, r.multi_month_high_score, r.multi_month_score, r.multi_month_win_count, r.multi_month_lose_count, r.multi_month_money));
        // online games count but move no money here and upload nothing: the server settles them, and
        // the upload after its answer carries its balance and these counters
        Assert.Equal(2_000_000 + 1000 + 500 - 300, back.my_money);
        Assert.Equal(4, uploads);
    }

    [Theory]
    [InlineData("ai")]
    [InlineData("multi")]
    public void Each_mode_counts_into_its_own_counters_only(string mode)
    {
        var m = Signed();
        m.load_my_data();
        m.my_money = 1_000_000;
        // The two modes have methods of the same shape, so delegates let one sequence of calls
        // test both.
        Action<int, long> win = mode == "ai" ? m.ai_win : m.multi_win;
        Action<long> lose = mode == "ai" ? m.ai_lose : m.multi_lose;
        Action nagari = mode == "ai" ? m.ai_nagari : m.multi_nagari;
        win(12, 5_000);
        win(9, 2_000);
        lose(3_000);
        nagari();

        // The score is 12 + 9 = 21, the high score stays 12 after the weaker win, and the money is
        // 5,000 + 2,000 - 3,000 = 4,000.
        var expected = new Dictionary<string, long>
        {
            ["play_count"] = 4, ["high_score"] = 12, ["score"] = 21, ["win_count"] = 2, ["lose_count"] = 1, ["money"] = 4_000,
        };
        var counters = typeof(DataManager).GetFields().Where(f => f.FieldType == typeof(long)
            && (f.Name.StartsWith("ai_", StringComparison.Ordinal) || f.Name.StartsWith("multi_", StringComparison.Ordinal))).ToList();
        // Each mode has 5 full, 6 month and 6 day counters, and 2 x 17 = 34. The count keeps the
        // loop from passing on an empty or shortened list if fields are renamed or change type.
        Assert.Equal(34, counters.Count);
        foreach (var f in counters)
        {
            // Cuts the name after its second underscore: "ai_day_play_count" gives "play_count",
            // so one table serves the full, month and day counters.
            string suffix = f.Name[(f.Name.IndexOf("_", f.Name.IndexOf('_') + 1, StringComparison.Ordinal) + 1)..];
            long want = f.Name.StartsWith(mode + "_", StringComparison.Ordinal) ? expected[suffix] : 0;
            Assert.True(want == (long)f.GetValue(m)!, f.Name + ": expected " + want + ", got " + f.GetValue(m));
        }
        // The online mode leaves the balance alone even though its own money counters moved by
        // 4,000.
        Assert.Equal(mode == "ai" ? 1_000_000 + 4_000 : 1_000_000, m.my_money);
    }

    /// <summary>
    /// GetFields returns public fields only, so a counter turned into a property or made private
    /// drops out and breaks the count of 34.
    /// </summary>
    private static List<System.Reflection.FieldInfo> Counters<T>() => typeof(T).GetFields().Where(f => f.FieldType == typeof(long)
        && (f.Name.StartsWith("ai_", StringComparison.Ordinal) || f.Name.StartsWith("multi_", StringComparison.Ordinal))).ToList();

    [Theory]
    [InlineData("none", "")]
    [InlineData("day", "_day_")]
    [InlineData("month", "_month_")]
    public void All_34_counters_reach_the_file_and_come_back_and_a_reset_zeroes_only_its_period(string reset, string zeroed)
    {
        var m = Signed();
        m.load_my_data();
        var live = Counters<DataManager>();
        Assert.Equal(34, live.Count);
        // Each counter gets its own value, 1000 for the first, 1001 for the next, so two counters
        // mixed up on the way to the file or back are caught.
        for (int i = 0; i < live.Count; i++) live[i].SetValue(m, 1_000L + i);
        // Saving first puts non-zero values in the file, so the zeros found later must come from
        // the reset.
        m.save_my_play_data();
        if (reset == "day") m.reset_day_data();
        if (reset == "month") m.reset_month_data();

        var back = new DataManager(dir.Path) { accountID = "abc" };
        back.load_my_data();
        var record = Counters<DataManager.PlayData>();
        for (int i = 0; i < live.Count; i++)
        {
            // The length test is needed because Contains with an empty text is true for any name,
            // which would expect zeros in the "none" case as well.
            long want = zeroed.Length > 0 && live[i].Name.Contains(zeroed, StringComparison.Ordinal) ? 0 : 1_000L + i;
            Assert.True(want == (long)live[i].GetValue(back)!, live[i].Name + ": expected " + want + ", got " + live[i].GetValue(back));
            // Matched by name, as the two classes need not declare their fields in the same order;
            // Single fails if the record lacks a counter.
            var f = record.Single(r => r.Name == live[i].Name);
            Assert.Equal(want, (long)f.GetValue(back.play_data)!);
        }
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(long.MaxValue, 9_999_999_999_999_999)]
    [InlineData(123, 123)]
    public void Every_save_of_the_balance_clamps_it(long balance, long stored)
    {
        var m = Signed();
        m.load_my_data();
        m.my_money = balance;
        m.save_property_data();
        // The clamped value goes back into the live field too, so the screen and the file cannot
        // disagree after a save.
        Assert.Equal(stored, m.my_money);
        Assert.Equal(stored, m.play_data.my_money);
        // The first save already clamped my_money, so the raw value is set again to test the
        // second save path on its own.
        m.my_money = balance;
        m.save_my_account_data();
        Assert.Equal(stored, m.play_data.my_money);
    }

    [Theory]
    [InlineData("", OLD.TEN, GENDER.MALE, "역삼동", 1, 1)]
    [InlineData("별빛", OLD.NONE, GENDER.NONE, "", 0, 2)]
    [InlineData("별빛", OLD.TEN, GENDER.NONE, "", 0, 3)]
    [InlineData("별빛", OLD.TEN, GENDER.MALE, "역삼동", 0, 4)]
    [InlineData("별빛", OLD.TEN, GENDER.MALE, "", 11, 4)]
    [InlineData("별빛", OLD.TEN, GENDER.FEMALE, "역삼동", 11, 0)]
    public void Completeness_names_the_first_missing_part(string name, OLD old, GENDER gender, string map, int code, byte expected)
    {
        var m = new DataManager(dir.Path) { my_name = name, my_old = old, my_gender = gender, my_map_name = map, my_map_code = code };
        // The parts are checked in the order name 1, age 2, gender 3, region 4, and 0 means
        // complete. The second row lacks age, gender and region but answers 2. The region needs
        // both its name and its code; either one missing gives 4.
        Assert.Equal(expected, m.check_my_data());
    }

    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(3, 1, 75f)]
    [InlineData(1, 2, 100f / 3)]
    public void Online_win_percent(long wins, long losses, float percent)
    {
        var m = new DataManager(dir.Path) { multi_full_win_count = wins, multi_full_lose_count = losses };
        // The percentage is wins over wins plus losses: 3 of 4 gives 75. With no games the answer
        // is 0 and not the NaN that 0 / 0 would give. The last argument compares to three decimal
        // places, as 100 / 3 has no exact float.
        Assert.Equal(percent, m.get_multi_win_percent(), 3);
    }

    [Fact]
    public void The_daily_loss_limit_raises_only_below_the_limit()
    {
        var m = new DataManager(dir.Path);
        int raised = 0;
        m.over_day_limit_lost_money_raised += () => raised++;
        // The limit applies to both modes together: -30,000,000,000 and -20,000,000,000 add up to
        // exactly -50,000,000,000, which does not raise yet.
        m.ai_day_money = -30_000_000_000;
        m.multi_day_money = -20_000_000_000;
        m.check_over_day_limit_lost_money();
        Assert.Equal(0, raised);
        // One unit more takes the total to -50,000,000,001, the first value that raises the event.
        m.multi_day_money--;
        m.check_over_day_limit_lost_money();
        Assert.Equal(1, raised);
    }
}

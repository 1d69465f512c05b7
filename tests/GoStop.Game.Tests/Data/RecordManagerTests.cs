/*
 * Drives RecordManager from single messages up to stored series, in a small scene with a hand-set
 * wall clock. save_record stamps a message into play_data, save_game_play_record closes those
 * messages into a game in game_play_data, and save_game_record bundles the games with the profile
 * cards' participants into my_game_record and the file. Reloaded reads that file back through a
 * second store. The remaining tests cover the JSON exchanged with the board, damaged record files
 * and Clone. The constructor leaves profile cards for both seats in place, because
 * save_game_record stores nothing without them.
 */
using System.Text;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using Record = GoStop.Data.Record;

namespace GoStop.Game.Tests.Data;

[Collection("Data")]
public class RecordManagerTests : IDisposable
{
    /// <summary>
    /// Step length in seconds, used both as the fixed step and as the frame length, so one frame at
    /// time scale 1 advances the record clock by one step.
    /// </summary>
    private const float Fixed = 0.02f;
    private readonly TempFolder dir = new();
    private readonly EngineTestScope scope;
    private readonly DataManager data;
    private readonly RecordManager rm;
    private readonly ManualWallClock clock;

    public RecordManagerTests()
    {
        // The wall clock moves only when a test advances it, so keys built from the Unix time can
        // be compared exactly, and play_time comes out as "2024-03-05 9:07".
        clock = ManualWallClock.AtLocal(new DateTime(2024, 3, 5, 9, 7, 0), TimeSpan.FromHours(9));
        TimeStamp.Clock = clock;
        scope = new EngineTestScope();
        Time.fixedDeltaTime = Fixed;
        var managers = new GameObject("Managers");
        // The folder is set in the callback because the component reads its last account while it
        // is being added; setting it afterwards would be too late for that read.
        data = managers.AddComponent<DataManager>(d => d.data_folder = dir.Path);
        // This id becomes the prefix of the record file, abcPlayRecodeData.data, and of each
        // series key.
        data.accountID = "abc";
        rm = managers.AddComponent<RecordManager>(r => r.data_folder = dir.Path);
        game = new GameObject("GameDataManger").AddComponent<GameDataManger>();
        // This frame leaves a frame time of 0.02 behind, which record_start later adds to a new
        // clock.
        scope.Step(1, Fixed);
        Cards(Slot(0, "별빛", "서울 역삼동", TIER.SEOKSA, 2_000_000, PLAYER_RATING.VIP),
            Slot(1, "AI", " ", TIER.BACKSA, DataManager.MAX_MONEY, PLAYER_RATING.NOMAL));
    }

    private readonly GameDataManger game;

    /// <summary>
    /// The one name fills two constructor arguments, and age group and gender are fixed, since no
    /// test here compares them.
    /// </summary>
    private static PlayerDataSlot Slot(byte seat, string name, string map, TIER tier, long money, PLAYER_RATING rating) =>
        new(seat, name, name, rating, tier, map, OLD.TWENTY, GENDER.MALE, money);

    /// <summary>The match slots, and the table's profile cards started over them (replacing earlier cards).</summary>
    private ProfileManager Cards(PlayerDataSlot me, PlayerDataSlot other)
    {
        // Earlier cards are destroyed at once, so the static instance does not still point at them
        // when the new ones are created.
        if (ProfileManager.instance != null) EngineObject.DestroyImmediate(ProfileManager.instance.gameObject);
        game.clear_data_slot();
        game.playerDataSlots[0] = me;
        game.playerDataSlots[1] = other;
        var my = GoStop.Game.Tests.Money.MoneyScene.ProfileCard("my");
        var theirs = GoStop.Game.Tests.Money.MoneyScene.ProfileCard("other");
        var cards = GoStop.Game.Tests.Money.MoneyScene.Ui("ProfileManager").AddComponent<ProfileManager>(p =>
        {
            p.my_profile = my;
            p.other_profile = theirs;
        });
        // The cards take their copy of the slots during this frame. The slots must therefore be
        // filled before it, and changing them afterwards no longer affects the cards.
        scope.Step(1, Fixed);
        return cards;
    }

    public void Dispose()
    {
        // The scene ends before the folder is deleted and the clock and manager instances are
        // reset, so teardown code in a component would still find them.
        scope.Dispose();
        dir.Dispose();
    }

    /// <summary>Frames of one fixed step each, at a time scale (no fixed steps run at 0).</summary>
    private void Frames(int n, float timeScale = 1f)
    {
        // Time scale is global, so it is put back to 1 after the frames; otherwise a pause would
        // carry over into the test's next steps.
        Time.timeScale = timeScale;
        scope.Step(n, Fixed);
        Time.timeScale = 1f;
    }

    /// <summary>A store read back from the file, outside any scene.</summary>
    private RecordManager Reloaded()
    {
        // Built with new instead of AddComponent, so it is not part of the scene and has to be
        // told to load. It shares only the folder with rm, which means its contents can only have
        // come from disk.
        var back = new RecordManager { data_folder = dir.Path };
        back.load_my_game_record();
        return back;
    }

    /// <summary>
    /// Builds a packet in the recorded form: the first field is the message number as text, the
    /// rest are its arguments.
    /// </summary>
    private static List<string> Msg(params string[] fields) => fields.ToList();

    /// <summary>One game as a table plays it: 11 delivered, reset starts the clock, a few turns, settlement.</summary>
    private void PlayGame(byte winner, int score = 7)
    {
        // Message 11 is saved before record_start, while the clock is still at 0, and so gets time
        // 0. The clock then starts at 0.02 and gains 0.02 per frame: message 12 is stamped 0.22
        // after ten frames, and message 100 is stamped 0.32 after five more.
        rm.save_record(Msg("11", "3", "PEE", "0"));
        rm.record_start();
        Frames(10);
        rm.save_record(Msg("12", "0"));
        Frames(5);
        rm.save_record(Msg("100"));
        // Winner 255 marks a nagari game, which has no winner, so it is given score 0 and "0냥".
        rm.save_game_play_record(winner, winner == 255 ? 0 : score, 1, winner == 255 ? "0냥" : "14,000냥");
    }

    // ---- the clock ----

    [Fact]
    public void The_first_message_of_each_game_is_stamped_zero()
    {
        // Message 2 comes before any game, yet it is not lost: it becomes the first entry of the
        // first game, which therefore holds four messages while the second holds three.
        rm.save_record(Msg("2", "0"));
        PlayGame(1);
        PlayGame(0);
        Assert.Equal(2, rm.game_play_data.Count);
        var first = rm.game_play_data[0].record;
        Assert.Equal(new[] { "2", "11", "12", "100" }, first.Select(r => r.packet[0]));
        Assert.Equal(0f, first[0].time);
        Assert.Equal(0f, first[1].time);
        // the frame time at the start, then one step per frame
        Assert.Equal(11 * Fixed, first[2].time, 4);
        // Compared to four decimals because repeated float additions do not land exactly on the
        // product.
        Assert.Equal(16 * Fixed, first[3].time, 4);
        var second = rm.game_play_data[1].record;
        Assert.Equal("11", second[0].packet[0]);
        Assert.Equal(0f, second[0].time);
        // Closing a game resets the clock and empties play_data. Without that, the next game's
        // message 11 would carry the old time and the old messages would be stored twice.
        Assert.Equal(0f, rm.play_game_time);
        Assert.Empty(rm.play_data);
    }

    /// <summary>
    /// Tells the two sources of time apart by giving them different lengths. The start adds the
    /// last frame time, 0.016, and three frames then add three fixed steps, giving 0.076. Had the
    /// start added a fixed step, the first assertion would see 0.02.
    /// </summary>
    [Fact]
    public void The_clock_adds_the_frame_time_once_at_start_and_then_counts_fixed_steps()
    {
        scope.Step(1, 0.016f); // a frame shorter than the step: no fixed step, frame time 0.016
        rm.record_start();
        Assert.Equal(0.016f, rm.play_game_time);
        Assert.True(rm.clock_running);
        Frames(3);
        Assert.Equal(0.016f + 3 * Fixed, rm.play_game_time, 5);
    }

    [Fact]
    public void The_clock_stands_still_at_time_scale_zero()
    {
        rm.record_start();
        Frames(5);
        float before = rm.play_game_time;
        // A hundred frames pass without a fixed step, so the clock keeps running but gains
        // nothing. Messages recorded during such a pause share one timestamp, and counting resumes
        // with the next frame at scale 1.
        Frames(100, timeScale: 0f);
        Assert.True(rm.clock_running);
        rm.save_record(Msg("12"));
        rm.save_record(Msg("13"));
        Assert.Equal(before, rm.play_game_time);
        Assert.Equal(rm.play_data[0].time, rm.play_data[1].time);
        Frames(1, timeScale: 1f);
        Assert.True(rm.play_game_time > before);
    }

    [Fact]
    public void A_double_start_gives_one_clock_counting_from_the_second_start()
    {
        rm.record_start();
        Frames(7);
        // The first clock has reached 0.16 by now. The second start has to discard it and begin
        // again at 0.02, so four more frames give 0.10, or five steps. A surviving first clock
        // would add to the total in each frame.
        rm.record_start();
        Frames(4);
        Assert.Equal(5 * Fixed, rm.play_game_time, 5);
        // Stopping also sets the time back to 0, and the four frames after it show that no clock
        // is left counting.
        rm.stop_record();
        Frames(4);
        Assert.Equal(0f, rm.play_game_time);
        Assert.False(rm.clock_running);
    }

    [Fact]
    public void Recorded_messages_are_copies()
    {
        var packet = Msg("12", "0");
        rm.save_record(packet);
        // The caller may reuse its list after recording. Both a changed field and a cleared list
        // must leave the stored packet as it was.
        packet[1] = "changed";
        packet.Clear();
        Assert.Equal(new[] { "12", "0" }, rm.play_data[0].packet);
    }

    [Fact]
    public void The_managers_are_kept_across_scene_loads_and_found_by_instance()
    {
        SceneManager.RegisterScene("HomeScene", () => new GameObject("Lobby"));
        SceneManager.LoadScene("HomeScene");
        scope.Step(1, Fixed);
        Assert.Same(rm, RecordManager.instance);
        Assert.Same(data, DataManager.instance);
        Assert.False(rm.IsDestroyed);
        // Finding the lobby object proves that the scene really was loaded; otherwise the checks
        // above could pass with nothing having happened.
        Assert.NotNull(GameObject.Find("Lobby"));
    }

    [Fact]
    public void The_data_manager_reads_the_last_account_when_created()
    {
        data.save_my_accountID_data("kakao-1");
        // A second manager on the same folder finds the saved id without any load call from the
        // test, so the read happens as part of adding the component.
        var next = new GameObject("Next").AddComponent<DataManager>(d => d.data_folder = dir.Path);
        Assert.Equal("kakao-1", next.accountID);
        Assert.True(SceneManager.IsKept(next.gameObject));
    }

    // ---- series ----

    [Theory]
    [InlineData(1, 1, 0, "2전 1승 1패")]
    [InlineData(1, 1, 1, "3전 1승 1패 1무")]
    [InlineData(0, 0, 2, "2전 0승 0패 2무")]
    [InlineData(12, 3, 0, "15전 12승 3패")]
    public void The_series_summary(int win, int lose, int nagari, string text) =>
        Assert.Equal(text, RecordManager.series_summary(win, lose, nagari));

    [Fact]
    public void A_series_of_won_lost_and_nagari_games_is_stored_whole()
    {
        rm.save_record(Msg("2", "0"));
        PlayGame(1);
        PlayGame(0);
        PlayGame(255);
        // After the mode come the bonus card count, the money per point, and the numbers of won,
        // lost and nagari games. The summary text is made from those last three, here "3전 1승 1패
        // 1무".
        rm.save_game_record(RecordManager.ModeAi, 3, 1000, 1, 1, 1);

        var s = Assert.Single(rm.my_game_record);
        // The key is the account id followed directly by the Unix time. It can be recomputed here
        // because the wall clock has not moved since the save.
        Assert.Equal("abc" + TimeStamp.GetUnixTimeStamp(), s.key);
        Assert.Equal(("AI대전", "3전 1승 1패 1무", 3, 1000L), (s.type_index, s.score, s.bonus_card, s.per_point_money));
        Assert.Equal(("별빛", "서울 역삼동", TIER.SEOKSA, 2_000_000L, PLAYER_RATING.VIP), (s.my_name, s.my_map, s.my_tier, s.my_money, s.my_rating));
        Assert.Equal(("AI", " ", TIER.BACKSA, DataManager.MAX_MONEY, PLAYER_RATING.NOMAL), (s.other_name, s.other_map, s.other_tier, s.other_money, s.other_rating));
        Assert.Equal(new byte[] { 1, 0, 255 }, s.record.Select(g => g.winner));
        Assert.Equal("2024-03-05 9:07", s.record[0].play_time);
        // The finished games now belong to the series, so the pending list must be empty or the
        // next series would contain them again.
        Assert.Empty(rm.game_play_data);

        // through the file
        var back = Reloaded();
        var b = Assert.Single(back.my_game_record);
        // After loading, both names must refer to one list. With two lists, a series added through
        // my_game_record would be missing from recordData.
        Assert.Same(back.recordData.game_recorde, back.my_game_record);
        // Comparing the JSON covers the serialized members in one step, including the nested games
        // and messages.
        Assert.Equal(RecordManager.convert_to_json(s), RecordManager.convert_to_json(b));
        Assert.Equal(4, b.record[0].record.Count);
        Assert.Equal(s.record[1].record[2].time, b.record[1].record[2].time);
        Assert.True(b.record[1].record[2].time > 0f);
    }

    [Fact]
    public void Nothing_is_written_without_a_finished_game_or_without_profile_cards()
    {
        // A message alone is not a finished game: it waits in play_data while game_play_data stays
        // empty, so there is no series to store and no file appears.
        rm.save_record(Msg("2", "0"));
        rm.save_game_record(RecordManager.ModeAi, 3, 1000, 0, 0, 0);
        Assert.Empty(rm.my_game_record);
        Assert.Empty(dir.Names());

        PlayGame(1);
        EngineObject.DestroyImmediate(ProfileManager.instance!.gameObject);
        rm.save_game_record(RecordManager.ModeAi, 3, 1000, 1, 0, 0);
        Assert.Empty(rm.my_game_record);
        // Without cards the save is abandoned before anything is consumed, so the finished game is
        // still pending.
        Assert.Single(rm.game_play_data);
        Assert.Empty(dir.Names());
    }

    [Fact]
    public void Participants_are_the_profile_cards_copy_even_when_the_live_slots_are_refilled()
    {
        // The tier, money and rating differ both from the constructor's cards and from the refill
        // below, so the assertions can tell which source was used.
        Cards(Slot(0, "별빛", "서울 역삼동", TIER.DE1, 3_000_000, PLAYER_RATING.VVIP),
            Slot(1, "AI", " ", TIER.BACKSA, DataManager.MAX_MONEY, PLAYER_RATING.NOMAL));
        PlayGame(1);
        // matchmaking refills the live slots while the computer series is still open
        game.clear_data_slot();
        game.set_player_data(0, "abc", "별빛", PLAYER_RATING.NOMAL, TIER.CHO1, "서울 역삼동", OLD.NONE, GENDER.NONE, 9);
        game.set_player_data(1, "rival", "달빛", PLAYER_RATING.VIP, TIER.KO2, "부산 해운대동", OLD.NONE, GENDER.NONE, 6_000_000);
        rm.save_game_record(RecordManager.ModeAi, 3, 1000, 1, 0, 0);
        var s = Assert.Single(rm.my_game_record);
        Assert.Equal(("별빛", "서울 역삼동", TIER.DE1, 3_000_000L, PLAYER_RATING.VVIP), (s.my_name, s.my_map, s.my_tier, s.my_money, s.my_rating));
        Assert.Equal(("AI", " ", TIER.BACKSA, DataManager.MAX_MONEY), (s.other_name, s.other_map, s.other_tier, s.other_money));
    }

    [Fact]
    public void The_fifty_first_series_drops_the_oldest()
    {
        // The loop counter is used as the score and so identifies each series. Scores 0 to 50 make
        // 51 series; score 0 is dropped, leaving 1 at the front and 50 at the end, in memory and
        // in the file. Advancing the clock by a second gives each series its own key.
        for (int i = 0; i < 51; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            PlayGame(1, score: i);
            rm.save_game_record(RecordManager.ModeAi, 0, 100, 1, 0, 0);
        }
        Assert.Equal(50, rm.my_game_record.Count);
        Assert.Equal(1, rm.my_game_record[0].record[0].score);
        var back = Reloaded();
        Assert.Equal(50, back.my_game_record.Count);
        Assert.Equal(1, back.my_game_record[0].record[0].score);
        Assert.Equal(50, back.my_game_record[^1].record[0].score);
    }

    [Fact]
    public void A_series_longer_than_the_board_takes_is_read_back_from_the_own_file()
    {
        // A long sitting at the computer table: the store writes it, so it must read it again.
        for (int i = 0; i <= RecordCheck.MaxGames; i++) PlayGame(1, score: i);
        rm.save_game_record(RecordManager.ModeAi, 3, 1000, RecordCheck.MaxGames + 1, 0, 0);
        var back = Reloaded();
        Assert.Single(back.my_game_record);
        Assert.Equal(RecordCheck.MaxGames + 1, back.my_game_record[0].record.Count);
        // No file set aside means the load took the long series as valid rather than treating it
        // as damaged.
        Assert.Empty(Directory.GetFiles(dir.Path, "*" + LocalFiles.DamagedSuffix + "*"));
        // the board still refuses it from others
        Assert.Null(RecordManager.convert_to_game_record(RecordManager.convert_to_json(back.my_game_record[0])));
    }

    /// <summary>
    /// An upload needs both the online mode and a host. The series is stored locally in all three
    /// cases; only the event differs.
    /// </summary>
    [Theory]
    [InlineData(RecordManager.ModeOnline, true, true)]
    [InlineData(RecordManager.ModeOnline, false, false)]
    [InlineData(RecordManager.ModeAi, true, false)]
    public void Only_the_host_of_an_online_series_uploads_it(string mode, bool host, bool uploaded)
    {
        var calls = new List<(string key, string title, string score, string type, string json)>();
        rm.upload_to_ovrelle_requested += (k, t, s, ty, j) => calls.Add((k, t, s, ty, j));
        // The title is built from both players' maps and names, so the computer opponent with its
        // blank map is replaced by a second player here.
        Cards(Slot(0, "별빛", "서울 역삼동", TIER.KO1, 5_000_000, PLAYER_RATING.NOMAL),
            Slot(1, "달빛", "부산 해운대동", TIER.KO2, 6_000_000, PLAYER_RATING.VVIP));
        rm.online_host = () => host;
        PlayGame(1);
        rm.save_game_record(mode, 3, 1000, 1, 0, 0);
        Assert.Single(rm.my_game_record);
        if (!uploaded) { Assert.Empty(calls); return; }
        var c = Assert.Single(calls);
        Assert.Equal("서울 역삼동 별빛의 부산 해운대동 달빛과의 승부!", c.title);
        Assert.Equal("abc" + TimeStamp.GetUnixTimeStamp(), c.key);
        Assert.Equal(("1전 1승 0패", "사용자 대전"), (c.score, c.type));
        // The uploaded text is the stored series in board form, so what the board receives matches
        // the local record.
        Assert.Equal(RecordManager.convert_to_json(rm.my_game_record[0]), c.json);
    }

    /// <summary>
    /// online_host is left unset here. Even in online mode that must count as not being the host,
    /// and the save must still complete.
    /// </summary>
    [Fact]
    public void No_online_controller_means_no_upload()
    {
        int calls = 0;
        rm.upload_to_ovrelle_requested += (_, _, _, _, _) => calls++;
        PlayGame(1);
        rm.save_game_record(RecordManager.ModeOnline, 3, 1000, 1, 0, 0);
        Assert.Equal(0, calls);
    }

    // ---- the board's JSON ----

    [Fact]
    public void Board_json_holds_enum_numbers_and_round_trips_float_times()
    {
        // Includes values that are hard to write as text: 1/3 has no finite decimal form, 1e-7 is
        // very small, and float.Epsilon is the smallest positive float. They are compared exactly
        // further down, so a rounding writer would fail.
        float[] times = { 0f, 0.02f, 1f / 3f, 123.456f, 1e-7f, 3599.98f, float.Epsilon };
        var series = new GameRecord("abc1700000000", RecordManager.ModeAi, 3, 1000, "1전 1승 0패", "별빛", "서울 역삼동",
            TIER.SEOKSA, 2_000_000, PLAYER_RATING.VIP, "AI", " ", TIER.BACKSA, DataManager.MAX_MONEY, PLAYER_RATING.NOMAL,
            new List<RecordList> { new(times.Select((t, i) => new Record(t, Msg("12", i.ToString()))).ToList(), "2024-03-05 9:07", 1, 7, 0, "7,000냥") });
        string json = RecordManager.convert_to_json(series);
        Assert.Contains("\"my_tier\":16", json);
        Assert.Contains("\"my_rating\":1", json);
        // These three checks pin the compact form, without spaces after colons or commas and
        // without line breaks. They work only while the sample's own texts contain none of these
        // sequences.
        Assert.DoesNotContain("\": ", json);
        Assert.DoesNotContain(", ", json);
        Assert.DoesNotContain("\n", json);
        Assert.StartsWith("{\"key\":\"abc1700000000\",\"type_index\":\"AI대전\",\"score\":", json);

        var back = RecordManager.convert_to_game_record(json)!;
        Assert.Equal(TIER.SEOKSA, back.my_tier);
        Assert.Equal(PLAYER_RATING.VIP, back.my_rating);
        Assert.Equal(times, back.record[0].record.Select(r => r.time));
        // Writing the parsed record again must give the identical text, so nothing is lost or
        // reordered on the way.
        Assert.Equal(json, RecordManager.convert_to_json(back));
    }

    public static IEnumerable<object[]> HostileBoardTexts()
    {
        // Most cases change one detail of this accepted text with Replace. Replace returns the
        // text unchanged when its pattern is missing, so the sample must keep values such as tier
        // 16, time 1.25 and the packet "2","0". If one changes, its case becomes a sound record
        // and the refusal test fails.
        string good = RecordManager.convert_to_json(DataJsonContextTests.SampleRoot().game_recorde[0]);
        var random = new byte[500];
        // The fixed seed repeats the same bytes in each run, and Latin1 turns each byte into one
        // character, so no byte is dropped on the way to a string.
        new Random(11).NextBytes(random);
        string deep = new string('[', 5000) + new string(']', 5000);
        yield return new object[] { "truncated", good[..(good.Length / 2)] };
        yield return new object[] { "random", Encoding.Latin1.GetString(random) };
        yield return new object[] { "empty", "" };
        yield return new object[] { "null literal", "null" };
        yield return new object[] { "array", "[]" };
        yield return new object[] { "deep nesting", deep };
        yield return new object[] { "type member", good.Replace("{\"key\"", "{\"$type\":\"System.IO.File\",\"key\"") };
        yield return new object[] { "unknown member", good.Replace("\"bonus_card\"", "\"x\":1,\"bonus_card\"") };
        yield return new object[] { "tier out of range", good.Replace("\"my_tier\":16", "\"my_tier\":99") };
        yield return new object[] { "negative rating", good.Replace("\"other_rating\":0", "\"other_rating\":-1") };
        yield return new object[] { "tier as name", good.Replace("\"my_tier\":16", "\"my_tier\":\"SEOKSA\"") };
        yield return new object[] { "winner", good.Replace("\"winner\":1", "\"winner\":7") };
        yield return new object[] { "negative money", good.Replace("\"my_money\":2000000", "\"my_money\":-1") };
        yield return new object[] { "negative time", good.Replace("\"time\":1.25", "\"time\":-1.25") };
        yield return new object[] { "time as text", good.Replace("\"time\":1.25", "\"time\":\"NaN\"") };
        // This is well-formed JSON, but the number is far beyond the range of a float.
        yield return new object[] { "time overflow", good.Replace("\"time\":1.25", "\"time\":1e999") };
        yield return new object[] { "null packet", good.Replace("\"packet\":[\"2\",\"0\"]", "\"packet\":null") };
        yield return new object[] { "empty packet", good.Replace("\"packet\":[\"2\",\"0\"]", "\"packet\":[]") };
        yield return new object[] { "packet without number", good.Replace("\"packet\":[\"2\",\"0\"]", "\"packet\":[\"x\",\"0\"]") };
        yield return new object[] { "null field", good.Replace("\"packet\":[\"2\",\"0\"]", "\"packet\":[\"2\",null]") };
        // The original array is moved to a member named z, so the text remains valid JSON while
        // the list of games is null.
        yield return new object[] { "null games", good.Replace("\"record\":[{\"record\"", "\"record\":null,\"z\":[{\"record\"") };
        yield return new object[] { "null name", good.Replace("\"my_name\":\"별빛\"", "\"my_name\":null") };
        yield return new object[] { "oversized", good.Replace("\"별빛\"", "\"" + new string('가', RecordCheck.MaxJsonLength) + "\"") };
        yield return new object[] { "long name", good.Replace("\"별빛\"", "\"" + new string('가', 5000) + "\"") };
        // MaxGames + 1 empty games are inserted before the sample's own, which puts the count over
        // the limit.
        yield return new object[] { "too many games", good.Replace("\"record\":[{\"record\"", "\"record\":[" + string.Concat(Enumerable.Repeat("{\"record\":[],\"play_time\":\"\",\"winner\":0,\"score\":0,\"double_value\":0,\"money\":\"\"},", RecordCheck.MaxGames + 1)) + "{\"record\"") };
    }

    [Theory]
    [MemberData(nameof(HostileBoardTexts))]
    public void Bad_board_records_are_refused_with_a_log_line(string what, string json)
    {
        // The label only names the case in the test results; the discard makes the parameter count
        // as used.
        _ = what;
        using var log = new LogRecorder();
        Assert.Null(RecordManager.convert_to_game_record(json));
        Assert.True(log.Contains("convert_to_game_record refused"));
    }

    /// <summary>
    /// Counterpart to the refusals above: the same sample, unedited, is accepted, so those cases
    /// fail because of their edits. A null text gives null instead of an exception.
    /// </summary>
    [Fact]
    public void A_sound_board_record_is_accepted()
    {
        string good = RecordManager.convert_to_json(DataJsonContextTests.SampleRoot().game_recorde[0]);
        Assert.NotNull(RecordManager.convert_to_game_record(good));
        Assert.Null(RecordManager.convert_to_game_record(null));
    }

    // ---- the record file ----

    [Theory]
    [InlineData("truncated")]
    [InlineData("random")]
    [InlineData("wrong class")]
    [InlineData("inconsistent")]
    public void An_unreadable_record_file_is_kept_aside_and_not_overwritten(string what)
    {
        string path = dir.File("abcPlayRecodeData.data");
        string good = System.Text.Json.JsonSerializer.Serialize(DataJsonContextTests.SampleRoot(), DataJsonContext.Files.PlayRecodData);
        // The four contents fail at different depths: JSON cut short by seven characters, bytes
        // that are no JSON, valid JSON of another record's shape, and a correct shape holding the
        // impossible winner 9.
        byte[] content = what switch
        {
            "truncated" => Encoding.UTF8.GetBytes(good[..^7]),
            "random" => RandomBytes(),
            "wrong class" => Encoding.UTF8.GetBytes("{\"acountID\":\"abc\"}"),
            _ => Encoding.UTF8.GetBytes(good.Replace("\"winner\":1", "\"winner\":9")),
        };
        File.WriteAllBytes(path, content);
        using var log = new LogRecorder();
        rm.load_my_game_record();
        Assert.Empty(rm.my_game_record);
        Assert.True(log.Contains("load_my_game_record error: "));

        // Saving after the failed load is the risky moment, since it writes to the same file name.
        // The unreadable bytes must survive unchanged under the damaged suffix while the new file
        // holds just the new series.
        PlayGame(1);
        rm.save_game_record(RecordManager.ModeAi, 3, 1000, 1, 0, 0);
        var kept = Directory.GetFiles(dir.Path, "abcPlayRecodeData.data" + LocalFiles.DamagedSuffix + "*").Single();
        Assert.Equal(content, File.ReadAllBytes(kept));
        Assert.Single(Reloaded().my_game_record);
    }

    [Fact]
    public void Missing_and_empty_record_files_leave_the_store_unchanged()
    {
        rm.load_my_game_record();
        Assert.Empty(rm.my_game_record);
        File.WriteAllBytes(dir.File("abcPlayRecodeData.data"), Array.Empty<byte>());
        // This entry is a marker. If an empty file were read as an empty store, the load would
        // replace the list and the marker would vanish.
        rm.my_game_record.Add(new GameRecord());
        rm.load_my_game_record();
        Assert.Single(rm.my_game_record);
    }

    [Fact]
    public void Clone_copies_deeply_and_refuses_no_list()
    {
        var games = new List<RecordList> { new(new List<Record> { new(1f, Msg("12", "0")) }, "t", 1, 1, 0, "m") };
        var copy = RecordManager.Clone(games)!;
        // The source is changed at two levels after cloning, a packet field and the list of
        // messages. A copy that shared either one would show the change.
        games[0].record[0].packet[1] = "x";
        games[0].record.Clear();
        Assert.Equal("0", copy[0].record[0].packet[1]);
        Assert.Equal((1f, "t", "m"), (copy[0].record[0].time, copy[0].play_time, copy[0].money));
        var series = new List<GameRecord> { new() { key = "k", record = copy } };
        var again = RecordManager.Clone(series)!;
        // Repeats the check one level higher: the packet in copy grows to three fields, while the
        // one inside the cloned series must keep its two.
        copy[0].record[0].packet.Add("y");
        Assert.Equal(2, again[0].record[0].record[0].packet.Count);
        using var log = new LogRecorder();
        Assert.Null(RecordManager.Clone((List<Record>?)null));
        Assert.True(log.Contains("CloneList Error: "));
        // a list the file codec does not know is refused the same way
        Assert.Null(RecordManager.Clone(new List<DateTimeOffset> { DateTimeOffset.UnixEpoch }));
    }

    private static byte[] RandomBytes()
    {
        var b = new byte[400];
        // A fixed seed gives the same 400 bytes in each run, so a failure can be repeated.
        new Random(5).NextBytes(b);
        return b;
    }
}

/*
 * Pins the JSON that DataJsonContext.Files writes for the stored record classes, so that a
 * renamed, moved or retyped member fails a test before it makes saved files unreadable. Records
 * pairs each golden file name with a delegate that builds a filled record and encodes it, and the
 * theory compares that text with the file. Two further tests check the member order of PlayData by
 * name and the refusal of members a class does not declare.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using GoStop.Data;
using Record = GoStop.Data.Record;
using static GoStop.Game.Tests.Data.DataTestSupport;

namespace GoStop.Game.Tests.Data;

/// <summary>The stored form of every record class is pinned by a golden file: member names, order and types.</summary>
[Collection("Data")]
public class DataJsonContextTests
{
    private static DataJsonContext C => DataJsonContext.Files;

    /// <summary>
    /// Each row carries a delegate, so encoding happens inside the test and a failure there counts
    /// against that row, not against the listing of rows.
    /// </summary>
    public static IEnumerable<object[]> Records() => new[]
    {
        new object[] { "AccountData.json", (Func<string>)(() => Json(FillDistinct(new DataManager.AccountData()), C.AccountData)) },
        new object[] { "PlayData.json", (Func<string>)(() => Json(FillDistinct(new DataManager.PlayData()), C.PlayData)) },
        new object[] { "FriendData.json", (Func<string>)(() => Json(FillDistinct(new DataManager.FriendData()), C.FriendData)) },
        new object[] { "EventData.json", (Func<string>)(() => Json(FillDistinct(new DataManager.EventData()), C.EventData)) },
        new object[] { "NoticeData.json", (Func<string>)(() => Json(FillDistinct(new DataManager.NoticeData()), C.NoticeData)) },
        new object[] { "ChatQuestionData.json", (Func<string>)(() => Json(FillDistinct(new DataManager.ChatQuestionData()), C.ChatQuestionData)) },
        new object[] { "GameRecord.json", (Func<string>)(() => Json(SampleRoot().game_recorde[0], C.GameRecord)) },
        new object[] { "PlayRecodData.json", (Func<string>)(() => Json(SampleRoot(), C.PlayRecodData)) },
    };

    /// <summary>A root with one series of one game of two messages, every value distinct.</summary>
    public static RecordManager.PlayRecodData SampleRoot()
    {
        // The constructor arguments are positional and several share a type, so a swap would still
        // compile. The two players differ in tier, money and rating so that the golden file shows
        // it.
        var series = new GameRecord("abc1700000000", "AI대전", 3, 1000, "1전 1승 0패", "별빛", "서울 역삼동", TIER.SEOKSA, 2_000_000,
            PLAYER_RATING.VIP, "AI", " ", TIER.BACKSA, DataManager.MAX_MONEY, PLAYER_RATING.NOMAL,
            new List<RecordList>
            {
                new(new List<Record> { new(0f, new() { "2", "0" }), new(1.25f, new() { "11", "3", "PEE" }) },
                    "2024-03-05 9:07", 1, 7, 2, "28,000냥"),
            });
        return new RecordManager.PlayRecodData { game_recorde = { series } };
    }

    private static string Json<T>(T value, JsonTypeInfo<T> type) => JsonSerializer.Serialize(value, type);

    [Theory]
    [MemberData(nameof(Records))]
    public void Stored_form_matches_golden_file(string golden, Func<string> encode)
    {
        string actual = encode();
        string path = GoldenPath(golden);
        // With the variable set to 1 the file is rewritten just before the comparison, which then
        // passes by construction; check the changed golden files by eye after such a run.
        // UTF8Encoding(false) keeps a byte order mark out.
        if (Environment.GetEnvironmentVariable("GOSTOP_UPDATE_GOLDEN") == "1") File.WriteAllText(path, actual + "\n", new UTF8Encoding(false));
        // Only line feeds are trimmed, to drop the one added when writing. A golden file saved
        // with CRLF endings would keep its carriage return and fail.
        Assert.Equal(File.ReadAllText(path).TrimEnd('\n'), actual);
    }

    [Fact]
    public void Play_record_members_follow_the_player_record_order()
    {
        // The 56 members in file order; the golden file pins the values, this pins the list itself.
        string[] expected =
        {
            "day_time", "month_time", "noticeToken", "my_name", "my_money", "my_key", "my_rating", "my_tier",
            "my_map_name", "my_map_code", "my_middle_map_name", "my_middle_map_code", "my_top_map_name", "my_top_map_code",
            "my_gender", "my_old", "VIP_Ticket", "VVIP_Ticket", "background_sound", "effect_sound", "my_purchase_money",
            "ai_full_play_count", "ai_full_high_score", "ai_full_score", "ai_full_win_count", "ai_full_lose_count",
            "multi_full_play_count", "multi_full_high_score", "multi_full_score", "multi_full_win_count", "multi_full_lose_count",
            "ai_month_play_count", "ai_month_high_score", "ai_month_score", "ai_month_win_count", "ai_month_lose_count", "ai_month_money",
            "multi_month_play_count", "multi_month_high_score", "multi_month_score", "multi_month_win_count", "multi_month_lose_count", "multi_month_money",
            "ai_day_play_count", "ai_day_high_score", "ai_day_score", "ai_day_win_count", "ai_day_lose_count", "ai_day_money",
            "multi_day_play_count", "multi_day_high_score", "multi_day_score", "multi_day_win_count", "multi_day_lose_count", "multi_day_money",
            "preview",
        };
        // A blank record is enough, provided members at their default value are written too; one
        // left out would be missing from the names. EnumerateObject yields them in document order,
        // so the comparison covers order as well as presence.
        using var doc = JsonDocument.Parse(Json(new DataManager.PlayData(), C.PlayData));
        Assert.Equal(expected, doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
    }

    [Fact]
    public void Members_the_class_does_not_declare_are_refused()
    {
        // A type-naming member or a record of another class must not decode as a blank record.
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize("{\"$type\":\"X\",\"acountID\":\"a\"}", C.AccountData));
        // my_friend_id_list belongs to FriendData; ignoring it would turn a friend file into an
        // empty player profile.
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize("{\"my_friend_id_list\":[]}", C.PlayData));
    }
}

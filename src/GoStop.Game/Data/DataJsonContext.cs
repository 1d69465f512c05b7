using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace GoStop.Data;

/// <summary>
/// The one codec of the local files and of the replay board's records: generated at build time,
/// fields in declaration order, enums as numbers, no members that the class does not declare.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    WriteIndented = false,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    MaxDepth = 16)]
[JsonSerializable(typeof(DataManager.AccountData))]
[JsonSerializable(typeof(DataManager.PlayData))]
[JsonSerializable(typeof(DataManager.FriendData))]
[JsonSerializable(typeof(DataManager.EventData))]
[JsonSerializable(typeof(DataManager.NoticeData))]
[JsonSerializable(typeof(DataManager.ChatQuestionData))]
[JsonSerializable(typeof(RecordManager.PlayRecodData))]
[JsonSerializable(typeof(GameRecord))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(List<Record>))]
[JsonSerializable(typeof(List<RecordList>))]
[JsonSerializable(typeof(List<GameRecord>))]
public partial class DataJsonContext : JsonSerializerContext
{
    /// <summary>Korean text is written as itself rather than as \u escapes; markup characters stay escaped.</summary>
    public static DataJsonContext Files { get; } = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        WriteIndented = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        MaxDepth = 16,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    });
}

using System.Collections;
using System.Globalization;
using System.Text.Json;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Data;

/// <summary>The facts of one participant that a stored series keeps.</summary>
public readonly record struct SeriesParticipant(string name, string map, TIER tier, long money, PLAYER_RATING rating)
{
    public static SeriesParticipant From(PlayerDataSlot slot) => new(slot.name, slot.map_name, slot.tier, slot.money, slot.rating);
}

/// <summary>
/// The record store: records every message delivered to the user's table with the time on its game
/// clock, closes games and series, and keeps the account's last 50 series in the record file.
/// </summary>
public partial class RecordManager : CSingletonMonobehaviour<RecordManager>
{
    /// <summary>The root of the record file.</summary>
    public sealed class PlayRecodData
    {
        /// <summary>Stored series, oldest first.</summary>
        public List<GameRecord> game_recorde = new();
    }

    public const string RecordFileName = "PlayRecodeData.data";
    public const int MaxSeries = 50;
    public const string ModeAi = "AI대전";
    public const string ModeOnline = "사용자 대전";

    /// <summary>The persistent data folder; tests point it at a temporary folder.</summary>
    public string data_folder = LocalFiles.DefaultFolder();

    public PlayRecodData recordData = new();
    /// <summary>The game clock, in seconds.</summary>
    public float play_game_time;
    private Coroutine? timeStamp;
    public List<GameRecord> my_game_record = new();
    public List<Record> play_data = new();
    public List<RecordList> game_play_data = new();

    // Hand-over to the replay scene; the store itself never reads these.
    public GameRecord? replay_record;
    public REPLAY_MODE replay_mode;
    public string ovrelle_replay_key = "";
    public string ovrelle_replay_title = "";

    /// <summary>The online match controller's host flag; null when no online match controller is present.</summary>
    public Func<bool>? online_host;

    /// <summary>The replay board's upload: (board key, title, score, type_index, JSON of the series).</summary>
    public event Action<string, string, string, string, string>? upload_to_ovrelle_requested;

    /// <summary>Kept across every scene change.</summary>
    public override void Start() => DontDestroyOnLoad(gameObject);

    private static string? account_id => DataManager.instance?.accountID;

    public string? record_file_path =>
        string.IsNullOrEmpty(account_id) ? null : LocalFiles.AccountFilePath(data_folder, account_id, RecordFileName);

    // ---- the game clock ----

    /// <summary>Restarts the game clock from 0; there is only ever one clock.</summary>
    public void record_start()
    {
        if (timeStamp != null) StopCoroutine(timeStamp);
        play_game_time = 0f;
        timeStamp = StartCoroutine(clock_routine());
    }

    /// <summary>Adds the frame time at its start and the step length after every fixed step; none run at time scale 0.</summary>
    private IEnumerator clock_routine()
    {
        while (true)
        {
            play_game_time += Time.deltaTime;
            yield return new WaitForFixedUpdate();
        }
    }

    public bool clock_running => timeStamp is { IsRunning: true };

    public void stop_record()
    {
        if (timeStamp != null)
        {
            StopCoroutine(timeStamp);
            timeStamp = null;
        }
        reset();
    }

    public void reset()
    {
        play_game_time = 0f;
        play_data.Clear();
    }

    // ---- recording ----

    /// <summary>Appends a delivered message, copied, stamped with the clock.</summary>
    public void save_record(List<string> packet)
    {
        var copy = Clone(packet);
        play_data.Add(new Record(play_game_time, copy ?? new List<string>()));
    }

    /// <summary>Drops the recorded messages up to the last game result: games whose record was never closed.</summary>
    public void drop_finished_games()
    {
        int last = play_data.FindLastIndex(r => r.packet.Count > 0 && r.packet[0] == ProtocolText.Num((int)PROTOCOL.GAME_RESULT));
        if (last >= 0) play_data.RemoveRange(0, last + 1);
    }

    /// <summary>Closes the game in progress.</summary>
    public void save_game_play_record(byte winner, int score, int double_val, string money)
    {
        var records = Clone(play_data);
        string playTime = TimeStamp.LocalNow().ToString("yyyy-MM-dd H:mm", CultureInfo.InvariantCulture);
        game_play_data.Add(new RecordList(records ?? new List<Record>(), playTime, winner, score, double_val, money));
        stop_record();
    }

    /// <summary>"N전 W승 L패", with " D무" when there were nagaris.</summary>
    public static string series_summary(int win_count, int lose_count, int nagari_count)
    {
        var s = (win_count + lose_count + nagari_count) + "전 " + win_count + "승 " + lose_count + "패";
        if (nagari_count >= 1) s += " " + nagari_count + "무";
        return s;
    }

    /// <summary>Closes the series when a game of it has ended: stores it and, on the host of an online series, uploads it.</summary>
    public void save_game_record(string mode, int bonus_card, long per_point_money, int win_count, int lose_count, int nagari_count)
    {
        if (game_play_data.Count == 0) return;
        var me = participant(0);
        var other = participant(1);
        if (me == null || other == null) return;
        var m = me.Value;
        var o = other.Value;
        string key = account_id + TimeStamp.GetUnixTimeStamp();
        var record = new GameRecord(key, mode, bonus_card, per_point_money, series_summary(win_count, lose_count, nagari_count),
            m.name, m.map, m.tier, m.money, m.rating, o.name, o.map, o.tier, o.money, o.rating,
            Clone(game_play_data) ?? new());
        my_game_record.Add(record);
        game_play_data.Clear();
        stop_record();
        save_my_game_record();

        if (mode == ModeOnline && online_host != null && online_host())
        {
            string title = m.map + " " + m.name + "의 " + o.map + " " + o.name + "과의 승부!";
            upload_to_ovrelle(title, record);
        }
    }

    /// <summary>
    /// A participant as the profile cards copied it when the table started (0 the user, 1 the
    /// opponent), never the live match slots, which matchmaking may refill during a series.
    /// </summary>
    private static SeriesParticipant? participant(int index)
    {
        var cards = ProfileManager.instance;
        if (cards == null || !cards.player_profiles_data.TryGetValue(index, out var slot)) return null;
        return SeriesParticipant.From(slot);
    }

    /// <summary>Puts a series on the replay board under a new key; fire and forget.</summary>
    public void upload_to_ovrelle(string title, GameRecord record)
    {
        string boardKey = account_id + TimeStamp.GetUnixTimeStamp();
        upload_to_ovrelle_requested?.Invoke(boardKey, title, record.score, record.type_index, convert_to_json(record));
    }

    // ---- the record file ----

    /// <summary>Drops the oldest series beyond 50, then rewrites the file.</summary>
    public void save_my_game_record()
    {
        if (my_game_record.Count > MaxSeries) my_game_record.RemoveAt(0);
        recordData.game_recorde = my_game_record;
        var path = record_file_path;
        if (path != null) LocalFiles.Save(path, recordData, DataJsonContext.Files.PlayRecodData);
    }

    /// <summary>Reads the account's series. A file that cannot be read is kept aside and the lists stay as they are.</summary>
    public void load_my_game_record()
    {
        var path = record_file_path;
        if (path == null) return;
        if (LocalFiles.Load(path, DataJsonContext.Files.PlayRecodData, "load_my_game_record error: ", out var root) != LoadResult.Read)
            return;
        var refused = RecordCheck.CheckRoot(root!);
        if (refused != null)
        {
            var aside = LocalFiles.KeepAsideAndTell(path);
            Debug.LogError("load_my_game_record error: " + refused + (aside != null ? " (kept as " + aside + ")" : ""));
            return;
        }
        recordData = root!;
        my_game_record = recordData.game_recorde;
    }

    // ---- the board's JSON form ----

    /// <summary>The board's JSON text of a series: no whitespace, declared order, enums as numbers.</summary>
    public static string convert_to_json(GameRecord record) =>
        JsonSerializer.Serialize(record, DataJsonContext.Files.GameRecord);

    /// <summary>
    /// Parses a board record written by another user. A malformed, oversized or inconsistent text is
    /// refused with a log line and gives null.
    /// </summary>
    public static GameRecord? convert_to_game_record(string? json)
    {
        if (json == null || json.Length > RecordCheck.MaxJsonLength)
        {
            Debug.LogError("convert_to_game_record refused: " + (json == null ? "no text" : "text too long (" + json.Length + ")"));
            return null;
        }
        GameRecord? record;
        try
        {
            record = JsonSerializer.Deserialize(json, DataJsonContext.Files.GameRecord);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Debug.LogError("convert_to_game_record refused: " + e.Message);
            return null;
        }
        var refused = record == null ? "not a record" : RecordCheck.CheckSeries(record);
        if (refused != null)
        {
            Debug.LogError("convert_to_game_record refused: " + refused);
            return null;
        }
        return record;
    }

    // ---- deep copies ----

    /// <summary>
    /// A deep copy through an in-memory round trip of the file codec, so a copy holds nothing shared
    /// with its source. Gives null, with a log line, when there is no list or the type has no codec.
    /// </summary>
    public static List<T>? Clone<T>(List<T>? list)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(list);
            var info = DataJsonContext.Files.GetTypeInfo(typeof(List<T>))
                ?? throw new NotSupportedException("no codec for a list of " + typeof(T).Name);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(list, info);
            return (List<T>?)JsonSerializer.Deserialize(bytes, info);
        }
        catch (Exception e) when (e is ArgumentException or JsonException or NotSupportedException or InvalidOperationException)
        {
            Debug.LogError("CloneList Error: " + e.Message);
            return null;
        }
    }
}

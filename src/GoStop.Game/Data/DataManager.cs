using System.Text.Json.Serialization.Metadata;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Data;

/// <summary>
/// The signed-in player's live profile and the owner of the local files. Other managers change the
/// live fields directly and then call the save that owns the changed field; each save copies only
/// its own fields into the record and rewrites the whole file.
/// </summary>
public partial class DataManager : CSingletonMonobehaviour<DataManager>
{
    public const string AccountFileName = "AccountDataFile.data";
    public const string PlayFileName = "PlayFile.data";
    public const string FriendFileName = "FriendFile.data";
    public const string EventFileName = "EventFile.data";
    public const string NoticeFileName = "NoticeFile.data";
    public const string ChatQuestionFileName = "ChatQuestionFile.data";

    /// <summary>The largest balance; every save of the balance clamps it to 0..this.</summary>
    public const long MAX_MONEY = 9_999_999_999_999_999;

    /// <summary>The persistent data folder; tests point it at a temporary folder.</summary>
    public string data_folder = LocalFiles.DefaultFolder();

    /// <summary>Raised after each save of a field that the cloud profile also holds; the cloud side uploads the profile.</summary>
    public event Action? profile_upload_requested;

    /// <summary>Raised when the daily loss limit is passed; the cloud side writes the play limit and the money side opens its panel.</summary>
    public event Action? over_day_limit_lost_money_raised;

    // Live profile.
    public DateTime login_time;
    public string? accountID;
    public string? noticeToken;
    public string? my_name;
    public long my_money;
    public int my_key;
    public PLAYER_RATING my_rating;
    public TIER my_tier;
    public string? my_map_name;
    public int my_map_code;
    public string? my_middle_map_name;
    public string? my_middle_map_code;
    public string? my_top_map_name;
    public string? my_top_map_code;
    public GENDER my_gender;
    public OLD my_old;
    public byte background_sound;
    public byte effect_sound;
    public bool other_day;
    public bool other_month;
    public int VIP_Ticket;
    public int VVIP_Ticket;
    public List<string> my_friend_id_list = new();
    public List<string> notice_key_list = new();
    public List<string> chat_question_key_list = new();
    public int my_purchase_money;
    public byte preview = 1;
    public long day_limit_lost_money = -50_000_000_000;

    public long ai_full_play_count, ai_full_high_score, ai_full_score, ai_full_win_count, ai_full_lose_count;
    public long multi_full_play_count, multi_full_high_score, multi_full_score, multi_full_win_count, multi_full_lose_count;
    public long ai_month_play_count, ai_month_high_score, ai_month_score, ai_month_win_count, ai_month_lose_count, ai_month_money;
    public long multi_month_play_count, multi_month_high_score, multi_month_score, multi_month_win_count, multi_month_lose_count, multi_month_money;
    public long ai_day_play_count, ai_day_high_score, ai_day_score, ai_day_win_count, ai_day_lose_count, ai_day_money;
    public long multi_day_play_count, multi_day_high_score, multi_day_score, multi_day_win_count, multi_day_lose_count, multi_day_money;

    // The records, images of their files.
    public AccountData account_data = new();
    public PlayData play_data = new();
    public FriendData friend_data = new();
    public EventData event_data = new();
    public NoticeData notice_data = new();
    public ChatQuestionData question_data = new();

    public DataManager() { }

    /// <summary>A manager made outside any scene (headless tools and tests); it is the live one until destroyed.</summary>
    public DataManager(string dataFolder)
    {
        data_folder = dataFolder;
        Instance = this;
    }

    /// <summary>Kept across every scene change; reads the last account.</summary>
    public override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        load_my_account();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private static DataJsonContext Codec => DataJsonContext.Files;

    public string account_file_path => LocalFiles.DeviceFilePath(data_folder, AccountFileName);

    /// <summary>The path of one of the account's files, or null when there is no usable account id.</summary>
    public string? account_path(string fileName) =>
        string.IsNullOrEmpty(accountID) ? null : LocalFiles.AccountFilePath(data_folder, accountID, fileName);

    public string? play_file_path => account_path(PlayFileName);

    // ---- the account file ----

    public void load_my_account()
    {
        if (LocalFiles.Load(account_file_path, Codec.AccountData, "load_my_account Deserialize error: ", out var rec) == LoadResult.Read)
        {
            account_data = rec!;
            account_data.acountID ??= "";
            accountID = account_data.acountID;
        }
    }

    public void save_my_accountID_data(string account_id)
    {
        if (!LocalFiles.IsSafeAccountId(account_id))
        {
            // An id that cannot name a file is never stored; no per-account file is touched.
            Debug.LogError("save_my_accountID_data refused account id");
            accountID = "";
            return;
        }
        accountID = account_id;
        account_data.acountID = account_id;
        LocalFiles.Save(account_file_path, account_data, Codec.AccountData);
    }

    public void account_logout()
    {
        account_data.acountID = "";
        LocalFiles.Save(account_file_path, account_data, Codec.AccountData);
    }

    public void reset_my_data()
    {
        var path = play_file_path;
        if (path == null) return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e)
        {
            Debug.LogError("reset_my_data error: " + e.Message);
        }
    }

    // ---- key-list files ----

    public void load_friend_data()
    {
        if (LoadList(FriendFileName, Codec.FriendData, "load_friend_data Deserialize error: ", ref friend_data))
            my_friend_id_list = friend_data.my_friend_id_list ??= new();
    }

    public void load_notice_data()
    {
        if (LoadList(NoticeFileName, Codec.NoticeData, "load_notice_data Deserialize error: ", ref notice_data))
            notice_key_list = notice_data.notice_key_list ??= new();
    }

    public void load_question_data()
    {
        if (LoadList(ChatQuestionFileName, Codec.ChatQuestionData, "load_question_data Deserialize error: ", ref question_data))
            chat_question_key_list = question_data.chat_question_key_list ??= new();
    }

    /// <summary>The claimed server-event keys; a new empty list when there is no readable file.</summary>
    public List<string> load_event_data()
    {
        if (LoadList(EventFileName, Codec.EventData, "load_event_data Deserialize error: ", ref event_data))
            return event_data.server_event_key_list ??= new();
        return new List<string>();
    }

    public void save_my_friend_data()
    {
        friend_data.my_friend_id_list = my_friend_id_list;
        SaveAccountFile(FriendFileName, friend_data, Codec.FriendData);
    }

    public void save_notice_data()
    {
        notice_data.notice_key_list = notice_key_list;
        SaveAccountFile(NoticeFileName, notice_data, Codec.NoticeData);
    }

    public void save_chat_question_data()
    {
        question_data.chat_question_key_list = chat_question_key_list;
        SaveAccountFile(ChatQuestionFileName, question_data, Codec.ChatQuestionData);
    }

    public void save_event_get_result_key_data(List<string> server_event_key_list)
    {
        event_data.server_event_key_list = server_event_key_list;
        SaveAccountFile(EventFileName, event_data, Codec.EventData);
    }

    /// <summary>
    /// Reads one key-list file into its record. True when the record was replaced: read, or a damaged
    /// file (kept aside) that starts again from a blank record.
    /// </summary>
    private bool LoadList<T>(string fileName, JsonTypeInfo<T> type, string errorPrefix, ref T record) where T : class, new()
    {
        var path = account_path(fileName);
        if (path == null) return false;
        switch (LocalFiles.Load(path, type, errorPrefix, out var rec))
        {
            case LoadResult.Read:
                record = rec!;
                return true;
            case LoadResult.Damaged:
                record = new T();
                return true;
            default:
                return false;
        }
    }

    private void SaveAccountFile<T>(string fileName, T record, JsonTypeInfo<T> type)
    {
        var path = account_path(fileName);
        if (path != null) LocalFiles.Save(path, record, type);
    }

    // ---- local-only play-file saves ----

    public void save_my_notice_token_data(string token)
    {
        noticeToken = token;
        play_data.noticeToken = token;
        save_play_file();
    }

    public void save_sound_data()
    {
        play_data.background_sound = background_sound;
        play_data.effect_sound = effect_sound;
        save_play_file();
    }

    public void save_preview_data()
    {
        play_data.preview = preview;
        save_play_file();
    }

    public void save_my_vip_ticket_data()
    {
        play_data.VIP_Ticket = VIP_Ticket;
        play_data.VVIP_Ticket = VVIP_Ticket;
        save_play_file();
    }

    /// <summary>Writes the whole play record; false when there is no account or the write failed.</summary>
    public bool save_play_file()
    {
        var path = play_file_path;
        return path != null && LocalFiles.Save(path, play_data, Codec.PlayData);
    }

    private void request_upload() => profile_upload_requested?.Invoke();
}

/*
 * Defines the JSON images of the local files, which DataManager loads, changes in memory and
 * writes back whole through DataJsonContext. The codec rejects members that a class does not
 * declare, so renaming or removing a field here makes existing files that hold it unreadable. A
 * newly added field keeps its initial value when an older file lacks it. Enums are stored as
 * numbers, so their values must stay stable too.
 */
namespace GoStop.Data;

public partial class DataManager
{
    // The records of the local files, one per file. Members are stored in declaration order.

    /// <summary>"AccountDataFile.data": the last signed-in account.</summary>
    public sealed class AccountData
    {
        public string acountID = "";
    }

    /// <summary>id + "FriendFile.data".</summary>
    public sealed class FriendData
    {
        /// <summary>
        /// After a load, the live my_friend_id_list is this same list object, so a change to one
        /// shows in the other.
        /// </summary>
        public List<string> my_friend_id_list = new();
    }

    /// <summary>id + "EventFile.data": claimed shared reward events.</summary>
    public sealed class EventData
    {
        /// <summary>
        /// This list has no live twin: load_event_data hands out this very object, and the save
        /// puts the caller's list here.
        /// </summary>
        public List<string> server_event_key_list = new();
    }

    /// <summary>id + "NoticeFile.data": notices already read.</summary>
    public sealed class NoticeData
    {
        public List<string> notice_key_list = new();
    }

    /// <summary>id + "ChatQuestionFile.data": support-chat messages already seen.</summary>
    public sealed class ChatQuestionData
    {
        public List<string> chat_question_key_list = new();
    }

    /// <summary>id + "PlayFile.data": the player record.</summary>
    public sealed class PlayData
    {
        /// <summary>
        /// Key of the day the day counters belong to; a log-in with a different key zeroes them.
        /// month_time does the same for the month counters.
        /// </summary>
        public string day_time = "";
        public string month_time = "";
        public string noticeToken = "";
        public string my_name = "";
        public long my_money;
        public int my_key;
        public PLAYER_RATING my_rating;
        public TIER my_tier;
        public string my_map_name = "";
        public int my_map_code;
        public string my_middle_map_name = "";
        public string my_middle_map_code = "";
        public string my_top_map_name = "";
        public string my_top_map_code = "";
        public GENDER my_gender;
        public OLD my_old;
        public int VIP_Ticket;
        public int VVIP_Ticket;
        public byte background_sound;
        public byte effect_sound;
        /// <summary>
        /// Returns to 0 with the month counters, although its name carries no period.
        /// </summary>
        public int my_purchase_money;

        public long ai_full_play_count;
        /// <summary>
        /// Best single winning score, whereas ai_full_score is the sum over all wins.
        /// </summary>
        public long ai_full_high_score;
        public long ai_full_score;
        public long ai_full_win_count;
        public long ai_full_lose_count;

        public long multi_full_play_count;
        public long multi_full_high_score;
        public long multi_full_score;
        public long multi_full_win_count;
        public long multi_full_lose_count;

        public long ai_month_play_count;
        public long ai_month_high_score;
        public long ai_month_score;
        public long ai_month_win_count;
        public long ai_month_lose_count;
        /// <summary>
        /// Net result: wins add and losses subtract, so it can be negative. The full period has no
        /// such total.
        /// </summary>
        public long ai_month_money;

        public long multi_month_play_count;
        public long multi_month_high_score;
        public long multi_month_score;
        public long multi_month_win_count;
        public long multi_month_lose_count;
        public long multi_month_money;

        public long ai_day_play_count;
        public long ai_day_high_score;
        public long ai_day_score;
        public long ai_day_win_count;
        public long ai_day_lose_count;
        public long ai_day_money;

        public long multi_day_play_count;
        public long multi_day_high_score;
        public long multi_day_score;
        public long multi_day_win_count;
        public long multi_day_lose_count;
        public long multi_day_money;

        /// <summary>
        /// A stored 0 is read as 1 when the record is copied to the live profile.
        /// </summary>
        public byte preview;
    }
}

/*
 * Keeps the player's live fields and the play_data record in step while a profile is loaded,
 * reset, played with and saved. At log-in, check_local_day_data sets login_time and the reset
 * flags; load_my_data then applies the resets to the record and copies it to the live fields.
 * Settled games run the other way: they change live counters first, and a save copies these into
 * the record and writes the file. Counters are handled through by-reference views, so the same
 * arithmetic serves both modes, all three periods, and both the live fields and the record. Saves
 * ending in save_then_upload also ask the cloud side for an upload, while those calling
 * save_play_file directly do not.
 */
using GoStop.Engine;

namespace GoStop.Data;

// Loading with the day and month resets, defaults, the statistics of settled games and the saves
// of profile fields.
public partial class DataManager
{
    // ---- log-in and resets ----

    /// <summary>Day and month test of a log-in without network.</summary>
    public void check_local_day_data()
    {
        // Set before the path test, so the log-in time is known even without an account; the day
        // and month keys written later derive from it.
        login_time = TimeStamp.LocalNow();
        var path = play_file_path;
        if (path == null) return;
        var result = LocalFiles.Load(path, Codec.PlayData, "load_my_data Deserialize error: ", out var rec);
        switch (result)
        {
            case LoadResult.Read:
                play_data = rec!;
                // Only flags are raised here; load_my_data does the zeroing. The month is compared
                // only when the day differs, which relies on a new month always changing the day
                // key as well.
                if (play_data.day_time != TimeStamp.DayKey(login_time))
                {
                    other_day = true;
                    if (play_data.month_time != TimeStamp.MonthKey(login_time)) other_month = true;
                }
                break;
            case LoadResult.Missing:
            case LoadResult.Damaged:
                // A damaged file was kept aside: like no file, the profile starts again.
                other_day = true;
                other_month = true;
                break;
        }
    }

    /// <summary>Loads the play file into the live profile, applying pending resets.</summary>
    public void load_my_data()
    {
        // Reads login_time, other_day and other_month, so these must be set before the call.
        Debug.Log("load_my_data");
        var path = play_file_path;
        if (path == null) return;
        var result = LocalFiles.Load(path, Codec.PlayData, "load_my_data Deserialize error: ", out var rec);
        if (result is LoadResult.Missing or LoadResult.Damaged)
        {
            // A damaged file is already renamed aside, so the defaults cannot overwrite it.
            if (result == LoadResult.Damaged) play_data = new PlayData();
            // Fills the live fields and the record alike and saves, so no copy to live is needed
            // on this path.
            set_default_data();
            return;
        }
        // Any result other than read, missing or damaged leaves the record in memory as it was.
        // The live fields are then refreshed only if a reset changed that record.
        bool read = result == LoadResult.Read;
        if (read) play_data = rec!;
        bool rewrote = false;
        // The resets work on the record, so they must come before copy_record_to_live; otherwise
        // the live profile would keep the old period's counters.
        if (other_day) { reset_day_data(); rewrote = true; }
        if (other_month) { reset_month_data(); rewrote = true; }
        if (read || rewrote) copy_record_to_live();
    }

    private void copy_record_to_live()
    {
        var r = play_data;
        noticeToken = r.noticeToken;
        my_name = r.my_name;
        my_money = r.my_money;
        my_key = r.my_key;
        my_rating = r.my_rating;
        my_tier = r.my_tier;
        my_map_name = r.my_map_name;
        my_map_code = r.my_map_code;
        my_middle_map_name = r.my_middle_map_name;
        my_middle_map_code = r.my_middle_map_code;
        my_top_map_name = r.my_top_map_name;
        my_top_map_code = r.my_top_map_code;
        my_gender = r.my_gender;
        my_old = r.my_old;
        VIP_Ticket = r.VIP_Ticket;
        VVIP_Ticket = r.VVIP_Ticket;
        background_sound = r.background_sound;
        effect_sound = r.effect_sound;
        my_purchase_money = r.my_purchase_money;
        CopyCounters(r, toLive: true);
        // A new profile's record never gets preview set by set_default_data, so its file holds 0,
        // which must mean the default 1. For example, 0 becomes 1 and 2 stays 2.
        preview = r.preview == 0 ? (byte)1 : r.preview;
    }

    /// <summary>Defaults of a new profile, written at once.</summary>
    public void set_default_data()
    {
        Debug.Log("set_default_data");
        my_name = "";
        my_top_map_name = "";
        my_top_map_code = "";
        my_middle_map_name = "";
        my_middle_map_code = "";
        my_map_name = "";
        my_map_code = 0;
        my_money = 2_000_000;
        my_key = 0;
        my_rating = PLAYER_RATING.NOMAL;
        my_tier = TIER.CHO1;
        preview = 1;
        my_gender = GENDER.NONE;
        my_old = OLD.NONE;
        background_sound = 1;
        effect_sound = 1;
        other_day = true;
        other_month = true;

        // save_play_file writes only play_data, so the live defaults have to be repeated in the
        // record.
        play_data.my_money = my_money;
        play_data.my_rating = my_rating;
        play_data.my_tier = my_tier;
        play_data.my_gender = my_gender;
        play_data.my_old = my_old;
        play_data.background_sound = background_sound;
        play_data.effect_sound = effect_sound;
        // Stamping the log-in's keys lets a later log-in on the same day find them equal and reset
        // nothing.
        play_data.day_time = TimeStamp.DayKey(login_time);
        play_data.month_time = TimeStamp.MonthKey(login_time);
        save_play_file();
    }

    /// <summary>
    /// Zeroes both modes' day counters in the record only; the live ones change when the record is
    /// copied over. The new stamp is saved together with the zeros, so the same day is not reset
    /// again at the next log-in.
    /// </summary>
    public void reset_day_data()
    {
        Debug.Log("reset_day_data");
        var r = play_data;
        ai_counters(r).zero_day();
        multi_counters(r).zero_day();
        r.day_time = TimeStamp.DayKey(login_time);
        save_play_file();
    }

    /// <summary>
    /// Like the day reset, but it also clears the purchase total. Day and full counters are left
    /// alone.
    /// </summary>
    public void reset_month_data()
    {
        Debug.Log("reset_month_data");
        var r = play_data;
        ai_counters(r).zero_month();
        multi_counters(r).zero_month();
        r.my_purchase_money = 0;
        r.month_time = TimeStamp.MonthKey(login_time);
        save_play_file();
    }

    /// <summary>0 complete, 1 no nickname, 2 no age band, 3 no gender, 4 no region.</summary>
    public byte check_my_data()
    {
        // The first gap found decides the answer: with a name and age band but neither gender nor
        // region, the result is 3. A region needs both its name and a code other than 0.
        if (string.IsNullOrEmpty(my_name)) return 1;
        if (my_old == OLD.NONE) return 2;
        if (my_gender == GENDER.NONE) return 3;
        if (string.IsNullOrEmpty(my_map_name) || my_map_code == 0) return 4;
        return 0;
    }

    // ---- settled games ----
    // Both modes count alike; each works on its own counters through a view of them.

    public void ai_win(int score, long money) => settle_win(ai_counters(), score, money);

    /// <summary>
    /// Takes the loss as a positive amount; settle_lose does the subtracting.
    /// </summary>
    public void ai_lose(long money) => settle_lose(ai_counters(), money);

    public void ai_nagari() => settle_nagari(ai_counters());

    // Online money moves on the server, which settles each game once: these book the statistics only
    // and keep them in the file; they reach the cloud with the upload that follows the server's answer
    // (its balance and save counter), so no upload of the old balance races the settlement.
    public void multi_win(int score, long money) => settle_win(multi_counters(), score, money, online: true);

    public void multi_lose(long money) => settle_lose(multi_counters(), money, online: true);

    public void multi_nagari() => settle_nagari(multi_counters(), online: true);

    /// <summary>
    /// A win of 7 points and 7,000 money adds one play, one win and 7 points to each period, and
    /// 7,000 to the day and month money. Only an offline game also moves my_money.
    /// </summary>
    private void settle_win(ModeCounters c, int score, long money, bool online = false)
    {
        c.day.won(score);
        c.month.won(score);
        c.full.won(score);
        c.add_money(money);
        if (!online) my_money = AddCapped(my_money, money);
        saved(online);
    }

    /// <summary>
    /// The money totals take the full loss even when the balance stops at 0: losing 5,000 with
    /// 3,000 left books -5,000 but leaves a balance of 0.
    /// </summary>
    private void settle_lose(ModeCounters c, long money, bool online = false)
    {
        c.day.lost();
        c.month.lost();
        c.full.lost();
        c.add_money(-money);
        if (!online) my_money = SubtractFloored(my_money, money);
        saved(online);
    }

    /// <summary>
    /// A draw counts as a play but neither as win nor loss, so play_count can exceed wins plus
    /// losses. No money moves.
    /// </summary>
    private void settle_nagari(ModeCounters c, bool online = false)
    {
        c.day.drawn();
        c.month.drawn();
        c.full.drawn();
        saved(online);
    }

    /// <summary>
    /// Offline, save_my_play_data stores counters and balance and requests an upload. Online, only
    /// the counters go into the record, and no upload is requested.
    /// </summary>
    private void saved(bool online)
    {
        if (!online)
        {
            save_my_play_data();
            return;
        }
        CopyCounters(play_data, toLive: false);
        save_play_file();
    }

    /// <summary>
    /// Builds a view whose references point at the live fields, so writing through it changes the
    /// profile itself. Arguments match by position and are all long, so a swapped pair would
    /// compile and silently mix up statistics.
    /// </summary>
    private ModeCounters ai_counters() => new(
        new(ref ai_day_play_count, ref ai_day_high_score, ref ai_day_score, ref ai_day_win_count, ref ai_day_lose_count),
        new(ref ai_month_play_count, ref ai_month_high_score, ref ai_month_score, ref ai_month_win_count, ref ai_month_lose_count),
        new(ref ai_full_play_count, ref ai_full_high_score, ref ai_full_score, ref ai_full_win_count, ref ai_full_lose_count),
        ref ai_day_money, ref ai_month_money);

    private ModeCounters multi_counters() => new(
        new(ref multi_day_play_count, ref multi_day_high_score, ref multi_day_score, ref multi_day_win_count, ref multi_day_lose_count),
        new(ref multi_month_play_count, ref multi_month_high_score, ref multi_month_score, ref multi_month_win_count, ref multi_month_lose_count),
        new(ref multi_full_play_count, ref multi_full_high_score, ref multi_full_score, ref multi_full_win_count, ref multi_full_lose_count),
        ref multi_day_money, ref multi_month_money);

    /// <summary>
    /// The same view over a record's fields; the argument order must match the live version,
    /// because copy_from pairs counters by position.
    /// </summary>
    private static ModeCounters ai_counters(PlayData r) => new(
        new(ref r.ai_day_play_count, ref r.ai_day_high_score, ref r.ai_day_score, ref r.ai_day_win_count, ref r.ai_day_lose_count),
        new(ref r.ai_month_play_count, ref r.ai_month_high_score, ref r.ai_month_score, ref r.ai_month_win_count, ref r.ai_month_lose_count),
        new(ref r.ai_full_play_count, ref r.ai_full_high_score, ref r.ai_full_score, ref r.ai_full_win_count, ref r.ai_full_lose_count),
        ref r.ai_day_money, ref r.ai_month_money);

    private static ModeCounters multi_counters(PlayData r) => new(
        new(ref r.multi_day_play_count, ref r.multi_day_high_score, ref r.multi_day_score, ref r.multi_day_win_count, ref r.multi_day_lose_count),
        new(ref r.multi_month_play_count, ref r.multi_month_high_score, ref r.multi_month_score, ref r.multi_month_win_count, ref r.multi_month_lose_count),
        new(ref r.multi_full_play_count, ref r.multi_full_high_score, ref r.multi_full_score, ref r.multi_full_win_count, ref r.multi_full_lose_count),
        ref r.multi_day_money, ref r.multi_month_money);

    /// <summary>One period's counters of one mode, by reference into the live fields or a record.</summary>
    private ref struct PeriodCounters
    {
        private ref long play_count;
        private ref long high_score;
        private ref long score;
        private ref long win_count;
        private ref long lose_count;

        public PeriodCounters(ref long play_count, ref long high_score, ref long score, ref long win_count, ref long lose_count)
        {
            // "= ref" binds the field to the caller's variable. A plain assignment would try to
            // write through a reference that is not bound yet.
            this.play_count = ref play_count;
            this.high_score = ref high_score;
            this.score = ref score;
            this.win_count = ref win_count;
            this.lose_count = ref lose_count;
        }

        public void won(int points)
        {
            // Compared before the sums change, against this game's points alone: with a best of 10
            // and a sum of 30, a win of 7 leaves 10 and makes 37.
            if (points > high_score) high_score = points;
            play_count++;
            score += points;
            win_count++;
        }

        public void lost()
        {
            // Points are not booked for a loss, so score and high_score stay as they are.
            play_count++;
            lose_count++;
        }

        public void drawn() => play_count++;

        public void copy_from(PeriodCounters from)
        {
            // Copies values, not bindings: both views keep pointing at their own storage
            // afterwards.
            play_count = from.play_count;
            high_score = from.high_score;
            score = from.score;
            win_count = from.win_count;
            lose_count = from.lose_count;
        }

        public void zero()
        {
            play_count = 0;
            high_score = 0;
            score = 0;
            win_count = 0;
            lose_count = 0;
        }
    }

    /// <summary>One mode's counters: the three periods and the day and month money.</summary>
    private ref struct ModeCounters
    {
        public PeriodCounters day;
        public PeriodCounters month;
        public PeriodCounters full;
        /// <summary>
        /// Money is kept per day and per month only, which is why the full period has no
        /// counterpart here.
        /// </summary>
        private ref long day_money;
        private ref long month_money;

        public ModeCounters(PeriodCounters day, PeriodCounters month, PeriodCounters full, ref long day_money, ref long month_money)
        {
            this.day = day;
            this.month = month;
            this.full = full;
            this.day_money = ref day_money;
            this.month_money = ref month_money;
        }

        public void add_money(long money)
        {
            // Takes a signed amount and applies no limits, unlike the balance.
            day_money += money;
            month_money += money;
        }

        public void copy_from(ModeCounters from)
        {
            day.copy_from(from.day);
            month.copy_from(from.month);
            full.copy_from(from.full);
            day_money = from.day_money;
            month_money = from.month_money;
        }

        public void zero_day()
        {
            // The day's money must fall with its counters, since check_over_day_limit_lost_money
            // reads it as today's result.
            day.zero();
            day_money = 0;
        }

        public void zero_month()
        {
            month.zero();
            month_money = 0;
        }
    }

    private static long AddCapped(long balance, long money)
    {
        // Comparing with MAX_MONEY - money avoids forming a sum that could overflow. With a
        // balance of 9,999,999,999,999,000 and a gain of 5,000, the balance exceeds
        // 9,999,999,999,994,999, so the result is MAX_MONEY.
        long sum = balance > MAX_MONEY - money ? MAX_MONEY : balance + money;
        // Covers a negative amount too: balance 100 and money -300 give -200, which becomes 0.
        return Math.Clamp(sum, 0, MAX_MONEY);
    }

    private static long SubtractFloored(long balance, long money)
    {
        // The shortfall is dropped, not carried as debt. A negative amount skips the first test,
        // raises the balance and is capped by the clamp below.
        long rest = money > 0 && balance < money ? 0 : balance - money;
        return Math.Clamp(rest, 0, MAX_MONEY);
    }

    // ---- saves of profile fields ----

    public void save_my_name_data(string name)
    {
        // Both copies must be set: the file is written from play_data, while other code reads the
        // live field. The other single-field saves follow the same pattern.
        my_name = name;
        play_data.my_name = name;
        save_then_upload();
    }

    public void save_my_old_data(OLD old)
    {
        my_old = old;
        play_data.my_old = old;
        save_then_upload();
    }

    public void save_my_gender_data(GENDER gender)
    {
        my_gender = gender;
        play_data.my_gender = gender;
        save_then_upload();
    }

    /// <summary>
    /// Sets all three region levels together so that codes and names stay matched; check_my_data
    /// tests only the dong level.
    /// </summary>
    public void save_my_map_data(string do_code, string do_name, string gu_code, string gu_name, int dong_code, string dong_name)
    {
        my_top_map_code = do_code;
        my_top_map_name = do_name;
        my_middle_map_code = gu_code;
        my_middle_map_name = gu_name;
        my_map_code = dong_code;
        my_map_name = dong_name;
        copy_region_to_record();
        save_then_upload();
    }

    public void save_tier_data(TIER tier)
    {
        my_tier = tier;
        play_data.my_tier = tier;
        save_then_upload();
    }

    public void save_rating_data(PLAYER_RATING rating)
    {
        my_rating = rating;
        play_data.my_rating = rating;
        save_then_upload();
    }

    public void save_property_data()
    {
        // Callers change my_money or my_key beforehand. Clamping must precede the copy, or the
        // record would take an out-of-range balance.
        clamp_money();
        play_data.my_money = my_money;
        play_data.my_key = my_key;
        save_then_upload();
    }

    public void save_my_play_data()
    {
        // Stores counters and balance together, so a settled offline game cannot reach the file
        // half booked; my_key is not copied here.
        clamp_money();
        CopyCounters(play_data, toLive: false);
        play_data.my_money = my_money;
        save_then_upload();
    }

    /// <summary>Stores the cloud profile just read into the live fields; no upload.</summary>
    public void save_my_account_data()
    {
        clamp_money();
        // Tickets, sound settings, notice token, preview and the day and month stamps are not
        // copied, so the record keeps its own values for them.
        var r = play_data;
        r.my_name = my_name!;
        r.my_rating = my_rating;
        r.my_tier = my_tier;
        r.my_old = my_old;
        r.my_gender = my_gender;
        copy_region_to_record();
        r.my_money = my_money;
        r.my_key = my_key;
        CopyCounters(r, toLive: false);
        r.my_purchase_money = my_purchase_money;
        save_play_file();
    }

    /// <summary>The balance never leaves 0..MAX_MONEY in a file.</summary>
    private void clamp_money() => my_money = Math.Clamp(my_money, 0, MAX_MONEY);

    private void copy_region_to_record()
    {
        // The "!" marks only quiet the compiler; a null live field would be stored as null.
        var r = play_data;
        r.my_top_map_code = my_top_map_code!;
        r.my_top_map_name = my_top_map_name!;
        r.my_middle_map_code = my_middle_map_code!;
        r.my_middle_map_name = my_middle_map_name!;
        r.my_map_code = my_map_code;
        r.my_map_name = my_map_name!;
    }

    /// <summary>
    /// The file is written before the event, so handlers run with the record already saved. The
    /// request goes out whatever save_play_file returns.
    /// </summary>
    private void save_then_upload()
    {
        save_play_file();
        request_upload();
    }

    // ---- other ----

    public void check_over_day_limit_lost_money()
    {
        // The limit is negative and compared with the net of both modes: -30 billion and -25
        // billion make -55 billion, below the initial -50 billion, so the event is raised. Exactly
        // the limit does not raise it, and each call below it raises it again.
        if (ai_day_money + multi_day_money < day_limit_lost_money) over_day_limit_lost_money_raised?.Invoke();
    }

    public float get_multi_win_percent()
    {
        // Draws are left out: 3 wins and 1 loss give 75 however many games were drawn. The 0 case
        // avoids dividing by zero, and 100f forces floating-point division.
        long w = multi_full_win_count, l = multi_full_lose_count;
        return w + l == 0 ? 0f : 100f * w / (w + l);
    }

    /// <summary>The 34 counters, between the live profile and a record.</summary>
    private void CopyCounters(PlayData r, bool toLive)
    {
        // The view on which copy_from is called is the destination. Each mode carries 3 x 5
        // counters plus 2 money totals, so 17 per mode.
        if (toLive)
        {
            ai_counters().copy_from(ai_counters(r));
            multi_counters().copy_from(multi_counters(r));
        }
        else
        {
            ai_counters(r).copy_from(ai_counters());
            multi_counters(r).copy_from(multi_counters());
        }
    }
}

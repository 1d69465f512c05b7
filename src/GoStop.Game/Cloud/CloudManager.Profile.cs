using System.Globalization;
using GoStop.Backend;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Table;

namespace GoStop.Cloud;

// The cloud copy of the profile: upload, fetch, the log-in day reset and the account reset. Every
// change of money or keys in the cloud raises the document's `ProfileSeq`; the device keeps the last
// one it wrote or read, and an upload from a device that missed a change loads the cloud copy
// instead of overwriting it.
public partial class CloudManager
{
    public const string ProfileSeqField = "ProfileSeq";
    public const string ProfileSeqFileName = "ProfileSeq.data";
    public const long DefaultMoney = 2_000_000;

    private readonly Queue<Action<Action>> profile_ops = new();
    private bool profile_busy, upload_queued;

    // ---- seams of the managers beside it ----

    private DataManager? wired_data;

    /// <summary>Profile saves upload, the daily loss limit writes the play limit, a left series leaves its play history.</summary>
    private void wire_seams()
    {
        unwire_seams();
        wired_data = dataManager;
        if (wired_data != null)
        {
            wired_data.profile_upload_requested += upload_my_data;
            wired_data.over_day_limit_lost_money_raised += over_day_limit_lost_money;
        }
        TableServices.send_play_history = send_play_history;
    }

    private void unwire_seams()
    {
        if (wired_data != null)
        {
            wired_data.profile_upload_requested -= upload_my_data;
            wired_data.over_day_limit_lost_money_raised -= over_day_limit_lost_money;
            wired_data = null;
        }
        if (TableServices.send_play_history == send_play_history) TableServices.send_play_history = null;
    }

    // ---- the profile's fields ----

    private readonly record struct Counter(string Name, Func<DataManager, long> Get, Action<DataManager, long> Set);

    private static Counter C(string name, Func<DataManager, long> get, Action<DataManager, long> set) => new(name, get, set);

    private static readonly Counter[] AIFull =
    [
        C("AIPlayCount", d => d.ai_full_play_count, (d, v) => d.ai_full_play_count = v),
        C("AIHighScore", d => d.ai_full_high_score, (d, v) => d.ai_full_high_score = v),
        C("AIScore", d => d.ai_full_score, (d, v) => d.ai_full_score = v),
        C("AIWinCount", d => d.ai_full_win_count, (d, v) => d.ai_full_win_count = v),
        C("AILoseCount", d => d.ai_full_lose_count, (d, v) => d.ai_full_lose_count = v),
    ];

    private static readonly Counter[] MultiFull =
    [
        C("MultiPlayCount", d => d.multi_full_play_count, (d, v) => d.multi_full_play_count = v),
        C("MultiHighScore", d => d.multi_full_high_score, (d, v) => d.multi_full_high_score = v),
        C("MultiScore", d => d.multi_full_score, (d, v) => d.multi_full_score = v),
        C("MultiWinCount", d => d.multi_full_win_count, (d, v) => d.multi_full_win_count = v),
        C("MultiLoseCount", d => d.multi_full_lose_count, (d, v) => d.multi_full_lose_count = v),
    ];

    private static readonly Counter[] AIMonth =
    [
        C("AIMonthPlayCount", d => d.ai_month_play_count, (d, v) => d.ai_month_play_count = v),
        C("AIMonthHighScore", d => d.ai_month_high_score, (d, v) => d.ai_month_high_score = v),
        C("AIMonthScore", d => d.ai_month_score, (d, v) => d.ai_month_score = v),
        C("AIMonthWinCount", d => d.ai_month_win_count, (d, v) => d.ai_month_win_count = v),
        C("AIMonthLoseCount", d => d.ai_month_lose_count, (d, v) => d.ai_month_lose_count = v),
        C("AIMonthMoney", d => d.ai_month_money, (d, v) => d.ai_month_money = v),
    ];

    private static readonly Counter[] MultiMonth =
    [
        C("MultiMonthPlayCount", d => d.multi_month_play_count, (d, v) => d.multi_month_play_count = v),
        C("MultiMonthHighScore", d => d.multi_month_high_score, (d, v) => d.multi_month_high_score = v),
        C("MultiMonthScore", d => d.multi_month_score, (d, v) => d.multi_month_score = v),
        C("MultiMonthWinCount", d => d.multi_month_win_count, (d, v) => d.multi_month_win_count = v),
        C("MultiMonthLoseCount", d => d.multi_month_lose_count, (d, v) => d.multi_month_lose_count = v),
        C("MultiMonthMoney", d => d.multi_month_money, (d, v) => d.multi_month_money = v),
    ];

    private static readonly Counter[] AIDay =
    [
        C("AIDayPlayCount", d => d.ai_day_play_count, (d, v) => d.ai_day_play_count = v),
        C("AIDayHighScore", d => d.ai_day_high_score, (d, v) => d.ai_day_high_score = v),
        C("AIDayScore", d => d.ai_day_score, (d, v) => d.ai_day_score = v),
        C("AIDayWinCount", d => d.ai_day_win_count, (d, v) => d.ai_day_win_count = v),
        C("AIDayLoseCount", d => d.ai_day_lose_count, (d, v) => d.ai_day_lose_count = v),
        C("AIDayMoney", d => d.ai_day_money, (d, v) => d.ai_day_money = v),
    ];

    private static readonly Counter[] MultiDay =
    [
        C("MultiDayPlayCount", d => d.multi_day_play_count, (d, v) => d.multi_day_play_count = v),
        C("MultiDayHighScore", d => d.multi_day_high_score, (d, v) => d.multi_day_high_score = v),
        C("MultiDayScore", d => d.multi_day_score, (d, v) => d.multi_day_score = v),
        C("MultiDayWinCount", d => d.multi_day_win_count, (d, v) => d.multi_day_win_count = v),
        C("MultiDayLoseCount", d => d.multi_day_lose_count, (d, v) => d.multi_day_lose_count = v),
        C("MultiDayMoney", d => d.multi_day_money, (d, v) => d.multi_day_money = v),
    ];

    private static readonly Counter[][] CounterGroups = [AIFull, MultiFull, AIMonth, MultiMonth, AIDay, MultiDay];

    /// <summary>The 52 profile fields in upload order, from the live profile; enums by name.</summary>
    public static Dictionary<string, object?> profile_upload_fields(DataManager d)
    {
        var f = new Dictionary<string, object?>(StringComparer.Ordinal) { ["Version"] = app_version };
        add(AIFull);
        add(MultiFull);
        f["MonthMoney"] = d.ai_month_money + d.multi_month_money;
        add(AIMonth);
        add(MultiMonth);
        f["DayMoney"] = d.ai_day_money + d.multi_day_money;
        add(AIDay);
        add(MultiDay);
        f["AccountID"] = d.accountID;
        f["Name"] = d.my_name;
        f["Rating"] = d.my_rating.ToString();
        f["Tier"] = d.my_tier.ToString();
        f["Old"] = d.my_old.ToString();
        f["Gender"] = d.my_gender.ToString();
        f["TopMapCode"] = d.my_top_map_code;
        f["TopMapName"] = d.my_top_map_name;
        f["MiddleMapCode"] = d.my_middle_map_code;
        f["MiddleMapName"] = d.my_middle_map_name;
        f["MapCode"] = d.my_map_code;
        f["MapName"] = d.my_map_name;
        f["Money"] = d.my_money;
        f["Key"] = d.my_key;
        f["PurchaseMoney"] = d.my_purchase_money;
        return f;

        void add(Counter[] group)
        {
            foreach (var c in group) f[c.Name] = c.Get(d);
        }
    }

    // ---- the device's save counter ----

    private string? profile_seq_path() =>
        dataManager?.accountID is { Length: > 0 } id && dataManager != null ? LocalFiles.AccountFilePath(dataManager.data_folder, id, ProfileSeqFileName) : null;

    /// <summary>The last `ProfileSeq` this device wrote or read; 0 without a file (as a document without the field).</summary>
    public long load_profile_seq()
    {
        var path = profile_seq_path();
        if (path == null) return 0;
        try
        {
            if (!File.Exists(path)) return 0;
            var text = File.ReadAllText(path).Trim();
            if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long seq)) return seq;
            Debug.LogError("load_profile_seq: unreadable save counter");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("load_profile_seq error: " + e.Message);
        }
        // An unknown counter agrees with no cloud copy that has one: the cloud copy is loaded first.
        return -1;
    }

    public void save_profile_seq(long seq)
    {
        var path = profile_seq_path();
        if (path != null) LocalFiles.WriteAtomic(path, System.Text.Encoding.ASCII.GetBytes(seq.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The document's `ProfileSeq`: 0 when absent or not a counter, so the next upload puts it right.</summary>
    public static long stored_seq(DocumentSnapshot s) => s[ProfileSeqField] is long l && l >= 0 ? l : 0;

    // ---- one writer of the profile at a time ----

    /// <summary>
    /// Runs an operation on the own profile after the ones before it: uploads, fetches and claims
    /// of one device never race each other on `ProfileSeq`. The op calls its `done` exactly once.
    /// </summary>
    public void profile_write(Action<Action> op)
    {
        profile_ops.Enqueue(op);
        if (!profile_busy) next_profile_op();
    }

    private void next_profile_op()
    {
        while (profile_ops.Count > 0)
        {
            profile_busy = true;
            var op = profile_ops.Dequeue();
            bool finished = false, sync = true, again = false;
            try
            {
                op(() =>
                {
                    if (finished) return;
                    finished = true;
                    if (sync) again = true; else next_profile_op();
                });
            }
            catch (Exception e)
            {
                Debug.LogError("profile op error: " + e.Message);
                finished = true;
                again = true;
            }
            sync = false;
            if (!again) return;
        }
        profile_busy = false;
    }

    // ---- upload ----

    /// <summary>
    /// Merges the 52 profile fields into the own user document, fire and forget, in a transaction
    /// that writes only when the document's `ProfileSeq` is the one this device last saw; otherwise
    /// the cloud copy is loaded into the live profile and the play file instead.
    /// </summary>
    public void upload_my_data()
    {
        if (upload_queued) return; // the queued one reads the live profile when it runs
        upload_queued = true;
        profile_write(done =>
        {
            upload_queued = false;
            var doc = my_user_document();
            if (doc == null || store_or_fail(null) is not { } db || dataManager is not { } d)
            {
                done();
                return;
            }
            long seq = load_profile_seq();
            string id = d.accountID!;
            var claim = name_claim(db, d.my_name);
            bool wrote = false;
            string? released = null;
            db.RunTransaction(claim == null ? [doc] : [doc, claim], (tx, s) =>
            {
                released = null;
                wrote = stored_seq(s[0]) == seq && seq >= 0;
                if (!wrote) return;
                var fields = profile_upload_fields(d);
                fields[ProfileSeqField] = seq + 1;
                if (claim != null)
                {
                    if (!s[1].Exists) tx.Create(claim, new Dictionary<string, object?> { ["AccountID"] = id });
                    else if (s[1].GetText("AccountID") != id)
                    {
                        // Another account claimed the name first: the cloud keeps the old one.
                        Debug.LogError("upload_my_data: the nickname is taken; it is not uploaded");
                        fields.Remove("Name");
                    }
                }
                if (fields.ContainsKey("Name") && s[0].GetText("Name") is { Length: > 0 } old && old != d.my_name) released = old;
                tx.Set(doc, fields, merge: true);
            }).ContinueWith(t =>
            {
                if (!t.IsSucceeded)
                {
                    Debug.LogError("task Error: " + t.Exception!.Message);
                    done();
                }
                else if (wrote)
                {
                    save_profile_seq(seq + 1);
                    if (released != null) release_name(db, released, id);
                    done();
                }
                else
                {
                    Debug.LogWarning("upload_my_data: the cloud profile is newer; loading it");
                    fetch_profile(r =>
                    {
                        if (r == SUCCESS) dataManager?.save_my_account_data();
                        done();
                    });
                }
            });
        });
    }

    // ---- nicknames ----

    /// <summary>`Names`/{name}: the claim of a nickname by its owner's id; null for no name or one that cannot be a key.</summary>
    private static DocumentReference? name_claim(DocumentStore db, string? name) =>
        string.IsNullOrEmpty(name) || Accounts.IdProblem(name) != null ? null : db.Collection("Names").Document(name);

    /// <summary>Gives up an old nickname's claim when it is this account's; fire and forget.</summary>
    private static void release_name(DocumentStore db, string name, string id)
    {
        if (name_claim(db, name) is not { } claim) return;
        forget(db.RunTransaction(claim, (tx, s) =>
        {
            if (s.Exists && s.GetText("AccountID") == id) tx.Delete(claim);
        }));
    }

    // ---- fetch ----

    /// <summary>
    /// Reads the own user document into the live profile: 1 read (or defaults when no profile exists
    /// yet), 3 on a failed read or a present profile with a missing or unreadable field, which then
    /// changes no live value.
    /// </summary>
    public void get_account_data(Callback callback) =>
        profile_write(done => fetch_profile(r =>
        {
            done();
            callback(r);
        }));

    private void fetch_profile(Callback callback)
    {
        Debug.Log("get_account_data");
        var doc = my_user_document();
        if (store_or_fail(callback) == null) return;
        if (doc == null || dataManager is not { } d)
        {
            Debug.LogError("task Error: no account to fetch");
            main_loop.Post(() => callback(FAILURE));
            return;
        }
        complete(doc.Get(), callback, s =>
        {
            if (!s.Exists || !s.ContainsField("Name") && !s.ContainsField("Money"))
            {
                d.set_default_data();
                save_profile_seq(stored_seq(s));
                return SUCCESS;
            }
            List<Action<DataManager>> sets;
            try { sets = read_profile(s); }
            catch (Exception e) when (e is FormatException or OverflowException or KeyNotFoundException)
            {
                Debug.LogError("get_account_data error!: " + e.Message);
                return FAILURE;
            }
            foreach (var set in sets) set(d);
            save_profile_seq(stored_seq(s));
            return SUCCESS;
        });
    }

    /// <summary>Every assignment a profile document makes, or an exception naming the first bad field.</summary>
    private static List<Action<DataManager>> read_profile(DocumentSnapshot s)
    {
        var sets = new List<Action<DataManager>>();
        foreach (var group in CounterGroups)
        {
            if (!s.ContainsField(group[0].Name)) continue;
            foreach (var c in group)
            {
                long v = parse_long(s, c.Name);
                sets.Add(d => c.Set(d, v));
            }
        }
        string name = text(s, "Name");
        var rating = Rules.Converter.PlayerRating(text(s, "Rating"));
        var tier = Rules.Converter.Tier(text(s, "Tier"));
        var old = Rules.Converter.Old(text(s, "Old"));
        var gender = Rules.Converter.Gender(text(s, "Gender"));
        string topCode = text(s, "TopMapCode"), topName = text(s, "TopMapName");
        string midCode = text(s, "MiddleMapCode"), midName = text(s, "MiddleMapName");
        int mapCode = checked((int)parse_long(s, "MapCode"));
        string mapName = text(s, "MapName");
        long money = parse_long(s, "Money");
        int key = checked((int)parse_long(s, "Key"));
        int? purchase = s.ContainsField("PurchaseMoney") ? checked((int)parse_long(s, "PurchaseMoney")) : null;
        sets.Add(d =>
        {
            d.my_name = name;
            d.my_rating = rating;
            d.my_tier = tier;
            d.my_old = old;
            d.my_gender = gender;
            d.my_top_map_code = topCode;
            d.my_top_map_name = topName;
            d.my_middle_map_code = midCode;
            d.my_middle_map_name = midName;
            d.my_map_code = mapCode;
            d.my_map_name = mapName;
            d.my_money = money;
            d.my_key = key;
            if (purchase is int p) d.my_purchase_money = p;
        });
        return sets;
    }

    private static string text(DocumentSnapshot s, string field) =>
        s.GetText(field) ?? throw new KeyNotFoundException($"'{field}' is missing");

    private static long parse_long(DocumentSnapshot s, string field) =>
        long.Parse(text(s, field), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    // ---- log-in day and month ----

    /// <summary>
    /// The log-in transaction: stores the log-in time and zeroes the day (and month) statistics of a
    /// new day (month). The flags of the committed run are applied and `check_login_end` rises after
    /// the commit; a failed read or commit falls back to the local day test.
    /// </summary>
    public void check_login_day(Callback? answer = null)
    {
        Debug.Log("check_login_day");
        var doc = my_user_document();
        if (store_or_fail(null) is not { } db || doc == null || dataManager is not { } d)
        {
            main_loop.Post(() => login_day_failed("no cloud or no account", answer));
            return;
        }
        DateTime login = default;
        bool otherDay = false, otherMonth = false;
        db.RunTransaction(doc, (tx, s) =>
        {
            var utcNow = TimeStamp.Clock.UtcNow;
            login = TimeStamp.LocalNow();
            Debug.Log("Now Login time: " + login.ToString("yyyy-MM-dd H:mm", CultureInfo.InvariantCulture));
            otherDay = otherMonth = false;
            var write = new Dictionary<string, object?>(StringComparer.Ordinal) { ["Login"] = utcNow };
            if (s.Exists && s.GetTimestamp("Login") is { } stored)
            {
                var before = TimeStamp.ToLocal(stored.ToDateTime());
                Debug.Log("Before Login time: " + before.ToString("yyyy-MM-dd H:mm", CultureInfo.InvariantCulture));
                if (TimeStamp.DayKey(before) != TimeStamp.DayKey(login))
                {
                    Debug.Log("other_day");
                    otherDay = true;
                    if (TimeStamp.MonthKey(before) != TimeStamp.MonthKey(login))
                    {
                        Debug.Log("other_month");
                        otherMonth = true;
                    }
                }
            }
            else otherDay = otherMonth = true;
            if (otherDay)
            {
                foreach (var c in AIDay.Concat(MultiDay)) write[c.Name] = 0L;
                write["DayMoney"] = 0L;
            }
            if (otherMonth)
            {
                foreach (var c in AIMonth.Concat(MultiMonth)) write[c.Name] = 0L;
                write["MonthMoney"] = 0L;
                write["PurchaseMoney"] = 0L;
            }
            tx.Set(doc, write, merge: true);
        }).ContinueWith(t =>
        {
            if (!t.IsSucceeded)
            {
                login_day_failed(t.Exception!.Message, answer);
                return;
            }
            d.login_time = login;
            if (otherDay) d.other_day = true;
            if (otherMonth) d.other_month = true;
            check_login_end = true;
            answer?.Invoke(SUCCESS);
        });
    }

    private void login_day_failed(string error, Callback? answer)
    {
        Debug.LogError("task Error: " + error);
        (dataManager ?? DataManager.instance)?.check_local_day_data();
        check_login_end = true;
        answer?.Invoke(FAILURE);
    }

    // ---- account reset ----

    /// <summary>The cloud half of the account reset, fire and forget: counters 0, the default profile, names as text.</summary>
    public void clear_my_data(Callback? callback = null)
    {
        var doc = my_user_document();
        if (store_or_fail(callback) is not { } db) return;
        if (doc == null)
        {
            if (callback != null) main_loop.Post(() => callback(FAILURE));
            return;
        }
        profile_write(done =>
        {
            long written = 0;
            string? released = null;
            db.RunTransaction(doc, (tx, s) =>
            {
                released = s.GetText("Name") is { Length: > 0 } old ? old : null;
                var f = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var group in CounterGroups)
                    foreach (var c in group) f[c.Name] = 0L;
                f["Name"] = "";
                f["Rating"] = nameof(PLAYER_RATING.NOMAL);
                f["Tier"] = nameof(TIER.CHO1);
                f["Old"] = nameof(OLD.NONE);
                f["Gender"] = nameof(GENDER.NONE);
                f["TopMapCode"] = "";
                f["TopMapName"] = "";
                f["MiddleMapCode"] = "";
                f["MiddleMapName"] = "";
                f["MapCode"] = 0L;
                f["MapName"] = "";
                f["Money"] = DefaultMoney;
                f["Key"] = 0L;
                f["PurchaseMoney"] = 0L;
                written = stored_seq(s) + 1;
                f[ProfileSeqField] = written;
                tx.Set(doc, f, merge: true);
            }).ContinueWith(t =>
            {
                if (t.IsSucceeded)
                {
                    save_profile_seq(written);
                    if (released != null && dataManager?.accountID is { } id) release_name(db, released, id);
                }
                else Debug.LogError("task Error: " + t.Exception!.Message);
                done();
                callback?.Invoke(t.IsSucceeded ? SUCCESS : FAILURE);
            });
        });
    }
}

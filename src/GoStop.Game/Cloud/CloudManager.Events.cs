using System.Globalization;
using GoStop.Backend;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;
using GoStop.Rules;

namespace GoStop.Cloud;

// Reward events and the histories. A claim pays in its own commit: the event's deletion (a personal
// event) or its history (a server event) and the reward added to `Money` or `Key` commit together,
// so two devices claiming one event are paid once. Histories are created, never replaced.
public partial class CloudManager
{
    public const string DailyEventText = " 등급 일일 출석 이벤트 보상";
    public const string GET_EVENT_REWARD = "GET_EVENT_REWARD", TIME_OUT = "TIME_OUT";
    public const long VipDailyMoney = 150_000_000, VvipDailyMoney = 500_000_000;
    public const int VipDailyKeys = 1, VvipDailyKeys = 3;
    public static readonly TimeSpan EventLifetime = TimeSpan.FromDays(3);

    // ---- daily postings ----

    public void send_dailey_tier_event()
    {
        var tier = dataManager?.my_tier ?? TIER.CHO1;
        post_event(Converter.TierToString(tier) + DailyEventText, ITEM.MONEY, TierManager.daily_tier_bonus_of((int)tier));
    }

    public void send_dailey_vip_event()
    {
        post_event("VIP" + DailyEventText, ITEM.MONEY, VipDailyMoney);
        post_event("VIP" + DailyEventText, ITEM.KEY, VipDailyKeys);
    }

    public void send_dailey_vvip_event()
    {
        post_event("VVIP" + DailyEventText, ITEM.MONEY, VvipDailyMoney);
        post_event("VVIP" + DailyEventText, ITEM.KEY, VvipDailyKeys);
    }

    private void post_event(string main, ITEM item, long count)
    {
        var doc = my_user_document();
        if (doc == null || store_or_fail(null) == null) return;
        var deadline = TimeStamp.Clock.UtcNow + EventLifetime;
        var add = doc.Collection("Event").Add(new Dictionary<string, object?>
        {
            ["Main"] = main,
            ["Reward"] = item.ToString(),
            ["RewardCount"] = count,
            ["Deadline"] = deadline,
        });
        add.ContinueWith(t => { if (!t.IsSucceeded) Debug.LogError("task Error: " + t.Exception!.Message); });
    }

    // ---- readers ----

    /// <summary>The fields of an event document, or null (with the reason) when one is missing or malformed.</summary>
    private static (string main, ITEM item, long count, DateTime local_deadline)? read_event(DocumentSnapshot s, out string? problem)
    {
        problem = null;
        foreach (var f in new[] { "Main", "Reward", "RewardCount", "Deadline" })
            if (!s.ContainsField(f)) { problem = f + " is missing"; return null; }
        if (!long.TryParse(s.GetText("RewardCount"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long count))
        {
            problem = "RewardCount is not a number";
            return null;
        }
        if (s.GetTimestamp("Deadline") is not { } deadline)
        {
            problem = "Deadline is not a time";
            return null;
        }
        return (s.GetText("Main") ?? "", Converter.Item(s.GetText("Reward")), count, TimeStamp.ToLocal(deadline.ToDateTime()));
    }

    private static bool expired(DateTime local_deadline) => local_deadline <= TimeStamp.LocalNow();

    /// <summary>The own personal events: new live ones are queued, expired ones removed; every id looked at is recorded.</summary>
    public void get_event_list(Queue<Event> event_list, List<string> event_key_list)
    {
        var doc = my_user_document();
        if (doc == null || store_or_fail(null) == null) return;
        doc.Collection("Event").Get().ContinueWith(t =>
        {
            if (!t.IsSucceeded)
            {
                Debug.LogError("task Error: " + t.Exception!.Message);
                return;
            }
            foreach (var s in t.Result.Documents)
            {
                if (!s.Exists || event_key_list.Contains(s.Id)) continue;
                event_key_list.Add(s.Id);
                if (read_event(s, out var problem) is not { } e)
                {
                    Debug.Log("get_event_list skipped " + s.Id + ": " + problem);
                    continue;
                }
                Debug.Log("get_event_list " + s.Id);
                if (expired(e.local_deadline)) delete_time_out_event(s.Id, e.main, e.item, e.count);
                else event_list.Enqueue(new Event(EVENT_TYPE.PERSONAL, s.Id, e.item, e.count, e.main, e.local_deadline));
            }
        });
    }

    /// <summary>
    /// The live server events not yet claimed: keys in the claimed list or with a history of this
    /// account are skipped; a switched-off or malformed document is skipped and the scan goes on.
    /// </summary>
    public void get_server_event_list(Queue<Event> event_list, List<string> event_key_list, List<string> already_get_event_list)
    {
        if (store_or_fail(null) is not { } db || my_history("EventHistory", "GetEvent") is not { } histories) return;
        var events = db.Collection("ServerEvent").Get();
        var claimed = histories.Get();
        events.ContinueWith(_ => claimed.ContinueWith(h =>
        {
            if (!events.IsSucceeded || !h.IsSucceeded)
            {
                Debug.LogError("task Error: " + (events.Exception ?? h.Exception)!.Message);
                return;
            }
            var done = h.Result.Documents.Select(d => d.Id).ToHashSet(StringComparer.Ordinal);
            foreach (var s in events.Result.Documents)
            {
                if (!s.Exists || already_get_event_list.Contains(s.Id)) continue;
                if (event_key_list.Contains(s.Id)) continue;
                event_key_list.Add(s.Id);
                if (done.Contains(s.Id)) continue;
                if (s.ContainsField("Status") && s.GetText("Status") != "On") continue;
                if (read_event(s, out var problem) is not { } e)
                {
                    Debug.LogError("get_server_event_list skipped " + s.Id + ": " + problem);
                    continue;
                }
                if (expired(e.local_deadline)) delete_time_out_event(s.Id, e.main, e.item, e.count);
                else event_list.Enqueue(new Event(EVENT_TYPE.SERVER, s.Id, e.item, e.count, e.main, e.local_deadline));
            }
        }));
    }

    // ---- claims ----

    /// <summary>
    /// Claim of one personal event: one commit deletes it, writes its history and adds the reward
    /// (taken from the stored event) to the own document. 1 paid (the live profile holds the
    /// committed balance), 2 already claimed or gone, 3 failure.
    /// </summary>
    public void delete_this_event(string key, string main, ITEM reward, long reward_count, Callback callback) =>
        claim_personal_event(key, callback);

    /// <summary>One step of the claim-all: the same claim; its answer goes beside `EventManager.delete_event`, which rises.</summary>
    public void delete_all_event(string key, string main, ITEM reward, long reward_count) =>
        claim_personal_event(key, r =>
        {
            if (EventManager.instance is { } page)
            {
                page.delete_event_answer = r;
                page.delete_event = true;
            }
        });

    private void claim_personal_event(string key, Callback callback)
    {
        var user = my_user_document();
        if (store_or_fail(callback) is not { } db) return;
        if (user == null || my_history("EventHistory", "GetEvent") is not { } histories)
        {
            main_loop.Post(() => callback(FAILURE));
            return;
        }
        var ev = user.Collection("Event").Document(key);
        var history = histories.Document(key);
        profile_write(done =>
        {
            Reward? paid = null;
            db.RunTransaction([ev, history, user], (tx, s) =>
            {
                paid = null;
                if (!s[0].Exists) return;
                var e = read_event(s[0], out var problem) ?? throw new FormatException("event " + key + ": " + problem);
                paid = Reward.Add(s[2], dataManager!, e.item, e.count);
                tx.Delete(ev);
                if (!s[1].Exists) tx.Create(history, history_fields(e.main, e.item, e.count, GET_EVENT_REWARD));
                tx.Set(user, paid.Value.Fields, merge: true);
            }).ContinueWith(t => finish_claim(t, paid, "delete_this_event", callback, done));
        });
    }

    /// <summary>
    /// Claim of a server event: one commit creates this account's history of the event and adds its
    /// reward (taken from the server's document) to the own document. 1 paid, 2 a history exists
    /// (claimed on any device, or timed out), 3 failure or no such live event.
    /// </summary>
    public void send_get_event_history(string key, string main, ITEM reward, long reward_count, string reason, Callback callback)
    {
        var user = my_user_document();
        if (store_or_fail(callback) is not { } db) return;
        if (user == null || my_history("EventHistory", "GetEvent") is not { } histories)
        {
            main_loop.Post(() => callback(FAILURE));
            return;
        }
        var ev = db.Collection("ServerEvent").Document(key);
        var history = histories.Document(key);
        profile_write(done =>
        {
            Reward? paid = null;
            db.RunTransaction([ev, history, user], (tx, s) =>
            {
                paid = null;
                if (s[1].Exists) return;
                if (!s[0].Exists || s[0].ContainsField("Status") && s[0].GetText("Status") != "On")
                    throw new InvalidOperationException("server event " + key + " is not live");
                var e = read_event(s[0], out var problem) ?? throw new FormatException("server event " + key + ": " + problem);
                paid = Reward.Add(s[2], dataManager!, e.item, e.count);
                tx.Create(history, history_fields(e.main, e.item, e.count, reason));
                tx.Set(user, paid.Value.Fields, merge: true);
            }).ContinueWith(t => finish_claim(t, paid, "send_get_event_history", callback, done));
        });
    }

    private void finish_claim(CloudTask t, Reward? paid, string what, Callback callback, Action done)
    {
        byte answer;
        if (!t.IsSucceeded)
        {
            Debug.LogError("task Error: " + t.Exception!.Message);
            answer = FAILURE;
        }
        else if (paid is not { } p)
        {
            Debug.Log(what + ": already claimed");
            answer = EXISTS;
        }
        else
        {
            p.Apply(dataManager!);
            save_profile_seq(p.Seq);
            answer = SUCCESS;
        }
        done();
        callback(answer);
    }

    /// <summary>The balance after a reward, as committed with the claim.</summary>
    private readonly record struct Reward(long Money, int Key, long Seq)
    {
        public static Reward Add(DocumentSnapshot user, DataManager d, ITEM item, long count)
        {
            long money = long.TryParse(user.GetText("Money"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long m) ? m : d.my_money;
            int key = int.TryParse(user.GetText("Key"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int k) ? k : d.my_key;
            count = Math.Max(0, count);
            if (item == ITEM.KEY) key = (int)Math.Min(int.MaxValue, (long)key + count);
            else money = money > DataManager.MAX_MONEY - count ? DataManager.MAX_MONEY : money + count;
            return new Reward(Math.Clamp(money, 0, DataManager.MAX_MONEY), key, stored_seq(user) + 1);
        }

        public Dictionary<string, object?> Fields => new() { ["Money"] = Money, ["Key"] = Key, [ProfileSeqField] = Seq };

        /// <summary>The committed balance into the live profile and the play file (the cloud already holds it).</summary>
        public void Apply(DataManager d)
        {
            d.my_money = Money;
            d.my_key = Key;
            d.play_data.my_money = Money;
            d.play_data.my_key = Key;
            d.save_play_file();
        }
    }

    /// <summary>Removal of an expired event: one commit deletes the personal document (if any) and creates the "TIME_OUT" history unless one exists.</summary>
    public void delete_time_out_event(string key, string main, ITEM reward, long reward_count)
    {
        var user = my_user_document();
        if (user == null || store_or_fail(null) is not { } db || my_history("EventHistory", "GetEvent") is not { } histories) return;
        var ev = user.Collection("Event").Document(key);
        var history = histories.Document(key);
        forget(db.RunTransaction([ev, history], (tx, s) =>
        {
            if (s[0].Exists) tx.Delete(ev);
            if (!s[1].Exists) tx.Create(history, history_fields(main, reward, reward_count, TIME_OUT));
        }));
    }

    // ---- histories ----

    private Dictionary<string, object?> history_fields(string main, ITEM reward, long count, string reason) => new()
    {
        ["Main"] = main,
        ["Reward"] = reward.ToString(),
        ["RewardCount"] = count,
        ["Reason"] = reason,
        ["Day"] = TimeStamp.GetDayTime(),
        ["TimeStamp"] = TimeStamp.GetUnixTimeStamp(),
    };

    /// <summary>Writes an event history unless one exists for the key; fire and forget.</summary>
    public void send_get_event_history(string key, string main, ITEM reward, long reward_count, string reason)
    {
        if (my_history("EventHistory", "GetEvent") is not { } col) return;
        create_only(col.Document(key), history_fields(main, reward, reward_count, reason));
    }

    public void send_gacha_history(ITEM box, string open_type, long result)
    {
        if (my_history("GachaHistory", "GachaBox") is not { } col) return;
        string key = TimeStamp.GetUnixTimeStamp();
        create_only(col.Document(key), new Dictionary<string, object?>
        {
            ["BoxType"] = box.ToString(),
            ["OpenType"] = open_type,
            ["OpenResult"] = result,
            ["Day"] = TimeStamp.GetDayTime(),
            ["TimeStamp"] = TimeStamp.GetUnixTimeStamp(),
        });
    }

    public void send_play_history(int win, int lose, int nagari, long get_money, long before_money, string type)
    {
        if (my_history("PlayHistory", TimeStamp.GetDayTime()) is not { } col) return;
        create_only(col.Document(), new Dictionary<string, object?>
        {
            ["BeforeMoney"] = before_money,
            ["MyMoney"] = dataManager?.my_money ?? 0,
            ["PlayCount"] = win + lose + nagari,
            ["WinCount"] = win,
            ["LoseCount"] = lose,
            ["NagariCount"] = nagari,
            ["GetMoney"] = get_money,
            ["PlayTime"] = TimeStamp.GetNowTime(),
            ["TimeStamp"] = TimeStamp.GetUnixTimeStamp(),
            ["PlayType"] = type,
        });
    }

    /// <summary>{root}/{accountID}/{sub} of the signed-in player, or null without an account or a ready cloud.</summary>
    private CollectionReference? my_history(string root, string sub)
    {
        var id = dataManager?.accountID;
        if (string.IsNullOrEmpty(id) || store_or_fail(null) is not { } db) return null;
        return db.Collection(root).Document(id).Collection(sub);
    }

    /// <summary>Writes a document that must not exist yet; one that exists is kept as it is. Fire and forget.</summary>
    private void create_only(DocumentReference doc, Dictionary<string, object?> fields)
    {
        doc.Create(fields).ContinueWith(t =>
        {
            if (t.Exception is { Code: BackendErrorCode.AlreadyExists }) Debug.LogWarning("history exists: " + doc.Path);
            else if (!t.IsSucceeded) Debug.LogError("task Error: " + t.Exception!.Message);
        });
    }
}

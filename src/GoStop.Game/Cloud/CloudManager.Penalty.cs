using System.Globalization;
using GoStop.Backend;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Table;

namespace GoStop.Cloud;

// Desertion fines and the play limit. Fines reach the leaver's document only through the server's
// settlement; the owner pays them in one transaction that reads and deletes both fields, so a
// fine written meanwhile is paid on the next visit instead of being lost.
public partial class CloudManager
{
    /// <summary>Opens the lobby's fine page (count, fine) after a payment; the lobby sets it to its `on_fine_penalty`.</summary>
    public static Action<int, long>? fine_penalty_page;

    /// <summary>
    /// The desertion fine on the leaver. No client writes another user's document: the running table
    /// reports the desertion to the server's settlement, which works out the win and the fine itself
    /// from the match record and adds them to the leaver's fields. Answers 1 settled, 3 not.
    /// </summary>
    public void other_penalty(string other_id, long fine, Callback? callback = null)
    {
        if (GoStop.Online.MultiGameUI.instance is not { } table)
        {
            Debug.LogError("other_penalty: no online table to report the desertion of");
            if (callback != null) main_loop.Post(() => callback(FAILURE));
            return;
        }
        table.report_desertion(callback);
    }

    /// <summary>Pays the own unpaid fines: the transaction deletes both fields; the deduction, history and page follow its commit.</summary>
    public void check_my_out_penalty()
    {
        var doc = my_user_document();
        if (doc == null || store_or_fail(null) is not { } db) return;
        int count = 0;
        long fine = 0;
        db.RunTransaction(doc, (tx, s) =>
        {
            count = 0;
            fine = 0;
            if (!s.Exists || !s.ContainsField("OutMultiGame") || !s.ContainsField("FinePenalty")) return;
            if (!int.TryParse(s.GetText("OutMultiGame"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int c) ||
                !long.TryParse(s.GetText("FinePenalty"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long f))
            {
                Debug.LogError("check_my_out_penalty: unreadable fine");
                return;
            }
            if (c == 0 || f == 0) return;
            count = c;
            fine = f;
            tx.Set(doc, new Dictionary<string, object?> { ["OutMultiGame"] = FieldValue.Delete, ["FinePenalty"] = FieldValue.Delete }, merge: true);
        }).ContinueWith(t =>
        {
            if (!t.IsSucceeded)
            {
                Debug.LogError("task Error: " + t.Exception!.Message);
                return;
            }
            if (count == 0 || dataManager is not { } d) return;
            d.my_money -= fine;
            d.save_property_data();
            send_penalty_history(count, fine);
            if (fine_penalty_page != null) fine_penalty_page(count, fine);
            else Debug.Log("on_fine_penalty " + count + " " + fine);
        });
    }

    /// <summary>Deletes both fine fields from the own document; fire and forget.</summary>
    public void reset_penalty()
    {
        var doc = my_user_document();
        if (doc == null || store_or_fail(null) == null) return;
        forget(doc.Set(new Dictionary<string, object?> { ["FinePenalty"] = FieldValue.Delete, ["OutMultiGame"] = FieldValue.Delete }, merge: true));
    }

    /// <summary>One penalty history, created under the current Unix seconds; fire and forget.</summary>
    public void send_penalty_history(int count, long fine)
    {
        if (my_history("PenaltyHistory", "FinePenalty") is not { } col) return;
        create_only(col.Document(TimeStamp.GetUnixTimeStamp()), new Dictionary<string, object?>
        {
            ["OutCount"] = count,
            ["FinePenalty"] = fine,
        });
    }

    /// <summary>
    /// Reads the play limit and the personal loss limit. Play is blocked while the limit lies ahead
    /// and allowed again once it has passed.
    /// </summary>
    public void check_limit_use_time(Action? answered = null)
    {
        var doc = my_user_document();
        if (doc == null || store_or_fail(null) == null)
        {
            if (answered != null) main_loop.Post(answered);
            return;
        }
        doc.Get().ContinueWith(t =>
        {
            try { read_limits(t); }
            finally { answered?.Invoke(); }
        });
    }

    private void read_limits(CloudTask<DocumentSnapshot> t)
    {
        if (!t.IsSucceeded)
        {
            Debug.LogError("task Error: " + t.Exception!.Message);
            return;
        }
        var s = t.Result;
        if (!s.Exists || !s.ContainsField("LimitDateTime")) return;
        if (s.GetTimestamp("LimitDateTime") is not { } limit)
        {
            Debug.LogError("check_limit_use_time: LimitDateTime is not a time");
            return;
        }
        limit_time = TimeStamp.ToLocal(limit.ToDateTime());
        TableServices.game_data.limit_play = TimeStamp.LocalNow() <= limit_time;
        if (s.ContainsField("DayLimitLostMoney") && dataManager is { } d)
        {
            if (long.TryParse(s.GetText("DayLimitLostMoney"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long lost))
            {
                if (lost != 0) d.day_limit_lost_money = -lost;
            }
            else Debug.LogError("check_limit_use_time: DayLimitLostMoney is not a number");
        }
    }

    /// <summary>The start of the next UTC day after <paramref name="utcNow"/>.</summary>
    public static DateTime next_utc_day(DateTimeOffset utcNow) =>
        DateTime.SpecifyKind(utcNow.UtcDateTime.Date.AddDays(1), DateTimeKind.Utc);

    /// <summary>
    /// Blocks play until the next UTC day; fire and forget. A limit only ever rises, so a later one
    /// the operator set stays.
    /// </summary>
    public void over_day_limit_lost_money()
    {
        var doc = my_user_document();
        if (doc == null || store_or_fail(null) is not { } db) return;
        var until = Timestamp.FromDateTime(next_utc_day(TimeStamp.Clock.UtcNow));
        forget(db.RunTransaction(doc, (tx, s) =>
        {
            if (s.GetTimestamp("LimitDateTime") is { } stored && stored >= until) return;
            tx.Set(doc, new Dictionary<string, object?> { ["LimitDateTime"] = until }, merge: true);
        }));
    }
}

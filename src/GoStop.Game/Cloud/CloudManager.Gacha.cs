using System.Globalization;
using GoStop.Backend;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;

namespace GoStop.Cloud;

public partial class CloudManager
{
    /// <summary>
    /// A prize-box opening in one commit: takes the keys from the own document, adds the prizes
    /// (drawn before, clamped) to its money, raises `ProfileSeq` and creates the opening's history
    /// record, keyed by the request so a replayed request pays nothing and answers the first result.
    /// 1 with the committed balance, 2 too few keys (nothing taken), 3 failure (nothing taken).
    /// </summary>
    public void open_gacha_box(GachaOpening opening, Action<GachaOpeningResult> done)
    {
        var user = my_user_document();
        if (store_or_fail(null) is not { } db || user == null || my_history("GachaHistory", "GachaBox") is not { } histories)
        {
            main_loop.Post(() => done(GachaOpeningResult.Failed));
            return;
        }
        var history = histories.Document(opening.history_key);
        profile_write(finish =>
        {
            GachaOpeningResult result = GachaOpeningResult.Failed;
            long seq = -1;
            db.RunTransaction([user, history], (tx, s) =>
            {
                seq = -1;
                if (s[1].Exists)
                {
                    // Already committed by an earlier try of this request: its balance, nothing more.
                    result = new GachaOpeningResult(SUCCESS, s[1].GetLong("Money") ?? 0, (int)(s[1].GetLong("Key") ?? 0));
                    return;
                }
                long money = parse_long(s[0].GetText("Money"), dataManager!.my_money);
                int keys = (int)Math.Clamp(parse_long(s[0].GetText("Key"), dataManager.my_key), 0, int.MaxValue);
                if (keys < opening.use_key)
                {
                    result = new GachaOpeningResult(EXISTS, money, keys);
                    return;
                }
                long total = opening.open_result;
                money = money > DataManager.MAX_MONEY - total ? DataManager.MAX_MONEY : Math.Clamp(money + total, 0, DataManager.MAX_MONEY);
                keys -= opening.use_key;
                seq = stored_seq(s[0]) + 1;
                tx.Create(history, new Dictionary<string, object?>
                {
                    ["BoxType"] = opening.box.ToString(),
                    ["OpenType"] = opening.open_type,
                    ["OpenResult"] = total,
                    ["Day"] = TimeStamp.GetDayTime(),
                    ["TimeStamp"] = TimeStamp.GetUnixTimeStamp(),
                    ["RequestId"] = opening.request_id,
                    ["Prizes"] = opening.prizes.Select(p => (object?)p).ToList(),
                    ["Money"] = money,
                    ["Key"] = keys,
                });
                tx.Set(user, new Dictionary<string, object?> { ["Money"] = money, ["Key"] = keys, [ProfileSeqField] = seq }, merge: true);
                result = new GachaOpeningResult(SUCCESS, money, keys);
            }).ContinueWith(t =>
            {
                if (!t.IsSucceeded)
                {
                    Debug.LogError("task Error: " + t.Exception!.Message);
                    result = GachaOpeningResult.Failed;
                }
                else if (seq >= 0) save_profile_seq(seq);
                finish();
                done(result);
            });
        });
    }

    private static long parse_long(string? text, long fallback) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : fallback;
}

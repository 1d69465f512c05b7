using System.Collections;
using System.Globalization;
using GoStop.Backend;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;
using GoStop.Replay;

namespace GoStop.Cloud;

/// <summary>
/// The replay board: uploads of recorded series, the four list reads and the friends' read, the
/// record of one entry for the replay scene, and the existence test of a key.
/// </summary>
public partial class CloudManager
{
    public const string OvrelleCollection = "Ovrelle";
    public const int OvrelleListLimit = 50;
    public const int OvrelleRecentDays = 30;

    /// <summary>The board page's row list the readers append to; the lobby's board page by default.</summary>
    public static Func<List<OvrelleRecordData>?> ovrelle_rows = () => OvrelleManager.instance?.ovrelle_play_data_list;

    private static void wire_ovrelle()
    {
        var records = RecordManager.instance;
        if (records == null) return;
        records.upload_to_ovrelle_requested -= upload_to_ovrelle_of_instance;
        records.upload_to_ovrelle_requested += upload_to_ovrelle_of_instance;
    }

    private static void upload_to_ovrelle_of_instance(string key, string title, string score, string mode, string json) =>
        instance?.upload_to_ovrelle(key, title, score, mode, json);

    /// <summary>
    /// Puts a series on the board: the entry and its data document created in one batch, so an entry
    /// never stands without its record and never replaces an earlier one. Fire and forget.
    /// </summary>
    public void upload_to_ovrelle(string key, string title, string score, string mode, string json)
    {
        var data = current_data;
        string? me = data?.accountID;
        if (data == null || string.IsNullOrEmpty(me) || document_store == null) return;
        var entry = document_store.Collection(OvrelleCollection).Document(key);
        var batch = document_store.Batch();
        batch.Create(entry, new Dictionary<string, object?>
        {
            ["title"] = title,
            ["score"] = score,
            ["mode"] = mode,
            ["user_id"] = me,
            ["user_name"] = data.my_name ?? "",
            ["user_map"] = data.my_map_code,
            ["view"] = 0,
            ["upload_day"] = TimeStamp.GetDayTime(),
            ["time"] = FieldValue.ServerTimestamp,
        });
        batch.Create(entry.Collection("PlayData").Document("Data"), new Dictionary<string, object?> { ["record"] = json });
        forget(batch.Commit());
    }

    /// <summary>A board entry whose record is missing or unreadable: not a network fault, picking again will not help.</summary>
    public const byte DAMAGED = 4;

    /// <summary>
    /// One board list ("Time", "View", "Map" or "My"), at most 50 rows, appended to
    /// <paramref name="into"/> (the page's list when not given): 1 read (also when empty), 3 failure
    /// or an unknown type.
    /// </summary>
    public void load_ovrelle_data(string type, Callback callback, List<OvrelleRecordData>? into = null)
    {
        var store = store_or_fail(callback);
        if (store == null) return;
        var board = store.Collection(OvrelleCollection);
        var data = current_data;
        Query? query = type switch
        {
            "Time" => board.WhereGreaterThan("time", Timestamp.FromDateTimeOffset(TimeStamp.Clock.UtcNow.AddDays(-OvrelleRecentDays)))
                .OrderByDescending("time"),
            "View" => board.OrderByDescending("view").OrderByDescending("time"),
            "Map" => board.WhereEqualTo("user_map", data?.my_map_code ?? 0).OrderByDescending("time"),
            "My" => board.WhereEqualTo("user_id", data?.accountID ?? "").OrderByDescending("time"),
            _ => null,
        };
        if (query == null)
        {
            Debug.LogError("task Error: no board list " + type);
            main_loop.Post(() => callback(FAILURE));
            return;
        }
        complete(query.Limit(OvrelleListLimit).Get(), callback, result =>
        {
            var rows = into ?? ovrelle_rows() ?? new List<OvrelleRecordData>();
            foreach (var doc in result.Documents)
                if (board_row(doc) is { } row) rows.Add(row);
            return SUCCESS;
        });
    }

    /// <summary>
    /// The friends' entries, newest first, appended until the page's list holds 50; a routine that
    /// ends when the read is over. No query leaves for 0 or more than 10 ids. <paramref name="into"/>
    /// is the list to fill (the page's list when not given).
    /// </summary>
    public IEnumerator load_friend_ovrelle_data(List<string> ids, List<OvrelleRecordData>? into = null)
    {
        if (ids.Count == 0 || ids.Count > 10)
        {
            Debug.LogError("task Error: a friends' board read takes 1 to 10 ids, not " + ids.Count);
            yield break;
        }
        var store = store_or_fail(null);
        if (store == null) yield break;
        bool finished = false;
        store.Collection(OvrelleCollection).WhereIn("user_id", ids.ToArray()).OrderByDescending("time").Get().ContinueWith(t =>
        {
            if (!t.IsSucceeded) Debug.LogError("task Error: " + t.Exception!.Message);
            else
            {
                var rows = into ?? ovrelle_rows() ?? new List<OvrelleRecordData>();
                foreach (var doc in t.Result.Documents)
                {
                    if (rows.Count >= OvrelleListLimit) break;
                    if (board_row(doc) is { } row) rows.Add(row);
                }
            }
            finished = true;
        });
        while (!finished) yield return null;
    }

    /// <summary>
    /// The record of one entry into `RecordManager.replay_record`: 1 read, 3 failed, 4 (<see cref="DAMAGED"/>)
    /// the record is missing or unreadable.
    /// </summary>
    public void load_this_ovrelle_record(string key, Callback callback)
    {
        var store = store_or_fail(callback);
        if (store == null) return;
        complete(store.Collection(OvrelleCollection).Document(key).Collection("PlayData").Document("Data").Get(), callback, snapshot =>
        {
            if (!snapshot.Exists)
            {
                Debug.Log("snapshot is Null");
                return DAMAGED;
            }
            Debug.Log("snapshot is Exists");
            var record = RecordManager.convert_to_game_record(snapshot.GetText("record"));
            if (record == null) return DAMAGED;
            var records = RecordManager.instance;
            if (records == null)
            {
                Debug.LogError("task Error: no record store for the replay");
                return FAILURE;
            }
            records.replay_record = record;
            return SUCCESS;
        });
    }

    /// <summary>
    /// One more view of an entry, added by the store inside its own write (never read, add and write
    /// back, so views of many players at once all count). Fire and forget.
    /// </summary>
    public void add_ovrelle_view(string key)
    {
        if (store_or_fail(null) is not { } store || string.IsNullOrEmpty(key)) return;
        forget(raise_view(store, key));
    }

    /// <summary>The view write itself: an update (an entry that is gone is not made again) raising `view` by one.</summary>
    public static CloudTask raise_view(DocumentStore store, string key) =>
        store.Collection(OvrelleCollection).Document(key).Update(new Dictionary<string, object?> { ["view"] = FieldValue.Increment(1) });

    /// <summary>2 the entry exists, 1 it does not (an empty key names none), 3 failure.</summary>
    public void check_upload_recode(string key, Callback callback)
    {
        var store = store_or_fail(callback);
        if (store == null) return;
        if (string.IsNullOrEmpty(key))
        {
            main_loop.Post(() => callback(SUCCESS));
            return;
        }
        complete(store.Collection(OvrelleCollection).Document(key).Get(), callback, s => s.Exists ? EXISTS : SUCCESS);
    }

    /// <summary>The row of one entry, or null (logged) when it lacks a field or its server time.</summary>
    public static OvrelleRecordData? board_row(DocumentSnapshot doc)
    {
        if (!doc.Exists) return null;
        var title = doc.GetText("title");
        var score = doc.GetText("score");
        var mode = doc.GetText("mode");
        var id = doc.GetText("user_id");
        var name = doc.GetText("user_name");
        var view = doc.GetLong("view");
        var time = doc.GetTimestamp("time");
        if (title == null || score == null || mode == null || id == null || name == null || view == null || time == null)
        {
            Debug.LogWarning("board entry " + doc.Id + " skipped: a field or its time is missing");
            return null;
        }
        string text = time.Value.ToDateTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        int count = (int)Math.Clamp(view.Value, int.MinValue, int.MaxValue);
        return new OvrelleRecordData(doc.Id, title, text, score, mode, id, name, count);
    }
}

/*
 * Shows lists of uploaded series and opens the clicked one as a replay. A tab takes a new request
 * tag and asks the cloud for rows; an answer whose tag is still current is copied to the data list
 * and drawn into a fixed pool of row objects built at start. A row click goes through
 * load_this_ovrelle_record_data, which locks further clicks, notes the entry in RecordManager and
 * asks the cloud to load it. The result then either opens the replay scene or releases the lock.
 * Cloud calls go through the replaceable cloud field.
 */
using System.Collections;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Replay;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Lobby;

/// <summary>
/// The lobby's replay board: five lists of uploaded series in 50 reused rows, and the row click
/// that loads one entry into the replay scene. The my-records page is in the other part.
/// </summary>
public partial class OvrelleManager : CSingletonMonobehaviour<OvrelleManager>
{
    public const string RecordTemplatePath = "Prefab/Ovrelle/OvrelleRecord";
    public const int RowCount = 50;
    public const int FriendBatch = 10;
    public const string CannotLoadText = "이 기록을 불러올 수 없습니다.";

    /// <summary>What the board asks of the cloud; tests put their own in.</summary>
    public static IOvrelleCloud cloud = new OvrelleCloud();

    /// <summary>
    /// Holds an accepted answer only until show_record_data has drawn it, and is empty again
    /// afterwards.
    /// </summary>
    public List<OvrelleRecordData> ovrelle_play_data_list = new();
    public List<OvrelleRecord> ovrelle_play_recode_list = new();
    public GameObject? ovrelle_page;
    public Transform? ovrelle_recode_panel;
    public ScrollRect? scroll_rect;
    public Image? time_button, view_button, friend_button, map_button, my_button;
    public Sprite? on, off;
    /// <summary>The notice of an entry that cannot be opened, with its "Text".</summary>
    public GameObject? cannot_load_popup;
    /// <summary>
    /// The click lock: true from a row click until the load fails. After a success it stays true
    /// while the scene changes, and Start sets it to false.
    /// </summary>
    public bool load_ovrelle;

    // Each list request gets the next tag and its own row list; answers to earlier tags are dropped,
    // so rows of two tabs never land in one list.
    private int list_request;
    /// <summary>
    /// Kept so that a repeated friends request can stop the one before it. The other tabs do not
    /// stop it; the tag check ends it after its current batch.
    /// </summary>
    private Coroutine? friend_routine;

    public override void Start()
    {
        var page = ovrelle_page?.transform;
        page?.Find("Title/CloseButton")?.GetComponent<Button>()?.onClick.AddListener(close_ovrelle_page);
        page?.Find("Title/Button")?.GetComponent<Button>()?.onClick.AddListener(on_my_play_page);
        start_my_play_page();

        ovrelle_play_recode_list.Clear();
        var template = Resources.Load<Template>(RecordTemplatePath);
        if (template != null && ovrelle_recode_panel != null)
        {
            for (int i = 0; i < RowCount; i++)
            {
                var row = Instantiate(template, ovrelle_recode_panel);
                row.transform.localScale = Vector3.one;
                var p = row.transform.localPosition;
                row.transform.localPosition = new Vector3(p.x, p.y, 0);
                var record = row.GetComponent<OvrelleRecord>();
                // A row without the component never joins the pool, so the pool can be shorter
                // than RowCount; show_record_data checks both limits.
                if (record == null) continue;
                ovrelle_play_recode_list.Add(record);
                // Finds the row's texts and hides it; this must happen before the row is given
                // data.
                record.set();
            }
        }
        else Debug.LogError("OvrelleManager: no row template or panel");
        load_ovrelle = false;
    }

    public override void OnDestroy()
    {
        // Clears the shared reference only if it still points here, so destroying an old board
        // cannot unregister a newer one.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---- opening and closing ----

    public void on_ovrelle_page()
    {
        // Pairs with the online call in close_ovrelle_page, so any new way of closing the page
        // should go through that method.
        cloud.offline();
        get_time_ovrelle_data();
        ovrelle_page?.SetActive(true);
    }

    public void close_ovrelle_page()
    {
        cloud.online();
        ovrelle_page?.SetActive(false);
    }

    // ---- the tabs ----

    public void get_time_ovrelle_data() => ask("Time", time_button);
    public void get_view_ovrelle_data() => ask("View", view_button);
    public void get_map_ovrelle_data() => ask("Map", map_button);
    public void get_my_ovrelle_data() => ask("My", my_button);

    public void get_friend_ovrelle_data()
    {
        select(friend_button);
        int tag = ++list_request;
        var rows = new List<OvrelleRecordData>();
        if (friend_routine != null) StopCoroutine(friend_routine);
        friend_routine = StartCoroutine(ready_to_friend_ovrelle_data(tag, rows));
    }

    private void ask(string type, Image? button)
    {
        select(button);
        // The callback captures this local copy. Comparing the field with itself would accept late
        // answers too.
        int tag = ++list_request;
        var rows = new List<OvrelleRecordData>();
        cloud.load_ovrelle_data(type, rows, result => answer(tag, rows, result));
    }

    private void select(Image? button)
    {
        set_button();
        if (button != null) button.sprite = on;
    }

    public void set_button()
    {
        foreach (var b in new[] { time_button, view_button, friend_button, map_button, my_button })
            if (b != null) b.sprite = off;
    }

    /// <summary>The friends' entries, 10 ids a batch, appended until 50 rows; a failed batch adds none.</summary>
    public IEnumerator ready_to_friend_ovrelle_data(int tag, List<OvrelleRecordData> rows)
    {
        // A copy, because the friend list could change while the loop waits between batches and
        // the ranges would no longer match.
        var ids = new List<string>(DataManager.instance?.my_friend_id_list ?? new List<string>());
        // 23 ids are asked for as 10, 10 and 3. The row count is tested only between batches, so
        // the list may end above 50; show_record_data cuts it off.
        for (int i = 0; i < ids.Count && rows.Count < RowCount; i += FriendBatch)
        {
            var batch = ids.GetRange(i, Math.Min(FriendBatch, ids.Count - i));
            yield return StartCoroutine(cloud.load_friend_ovrelle_data(batch, rows));
            // Another tab or a newer friends request has taken over, so no further batches are
            // asked for.
            if (tag != list_request) yield break;
        }
        // Reports success even with no friends or no rows, which clears the board instead of
        // showing an error.
        answer(tag, rows, CloudManager.SUCCESS);
    }

    private void answer(int tag, List<OvrelleRecordData> rows, byte result)
    {
        if (tag != list_request) return;
        if (result == CloudManager.SUCCESS)
        {
            // Reached only on success, so a failed request leaves the rows on screen as they are.
            ovrelle_play_data_list.Clear();
            ovrelle_play_data_list.AddRange(rows);
        }
        result_get_ovrelle_data(result);
    }

    /// <summary>3 keeps the rows and shows the network error; 1 shows the rows read; anything else does nothing.</summary>
    public void result_get_ovrelle_data(byte result)
    {
        if (result == CloudManager.FAILURE) NetworkManager.Network_Error();
        else if (result == CloudManager.SUCCESS)
        {
            // Needed because the new list may be shorter: with 50 rows shown and 12 arriving, the
            // other 38 would otherwise keep old entries.
            disable_record();
            show_record_data();
        }
    }

    public void disable_record()
    {
        foreach (var row in ovrelle_play_recode_list) row.disable_record();
    }

    public void show_record_data()
    {
        for (int index = 0; index < ovrelle_play_data_list.Count && index < RowCount && index < ovrelle_play_recode_list.Count; index++)
        {
            var d = ovrelle_play_data_list[index];
            var row = ovrelle_play_recode_list[index];
            row.gameObject.SetActive(true);
            row.set_ovrelle_data(index, d.key, d.title, d.time, d.score, d.mode, d.uploader_account_id, d.uploader_name, d.view);
        }
        // The rows have taken their own values by now, so emptying the list does not affect them.
        ovrelle_play_data_list.Clear();
        scroll_to_top();
    }

    public void scroll_to_top()
    {
        // The layout is rebuilt before the position is set, since the scroll position is relative
        // to the content's height, which has just changed with the number of visible rows.
        Canvas.ForceUpdateCanvases();
        if (ovrelle_recode_panel?.GetComponent<RectTransform>() is { } panel) LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        if (scroll_rect != null) scroll_rect.verticalNormalizedPosition = 1f;
    }

    // ---- opening an entry ----

    public void load_this_ovrelle_record_data(string key, string title)
    {
        if (load_ovrelle) return;
        Debug.Log("load_this_ovrelle_record_data key: " + key);
        // Set before the cloud call, because the callback can run inside it: OvrelleCloud answers
        // FAILURE at once when there is no manager. Set afterwards, the lock would undo that
        // release and block every later click.
        load_ovrelle = true;
        var records = RecordManager.instance;
        if (records != null)
        {
            records.replay_mode = REPLAY_MODE.OVRELLE;
            records.ovrelle_replay_key = key;
            records.ovrelle_replay_title = title;
        }
        cloud.load_this_ovrelle_record(key, result => load_ovrelle_record_data(key, result));
    }

    /// <summary>1 counts the view and plays it; 3 a network error; 4 an entry that cannot be opened. Clicks come back on a failure.</summary>
    public void load_ovrelle_record_data(string key, byte result)
    {
        switch (result)
        {
            case CloudManager.SUCCESS:
                // A view is counted only once the entry has been read, not on the click itself.
                cloud.add_view(key);
                TableServices.load_scene(ReplayManager.SCENE);
                break;
            case CloudManager.DAMAGED:
                load_ovrelle = false;
                cannot_load_popup?.SetActive(true);
                break;
            // Takes every other code as well as FAILURE, so no unexpected answer can leave the
            // rows locked.
            default:
                load_ovrelle = false;
                NetworkManager.Network_Error();
                break;
        }
    }

    public void close_cannot_load_popup() => cannot_load_popup?.SetActive(false);
}

/// <summary>The cloud calls of the replay board.</summary>
public interface IOvrelleCloud
{
    /// <summary>
    /// Rows must be filled before the callback reports SUCCESS, since the board copies them at that
    /// moment.
    /// </summary>
    void load_ovrelle_data(string type, List<OvrelleRecordData> rows, CloudManager.Callback callback);
    /// <summary>
    /// Must append to rows without clearing it: the board passes the same list for each batch and
    /// stops once it is long enough.
    /// </summary>
    IEnumerator load_friend_ovrelle_data(List<string> ids, List<OvrelleRecordData> rows);
    void load_this_ovrelle_record(string key, CloudManager.Callback callback);
    void add_view(string key);
    void offline();
    void online();
}

/// <summary>The board's calls on the app's cloud manager; without one every read fails.</summary>
public sealed class OvrelleCloud : IOvrelleCloud
{
    public void load_ovrelle_data(string type, List<OvrelleRecordData> rows, CloudManager.Callback callback)
    {
        if (CloudManager.instance is { } c) c.load_ovrelle_data(type, callback, rows);
        else callback(CloudManager.FAILURE);
    }

    /// <summary>
    /// Without a manager this is an empty sequence, so the coroutine ends with no rows added. It
    /// has no result code, unlike the callback reads.
    /// </summary>
    public IEnumerator load_friend_ovrelle_data(List<string> ids, List<OvrelleRecordData> rows) =>
        CloudManager.instance?.load_friend_ovrelle_data(ids, rows) ?? Enumerable.Empty<object>().GetEnumerator();

    public void load_this_ovrelle_record(string key, CloudManager.Callback callback)
    {
        if (CloudManager.instance is { } c) c.load_this_ovrelle_record(key, callback);
        else callback(CloudManager.FAILURE);
    }

    public void add_view(string key) => CloudManager.instance?.add_ovrelle_view(key);
    public void offline() => TableServices.cloud_offline?.Invoke();
    public void online() => TableServices.cloud_online?.Invoke();
}

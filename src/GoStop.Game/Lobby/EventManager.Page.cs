/*
 * Turns cloud reward offers into rows and claims them. Start loads the locally kept ids, runs the
 * one-shot readers and registers the listeners; all of them feed event_list, which the
 * set_event_page coroutine empties into event_slot_list. The id lists shared between these sources
 * keep an offer from being queued twice. A single claim runs select_this_event, delete_this_event,
 * the cloud, delete_event_result and then get_reward; claim-all does its own loop in a coroutine.
 * select and claim_all_running lock the two ways against each other, and every path out of a claim
 * has to release its lock.
 */
using System.Collections;
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Lobby;

/// <summary>
/// The lobby's event page: personal and server reward offers as rows (one per fixed step), claimed
/// one by one or all at once. The cloud pays every claim in its own commit; the page only shows the
/// committed balance and removes the rows.
/// </summary>
public partial class EventManager : CSingletonMonobehaviour<EventManager>
{
    public const string SlotTemplatePath = "Prefab/EventSlot";
    public const string KeyImagePath = "Image/GoldKey", CoinImagePath = "Image/CoinImage";

    /// <summary>How long a claim-all waits for one row's answer before it leaves the row and goes on.</summary>
    public const float ClaimWaitSeconds = 10f;

    /// <summary>
    /// True from picking a row until its claim fails, proves already made, or its result page is
    /// closed; it blocks both another pick and a claim-all.
    /// </summary>
    public bool select;
    public GameObject? event_page, event_slot_panel, contect_panel, event_empty_panel;
    public Queue<Event> event_list = new();
    /// <summary>
    /// Ids of both kinds of offer met in this run, also handed to the one-shot readers. An id stays
    /// here after its row is gone.
    /// </summary>
    public List<string> event_key_list = new();
    /// <summary>
    /// Server offer ids for which a claim was started on this device, kept in the local event file
    /// through DataManager.
    /// </summary>
    public List<string> server_event_key_list = new();
    public Template? event_slot;
    /// <summary>
    /// The rows on the page in order. Positions shift when a row is removed, so a stored index is
    /// good only until then.
    /// </summary>
    public List<EventSlot> event_slot_list = new();
    public GameObject? confirm_result_page;
    public Image? confirm_result_image;
    public Text? confirm_result_text;
    public GameObject? ready_all_confirm, all_confirm_result_page, all_confirm_money_slot, all_confirm_key_slot;
    public Text? all_confirm_money_slot_text, all_confirm_key_slot_text;
    public Image? alarm;
    /// <summary>
    /// Position of the row whose single claim is under way; the answer handler finds its row by it.
    /// </summary>
    public int event_slot_index;

    /// <summary>The claim of one row in the cloud: 1 paid (the committed balance is in DataManager), 2 already claimed, 3 failed.</summary>
    public static Action<EventSlot, CloudManager.Callback>? claim_in_cloud;

    /// <summary>
    /// Resolved at each use, so setting claim_in_cloud takes effect from the next claim and setting
    /// it to null brings back the default.
    /// </summary>
    private static Action<EventSlot, CloudManager.Callback> claim => claim_in_cloud ?? default_claim;

    /// <summary>
    /// Kept so that OnDestroy can stop them; a listener not added here would go on calling into a
    /// destroyed page.
    /// </summary>
    private readonly List<ListenerRegistration> listeners = new();
    private bool claim_all_running;

    public override void Start()
    {
        event_slot = Resources.Load<Template>(SlotTemplatePath);
        event_slot_list = new List<EventSlot>();
        var data = DataManager.instance;
        // Has to come before the readers and listeners: it replaces the list object, and
        // get_server_event_list is handed that object to filter by.
        server_event_key_list = data?.load_event_data() ?? new List<string>();
        var cloud = CloudManager.instance;
        cloud?.get_event_list(event_list, event_key_list);
        cloud?.get_server_event_list(event_list, event_key_list, server_event_key_list);
        listening_event_list();
        listening_server_event_list();
        // Started last, but order does not matter here: offers wait in event_list until the
        // coroutine takes them.
        StartCoroutine(set_event_page());
    }

    public override void OnDestroy()
    {
        foreach (var l in listeners) l.Stop();
        listeners.Clear();
        // Clears the singleton only if it is this object, so a page that has already taken its
        // place stays registered.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---- listeners ----

    public void listening_event_list()
    {
        var user = CloudManager.instance?.my_user_document();
        if (user == null) return;
        listeners.Add(user.Collection("Event").Listen(snapshot =>
        {
            // Changes coming from the local cache are not acted on; an offer is queued from a
            // server snapshot.
            if (snapshot.IsFromCache) return;
            foreach (var change in snapshot.DocumentChanges)
            {
                // Edits and removals are ignored, so a row already built keeps the values it was
                // built with.
                if (change.ChangeType != DocumentChangeType.Added) continue;
                var doc = change.Document;
                if (event_key_list.Contains(doc.Id)) continue;
                // Noted before the fields are read, so a malformed or expired offer is dealt with
                // once per run.
                event_key_list.Add(doc.Id);
                if (!read_offer(doc, out var main, out var item, out var count, out var deadline)) continue;
                // Both sides are local time, as read_offer has converted the deadline. The bound
                // counts as expired: an offer ending at 12:00:00 is out at exactly 12:00:00.
                if (deadline <= TimeStamp.LocalNow())
                {
                    CloudManager.instance?.delete_time_out_event(doc.Id, main, item, count);
                    continue;
                }
                event_list.Enqueue(new Event(EVENT_TYPE.PERSONAL, doc.Id, item, count, main, deadline));
            }
        }, e => Debug.LogError("task Error: " + e.Message)));
    }

    /// <summary>Server events this account has a history of, in the cloud (claimed on any device, or timed out).</summary>
    public readonly HashSet<string> claimed_in_cloud = new(StringComparer.Ordinal);

    public void listening_server_event_list()
    {
        var store = CloudManager.instance?.document_store;
        var id = DataManager.instance?.accountID;
        // Both are needed, as the history is stored under the account id; without them no server
        // listener is set up.
        if (store == null || string.IsNullOrEmpty(id)) return;
        // The account's histories first, so the listener skips what the one-shot reader skips,
        // whichever of the two answers first.
        store.Collection("EventHistory").Document(id).Collection("GetEvent").Get().ContinueWith(h =>
        {
            // The answer can arrive after OnDestroy has stopped the listeners; one registered now
            // would never be stopped.
            if (IsDestroyed) return;
            // A failed read is only logged and listening starts all the same. An offer claimed
            // earlier may then appear as a row, but claiming it is answered EXISTS and pays
            // nothing.
            if (h.IsSucceeded) foreach (var d in h.Result.Documents) claimed_in_cloud.Add(d.Id);
            else Debug.LogError("task Error: " + h.Exception!.Message);
            listen_server_events(store);
        });
    }

    private void listen_server_events(DocumentStore store)
    {
        listeners.Add(store.Collection("ServerEvent").Listen(snapshot =>
        {
            if (snapshot.IsFromCache) return;
            foreach (var change in snapshot.DocumentChanges)
            {
                if (change.ChangeType != DocumentChangeType.Added) continue;
                var doc = change.Document;
                // Three filters: claims started on this device, offers already met in this run,
                // and the account's own history in the cloud.
                if (server_event_key_list.Contains(doc.Id) || event_key_list.Contains(doc.Id) || claimed_in_cloud.Contains(doc.Id)) continue;
                // Noted before the checks below, so an offer they reject is not examined again in
                // this run.
                event_key_list.Add(doc.Id);
                // Switched-off and malformed offers are skipped as the one-shot reader skips them.
                if (doc.ContainsField("Status") && doc.GetText("Status") != "On") continue;
                if (!read_offer(doc, out var main, out var item, out var count, out var deadline))
                {
                    Debug.LogWarning("ServerEvent skipped, malformed: " + doc.Id);
                    continue;
                }
                if (deadline <= TimeStamp.LocalNow())
                {
                    // An expired server offer gets no row; its id and reward go to the cloud
                    // manager to be dealt with there.
                    CloudManager.instance?.delete_time_out_event(doc.Id, main, item, count);
                    continue;
                }
                event_list.Enqueue(new Event(EVENT_TYPE.SERVER, doc.Id, item, count, main, deadline));
            }
        }, e => Debug.LogError("task Error: " + e.Message)));
    }

    /// <summary>The four offer fields, or false when one is missing or of the wrong form.</summary>
    public static bool read_offer(DocumentSnapshot doc, out string main, out ITEM item, out long count, out DateTime deadline)
    {
        // Out parameters need a value before the early returns. These are fillers: after a false
        // answer the caller must not use them.
        main = "";
        item = ITEM.MONEY;
        count = 0;
        deadline = default;
        if (!doc.ContainsField("Main") || !doc.ContainsField("Reward") || !doc.ContainsField("RewardCount") || !doc.ContainsField("Deadline"))
            return false;
        // The count is stored as text: "500" gives 500, while "abc" or an empty field rejects the
        // offer.
        if (!long.TryParse(doc.GetText("RewardCount"), out count)) return false;
        // Only a real timestamp is accepted; a date written as text rejects the offer.
        if (doc["Deadline"] is not Timestamp stamp) return false;
        main = doc.GetText("Main") ?? "";
        item = Converter.Item(doc.GetText("Reward"));
        deadline = TimeStamp.ToLocal(stamp.ToDateTime());
        return true;
    }

    // ---- rows ----

    public IEnumerator set_event_page()
    {
        while (true)
        {
            // The wait stands at the top so that every continue below still passes through it;
            // otherwise an empty queue would spin forever within one step.
            yield return new WaitForFixedUpdate();
            if (event_list.Count == 0) continue;
            var e = event_list.Dequeue();
            // Rows go into the child named Panel when there is one, or straight into the slot
            // panel.
            var panel = event_slot_panel?.transform.Find("Panel") ?? event_slot_panel?.transform;
            if (event_slot == null || panel == null) continue;
            var row = Instantiate(event_slot, panel);
            row.transform.localScale = Vector3.one;
            var slot = row.GetComponent<EventSlot>();
            if (slot == null) continue;
            // The count before Add is the position this row is about to take. It is not updated
            // when earlier rows go, which is why claims look the row up again.
            slot.set(e.event_type, event_slot_list.Count, e.key, e.item, e.count, e.main, e.time);
            event_slot_list.Add(slot);
            alarm?.gameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Rows or the empty notice are chosen by the count at this moment, and opening the page counts
    /// as having seen the alarm.
    /// </summary>
    public void on_event_page()
    {
        panel_contect();
        bool any = event_slot_list.Count > 0;
        event_slot_panel?.SetActive(any);
        event_empty_panel?.SetActive(!any);
        alarm?.gameObject.SetActive(false);
        event_page?.SetActive(true);
    }

    public void close_event_page()
    {
        event_page?.SetActive(false);
        HomeManager.instance?.Home();
    }

    public void panel_contect()
    {
        var rect = contect_panel?.GetComponent<RectTransform>();
        // Each row moves the content down by 60, half of 120: no rows give 240, two give 120, four
        // give 0 and five give -60. Call it again whenever the number of rows changes.
        if (rect != null) rect.anchoredPosition = new Vector2(0, 240 - event_slot_list.Count * 120 / 2);
    }

    // ---- one claim ----

    public void select_this_event(EVENT_TYPE type, EventSlot slot_index, string key)
    {
        if (select || claim_all_running) return;
        // Found by reference because removals shift positions; a row no longer listed gives -1 and
        // the press is ignored.
        int index = event_slot_list.IndexOf(slot_index);
        if (index < 0) return;
        // Set before the claim starts, since the answer may come at once: default_claim without a
        // cloud manager fails inside the call and clears select, and setting it afterwards would
        // leave the page locked.
        select = true;
        event_slot_index = index;
        delete_this_event();
    }

    public void delete_this_event()
    {
        // Relies on event_slot_index having just been set by select_this_event; there is no range
        // check here.
        var slot = event_slot_list[event_slot_index];
        if (slot.event_type == EVENT_TYPE.SERVER)
        {
            // The event file still keeps the claimed id; the cloud's history record decides.
            if (!server_event_key_list.Contains(slot.key_value)) server_event_key_list.Add(slot.key_value);
            DataManager.instance?.save_event_get_result_key_data(server_event_key_list);
        }
        claim(slot, delete_event_result);
    }

    public void delete_event_result(byte result)
    {
        // On success select stays true, as the result page opens and close_confirm_result releases
        // it. The other two outcomes open no result page, so they release it here.
        if (result == CloudManager.SUCCESS) get_reward();
        else if (result == CloudManager.EXISTS)
        {
            // Claimed already (another device, a retry): the row goes and nothing is paid.
            remove_row(event_slot_index);
            select = false;
            panel_contect();
        }
        else
        {
            // The row stays in the list and can be pressed again.
            select = false;
            NetworkManager.Network_Error();
        }
    }

    public void get_reward()
    {
        // Without a valid row there is no result page to close, so the lock must be released here.
        if (event_slot_index < 0 || event_slot_index >= event_slot_list.Count)
        {
            select = false;
            return;
        }
        var slot = event_slot_list[event_slot_index];
        if (slot.item == ITEM.KEY)
        {
            if (confirm_result_image != null) confirm_result_image.sprite = Resources.Load<Sprite>(KeyImagePath);
            if (confirm_result_text != null)
                confirm_result_text.text = "황금열쇠 " + MoneyManager.convert_money_to_string(slot.item_count) + "개를 획득하였습니다";
        }
        else
        {
            if (confirm_result_image != null) confirm_result_image.sprite = Resources.Load<Sprite>(CoinImagePath);
            if (confirm_result_text != null) confirm_result_text.text = MoneyManager.money_color_text(slot.item_count) + "을 획득하였습니다";
        }
        // Done after the texts are filled, as they read the item and count from the row.
        remove_row(event_slot_index);
        event_slot_index = 0;
        confirm_result_page?.SetActive(true);
    }

    /// <summary>
    /// Ends a paid claim: the lock is released, the content is placed for the shorter list, and the
    /// tier is checked against the new balance.
    /// </summary>
    public void close_confirm_result()
    {
        select = false;
        panel_contect();
        TierManager.instance?.update_tier_check();
        confirm_result_page?.SetActive(false);
    }

    private void remove_row(int index)
    {
        // Lets callers pass the -1 of a failed IndexOf without harm.
        if (index < 0 || index >= event_slot_list.Count) return;
        // Destroyed while the list still holds the row; after RemoveAt the index would point at
        // the next one.
        Destroy(event_slot_list[index].gameObject);
        event_slot_list.RemoveAt(index);
    }

    // ---- claim all ----

    public void all_comfirm_event()
    {
        if (event_slot_list.Count == 0 || select || claim_all_running) return;
        // Set before the coroutine starts, so a second press or a single pick cannot slip in
        // between.
        claim_all_running = true;
        ready_all_confirm?.SetActive(true);
        StartCoroutine(get_all_event_reward());
    }

    /// <summary>Claims row by row; each row is paid by its own commit, a failed row stays unpaid.</summary>
    public IEnumerator get_all_event_reward()
    {
        // Totals for the result page only; nothing is added to the balance from them.
        long money = 0, keys = 0;
        bool failed = false;
        foreach (var slot in event_slot_list.Where(s => s.event_type == EVENT_TYPE.SERVER))
            if (!server_event_key_list.Contains(slot.key_value)) server_event_key_list.Add(slot.key_value);
        // All server ids are written in one save before the first claim, in the same order as a
        // single claim does it.
        DataManager.instance?.save_event_get_result_key_data(server_event_key_list);

        // Loops over a copy, since rows are removed on the way and set_event_page may add others
        // during the waits. Rows added meanwhile are left for a later claim.
        foreach (var slot in event_slot_list.ToArray())
        {
            byte? answer = null;
            // The first answer counts. The variable belongs to this pass of the loop, so an answer
            // arriving after the wait is over cannot be taken for the next row's.
            claim(slot, r => answer ??= r);
            float waited = 0;
            // An answer given at once skips the wait. Unscaled time keeps the limit running when
            // game time is slowed or stopped; with no answers at all, three rows take about 30
            // seconds.
            while (answer == null && waited < ClaimWaitSeconds)
            {
                yield return null;
                waited += Time.unscaledDeltaTime;
            }
            if (answer == CloudManager.SUCCESS)
            {
                // The money total stops at long.MaxValue: with room for 10 left, a row of 50 sets
                // it to the maximum instead of wrapping round to a negative sum.
                if (slot.item == ITEM.KEY) keys += slot.item_count;
                else money = money > long.MaxValue - slot.item_count ? long.MaxValue : money + slot.item_count;
            }
            // A row claimed earlier goes as well but adds nothing to the totals. With no answer in
            // time the value is still null, so the row stays and counts as failed.
            if (answer == CloudManager.SUCCESS || answer == CloudManager.EXISTS)
            {
                // Looked up anew, as the rows removed before it have shifted the positions.
                int i = event_slot_list.IndexOf(slot);
                remove_row(i);
                panel_contect();
            }
            else failed = true;
        }
        ready_all_confirm?.SetActive(false);
        claim_all_running = false;
        all_confirm_money_slot?.SetActive(true);
        all_confirm_key_slot?.SetActive(true);
        if (all_confirm_money_slot_text != null) MoneyManager.get_money_color(all_confirm_money_slot_text, money);
        if (all_confirm_key_slot_text != null) all_confirm_key_slot_text.text = keys + "개";
        all_confirm_result_page?.SetActive(true);
        // Raised once after the loop, however many rows failed, and on top of the totals of those
        // that were paid.
        if (failed) NetworkManager.Network_Error();
    }

    public void close_all_confirm_result_page()
    {
        all_confirm_money_slot?.SetActive(false);
        all_confirm_key_slot?.SetActive(false);
        all_confirm_result_page?.SetActive(false);
        // One check for the whole batch, made when the player closes the result.
        TierManager.instance?.update_tier_check();
    }

    private static void default_claim(EventSlot slot, CloudManager.Callback done)
    {
        var cloud = CloudManager.instance;
        if (cloud == null)
        {
            // Answers inside the call, so callers must have their state ready before claiming; the
            // row stays unpaid.
            done(CloudManager.FAILURE);
            return;
        }
        // The two kinds are claimed by different cloud calls, but both take the row's own id, text
        // and reward and answer through the same callback.
        if (slot.event_type == EVENT_TYPE.PERSONAL)
            cloud.delete_this_event(slot.key_value, slot.main, slot.item, slot.item_count, done);
        else
            cloud.send_get_event_history(slot.key_value, slot.main, slot.item, slot.item_count, "GET_EVENT_REWARD", done);
    }
}

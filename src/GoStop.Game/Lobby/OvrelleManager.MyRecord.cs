/*
 * Pages through the locally stored series and starts a replay of the one clicked. Opening and both
 * page buttons only move an offset and then call set_my_play_record_list, which corrects the
 * offset and refills the slots. Each slot receives its series' index in RecordManager's list, and
 * a click brings that index back to selete_play_this_my_play. The list is read from its end, so
 * the last series stored is shown first.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Replay;
using GoStop.Table;

namespace GoStop.Lobby;

// The my-records page: the series stored on this device, newest first, five a page. No cloud.
public partial class OvrelleManager
{
    /// <summary>
    /// The offset moves by this step, while a page shows as many series as there are slots; paging
    /// shows each series once only when the two are equal.
    /// </summary>
    public const int MyRecordPageStep = 5;

    public GameObject? my_play_recode_page;
    public List<MyPlayRecord> my_play_record_list = new();
    /// <summary>
    /// An offset in series counted from the newest, not a page number: 0, 5, 10 and so on.
    /// </summary>
    public int my_play_recode_page_count;
    public GameObject? next_page_button, prev_page_button;

    private void start_my_play_page()
    {
        var page = my_play_recode_page?.transform;
        page?.Find("Title/CloseButton")?.GetComponent<Button>()?.onClick.AddListener(close_my_play_page);
        // Emptied first so that a second run does not list the same slots twice.
        my_play_record_list.Clear();
        if (page?.Find("Main/Slot") is { } slots)
            for (int i = 0; i < slots.childCount; i++)
                if (slots.GetChild(i).GetComponent<MyPlayRecord>() is { } slot) my_play_record_list.Add(slot);
    }

    public void on_my_play_page()
    {
        my_play_recode_page_count = 0;
        set_my_play_record_list();
        my_play_recode_page?.SetActive(true);
    }

    public void close_my_play_page() => my_play_recode_page?.SetActive(false);

    public void prev_page()
    {
        my_play_recode_page_count = Math.Max(0, my_play_recode_page_count - MyRecordPageStep);
        set_my_play_record_list();
    }

    public void next_page()
    {
        // May step past the end; set_my_play_record_list pulls the offset back to the last page.
        my_play_recode_page_count += MyRecordPageStep;
        set_my_play_record_list();
    }

    public void initialize_my_play_record_list()
    {
        foreach (var slot in my_play_record_list) slot.gameObject.SetActive(false);
    }

    /// <summary>
    /// Fills the slots from the newest series past the offset. Series without games are dropped
    /// first (one rewrite of the file), so the slots' indexes and the page buttons all count the
    /// same list.
    /// </summary>
    public void set_my_play_record_list()
    {
        var records = RecordManager.instance;
        var list = records?.my_game_record ?? new List<GameRecord>();
        // The file is rewritten only when something was dropped. This must run before any index is
        // worked out, since removal shifts the later entries.
        if (list.RemoveAll(r => r.record.Count == 0) > 0) records?.save_my_game_record();

        int n = list.Count, s = my_play_record_list.Count;
        // Falls back to the start of the last page. With 10 series and offset 10, (10 - 1) / 5 * 5
        // gives 5; with none the result is 0.
        if (my_play_recode_page_count >= n) my_play_recode_page_count = Math.Max(0, (n - 1) / MyRecordPageStep * MyRecordPageStep);
        next_page_button?.SetActive(my_play_recode_page_count + s < n);
        prev_page_button?.SetActive(my_play_recode_page_count != 0);
        initialize_my_play_record_list();
        // With 12 series and offset 5, p starts at 6 and the five slots show indexes 6 down to 2.
        int p = n - 1 - my_play_recode_page_count;
        foreach (var slot in my_play_record_list)
        {
            Debug.Log("show play_recode index: " + p);
            // The slots left over stay hidden, because all were switched off above.
            if (p < 0) break;
            var series = list[p];
            slot.gameObject.SetActive(true);
            // Reading record[0] relies on the empty series having been removed above.
            slot.set(p, series.record[0].play_time, series.type_index, series.score);
            p--;
        }
    }

    public void selete_play_this_my_play(int index)
    {
        var records = RecordManager.instance;
        Debug.Log("selete_play_this_my_play index: " + index + "\nRecordManager.instance.my_game_record count: " + (records?.my_game_record.Count ?? 0));
        if (records == null || index < 0 || index >= records.my_game_record.Count) return;
        records.replay_mode = REPLAY_MODE.PERSONAL;
        // Clears the title that an earlier click on the replay board may have left.
        records.ovrelle_replay_title = "";
        // The replay fields are filled before the scene load that follows them.
        records.replay_record = records.my_game_record[index];
        TableServices.load_scene(ReplayManager.SCENE);
    }
}

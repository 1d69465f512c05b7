using System.Collections;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Replay;

/// <summary>
/// The controller of "ReplayScene": takes the series handed over by the lobby, checks it, shows its
/// title, stake and the two profile cards, and feeds one game at a time to the replay table at the
/// recorded times. Pause, speed, previous, next, replay again, leave and the upload to the board.
/// </summary>
public class ReplayManager : CSingletonMonobehaviour<ReplayManager>
{
    public const string SCENE = "ReplayScene";
    public const string HOME_SCENE = "HomeScene";
    public const string DAMAGED_TEXT = "손상된 기록이라 재생할 수 없습니다.";
    public const int MIN_TITLE_LENGTH = 25;

    /// <summary>
    /// The board's existence check of a key (answers 1 absent, 2 there, 3 failure); the board connects
    /// it to <c>CloudManager.check_upload_recode</c>. Unset, a check answers a failure.
    /// </summary>
    public static Action<string, CloudManager.Callback>? check_upload_recode_call;

    /// <summary>The series' bonus-card count, read by the table's per-game reset.</summary>
    public static int bonus_card;
    /// <summary>The series' money per point, read by the replay settlement.</summary>
    public static long per_point_money;

    public REPLAY_MODE mode;
    public string key = "";
    public string title = "";
    public GameRecord? replay_record;
    public bool start;
    public float time_Scale = 1;
    public float time;
    public int replay_index;
    public bool ready_move_recode = true;
    public bool puase;
    public bool upload_ready;
    public Coroutine? recode_player;
    public bool on_menu;
    public Dictionary<int, GamePlayerProfile> player_profiles = new();

    /// <summary>Messages of the current game handed to the table so far.</summary>
    public int handed { get; private set; }

    /// <summary>Why the record was refused, or null when it plays.</summary>
    public string? refused { get; private set; }

    // Set on the scene object.
    public GameObject? menu_panel;
    public GameObject? ovrelle_panel;
    public GameObject? personal_panel;
    public GameObject? give_money_panel;
    public GameObject? damaged_panel;
    public GameObject? my_profile;
    public GameObject? other_profile;
    public Text? per_point_money_text;
    public Sprite? puase_sprite;
    public Sprite? play_sprite;

    // Found under the controller when it starts.
    public Button? puase_button;
    public Text? speed_text;
    public Text? title_text;
    public Text? count_text;
    public GameObject? cannot_my_replay_panel;
    public GameObject? out_panel;
    public GameObject? upload_recode_panel;
    public InputField? title_input;
    public GameObject? cannot_upload_recode_panel;
    public GameObject? chat_panel;
    public GameObject? end_replay_panel;

    /// <summary>The title of the upload waiting for the existence check.</summary>
    private string pending_title = "";

    /// <summary>The hand-over: a copy of the chosen series (its game list shared, never changed here).</summary>
    public override void Awake()
    {
        base.Awake();
        var records = RecordManager.instance;
        mode = records?.replay_mode ?? REPLAY_MODE.PERSONAL;
        var r = records?.replay_record;
        replay_record = r == null ? null : new GameRecord(r.key, r.type_index, r.bonus_card, r.per_point_money, r.score,
            r.my_name, r.my_map, r.my_tier, r.my_money, r.my_rating, r.other_name, r.other_map, r.other_tier,
            r.other_money, r.other_rating, r.record);
        if (mode == REPLAY_MODE.OVRELLE)
        {
            key = records?.ovrelle_replay_key ?? "";
            title = records?.ovrelle_replay_title ?? "";
        }
        else
        {
            key = "";
            title = r == null ? "" : r.type_index + "\n" + r.score;
        }
        bonus_card = r?.bonus_card ?? 0;
        per_point_money = r?.per_point_money ?? 0;
    }

    public override void Start()
    {
        Time.timeScale = time_Scale;
        find_controls();
        if (title_text != null) title_text.text = title;
        if (per_point_money_text != null) per_point_money_text.text = MoneyManager.convert_money_to_string(per_point_money) + "냥";

        refused = ReplayCheck.Check(replay_record);
        if (refused != null)
        {
            Debug.LogError("ReplayManager refused the record: " + refused);
            menu_panel?.SetActive(false);
            on_menu = false;
            damaged_panel?.SetActive(true);
            return;
        }
        set_profile();
        personal_panel?.SetActive(mode == REPLAY_MODE.PERSONAL);
        ovrelle_panel?.SetActive(mode == REPLAY_MODE.OVRELLE);
        start_replay();
    }

    /// <summary>Whatever left the scene, the game runs at its own speed again.</summary>
    public override void OnDestroy()
    {
        Time.timeScale = 1;
        base.OnDestroy();
    }

    private void find_controls()
    {
        puase_button = find<Button>("Menu/StopAndPlayButton");
        speed_text = find<Text>("Menu/SpeedButton/Text");
        title_text = find<Text>("Menu/Title/TitleText");
        count_text = find<Text>("Menu/Title/CountText");
        cannot_my_replay_panel = transform.Find("PopUIManager/MyReplayPanel")?.gameObject;
        out_panel = transform.Find("PopUIManager/OutPanel")?.gameObject;
        upload_recode_panel = transform.Find("PopUIManager/UploadRecodePanel")?.gameObject;
        title_input = find<InputField>("PopUIManager/UploadRecodePanel/TitleInput");
        cannot_upload_recode_panel = transform.Find("PopUIManager/CannotUploadRecodePanel")?.gameObject;
        chat_panel = transform.Find("PopUIManager/ChatPanel")?.gameObject;
        end_replay_panel = transform.Find("PopUIManager/EndPanel")?.gameObject;

        bind("Menu/StopAndPlayButton", OnPuase);
        bind("Menu/PrevButton", OnPrev);
        bind("Menu/NextButton", OnNext);
        bind("Menu/SpeedButton", replay_set_speed);
        bind("Menu/CloseButton", on_quit_replay_page);
        bind("Menu/M/UploadButton", on_upload_recode_panel);
        bind("PopUIManager/MyReplayPanel/Button", close_cannot_my_replay_panel);
        bind("PopUIManager/OutPanel/QuitButton", stop_replay);
        bind("PopUIManager/OutPanel/CloseButton", close_quit_replay_page);
        bind("PopUIManager/ChatPanel/CloseButton", close_chat_panel);
        bind("PopUIManager/EndPanel/ReButton", replay_replay);
        bind("PopUIManager/EndPanel/OutButton", stop_replay);
    }

    private T? find<T>(string path) where T : Component => transform.Find(path)?.GetComponent<T>();

    private void bind(string path, Action action) => find<Button>(path)?.onClick.AddListener(() => action());

    private void set_profile()
    {
        player_profiles.Clear();
        var r = replay_record!;
        if (my_profile?.GetComponent<GamePlayerProfile>() is { } mine)
        {
            player_profiles[0] = mine;
            mine.set_player_data(0, r.my_name, r.my_rating, r.my_map, r.my_tier, r.my_money);
        }
        if (other_profile?.GetComponent<GamePlayerProfile>() is { } other)
        {
            player_profiles[1] = other;
            other.set_player_data(1, r.other_name, r.other_rating, r.other_map, r.other_tier, r.other_money);
        }
    }

    // ---- playing a game ----

    public void start_replay()
    {
        if (start || replay_record == null) return;
        start = true;
        if (recode_player != null) StopCoroutine(recode_player);
        recode_player = null;
        Debug.Log("start_replay");
        // A result popup of the game before must not count down into the game after this one.
        var popup = ReplayUI.instance?.game_result_panel;
        if (popup != null)
        {
            popup.GetComponent<ReplayPopupGameResult>()?.stop_countdown();
            popup.SetActive(false);
        }
        if (replay_index >= replay_record.record.Count)
        {
            end_replay();
            return;
        }
        if (count_text != null) count_text.text = (replay_index + 1) + "/" + replay_record.record.Count + "판";
        var copy = RecordManager.Clone(replay_record.record[replay_index].record);
        recode_player = StartCoroutine(GameReplaying(copy));
    }

    /// <summary>Hands each recorded message to the table at its recorded time, at most one per fixed step.</summary>
    public IEnumerator GameReplaying(List<Record>? records)
    {
        int next = 0;
        handed = 0;
        if (records != null && records.Count > 0) time = records[0].time;
        ready_move_recode = true;
        while (true)
        {
            time += Time.deltaTime;
            if (records == null || next >= records.Count)
            {
                start = false;
                yield break;
            }
            if (time >= records[next].time)
            {
                ReplayUI.instance?.on_recive(records[next].packet);
                next++;
                handed = next;
            }
            yield return new WaitForFixedUpdate();
        }
    }

    public void end_replay() => end_replay_panel?.SetActive(true);

    /// <summary>The replay settlement's money on the profile cards: winner's card up, loser's down.</summary>
    public void end_game(byte winner, byte loser, long money)
    {
        if (player_profiles.TryGetValue(winner, out var w)) w.plus_money(money);
        if (player_profiles.TryGetValue(loser, out var l)) l.minus_money(money);
    }

    // ---- controls ----

    public void OnPuase()
    {
        if (puase)
        {
            puase = false;
            if (puase_button?.GetComponent<Image>() is { } picture) picture.sprite = play_sprite;
            Time.timeScale = time_Scale;
        }
        else
        {
            puase = true;
            if (puase_button?.GetComponent<Image>() is { } picture) picture.sprite = puase_sprite;
            Time.timeScale = 0;
        }
    }

    /// <summary>1 → 2 → 3 → 1, applied at once, also while paused.</summary>
    public void replay_set_speed()
    {
        switch (time_Scale)
        {
            case 1:
                time_Scale = 2;
                if (speed_text != null) speed_text.text = "x2";
                break;
            case 2:
                time_Scale = 3;
                if (speed_text != null) speed_text.text = "x3";
                break;
            case 3:
                time_Scale = 1;
                if (speed_text != null) speed_text.text = "x1";
                break;
        }
        Time.timeScale = time_Scale;
    }

    public void OnPrev()
    {
        if (!ready_move_recode) return;
        ready_move_recode = false;
        if (replay_index != 0) replay_index--;
        start = false;
        start_replay();
    }

    public void OnNext()
    {
        if (!ready_move_recode) return;
        ready_move_recode = false;
        start = false;
        replay_index++;
        start_replay();
    }

    public void replay_replay()
    {
        end_replay_panel?.SetActive(false);
        start = false;
        replay_index = 0;
        start_replay();
    }

    public void stop_replay()
    {
        var records = RecordManager.instance;
        if (records != null) records.replay_record = null;
        Time.timeScale = 1;
        SceneManager.LoadScene(HOME_SCENE);
    }

    public void Menu()
    {
        if (on_menu)
        {
            CloseMenu();
            return;
        }
        menu_panel?.SetActive(true);
        on_menu = true;
    }

    public void CloseMenu()
    {
        if (!on_menu) return;
        menu_panel?.SetActive(false);
        on_menu = false;
    }

    public void on_quit_replay_page() => out_panel?.SetActive(true);
    public void close_quit_replay_page() => out_panel?.SetActive(false);
    public void is_not_ovrelle_record() => cannot_my_replay_panel?.SetActive(true);
    public void close_cannot_my_replay_panel() => cannot_my_replay_panel?.SetActive(false);
    public void on_give_money_panel() => give_money_panel?.SetActive(true);
    public void close_give_money_panel() => give_money_panel?.SetActive(false);
    public void on_chat_panel() => chat_panel?.SetActive(true);
    public void close_chat_panel() => chat_panel?.SetActive(false);
    public void on_upload_recode_panel() => upload_recode_panel?.SetActive(true);
    public void close_upload_recode_panel() => upload_recode_panel?.SetActive(false);
    public void cannot_upload_this_record() => cannot_upload_recode_panel?.SetActive(true);
    public void close_cannot_upload_this_record() => cannot_upload_recode_panel?.SetActive(false);

    // ---- the upload to the board ----

    /// <summary>The upload panel's confirm: a title of 25 or more characters, not blank, one check at a time.</summary>
    public void on_upload_recode()
    {
        string text = title_input?.text ?? "";
        if (text.Trim().Length == 0 || text.Length < MIN_TITLE_LENGTH || upload_ready) return;
        upload_ready = true;
        pending_title = text;
        if (check_upload_recode_call != null) check_upload_recode_call(key, check_upload_recode);
        else
        {
            Debug.LogError("task Error: no replay board to check the upload with");
            check_upload_recode(CloudManager.FAILURE);
        }
    }

    /// <summary>The existence check's answer: 1 uploads (once per visit), 2 the record is there, 3 a network error.</summary>
    public void check_upload_recode(byte result)
    {
        switch (result)
        {
            case CloudManager.SUCCESS:
                if (replay_record != null) RecordManager.instance?.upload_to_ovrelle(pending_title, replay_record);
                close_upload_recode_panel();
                break;
            case CloudManager.EXISTS:
                upload_ready = false;
                cannot_upload_this_record();
                break;
            case CloudManager.FAILURE:
                upload_ready = false;
                NetworkManager.Network_Error();
                break;
        }
    }
}

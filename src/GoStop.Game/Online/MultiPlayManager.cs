using System.Collections;
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Online;

/// <summary>The online table as the match controller sees it.</summary>
public interface IMultiTable : IMultiGameUI
{
    /// <summary>Starts the table's message pump and binds it to the router.</summary>
    void ui_start();

    /// <summary>Settles the running game as this user's desertion win; returns the leaver's fine.</summary>
    long other_out_win();
}

/// <summary>
/// The online match controller: reads the match set-up, opens this side's message log, starts the
/// game, watches the other side (30 s of real time without a message stops the match here), and
/// handles leave reservations, app pause and resume, the opponent's pause and departure, and the
/// hand-over of the series when the user leaves. It is the router's transport: every text the
/// router writes is appended to the log this side sends.
/// </summary>
public partial class MultiPlayManager : CSingletonMonobehaviour<MultiPlayManager>, IMultiTransport, ISeriesCounters
{
    public const string HOME_SCENE = "HomeScene";
    public const float WATCHDOG_SECONDS = 30f;
    public const int PAUSE_COUNTDOWN = 10;

    /// <summary>A pause this long lets the other side count a desertion: the resumer claims nothing any more.</summary>
    public const double LONG_PAUSE_SECONDS = 10;

    public const string RESERVED_TEXT = "나가기 예약이 되었습니다.";
    public const string RESERVATION_CANCELLED_TEXT = "나가기 예약이 취소되었습니다.";
    public const string OTHER_RESERVED_TEXT = "상대방이 나가기 예약을 하였습니다.";
    public const string OTHER_RESERVATION_CANCELLED_TEXT = "상대방이 나가기 예약을 취소하였습니다.";
    public const string PAUSE_COUNTDOWN_TEXT = "초 후 응답이 없을 경우 탈주로 취급됩니다";

    /// <summary>Opens this side's log of a match; by default over the cloud manager's document store.</summary>
    public static Func<string, string, bool, MultiRoomLog?> open_log = default_open_log;

    public MultiRoomLog? listener;
    public GameDataManger? dataManger;
    public MultiSendManager? sendManager;
    public IMultiTable? gameUI;
    public string game_room_id = "";
    public string match_key = "";
    public bool host;
    public string my_account_id = "";
    public string other_account_id = "";
    public Text? per_point_text;
    public int win_count, lose_count, nagari_count;
    public long before_money;
    public long get_money;

    int ISeriesCounters.win_count { get => win_count; set => win_count = value; }
    int ISeriesCounters.lose_count { get => lose_count; set => lose_count = value; }
    int ISeriesCounters.nagari_count { get => nagari_count; set => nagari_count = value; }
    long ISeriesCounters.get_money { get => get_money; set => get_money = value; }
    public Coroutine? watchdog;
    public Coroutine? checking_pucus_out;
    public bool game_playing;
    public bool exception_out;
    public bool other_out;
    public bool out_reservation_status;

    /// <summary>Real-clock second of the last pause of this app; NaN while it has not been paused.</summary>
    public double out_time = double.NaN;

    public GameObject? on_error_popup;
    public GameObject? other_out_popup;
    public GameObject? other_pocus_out_popup;
    public GameObject? out_reservation_popup;
    public GameObject? cancle_out_reservation_popup;
    public Text? other_pocus_out_text;
    public GameObject? canvas;
    public Template? system_message;

    /// <summary>The desertion of the other side has been claimed (at most once per match).</summary>
    public bool desertion_claimed { get; private set; }

    /// <summary>The series has been handed over (by Home or the app quitting); nothing is reported twice.</summary>
    public bool closed { get; private set; }

    public int watchdog_expiries { get; private set; }

    private bool set_up;

    /// <summary>A new table allows one more friend request.</summary>
    public static Action? table_started_hook;

    public override void Awake()
    {
        base.Awake();
        if (set_up) return;
        set_up = true;
        // 1.
        system_message = Resources.Load<Template>("Prefab/SystemMessage");
        // 2.
        dataManger = TableServices.game_data;
        sendManager = GetComponent<MultiSendManager>() ?? FindObjectOfType<MultiSendManager>();
        gameUI = GetComponent<IMultiTable>() ?? MultiGameUI.instance;
        game_room_id = dataManger.game_room_id;
        match_key = dataManger.match_key;
        host = dataManger.host;
        my_account_id = dataManger.playerDataSlots.TryGetValue(0, out var me) ? me.acountID : "";
        other_account_id = dataManger.playerDataSlots.TryGetValue(1, out var other) ? other.acountID : "";
        // 3.
        if (per_point_text != null)
            per_point_text.text = "점 당 " + MoneyManager.convert_money_to_string(TableServices.player_set_data.per_point_money) + "냥";
        // 4.
        Debug.Log($"MultiPlayManager room {game_room_id} match {match_key} host {host} me {my_account_id} other {other_account_id}");
        // 5.
        win_count = lose_count = nagari_count = 0;
        before_money = DataManager.instance?.my_money ?? 0;
        get_money = 0;
        // the seams the table kit and the stores reach this controller by
        CoroutineUtil.on_error = on_error;
        if (RecordManager.instance is { } records) records.online_host = () => host;
        MoneyManager.multi_play_home = () => { Home(); return true; };
        table_started_hook?.Invoke();
        // 6.
        set_up_chat();
        // 7.
        Initialize();
        // 8.
        if (sendManager != null)
        {
            sendManager.transport = this;
            sendManager.send_manager_start(host);
        }
        // 9.
        gameUI?.ui_start();
    }

    public override void Update() => listener?.Update();

    public override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (CoroutineUtil.on_error == on_error) CoroutineUtil.on_error = null;
        MoneyManager.multi_play_home = null;
        if (RecordManager.instance is { } records) records.online_host = null;
        if (listener != null) MultiRoomFlusher.hand_over(listener);
        listener = null;
        stop_chat();
    }

    private static MultiRoomLog? default_open_log(string room, string match, bool host)
    {
        var store = CloudManager.instance?.document_store;
        if (store == null)
        {
            Debug.LogError("MultiPlayManager: no cloud store for the match's messages");
            return null;
        }
        return new MultiRoomLog(store, room, match, host);
    }

    // ---- the transport ----

    public void Initialize()
    {
        listener = open_log(game_room_id, match_key, host);
        if (listener != null)
        {
            // the host names the match its room carries before the match's first message
            if (host)
                CloudManager.forget(MultiRoomWrites.reset_room(listener.store, game_room_id, match_key, my_account_id, other_account_id));
            listener.on_activity = CheckProtocolDelay;
            listener.on_message = host ? CloudHandleValueChangedForHost : CloudHandleValueChangedForGuest;
            listener.Start();
        }
        CloudHandleValueChangedForChatting();
        if (!host) ProtocolToHost(((int)PROTOCOL.READY_TO_SERVER_START).ToString());
        CheckProtocolDelay();
    }

    public void CloudHandleValueChangedForHost(string value) => handle_value(value, v => sendManager?.receive_host_document(v));

    public void CloudHandleValueChangedForGuest(string value) => handle_value(value, v => sendManager?.receive_guest_document(v));

    private static void handle_value(string value, Action<string> route)
    {
        try { route(value); }
        catch (Exception e) { Debug.LogError("MultiPlayManager message error: " + e.Message); }
    }

    public void ProtocolToGuest(string text) => append(text, to_host: false, "ProtocolToGuest ");

    public void ProtocolToHost(string text) => append(text, to_host: true, "ProtocolToHost ");

    public void ProtocolToGameRoom(string text) => append(text, to_host: true, "ProtocolToGameRoom ");

    private void append(string text, bool to_host, string name)
    {
        Debug.Log(name + text);
        if (to_host == host)
        {
            Debug.LogError(name + "is not this side's direction: dropped");
            return;
        }
        if (listener == null)
        {
            Debug.LogError(name + "no message log: dropped");
            return;
        }
        listener.Send(text);
    }

    /// <summary>An online code for the other side's table.</summary>
    public void send_code(int code)
    {
        string text = ProtocolText.Num(code);
        if (host) ProtocolToGuest(text);
        else ProtocolToHost(text);
    }

    // ---- the watchdog and the error stop ----

    public void CheckProtocolDelay()
    {
        try
        {
            if (watchdog != null) StopCoroutine(watchdog);
            watchdog = StartCoroutine(CheckingMessage());
        }
        catch (Exception e)
        {
            Debug.LogError("CheckProtocolDelay error: " + e.Message);
        }
    }

    private IEnumerator CheckingMessage()
    {
        yield return new WaitForSecondsRealtime(WATCHDOG_SECONDS);
        watchdog = null;
        if (other_out) yield break;
        watchdog_expiries++;
        Debug.Log("MultiPlayManager: no message for " + WATCHDOG_SECONDS + " s");
        on_error();
    }

    public void on_error()
    {
        exception_out = true;
        on_error_popup?.SetActive(true);
        Time.timeScale = 0;
    }

    private bool error_shown => on_error_popup != null && on_error_popup.activeSelf;

    /// <summary>The table's rows of the other side's codes; false for any other number.</summary>
    public bool on_online_code(int number)
    {
        switch (number)
        {
            case ProtocolCodes.LEAVE_RESERVED: on_system_message(OTHER_RESERVED_TEXT); return true;
            case ProtocolCodes.LEAVE_RESERVATION_CANCELLED: on_system_message(OTHER_RESERVATION_CANCELLED_TEXT); return true;
            case ProtocolCodes.APP_PAUSED: other_pocus_out(); return true;
            case ProtocolCodes.APP_RESUMED: other_pocus_on(); return true;
            case ProtocolCodes.PLAYER_LEFT: on_other_out_popup(); return true;
            default: return false;
        }
    }

    // ---- leave reservation ----

    public void on_out_reservation_popup()
    {
        if (out_reservation_status) cancle_out_reservation_popup?.SetActive(true);
        else out_reservation_popup?.SetActive(true);
    }

    public void out_reservation()
    {
        if (!out_reservation_status)
        {
            out_reservation_status = true;
            send_code(ProtocolCodes.LEAVE_RESERVED);
            out_reservation_popup?.SetActive(false);
            on_system_message(RESERVED_TEXT);
        }
        else
        {
            out_reservation_status = false;
            send_code(ProtocolCodes.LEAVE_RESERVATION_CANCELLED);
            cancle_out_reservation_popup?.SetActive(false);
            on_system_message(RESERVATION_CANCELLED_TEXT);
        }
    }

    public void close_out_reservation_popup() => out_reservation_popup?.SetActive(false);

    public void close_cancle_out_reservation_popup() => cancle_out_reservation_popup?.SetActive(false);

    // ---- the floating notice ----

    public void on_system_message(string text)
    {
        if (system_message == null || canvas == null)
        {
            Debug.Log("on_system_message " + text);
            return;
        }
        var notice = Instantiate(system_message, canvas.transform);
        notice.transform.localPosition = Vector3.zero;
        notice.GetComponent<SystemMessage>()?.on_message(text);
    }

    // ---- pause and resume ----

    public override void OnApplicationPause(bool pause)
    {
        double now = Time.realtimeSinceStartupAsDouble;
        if (pause)
        {
            out_time = now;
            send_code(ProtocolCodes.APP_PAUSED);
            return;
        }
        // a resume the platform reports without a pause before it changes nothing
        if (double.IsNaN(out_time)) return;
        if (now - out_time >= LONG_PAUSE_SECONDS) exception_out = true;
        out_time = double.NaN;
        send_code(ProtocolCodes.APP_RESUMED);
    }

    public void other_pocus_out()
    {
        other_out = false;
        Time.timeScale = 0;
        other_pocus_out_popup?.SetActive(true);
        if (checking_pucus_out != null) StopCoroutine(checking_pucus_out);
        checking_pucus_out = StartCoroutine(CheckingPocusOutTime());
    }

    private IEnumerator CheckingPocusOutTime()
    {
        for (int n = PAUSE_COUNTDOWN; n >= 1; n--)
        {
            if (other_pocus_out_text != null) other_pocus_out_text.text = n + PAUSE_COUNTDOWN_TEXT;
            yield return new WaitForSecondsRealtime(1);
        }
        checking_pucus_out = null;
        other_out = true;
        other_pocus_out_popup?.SetActive(false);
        on_other_out_popup();
    }

    public void other_pocus_on()
    {
        if (other_out) return;
        // an error stop stays frozen whatever the other side does
        if (!error_shown) Time.timeScale = 1;
        if (checking_pucus_out != null) StopCoroutine(checking_pucus_out);
        checking_pucus_out = null;
        other_pocus_out_popup?.SetActive(false);
    }

    // ---- the other side is gone ----

    public void on_other_out_popup()
    {
        other_out = true;
        if (!game_playing)
        {
            other_out_popup?.SetActive(true);
            return;
        }
        if (exception_out || desertion_claimed) return;
        desertion_claimed = true;
        long fine = gameUI?.other_out_win() ?? 0;
        if (TableServices.other_penalty != null) TableServices.other_penalty(other_account_id, fine);
        else CloudManager.instance?.other_penalty(other_account_id, fine);
    }

    // ---- leaving ----

    public void Home()
    {
        if (closed) return;
        close_match();
        TableServices.load_scene(HOME_SCENE);
    }

    /// <summary>Leaves the match without loading a scene: a new match is about to start.</summary>
    public void close_match()
    {
        if (closed) return;
        closed = true;
        Time.timeScale = 1;
        send_code(ProtocolCodes.PLAYER_LEFT);
        if (listener != null)
        {
            try { MultiRoomFlusher.hand_over(listener); }
            catch (Exception e) { Debug.LogError("MultiPlayManager listener Stop error: " + e.Message); }
            listener = null;
        }
        dataManger?.clear_data_slot();
        send_play_history();
        stop_record();
    }

    public void quit_multi_game_room()
    {
        Time.timeScale = 1;
        TableServices.load_scene(HOME_SCENE);
    }

    /// <summary>A friend request to the current opponent.</summary>
    public void invite_friend() => MatchingManager.request_invite_friend?.Invoke(other_account_id);

    public void stop_record()
    {
        if (win_count == 0 && lose_count == 0 && nagari_count == 0) return;
        var set = TableServices.player_set_data;
        RecordManager.instance?.save_game_record(RecordManager.ModeOnline, set.bonus_card, set.per_point_money,
            win_count, lose_count, nagari_count);
    }

    public override void OnApplicationQuit()
    {
        if (closed) return;
        closed = true;
        send_code(ProtocolCodes.PLAYER_LEFT);
        send_play_history();
        stop_record();
    }

    private void send_play_history()
    {
        if (win_count != 0 || lose_count != 0 || (nagari_count != 0 && get_money != 0))
            TableServices.send_play_history?.Invoke(win_count, lose_count, nagari_count, get_money, before_money,
                RecordManager.ModeOnline);
    }
}

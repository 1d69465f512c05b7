using System.Collections;
using System.Globalization;
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Online;

/// <summary>
/// Matchmaking, kept for the whole run: listens to the user's own presence, whose `status` carries
/// every step of an exchange (1 offer, 2 accepted, 3 refused, 4 delivered, 5 nobody, 6 go, 99
/// withdrawn). A user who asks for a match ends in one match with one partner or idle with nothing
/// pending: go is acted on only in an exchange that reached acceptance, and every wait has a limit.
/// </summary>
public partial class MatchingManager : CSingletonMonobehaviour<MatchingManager>
{
    /// <summary>Set while a page that cannot be left for a match (the shop, a web page) is open.</summary>
    public static bool not_match_mode;

    public const long MIN_MONEY = 999_999;
    public const float CANCEL_BUTTON_SECONDS = 10f, AUTO_REFUSAL_SECONDS = 10f, COOL_DOWN_SECONDS = 30f;
    public const float REPLY_CHECK_SECONDS = 15f, RETRY_SECONDS = 1f, GUEST_WAIT_SECONDS = 15f;
    public const string MULTI_SCENE = "MultiScene";
    public const string EFFECT_PATH = "Prefab/MatchingEffect";

    public const string SEARCHING_TEXT = "대전신청할 사용자를\n찾고 있습니다.";
    public const string FRIEND_TEXT = "친구대전을 신청 중입니다";
    public const string ACCEPTED_TEXT = "대결을 수락하였습니다\n잠시후 이동합니다";
    public const string REFUSED_RETRY_TEXT = "대전신청이 거절되었습니다\n재신청 준비중입니다";
    public const string REFUSED_TEXT = "대전신청이 거절되었습니다";
    public const string FOUND_TEXT = "사용자를 찾았습니다\n대전을 신청합니다";
    public const string NOBODY_TEXT = "사용자를 찾을 수 없습니다\n잠시후에 재시도해주세요";
    public const string CANCEL_TEXT = "취소", CONFIRM_TEXT = "확인";
    public const string RANDOM_LABEL = "사용자 대전", FRIEND_LABEL = "친구 대전";

    public float matching_score = 200f;
    public bool matching;
    public string received_data = "";
    public string matching_key = "";
    public string matching_id = "";
    public int bonus_card;
    public long per_point_money;
    public string acount = "", map = "";
    public new string name = "";
    public PLAYER_RATING rating;
    public TIER tier;
    public OLD old;
    public GENDER gender;
    public long money;
    public string friend_accountID = "";
    public bool select;
    public Coroutine? auto_select, on_matching_info, check_ghost;

    // What the offer names, kept here until go: an offer must not touch a running match's data.
    public string offer_room_id = "";
    public PLAY_MODE offer_mode = PLAY_MODE.PVP;
    public bool offer_host;

    // The key this device accepted as guest, or the key whose acceptance it took as host: go counts only then.
    public string accepted_key = "";
    public bool going;

    public GameObject? matching_info_popup;
    public Text? matching_info_type_text, matching_info_name_text, matching_info_rating_text, matching_info_map_text,
        matching_info_tier_text, matching_info_old_text, matching_info_gender_text, matching_info_bonus_card_text,
        matching_info_per_point_text;
    public Image? matching_info_tier_image, matching_info_gender_image;
    public GameObject? host_matching_info_panel;
    public Text? host_matching_info_text, host_matching_info_button_text;
    public Button? host_matching_info_button;
    public GameObject? cancled_game_panel, more_money, high_per_point_money, limit_research;
    public Template? matching_effect;

    /// <summary>The friends' request to the current opponent; set by the friends page.</summary>
    public static Action<string>? request_invite_friend;

    /// <summary>Where the intro is made; the tests wait on it.</summary>
    public MatchingEffect? running_effect;

    private ListenerRegistration? listener;
    private Coroutine? cancel_button, cool_down, retry, guest_wait;
    private Action? panel_action;

    public override void Awake() => DontDestroyOnLoad(gameObject);

    public override void Start() => matching_effect ??= Resources.Load<Template>(EFFECT_PATH);

    private static CloudManager? cloud => CloudManager.instance;
    private static DataManager? data => DataManager.instance;
    private static string my_id => data?.accountID ?? "";

    // ---- the presence listener ----

    /// <summary>Starts listening to the own presence; a request left by an earlier run is deleted first.</summary>
    public void initialize()
    {
        string id = my_id;
        var store = cloud?.document_store;
        if (string.IsNullOrEmpty(id) || store == null || listener != null) return;
        forget(store.Collection(CloudManager.MatchingRoomCollection).Document(id).Delete());
        listener = store.Collection(CloudManager.OnlineUserCollection).Document(id).Listen(on_snapshot,
            e => Debug.LogError("matching listener error: " + e.Message));
    }

    public void stop_listening()
    {
        listener?.Stop();
        listener = null;
    }

    private void on_snapshot(DocumentSnapshot snapshot)
    {
        if (snapshot.IsFromCache || !snapshot.Exists || !snapshot.ContainsField("status")) return;
        string? status = DocumentSnapshot.ValueText(snapshot["status"]);
        if (status == null || status == received_data) return;
        received_data = status;
        on_status(status);
    }

    /// <summary>Handles one status text; malformed ones are dropped without an answer.</summary>
    public void on_status(string status)
    {
        var f = status.Split('/');
        if (!int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int kind)) return;
        // Outside an exchange these can only be stray: a refusal or withdrawal of an offer never seen
        // (written over it before it arrived), a late answer to a cancelled search.
        if (kind is 3 or 4 or 5 or 99 && !matching && !going)
        {
            relist_if_idle();
            return;
        }
        switch (kind)
        {
            case 1: on_offer(f); break;
            case 2: on_accepted(f); break;
            case 3: on_refused(f); break;
            case 4: on_delivered(); break;
            case 5: on_nobody(); break;
            case 6: if (f.Length == 1) on_go(); break;
            case 99: on_withdrawn(f); break;
        }
    }

    // ---- the offering user (host) ----

    /// <summary>A random offer: the request record for the pairing service and the searching panel.</summary>
    public void matching_start(int bonus, long per_point)
    {
        var d = data;
        if (d == null || cloud == null) return;
        if (d.my_money <= MIN_MONEY)
        {
            more_money?.SetActive(true);
            return;
        }
        stop_timers();
        matching = true;
        going = false;
        accepted_key = "";
        matching_id = "";
        offer_host = true;
        offer_mode = PLAY_MODE.PVP;
        cloud.ready_to_matching(d.accountID ?? "");
        matching_key = new_key();
        bonus_card = bonus;
        per_point_money = per_point;
        cloud.create_matching_room(matching_key, bonus, per_point);
        show_panel(SEARCHING_TEXT, CANCEL_TEXT, false, cancle_matching);
        cancel_button = StartCoroutine(after(CANCEL_BUTTON_SECONDS, () =>
        {
            if (matching) host_matching_info_button?.gameObject.SetActive(true);
        }));
        // Neither "4" nor "5" in time: the request or its answer was lost, so a new attempt.
        check_ghost = StartCoroutine(after(REPLY_CHECK_SECONDS, () => { if (matching) on_refused_now(); }));
        matching_score = 0;
    }

    /// <summary>A friend offer straight into the friend's presence.</summary>
    public void friend_matching_start(int bonus, long per_point)
    {
        var c = cloud;
        if (string.IsNullOrEmpty(friend_accountID) || c == null) return;
        if (friend_accountID == my_id) return;
        stop_timers();
        matching = true;
        going = false;
        accepted_key = "";
        offer_host = true;
        offer_mode = PLAY_MODE.FRIEND;
        c.ready_to_matching(my_id);
        matching_key = new_key();
        bonus_card = bonus;
        per_point_money = per_point;
        matching_id = friend_accountID;
        c.friend_multi_game(matching_key, friend_accountID, bonus, per_point);
        show_panel(FRIEND_TEXT, CANCEL_TEXT, true, cancle_matching);
    }

    private static string new_key() => my_id + TimeStamp.GetUnixTimeStamp();

    /// <summary>The partner's id, money and profile fields (name, rating, region, tier, age band, gender from <paramref name="at"/> on).</summary>
    private void take_partner(string id, string[] f, int at, long partner_money)
    {
        acount = id;
        name = f[at];
        rating = Converter.PlayerRating(f[at + 1]);
        map = f[at + 2];
        tier = Converter.Tier(f[at + 3]);
        old = Converter.Old(f[at + 4]);
        gender = Converter.Gender(f[at + 5]);
        money = partner_money;
        matching_id = id;
    }

    private void on_accepted(string[] f)
    {
        stop(ref check_ghost);
        if (f.Length != 10 || !long.TryParse(f[9], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long m)) return;
        string key = f[1], accepter = f[2];
        if (accepter == my_id) return;
        var c = cloud;
        if (!matching || !offer_host || going || key != matching_key || (offer_mode == PLAY_MODE.FRIEND && accepter != matching_id))
        {
            c?.cancled_multi_game(key, accepter);
            relist_if_idle();
            return;
        }
        stop_timers();
        take_partner(accepter, f, 3, m);
        offer_room_id = my_id;
        accepted_key = key;
        going = true;
        show_panel(ACCEPTED_TEXT, "", false, null);
        send_go(accepter);
    }

    /// <summary>
    /// Both go signals in one batch, partner first: the server checks the partner's against the
    /// state before the batch, and this side moves only once the batch committed.
    /// </summary>
    private void send_go(string partner)
    {
        var store = cloud?.document_store;
        if (store == null) return;
        var presence = store.Collection(CloudManager.OnlineUserCollection);
        var go = new Dictionary<string, object?> { ["status"] = 6L };
        string key = accepted_key;
        store.Batch().Set(presence.Document(partner), go, merge: true).Set(presence.Document(my_id), go, merge: true).Commit()
            .ContinueWith(t =>
            {
                if (accepted_key != key || !going) return;
                if (t.IsSucceeded) start_go();
                else
                {
                    Debug.LogError("matching go refused: " + t.Exception?.Message);
                    cloud?.cancled_multi_game(key, partner);
                    host_matching_info_panel?.SetActive(false);
                    reset();
                }
            });
    }

    private void on_refused(string[] f)
    {
        if (f.Length != 2 || !offer_host || f[1] != matching_key) return;
        stop(ref check_ghost);
        if (matching && !going) on_refused_now();
    }

    private void on_refused_now()
    {
        stop(ref check_ghost);
        if (offer_mode == PLAY_MODE.PVP)
        {
            show_panel(REFUSED_RETRY_TEXT, CANCEL_TEXT, true, cancle_matching);
            stop(ref retry);
            retry = StartCoroutine(after(RETRY_SECONDS, () =>
            {
                retry = null;
                if (matching && !going) matching_start(bonus_card, per_point_money);
            }));
        }
        else show_panel(REFUSED_TEXT, CANCEL_TEXT, true, cancle_matching);
    }

    private void on_delivered()
    {
        if (!matching || !offer_host || going || offer_mode != PLAY_MODE.PVP) return;
        stop(ref check_ghost);
        show_panel(FOUND_TEXT, CANCEL_TEXT, host_matching_info_button?.gameObject.activeSelf ?? false, cancle_matching);
        check_ghost = StartCoroutine(after(REPLY_CHECK_SECONDS, () => { if (matching && !going) on_refused_now(); }));
    }

    private void on_nobody()
    {
        if (!matching || !offer_host || going || offer_mode != PLAY_MODE.PVP) return;
        stop(ref check_ghost);
        show_panel(NOBODY_TEXT, CONFIRM_TEXT, true, cancle_matching);
    }

    /// <summary>Withdraws the own offer: the partner is told, the request is deleted, back to idle.</summary>
    public void cancle_matching()
    {
        if (going) return;
        stop(ref check_ghost);
        if (offer_host && !string.IsNullOrEmpty(matching_id) && !string.IsNullOrEmpty(matching_key))
            cloud?.cancled_multi_game(matching_key, matching_id);
        var store = cloud?.document_store;
        if (offer_host && store != null && !string.IsNullOrEmpty(my_id))
            forget(store.Collection(CloudManager.MatchingRoomCollection).Document(my_id).Delete());
        host_matching_info_panel?.SetActive(false);
        reset();
    }

    /// <summary>Back to idle: nothing pending, presence idle again.</summary>
    public void reset()
    {
        stop_timers();
        hide_popup();
        matching = false;
        going = false;
        offer_host = false;
        matching_id = "";
        matching_key = "";
        accepted_key = "";
        offer_room_id = "";
        cloud?.initialize_my_multi_data();
    }

    // ---- the offered user (guest) ----

    private void on_offer(string[] f)
    {
        // 1/key/type/room/bonus/money/offerer/name/rating/map/tier/old/gender/money
        if (f.Length != 14 ||
            !byte.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out byte type) ||
            !int.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out int bonus) ||
            !long.TryParse(f[5], NumberStyles.None, CultureInfo.InvariantCulture, out long stake) ||
            !long.TryParse(f[13], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long m)) return;
        string key = f[1], room = f[3], offerer = f[6];
        if (offerer == my_id || string.IsNullOrEmpty(offerer)) return;
        var c = cloud;
        if (not_match_mode || matching || key == matching_key || type is not (1 or 2))
        {
            c?.reject_multi_game(key, offerer);
            return;
        }
        matching_key = key;
        matching = true;
        offer_host = false;
        going = false;
        accepted_key = "";
        bonus_card = bonus;
        per_point_money = stake;
        take_partner(offerer, f, 7, m);
        offer_room_id = room;
        offer_mode = type == 2 ? PLAY_MODE.FRIEND : PLAY_MODE.PVP;
        show_offer(type == 2 ? FRIEND_LABEL : RANDOM_LABEL);
        select = false;
        stop(ref auto_select);
        auto_select = StartCoroutine(after(AUTO_REFUSAL_SECONDS, () =>
        {
            auto_select = null;
            if (select) return;
            select = true;
            hide_popup();
            cloud?.reject_multi_game(matching_key, matching_id);
            start_cool_down();
        }));
    }

    private void show_offer(string label)
    {
        set(matching_info_type_text, label);
        set(matching_info_name_text, name);
        set(matching_info_rating_text, Converter.PlayerRatingToString(rating));
        set(matching_info_map_text, map);
        set(matching_info_tier_text, Converter.TierToString(tier));
        if (matching_info_tier_image != null) matching_info_tier_image.sprite = TierManager.instance?.get_tier_sprite(tier);
        set(matching_info_old_text, Converter.OldToString(old));
        set(matching_info_gender_text, Converter.GenderToString(gender));
        if (matching_info_gender_image != null) matching_info_gender_image.sprite = GenderManager.instance?.get_gender_sprite(gender);
        set(matching_info_bonus_card_text, bonus_card + "장");
        set(matching_info_per_point_text, MoneyManager.convert_money_to_string(per_point_money) + "냥");
        matching_info_popup?.SetActive(true);
    }

    public void accept_the_game()
    {
        if (select || !matching || offer_host) return;
        select = true;
        stop(ref auto_select);
        hide_popup();
        if (GameDataManger.instance?.limit_play == true)
        {
            HomeManager.instance?.on_limit_play();
            // No match can follow: the offerer hears a refusal and this side cools down.
            cloud?.reject_multi_game(matching_key, matching_id);
            start_cool_down();
            return;
        }
        accepted_key = matching_key;
        cloud?.accept_multi_game(matching_key, matching_id);
        matching_score = 100;
        // Neither go nor a withdrawal: the host is gone, so back to idle.
        stop(ref guest_wait);
        string key = matching_key;
        guest_wait = StartCoroutine(after(GUEST_WAIT_SECONDS, () =>
        {
            guest_wait = null;
            if (matching && accepted_key == key && !going) reset();
        }));
    }

    public void reject_the_game()
    {
        if (select || !matching || offer_host) return;
        select = true;
        stop(ref auto_select);
        hide_popup();
        cloud?.reject_multi_game(matching_key, matching_id);
        matching_score = 300;
        start_cool_down();
    }

    private void start_cool_down()
    {
        stop(ref cool_down);
        cool_down = StartCoroutine(after(COOL_DOWN_SECONDS, () => { cool_down = null; reset(); }));
    }

    private void on_withdrawn(string[] f)
    {
        if (f.Length != 2 || offer_host || string.IsNullOrEmpty(matching_key) || f[1] != matching_key || going) return;
        reset();
        cancled_game_panel?.SetActive(true);
    }

    /// <summary>
    /// A status of no exchange of this user replaced its idle "0": written again, or it is never
    /// offered. Not while it is off the list (searching, in a match).
    /// </summary>
    private void relist_if_idle()
    {
        if (!matching && !going && cloud?.presence_idle == true) cloud.initialize_my_multi_data();
    }

    // ---- go ----

    private void on_go()
    {
        // The host moves on its own commit; a guest only for the key it accepted.
        if (offer_host || going) return;
        if (!matching || string.IsNullOrEmpty(accepted_key))
        {
            relist_if_idle();
            return;
        }
        going = true;
        start_go();
    }

    private void start_go()
    {
        stop_timers();
        StartCoroutine(go());
    }

    /// <summary>Fills the participants and the stakes, shows the intro and loads the online table.</summary>
    private IEnumerator go()
    {
        var game = GameDataManger.instance;
        var d = data;
        // A running online match is closed first, as leaving it does.
        var multi = MultiPlayManager.instance;
        if (multi != null && !multi.closed) multi.close_match();
        if (game?.ai_playing == true || AIPlayManager.instance != null) AIPlayManager.instance?.stop_record();
        if (game != null && d != null)
        {
            game.clear_data_slot();
            game.set_player_data(0, d.accountID ?? "", d.my_name ?? "", d.my_rating, d.my_tier, CloudManager.map_text(d),
                d.my_old, d.my_gender, d.my_money);
            game.set_player_data(1, acount, name, rating, tier, map, old, gender, money);
            game.game_room_id = offer_room_id;
            game.match_key = accepted_key;
            game.host = offer_host;
            game.play_mode = offer_mode;
            game.ai_playing = false;
        }
        TableServices.player_set_data.set_multi_data(bonus_card, per_point_money);
        string my_name = d?.my_name ?? "", my_map = d != null ? CloudManager.map_text(d) : "";
        TIER my_tier = d?.my_tier ?? TIER.CHO1;
        matching = false;
        matching_id = "";
        matching_key = "";
        accepted_key = "";
        host_matching_info_panel?.SetActive(false);
        cloud?.offline();
        Time.timeScale = 1;
        if (matching_effect != null)
        {
            var intro = Instantiate(matching_effect).GetComponent<MatchingEffect>();
            running_effect = intro;
            if (intro != null) yield return intro.on_effect(my_name, my_tier, my_map, name, tier, map);
        }
        going = false;
        offer_host = false;
        TableServices.load_scene(MULTI_SCENE);
    }

    // ---- panels ----

    private void show_panel(string text, string button_text, bool button_shown, Action? action)
    {
        set(host_matching_info_text, text);
        set(host_matching_info_button_text, button_text);
        host_matching_info_button?.gameObject.SetActive(button_shown);
        panel_action = action;
        host_matching_info_panel?.SetActive(true);
    }

    /// <summary>The status panel's one button: whatever the panel's state makes it do.</summary>
    public void on_panel_button() => panel_action?.Invoke();

    private void hide_popup() => matching_info_popup?.SetActive(false);

    public void close_more_money() => more_money?.SetActive(false);
    public void close_cancled_this_game() => cancled_game_panel?.SetActive(false);
    public void close_high_per_point_money() => high_per_point_money?.SetActive(false);
    public void close_limit_research() => limit_research?.SetActive(false);
    public void on_limit_research() => limit_research?.SetActive(true);

    // ---- helpers ----

    private static void set(Text? t, string s) { if (t != null) t.text = s; }

    private IEnumerator after(float seconds, Action then)
    {
        yield return new WaitForSecondsRealtime(seconds);
        then();
    }

    private void stop(ref Coroutine? c)
    {
        if (c != null) StopCoroutine(c);
        c = null;
    }

    private void stop_timers()
    {
        stop(ref auto_select);
        stop(ref check_ghost);
        stop(ref cancel_button);
        stop(ref cool_down);
        stop(ref retry);
        stop(ref guest_wait);
    }

    private static void forget(CloudTask task) =>
        task.ContinueWith(t => { if (!t.IsSucceeded) Debug.LogError("matching write failed: " + t.Exception?.Message); });
}

using System.Globalization;
using System.Collections;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Lobby;

/// <summary>
/// The lobby controller: the opening sequence (attendance reward, limit and fine checks, presence),
/// the three entries to a game with their checks, the set-up page of stakes and bonus cards, the
/// start of the chosen game, and the lobby's popups.
/// </summary>
public partial class HomeManager : CSingletonMonobehaviour<HomeManager>
{
    public const string PLAY_SCENE = "PlayScene";
    public const string DATE_FORMAT = "yyyy-MM-dd";

    /// <summary>The lowest online stake: the online default whatever the tier.</summary>
    public const long MULTI_DEFAULT_MONEY = 1000;

    /// <summary>How long the entries wait for the play-limit check before they open anyway.</summary>
    public const float LIMIT_CHECK_WAIT = 5f;

    public byte game_mode;
    public GameObject? no_money_panel;
    public GameObject? game_quit_popup;
    public GameObject? daily_bonus_popup;
    public GameObject? player_set_game_page;
    public Text? bonus_card_count_text;
    public Text? per_point_money_text;
    public GameObject? money_select_panel;
    public List<MoneySelectSlot> money_select_slots = new();
    public int player_select_bonus;
    public long player_select_money;
    public GameObject? limit_play_popup;
    public Text? limit_play_date_text;
    public GameObject? warning_penalty_page;
    public Text? warning_penalty_text;
    public GameObject? fine_penalty_page;
    public Text? fine_penalty_count_text;
    public Text? fine_penalty_text;

    /// <summary>The entry buttons; inactive while the play-limit check has not answered.</summary>
    public List<Button> entry_buttons = new();

    /// <summary>The play-limit check of this opening has not answered, failed or timed out yet.</summary>
    public bool limit_check_pending { get; private set; }

    private readonly List<long> choices = new();
    private bool bound;

    private static DataManager? data => DataManager.instance;

    private static PlayerSetData stakes => TableServices.player_set_data;

    public override void Start()
    {
        bind();
        opening();
    }

    /// <summary>Finds the pages and binds the buttons under this object (once).</summary>
    public void bind()
    {
        if (bound) return;
        bound = true;
        no_money_panel ??= child("NoMoney");
        game_quit_popup ??= child("Quit_Game");
        daily_bonus_popup ??= child("DaliyBonus");
        player_set_game_page ??= child("PlayerSet");
        limit_play_popup ??= child("LimitPlay");
        limit_play_date_text ??= child("LimitPlay/DateText")?.GetComponent<Text>();
        warning_penalty_page ??= child("WarningPenalty");
        warning_penalty_text ??= child("WarningPenalty/WarningPenaltyText")?.GetComponent<Text>();
        fine_penalty_page ??= child("FinePenalty");
        fine_penalty_count_text ??= child("FinePenalty/FinePenaltyCountText")?.GetComponent<Text>();
        fine_penalty_text ??= child("FinePenalty/Fine/FinePenaltyText")?.GetComponent<Text>();

        on("Home/ExitButton", on_quit_game_popup);
        on("Quit_Game/QuitGamePage/QuitButton", quit_game);
        on("Quit_Game/QuitGamePage/NotQuitButton", not_quit_game);
        on("Home/Plays/AIPlay", AIGame);
        on("Home/Plays/MultiPlay", MultiGame);
        foreach (var path in new[] { "Home/Plays/AIPlay", "Home/Plays/MultiPlay" })
            if (child(path)?.GetComponent<Button>() is { } entry && !entry_buttons.Contains(entry)) entry_buttons.Add(entry);
        on("PlayerSet/CompleteButton", player_complete_set);
        on("PlayerSet/CancleButton", close_set_player_game);
        on("PlayerSet/BonusCardSet/UpButton", up_bonus_card);
        on("PlayerSet/BonusCardSet/DownButton", down_bonus_card);
        on("PlayerSet/PerPointMoneySet/slot", on_player_select_money_slot);

        foreach (var (path, seam) in page_buttons)
        {
            var button = child(path)?.GetComponent<Button>();
            if (button == null) continue;
            set_usable(button, seam() != null);
            button.onClick.AddListener(() => seam()?.Invoke());
        }

        var slot_panel = child("PlayerSet/PerPointMoneySet/Image/ScrollPanel/slot_panel");
        if (slot_panel != null && money_select_slots.Count == 0)
            money_select_slots.AddRange(slot_panel.GetComponentsInChildren<MoneySelectSlot>(includeInactive: true));
    }

    /// <summary>The menu buttons of pages built elsewhere, each with the seam it opens.</summary>
    private static readonly (string path, Func<Action?> seam)[] page_buttons =
    {
        ("Home/Menu/FriendButton", () => open_friend_page),
        ("Home/Menu/ReplayButton", () => open_replay_board),
        ("Home/Menu/ShopButton", () => open_shop),
        ("Home/Menu/EventButton", () => open_events),
        ("Home/Menu/RankingButton", () => open_ranking_page),
        ("Home/Menu/ServiceButton", () => open_service_center),
    };

    private GameObject? child(string path) => transform.Find(path)?.gameObject;

    private void on(string path, Action action) => child(path)?.GetComponent<Button>()?.onClick.AddListener(action);

    // ---- opening ----

    /// <summary>The opening sequence; the limit and fine checks answer later and the sequence does not wait.</summary>
    public void opening()
    {
        if (data is { } d) open_day(d);
        limit_check_pending = true;
        set_entries_interactable(false);
        StartCoroutine(limit_check_timeout());
        check_limit_use_time(limit_check_answered);
        check_my_out_penalty();
        TableServices.cloud_online?.Invoke();
        Home();
    }

    /// <summary>
    /// The log-in's day flags, consumed once: a new day posts the day's attendance rewards, a new
    /// month only lowers its flag. Left raised, a later next-day check would run the log-in's resets again.
    /// </summary>
    public static void open_day(DataManager d)
    {
        if (d.other_day)
        {
            d.other_day = false;
            send_dailey_tier_event();
            if (d.VIP_Ticket != 0) send_dailey_vip_event();
            if (d.VVIP_Ticket != 0) send_dailey_vvip_event();
        }
        if (d.other_month) d.other_month = false;
    }

    /// <summary>The limit check answered or failed: the entries open. Later calls change nothing.</summary>
    public void limit_check_answered()
    {
        if (!limit_check_pending) return;
        limit_check_pending = false;
        set_entries_interactable(true);
    }

    private IEnumerator limit_check_timeout()
    {
        yield return new WaitForSecondsRealtime(LIMIT_CHECK_WAIT);
        if (limit_check_pending) Debug.LogWarning("HomeManager: the play-limit check did not answer; entries open");
        limit_check_answered();
    }

    private void set_entries_interactable(bool on)
    {
        foreach (var b in entry_buttons)
            if (b != null) set_usable(b, on && entry_available(b));
    }

    /// <summary>An inactive button is drawn faded, so a press that does nothing does not surprise.</summary>
    private static void set_usable(Button b, bool on)
    {
        b.interactable = on;
        if (b.targetGraphic is { } g) g.color = new Color(g.color.r, g.color.g, g.color.b, on ? 1f : 0.4f);
    }

    /// <summary>The random match needs matchmaking; until it exists its button stays off.</summary>
    private bool entry_available(Button b) => b.gameObject.name != "MultiPlay" || matching_start != null;

    /// <summary>Redraws the profile panel and brings the stored tier in step with the money.</summary>
    public void Home()
    {
        HomeProfile.instance?.get_data();
        TableServices.update_tier_check();
    }

    // ---- entries ----

    public void AIGame()
    {
        if (limit_check_pending) return;
        if (play_limited()) { on_limit_play(); return; }
        if (out_of_money()) { no_money(); return; }
        game_mode = (byte)PLAY_MODE.AI;
        on_set_player_game();
    }

    public void MultiGame()
    {
        if (limit_check_pending) return;
        if (play_limited()) { on_limit_play(); return; }
        if (!NetworkManager.network_reachable())
        {
            Debug.Log("MatchingStart NetworkReachability NotReachable");
            NetworkManager.Network_Error();
            return;
        }
        if (out_of_money()) { no_money(); return; }
        game_mode = (byte)PLAY_MODE.PVP;
        on_set_player_game();
    }

    public void FriendGame()
    {
        if (limit_check_pending) return;
        if (play_limited()) { on_limit_play(); return; }
        if (out_of_money()) { no_money(); return; }
        game_mode = (byte)PLAY_MODE.FRIEND;
        on_set_player_game();
    }

    private static bool out_of_money() => (data?.my_money ?? 0) <= 0;

    /// <summary>
    /// The play limit, tested against its end at each entry: a limit that has passed lets the
    /// entry through and is lowered, so a long session is not barred after its end.
    /// </summary>
    private static bool play_limited()
    {
        var game = TableServices.game_data;
        if (!game.limit_play) return false;
        if (TimeStamp.LocalNow() > limit_time())
        {
            game.limit_play = false;
            return false;
        }
        return true;
    }

    // ---- set-up page ----

    public void on_set_player_game()
    {
        set_player_set_game_page();
        player_set_game_page?.SetActive(true);
    }

    public void set_player_set_game_page()
    {
        choices.Clear();
        if (game_mode == (byte)PLAY_MODE.AI)
        {
            player_select_money = stakes.get_ai_max_money();
            stakes.get_per_point_select_money_ai(choices);
        }
        else
        {
            player_select_money = MULTI_DEFAULT_MONEY;
            stakes.get_per_point_select_money_multi(choices);
        }
        player_select_bonus = stakes.get_max_bonus_card();
        if (per_point_money_text != null) MoneyManager.get_money_color(per_point_money_text, player_select_money);
        show_bonus();

        clear_select_money_slot();
        for (int i = 0; i < choices.Count && i < money_select_slots.Count; i++)
        {
            money_select_slots[i].set(choices[i]);
            money_select_slots[i].gameObject.SetActive(true);
        }
        close_player_select_money_slot();
    }

    public void clear_select_money_slot()
    {
        foreach (var slot in money_select_slots) slot.disable();
    }

    public void on_player_select_money_slot() => money_select_panel?.SetActive(true);

    public void select_player_set_money(long money)
    {
        player_select_money = money;
        if (per_point_money_text != null) MoneyManager.get_money_color(per_point_money_text, money);
        close_player_select_money_slot();
    }

    public void close_player_select_money_slot() => money_select_panel?.SetActive(false);

    public void up_bonus_card()
    {
        player_select_bonus++;
        if (player_select_bonus > stakes.get_max_bonus_card()) player_select_bonus = 0;
        show_bonus();
    }

    public void down_bonus_card()
    {
        player_select_bonus--;
        if (player_select_bonus < 0) player_select_bonus = stakes.get_max_bonus_card();
        show_bonus();
    }

    private void show_bonus()
    {
        if (bonus_card_count_text != null) bonus_card_count_text.text = player_select_bonus.ToString(CultureInfo.InvariantCulture);
    }

    public void close_set_player_game() => player_set_game_page?.SetActive(false);

    /// <summary>Starts the chosen game: the table for the computer, matchmaking for the two online kinds.</summary>
    public void player_complete_set()
    {
        player_set_game_page?.SetActive(false);
        var set = stakes;
        set.bonus_card = player_select_bonus;
        set.per_point_money = player_select_money;
        var game = TableServices.game_data;
        game.clear_data_slot();
        switch (game_mode)
        {
            case (byte)PLAY_MODE.AI:
                set_ai_participants(game, data);
                TableServices.load_scene(PLAY_SCENE);
                break;
            case (byte)PLAY_MODE.PVP:
                game.play_mode = PLAY_MODE.PVP;
                matching_start?.Invoke(player_select_bonus, player_select_money);
                break;
            case (byte)PLAY_MODE.FRIEND:
                game.play_mode = PLAY_MODE.FRIEND;
                friend_matching_start?.Invoke(player_select_bonus, player_select_money);
                break;
        }
    }

    /// <summary>
    /// A game against the computer: this user in seat 0, the computer in seat 1 with the user's own
    /// rating, age band and gender. Also used when the table opens with no lobby before it.
    /// </summary>
    public static void set_ai_participants(GameDataManger game, DataManager? d)
    {
        game.play_mode = PLAY_MODE.AI;
        game.clear_data_slot();
        string map = (d?.my_top_map_name ?? "") + " " + (d?.my_map_name ?? "");
        // A player who has not chosen a nickname yet is shown as "나".
        string name = string.IsNullOrEmpty(d?.my_name) ? "나" : d!.my_name!;
        game.set_player_data(0, d?.accountID ?? "", name, d?.my_rating ?? PLAYER_RATING.NOMAL,
            d?.my_tier ?? TIER.CHO1, map, d?.my_old ?? OLD.NONE, d?.my_gender ?? GENDER.NONE, d?.my_money ?? 0);
        game.set_computer_player_data(d?.my_rating ?? PLAYER_RATING.NOMAL, d?.my_old ?? OLD.NONE, d?.my_gender ?? GENDER.NONE);
        game.ai_playing = true;
    }

    // ---- popups ----

    public void no_money() => no_money_panel?.SetActive(true);

    public void close_no_money() => no_money_panel?.SetActive(false);

    public void on_limit_play()
    {
        if (limit_play_date_text != null)
            limit_play_date_text.text = limit_time().ToString(DATE_FORMAT, CultureInfo.InvariantCulture) + "까지";
        limit_play_popup?.SetActive(true);
    }

    public void close_limit_play() => limit_play_popup?.SetActive(false);

    public void on_fine_penalty(int count, long fine)
    {
        fine_penalty_page?.SetActive(true);
        if (fine_penalty_count_text != null)
            fine_penalty_count_text.text = "사용자 대전을" + count.ToString(CultureInfo.InvariantCulture) + "회\n탈주하여 벌금을 받았습니다";
        if (fine_penalty_text != null)
        {
            fine_penalty_text.text = "-" + MoneyManager.convert_money_to_string(fine) + "냥";
            Canvas.ForceUpdateCanvases();
            // The row lays itself out again around the new text width.
            var row = fine_penalty_text.transform.parent?.GetComponent<HorizontalLayoutGroup>();
            if (row != null)
            {
                row.enabled = false;
                row.enabled = true;
            }
        }
    }

    public void close_fine_penalty_page()
    {
        fine_penalty_page?.SetActive(false);
        Home();
    }

    public void on_warning_penalty_page(byte count)
    {
        if (warning_penalty_text != null)
            warning_penalty_text.text = "오늘 사용자 대전을\n" + count.ToString(CultureInfo.InvariantCulture) + "회 탈주하였습니다";
        warning_penalty_page?.SetActive(true);
    }

    public void close_warning_penalty_page() => warning_penalty_page?.SetActive(false);

    public void on_friend_page() => open_friend_page?.Invoke();

    public void on_quit_game_popup() => game_quit_popup?.SetActive(true);

    public void not_quit_game() => game_quit_popup?.SetActive(false);

    public void quit_game() => app_quit();

    // ---- app life ----

    public override void OnApplicationPause(bool pause)
    {
        if (pause) TableServices.cloud_offline?.Invoke();
        else TableServices.cloud_online?.Invoke();
    }

    public override void OnApplicationQuit() => TableServices.cloud_offline?.Invoke();
}

/*
 * Shows the player's saved values, play statistics and tier, all read from DataManager when a view
 * opens. bind finds the widgets and wires the buttons once; each tab method then calls reset_page
 * to hide every view, shows its own, marks its tab and fills the texts. time_set is the state
 * shared by the statistics methods and falls back to 0 on each tab change. Changes leave through
 * the static page delegates and come back through LoginSteps.success_change, which Start registers
 * and OnDestroy withdraws. The reset and leave pages are only shown and hidden here; the reset
 * button runs reset_account, which ends in the app quitting.
 */
using System.Globalization;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Lobby;

/// <summary>
/// The account page: three views (my data, play statistics, tier) chosen by three tabs, the change
/// buttons that open the set-up pages, and the reset and leave pages that end the app's run.
/// </summary>
public partial class AccountManager : CSingletonMonobehaviour<AccountManager>
{
    /// <summary>
    /// period_look gives this grey to the chosen period button and white to the other two.
    /// </summary>
    public static readonly Color CHOSEN_PERIOD = Color.FromBytes(150, 150, 150, 255);
    public static readonly Color OTHER_PERIOD = Color.FromBytes(255, 255, 255, 255);
    /// <summary>
    /// Used by tab_look when the tab has no picture to show; with a sprite loaded the image colour
    /// is left alone.
    /// </summary>
    private static readonly Color TAB_CHOSEN = Color.FromBytes(200, 60, 30), TAB_OTHER = Color.FromBytes(90, 90, 90);

    public DataManager? dataManager;
    public GameObject? account_page;
    public GameObject? account_info_page, game_play_info_page, tier_info_page;
    public GameObject? player_data_success_change_panel;
    public GameObject? account_reset_page;
    public GameObject? account_out_page;
    public Text? name_text, tier_text;
    public Image? tier_image;
    public Text? rating_text, map_text, old_text, gender_text;
    public Image? gender_image;
    public Text? money_text, tiket_text;
    /// <summary>
    /// The statistics period: 0 full, 1 month, 2 day. set_game_play_info_page leaves the texts as
    /// they were for a value outside these.
    /// </summary>
    public byte time_set;
    public Text? play_text, high_score_text, score_text, win_text, lose_text, win_lose_per_text;
    public Button? full_play_button, month_play_button, day_play_button;
    public Text? now_tier_text;
    public Image? now_tier_image;
    public Text? next_tier_text;
    public Image? next_tier_image;
    public Text? more_money_text;
    public Text? tier_result_text;
    public Sprite? on_click_button, non_click_button;
    public Button? account_info_button, game_play_info_button, tier_info_button;

    /// <summary>
    /// Guards bind against a second run, which would add every click listener again and make one
    /// press act twice.
    /// </summary>
    private bool bound;

    /// <summary>
    /// While the field is null the singleton is looked up at each read, so a manager created after
    /// bind is still found. It can be null, and the fill methods then return without touching the
    /// texts.
    /// </summary>
    private DataManager? data => dataManager ?? DataManager.instance;

    public override void Start()
    {
        // on_account_page binds too, so the page works whether it is opened before or after Start.
        bind();
        // The set-up pages hand a saved change back here.
        LoginSteps.success_change = success_change;
    }

    /// <summary>
    /// Delegates are equal when target and method match, so this clears the hook only while it
    /// still points at this object; a handler set since by another page object stays.
    /// </summary>
    public override void OnDestroy()
    {
        if (LoginSteps.success_change == success_change) LoginSteps.success_change = null;
    }

    /// <summary>Finds the widgets and binds the buttons under this object (once).</summary>
    public void bind()
    {
        if (bound) return;
        // Set before the lookups: a widget missing from the tree at this moment stays null and is
        // not searched for again.
        bound = true;
        dataManager ??= DataManager.instance;
        // The ??= keeps a reference assigned beforehand; the path is only the way to fill an empty
        // one. The same holds for the widgets below.
        account_page ??= go("AccountPage");
        account_info_page ??= go("AccountPage/Main/MyData");
        game_play_info_page ??= go("AccountPage/Main/MyPlayData");
        tier_info_page ??= go("AccountPage/Main/MyTier");
        player_data_success_change_panel ??= go("SuccessChangePage");
        account_reset_page ??= go("ResetPage");
        account_out_page ??= go("AccountOutPage");

        const string my = "AccountPage/Main/MyData/";
        name_text ??= get<Text>(my + "name/ValueText");
        tier_text ??= get<Text>(my + "tier/ValueText");
        tier_image ??= get<Image>(my + "tier/Image");
        rating_text ??= get<Text>(my + "vip/ValueText");
        map_text ??= get<Text>(my + "map/ValueText");
        old_text ??= get<Text>(my + "old/ValueText");
        gender_text ??= get<Text>(my + "gender/ValueText");
        gender_image ??= get<Image>(my + "gender/Image");
        money_text ??= get<Text>(my + "money/ValueText");
        tiket_text ??= get<Text>(my + "tiket/ValueText");
        // A nickname is the user's own text: never read as colour tags.
        if (name_text != null) name_text.supportRichText = false;

        const string play = "AccountPage/Main/MyPlayData/";
        play_text ??= get<Text>(play + "PlayValueText");
        high_score_text ??= get<Text>(play + "HighScoreValueText");
        score_text ??= get<Text>(play + "ScoreValueText");
        win_text ??= get<Text>(play + "WinValueText");
        lose_text ??= get<Text>(play + "LoseValueText");
        win_lose_per_text ??= get<Text>(play + "WinLosePerValueText");
        full_play_button ??= get<Button>(play + "FullButton");
        month_play_button ??= get<Button>(play + "MonthButton");
        day_play_button ??= get<Button>(play + "DayButton");

        const string tier = "AccountPage/Main/MyTier/";
        now_tier_text ??= get<Text>(tier + "MyTierText");
        now_tier_image ??= get<Image>(tier + "MyTierImage");
        next_tier_text ??= get<Text>(tier + "NextTierText");
        next_tier_image ??= get<Image>(tier + "NextTierImage");
        more_money_text ??= get<Text>(tier + "ExpBar/Exp_text");
        tier_result_text ??= get<Text>(tier + "TierResultText");

        // If either picture fails to load its field stays null, and tab_look falls back to
        // colours.
        on_click_button ??= Resources.Load<Sprite>("Image/Button_UI_07");
        non_click_button ??= Resources.Load<Sprite>("Image/Button_UI_06");
        account_info_button ??= get<Button>("AccountPage/Main/MyDataButton");
        game_play_info_button ??= get<Button>("AccountPage/Main/MyPlayDataButton");
        tier_info_button ??= get<Button>("AccountPage/Main/MyTierButton");

        // Buttons are looked up by path here, not through the fields above, so a button assigned
        // by hand gets no listener unless it also sits at its path.
        on("AccountPage/Main/MyDataButton", on_account_info_page);
        on("AccountPage/Main/MyPlayDataButton", on_game_play_info_page);
        on("AccountPage/Main/MyTierButton", on_tier_info_page);
        on(play + "FullButton", set_full_play_info);
        on(play + "MonthButton", set_month_play_info);
        on(play + "DayButton", set_day_play_info);
        on(my + "AccountDeleteButton", on_account_reset_page);
        on(my + "AccountOutButton", on_out_account_page);
        on("ResetPage/ResetButton", reset_account);
        on("ResetPage/CancleResetButton", cancle_account_reset_page);
        on("AccountPage/Title/CloseButton", close_account_page);
    }

    /// <summary>
    /// Find gives null for an unknown path and the ?. passes it on, so a layout lacking a widget
    /// leaves a null field that users of it must check.
    /// </summary>
    private GameObject? go(string path) => transform.Find(path)?.gameObject;

    private T? get<T>(string path) where T : Component => transform.Find(path)?.GetComponent<T>();

    /// <summary>
    /// A path with no button is skipped silently; a misspelt path therefore shows up as a button
    /// that does nothing, not as an error.
    /// </summary>
    private void on(string path, Action action) => get<Button>(path)?.onClick.AddListener(action);

    // ---- tabs ----

    public void on_account_page()
    {
        // Needed before the SetActive below, since page fields may still be null when Start has
        // not run.
        bind();
        account_page?.SetActive(true);
        on_account_info_page();
    }

    /// <summary>
    /// The common first step of the three tab methods. It hides all views and unmarks all tabs, so
    /// the caller must show its own view afterwards, or the page stays blank. It also puts the
    /// statistics back to the full period and closes an open reset page.
    /// </summary>
    public void reset_page()
    {
        account_info_page?.SetActive(false);
        game_play_info_page?.SetActive(false);
        tier_info_page?.SetActive(false);
        tab_look(account_info_button, false);
        tab_look(game_play_info_button, false);
        tab_look(tier_info_button, false);
        time_set = 0;
        account_reset_page?.SetActive(false);
    }

    private void tab_look(Button? tab, bool chosen)
    {
        // The pattern fails both for a null tab and for a tab without an Image, so either is
        // passed over.
        if (tab?.GetComponent<Image>() is not { } image) return;
        image.sprite = chosen ? on_click_button : non_click_button;
        // Without the tab pictures the look is the tab's colour.
        if (image.sprite == null) image.color = chosen ? TAB_CHOSEN : TAB_OTHER;
    }

    public void on_account_info_page()
    {
        reset_page();
        account_info_page?.SetActive(true);
        tab_look(account_info_button, true);
        set_account_info_page();
    }

    /// <summary>
    /// Works from the values held in DataManager with no cloud call, so a change must be stored
    /// there before this runs.
    /// </summary>
    public void set_account_info_page()
    {
        var d = data;
        if (d == null) return;
        set(name_text, d.my_name ?? "");
        set(tier_text, Converter.TierToString(d.my_tier));
        // With no TierManager the sprite becomes null, which clears the picture and keeps an old
        // tier from standing beside the new text.
        if (tier_image != null) tier_image.sprite = TierManager.instance?.get_tier_sprite(d.my_tier);
        set(rating_text, Converter.PlayerRatingToString(d.my_rating));
        set(map_text, (d.my_top_map_name ?? "") + " " + (d.my_middle_map_name ?? "") + " " + (d.my_map_name ?? ""));
        set(old_text, Converter.OldToString(d.my_old));
        set(gender_text, Converter.GenderToString(d.my_gender));
        if (gender_image != null)
        {
            gender_image.sprite = gender_sprite(d.my_gender);
            // A null sprite or one of zero width fails the pattern, so the image is switched off
            // when there is no picture to draw.
            gender_image.enabled = gender_image.sprite is { width: > 0 };
        }
        // Takes the widget itself, not a string, so the null check is made here and set is not
        // used.
        if (money_text != null) MoneyManager.get_money_color(money_text, d.my_money);
        set(tiket_text, d.my_key.ToString(CultureInfo.InvariantCulture) + " 개");
    }

    private static void set(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    /// <summary>
    /// reset_page has already put time_set to 0, which is why the full button is the one marked and
    /// the figures are those of the full period.
    /// </summary>
    public void on_game_play_info_page()
    {
        reset_page();
        game_play_info_page?.SetActive(true);
        tab_look(game_play_info_button, true);
        period_look(full_play_button);
        set_game_play_info_page();
    }

    public void on_tier_info_page()
    {
        reset_page();
        tier_info_page?.SetActive(true);
        tab_look(tier_info_button, true);
        set_tier_info_page();
    }

    // ---- statistics ----

    public void set_full_play_info() => choose_period(0, full_play_button);

    public void set_month_play_info() => choose_period(1, month_play_button);

    public void set_day_play_info() => choose_period(2, day_play_button);

    /// <summary>
    /// Pressing the period already shown does nothing. time_set has to change before the refresh,
    /// because set_game_play_info_page picks its figures by it: pressing day from the full view
    /// makes it 2, greys the day button and loads the day counts.
    /// </summary>
    private void choose_period(byte period, Button? pressed)
    {
        if (time_set == period) return;
        time_set = period;
        period_look(pressed);
        set_game_play_info_page();
    }

    /// <summary>
    /// Repaints all three buttons on each call, so the previous choice needs no remembering; a null
    /// button fails the pattern and is skipped.
    /// </summary>
    private void period_look(Button? chosen)
    {
        foreach (var b in new[] { full_play_button, month_play_button, day_play_button })
            if (b?.GetComponent<Image>() is { } image) image.color = b == chosen ? CHOSEN_PERIOD : OTHER_PERIOD;
    }

    public void set_game_play_info_page()
    {
        var d = data;
        if (d == null) return;
        (long play, long high, long score, long win, long lose)? ai = null, multi = null;
        // Picks the same five figures twice, for games against the AI and for multiplayer games;
        // they are merged below.
        switch (time_set)
        {
            case 0:
                ai = (d.ai_full_play_count, d.ai_full_high_score, d.ai_full_score, d.ai_full_win_count, d.ai_full_lose_count);
                multi = (d.multi_full_play_count, d.multi_full_high_score, d.multi_full_score, d.multi_full_win_count, d.multi_full_lose_count);
                break;
            case 1:
                ai = (d.ai_month_play_count, d.ai_month_high_score, d.ai_month_score, d.ai_month_win_count, d.ai_month_lose_count);
                multi = (d.multi_month_play_count, d.multi_month_high_score, d.multi_month_score, d.multi_month_win_count, d.multi_month_lose_count);
                break;
            case 2:
                ai = (d.ai_day_play_count, d.ai_day_high_score, d.ai_day_score, d.ai_day_win_count, d.ai_day_lose_count);
                multi = (d.multi_day_play_count, d.multi_day_high_score, d.multi_day_score, d.multi_day_win_count, d.multi_day_lose_count);
                break;
        }
        // Both stay null for a period outside 0 to 2, and the texts then keep their last values.
        if (ai is not { } a || multi is not { } m) return;
        // Wins and losses are summed before the rate is taken, so it is weighted by games: 3 to 1
        // against the AI and 2 to 4 in multiplayer give 5 to 5, shown as 50%, not the average of
        // two rates.
        long wins = a.win + m.win, losses = a.lose + m.lose;
        set(play_text, decimal_text(a.play + m.play));
        set(high_score_text, get_more_high_score(a.high, m.high));
        set(score_text, decimal_text(a.score + m.score));
        set(win_text, decimal_text(wins));
        set(lose_text, decimal_text(losses));
        set(win_lose_per_text, get_win_percent(wins, losses) + "%");
    }

    private static string decimal_text(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A high score is a single best game, so the two modes are compared and not added: 70 and 120
    /// show 120.
    /// </summary>
    public static string get_more_high_score(long a, long b) => decimal_text(Math.Max(a, b));

    /// <summary>The win rate in whole percent, worked out in single precision, a half going to the even neighbour.</summary>
    public static string get_win_percent(long win, long lose)
    {
        // With no decided game the division would be 0 by 0, which is NaN in floating point and
        // has no meaningful whole number.
        if (win + lose == 0) return "0";
        // The casts come before the division, as whole-number division would give 0 for any rate
        // below 100%. 2 wins and 1 loss give about 66.67 and show 67; 1 and 7 give exactly 12.5
        // and show 12, while 3 and 5 give 37.5 and show 38.
        float p = (float)win / ((float)win + (float)lose) * 100f;
        Debug.Log("get_win_percent value: " + p.ToString(CultureInfo.InvariantCulture));
        return ((long)MathF.Round(p, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
    }

    // ---- tier ----

    public void set_tier_info_page()
    {
        var d = data;
        if (d == null) return;
        TIER now = d.my_tier;
        show_tier(now_tier_text, now_tier_image, now);
        // BACKSA is treated as the highest tier. The now + 1 below relies on the TIER values being
        // consecutive and rising, so a tier added to the enum must keep that order.
        if (now < TIER.BACKSA)
        {
            show_tier(next_tier_text, next_tier_image, now + 1);
            set(more_money_text, "다음 등급까지 " + MoneyManager.convert_money_to_string(TierManager.upgrad_tier_money()) + "냥");
        }
        else
        {
            // At the top there is no next tier, so both places show the same one.
            show_tier(next_tier_text, next_tier_image, TIER.BACKSA);
            set(more_money_text, "현재 최종 등급입니다");
        }
        // These limits come from the table's player set data, not from DataManager, and are
        // written for the top tier as well as the others.
        var set_data = TableServices.player_set_data;
        set(tier_result_text, "최대 " + set_data.get_max_bonus_card().ToString(CultureInfo.InvariantCulture)
            + "개의 보너스 카드를 설정할 수 있습니다.\n최대 " + MoneyManager.convert_money_to_string(set_data.get_multi_max_money())
            + "냥까지의 판돈을 설정할 수 있습니다.");
    }

    /// <summary>
    /// Writes name and picture from one tier value so the pair cannot disagree; a missing widget is
    /// skipped.
    /// </summary>
    private static void show_tier(Text? text, Image? image, TIER tier)
    {
        set(text, Converter.TierToString(tier));
        if (image != null) image.sprite = TierManager.instance?.get_tier_sprite(tier);
    }

    // ---- changes ----

    public void change_name() => change_name_page?.Invoke();

    /// <summary>
    /// Like its neighbours, goes through a replaceable static delegate whose default asks the
    /// set-up manager if there is one; a null delegate does nothing.
    /// </summary>
    public void change_map() => change_map_page?.Invoke();

    public void change_old() => change_old_page?.Invoke();

    public void change_gender() => change_gender_page?.Invoke();

    /// <summary>A set-up page saved a change: the my-data view again with the new values, and the notice.</summary>
    public void success_change()
    {
        // Goes through reset_page, so the my-data tab is chosen whichever tab was open before.
        on_account_info_page();
        player_data_success_change_panel?.SetActive(true);
    }

    public void close_success_change() => player_data_success_change_panel?.SetActive(false);

    // ---- reset and leave ----

    public void on_account_reset_page() => account_reset_page?.SetActive(true);

    /// <summary>
    /// Backs out without touching the player file or the cloud profile; those change in
    /// reset_account.
    /// </summary>
    public void cancle_account_reset_page() => account_reset_page?.SetActive(false);

    /// <summary>
    /// Only asks: the session goes on until out_account runs.
    /// </summary>
    public void on_out_account_page() => account_out_page?.SetActive(true);

    public void close_out_account_page() => account_out_page?.SetActive(false);

    /// <summary>
    /// Hides the page, then hands the screen to HomeManager. The chosen tab and period need no
    /// clearing, as on_account_page starts again from my data.
    /// </summary>
    public void close_account_page()
    {
        account_page?.SetActive(false);
        HomeManager.instance?.Home();
    }
}

/*
 * Drives the lobby's account pages through their buttons and methods and reads back what the
 * widgets show. LobbyFixture makes the lobby from a given profile and open() brings it up. Tests
 * put their own delegates into AccountManager's static hooks for the name page, the clearing and
 * the log-out, and use f.calls to check the order of outside calls. A reset deletes the player
 * file and leaves a pending mark until the cloud confirms; the app quits on that answer or after a
 * time limit, and a mark still present is acted on at the next launch.
 */
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;

namespace GoStop.Game.Tests.Lobby;

[Collection(LobbyCollection.Name)]
public class AccountManagerTests
{
    /// <summary>
    /// 1 win in 8 games is 12.5 and gives 12, 5 in 8 is 62.5 and gives 62, but 3 in 8 is 37.5 and
    /// gives 38: the half goes to the even neighbour. With no games there is nothing to divide by,
    /// and the answer is 0.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "33")]
    [InlineData(1, 7, "12")]
    [InlineData(5, 3, "62")]
    [InlineData(3, 5, "38")]
    [InlineData(3, 0, "100")]
    [InlineData(0, 4, "0")]
    [InlineData(0, 0, "0")]
    public void The_win_rate_rounds_a_half_to_even(long win, long lose, string expected) =>
        Assert.Equal(expected, AccountManager.get_win_percent(win, lose));

    /// <summary>
    /// The order of the names fixes the order of the expected arrays below: games, best score,
    /// total score, wins, losses, win rate.
    /// </summary>
    private static string[] figures(LobbyFixture f) =>
        new[] { "Play", "HighScore", "Score", "Win", "Lose", "WinLosePer" }
            .Select(n => f.text("AccountManager/AccountPage/Main/MyPlayData/" + n + "ValueText").text).ToArray();

    private static Color period_colour(LobbyFixture f, string button) =>
        f.find("AccountManager/AccountPage/Main/MyPlayData/" + button).GetComponent<Image>()!.color;

    [Fact]
    public void Statistics_add_both_modes_per_period_and_a_tab_starts_again_at_all_time()
    {
        using var f = new LobbyFixture(profile: d =>
        {
            (d.ai_full_play_count, d.ai_full_high_score, d.ai_full_score, d.ai_full_win_count, d.ai_full_lose_count) = (10, 120, 300, 6, 4);
            (d.multi_full_play_count, d.multi_full_high_score, d.multi_full_score, d.multi_full_win_count, d.multi_full_lose_count) = (5, 80, 100, 1, 4);
            (d.ai_month_play_count, d.ai_month_high_score, d.ai_month_win_count, d.ai_month_lose_count) = (3, 40, 1, 2);
            d.multi_month_high_score = 90;
        }).open();
        f.account.on_account_page();
        f.account.on_game_play_info_page();
        // Games, scores, wins and losses are added over both modes, 10 + 5 and 300 + 100 for
        // instance, but the high score is the larger of 120 and 80. 7 wins in 15 games are 46.7,
        // shown as 47%.
        Assert.Equal(new[] { "15", "120", "400", "7", "8", "47%" }, figures(f));
        Assert.Equal(AccountManager.CHOSEN_PERIOD, period_colour(f, "FullButton"));

        f.button("AccountManager/AccountPage/Main/MyPlayData/MonthButton").Click();
        // The online mode has only a high score for the month, so its 90 beats the AI's 40 while
        // the total score stays 0.
        Assert.Equal(new[] { "3", "90", "0", "1", "2", "33%" }, figures(f));
        Assert.Equal((AccountManager.OTHER_PERIOD, AccountManager.CHOSEN_PERIOD), (period_colour(f, "FullButton"), period_colour(f, "MonthButton")));

        // No day figures were set, so this also covers a win rate without any games.
        f.account.set_day_play_info();
        Assert.Equal(new[] { "0", "0", "0", "0", "0", "0%" }, figures(f));

        // Going to another tab and back drops the chosen day: time_set returns to 0, which is
        // all-time, and the highlighted button must follow it.
        f.account.on_tier_info_page();
        f.account.on_game_play_info_page();
        Assert.Equal(0, f.account.time_set);
        Assert.Equal(new[] { "15", "120", "400", "7", "8", "47%" }, figures(f));
        Assert.Equal((AccountManager.CHOSEN_PERIOD, AccountManager.OTHER_PERIOD), (period_colour(f, "FullButton"), period_colour(f, "DayButton")));
    }

    private static string[] tier_view(LobbyFixture f)
    {
        // The page is opened first and then its tier tab. The result holds the present tier, the
        // next one, the text on the bar and what the tier allows, in that order.
        f.account.on_account_page();
        f.account.on_tier_info_page();
        const string t = "AccountManager/AccountPage/Main/MyTier/";
        return new[] { f.text(t + "MyTierText").text, f.text(t + "NextTierText").text, f.text(t + "ExpBar/Exp_text").text, f.text(t + "TierResultText").text };
    }

    [Fact]
    public void The_tier_view_names_the_missing_money_and_what_the_tier_allows()
    {
        using var f = new LobbyFixture(money: 2_500_000).open();
        // 만 counts ten thousands, so 50만 is 500,000: with 2,500,000 in hand, the next tier begins
        // at 3,000,000.
        Assert.Equal(new[] { "초1", "초2", "다음 등급까지 50만 냥",
            "최대 3개의 보너스 카드를 설정할 수 있습니다.\n최대 1000냥까지의 판돈을 설정할 수 있습니다." }, tier_view(f));
    }

    [Fact]
    public void The_top_tier_repeats_itself_as_the_next()
    {
        using var f = new LobbyFixture(TierManager.LowerBounds[17], TIER.BACKSA).open();
        var view = tier_view(f);
        // With no tier above, the player's own tier fills the place of the next one, and a closing
        // text stands where the missing amount would be.
        Assert.Equal((view[0], view[2]), (view[1], "현재 최종 등급입니다"));
        Assert.Same(f.find("AccountManager/AccountPage/Main/MyTier/MyTierImage").GetComponent<Image>()!.sprite,
            f.find("AccountManager/AccountPage/Main/MyTier/NextTierImage").GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void My_data_shows_the_profile_and_a_change_in_mode_1_at_once()
    {
        using var f = new LobbyFixture(profile: d =>
        {
            // A name that looks like text markup has to appear as typed, tags included.
            d.my_name = "<b>별빛</b>";
            d.my_key = 0;
            d.my_old = OLD.TWENTY;
            d.my_gender = GENDER.MALE;
        });
        // Takes the place of the name page: it changes the name and hands back before the button's
        // handler returns.
        AccountManager.change_name_page = () =>
        {
            f.data.my_name = "새별";
            AccountManager.instance!.success_change();
        };
        f.open();
        f.button("Home/Menu/AccountButton").Click();
        const string my = "AccountManager/AccountPage/Main/MyData/";
        var name = f.text(my + "name/ValueText");
        Assert.Equal("<b>별빛</b>", name.plainText);
        Assert.Equal("0 개", f.text(my + "tiket/ValueText").text);
        Assert.Equal("20대", f.text(my + "old/ValueText").text);
        Assert.Equal("일반", f.text(my + "vip/ValueText").text);
        // The fixture was given no amount, so this is its starting money.
        Assert.Equal(MoneyManager.money_color_text(1_000_000), f.text(my + "money/ValueText").text);

        f.account.on_game_play_info_page();
        // Pressed after the switch to the statistics tab, so the hand-back must bring the profile
        // tab forward again as well as refresh the name.
        f.button(my + "name/ChangeNameButton").onClick.Invoke();
        Assert.True(f.find(my.TrimEnd('/')).activeSelf);
        Assert.Equal("새별", name.text);
        Assert.True(f.find("AccountManager/SuccessChangePage").activeSelf);

        f.account.close_account_page();
        Assert.False(f.find("AccountManager/AccountPage").activeSelf);
        // The lobby behind the page has its own copy of the name on screen, which must be up to
        // date once the page closes.
        Assert.Equal("새별", f.text("Home/HomeProfile/Image/Name").text);
    }

    [Fact]
    public void The_change_buttons_open_the_set_up_pages_in_change_mode_and_their_hand_back_refreshes()
    {
        using var f = new LobbyFixture().open();
        f.account.on_account_page();
        const string my = "AccountManager/AccountPage/Main/MyData/";
        // Invoking onClick runs the listeners directly, so the four buttons can be used in turn
        // although the set-up pages opened before stay active.
        f.button(my + "name/ChangeNameButton").onClick.Invoke();
        f.button(my + "old/ChangeOldButton").onClick.Invoke();
        f.button(my + "gender/ChangeGenderButton").onClick.Invoke();
        f.button(my + "map/ChangeMapButton").onClick.Invoke();
        Assert.Equal((1, true), (NameManager.instance!.mode, NameManager.instance.name_set_page!.activeSelf));
        Assert.Equal((1, true), (OldManager.instance!.mode, OldManager.instance.old_set_page!.activeSelf));
        Assert.Equal((1, true), (GenderManager.instance!.mode, GenderManager.instance.set_gender_page!.activeSelf));
        Assert.Equal((1, true), (MapManager.instance!.mode, MapManager.instance.map_set_popup!.activeSelf));

        f.data.my_old = OLD.FORTY;
        // Hands back in mode 1, the mode the buttons opened the pages in; this makes the account
        // page read the changed age group and show the success page.
        LoginSteps.hand_back(1);
        Assert.Equal("40대", f.text(my + "old/ValueText").text);
        Assert.True(f.find("AccountManager/SuccessChangePage").activeSelf);
    }

    [Fact]
    public void Reset_deletes_the_player_file_and_quits_once_the_cloud_confirms()
    {
        using var f = new LobbyFixture();
        // Keeps the cloud's callback, so the test decides when the answer arrives and can look at
        // the state in between.
        CloudManager.Callback? answer = null;
        AccountManager.clear_my_data = cb => { f.calls.Add("clear"); answer = cb; };
        f.open();
        f.data.save_play_file();
        f.calls.Clear();
        f.account.on_account_reset_page();
        f.button("AccountManager/ResetPage/ResetButton").Click();

        // Between request and answer the file is already gone and the mark is set, but the app
        // must not have quit.
        Assert.False(File.Exists(f.data.play_file_path));
        Assert.True(AccountManager.has_pending_reset(f.data));
        Assert.Equal(new[] { "clear" }, f.calls);
        answer!(CloudManager.SUCCESS);
        Assert.Equal(new[] { "clear", "quit" }, f.calls);
        Assert.False(AccountManager.has_pending_reset(f.data));
        // A reset takes the play data and leaves the account ID in place.
        Assert.Equal("tester", f.data.accountID);
    }

    [Fact]
    public void An_unconfirmed_reset_quits_after_the_wait_and_is_sent_again_at_the_next_launch()
    {
        using var f = new LobbyFixture();
        // Drops the callback, so no answer ever comes and only the time limit can end the wait.
        AccountManager.clear_my_data = _ => f.calls.Add("clear");
        f.open();
        f.calls.Clear();
        f.account.reset_account();
        // Stops a tenth of a second short of the limit; the 0.2 seconds after it end a tenth past,
        // so the quit must fall between the two.
        f.scope.StepSeconds(AccountManager.RESET_WAIT - 0.1f);
        Assert.Equal(new[] { "clear" }, f.calls);
        f.scope.StepSeconds(0.2f);
        Assert.Equal(new[] { "clear", "quit" }, f.calls);
        // The mark has to outlast an unanswered quit, as it is what tells the next launch to ask
        // again.
        Assert.True(AccountManager.has_pending_reset(f.data));

        // Next launch: a player file written meanwhile goes too, and the confirmed resend clears the mark.
        f.data.save_play_file();
        bool done = false;
        AccountManager.clear_my_data = cb => { f.calls.Add("clear again"); cb(CloudManager.SUCCESS); };
        AccountManager.resend_pending_reset(f.data, () => done = true);
        Assert.True(done);
        Assert.Equal("clear again", f.calls[^1]);
        Assert.False(File.Exists(f.data.play_file_path));
        Assert.False(AccountManager.has_pending_reset(f.data));

        f.calls.Clear();
        // Without a mark the cloud is not asked, and the continuation still runs, so a launch with
        // nothing pending goes on.
        AccountManager.resend_pending_reset(f.data, () => f.calls.Add("nothing pending"));
        Assert.Equal(new[] { "nothing pending" }, f.calls);
    }

    [Fact]
    public void Leaving_blanks_the_saved_account_revokes_the_session_and_quits()
    {
        using var f = new LobbyFixture();
        CloudManager.Callback? revoked = null;
        AccountManager.account_logout = cb => { f.calls.Add("revoke"); revoked = cb; };
        f.open();
        // Stored first, as a blank account on disk would otherwise prove nothing.
        f.data.save_my_accountID_data("tester");
        f.calls.Clear();
        f.account.on_out_account_page();
        f.button("AccountManager/AccountOutPage/OutButton").Click();

        // The app waits for the server's answer before it quits.
        Assert.Equal(new[] { "revoke" }, f.calls);
        revoked!(CloudManager.SUCCESS);
        Assert.Equal(new[] { "revoke", "quit" }, f.calls);
        // Reads the account back from disk through a new manager, since the running one could hold
        // a different value in memory.
        var device = new DataManager(f.folder.Path);
        device.load_my_account();
        Assert.Equal("", device.accountID);
    }
}

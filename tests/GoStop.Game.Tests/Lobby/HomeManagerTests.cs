/*
 * Checks the lobby's HomeManager through LobbyFixture, which opens the home scene without a
 * display and records cloud calls and scene loads in lists. A typical test sets the player record
 * or a seam, calls open, acts through a button or a HomeManager method, and then reads the showing
 * pages, the texts or the recorded calls. The tests cover the checks in front of the three game
 * entries, the set-up page, the hand-over to the table or to matchmaking, the opening sequence,
 * and the fine, quit and profile displays. Seams that opening reads must be set before open.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;
using GoStop.Table;
using GoStop.Scenes;

namespace GoStop.Game.Tests.Lobby;

/// <summary>
/// The collection turns off parallel running, because these tests replace static seams and
/// managers.
/// </summary>
[Collection(LobbyCollection.Name)]
public class HomeManagerTests
{
    /// <summary>
    /// Off leaves the limit flag down. On raises it while the clock is before the end time, and
    /// Ended raises it with the clock past that time.
    /// </summary>
    public enum Limit { Off, On, Ended }

    /// <summary>
    /// The entries set game_mode 0, 1 and 2 in this order, which is the number after PlayerSet in
    /// the rows below.
    /// </summary>
    public enum Entry { AI, Multi, Friend }

    // What an entry opens: a popup, or the set-up page with the mode it set up; "" for nothing.
    [Theory]
    [InlineData(Entry.AI, 1, Limit.Off, false, true, "PlayerSet 0")]
    [InlineData(Entry.AI, 0, Limit.Off, false, true, "NoMoney")]
    [InlineData(Entry.AI, -1, Limit.Off, false, true, "NoMoney")]
    [InlineData(Entry.AI, 1, Limit.On, false, true, "LimitPlay")]
    [InlineData(Entry.AI, 0, Limit.On, false, true, "LimitPlay")]
    [InlineData(Entry.AI, 0, Limit.Ended, false, true, "NoMoney")]
    [InlineData(Entry.AI, 1, Limit.Ended, false, true, "PlayerSet 0")]
    [InlineData(Entry.AI, 1, Limit.Off, true, true, "")]
    [InlineData(Entry.AI, 1, Limit.Off, false, false, "PlayerSet 0")]
    [InlineData(Entry.Multi, 1, Limit.Off, false, true, "PlayerSet 1")]
    [InlineData(Entry.Multi, 1, Limit.Off, false, false, "Network")]
    [InlineData(Entry.Multi, 0, Limit.Off, false, false, "Network")]
    [InlineData(Entry.Multi, 0, Limit.Off, false, true, "NoMoney")]
    [InlineData(Entry.Multi, -1, Limit.Off, false, true, "NoMoney")]
    [InlineData(Entry.Multi, 1, Limit.On, false, false, "LimitPlay")]
    [InlineData(Entry.Multi, 1, Limit.Ended, false, true, "PlayerSet 1")]
    [InlineData(Entry.Multi, 1, Limit.Off, true, true, "")]
    [InlineData(Entry.Friend, 1, Limit.Off, false, false, "PlayerSet 2")]
    [InlineData(Entry.Friend, 0, Limit.Off, false, true, "NoMoney")]
    [InlineData(Entry.Friend, 1, Limit.On, false, true, "LimitPlay")]
    [InlineData(Entry.Friend, 1, Limit.Ended, false, true, "PlayerSet 2")]
    [InlineData(Entry.Friend, 1, Limit.Off, true, true, "")]
    public void An_entry_stops_at_its_first_failed_check(Entry entry, long money, Limit limit, bool pending, bool reachable, string expected)
    {
        // The rows fix the order of the checks: a pending limit answer, then the limit, then the
        // network for Multi, then the money. For example, Multi with no money and no network gives
        // Network, not NoMoney. Friend with no network still reaches the set-up page.
        using var f = new LobbyFixture(money) { hold_limit_check = pending, reachable = reachable };
        // One minute past the fixture's limit_end of midnight on 6 May, so the raised limit has
        // run out.
        if (limit == Limit.Ended) f.clock.SetLocal(new DateTime(2026, 5, 6, 0, 1, 0));
        f.open();
        // The fixture's recorded limit check never touches this flag, so the test raises it itself
        // once the lobby is open.
        TableServices.game_data.limit_play = limit != Limit.Off;
        // 9 is none of the modes the entries set, so a matching number in the outcome proves that
        // the entry wrote it.
        f.home.game_mode = 9;

        switch (entry)
        {
            case Entry.AI: f.home.AIGame(); break;
            case Entry.Multi: f.home.MultiGame(); break;
            case Entry.Friend: f.home.FriendGame(); break;
        }

        // Joining the names makes a second page show up as a comma in the outcome, so a row also
        // fails when two pages open.
        string outcome = string.Join(",", f.shown());
        if (outcome == "PlayerSet") outcome += " " + f.home.game_mode;
        Assert.Equal(expected, outcome);
        // An ended limit is lowered by the entry that passed it; one still running stays.
        Assert.Equal(limit == Limit.On || (limit == Limit.Ended && pending), TableServices.game_data.limit_play);
    }

    [Fact]
    public void The_limit_popup_shows_the_local_end_date()
    {
        using var f = new LobbyFixture().open();
        TableServices.game_data.limit_play = true;
        f.home.MultiGame();
        Assert.Equal("2026-05-06까지", f.text("LimitPlay/DateText").text);
    }

    // Tier → the stakes offered, the default stake of each mode and the bonus-card maximum.
    [Theory]
    [InlineData(TIER.CHO1, 0, 1, 1000, 1000, 3)]
    [InlineData(TIER.CHO1, 1, 1, 1000, 1000, 3)]
    [InlineData(TIER.JONG1, 0, 7, 50_000, 50_000, 4)]
    [InlineData(TIER.SEOKSA, 0, 17, 1_000_000, 1_000_000, 8)]
    [InlineData(TIER.SEOKSA, 1, 17, 1000, 50_000_000, 8)]
    [InlineData(TIER.BACKSA, 0, 17, 1_000_000, 1_000_000, 9)]
    [InlineData(TIER.BACKSA, 2, 17, 1000, 50_000_000, 9)]
    public void The_set_up_page_offers_the_tiers_stakes(TIER tier, byte mode, int slots, long default_money, long last, int bonus_max)
    {
        // The money sits exactly on the tier's lower bound, so the balance and the tier given to
        // the fixture agree.
        using var f = new LobbyFixture(TierManager.LowerBounds[(int)tier], tier).open();
        f.home.game_mode = mode;
        f.home.on_set_player_game();

        // The page holds a fixed set of at least 17 slots and hides those above the tier's stakes.
        // JONG1, for instance, shows 7 of them, from 1000 to 50,000.
        var shown = f.home.money_select_slots.Where(s => s.gameObject.activeSelf).ToList();
        Assert.True(f.home.money_select_slots.Count >= 17);
        Assert.Equal(slots, shown.Count);
        Assert.Equal(1000, shown[0].money);
        Assert.Equal(last, shown[^1].money);
        // In the mode 0 rows the default is the highest stake offered. In modes 1 and 2 it is
        // 1000, even where SEOKSA and BACKSA offer stakes up to 50,000,000.
        Assert.Equal(default_money, f.home.player_select_money);
        Assert.Equal(MoneyManager.money_color_text(default_money), f.home.per_point_money_text!.text);
        Assert.Equal(bonus_max, f.home.player_select_bonus);
        Assert.False(f.home.money_select_panel!.activeSelf);

        // The bonus count wraps at both ends: max → 0 upwards, 0 → max downwards.
        f.home.up_bonus_card();
        // The page starts at the maximum, so for CHO1 one step up goes from 3 to 0 and the step
        // down returns to 3.
        Assert.Equal(("0", 0), (f.home.bonus_card_count_text!.text, f.home.player_select_bonus));
        f.home.down_bonus_card();
        Assert.Equal(bonus_max.ToString(), f.home.bonus_card_count_text.text);
    }

    [Fact]
    public void Cancelling_and_entering_again_resets_the_choices()
    {
        using var f = new LobbyFixture(TierManager.LowerBounds[17], TIER.BACKSA).open();
        f.home.AIGame();
        f.home.down_bonus_card();
        f.home.on_player_select_money_slot();
        f.home.money_select_slots[2].on_click();
        // The bonus count went from 9 to 8, and the third slot stands for 6000. Picking a slot
        // also closes the stake panel.
        Assert.Equal((8, 6000L), (f.home.player_select_bonus, f.home.player_select_money));
        Assert.False(f.home.money_select_panel!.activeSelf);

        f.home.close_set_player_game();
        Assert.Empty(f.shown());
        f.home.AIGame();
        // Neither 8 nor 6000 survives the cancel: entering again restores the BACKSA defaults for
        // mode 0.
        Assert.Equal((9, 1_000_000L), (f.home.player_select_bonus, f.home.player_select_money));
    }

    [Fact]
    public void A_game_against_the_computer_fills_both_seats_and_opens_the_table()
    {
        using var f = new LobbyFixture(money: 2_000_000, profile: d =>
        {
            d.my_rating = PLAYER_RATING.VIP;
            d.my_old = OLD.THIRTY;
            d.my_gender = GENDER.FEMALE;
            d.my_top_map_name = "서울";
            d.my_middle_map_name = "강남구";
            d.my_map_name = "역삼동";
        }).open();
        f.home.AIGame();
        // CHO1 starts at its maximum of 3 bonus cards, so one step up wraps to 0, the count
        // expected in player_set_data below.
        f.home.up_bonus_card();
        f.home.player_complete_set();

        var game = TableServices.game_data;
        Assert.Equal(PLAY_MODE.AI, game.play_mode);
        Assert.True(game.ai_playing);
        var me = game.get_profile_data(0);
        // The seat's map name joins the top and the last part of the region and drops the middle
        // one, unlike the lobby profile, which shows all three.
        Assert.Equal(("tester", "고수", TIER.CHO1, "서울 역삼동", 2_000_000L), (me.acountID, me.name, me.tier, me.map_name, me.money));
        var ai = game.get_profile_data(1);
        // The computer's rating, age and gender match those given to the player above, while its
        // tier and money do not depend on the player's CHO1 and 2,000,000.
        Assert.Equal(("AI", "AI", PLAYER_RATING.VIP, TIER.BACKSA, " ", OLD.THIRTY, GENDER.FEMALE, 9_999_999_999_999_999L),
            (ai.acountID, ai.name, ai.rating, ai.tier, ai.map_name, ai.old, ai.gender, ai.money));
        Assert.Equal((0, 1000L), (TableServices.player_set_data.bonus_card, TableServices.player_set_data.per_point_money));
        // The load_scene seam only records the name, so the lobby stays alive and the closed
        // set-up page can still be checked.
        Assert.Equal(new[] { "PlayScene" }, f.loaded);
        Assert.False(f.find("PlayerSet").activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_online_entries_hand_their_choice_to_matchmaking(bool random)
    {
        var started = new List<string>();
        using var f = new LobbyFixture(TierManager.LowerBounds[16], TIER.SEOKSA);
        // Set after the fixture is built but before open, since opening decides from these seams
        // which page buttons can be pressed.
        HomeManager.matching_start = (bonus, money) => started.Add($"random {bonus} {money}");
        HomeManager.friend_matching_start = (bonus, money) => started.Add($"friend {bonus} {money}");
        f.open();
        if (random) f.home.MultiGame(); else f.home.FriendGame();
        f.home.down_bonus_card();
        f.home.money_select_slots[4].on_click();
        f.home.player_complete_set();

        // SEOKSA starts at 8 bonus cards, so one step down gives 7, and the fifth slot stands for
        // 30,000.
        Assert.Equal(new[] { (random ? "random" : "friend") + " 7 30000" }, started);
        Assert.Equal(random ? PLAY_MODE.PVP : PLAY_MODE.FRIEND, TableServices.game_data.play_mode);
        // The lobby loads no scene itself here: after calling the seam, the rest is left to
        // matchmaking.
        Assert.Empty(f.loaded);
    }

    [Fact]
    public void Page_buttons_without_their_page_are_inactive()
    {
        int opened = 0;
        using var f = new LobbyFixture();
        HomeScene.page_builders.Clear(); // no page built: only the seam set here opens one
        HomeManager.open_shop = () => opened++;
        HomeManager.matching_start = null;
        f.open();
        // With neither a builder nor a matching_start, MultiPlay has nothing to open. ShopButton
        // below stays usable because its seam is set.
        Assert.False(f.button("Home/Plays/MultiPlay").interactable);
        Assert.False(f.button("Home/Menu/EventButton").interactable);
        Assert.True(f.button("Home/Menu/ShopButton").interactable);
        f.button("Home/Menu/ShopButton").Click();
        Assert.Equal(1, opened);
    }

    [Fact]
    public void Opening_runs_the_reward_checks_and_presence_in_order_and_the_reward_once_per_new_day()
    {
        using var f = new LobbyFixture(profile: d =>
        {
            // The profile callback runs after the fixture has lowered these flags, so the lobby
            // opens as on the first visit of a new day and month.
            d.other_day = true;
            d.other_month = true;
            d.VIP_Ticket = 1;
        }).open();
        // The order is part of the check. One VIP_Ticket gives vip_event, and vvip_event is not
        // called.
        Assert.Equal(new[] { "tier_event", "vip_event", "limit_check", "fine_check", "online" }, f.calls);
        Assert.False(f.data.other_day);
        Assert.False(f.data.other_month);
        Assert.Equal("고수", f.text("Home/HomeProfile/Image/Name").text);

        // Back from a game the same day: the checks again, no reward.
        f.calls.Clear();
        // The first opening lowered other_day and other_month, so loading the scene again skips
        // both reward events.
        f.open();
        Assert.Equal(new[] { "limit_check", "fine_check", "online" }, f.calls);
    }

    [Fact]
    public void Entries_wait_for_the_limit_check_and_a_late_answer_still_applies()
    {
        using var f = new LobbyFixture { hold_limit_check = true }.open();
        var ai = f.button("Home/Plays/AIPlay");
        Assert.False(ai.interactable);
        // While the answer is outstanding the method itself does nothing, so the entry is blocked
        // even when the button is bypassed.
        f.home.AIGame();
        Assert.Empty(f.shown());

        // One second is well inside the five-second wait, so the button is released by the answer
        // and not by the timeout.
        f.scope.StepSeconds(1);
        TableServices.game_data.limit_play = true;
        f.limit_answer!();
        Assert.True(ai.interactable);
        f.home.AIGame();
        Assert.Equal(new[] { "LimitPlay" }, f.shown());
    }

    [Fact]
    public void Entries_open_after_five_seconds_without_an_answer()
    {
        using var f = new LobbyFixture { hold_limit_check = true }.open();
        f.scope.StepSeconds(4.9f);
        Assert.True(f.home.limit_check_pending);
        // 4.9 and 0.2 seconds add up to 5.1, so the two steps fall on either side of the
        // five-second limit.
        f.scope.StepSeconds(0.2f);
        Assert.False(f.home.limit_check_pending);
        Assert.True(f.button("Home/Plays/AIPlay").interactable);
        // The answer that comes after the wait changes nothing more.
        f.limit_answer!();
        f.home.AIGame();
        // limit_play was never raised, so the entry goes on to the set-up page as usual.
        Assert.Equal(new[] { "PlayerSet" }, f.shown());
    }

    [Fact]
    public void The_fine_page_names_the_desertions_and_the_fine_and_closing_refreshes_the_profile()
    {
        using var f = new LobbyFixture(money: 900_000).open();
        // The cloud has already taken the fine from the balance when it opens the page.
        f.data.my_money = 100_000;
        f.home.on_fine_penalty(2, 800_000);

        Assert.Equal(new[] { "FinePenalty" }, f.shown());
        Assert.Equal("사용자 대전을2회\n탈주하여 벌금을 받았습니다", f.text("FinePenalty/FinePenaltyCountText").text);
        // The amount is shown in units of 만, 10,000 each: 800,000 becomes 80만, with a minus sign
        // in front.
        Assert.Equal("-80만 냥", f.text("FinePenalty/Fine/FinePenaltyText").text);
        // The profile still shows the balance read at opening. The reduced 100,000 appears when
        // the fine page is closed.
        Assert.Equal(MoneyManager.money_color_text(900_000), f.text("Home/HomeProfile/Coin/Text").text);

        f.home.close_fine_penalty_page();
        Assert.Empty(f.shown());
        Assert.Equal(MoneyManager.money_color_text(100_000), f.text("Home/HomeProfile/Coin/Text").text);
    }

    [Fact]
    public void The_quit_popup_quits_and_pause_and_quit_go_offline()
    {
        using var f = new LobbyFixture().open();
        // Opening has already recorded its own checks and online, which would otherwise come
        // before the calls tested here.
        f.calls.Clear();
        f.button("Home/ExitButton").Click();
        Assert.Equal(new[] { "Quit_Game" }, f.shown());
        f.home.not_quit_game();
        Assert.Empty(f.shown());

        Application.Pause(true);
        Application.Pause(false);
        f.home.quit_game();
        // Pausing gives offline, resuming gives online, and quit_game adds quit. That single quit
        // also shows that not_quit_game did not leave the game.
        Assert.Equal(new[] { "offline", "online", "quit" }, f.calls);
    }

    [Fact]
    public void The_profile_shows_a_name_as_plain_text()
    {
        using var f = new LobbyFixture(profile: d =>
        {
            d.my_name = "<color=red>왕</color>";
            d.my_key = 7;
            d.my_top_map_name = "서울";
            d.my_middle_map_name = "강남구";
            d.my_map_name = "역삼동";
        }).open();
        var name = f.text("Home/HomeProfile/Image/Name");
        // The tags must reach the screen as typed characters. Read as markup, they would colour
        // the name and vanish from it.
        Assert.Equal("<color=red>왕</color>", name.plainText);
        Assert.Equal("7개", f.text("Home/HomeProfile/Ticket/Text").text);
        Assert.Equal("서울 강남구 역삼동", f.text("Home/HomeProfile/Image/Map").text);
        Assert.Equal("초1", f.text("Home/HomeProfile/Image/TierText").text);
    }
}

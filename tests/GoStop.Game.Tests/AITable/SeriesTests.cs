/*
 * Follows a series of games against the computer from the first deal to the lobby: counters,
 * money, saved records, play history and the automatic restart. Each test builds a TableFixture
 * and either lets games play out with step_until or calls table.game_over directly to choose the
 * result. It then leaves through play.Home(), Application.Quit() or the result popup, and checks
 * what was booked. Reports to the outside are caught by setting the static hooks of TableServices
 * after the fixture exists and before the step that should trigger them. Amounts follow from
 * points times the stake, which is 100 unless a test raises it.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Game.Tests.Rules;
using GoStop.Rules;
using GoStop.Scenes;
using GoStop.Table;

namespace GoStop.Game.Tests.AITable;

/// <summary>
/// The hooks, game data and active scene used here are static, so these tests must not run in
/// parallel with others of the same collection.
/// </summary>
[Collection(RandomCollection.Name)]
public class SeriesTests
{
    /// <summary>
    /// Both parts are needed: the result message may have been delivered while its popup is not
    /// open yet, and only an open popup means the game is booked and waiting for a restart.
    /// </summary>
    private static bool ended(TableFixture f, int games) =>
        f.count(PROTOCOL.GAME_RESULT) >= games && f.result_popup.gameObject.activeSelf;

    [Fact]
    public void A_series_in_test_mode_goes_on_by_the_result_popups_countdown()
    {
        using var f = new TableFixture(21, test_mode: true);
        long start_money = f.data.my_money;
        Assert.True(f.step_until(() => ended(f, 3)), "three games never ended");

        Assert.Equal(3, f.count(PROTOCOL.BEGIN_CARD_INFO));
        // The third popup is still counting, so three games make only two restarts.
        Assert.Equal(2, f.result_popup.restart_count);
        // Each next deal came only after the popup's 10 counts of game time.
        for (int i = 0, g = 0; i < f.delivered.Count; i++)
        {
            if (f.delivered[i][0] != "27") continue;
            // Looks for the first "11" after each "27". The last result has no deal after it,
            // which ends the loop.
            int next = f.delivered.FindIndex(i, m => m[0] == "11");
            if (next < 0) break;
            Assert.True(f.delivered_at[next] - f.delivered_at[i] >= 10f, "game " + ++g);
        }
        var play = f.play;
        Assert.Equal(3, play.win_count + play.lose_count + play.nagari_count);
        Assert.Equal(3, f.records.game_play_data.Count);
        Assert.Equal(3, f.data.ai_full_play_count);
        // get_money is the net sum of the series and goes below zero on losses, so adding it works
        // either way.
        Assert.Equal(start_money + play.get_money, f.data.my_money);
        Assert.Equal(3, f.next_day_checks);
    }

    [Fact]
    public void Leaving_mid_series_saves_one_record_of_the_finished_games_and_opens_the_lobby()
    {
        using var f = new TableFixture(22, test_mode: true);
        var history = new List<string>();
        TableServices.send_play_history = (w, l, n, money, before, type) => history.Add($"{w}/{l}/{n}/{money}/{before}/{type}");
        Assert.True(f.step_until(() => ended(f, 2)), "two games never ended");
        Assert.True(f.step_until(() => f.count(PROTOCOL.BEGIN_CARD_INFO) == 3));
        f.scope.Step(3, 0.25f);           // the third game is under way
        var play = f.play;
        // Put together before Home(), because leaving ends the series these counters belong to.
        string expected_history = $"{play.win_count}/{play.lose_count}/{play.nagari_count}/{play.get_money}/{play.before_money}/AI대전";

        play.Home();
        f.scope.Step(1);

        Assert.Equal(HomeScene.NAME, SceneManager.activeSceneName);
        Assert.Null(AIGameUI.instance);
        var series = Assert.Single(f.records.my_game_record);
        // The third game was dealt but not finished, so it is in neither the record nor the
        // history.
        Assert.Equal(2, series.record.Count);
        Assert.Equal("AI대전", series.type_index);
        Assert.True(File.Exists(f.records.record_file_path));
        // The history goes out only when at least one game was won or lost. Two drawn games in a
        // row would leave the list empty.
        Assert.Equal(play.win_count + play.lose_count > 0 ? new[] { expected_history } : Array.Empty<string>(), history);
        Assert.Empty(TableServices.game_data.playerDataSlots);
        Assert.False(TableServices.game_data.ai_playing);
    }

    /// <summary>
    /// A winner of 255 is a draw, 0 the user and 1 the computer. One win of 7 points at 100 each
    /// gives 700, and a win and a loss of the same size cancel to 0. The summary names draws only
    /// when there are some, and a series of nothing but draws is saved but not reported.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 255, 255, 255 }, "3전 0승 0패 3무", null)]
    [InlineData(new byte[] { 0 }, "1전 1승 0패", "1/0/0/700/100000000/AI대전")]
    [InlineData(new byte[] { 255, 1, 0 }, "3전 1승 1패 1무", "1/1/1/0/100000000/AI대전")]
    public void Leaving_saves_the_series_and_reports_only_decided_games(byte[] winners, string summary, string? history)
    {
        using var f = new TableFixture(31, test_mode: false);
        var sent = new List<string>();
        TableServices.send_play_history = (w, l, n, money, before, type) => sent.Add($"{w}/{l}/{n}/{money}/{before}/{type}");
        Assert.True(f.step_until(() => f.table.input_open, max_frames: 400));
        // Books the results directly, without playing cards, so the outcome of each row is exact.
        foreach (byte w in winners)
            f.table.game_over(w, w == 255 ? (short)0 : (short)7, 0, 0, 0, 0, 0, 0, 0, 0, 1, 8, 1, 1, 0, 0, 0);
        f.play.Home();
        f.scope.Step(1);

        Assert.Equal(HomeScene.NAME, SceneManager.activeSceneName);
        var series = Assert.Single(f.records.my_game_record);
        Assert.Equal((summary, winners.Length, 100L, 0), (series.score, series.record.Count, series.per_point_money, series.bonus_card));
        Assert.Equal(history == null ? Array.Empty<string>() : new[] { history }, sent);
        Assert.Empty(TableServices.game_data.playerDataSlots);
        Assert.False(TableServices.game_data.ai_playing);
    }

    [Fact]
    public void The_series_starts_with_the_stake_line_and_empty_counters()
    {
        using var f = new TableFixture(32, test_mode: false, money: 12_345_678);
        f.scope.Step(1);
        var play = f.play;
        Assert.Equal("점 당 100냥", play.per_point_text!.text);
        Assert.Equal((100L, 0), (play.per_point_money, play.bonus_card));
        Assert.Equal((0, 0, 0, 0L), (play.win_count, play.lose_count, play.nagari_count, play.get_money));
        // before_money is the balance at the start of the series, here the amount given to the
        // fixture. It later goes out with the history.
        Assert.Equal(12_345_678, play.before_money);
    }

    [Fact]
    public void Leaving_before_any_game_ended_saves_nothing()
    {
        using var f = new TableFixture(23, test_mode: true);
        int history = 0;
        TableServices.send_play_history = (_, _, _, _, _, _) => history++;
        // One second of game time: the table is running, but no game has a result yet.
        f.scope.Step(4, 0.25f);
        f.play.Home();
        f.scope.Step(1);
        Assert.Equal(HomeScene.NAME, SceneManager.activeSceneName);
        Assert.Empty(f.records.my_game_record);
        Assert.Equal(0, history);
        Assert.Empty(TableServices.game_data.playerDataSlots);
    }

    [Fact]
    public void Quitting_at_the_table_sends_the_history_then_saves_the_record_then_goes_offline()
    {
        using var f = new TableFixture(24, test_mode: true);
        var order = new List<string>();
        // Each hook notes how many records are saved at the moment it is called. That turns the
        // order of report, save and going offline into something the test can compare.
        TableServices.send_play_history = (_, _, _, _, _, _) => order.Add("history, saved " + f.records.my_game_record.Count);
        TableServices.cloud_offline = () => order.Add("offline, saved " + f.records.my_game_record.Count);
        Assert.True(f.step_until(() => ended(f, 2)), "two games never ended");
        bool decided = f.play.win_count + f.play.lose_count > 0;
        Application.Quit();
        Assert.Equal(decided ? new[] { "history, saved 0", "offline, saved 1" } : new[] { "offline, saved 1" }, order);
        Assert.Equal(2, f.records.my_game_record[0].record.Count);
    }

    /// <summary>
    /// Runs one action from inside a frame's Update, which a test cannot do by calling from outside
    /// between two steps.
    /// </summary>
    private sealed class OnNextUpdate : MonoBehaviour
    {
        public Action? action;

        public override void Update()
        {
            var a = action;
            // Cleared before the call, so the action runs in one frame only, even if it throws.
            action = null;
            a?.Invoke();
        }
    }

    [Fact]
    public void Quitting_in_the_frame_that_left_the_table_reports_nothing_twice_but_still_goes_offline()
    {
        using var f = new TableFixture(24, test_mode: true);
        var order = new List<string>();
        TableServices.send_play_history = (_, _, _, _, _, _) => order.Add("history");
        TableServices.cloud_offline = () => order.Add("offline");
        Assert.True(f.step_until(() => ended(f, 2)), "two games never ended");
        bool decided = f.play.win_count + f.play.lose_count > 0;
        // Leaving during a frame defers the lobby's load to the frame's end, so the table still hears the quit.
        var hook = new GameObject("hook").AddComponent<OnNextUpdate>();
        // Home() already reports and saves the series. The quit in the same frame must find that
        // done and only take the user offline.
        hook.action = () =>
        {
            f.play.Home();
            Application.Quit();
        };
        f.scope.Step(1);
        Assert.Equal(HomeScene.NAME, SceneManager.activeSceneName);
        Assert.Equal(decided ? new[] { "history", "offline" } : new[] { "offline" }, order);
        Assert.Single(f.records.my_game_record);
    }

    [Fact]
    public void Pausing_the_app_takes_the_user_off_the_online_list_and_resuming_puts_them_back()
    {
        using var f = new TableFixture(25, test_mode: true);
        var events = new List<string>();
        TableServices.cloud_offline = () => events.Add("offline");
        TableServices.cloud_online = () => events.Add("online");
        f.scope.Step(2, 0.25f);
        Application.Pause(true);
        Application.Pause(false);
        Assert.Equal(new[] { "offline", "online" }, events);
    }

    [Fact]
    public void A_capped_amount_is_booked_everywhere_as_the_limit()
    {
        using var f = new TableFixture(26, test_mode: true);
        // A stake this high pushes the win over max_money whatever the score. It is set before the
        // first game is settled, since the amount is worked out then.
        TableServices.player_set_data.per_point_money = 1_000_000_000;
        var moved = new List<long>();
        TableServices.profile_end_game = (winner, loser, money) => moved.Add(money);
        long start = f.data.my_money;
        long max = TableServices.game_data.max_money;
        Assert.True(f.step_until(() => ended(f, 1)));
        var play = f.play;
        Assert.Equal(play.win_count == 1 ? max : -max, play.get_money);
        Assert.Equal(new[] { max }, moved);
        // A loss can be larger than what the user owns, and the balance then stops at 0, while
        // get_money still shows the full limit.
        Assert.Equal(Math.Max(0, start + play.get_money), f.data.my_money);
        Assert.Equal(MoneyManager.convert_money_to_string(max), f.records.game_play_data[0].money);
        Assert.True(f.result_popup.over_max_money!.activeSelf);
        Assert.EndsWith(play.win_count == 1 ? "냥만 얻게됩니다" : "냥만 잃게됩니다", f.result_popup.over_max_money_text!.text);
    }

    [Fact]
    public void A_loss_that_empties_the_users_profile_card_ends_the_series_in_the_lobby()
    {
        using var f = new TableFixture(29, test_mode: true, money: 1000);   // the computer wins the first game
        // With 1,000 in hand and 1,000,000 for each point, any loss at all empties the profile.
        TableServices.player_set_data.per_point_money = 1_000_000;
        var history = new List<(int win, int lose)>();
        TableServices.send_play_history = (w, l, _, _, _, _) => history.Add((w, l));
        byte? bankrupt = null;
        // Notes which seat went bankrupt and then calls the real panel, because the way back to
        // the lobby goes on from there.
        TableServices.on_non_money_panel = seat =>
        {
            bankrupt = seat;
            MoneyManager.instance!.on_non_money_panel(seat);
            Assert.Equal("파산하여\n게임이 종료되었습니다.", MoneyManager.instance.non_money_text!.text);
        };
        Assert.True(f.step_until(() => SceneManager.activeSceneName == HomeScene.NAME, max_frames: 3000), "the series never ended");
        Assert.Equal((byte)0, bankrupt);
        var (win, lose) = Assert.Single(history);
        Assert.Equal(1, lose);
        var series = Assert.Single(f.records.my_game_record);
        // The saved games are the won and the lost ones together, so this series held no draw.
        Assert.Equal(win + lose, series.record.Count);
        int deals = f.count(PROTOCOL.BEGIN_CARD_INFO);
        // Longer than the popup's 10 counts, so a restart still pending from the table would have
        // dealt again by now.
        f.scope.StepSeconds(12f, 0.25f);
        Assert.Equal(deals, f.count(PROTOCOL.BEGIN_CARD_INFO));
    }

    [Fact]
    public void A_nagari_is_booked_as_such_and_clears_the_breakdown_of_the_game_before()
    {
        using var f = new TableFixture(28, test_mode: false);
        Assert.True(f.step_until(() => f.table.input_open, max_frames: 400));
        var popup = f.result_popup;
        // 7 points and 3 for the go make 10. Times 8 that is 80 points, and at 100 each 8,000.
        // Parts that are zero do not appear in the detail text.
        f.table.game_over(0, 7, 3, 0, 1, 0, 10, 0, 0, 0, 1, 5, 1, 1, 0, 0, 0);
        Assert.Equal("7 + 3고+ 1흔듦+ 피박", popup.detail_text!.text);
        Assert.Equal("10점 X 8배 = 80점", popup.score_text!.text);
        Assert.Equal("승리", popup.result_text!.text);
        Assert.Equal(8000, f.play.get_money);

        // A draw comes with zeros everywhere else, so the popup has to clear the winner's detail
        // text instead of leaving it on show.
        f.table.game_over(255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        Assert.Equal("", popup.detail_text.text);
        Assert.Equal(("나가리", "+ 0냥", "다음 판 2배!"), (popup.result_text.text, popup.money_text!.text, popup.score_text.text));
        Assert.Equal((1, 0, 1), (f.play.win_count, f.play.lose_count, f.play.nagari_count));
        var nagari = f.records.game_play_data[1];
        Assert.Equal((255, 0, 0, "0냥"), (nagari.winner, nagari.score, nagari.double_value, nagari.money));
        // A draw counts as a game played but not as a win: two games, one win.
        Assert.Equal(2, f.data.ai_full_play_count);
        Assert.Equal(1, f.data.ai_full_win_count);
    }

    [Fact]
    public void The_ok_button_at_count_3_restarts_once_and_the_countdown_then_sends_nothing()
    {
        using var f = new TableFixture(29, test_mode: true);
        Assert.True(f.step_until(() => ended(f, 1)));
        var popup = f.result_popup;
        Assert.Equal("10초 후 자동시작합니다", popup.auto_text!.text);
        // 10 - 7.2 leaves 2.8 s, which the label rounds up to 3.
        f.scope.StepSeconds(7.2f, 0.05f);
        Assert.Equal("3초 후 자동시작합니다", popup.auto_text.text);
        // Only the first press counts. The second must not restart again, and on_touch_02 must not
        // change the scene any more.
        popup.on_touch_01();
        popup.on_touch_01();
        popup.on_touch_02();
        // Longer than the 2.8 s left on the countdown, so a timer still running would have
        // restarted a second time.
        f.scope.StepSeconds(5f, 0.25f);
        Assert.Equal(1, popup.restart_count);
        Assert.Equal(2, f.count(PROTOCOL.BEGIN_CARD_INFO));
        Assert.Equal(PlayScene.NAME, SceneManager.activeSceneName);
    }

    [Fact]
    public void The_lobbys_computer_game_starts_a_new_series()
    {
        using var f = new TableFixture(30, test_mode: true);
        Assert.True(f.step_until(() => ended(f, 1)));
        f.play.Home();
        f.scope.Step(1);
        Assert.Equal(HomeScene.NAME, SceneManager.activeSceneName);
        Assert.Empty(TableServices.game_data.playerDataSlots);

        // Gives the lobby one more frame before its buttons are looked up and clicked.
        f.scope.Step(1);
        var lobby = GameObject.Find("HomeManager")!.transform;
        lobby.Find("Home/Plays/AIPlay")!.GetComponent<Button>()!.Click();
        lobby.Find("PlayerSet/CompleteButton")!.GetComponent<Button>()!.Click();
        f.scope.Step(1);
        Assert.Equal(PlayScene.NAME, SceneManager.activeSceneName);
        var game = TableServices.game_data;
        Assert.True(game.ai_playing);
        Assert.Equal(PLAY_MODE.AI, game.play_mode);
        Assert.Equal(("테스터", "AI", TIER.BACKSA), (game.get_profile_data(0).name, game.get_profile_data(1).name, game.get_profile_data(1).tier));
        Assert.Equal(f.data.my_money, game.get_profile_data(0).money);
        // The counters start from zero again although a game had ended before the user left the
        // table.
        Assert.Equal(0, AIPlayManager.instance!.win_count + AIPlayManager.instance.lose_count);
    }
}

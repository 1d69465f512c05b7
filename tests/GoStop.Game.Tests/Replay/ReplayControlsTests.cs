/*
 * Drives the replay player through its public button methods over a recorded two-game series and
 * checks what it shows, hands to the table and uploads. Each test opens its own Run, which builds
 * a table fixture, opens the record through ReplayRun.Open and steps one frame, so the first
 * message may already be handed over when the test begins. Tests that alter message times do so
 * before creating the Run. Time moves only when a test steps the scope, with frame lengths it
 * chooses, and the speed and pause buttons act through the global Time.timeScale. Disposing the
 * Run clears the static upload check before the fixture goes.
 */
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Game.Tests.AITable;
using GoStop.Game.Tests.Rules;
using GoStop.Replay;
using GoStop.Rules;
using GoStop.Scenes;

namespace GoStop.Game.Tests.Replay;

/// <summary>The replay player's controls, feeder, upload and result popup over a recorded two-game series.</summary>
[Collection(RandomCollection.Name)]
public class ReplayControlsTests : IClassFixture<RecordedJson>
{
    private readonly RecordedJson recorded;

    public ReplayControlsTests(RecordedJson recorded) => this.recorded = recorded;

    /// <summary>
    /// One opened replay. The key and title go into the shared RecordManager before the scene
    /// opens; the key matters only to the upload tests.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly TableFixture f = new(1, test_mode: true);
        public readonly ReplayManager m;

        public Run(GameRecord record, REPLAY_MODE mode = REPLAY_MODE.PERSONAL, string key = "")
        {
            RecordManager.instance!.ovrelle_replay_key = key;
            RecordManager.instance.ovrelle_replay_title = "게시판 제목";
            m = ReplayRun.Open(record, mode);
            f.scope.Step(1);
        }

        public void Dispose()
        {
            // The check is static and would otherwise answer for the next test with this test's
            // closure.
            ReplayManager.check_upload_recode_call = null;
            f.Dispose();
        }
    }

    /// <summary>
    /// The fourth press gives x2 again, which shows that the cycle wraps to x1 and goes on. Label
    /// and time scale are checked together so they cannot drift apart.
    /// </summary>
    [Theory]
    [InlineData(1, "x2", 2f)]
    [InlineData(2, "x3", 3f)]
    [InlineData(3, "x1", 1f)]
    [InlineData(4, "x2", 2f)]
    public void The_speed_button_cycles_one_two_three(int presses, string label, float scale)
    {
        using var run = new Run(recorded.Fresh());
        for (int i = 0; i < presses; i++) run.m.replay_set_speed();
        Assert.Equal(label, run.m.speed_text!.text);
        Assert.Equal(scale, Time.timeScale);
    }

    [Fact]
    public void A_speed_chosen_while_paused_runs_at_once_and_the_pause_button_keeps_its_picture_and_the_speed()
    {
        using var run = new Run(recorded.Fresh());
        var picture = run.m.puase_button!.GetComponent<Image>()!;
        // Two distinct sprite objects are assigned so that Assert.Same can tell which picture the
        // button shows.
        run.m.puase_sprite = new Sprite("paused", 10, 10);
        run.m.play_sprite = new Sprite("playing", 10, 10);
        run.m.OnPuase();
        Assert.Equal(0f, Time.timeScale);
        int handed = run.m.handed;
        run.f.scope.Step(5, 0.1f);
        // At time scale 0 no scaled time passes, so five frames must hand over nothing.
        Assert.Equal(handed, run.m.handed);
        // Choosing a speed while paused sets the clock going at 2, yet puase stays true and the
        // button keeps the paused picture. The next press therefore only ends the pause and must
        // leave the scale at 2.
        run.m.replay_set_speed();
        Assert.Equal(2f, Time.timeScale);
        Assert.True(run.m.puase);
        Assert.Same(run.m.puase_sprite, picture.sprite);
        run.m.OnPuase();
        Assert.Equal(2f, Time.timeScale);
        Assert.Same(run.m.play_sprite, picture.sprite);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void Messages_stamped_alike_reach_the_table_one_per_fixed_step_at_every_speed(int speed, int per_frame)
    {
        var r = recorded.Fresh();
        // With equal stamps every message is due at once, so the only limit left is one message
        // per fixed step.
        foreach (var m in r.record[0].record) m.time = 0;
        using var run = new Run(r);
        while (run.m.time_Scale != speed) run.m.replay_set_speed();
        // Opening the replay has already handed over at least one message, so growth is counted
        // from here.
        int before = run.m.handed;
        Assert.True(before >= 1);
        // frames one fixed step long in real time
        for (int k = 1; k <= 5; k++)
        {
            // A frame of one fixed step in real time covers as many fixed steps as the speed: at
            // speed 3 the count rises by 3 a frame, and by 15 after five.
            run.f.scope.Step(1, Time.fixedDeltaTime);
            Assert.Equal(before + k * per_frame, run.m.handed);
        }
    }

    [Fact]
    public void A_message_is_handed_over_at_the_first_fixed_step_at_or_after_its_stamp()
    {
        var r = recorded.Fresh();
        var list = r.record[0].record;
        // Gives the stamps 0, 1.5, 11.5, 21.5 and so on, so around 1.5 only the second message can
        // fall due.
        for (int i = 0; i < list.Count; i++) list[i].time = i == 0 ? 0 : 1.5f + 10 * (i - 1);
        using var run = new Run(r);
        Assert.Null(run.m.refused);
        Assert.Equal(1, run.m.handed);
        Assert.True(run.f.scope.StepUntil(() => run.m.handed == 2, 500, Time.fixedDeltaTime));
        // The lower bound catches a message handed over early; the upper one leaves two fixed
        // steps of slack for the step grid and rounding.
        Assert.InRange(run.m.time, 1.5f, 1.5f + 2 * Time.fixedDeltaTime);
    }

    [Fact]
    public void Previous_at_the_first_game_replays_it_and_next_past_the_last_opens_the_end_panel_until_replay_again()
    {
        using var run = new Run(recorded.Fresh());
        var m = run.m;
        Assert.Equal("1/2판", m.count_text!.text);
        m.OnPrev();
        Assert.Equal(0, m.replay_index);
        Assert.Equal("1/2판", m.count_text.text);
        m.OnNext();
        Assert.Equal("2/2판", m.count_text.text);
        m.OnNext();
        Assert.True(m.end_replay_panel!.activeSelf);
        Assert.False(m.ready_move_recode);
        // With the end panel open, pressing previous and then next leaves the index at 2, the
        // number of games; replay_replay is what returns it to 0.
        m.OnPrev();
        m.OnNext();
        Assert.Equal(2, m.replay_index);
        m.replay_replay();
        Assert.False(m.end_replay_panel.activeSelf);
        Assert.Equal(0, m.replay_index);
        Assert.Equal("1/2판", m.count_text.text);
        Assert.True(m.ready_move_recode);
    }

    [Fact]
    public void The_hand_over_is_copied_and_shown_the_stored_series_stays_whole()
    {
        var r = recorded.Fresh();
        int messages = r.record[0].record.Count;
        using var run = new Run(r);
        Assert.Equal("AI대전\n" + r.score, run.m.title_text!.text);
        Assert.Equal(MoneyManager.convert_money_to_string(r.per_point_money) + "냥", run.m.per_point_money_text!.text);
        // The player holds its own record object but shares the list of games with the stored one,
        // so taking messages out of that list while playing would damage the stored series.
        Assert.NotSame(r, run.m.replay_record);
        Assert.Same(r.record, run.m.replay_record!.record);
        Assert.Equal(r.bonus_card, ReplayManager.bonus_card);
        Assert.True(run.m.personal_panel!.activeSelf);
        Assert.False(run.m.ovrelle_panel!.activeSelf);
        Assert.False(run.m.title_text.supportRichText);
        // Plays 50 seconds in frames of 0.25, then makes sure that handing messages over has not
        // shortened the list.
        run.f.scope.Step(200, 0.25f);
        Assert.Equal(messages, r.record[0].record.Count);
    }

    [Fact]
    public void Leaving_while_paused_at_speed_three_restores_the_time_scale()
    {
        using var run = new Run(recorded.Fresh());
        run.m.replay_set_speed();
        run.m.replay_set_speed();
        // Leaves with the scale at 0 and speed 3 chosen. The scale is global, so anything but 1
        // would carry over into the home scene.
        run.m.OnPuase();
        run.m.stop_replay();
        run.f.scope.Step(1);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(HomeScene.NAME, SceneManager.activeSceneName);
        Assert.Null(RecordManager.instance!.replay_record);
    }

    // ---- the upload ----

    public static TheoryData<string, REPLAY_MODE, byte, string?, bool, bool, bool> Uploads() => new()
    {
        // title, mode, answer, key checked (null: no check), panel open after, cannot-upload panel, network popup
        { new string('가', 24), REPLAY_MODE.PERSONAL, 1, null, true, false, false },
        { new string(' ', 25), REPLAY_MODE.PERSONAL, 1, null, true, false, false },
        { new string('가', 25), REPLAY_MODE.PERSONAL, 1, "", false, false, false },
        { new string('가', 25), REPLAY_MODE.OVRELLE, 2, "BOARD1", true, true, false },
        { new string('가', 25), REPLAY_MODE.PERSONAL, 3, "", true, false, true },
    };

    /// <summary>
    /// The rows show that 24 characters or 25 spaces stop before any check, while 25 real
    /// characters go on to it. A personal replay checks an empty key even though "BOARD1" is set;
    /// only the OVRELLE mode sends that key. Answer 1 uploads and closes the panel, 2 opens the
    /// cannot-upload panel and 3 the network popup.
    /// </summary>
    [Theory]
    [MemberData(nameof(Uploads))]
    public void The_upload_confirm_checks_the_key_and_acts_on_the_answer(string title, REPLAY_MODE mode, byte answer,
        string? checked_key, bool panel_open, bool cannot_shown, bool network_shown)
    {
        using var run = new Run(recorded.Fresh(), mode, "BOARD1");
        var checks = new List<string>();
        // Answers within the call itself, so the outcome can be checked right after
        // on_upload_recode returns.
        ReplayManager.check_upload_recode_call = (key, callback) => { checks.Add(key); callback(answer); };
        var uploads = new List<string>();
        RecordManager.instance!.upload_to_ovrelle_requested += (_, t, score, type, json) => uploads.Add(t + "|" + score + "|" + type);

        run.m.on_upload_recode_panel();
        run.m.title_input!.text = title;
        run.m.on_upload_recode();

        Assert.Equal(checked_key == null ? Array.Empty<string>() : new[] { checked_key }, checks);
        Assert.Equal(panel_open, run.m.upload_recode_panel!.activeSelf);
        Assert.Equal(cannot_shown, run.m.cannot_upload_recode_panel!.activeSelf);
        Assert.Equal(network_shown, NetworkManager.network_popup!.activeSelf);
        var series = run.m.replay_record!;
        // The answer alone is not enough: the short and blank titles also carry answer 1 but never
        // reach the check, so they must upload nothing.
        Assert.Equal(answer == 1 && checked_key != null ? new[] { title + "|" + series.score + "|" + series.type_index } : Array.Empty<string>(), uploads);

        // after 1 the visit allows no second upload; after 2 or 3 another try checks again
        run.m.on_upload_recode();
        // Counts both tries together: 0 when the title is refused each time, 1 when the first try
        // uploaded, 2 when the first was turned down and could be repeated.
        int expected = checked_key == null ? 0 : answer == 1 ? 1 : 2;
        Assert.Equal(expected, checks.Count);
    }

    // ---- the result popup ----

    private static void to_first_result(Run run) =>
        Assert.True(run.f.scope.StepUntil(() => ReplayRun.result_shown(0), 40_000, 0.25f), "the first game never ended");

    /// <summary>
    /// Countdown presses nothing and lets the popup's timer move on; the others press once or twice
    /// before it runs out.
    /// </summary>
    public enum Act { Countdown, NextButton, NextTwice, MenuNext }

    [Theory]
    [InlineData(Act.Countdown)]
    [InlineData(Act.NextButton)]
    [InlineData(Act.NextTwice)]
    [InlineData(Act.MenuNext)]
    public void Only_one_of_the_countdown_and_the_buttons_moves_on_and_only_once(Act act)
    {
        using var run = new Run(recorded.Fresh());
        to_first_result(run);
        var popup = ReplayRun.popup;
        Assert.StartsWith("10" + ResultPopupText, popup.auto_text!.text);
        if (act == Act.NextButton) popup.next_game();
        if (act == Act.NextTwice) { popup.next_game(); popup.next_game(); }
        if (act == Act.MenuNext) run.m.OnNext();
        // past the countdown of the first result, not yet through the second game
        run.f.scope.StepSeconds(12, 0.25f);
        Assert.Equal(1, run.m.replay_index);
        Assert.Equal("2/2판", run.m.count_text!.text);
    }

    private const string ResultPopupText = GoStop.Table.ResultPopup.AUTO_TEXT;

    [Fact]
    public void The_countdown_stands_still_while_paused_and_quit_leaves_the_replay()
    {
        using var run = new Run(recorded.Fresh());
        to_first_result(run);
        run.m.OnPuase();
        // Twenty seconds are twice the countdown, so a timer that ignored the pause would have
        // left the first game by now.
        run.f.scope.StepSeconds(20, 0.25f);
        Assert.Equal(0, run.m.replay_index);
        Assert.True(ReplayRun.popup.gameObject.activeSelf);
        run.m.OnPuase();
        ReplayRun.popup.quit_game();
        run.f.scope.Step(1);
        Assert.Equal(HomeScene.NAME, SceneManager.activeSceneName);
    }
}

/*
 * Checks how one side of an online match handles silence, pauses, departures, leave reservations
 * and the end of a series. ControllerFixture stands in for the table and the other player:
 * other_sends delivers codes, seconds and frame move time, and calls to outside services are
 * recorded in lists. The codes used are 990 and 991 for pause and resume, 900 and 901 for a leave
 * reservation and its cancel, and 999 for leaving. Codes written by this side reach other_got only
 * after a frame has run. Time.timeScale is shared engine state, and several tests stop it to tell
 * real time from game time.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Online;
using GoStop.Table;

namespace GoStop.Game.Tests.Online;

public class MultiPlayManagerTests
{
    [Fact]
    public void The_guest_asks_to_start_and_the_table_is_started()
    {
        using var f = new ControllerFixture(host: false);
        Assert.True(f.table.started);
        Assert.Same(f.play, f.router.transport);
        // No call was made after the fixture was built, so the start request comes from the
        // controller's own start.
        Assert.Equal(["1"], f.other_got);
        Assert.Equal("hostid", f.play.other_account_id);
        Assert.Equal("m1", f.play.match_key);
    }

    [Fact]
    public void The_watchdog_fires_after_30_real_seconds_without_a_message_even_at_time_scale_0()
    {
        using var f = new ControllerFixture();
        Time.timeScale = 0;
        // The other side's keep-alives are switched off, otherwise they would restart the
        // watchdog.
        f.seconds(20, other_alive: false);
        f.other_sends("900");                // an incoming message restarts it
        Assert.Equal(["900"], f.table.received);
        f.play.ProtocolToGuest("2/1");       // this side's own writes do not
        // 49.9 seconds after the start but 29.9 after the last incoming message, so nothing has
        // fired. The next 0.2 takes it to 30.1.
        f.seconds(29.9, other_alive: false);
        Assert.Equal(0, f.play.watchdog_expiries);
        Assert.False(f.error_popup.activeSelf);
        f.seconds(0.2, other_alive: false);
        Assert.Equal(1, f.play.watchdog_expiries);
        Assert.True(f.error_popup.activeSelf);
        Assert.True(f.play.exception_out);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void A_silent_but_living_other_side_never_trips_the_watchdog()
    {
        // the host's turn with every popup running to its end: the guest writes nothing but keep-alives
        using var f = new ControllerFixture();
        // More than three watchdog periods. A silent side writes a keep-alive every 10 seconds,
        // which gives at least 9 in 95, and none of them is passed to the table.
        f.seconds(95);
        Assert.Equal(0, f.play.watchdog_expiries);
        Assert.Empty(f.table.received);
        Assert.True(f.other.keep_alives_sent >= 9);
    }

    [Fact]
    public void Once_the_other_side_is_gone_the_watchdog_does_nothing()
    {
        using var f = new ControllerFixture();
        f.play.on_other_out_popup();
        f.seconds(31, other_alive: false);
        Assert.Equal(0, f.play.watchdog_expiries);
        Assert.False(f.error_popup.activeSelf);
    }

    /// <summary>
    /// Whether a game is running decides between popup and claim, and an earlier error on this side
    /// withdraws only the claim. With a game running and an error, neither happens.
    /// </summary>
    [Theory]
    // game running, error stop here → (other-left popup, desertion claimed)
    [InlineData(false, false, true, false)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, false, false)]
    public void The_other_side_leaving(bool game_playing, bool exception_out, bool popup, bool claim)
    {
        using var f = new ControllerFixture();
        f.play.game_playing = game_playing;
        f.play.exception_out = exception_out;
        f.other_sends("999");
        f.play.on_other_out_popup(); // a second notice (the pause countdown's end) claims nothing more
        Assert.True(f.play.other_out);
        Assert.Equal(popup, f.other_out_popup.activeSelf);
        // A claim has two halves that go together: a win at the table and one penalty against the
        // account that left.
        Assert.Equal(claim ? 1 : 0, f.table.wins);
        Assert.Equal(claim ? ["guestid/200"] : [], f.penalties);
    }

    [Fact]
    public void The_other_sides_pause_freezes_and_counts_down_and_a_resume_in_time_unfreezes()
    {
        using var f = new ControllerFixture();
        f.play.game_playing = true;
        f.other_sends("990");
        Assert.Equal(0f, Time.timeScale);
        Assert.True(f.pause_popup.activeSelf);
        Assert.Equal("10" + MultiPlayManager.PAUSE_COUNTDOWN_TEXT, f.pause_text.text);
        // Three whole seconds off the 10 leaves 7; the extra 0.05 steps just past the tick. The
        // countdown moves while timeScale is 0, so it does not run on game time.
        f.seconds(3.05);
        Assert.Equal("7초 후 응답이 없을 경우 탈주로 취급됩니다", f.pause_text.text);
        f.other_sends("991");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(f.pause_popup.activeSelf);
        // Takes the total past the 10 seconds, so a countdown that the resume had not cancelled
        // would have ended here.
        f.seconds(10);
        Assert.False(f.play.other_out);
        Assert.Empty(f.penalties);
    }

    [Theory]
    [InlineData(true, "guestid/200", false)]
    [InlineData(false, null, true)]
    public void A_pause_that_outlasts_the_countdown_counts_as_leaving(bool game_playing, string? penalty, bool popup)
    {
        using var f = new ControllerFixture();
        f.play.game_playing = game_playing;
        f.other_sends("990");
        // 9.9 seconds is still inside the countdown; 0.2 more makes 10.1 and counts as leaving,
        // with the same outcome as a received 999.
        f.seconds(9.9);
        Assert.False(f.play.other_out);
        f.seconds(0.2);
        Assert.True(f.play.other_out);
        Assert.False(f.pause_popup.activeSelf);
        Assert.Equal(popup, f.other_out_popup.activeSelf);
        Assert.Equal(penalty == null ? [] : [penalty], f.penalties);
        // the late resume is ignored: still frozen
        f.other_sends("991");
        Assert.Equal(0f, Time.timeScale);
    }

    /// <summary>
    /// The limit is inclusive: exactly 10 seconds away already gives up the claims.
    /// </summary>
    [Theory]
    [InlineData(9.9, false)]
    [InlineData(10.0, true)]
    [InlineData(20.0, true)]
    public void A_long_pause_of_this_app_gives_up_its_claims(double paused, bool exception_out)
    {
        using var f = new ControllerFixture();
        Application.Pause(true);
        // Only the clock moves and no frame runs, as for an app that is suspended. The length is
        // therefore measured at resume from clock times.
        f.scope.Clock.Advance(paused);
        Application.Pause(false);
        f.frame();
        Assert.Equal(exception_out, f.play.exception_out);
        Assert.Equal(["990", "991"], f.other_got);
    }

    [Fact]
    public void A_resume_without_a_pause_changes_nothing()
    {
        using var f = new ControllerFixture();
        Application.Pause(false);
        f.frame();
        Assert.False(f.play.exception_out);
        // Without a pause before it, the resume does not send 991 either.
        Assert.Empty(f.other_got);
    }

    [Fact]
    public void A_leave_reservation_and_its_cancel_tell_the_other_side_and_float_a_notice()
    {
        using var f = new ControllerFixture(host: false);
        // The same method toggles: the first call reserves and sends 900, the second cancels and
        // sends 901. The leading "1" in the list is the guest's start request.
        f.play.out_reservation();
        Assert.True(f.play.out_reservation_status);
        f.play.out_reservation();
        Assert.False(f.play.out_reservation_status);
        f.frame();
        Assert.Equal(["1", "900", "901"], f.other_got);
        var notices = f.canvas.GetComponentsInChildren<SystemMessage>().Select(n => n.text!.text).ToList();
        Assert.Equal([MultiPlayManager.RESERVED_TEXT, MultiPlayManager.RESERVATION_CANCELLED_TEXT], notices);

        // the other side's codes reach the table queue
        f.other_sends("900");
        Assert.Equal(["900"], f.table.received);
    }

    [Fact]
    public void A_floating_notice_rises_for_one_and_a_half_seconds_of_fixed_steps()
    {
        using var f = new ControllerFixture();
        f.play.on_system_message("나가기 예약이 되었습니다.");
        var notice = f.canvas.GetComponentInChildren<SystemMessage>()!;
        Assert.Equal(new Vector2(1280, 100), notice.rect!.sizeDelta);
        // With game time stopped no fixed step runs, so the notice neither rises nor ages during
        // these 5 seconds.
        Time.timeScale = 0;
        f.seconds(5);
        Assert.Equal(0f, notice.transform.localPosition.y);
        Time.timeScale = 1;
        f.seconds(1);
        Assert.True(notice.transform.localPosition.y > 0);
        // 1.6 seconds of game time in all, just over the notice's life of 1.5.
        f.seconds(0.6);
        // The variable still holds a reference, so the engine's own == is needed to see that the
        // object was destroyed; Assert.Null would not do.
        Assert.True(notice == null);
    }

    /// <summary>
    /// A win, a loss or money makes the series worth reporting. Two nagari without money send no
    /// history, although the series is still saved on the board.
    /// </summary>
    [Theory]
    // win, lose, nagari, money → history sent, series saved
    [InlineData(0, 0, 0, 0, false)]
    [InlineData(0, 0, 2, 0, false)]
    [InlineData(0, 0, 2, -300, true)]
    [InlineData(1, 0, 0, 500, true)]
    [InlineData(0, 1, 1, -500, true)]
    public void Home_tells_the_other_side_then_reports_the_series_and_opens_the_lobby(int win, int lose, int nagari, long money, bool history)
    {
        using var f = new ControllerFixture();
        f.play.win_count = win;
        f.play.lose_count = lose;
        f.play.nagari_count = nagari;
        f.play.get_money = money;
        bool cleared_before_history = false;
        // The fixture's recorder is kept and called from the wrapper, so f.histories still fills
        // while the wrapper looks at the state at the moment of the call.
        var history_seam = TableServices.send_play_history!;
        TableServices.send_play_history = (w, l, n, m, b, k) =>
        {
            // The player slots must already be empty when the history is sent; checking after Home
            // could not show that order.
            cleared_before_history = TableServicesSlots() == 0;
            history_seam(w, l, n, m, b, k);
        };
        Time.timeScale = 0;
        f.play.Home();
        f.play.Home(); // twice: nothing more
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(["HomeScene"], f.loads);
        Assert.Equal(history ? [$"{win}/{lose}/{nagari}/{money}/0/사용자 대전"] : [], f.histories);
        if (history) Assert.True(cleared_before_history);
        Assert.Null(f.play.listener);
        // the series is closed and, on the host, put on the board
        bool saved = win + lose + nagari > 0;
        Assert.Equal(saved ? 1 : 0, f.records.my_game_record.Count);
        Assert.Equal(saved ? 1 : 0, f.uploads);
        // The 999 is written after Home has dropped its listener, so frames are needed to flush it
        // before pending reaches 0.
        f.frame(3);
        Assert.Equal(["999"], f.other_got);
        Assert.Equal(0, MultiRoomFlusher.pending);

        // this side listens no more
        f.other_sends("14/0");
        f.frame();
        Assert.Empty(f.table.received);
    }

    private static int TableServicesSlots() => TableServices.game_data.playerDataSlots.Count;

    [Fact]
    public void Quitting_the_room_only_loads_the_lobby_and_quitting_the_app_reports_once()
    {
        using var f = new ControllerFixture();
        Time.timeScale = 0;
        // A win is on the count, so a report sent by quitting the room would show up in the lists
        // below.
        f.play.win_count = 1;
        f.play.quit_multi_game_room();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(["HomeScene"], f.loads);
        f.frame();
        Assert.Empty(f.other_got);
        Assert.Empty(f.histories);

        Application.Quit();
        // Calls the handler again after Application.Quit has already raised it; one 999 and one
        // history line must remain.
        f.play.OnApplicationQuit();
        f.frame();
        Assert.Equal(["999"], f.other_got);
        // The money is 0 here, so the win alone was enough for a history line.
        Assert.Equal(["1/0/0/0/0/사용자 대전"], f.histories);
    }
}

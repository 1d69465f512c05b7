/*
 * Checks the popup that ends an online game on the guest's table: its countdown, its two buttons
 * and its texts. The fixture shows the scene's own popup, records scene loads instead of
 * performing them and counts the ready messages sent to the host. A result starts a 10 second
 * countdown that ends in one of two ways: ready for the next game, or back to the lobby when
 * leaving is reserved. Tests compare both counts together, so a popup that did both, or one of
 * them twice, would fail.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Online;
using GoStop.Rules;
using GoStop.Scenes;
using GoStop.Table;

namespace GoStop.Game.Tests.Online;

/// <summary>The online result popup on the guest's table: what it sends, when it leaves, what it shows.</summary>
public sealed class MultiResultPopupTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly OnlineTableFixture f;
        public readonly List<string> loads = new();
        public readonly PopupMultiGameResult popup;
        public readonly GameObject hide_panel, friend_ex, banner;

        public Fixture(string kind = "random")
        {
            f = new(host: false, kind: kind);
            // Replaces scene loading with a list, so leaving can be checked without losing the
            // table under test.
            TableServices.load_scene = loads.Add;
            // the scene's own page
            popup = MultiGameUI.result_popup()!;
            PopupManager.instance!.show(UI_PAGE.POPUP_GAME_RESULT);
            (hide_panel, friend_ex, banner) = (popup.hide_panel!, popup.friend_ex!, popup.other_out_game_result!);
            Assert.False(banner.activeSelf);
        }

        /// <summary>
        /// Counts exact matches of the ready message, so a second one sent by mistake shows as 2.
        /// </summary>
        public int readies => f.other_got.Count(t => t == MultiProtocolText.JoinRequest(["10"], 1));

        public void won() => popup.on_result(1, 1, 7, 0, 0, false, false, false, false, false, 0, 0, 0, 0, 7, 700, false);

        public void Dispose() => f.Dispose();
    }

    [Theory]
    [InlineData(false, "자동시작합니다")]
    [InlineData(true, "자동종료합니다")]
    public void The_countdown_names_each_second_and_ends_with_the_next_game_or_leaving(bool reserved, string tail)
    {
        using var x = new Fixture();
        x.f.play.out_reservation_status = reserved;
        x.won();
        Assert.Equal(reserved, x.hide_panel.activeSelf);
        // With a reservation the text starts empty and is first filled at the tick to 9; otherwise
        // it shows 10 at once.
        Assert.Equal(reserved ? "" : "10초 후 " + tail, x.popup.auto_text!.text);
        x.f.scope.StepSeconds(1.2f, 0.05f);
        Assert.Equal("9초 후 " + tail, x.popup.auto_text.text);
        // 8.2 seconds in total, eight whole seconds off 10, so 2 is shown and nothing has been
        // sent or loaded yet.
        x.f.scope.StepSeconds(7.0f, 0.05f);
        Assert.Equal("2초 후 " + tail, x.popup.auto_text.text);
        Assert.Equal((0, 0), (x.readies, x.loads.Count));
        // 60 frames of 0.05 add 3 seconds, which makes 11.2 and carries the countdown past its
        // end.
        for (int i = 0; i < 60; i++) x.f.frame(0.05f);
        Assert.Equal(reserved ? (0, 1) : (1, 0), (x.readies, x.loads.Count));
        Assert.Equal(reserved ? ["HomeScene"] : [], x.loads);
    }

    [Fact]
    public void The_countdown_counts_game_time_so_it_holds_while_game_time_is_stopped()
    {
        using var x = new Fixture();
        Time.timeScale = 0;
        x.won();
        // 300 frames of 0.05 are 15 seconds, enough to finish the countdown if it ran on real
        // time. The same loop at time scale 1 does finish it.
        for (int i = 0; i < 300; i++) x.f.frame(0.05f);
        Assert.Equal(("10초 후 자동시작합니다", 0), (x.popup.auto_text!.text, x.readies));
        Time.timeScale = 1;
        for (int i = 0; i < 300; i++) x.f.frame(0.05f);
        Assert.Equal(1, x.readies);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_press_stands_and_later_presses_and_the_countdown_do_nothing(bool ok_first)
    {
        using var x = new Fixture();
        x.won();
        // The first button sends ready and the second leaves. Both are pressed again, and the 15
        // seconds that follow outlast the countdown, so only the first press may count.
        if (ok_first) x.popup.on_touch_01(); else x.popup.on_touch_02();
        x.popup.on_touch_01();
        x.popup.on_touch_02();
        for (int i = 0; i < 300; i++) x.f.frame(0.05f);
        Assert.Equal(ok_first ? (1, 0) : (0, 1), (x.readies, x.loads.Count));
    }

    /// <summary>
    /// Each row sets the later play mode against the match's kind, so a popup that read the current
    /// mode would give the opposite answer.
    /// </summary>
    [Theory]
    [InlineData("friend", PLAY_MODE.PVP, true)]
    [InlineData("random", PLAY_MODE.FRIEND, false)]
    public void The_friend_notice_follows_the_kind_fixed_at_go_not_a_later_offer(string at_go, PLAY_MODE later, bool shown)
    {
        using var x = new Fixture(at_go);
        TableServices.game_data.play_mode = later;
        x.won();
        Assert.Equal(shown, x.friend_ex.activeSelf);
    }

    [Fact]
    public void A_desertion_win_shows_its_lines_and_always_leaves()
    {
        using var x = new Fixture();
        // Score 5 plus 1 go makes 6, times 1, then times 2 for the desertion, gives 12. The money
        // arrives as finished text and only gains its sign and unit.
        x.popup.other_out_game(5, 1, 0, false, false, false, false, 0, 0, 12, "1,200");
        // The popup sets the reservation itself, and that is what turns the countdown into
        // leaving.
        Assert.True(x.f.play.out_reservation_status);
        Assert.Equal(("승리", "5 + 1고+ 탈주 승리", "6점 X 1배 X 2 = 12점", "+1,200냥"),
            (x.popup.result_text!.text, x.popup.detail_text!.text, x.popup.score_text!.text, x.popup.money_text!.text));
        Assert.True(x.banner.activeSelf);
        Assert.True(x.hide_panel.activeSelf);
        x.f.scope.StepSeconds(2.1f, 0.05f);
        Assert.Equal("8초 후 자동종료합니다", x.popup.auto_text!.text);
        // 10 more seconds after the 2.1 above, so the countdown has ended: one load and no ready
        // message.
        for (int i = 0; i < 200; i++) x.f.frame(0.05f);
        Assert.Equal(["HomeScene"], x.loads);
        Assert.Equal(0, x.readies);
    }
}

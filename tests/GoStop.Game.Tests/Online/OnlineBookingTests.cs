/*
 * Checks what the guest's table does when a game ends, either by a result passed to game_over or
 * by the other player leaving through other_out_win. Fixture builds the table and puts a delegate
 * in the static settle_seam, which notes each report and calls back at once with whatever answer
 * the test chose. A test therefore reads popup, series, statistics, records and profile card
 * straight after the call, without stepping frames. Table services, the seam and the debug sinks
 * are static, so the class belongs to an xUnit collection, whose tests do not run in parallel with
 * each other.
 */
using GoStop.Data;
using GoStop.Game.Tests.Rules;
using GoStop.Online;
using GoStop.Rules;
using GoStop.Table;
using W = GoStop.Backend.Wire;

namespace GoStop.Game.Tests.Online;

/// <summary>
/// A finished game on the guest's online table (seat 1): settled, booked by the match's kind, shown in
/// the scene's result page at once, and reported; the server's answer, not the table, moves the money.
/// </summary>
[Collection(RandomCollection.Name)]
public sealed class OnlineBookingTests
{
    private const byte ME = 1, OTHER = 0;
    /// <summary>
    /// Both the profile cards and the user's own my_money are compared with this amount, so a test
    /// can tell which of the two moved.
    /// </summary>
    private const long START = 100_000_000;

    private sealed class Fixture : IDisposable
    {
        public readonly OnlineTableFixture f;
        public readonly List<(int game, bool desertion, int[] figures)> reports = new();
        /// <summary>
        /// Null stands for no answer from the server and is the default; a test that needs a reply
        /// replaces this before it ends the game.
        /// </summary>
        public Func<int[], W.SettleGameReply?> answer = _ => null;
        public readonly List<string> loads = new();

        public Fixture(string kind, long per_point)
        {
            f = new OnlineTableFixture(host: false, kind: kind, on_table: true);
            TableServices.player_set_data.per_point_money = per_point;
            TableServices.load_scene = loads.Add;
            // The callback runs inside the seam itself, so the answer is already applied when
            // game_over returns. The figures are copied for the list and again for the answer, so
            // neither depends on the table's own list afterwards.
            MultiGameUI.settle_seam = (match, game, desertion, figures, done) =>
            {
                reports.Add((game, desertion, figures.ToArray()));
                done(answer(figures.ToArray()));
            };
            f.other_sends("2/1");
            f.frame();
        }

        public MultiGameUI table => f.table;
        public PopupMultiGameResult popup => MultiGameUI.result_popup()!;
        /// <summary>
        /// Index 0 is the user's own card, although the user sits in seat 1: a win raises card 0
        /// and a loss lowers it.
        /// </summary>
        public long card(int i) => ProfileManager.instance!.player_profiles[i].Money;
        public (int, int, int, long) series => (f.play.win_count, f.play.lose_count, f.play.nagari_count, f.play.get_money);
        public (long, long, long) stats => (f.data.multi_full_play_count, f.data.multi_full_win_count, f.data.multi_full_lose_count);

        public void Dispose()
        {
            // The seam is static; left in place, it would go on catching reports for a fixture
            // that is already disposed.
            MultiGameUI.settle_seam = null;
            f.Dispose();
        }
    }

    /// <summary>
    /// With the defaults this is a plain win of 7 points times 1, as the "lost 7" row shows for the
    /// other winner. The fixed arguments add no doubling, so a row's multiplier comes only from the
    /// values it names.
    /// </summary>
    private static GameResultInfo Won(byte winner = ME, short score = 7, byte go = 0, byte ppuk = 0, byte shaking = 0,
        byte loser_go = 0, byte nagari = 0, byte start_ppuk = 0) =>
        new(winner, score, go, ppuk, shaking, 0, 5, 0, 0, loser_go, 1, 5, 1, 1, nagari, start_ppuk, 0);

    /// <summary>
    /// Winner 255 is no seat and makes the game a draw; its score of 3 pays nothing.
    /// </summary>
    private static readonly GameResultInfo Drawn = new(255, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);

    /// <summary>
    /// First row: 10 + 3 goes = 13 points, doubled for the third go, the shaking and the loser's
    /// go, then twice more for two drawn games, 2 x 2 x 2 x 4 = 32, giving 416. With three ppuks
    /// the goes and the shaking drop out: 30 x 2 + 5 = 65. The cap row would pay 7,000,000,000 and
    /// stops at 5,000,000,000.
    /// </summary>
    public static TheoryData<string, GameResultInfo, long, string, string, string, string> Results => new()
    {
        // name, result, per point, result text, detail line, score line, money
        { "416", Won(score: 10, go: 3, shaking: 1, loser_go: 1, nagari: 2), 1_000, "승리", "10 + 3고+ 1흔듦+ 고박+ 2나가리",
            "13점 X 32배 = 416점", "416000" },
        { "three ppuks 65", Won(score: 30, go: 2, ppuk: 3, shaking: 1, loser_go: 1, nagari: 1, start_ppuk: 1), 1_000, "승리",
            "30 + 1나가리+ 첫 뻑 (5점)", "30점 X 2배 + 5점 = 65점", "65000" },
        { "lost 7", Won(winner: OTHER), 1_000, "패배", "7 ", "7점 X 1배 = 7점", "7000" },
        { "cap", Won(score: 70), 100_000_000, "승리", "70 ", "70점 X 1배 = 70점", "5000000000" },
        { "huge doublings saturate", Won(nagari: 250), 1_000, "승리", "7 + 250나가리",
            "7점 X " + GameSettlement.PowerText(250) + "배 = " + long.MaxValue + "점", "5000000000" },
        { "drawn", Drawn, 1_000, "나가리", "", "다음 판 2배!", "0" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void A_result_is_shown_at_once_with_the_tables_figures_and_reported_in_message_order(string name, GameResultInfo g,
        long per_point, string result, string detail, string score, string money)
    {
        using var x = new Fixture("random", per_point);
        x.table.game_over(g);
        var p = x.popup;
        Assert.True(p.gameObject.activeSelf, name);
        Assert.Equal((result, score), (p.result_text!.text, p.score_text!.text));
        if (!g.is_nagari) Assert.Equal(detail, p.detail_text!.text);
        long amount = long.Parse(money);
        // A missing settlement counts as 0, which lets the drawn row share this check.
        Assert.Equal(amount, x.table.last_settlement?.money ?? 0);
        // the series gain grows by the (capped) amount
        Assert.Equal(g.winner == ME ? amount : -amount, x.f.play.get_money);
        bool capped = money == "5000000000";
        Assert.Equal(capped, p.over_max_money!.activeSelf);
        Assert.Equal((1, false), (x.reports.Single().game, x.reports[0].desertion));
        Assert.Equal(MultiGameUI.result_figures(g), x.reports[0].figures);
    }

    /// <summary>
    /// At 100 per point the plain 7-point result moves 700. A friend match leaves series,
    /// statistics and records at zero, yet its profile card still changes.
    /// </summary>
    public static TheoryData<string, string, GameResultInfo, (int, int, int, long), (long, long, long), int, long> Bookings => new()
    {
        // name, kind, result, series (won, lost, drawn, money), statistics (played, won, lost), records, my card's change
        { "random won", "random", Won(), (1, 0, 0, 700), (1, 1, 0), 1, 700 },
        { "random lost", "random", Won(winner: OTHER), (0, 1, 0, -700), (1, 0, 1), 1, -700 },
        { "random drawn", "random", Drawn, (0, 0, 1, 0), (1, 0, 0), 1, 0 },
        { "friend won", "friend", Won(), (0, 0, 0, 0), (0, 0, 0), 0, 700 },
        { "friend lost", "friend", Won(winner: OTHER), (0, 0, 0, 0), (0, 0, 0), 0, -700 },
        { "friend drawn", "friend", Drawn, (0, 0, 0, 0), (0, 0, 0), 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Bookings))]
    public void Each_kind_books_its_own_part_and_no_table_moves_the_users_money(string name, string kind, GameResultInfo g,
        (int, int, int, long) series, (long, long, long) stats, int records, long my_card)
    {
        using var x = new Fixture(kind, 100);
        x.table.game_over(g);
        Assert.Equal(series, x.series);
        Assert.Equal(stats, x.stats);
        Assert.Equal(records, x.f.records.game_play_data.Count);
        // The record keeps 1 for a win, 0 for a loss and 255 for a draw; with the user in seat 1
        // this equals the winner's seat number.
        if (records > 0) Assert.Equal(g.is_nagari ? 255 : g.winner == ME ? 1 : 0, x.f.records.game_play_data[0].winner);
        if (records > 0 && g.is_nagari) Assert.Equal("0 냥", x.f.records.game_play_data[0].money);
        // the profile cards move in every kind
        Assert.Equal(START + my_card, x.card(0));
        // The default answer is null here, so the user's real balance must stay put while the card
        // on the table moves.
        Assert.Equal(START, x.f.data.my_money);
        Assert.Equal(1, x.reports.Count);
        Assert.False(x.f.play.game_playing, name);
    }

    /// <summary>
    /// 5 points + 1 go = 6, doubled for the desertion to 12, so 1,200 at 100 per point.
    /// other_out_win returns the fine, twice the win: 2,400. Unlike a finished game, a desertion is
    /// booked in series, statistics and records in a friend match too.
    /// </summary>
    [Theory]
    [InlineData("random")]
    [InlineData("friend")]
    public void A_desertion_win_pays_twelve_and_fines_twenty_four_in_either_kind_and_leaves_by_itself(string kind)
    {
        using var x = new Fixture(kind, 100);
        x.table.game_info.set_my_score(5);
        x.table.game_info.set_my_go_count(1);
        x.f.play.game_playing = true;

        Assert.Equal(2_400, x.table.other_out_win());
        Assert.Equal((1, 0, 0, 1_200L), x.series);
        Assert.Equal((1L, 1L, 0L), x.stats);
        Assert.Equal((1, 12), (x.f.records.game_play_data.Count, x.f.records.game_play_data[0].score));
        Assert.Equal(START + 1_200, x.card(0));
        Assert.Equal(START, x.f.data.my_money);
        var p = x.popup;
        Assert.Equal(("5 + 1고+ 탈주 승리", "6점 X 1배 X 2 = 12점", "+1200냥"), (p.detail_text!.text, p.score_text!.text, p.money_text!.text));
        Assert.True(p.other_out_game_result!.activeSelf);
        x.f.scope.StepSeconds(1.2f, 0.05f);
        Assert.Equal("9초 후 자동종료합니다", p.auto_text!.text);
        // The frames run well past the countdown; the list must still hold a single scene load, so
        // leaving happens once.
        for (int i = 0; i < 200; i++) x.f.frame();
        Assert.Equal(["HomeScene"], x.loads);
    }

    /// <summary>
    /// 200 points doubled 70 times exceeds a long, so the result must stop at long.MaxValue. The
    /// 5,000,000,000 limit of a normally finished game does not apply on this path.
    /// </summary>
    [Fact]
    public void A_desertion_after_huge_doublings_saturates_instead_of_wrapping()
    {
        using var x = new Fixture("random", 1_000_000);
        x.table.game_info.set_my_score(200);
        for (int i = 0; i < 70; i++) x.table.game_info.set_nagari();
        Assert.Equal(long.MaxValue, x.table.other_out_win());
        Assert.Equal(long.MaxValue, x.f.play.get_money);
    }

    [Fact]
    public void A_server_record_that_differs_replaces_what_the_open_popup_shows()
    {
        using var x = new Fixture("random", 100);
        // the other player's report stood first: it lost 7, not won 10 with three goes
        var stood = MultiGameUI.result_figures(Won(winner: OTHER));
        // The reply carries the figures of the 7-point loss and Repeated set, whereas the table
        // has just settled its own 13 x 2 = 26 point win. Popup and card must both end up
        // following the reply: 7 x 100 = 700 lost.
        x.answer = _ =>
        {
            var r = new W.SettleGameReply { Money = 700, Balance = START - 700, Repeated = true, Kind = "random" };
            r.Figures.AddRange(stood);
            return r;
        };
        var lines = new List<string>();
        Action<string> sink = lines.Add;
        GoStop.Engine.Debug.AddSink(sink);
        // The sink list is static, so the sink is removed even when game_over throws.
        try { x.table.game_over(Won(score: 10, go: 3)); }
        finally { GoStop.Engine.Debug.RemoveSink(sink); }
        var p = x.popup;
        Assert.Equal(("패배", "7점 X 1배 = 7점"), (p.result_text!.text, p.score_text!.text));
        Assert.Equal(START - 700, x.card(0));
        Assert.Contains(lines, e => e.Contains("stands as the server recorded it"));
    }

    [Fact]
    public void A_matching_answer_changes_nothing_on_show()
    {
        using var x = new Fixture("random", 100);
        // The reply echoes the reported figures, so nothing differs. 13 x 2 x 100 = 2,600 may
        // reach the card only once: its balance must not come on top of the table's own booking.
        x.answer = f =>
        {
            var r = new W.SettleGameReply { Money = 2_600, Balance = START + 2_600, Kind = "random" };
            r.Figures.AddRange(f);
            return r;
        };
        x.table.game_over(Won(score: 10, go: 3));
        Assert.Equal(("승리", "13점 X 2배 = 26점"), (x.popup.result_text!.text, x.popup.score_text!.text));
        Assert.Equal(START + 2_600, x.card(0));
    }

    [Fact]
    public void Messages_of_a_game_that_booked_nothing_are_dropped_at_the_next_deal()
    {
        using var x = new Fixture("friend", 100);
        var records = x.f.records;
        records.save_record(["98", "1"]);
        records.save_record(["27", "1"]);
        x.table.game_over(Won());
        Assert.Empty(records.game_play_data);
        // This message arrives before reset and belongs to the next deal, so reset must drop the
        // two older ones and keep it.
        records.save_record(["11", "next"]);
        x.table.reset();
        Assert.Equal(["11/next"], records.play_data.Select(r => string.Join("/", r.packet)));
    }
}

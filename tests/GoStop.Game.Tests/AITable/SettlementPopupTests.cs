/*
 * Hands finished games to a running AIGameUI table and checks that the result popup, the game
 * record, the money transfer and the series counters agree on the outcome. Game packs the fields
 * into a flat array, play unpacks it into game_over, and each test first steps a TableFixture
 * until input is open. The tests set static members of TableServices; as members of one xUnit
 * collection they do not run in parallel with each other.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Game.Tests.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.AITable;

/// <summary>
/// Finished games handed to the table as the pump hands them: what the result popup then shows and
/// what the game record and the series book. The stake is 100 냥 a point; the user sits in seat 0.
/// </summary>
[Collection(RandomCollection.Name)]
public class SettlementPopupTests
{
    /// <summary>
    /// Winner codes: a seat number, or 255 for a game nobody won.
    /// </summary>
    private const byte ME = 0, AI = 1, NAGARI = 255;

    /// <summary>The seventeen fields in the table's order: winner, score, go, ppuk, shaking, the winner's
    /// kwang, pee, yeol, tee, the loser's go, kwang, pee, yeol, tee, the two first ppuks, nagari.</summary>
    private static short[] Game(byte winner, short score, byte go = 0, byte ppuk = 0, byte shaking = 0,
        byte kwang = 0, byte pee = 0, byte yeol = 0, byte tee = 0, byte l_go = 0, byte l_kwang = 1, byte l_pee = 8,
        byte l_yeol = 1, byte l_tee = 1, byte w_start = 0, byte l_start = 0, byte nagari = 0) =>
        new short[] { winner, score, go, ppuk, shaking, kwang, pee, yeol, tee, l_go, l_kwang, l_pee, l_yeol, l_tee, w_start, l_start, nagari };

    /// <summary>
    /// Unpacks by position, so the order in Game must match the parameter order of game_over. Two
    /// swapped entries would still compile, because the array holds only shorts.
    /// </summary>
    private static void play(AIGameUI table, short[] g) => table.game_over((byte)g[0], g[1], (byte)g[2], (byte)g[3],
        (byte)g[4], (byte)g[5], (byte)g[6], (byte)g[7], (byte)g[8], (byte)g[9], (byte)g[10], (byte)g[11], (byte)g[12],
        (byte)g[13], (byte)g[14], (byte)g[15], (byte)g[16]);

    /// <summary>
    /// Money is the points times the stake of 100, negative when the AI wins. The loss with two
    /// baks: 8 + 1 go = 9, two doublings give X 4, 36 points, so -3600. First ppuk points come
    /// after the multiplier: (7 + 3) X 2 + 5 = 25. Game's defaults leave the loser just enough
    /// cards to avoid a bak unless a row changes them.
    /// </summary>
    public static TheoryData<string, short[]?, short[], string, string, string, long> Cases => new()
    {
        // name, a game before, the game, result, breakdown line, points line, money (signed as booked)
        { "a win without bak", null, Game(ME, 7), "승리", "7 ", "7점 X 1배 = 7점", 700 },
        { "a loss with pee bak and go bak", null, Game(AI, 8, go: 1, pee: 12, l_pee: 3, l_go: 2),
            "패배", "8 + 1고+ 피박+ 고박", "9점 X 4배 = 36점", -3600 },
        { "three ppuk ignores go, shakes and baks", null,
            Game(ME, 30, go: 2, ppuk: 3, shaking: 1, kwang: 3, l_kwang: 0, pee: 10, l_pee: 3, l_go: 1),
            "승리", "30 ", "30점 X 1배 = 30점", 3000 },
        { "three ppuk after a nagari", Game(NAGARI, 0, nagari: 1), Game(AI, 30, ppuk: 3, nagari: 1),
            "패배", "30 + 1나가리", "30점 X 2배 = 60점", -6000 },
        { "a nagari carried into the next game", Game(NAGARI, 0, nagari: 1), Game(ME, 7, shaking: 1, nagari: 1),
            "승리", "7 + 1흔듦+ 1나가리", "7점 X 4배 = 28점", 2800 },
        { "the winner's first ppuk", null, Game(ME, 7, go: 3, w_start: 1),
            "승리", "7 + 3고+ 첫 뻑 (5점)", "10점 X 2배 + 5점 = 25점", 2500 },
        { "the user's first ppuk in a loss", null, Game(AI, 7, l_start: 1),
            "패배", "7 - 첫 뻑 (5점)", "7점 X 1배 -5점 = 2점", -200 },
    };

    /// <summary>
    /// Settles one game, or a nagari followed by one game. The sign of money serves as the win flag
    /// in the checks below, so a row needs a non-zero amount.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_popup_and_the_books_show_the_settled_game(string name, short[]? before, short[] game,
        string result, string detail, string score, long money)
    {
        using var f = new TableFixture(40, test_mode: false);
        // The opening has to finish first; if input is not open within 400 frames, the failure
        // carries the case's name.
        Assert.True(f.step_until(() => f.table.input_open, max_frames: 400), name);
        var moved = new List<(byte, byte, long)>();
        // Collects the transfers. The single entry expected below also shows that a preceding
        // nagari moves no money.
        TableServices.profile_end_game = (winner, loser, amount) => moved.Add((winner, loser, amount));
        // Read before the nagari too, so the later comparison spans both games.
        long balance = f.data.my_money;
        if (before != null) play(f.table, before);
        play(f.table, game);

        var popup = f.result_popup;
        Assert.True(popup.gameObject.activeSelf);
        Assert.False(popup.detail_view!.activeSelf);
        Assert.Equal((result, detail, score), (popup.result_text!.text, popup.detail_text!.text, popup.score_text!.text));
        // The amount is formatted from its absolute value, so the sign is put in front separately.
        Assert.Equal((money > 0 ? "+" : "-") + MoneyManager.money_color_text(Math.Abs(money)), popup.money_text!.text);
        Assert.Same(money > 0 ? popup.win_main : popup.lose_main, popup.main!.sprite);
        Assert.Equal(money > 0 ? Color.FromBytes(255, 80, 0, 255) : Color.FromBytes(30, 90, 120, 255), popup.result_text.color);
        Assert.False(popup.over_max_money!.activeSelf);
        Assert.Equal("10초 후 자동시작합니다", popup.auto_text!.text);

        Assert.Equal(money, f.play.get_money);
        var booked = f.records.game_play_data[^1];
        Assert.Equal(money > 0 ? 1 : 0, (int)booked.winner);
        // Dividing by the stake gives the points back: 3600 / 100 = 36. The record keeps score and
        // money unsigned; only winner tells a win from a loss.
        Assert.Equal(Math.Abs(money) / 100, (long)booked.score);
        Assert.Equal(MoneyManager.convert_money_to_string(Math.Abs(money)), booked.money);
        // The tuple is winner, loser, amount, and the amount stays positive: a loss of 3600 is (1,
        // 0, 3600).
        Assert.Equal(money > 0 ? (0, 1, money) : (1, 0, -money), Assert.Single(moved));
        Assert.Equal(balance + money, f.data.my_money);
        // A nagari counts as a game played but as neither win nor loss, so with one before, two
        // games give one decided result.
        int games = before == null ? 1 : 2;
        Assert.Equal((games, money > 0 ? 1 : 0, money > 0 ? 0 : 1),
            (f.data.ai_full_play_count, f.data.ai_full_win_count, f.data.ai_full_lose_count));
        Assert.Equal((money > 0 ? 1 : 0, money > 0 ? 0 : 1, games - 1), (f.play.win_count, f.play.lose_count, f.play.nagari_count));
    }

    [Fact]
    public void The_detail_button_opens_the_breakdown_and_the_next_result_hides_it_again()
    {
        using var f = new TableFixture(41, test_mode: false);
        Assert.True(f.step_until(() => f.table.input_open, max_frames: 400));
        play(f.table, Game(ME, 7));
        var popup = f.result_popup;
        popup.on_detaile_result();
        Assert.True(popup.detail_view!.activeSelf);
        // The second result alone has to close the breakdown; nothing else touches it in between.
        play(f.table, Game(AI, 9));
        Assert.False(popup.detail_view.activeSelf);
    }

    [Fact]
    public void The_cap_notice_stays_over_later_results_until_its_close_control()
    {
        using var f = new TableFixture(42, test_mode: false);
        Assert.True(f.step_until(() => f.table.input_open, max_frames: 400));
        // 7 points at this stake come to 7,000,000,000, which must lie above max_money for the
        // notice to open.
        TableServices.player_set_data.per_point_money = 1_000_000_000;
        play(f.table, Game(ME, 7));
        var popup = f.result_popup;
        long max = TableServices.game_data.max_money;
        Assert.True(popup.over_max_money!.activeSelf);
        Assert.Equal("최대 획득한도를 초과하여\n" + MoneyManager.convert_money_to_string(max) + "냥만 얻게됩니다",
            popup.over_max_money_text!.text);
        Assert.Equal(max, f.play.get_money);

        // Back at 100 a point the loss is only 7 X 2 X 100 = 1400, so the notice still open
        // afterwards is the first one, with its wording for a win.
        TableServices.player_set_data.per_point_money = 100;
        play(f.table, Game(NAGARI, 0, nagari: 1));
        play(f.table, Game(AI, 7, nagari: 1));
        Assert.True(popup.over_max_money.activeSelf);
        Assert.StartsWith("최대 획득한도", popup.over_max_money_text.text);
        popup.close_over_max_money();
        Assert.False(popup.over_max_money.activeSelf);
    }
}

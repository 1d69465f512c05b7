using System.Text.Json;

namespace GoStop.Online.Tests;

/// <summary>
/// Series of games between two headless clients, each playing its seat on the real table, through the
/// real server process: every game settled once on the server, the money of both accounts moved by
/// exactly those records, and both clients shown the same figures.
/// </summary>
public class SeriesEndToEndTests
{
    private const string H = HeadlessMatch.HOST, G = HeadlessMatch.GUEST;

    /// <summary>What the records of games 1..n move from an account's start money; every record's fields checked.</summary>
    private static long moved(HeadlessMatch m, string id, int games)
    {
        long sum = 0;
        for (int n = 1; n <= games; n++)
        {
            var r = m.settlement(n);
            Assert.True(r.HasValue, "game " + n + " was never settled\n" + m.tail());
            string winner = r!.Value.GetProperty("winner").GetString()!, loser = r.Value.GetProperty("loser").GetString()!;
            long money = r.Value.GetProperty("money").GetInt64();
            bool desertion = r.Value.GetProperty("type").GetString() == "desertion";
            if (winner == id) sum += money;
            else if (loser == id && !desertion) sum -= money;
        }
        return sum;
    }

    private static SettledGame answer(ClientReport r, int game) => Assert.Single(r.settled, s => s.game == game && s.answered);

    [Fact]
    public void A_series_is_settled_once_per_game_and_both_sides_show_the_same_figures()
    {
        const int GAMES = 3;
        using var m = new HeadlessMatch();
        var host = m.start(true, [.. HeadlessMatch.FAST, "--games", GAMES.ToString()]);
        var guest = m.start(false, [.. HeadlessMatch.FAST, "--games", GAMES.ToString()]);
        var h = m.finish(host, true);
        var g = m.finish(guest, false);

        Assert.True(h.exit == 0 && g.exit == 0, m.tail());
        Assert.Equal(h.result_figures.Take(GAMES), g.result_figures.Take(GAMES));
        Assert.True(h.popups.Count >= GAMES && g.popups.Count >= GAMES, "the result page showed " + h.popups.Count + " and " + g.popups.Count + " games");
        for (int n = 1; n <= GAMES; n++)
        {
            var (a, b) = (answer(h, n), answer(g, n));
            Assert.Equal(a.figures, b.figures);
            Assert.Equal((a.winner, a.money), (b.winner, b.money));
            Assert.NotEqual(a.repeated, b.repeated);   // one report made the record, the other got it back
            // both result pages show the server's amount and the same score line
            var (p, q) = (h.popups[n - 1], g.popups[n - 1]);
            Assert.Equal(p.score, q.score);
            string amount = a.money > 0 ? GoStop.Data.MoneyManager.convert_money_to_string(a.money) : "";
            // a loss is drawn in coloured groups ("1만 " and "4400" in their own tags): compare the text as shown
            Assert.Contains(amount, GoStop.Engine.RichText.StripTags(p.money));
            Assert.Contains(amount, GoStop.Engine.RichText.StripTags(q.money));
        }
        Assert.Null(m.settlement(GAMES + 1));
        Assert.Equal(HeadlessMatch.START_MONEY + moved(m, H, GAMES), m.money(H));
        Assert.Equal(HeadlessMatch.START_MONEY + moved(m, G, GAMES), m.money(G));
        Assert.Equal(m.money(H), h.money);
        Assert.Equal(m.money(G), g.money);
        Assert.Equal(0, h.watchdog_expiries + g.watchdog_expiries);
    }

    [Fact]
    public void A_client_ending_at_a_result_before_its_report_is_settled_once_by_the_others()
    {
        using var m = new HeadlessMatch();
        var host = m.start(true, [.. HeadlessMatch.FAST, "--games", "2"]);
        var guest = m.start(false, [.. HeadlessMatch.FAST, "--games", "0", "--crash-at-result", "2"]);
        Assert.True(guest.WaitForExit(120_000), "the guest never ended\n" + m.tail());
        Assert.Equal(9, guest.ExitCode);
        var h = m.finish(host, true);

        Assert.Equal(0, h.exit);
        var second = answer(h, 2);
        Assert.False(second.repeated);                  // the host's report made the record
        Assert.Equal(H, m.settlement(2)!.Value.GetProperty("reporter").GetString());
        Assert.Equal(2, h.settled.Count(s => s.answered));
        Assert.Null(m.settlement(3));
        Assert.Equal(HeadlessMatch.START_MONEY + moved(m, H, 2), m.money(H));
        Assert.Equal(HeadlessMatch.START_MONEY + moved(m, G, 2), m.money(G));
        Assert.Equal(m.money(H), h.money);
    }
}

namespace GoStop.Online.Tests;

/// <summary>Two headless game clients, each signed in as its own user, play through the real server process.</summary>
public class EndToEndMatchTests
{
    /// <summary>
    /// What one side took is, in order and once each, what the other side wrote; only what the writer
    /// wrote after the taker had left goes unread (its ready for a next game and its "999").
    /// </summary>
    private static void taken_in_order(List<string> written, List<string> taken)
    {
        Assert.Equal(written.Take(taken.Count), taken);
        Assert.All(written.Skip(taken.Count), t => Assert.True(t == "999" || t.StartsWith("10/") || t == "10", "unread: " + t));
    }

    [Fact]
    public void Whole_matches_are_played_and_every_message_arrives_once_in_order_across_a_server_restart()
    {
        using var m = new HeadlessMatch();
        // real time stays real here: the restart must not outlast the 30 s watchdog on a busy machine
        var host = m.start(true, "--games", "3", "--speed", "20");
        var guest = m.start(false, "--games", "3", "--speed", "20");
        m.wait_for_entry(40);
        m.server.Kill();
        Thread.Sleep(1500);
        m.server.Restart();
        var h = m.finish(host, true);
        var g = m.finish(guest, false);

        Assert.True(h.exit == 0 && g.exit == 0, m.tail());
        Assert.True(h.results.Count >= 3 && g.results.Count >= 3);
        Assert.Equal(h.results.Take(3), g.results.Take(3));
        Assert.Equal("1", g.sent[0]);
        taken_in_order(h.sent, g.received);
        taken_in_order(g.sent, h.received);
        Assert.Equal(0, h.watchdog_expiries + g.watchdog_expiries);
        Assert.Empty(h.claims);
        Assert.Empty(g.claims);
    }

    [Fact]
    public void A_killed_client_leaves_the_other_at_the_error_popup_30_seconds_after_its_last_message()
    {
        using var m = new HeadlessMatch();
        var host = m.start(true, [.. HeadlessMatch.FAST, "--games", "0", "--exit-on-error"]);
        var guest = m.start(false, [.. HeadlessMatch.FAST, "--games", "0"]);
        m.wait_for_entry(30);
        guest.Kill(entireProcessTree: true);
        var h = m.finish(host, true, seconds: 90);

        Assert.Equal(3, h.exit);
        Assert.True(h.error);
        Assert.NotNull(h.error_after_last_received);
        Assert.InRange(h.error_after_last_received!.Value, 30.0, 33.0);
        Assert.Equal(0f, h.time_scale_at_end);
        Assert.Empty(h.claims);
        // a game cut off moves no money
        Assert.Empty(h.results);
        Assert.Null(m.settlement(1));
        Assert.Equal((HeadlessMatch.START_MONEY, HeadlessMatch.START_MONEY), (m.money(HeadlessMatch.HOST), m.money(HeadlessMatch.GUEST)));
        Assert.Equal(0, m.number("Users/" + HeadlessMatch.GUEST, "FinePenalty"));
    }

    [Fact]
    public void A_client_leaving_by_home_in_a_game_gives_the_other_one_desertion_win_and_itself_one_fine()
    {
        using var m = new HeadlessMatch();
        var host = m.start(true, [.. HeadlessMatch.FAST, "--games", "0"]);
        var guest = m.start(false, [.. HeadlessMatch.FAST, "--games", "1", "--leave-in-game"]);
        var g = m.finish(guest, false);
        var h = m.finish(host, true);

        Assert.Equal(0, g.exit);
        Assert.Equal("999", g.sent[^1]);
        Assert.Equal(0, h.exit);
        var claim = Assert.Single(h.claims);
        Assert.StartsWith(HeadlessMatch.GUEST + "/", claim);
        Assert.Empty(g.claims);
        Assert.False(h.error);

        // game 1 as played, game 2 as the desertion the host reported: the win paid, the leaver fined once
        Assert.Equal(1, h.desertion_wins);
        var desertion = Assert.Single(h.settled, s => s.desertion);
        Assert.True(desertion.answered, m.tail());
        Assert.Equal((2, HeadlessMatch.HOST), (desertion.game, desertion.winner));
        Assert.True(desertion.money >= 0);
        Assert.Equal(2 * desertion.money, desertion.fine);
        var record = m.settlement(2)!.Value;
        Assert.Equal(("desertion", HeadlessMatch.GUEST), (record.GetProperty("type").GetString(), record.GetProperty("loser").GetString()));
        Assert.Null(m.settlement(3));
        var first = m.settlement(1)!.Value;
        long game1(string id) => first.GetProperty("winner").GetString() == id ? first.GetProperty("money").GetInt64()
            : first.GetProperty("loser").GetString() == id ? -first.GetProperty("money").GetInt64() : 0;
        Assert.Equal(HeadlessMatch.START_MONEY + game1(HeadlessMatch.HOST) + desertion.money, m.money(HeadlessMatch.HOST));
        Assert.Equal(HeadlessMatch.START_MONEY + game1(HeadlessMatch.GUEST), m.money(HeadlessMatch.GUEST));
        Assert.Equal(1, m.number("Users/" + HeadlessMatch.GUEST, "OutMultiGame"));
        Assert.Equal(desertion.fine, m.number("Users/" + HeadlessMatch.GUEST, "FinePenalty"));
        Assert.Equal(0, m.number("Users/" + HeadlessMatch.HOST, "OutMultiGame"));
    }
}

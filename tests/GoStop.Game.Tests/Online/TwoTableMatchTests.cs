namespace GoStop.Game.Tests.Online;

/// <summary>
/// Whole matches with the real table on both phones in test mode, from the guest's "1" through the
/// first-player pick to the results, each phone in its own copy of the game.
/// </summary>
public class TwoTableMatchTests
{
    [Theory]
    [InlineData(3, 0)]
    [InlineData(8, 2)]
    [InlineData(21, 3)]
    public void Both_real_tables_play_whole_games_and_each_turn_ends_with_one_turn_end(int seed, int bonus_cards)
    {
        using var m = new TwoTables(seed, bonus_cards);
        Assert.True(m.frames_until(() => m.host.results.Count >= 2 && m.guest.results.Count >= 2 || m.host.failed || m.guest.failed, 40_000),
            "two games never ended");
        Assert.False(m.host.failed || m.guest.failed, "a table stopped");
        Assert.Equal(0, m.host.room_errors);

        // the guest asked to start, both picked who plays first, and both saw the same results
        Assert.Equal("1", m.guest.sent[0]);
        Assert.Contains(m.guest.sent, t => t.StartsWith("86/"));
        Assert.Contains(m.host.delivered, t => t.StartsWith("89/"));
        Assert.Equal(m.host.results.Take(2), m.guest.results.Take(2));

        // every turn's end shown on the host's table (a turn result, or a deck flip that leaves no choice) was
        // answered by exactly one turn end from it, and none came from the guest; only the last one may
        // still be on its way
        int turns = m.host.delivered.Count(t => t.StartsWith("20/") || t.StartsWith("19/") && !t.Contains("CHOICE_ONE_CARD_FROM_DECK"));
        Assert.True(turns >= 20, "only " + turns + " turns");
        Assert.InRange(m.host.room_requests.Count(t => t == "100"), turns - 1, turns);
        Assert.DoesNotContain(m.guest.sent, t => t.StartsWith("100/"));
    }
}

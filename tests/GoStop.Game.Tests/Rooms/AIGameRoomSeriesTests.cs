/*
 * Plays long series between the scripted seat and the computer and checks the rules that hold from
 * one game to the next: who leads, how nagari games add up, and that turns end once. AIHarness
 * links engine, room and table, and play_games drives them, calling back into the test at deals,
 * results and steps. The local counters are updated in the result callback and checked against the
 * following game, so the order of statements there matters.
 */
using GoStop.Game.Tests.Rules;
using GoStop.Rules;

namespace GoStop.Game.Tests.Rooms;

[Collection(RandomCollection.Name)]
public class AIGameRoomSeriesTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 5)]
    [InlineData(4, 9)]
    public void A_series_plays_many_whole_games(int seed, int bonus_cards)
    {
        const int games = 60;
        // Started by hand further down, so that on_delivered is in place before the first message
        // goes out.
        var h = new AIHarness(seed, bonus_cards, start: false);
        // seat 0 hears each step first, and only once the room stands where the step says
        h.table.on_delivered = m => RoomChecks.state_is_final(h.room, 0, m);
        h.bus.on_start(h.table);
        byte expected_first = 0;
        int nagari = 0, nagari_games = 0, deals = 0;
        int turn_ends_before = 0, outcomes_before = 0;

        h.table.on_deal = () =>
        {
            deals++;
            Assert.Equal(expected_first, h.engine.current_player_index);
        };
        h.table.on_result = r =>
        {
            // every turn that was shown ended exactly once
            Assert.Equal(h.table.turn_outcomes - outcomes_before, h.room.turn_end_count - turn_ends_before);
            Assert.Equal(h.table.turn_outcomes - outcomes_before, h.table.turn_ends_sent - outcomes_before);
            outcomes_before = h.table.turn_outcomes;
            turn_ends_before = h.room.turn_end_count;
            if (r.is_nagari)
            {
                nagari_games++;
                // Two nagari games in a row report 1 and 2; a win after them still reports 2, and
                // the count is then 0.
                Assert.Equal(nagari + 1, r.nagari_value);
                nagari = r.nagari_value;
            }
            else
            {
                Assert.Equal(nagari, r.nagari_value);
                Assert.True(r.winner is 0 or 1);
                Assert.True(r.winner_score >= 7 || r.winner_score == 30, $"winner score {r.winner_score}");
                nagari = 0;
                expected_first = r.winner;
            }
            // The engine must already have counted up or reset by the time the result is
            // delivered.
            Assert.Equal(nagari, h.engine.nagari_value);
        };

        h.play_games(games, () =>
        {
            CardCensus.check(h.engine, h.room.phase, bonus_cards);
            h.check_turn_ends();
        });

        Assert.Equal(games, h.table.results.Count);
        // A game may be dealt more than once, so deals can exceed games.
        Assert.True(deals >= games);
        Assert.Equal(0, h.room.error_count);
        Assert.Equal(0, h.room.dropped_count);
        Assert.Contains(h.table.results, r => r.winner == 0);
        Assert.Contains(h.table.results, r => r.winner == 1);
        Assert.True(h.table.go_answers + h.table.stop_answers > 0);
        _ = nagari_games;
    }

    [Fact]
    public void Nagari_games_are_counted_and_a_win_carries_the_count_before_its_reset()
    {
        var h = new AIHarness(11, 0);
        h.table.go_chance = 1;
        var counts = new List<(bool nagari, int count)>();
        h.table.on_result = r => counts.Add((r.is_nagari, r.nagari_value));
        h.play_games(400);
        int first = counts.FindIndex(c => c.nagari);
        Assert.True(first >= 0, "no nagari in 400 games");
        Assert.Equal(1, counts[first].count);
        for (int i = 1; i < counts.Count; i++)
        {
            // For nagari, nagari, win, nagari the reported counts are 1, 2, 2, 1: a win passes
            // nothing on to the game after it.
            int before = counts[i - 1].nagari ? counts[i - 1].count : 0;
            Assert.Equal(counts[i].nagari ? before + 1 : before, counts[i].count);
        }
    }

    [Fact]
    public void After_two_nagari_games_the_win_reports_two_and_the_next_game_starts_from_zero()
    {
        var h = new AIHarness(5, 0);
        // Sets the count directly instead of playing two nagari games first.
        h.engine.nagari_value = 2;
        h.play_games(2);
        var (win, next) = (h.table.results[0], h.table.results[1]);
        Assert.False(win.is_nagari);
        Assert.Equal(2, win.nagari_value);
        // The second game may itself be a nagari, which then reports 1 and not 3.
        Assert.Equal(next.is_nagari ? 1 : 0, next.nagari_value);
    }
}

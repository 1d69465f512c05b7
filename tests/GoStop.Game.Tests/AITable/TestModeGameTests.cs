using GoStop.Engine;
using GoStop.Game.Tests.Rules;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.AITable;

[Collection(RandomCollection.Name)]
public class TestModeGameTests
{
    /// <summary>The messages after which a turn ends on the table: every TURN_RESULT and every flip that is not a choice.</summary>
    private static List<List<string>> turn_ends(TableFixture f) =>
        f.delivered.Where(m => m[0] == ProtocolText.Num((int)PROTOCOL.TURN_RESULT)
                               || (m[0] == ProtocolText.Num((int)PROTOCOL.FLIP_DECK_CARD_ACK)
                                   && m[5] != nameof(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK))).ToList();

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    public void Whole_games_play_through_with_one_turn_end_per_turn(int seed, int bonus_cards)
    {
        using var f = new TableFixture(seed, test_mode: true, bonus_cards: bonus_cards);
        // At each TURN_END the table sends, the turns ended so far and the TURN_ENDs sent must agree:
        // one per turn, sent once that turn's animation is over and before the next turn is delivered.
        var at_each_end = new List<(int turns, string seat, bool my_mark)>();
        void sink(string line)
        {
            if (line != "send_from_player TURN_END") return;
            var ends = turn_ends(f);
            at_each_end.Add((ends.Count, ends.Count > 0 ? ends[^1][1] : "", f.table.my_turn!.activeSelf));
        }
        Debug.AddSink(sink);
        try
        {
            Assert.True(f.step_until(() => f.count(PROTOCOL.GAME_RESULT) >= 1), "the first game never ended");
        }
        finally
        {
            Debug.RemoveSink(sink);
        }
        Assert.NotEmpty(at_each_end);
        for (int i = 0; i < at_each_end.Count; i++)
        {
            var (turns, seat, my_mark) = at_each_end[i];
            Assert.Equal(i + 1, turns);
            // The marks swap once per turn: after the user's turn the opponent's mark shows, and back.
            Assert.Equal(seat == "1", my_mark);
        }
        Assert.Equal(turn_ends(f).Count, at_each_end.Count);
        Assert.Equal(1, f.play.win_count + f.play.lose_count + f.play.nagari_count);
        Assert.True(f.popups.get_uipage(UI_PAGE.POPUP_GAME_RESULT)!.activeSelf);
    }
}

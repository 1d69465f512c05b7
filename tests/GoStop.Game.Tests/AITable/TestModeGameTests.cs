using GoStop.Game.Tests.Rules;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.AITable;

[Collection(RandomCollection.Name)]
public class TestModeGameTests
{
    /// <summary>Turns that end on the table: every TURN_RESULT and every flip that is not a choice.</summary>
    private static int turn_ends(TableFixture f) =>
        f.delivered.Count(m => m[0] == ProtocolText.Num((int)PROTOCOL.TURN_RESULT)
                               || (m[0] == ProtocolText.Num((int)PROTOCOL.FLIP_DECK_CARD_ACK)
                                   && m[5] != nameof(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK)));

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    public void Whole_games_play_through_with_one_turn_end_per_turn(int seed, int bonus_cards)
    {
        using var f = new TableFixture(seed, test_mode: true, bonus_cards: bonus_cards);
        Assert.True(f.step_until(() => f.count(PROTOCOL.GAME_RESULT) >= 1), "the first game never ended");
        Assert.True(turn_ends(f) > 0);
        Assert.Equal(turn_ends(f), f.table.turn_end_count);
        Assert.Equal(1, f.play.win_count + f.play.lose_count + f.play.nagari_count);
        Assert.True(f.popups.get_uipage(UI_PAGE.POPUP_GAME_RESULT)!.activeSelf);
    }
}

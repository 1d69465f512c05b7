/*
 * Feeds the guest's table one card-play or turn-result row after a finished deal and compares what
 * it sends back with the expected list. The guest sits in seat 1, so a row from seat 0 is the
 * host's.
 */
using GoStop.Engine;
using GoStop.Game.Tests.Rules;
using GoStop.Online;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.Online;

/// <summary>What the guest's table answers the room after each card-play row is shown.</summary>
[Collection(RandomCollection.Name)]
public class OnlineRowSendTests
{
    public static TheoryData<string, byte, string[]> Rows => new()
    {
        // row, seat that acted, what the guest sends once it is shown
        { "play", 1, new[] { "18/1" } },
        { "play", 0, Array.Empty<string>() },
        // only the host reports a turn shown, for either seat
        { "turn", 1, Array.Empty<string>() },
        { "turn", 0, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_guest_answers_only_its_own_rows_and_never_ends_a_turn(string row, byte seat, string[] expected)
    {
        using var g = new OnlineTableFixture(host: false, on_table: true);
        var cards = new CardManager();
        cards.MakeAllCards(0);
        g.other_sends("2/1", OnlineTurnInputTests.deal(cards, new[] { 5, 6, 7, 8, 9, 10, 11, 5 }, new[] { 0, 0, 1, 1, 2, 2, 3, 3, 4, 4 }));
        Assert.True(g.frames_until(() => g.other_got.Contains("12/1")), "the deal never ended");
        g.scope.StepSeconds(1f, 0.05f);
        // Answers given during the deal are already in the log; only entries after this count
        // belong to the row.
        int sent = g.other_got.Count;

        var hand = g.table.hand_card_managers[seat].cards[0];
        // The host's hand is face down on this table, so its card is taken from the test's own
        // deck: a month 4 card the guest does not hold. Month 4 is also absent from the floor, so
        // an empty slot suits it.
        var card = seat == 1 ? hand.card! : cards.cards.First(c => c.number == 4 && !g.table.hand_card_managers[1].cards.Any(p => p.card == c));
        var text = row == "play"
            ? ProtocolWriter.SelectCardAck(seat, card, g.table.find_empty_floorslot(), CARD_EVENT_TYPE.NONE, null, null,
                PLAYER_SELECT_CARD_RESULT.COMPLETED, null)
            : ProtocolWriter.TurnResult(seat, null, null, null);
        g.other_sends(string.Join("/", text));
        for (int i = 0; i < 100; i++) g.frame();

        Assert.Equal(expected, g.other_got.Skip(sent));
        // Several rows expect silence, and a table whose pump had stopped would be silent too;
        // this rules that out.
        Assert.False(g.table.pump_stopped);
    }
}

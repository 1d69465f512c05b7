/*
 * Plays whole series while random and broken messages are slipped in between the steps, and checks
 * that the room drops them without an error. stray() builds one message; the callback given to
 * play_games sends a random number of them and checks the cards and turn ends after each. The deal
 * and result callbacks share expected_first to follow who must lead.
 */
using GoStop.Game.Tests.Rules;
using GoStop.Rules;

namespace GoStop.Game.Tests.Rooms;

[Collection(RandomCollection.Name)]
public class AIGameRoomFuzzTests
{
    /// <summary>
    /// Valid names and small numbers stand beside values outside a byte (256, -1), one too long for
    /// an int, and blanks.
    /// </summary>
    private static readonly string[] Words =
    [
        "0", "1", "2", "3", "7", "11", "12", "13", "255", "256", "257", "-1", "99999999999", "", " ", "x", "/",
        "PEE", "KWANG", "TEE", "YEOL", "kwang", "NONE", "BOMB", "SHAKING", "COMPLETED",
        "CHOICE_ONE_CARD_FROM_PLAYER", "CHOICE_ONE_CARD_FROM_DECK", "BONUSCARD", "ERROR_INVALID_CARD",
    ];

    private static readonly int[] Numbers = Enum.GetValues<PROTOCOL>().Select(p => (int)p)
        .Concat([0, 3, 16, 101, 255, 900, 999, 65546, -10]).ToArray();

    /// <summary>A message of any number with any fields, or one broken at its start.</summary>
    internal static List<string> stray(Random rng, ScriptedTable table)
    {
        // Values from 4 up, and 3 when the hand is empty, fall through to the general message
        // below.
        switch (rng.Next(20))
        {
            case 0: return [];
            case 1: return [null!];
            case 2: return [Words[rng.Next(Words.Length)]];
            case 3 when table.hand.Count > 0:
                // a well-formed play of one of the seat's own cards, in or out of turn
                var c = table.hand[rng.Next(table.hand.Count)];
                return ProtocolWriter.SelectCardReq(c.number, c.pae_type, c.position, (byte)rng.Next(10), (byte)rng.Next(2));
        }
        var msg = new List<string> { Numbers[rng.Next(Numbers.Length)].ToString() };
        int n = rng.Next(8);
        for (int i = 0; i < n; i++)
            msg.Add(rng.Next(10) == 0 ? null! : Words[rng.Next(Words.Length)]);
        return msg;
    }

    [Theory]
    [InlineData(21, 0)]
    [InlineData(22, 3)]
    [InlineData(23, 7)]
    public void Stray_and_malformed_messages_from_the_table_never_break_a_series(int seed, int bonus_cards)
    {
        const int games = 40;
        var h = new AIHarness(seed, bonus_cards);
        var rng = new Random(seed * 7919);
        byte expected_first = 0;
        h.table.on_deal = () => Assert.Equal(expected_first, h.engine.current_player_index);
        h.table.on_result = r =>
        {
            // The winner leads the next game; after a nagari the lead stays where it was.
            if (!r.is_nagari) expected_first = r.winner;
        };
        int strays = 0;

        h.play_games(games, () =>
        {
            // One chance in three to go on gives half a stray per step on average.
            while (rng.Next(3) == 0)
            {
                strays++;
                h.bus.receive_from_player(stray(rng, h.table));
                CardCensus.check(h.engine, h.room.phase, bonus_cards);
                h.check_turn_ends();
            }
            CardCensus.check(h.engine, h.room.phase, bonus_cards);
            h.check_turn_ends();
        });

        Assert.Equal(0, h.room.error_count);
        // A stray can happen to be a valid request, so more than half is demanded and not all.
        Assert.True(h.room.dropped_count > strays / 2, $"{h.room.dropped_count} of {strays} dropped");
        Assert.Equal(games, h.table.results.Count);
    }
}

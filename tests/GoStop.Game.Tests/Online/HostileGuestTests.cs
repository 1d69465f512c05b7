/*
 * Plays the same seeded series twice, once with an ordinary guest and once with a guest that
 * surrounds its writes with forged, malformed and repeated ones, and requires identical room
 * messages and results. The play method does both runs; the injection hangs on the fixture's hook
 * for guest writes.
 */
using GoStop.Game.Tests.Rooms;
using GoStop.Game.Tests.Rules;
using GoStop.Online;
using GoStop.Rules;

namespace GoStop.Game.Tests.Online;

[Collection(RandomCollection.Name)]
public class HostileGuestTests
{
    private const int GAMES = 4;

    private static (List<string> room_messages, List<GoStop.Rules.GameResultInfo> results) play(int seed, int bonus_cards, bool hostile)
    {
        var rng = new Random(seed);
        var set = new CardManager();
        set.MakeAllCards(bonus_cards);
        var all_cards = set.cards;
        OnlineTableFixture? fixture = null;
        bool injecting = false;
        Func<string, bool>? writes = !hostile ? null : text =>
        {
            // Sends made below can come back through this hook; the flag lets them pass instead of
            // injecting again without end.
            if (injecting) return true;
            injecting = true;
            var f = fixture!;
            // the same request as seat 0, a card the guest does not hold, garbage, and the request twice
            f.other.Send(text[..text.LastIndexOf('/')] + "/0");
            // Takes the first card of the full set that matches no card in the guest's hand on
            // number, type and position together.
            var forged = all_cards.First(c => !f.guest_table!.hand.Any(h => h.number == c.number && h.pae_type == c.pae_type && h.position == c.position));
            f.other.Send(MultiProtocolText.JoinRequest(ProtocolWriter.SelectCardReq(forged, 0, 0), 1));
            f.other.Send(MultiGameRoomTests.AlwaysDropped[rng.Next(MultiGameRoomTests.AlwaysDropped.Length)]);
            // Drops the trailing seat and sends the rest again for seat 1: "22/0/1" becomes the
            // parts 22 and 0.
            f.guest_bus!.send_to_game_room(1, new List<string>(text.Split('/')[..^1]));
            injecting = false;
            return true;
        };
        // The hook reads fixture, which is assigned only when this constructor returns, so no
        // guest write may happen during construction.
        using var f = fixture = new OnlineTableFixture(host: true, seed: seed, bonus_cards: bonus_cards, guest_writes: writes);
        if (hostile)
        {
            // the guest writing into another match's log of the same room: never read
            var old = new MultiRoomLog(f.client.Documents, OnlineTableFixture.HOST_ID, "oldmatch", host: false);
            old.Send("1");
            old.Send("22/0/1");
            old.Send("999");
        }
        f.other_sends("1");
        Assert.True(f.frames_until(() => f.seat.results.Count >= GAMES), "the games never ended in " + f.room.phase);
        Assert.Equal(0, f.room.error_count);
        Assert.Equal(0, f.play.watchdog_expiries);
        Assert.False(f.play.other_out);
        var messages = new List<string>();
        int games = GAMES;
        // The list is cut at the fourth message starting with "27/", because the two runs may stop
        // with different tails already delivered.
        foreach (var m in f.delivered.Where(m => m != "1"))
        {
            messages.Add(m);
            if (m.StartsWith("27/") && --games == 0) break;
        }
        return (messages, f.seat.results.Take(GAMES).ToList());
    }

    [Theory]
    [InlineData(71, 0)]
    [InlineData(72, 5)]
    public void A_hostile_guest_cannot_change_the_outcome(int seed, int bonus_cards)
    {
        var clean = play(seed, bonus_cards, hostile: false);
        var hostile = play(seed, bonus_cards, hostile: true);
        Assert.Equal(clean.room_messages, hostile.room_messages);
        Assert.Equal(clean.results, hostile.results);
    }
}

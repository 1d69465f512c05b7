using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Game.Tests.Rules;

[Collection(RandomCollection.Name)]
public class GameEngineInvariantTests
{
    [Fact]
    public void Random_games_keep_every_card_in_one_place_and_scores_fresh()
    {
        var engine = new GameEngine();
        var seats = new[] { new PlayerAgent(0), new PlayerAgent(1) };
        var ends = new Dictionary<TURN_END_RESULT, int>();
        int steps = 0, played_out = 0;
        for (int game = 0; game < 1200; game++)
        {
            GameRandom.Seed(game);
            var rng = new Random(game * 7919);
            int bonus = game % 10;
            // Every third game both seats always say go, so most of those are played to the last card.
            var end = RandomPlay.play_game(engine, seats, bonus, rng, e => { steps++; Check(e, bonus); }, game % 3 == 0 ? 1.0 : 0.5);
            Assert.Contains(end, new[] { TURN_END_RESULT.WIN, TURN_END_RESULT.THREE_PPUK_WIN, TURN_END_RESULT.NAGARI });
            ends[end] = ends.GetValueOrDefault(end) + 1;
            if (seats.All(s => s.hand_pae.Count == 0 && s.remain_bomb_count == 0))
            {
                // The last card of a month always meets one or three of its month, so a game played out
                // leaves the floor empty; with every month card captured the piles add up to at least
                // 13 points, so one seat holds 7 or more. A nagari is then only a go that never rose,
                // which is why random games so rarely end in one.
                played_out++;
                Assert.True(engine.floor_manager.is_empty());
                Assert.True(seats.Max(s => s.score) >= 7);
            }
            if (end == TURN_END_RESULT.NAGARI)
            {
                Assert.All(seats, s => Assert.Empty(s.hand_pae));
                Assert.All(seats, s => Assert.Equal(0, s.remain_bomb_count));
                Assert.Contains(seats, s => s.go_count > 0 && s.score >= 7 && s.score <= s.prev_score);
            }
            else
            {
                Assert.Equal(0, engine.get_nagari());
                Assert.Equal(engine.current_player_index, engine.first_player_index);
            }
        }
        var summary = string.Join(", ", ends.Select(kv => kv.Key + "=" + kv.Value));
        Assert.True(ends.GetValueOrDefault(TURN_END_RESULT.WIN) > 100, summary);
        Assert.True(steps > 10_000, summary + " steps=" + steps);
        Assert.True(played_out > 50, summary + " played out=" + played_out);
    }

    // Every card is in exactly one place; cards of an unsettled turn (played, flipped, a bomb's hand
    // cards) are in flight and nowhere else. Once a turn is settled nothing is in flight.
    private static void Check(GameEngine e, int bonus)
    {
        var seen = new Dictionary<Card, string>(ReferenceEqualityComparer.Instance);
        void Put(Card c, string where)
        {
            if (seen.TryGetValue(c, out var other))
                Assert.Fail($"{c} is in {other} and in {where}");
            seen[c] = where;
        }

        foreach (var c in e.card_queue) Put(c, "deck");
        foreach (var c in e.floor_manager.begin_cards) Put(c, "begin");
        foreach (var slot in e.floor_manager.slots)
        {
            foreach (var c in slot.cards) Put(c, "floor");
            foreach (var c in slot.bonus_cards) Put(c, "floor bonus");
            if (slot.cards.Count > 0)
            {
                Assert.All(slot.cards, c => Assert.Equal(slot.cards[0].number, c.number));
                Assert.True(slot.cards.Count <= 4);
                Assert.Equal(1, e.floor_manager.slots.Count(s => s.is_same(slot.cards[0].number)));
            }
            else
            {
                Assert.Empty(slot.bonus_cards);
            }
        }
        foreach (var a in e.player_agents)
        {
            foreach (var c in a.hand_pae) Put(c, "hand " + a.player_index);
            foreach (var (type, pile) in a.floor_pae)
                foreach (var c in pile)
                {
                    Assert.Equal(type, c.pae_type);
                    Put(c, "pile " + a.player_index);
                }
        }

        var in_flight = new List<Card>();
        foreach (var c in new[] { e.card_from_player, e.card_from_deck }.Concat(e.cards_to_give_player).Concat(e.bomb_cards_from_player))
            if (c != null && !seen.ContainsKey(c) && !in_flight.Contains(c))
                in_flight.Add(c);
        foreach (var c in in_flight) Put(c, "in flight");

        Assert.Equal(48 + bonus, seen.Count);
        Assert.Equal(48 + bonus, e.card_manager.cards.Count);
        Assert.All(e.card_manager.cards, c => Assert.True(seen.ContainsKey(c)));

        if (e.is_turn_settled)
        {
            Assert.Empty(in_flight);
            Assert.Empty(e.floor_manager.begin_cards);
            foreach (var a in e.player_agents)
            {
                if (a.score == 30 && a.ppuk_count >= 3)
                    continue;
                short before = a.score;
                var fresh = new PlayerAgent(a.player_index);
                foreach (var pile in a.floor_pae.Values)
                    foreach (var c in pile)
                        fresh.add_card_to_floor(c);
                fresh.calculate_score();
                Assert.Equal(fresh.score, before);
            }
        }
    }
}

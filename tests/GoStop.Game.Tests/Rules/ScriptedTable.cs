using GoStop.Rules;

namespace GoStop.Game.Tests.Rules;

/// <summary>
/// An engine with a fixed deck. Cards are written "month.position" ("B.k" for bonus card k). The
/// floor, the first seat's and the other seat's dealt cards are given in deal order and filled up
/// with cards of months the script never names (on the floor at most two per month), so only the
/// named cards meet; the deck continues with the given cards, then the rest.
/// </summary>
internal sealed class ScriptedTable
{
    public readonly GameEngine e = new();
    public readonly PlayerAgent p0 = new(0);
    public readonly PlayerAgent p1 = new(1);

    public ScriptedTable(string floor = "", string first = "", string other = "", string deck = "",
        int bonus = 0, byte first_player = 0, bool layout = true)
    {
        e.first_player_index = first_player;
        e.reset(bonus);
        bool used = false;
        e.deck_arranger = cards =>
        {
            if (used) return; // a redeal gets a shuffled deck
            used = true;
            Arrange(cards, floor, first, other, deck);
        };
        e.on_ai_start(new[] { p0, p1 });
        if (layout)
            e.start_bonus_card();
    }

    public PlayerAgent Seat(int s) => s == 0 ? p0 : p1;

    private static string[] Split(string ids) => ids.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static Card Find(List<Card> cards, string id)
    {
        var parts = id.Split('.');
        if (parts[0] == "B")
            return cards.Single(c => c.number == 12 && c.position == byte.Parse(parts[1]));
        return cards.Single(c => c.number == byte.Parse(parts[0]) && c.position == byte.Parse(parts[1]));
    }

    public Card C(string id) => Find(e.card_manager.cards, id);

    private static void Arrange(List<Card> cards, string floor, string first, string other, string deck)
    {
        var named = new[] { floor, first, other, deck }.SelectMany(Split).ToList();
        var named_cards = named.Select(id => Find(cards, id)).ToHashSet();
        if (named_cards.Count != named.Count) throw new InvalidOperationException("a card is named twice");
        var named_months = named_cards.Select(c => c.number).ToHashSet();
        var pool = cards.Where(c => !named_cards.Contains(c) && c.number != 12)
            .OrderBy(c => named_months.Contains(c.number) ? 1 : 0).ThenBy(c => c.number).ThenBy(c => c.position).ToList();

        var floor_cards = Split(floor).Select(id => Find(cards, id)).ToList();
        // One card per unnamed month, then a second one: never three, so never a four on the floor.
        for (int pass = 0; pass < 2; pass++)
            foreach (var month in pool.Where(c => !named_months.Contains(c.number)).Select(c => c.number).Distinct().ToList())
            {
                if (floor_cards.Count >= 8) break;
                var pick = pool.First(c => c.number == month);
                floor_cards.Add(pick);
                pool.Remove(pick);
            }
        if (floor_cards.Count != 8) throw new InvalidOperationException("script names too many months");

        List<Card> Hand(string ids)
        {
            var hand = Split(ids).Select(id => Find(cards, id)).ToList();
            while (hand.Count < 10)
            {
                hand.Add(pool[0]);
                pool.RemoveAt(0);
            }
            return hand;
        }
        var a = Hand(first);
        var b = Hand(other);
        var order = new List<Card>();
        order.AddRange(floor_cards.Take(4)); order.AddRange(a.Take(5)); order.AddRange(b.Take(5));
        order.AddRange(floor_cards.Skip(4)); order.AddRange(a.Skip(5)); order.AddRange(b.Skip(5));
        order.AddRange(Split(deck).Select(id => Find(cards, id)));
        order.AddRange(cards.Where(c => !order.Contains(c) && c.number != 12));
        order.AddRange(cards.Where(c => !order.Contains(c)));
        cards.Clear();
        cards.AddRange(order);
    }

    // ---- fixture moves (each keeps every card in one place) ----

    /// <summary>Moves cards from the deck, a hand or the floor into a seat's piles.</summary>
    public void ToPile(PlayerAgent agent, string ids)
    {
        foreach (var id in Split(ids))
        {
            var card = C(id);
            TakeOut(card);
            agent.add_card_to_floor(card);
        }
        e.calculate_players_score();
    }

    /// <summary>Puts every hand card of the seat except the kept ones at the bottom of the deck.</summary>
    public void KeepOnly(PlayerAgent agent, string keep)
    {
        var kept = Split(keep).Select(C).ToHashSet();
        var drop = agent.hand_pae.Where(c => !kept.Contains(c)).ToList();
        foreach (var card in drop)
        {
            agent.hand_pae.Remove(card);
            e.card_queue.Enqueue(card);
        }
    }

    /// <summary>Puts every floor card except the kept ones at the bottom of the deck.</summary>
    public void FloorOnly(string keep)
    {
        var kept = Split(keep).Select(C).ToHashSet();
        foreach (var slot in e.floor_manager.slots)
            foreach (var card in slot.cards.Where(c => !kept.Contains(c)).ToList())
            {
                slot.remove_card(card);
                e.card_queue.Enqueue(card);
            }
    }

    private void TakeOut(Card card)
    {
        if (e.card_queue.Contains(card))
        {
            var rest = e.card_queue.Where(c => c != card).ToList();
            e.card_queue.Clear();
            foreach (var c in rest) e.card_queue.Enqueue(c);
        }
        p0.hand_pae.Remove(card);
        p1.hand_pae.Remove(card);
        e.floor_manager.remove_card(card);
    }

    // ---- turn helpers ----

    public PLAYER_SELECT_CARD_RESULT Play(int seat, string id, bool shake = false)
    {
        var c = C(id);
        return e.player_put_card((byte)seat, c.number, c.pae_type, c.position, 0, (byte)(shake ? 1 : 0));
    }

    public PLAYER_SELECT_CARD_RESULT Flip(int seat, bool bomb = false) =>
        e.flip_process((byte)seat, bomb ? TURN_RESULT_TYPE.RESULT_OF_BOMB_CARD : TURN_RESULT_TYPE.RESULT_OF_NORMAL_CARD);

    /// <summary>A play whose month is not on the floor and a flip that meets nothing.</summary>
    public void QuietTurn(int seat, string play)
    {
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, Play(seat, play));
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, Flip(seat));
        Assert.Empty(e.cards_to_give_player);
    }

    public static string Ids(IEnumerable<Card>? cards) =>
        string.Join(" ", (cards ?? Enumerable.Empty<Card>()).Select(c => c.number == 12 ? $"B.{c.position}" : $"{c.number}.{c.position}"));

    public string Pile(PlayerAgent agent) =>
        string.Join(" | ", agent.floor_pae.OrderBy(kv => kv.Key).Select(kv => kv.Key + ": " + Ids(kv.Value)));

    public string Floor() =>
        string.Join(" | ", e.floor_manager.slots.Where(s => !s.is_empty())
            .Select(s => $"{s.slot_position}:{Ids(s.cards)}{(s.bonus_cards.Count > 0 ? " +" + Ids(s.bonus_cards) : "")}@{s.player_Index}"));

    public string Events() => string.Join(" ", e.flipped_card_event_type);

    public string Stolen(int victim) =>
        e.other_cards_to_player.TryGetValue((byte)victim, out var l) ? Ids(l) : "-";

    /// <summary>Everything a refused request must leave unchanged.</summary>
    public string Snapshot() => string.Join("\n",
        "deck " + Ids(e.card_queue), "floor " + Floor(), "h0 " + Ids(p0.hand_pae), "h1 " + Ids(p1.hand_pae),
        "p0 " + Pile(p0), "p1 " + Pile(p1),
        $"turn {e.current_player_index} {e.card_from_player} {e.card_from_deck} {e.card_event_type} {Events()} {e.expected_result_type}",
        "gains " + Ids(e.cards_to_give_player), "choice " + Ids(e.target_cards_to_choice),
        $"counts {p0.score} {p0.shaking_count} {p0.ppuk_count} {p0.remain_bomb_count} {p1.score} {p1.shaking_count}");
}

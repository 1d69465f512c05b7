namespace GoStop.Rules;

/// <summary>One floor slot: the cards of one month, bonus cards stacked on it, and who last put one there.</summary>
public sealed class FloorSlot
{
    public const byte NO_OWNER = 3;

    public byte slot_position;
    public List<Card> cards = new(4);
    public List<Card> bonus_cards = new();
    public byte player_Index;

    public FloorSlot(byte position, byte player)
    {
        slot_position = position;
        player_Index = player;
    }

    // The owner is left as it was: the next card put here sets it again.
    public void reset()
    {
        cards.Clear();
        bonus_cards.Clear();
    }

    public bool is_same(byte number) => cards.Count > 0 && cards[0].number == number;

    public void add_card(Card card, byte player)
    {
        cards.Add(card);
        player_Index = player;
    }

    public void add_bonus_card(Card card, byte player)
    {
        bonus_cards.Add(card);
        player_Index = player;
    }

    public void remove_card(Card card) => cards.Remove(card);

    public void remove_bonus_card(Card card) => bonus_cards.Remove(card);

    public bool is_empty() => cards.Count == 0 && bonus_cards.Count == 0;
}

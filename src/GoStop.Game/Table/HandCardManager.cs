using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>One seat's hand in hand order; a card's index here is its hand slot.</summary>
public sealed class HandCardManager
{
    public List<CardPicture> cards = new();

    public void reset() => cards.Clear();

    public void add(CardPicture card_picture) => cards.Add(card_picture);

    public void remove(CardPicture card_picture)
    {
        if (!cards.Remove(card_picture))
            Debug.LogError("Cannot remove the hand card!");
    }

    public int get_card_count() => cards.Count;

    public CardPicture get_card(int index) => cards[index];

    // The look-ups below read faces: only for a face-up hand.
    public int get_index(Card card)
    {
        for (int i = 0; i < cards.Count; i++)
            if (cards[i].card!.is_same_card(card.number, card.pae_type, card.position)) return i;
        return -1;
    }

    public CardPicture? find_card(byte number, PAE_TYPE pae_type, byte position)
    {
        foreach (var pic in cards)
            if (pic.card!.is_same_card(number, pae_type, position)) return pic;
        return null;
    }

    /// <summary>The hand cards of one month, in hand order (the cards, not their count).</summary>
    public List<CardPicture> get_same_number_count(byte number)
    {
        var same = new List<CardPicture>();
        foreach (var pic in cards)
            if (pic.card!.is_same_number(number)) same.Add(pic);
        return same;
    }

    public void sort_by_number() => cards.Sort((a, b) => a.card!.number.CompareTo(b.card!.number));

    public void enable_all_colliders(bool flag)
    {
        foreach (var pic in cards) pic.enable_collider(flag);
    }
}

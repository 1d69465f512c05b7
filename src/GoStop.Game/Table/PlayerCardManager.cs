using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>
/// One seat's captured cards in four piles by type. A picture's pile is chosen by its card's type
/// when it is added, so a card must leave before its type changes and rejoin after.
/// </summary>
public sealed class PlayerCardManager
{
    public Dictionary<PAE_TYPE, List<CardPicture>> floor_slots = new()
    {
        [PAE_TYPE.KWANG] = new List<CardPicture>(),
        [PAE_TYPE.TEE] = new List<CardPicture>(),
        [PAE_TYPE.YEOL] = new List<CardPicture>(),
        [PAE_TYPE.PEE] = new List<CardPicture>(),
    };

    public void reset()
    {
        foreach (var pile in floor_slots.Values) pile.Clear();
    }

    public void add(CardPicture card_pic) => floor_slots[card_pic.card!.pae_type].Add(card_pic);

    public void remove(CardPicture card_pic)
    {
        var card = card_pic.card!;
        Debug.Log("PlayerCardManager remove cardpic info: " + card.number + "/" + card.pae_type + "/" + card.position);
        floor_slots[card.pae_type].Remove(card_pic);
    }

    public int get_card_count(PAE_TYPE pae_type) => floor_slots[pae_type].Count;

    public CardPicture? get_card(byte number, PAE_TYPE pae_type, byte position)
    {
        Debug.Log("PlayerCardManager get_card number: " + number + " pae_type: " + pae_type + " position: " + position);
        foreach (var pic in floor_slots[pae_type])
            if (pic.card != null && pic.card.is_same_card(number, pae_type, position)) return pic;
        return null;
    }

    public CardPicture get_card_at(PAE_TYPE pae_type, int index) => floor_slots[pae_type][index];
}

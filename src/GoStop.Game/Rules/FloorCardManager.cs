/*
 * Keeps the cards lying on the floor, grouped by month into twelve slots. Dealt cards first wait
 * in begin_cards, where bonus cards can be swapped out, and refresh_floor_cards then moves them
 * into slots. From then on cards are found by month through find_slot, which the lookup and
 * removal methods share.
 */
namespace GoStop.Rules;

/// <summary>The twelve floor slots; a new month takes the lowest free slot.</summary>
public sealed class FloorCardManager
{
    public const int SLOT_COUNT = 12;
    public const byte NOT_ON_FLOOR = 255;

    public List<Card> begin_cards = new();
    public List<FloorSlot> slots = new(SLOT_COUNT);

    public FloorCardManager()
    {
        for (int i = 0; i < SLOT_COUNT; i++)
            slots.Add(new FloorSlot((byte)i, FloorSlot.NO_OWNER));
    }

    public void reset()
    {
        begin_cards.Clear();
        foreach (var slot in slots)
            slot.reset();
    }

    public void put_to_begin_card(Card card) => begin_cards.Add(card);

    public void pop_to_begin_card(Card card) => begin_cards.Remove(card);

    /// <summary>
    /// Returns a new list, so the caller can add to and remove from begin_cards while walking the
    /// result.
    /// </summary>
    public List<Card> get_bonus_cards()
    {
        var result = new List<Card>();
        foreach (var card in begin_cards)
            if (card.number == CardManager.BONUS_NUMBER)
                result.Add(card);
        return result;
    }

    /// <summary>
    /// Must run after the bonus cards are gone, because a bonus card would take a slot under its
    /// own number. Three dealt cards of one month end up in one slot without an owner.
    /// </summary>
    public void refresh_floor_cards()
    {
        foreach (var card in begin_cards)
            puton_card(card, FloorSlot.NO_OWNER);
        begin_cards.Clear();
    }

    public FloorSlot? find_slot(byte card_number)
    {
        foreach (var slot in slots)
            if (slot.is_same(card_number))
                return slot;
        return null;
    }

    public FloorSlot? find_empty_slot()
    {
        foreach (var slot in slots)
            if (slot.is_empty())
                return slot;
        return null;
    }

    public void puton_card(Card card, byte player)
    {
        var slot = find_slot(card.number) ?? find_empty_slot();
        // Twelve slots for at most twelve months: a slot is always found.
        slot!.add_card(card, player);
    }

    public List<Card>? get_cards(byte number) => find_slot(number)?.cards;

    public void remove_card(Card card) => find_slot(card.number)?.remove_card(card);

    /// <summary>
    /// NOT_ON_FLOOR means that no slot holds the month, while FloorSlot.NO_OWNER means that its
    /// last card came from the deal.
    /// </summary>
    public byte get_player_Index(byte number) => find_slot(number)?.player_Index ?? NOT_ON_FLOOR;

    public bool check_same_card()
    {
        foreach (var slot in slots)
            if (slot.cards.Count == 4)
                return true;
        return false;
    }

    public bool is_empty()
    {
        foreach (var slot in slots)
            if (!slot.is_empty())
                return false;
        return true;
    }
}

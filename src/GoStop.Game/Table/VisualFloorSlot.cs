using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>
/// One of the twelve face-up floor stacks of a table: the month cards of one month in landing
/// order, plus any bonus cards lying on it. Bonus cards never give the stack a month.
/// </summary>
public sealed class VisualFloorSlot
{
    public const byte EMPTY = 255;
    private const byte BONUS_NUMBER = 12;

    /// <summary>Each month card already on a stack moves the next one this far from the base point.</summary>
    public static readonly Vector3 STACK_STEP = new(16, -12, 0);

    public byte ui_slot_position { get; set; }
    public byte card_number;
    public List<CardPicture> card_pictures;
    public List<CardPicture> bonus_card_pictures;

    public VisualFloorSlot(byte ui_slot_position, byte card_number)
    {
        this.ui_slot_position = ui_slot_position;
        this.card_number = card_number;
        card_pictures = new List<CardPicture>();
        bonus_card_pictures = new List<CardPicture>();
    }

    public void reset()
    {
        card_number = EMPTY;
        card_pictures.Clear();
        bonus_card_pictures.Clear();
    }

    /// <summary>Only face-up pictures may be put on a stack.</summary>
    public void add_card(CardPicture card_pic)
    {
        var card = card_pic.card!;
        if (card.number == BONUS_NUMBER)
        {
            bonus_card_pictures.Add(card_pic);
            return;
        }
        card_number = card.number;
        card_pictures.Add(card_pic);
    }

    public void remove_card(CardPicture card_pic)
    {
        var card = card_pic.card!;
        if (card.number == BONUS_NUMBER)
        {
            bonus_card_pictures.Remove(card_pic);
            return;
        }
        if (card_pictures.Remove(card_pic) && card_pictures.Count == 0)
            card_number = EMPTY;
    }

    public int get_card_count() => card_pictures.Count;

    /// <summary>Where this stack's next card lies, given the stack's base point; bonus cards take no room.</summary>
    public Vector3 get_next_card_position(Vector3 base_point) => base_point + STACK_STEP * get_card_count();

    /// <summary>255 matches every stack without month cards.</summary>
    public bool is_same_card(byte number) => number == card_number;

    public bool is_same_bonus_card(byte number, PAE_TYPE type, byte pos)
    {
        foreach (var pic in bonus_card_pictures)
            if (pic.card != null && pic.card.is_same_card(number, type, pos)) return true;
        return false;
    }

    public bool is_has_bonus_card() => bonus_card_pictures.Count > 0;

    public CardPicture? find_card(Card card) => find_in(card_pictures, card);

    public CardPicture? find_bonus_card(Card card) => find_in(bonus_card_pictures, card);

    public List<CardPicture> get_cards() => card_pictures;

    public List<CardPicture> get_bonus_cards() => bonus_card_pictures;

    public CardPicture? get_first_card() => card_pictures.Count > 0 ? card_pictures[0] : null;

    private static CardPicture? find_in(List<CardPicture> pictures, Card card)
    {
        foreach (var pic in pictures)
            if (pic.card != null && pic.card.is_same_card(card.number, card.pae_type, card.position)) return pic;
        return null;
    }
}

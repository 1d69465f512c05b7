/*
 * Holds one card's identity and its special status, which CardManager assigns, and the record of
 * which card a seat drew to decide who starts. Equality is by reference, so collections find a
 * card only through the same object, while is_same_card compares the three identity values.
 */
namespace GoStop.Rules;

/// <summary>One card. Identified by (number, pae_type, position); number 12 is a bonus card.</summary>
public sealed class Card
{
    public byte number;
    public PAE_TYPE pae_type;
    public byte position;
    public CARD_STATUS status;

    public Card(byte number, PAE_TYPE pae_type, byte position)
    {
        this.number = number;
        this.pae_type = pae_type;
        this.position = position;
        status = CARD_STATUS.NONE;
    }

    public void set_card_status(CARD_STATUS status) => this.status = status;

    /// <summary>
    /// The type is part of the identity: after a change, is_same_card no longer matches the old
    /// type.
    /// </summary>
    public void change_pae_type(PAE_TYPE pae_type) => this.pae_type = pae_type;

    public bool is_same_card(byte number, PAE_TYPE pae_type, byte position) =>
        this.number == number && this.pae_type == pae_type && this.position == position;

    public bool is_same_number(byte number) => this.number == number;

    public bool is_same_status(CARD_STATUS status) => this.status == status;

    public override string ToString() => $"{number}/{pae_type}/{position}";
}

/// <summary>One seat's pick in the first-player draw.</summary>
public sealed class PlayerPickCard
{
    public byte player;
    public byte card_slot;
    public Card card;

    public PlayerPickCard(byte player, byte card_slot, Card card)
    {
        this.player = player;
        this.card_slot = card_slot;
        this.card = card;
    }
}

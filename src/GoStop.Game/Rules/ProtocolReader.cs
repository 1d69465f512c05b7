namespace GoStop.Rules;

/// <summary>A card as it travels in a message: its identity only. Receivers map it to their own card.</summary>
public readonly record struct CardId(byte number, PAE_TYPE pae_type, byte position)
{
    public static CardId Of(Card card) => new(card.number, card.pae_type, card.position);

    public bool is_same(Card? card) =>
        card != null && card.number == number && card.pae_type == pae_type && card.position == position;

    /// <summary>A new card with this identity (status NONE), for receivers that keep their own records.</summary>
    public Card ToCard() => new(number, pae_type, position);

    public override string ToString() => $"{number}/{ProtocolText.Name(pae_type)}/{position}";
}

/// <summary>
/// Reads the fields of one message strictly in order. Every read fails when the message has ended or
/// the field does not parse; a message whose read fails is dropped whole.
/// Enum names never fail: they fall back as the converters say.
/// </summary>
public sealed class FieldReader
{
    private readonly IReadOnlyList<string> fields;
    private int pos;

    public FieldReader(IReadOnlyList<string> fields, int start = 0)
    {
        this.fields = fields;
        pos = start;
    }

    public int Position => pos;

    public int Remaining => fields.Count - pos;

    public bool AtEnd => pos >= fields.Count;

    public bool TryText(out string value)
    {
        if (pos >= fields.Count || fields[pos] == null) { value = ""; return false; }
        value = fields[pos++];
        return true;
    }

    /// <summary>A 32-bit integer field.</summary>
    public bool TryInt(out int value)
    {
        if (pos < fields.Count && ProtocolText.TryParseInt(fields[pos], out value)) { pos++; return true; }
        value = 0;
        return false;
    }

    /// <summary>A 32-bit count that bounds what follows: negative counts fail.</summary>
    public bool TryCount(out int value)
    {
        int start = pos;
        if (TryInt(out value) && value >= 0) return true;
        pos = start;
        value = 0;
        return false;
    }

    /// <summary>A byte field: an integer cut to its low eight bits.</summary>
    public bool TryByte(out byte value)
    {
        if (TryInt(out int v)) { value = unchecked((byte)v); return true; }
        value = 0;
        return false;
    }

    /// <summary>A 16-bit signed field (the score).</summary>
    public bool TryShort(out short value)
    {
        if (TryInt(out int v)) { value = unchecked((short)v); return true; }
        value = 0;
        return false;
    }

    public bool TryPaeType(out PAE_TYPE value) => TryName(Converter.PaeType, PAE_TYPE.PEE, out value);

    public bool TryEvent(out CARD_EVENT_TYPE value) => TryName(Converter.EventType, CARD_EVENT_TYPE.NONE, out value);

    public bool TryResult(out PLAYER_SELECT_CARD_RESULT value) =>
        TryName(Converter.Card_Result, PLAYER_SELECT_CARD_RESULT.COMPLETED, out value);

    /// <summary>An enum name; only a missing field fails, an unknown name takes the converter's fallback.</summary>
    private bool TryName<T>(Func<string, T> convert, T missing, out T value)
    {
        if (TryText(out string t)) { value = convert(t); return true; }
        value = missing;
        return false;
    }

    /// <summary>A card: number, type name, position.</summary>
    public bool TryCard(out CardId card)
    {
        int start = pos;
        if (TryByte(out byte number) && TryPaeType(out PAE_TYPE type) && TryByte(out byte position))
        {
            card = new CardId(number, type, position);
            return true;
        }
        pos = start;
        card = default;
        return false;
    }

    /// <summary>n cards with no count of their own.</summary>
    public bool TryCards(int n, out List<CardId> cards)
    {
        cards = new List<CardId>();
        if (n < 0 || n > Remaining / 3) return false;
        int start = pos;
        cards.Capacity = n;
        for (int i = 0; i < n; i++)
        {
            if (!TryCard(out CardId c)) { pos = start; cards.Clear(); return false; }
            cards.Add(c);
        }
        return true;
    }

    /// <summary>A card list: a byte count, then that many cards.</summary>
    public bool TryCardList(out List<CardId> cards)
    {
        int start = pos;
        if (TryByte(out byte n) && TryCards(n, out cards)) return true;
        pos = start;
        cards = new List<CardId>();
        return false;
    }

    public bool TrySkip(int n)
    {
        if (n < 0 || n > Remaining) return false;
        pos += n;
        return true;
    }
}

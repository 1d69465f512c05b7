using GoStop.Engine;

namespace GoStop.Rules;

/// <summary>The card set of one game: 48 month cards followed by the bonus cards.</summary>
public sealed class CardManager
{
    public const byte BONUS_NUMBER = 12;

    // Card type by month and position.
    private static readonly PAE_TYPE[,] MonthTypes =
    {
        { PAE_TYPE.KWANG, PAE_TYPE.TEE, PAE_TYPE.PEE, PAE_TYPE.PEE },
        { PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE, PAE_TYPE.PEE },
        { PAE_TYPE.KWANG, PAE_TYPE.TEE, PAE_TYPE.PEE, PAE_TYPE.PEE },
        { PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE, PAE_TYPE.PEE },
        { PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE, PAE_TYPE.PEE },
        { PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE, PAE_TYPE.PEE },
        { PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE, PAE_TYPE.PEE },
        { PAE_TYPE.KWANG, PAE_TYPE.YEOL, PAE_TYPE.PEE, PAE_TYPE.PEE },
        { PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE, PAE_TYPE.PEE },
        { PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE, PAE_TYPE.PEE },
        { PAE_TYPE.KWANG, PAE_TYPE.PEE, PAE_TYPE.PEE, PAE_TYPE.PEE },
        { PAE_TYPE.KWANG, PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE },
    };

    // Special status by month and position (NONE elsewhere).
    private static readonly CARD_STATUS[,] MonthStatus = BuildStatusTable();

    private static CARD_STATUS[,] BuildStatusTable()
    {
        var t = new CARD_STATUS[12, 4];
        t[1, 0] = t[3, 0] = t[7, 1] = CARD_STATUS.GODORI;
        t[5, 1] = t[8, 1] = t[9, 1] = CARD_STATUS.CHEONG_DAN;
        t[0, 1] = t[1, 1] = t[2, 1] = CARD_STATUS.HONG_DAN;
        t[3, 1] = t[4, 1] = t[6, 1] = CARD_STATUS.CHO_DAN;
        t[10, 1] = t[11, 3] = CARD_STATUS.TWO_PEE;
        t[8, 0] = CARD_STATUS.KOOKJIN;
        return t;
    }

    /// <summary>The type of a month card in the table (the kookjin move aside).</summary>
    public static PAE_TYPE type_of(int month, int position) => MonthTypes[month, position];

    public List<Card> cards = new();

    public CardManager() { }

    /// <summary>Rebuilds the set with the chosen number of bonus cards (the stake choice's <c>bonus_card</c>).</summary>
    public void MakeAllCards(int bonus_card) => build(bonus_card);

    /// <summary>Rebuilds the set with the bonus-card count stored with a replayed record.</summary>
    public void MakeAllReplayCards(int bonus_card_count) => build(bonus_card_count);

    private void build(int bonus_count)
    {
        cards.Clear();
        for (int month = 0; month < 12; month++)
            for (int pos = 0; pos < 4; pos++)
                cards.Add(new Card((byte)month, MonthTypes[month, pos], (byte)pos));
        for (int k = 0; k < bonus_count; k++)
            cards.Add(new Card(BONUS_NUMBER, PAE_TYPE.PEE, (byte)k));
        set_allcard_status();
    }

    /// <summary>
    /// Applies the special statuses. Every bonus card present in the set is marked, so the marks
    /// always match the cards that were built.
    /// </summary>
    public void set_allcard_status()
    {
        foreach (var card in cards)
        {
            if (card.number == BONUS_NUMBER)
                card.status = CARD_STATUS.BONUS_PEE;
            else if (card.number < 12 && card.position < 4 && card.pae_type == MonthTypes[card.number, card.position])
                card.status = MonthStatus[card.number, card.position];
        }
    }

    public Card? find_card(byte number, PAE_TYPE pae_type, byte position)
    {
        foreach (var card in cards)
            if (card.is_same_card(number, pae_type, position))
                return card;
        return null;
    }

    public void on_suffle()
    {
        set_allcard_status();
        Shuffle(cards);
    }

    /// <summary>In-place uniform shuffle drawing from the shared generator.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        int m = list.Count;
        while (m > 1)
        {
            int k = GameRandom.Range(0, m);
            m--;
            (list[k], list[m]) = (list[m], list[k]);
        }
    }

    public void fill_to(Queue<Card> target)
    {
        foreach (var card in cards)
            target.Enqueue(card);
    }

    /// <summary>Appends the twelve first-player pick cards (position 0 of each month), shuffled.</summary>
    public void MakePickCard(Queue<Card> target)
    {
        var picks = new List<Card>(12);
        for (int month = 0; month < 12; month++)
            picks.Add(new Card((byte)month, MonthTypes[month, 0], 0));
        Shuffle(picks);
        foreach (var card in picks)
            target.Enqueue(card);
    }
}

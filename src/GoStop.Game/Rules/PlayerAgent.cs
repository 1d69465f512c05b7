/*
 * Holds one seat's cards and counters during a game and works out its score. Cards enter the hand,
 * are popped from it by number or exact match, and go to the captured piles in floor_pae, keyed by
 * the card's type. The score is stored, not computed on reading, so calculate_score has to run
 * after the piles change and before can_finish is asked. The message builders SeatStatistics.Of
 * and GameResultInfo.Of read these fields and counts as they stand. Turn order is not checked
 * here; callers keep it.
 */
using System.Text;
using GoStop.Engine;

namespace GoStop.Rules;

/// <summary>One seat's game state: hand, captured piles, score and the counters of the settlement.</summary>
public sealed class PlayerAgent : IPlayerSeat
{
    public byte player_index;
    /// <summary>
    /// A type has no entry until its first card arrives, and an entry may also hold an empty list,
    /// so readers must cope with both.
    /// </summary>
    public Dictionary<PAE_TYPE, List<Card>> floor_pae = new();
    public List<Card> hand_pae = new(12);
    public short score;
    /// <summary>
    /// The score at the last can_finish that returned true; the next one has to beat it.
    /// </summary>
    public short prev_score;
    public byte go_count;
    public byte shaking_count;
    public byte ppuk_count;
    public byte start_ppuk;
    public byte remain_bomb_count;
    public bool is_used_kookjin;
    public byte turn;

    PlayerAgent IPlayerSeat.agent => this;

    public PlayerAgent(byte player_index)
    {
        this.player_index = player_index;
    }

    /// <summary>
    /// Keeps player_index, since the seat outlives the game. The pile lists are dropped, not
    /// emptied, so a list obtained earlier from find_cards no longer belongs to this seat.
    /// </summary>
    public void reset()
    {
        hand_pae.Clear();
        floor_pae.Clear();
        score = 0;
        prev_score = 0;
        go_count = 0;
        shaking_count = 0;
        ppuk_count = 0;
        start_ppuk = 0;
        remain_bomb_count = 0;
        turn = 0;
        is_used_kookjin = false;
    }

    // ---- hand ----

    public void add_card_to_hand(Card card) => hand_pae.Add(card);

    /// <summary>
    /// Number, type and position must all match; with no match the hand stays as it was and null
    /// comes back.
    /// </summary>
    public Card? pop_card_from_hand(byte number, PAE_TYPE pae_type, byte position)
    {
        for (int i = 0; i < hand_pae.Count; i++)
        {
            var card = hand_pae[i];
            if (card.is_same_card(number, pae_type, position))
            {
                hand_pae.RemoveAt(i);
                return card;
            }
        }
        return null;
    }

    public List<Card> pop_all_cards_from_hand(byte number)
    {
        var result = new List<Card>(4);
        // The index moves on only when nothing was removed, because RemoveAt shifts the next card
        // into slot i. With numbers 3, 3, 5 and a wanted 3, both removals happen at i = 0.
        for (int i = 0; i < hand_pae.Count;)
        {
            if (hand_pae[i].number == number)
            {
                result.Add(hand_pae[i]);
                hand_pae.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
        return result;
    }

    public int get_same_card_count_from_hand(byte number)
    {
        int count = 0;
        foreach (var card in hand_pae)
            if (card.number == number)
                count++;
        return count;
    }

    /// <summary>
    /// Unlike pop_all_cards_from_hand, this leaves the cards in the hand; the list itself is new.
    /// </summary>
    public List<Card> find_same_cards_from_hand(byte number)
    {
        var result = new List<Card>(4);
        foreach (var card in hand_pae)
            if (card.number == number)
                result.Add(card);
        return result;
    }

    public void sort_player_hand_slots()
    {
        // Insertion sort: stable, allocation-free, and a hand holds at most a dozen cards.
        for (int i = 1; i < hand_pae.Count; i++)
        {
            var card = hand_pae[i];
            int j = i - 1;
            // The strict comparison keeps cards of equal number in their earlier order; testing j
            // first keeps the index in range.
            while (j >= 0 && hand_pae[j].number > card.number)
            {
                hand_pae[j + 1] = hand_pae[j];
                j--;
            }
            hand_pae[j + 1] = card;
        }

        if (Debug.IsListening)
        {
            var line = new StringBuilder("sort_player_hand_slots ");
            line.AppendFormat("player [{0}] ", player_index);
            foreach (var card in hand_pae)
                line.AppendFormat("{0}, ", card.number);
            Debug.Log(line.ToString());
        }
    }

    // ---- piles ----

    public void add_card_to_floor(Card card)
    {
        if (!floor_pae.TryGetValue(card.pae_type, out var pile))
        {
            // These are starting capacities, not limits.
            pile = new List<Card>(card.pae_type == PAE_TYPE.PEE ? 26 : 10);
            floor_pae[card.pae_type] = pile;
        }
        pile.Add(card);
    }

    /// <summary>
    /// Hands out the live pile, so changing the returned list changes the seat's captured cards.
    /// </summary>
    public List<Card>? find_cards(PAE_TYPE pae_type) => floor_pae.TryGetValue(pae_type, out var pile) ? pile : null;

    public int get_card_count(PAE_TYPE pae_type, CARD_STATUS status)
    {
        var pile = find_cards(pae_type);
        if (pile == null)
            return 0;
        int count = 0;
        foreach (var card in pile)
            if (card.status == status)
                count++;
        return count;
    }

    /// <summary>The plain value: doubles (two-pee and bonus cards) count 2.</summary>
    public int get_pee_count()
    {
        var pile = find_cards(PAE_TYPE.PEE);
        if (pile == null)
            return 0;
        // Each card counts once here and each double adds one more: 9 cards with 2 doubles give
        // 11.
        int value = pile.Count;
        foreach (var card in pile)
            if (is_double(card))
                value++;
        return value;
    }

    public int get_kwang_count() => find_cards(PAE_TYPE.KWANG)?.Count ?? 0;

    public int get_yeol_count() => find_cards(PAE_TYPE.YEOL)?.Count ?? 0;

    public int get_tee_count() => find_cards(PAE_TYPE.TEE)?.Count ?? 0;

    /// <summary>The plain cards this seat loses to a steal of the wanted value, removed from its pile.</summary>
    public List<Card>? pop_card_from_floor(int pee_count_to_want)
    {
        var pile = find_cards(PAE_TYPE.PEE);
        if (pile == null || pile.Count == 0)
            return null;

        List<Card>? taken = null;
        // A lone card is taken whatever its value, even a double when 1 is wanted or a plain one
        // when 2 is.
        if (pile.Count == 1)
        {
            taken = new List<Card>(1) { pile[0] };
        }
        else if (pee_count_to_want == 2)
        {
            // One double settles a steal of 2. If neither status is found, the whole pile is plain
            // and its first two cards make up the value.
            var pick = first_with(pile, CARD_STATUS.TWO_PEE) ?? first_with(pile, CARD_STATUS.BONUS_PEE);
            taken = pick != null ? new List<Card>(1) { pick } : new List<Card>(2) { pile[0], pile[1] };
        }
        else if (pee_count_to_want == 1)
        {
            // Starting from the first card means a pile of nothing but doubles still gives one up.
            Card pick = pile[0];
            foreach (var card in pile)
            {
                if (!is_double(card))
                {
                    pick = card;
                    break;
                }
            }
            taken = new List<Card>(1) { pick };
        }

        // Reached with null when two or more cards lie there and the wanted value is neither 1 nor
        // 2; nothing is removed.
        if (taken == null)
            return null;
        foreach (var card in taken)
            pile.Remove(card);
        if (pile.Count == 0)
            floor_pae.Remove(PAE_TYPE.PEE);
        return taken;
    }

    private static bool is_double(Card card) =>
        card.status == CARD_STATUS.TWO_PEE || card.status == CARD_STATUS.BONUS_PEE;

    private static Card? first_with(List<Card> pile, CARD_STATUS status)
    {
        foreach (var card in pile)
            if (card.status == status)
                return card;
        return null;
    }

    /// <summary>
    /// Takes the first match. An emptied pile stays in floor_pae, where it still counts as 0.
    /// </summary>
    public Card? pop_specific_card_from_floor(PAE_TYPE pae_type, CARD_STATUS status)
    {
        var pile = find_cards(pae_type);
        if (pile == null)
            return null;
        for (int i = 0; i < pile.Count; i++)
        {
            if (pile[i].status == status)
            {
                var card = pile[i];
                pile.RemoveAt(i);
                return card;
            }
        }
        return null;
    }

    // ---- score ----

    public short get_score_by_type(PAE_TYPE pae_type)
    {
        switch (pae_type)
        {
            case PAE_TYPE.PEE:
            {
                int v = get_pee_count();
                // The tenth point of value scores 1 and each further one adds 1, so 12 gives 3.
                return (short)(v >= 10 ? v - 9 : 0);
            }
            case PAE_TYPE.TEE:
            {
                int t = get_tee_count();
                return (short)(t >= 5 ? t - 4 : 0);
            }
            case PAE_TYPE.YEOL:
            {
                int y = get_yeol_count();
                return (short)(y >= 5 ? y - 4 : 0);
            }
            case PAE_TYPE.KWANG:
            {
                var pile = find_cards(PAE_TYPE.KWANG);
                int k = pile?.Count ?? 0;
                switch (k)
                {
                    case 5: return 15;
                    case 4: return 4;
                    case 3:
                        // With exactly three cards, one of number 11 lowers the score from 3 to 2;
                        // with four or five it makes no difference.
                        foreach (var card in pile!)
                            if (card.number == 11)
                                return 2;
                        return 3;
                    default: return 0;
                }
            }
            default:
                return 0;
        }
    }

    /// <summary>
    /// Rebuilds the score from the piles alone, so repeated calls do not add up. Five TEE cards,
    /// three of them HONG_DAN, give 1 + 3 = 4. Go and shaking counts are left out.
    /// </summary>
    public void calculate_score()
    {
        int s = get_score_by_type(PAE_TYPE.PEE) + get_score_by_type(PAE_TYPE.TEE)
              + get_score_by_type(PAE_TYPE.YEOL) + get_score_by_type(PAE_TYPE.KWANG);
        if (get_card_count(PAE_TYPE.YEOL, CARD_STATUS.GODORI) == 3)
            s += 5;
        if (get_card_count(PAE_TYPE.TEE, CARD_STATUS.CHEONG_DAN) == 3)
            s += 3;
        if (get_card_count(PAE_TYPE.TEE, CARD_STATUS.HONG_DAN) == 3)
            s += 3;
        if (get_card_count(PAE_TYPE.TEE, CARD_STATUS.CHO_DAN) == 3)
            s += 3;
        score = (short)s;
    }

    /// <summary>
    /// A true answer also records the score, so asking twice gives different results: at 7 it
    /// returns true, then false until the score reaches 8.
    /// </summary>
    public bool can_finish()
    {
        if (score >= 7 && score > prev_score)
        {
            prev_score = score;
            return true;
        }
        return false;
    }

    public void plus_go_count() => go_count++;

    public void plus_shaking_count() => shaking_count++;

    public void plus_ppuk_count() => ppuk_count++;

    /// <summary>
    /// Already raises ppuk_count, so calling plus_ppuk_count for the same event would count it
    /// twice.
    /// </summary>
    public void on_start_ppuk()
    {
        start_ppuk = 1;
        ppuk_count++;
    }

    /// <summary>
    /// On success this replaces the score with 30 and clears the go and shaking counts. A later
    /// calculate_score would overwrite the 30 with the value of the piles.
    /// </summary>
    public bool three_ppuk()
    {
        if (ppuk_count < 3)
            return false;
        score = 30;
        go_count = 0;
        shaking_count = 0;
        return true;
    }

    public void add_bomb_count(int count) => remain_bomb_count = (byte)(remain_bomb_count + count);

    /// <summary>
    /// Tests and spends in one call; the zero check keeps the byte from going below zero.
    /// </summary>
    public bool decrease_bomb_count()
    {
        if (remain_bomb_count == 0)
            return false;
        remain_bomb_count--;
        return true;
    }

    /// <summary>
    /// Only sets the flag; the card itself is moved by move_kookjin_to_pee.
    /// </summary>
    public void kookjin_selected() => is_used_kookjin = true;

    public void move_kookjin_to_pee()
    {
        var card = pop_specific_card_from_floor(PAE_TYPE.YEOL, CARD_STATUS.KOOKJIN);
        if (card == null)
            return;
        // The card must leave YEOL before its type changes, and change before add_card_to_floor,
        // which picks the pile by type. As TWO_PEE it counts 2: five YEOL cards and a pee value of
        // 9 score 1 before, then 0 + 2 after. A repeated call finds no KOOKJIN card and returns
        // early.
        card.change_pae_type(PAE_TYPE.PEE);
        card.set_card_status(CARD_STATUS.TWO_PEE);
        add_card_to_floor(card);
        calculate_score();
    }

    public void add_turn() => turn++;

    public byte get_now_player_turn() => turn;
}

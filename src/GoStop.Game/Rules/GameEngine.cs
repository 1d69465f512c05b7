/*
 * Runs a two-player game from the shuffled deck to the settled turn, with a phase field that
 * decides which request is accepted next. The usual order is reset, start, start_bonus_card, then
 * for each turn player_put_card, flip_process and, when a choice is pending, on_choose_card.
 * Captures gather in cards_to_give_player and reach the pile only when after_flipped_card settles
 * the turn, whereas stolen cards move at once. The per-turn fields stay readable until
 * clear_turn_data empties them, so messages must be built before that.
 */
using System.Text;
using GoStop.Engine;

namespace GoStop.Rules;

/// <summary>
/// The rules of one two-player game: deal, turns, card events, steals, scoring. Owned by a game
/// room, which drives it and builds its messages from the per-turn fields.
/// </summary>
public sealed partial class GameEngine
{
    public const byte MAX_PLAYER_COUNT = 2;
    /// <summary>
    /// Stands for "no month was played" on a bomb turn. Card numbers run from 0 to 12, so it equals
    /// none of them and the flip cannot pair with a played card.
    /// </summary>
    public const byte NO_MONTH = 255;

    public CardManager card_manager = new();
    /// <summary>
    /// The face-down deck: the front of the queue is drawn first, by the deal and by the flips
    /// alike.
    /// </summary>
    public Queue<Card> card_queue = new(64);
    /// <summary>
    /// The seat that opens the next game. It is set by the draw or by a win, and reset copies it to
    /// current_player_index.
    /// </summary>
    public byte first_player_index;
    /// <summary>
    /// The index in this list is the seat number used throughout, so the order of the seats given
    /// to start matters.
    /// </summary>
    public List<PlayerAgent> player_agents = new(MAX_PLAYER_COUNT);
    public FloorCardManager floor_manager = new();
    public Dictionary<byte, PlayerPickCard> player_select_cards = new();

    // ---- per turn (emptied by clear_turn_data) ----
    public Card? card_from_player;
    /// <summary>
    /// The card drawn last. When a bonus card is flipped, the next flip overwrites it, so the bonus
    /// card must already be among the gains or in the pile by then.
    /// </summary>
    public Card? card_from_deck;
    public List<Card> bomb_cards_from_player = new(3);
    /// <summary>
    /// The two floor cards of a pending choice; on_choose_card takes an index into this list, so
    /// its order must match what the player is shown.
    /// </summary>
    public List<Card> target_cards_to_choice = new(2);
    /// <summary>
    /// Counted before the flipped card is laid down and without the card played this turn, which is
    /// still off the floor.
    /// </summary>
    public byte same_card_count_with_deck;
    public CARD_EVENT_TYPE card_event_type;
    /// <summary>
    /// A list because one flip can cause several events, for example DDADAK followed by CLEAN when
    /// the capture empties the floor.
    /// </summary>
    public List<CARD_EVENT_TYPE> flipped_card_event_type = new(4);
    /// <summary>
    /// Captures of this turn that are not final yet: a ppuk takes them back. Captured floor cards
    /// also stay in their slots until the turn is settled.
    /// </summary>
    public List<Card> cards_to_give_player = new(12);
    /// <summary>
    /// Stolen cards by the seat that lost them. Several steals of one turn add up in one list, such
    /// as two cards for a bomb and one for a cleared floor.
    /// </summary>
    public Dictionary<byte, List<Card>> other_cards_to_player = new();
    public List<Card> shaking_cards = new(3);
    /// <summary>
    /// The kind of choice that is pending; ERROR_INVALID_CARD means none.
    /// </summary>
    public PLAYER_SELECT_CARD_RESULT expected_result_type = PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD;

    public byte current_player_index;
    /// <summary>
    /// What the floor received in the deal, with bonus cards already replaced. It is a separate
    /// record and does not follow later play.
    /// </summary>
    public List<Card> distributed_floor_cards = new(12);
    /// <summary>
    /// Cards received per seat, including later draws for a bonus card. Playing a card does not
    /// remove it here.
    /// </summary>
    public List<List<Card>> distributed_players_cards = new(MAX_PLAYER_COUNT);
    public byte nagari_value;

    // Where the turn stands, so that a request out of order is refused instead of corrupting the game.
    private enum Phase : byte
    {
        NotDealt,
        Dealt,          // waiting for the start bonus cards and the floor layout
        AwaitPlay,      // a play, or a flip on a bomb turn
        AwaitBonusDraw, // a bonus card was played
        AwaitPlayerChoice,
        AwaitFlip,
        AwaitFlipAgain, // a bonus card was flipped
        AwaitBombBonus, // a bonus card was flipped on a bomb turn: it goes to the pile, then flip again
        AwaitDeckChoice,
        Settled,
    }

    /// <summary>
    /// A full turn goes AwaitPlay, AwaitFlip, Settled, with detours for choices and bonus cards.
    /// Only clear_turn_data leads from Settled back to AwaitPlay.
    /// </summary>
    private Phase phase = Phase.NotDealt;
    /// <summary>
    /// The kind of the last accepted flip. A flip repeated after a bonus card must be of the same
    /// kind.
    /// </summary>
    private TURN_RESULT_TYPE flip_type;

    /// <summary>True between turns and after a flip is settled: scores and places are final.</summary>
    internal bool is_turn_settled => phase is Phase.AwaitPlay or Phase.AwaitBonusDraw or Phase.Settled;

    /// <summary>Test seam: rearranges the shuffled set before it fills the deck.</summary>
    internal Action<List<Card>>? deck_arranger;

    public GameEngine()
    {
        first_player_index = 0;
        current_player_index = 0;
    }

    // ---------------------------------------------------------------- set-up and deal

    /// <summary>Starts a new game with the chosen number of bonus cards.</summary>
    public void reset(int bonus_card)
    {
        foreach (var agent in player_agents)
            agent.reset();
        // The opening seat carries over from the last win or draw; nagari_value is also left
        // alone, so drawn games keep adding up.
        current_player_index = first_player_index;
        player_select_cards.Clear();
        card_manager.MakeAllCards(bonus_card);
        distributed_floor_cards.Clear();
        distributed_players_cards.Clear();
        floor_manager.reset();
        card_queue.Clear();
        clear_turn_data();
        // Set last, because clear_turn_data would turn any later phase into AwaitPlay.
        phase = Phase.NotDealt;
    }

    public void on_ai_start(IReadOnlyList<IPlayerSeat> players) => start(players);

    public void on_multi_start(IReadOnlyList<IPlayerSeat> players) => start(players);

    /// <summary>
    /// Needs a preceding reset: that call builds the card set and empties the floor, and neither is
    /// done here. Seats are taken in list order, and Dealt is set only once both hands are complete
    /// and sorted.
    /// </summary>
    private void start(IReadOnlyList<IPlayerSeat> players)
    {
        player_agents.Clear();
        distributed_players_cards.Clear();
        foreach (var seat in players)
        {
            var agent = seat.agent;
            player_agents.Add(agent);
            agent.reset();
            distributed_players_cards.Add(new List<Card>(16));
        }
        suffle();
        distribute_cards();
        foreach (var agent in player_agents)
            agent.sort_player_hand_slots();
        phase = Phase.Dealt;
    }

    public void suffle()
    {
        // Statuses are set and the list is shuffled first, so the arranger sees the final order.
        // Index 0 of the list becomes the first card dealt.
        card_manager.on_suffle();
        deck_arranger?.Invoke(card_manager.cards);
        card_queue.Clear();
        card_manager.fill_to(card_queue);
        if (Debug.IsListening)
        {
            var line = new StringBuilder("card_queue info: ");
            foreach (var card in card_queue)
                line.Append(card.number).Append('/').Append(card.pae_type).Append('/').Append(card.position).Append(", ");
            Debug.Log(line.ToString());
        }
    }

    /// <summary>
    /// Two rounds of four floor cards and five cards per seat, beginning with the seat in turn: 8
    /// on the floor and 10 in each hand, 28 in all. A set of 48 with two bonus cards leaves 22 in
    /// the deck.
    /// </summary>
    public void distribute_cards()
    {
        byte s = current_player_index;
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 4; i++)
            {
                var card = pop_front_card();
                distributed_floor_cards.Add(card);
                floor_manager.put_to_begin_card(card);
            }
            if (Debug.IsListening)
                Debug.Log("engine distribute_cards 1p " + s);
            deal_to_hand(s, 5);
            s = find_next_player_index_of(s);
            if (Debug.IsListening)
                Debug.Log("engine distribute_cards 2p " + s);
            deal_to_hand(s, 5);
            s = find_next_player_index_of(s);
        }
    }

    private void deal_to_hand(byte seat, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var card = pop_front_card();
            player_agents[seat].add_card_to_hand(card);
            distributed_players_cards[seat].Add(card);
        }
    }

    /// <summary>
    /// Throws on an empty deck, so the flip and bonus draw entry points check the count before they
    /// reach it.
    /// </summary>
    public Card pop_front_card() => card_queue.Dequeue();

    /// <summary>Replaces the bonus cards of the dealt floor (into the first seat's pile) and lays the floor out.</summary>
    public List<Card> start_bonus_card()
    {
        var replacements = new List<Card>();
        if (phase != Phase.Dealt)
        {
            Debug.Log("error start_bonus_card: no deal waiting for its floor");
            return replacements;
        }
        var agent = get_current_player();
        // Repeated because a replacement can be a bonus card itself. Two bonus cards draw two
        // replacements; if one of those is a bonus card, a second pass draws a third, and all
        // three are returned. The floor keeps eight cards throughout.
        while (check_bonus_cards())
        {
            foreach (var bonus in floor_manager.get_bonus_cards())
            {
                agent.add_card_to_floor(bonus);
                distributed_floor_cards.Remove(bonus);
                floor_manager.pop_to_begin_card(bonus);
                var card = pop_front_card();
                card_from_deck = card;
                distributed_floor_cards.Add(card);
                floor_manager.put_to_begin_card(card);
                replacements.Add(card);
            }
        }
        floor_manager.refresh_floor_cards();
        // The bonus cards now in the first seat's pile count towards its score.
        calculate_players_score();
        phase = Phase.AwaitPlay;
        return replacements;
    }

    /// <summary>
    /// Looks only at cards still waiting for the layout, so it is false once the floor has been
    /// laid out.
    /// </summary>
    public bool check_bonus_cards()
    {
        foreach (var card in floor_manager.begin_cards)
            if (card.number == CardManager.BONUS_NUMBER)
                return true;
        return false;
    }

    /// <summary>
    /// Four equal months can only be seen after start_bonus_card, since the slots are empty until
    /// then.
    /// </summary>
    public bool check_floor_card() => floor_manager.check_same_card();

    // ---------------------------------------------------------------- turn

    public PLAYER_SELECT_CARD_RESULT player_put_card(byte player_index, byte card_number, PAE_TYPE pae_type,
        byte position, byte slot_index, byte is_shaking)
    {
        _ = slot_index; // the touched hand position: the rules do not need it
        if (phase != Phase.AwaitPlay || player_index != current_player_index)
        {
            if (Debug.IsListening)
                Debug.Log("error player_put_card out of turn: " + card_number + "/" + pae_type + "/" + position
                          + " player: " + player_index);
            return PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD;
        }

        var agent = player_agents[player_index];
        // The card leaves the hand here, so the hand counts below do not include it.
        var card = agent.pop_card_from_hand(card_number, pae_type, position);
        if (card == null)
        {
            if (Debug.IsListening)
                Debug.Log("error player_put_card info: " + card_number + "/" + pae_type + "/" + position
                          + " player: " + player_index);
            return PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD;
        }

        card_from_player = card;

        // A bonus card goes straight to the pile and does not end the play: the seat draws a
        // replacement with bonus_flip_process and then plays again.
        if (card.status == CARD_STATUS.BONUS_PEE)
        {
            agent.add_card_to_floor(card);
            calculate_players_score();
            phase = Phase.AwaitBonusDraw;
            return PLAYER_SELECT_CARD_RESULT.BONUSCARD;
        }

        var slot = floor_manager.find_slot(card.number);
        // The number of floor cards of the played month. The played card is not laid down yet,
        // whichever case follows.
        int n = slot?.cards.Count ?? 0;

        switch (n)
        {
            case 0:
                // Two left in the hand plus the played one make three of a month. The request
                // alone is not enough: without the two others the card is played normally and no
                // shake is counted.
                if (is_shaking == 1 && agent.get_same_card_count_from_hand(card.number) == 2)
                {
                    card_event_type = CARD_EVENT_TYPE.SHAKING;
                    agent.plus_shaking_count();
                    shaking_cards.Clear();
                    shaking_cards.AddRange(agent.find_same_cards_from_hand(card.number));
                    shaking_cards.Add(card);
                    if (Debug.IsListening)
                        Debug.Log("shaking card count: " + shaking_cards.Count);
                }
                break;

            case 1:
            {
                var floor_card = slot!.cards[0];
                cards_to_give_player.Clear();
                cards_to_give_player.Add(card);
                cards_to_give_player.Add(floor_card);
                // Played card, two in the hand and one on the floor are all four of the month: a
                // bomb. It also counts as a shake and steals two. Three hand cards go in one turn,
                // so two bomb turns are credited.
                if (agent.get_same_card_count_from_hand(card.number) == 2)
                {
                    card_event_type = CARD_EVENT_TYPE.BOMB;
                    get_current_player().plus_shaking_count();
                    bomb_cards_from_player.Clear();
                    bomb_cards_from_player.Add(card);
                    foreach (var hand_card in agent.pop_all_cards_from_hand(card.number))
                    {
                        cards_to_give_player.Add(hand_card);
                        bomb_cards_from_player.Add(hand_card);
                    }
                    take_cards_from_others(2);
                    agent.add_bomb_count(2);
                }
                break;
            }

            case 2:
                // Emptied before the pair is decided, so while a choice is open no capture of this
                // play is recorded; on_choose_card adds it.
                cards_to_give_player.Clear();
                if (take_one_of_two(card, slot!, PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER)
                    != PLAYER_SELECT_CARD_RESULT.COMPLETED)
                {
                    phase = Phase.AwaitPlayerChoice;
                    return PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER;
                }
                break;

            default:
            {
                // Three cards lie on the floor and the played one completes the month. The seat
                // that made the pile steals two, the other seat one. Three cards from the deal
                // have owner 3, which matches no seat, so they also bring one.
                card_event_type = CARD_EVENT_TYPE.EAT_PPUK;
                cards_to_give_player.Clear();
                cards_to_give_player.Add(card);
                cards_to_give_player.AddRange(slot!.cards);
                take_stacked_bonus_cards(slot);
                if (slot.player_Index == current_player_index)
                {
                    if (Debug.IsListening)
                        Debug.Log("자뻑! 카드를 낸 플레이어 " + current_player_index);
                    take_cards_from_others(2);
                }
                else
                {
                    take_cards_from_others(1);
                }
                break;
            }
        }

        phase = Phase.AwaitFlip;
        return PLAYER_SELECT_CARD_RESULT.COMPLETED;
    }

    // A card meeting two floor cards of its month: of two types the seat must choose (the choice of
    // the given kind becomes pending); of one type it takes one of them at once.
    private PLAYER_SELECT_CARD_RESULT take_one_of_two(Card taker, FloorSlot slot, PLAYER_SELECT_CARD_RESULT choice)
    {
        var a = slot.cards[0];
        var b = slot.cards[1];
        if (a.pae_type != b.pae_type)
        {
            target_cards_to_choice.Clear();
            target_cards_to_choice.Add(a);
            target_cards_to_choice.Add(b);
            expected_result_type = choice;
            return choice;
        }
        cards_to_give_player.Add(taker);
        cards_to_give_player.Add(pick_of_same_type(a, b));
        return PLAYER_SELECT_CARD_RESULT.COMPLETED;
    }

    // Of two floor cards of one type: the first, unless only the second is a double.
    private static Card pick_of_same_type(Card a, Card b)
    {
        // In month 10, position 1 is a TWO_PEE and position 2 is not, so position 1 is taken in
        // either order.
        if (a.status == b.status)
            return a;
        return a.status == CARD_STATUS.TWO_PEE ? a : b;
    }

    /// <summary>
    /// Bonus cards must leave the slot here, because settling the turn removes only month cards.
    /// Left behind, they would keep the slot occupied and the floor would not count as empty.
    /// </summary>
    private void take_stacked_bonus_cards(FloorSlot slot)
    {
        while (slot.bonus_cards.Count > 0)
        {
            var bonus = slot.bonus_cards[0];
            slot.remove_bonus_card(bonus);
            cards_to_give_player.Add(bonus);
        }
    }

    /// <summary>
    /// Draws one card and moves the phase on by its result. A bonus card calls for another flip,
    /// two floor cards of different types call for on_choose_card, and anything else is settled at
    /// once.
    /// </summary>
    public PLAYER_SELECT_CARD_RESULT flip_process(byte player_index, TURN_RESULT_TYPE turn_result_type)
    {
        if (!can_flip(player_index, turn_result_type))
            return PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD;

        flip_type = turn_result_type;
        byte p = turn_result_type == TURN_RESULT_TYPE.RESULT_OF_BOMB_CARD ? NO_MONTH : card_from_player!.number;
        var result = flip_deck_card(p);
        switch (result)
        {
            case PLAYER_SELECT_CARD_RESULT.BONUSCARD:
                phase = turn_result_type == TURN_RESULT_TYPE.RESULT_OF_BOMB_CARD ? Phase.AwaitBombBonus : Phase.AwaitFlipAgain;
                return result;
            case PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK:
                phase = Phase.AwaitDeckChoice;
                return result;
            default:
                after_flipped_card(player_index);
                return PLAYER_SELECT_CARD_RESULT.COMPLETED;
        }
    }

    /// <summary>
    /// A refused flip changes nothing but the log. The deck is checked before the phase, so no
    /// accepted flip can draw from an empty deck.
    /// </summary>
    private bool can_flip(byte player_index, TURN_RESULT_TYPE type)
    {
        string? why = null;
        if (player_index != current_player_index)
            why = "not the seat in turn";
        else if (card_queue.Count == 0)
            why = "the deck is empty";
        else
        {
            bool bomb = type == TURN_RESULT_TYPE.RESULT_OF_BOMB_CARD;
            switch (phase)
            {
                // With no card played, only a bomb turn may flip; after a play, only a normal flip
                // fits.
                case Phase.AwaitPlay:
                    if (!bomb) why = "no card played";
                    break;
                case Phase.AwaitFlip:
                    if (bomb) why = "a card was played";
                    break;
                case Phase.AwaitFlipAgain:
                    if (type != flip_type) why = "the flip does not continue this turn's flip";
                    break;
                default:
                    why = phase == Phase.Settled ? "the flip of this turn is done" : "a flip does not fit now";
                    break;
            }
        }
        if (why == null)
            return true;
        if (Debug.IsListening)
            Debug.Log("error flip_process refused: " + why + " player: " + player_index + " type: " + type);
        return false;
    }

    /// <summary>
    /// Compares the drawn card with the floor and with the month played this turn. It records
    /// captures, events and steals, but leaves cards on the floor in place; after_flipped_card
    /// moves them.
    /// </summary>
    internal PLAYER_SELECT_CARD_RESULT flip_deck_card(byte card_number_from_player)
    {
        byte p = card_number_from_player;
        var d = pop_front_card();
        card_from_deck = d;
        var current = get_current_player();

        // On a normal turn the bonus card joins the gains, which a ppuk can still stack on the
        // floor. On a bomb turn the caller hands it over through give_bomb_bonus_cards_to_player.
        if (d.status == CARD_STATUS.BONUS_PEE)
        {
            if (p == NO_MONTH)
                Debug.Log("bomb card pick result bonus card");
            else
                cards_to_give_player.Add(d);
            return PLAYER_SELECT_CARD_RESULT.BONUSCARD;
        }

        var slot = floor_manager.find_slot(d.number);
        int n = slot?.cards.Count ?? 0;
        same_card_count_with_deck = (byte)n;
        // The played card has already left the hand, so this is false on a seat's last turn. KISS
        // and DDADAK then bring neither event nor steal, though the cards are still captured.
        bool may_take = has_card_or_bomb_turn(current);

        switch (n)
        {
            case 0:
                // The floor had no card of the month, so the played and the drawn card pair with
                // each other.
                if (d.number == p)
                {
                    if (may_take)
                    {
                        flipped_card_event_type.Add(CARD_EVENT_TYPE.KISS);
                        take_cards_from_others(1);
                    }
                    cards_to_give_player.Add(card_from_player!);
                    cards_to_give_player.Add(d);
                }
                break;

            case 1:
                if (d.number != p)
                {
                    cards_to_give_player.Add(d);
                    cards_to_give_player.Add(slot!.cards[0]);
                }
                else
                {
                    // Played, floor and drawn card are three of one month, so nobody captures
                    // them. In a seat's first turn, with its count still 0, this is recorded as a
                    // start ppuk instead.
                    if (current.turn > 0)
                    {
                        flipped_card_event_type.Add(CARD_EVENT_TYPE.PPUK);
                        current.plus_ppuk_count();
                    }
                    else
                    {
                        flipped_card_event_type.Add(CARD_EVENT_TYPE.START_PPUK);
                        current.on_start_ppuk();
                    }
                    // Bonus cards flipped this turn are stacked on the slot for whoever takes it
                    // later. This has to come before the clear, which drops them from the gains.
                    foreach (var card in cards_to_give_player)
                        if (card.status == CARD_STATUS.BONUS_PEE)
                            slot!.add_bonus_card(card, current_player_index);
                    cards_to_give_player.Clear();
                }
                break;

            case 2:
                // Two on the floor plus played and drawn card complete the month. The played card
                // and its partner may already be among the gains, so non-bonus cards are removed
                // before all four are added; otherwise two would be counted twice.
                if (d.number == p)
                {
                    if (may_take)
                    {
                        flipped_card_event_type.Add(CARD_EVENT_TYPE.DDADAK);
                        take_cards_from_others(2);
                    }
                    // Bonus cards flipped earlier this turn stay among the gains.
                    for (int i = cards_to_give_player.Count - 1; i >= 0; i--)
                        if (cards_to_give_player[i].status != CARD_STATUS.BONUS_PEE)
                            cards_to_give_player.RemoveAt(i);
                    cards_to_give_player.Add(slot!.cards[0]);
                    cards_to_give_player.Add(slot.cards[1]);
                    cards_to_give_player.Add(d);
                    cards_to_give_player.Add(card_from_player!);
                    take_stacked_bonus_cards(slot);
                }
                else if (take_one_of_two(d, slot!, PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK)
                         != PLAYER_SELECT_CARD_RESULT.COMPLETED)
                {
                    return PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK;
                }
                break;

            default:
                // Three floor cards and the drawn one complete the month, so the played card is of
                // another month and its captures stay. The steal here does not depend on may_take.
                if (slot!.player_Index == current_player_index)
                {
                    take_cards_from_others(2);
                    flipped_card_event_type.Add(CARD_EVENT_TYPE.SELF_EAT_PPUK);
                }
                else
                {
                    take_cards_from_others(1);
                    flipped_card_event_type.Add(CARD_EVENT_TYPE.EAT_PPUK);
                }
                cards_to_give_player.Add(d);
                cards_to_give_player.AddRange(slot.cards);
                take_stacked_bonus_cards(slot);
                break;
        }
        return PLAYER_SELECT_CARD_RESULT.COMPLETED;
    }

    private static bool has_card_or_bomb_turn(PlayerAgent agent) =>
        agent.hand_pae.Count > 0 || agent.remain_bomb_count > 0;

    public PLAYER_SELECT_CARD_RESULT on_choose_card(byte player_index, PLAYER_SELECT_CARD_RESULT result_type, int choice_index)
    {
        // A wrong kind from the client is only logged; the branch below follows the expected kind.
        if (result_type != expected_result_type && Debug.IsListening)
            Debug.Log(string.Format("Invalid result type. client {0}, expected {1}", result_type, expected_result_type));

        bool pending = expected_result_type != PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD
                       && (phase == Phase.AwaitPlayerChoice || phase == Phase.AwaitDeckChoice);
        if (!pending || player_index != current_player_index)
        {
            if (Debug.IsListening)
                Debug.Log("error on_choose_card refused: " + (pending ? "not the seat in turn" : "no choice pending")
                          + " player: " + player_index);
            return PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD;
        }

        // The unsigned cast covers negative numbers with one comparison: -1 becomes 4294967295,
        // which is not below 2. An index out of range takes the first card instead of leaving the
        // turn stuck.
        var chosen = (uint)choice_index < (uint)target_cards_to_choice.Count
            ? target_cards_to_choice[choice_index]
            : target_cards_to_choice[0];
        var kind = expected_result_type;
        // Cleared before the choice is carried out, so a repeated answer finds nothing pending.
        expected_result_type = PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD;

        if (kind == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER)
        {
            cards_to_give_player.Add(card_from_player!);
            cards_to_give_player.Add(chosen);
            phase = Phase.AwaitFlip;
            // Returning the choice kind rather than COMPLETED tells the caller that the deck flip
            // is still to come.
            return PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER;
        }

        cards_to_give_player.Add(card_from_deck!);
        cards_to_give_player.Add(chosen);
        after_flipped_card(player_index);
        return PLAYER_SELECT_CARD_RESULT.COMPLETED;
    }

    /// <summary>
    /// Captures go to the pile first, then a played or drawn card that was not captured goes to the
    /// floor. After a ppuk the gains are empty, so both join the one floor card: three in the slot,
    /// owned by this seat, which later decides between one and two stolen cards.
    /// </summary>
    internal void after_flipped_card(byte player_index)
    {
        give_floor_cards_to_player(player_index);

        if (card_from_player != null && !cards_to_give_player.Contains(card_from_player))
            floor_manager.puton_card(card_from_player, current_player_index);
        if (card_from_deck != null && !cards_to_give_player.Contains(card_from_deck))
            floor_manager.puton_card(card_from_deck, current_player_index);

        // Checked only after leftover cards are laid down, as one of them means the floor is not
        // clear. A seat without cards or bomb turns gets no clean bonus.
        if (floor_manager.is_empty() && has_card_or_bomb_turn(player_agents[player_index]))
        {
            flipped_card_event_type.Add(CARD_EVENT_TYPE.CLEAN);
            take_cards_from_others(1);
        }

        // Comes after the last steal, so both scores reflect the final piles.
        calculate_players_score();
        phase = Phase.Settled;
    }

    internal void give_floor_cards_to_player(byte player_index)
    {
        var agent = player_agents[player_index];
        foreach (var card in cards_to_give_player)
        {
            agent.add_card_to_floor(card);
            // Does nothing for cards that came from the hand or the deck, since they were never in
            // a slot.
            floor_manager.remove_card(card);
        }
    }

    /// <summary>
    /// Replaces a played bonus card with the top of the deck, so the hand keeps its size and the
    /// same seat plays again.
    /// </summary>
    public void bonus_flip_process(byte player_index)
    {
        if (phase != Phase.AwaitBonusDraw || player_index != current_player_index || card_queue.Count == 0)
        {
            if (Debug.IsListening)
                Debug.Log("error bonus_flip_process refused: no bonus card played player: " + player_index);
            return;
        }
        bonus_flip_deck_card(player_index);
        calculate_players_score();
        phase = Phase.AwaitPlay;
    }

    internal void bonus_flip_deck_card(byte player_index)
    {
        var card = pop_front_card();
        card_from_deck = card;
        player_agents[player_index].add_card_to_hand(card);
        distributed_players_cards[player_index].Add(card);
    }

    public void give_bomb_bonus_cards_to_player(byte player_index, Card card)
    {
        // The card must be the very object flipped last. Moving to AwaitFlipAgain afterwards makes
        // a second call fail, so the card enters the pile once.
        if (phase != Phase.AwaitBombBonus || player_index != current_player_index || !ReferenceEquals(card, card_from_deck))
        {
            if (Debug.IsListening)
                Debug.Log("error give_bomb_bonus_cards_to_player refused: " + card + " player: " + player_index);
            return;
        }
        player_agents[player_index].add_card_to_floor(card);
        phase = Phase.AwaitFlipAgain;
    }

    /// <summary>
    /// Moves up to the wanted loot from the other seat's pile directly to the seat in turn. The
    /// victim's entry is created even if nothing can be taken, so it may hold an empty list.
    /// </summary>
    public void take_cards_from_others(int pee_count)
    {
        byte victim = find_next_player_index_of(current_player_index);
        if (!other_cards_to_player.TryGetValue(victim, out var stolen))
        {
            stolen = new List<Card>(2);
            other_cards_to_player[victim] = stolen;
        }
        var taken = player_agents[victim].pop_card_from_floor(pee_count);
        if (taken == null)
            return;
        var thief = get_current_player();
        foreach (var card in taken)
        {
            thief.add_card_to_floor(card);
            stolen.Add(card);
        }
    }

    public void calculate_players_score()
    {
        foreach (var agent in player_agents)
            agent.calculate_score();
    }

    /// <summary>
    /// Lists are emptied in place, so a reference kept by a caller is emptied too.
    /// </summary>
    public void clear_turn_data()
    {
        card_from_player = null;
        card_from_deck = null;
        bomb_cards_from_player.Clear();
        target_cards_to_choice.Clear();
        same_card_count_with_deck = 0;
        card_event_type = CARD_EVENT_TYPE.NONE;
        flipped_card_event_type.Clear();
        cards_to_give_player.Clear();
        other_cards_to_player.Clear();
        shaking_cards.Clear();
        expected_result_type = PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD;
        // A game whose floor is not laid out keeps its phase; otherwise a card could be played
        // before start_bonus_card.
        if (phase is not (Phase.NotDealt or Phase.Dealt))
            phase = Phase.AwaitPlay;
    }

    public PlayerAgent get_current_player() => player_agents[current_player_index];

    public void move_to_next_player()
    {
        // Counts the turn for the seat that just played, so it must come before the index moves.
        get_current_player().add_turn();
        current_player_index = find_next_player_index_of(current_player_index);
    }

    /// <summary>
    /// Seat 0 is followed by 1, and 1 by 0.
    /// </summary>
    public byte find_next_player_index_of(byte prev) => prev < MAX_PLAYER_COUNT - 1 ? (byte)(prev + 1) : (byte)0;

    // ---------------------------------------------------------------- end of turn and game

    public bool is_time_to_ask_gostop() => get_current_player().can_finish();

    /// <summary>
    /// True only while the question is unanswered and the card is in the pile as a YEOL, so the
    /// seat is asked once.
    /// </summary>
    public bool has_kookjin(byte player_index)
    {
        var agent = player_agents[player_index];
        return !agent.is_used_kookjin && agent.get_card_count(PAE_TYPE.YEOL, CARD_STATUS.KOOKJIN) > 0;
    }

    public void add_nagari() => nagari_value++;

    public byte get_nagari() => nagari_value;

    public void reset_nagari() => nagari_value = 0;

    // ---------------------------------------------------------------- first-player draw

    public void set_first_user(Queue<Card> target) => card_manager.MakePickCard(target);

    public void save_player_select_card(byte player_index, byte slot_index, Card player_pick_card)
    {
        if (player_select_cards.ContainsKey(player_index))
            return; // the first pick stands
        player_select_cards[player_index] = new PlayerPickCard(player_index, slot_index, player_pick_card);
    }

    public bool end_set_first_player() => player_select_cards.Count >= MAX_PLAYER_COUNT;

    /// <summary>
    /// Sorts the picks from highest to lowest month and makes the top seat the opener: with month 4
    /// for seat 0 and month 9 for seat 1, seat 1 starts. The turn index follows only at the next
    /// reset. Without picks the opener stays as it was.
    /// </summary>
    public List<PlayerPickCard> get_first_player()
    {
        var picks = new List<PlayerPickCard>(player_select_cards.Count);
        for (byte seat = 0; seat < MAX_PLAYER_COUNT; seat++)
            if (player_select_cards.TryGetValue(seat, out var pick))
                picks.Add(pick);
        // Stable: equal months keep seat order.
        var sorted = picks.OrderByDescending(p => p.card.number).ToList();
        if (sorted.Count > 0)
            first_player_index = sorted[0].player;
        return sorted;
    }
}

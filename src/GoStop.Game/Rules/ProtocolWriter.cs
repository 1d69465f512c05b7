/*
 * Turns typed game values into the flat text lists that the room protocol sends. Each builder gets
 * its list from Start, which puts the message number in field 0, and then appends fields through
 * Num, the AddCard family, AddOutcome or an enum name from ProtocolText. Fields carry no labels,
 * so their order is the whole contract: a reader such as FieldReader has to take them in the same
 * sequence, and a changed layout needs the same change on the reading side. The class holds no
 * state, so calls do not depend on one another.
 */
namespace GoStop.Rules;

/// <summary>
/// Builders of every room-protocol message in its field layout. Each returns a new list; a message
/// meant for both seats is built once and every seat's send hands its receiver a copy.
/// </summary>
public static class ProtocolWriter
{
    /// <summary>
    /// The cast to int picks the other overload; without it this method would call itself without
    /// end.
    /// </summary>
    private static RoomMessage Start(PROTOCOL p, int capacity = 1) => Start((int)p, capacity);

    /// <summary>
    /// The initializer adds the number as the first element, which is where RoomMessage.NumberOf
    /// looks for it. Capacity only presizes the list, so a low figure costs a regrowth and never
    /// loses a field.
    /// </summary>
    private static RoomMessage Start(int number, int capacity) => new(capacity) { ProtocolText.Num(number) };

    /// <summary>
    /// Takes int so that byte seats, counts and slots widen to it; values 0 to 255 come from the
    /// ProtocolText table without a new string.
    /// </summary>
    private static void Num(RoomMessage m, int v) => m.Add(ProtocolText.Num(v));

    private static void AddCard(RoomMessage m, Card card) => AddCard(m, card.number, card.pae_type, card.position);

    private static void AddCard(RoomMessage m, CardId card) => AddCard(m, card.number, card.pae_type, card.position);

    /// <summary>A card's three fields: number, type name, position.</summary>
    private static void AddCard(RoomMessage m, byte number, PAE_TYPE pae_type, byte position)
    {
        // FieldReader.TryCard takes these three fields in this order, so they must stay together
        // and in sequence.
        m.Add(ProtocolText.Num(number));
        m.Add(ProtocolText.Name(pae_type));
        m.Add(ProtocolText.Num(position));
    }

    /// <summary>
    /// Writes three fields per card and no count, so the reader must learn the number of cards
    /// elsewhere. A null list adds nothing.
    /// </summary>
    private static void AddCards(RoomMessage m, IReadOnlyList<Card>? cards)
    {
        if (cards == null) return;
        for (int i = 0; i < cards.Count; i++) AddCard(m, cards[i]);
    }

    /// <summary>
    /// Puts the count in front of the cards, the layout FieldReader.TryCardList expects. That
    /// reader cuts the count to a byte, so a list reads back whole only up to 255 cards. Null and
    /// empty lists both become a single "0".
    /// </summary>
    private static void AddCardList(RoomMessage m, IReadOnlyList<Card>? cards)
    {
        Num(m, cards?.Count ?? 0);
        AddCards(m, cards);
    }

    /// <summary>
    /// Writes the outcome of a turn as three counted groups: gained cards, taken cards by key, and
    /// event names. With one gain, one entry of key 1 holding two cards and no events, the fields
    /// are "1", three card fields, "1", "1", "2", six card fields and "0", 14 in all.
    /// </summary>
    private static void AddOutcome(
        RoomMessage m,
        IReadOnlyList<Card>? gains,
        IReadOnlyCollection<KeyValuePair<byte, List<Card>>>? taken,
        IReadOnlyList<CARD_EVENT_TYPE>? events)
    {
        AddCardList(m, gains);
        // Counts the entries, not the cards; each entry then brings its key and its own card
        // count. A null collection still writes "0", so the event count that follows keeps its
        // place.
        Num(m, taken?.Count ?? 0);
        if (taken != null)
        {
            foreach (var entry in taken)
            {
                Num(m, entry.Key);
                AddCardList(m, entry.Value);
            }
        }
        Num(m, events?.Count ?? 0);
        if (events != null)
            for (int i = 0; i < events.Count; i++) m.Add(ProtocolText.Name(events[i]));
    }

    /// <summary>A message with no fields after its number.</summary>
    public static RoomMessage Bare(PROTOCOL p) => Start(p);

    // ---- room to seat ----

    public static RoomMessage LocalServerStarted(int seat)
    {
        // Two fields: the message number and the seat.
        var m = Start(PROTOCOL.LOCAL_SERVER_STARTED, 2);
        Num(m, seat);
        return m;
    }

    /// <summary>The deal as <paramref name="receiving_seat"/> sees it: the other seats' cards as "255".</summary>
    public static RoomMessage BeginCardInfo(
        IReadOnlyList<Card> floor_cards,
        IReadOnlyList<IReadOnlyList<Card>> players_cards,
        int receiving_seat)
    {
        // The estimate allows 32 fields per seat, which is index, count and ten open cards of
        // three fields (2 + 30). Larger hands only make the list grow.
        var m = Start(PROTOCOL.BEGIN_CARD_INFO, 2 + floor_cards.Count * 3 + 1 + players_cards.Count * 32);
        AddCardList(m, floor_cards);
        Num(m, players_cards.Count);
        for (int s = 0; s < players_cards.Count; s++)
        {
            var cards = players_cards[s];
            Num(m, s);
            Num(m, cards.Count);
            // An open hand takes three fields per card and a hidden one a single field, so ten
            // cards fill 30 fields or 10. The reader must therefore know its own seat to find
            // where each hand ends. If receiving_seat matches no index, all hands are written
            // hidden.
            if (s == receiving_seat) AddCards(m, cards);
            else
                for (int i = 0; i < cards.Count; i++) Num(m, ProtocolCodes.HIDDEN_CARD);
        }
        return m;
    }

    /// <summary>
    /// Answers a played card. The layout varies with two values already written before the optional
    /// parts: the event decides whether a shaking or bomb list follows, and the result decides
    /// whether the choice list does. Without either list the message has 8 fields.
    /// </summary>
    public static RoomMessage SelectCardAck(
        byte seat,
        Card card,
        byte slot_index,
        CARD_EVENT_TYPE event_type,
        IReadOnlyList<Card>? shaking_cards,
        IReadOnlyList<Card>? bomb_cards,
        PLAYER_SELECT_CARD_RESULT result,
        IReadOnlyList<Card>? choice_cards)
    {
        var m = Start(PROTOCOL.SELECT_CARD_ACK, 24);
        Num(m, seat);
        AddCard(m, card);
        Num(m, slot_index);
        m.Add(ProtocolText.Name(event_type));
        // A SHAKING event on a card with the bonus number carries no list at all, not even a "0"
        // count, so a reader has to make the same test on the card number before it reads a list.
        if (event_type == CARD_EVENT_TYPE.SHAKING && card.number != CardManager.BONUS_NUMBER)
            AddCardList(m, shaking_cards);
        else if (event_type == CARD_EVENT_TYPE.BOMB)
            AddCardList(m, bomb_cards);
        m.Add(ProtocolText.Name(result));
        // The candidates follow only for this result; for other results the result name is the
        // last field.
        if (result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER)
            AddCardList(m, choice_cards);
        return m;
    }

    /// <summary>The flip: with CHOICE_ONE_CARD_FROM_DECK the candidates, otherwise the turn outcome.</summary>
    public static RoomMessage FlipDeckCardAck(
        byte seat,
        Card card,
        PLAYER_SELECT_CARD_RESULT result,
        IReadOnlyList<Card>? choice_cards,
        IReadOnlyList<Card>? gains,
        IReadOnlyCollection<KeyValuePair<byte, List<Card>>>? taken,
        IReadOnlyList<CARD_EVENT_TYPE>? events)
    {
        var m = Start(PROTOCOL.FLIP_DECK_CARD_ACK, 32);
        Num(m, seat);
        AddCard(m, card);
        m.Add(ProtocolText.Name(result));
        // The result name just written tells the reader which of the two layouts comes next. The
        // arguments for the other layout are ignored, so callers may pass null for them.
        if (result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK) AddCardList(m, choice_cards);
        else AddOutcome(m, gains, taken, events);
        return m;
    }

    /// <summary>
    /// Carries the same outcome block as FlipDeckCardAck, but directly after the seat, with no card
    /// or result name.
    /// </summary>
    public static RoomMessage TurnResult(
        byte seat,
        IReadOnlyList<Card>? gains,
        IReadOnlyCollection<KeyValuePair<byte, List<Card>>>? taken,
        IReadOnlyList<CARD_EVENT_TYPE>? events)
    {
        var m = Start(PROTOCOL.TURN_RESULT, 32);
        Num(m, seat);
        AddOutcome(m, gains, taken, events);
        return m;
    }

    /// <summary>
    /// Has no seat field, so the message itself does not say which seat is asked.
    /// </summary>
    public static RoomMessage AskGoOrStop() => Start(PROTOCOL.ASK_GO_OR_STOP);

    /// <summary>
    /// Both seats go out in every message, four numbers each, so 1 + 2 * 4 = 9 fields. No seat
    /// index is written: the first four belong to seat0, and swapping the arguments would swap the
    /// players' figures.
    /// </summary>
    public static RoomMessage UpdatePlayerStatistics(SeatStatistics seat0, SeatStatistics seat1)
    {
        var m = Start(PROTOCOL.UPDATE_PLAYER_STATISTICS, 9);
        foreach (var s in (ReadOnlySpan<SeatStatistics>)[seat0, seat1])
        {
            Num(m, s.score);
            Num(m, s.go_count);
            Num(m, s.ppuk_count);
            Num(m, s.pee_count);
        }
        return m;
    }

    public static RoomMessage AskKookjinToPee() => Start(PROTOCOL.ASK_KOOKJIN_TO_PEE);

    public static RoomMessage MoveKookjinToPee(byte seat)
    {
        var m = Start(PROTOCOL.MOVE_KOOKJIN_TO_PEE, 2);
        Num(m, seat);
        return m;
    }

    /// <summary>
    /// Writes 17 numbers after the message number, 18 fields in all, in fixed positions. The loser
    /// has no score, ppuk or shaking count here, so its block is shorter than the winner's and
    /// cannot be read with the same loop.
    /// </summary>
    public static RoomMessage GameResult(in GameResultInfo r)
    {
        var m = Start(PROTOCOL.GAME_RESULT, 18);
        Num(m, r.winner);
        Num(m, r.winner_score);
        Num(m, r.winner_go_count);
        Num(m, r.winner_ppuk_count);
        Num(m, r.winner_shaking_count);
        Num(m, r.winner_kwang_count);
        Num(m, r.winner_pee_count);
        Num(m, r.winner_yeol_count);
        Num(m, r.winner_tee_count);
        Num(m, r.loser_go_count);
        Num(m, r.loser_kwang_count);
        Num(m, r.loser_pee_count);
        Num(m, r.loser_yeol_count);
        Num(m, r.loser_tee_count);
        Num(m, r.nagari_value);
        Num(m, r.winner_start_ppuk);
        Num(m, r.loser_start_ppuk);
        return m;
    }

    /// <summary>The k replacement cards of the floor's bonus cards, with no count of their own after k.</summary>
    public static RoomMessage StartBonusPee(byte seat, IReadOnlyList<Card> cards)
    {
        var m = Start(PROTOCOL.START_BONUSPEE, 3 + cards.Count * 3);
        // The count comes before the seat here, whereas most acknowledgements start with the seat.
        // The cards must come last, as k alone says how many there are.
        Num(m, cards.Count);
        Num(m, seat);
        AddCards(m, cards);
        return m;
    }

    /// <summary>
    /// The slot precedes the card, the reverse of SelectCardAck.
    /// </summary>
    public static RoomMessage SelectBonusCardAck(byte seat, byte slot_index, Card card)
    {
        var m = Start(PROTOCOL.SELECT_BONUS_CARD_ACK, 6);
        Num(m, seat);
        Num(m, slot_index);
        AddCard(m, card);
        return m;
    }

    public static RoomMessage FlipDeckBonusCardAck(byte seat, Card card)
    {
        var m = Start(PROTOCOL.FLIP_DECK_BONUS_CARD_ACK, 5);
        Num(m, seat);
        AddCard(m, card);
        return m;
    }

    /// <summary>The count is written twice, as every reader expects.</summary>
    public static RoomMessage FlipPlusBonusCardAck(byte seat, Card played_card, byte count, Card bonus_card)
    {
        // Ten fields: number, seat, three for the played card, count, three for the bonus card,
        // and the count again.
        var m = Start(PROTOCOL.FLIP_PLUS_BONUS_CARD_ACK, 10);
        Num(m, seat);
        AddCard(m, played_card);
        Num(m, count);
        AddCard(m, bonus_card);
        Num(m, count);
        return m;
    }

    public static RoomMessage FlipBombBonusCardAck(byte seat, Card card, byte count)
    {
        var m = Start(PROTOCOL.FLIP_BOMB_BONUS_CARD_ACK, 6);
        Num(m, seat);
        AddCard(m, card);
        Num(m, count);
        return m;
    }

    /// <summary>
    /// Writes the cards without a count, so a reader has to know their number or derive it from the
    /// fields left, three per card. The capacity of 10 fits three cards.
    /// </summary>
    public static RoomMessage OnSetStartUser(IReadOnlyList<Card> cards)
    {
        var m = Start(PROTOCOL.ON_SET_START_USER, 10);
        AddCards(m, cards);
        return m;
    }

    public static RoomMessage StartUserSeletStart(byte seat) => SeatOnly(PROTOCOL.START_USER_SELET_START, seat);

    /// <summary>
    /// Sends the slot alone, without the identity of the card in it.
    /// </summary>
    public static RoomMessage SetStartUserCardAck(byte seat, byte slot_index)
    {
        var m = Start(PROTOCOL.SET_START_USER_CARD_ACK, 3);
        Num(m, seat);
        Num(m, slot_index);
        return m;
    }

    public static RoomMessage EndSetStartUser(byte seat) => SeatOnly(PROTOCOL.END_SET_START_USER, seat);

    /// <summary>START_TURN without its field: the first turn after a deal or after BONUS_START.</summary>
    public static RoomMessage StartTurn() => Start(PROTOCOL.START_TURN);

    /// <summary>START_TURN carrying the seat's remaining bomb turns.</summary>
    public static RoomMessage StartTurn(byte remain_bomb_count)
    {
        // A count of 0 is still written, so the length of the message, two fields against one,
        // tells this form from the one without a count.
        var m = Start(PROTOCOL.START_TURN, 2);
        Num(m, remain_bomb_count);
        return m;
    }

    /// <summary>GO_STOP_NOTICE: the seat, then its go count after this go or 101 for a stop.</summary>
    public static RoomMessage GoStopNotice(byte seat, int go_count_or_stop)
    {
        // GO_STOP_NOTICE comes from ProtocolCodes and is passed as a plain number, so this call
        // uses the int overload of Start.
        var m = Start(ProtocolCodes.GO_STOP_NOTICE, 3);
        Num(m, seat);
        Num(m, go_count_or_stop);
        return m;
    }

    private static RoomMessage SeatOnly(PROTOCOL p, byte seat)
    {
        var m = Start(p, 2);
        Num(m, seat);
        return m;
    }

    // ---- seat to room ----

    public static RoomMessage ReadyToServerStart() => Start(PROTOCOL.READY_TO_SERVER_START);

    public static RoomMessage ReadyToStart() => Start(PROTOCOL.READY_TO_START);

    public static RoomMessage DistributedAllCards() => Start(PROTOCOL.DISTRIBUTED_ALL_CARDS);

    public static RoomMessage SelectCardReq(Card card, byte slot_index, byte is_shaking) =>
        SelectCardReq(card.number, card.pae_type, card.position, slot_index, is_shaking);

    /// <summary>
    /// Takes the bare identity, so a caller without a Card object can build the same six fields.
    /// The card comes before the slot, and no seat is sent.
    /// </summary>
    public static RoomMessage SelectCardReq(byte number, PAE_TYPE pae_type, byte position, byte slot_index, byte is_shaking)
    {
        var m = Start(PROTOCOL.SELECT_CARD_REQ, 6);
        AddCard(m, number, pae_type, position);
        Num(m, slot_index);
        Num(m, is_shaking);
        return m;
    }

    /// <summary>
    /// The result name goes along with the index so that the message itself says which kind of
    /// choice is being answered.
    /// </summary>
    public static RoomMessage ChooseCard(PLAYER_SELECT_CARD_RESULT result, byte index)
    {
        var m = Start(PROTOCOL.CHOOSE_CARD, 3);
        m.Add(ProtocolText.Name(result));
        Num(m, index);
        return m;
    }

    public static RoomMessage FlipBombCardReq() => Start(PROTOCOL.FLIP_BOMB_CARD_REQ);

    public static RoomMessage FlipDeckCardReq() => Start(PROTOCOL.FLIP_DECK_CARD_REQ);

    /// <summary>"1" for go, "0" for stop.</summary>
    public static RoomMessage AnswerGoOrStop(bool go)
    {
        var m = Start(PROTOCOL.ANSWER_GO_OR_STOP, 2);
        Num(m, go ? 1 : 0);
        return m;
    }

    /// <summary>"1" moves the kookjin card to the pee pile, "0" keeps it.</summary>
    public static RoomMessage AnswerKookjinToPee(bool move)
    {
        var m = Start(PROTOCOL.ANSWER_KOOKJIN_TO_PEE, 2);
        Num(m, move ? 1 : 0);
        return m;
    }

    public static RoomMessage FlipDeckBonusCardReq() => Start(PROTOCOL.FLIP_DECK_BONUS_CARD_REQ);

    public static RoomMessage FlipBombBonusCardReq() => Start(PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ);

    public static RoomMessage BonusStart() => Start(PROTOCOL.BONUS_START);

    public static RoomMessage SetStartUser() => Start(PROTOCOL.SET_START_USER);

    public static RoomMessage ReadyToUserSeletStart() => Start(PROTOCOL.READY_TO_USER_SELET_START);

    public static RoomMessage SetStartUserCardReq(byte slot_index, Card card) =>
        SetStartUserCardReq(slot_index, CardId.Of(card));

    /// <summary>
    /// The slot comes first and the card after it, unlike SelectCardReq.
    /// </summary>
    public static RoomMessage SetStartUserCardReq(byte slot_index, CardId card)
    {
        var m = Start(PROTOCOL.SET_START_USER_CARD_REQ, 5);
        Num(m, slot_index);
        AddCard(m, card);
        return m;
    }

    public static RoomMessage SetStartUserTurnEnd() => Start(PROTOCOL.SET_START_USER_TURN_END);

    public static RoomMessage BonusTurn() => Start(PROTOCOL.BONUS_TURN);

    public static RoomMessage TurnEnd() => Start(PROTOCOL.TURN_END);
}

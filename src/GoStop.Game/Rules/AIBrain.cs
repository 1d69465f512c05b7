/*
 * Plays the computer's side by mapping each incoming protocol number to a handler that sends at
 * most one answer. A message enters through send, on_receive strips its number and picks the
 * handler, and the handler's reply goes back through answer to the bus or straight to the room.
 * The hand list is rebuilt at each deal and then changed only by the room's acknowledgements, so
 * its slot numbers must stay in step with the room's. Handlers update their state before they
 * answer, because the answer can lead the room to send the next message before the call returns.
 */
using GoStop.Engine;

namespace GoStop.Rules;

/// <summary>
/// The computer opponent in seat 1. It keeps its own hand and the floor as dealt, answers every
/// message at once inside the room's call, and has no timer and no randomness.
/// </summary>
public sealed class AIBrain
{
    public delegate void PacketFn(List<string> msg);

    /// <summary>
    /// Doubles as the index in room.players, where the room's constructor adds the computer second,
    /// so the two must change together.
    /// </summary>
    public const byte AI_SEAT = 1;

    /// <summary>Seat 0's score below which the computer says go.</summary>
    public const short GO_WHILE_OPPONENT_BELOW = 5;

    public readonly Dictionary<PROTOCOL, PacketFn> packet_handler = new();

    /// <summary>
    /// Taken from the seat message; the seat checks here compare with AI_SEAT, not with this field.
    /// </summary>
    public byte player_index;

    /// <summary>The floor of the last deal, in message order; not updated during the game.</summary>
    public readonly List<Card> floor_cards = new();

    /// <summary>Its own hand: the dealt cards, then cards drawn after played bonus cards.</summary>
    public readonly List<Card> hand_cards = new();

    public readonly AIGameRoom room;

    /// <summary>
    /// Runs inside the room's own constructor, before seat 1 has joined room.players, so it only
    /// stores the room and must not use its players yet.
    /// </summary>
    public AIBrain(AIGameRoom gameRoom)
    {
        room = gameRoom;
        packet_handler[PROTOCOL.LOCAL_SERVER_STARTED] = ON_LOCAL_SERVER_STARTED;
        packet_handler[PROTOCOL.BEGIN_CARD_INFO] = ON_BEGIN_CARD_INFO;
        packet_handler[PROTOCOL.START_BONUSPEE] = ON_START_BONUS;
        packet_handler[PROTOCOL.START_TURN] = ON_START_TURN;
        packet_handler[PROTOCOL.SELECT_CARD_ACK] = ON_SELECT_CARD_ACK;
        packet_handler[PROTOCOL.SELECT_BONUS_CARD_ACK] = ON_SELECT_BONUS_CARD_ACK;
        packet_handler[PROTOCOL.FLIP_DECK_CARD_ACK] = ON_FLIP_DECK_CARD_ACK;
        packet_handler[PROTOCOL.TURN_RESULT] = ON_TURN_RESULT;
        packet_handler[PROTOCOL.FLIP_DECK_BONUS_CARD_ACK] = ON_FLIP_DECK_BONUS_CARD_ACK;
        packet_handler[PROTOCOL.FLIP_PLUS_BONUS_CARD_ACK] = FLIP_PLUS_BONUS_CARD_ACK;
        packet_handler[PROTOCOL.FLIP_BOMB_BONUS_CARD_ACK] = ON_FLIP_BOMB_BONUS_CARD_ACK;
        packet_handler[PROTOCOL.ASK_GO_OR_STOP] = ON_ASK_GO_OR_STOP;
        packet_handler[PROTOCOL.ASK_KOOKJIN_TO_PEE] = ON_ASK_KOOKJIN_TO_PEE;
        packet_handler[PROTOCOL.GAME_RESULT] = ON_GAME_RESULT;
    }

    /// <summary>The room's delivery to seat 1: handles a copy at once.</summary>
    public void send(List<string> msg) => on_receive(new List<string>(msg));

    /// <summary>
    /// The number is taken off the list first, so handlers find the seat or first field at index 0.
    /// An empty list, a first field that is no number, or a number without a handler is dropped
    /// without an answer. The ushort cast wraps: 65537 would be looked up as 1.
    /// </summary>
    public void on_receive(List<string> msg)
    {
        if (msg.Count == 0 || !ProtocolText.TryParseInt(PopAt(msg), out int number)) return;
        if (packet_handler.TryGetValue((PROTOCOL)unchecked((ushort)number), out var handler)) handler(msg);
    }

    /// <summary>
    /// Empties the lists in place, since they are readonly; player_index is kept from one game to
    /// the next.
    /// </summary>
    public void reset()
    {
        floor_cards.Clear();
        hand_cards.Clear();
    }

    /// <summary>
    /// Serves both the opening of the room and the end of a game; the room deals once seat 0 has
    /// reported ready as well.
    /// </summary>
    public void send_ready_to_start() => answer(ProtocolWriter.ReadyToStart());

    public static string PopAt(List<string> list) => RoomMessage.PopAt(list);

    /// <summary>Test seam: takes the answers instead of the room.</summary>
    internal Action<List<string>>? answer_sink;

    private void answer(List<string> msg)
    {
        // The sink comes first, then the bus that made the room, and a room built without a bus
        // gets the message directly as seat 1.
        if (answer_sink != null) answer_sink(msg);
        else if (room.send_manager != null) room.send_manager.receive_from_ai(msg);
        else room.on_receive(AI_SEAT, msg);
    }

    /// <summary>The room never sends a short message; one that is short anyway is logged and left unanswered.</summary>
    private static void malformed(string handler, List<string> msg) =>
        Debug.Log("AI " + handler + " malformed message: " + string.Join("/", msg));

    /// <summary>The seat field: the first field after the number.</summary>
    private static bool is_mine(List<string> msg) =>
        msg.Count > 0 && ProtocolText.TryParseInt(msg[0], out int seat) && unchecked((byte)seat) == AI_SEAT;

    private void ON_LOCAL_SERVER_STARTED(List<string> msg)
    {
        Debug.Log("AI ON_LOCAL_SERVER_STARTED");
        if (!LocalServerStarted.TryRead(new FieldReader(msg), out var m)) { malformed("ON_LOCAL_SERVER_STARTED", msg); return; }
        player_index = unchecked((byte)m.seat);
        send_ready_to_start();
    }

    private void ON_BEGIN_CARD_INFO(List<string> msg)
    {
        Debug.Log("AI ON_BEGIN_CARD_INFO");
        // Cleared before the message is read, so an unreadable deal leaves an empty hand rather
        // than the last game's cards.
        reset();
        if (!BeginCardInfo.TryRead(new FieldReader(msg), out var m)) { malformed("ON_BEGIN_CARD_INFO", msg); return; }
        foreach (var c in m.floor_cards) floor_cards.Add(c.ToCard());
        foreach (var seat in m.seats)
        {
            foreach (var entry in seat.cards)
            {
                // Entries that carry no card are skipped. The seat they belong to is not compared,
                // so the hand becomes whatever cards the message reveals, in message order.
                if (entry is not CardId c) continue;
                if (Debug.IsListening)
                    Debug.Log("AI Hand Card number: " + c.number + " pae_type: " + ProtocolText.Name(c.pae_type) + " position: " + c.position);
                hand_cards.Add(c.ToCard());
            }
        }
        answer(ProtocolWriter.DistributedAllCards());
    }

    private void ON_START_BONUS(List<string> msg)
    {
        Debug.Log("AI ON_START_BONUS");
        answer(ProtocolWriter.BonusStart());
    }

    private void ON_START_TURN(List<string> msg)
    {
        Debug.Log("AI ON_START_TURN");
        if (!StartTurn.TryRead(new FieldReader(msg), out var m)) { malformed("ON_START_TURN", msg); return; }
        // Bomb turns are used up before any hand card is played, and this test comes before the
        // empty-hand one because such a turn needs no hand card.
        if (m.remain_bomb_count != 0)
        {
            answer(ProtocolWriter.FlipBombCardReq());
            return;
        }
        if (Debug.IsListening)
            Debug.Log("AI this.hand_cards.Count: " + hand_cards.Count + " this.floor_cards.Count: " + floor_cards.Count);
        // choose_slot returns 0 even for an empty hand, so indexing with its result would throw
        // without this check.
        if (hand_cards.Count == 0)
        {
            // the room never starts a turn for an empty hand without bomb turns
            Debug.Log("AI ON_START_TURN with an empty hand");
            return;
        }
        int slot = choose_slot();
        var card = hand_cards[slot];
        if (Debug.IsListening)
            Debug.Log("AI select this card num " + card.number + " type " + ProtocolText.Name(card.pae_type) + " pos " + card.position + " slot " + slot);
        // The card stays in the hand here; it leaves when the room's acknowledgement names it.
        answer(ProtocolWriter.SelectCardReq(card, (byte)slot, 1));
    }

    /// <summary>The last hand card of a month on the dealt floor; else the first bonus card; else slot 0.</summary>
    public int choose_slot()
    {
        // The break leaves only the floor loop, so a later match overwrites an earlier one. With 3
        // and 7 on the floor and a hand of 7, 1, 3, slot becomes 0, then 2, and 2 is returned.
        int slot = -1;
        for (int i = 0; i < hand_cards.Count; i++)
        {
            byte number = hand_cards[i].number;
            for (int f = 0; f < floor_cards.Count; f++)
            {
                if (floor_cards[f].number == number)
                {
                    slot = i;
                    break;
                }
            }
        }
        if (slot < 0)
        {
            for (int i = 0; i < hand_cards.Count; i++)
            {
                if (hand_cards[i].number == CardManager.BONUS_NUMBER)
                {
                    slot = i;
                    break;
                }
            }
        }
        return slot < 0 ? 0 : slot;
    }

    private void ON_SELECT_CARD_ACK(List<string> msg)
    {
        Debug.Log("AI ON_SELECT_CARD_ACK");
        if (!is_mine(msg)) return;
        if (!SelectCardAck.TryRead(new FieldReader(msg), out var m)) { malformed("ON_SELECT_CARD_ACK", msg); return; }
        // A bomb takes several cards at once, and each removal shifts the later slots, so they are
        // found by identity. Any other play removes the single acknowledged slot.
        if (m.event_type == CARD_EVENT_TYPE.BOMB && m.bomb_cards != null)
        {
            foreach (var c in m.bomb_cards)
            {
                int i = hand_cards.FindIndex(h => c.is_same(h));
                if (i >= 0) hand_cards.RemoveAt(i);
            }
        }
        else if (m.slot_index < hand_cards.Count)
        {
            hand_cards.RemoveAt(m.slot_index);
        }
        // An open choice between floor cards must be settled before the deck is flipped; the pick
        // is a fixed 1, without comparing the cards.
        if (m.result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER)
            answer(ProtocolWriter.ChooseCard(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER, 1));
        else
            answer(ProtocolWriter.FlipDeckCardReq());
    }

    private void ON_SELECT_BONUS_CARD_ACK(List<string> msg)
    {
        Debug.Log("AI ON_SELECT_BONUS_CARD_ACK");
        if (!is_mine(msg)) return;
        if (!SelectBonusCardAck.TryRead(new FieldReader(msg), out var m)) { malformed("ON_SELECT_BONUS_CARD_ACK", msg); return; }
        // The bonus card leaves first and its replacement is appended later: from 10 cards,
        // removing slot 4 leaves 9, and the drawn card then takes slot 9.
        if (m.slot_index < hand_cards.Count) hand_cards.RemoveAt(m.slot_index);
        answer(ProtocolWriter.FlipDeckBonusCardReq());
    }

    private void ON_FLIP_DECK_CARD_ACK(List<string> msg)
    {
        Debug.Log("AI ON_FLIP_DECK_CARD_ACK");
        var r = new FieldReader(msg);
        if (!r.TryByte(out byte seat) || !r.TryCard(out _) || !r.TryResult(out var result))
        {
            malformed("ON_FLIP_DECK_CARD_ACK", msg);
            return;
        }
        // With no choice open, the turn end is confirmed for either seat's flip, because the room
        // waits for both. With one open, only the seat that flipped may choose, so seat 0's choice
        // gets no reply here.
        if (result != PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK)
            answer(ProtocolWriter.TurnEnd());
        else if (seat == AI_SEAT)
            answer(ProtocolWriter.ChooseCard(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK, 0));
    }

    private void ON_TURN_RESULT(List<string> msg)
    {
        Debug.Log("AI ON_TURN_RESULT");
        // Sent whichever seat played, since the room goes on only when both have confirmed
        // TURN_END.
        answer(ProtocolWriter.TurnEnd());
    }

    private void ON_FLIP_DECK_BONUS_CARD_ACK(List<string> msg)
    {
        Debug.Log("AI ON_FLIP_DECK_BONUS_CARD_ACK");
        if (!is_mine(msg)) return;
        if (!SeatCard.TryRead(new FieldReader(msg), out var m)) { malformed("ON_FLIP_DECK_BONUS_CARD_ACK", msg); return; }
        // Appended at the end because slots are positions in this list; inserting elsewhere would
        // renumber the other cards.
        hand_cards.Add(m.card.ToCard());
        answer(ProtocolWriter.BonusTurn());
    }

    private void FLIP_PLUS_BONUS_CARD_ACK(List<string> msg)
    {
        // Only the seat is read: the hand does not change, and the computer just asks for another
        // flip.
        if (!is_mine(msg)) return;
        answer(ProtocolWriter.FlipDeckCardReq());
    }

    private void ON_FLIP_BOMB_BONUS_CARD_ACK(List<string> msg)
    {
        Debug.Log("AI ON_FLIP_BOMB_BONUS_CARD_ACK");
        if (!is_mine(msg)) return;
        answer(ProtocolWriter.FlipBombBonusCardReq());
    }

    /// <summary>Go while the user's score is below 5; its own score plays no part.</summary>
    private void ON_ASK_GO_OR_STOP(List<string> msg)
    {
        Debug.Log("AI ON_ASK_GO_OR_STOP");
        // The score is read live from the room's seat 0, not from the message: 4 gives go, 5 gives
        // stop.
        answer(ProtocolWriter.AnswerGoOrStop(room.players[0].agent.score < GO_WHILE_OPPONENT_BELOW));
    }

    private void ON_ASK_KOOKJIN_TO_PEE(List<string> msg)
    {
        Debug.Log("AI ON_ASK_KOOKJIN_TO_PEE");
        answer(ProtocolWriter.AnswerKookjinToPee(true));
    }

    private void ON_GAME_RESULT(List<string> msg)
    {
        Debug.Log("AI ON_GAME_RESULT");
        send_ready_to_start();
    }
}

/*
 * Plays seat 0's half of the room protocol inside a test. on_recive only copies messages into a
 * queue; pump takes one message and hands it to handle, which parses it, updates the hand and the
 * counters, and sends the answer through the delegate given to the constructor. Nothing is
 * answered until pump runs, so the test sets the pace. BEGIN_CARD_INFO fills the hand and later
 * acknowledgements for seat 0 change it, so messages must be handled in delivery order. Parsing is
 * wrapped in assertions, so a message that can't be read fails the test when it is handled.
 */
using GoStop.Rules;

namespace GoStop.Game.Tests.Rooms;

/// <summary>
/// Seat 0 of play against the computer without a screen: it queues what the bus delivers, like the
/// real table, and answers each message when pumped, as the real table does once the message has
/// been shown. Its choices (which card, shake, which candidate, go, kookjin) come from its own
/// seeded generator; its hand follows the room's acknowledgements only.
/// </summary>
internal sealed class ScriptedAITable : IAIGameUI
{
    private readonly Queue<List<string>> waiting_packets = new();
    private readonly Action<List<string>> send;
    /// <summary>
    /// One generator feeds all the choices, so adding, removing or reordering a draw changes every
    /// later choice for the same seed.
    /// </summary>
    private readonly Random rng;

    /// <summary>
    /// The index of a card in this list is the slot number sent with SelectCardReq, so the order
    /// matters as well as the contents.
    /// </summary>
    public readonly List<CardId> hand = new();
    public readonly List<GameResultInfo> results = new();
    public readonly List<List<string>> delivered = new();
    /// <summary>
    /// Off by default. Messages that arrive while it is off are not added to delivered later.
    /// </summary>
    public bool keep_delivered;

    /// <summary>The chance of answering go when asked.</summary>
    public double go_chance = 1.0 / 3;

    /// <summary>FLIP_DECK_CARD_ACK without a choice, or TURN_RESULT: the messages that end a turn.</summary>
    public int turn_outcomes;
    /// <summary>
    /// Counted in reply from the message code, so both cases that end a turn share one place.
    /// </summary>
    public int turn_ends_sent;
    public int go_answers;
    public int stop_answers;

    public ScriptedAITable(Action<List<string>> send, int seed)
    {
        this.send = send;
        rng = new Random(seed);
    }

    public int queued => waiting_packets.Count;

    /// <summary>The oldest queued message, not taken.</summary>
    public List<string>? peek() => waiting_packets.Count > 0 ? waiting_packets.Peek() : null;

    /// <summary>Takes the oldest queued message without answering it.</summary>
    public List<string> take() => waiting_packets.Dequeue();

    /// <summary>Called with each result before the table answers READY_TO_START.</summary>
    public Action<GameResultInfo>? on_result;

    /// <summary>Called at each deal, before the table answers.</summary>
    public Action? on_deal;

    /// <summary>Turn-ending messages delivered (not yet necessarily handled).</summary>
    public int delivered_outcomes;

    public void on_recive(List<string> msg)
    {
        // Works on the raw fields because nothing has been parsed yet. Field 5 is read only for
        // code 19, so shorter messages of other kinds don't fail here. A 19 that still asks for a
        // choice is not counted, as the turn goes on.
        if (msg[0] == "20" || (msg[0] == "19" && msg[5] != "CHOICE_ONE_CARD_FROM_DECK")) delivered_outcomes++;
        // The queue and the log each get their own copy, so changing the sender's list or a
        // message obtained from take leaves the other record intact.
        waiting_packets.Enqueue(new List<string>(msg));
        if (keep_delivered) delivered.Add(new List<string>(msg));
    }

    /// <summary>Handles the oldest queued message; false when nothing is queued.</summary>
    public bool pump()
    {
        if (waiting_packets.Count == 0) return false;
        // The message leaves the queue before it is handled. If the answer makes the room deliver
        // more at once, those messages line up behind and wait for further pump calls.
        handle(waiting_packets.Dequeue());
        return true;
    }

    private void reply(RoomMessage msg)
    {
        // Counted before sending, so the number is already up to date if the send triggers a
        // delivery straight away.
        if (msg[0] == "100") turn_ends_sent++;
        send(msg);
    }

    private void handle(List<string> msg)
    {
        int number = RoomMessage.NumberOf(msg);
        // Field 0 is the message number, so the reader starts at field 1.
        var r = new FieldReader(msg, 1);
        switch ((PROTOCOL)number)
        {
            case PROTOCOL.LOCAL_SERVER_STARTED:
                reply(ProtocolWriter.ReadyToStart());
                break;
            case PROTOCOL.BEGIN_CARD_INFO:
                Assert.True(BeginCardInfo.TryRead(r, out var deal));
                // Runs before the hand is cleared, so the callback still sees what was left from
                // the previous game.
                on_deal?.Invoke();
                hand.Clear();
                foreach (var c in deal.seats[0].cards) hand.Add(c!.Value);
                // The other seat's cards must arrive as nulls; a deal that reveals one fails the
                // test.
                Assert.All(deal.seats[1].cards, c => Assert.Null(c));
                reply(ProtocolWriter.DistributedAllCards());
                break;
            case PROTOCOL.START_BONUSPEE:
                reply(new RoomMessage { "77", "0" });
                break;
            case PROTOCOL.START_TURN:
                Assert.True(StartTurn.TryRead(r, out var turn));
                // An empty hand with a bomb turn left must flip. With both available, a coin toss
                // decides. With no bomb turns left no number is drawn, and the hand must not be
                // empty.
                if (turn.remain_bomb_count > 0 && (hand.Count == 0 || rng.Next(2) == 0))
                {
                    reply(ProtocolWriter.FlipBombCardReq());
                    break;
                }
                Assert.NotEmpty(hand);
                int slot = rng.Next(hand.Count);
                var card = hand[slot];
                reply(ProtocolWriter.SelectCardReq(card.number, card.pae_type, card.position, (byte)slot, (byte)rng.Next(2)));
                break;
            case PROTOCOL.SELECT_CARD_ACK:
                Assert.True(SelectCardAck.TryRead(r, out var ack));
                if (ack.seat != 0) break;
                // A bomb removes all its listed cards from the hand, any other play just one. The
                // else belongs to the if, not to the loop.
                if (ack.event_type == CARD_EVENT_TYPE.BOMB) foreach (var b in ack.bomb_cards!) hand.Remove(b);
                else hand.Remove(ack.card);
                if (ack.result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER)
                    reply(ProtocolWriter.ChooseCard(ack.result, (byte)rng.Next(2)));
                else
                    reply(ProtocolWriter.FlipDeckCardReq());
                break;
            case PROTOCOL.SELECT_BONUS_CARD_ACK:
                Assert.True(SelectBonusCardAck.TryRead(r, out var bonus));
                if (bonus.seat != 0) break;
                hand.Remove(bonus.card);
                reply(ProtocolWriter.FlipDeckBonusCardReq());
                break;
            case PROTOCOL.FLIP_DECK_BONUS_CARD_ACK:
                Assert.True(SeatCard.TryRead(r, out var drawn));
                if (drawn.seat != 0) break;
                // The drawn card goes to the end of the list, replacing the bonus card removed at
                // SELECT_BONUS_CARD_ACK, so the hand keeps its size.
                hand.Add(drawn.card);
                reply(ProtocolWriter.BonusTurn());
                break;
            case PROTOCOL.FLIP_PLUS_BONUS_CARD_ACK:
                Assert.True(FlipPlusBonusCardAck.TryRead(r, out var plus));
                if (plus.seat == 0) reply(ProtocolWriter.FlipDeckCardReq());
                break;
            case PROTOCOL.FLIP_BOMB_BONUS_CARD_ACK:
                Assert.True(FlipBombBonusCardAck.TryRead(r, out var bomb_bonus));
                if (bomb_bonus.seat == 0) reply(ProtocolWriter.FlipBombBonusCardReq());
                break;
            case PROTOCOL.FLIP_DECK_CARD_ACK:
                Assert.True(FlipDeckCardAck.TryRead(r, out var flip));
                // A pending choice does not end the turn, and only the seat that flipped answers
                // it.
                if (flip.result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK)
                {
                    if (flip.seat == 0) reply(ProtocolWriter.ChooseCard(flip.result, (byte)rng.Next(2)));
                    break;
                }
                // There is no seat check from here on: this table confirms the end of the
                // computer's turns as well as its own.
                turn_outcomes++;
                reply(ProtocolWriter.TurnEnd());
                break;
            case PROTOCOL.TURN_RESULT:
                Assert.True(TurnResult.TryRead(r, out _));
                turn_outcomes++;
                reply(ProtocolWriter.TurnEnd());
                break;
            case PROTOCOL.ASK_GO_OR_STOP:
                // NextDouble is at least 0 and below 1, so a go_chance of 0 always stops and 1
                // always goes.
                bool go = rng.NextDouble() < go_chance;
                if (go) go_answers++; else stop_answers++;
                reply(ProtocolWriter.AnswerGoOrStop(go));
                break;
            case PROTOCOL.ASK_KOOKJIN_TO_PEE:
                reply(ProtocolWriter.AnswerKookjinToPee(rng.Next(2) == 0));
                break;
            case PROTOCOL.GAME_RESULT:
                Assert.True(GameResultInfo.TryRead(r, out var result));
                results.Add(result);
                on_result?.Invoke(result);
                reply(ProtocolWriter.ReadyToStart());
                break;
            case PROTOCOL.UPDATE_PLAYER_STATISTICS:
                Assert.True(UpdatePlayerStatistics.TryRead(r, out _));
                break;
            case PROTOCOL.MOVE_KOOKJIN_TO_PEE:
                Assert.True(SeatNotice.TryRead(r, out _));
                break;
            default:
                // The go/stop notice is compared by number; any other unhandled message fails
                // here.
                Assert.Equal(ProtocolCodes.GO_STOP_NOTICE, number);
                Assert.True(GoStopNotice.TryRead(r, out _));
                break;
        }
    }
}

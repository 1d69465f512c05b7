/*
 * Drives whole games between a scripted seat 0 and the computer through the room's messages. The
 * bus delivers each message to the table, which queues it; pump takes one from the queue and
 * handle sends the answer back over the bus, which leads to further deliveries. Each game result
 * raises the counter and is answered with a ready message that starts the next game. The bus,
 * table and random state therefore carry over from one benchmark call to the next.
 */
using BenchmarkDotNet.Attributes;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Bench;

/// <summary>
/// Whole games of play against the computer through the room protocol: the local bus, the room,
/// the rules engine and the computer player, with a scripted seat-0 table that answers every
/// message as the real table does once it has shown it.
/// </summary>
[MemoryDiagnoser]
public class RoomBenchmarks
{
    public const int GamesPerInvoke = 200;

    private AISendManager bus = null!;
    private BenchTable table = null!;

    [Params(0, 3)]
    public int BonusCards;

    [GlobalSetup]
    public void Setup()
    {
        GameRandom.Seed(1234);
        bus = new AISendManager();
        // Recorded messages are dropped, which keeps the cost of storing them out of the timing.
        bus.recorder = _ => { };
        bus.room.bonus_card_count = () => BonusCards;
        table = new BenchTable(bus, 99);
        // The room is configured before this call hands it the table; messages that arrive from
        // here on wait in the queue until the first pump.
        bus.on_start(table);
    }

    [Benchmark(OperationsPerInvoke = GamesPerInvoke)]
    public int WholeGames()
    {
        // The counter is never reset, so the target is relative: a call that begins at 400 games
        // runs until 600.
        int target = table.games + GamesPerInvoke;
        // An empty queue before the target means no message is left to answer, and the loop would
        // spin forever without the exception.
        while (table.games < target)
            if (!table.pump()) throw new InvalidOperationException("the room stalled in " + bus.room.phase);
        return table.games;
    }

    /// <summary>Seat 0: queues deliveries, answers one message per pump with seeded choices.</summary>
    private sealed class BenchTable(AISendManager bus, int seed) : IAIGameUI
    {
        private readonly Queue<List<string>> queue = new();
        private readonly Random rng = new(seed);
        /// <summary>
        /// Mirrors seat 0's cards in the room. It must follow every change there, because the card
        /// and slot sent in a turn are taken from it.
        /// </summary>
        private readonly List<CardId> hand = new(12);
        public int games;

        /// <summary>
        /// Queuing instead of answering at once keeps a reply sent inside handle from re-entering
        /// it. The copy keeps the entry unchanged if the sender alters its list.
        /// </summary>
        public void on_recive(List<string> msg) => queue.Enqueue(new List<string>(msg));

        public bool pump()
        {
            if (queue.Count == 0) return false;
            handle(queue.Dequeue());
            return true;
        }

        private void handle(List<string> msg)
        {
            // Reading starts at field 1, as field 0 holds the message number that the switch uses.
            var r = new FieldReader(msg, 1);
            switch ((PROTOCOL)RoomMessage.NumberOf(msg))
            {
                case PROTOCOL.LOCAL_SERVER_STARTED:
                    bus.receive_from_player(ProtocolWriter.ReadyToStart());
                    break;
                case PROTOCOL.BEGIN_CARD_INFO:
                    BeginCardInfo.TryRead(r, out var deal);
                    hand.Clear();
                    // Only the table's own seat is read, and its cards must be known: a null entry
                    // would throw.
                    foreach (var c in deal!.seats[0].cards) hand.Add(c!.Value);
                    bus.receive_from_player(ProtocolWriter.DistributedAllCards());
                    break;
                case PROTOCOL.START_BONUSPEE:
                    bus.receive_from_player(new List<string> { "77", "0" });
                    break;
                case PROTOCOL.START_TURN:
                    StartTurn.TryRead(r, out var turn);
                    // With an empty hand a bomb flip is the only playable move, since picking a
                    // slot would index an empty list. With cards left, it is chosen about half the
                    // time.
                    if (turn!.remain_bomb_count > 0 && (hand.Count == 0 || rng.Next(2) == 0))
                    {
                        bus.receive_from_player(ProtocolWriter.FlipBombCardReq());
                        break;
                    }
                    int slot = rng.Next(hand.Count);
                    var card = hand[slot];
                    bus.receive_from_player(ProtocolWriter.SelectCardReq(card.number, card.pae_type, card.position, (byte)slot, (byte)rng.Next(2)));
                    break;
                case PROTOCOL.SELECT_CARD_ACK:
                    SelectCardAck.TryRead(r, out var ack);
                    // Moves of the other seat need no answer from this table.
                    if (ack!.seat != 0) break;
                    // A bomb takes several cards out of the hand at once; other events take just
                    // the card played.
                    if (ack.event_type == CARD_EVENT_TYPE.BOMB) foreach (var b in ack.bomb_cards!) hand.Remove(b);
                    else hand.Remove(ack.card);
                    // If the played card leaves a choice of two, one is picked at random;
                    // otherwise the turn goes on to the deck flip.
                    bus.receive_from_player(ack.result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER
                        ? ProtocolWriter.ChooseCard(ack.result, (byte)rng.Next(2))
                        : ProtocolWriter.FlipDeckCardReq());
                    break;
                case PROTOCOL.SELECT_BONUS_CARD_ACK:
                    SelectBonusCardAck.TryRead(r, out var bonus);
                    if (bonus!.seat != 0) break;
                    hand.Remove(bonus.card);
                    bus.receive_from_player(ProtocolWriter.FlipDeckBonusCardReq());
                    break;
                case PROTOCOL.FLIP_DECK_BONUS_CARD_ACK:
                    SeatCard.TryRead(r, out var drawn);
                    if (drawn!.seat != 0) break;
                    // The drawn card replaces the bonus card removed on the earlier
                    // acknowledgement, so the hand is back to its size before the turn resumes.
                    hand.Add(drawn.card);
                    bus.receive_from_player(ProtocolWriter.BonusTurn());
                    break;
                case PROTOCOL.FLIP_PLUS_BONUS_CARD_ACK:
                    // Field 1 is compared as raw text here, without decoding the message; only
                    // seat 0 goes on.
                    if (msg[1] == "0") bus.receive_from_player(ProtocolWriter.FlipDeckCardReq());
                    break;
                case PROTOCOL.FLIP_BOMB_BONUS_CARD_ACK:
                    if (msg[1] == "0") bus.receive_from_player(ProtocolWriter.FlipBombBonusCardReq());
                    break;
                case PROTOCOL.FLIP_DECK_CARD_ACK:
                    FlipDeckCardAck.TryRead(r, out var flip);
                    // Without a choice the turn end is confirmed for either seat, while a choice
                    // is answered only when it belongs to seat 0.
                    if (flip!.result != PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK)
                        bus.receive_from_player(ProtocolWriter.TurnEnd());
                    else if (flip.seat == 0)
                        bus.receive_from_player(ProtocolWriter.ChooseCard(flip.result, (byte)rng.Next(2)));
                    break;
                case PROTOCOL.TURN_RESULT:
                    // Decoded though the value is not used, so that the cost of reading it counts
                    // in the timing.
                    TurnResult.TryRead(r, out _);
                    bus.receive_from_player(ProtocolWriter.TurnEnd());
                    break;
                case PROTOCOL.ASK_GO_OR_STOP:
                    bus.receive_from_player(ProtocolWriter.AnswerGoOrStop(rng.Next(3) == 0));
                    break;
                case PROTOCOL.ASK_KOOKJIN_TO_PEE:
                    bus.receive_from_player(ProtocolWriter.AnswerKookjinToPee(rng.Next(2) == 0));
                    break;
                case PROTOCOL.GAME_RESULT:
                    GameResultInfo.TryRead(r, out _);
                    // The ready message sent next sets off another game, so the last game of a
                    // call can leave opening messages queued for the following call.
                    games++;
                    bus.receive_from_player(ProtocolWriter.ReadyToStart());
                    break;
                case PROTOCOL.UPDATE_PLAYER_STATISTICS:
                    UpdatePlayerStatistics.TryRead(r, out _);
                    break;
            }
        }
    }
}

using GoStop.Online;
using GoStop.Rules;

namespace GoStop.Game.Tests.Rooms;

/// <summary>
/// A table without a screen: it queues what its bus delivers, like the real tables, and answers
/// each message when pumped, as the real table does once the message has been shown. Its choices
/// (which card, shake, which candidate, go, kookjin, pick) come from its own seeded generator; its
/// hand follows the room's acknowledgements only. Against the computer it is seat 0 and sends what
/// the computer-mode table sends; online it sends what the host's or the guest's table sends.
/// </summary>
internal sealed class ScriptedTable : IAIGameUI, IMultiGameUI
{
    private readonly Queue<List<string>> waiting_packets = new();
    private readonly Action<List<string>> send;
    private readonly Random rng;

    /// <summary>The table's own seat (from LOCAL_SERVER_STARTED online).</summary>
    public byte me;

    /// <summary>Online: which table this is; null against the computer.</summary>
    public readonly MULTI_PLAYER_TYPE? online;

    /// <summary>Online host: opens the room when the guest's start request arrives.</summary>
    public Action? local_server_start;

    /// <summary>Online guest: writes a made-up card into its pick (the room must take the slot's card).</summary>
    public bool forge_pick_card;

    public readonly List<(byte seat, byte slot)> picks = new();
    public List<CardId> pick_cards = new();

    public readonly List<CardId> hand = new();
    public readonly List<GameResultInfo> results = new();
    public readonly List<List<string>> delivered = new();
    public bool keep_delivered;

    /// <summary>The chance of answering go when asked.</summary>
    public double go_chance = 1.0 / 3;

    /// <summary>FLIP_DECK_CARD_ACK without a choice, or TURN_RESULT: the messages that end a turn.</summary>
    public int turn_outcomes;
    public int turn_ends_sent;
    public int go_answers;
    public int stop_answers;

    public ScriptedTable(Action<List<string>> send, int seed, MULTI_PLAYER_TYPE? online = null)
    {
        this.send = send;
        rng = new Random(seed);
        this.online = online;
    }

    private bool host_table => online == MULTI_PLAYER_TYPE.HOST;

    private bool guest_table => online == MULTI_PLAYER_TYPE.GUEST;

    public void on_receive(List<string> msg) => on_recive(msg);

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

    /// <summary>Called with each message as it is delivered, before it is queued.</summary>
    public Action<List<string>>? on_delivered;

    public void on_recive(List<string> msg)
    {
        on_delivered?.Invoke(msg);
        if (msg[0] == "20" || (msg[0] == "19" && msg[5] != "CHOICE_ONE_CARD_FROM_DECK")) delivered_outcomes++;
        waiting_packets.Enqueue(new List<string>(msg));
        if (keep_delivered) delivered.Add(new List<string>(msg));
    }

    /// <summary>Handles the oldest queued message; false when nothing is queued.</summary>
    public bool pump()
    {
        if (waiting_packets.Count == 0) return false;
        handle(waiting_packets.Dequeue());
        return true;
    }

    private void reply(RoomMessage msg)
    {
        if (msg[0] == "100") turn_ends_sent++;
        send(msg);
    }

    private void handle(List<string> msg)
    {
        int number = RoomMessage.NumberOf(msg);
        var r = new FieldReader(msg, 1);
        switch ((PROTOCOL)number)
        {
            case PROTOCOL.READY_TO_SERVER_START:
                Assert.True(host_table);
                local_server_start!();
                break;
            case PROTOCOL.LOCAL_SERVER_STARTED:
                Assert.True(LocalServerStarted.TryRead(r, out var started));
                me = (byte)started.seat;
                if (online == null) reply(ProtocolWriter.ReadyToStart());
                else if (guest_table) reply(ProtocolWriter.SetStartUser());
                break;
            case PROTOCOL.ON_SET_START_USER:
                Assert.True(OnSetStartUser.TryRead(r, out var offered));
                pick_cards = offered.cards.ToList();
                reply(ProtocolWriter.ReadyToUserSeletStart());
                break;
            case PROTOCOL.START_USER_SELET_START:
                Assert.True(SeatNotice.TryRead(r, out var picker));
                if (picker.seat != me) break;
                var free = Enumerable.Range(0, 3).Where(i => picks.All(p => p.slot != i)).ToList();
                byte pick = (byte)free[rng.Next(free.Count)];
                var shown = forge_pick_card ? new CardId(11, PAE_TYPE.KWANG, 0) : pick_cards[pick];
                reply(ProtocolWriter.SetStartUserCardReq(pick, shown));
                break;
            case PROTOCOL.SET_START_USER_CARD_ACK:
                Assert.True(SetStartUserCardAck.TryRead(r, out var picked));
                picks.Add((picked.seat, picked.slot_index));
                if (picked.seat == me) reply(ProtocolWriter.SetStartUserTurnEnd());
                break;
            case PROTOCOL.END_SET_START_USER:
                Assert.True(SeatNotice.TryRead(r, out _));
                reply(ProtocolWriter.ReadyToStart());
                break;
            case PROTOCOL.BEGIN_CARD_INFO:
                Assert.True(BeginCardInfo.TryRead(r, out var deal));
                on_deal?.Invoke();
                hand.Clear();
                foreach (var c in deal.seats[me].cards) hand.Add(c!.Value);
                Assert.All(deal.seats[1 - me].cards, c => Assert.Null(c));
                if (!host_table) reply(ProtocolWriter.DistributedAllCards());
                break;
            case PROTOCOL.START_BONUSPEE:
                Assert.True(StartBonusPee.TryRead(r, out var start_bonus));
                if (online == null || start_bonus.seat == me) reply(new RoomMessage { "77", "0" });
                break;
            case PROTOCOL.START_TURN:
                Assert.True(StartTurn.TryRead(r, out var turn));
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
                if (ack.seat != me) break;
                if (ack.event_type == CARD_EVENT_TYPE.BOMB) foreach (var b in ack.bomb_cards!) hand.Remove(b);
                else hand.Remove(ack.card);
                if (ack.result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER)
                    reply(ProtocolWriter.ChooseCard(ack.result, (byte)rng.Next(2)));
                else
                    reply(ProtocolWriter.FlipDeckCardReq());
                break;
            case PROTOCOL.SELECT_BONUS_CARD_ACK:
                Assert.True(SelectBonusCardAck.TryRead(r, out var bonus));
                if (bonus.seat != me) break;
                hand.Remove(bonus.card);
                reply(ProtocolWriter.FlipDeckBonusCardReq());
                break;
            case PROTOCOL.FLIP_DECK_BONUS_CARD_ACK:
                Assert.True(SeatCard.TryRead(r, out var drawn));
                if (drawn.seat != me) break;
                hand.Add(drawn.card);
                reply(ProtocolWriter.BonusTurn());
                break;
            case PROTOCOL.FLIP_PLUS_BONUS_CARD_ACK:
                Assert.True(FlipPlusBonusCardAck.TryRead(r, out var plus));
                if (plus.seat == me) reply(ProtocolWriter.FlipDeckCardReq());
                break;
            case PROTOCOL.FLIP_BOMB_BONUS_CARD_ACK:
                Assert.True(FlipBombBonusCardAck.TryRead(r, out var bomb_bonus));
                if (bomb_bonus.seat == me) reply(ProtocolWriter.FlipBombBonusCardReq());
                break;
            case PROTOCOL.FLIP_DECK_CARD_ACK:
                Assert.True(FlipDeckCardAck.TryRead(r, out var flip));
                if (flip.result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK)
                {
                    if (flip.seat == me) reply(ProtocolWriter.ChooseCard(flip.result, (byte)rng.Next(2)));
                    break;
                }
                turn_outcomes++;
                if (!guest_table) reply(ProtocolWriter.TurnEnd());
                break;
            case PROTOCOL.TURN_RESULT:
                Assert.True(TurnResult.TryRead(r, out _));
                turn_outcomes++;
                if (!guest_table) reply(ProtocolWriter.TurnEnd());
                break;
            case PROTOCOL.ASK_GO_OR_STOP:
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
            case (PROTOCOL)ProtocolCodes.GO_STOP_NOTICE:
                Assert.True(GoStopNotice.TryRead(r, out _));
                break;
            default:
                // the online codes between the tables; nothing else reaches a table
                Assert.NotNull(online);
                Assert.Contains(number, new[] { 900, 901, 990, 991, 999 });
                break;
        }
    }
}

using GoStop.Data;
using GoStop.Engine;

namespace GoStop.Rules;

/// <summary>One seat of a game room: its index, its game state and its receiver.</summary>
public interface IRoomSeat : IPlayerSeat
{
    byte player_index { get; }

    /// <summary>Hands the seat's receiver a copy of the message.</summary>
    void send(List<string> msg);
}

/// <summary>
/// Where a room stands: the one request (and the seat) it will act on next. A message that does not
/// fit is logged and dropped before it touches the repeat record or the game.
/// </summary>
public enum RoomPhase : byte
{
    /// <summary>Not opened yet.</summary>
    CLOSED,
    /// <summary>Online: waiting for the guest's SET_START_USER.</summary>
    AWAIT_PICK_OPEN,
    /// <summary>Online: waiting for both READY_TO_USER_SELET_START.</summary>
    AWAIT_PICK_READY,
    /// <summary>Online: waiting for the asked seat's SET_START_USER_CARD_REQ.</summary>
    PICKING,
    /// <summary>Online: waiting for the picker's SET_START_USER_TURN_END.</summary>
    AWAIT_PICK_TURN_END,
    AWAIT_READY,
    AWAIT_DEALT,
    AWAIT_BONUS_START,
    /// <summary>The current seat plays a card, or flips on a bomb turn.</summary>
    AWAIT_PLAY,
    AWAIT_CHOOSE_PLAYED,
    AWAIT_FLIP,
    AWAIT_BONUS_FLIP,
    AWAIT_BONUS_TURN,
    AWAIT_BOMB_BONUS_FLIP,
    AWAIT_CHOOSE_FLIPPED,
    AWAIT_TURN_END,
    AWAIT_KOOKJIN,
    AWAIT_GO_STOP,
    /// <summary>Inside a step, between its sends: nothing is taken.</summary>
    BUSY,
}

/// <summary>
/// What the room of play against the computer and the hosted online room share: the dispatch, the
/// engine calls and the messages they build. Each room step changes the room's and the engine's
/// state before it sends, sends to seat 0 before seat 1, and forgets the repeat records before it
/// acts, because a seat may answer inside the send.
/// </summary>
public abstract class GameRoom<TSeat> where TSeat : class, IRoomSeat
{
    /// <summary>The repeat record: per seat, the number it last had taken (see the rooms for which one).</summary>
    public readonly Dictionary<byte, PROTOCOL> received_protocol = new();

    public readonly GameEngine engine;

    public readonly List<TSeat> players = new(2);

    public RoomPhase phase => current_phase;

    private RoomPhase current_phase = RoomPhase.CLOSED;

    /// <summary>The seat asked to pick (PICKING, AWAIT_PICK_TURN_END).</summary>
    protected byte picker;

    /// <summary>The seat named in the last START_BONUSPEE.</summary>
    protected byte bonus_start_seat;

    /// <summary>Turn ends run and exceptions caught, for tests and benchmarks.</summary>
    internal int turn_end_count;
    internal int error_count;
    internal int dropped_count;

    /// <summary>
    /// The bonus-card count of each new deal: the stake choice kept across scenes (the lobby's, or the
    /// accepted offer's online), none when there is no such choice.
    /// </summary>
    public Func<int> bonus_card_count = () => PlayerSetData.instance?.bonus_card ?? 0;

    protected GameRoom()
    {
        engine = new GameEngine();
    }

    /// <summary>"AIGameRoom" or "MultiGameRoom", the start of this room's log lines.</summary>
    protected abstract string room_name { get; }

    /// <summary>The engine's start call for this kind of seat.</summary>
    protected abstract void start_engine();

    /// <summary>Whether this room takes the message from the seat in the current phase.</summary>
    protected abstract bool expects(byte seat, PROTOCOL protocol);

    /// <summary>Puts the taken number into the seat's repeat record, as this room keeps it.</summary>
    protected abstract void record(byte seat, PROTOCOL protocol);

    protected abstract void on_ready_req(byte seat);

    protected abstract void on_distributed(byte seat);

    protected abstract void on_bonus_start(byte seat);

    protected abstract void on_turn_end_req(byte seat);

    /// <summary>The numbers only the online room knows; the computer room expects none of them.</summary>
    protected virtual void on_pick_message(byte seat, PROTOCOL protocol, SetStartUserCardReq? pick) { }

    /// <summary>The first phase once the room is open.</summary>
    protected abstract RoomPhase opening_phase { get; }

    public byte current_seat => engine.current_player_index;

    /// <summary>Opens the room: LOCAL_SERVER_STARTED with its own index to seat 0, then seat 1.</summary>
    public void on_ready_start()
    {
        if (phase != RoomPhase.CLOSED)
        {
            // a second start request would restart the room in the middle of a series
            Debug.Log(room_name + " on_ready_start ignored: already started");
            return;
        }
        move_to(opening_phase);
        for (int i = 0; i < players.Count; i++)
            players[i].send(ProtocolWriter.LocalServerStarted(i));
    }

    /// <summary>The one entry of the seats' messages. Never throws; a message it cannot take changes nothing.</summary>
    public void on_receive(byte player_index, List<string> msg_list)
    {
        try
        {
            dispatch(player_index, msg_list);
        }
        catch (Exception e)
        {
            error_count++;
            Debug.LogError(room_name + " on_receive error: " + e);
        }
    }

    private void dispatch(byte seat, List<string> msg)
    {
        if (msg == null || msg.Count == 0)
        {
            dropped_count++;
            Debug.Log(room_name + " on_receive dropped an empty message from player: " + seat);
            return;
        }
        if (!ProtocolText.TryParseInt(msg[0], out int number))
        {
            dropped_count++;
            Debug.Log(room_name + " on_receive dropped a message without a number: " + msg[0] + " from player: " + seat);
            return;
        }
        var protocol = (PROTOCOL)unchecked((ushort)number);
        if (Debug.IsListening)
            Debug.Log(room_name + " on_receive protocol: " + ProtocolText.Name(protocol) + "\nfrom player: " + seat);
        if (seat >= players.Count)
        {
            dropped_count++;
            Debug.Log(room_name + " dropped " + ProtocolText.Name(protocol) + ": no seat " + seat);
            return;
        }
        if (received_protocol.TryGetValue(seat, out PROTOCOL last) && last == protocol)
        {
            dropped_count++;
            if (Debug.IsListening) Debug.Log(room_name + " dropped a repeated " + ProtocolText.Name(protocol) + " from player: " + seat);
            return;
        }
        if (!expects(seat, protocol))
        {
            dropped_count++;
            if (Debug.IsListening)
                Debug.Log(room_name + " dropped " + ProtocolText.Name(protocol) + " from player: " + seat
                    + " (" + phase + ", current player " + current_seat + ")");
            return;
        }

        var r = new FieldReader(msg, 1);
        SelectCardReq? select = null;
        ChooseCard? choose = null;
        SeatAnswer? answer = null;
        SetStartUserCardReq? pick = null;
        bool ok = protocol switch
        {
            PROTOCOL.SELECT_CARD_REQ => SelectCardReq.TryRead(r, out select),
            PROTOCOL.CHOOSE_CARD => ChooseCard.TryRead(r, out choose),
            PROTOCOL.ANSWER_GO_OR_STOP or PROTOCOL.ANSWER_KOOKJIN_TO_PEE => SeatAnswer.TryRead(r, out answer),
            PROTOCOL.SET_START_USER_CARD_REQ => SetStartUserCardReq.TryRead(r, out pick) && pick_acceptable(seat, pick),
            _ => true,
        };
        if (!ok)
        {
            dropped_count++;
            Debug.Log(room_name + " dropped a malformed " + ProtocolText.Name(protocol) + " from player: " + seat
                + ": " + string.Join("/", msg));
            return;
        }

        record(seat, protocol);
        switch (protocol)
        {
            case PROTOCOL.READY_TO_START: on_ready_req(seat); break;
            case PROTOCOL.DISTRIBUTED_ALL_CARDS: on_distributed(seat); break;
            case PROTOCOL.SELECT_CARD_REQ: on_select_card(seat, select!); break;
            case PROTOCOL.CHOOSE_CARD: on_choose_card(seat, choose!); break;
            case PROTOCOL.FLIP_BOMB_CARD_REQ: on_flip_bomb_card(seat); break;
            case PROTOCOL.FLIP_DECK_CARD_REQ:
                forget_records();
                flip_answer(current_seat);
                break;
            case PROTOCOL.ANSWER_GO_OR_STOP: on_answer_go_or_stop(seat, answer!); break;
            case PROTOCOL.ANSWER_KOOKJIN_TO_PEE: on_answer_kookjin(seat, answer!); break;
            case PROTOCOL.FLIP_DECK_BONUS_CARD_REQ: on_flip_deck_bonus_card(); break;
            case PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ:
                forget_records();
                if (seat == current_seat) bomb_flip_answer(seat);
                break;
            case PROTOCOL.BONUS_START: on_bonus_start(seat); break;
            case PROTOCOL.BONUS_TURN:
                forget_records();
                bonus_turn();
                break;
            case PROTOCOL.TURN_END: on_turn_end_req(seat); break;
            default: on_pick_message(seat, protocol, pick); break;
        }
    }

    /// <summary>Online only: a pick must name an offered slot nobody has taken.</summary>
    protected virtual bool pick_acceptable(byte seat, SetStartUserCardReq pick) => false;

    // ---- the gate shared by both rooms ----

    /// <summary>The requests of a turn: only from the current seat, each in its own phase.</summary>
    protected bool expects_turn_request(byte seat, PROTOCOL protocol)
    {
        if (seat != current_seat) return false;
        return phase switch
        {
            RoomPhase.AWAIT_PLAY => protocol is PROTOCOL.SELECT_CARD_REQ or PROTOCOL.FLIP_BOMB_CARD_REQ,
            RoomPhase.AWAIT_CHOOSE_PLAYED or RoomPhase.AWAIT_CHOOSE_FLIPPED => protocol == PROTOCOL.CHOOSE_CARD,
            RoomPhase.AWAIT_FLIP => protocol == PROTOCOL.FLIP_DECK_CARD_REQ,
            RoomPhase.AWAIT_BONUS_FLIP => protocol == PROTOCOL.FLIP_DECK_BONUS_CARD_REQ,
            RoomPhase.AWAIT_BONUS_TURN => protocol == PROTOCOL.BONUS_TURN,
            RoomPhase.AWAIT_BOMB_BONUS_FLIP => protocol == PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ,
            RoomPhase.AWAIT_KOOKJIN => protocol == PROTOCOL.ANSWER_KOOKJIN_TO_PEE,
            RoomPhase.AWAIT_GO_STOP => protocol == PROTOCOL.ANSWER_GO_OR_STOP,
            _ => false,
        };
    }

    protected void move_to(RoomPhase next) => current_phase = next;

    protected void forget_records() => received_protocol.Clear();

    /// <summary>Hands every seat, seat 0 first, its own copy of one message.</summary>
    protected void send_to_all(List<string> msg)
    {
        for (int i = 0; i < players.Count; i++) players[i].send(msg);
    }

    protected void send_to(byte seat, List<string> msg) => players[seat].send(msg);

    protected PlayerAgent agent_of(byte seat) => players[seat].agent;

    // ---- deal ----

    /// <summary>A new deal: BEGIN_CARD_INFO to each seat with its own view.</summary>
    protected void deal()
    {
        engine.reset(bonus_card_count());
        start_engine();
        move_to(RoomPhase.AWAIT_DEALT);
        for (int i = 0; i < players.Count; i++)
        {
            Debug.Log(room_name + " send_cardinfo_to_player");
            players[i].send(ProtocolWriter.BeginCardInfo(engine.distributed_floor_cards, engine.distributed_players_cards, i));
        }
    }

    /// <summary>After both seats showed the deal: the floor's bonus cards, the redeal test, the first turn.</summary>
    protected void deal_check()
    {
        move_to(RoomPhase.BUSY);
        var replacements = engine.start_bonus_card();
        if (engine.check_floor_card())
        {
            Debug.Log(room_name + " on_restart_req");
            deal();
            return;
        }
        if (replacements.Count > 0)
        {
            log_start_bonus(replacements.Count);
            bonus_start_seat = engine.first_player_index;
            var bonus = ProtocolWriter.StartBonusPee(bonus_start_seat, replacements);
            var stats = statistics();
            move_to(RoomPhase.AWAIT_BONUS_START);
            send_to_all(bonus);
            send_to_all(stats);
            return;
        }
        start_first_turn();
    }

    /// <summary>START_TURN without its field, to the current seat.</summary>
    protected void start_first_turn()
    {
        move_to(RoomPhase.AWAIT_PLAY);
        send_to(current_seat, ProtocolWriter.StartTurn());
    }

    // ---- a turn ----

    private void on_select_card(byte seat, SelectCardReq req)
    {
        if (Debug.IsListening)
            Debug.Log("player select card: number = " + req.card.number + "pae_type = " + ProtocolText.Name(req.card.pae_type)
                + "position = " + req.card.position + "slot_index = " + req.slot_index + "is_shaking = " + req.is_shaking);
        var result = engine.player_put_card(seat, req.card.number, req.card.pae_type, req.card.position, req.slot_index, req.is_shaking);
        switch (result)
        {
            case PLAYER_SELECT_CARD_RESULT.BONUSCARD:
                forget_records();
                move_to(RoomPhase.AWAIT_BONUS_FLIP);
                send_to_all(ProtocolWriter.SelectBonusCardAck(seat, req.slot_index, engine.card_from_player!));
                break;
            case PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD:
                Debug.Log("PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD");
                forget_records();
                break;
            default:
                forget_records();
                move_to(result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER
                    ? RoomPhase.AWAIT_CHOOSE_PLAYED : RoomPhase.AWAIT_FLIP);
                var card = engine.card_from_player!;
                for (int i = 0; i < players.Count; i++)
                {
                    if (Debug.IsListening) Debug.Log("select_card_ack PLAYER_SELECT_CARD_RESULT: " + ProtocolText.Name(result));
                    players[i].send(ProtocolWriter.SelectCardAck(seat, card, req.slot_index, engine.card_event_type,
                        engine.shaking_cards, engine.bomb_cards_from_player, result, engine.target_cards_to_choice));
                }
                break;
        }
    }

    private void on_choose_card(byte seat, ChooseCard req)
    {
        forget_records();
        var result = engine.on_choose_card(seat, req.result, req.index);
        switch (result)
        {
            case PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER:
                flip_answer(seat);
                break;
            case PLAYER_SELECT_CARD_RESULT.COMPLETED:
                move_to(RoomPhase.AWAIT_TURN_END);
                send_to_all(ProtocolWriter.TurnResult(current_seat, engine.cards_to_give_player,
                    engine.other_cards_to_player, engine.flipped_card_event_type));
                break;
        }
    }

    private void on_flip_bomb_card(byte seat)
    {
        forget_records();
        if (seat != current_seat) return;
        if (agent_of(seat).decrease_bomb_count()) bomb_flip_answer(seat);
        else Debug.Log("Invalid bomb count player " + seat);
    }

    /// <summary>The flip after a played card.</summary>
    protected void flip_answer(byte seat)
    {
        if (!flip(seat, TURN_RESULT_TYPE.RESULT_OF_NORMAL_CARD, out var result, out byte current)) return;
        if (result == PLAYER_SELECT_CARD_RESULT.BONUSCARD)
        {
            move_to(RoomPhase.AWAIT_FLIP);
            send_to_all(ProtocolWriter.FlipPlusBonusCardAck(current, engine.card_from_player!,
                engine.same_card_count_with_deck, engine.card_from_deck!));
            return;
        }
        send_flip_ack(current, result);
    }

    /// <summary>The flip of a bomb turn, or again after a bonus card flipped on one.</summary>
    protected void bomb_flip_answer(byte seat)
    {
        if (!flip(seat, TURN_RESULT_TYPE.RESULT_OF_BOMB_CARD, out var result, out byte current)) return;
        if (result == PLAYER_SELECT_CARD_RESULT.BONUSCARD)
        {
            engine.give_bomb_bonus_cards_to_player(current, engine.card_from_deck!);
            move_to(RoomPhase.AWAIT_BOMB_BONUS_FLIP);
            send_to_all(ProtocolWriter.FlipBombBonusCardAck(current, engine.card_from_deck!, engine.same_card_count_with_deck));
            return;
        }
        send_flip_ack(current, result);
    }

    /// <summary>
    /// The engine's flip for the seat. False when the engine refused it: nothing is sent and the room
    /// stays where it was.
    /// </summary>
    private bool flip(byte seat, TURN_RESULT_TYPE type, out PLAYER_SELECT_CARD_RESULT result, out byte current)
    {
        var before = phase;
        move_to(RoomPhase.BUSY);
        result = engine.flip_process(seat, type);
        current = current_seat;
        if (result != PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD) return true;
        Debug.Log(room_name + " flip refused by the engine in " + before);
        move_to(before);
        return false;
    }

    private void send_flip_ack(byte current, PLAYER_SELECT_CARD_RESULT result)
    {
        move_to(result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK
            ? RoomPhase.AWAIT_CHOOSE_FLIPPED : RoomPhase.AWAIT_TURN_END);
        send_to_all(ProtocolWriter.FlipDeckCardAck(current, engine.card_from_deck!, result, engine.target_cards_to_choice,
            engine.cards_to_give_player, engine.other_cards_to_player, engine.flipped_card_event_type));
    }

    private void on_flip_deck_bonus_card()
    {
        forget_records();
        byte current = current_seat;
        engine.bonus_flip_process(current);
        move_to(RoomPhase.AWAIT_BONUS_TURN);
        send_to_all(ProtocolWriter.FlipDeckBonusCardAck(current, engine.card_from_deck!));
    }

    /// <summary>After a played bonus card was replaced: the same seat plays again.</summary>
    private void bonus_turn()
    {
        move_to(RoomPhase.BUSY);
        send_to_all(statistics());
        engine.clear_turn_data();
        byte current = current_seat;
        move_to(RoomPhase.AWAIT_PLAY);
        send_to(current, ProtocolWriter.StartTurn(agent_of(current).remain_bomb_count));
    }

    // ---- end of a turn ----

    /// <summary>Once the turn has been shown: three ppuk, the kookjin question, then the go-or-stop check.</summary>
    protected void turn_end()
    {
        turn_end_count++;
        move_to(RoomPhase.BUSY);
        byte current = current_seat;
        if (agent_of(current).three_ppuk())
        {
            game_result(current, reset_nagari: true);
            return;
        }
        if (engine.has_kookjin(current))
        {
            move_to(RoomPhase.AWAIT_KOOKJIN);
            send_to(current, ProtocolWriter.AskKookjinToPee());
            return;
        }
        go_stop_check();
    }

    private void on_answer_kookjin(byte seat, SeatAnswer answer)
    {
        forget_records();
        move_to(RoomPhase.BUSY);
        var agent = agent_of(seat);
        agent.kookjin_selected();
        if (answer.yes)
        {
            agent.move_kookjin_to_pee();
            send_to_all(statistics());
            send_to_all(ProtocolWriter.MoveKookjinToPee(seat));
        }
        go_stop_check();
    }

    private void go_stop_check()
    {
        byte current = current_seat;
        if (engine.is_time_to_ask_gostop())
        {
            if (turns_left(current) == 0)
            {
                game_result(current, reset_nagari: true);
                return;
            }
            var stats = statistics();
            move_to(RoomPhase.AWAIT_GO_STOP);
            send_to_all(stats);
            send_to(current, ProtocolWriter.AskGoOrStop());
            return;
        }
        bool all_done = true;
        for (byte s = 0; s < players.Count; s++)
            if (turns_left(s) != 0) all_done = false;
        if (all_done)
        {
            engine.add_nagari();
            game_result(ProtocolCodes.NAGARI_WINNER, reset_nagari: false);
            return;
        }
        next_turn();
    }

    private int turns_left(byte seat)
    {
        var agent = agent_of(seat);
        return agent.hand_pae.Count + agent.remain_bomb_count;
    }

    private void on_answer_go_or_stop(byte seat, SeatAnswer answer)
    {
        log_answer_go_or_stop(seat);
        forget_records();
        move_to(RoomPhase.BUSY);
        if (answer.yes)
        {
            var agent = agent_of(seat);
            agent.plus_go_count();
            send_to_all(ProtocolWriter.GoStopNotice(seat, agent.go_count));
            next_turn();
            return;
        }
        send_to_all(ProtocolWriter.GoStopNotice(seat, ProtocolCodes.GO_STOP_NOTICE_STOP));
        game_result(current_seat, reset_nagari: true);
    }

    protected virtual void log_start_bonus(int replacements) { }

    protected virtual void log_answer_go_or_stop(byte seat) { }

    protected virtual void log_next_turn() { }

    protected virtual void log_game_result() { }

    private void next_turn()
    {
        log_next_turn();
        move_to(RoomPhase.BUSY);
        send_to_all(statistics());
        engine.clear_turn_data();
        engine.move_to_next_player();
        byte next = current_seat;
        move_to(RoomPhase.AWAIT_PLAY);
        send_to(next, ProtocolWriter.StartTurn(agent_of(next).remain_bomb_count));
    }

    /// <summary>
    /// GAME_RESULT for a winner seat or 255. The message carries the nagari count from before the
    /// reset that follows a win; the winner plays first in the next game.
    /// </summary>
    private void game_result(byte winner, bool reset_nagari)
    {
        log_game_result();
        bool nagari = winner == ProtocolCodes.NAGARI_WINNER;
        byte win_seat = nagari ? (byte)0 : winner;
        byte lose_seat = (byte)(win_seat == 0 ? 1 : 0);
        var result = ProtocolWriter.GameResult(GameResultInfo.Of(winner, agent_of(win_seat), agent_of(lose_seat), engine.get_nagari()));
        if (!nagari) engine.first_player_index = winner;
        if (reset_nagari) engine.reset_nagari();
        move_to(RoomPhase.AWAIT_READY);
        send_to_all(result);
    }

    private RoomMessage statistics() =>
        ProtocolWriter.UpdatePlayerStatistics(SeatStatistics.Of(agent_of(0)), SeatStatistics.Of(agent_of(1)));
}

using GoStop.Engine;
using GoStop.Online;

namespace GoStop.Rules;

/// <summary>
/// The hosted room of an online match. Seat 0 is the host's own table, seat 1 the guest behind the
/// online transport; neither answers inside the room's sends. Before the first game the room runs
/// the first-player pick. Only the guest reports the deal shown, only the host's table the turn
/// shown, only the seat that took the start bonus cards their showing.
/// </summary>
public sealed class MultiGameRoom : GameRoom<MultiPlayer>
{
    /// <summary>The wait record of READY_TO_START and READY_TO_USER_SELET_START.</summary>
    public readonly Dictionary<byte, PROTOCOL> all_received_protocol = new();

    /// <summary>The three cards offered in the pick, in slot order.</summary>
    private readonly List<Card> offered_cards = new(OnSetStartUser.PICK_CARD_COUNT);

    /// <summary>The slot each seat picked.</summary>
    private readonly Dictionary<byte, byte> picked_slots = new();

    public const byte HOST_SEAT = 0;
    public const byte GUEST_SEAT = 1;

    public MultiGameRoom(MultiSendManager send_manager)
        : this(send_manager.send_to_host, send_manager.send_to_guest) { }

    /// <summary>A room whose two seats send through the given functions.</summary>
    public MultiGameRoom(MultiPlayer.SendFn send_to_host, MultiPlayer.SendFn send_to_guest)
    {
        players.Add(new MultiPlayer(HOST_SEAT, MULTI_PLAYER_TYPE.HOST, send_to_host));
        players.Add(new MultiPlayer(GUEST_SEAT, MULTI_PLAYER_TYPE.GUEST, send_to_guest));
    }

    protected override string room_name => "MultiGameRoom";

    protected override RoomPhase opening_phase => RoomPhase.AWAIT_PICK_OPEN;

    /// <summary>The cards offered in the pick, in slot order (empty before it opens).</summary>
    public IReadOnlyList<Card> pick_cards => offered_cards;

    protected override void start_engine() => engine.on_multi_start(players);

    /// <summary>The record keeps the newest number taken from a seat.</summary>
    protected override void record(byte seat, PROTOCOL protocol)
    {
        if (received_protocol.TryGetValue(seat, out var old))
        {
            if (old == protocol) return;
            Debug.Log("checked_protocol");
        }
        received_protocol[seat] = protocol;
    }

    protected override bool expects(byte seat, PROTOCOL protocol) => phase switch
    {
        RoomPhase.AWAIT_PICK_OPEN => protocol == PROTOCOL.SET_START_USER && seat == GUEST_SEAT,
        RoomPhase.AWAIT_PICK_READY => protocol == PROTOCOL.READY_TO_USER_SELET_START,
        RoomPhase.PICKING => protocol == PROTOCOL.SET_START_USER_CARD_REQ && seat == picker,
        RoomPhase.AWAIT_PICK_TURN_END => protocol == PROTOCOL.SET_START_USER_TURN_END && seat == picker,
        RoomPhase.AWAIT_READY => protocol == PROTOCOL.READY_TO_START,
        RoomPhase.AWAIT_DEALT => protocol == PROTOCOL.DISTRIBUTED_ALL_CARDS && seat == GUEST_SEAT,
        RoomPhase.AWAIT_BONUS_START => protocol == PROTOCOL.BONUS_START && seat == bonus_start_seat,
        RoomPhase.AWAIT_TURN_END => protocol == PROTOCOL.TURN_END && seat == HOST_SEAT,
        _ => expects_turn_request(seat, protocol),
    };

    /// <summary>Enters the seat into the wait for p; true once both seats wait for it.</summary>
    private bool enter_wait(byte seat, PROTOCOL p)
    {
        all_received_protocol[seat] = p;
        bool complete = true;
        for (byte s = 0; s < players.Count; s++)
        {
            if (!all_received_protocol.TryGetValue(s, out var value)) { complete = false; continue; }
            if (value != p)
            {
                Debug.Log("kvp.Value != protocol");
                complete = false;
            }
        }
        if (complete) all_received_protocol.Clear();
        return complete;
    }

    protected override void on_ready_req(byte seat)
    {
        Debug.Log("READY_TO_START");
        bool complete = enter_wait(seat, PROTOCOL.READY_TO_START);
        Debug.Log("MultiGameRoom on_ready_req");
        if (!complete)
        {
            Debug.Log("MultiGameRoom on_ready_req not all received");
            return;
        }
        Debug.Log("MultiGameRoom on_ready_req all received");
        deal();
    }

    protected override void on_distributed(byte seat)
    {
        Debug.Log("DISTRIBUTED_ALL_CARDS");
        forget_records();
        deal_check();
    }

    protected override void on_bonus_start(byte seat)
    {
        forget_records();
        start_first_turn();
    }

    protected override void on_turn_end_req(byte seat)
    {
        Debug.Log("TURN_END / " + seat);
        forget_records();
        turn_end();
    }

    protected override void log_answer_go_or_stop(byte seat) => Debug.Log("ANSWER_GO_OR_STOP / " + seat);

    protected override void log_next_turn() => Debug.Log("next_turn");

    protected override void log_game_result() => Debug.Log("broadcast_game_result");

    // ---- first-player pick ----

    /// <summary>A pick names one of the offered slots that nobody has taken; the card sent with it is not trusted.</summary>
    protected override bool pick_acceptable(byte seat, SetStartUserCardReq pick)
    {
        if (pick.slot_index >= offered_cards.Count) return false;
        foreach (var taken in picked_slots.Values)
            if (taken == pick.slot_index) return false;
        return true;
    }

    protected override void on_pick_message(byte seat, PROTOCOL protocol, SetStartUserCardReq? pick)
    {
        switch (protocol)
        {
            case PROTOCOL.SET_START_USER:
                Debug.Log("SET_START_USER");
                forget_records();
                open_pick();
                break;
            case PROTOCOL.READY_TO_USER_SELET_START:
                Debug.Log("READY_TO_USER_SELET_START");
                if (enter_wait(seat, PROTOCOL.READY_TO_USER_SELET_START)) first_set_user_turn_start(HOST_SEAT);
                break;
            case PROTOCOL.SET_START_USER_CARD_REQ:
                Debug.Log("SET_START_USER_CARD_REQ");
                forget_records();
                save_pick(seat, pick!);
                break;
            case PROTOCOL.SET_START_USER_TURN_END:
                Debug.Log("SET_START_USER_TURN_END");
                forget_records();
                pick_next(seat);
                break;
        }
    }

    private void open_pick()
    {
        move_to(RoomPhase.BUSY);
        var queue = new Queue<Card>();
        engine.set_first_user(queue);
        offered_cards.Clear();
        picked_slots.Clear();
        while (offered_cards.Count < OnSetStartUser.PICK_CARD_COUNT && queue.Count > 0)
            offered_cards.Add(queue.Dequeue());
        move_to(RoomPhase.AWAIT_PICK_READY);
        send_to_all(ProtocolWriter.OnSetStartUser(offered_cards));
    }

    /// <summary>START_USER_SELET_START with the seat that picks now, to both seats.</summary>
    public void first_set_user_turn_start(byte next_player)
    {
        picker = next_player;
        move_to(RoomPhase.PICKING);
        send_to_all(ProtocolWriter.StartUserSeletStart(next_player));
    }

    private void save_pick(byte seat, SetStartUserCardReq pick)
    {
        var card = offered_cards[pick.slot_index];
        if (!pick.card.is_same(card))
            Debug.Log("SET_START_USER_CARD_REQ card " + pick.card + " is not the card of slot " + pick.slot_index
                + "; the slot's card is taken");
        picked_slots[seat] = pick.slot_index;
        engine.save_player_select_card(seat, pick.slot_index, card);
        move_to(RoomPhase.AWAIT_PICK_TURN_END);
        send_to_all(ProtocolWriter.SetStartUserCardAck(seat, pick.slot_index));
    }

    private void pick_next(byte seat)
    {
        if (engine.end_set_first_player())
        {
            var order = engine.get_first_player();
            byte first = order[0].player;
            Debug.Log("SET_START_USER_TURN_END RESULT: " + first);
            move_to(RoomPhase.AWAIT_READY);
            send_to_all(ProtocolWriter.EndSetStartUser(first));
            return;
        }
        first_set_user_turn_start(engine.find_next_player_index_of(seat));
    }
}

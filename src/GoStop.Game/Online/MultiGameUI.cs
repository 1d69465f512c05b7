using System.Collections;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Online;

/// <summary>
/// The card table of "MultiScene" on both phones: the shared table, fed by the router with the
/// messages of the local seat, answering the room for that seat through
/// <see cref="MultiSendManager.send_to_game_room"/>. Game seats are the same on both phones (host 0,
/// guest 1); only the screen places swap. The pump and every routine it waits for run under the
/// guard: a message it cannot read, or a routine that throws, stops the match with the error popup.
/// What the local seat decides (its turn, the questions, the first-player pick, the result) is its
/// <see cref="player"/>'s.
/// </summary>
public partial class MultiGameUI : CardTableUI<MultiGameUI>, IMultiTable
{
    public MultiSendManager? sendManager;
    public MultiGameInfo game_info = new();

    /// <summary>Who plays the local seat.</summary>
    public IMultiSeatPlayer player = new ScriptedSeat();

    /// <summary>The pump has ended on a failure; later messages stay queued.</summary>
    public bool pump_stopped { get; private set; }

    private bool seats_set;

    public static readonly IReadOnlySet<int> ONLINE_NUMBERS = new HashSet<int>
    {
        (int)PROTOCOL.READY_TO_SERVER_START, (int)PROTOCOL.ON_SET_START_USER, (int)PROTOCOL.START_USER_SELET_START,
        (int)PROTOCOL.SET_START_USER_CARD_ACK, (int)PROTOCOL.END_SET_START_USER,
        ProtocolCodes.LEAVE_RESERVED, ProtocolCodes.LEAVE_RESERVATION_CANCELLED, ProtocolCodes.APP_PAUSED,
        ProtocolCodes.APP_RESUMED, ProtocolCodes.PLAYER_LEFT,
    };

    /// <summary>
    /// The online table's waits: both phones show every step, so a card leaves the hand 0.1 s after
    /// its lift, moves to the piles 0.1 s apart, and a turned card stands 0.25 s before it lands.
    /// </summary>
    public static readonly TableTimings Online = TableTimings.Computer with
    {
        deal_end = 0.1f,
        hand_leave = 0.1f,
        after_play = 0.1f,
        card_move = 0.1f,
        flip_land = 0f,
        bonus_draw = 0.25f,
        plus_bonus_land = 0f,
        plus_bonus_end = 0.25f,
        bomb_bonus_end = 0f,
        bomb_bonus_move = 0.25f,
        turn_start = 0.1f,
    };

    public override void Awake()
    {
        base.Awake();
        timings = Online;
        var manager = GameObject.Find("MultiGameManager");
        sendManager = manager != null ? manager.GetComponent<MultiSendManager>() : GetComponent<MultiSendManager>();
        card_collision_manager = manager != null ? manager.GetComponent<CardCollision>() : null;
        if (card_collision_manager != null) card_collision_manager.callback_on_touch = on_card_touch;
        game_info = new MultiGameInfo();
        match_kind = TableServices.game_data.play_mode;
    }

    private static MultiPlayManager? play => MultiPlayManager.instance;

    // ---- the pump ----

    public void on_receive(List<string> msg) => on_recive(msg);

    public void ui_start()
    {
        StartCoroutine(CoroutineUtil.RunThrowingIterator(pump()));
        sendManager?.on_start(this);
    }

    private IEnumerator pump()
    {
        try
        {
            while (true)
            {
                if (waiting_packets.Count == 0)
                {
                    yield return null;
                    continue;
                }
                // a message the row cannot read throws here: the guard stops the pump and the match
                var routine = handle_packet(waiting_packets.Dequeue());
                if (routine == null) continue;
                var running = StartCoroutine(CoroutineUtil.RunThrowingIterator(routine));
                if (!running.isDone) yield return running;
            }
        }
        finally
        {
            pump_stopped = true;
        }
    }

    protected override Coroutine start_routine(IEnumerator routine) => StartCoroutine(CoroutineUtil.RunThrowingIterator(routine));

    protected override IEnumerator? bad(int number) =>
        throw new FormatException("MultiGameUI unreadable message " + ProtocolText.ProtocolName(number));

    protected override bool is_shown(int number) => base.is_shown(number) || ONLINE_NUMBERS.Contains(number);

    protected override IEnumerator? handle_other(int number, List<string> msg, FieldReader r)
    {
        switch (number)
        {
            case (int)PROTOCOL.READY_TO_SERVER_START:
                sendManager?.local_server_start();
                return null;
            case (int)PROTOCOL.ON_SET_START_USER:
                if (!OnSetStartUser.TryRead(r, out var offered)) return bad(number);
                player.on_pick_open(this, offered.cards);
                send(PROTOCOL.READY_TO_USER_SELET_START);
                return null;
            case (int)PROTOCOL.START_USER_SELET_START:
                if (!SeatNotice.TryRead(r, out var picker)) return bad(number);
                player.on_pick_turn(this, picker.seat);
                return null;
            case (int)PROTOCOL.SET_START_USER_CARD_ACK:
                if (!SetStartUserCardAck.TryRead(r, out var picked)) return bad(number);
                player.on_pick_shown(this, picked.seat, picked.slot_index);
                if (is_mine(picked.seat)) send(PROTOCOL.SET_START_USER_TURN_END);
                return null;
            case (int)PROTOCOL.END_SET_START_USER:
                if (!SeatNotice.TryRead(r, out var first)) return bad(number);
                return pick_result(first.seat);
            default:
                if (play == null) Debug.LogError("MultiGameUI: no match controller for code " + number);
                else play.on_online_code(number);
                return null;
        }
    }

    private IEnumerator pick_result(byte first)
    {
        var shown = player.on_pick_result(this, first);
        if (shown != null) yield return shown;
        send(PROTOCOL.READY_TO_START);
    }

    // ---- the shared table's hooks ----

    protected override void make_card_set()
    {
        if (play != null) play.game_playing = true;
        // a game that booked nothing (a friend game) left its messages behind: they are no part of this one
        RecordManager.instance?.drop_finished_games();
        RecordManager.instance?.record_start();
        card_manager.MakeAllCards(TableServices.player_set_data.bonus_card);
        game_info.reset();
    }

    protected override void on_local_server_started(FieldReader r)
    {
        if (!LocalServerStarted.TryRead(r, out var started)) { bad((int)PROTOCOL.LOCAL_SERVER_STARTED); return; }
        player_me_index = (byte)started.seat;
        if (!seats_set)
        {
            seats_set = true;
            setting();
        }
        if (player_me_index == MultiGameRoom.GUEST_SEAT) send(PROTOCOL.SET_START_USER);
    }

    public override void update_player_statistics(List<string> msg)
    {
        base.update_player_statistics(msg);
        if (msg.Count <= 7 || !UpdatePlayerStatistics.TryRead(new FieldReader(msg), out var stats)) return;
        var mine = player_me_index == 0 ? stats.seat0 : stats.seat1;
        game_info.set_my_score(unchecked((byte)mine.score));
        game_info.set_my_go_count(mine.go_count);
    }

    /// <summary>The pictures of the given cards on this table (the choice page shows them).</summary>
    public List<CardPicture> card_faces(IReadOnlyList<CardId> ids) => faces_of(ids);

    protected override void on_ask_go_or_stop()
    {
        if (test_mode) send(PROTOCOL.ANSWER_GO_OR_STOP, "0");
        else player.on_ask_go_or_stop(this);
    }

    protected override void on_ask_kookjin_to_pee()
    {
        if (test_mode) send(PROTOCOL.ANSWER_KOOKJIN_TO_PEE, "0");
        else player.on_ask_kookjin_to_pee(this);
    }

    protected override void on_start_turn(byte bomb_count)
    {
        base.on_start_turn(bomb_count);
        player.on_start_turn(this, bomb_count);
    }

    protected override void on_game_result(GameResultInfo g) => game_over(g);

    protected override void on_distributed()
    {
        if (player_me_index == MultiGameRoom.GUEST_SEAT) send(PROTOCOL.DISTRIBUTED_ALL_CARDS);
    }

    protected override void on_start_bonus_shown(byte seat)
    {
        if (is_mine(seat)) send(PROTOCOL.BONUS_START);
    }

    // unlike the computer table, a played bonus card leaves the hand slot counter as it is
    public override void on_select_bonus_card_ack(byte player_index_msg, byte slot_index, byte card_number, PAE_TYPE card_pae_type, byte card_position)
    {
        base.on_select_bonus_card_ack(player_index_msg, slot_index, card_number, card_pae_type, card_position);
        if (is_mine(player_index_msg)) send(PROTOCOL.FLIP_DECK_BONUS_CARD_REQ);
    }

    protected override void on_play_shown(SelectCardAck msg)
    {
        if (!is_mine(msg.seat)) return;
        if (msg.result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER) choose(msg.result, msg.choice_cards);
        else send(PROTOCOL.FLIP_DECK_CARD_REQ);
    }

    protected override void on_deck_choice_shown(FlipDeckCardAck msg)
    {
        if (is_mine(msg.seat)) choose(msg.result, msg.choice_cards);
    }

    private void choose(PLAYER_SELECT_CARD_RESULT result, IReadOnlyList<CardId>? candidates)
    {
        if (test_mode) send(PROTOCOL.CHOOSE_CARD, ProtocolText.Name(result), "0");
        else player.on_choice(this, result, candidates);
    }

    // the local hand is sorted again whichever seat drew
    protected override void on_bonus_drawn(byte seat)
    {
        sort_player_hand_slots(player_me_index);
        if (is_mine(seat)) send(PROTOCOL.BONUS_TURN);
    }

    protected override void on_card_message(PROTOCOL protocol) => PlaySoundManager.instance?.on_card_to_card();

    protected override void on_shaking_shown(byte seat)
    {
        if (is_mine(seat)) game_info.set_my_shaking();
    }

    protected override void on_plus_bonus_shown(byte seat)
    {
        if (is_mine(seat)) send(PROTOCOL.FLIP_DECK_CARD_REQ);
    }

    protected override void on_bomb_bonus_shown(byte seat)
    {
        if (is_mine(seat)) send(PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ);
    }

    // only the host's table reports a turn shown
    protected override void on_turn_shown(byte seat)
    {
        if (player_me_index == MultiGameRoom.HOST_SEAT) send(PROTOCOL.TURN_END);
    }

    // ---- sending ----

    public void send(PROTOCOL protocol, params string[] fields)
    {
        var msg = new List<string>(fields.Length + 1) { ProtocolText.Num((int)protocol) };
        msg.AddRange(fields);
        send(msg);
    }

    public void send(List<string> msg)
    {
        if (sendManager == null)
        {
            Debug.LogError("MultiGameUI has no router: not sent " + string.Join("/", msg));
            return;
        }
        sendManager.send_to_game_room(player_me_index, msg);
    }

    public void send_select_card(Card card, byte slot, byte is_shaking) =>
        send(ProtocolWriter.SelectCardReq(card, slot, is_shaking));
}

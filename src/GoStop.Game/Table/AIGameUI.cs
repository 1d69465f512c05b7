/*
 * Connects the shared card table to the local room and to the user. Awake finds the bus and the
 * touch reader, and Start launches the message pump and then the room. After that the shared table
 * shows what the room reports and calls the hooks overridden here, which mostly answer with the
 * next request through send. Most hooks about a play answer just for the user's own seat, while
 * the end of a turn is confirmed for either seat.
 */
using System.Collections;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>
/// The card table of play against the computer: the shared table fed by the room's bus, answering
/// for the user's seat, taking the user's touches and booking each game's result.
/// </summary>
public partial class AIGameUI : CardTableUI<AIGameUI>, IAIGameUI
{
    public AISendManager? sendManager;
    public override void Awake()
    {
        base.Awake();
        // the bus and the touch reader of "AIGameManager"
        var manager = GameObject.Find("AIGameManager");
        // The scene object's component wins, then a manager assigned earlier, then a new one, so
        // sendManager is not null afterwards and Start can rely on it.
        sendManager = (manager != null ? manager.GetComponent<AISendManager>() : null) ?? sendManager ?? new AISendManager();
        card_collision_manager = manager != null ? manager.GetComponent<CardCollision>() : null;
        // Touches reach the table through this callback alone, so without a CardCollision
        // component the user's turn is decided by the time-out.
        if (card_collision_manager != null) card_collision_manager.callback_on_touch = on_card_touch;
        // A function rather than a number, so the setting is read when the room asks and not fixed
        // at wake-up.
        sendManager.room.bonus_card_count = () => TableServices.player_set_data.bonus_card;
    }

    public override void Start()
    {
        // The pump is started before the room, so a reader is already in place when the room's
        // first messages arrive.
        StartCoroutine(PaketHandler());
        sendManager!.on_start(this);
    }

    // ---- the shared table's hooks ----

    protected override void make_card_set()
    {
        // The recorder, if there is one, is started before the card set is built. The set's size
        // depends on the bonus card setting.
        RecordManager.instance?.record_start();
        card_manager.MakeAllCards(TableServices.player_set_data.bonus_card);
    }

    protected override void clear_input() => close_input();

    protected override void on_local_server_started(FieldReader r)
    {
        setting();
        if (LocalServerStarted.TryRead(r, out var started)) player_me_index = (byte)started.seat;
        send(PROTOCOL.READY_TO_START);
    }

    protected override void on_ask_go_or_stop()
    {
        if (test_mode) send(PROTOCOL.ANSWER_GO_OR_STOP, "0");
        else open_popup<PopupGostop>(UI_PAGE.POPUP_GO_STOP)?.on_popup(0, player_me_index);
    }

    protected override void on_ask_kookjin_to_pee()
    {
        if (test_mode) send(PROTOCOL.ANSWER_KOOKJIN_TO_PEE, "0");
        else open_popup<PopupKookjin>(UI_PAGE.POPUP_ASK_KOOKJIN)?.on_popup(0, player_me_index);
    }

    protected override void on_game_result(GameResultInfo g) =>
        game_over(g.winner, g.winner_score, g.winner_go_count, g.winner_ppuk_count, g.winner_shaking_count,
            g.winner_kwang_count, g.winner_pee_count, g.winner_yeol_count, g.winner_tee_count,
            g.loser_go_count, g.loser_kwang_count, g.loser_pee_count, g.loser_yeol_count, g.loser_tee_count,
            g.winner_start_ppuk, g.loser_start_ppuk, g.nagari_value);

    protected override void on_distributed() => send(PROTOCOL.DISTRIBUTED_ALL_CARDS);

    protected override void on_start_bonus_shown() => send(PROTOCOL.BONUS_START, "0");

    public override void on_select_bonus_card_ack(byte player_index_msg, byte slot_index, byte card_number, PAE_TYPE card_pae_type, byte card_position)
    {
        // Lowered before the base method runs, so that code already sees the reduced index.
        ui_slot_index--;
        base.on_select_bonus_card_ack(player_index_msg, slot_index, card_number, card_pae_type, card_position);
        if (player_index_msg == player_me_index) send(PROTOCOL.FLIP_DECK_BONUS_CARD_REQ);
    }

    protected override void on_play_shown(SelectCardAck msg)
    {
        // The other seat's plays are displayed without an answer from here.
        if (!is_mine(msg.seat)) return;
        // When two floor cards fit, the choice has to be made first, so the deck flip is not
        // requested yet; any other result asks for it at once.
        if (msg.result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER)
            open_choice(msg.result, msg.choice_cards);
        else send(PROTOCOL.FLIP_DECK_CARD_REQ);
    }

    protected override void on_deck_choice_shown(FlipDeckCardAck msg)
    {
        if (is_mine(msg.seat)) open_choice(msg.result, msg.choice_cards);
    }

    protected override void on_bonus_drawn(byte seat)
    {
        if (!is_mine(seat)) return;
        // The drawn card has changed the hand, so its slots are put in order before the turn
        // continues.
        sort_player_hand_slots(seat);
        send(PROTOCOL.BONUS_TURN);
    }

    protected override void on_plus_bonus_shown(byte seat)
    {
        if (is_mine(seat)) send(PROTOCOL.FLIP_DECK_CARD_REQ);
    }

    protected override void on_bomb_bonus_shown(byte seat)
    {
        if (is_mine(seat)) send(PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ);
    }

    /// <summary>
    /// Has no seat check, unlike the hooks above: the room is told that the turn has been shown
    /// whoever played it.
    /// </summary>
    protected override void on_turn_shown(byte seat) => send(PROTOCOL.TURN_END);

    // ---- popups ----

    private T? open_popup<T>(UI_PAGE page) where T : class
    {
        var popups = PopupManager.instance;
        if (popups == null) return null;
        popups.show(page);
        return popups.get_uipage(page)?.GetComponent<T>();
    }

    /// <summary>The choice between two floor cards: the popup, or at once in test mode.</summary>
    private void open_choice(PLAYER_SELECT_CARD_RESULT result, IReadOnlyList<CardId>? candidates)
    {
        // No candidate list counts as no faces. Fewer than two faces leaves nothing to choose, so
        // "0" is answered at once, and the popup path below can read faces[0] and faces[1] without
        // a range check.
        var faces = candidates != null ? faces_of(candidates) : new List<CardPicture>();
        if (test_mode || faces.Count < 2)
        {
            send(PROTOCOL.CHOOSE_CARD, ProtocolText.Name(result), "0");
            return;
        }
        var popup = open_popup<PopupChoiceCard>(UI_PAGE.POPUP_CHOICE_CARD);
        // Without a popup the same default answer is sent, so the room is not left waiting for a
        // choice.
        if (popup != null) popup.on_popup(0, player_me_index, result, faces[0], faces[1]);
        else send(PROTOCOL.CHOOSE_CARD, ProtocolText.Name(result), "0");
    }

    // ---- sending ----

    public static void send(PROTOCOL protocol, params string[] fields)
    {
        var msg = new List<string>(fields.Length + 1) { ProtocolText.Num((int)protocol) };
        msg.AddRange(fields);
        AISendManager.send_from_player(msg);
    }

    public static void send_select_card(Card card, byte slot, byte is_shaking) =>
        send(PROTOCOL.SELECT_CARD_REQ, ProtocolText.Num(card.number), ProtocolText.Name(card.pae_type),
            ProtocolText.Num(card.position), ProtocolText.Num(slot), ProtocolText.Num(is_shaking));

    // ---- the user's turn ----

    protected override void on_start_turn(byte bomb_count)
    {
        // The shared table's turn setup runs first; input is opened after it, with the bomb count
        // deciding what may be touched.
        base.on_start_turn(bomb_count);
        open_input(bomb_count);
    }

    protected override void send_play(Card card, byte slot, byte is_shaking) => send_select_card(card, slot, is_shaking);

    protected override void send_bomb_flip() => send(PROTOCOL.FLIP_BOMB_CARD_REQ);
}

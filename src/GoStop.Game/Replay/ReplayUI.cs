using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Replay;

/// <summary>
/// The card table of "ReplayScene": the shared table fed by the replay player with one recorded game
/// at a time, from the recording player's point of view. It never plays: it sends nothing, takes no
/// touch, opens no question and records nothing.
/// </summary>
public partial class ReplayUI : CardTableUI<ReplayUI>
{
    /// <summary>0.1 s where the computer table waits 0.15 s or 0.05 s; 0.25 s after flips and draws.</summary>
    public static readonly TableTimings Replay = TableTimings.Computer with
    {
        deal_end = 0.1f,
        play_start = 0.1f,
        hand_leave = 0.1f,
        after_play = 0.1f,
        card_move = 0.1f,
        flip_land = 0,
        bonus_draw = 0.25f,
        plus_bonus_land = 0,
        plus_bonus_end = 0,
        bomb_bonus_end = 0,
        bomb_bonus_move = 0.25f,
        turn_start = 0.1f,
    };

    /// <summary>The object holding the result popup.</summary>
    public GameObject? game_result_panel;

    public override void Awake()
    {
        base.Awake();
        timings = Replay;
    }

    public override void Start() => StartCoroutine(PaketHandler());

    // ---- the shared table's hooks ----

    /// <summary>The series' own bonus-card count; the record store's clock is left alone.</summary>
    protected override void make_card_set() => card_manager.MakeAllReplayCards(ReplayManager.bonus_card);

    /// <summary>The seat mapping is made once, when the first game is shown; showing it again keeps it.</summary>
    protected override void on_local_server_started(FieldReader r)
    {
        if (!LocalServerStarted.TryRead(r, out var started) || started.seat is not (0 or 1))
        {
            Debug.LogError("ReplayUI unreadable seat message");
            return;
        }
        if (player_card_positions.Count > 0) return;
        player_me_index = (byte)started.seat;
        setting();
    }

    protected override void on_game_result(GameResultInfo g) =>
        game_over(g.winner, g.winner_score, g.winner_go_count, g.winner_ppuk_count, g.winner_shaking_count,
            g.winner_kwang_count, g.winner_pee_count, g.winner_yeol_count, g.winner_tee_count,
            g.loser_go_count, g.loser_kwang_count, g.loser_pee_count, g.loser_yeol_count, g.loser_tee_count,
            g.winner_start_ppuk, g.loser_start_ppuk, g.nagari_value);

    /// <summary>The recording seat's turn: the marks and the hints it saw; nothing is made touchable.</summary>
    protected override void on_start_turn(byte bomb_count)
    {
        base.on_start_turn(bomb_count);
        if (test_mode) return;
        if (bomb_count > 0 && deck_cards.Count > 0)
        {
            var top = deck_cards.Peek();
            Debug.Log("top_card: " + top.gameObject.name + " pos: " + top.transform.position);
            show_hint_mark(top.transform.position);
        }
        refresh_hint_mark();
    }

    public override void on_select_bonus_card_ack(byte player_index_msg, byte slot_index, byte card_number, PAE_TYPE card_pae_type, byte card_position)
    {
        hide_hint_mark();
        base.on_select_bonus_card_ack(player_index_msg, slot_index, card_number, card_pae_type, card_position);
    }

    protected override void on_card_message(PROTOCOL protocol)
    {
        PlaySoundManager.instance?.on_card_to_card();
        if (protocol == PROTOCOL.SELECT_CARD_ACK) hide_hint_mark();
    }

    protected override void on_bonus_drawn(byte seat) => sort_player_hand_slots(player_me_index);

    public override Sprite? get_flosk_sprite(Card card)
    {
        Debug.Log("flosk_sprites index " + (card.number * 4 + card.position));
        return base.get_flosk_sprite(card);
    }

    /// <summary>The settlement's figures of a GAME_RESULT.</summary>
    public static SettlementInput input_of(in GameResultInfo g) => new(g.winner, g.winner_score, g.winner_go_count,
        g.winner_ppuk_count, g.winner_shaking_count, g.winner_kwang_count, g.winner_pee_count, g.winner_yeol_count,
        g.winner_tee_count, g.loser_go_count, g.loser_kwang_count, g.loser_pee_count, g.loser_yeol_count,
        g.loser_tee_count, g.winner_start_ppuk, g.loser_start_ppuk, g.nagari_value);
}

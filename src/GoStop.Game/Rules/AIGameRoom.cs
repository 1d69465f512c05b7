using GoStop.Engine;

namespace GoStop.Rules;

/// <summary>
/// The room of a series against the computer: seat 0 is the user's table behind the local bus, seat 1
/// the computer player, which answers inside the room's own sends. The room waits for both seats on
/// READY_TO_START, DISTRIBUTED_ALL_CARDS, BONUS_START and TURN_END, so games move at the table's pace.
/// </summary>
public sealed class AIGameRoom : GameRoom<AIPlayer>
{
    /// <summary>The bus that made the room; the computer player answers through it.</summary>
    public readonly AISendManager? send_manager;

    public AIGameRoom(AISendManager? send_manager)
    {
        this.send_manager = send_manager;
        players.Add(new AIPlayer(0, PLAYER_TYPE.HUMAN, send_manager != null ? send_manager.send_to_ui : null, this));
        players.Add(new AIPlayer(1, PLAYER_TYPE.AI, null, this));
    }

    protected override string room_name => "AIGameRoom";

    protected override RoomPhase opening_phase => RoomPhase.AWAIT_READY;

    protected override void start_engine() => engine.on_ai_start(players);

    /// <summary>The record keeps the first number taken from a seat until the records are forgotten.</summary>
    protected override void record(byte seat, PROTOCOL protocol) => received_protocol.TryAdd(seat, protocol);

    protected override bool expects(byte seat, PROTOCOL protocol) => phase switch
    {
        RoomPhase.AWAIT_READY => protocol == PROTOCOL.READY_TO_START,
        RoomPhase.AWAIT_DEALT => protocol == PROTOCOL.DISTRIBUTED_ALL_CARDS,
        RoomPhase.AWAIT_BONUS_START => protocol == PROTOCOL.BONUS_START,
        RoomPhase.AWAIT_TURN_END => protocol == PROTOCOL.TURN_END,
        _ => expects_turn_request(seat, protocol),
    };

    /// <summary>Both records hold p: forget them and go on. Otherwise the sender's record stays at p.</summary>
    private bool wait_for_both(PROTOCOL p)
    {
        if (received_protocol.TryGetValue(0, out var a) && received_protocol.TryGetValue(1, out var b) && a == p && b == p)
        {
            forget_records();
            return true;
        }
        return false;
    }

    protected override void log_start_bonus(int replacements)
    {
        Debug.Log("AIGameRoom on_start_bonus_card");
        for (int i = 0; i < replacements; i++) Debug.Log("AIGameRoom add_flip_event_result_to");
    }

    protected override void on_ready_req(byte seat)
    {
        Debug.Log("READY_TO_START");
        Debug.Log("AIGameRoom on_ready_req");
        if (wait_for_both(PROTOCOL.READY_TO_START)) deal();
    }

    protected override void on_distributed(byte seat)
    {
        Debug.Log("DISTRIBUTED_ALL_CARDS");
        if (wait_for_both(PROTOCOL.DISTRIBUTED_ALL_CARDS)) deal_check();
    }

    protected override void on_bonus_start(byte seat)
    {
        if (!wait_for_both(PROTOCOL.BONUS_START)) return;
        forget_records();
        start_first_turn();
    }

    protected override void on_turn_end_req(byte seat)
    {
        if (wait_for_both(PROTOCOL.TURN_END)) turn_end();
    }
}

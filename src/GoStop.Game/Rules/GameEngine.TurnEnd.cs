namespace GoStop.Rules;

/// <summary>What the end of a turn leads to, in the order the checks run.</summary>
public enum TURN_END_RESULT : byte
{
    /// <summary>Three ppuks: the seat in turn wins with 30 points.</summary>
    THREE_PPUK_WIN = 0,
    /// <summary>The seat in turn must answer the kookjin question (then <see cref="GameEngine.answer_kookjin"/>).</summary>
    ASK_KOOKJIN = 1,
    /// <summary>The seat in turn may stop (then <see cref="GameEngine.answer_go_stop"/>).</summary>
    ASK_GO_OR_STOP = 2,
    /// <summary>The seat in turn wins: it stopped, or could stop with nothing left to play.</summary>
    WIN = 3,
    /// <summary>Both seats ran out of cards and bomb turns: the game ends without a winner.</summary>
    NAGARI = 4,
    /// <summary>The turn data was cleared and the other seat is in turn.</summary>
    NEXT_TURN = 5,
}

// The end-of-turn order, in one place for the rooms and the tests: three ppuk, kookjin, go or stop,
// nagari, next turn. A win makes the winner the first seat of the next game.
public sealed partial class GameEngine
{
    public TURN_END_RESULT check_turn_end()
    {
        var agent = get_current_player();
        if (agent.three_ppuk())
            return win(TURN_END_RESULT.THREE_PPUK_WIN);
        if (has_kookjin(current_player_index))
            return TURN_END_RESULT.ASK_KOOKJIN;
        return check_go_stop();
    }

    public TURN_END_RESULT answer_kookjin(bool move_to_pee)
    {
        var agent = get_current_player();
        agent.kookjin_selected();
        if (move_to_pee)
            agent.move_kookjin_to_pee();
        return check_go_stop();
    }

    public TURN_END_RESULT answer_go_stop(bool go)
    {
        if (!go)
            return win(TURN_END_RESULT.WIN);
        get_current_player().plus_go_count();
        return next_turn();
    }

    private TURN_END_RESULT check_go_stop()
    {
        var agent = get_current_player();
        if (is_time_to_ask_gostop())
        {
            if (!has_card_or_bomb_turn(agent))
                return win(TURN_END_RESULT.WIN);
            return TURN_END_RESULT.ASK_GO_OR_STOP;
        }
        bool anyone_left = false;
        foreach (var a in player_agents)
            anyone_left |= has_card_or_bomb_turn(a);
        if (!anyone_left)
        {
            add_nagari();
            return TURN_END_RESULT.NAGARI;
        }
        return next_turn();
    }

    private TURN_END_RESULT win(TURN_END_RESULT how)
    {
        reset_nagari();
        first_player_index = current_player_index;
        return how;
    }

    private TURN_END_RESULT next_turn()
    {
        clear_turn_data();
        move_to_next_player();
        return TURN_END_RESULT.NEXT_TURN;
    }
}

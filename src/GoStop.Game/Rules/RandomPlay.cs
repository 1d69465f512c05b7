/*
 * Plays a game in two phases: it deals until the engine accepts the floor, then takes turns until
 * the engine reports an end. A turn either plays a hand card and flips the deck, or spends a bomb
 * turn and only flips; flip repeats while bonus cards turn up. The engine holds the game state,
 * and the calls must keep this order. Random choices come from rng, after_step lets the caller
 * inspect the engine between steps, and an unexpected answer stops the run with an exception.
 */
namespace GoStop.Rules;

/// <summary>
/// Drives whole games through the engine with random legal choices, the way a room would. Used to
/// check the engine's invariants over many games and to measure its speed.
/// </summary>
internal static class RandomPlay
{
    /// <summary>
    /// Plays one game (redeals included) and answers how it ended: WIN, THREE_PPUK_WIN or NAGARI.
    /// A seat offered the stop says go with the given chance.
    /// </summary>
    public static TURN_END_RESULT play_game(GameEngine e, IReadOnlyList<IPlayerSeat> seats, int bonus_card,
        Random rng, Action<GameEngine>? after_step = null, double go_chance = 0.5)
    {
        while (true)
        {
            e.reset(bonus_card);
            e.on_ai_start(seats);
            after_step?.Invoke(e);
            e.start_bonus_card();
            after_step?.Invoke(e);
            // A true answer means this deal cannot be played, so the loop starts again from reset
            // with the same seats.
            if (!e.check_floor_card())
                break;
        }

        while (true)
        {
            byte seat = e.current_player_index;
            var agent = e.get_current_player();
            // An empty hand forces the bomb turn; with cards in hand it is an even chance. A seat
            // with neither cards nor bomb turns would fail at the hand lookup below.
            bool bomb_turn = agent.remain_bomb_count > 0 && (agent.hand_pae.Count == 0 || rng.Next(2) == 0);
            if (bomb_turn)
            {
                agent.decrease_bomb_count();
                flip(e, seat, TURN_RESULT_TYPE.RESULT_OF_BOMB_CARD, rng, after_step);
            }
            else
            {
                var card = agent.hand_pae[rng.Next(agent.hand_pae.Count)];
                var r = e.player_put_card(seat, card.number, card.pae_type, card.position, 0, (byte)rng.Next(2));
                after_step?.Invoke(e);
                switch (r)
                {
                    case PLAYER_SELECT_CARD_RESULT.BONUSCARD:
                        // A bonus card does not end the turn: the flip and turn end check are
                        // skipped, and the loop begins again after the turn data is cleared.
                        e.bonus_flip_process(seat);
                        after_step?.Invoke(e);
                        e.clear_turn_data();
                        continue;
                    case PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER:
                        // A settled hand choice answers with the same result value, not COMPLETED,
                        // and the deck flip still follows.
                        expect(e.on_choose_card(seat, r, rng.Next(2)), PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER);
                        after_step?.Invoke(e);
                        break;
                    case PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD:
                        throw new InvalidOperationException("a legal play was refused");
                }
                flip(e, seat, TURN_RESULT_TYPE.RESULT_OF_NORMAL_CARD, rng, after_step);
            }

            var end = e.check_turn_end();
            // Kookjin is settled first because its answer may itself be ASK_GO_OR_STOP, which the
            // next test then handles.
            if (end == TURN_END_RESULT.ASK_KOOKJIN)
                end = e.answer_kookjin(rng.Next(2) == 0);
            // NextDouble stays below 1, so a go_chance of 1 always says go and 0 always says stop.
            if (end == TURN_END_RESULT.ASK_GO_OR_STOP)
                end = e.answer_go_stop(rng.NextDouble() < go_chance);
            after_step?.Invoke(e);
            if (end != TURN_END_RESULT.NEXT_TURN)
                return end;
        }
    }

    /// <summary>
    /// Flips deck cards until one completes the turn's flip or its choice is answered; the caller
    /// checks the turn end afterwards.
    /// </summary>
    private static void flip(GameEngine e, byte seat, TURN_RESULT_TYPE type, Random rng, Action<GameEngine>? after_step)
    {
        while (true)
        {
            var r = e.flip_process(seat, type);
            after_step?.Invoke(e);
            switch (r)
            {
                case PLAYER_SELECT_CARD_RESULT.BONUSCARD:
                    if (type == TURN_RESULT_TYPE.RESULT_OF_BOMB_CARD)
                    {
                        // Only a bomb turn hands the bonus card over here, before the next flip.
                        // It relies on flip_process having left that card in card_from_deck.
                        e.give_bomb_bonus_cards_to_player(seat, e.card_from_deck!);
                        after_step?.Invoke(e);
                    }
                    continue;
                case PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK:
                    // Unlike the choice after a hand card, this one must answer COMPLETED, since
                    // no further flip follows.
                    expect(e.on_choose_card(seat, r, rng.Next(2)), PLAYER_SELECT_CARD_RESULT.COMPLETED);
                    after_step?.Invoke(e);
                    return;
                case PLAYER_SELECT_CARD_RESULT.COMPLETED:
                    return;
                default:
                    throw new InvalidOperationException("a legal flip was refused");
            }
        }
    }

    /// <summary>
    /// Throws at the first mismatch, so a run never goes on from a state the driver did not
    /// foresee.
    /// </summary>
    private static void expect(PLAYER_SELECT_CARD_RESULT got, PLAYER_SELECT_CARD_RESULT want)
    {
        if (got != want)
            throw new InvalidOperationException($"answer {got}, expected {want}");
    }
}

using System.Collections;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

// The message pump and its rows: one message at a time, each row reading its fields with the
// protocol readers and starting the routine the pump waits for.
public abstract partial class CardTableUI<TTable>
{
    /// <summary>A delivery: a copy, so the pump may consume it while the sender keeps its own.</summary>
    public void on_recive(List<string> msg) => waiting_packets.Enqueue(new List<string>(msg));

    /// <summary>Takes one message at a time; the next is taken in the frame the previous one's routine ends.</summary>
    public IEnumerator PaketHandler()
    {
        while (true)
        {
            if (waiting_packets.Count == 0)
            {
                yield return null;
                continue;
            }
            var msg = waiting_packets.Dequeue();
            IEnumerator? routine;
            // One bad message is logged and skipped; it never stops the messages after it.
            try { routine = handle_packet(msg); }
            catch (Exception e)
            {
                Debug.LogError(GetType().Name + " message failed: " + e.Message);
                continue;
            }
            if (routine == null) continue;
            var running = StartCoroutine(routine);
            if (!running.isDone) yield return running;
        }
    }

    /// <summary>Acts on one message; returns the routine to wait for, or null when it is done at once.</summary>
    public IEnumerator? handle_packet(List<string> msg)
    {
        if (msg.Count == 0) return null;
        string head = RoomMessage.PopAt(msg);
        if (!ProtocolText.TryParseInt(head, out int number)) return null;
        if (!is_shown(number)) return null;
        Debug.Log(ProtocolText.ProtocolName(number));
        var r = new FieldReader(msg);
        switch (number)
        {
            case (int)PROTOCOL.LOCAL_SERVER_STARTED:
                on_local_server_started(r);
                return null;
            case (int)PROTOCOL.BEGIN_CARD_INFO:
                reset();
                if (!BeginCardInfo.TryRead(r, out var deal)) return bad(number);
                bool whole = true;
                foreach (var id in deal.floor_cards)
                    if (find(id) is { } c) floor_cards.Enqueue(c);
                    else whole = false;
                dealt_cards.Clear();
                foreach (var seat in deal.seats)
                {
                    var q = new Queue<Card>();
                    foreach (var id in seat.cards)
                        if (id is { } known)
                        {
                            if (find(known) is { } c) q.Enqueue(c);
                            else whole = false;
                        }
                    if (seat.seat == player_me_index && q.Count < 10) whole = false;
                    dealt_cards.Add((seat.seat, q));
                }
                if (deck_cards.Count < 28) whole = false;
                if (strict_deal && !whole) return bad(number);
                return distribute_cards(dealt_cards);
            case (int)PROTOCOL.SELECT_CARD_ACK:
                return SelectCardAck.TryRead(r, out var ack) ? on_select_card_ack(ack) : bad(number);
            case (int)PROTOCOL.FLIP_DECK_CARD_ACK:
                return FlipDeckCardAck.TryRead(r, out var flip) ? on_flip_deck_card_ack(flip) : bad(number);
            case (int)PROTOCOL.TURN_RESULT:
                return TurnResult.TryRead(r, out var result) ? on_turn_result(result.seat, result.outcome) : bad(number);
            case (int)PROTOCOL.ASK_GO_OR_STOP:
                on_ask_go_or_stop();
                return null;
            case (int)PROTOCOL.UPDATE_PLAYER_STATISTICS:
                update_player_statistics(msg);
                return null;
            case (int)PROTOCOL.ASK_KOOKJIN_TO_PEE:
                on_ask_kookjin_to_pee();
                return null;
            case (int)PROTOCOL.MOVE_KOOKJIN_TO_PEE:
                return r.TryByte(out byte kookjin_seat) ? move_kookjin_to_pee(kookjin_seat) : bad(number);
            case (int)PROTOCOL.GAME_RESULT:
                if (!GameResultInfo.TryRead(r, out var g)) return bad(number);
                on_game_result(g);
                return null;
            case (int)PROTOCOL.START_BONUSPEE:
                return StartBonusPee.TryRead(r, out var bonus) ? on_start_bonus_pee(bonus) : bad(number);
            case (int)PROTOCOL.SELECT_BONUS_CARD_ACK:
                if (!SelectBonusCardAck.TryRead(r, out var played_bonus)) return bad(number);
                on_select_bonus_card_ack(played_bonus.seat, played_bonus.slot_index, played_bonus.card.number,
                    played_bonus.card.pae_type, played_bonus.card.position);
                return null;
            case (int)PROTOCOL.FLIP_DECK_BONUS_CARD_ACK:
                if (!SeatCard.TryRead(r, out var drawn) || find(drawn.card) is not { } drawn_card) return bad(number);
                return on_flip_deck_bonus_card_ack(new Dictionary<byte, Card> { [drawn.seat] = drawn_card });
            case (int)PROTOCOL.FLIP_PLUS_BONUS_CARD_ACK:
                return FlipPlusBonusCardAck.TryRead(r, out var plus) ? on_flip_plus_bonus_card_ack(plus) : bad(number);
            case (int)PROTOCOL.FLIP_BOMB_BONUS_CARD_ACK:
                return FlipBombBonusCardAck.TryRead(r, out var bomb_bonus)
                    ? move_bomb_flip_bonus_card(bomb_bonus.seat, bomb_bonus.card.number, bomb_bonus.card.pae_type, bomb_bonus.card.position)
                    : bad(number);
            case (int)PROTOCOL.START_TURN:
                on_start_turn(StartTurn.TryRead(r, out var turn) ? turn.remain_bomb_count : (byte)0);
                return null;
            case ProtocolCodes.GO_STOP_NOTICE:
                if (GoStopNotice.TryRead(r, out var notice))
                {
                    if (notice.is_stop) PlayEffectManager.instance?.StopEffect();
                    else PlayEffectManager.instance?.GoEffect(notice.value);
                }
                return null;
            default:
                return handle_other(number, msg, r);
        }
    }

    /// <summary>A row of a derived table's own (a number its <see cref="is_shown"/> adds); the fields follow the number.</summary>
    protected virtual IEnumerator? handle_other(int number, List<string> msg, FieldReader r) => null;

    /// <summary>The message numbers a table shows; every other number is dropped without a log.</summary>
    public static readonly IReadOnlySet<int> SHOWN_NUMBERS = new HashSet<int>
    {
        (int)PROTOCOL.LOCAL_SERVER_STARTED, (int)PROTOCOL.BEGIN_CARD_INFO, (int)PROTOCOL.SELECT_CARD_ACK,
        (int)PROTOCOL.FLIP_DECK_CARD_ACK, (int)PROTOCOL.TURN_RESULT, (int)PROTOCOL.ASK_GO_OR_STOP,
        (int)PROTOCOL.UPDATE_PLAYER_STATISTICS, (int)PROTOCOL.ASK_KOOKJIN_TO_PEE, (int)PROTOCOL.MOVE_KOOKJIN_TO_PEE,
        (int)PROTOCOL.GAME_RESULT, (int)PROTOCOL.START_BONUSPEE, (int)PROTOCOL.SELECT_BONUS_CARD_ACK,
        (int)PROTOCOL.FLIP_DECK_BONUS_CARD_ACK, (int)PROTOCOL.FLIP_PLUS_BONUS_CARD_ACK,
        (int)PROTOCOL.FLIP_BOMB_BONUS_CARD_ACK, (int)PROTOCOL.START_TURN, ProtocolCodes.GO_STOP_NOTICE,
    };

    /// <summary>Whether this table has a row for the number; a derived table with more rows widens it.</summary>
    protected virtual bool is_shown(int number) => SHOWN_NUMBERS.Contains(number);

    /// <summary>A row could not read its message: logged and skipped (a table may stop instead by throwing).</summary>
    protected virtual IEnumerator? bad(int number)
    {
        Debug.LogError(GetType().Name + " unreadable message " + ProtocolText.ProtocolName(number));
        return null;
    }

    protected Card? find(CardId id) => card_manager.find_card(id.number, id.pae_type, id.position);

    // ---- hooks of the rows ----

    /// <summary>Row LOCAL_SERVER_STARTED: the seat and the seat layout.</summary>
    protected abstract void on_local_server_started(FieldReader r);

    /// <summary>Row ASK_GO_OR_STOP: the question for the table's own seat.</summary>
    protected virtual void on_ask_go_or_stop() { }

    /// <summary>Row ASK_KOOKJIN_TO_PEE: the question for the table's own seat.</summary>
    protected virtual void on_ask_kookjin_to_pee() { }

    /// <summary>Row GAME_RESULT: the settlement and the result popup.</summary>
    protected abstract void on_game_result(GameResultInfo g);

    /// <summary>Row START_TURN for the table's own seat: the turn marks, then whatever else the table does.</summary>
    protected virtual void on_start_turn(byte bomb_count)
    {
        my_turn?.SetActive(true);
        other_turn?.SetActive(false);
    }

    /// <summary>The deal has been laid out (the table may answer the room).</summary>
    protected virtual void on_distributed() { }

    /// <summary>A deal with an unknown card, a short local hand or a short deck is refused (not shown in part).</summary>
    protected virtual bool strict_deal => false;

    /// <summary>The start bonus cards have been shown (the table may answer the room).</summary>
    protected virtual void on_start_bonus_shown() { }

    /// <summary>The start bonus cards of a seat have been shown; by default <see cref="on_start_bonus_shown()"/>.</summary>
    protected virtual void on_start_bonus_shown(byte seat) => on_start_bonus_shown();

    // ---- the deal ----

    public IEnumerator distribute_cards(List<(byte seat, Queue<Card> cards)> player_cards)
    {
        PlaySoundManager.instance?.on_dis_cards();
        for (int p = 0; p < 2; p++)
        {
            for (int i = 0; i < 4; i++)
            {
                if (floor_cards.Count == 0 || deck_cards.Count == 0) break;
                var card = floor_cards.Dequeue();
                var pic = deck_cards.Pop();
                pic.update_card(card, get_flosk_sprite(card));
                begin_cards_picture.Add(pic);
                pic.transform.localScale = SCALE_TO_FLOOR;
                move_card(pic, pic.transform.position, floor_slot_position[4 * p + i], 0.1f);
                yield return new WaitForSeconds(timings.deal_step);
            }
            foreach (var (seat, cards) in player_cards)
            {
                // Every seat's hand starts at anchor 5 × p, so both hands fill anchors 0–9.
                ui_slot_index = (byte)(5 * p);
                for (int k = 0; k < 5; k++)
                {
                    if (deck_cards.Count == 0) break;
                    deal_to_hand(seat, seat == player_me_index && cards.Count > 0 ? cards.Dequeue() : null);
                    yield return new WaitForSeconds(timings.deal_step);
                }
            }
        }
        if (timings.deal_end > 0) yield return new WaitForSeconds(timings.deal_end);
        sort_floor_cards_after_distributed(begin_cards_picture);
        sort_player_hand_slots(player_me_index);
        on_distributed();
    }

    /// <summary>The deck's top picture goes to the seat's next hand slot, face up when the card is known.</summary>
    protected void deal_to_hand(byte seat, Card? card)
    {
        var pic = deck_cards.Pop();
        pic.set_slot_index(ui_slot_index);
        hand_card_managers[seat].add(pic);
        if (card != null)
        {
            pic.update_card(card, get_flosk_sprite(card));
            pic.transform.localScale = SCALE_TO_MY_HAND;
        }
        else
        {
            pic.update_backcard(back_image);
            pic.transform.localScale = SCALE_TO_OTHER_HAND;
        }
        move_card(pic, pic.transform.position, player_card_positions[seat].get_hand_position(ui_slot_index), 0.1f);
        ui_slot_index++;
    }

    private IEnumerator on_start_bonus_pee(StartBonusPee m)
    {
        distribute_floor_bounus_card(m.seat);
        foreach (var id in m.cards)
        {
            var routine = flip_deck_card(m.seat, id.number, id.pae_type, id.position);
            var running = start_routine(routine);
            if (!running.isDone) yield return running;
        }
        sort_floor_cards_when_finished_turn();
        on_start_bonus_shown(m.seat);
    }

    /// <summary>A bonus card played from a hand: it goes to the seat's pile alongside the messages after it.</summary>
    public virtual void on_select_bonus_card_ack(byte player_index_msg, byte slot_index, byte card_number, PAE_TYPE card_pae_type, byte card_position)
    {
        refresh_player_floor_slots(PAE_TYPE.PEE, player_index_msg);
        start_routine(move_player_bonus_cards_to_player_floor(player_index_msg, slot_index, card_number, card_pae_type, card_position));
    }
}

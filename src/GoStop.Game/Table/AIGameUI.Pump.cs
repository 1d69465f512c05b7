/*
 * Runs the table against the computer from a queue of string-list messages. on_recive fills the
 * queue, PaketHandler empties it in order, and handle_packet either acts at once or hands back a
 * routine that the pump waits for, so one message's animation ends before the next message is
 * read. Answers leave through send, which puts the protocol number first and passes the list to
 * AISendManager. A turn begins in on_start_turn, which opens input and starts a countdown; a touch
 * or the time-out then closes input and sends the play.
 */
using System.Collections;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

// The running half of the table: the message pump, the deal, turn input, hints and score panels.
public partial class AIGameUI
{
    /// <summary>
    /// The two waits run one after the other in auto_select_count, so the user has 7 + 3 = 10
    /// seconds before auto_card_select plays for them.
    /// </summary>
    public const float TURN_WAIT_FIRST = 7f;
    public const float TURN_WAIT_SECOND = 3f;

    /// <summary>The bus's delivery: a copy, so the pump may consume it while the room keeps its own.</summary>
    public void on_recive(List<string> msg) => waiting_packets.Enqueue(new List<string>(msg));

    /// <summary>Takes one message at a time; the next is taken in the frame the previous one's routine ends.</summary>
    public IEnumerator PaketHandler()
    {
        while (true)
        {
            // An empty queue costs one frame per check; without this yield the endless loop would
            // never give control back to the engine.
            if (waiting_packets.Count == 0)
            {
                yield return null;
                continue;
            }
            var msg = waiting_packets.Dequeue();
            var routine = handle_packet(msg);
            // A null routine means the message is finished, so several such messages can be
            // handled within one frame.
            if (routine == null) continue;
            var running = StartCoroutine(routine);
            // A routine that already ended inside StartCoroutine is not yielded on, which avoids
            // spending a frame on it.
            if (!running.isDone) yield return running;
        }
    }

    /// <summary>Acts on one message; returns the routine to wait for, or null when it is done at once.</summary>
    public IEnumerator? handle_packet(List<string> msg)
    {
        // An empty message, or one whose head is not a number, is dropped without a log entry;
        // known numbers with unreadable fields mostly go through bad instead.
        if (msg.Count == 0) return null;
        string head = RoomMessage.PopAt(msg);
        if (!ProtocolText.TryParseInt(head, out int number)) return null;
        Debug.Log(ProtocolText.ProtocolName(number));
        var r = new FieldReader(msg);
        switch (number)
        {
            case (int)PROTOCOL.LOCAL_SERVER_STARTED:
                setting();
                // If the seat cannot be read, player_me_index keeps its earlier value, and the
                // ready answer is sent either way.
                if (LocalServerStarted.TryRead(r, out var started)) player_me_index = (byte)started.seat;
                send(PROTOCOL.READY_TO_START);
                return null;
            case (int)PROTOCOL.BEGIN_CARD_INFO:
                // The reset comes before the floor queue is filled, and it has already happened
                // when an unreadable deal is reported.
                reset();
                if (!BeginCardInfo.TryRead(r, out var deal)) return bad(number);
                foreach (var id in deal.floor_cards)
                    if (find(id) is { } c) floor_cards.Enqueue(c);
                dealt_cards.Clear();
                foreach (var seat in deal.seats)
                {
                    // Hidden cards (null ids) and ids missing from the card set are left out, so a
                    // queue may hold fewer cards than the hand. distribute_cards shows a card back
                    // wherever the queue has run dry.
                    var q = new Queue<Card>();
                    foreach (var id in seat.cards)
                        if (id is { } known && find(known) is { } c) q.Enqueue(c);
                    dealt_cards.Add((seat.seat, q));
                }
                return distribute_cards(dealt_cards);
            case (int)PROTOCOL.SELECT_CARD_ACK:
                return SelectCardAck.TryRead(r, out var ack) ? on_select_card_ack(ack) : bad(number);
            case (int)PROTOCOL.FLIP_DECK_CARD_ACK:
                return FlipDeckCardAck.TryRead(r, out var flip) ? on_flip_deck_card_ack(flip) : bad(number);
            case (int)PROTOCOL.TURN_RESULT:
                return TurnResult.TryRead(r, out var result) ? on_turn_result(result.seat, result.outcome) : bad(number);
            case (int)PROTOCOL.ASK_GO_OR_STOP:
                // Test mode answers "0" straight away so that a game can run without a user;
                // otherwise the popup takes over and nothing is sent from here.
                if (test_mode) send(PROTOCOL.ANSWER_GO_OR_STOP, "0");
                else open_popup<PopupGostop>(UI_PAGE.POPUP_GO_STOP)?.on_popup(0, player_me_index);
                return null;
            case (int)PROTOCOL.UPDATE_PLAYER_STATISTICS:
                update_player_statistics(msg);
                return null;
            case (int)PROTOCOL.ASK_KOOKJIN_TO_PEE:
                if (test_mode) send(PROTOCOL.ANSWER_KOOKJIN_TO_PEE, "0");
                else open_popup<PopupKookjin>(UI_PAGE.POPUP_ASK_KOOKJIN)?.on_popup(0, player_me_index);
                return null;
            case (int)PROTOCOL.MOVE_KOOKJIN_TO_PEE:
                return r.TryByte(out byte kookjin_seat) ? move_kookjin_to_pee(kookjin_seat) : bad(number);
            case (int)PROTOCOL.GAME_RESULT:
                if (!GameResultInfo.TryRead(r, out var g)) return bad(number);
                game_over(g.winner, g.winner_score, g.winner_go_count, g.winner_ppuk_count, g.winner_shaking_count,
                    g.winner_kwang_count, g.winner_pee_count, g.winner_yeol_count, g.winner_tee_count,
                    g.loser_go_count, g.loser_kwang_count, g.loser_pee_count, g.loser_yeol_count, g.loser_tee_count,
                    g.winner_start_ppuk, g.loser_start_ppuk, g.nagari_value);
                return null;
            case (int)PROTOCOL.START_BONUSPEE:
                return StartBonusPee.TryRead(r, out var bonus) ? on_start_bonus_pee(bonus) : bad(number);
            case (int)PROTOCOL.SELECT_BONUS_CARD_ACK:
                if (!SelectBonusCardAck.TryRead(r, out var played_bonus)) return bad(number);
                on_select_bonus_card_ack(played_bonus.seat, played_bonus.slot_index, played_bonus.card.number,
                    played_bonus.card.pae_type, played_bonus.card.position);
                return null;
            case (int)PROTOCOL.FLIP_DECK_BONUS_CARD_ACK:
                // The message must be readable and its card must exist in the card set; either
                // failure ends in bad, so the routine below receives a real card.
                if (!SeatCard.TryRead(r, out var drawn) || find(drawn.card) is not { } drawn_card) return bad(number);
                return on_flip_deck_bonus_card_ack(new Dictionary<byte, Card> { [drawn.seat] = drawn_card });
            case (int)PROTOCOL.FLIP_PLUS_BONUS_CARD_ACK:
                return FlipPlusBonusCardAck.TryRead(r, out var plus) ? on_flip_plus_bonus_card_ack(plus) : bad(number);
            case (int)PROTOCOL.FLIP_BOMB_BONUS_CARD_ACK:
                return FlipBombBonusCardAck.TryRead(r, out var bomb_bonus)
                    ? move_bomb_flip_bonus_card(bomb_bonus.seat, bomb_bonus.card.number, bomb_bonus.card.pae_type, bomb_bonus.card.position)
                    : bad(number);
            case (int)PROTOCOL.START_TURN:
                // An unreadable message counts as zero bombs, so the turn still opens as a plain
                // one instead of leaving the user without input.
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
                return null;
        }
    }

    /// <summary>
    /// Returns null in place of a routine, so a case can use it in a conditional expression and the
    /// pump simply goes on to the next message.
    /// </summary>
    private static IEnumerator? bad(int number)
    {
        Debug.LogError("AIGameUI unreadable message " + ProtocolText.ProtocolName(number));
        return null;
    }

    private Card? find(CardId id) => card_manager.find_card(id.number, id.pae_type, id.position);

    /// <summary>
    /// Yields null when there is no popup manager, no such page or no T on that page, so callers
    /// must handle a missing popup. The page is shown before its component is looked up.
    /// </summary>
    private T? open_popup<T>(UI_PAGE page) where T : class
    {
        var popups = PopupManager.instance;
        if (popups == null) return null;
        popups.show(page);
        return popups.get_uipage(page)?.GetComponent<T>();
    }

    // ---- sending ----

    public static void send(PROTOCOL protocol, params string[] fields)
    {
        // The layout mirrors what handle_packet reads: the protocol number as text, then the
        // fields in order. The extra place in the capacity is for that number.
        var msg = new List<string>(fields.Length + 1) { ProtocolText.Num((int)protocol) };
        msg.AddRange(fields);
        AISendManager.send_from_player(msg);
    }

    /// <summary>
    /// The field order is part of the message: number, type name, position, hand slot, shaking
    /// flag. The plays sent from this class's touch and time-out paths pass 0 as the flag.
    /// </summary>
    public static void send_select_card(Card card, byte slot, byte is_shaking) =>
        send(PROTOCOL.SELECT_CARD_REQ, ProtocolText.Num(card.number), ProtocolText.Name(card.pae_type),
            ProtocolText.Num(card.position), ProtocolText.Num(slot), ProtocolText.Num(is_shaking));

    // ---- the deal ----

    public IEnumerator distribute_cards(List<(byte seat, Queue<Card> cards)> player_cards)
    {
        PlaySoundManager.instance?.on_dis_cards();
        // The deal goes in two rounds of four floor cards and five cards per seat. Round 0 fills
        // floor slots 0–3 and round 1 slots 4–7, so two seats take 2 × (4 + 5 + 5) = 28 pictures
        // from the deck.
        for (int p = 0; p < 2; p++)
        {
            for (int i = 0; i < 4; i++)
            {
                if (floor_cards.Count == 0 || deck_cards.Count == 0) break;
                var card = floor_cards.Dequeue();
                var pic = deck_cards.Pop();
                // Deck pictures have no fixed identity: whichever one is on top takes on the card
                // that the message assigned to this place.
                pic.update_card(card, get_flosk_sprite(card));
                begin_cards_picture.Add(pic);
                pic.transform.localScale = SCALE_TO_FLOOR;
                move_card(pic, pic.transform.position, floor_slot_position[4 * p + i], 0.1f);
                yield return new WaitForSeconds(0.02f);
            }
            foreach (var (seat, cards) in player_cards)
            {
                // Every seat's hand starts at anchor 5 × p, so both hands fill anchors 0–9.
                ui_slot_index = (byte)(5 * p);
                for (int k = 0; k < 5; k++)
                {
                    if (deck_cards.Count == 0) break;
                    var pic = deck_cards.Pop();
                    // The slot is set to the hand anchor before the picture joins the hand, and
                    // the same index picks its target position below.
                    pic.set_slot_index(ui_slot_index);
                    hand_card_managers[seat].add(pic);
                    // Faces are shown just for the user's seat, and only while its queue has
                    // cards; the other seat's pictures become backs with a null card, which
                    // can_touch relies on.
                    if (seat == player_me_index && cards.Count > 0)
                    {
                        var card = cards.Dequeue();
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
                    // A move takes 0.1 seconds but the next card starts after 0.02, so several
                    // cards are in flight at once.
                    yield return new WaitForSeconds(0.02f);
                }
            }
        }
        // Sorting waits until both rounds are dealt, and the room is told last, once the floor and
        // the user's hand are in order.
        sort_floor_cards_after_distributed(begin_cards_picture);
        sort_player_hand_slots(player_me_index);
        send(PROTOCOL.DISTRIBUTED_ALL_CARDS);
    }

    /// <summary>
    /// Flips the listed cards for the seat one after another, waiting for each flip to end before
    /// starting the next. BONUS_START goes out after the floor has been sorted again.
    /// </summary>
    private IEnumerator on_start_bonus_pee(StartBonusPee m)
    {
        distribute_floor_bounus_card(m.seat);
        foreach (var id in m.cards)
        {
            var routine = flip_deck_card(m.seat, id.number, id.pae_type, id.position);
            var running = StartCoroutine(routine);
            if (!running.isDone) yield return running;
        }
        sort_floor_cards_when_finished_turn();
        send(PROTOCOL.BONUS_START, "0");
    }

    /// <summary>
    /// The move is started but not waited for, and handle_packet returns null for this message, so
    /// the pump may take the next one while the card is still moving. For the user's own seat the
    /// replacement draw is requested immediately.
    /// </summary>
    public void on_select_bonus_card_ack(byte player_index_msg, byte slot_index, byte card_number, PAE_TYPE card_pae_type, byte card_position)
    {
        ui_slot_index--;
        refresh_player_floor_slots(PAE_TYPE.PEE, player_index_msg);
        StartCoroutine(move_player_bonus_cards_to_player_floor(player_index_msg, slot_index, card_number, card_pae_type, card_position));
        if (player_index_msg == player_me_index) send(PROTOCOL.FLIP_DECK_BONUS_CARD_REQ);
    }

    // ---- the user's turn ----

    private void on_start_turn(byte bomb_count)
    {
        my_turn?.SetActive(true);
        other_turn?.SetActive(false);
        if (!test_mode)
        {
            input_open = true;
            if (card_collision_manager != null) card_collision_manager.enabled = true;
            hand_card_managers[player_me_index].enable_all_colliders(true);
            // The deck top becomes touchable only with bombs left, and the count check also
            // protects Peek, which throws on an empty stack.
            if (bomb_count != 0 && deck_cards.Count > 0)
            {
                deck_touch_open = true;
                var top = deck_cards.Peek();
                top.enable_collider(true);
                show_hint_mark(top.transform.position);
            }
            refresh_hint_mark();
        }
        // The countdown starts in test mode too, where auto_card_select skips the wait and plays
        // at once.
        auto_select = StartCoroutine(auto_card_select(bomb_count));
    }

    /// <summary>Ends input: the touch reader and every card collider off, hints hidden.</summary>
    public void close_input()
    {
        input_open = false;
        deck_touch_open = false;
        if (card_collision_manager != null) card_collision_manager.enabled = false;
        // Goes through all of the table's pictures rather than just the hand, because a bomb turn
        // also enables the deck top's collider.
        foreach (var pic in total_card_pictures)
            if (pic != null) pic.enable_collider(false);
        hide_hint_mark();
    }

    /// <summary>Whether a touch on this card may play it: a card of the user's hand, or the deck top in a bomb turn.</summary>
    public bool can_touch(CardPicture card_picture)
    {
        if (!input_open || card_picture == null) return false;
        // A null card means a face-down picture, and the deck top is the one such picture
        // accepted. A back in the other player's hand fails the reference test.
        if (card_picture.card == null)
            return deck_touch_open && deck_cards.Count > 0 && ReferenceEquals(deck_cards.Peek(), card_picture);
        return hand_card_managers[player_me_index].cards.Contains(card_picture);
    }

    public void on_card_touch(CardPicture card_picture)
    {
        if (!can_touch(card_picture)) return;
        // Set before the coroutines are stopped, so auto_card_select would also quit at its own
        // check if it resumed. The turn and its countdown are separate coroutines and both have to
        // be stopped.
        on_select = true;
        if (auto_select != null) StopCoroutine(auto_select);
        if (auto_count != null) StopCoroutine(auto_count);
        // Input closes before anything is sent, so a second touch fails can_touch and one turn
        // cannot send two plays.
        close_input();

        // can_touch let a faceless picture through, so it must be the deck top, and the touch
        // means a bomb flip.
        if (card_picture.card == null)
        {
            send(PROTOCOL.FLIP_BOMB_CARD_REQ);
            return;
        }
        var card = card_picture.card;
        var hand = hand_card_managers[player_me_index];
        // Shaking is offered for a non-bonus card whose number has no floor slot while the hand
        // holds exactly three of it. With three cards of number 4 and no 4 on the floor the popup
        // opens; with two, the card is sent directly.
        if (card.number != BONUS_NUMBER && find_month_slot(card.number) == null)
        {
            var same = hand.get_same_number_count(card.number);
            if (same.Count == 3 && PopupManager.instance != null)
            {
                var popup = open_popup<PopupShaking>(UI_PAGE.POPUP_ASK_SHAKING);
                if (popup != null)
                {
                    // The play is left to the popup from here. If the popup cannot be opened,
                    // control falls through and the card is sent without shaking.
                    popup.popup_on(0, player_me_index, card, card_picture.slot, same);
                    return;
                }
            }
        }
        send_select_card(card, card_picture.slot, 0);
    }

    public IEnumerator auto_card_select(byte bomb_card)
    {
        on_select = false;
        if (!test_mode)
        {
            auto_count = StartCoroutine(auto_select_count());
            if (!auto_count.isDone) yield return auto_count;
        }
        // A touch during the wait has already sent a play, so the time-out must not send another.
        if (on_select) yield break;
        close_input();
        // With bombs left, the time-out flips the deck instead of playing a hand card.
        if (bomb_card != 0)
        {
            send(PROTOCOL.FLIP_BOMB_CARD_REQ);
            yield break;
        }
        var (pick, index) = auto_choice();
        // An empty hand gives a null pick and index -1; the null test keeps that index from being
        // cast to a byte and sent.
        if (pick?.card != null) send_select_card(pick.card, (byte)index, 0);
    }

    /// <summary>The time-out's card: the first bonus card, else the first card matching the floor, else the first card.</summary>
    public (CardPicture? picture, int index) auto_choice()
    {
        var hand = hand_card_managers[player_me_index];
        if (hand.get_card_count() == 0) return (null, -1);
        // Take a hand of 3, 5 and a bonus card with a 5 on the floor: the result is index 2.
        // Without the bonus card it is index 1, and with no 5 on the floor either, index 0.
        for (int i = 0; i < hand.get_card_count(); i++)
            if (hand.get_card(i).card?.number == BONUS_NUMBER) return (hand.get_card(i), i);
        for (int i = 0; i < hand.get_card_count(); i++)
            if (hand.get_card(i).card is { } c && find_month_slot(c.number) != null) return (hand.get_card(i), i);
        return (hand.get_card(0), 0);
    }

    public IEnumerator auto_select_count()
    {
        yield return new WaitForSeconds(TURN_WAIT_FIRST);
        yield return new WaitForSeconds(TURN_WAIT_SECOND);
    }

    // ---- hints ----

    public void refresh_hint_mark()
    {
        foreach (var pic in hand_card_managers[player_me_index].cards)
            if (pic.card is { } c && find_month_slot(c.number) != null) show_hint_mark(pic.transform.position);
    }

    public void show_hint_mark(Vector3 position)
    {
        // Arrows come from a fixed pool; once it is empty, further hints are skipped. In a bomb
        // turn the deck top takes its arrow before the hand cards do.
        if (hint_arrows.Count == 0) return;
        var arrow = hint_arrows.Dequeue();
        arrow.SetActive(true);
        arrow.transform.position = position;
        enable_hint_arrows.Add(arrow);
    }

    public void hide_hint_mark()
    {
        foreach (var arrow in enable_hint_arrows)
        {
            arrow.SetActive(false);
            hint_arrows.Enqueue(arrow);
        }
        // The list must be emptied once its arrows are back in the pool; otherwise the next hide
        // would queue the same arrows twice.
        enable_hint_arrows.Clear();
    }

    // ---- score panels ----

    public void update_player_statistics(List<string> msg)
    {
        // At least eight entries are needed, and the whole message must parse before any panel
        // changes, so an unreadable one leaves the old scores standing.
        if (msg.Count <= 7) return;
        var r = new FieldReader(msg);
        if (!UpdatePlayerStatistics.TryRead(r, out var stats)) return;
        for (int seat = 0; seat < 2 && seat < player_info_slots.Count; seat++)
        {
            var s = seat == 0 ? stats.seat0 : stats.seat1;
            var info = player_info_slots[seat];
            info.update_score(s.score);
            info.update_go(s.go_count);
            info.update_ppuk(s.ppuk_count);
            info.update_peecount(s.pee_count);
        }
    }
}

/*
 * Turns room messages into timed card moves, yielding between steps so that pictures travel one
 * after another. The on_* routines read a message and chain smaller move_* routines, which take a
 * picture from the deck or a hand, give it its card and send it to the floor or a player's pile.
 * The deck, hands, floor slots and piles hold the same picture objects, so a picture must leave
 * one holder as it joins the next. A normal turn goes through on_select_card_ack and
 * on_flip_deck_card_ack and ends in move_after_flip_card, which sends TURN_END; on_turn_result
 * reaches that ending without a flip.
 */
using System.Collections;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

// Every room message that moves cards becomes one of these routines; the pump waits for its end,
// and several end by answering the room for the user's seat. Their waits are in game time.
public partial class AIGameUI
{
    /// <summary>
    /// These pauses are in seconds and come on top of the moves' own delays. HAND_LEAVE_PAUSE
    /// applies per card, so a bomb of three cards waits for it three times.
    /// </summary>
    public const float HAND_LEAVE_PAUSE = 0.05f;
    public const float START_FLIP_PAUSE = 0.25f;
    /// <summary>
    /// Applies per effect: two events from one flip hold the table for a full second before the
    /// cards are collected.
    /// </summary>
    public const float EFFECT_PAUSE = 0.5f;
    public const float SHAKEN_CARDS_SHOWN = 0.5f;
    public const float TURN_END_PAUSE = 0.1f;

    private bool is_mine(byte seat) => seat == player_me_index;

    // ---- common steps ----

    /// <summary>Pops the deck's top picture and turns it face up as the card; null when the deck is empty or the card unknown.</summary>
    private CardPicture? pop_deck_card(byte number, PAE_TYPE pae_type, byte position)
    {
        var card = card_manager.find_card(number, pae_type, position);
        // Both checks come before Pop, so a failed lookup leaves the deck's pictures as they were.
        // Callers must handle the null and stop.
        if (card == null || deck_cards.Count == 0)
        {
            Debug.LogError("AIGameUI cannot turn deck card " + number + "/" + pae_type + "/" + position);
            return null;
        }
        // Deck pictures carry no identity that matters here: whichever lies on top becomes the
        // card the room named.
        var pic = deck_cards.Pop();
        pic.update_card(card, get_flosk_sprite(card));
        return pic;
    }

    /// <summary>
    /// Returns after about 0.025 s while the "rotation" clip runs for 0.1 s, so the turn is still
    /// playing when this ends. Callers add their own pause before moving the card.
    /// </summary>
    public IEnumerator flip_deck_card_ani(CardPicture card_picture)
    {
        Debug.Log("flip_deck_card_ani");
        play_animator(card_picture, "rotation");
        yield return scale_to(card_picture, 1, 0.025f);
    }

    /// <summary>
    /// Scales from the current size to ratio times that size, one step per frame. The routines here
    /// pass a ratio of 1, which leaves the size alone: what remains is the new sorting order and a
    /// wait of just over the duration.
    /// </summary>
    public IEnumerator scale_to(CardPicture card_picture, float ratio, float duration)
    {
        if (card_picture.sprite_renderer != null)
            card_picture.sprite_renderer.sortingOrder = CSingleton<SpriteLayerManager>.Instance.Order;
        var from = card_picture.transform.localScale;
        var to = from * ratio;
        float start = Time.time;
        while (true)
        {
            float elapsed = Time.time - start;
            if (elapsed > duration)
            {
                // Sets the exact target, since the last frame's step usually falls short of it.
                card_picture.transform.localScale = to;
                yield break;
            }
            float t = elapsed / duration;
            card_picture.transform.localScale = new Vector3(MovingUtil.linear(from.x, to.x, t), MovingUtil.linear(from.y, to.y, t), from.z);
            yield return null;
        }
    }

    /// <summary>
    /// The picture leaves the hand's list before the waits, so the hand no longer counts it while
    /// it is still being lifted. One call takes about 0.025 + 0.05 = 0.075 s.
    /// </summary>
    private IEnumerator leave_hand(byte seat, CardPicture pic)
    {
        hand_card_managers[seat].remove(pic);
        yield return scale_to(pic, 1, 0.025f);
        yield return new WaitForSeconds(HAND_LEAVE_PAUSE);
    }

    // ---- the start bonus ----

    public IEnumerator flip_deck_card(byte seat, byte number, PAE_TYPE pae_type, byte position)
    {
        // A bonus card turned up at the start goes to the pile of the given seat; any other card
        // goes to the floor, where the seat plays no part.
        if (number == BONUS_NUMBER) yield return move_flip_start_event_card_on_player(seat, number, pae_type, position);
        else yield return move_flip_start_event_card(number, pae_type, position);
    }

    public IEnumerator move_flip_start_event_card_on_player(byte seat, byte number, PAE_TYPE pae_type, byte position)
    {
        var pic = pop_deck_card(number, pae_type, position);
        if (pic == null) yield break;
        yield return flip_deck_card_ani(pic);
        yield return new WaitForSeconds(START_FLIP_PAUSE);
        // The card's type picks the place in the pile. pic.card is set because pop_deck_card has
        // just put the card on the picture.
        move_card(pic, pic.transform.position, get_player_card_position(seat, pic.card!.pae_type), 0.1f);
        pic.transform.localScale = SCALE_TO_MY_FLOOR;
        player_card_manager[seat].add(pic);
    }

    public IEnumerator move_flip_start_event_card(byte number, PAE_TYPE pae_type, byte position)
    {
        var pic = pop_deck_card(number, pae_type, position);
        if (pic == null) yield break;
        yield return flip_deck_card_ani(pic);
        // Only cards that go to the floor are recorded here; start bonus cards take the other
        // routine and never enter this list from it.
        begin_cards_picture.Add(pic);
        yield return new WaitForSeconds(START_FLIP_PAUSE);
        pic.transform.localScale = SCALE_TO_FLOOR;
        move_card_to_floor(pic);
    }

    // ---- playing a card ----

    public IEnumerator on_select_card_ack(SelectCardAck msg)
    {
        // A card is leaving a hand. on_flip_deck_bonus_card_ack uses the same counter as the slot
        // for a drawn card and raises it again, so the two must stay in step.
        ui_slot_index--;
        var seat = msg.seat;
        var choice_faces = new List<CardPicture>();
        Debug.Log("get_card_ack PLAYER_SELECT_CARD_RESULT: " + ProtocolText.Name(msg.result));
        refresh_player_floor_slots(PAE_TYPE.PEE, seat);

        if (msg.event_type == CARD_EVENT_TYPE.SHAKING && msg.shaking_cards != null)
        {
            var popups = PopupManager.instance;
            if (popups != null)
            {
                popups.show(UI_PAGE.POPUP_SHAKING_CARDS);
                var page = popups.get_uipage(UI_PAGE.POPUP_SHAKING_CARDS)?.GetComponent<PopupShakingCards>();
                // from the named cards: the computer's hand pictures are still face down
                page?.popup_on(msg.shaking_cards.Select(id =>
                    card_manager.find_card(id.number, id.pae_type, id.position) is { } c ? get_flosk_sprite(c) : null).ToList());
            }
            // The wait runs even when there is no popup manager, so the turn keeps the same pace.
            yield return new WaitForSeconds(SHAKEN_CARDS_SHOWN);
            popups?.hide(UI_PAGE.POPUP_SHAKING_CARDS);
        }

        // The card must be on the floor before the effect plays and before the next request goes
        // out.
        yield return move_player_cards_to_floor(seat, msg.event_type, msg.bomb_cards, msg.slot_index,
            msg.card.number, msg.card.pae_type, msg.card.position);

        // Shaking has already been shown by its popup, so only the other events play an effect
        // here.
        if (msg.event_type != CARD_EVENT_TYPE.NONE && msg.event_type != CARD_EVENT_TYPE.SHAKING)
        {
            PlayEffectManager.instance?.play(msg.event_type);
            yield return new WaitForSeconds(EFFECT_PAUSE);
        }

        // Other seats' plays are only shown. For the user's seat exactly one answer follows: a
        // choice when two floor cards match, otherwise the request to turn the deck card.
        if (!is_mine(seat)) yield break;
        if (msg.result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER)
            open_choice(msg.result, msg.choice_cards);
        else send(PROTOCOL.FLIP_DECK_CARD_REQ);
    }

    /// <summary>The choice between two floor cards: the popup, or at once in test mode.</summary>
    private void open_choice(PLAYER_SELECT_CARD_RESULT result, IReadOnlyList<CardId>? candidates)
    {
        var faces = candidates != null ? faces_of(candidates) : new List<CardPicture>();
        // The popup needs two pictures. With fewer, or in test mode, "0" is sent at once, because
        // the room is waiting for a choice and the turn would stop without one.
        if (test_mode || faces.Count < 2)
        {
            send(PROTOCOL.CHOOSE_CARD, ProtocolText.Name(result), "0");
            return;
        }
        var popup = open_popup<PopupChoiceCard>(UI_PAGE.POPUP_CHOICE_CARD);
        // With no popup to ask the user, the same "0" is sent so that the turn goes on.
        if (popup != null) popup.on_popup(0, player_me_index, result, faces[0], faces[1]);
        else send(PROTOCOL.CHOOSE_CARD, ProtocolText.Name(result), "0");
    }

    /// <summary>The table's pictures of listed cards (wherever they lie), in list order.</summary>
    private List<CardPicture> faces_of(IReadOnlyList<CardId> ids)
    {
        var list = new List<CardPicture>();
        // The first match ends the inner search, so an id gives at most one picture. An id without
        // a picture is passed over, which is why the result can be shorter than the list and
        // callers check its count.
        foreach (var id in ids)
            foreach (var pic in total_card_pictures)
                if (pic.card != null && pic.card.is_same_card(id.number, id.pae_type, id.position)) { list.Add(pic); break; }
        return list;
    }

    /// <summary>
    /// A bomb sends several cards from the hand and any other play sends the one at slot. The
    /// pictures are gathered first and moved afterwards, so hand indexes stay valid during the
    /// search.
    /// </summary>
    public IEnumerator move_player_cards_to_floor(byte seat, CARD_EVENT_TYPE event_type, IReadOnlyList<CardId>? bomb_cards,
        byte slot, byte number, PAE_TYPE pae_type, byte position)
    {
        var hand = hand_card_managers[seat];
        var leaving = new List<CardPicture>();
        if (event_type == CARD_EVENT_TYPE.BOMB && bomb_cards != null)
        {
            for (int i = 0; i < bomb_cards.Count; i++)
            {
                var id = bomb_cards[i];
                CardPicture? pic;
                // The user's hand is face up, so the exact card is looked up.
                if (is_mine(seat)) pic = hand.find_card(id.number, id.pae_type, id.position);
                else
                {
                    // Another seat's hand shows only backs, so any picture can stand for a named
                    // card. Bomb cards 0, 1 and 2 take hand pictures 0, 1 and 2, which stay
                    // distinct because nothing is removed until the loop below.
                    pic = i < hand.get_card_count() ? hand.get_card(i) : null;
                    if (pic != null && find(id) is { } c) pic.update_card(c, get_flosk_sprite(c));
                }
                if (pic != null) leaving.Add(pic);
            }
        }
        else
        {
            if (slot < hand.get_card_count())
            {
                var pic = hand.get_card(slot);
                // Another seat's picture gets its card and face just before it is played; the
                // user's own already has both.
                if (!is_mine(seat) && card_manager.find_card(number, pae_type, position) is { } c)
                    pic.update_card(c, get_flosk_sprite(c));
                leaving.Add(pic);
            }
            else Debug.LogError("move_player_cards_to_floor no hand card at slot " + slot);
        }

        // Each card finishes leaving the hand before the next one starts, so a bomb lands card by
        // card.
        foreach (var pic in leaving)
        {
            yield return leave_hand(seat, pic);
            pic.transform.localScale = SCALE_TO_FLOOR;
            move_card_to_floor(pic);
        }
    }

    /// <summary>
    /// A bonus card played from the hand skips the floor and goes straight to the seat's own pile.
    /// This routine sends no answer itself; it ends once the move has started.
    /// </summary>
    public IEnumerator move_player_bonus_cards_to_player_floor(byte seat, byte slot, byte number, PAE_TYPE pae_type, byte position)
    {
        var hand = hand_card_managers[seat];
        if (slot >= hand.get_card_count())
        {
            Debug.LogError("move_player_bonus_cards_to_player_floor no hand card at slot " + slot);
            yield break;
        }
        var pic = hand.get_card(slot);
        // For another seat the picture must get its card before it joins the pile, since piles are
        // later searched by number, type and position.
        if (!is_mine(seat) && card_manager.find_card(number, pae_type, position) is { } c) pic.update_card(c, get_flosk_sprite(c));
        yield return leave_hand(seat, pic);
        move_card(pic, pic.transform.position, get_player_card_position(seat, pae_type), 0.1f);
        pic.transform.localScale = SCALE_TO_MY_FLOOR;
        player_card_manager[seat].add(pic);
    }

    // ---- a card drawn into a hand ----

    public IEnumerator on_flip_deck_bonus_card_ack(Dictionary<byte, Card> drawn)
    {
        foreach (var (seat, card) in drawn)
        {
            // An empty deck ends the whole routine, not just this seat's draw.
            if (deck_cards.Count == 0) yield break;
            var pic = deck_cards.Pop();
            pic.set_slot_index(ui_slot_index);
            hand_card_managers[seat].add(pic);
            if (is_mine(seat))
            {
                pic.update_card(card, get_flosk_sprite(card));
                pic.transform.localScale = SCALE_TO_MY_HAND;
            }
            else
            {
                // Another seat's draw stays face down and the card's identity is not put on the
                // picture; it gets one when that seat plays it.
                pic.update_backcard(back_image);
                pic.transform.localScale = SCALE_TO_OTHER_HAND;
            }
            move_card(pic, pic.transform.position, player_card_positions[seat].get_hand_position(ui_slot_index), 0.1f);
            // Raised inside the loop, so when two seats draw in one message the second uses the
            // next slot number.
            ui_slot_index++;
            yield return new WaitForSeconds(card_move_delay);
            if (is_mine(seat))
            {
                // The hand is sorted before BONUS_TURN goes out, so the room's next message finds
                // the hand in its new order.
                sort_player_hand_slots(seat);
                send(PROTOCOL.BONUS_TURN);
            }
        }
    }

    // ---- flipping in a turn ----

    public IEnumerator on_flip_deck_card_ack(FlipDeckCardAck msg)
    {
        var seat = msg.seat;
        // While a choice is open there is no outcome to read, so this branch only shows the
        // flipped card, asks the user if it is their turn, and leaves before msg.outcome is used.
        if (msg.result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK)
        {
            yield return move_flip_card(msg.card.number, msg.card.pae_type, msg.card.position);
            if (is_mine(seat)) open_choice(msg.result, msg.choice_cards);
            yield break;
        }
        var outcome = msg.outcome!;
        var gains = parse_cards_to_get(outcome);
        // This also takes the pictures out of the other players' piles, so it must run once per
        // outcome and its result must reach move_after_flip_card, which adds them to the new pile.
        var taken = parse_cards_to_take_from_others(outcome);
        refresh_player_floor_slots(PAE_TYPE.PEE, seat);
        yield return move_flip_card(msg.card.number, msg.card.pae_type, msg.card.position);
        // Effects play after the flipped card has landed and before any card is collected, so the
        // matching cards are still on the floor while they show.
        foreach (var ev in parse_flip_card_events(outcome))
        {
            PlayEffectManager.instance?.play(ev);
            yield return new WaitForSeconds(EFFECT_PAUSE);
        }
        yield return move_after_flip_card(seat, taken, gains);
    }

    /// <summary>
    /// Turns the top deck card and lays it on the floor, waiting flip_card_delay face up and then
    /// card_move_delay for the move. If the deck card cannot be turned it ends without waiting.
    /// </summary>
    public IEnumerator move_flip_card(byte number, PAE_TYPE pae_type, byte position)
    {
        var pic = pop_deck_card(number, pae_type, position);
        if (pic == null) yield break;
        yield return flip_deck_card_ani(pic);
        yield return new WaitForSeconds(flip_card_delay);
        pic.transform.localScale = SCALE_TO_FLOOR;
        move_card_to_floor(pic);
        yield return new WaitForSeconds(card_move_delay);
    }

    /// <summary>
    /// Finishes a turn whose outcome comes by itself, with no deck card to turn and no effects to
    /// play.
    /// </summary>
    public IEnumerator on_turn_result(byte seat, TurnOutcome outcome)
    {
        var gains = parse_cards_to_get(outcome);
        var taken = parse_cards_to_take_from_others(outcome);
        yield return move_after_flip_card(seat, taken, gains);
    }

    // ---- message readers ----

    public List<Card> parse_cards_to_get(TurnOutcome outcome)
    {
        var list = new List<Card>();
        // Ids that find does not know are dropped, so the list may be shorter than outcome.gains.
        foreach (var id in outcome.gains)
            if (find(id) is { } c) list.Add(c);
        return list;
    }

    /// <summary>The taken cards' pictures, each removed from its victim's pile as it is read.</summary>
    public List<CardPicture> parse_cards_to_take_from_others(TurnOutcome outcome)
    {
        var list = new List<CardPicture>();
        foreach (var entry in outcome.taken)
        {
            if (entry.seat >= player_card_manager.Count) continue;
            var pile = player_card_manager[entry.seat];
            foreach (var id in entry.cards)
            {
                var pic = pile.get_card(id.number, id.pae_type, id.position);
                if (pic == null)
                {
                    Debug.LogError("parse_cards_to_take_from_others cannot find " + id);
                    continue;
                }
                pile.remove(pic);
                list.Add(pic);
            }
        }
        return list;
    }

    /// <summary>
    /// Returns a new list, so changes to it do not reach the outcome.
    /// </summary>
    public List<CARD_EVENT_TYPE> parse_flip_card_events(TurnOutcome outcome) => new(outcome.events);

    // ---- the end of every turn ----

    public IEnumerator move_after_flip_card(byte seat, List<CardPicture> taken, List<Card> gains)
    {
        Debug.Log("move_after_flip_card");
        // Taken cards come first and always go to the pee place of the taker's pile. They are
        // already out of their old piles, so they only need adding here.
        foreach (var pic in taken)
        {
            move_card(pic, pic.transform.position, get_player_card_position(seat, PAE_TYPE.PEE), 0.1f);
            player_card_manager[seat].add(pic);
            // A card with a status counts as two: a kookjin turned into TWO_PEE gives a label of
            // 2, a plain pee gives 1.
            make_pee_label(seat, pic.card!.status != CARD_STATUS.NONE ? 2 : 1);
            yield return new WaitForSeconds(card_move_delay);
        }

        foreach (var card in gains)
        {
            VisualFloorSlot? slot = null;
            CardPicture? pic = null;
            bool bonus = card.number == BONUS_NUMBER;
            foreach (var s in floor_ui_slots)
            {
                // Bonus cards share one number, so they need the full identity to find their slot.
                // For the others the number is enough to find the slot, and find_card then picks
                // the exact picture in it.
                if (bonus ? s.is_same_bonus_card(card.number, card.pae_type, card.position) : s.card_number == card.number)
                {
                    slot = s;
                    break;
                }
            }
            if (slot == null)
            {
                if (bonus) Debug.LogError("move_after_flip_card) Can not find slot type: bonus_card");
                else Debug.Log("move_after_flip_card) Can not find slot type: nomal_card");
                // A gain that is not on the floor is skipped, and the remaining gains still move.
                continue;
            }
            pic = bonus ? slot.find_bonus_card(card) : slot.find_card(card);
            if (pic == null)
            {
                if (bonus) Debug.LogError("move_after_flip_card) Can not find card_pic type: bonus_card");
                else Debug.Log("move_after_flip_card) Can not find card_pic type: nomal_card");
                continue;
            }
            // The picture must leave its slot before the floor is sorted below, or the slot would
            // still count it.
            slot.remove_card(pic);
            var target = get_player_card_position(seat, card.pae_type);
            pic.transform.localScale = is_mine(seat) ? SCALE_TO_MY_FLOOR : SCALE_TO_OTHER_FLOOR;
            move_card(pic, pic.transform.position, target, 0.1f);
            // card_idle sets the rotation back to upright, so a card tilted by a hit lies straight
            // in the pile.
            play_animator(pic, "card_idle");
            player_card_manager[seat].add(pic);
            yield return new WaitForSeconds(card_move_delay);
        }

        // Sorted once after the last gain has left, so floor cards do not shift while others are
        // still being collected.
        sort_floor_cards_when_finished_turn();
        refresh_player_hand_slots(seat);
        yield return new WaitForSeconds(TURN_END_PAUSE);

        // The turn markers swap: if my_turn was showing it is hidden and other_turn appears, and
        // the reverse. The state is read before either changes, because the second line depends on
        // the old value.
        bool mine_shown = my_turn != null && my_turn.activeSelf;
        my_turn?.SetActive(!mine_shown);
        other_turn?.SetActive(mine_shown);
        // Sent after every seat's turn, not only the user's, and last, when the table already
        // shows the result.
        send(PROTOCOL.TURN_END);
    }

    /// <summary>
    /// The label is seen from the user's side: a plus when the user's seat takes the cards, a minus
    /// when another seat does. Without the label template or its panel nothing is shown and the
    /// turn goes on.
    /// </summary>
    private void make_pee_label(byte seat, int n)
    {
        if (get_other_pee_count == null || get_other_pee_panel == null) return;
        var label = Instantiate(get_other_pee_count, get_other_pee_panel.transform);
        label.transform.localPosition = Vector3.zero;
        label.transform.localScale = Vector3.one;
        var pee = label.GetComponent<GetOtherPee>();
        if (pee == null) return;
        if (is_mine(seat)) pee.plus_pee(n);
        else pee.minus_pee(n);
    }

    // ---- bonus cards turned after a play or on a bomb turn ----

    public IEnumerator on_flip_plus_bonus_card_ack(FlipPlusBonusCardAck msg)
    {
        Debug.Log("on_flip_plus_bonus_card_ack");
        yield return move_plus_flip_bonus_card(msg.played_card.number, msg.played_card.pae_type, msg.played_card.position,
            msg.bonus_card.number, msg.bonus_card.pae_type, msg.bonus_card.position);
        // move_plus_flip_bonus_card ends with the same delay when it succeeds, so the table rests
        // for two of them before the next deck card is asked for.
        yield return new WaitForSeconds(card_move_delay);
        if (is_mine(msg.seat)) send(PROTOCOL.FLIP_DECK_CARD_REQ);
    }

    /// <summary>
    /// The bonus card is laid with the card just played, so it needs that card's identity as well
    /// as its own.
    /// </summary>
    public IEnumerator move_plus_flip_bonus_card(byte played_number, PAE_TYPE played_type, byte played_position,
        byte number, PAE_TYPE pae_type, byte position)
    {
        Debug.Log("move_plus_flip_bonus_card");
        var played = card_manager.find_card(played_number, played_type, played_position);
        var pic = pop_deck_card(number, pae_type, position);
        if (pic == null || played == null) yield break;
        yield return flip_deck_card_ani(pic);
        yield return new WaitForSeconds(flip_card_delay);
        pic.transform.localScale = SCALE_TO_FLOOR;
        move_plus_bonus_card_to_floor(played, pic);
        yield return new WaitForSeconds(card_move_delay);
    }

    /// <summary>
    /// Turns a bonus card on a bomb turn; it goes to the seat's pile and not to the floor.
    /// </summary>
    public IEnumerator move_bomb_flip_bonus_card(byte seat, byte number, PAE_TYPE pae_type, byte position)
    {
        var pic = pop_deck_card(number, pae_type, position);
        if (pic == null) yield break;
        yield return flip_deck_card_ani(pic);
        yield return new WaitForSeconds(flip_card_delay);
        // Started, not yielded, so its card_move_delay runs beside the one below and the two do
        // not add up. The request to the room is sent by the started routine.
        StartCoroutine(on_flip_bomb_bonus_card_move(seat, pic));
        yield return new WaitForSeconds(card_move_delay);
    }

    /// <summary>
    /// Adds the card to the pile before the wait, so the pile is up to date when the user's seat
    /// asks for the next card.
    /// </summary>
    public IEnumerator on_flip_bomb_bonus_card_move(byte seat, CardPicture pic)
    {
        pic.transform.localScale = is_mine(seat) ? SCALE_TO_MY_FLOOR : SCALE_TO_OTHER_FLOOR;
        move_card(pic, pic.transform.position, get_player_card_position(seat, pic.card!.pae_type), 0.1f);
        play_animator(pic, "card_idle");
        player_card_manager[seat].add(pic);
        yield return new WaitForSeconds(card_move_delay);
        if (is_mine(seat)) send(PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ);
    }

    // ---- the kookjin card ----

    public IEnumerator move_kookjin_to_pee(byte seat)
    {
        var pile = player_card_manager[seat];
        // The card is looked up as YEOL, so this has to happen before its type changes below.
        var pic = pile.get_card(8, PAE_TYPE.YEOL, 0);
        if (pic == null)
        {
            Debug.LogError("move_kookjin_to_pee no kookjin card in the pile of seat " + seat);
            yield break;
        }
        move_card(pic, pic.transform.position, get_player_card_position(seat, PAE_TYPE.PEE), 0.1f);
        // The type changes between remove and add, so the pile lets the picture go as a YEOL card
        // and takes it back as a PEE card.
        pile.remove(pic);
        pic.card!.change_pae_type(PAE_TYPE.PEE);
        pic.card.set_card_status(CARD_STATUS.TWO_PEE);
        pile.add(pic);
        yield return new WaitForSeconds(card_move_delay);
        // Both groups are laid out again, because one has lost a card and the other has gained
        // one.
        refresh_player_floor_slots(PAE_TYPE.YEOL, seat);
        refresh_player_floor_slots(PAE_TYPE.PEE, seat);
    }
}

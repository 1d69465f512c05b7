using System.Collections;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>The waits of a table's routines, in game seconds.</summary>
public sealed record TableTimings
{
    /// <summary>After each card of the deal.</summary>
    public float deal_step { get; init; } = 0.02f;
    /// <summary>After the last card of the deal, before the layout.</summary>
    public float deal_end { get; init; }
    /// <summary>After a deck card is turned over.</summary>
    public float flip { get; init; } = 0.25f;
    /// <summary>After a start bonus replacement is turned over.</summary>
    public float start_flip { get; init; } = 0.25f;
    /// <summary>Before a played card leaves the hand.</summary>
    public float play_start { get; init; }
    /// <summary>After a card leaves the hand.</summary>
    public float hand_leave { get; init; } = 0.05f;
    /// <summary>After the played cards reach the floor.</summary>
    public float after_play { get; init; }
    /// <summary>After a card goes to a pile (captures, taken pee, kookjin).</summary>
    public float card_move { get; init; } = 0.15f;
    /// <summary>After a turned deck card reaches the floor.</summary>
    public float flip_land { get; init; } = 0.15f;
    /// <summary>After a bonus card drawn into a hand.</summary>
    public float bonus_draw { get; init; } = 0.15f;
    /// <summary>After a bonus card turned after a play reaches the floor.</summary>
    public float plus_bonus_land { get; init; } = 0.15f;
    /// <summary>At the end of a bonus card turned after a play.</summary>
    public float plus_bonus_end { get; init; } = 0.15f;
    /// <summary>After a bomb turn's bonus card starts for its pile.</summary>
    public float bomb_bonus_end { get; init; } = 0.15f;
    /// <summary>After a bomb turn's bonus card reaches its pile.</summary>
    public float bomb_bonus_move { get; init; } = 0.15f;
    /// <summary>Before the captures of a turn.</summary>
    public float turn_start { get; init; }
    /// <summary>At the end of a turn.</summary>
    public float turn_end { get; init; } = 0.1f;
    /// <summary>While an effect plays.</summary>
    public float effect { get; init; } = 0.5f;
    /// <summary>While the shaken cards are shown.</summary>
    public float shaken_cards { get; init; } = 0.5f;

    public static readonly TableTimings Computer = new();
}

// Every message that moves cards becomes one of these routines; the pump waits for its end. Their
// waits are in game time, so the time scale speeds them up or freezes them.
public abstract partial class CardTableUI<TTable>
{
    protected bool is_mine(byte seat) => seat == player_me_index;

    // ---- hooks: where a playing table answers the room ----

    /// <summary>A message that lands cards is about to be shown (SELECT_CARD_ACK, FLIP_DECK_CARD_ACK, FLIP_PLUS_BONUS_CARD_ACK).</summary>
    protected virtual void on_card_message(PROTOCOL protocol) { }

    /// <summary>A played card and its effect have been shown.</summary>
    protected virtual void on_play_shown(SelectCardAck msg) { }

    /// <summary>A deck card that matched two floor cards has been turned over.</summary>
    protected virtual void on_deck_choice_shown(FlipDeckCardAck msg) { }

    /// <summary>A seat's play with shaking is about to show the shaken cards.</summary>
    protected virtual void on_shaking_shown(byte seat) { }

    /// <summary>A bonus card drawn into the seat's hand has been shown.</summary>
    protected virtual void on_bonus_drawn(byte seat) { }

    /// <summary>A bonus card turned after the seat's play has been shown.</summary>
    protected virtual void on_plus_bonus_shown(byte seat) { }

    /// <summary>A bonus card turned on the seat's bomb turn has reached its pile.</summary>
    protected virtual void on_bomb_bonus_shown(byte seat) { }

    /// <summary>A turn's captures have been shown and the turn marks swapped.</summary>
    protected virtual void on_turn_shown(byte seat) { }

    /// <summary>Starts a routine of a routine (one waited for, or one that runs on beside the pump); a table may guard it.</summary>
    protected virtual Coroutine start_routine(IEnumerator routine) => StartCoroutine(routine);

    // ---- common steps ----

    /// <summary>Pops the deck's top picture and turns it face up as the card; null when the deck is empty or the card unknown.</summary>
    private CardPicture? pop_deck_card(byte number, PAE_TYPE pae_type, byte position)
    {
        var card = card_manager.find_card(number, pae_type, position);
        if (card == null || deck_cards.Count == 0)
        {
            Debug.LogError(GetType().Name + " cannot turn deck card " + number + "/" + pae_type + "/" + position);
            return null;
        }
        var pic = deck_cards.Pop();
        pic.update_card(card, get_flosk_sprite(card));
        return pic;
    }

    public IEnumerator flip_deck_card_ani(CardPicture card_picture)
    {
        Debug.Log("flip_deck_card_ani");
        play_animator(card_picture, "rotation");
        yield return scale_to(card_picture, 1, 0.025f);
    }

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
                card_picture.transform.localScale = to;
                yield break;
            }
            float t = elapsed / duration;
            card_picture.transform.localScale = new Vector3(MovingUtil.linear(from.x, to.x, t), MovingUtil.linear(from.y, to.y, t), from.z);
            yield return null;
        }
    }

    private IEnumerator leave_hand(byte seat, CardPicture pic)
    {
        hand_card_managers[seat].remove(pic);
        yield return scale_to(pic, 1, 0.025f);
        yield return new WaitForSeconds(timings.hand_leave);
    }

    // ---- the start bonus ----

    public IEnumerator flip_deck_card(byte seat, byte number, PAE_TYPE pae_type, byte position)
    {
        if (number == BONUS_NUMBER) yield return move_flip_start_event_card_on_player(seat, number, pae_type, position);
        else yield return move_flip_start_event_card(number, pae_type, position);
    }

    public IEnumerator move_flip_start_event_card_on_player(byte seat, byte number, PAE_TYPE pae_type, byte position)
    {
        var pic = pop_deck_card(number, pae_type, position);
        if (pic == null) yield break;
        yield return flip_deck_card_ani(pic);
        yield return new WaitForSeconds(timings.start_flip);
        move_card(pic, pic.transform.position, get_player_card_position(seat, pic.card!.pae_type), 0.1f);
        pic.transform.localScale = SCALE_TO_MY_FLOOR;
        player_card_manager[seat].add(pic);
    }

    public IEnumerator move_flip_start_event_card(byte number, PAE_TYPE pae_type, byte position)
    {
        var pic = pop_deck_card(number, pae_type, position);
        if (pic == null) yield break;
        yield return flip_deck_card_ani(pic);
        begin_cards_picture.Add(pic);
        yield return new WaitForSeconds(timings.start_flip);
        pic.transform.localScale = SCALE_TO_FLOOR;
        move_card_to_floor(pic);
    }

    // ---- playing a card ----

    public IEnumerator on_select_card_ack(SelectCardAck msg)
    {
        on_card_message(PROTOCOL.SELECT_CARD_ACK);
        ui_slot_index--;
        var seat = msg.seat;
        Debug.Log("get_card_ack PLAYER_SELECT_CARD_RESULT: " + ProtocolText.Name(msg.event_type));
        refresh_player_floor_slots(PAE_TYPE.PEE, seat);

        if (msg.event_type == CARD_EVENT_TYPE.SHAKING && msg.shaking_cards != null)
        {
            on_shaking_shown(seat);
            var popups = PopupManager.instance;
            if (popups != null)
            {
                popups.show(UI_PAGE.POPUP_SHAKING_CARDS);
                var page = popups.get_uipage(UI_PAGE.POPUP_SHAKING_CARDS)?.GetComponent<PopupShakingCards>();
                // from the named cards: the computer's hand pictures are still face down
                page?.popup_on(msg.shaking_cards.Select(id =>
                    card_manager.find_card(id.number, id.pae_type, id.position) is { } c ? get_flosk_sprite(c) : null).ToList());
            }
            yield return new WaitForSeconds(timings.shaken_cards);
            popups?.hide(UI_PAGE.POPUP_SHAKING_CARDS);
        }

        yield return move_player_cards_to_floor(seat, msg.event_type, msg.bomb_cards, msg.slot_index,
            msg.card.number, msg.card.pae_type, msg.card.position);
        if (timings.after_play > 0) yield return new WaitForSeconds(timings.after_play);

        if (msg.event_type != CARD_EVENT_TYPE.NONE && msg.event_type != CARD_EVENT_TYPE.SHAKING)
        {
            PlayEffectManager.instance?.play(msg.event_type);
            yield return new WaitForSeconds(timings.effect);
        }
        on_play_shown(msg);
    }

    /// <summary>The table's pictures of listed cards (wherever they lie), in list order.</summary>
    protected List<CardPicture> faces_of(IReadOnlyList<CardId> ids)
    {
        var list = new List<CardPicture>();
        foreach (var id in ids)
            foreach (var pic in total_card_pictures)
                if (pic.card != null && pic.card.is_same_card(id.number, id.pae_type, id.position)) { list.Add(pic); break; }
        return list;
    }

    public IEnumerator move_player_cards_to_floor(byte seat, CARD_EVENT_TYPE event_type, IReadOnlyList<CardId>? bomb_cards,
        byte slot, byte number, PAE_TYPE pae_type, byte position)
    {
        if (timings.play_start > 0) yield return new WaitForSeconds(timings.play_start);
        var hand = hand_card_managers[seat];
        var leaving = new List<CardPicture>();
        if (event_type == CARD_EVENT_TYPE.BOMB && bomb_cards != null)
        {
            for (int i = 0; i < bomb_cards.Count; i++)
            {
                var id = bomb_cards[i];
                CardPicture? pic;
                if (is_mine(seat)) pic = hand.find_card(id.number, id.pae_type, id.position);
                else
                {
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
                if (!is_mine(seat) && card_manager.find_card(number, pae_type, position) is { } c)
                    pic.update_card(c, get_flosk_sprite(c));
                leaving.Add(pic);
            }
            else Debug.LogError("move_player_cards_to_floor no hand card at slot " + slot);
        }

        foreach (var pic in leaving)
        {
            yield return leave_hand(seat, pic);
            pic.transform.localScale = SCALE_TO_FLOOR;
            move_card_to_floor(pic);
        }
    }

    /// <summary>
    /// Runs alongside the messages after it, so the card changes hands at once and only its picture
    /// follows: what the table holds never depends on how fast the routine runs.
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
        if (!is_mine(seat) && card_manager.find_card(number, pae_type, position) is { } c) pic.update_card(c, get_flosk_sprite(c));
        hand.remove(pic);
        var target = get_player_card_position(seat, pae_type);
        player_card_manager[seat].add(pic);
        yield return scale_to(pic, 1, 0.025f);
        yield return new WaitForSeconds(timings.hand_leave);
        if (pic == null) yield break; // a new deal came first
        move_card(pic, pic.transform.position, target, 0.1f);
        pic.transform.localScale = SCALE_TO_MY_FLOOR;
    }

    // ---- a card drawn into a hand ----

    public IEnumerator on_flip_deck_bonus_card_ack(Dictionary<byte, Card> drawn)
    {
        foreach (var (seat, card) in drawn)
        {
            if (deck_cards.Count == 0) yield break;
            deal_to_hand(seat, is_mine(seat) ? card : null);
            yield return new WaitForSeconds(timings.bonus_draw);
            on_bonus_drawn(seat);
        }
    }

    // ---- flipping in a turn ----

    public IEnumerator on_flip_deck_card_ack(FlipDeckCardAck msg)
    {
        on_card_message(PROTOCOL.FLIP_DECK_CARD_ACK);
        Debug.Log("on_flip_deck_card_ack");
        var seat = msg.seat;
        if (msg.result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK)
        {
            yield return move_flip_card(msg.card.number, msg.card.pae_type, msg.card.position);
            on_deck_choice_shown(msg);
            yield break;
        }
        var outcome = msg.outcome!;
        var gains = parse_cards_to_get(outcome);
        var taken = parse_cards_to_take_from_others(outcome);
        refresh_player_floor_slots(PAE_TYPE.PEE, seat);
        yield return move_flip_card(msg.card.number, msg.card.pae_type, msg.card.position);
        foreach (var ev in parse_flip_card_events(outcome))
        {
            PlayEffectManager.instance?.play(ev);
            yield return new WaitForSeconds(timings.effect);
        }
        yield return move_after_flip_card(seat, taken, gains);
    }

    public IEnumerator move_flip_card(byte number, PAE_TYPE pae_type, byte position)
    {
        var pic = pop_deck_card(number, pae_type, position);
        if (pic == null) yield break;
        yield return flip_deck_card_ani(pic);
        yield return new WaitForSeconds(timings.flip);
        pic.transform.localScale = SCALE_TO_FLOOR;
        move_card_to_floor(pic);
        if (timings.flip_land > 0) yield return new WaitForSeconds(timings.flip_land);
    }

    public IEnumerator on_turn_result(byte seat, TurnOutcome outcome)
    {
        Debug.Log("on_turn_result");
        var gains = parse_cards_to_get(outcome);
        var taken = parse_cards_to_take_from_others(outcome);
        yield return move_after_flip_card(seat, taken, gains);
    }

    // ---- message readers ----

    public List<Card> parse_cards_to_get(TurnOutcome outcome)
    {
        var list = new List<Card>();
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

    public List<CARD_EVENT_TYPE> parse_flip_card_events(TurnOutcome outcome) => new(outcome.events);

    // ---- the end of every turn ----

    public IEnumerator move_after_flip_card(byte seat, List<CardPicture> taken, List<Card> gains)
    {
        Debug.Log("move_after_flip_card");
        if (timings.turn_start > 0) yield return new WaitForSeconds(timings.turn_start);
        foreach (var pic in taken)
        {
            move_card(pic, pic.transform.position, get_player_card_position(seat, PAE_TYPE.PEE), 0.1f);
            player_card_manager[seat].add(pic);
            make_pee_label(seat, pic.card!.status != CARD_STATUS.NONE ? 2 : 1);
            yield return new WaitForSeconds(timings.card_move);
        }

        foreach (var card in gains)
        {
            VisualFloorSlot? slot = null;
            CardPicture? pic = null;
            bool bonus = card.number == BONUS_NUMBER;
            foreach (var s in floor_ui_slots)
            {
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
                continue;
            }
            pic = bonus ? slot.find_bonus_card(card) : slot.find_card(card);
            if (pic == null)
            {
                if (bonus) Debug.LogError("move_after_flip_card) Can not find card_pic type: bonus_card");
                else Debug.Log("move_after_flip_card) Can not find card_pic type: nomal_card");
                continue;
            }
            slot.remove_card(pic);
            var target = get_player_card_position(seat, card.pae_type);
            pic.transform.localScale = is_mine(seat) ? SCALE_TO_MY_FLOOR : SCALE_TO_OTHER_FLOOR;
            move_card(pic, pic.transform.position, target, 0.1f);
            play_animator(pic, "card_idle");
            player_card_manager[seat].add(pic);
            yield return new WaitForSeconds(timings.card_move);
        }

        sort_floor_cards_when_finished_turn();
        refresh_player_hand_slots(seat);
        yield return new WaitForSeconds(timings.turn_end);

        bool mine_shown = my_turn != null && my_turn.activeSelf;
        my_turn?.SetActive(!mine_shown);
        other_turn?.SetActive(mine_shown);
        on_turn_shown(seat);
    }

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
        on_card_message(PROTOCOL.FLIP_PLUS_BONUS_CARD_ACK);
        Debug.Log("on_flip_plus_bonus_card_ack");
        yield return move_plus_flip_bonus_card(msg.played_card.number, msg.played_card.pae_type, msg.played_card.position,
            msg.bonus_card.number, msg.bonus_card.pae_type, msg.bonus_card.position);
        if (timings.plus_bonus_end > 0) yield return new WaitForSeconds(timings.plus_bonus_end);
        on_plus_bonus_shown(msg.seat);
    }

    public IEnumerator move_plus_flip_bonus_card(byte played_number, PAE_TYPE played_type, byte played_position,
        byte number, PAE_TYPE pae_type, byte position)
    {
        Debug.Log("move_plus_flip_bonus_card");
        var played = card_manager.find_card(played_number, played_type, played_position);
        var pic = pop_deck_card(number, pae_type, position);
        if (pic == null || played == null) yield break;
        yield return flip_deck_card_ani(pic);
        yield return new WaitForSeconds(timings.flip);
        pic.transform.localScale = SCALE_TO_FLOOR;
        move_plus_bonus_card_to_floor(played, pic);
        if (timings.plus_bonus_land > 0) yield return new WaitForSeconds(timings.plus_bonus_land);
    }

    public IEnumerator move_bomb_flip_bonus_card(byte seat, byte number, PAE_TYPE pae_type, byte position)
    {
        var pic = pop_deck_card(number, pae_type, position);
        if (pic == null) yield break;
        yield return flip_deck_card_ani(pic);
        yield return new WaitForSeconds(timings.flip);
        start_routine(on_flip_bomb_bonus_card_move(seat, pic));
        if (timings.bomb_bonus_end > 0) yield return new WaitForSeconds(timings.bomb_bonus_end);
    }

    /// <summary>Runs alongside the messages after it: the card joins the pile at once, the picture follows.</summary>
    public IEnumerator on_flip_bomb_bonus_card_move(byte seat, CardPicture pic)
    {
        pic.transform.localScale = is_mine(seat) ? SCALE_TO_MY_FLOOR : SCALE_TO_OTHER_FLOOR;
        var target = get_player_card_position(seat, pic.card!.pae_type);
        player_card_manager[seat].add(pic);
        move_card(pic, pic.transform.position, target, 0.1f);
        play_animator(pic, "card_idle");
        yield return new WaitForSeconds(timings.bomb_bonus_move);
        on_bomb_bonus_shown(seat);
    }

    // ---- the kookjin card ----

    public IEnumerator move_kookjin_to_pee(byte seat)
    {
        var pile = player_card_manager[seat];
        var pic = pile.get_card(8, PAE_TYPE.YEOL, 0);
        if (pic == null)
        {
            Debug.LogError("move_kookjin_to_pee no kookjin card in the pile of seat " + seat);
            yield break;
        }
        move_card(pic, pic.transform.position, get_player_card_position(seat, PAE_TYPE.PEE), 0.1f);
        pile.remove(pic);
        pic.card!.change_pae_type(PAE_TYPE.PEE);
        pic.card.set_card_status(CARD_STATUS.TWO_PEE);
        pile.add(pic);
        yield return new WaitForSeconds(timings.card_move);
        refresh_player_floor_slots(PAE_TYPE.YEOL, seat);
        refresh_player_floor_slots(PAE_TYPE.PEE, seat);
    }
}

using System.Collections;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>
/// The local seat's turn on a playing table: touches on the hand (or the deck top on a bomb turn),
/// the hint arrows and the turn's time-out. The table sends what the touch or the time-out decides
/// through its own hooks.
/// </summary>
public abstract partial class CardTableUI<TTable>
{
    public const float TURN_WAIT_FIRST = 7f;
    public const float TURN_WAIT_SECOND = 3f;

    public CardCollision? card_collision_manager;
    public Coroutine? auto_select;
    public Coroutine? auto_count;
    public bool on_select;

    /// <summary>Input is open: from START_TURN until the touch or the time-out closes it.</summary>
    public bool input_open { get; private set; }

    /// <summary>The deck's top card may be touched (a bomb turn).</summary>
    private bool deck_touch_open;

    /// <summary>Sends the local seat's hand card (a table without a seat sends nothing).</summary>
    protected virtual void send_play(Card card, byte slot, byte is_shaking) { }

    /// <summary>Sends the deck flip of a bomb turn.</summary>
    protected virtual void send_bomb_flip() { }

    /// <summary>Opens the shaking question for a card of which the hand holds three; false when there is no question to open.</summary>
    protected virtual bool ask_shaking(Card card, byte slot, List<CardPicture> same)
    {
        var popups = PopupManager.instance;
        if (popups == null) return false;
        popups.show(UI_PAGE.POPUP_ASK_SHAKING);
        var popup = popups.get_uipage(UI_PAGE.POPUP_ASK_SHAKING)?.GetComponent<PopupShaking>();
        if (popup == null) return false;
        popup.popup_on(shaking_mode, player_me_index, card, slot, same);
        return true;
    }

    /// <summary>The shaking question's mode for this table.</summary>
    protected virtual byte shaking_mode => 0;

    /// <summary>What the time-out waits for in test mode (nothing by default).</summary>
    protected virtual IEnumerator? test_mode_wait() => null;

    /// <summary>A notice of the coming automatic play (none by default).</summary>
    protected virtual void auto_notice(string text) { }

    /// <summary>Runs the turn's time-out (the online table runs it under the error guard).</summary>
    protected virtual Coroutine start_time_out(IEnumerator routine) => StartCoroutine(routine);

    /// <summary>Opens the local seat's input for a turn and starts its time-out.</summary>
    protected void open_input(byte bomb_count)
    {
        if (!test_mode)
        {
            input_open = true;
            if (card_collision_manager != null) card_collision_manager.enabled = true;
            hand_card_managers[player_me_index].enable_all_colliders(true);
            if (bomb_count != 0 && deck_cards.Count > 0)
            {
                deck_touch_open = true;
                var top = deck_cards.Peek();
                top.enable_collider(true);
                show_hint_mark(top.transform.position);
            }
            refresh_hint_mark();
        }
        auto_select = start_time_out(auto_card_select(bomb_count));
    }

    /// <summary>Ends input: the touch reader and every card collider off, hints hidden.</summary>
    public void close_input()
    {
        input_open = false;
        deck_touch_open = false;
        if (card_collision_manager != null) card_collision_manager.enabled = false;
        foreach (var pic in total_card_pictures)
            if (pic != null) pic.enable_collider(false);
        hide_hint_mark();
    }

    /// <summary>Whether a touch on this card may play it: a card of the local hand, or the deck top on a bomb turn.</summary>
    public bool can_touch(CardPicture card_picture)
    {
        if (!input_open || card_picture == null) return false;
        if (card_picture.card == null)
            return deck_touch_open && deck_cards.Count > 0 && ReferenceEquals(deck_cards.Peek(), card_picture);
        return hand_card_managers[player_me_index].cards.Contains(card_picture);
    }

    public void on_card_touch(CardPicture card_picture)
    {
        if (!can_touch(card_picture)) return;
        on_select = true;
        if (auto_select != null) StopCoroutine(auto_select);
        if (auto_count != null) StopCoroutine(auto_count);
        close_input();

        if (card_picture.card == null)
        {
            send_bomb_flip();
            return;
        }
        var card = card_picture.card;
        var hand = hand_card_managers[player_me_index];
        if (card.number != BONUS_NUMBER && find_month_slot(card.number) == null)
        {
            var same = hand.get_same_number_count(card.number);
            if (same.Count == 3 && ask_shaking(card, card_picture.slot, same)) return;
        }
        send_play(card, card_picture.slot, 0);
    }

    public IEnumerator auto_card_select(byte bomb_card)
    {
        on_select = false;
        if (test_mode)
        {
            var wait = test_mode_wait();
            if (wait != null) yield return wait;
        }
        else
        {
            auto_count = StartCoroutine(auto_select_count());
            if (!auto_count.isDone) yield return auto_count;
        }
        if (on_select) yield break;
        close_input();
        if (bomb_card != 0)
        {
            send_bomb_flip();
            yield break;
        }
        var (pick, index) = auto_choice();
        if (pick?.card != null) send_play(pick.card, (byte)index, 0);
    }

    /// <summary>The time-out's card: the first bonus card, else the first card matching the floor, else the first card.</summary>
    public (CardPicture? picture, int index) auto_choice()
    {
        var hand = hand_card_managers[player_me_index];
        if (hand.get_card_count() == 0) return (null, -1);
        for (int i = 0; i < hand.get_card_count(); i++)
            if (hand.get_card(i).card?.number == BONUS_NUMBER) return (hand.get_card(i), i);
        for (int i = 0; i < hand.get_card_count(); i++)
            if (hand.get_card(i).card is { } c && find_month_slot(c.number) != null) return (hand.get_card(i), i);
        return (hand.get_card(0), 0);
    }

    public IEnumerator auto_select_count()
    {
        yield return new WaitForSeconds(TURN_WAIT_FIRST);
        auto_notice(AUTO_SOON_TEXT);
        yield return new WaitForSeconds(TURN_WAIT_SECOND);
        auto_notice(AUTO_NOW_TEXT);
    }

    public const string AUTO_SOON_TEXT = "3초 후 자동으로 카드를 선택합니다";
    public const string AUTO_NOW_TEXT = "자동으로 카드를 선택합니다.";
}

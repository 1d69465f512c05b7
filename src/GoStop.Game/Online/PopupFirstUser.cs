/*
 * Drives a three-slot card pick as a small state machine that its caller steps through. refresh
 * deals the cards and locks input, touch_on_turn opens it for the local seat, and a touch or the
 * timer ends in on_choice_card, which only sends the request. The pick becomes visible when
 * show_pick_card is called with a seat and slot, for either seat. ShowCardResult then reads the
 * slots recorded there, so it has to run after both picks were shown.
 */
using System.Collections;
using GoStop.Engine;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Online;

/// <summary>
/// The first-player pick of an online match: three face-down cards, the picker touches one (or the
/// popup picks the lowest free one after 5 seconds), both picks are revealed and the result shown.
/// All its waits are real time, so it runs on while the table is frozen. The table sends the
/// acknowledgements around it ([83] after <see cref="refresh"/>, [88] after the local pick is
/// shown, [10] after <see cref="ShowCardResult"/>); the popup sends only the pick itself.
/// </summary>
public class PopupFirstUser : MonoBehaviour
{
    public const float AUTO_SELECT_SECONDS = 5f;
    public const string WAIT_MAIN = "선을 정할 카드를 선택중입니다";
    public const string WAIT_EX = "잠시만 기다려주세요";
    public const string PICK_MAIN = "선을 정할 카드를 선택하세요";
    /// <summary>
    /// The 5 in this text is a literal: changing AUTO_SELECT_SECONDS does not change what the
    /// player reads.
    /// </summary>
    public const string PICK_EX = "미선택시 5초 뒤에 자동선택";
    public const string FIRST_MAIN = "선";
    public const string FIRST_EX = "선으로 시작하게 됩니다.";
    public const string LAST_MAIN = "후";
    public const string LAST_EX = "다음턴에 시작하게 됩니다.";

    public byte player_index;
    public List<Card> card_index_list = new();
    /// <summary>
    /// Maps seat to picked slot. Only show_pick_card adds to it, so a slot counts as taken once its
    /// pick is shown, not when the request is sent.
    /// </summary>
    public Dictionary<byte, int> select_slot_lndex_list = new();
    public Text? main_text;
    public Text? ex_text;
    public List<Image> slots = new();
    public Coroutine? autoSelect;
    public Sprite? back_sprite;
    public Sprite? first_sprite;
    public Sprite? last_sprite;
    /// <summary>
    /// -1 means no pick shown yet; show_mark ignores that value.
    /// </summary>
    public int my_select_slot_index = -1;
    public int other_select_slot_index = -1;
    /// <summary>
    /// True means input is locked. It is false only from the local seat's turn until the first
    /// touch or the timeout, so one turn sends at most one pick.
    /// </summary>
    public bool touch = true;

    /// <summary>The marks over the picked cards (first or last sprite), one per slot.</summary>
    public List<Image> marks = new();

    /// <summary>Sends for the local seat; the table sets it.</summary>
    public Action<List<string>>? send;

    /// <summary>Card faces; the table sets it to its own sprites.</summary>
    public Func<Card, Sprite?>? face_of;

    private bool set_up;

    public override void Awake() => setup();

    /// <summary>
    /// Runs once, from Awake or from refresh, whichever comes first. Slots assigned beforehand are
    /// kept; otherwise the children slot_01 to slot_03 are looked up, and one without an Image is
    /// left out, so the list can hold fewer than three.
    /// </summary>
    private void setup()
    {
        if (set_up) return;
        set_up = true;
        back_sprite ??= Resources.Load<Sprite>("Image/back");
        if (slots.Count == 0)
            for (int i = 1; i <= 3; i++)
            {
                var child = transform.FindChild(string.Format("slot_{0:D2}", i));
                var image = child?.GetComponent<Image>();
                if (image != null) slots.Add(image);
            }
    }

    private Button? button(int slot) => slot < slots.Count ? slots[slot].GetComponent<Button>() : null;

    private void set_texts(string main, string ex)
    {
        if (main_text != null) main_text.text = main;
        if (ex_text != null) ex_text.text = ex;
    }

    /// <summary>
    /// Takes up to three cards out of the caller's queue, so the queue is shorter afterwards. A
    /// card's position in card_index_list is its slot number.
    /// </summary>
    public void refresh(byte seat, Queue<Card> cards)
    {
        setup();
        set_texts(WAIT_MAIN, WAIT_EX);
        player_index = seat;
        card_index_list.Clear();
        select_slot_lndex_list.Clear();
        my_select_slot_index = other_select_slot_index = -1;
        touch = true;
        for (int i = 0; i < 3; i++)
        {
            if (i < slots.Count) slots[i].sprite = back_sprite;
            if (i < marks.Count) marks[i].gameObject.SetActive(false);
            if (cards.Count > 0) card_index_list.Add(cards.Dequeue());
        }
        remove_touches();
    }

    private void remove_touches()
    {
        for (int i = 0; i < 3; i++) button(i)?.onClick.RemoveAllListeners();
    }

    /// <summary>
    /// Old listeners go first, so repeated turns do not stack handlers on a button. Slots already
    /// shown as picked get no handler.
    /// </summary>
    public void touch_on_turn(byte seat)
    {
        remove_touches();
        if (seat != player_index)
        {
            set_texts(WAIT_MAIN, WAIT_EX);
            return;
        }
        set_texts(PICK_MAIN, PICK_EX);
        touch = false;
        Action[] handlers = { on_touch_01, on_touch_02, on_touch_03 };
        for (int i = 0; i < 3; i++)
            if (!select_slot_lndex_list.ContainsValue(i)) button(i)?.onClick.AddListener(handlers[i]);
        autoSelect = StartCoroutine(AutoSelect());
    }

    public void on_touch_01() => on_touch(0);
    public void on_touch_02() => on_touch(1);
    public void on_touch_03() => on_touch(2);

    /// <summary>
    /// Locking before the send makes a second touch do nothing, and stopping the timer keeps it
    /// from running on into a later turn.
    /// </summary>
    private void on_touch(byte slot)
    {
        Debug.Log("first set card on_touch_0" + (slot + 1));
        if (touch) return;
        touch = true;
        if (autoSelect != null) StopCoroutine(autoSelect);
        on_choice_card(slot);
    }

    /// <summary>
    /// Takes the lowest slot not yet shown as picked: with slot 0 taken by the other seat, it sends
    /// slot 1.
    /// </summary>
    public IEnumerator AutoSelect()
    {
        yield return new WaitForSecondsRealtime(AUTO_SELECT_SECONDS);
        if (touch) yield break;
        touch = true;
        for (byte slot = 0; slot < 3; slot++)
        {
            if (select_slot_lndex_list.ContainsValue(slot)) continue;
            on_choice_card(slot);
            yield break;
        }
    }

    /// <summary>
    /// Reveals nothing itself. A slot without a dealt card sends no request, though the listeners
    /// are already gone by then.
    /// </summary>
    public void on_choice_card(byte slot)
    {
        Debug.Log("IndexList Count: " + card_index_list.Count + " SlotIndex: " + slot +
                  " IndexList[SlotIndex]: " + (slot < card_index_list.Count ? card_index_list[slot].ToString() : "-"));
        remove_touches();
        if (slot >= card_index_list.Count) return;
        send?.Invoke(ProtocolWriter.SetStartUserCardReq(slot, card_index_list[slot]));
    }

    /// <summary>
    /// The first pick shown for a seat stands; a repeated call for the same seat changes nothing.
    /// </summary>
    public void show_pick_card(byte seat, int slot)
    {
        if (select_slot_lndex_list.ContainsKey(seat)) return;
        select_slot_lndex_list[seat] = slot;
        show_face(slot);
        button(slot)?.onClick.RemoveAllListeners();
        if (seat == player_index) my_select_slot_index = slot;
        else other_select_slot_index = slot;
    }

    private void show_face(int slot)
    {
        if (slot < 0 || slot >= slots.Count || slot >= card_index_list.Count) return;
        slots[slot].sprite = face_of?.Invoke(card_index_list[slot]);
    }

    /// <summary>
    /// The colour is applied only when there is no sprite, as a visible substitute for it.
    /// </summary>
    private void show_mark(int slot, Sprite? sprite, Color color)
    {
        if (slot < 0 || slot >= marks.Count) return;
        marks[slot].gameObject.SetActive(true);
        marks[slot].sprite = sprite;
        if (sprite == null) marks[slot].color = color;
    }

    /// <summary>
    /// Takes about 2.5 seconds of real time: 0.5 before the unpicked cards turn over, 0.5 before
    /// the marks and text, 1.5 to read them. Hiding the popup comes last because deactivating the
    /// object also stops coroutines running on it.
    /// </summary>
    public IEnumerator ShowCardResult(int first)
    {
        Debug.Log("ShowCardResult");
        yield return new WaitForSecondsRealtime(0.5f);
        for (int i = 0; i < 3; i++)
            if (!select_slot_lndex_list.ContainsValue(i)) show_face(i);
        yield return new WaitForSecondsRealtime(0.5f);
        Debug.Log("ShowCardResultEffect");
        bool me_first = first == player_index;
        show_mark(my_select_slot_index, me_first ? first_sprite : last_sprite, me_first ? FIRST_COLOR : LAST_COLOR);
        show_mark(other_select_slot_index, me_first ? last_sprite : first_sprite, me_first ? LAST_COLOR : FIRST_COLOR);
        if (me_first) set_texts(FIRST_MAIN, FIRST_EX);
        else set_texts(LAST_MAIN, LAST_EX);
        yield return new WaitForSecondsRealtime(1.5f);
        gameObject.SetActive(false);
    }

    // the marks' look without sprites: a red frame for the first player, a blue one for the second
    private static readonly Color FIRST_COLOR = new(0.85f, 0.2f, 0.15f, 0.55f);
    private static readonly Color LAST_COLOR = new(0.2f, 0.35f, 0.8f, 0.55f);
}

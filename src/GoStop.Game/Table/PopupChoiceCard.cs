/*
 * Asks the player to pick one of two cards, shown as pictures in two slots. on_popup keeps the
 * result type, fills the pictures and starts the countdown. A touch or the end of the countdown
 * then reaches on_choice_card, which sends the choice with the kept result type and hides the
 * page.
 */
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>Choose one of two floor cards; the default is the first.</summary>
public class PopupChoiceCard : QuestionPopup
{
    public List<Image> slots = new();
    public PLAYER_SELECT_CARD_RESULT result_type_from_server;
    public bool select;

    protected override bool answered { get => select; set => select = value; }
    protected override UI_PAGE page => UI_PAGE.POPUP_CHOICE_CARD;

    public override void Awake()
    {
        find_countdown_label();
        slots = new List<Image>();
        for (int i = 1; i <= 2; i++)
        {
            var child = transform.FindChild(string.Format("slot_{0:D2}", i));
            var image = child?.GetComponent<Image>();
            if (image != null) slots.Add(image);
            var button = child?.GetComponent<Button>();
            // Each listener captures its own copy. Capturing i itself would leave both listeners
            // reading its final value, 3.
            byte choice = (byte)(i - 1);
            button?.onClick.AddListener(() => { if (choice == 0) on_touch_01(); else on_touch_02(); });
        }
    }

    public void on_popup(byte mode, byte player_index, PLAYER_SELECT_CARD_RESULT result_type, CardPicture card1, CardPicture card2)
    {
        result_type_from_server = result_type;
        if (slots.Count > 0) slots[0].sprite = card1.sprite_renderer?.sprite;
        if (slots.Count > 1) slots[1].sprite = card2.sprite_renderer?.sprite;
        open(mode, player_index);
    }

    public void on_touch_01() => press(() => on_choice_card(0));

    public void on_touch_02() => press(() => on_choice_card(1));

    protected override void answer_default() => on_choice_card(0);

    public void on_choice_card(byte slot_index)
    {
        // The order is protocol number, result type name, then the zero-based slot, so the second
        // card sends 1.
        send_by_mode(new List<string> { ProtocolText.Num((int)PROTOCOL.CHOOSE_CARD), ProtocolText.Name(result_type_from_server), ProtocolText.Num(slot_index) });
        hide_page();
    }
}

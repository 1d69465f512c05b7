/*
 * Asks whether to shake with the card being played. popup_on keeps that card and its slot, shows
 * the pictures and starts the countdown; the answer then sends the card play with 1 for shaking or
 * 0 for not, and hides the page.
 */
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>Whether to shake three cards of one month; the answer is the card play itself. The default is shake.</summary>
public class PopupShaking : TwoButtonPopup
{
    public Card? card;
    public byte slot;
    public bool select;
    public List<Image> slots = new();

    protected override bool answered { get => select; set => select = value; }
    protected override UI_PAGE page => UI_PAGE.POPUP_ASK_SHAKING;
    protected override string first_button => "Yes";
    protected override string second_button => "No";
    protected override byte default_answer => 1;

    public override void Awake()
    {
        // The base binds the two buttons and finds the countdown label.
        base.Awake();
        for (int i = 1; i <= 3; i++)
        {
            var child = transform.FindChild(string.Format("slot_{0:D2}", i));
            var image = child?.GetComponentInChildren<Image>();
            if (image != null) slots.Add(image);
        }
    }

    public void popup_on(byte mode, byte player_index, Card card, byte slot, List<CardPicture> sprites)
    {
        this.card = card;
        this.slot = slot;
        // Stops at the shorter list; slots left over keep their earlier pictures.
        for (int i = 0; i < sprites.Count && i < slots.Count; i++) slots[i].sprite = sprites[i].sprite_renderer?.sprite;
        open(mode, player_index);
    }

    protected override void answer(byte value) => on_choice_shaking_result(value);

    public void on_choice_shaking_result(byte is_shaking)
    {
        if (card != null)
        {
            // Mode 0 sends through AIGameUI, mode 1 through the online path with the player index.
            // Any other mode sends nothing, yet the page still closes.
            if (mode == 0) AIGameUI.send_select_card(card, slot, is_shaking);
            else if (mode == 1) TableServices.online_send_select_card(player_index, card, slot, is_shaking);
        }
        hide_page();
    }
}

/*
 * Asks whether the kookjin card is to count as pee. The button or the expired countdown supplies 1
 * for yes or 0 for no, which is sent before the page is hidden.
 */
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>Whether the kookjin card becomes a double pee; the default is yes.</summary>
public class PopupKookjin : TwoButtonPopup
{
    public bool touch;

    /// <summary>
    /// Opening clears this flag; the first answer sets it.
    /// </summary>
    protected override bool answered { get => touch; set => touch = value; }
    protected override UI_PAGE page => UI_PAGE.POPUP_ASK_KOOKJIN;
    protected override string first_button => "Yes";
    protected override string second_button => "No";
    protected override byte default_answer => 1;

    public void on_popup(byte mode, byte player_index) => open(mode, player_index);

    protected override void answer(byte value) => on_choice_kookjin(value);

    public void on_choice_kookjin(byte use_kookjin) => send_answer(PROTOCOL.ANSWER_KOOKJIN_TO_PEE, use_kookjin);
}

/*
 * Asks whether to go on or stop. A button press or the end of the countdown reaches answer, which
 * sends 1 for go or 0 for stop and hides the page.
 */
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>Go or stop; the default is stop.</summary>
public class PopupGostop : TwoButtonPopup
{
    public bool select;

    protected override bool answered { get => select; set => select = value; }
    protected override UI_PAGE page => UI_PAGE.POPUP_GO_STOP;
    /// <summary>
    /// Also the name of the child object that Awake binds.
    /// </summary>
    protected override string first_button => "Go";
    protected override string second_button => "Stop";
    protected override byte default_answer => 0;

    public void on_popup(byte mode, byte player_index) => open(mode, player_index);

    protected override void answer(byte value) => on_choice_go_or_stop(value);

    public void on_choice_go_or_stop(byte is_go) => send_answer(PROTOCOL.ANSWER_GO_OR_STOP, is_go);
}

using GoStop.Rules;

namespace GoStop.Table;

/// <summary>Go or stop; the default is stop.</summary>
public class PopupGostop : QuestionPopup
{
    public bool select;

    protected override bool answered { get => select; set => select = value; }
    protected override UI_PAGE page => UI_PAGE.POPUP_GO_STOP;

    public override void Awake()
    {
        find_countdown_label();
        bind("Go", on_touch_01);
        bind("Stop", on_touch_02);
    }

    public void on_popup(byte mode, byte player_index)
    {
        this.mode = mode;
        this.player_index = player_index;
        open();
    }

    public void on_touch_01() => press(() => on_choice_go_or_stop(1));

    public void on_touch_02() => press(() => on_choice_go_or_stop(0));

    protected override void answer_default() => on_choice_go_or_stop(0);

    public void on_choice_go_or_stop(byte is_go)
    {
        send_by_mode(new List<string> { ProtocolText.Num((int)PROTOCOL.ANSWER_GO_OR_STOP), ProtocolText.Num(is_go) });
        hide_page();
    }
}

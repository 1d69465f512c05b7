using GoStop.Rules;

namespace GoStop.Table;

/// <summary>Whether the kookjin card becomes a double pee; the default is yes.</summary>
public class PopupKookjin : QuestionPopup
{
    public bool touch;

    protected override bool answered { get => touch; set => touch = value; }
    protected override UI_PAGE page => UI_PAGE.POPUP_ASK_KOOKJIN;

    public override void Awake()
    {
        find_countdown_label();
        bind("Yes", on_touch_01);
        bind("No", on_touch_02);
    }

    public void on_popup(byte mode, byte player_index)
    {
        this.mode = mode;
        this.player_index = player_index;
        open();
    }

    public void on_touch_01() => press(() => on_choice_kookjin(1));

    public void on_touch_02() => press(() => on_choice_kookjin(0));

    protected override void answer_default() => on_choice_kookjin(1);

    public void on_choice_kookjin(byte use_kookjin)
    {
        send_by_mode(new List<string> { ProtocolText.Num((int)PROTOCOL.ANSWER_KOOKJIN_TO_PEE), ProtocolText.Num(use_kookjin) });
        hide_page();
    }
}

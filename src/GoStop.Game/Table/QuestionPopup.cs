using System.Collections;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>
/// A question put to the local player: counts 7 s of real time down and then answers by itself;
/// the first button press or the countdown is the only answer.
/// </summary>
public abstract class QuestionPopup : MonoBehaviour
{
    public const int COUNTDOWN = 7;
    public const string COUNTDOWN_TEXT = "초 후 자동 선택됩니다.";

    public byte mode;
    public byte player_index;
    public Text? auto_text;
    public Coroutine? autoSelect;

    /// <summary>The popup's answer flag (named per popup).</summary>
    protected abstract bool answered { get; set; }

    /// <summary>Answers with the popup's fixed default.</summary>
    protected abstract void answer_default();

    protected abstract UI_PAGE page { get; }

    protected Button? bind(string child, Action action)
    {
        var t = transform.FindChild(child);
        var button = t?.GetComponent<Button>();
        button?.onClick.AddListener(() => action());
        return button;
    }

    protected void find_countdown_label() => auto_text = transform.FindChild("TimeCountText")?.GetComponent<Text>();

    /// <summary>Keeps who asks, clears the flag and runs a new countdown.</summary>
    protected void open(byte mode, byte player_index)
    {
        this.mode = mode;
        this.player_index = player_index;
        open();
    }

    /// <summary>Clears the flag and runs a new countdown.</summary>
    protected void open()
    {
        answered = false;
        if (autoSelect != null) StopCoroutine(autoSelect);
        autoSelect = StartCoroutine(AutoSelect());
    }

    public IEnumerator AutoSelect()
    {
        int n = COUNTDOWN;
        while (true)
        {
            if (auto_text != null) auto_text.text = n + COUNTDOWN_TEXT;
            yield return new WaitForSecondsRealtime(1f);
            n--;
            if (n <= 0) break;
        }
        if (!answered)
        {
            answered = true;
            answer_default();
        }
    }

    /// <summary>A button press: the first answer only.</summary>
    protected void press(Action answer)
    {
        if (answered) return;
        answered = true;
        if (autoSelect != null) StopCoroutine(autoSelect);
        answer();
    }

    /// <summary>Sends a room message on the path of the table that opened the popup.</summary>
    protected void send_by_mode(List<string> msg)
    {
        if (mode == 0) AISendManager.send_from_player(msg);
        else if (mode == 1) TableServices.send_to_game_room(player_index, msg);
    }

    protected void hide_page() => PopupManager.instance?.hide(page);
}

/// <summary>A question answered by two buttons: the first answers 1, the second 0.</summary>
public abstract class TwoButtonPopup : QuestionPopup
{
    protected abstract string first_button { get; }
    protected abstract string second_button { get; }

    /// <summary>The answer given when the countdown runs out.</summary>
    protected abstract byte default_answer { get; }

    /// <summary>Sends the answer and hides the page.</summary>
    protected abstract void answer(byte value);

    public override void Awake()
    {
        find_countdown_label();
        bind(first_button, on_touch_01);
        bind(second_button, on_touch_02);
    }

    public void on_touch_01() => press(() => answer(1));

    public void on_touch_02() => press(() => answer(0));

    protected override void answer_default() => answer(default_answer);

    /// <summary>The plain answer: the protocol number and the value.</summary>
    protected void send_answer(PROTOCOL protocol, byte value)
    {
        send_by_mode(new List<string> { ProtocolText.Num((int)protocol), ProtocolText.Num(value) });
        hide_page();
    }
}

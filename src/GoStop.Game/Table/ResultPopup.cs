using System.Collections;
using GoStop.Data;
using GoStop.Engine;

namespace GoStop.Table;

/// <summary>
/// What the result popups of every table share: the texts of a settled game, the detail toggle and
/// the 10 s countdown in game time. The first of the countdown and the buttons to act sets
/// <see cref="touch"/>; the others then do nothing for that result.
/// </summary>
public abstract class ResultPopup : MonoBehaviour
{
    public const int AUTO_START = 10;
    public const string AUTO_TEXT = "초 후 자동시작합니다";
    public const string LEAVE_TEXT = "초 후 자동종료합니다";

    public Coroutine? autoSelect;
    public bool touch;
    public GameObject? detail_view;
    public Text? detail_text;
    public Text? result_text;
    public Text? score_text;
    public Text? money_text;
    public GameObject? auto_panel;
    public Text? auto_text;
    public Image? main;
    public Sprite? win_main;
    public Sprite? lose_main;
    public GameObject? over_max_money;
    public Text? over_max_money_text;

    /// <summary>The texts of the last <see cref="on_result"/>.</summary>
    public ResultTexts? last_texts { get; private set; }

    public override void Awake()
    {
        bind("main/detail_button", on_detaile_result);
        main = transform.Find("main")?.GetComponent<Image>();
        win_main = Resources.Load<Sprite>("Image/game_result_UI");
        lose_main = Resources.Load<Sprite>("Image/game_result_lose_UI");
    }

    protected void bind(string path, Action action) =>
        transform.Find(path)?.GetComponent<Button>()?.onClick.AddListener(() => action());

    public void on_detaile_result()
    {
        if (detail_view != null) detail_view.SetActive(!detail_view.activeSelf);
    }

    public void close_over_max_money() => over_max_money?.SetActive(false);

    /// <summary>The cap the texts name.</summary>
    protected abstract long max_money { get; }

    /// <summary>The countdown reached 0 before any button acted.</summary>
    protected abstract void on_count_end();

    /// <summary>The countdown leaves the match at 0 instead of moving on (a reserved leave).</summary>
    protected virtual bool leaves_by_itself => false;

    /// <summary>A leaving countdown reached 0.</summary>
    protected virtual void on_leave_end() { }

    /// <summary>After the texts are shown, before the countdown starts.</summary>
    protected virtual void after_texts() { }

    public void on_result(byte win, int score, int go, int shaking, bool kwang_bak, bool yeol_bak, bool tee_bak,
        bool pee_bak, bool go_bak, int my_start_ppuck, int other_start_ppuck, int nagari, int double_val,
        long full_score, long money, bool over_max)
    {
        touch = false;
        detail_view?.SetActive(false);
        var t = ResultTexts.Build(win, score, go, shaking, kwang_bak, yeol_bak, tee_bak, pee_bak, go_bak,
            my_start_ppuck, other_start_ppuck, nagari, double_val, full_score, money, over_max, max_money);
        last_texts = t;

        if (t.over_max_notice != null)
        {
            if (over_max_money_text != null) over_max_money_text.text = t.over_max_notice;
            over_max_money?.SetActive(true);
        }
        if (main != null) main.sprite = t.lose_background ? lose_main : win_main;
        if (result_text != null)
        {
            result_text.text = t.result;
            result_text.color = Color.FromBytes(t.result_color.r, t.result_color.g, t.result_color.b, t.result_color.a);
        }
        if (detail_text != null) detail_text.text = t.detail;
        if (score_text != null) score_text.text = t.score;
        if (money_text != null) money_text.text = t.money;

        refresh_money_row();
        after_texts();
        stop_countdown();
        autoSelect = StartCoroutine(AutoSelect());
    }

    /// <summary>The money line's width changes with its text: lay its row out anew.</summary>
    protected void refresh_money_row()
    {
        Canvas.ForceUpdateCanvases();
        var row = money_text?.transform.parent?.GetComponent<HorizontalLayoutGroup>();
        if (row != null)
        {
            row.enabled = false;
            row.enabled = true;
        }
    }

    public void stop_countdown()
    {
        if (autoSelect != null) StopCoroutine(autoSelect);
        autoSelect = null;
    }

    /// <summary>Counts down in game time, one step per second passed over fixed steps; at 0 moves on.</summary>
    public IEnumerator AutoSelect()
    {
        int count = AUTO_START;
        auto_panel?.SetActive(true);
        // A leaving countdown names its first second only once it has passed.
        bool leave = leaves_by_itself;
        string text = leave ? LEAVE_TEXT : AUTO_TEXT;
        if (!leave && auto_text != null) auto_text.text = count + text;
        float accumulator = 0;
        while (count > 0)
        {
            yield return new WaitForFixedUpdate();
            accumulator += Time.deltaTime;
            if (accumulator > 1f)
            {
                accumulator = 0;
                count--;
                if (auto_text != null) auto_text.text = count + text;
            }
        }
        if (leave)
        {
            on_leave_end();
            yield break;
        }
        if (!touch)
        {
            touch = true;
            on_count_end();
        }
    }
}

/// <summary>A popup that shows a settled game; the tables call it through this.</summary>
public static class ResultPopups
{
    /// <summary>The popup's arguments of one settled game (s null for a nagari); three ppucks show no go, shaking or bak.</summary>
    public static void show(ResultPopup popup, byte win, in SettlementInput input, GameSettlement? s)
    {
        if (s == null) popup.on_result(255, 0, 0, 0, false, false, false, false, false, 0, 0, 0, 0, 0, 0, false);
        else if (s.three_ppuk)
            popup.on_result(win, input.winner_score, 0, 0, false, false, false, false, false, input.winner_start_ppuck,
                input.losser_start_ppuck, input.nagari, s.double_val, s.points, s.money, s.over_max);
        else
            popup.on_result(win, input.winner_score, input.winner_go, input.winner_shaking, s.kwang_bak, s.yeol_bak,
                s.tee_bak, s.pee_bak, s.go_bak, input.winner_start_ppuck, input.losser_start_ppuck, input.nagari,
                s.double_val, s.points, s.money, s.over_max);
    }
}

using System.Collections;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>
/// The result popup of play against the computer: explains the score, counts 10 s of game time down
/// to the next game and offers the next game or leaving. The first answer wins.
/// </summary>
public class PopupGameResult : MonoBehaviour
{
    public const int AUTO_START = 10;
    public const string AUTO_TEXT = "초 후 자동시작합니다";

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

    /// <summary>READY_TO_START messages this popup has sent.</summary>
    public int restart_count { get; private set; }

    public override void Awake()
    {
        bind("main/ok_button", on_touch_01);
        bind("main/out_button", on_touch_02);
        bind("main/detail_button", on_detaile_result);
        main = transform.Find("main")?.GetComponent<Image>();
        win_main = Resources.Load<Sprite>("Image/game_result_UI");
        lose_main = Resources.Load<Sprite>("Image/game_result_lose_UI");
    }

    private void bind(string path, Action action) =>
        transform.Find(path)?.GetComponent<Button>()?.onClick.AddListener(() => action());

    public void on_detaile_result()
    {
        if (detail_view != null) detail_view.SetActive(!detail_view.activeSelf);
    }

    public void close_over_max_money() => over_max_money?.SetActive(false);

    public void on_result(byte win, int score, int go, int shaking, bool kwang_bak, bool yeol_bak, bool tee_bak,
        bool pee_bak, bool go_bak, int my_start_ppuck, int other_start_ppuck, int nagari, int double_val,
        long full_score, long money, bool over_max)
    {
        touch = false;
        detail_view?.SetActive(false);
        var t = ResultTexts.Build(win, score, go, shaking, kwang_bak, yeol_bak, tee_bak, pee_bak, go_bak,
            my_start_ppuck, other_start_ppuck, nagari, double_val, full_score, money, over_max,
            TableServices.game_data.max_money);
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

        // The money line's width changes with its text: lay its row out anew.
        Canvas.ForceUpdateCanvases();
        var row = money_text?.transform.parent?.GetComponent<HorizontalLayoutGroup>();
        if (row != null)
        {
            row.enabled = false;
            row.enabled = true;
        }

        non_money_check();
        if (autoSelect != null) StopCoroutine(autoSelect);
        autoSelect = StartCoroutine(AutoSelect());
    }

    /// <summary>A profile card ran out of money: the notice, then back to the lobby at once.</summary>
    public bool non_money_check()
    {
        byte bankrupt = TableServices.profile_bankruptcy();
        if (bankrupt == 255) return false;
        touch = true;
        TableServices.on_non_money_panel?.Invoke(bankrupt);
        AIPlayManager.instance?.Home();
        return true;
    }

    public void on_touch_01()
    {
        if (touch) return;
        touch = true;
        if (autoSelect != null) StopCoroutine(autoSelect);
        restart();
    }

    public void on_touch_02()
    {
        if (touch) return;
        touch = true;
        if (autoSelect != null) StopCoroutine(autoSelect);
        PopupManager.instance?.hide(UI_PAGE.POPUP_GAME_RESULT);
        AIPlayManager.instance?.Home();
    }

    private void restart()
    {
        PopupManager.instance?.hide(UI_PAGE.POPUP_GAME_RESULT);
        restart_count++;
        AIGameUI.send(PROTOCOL.READY_TO_START);
    }

    /// <summary>Counts down in game time, one step per second passed over fixed steps; at 0 starts the next game.</summary>
    public IEnumerator AutoSelect()
    {
        int count = AUTO_START;
        auto_panel?.SetActive(true);
        if (auto_text != null) auto_text.text = count + AUTO_TEXT;
        float accumulator = 0;
        while (count > 0)
        {
            yield return new WaitForFixedUpdate();
            accumulator += Time.deltaTime;
            if (accumulator > 1f)
            {
                accumulator = 0;
                count--;
                if (auto_text != null) auto_text.text = count + AUTO_TEXT;
            }
        }
        if (!touch)
        {
            touch = true;
            restart();
        }
    }
}

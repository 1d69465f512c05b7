using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Online;

/// <summary>
/// The online table's result popup: the computer table's popup whose next game goes to the room for the
/// local seat and whose leaving ends the match. With a reserved leave (or after a desertion win) the
/// countdown leaves by itself instead of starting the next game.
/// </summary>
public class PopupMultiGameResult : PopupGameResult
{
    public byte player_index;
    public GameObject? hide_panel;
    public GameObject? other_out_game_result;
    public GameObject? friend_ex;

    protected override bool leaves_by_itself => MultiPlayManager.instance?.out_reservation_status ?? false;

    protected override void send_ready()
    {
        var msg = new List<string> { ProtocolText.Num((int)PROTOCOL.READY_TO_START) };
        if (FindObjectOfType<MultiSendManager>() is { } bus) bus.send_to_game_room(player_index, msg);
        else Debug.LogError("PopupMultiGameResult has no router: READY_TO_START not sent");
    }

    protected override void go_home() => MultiPlayManager.instance?.Home();

    protected override void on_leave_end() => go_home();

    protected override void after_texts()
    {
        if (leaves_by_itself) hide_panel?.SetActive(true);
        base.after_texts();
    }

    /// <summary>The online part of opening for a finished game: the seat that answers, the friend notice.</summary>
    public void prepare(byte player_index)
    {
        this.player_index = player_index;
        hide_panel?.SetActive(false);
        var kind = MultiGameUI.instance?.match_kind ?? TableServices.game_data.play_mode;
        friend_ex?.SetActive(kind == PLAY_MODE.FRIEND);
    }

    /// <summary>Fills and starts the popup for a finished game of the local seat.</summary>
    public void on_result(byte player_index, byte win, int score, int go, int shaking, bool kwang_bak, bool yeol_bak,
        bool tee_bak, bool pee_bak, bool go_bak, int my_start_ppuck, int other_start_ppuck, int nagari, int double_val,
        long full_score, long money, bool over_max)
    {
        prepare(player_index);
        on_result(win, score, go, shaking, kwang_bak, yeol_bak, tee_bak, pee_bak, go_bak, my_start_ppuck,
            other_start_ppuck, nagari, double_val, full_score, money, over_max);
    }

    /// <summary>The desertion win of <paramref name="seen"/> as <paramref name="s"/> settled it.</summary>
    public void other_out_game(in SettlementInput seen, GameSettlement s) =>
        other_out_game(seen.winner_score, seen.winner_go, seen.winner_shaking, s.kwang_bak, s.yeol_bak, s.tee_bak, s.pee_bak,
            seen.nagari, s.double_val, s.points, s.money_text);

    /// <summary>Fills and starts the popup for a desertion win; it always leaves the match at the end.</summary>
    public void other_out_game(int score, int go, int shaking, bool kwang_bak, bool yeol_bak, bool tee_bak, bool pee_bak,
        int nagari, int double_val, long full_score, string money)
    {
        if (MultiPlayManager.instance is { } play) play.out_reservation_status = true;
        detail_view?.SetActive(false);
        auto_panel?.SetActive(false);
        hide_panel?.SetActive(true);
        if (main != null) main.sprite = win_main;
        var t = ResultTexts.Build(1, score, go, shaking, kwang_bak, yeol_bak, tee_bak, pee_bak, false, 0, 0, nagari,
            double_val, full_score, 0, false, max_money);
        if (result_text != null)
        {
            result_text.text = t.result;
            var c = ResultTexts.WIN_COLOR;
            result_text.color = Color.FromBytes(c.r, c.g, c.b, c.a);
        }
        if (detail_text != null) detail_text.text = t.detail + "+ 탈주 승리";
        if (money_text != null) money_text.text = "+" + money + "냥";
        if (score_text != null)
            score_text.text = (score + go) + "점 X " + GameSettlement.PowerText(double_val) + "배 X 2 = " + full_score + "점";
        refresh_money_row();
        stop_countdown();
        autoSelect = StartCoroutine(AutoSelect());
        other_out_game_result?.SetActive(true);
    }

    public void close_other_out_game_result() => other_out_game_result?.SetActive(false);
}

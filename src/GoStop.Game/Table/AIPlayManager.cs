using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>
/// One series of games against the computer: the stake line, the series' counters, and its end (the
/// series record, the play history, the participants cleared, back to the lobby).
/// </summary>
public class AIPlayManager : CSingletonMonobehaviour<AIPlayManager>, ISeriesCounters
{
    public const string PLAY_TYPE = "AI대전";
    public const string HOME_SCENE = "HomeScene";

    public Text? per_point_text;
    public int bonus_card;
    public long per_point_money;
    public int win_count, lose_count, nagari_count;
    public long before_money;
    public long get_money;

    int ISeriesCounters.win_count { get => win_count; set => win_count = value; }
    int ISeriesCounters.lose_count { get => lose_count; set => lose_count = value; }
    int ISeriesCounters.nagari_count { get => nagari_count; set => nagari_count = value; }
    long ISeriesCounters.get_money { get => get_money; set => get_money = value; }

    /// <summary>Set once the series has been closed, so quitting after leaving reports nothing twice.</summary>
    public bool closed { get; private set; }

    public override void Start()
    {
        var set = TableServices.player_set_data;
        bonus_card = set.bonus_card;
        per_point_money = set.per_point_money;
        if (per_point_text != null)
            per_point_text.text = "점 당 " + MoneyManager.convert_money_to_string(per_point_money) + "냥";
        win_count = 0;
        lose_count = 0;
        nagari_count = 0;
        before_money = DataManager.instance?.my_money ?? 0;
        get_money = 0;
    }

    public void Home()
    {
        stop_record();
        send_history();
        closed = true;
        TableServices.game_data.clear_data_slot();
        TableServices.game_data.ai_playing = false;
        TableServices.load_scene(HOME_SCENE);
    }

    public void stop_record()
    {
        if (win_count == 0 && lose_count == 0 && nagari_count == 0) return;
        var set = TableServices.player_set_data;
        RecordManager.instance?.save_game_record(RecordManager.ModeAi, set.bonus_card, set.per_point_money,
            win_count, lose_count, nagari_count);
    }

    public override void OnApplicationPause(bool pause)
    {
        if (pause) TableServices.cloud_offline?.Invoke();
        else TableServices.cloud_online?.Invoke();
    }

    public override void OnApplicationQuit()
    {
        // A series already closed by Home is not reported twice, but the user still goes offline.
        if (!closed)
        {
            send_history();
            stop_record();
        }
        TableServices.cloud_offline?.Invoke();
    }

    /// <summary>The cloud's play history, only for a series with a game won or lost.</summary>
    private void send_history()
    {
        if (win_count != 0 || lose_count != 0)
            TableServices.send_play_history?.Invoke(win_count, lose_count, nagari_count, get_money, before_money, PLAY_TYPE);
    }
}

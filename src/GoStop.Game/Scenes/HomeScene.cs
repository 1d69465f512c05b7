using GoStop.Data;
using GoStop.Engine;
using GoStop.Table;

namespace GoStop.Scenes;

/// <summary>
/// A stand-in "HomeScene" until the lobby exists: one button that sets up a series against the
/// computer with the local player's record and opens "PlayScene".
/// </summary>
public static class HomeScene
{
    public const string NAME = "HomeScene";

    public static void Register() => SceneManager.RegisterScene(NAME, Build);

    public static void Build()
    {
        LocalPlayer.ensure_managers();
        Ui.Felt();

        var canvas = new GameObject("HomeCanvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        Ui.Label("Title", canvas.transform, 0, 150, 800, 90, "고스톱", 72, Ui.Rgb(255, 235, 190));
        var data = DataManager.instance;
        string money = data != null ? MoneyManager.money_color_text(data.my_money) : "";
        Ui.Label("Money", canvas.transform, 0, 60, 800, 40, money, 28, Color.white);
        var start = Ui.Button("AIGameButton", canvas.transform, 0, -60, 320, 80, "AI 대전 시작", Ui.Rgb(200, 60, 30), 32);
        start.onClick.AddListener(start_ai_game);
        var replay = Ui.Button("ReplayButton", canvas.transform, 0, -160, 320, 64, "지난 기록 보기", Ui.Rgb(60, 90, 120), 28);
        replay.onClick.AddListener(ReplayScene.play_newest_record);
    }

    /// <summary>The lobby's start of a game against the computer: the stake, both participants, then the table.</summary>
    public static void start_ai_game()
    {
        set_up_ai_game();
        TableServices.load_scene(PlayScene.NAME);
    }

    /// <summary>The stake of the player's tier and both participants, the computer in seat 1.</summary>
    public static void set_up_ai_game()
    {
        var data = DataManager.instance;
        var set = TableServices.player_set_data;
        if (data != null)
        {
            set.bonus_card = set.get_max_bonus_card();
            set.per_point_money = set.get_ai_max_money();
        }
        var game = TableServices.game_data;
        game.play_mode = PLAY_MODE.AI;
        game.clear_data_slot();
        string map = (data?.my_top_map_name ?? "") + " " + (data?.my_map_name ?? "");
        // A player who has not chosen a nickname yet is shown as "나".
        string name = string.IsNullOrEmpty(data?.my_name) ? "나" : data!.my_name!;
        game.set_player_data(0, data?.accountID ?? "", name, data?.my_rating ?? PLAYER_RATING.NOMAL,
            data?.my_tier ?? TIER.CHO1, map, data?.my_old ?? OLD.NONE, data?.my_gender ?? GENDER.NONE, data?.my_money ?? 0);
        game.set_computer_player_data(data?.my_rating ?? PLAYER_RATING.NOMAL, data?.my_old ?? OLD.NONE, data?.my_gender ?? GENDER.NONE);
        game.ai_playing = true;
    }
}

using GoStop.Data;
using GoStop.Engine;

namespace GoStop.Table;

/// <summary>
/// What the computer-mode table takes from the managers that live beside it (match participants,
/// stake, profile cards, tiers, the cloud). Each is one seam, set by whoever owns the service; tests
/// set their own and call <see cref="Reset"/> afterwards.
/// </summary>
public static class TableServices
{
    /// <summary>The match participants and the money limit of one game.</summary>
    public static GameDataManger game_data = new();

    /// <summary>The stake and bonus-card choice of the series.</summary>
    public static PlayerSetData player_set_data = new() { bonus_card = 0, per_point_money = 1000 };

    /// <summary>Moves a game's money between the two profile cards (winner, loser, money).</summary>
    public static Action<byte, byte, long>? profile_end_game;

    /// <summary>The profile cards' bankruptcy marker: 255 nobody, else the bankrupt card's index.</summary>
    public static Func<byte> profile_bankruptcy = () => 255;

    /// <summary>Opens the out-of-money notice for a seat.</summary>
    public static Action<byte>? on_non_money_panel;

    /// <summary>Brings the stored tier in step with the money.</summary>
    public static Action? update_tier_check;

    /// <summary>Resets day or month statistics when the date moved during play.</summary>
    public static Action check_next_day = TimeStamp.check_next_day;

    /// <summary>The cloud's play-history document (win, lose, nagari, money won, balance before, kind).</summary>
    public static Action<int, int, int, long, long, string>? send_play_history;

    /// <summary>Presence on and off the cloud's online list.</summary>
    public static Action? cloud_online;
    public static Action? cloud_offline;

    /// <summary>The online table's way into its room (mode 1 of the popups): seat and message.</summary>
    public static Action<byte, List<string>>? send_to_game_room;

    /// <summary>The online table's card play (mode 1 of the shaking popup): card, hand slot, shake flag.</summary>
    public static Action<GoStop.Rules.Card, byte, byte>? online_send_select_card;

    /// <summary>Scene loading.</summary>
    public static Action<string> load_scene = SceneManager.LoadScene;

    public static void Reset()
    {
        game_data = new GameDataManger();
        player_set_data = new PlayerSetData { bonus_card = 0, per_point_money = 1000 };
        profile_end_game = null;
        profile_bankruptcy = () => 255;
        on_non_money_panel = null;
        update_tier_check = null;
        check_next_day = TimeStamp.check_next_day;
        send_play_history = null;
        cloud_online = null;
        cloud_offline = null;
        send_to_game_room = null;
        online_send_select_card = null;
        load_scene = SceneManager.LoadScene;
    }
}

using GoStop.Data;
using GoStop.Engine;
using GoStop.Online;
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>
/// What the computer-mode table takes from the managers beside it. Each is one seam: by default the
/// scene's or the kept manager; the cloud operations that do not exist yet stay empty until their
/// owner sets them. Tests set their own and call <see cref="Reset"/> afterwards.
/// </summary>
public static class TableServices
{
    private static GameDataManger? spare_game_data;
    private static PlayerSetData? spare_player_set_data;

    /// <summary>The match participants and the money limit of one game (a spare one when no kept manager exists).</summary>
    public static GameDataManger game_data => GameDataManger.instance ?? (spare_game_data ??= new GameDataManger());

    /// <summary>The stake and bonus-card choice of the series.</summary>
    public static PlayerSetData player_set_data => PlayerSetData.instance ?? (spare_player_set_data ??= new PlayerSetData());

    /// <summary>Moves a game's money between the two profile cards (winner, loser, money).</summary>
    public static Action<byte, byte, long> profile_end_game = default_end_game;

    /// <summary>The profile cards' bankruptcy marker: 255 nobody, else the bankrupt card's index.</summary>
    public static Func<byte> profile_bankruptcy = default_bankruptcy;

    /// <summary>Opens the out-of-money notice for a seat.</summary>
    public static Action<byte> on_non_money_panel = default_non_money_panel;

    /// <summary>Brings the stored tier in step with the money.</summary>
    public static Action update_tier_check = default_update_tier_check;

    /// <summary>Resets day or month statistics when the date moved during play.</summary>
    public static Action check_next_day = TimeStamp.check_next_day;

    /// <summary>The cloud's play-history document (win, lose, nagari, money won, balance before, kind).</summary>
    public static Action<int, int, int, long, long, string>? send_play_history;

    /// <summary>The desertion fine of an online match: the leaver's account id and the fine.</summary>
    public static Action<string, long>? other_penalty;

    /// <summary>Presence on and off the cloud's online list.</summary>
    public static Action? cloud_online;
    public static Action? cloud_offline;

    /// <summary>The online tables' way into their room (mode 1 of the popups): seat and message; the scene's router by default.</summary>
    public static Action<byte, List<string>> send_to_game_room = default_send_to_game_room;

    /// <summary>
    /// The online table's card play (mode 1 of the shaking popup): the asking seat, card, hand slot, shake
    /// flag; by default the card play built as the online table builds it, sent with that seat.
    /// </summary>
    public static Action<byte, Card, byte, byte> online_send_select_card = default_online_send_select_card;

    /// <summary>Scene loading.</summary>
    public static Action<string> load_scene = SceneManager.LoadScene;

    private static void default_end_game(byte winner, byte loser, long money) => ProfileManager.instance?.end_game(winner, loser, money);

    private static byte default_bankruptcy() => ProfileManager.instance?.bankruptcy ?? ProfileManager.NoBankruptcy;

    private static void default_non_money_panel(byte seat) => MoneyManager.instance?.on_non_money_panel(seat);

    private static void default_send_to_game_room(byte seat, List<string> msg) =>
        EngineObject.FindObjectOfType<MultiSendManager>()?.send_to_game_room(seat, msg);

    private static void default_online_send_select_card(byte seat, Card card, byte slot, byte is_shaking) =>
        send_to_game_room(seat, ProtocolWriter.SelectCardReq(card, slot, is_shaking));

    private static void default_update_tier_check() => TierManager.instance?.update_tier_check();

    public static void Reset()
    {
        spare_game_data = null;
        spare_player_set_data = null;
        profile_end_game = default_end_game;
        profile_bankruptcy = default_bankruptcy;
        on_non_money_panel = default_non_money_panel;
        update_tier_check = default_update_tier_check;
        check_next_day = TimeStamp.check_next_day;
        send_play_history = null;
        other_penalty = null;
        cloud_online = null;
        cloud_offline = null;
        send_to_game_room = default_send_to_game_room;
        online_send_select_card = default_online_send_select_card;
        load_scene = SceneManager.LoadScene;
    }
}

using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;
using GoStop.Table;

namespace GoStop.Scenes;

/// <summary>
/// Until sign-in and the lobby exist, the table scenes open with the local player's record: the kept
/// clock object, data manager and record store are made here when no earlier scene made them, and
/// the match participants are filled for a series against the computer.
/// </summary>
public static class LocalPlayer
{
    /// <summary>The account id of a device that has never signed in.</summary>
    public const string DEFAULT_ACCOUNT = "local";

    public static void ensure()
    {
        ensure_managers();
        if (TableServices.game_data.playerDataSlots.Count < 2)
        {
            // A table opened with no lobby before it: the tier's highest stake and bonus count.
            var set = TableServices.player_set_data;
            set.bonus_card = set.get_max_bonus_card();
            set.per_point_money = set.get_ai_max_money();
            HomeManager.set_ai_participants(TableServices.game_data, DataManager.instance);
        }
    }

    /// <summary>
    /// The kept managers, made when no earlier scene made them. <paramref name="data_folder"/> replaces
    /// the data folder setting (tests).
    /// </summary>
    public static void ensure_managers(string? data_folder = null)
    {
        TimeStamp.create_kept();
        if (GameDataManger.instance == null) new GameObject("GameDataManger").AddComponent<GameDataManger>();
        if (PlayerSetData.instance == null) new GameObject("PlayerSetData").AddComponent<PlayerSetData>();
        if (DataManager.instance == null)
        {
            var data = new GameObject("DataManager").AddComponent<DataManager>(d => d.data_folder = data_folder ?? d.data_folder);
            // Inside a scene build the component wakes only afterwards: read the account now.
            data.load_my_account();
            if (string.IsNullOrEmpty(data.accountID)) data.save_my_accountID_data(DEFAULT_ACCOUNT);
            data.check_local_day_data();
            data.load_my_data();
        }
        if (RecordManager.instance == null)
        {
            var records = new GameObject("RecordManager").AddComponent<RecordManager>(r => r.data_folder = data_folder ?? r.data_folder);
            EngineObject.DontDestroyOnLoad(records.gameObject);
            records.load_my_game_record();
        }
    }
}

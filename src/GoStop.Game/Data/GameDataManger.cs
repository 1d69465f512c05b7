using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Data;

public enum PLAY_MODE
{
    AI = 0,
    PVP = 1,
    FRIEND = 2,
}

/// <summary>
/// The facts of the coming or running match, carried from the scene that arranges it to the game
/// scene: the two participants, the kind of match, the online room and this phone's role in it.
/// </summary>
public partial class GameDataManger : CSingletonMonobehaviour<GameDataManger>
{
    /// <summary>The most money one game can win or lose.</summary>
    public const long DefaultMaxMoney = 5_000_000_000;

    // The computer's seat in a game against it: a fixed name, no region and the largest balance.
    public const string ComputerAccountId = "AI";
    public const string ComputerName = "AI";
    public const string ComputerMapName = " ";
    public const TIER ComputerTier = TIER.BACKSA;
    public const long ComputerMoney = 9_999_999_999_999_999;

    public PLAY_MODE play_mode;
    public Dictionary<byte, PlayerDataSlot> playerDataSlots = new();
    public bool ai_playing;
    public string game_room_id = "";

    /// <summary>The key of the online match's record (`Matches`/{key}); its message logs carry it.</summary>
    public string match_key = "";
    public bool host;
    public long max_money = DefaultMaxMoney;
    public bool limit_play;

    // Made in the start scene and kept to the end of the process.
    public override void Awake() => DontDestroyOnLoad(gameObject);

    public void clear_data_slot() => playerDataSlots.Clear();

    /// <summary>Adds a participant; every filler clears the table first, so an index taken twice is the caller's fault.</summary>
    public void set_player_data(byte player_index, string acountID, string name, PLAYER_RATING rating, TIER tier,
        string map_name, OLD old, GENDER gender, long money)
    {
        playerDataSlots.Add(player_index,
            new PlayerDataSlot(player_index, acountID, name, rating, tier, map_name, old, gender, money));
    }

    /// <summary>Seat 1 for the computer: the user's own rating, age band and gender, the fixed rest.</summary>
    public void set_computer_player_data(PLAYER_RATING rating, OLD old, GENDER gender) =>
        set_player_data(1, ComputerAccountId, ComputerName, rating, ComputerTier, ComputerMapName, old, gender,
            ComputerMoney);

    public string get_player_acount_id(byte player_index) => playerDataSlots[player_index].acountID;

    public PlayerDataSlot get_profile_data(byte player_index) => playerDataSlots[player_index];

    /// <summary>One game's money, capped at <see cref="max_money"/>; the flag tells the settlement to show the cap notice.</summary>
    public long cap_game_money(long money, out bool capped)
    {
        capped = money > max_money;
        return capped ? max_money : money;
    }
}

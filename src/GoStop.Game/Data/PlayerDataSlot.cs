/*
 * Holds one participant's details as readonly values, set once by the constructor and looked up by
 * player_index in GameDataManger's table. The money here is therefore the starting balance: wins
 * and losses during the series change GamePlayerProfile.Money and leave this value as it was.
 */
namespace GoStop.Data;

/// <summary>One match participant, a snapshot of the profile taken when the match was arranged.</summary>
public sealed class PlayerDataSlot
{
    public readonly byte player_index;
    public readonly string acountID;
    public readonly string name;
    public readonly PLAYER_RATING rating;
    public readonly TIER tier;
    public readonly string map_name;
    public readonly OLD old;
    public readonly GENDER gender;
    public readonly long money;

    public PlayerDataSlot(byte player_index, string acountID, string name, PLAYER_RATING rating, TIER tier,
        string map_name, OLD old, GENDER gender, long money)
    {
        this.player_index = player_index;
        this.acountID = acountID;
        this.name = name;
        this.rating = rating;
        this.tier = tier;
        this.map_name = map_name;
        this.old = old;
        this.gender = gender;
        this.money = money;
    }
}

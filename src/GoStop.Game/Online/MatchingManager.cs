namespace GoStop.Online;

/// <summary>Matchmaking; so far only the switch that refuses incoming match offers at once.</summary>
public partial class MatchingManager
{
    /// <summary>Set while a page that cannot be left for a match (the shop, a web page) is open.</summary>
    public static bool not_match_mode;

    /// <summary>The friend a challenge from the friends page goes to.</summary>
    public static string friend_accountID = "";
}

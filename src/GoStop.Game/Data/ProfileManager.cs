using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Data;

/// <summary>
/// The two in-game profile cards: bound to the match participants when the scene starts, moved
/// by each settled game, and the keeper of the bankruptcy marker.
/// </summary>
public class ProfileManager : CSingletonMonobehaviour<ProfileManager>
{
    public const byte NoBankruptcy = 255;

    public GameObject? my_profile;
    public GameObject? other_profile;
    public Dictionary<int, GamePlayerProfile> player_profiles = new();
    public Dictionary<int, PlayerDataSlot> player_profiles_data = new();
    public byte bankruptcy = NoBankruptcy;

    public override void Start()
    {
        player_profiles.Clear();
        player_profiles_data.Clear();
        bind(0, my_profile);
        bind(1, other_profile);
        bankruptcy = NoBankruptcy;
    }

    private void bind(byte index, GameObject? card)
    {
        var profile = card != null ? card.GetComponent<GamePlayerProfile>() : null;
        var game = GameDataManger.instance;
        if (profile == null || game == null || !game.playerDataSlots.TryGetValue(index, out var slot))
        {
            Debug.LogError("ProfileManager no profile data " + index);
            return;
        }
        player_profiles[index] = profile;
        player_profiles_data[index] = slot;
        profile.set_player_data(index, slot.name, slot.rating, slot.map_name, slot.tier, slot.money);
    }

    public PlayerDataSlot get_profile_data(int index) => player_profiles_data[index];

    /// <summary>One settled game: the winner's card gains the money, then the loser's loses it.</summary>
    public void end_game(byte winner, byte loser, long money)
    {
        if (player_profiles.TryGetValue(winner, out var w)) w.plus_money(money);
        if (player_profiles.TryGetValue(loser, out var l)) l.minus_money(money);
    }
}

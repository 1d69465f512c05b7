using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Data;

/// <summary>
/// The stake and bonus-card choice of the next game, and the two stake lists from which the
/// stored tier opens a prefix. Kept across scenes: the lobby or an accepted offer writes the
/// choice, the game scenes read it.
/// </summary>
public partial class PlayerSetData : CSingletonMonobehaviour<PlayerSetData>
{
    /// <summary>Bonus cards added to the 48 month cards in the next game.</summary>
    public int bonus_card;

    /// <summary>Money per point of the next game, in 냥.</summary>
    public long per_point_money;

    public int DefaultBonusCard = 3;
    public long DefaultPerPointMoney = 1000;

    // Made in the start scene and kept to the end of the process.
    public override void Awake() => DontDestroyOnLoad(gameObject);

    /// <summary>The agreed offer's values, set before the online scene loads.</summary>
    public void set_multi_data(int bonus, long money)
    {
        bonus_card = bonus;
        per_point_money = money;
    }

    // Every lookup reads the stored tier, not the money.
    private static int stored_tier => (int)(DataManager.instance?.my_tier ?? TIER.CHO1);

    public int get_max_bonus_card() => max_bonus_card_of(stored_tier);

    public long get_ai_max_money() => ai_max_money(stored_tier);

    public long get_multi_max_money() => multi_max_money(stored_tier);

    public long get_multi_range_money() => multi_range_money(stored_tier);

    public void get_per_point_select_money_ai(List<long> list) => per_point_select_money_ai(stored_tier, list);

    public void get_per_point_select_money_multi(List<long> list) => per_point_select_money_multi(stored_tier, list);
}

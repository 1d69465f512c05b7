namespace GoStop.Data;

// The two stake lists and the per-tier limits. Lookups cap the tier at the last list index.
public partial class PlayerSetData
{
    internal static readonly int[] AiStakes =
    {
        1_000, 3_000, 6_000, 10_000, 20_000, 30_000, 50_000, 60_000, 70_000,
        100_000, 200_000, 300_000, 500_000, 600_000, 700_000, 800_000, 1_000_000,
    };

    internal static readonly int[] MultiStakes =
    {
        1_000, 3_000, 6_000, 10_000, 30_000, 60_000, 100_000, 300_000, 600_000,
        1_000_000, 3_000_000, 6_000_000, 10_000_000, 20_000_000, 30_000_000, 40_000_000, 50_000_000,
    };

    /// <summary>Bonus-card maximum of a tier number; 3 for any value outside the tiers.</summary>
    public static int max_bonus_card_of(int tier) => tier switch
    {
        >= 0 and <= 5 => 3,
        >= 6 and <= 8 => 4,
        >= 9 and <= 11 => 5,
        >= 12 and <= 14 => 6,
        15 => 7,
        16 => 8,
        17 => 9,
        _ => 3,
    };

    /// <summary>The highest online stake of a tier number, from the fixed list.</summary>
    internal static long multi_max_money_of(int tier) => MultiStakes[stake_index(tier, MultiStakes.Length - 1)];

    // A stored tier below 0 cannot come from the tier table; it is read as the lowest tier so
    // that no lookup indexes before the list.
    internal static int stake_index(int tier, int lastIndex) => Math.Clamp(tier, 0, lastIndex);

    // Filled when the object is made, so a lookup never meets an empty list.
    public List<int> ai_per_point_money = new(AiStakes);
    public List<int> multi_per_point_money = new(MultiStakes);

    internal long ai_max_money(int tier) =>
        ai_per_point_money[stake_index(tier, ai_per_point_money.Count - 1)];

    internal long multi_max_money(int tier) =>
        multi_per_point_money[stake_index(tier, multi_per_point_money.Count - 1)];

    // Two steps above the tier, worked out in 64 bits: a stored tier near the top of the int range
    // must not wrap below 0 and land on the lowest stake.
    internal long multi_range_money(int tier) =>
        multi_per_point_money[(int)Math.Min(Math.Max(tier, 0) + 2L, multi_per_point_money.Count - 1)];

    internal void per_point_select_money_ai(int tier, List<long> list) => append(ai_per_point_money, tier, list);

    internal void per_point_select_money_multi(int tier, List<long> list) => append(multi_per_point_money, tier, list);

    private static void append(List<int> stakes, int tier, List<long> list)
    {
        int last = stake_index(tier, stakes.Count - 1);
        for (int i = 0; i <= last; i++)
        {
            GoStop.Engine.Debug.Log(stakes[i].ToString());
            list.Add(stakes[i]);
        }
    }
}

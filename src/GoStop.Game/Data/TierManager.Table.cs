namespace GoStop.Data;

// The tier table: lower bounds, daily attendance bonus and name colour by tier number.
public partial class TierManager
{
    public const int TierCount = 18;

    // Not one progression: KO3 starts at 400억 and DE4 at fifty times DE3's bound.
    internal static readonly long[] LowerBounds =
    {
        0, 3_000_000, 5_000_000, 10_000_000, 30_000_000, 50_000_000,
        100_000_000, 500_000_000, 1_000_000_000,
        5_000_000_000, 10_000_000_000, 40_000_000_000,
        100_000_000_000, 500_000_000_000, 1_000_000_000_000, 50_000_000_000_000,
        500_000_000_000_000, 1_000_000_000_000_000,
    };

    private static readonly long[] DailyBonuses =
    {
        500_000, 700_000, 1_000_000, 3_000_000, 5_000_000, 7_000_000,
        10_000_000, 30_000_000, 50_000_000, 70_000_000,
    };

    private const long TopDailyBonus = 100_000_000;

    /// <summary>Tier number of an amount: the highest tier whose bound is at most it (negative → 0).</summary>
    public static int tier_index_of(long money)
    {
        int tier = 0;
        for (int t = 1; t < LowerBounds.Length; t++)
        {
            if (money < LowerBounds[t]) break;
            tier = t;
        }
        return tier;
    }

    /// <summary>Daily bonus of a stored tier number: the table for 0..9, 1억 for any other value.</summary>
    public static long daily_tier_bonus_of(int tier) =>
        tier >= 0 && tier < DailyBonuses.Length ? DailyBonuses[tier] : TopDailyBonus;

    /// <summary>The next tier's lower bound, or null for BACKSA and any value outside 0..16.</summary>
    public static long? next_tier_bound(int tier) =>
        tier >= 0 && tier < TierCount - 1 ? LowerBounds[tier + 1] : null;

    /// <summary>Opaque name colour of a tier number; above 16 is BACKSA's, up to 5 the CHO colour.</summary>
    public static (byte r, byte g, byte b) tier_rgb(int tier) => tier switch
    {
        <= 5 => (171, 84, 25),
        <= 8 => (216, 225, 223),
        <= 11 => (243, 211, 0),
        <= 15 => (75, 238, 245),
        16 => (178, 92, 241),
        _ => (244, 50, 50),
    };
}

using GoStop.Rules;
using GoStop.Data;

namespace GoStop.Lobby;

/// <summary>The prize boxes: who may open them, what they cost and what one draw pays.</summary>
public static class GachaPrizes
{
    /// <summary>The boxes in row order on the shop page.</summary>
    public static readonly ITEM[] Boxes = { ITEM.BRONZE_ELEPHANT, ITEM.SLIVER_ELEPHANT, ITEM.GOLDEN_ELEPHANT };

    // Prizes of bands 1..5; a draw r in 1..100 takes the first band whose bound it is under (100 is band 5).
    private static readonly int[] BandBounds = { 80, 90, 95, 100 };

    private static readonly long[] Golden = { 500_000_000, 1_000_000_000, 3_000_000_000, 50_000_000_000, 150_000_000_000 };
    private static readonly long[] Silver = { 300_000_000, 1_000_000_000, 5_000_000_000, 30_000_000_000, 70_000_000_000 };
    private static readonly long[] Bronze = { 150_000_000, 300_000_000, 500_000_000, 1_000_000_000, 30_000_000_000 };

    /// <summary>The band (1..5) of a draw value 1..100.</summary>
    public static int band(int r)
    {
        for (int i = 0; i < BandBounds.Length; i++)
            if (r < BandBounds[i]) return i + 1;
        return 5;
    }

    /// <summary>What a draw value pays for a box; 0 for anything that is not a box.</summary>
    public static long prize(ITEM box, int r)
    {
        var table = box switch
        {
            ITEM.GOLDEN_ELEPHANT => Golden,
            ITEM.SLIVER_ELEPHANT => Silver,
            ITEM.BRONZE_ELEPHANT => Bronze,
            _ => null,
        };
        return table == null ? 0 : table[band(r) - 1];
    }

    /// <summary>Keys one box costs.</summary>
    public static int keys_per_box(ITEM box) => box switch
    {
        ITEM.GOLDEN_ELEPHANT => 3,
        ITEM.SLIVER_ELEPHANT => 2,
        _ => 1,
    };

    /// <summary>The lowest tier that may open the box, or null when any tier may.</summary>
    public static TIER? minimum_tier(ITEM box) => box switch
    {
        ITEM.GOLDEN_ELEPHANT => TIER.KO1,
        ITEM.SLIVER_ELEPHANT => TIER.JONG1,
        _ => null,
    };

    /// <summary>The picture of a box.</summary>
    public static string picture(ITEM box) => box switch
    {
        ITEM.GOLDEN_ELEPHANT => "Image/GoldenEl",
        ITEM.SLIVER_ELEPHANT => "Image/SilverEl",
        _ => "Image/BronzeEl",
    };
}

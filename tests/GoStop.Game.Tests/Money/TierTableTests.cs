/*
 * Pins down the money rules of TierManager and PlayerSetData as tables of expected values. Some
 * lookups take the tier or amount as an argument and need no DataManager. Others read my_tier or
 * my_money from the current DataManager, so their tests create one, call the lookup and run
 * OnDestroy in a finally block. The classes that create one share an xUnit collection, which keeps
 * their tests from running side by side.
 */
using GoStop.Data;

namespace GoStop.Game.Tests.Money;

public class TierTableTests
{
    // Every lower bound, in tier order; each is checked one 냥 below and at the bound.
    public static TheoryData<int, long> Bounds => new()
    {
        { 1, 3_000_000 }, { 2, 5_000_000 }, { 3, 10_000_000 }, { 4, 30_000_000 }, { 5, 50_000_000 },
        { 6, 100_000_000 }, { 7, 500_000_000 }, { 8, 1_000_000_000 },
        { 9, 5_000_000_000 }, { 10, 10_000_000_000 }, { 11, 40_000_000_000 },
        { 12, 100_000_000_000 }, { 13, 500_000_000_000 }, { 14, 1_000_000_000_000 },
        { 15, 50_000_000_000_000 }, { 16, 500_000_000_000_000 }, { 17, 1_000_000_000_000_000 },
    };

    /// <summary>
    /// A bound belongs to the tier it opens: for tier 1, 2,999,999 gives 0 and 3,000,000 gives 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bounds))]
    public void Both_sides_of_each_bound(int tier, long bound)
    {
        Assert.Equal(tier - 1, TierManager.tier_index_of(bound - 1));
        Assert.Equal(tier, TierManager.tier_index_of(bound));
    }

    /// <summary>
    /// Zero and negative money stay at tier 0, and money past the last bound stays at 17, so the
    /// index remains within the 18 tiers.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    [InlineData(long.MinValue, 0)]
    [InlineData(9_999_999_999_999_999, 17)]
    [InlineData(long.MaxValue, 17)]
    public void Ends_of_the_range(long money, int tier) => Assert.Equal(tier, TierManager.tier_index_of(money));

    /// <summary>
    /// The bonus climbs up to tier 10 and stays at 100,000,000 from there. A tier outside the table
    /// gets that amount too, even -1, which is not clamped to tier 0's 500,000.
    /// </summary>
    [Theory]
    [InlineData(0, 500_000)] [InlineData(1, 700_000)] [InlineData(2, 1_000_000)] [InlineData(3, 3_000_000)]
    [InlineData(4, 5_000_000)] [InlineData(5, 7_000_000)] [InlineData(6, 10_000_000)] [InlineData(7, 30_000_000)]
    [InlineData(8, 50_000_000)] [InlineData(9, 70_000_000)] [InlineData(10, 100_000_000)] [InlineData(16, 100_000_000)]
    [InlineData(17, 100_000_000)] [InlineData(18, 100_000_000)] [InlineData(-1, 100_000_000)]
    public void Daily_bonus_by_stored_tier(int tier, long bonus) => Assert.Equal(bonus, TierManager.daily_tier_bonus_of(tier));

    /// <summary>
    /// Colours go by bands: up to 5, 6 to 8, 9 to 11, 12 to 15, 16 alone, and 17 upwards. Tiers
    /// outside the table take the nearest band's colour.
    /// </summary>
    [Theory]
    [InlineData(-3, 171, 84, 25)] [InlineData(0, 171, 84, 25)] [InlineData(5, 171, 84, 25)]
    [InlineData(6, 216, 225, 223)] [InlineData(8, 216, 225, 223)]
    [InlineData(9, 243, 211, 0)] [InlineData(11, 243, 211, 0)]
    [InlineData(12, 75, 238, 245)] [InlineData(15, 75, 238, 245)]
    [InlineData(16, 178, 92, 241)] [InlineData(17, 244, 50, 50)] [InlineData(40, 244, 50, 50)]
    public void Colours(int tier, byte r, byte g, byte b) => Assert.Equal((r, g, b), TierManager.tier_rgb(tier));

    /// <summary>
    /// The result is the lower bound of tier + 1, so tier 8 gives 5,000,000,000, where tier 9
    /// begins. The top tier and tiers outside the table give null, not 0.
    /// </summary>
    [Theory]
    [InlineData(0, 3_000_000L)]
    [InlineData(8, 5_000_000_000L)]
    [InlineData(16, 1_000_000_000_000_000L)]
    [InlineData(17, null)]
    [InlineData(18, null)]
    [InlineData(-1, null)]
    public void Next_bound(int tier, long? bound) => Assert.Equal(bound, TierManager.next_tier_bound(tier));
}

public class StakeTableTests
{
    // tier, computer stakes shown, online stakes shown, computer max, online max, range money, bonus max
    public static TheoryData<int, int, long, long, long, int> Tiers => new()
    {
        { 0, 1, 1_000, 1_000, 6_000, 3 },
        { 1, 2, 3_000, 3_000, 10_000, 3 },
        { 2, 3, 6_000, 6_000, 30_000, 3 },
        { 3, 4, 10_000, 10_000, 60_000, 3 },
        { 4, 5, 20_000, 30_000, 100_000, 3 },
        { 5, 6, 30_000, 60_000, 300_000, 3 },
        { 6, 7, 50_000, 100_000, 600_000, 4 },
        { 7, 8, 60_000, 300_000, 1_000_000, 4 },
        { 8, 9, 70_000, 600_000, 3_000_000, 4 },
        { 9, 10, 100_000, 1_000_000, 6_000_000, 5 },
        { 10, 11, 200_000, 3_000_000, 10_000_000, 5 },
        { 11, 12, 300_000, 6_000_000, 20_000_000, 5 },
        { 12, 13, 500_000, 10_000_000, 30_000_000, 6 },
        { 13, 14, 600_000, 20_000_000, 40_000_000, 6 },
        { 14, 15, 700_000, 30_000_000, 50_000_000, 6 },
        { 15, 16, 800_000, 40_000_000, 50_000_000, 7 },
        { 16, 17, 1_000_000, 50_000_000, 50_000_000, 8 },
        { 17, 17, 1_000_000, 50_000_000, 50_000_000, 9 },
        // Outside the tiers: clamped to the list for stakes; 3 bonus cards.
        { 18, 17, 1_000_000, 50_000_000, 50_000_000, 3 },
        { -1, 1, 1_000, 1_000, 6_000, 3 },
        { int.MaxValue, 17, 1_000_000, 50_000_000, 50_000_000, 3 },
        { int.MinValue, 1, 1_000, 1_000, 6_000, 3 },
    };

    /// <summary>
    /// Both lists hold 17 stakes for 18 tiers, which is why tiers 16 and 17 offer the same ones.
    /// The lists part at index 4, with 20,000 against 30,000.
    /// </summary>
    [Fact]
    public void The_whole_lists_as_built()
    {
        var set = new PlayerSetData();
        Assert.Equal(new[] { 1000, 3000, 6000, 10000, 20000, 30000, 50000, 60000, 70000, 100000, 200000, 300000,
            500000, 600000, 700000, 800000, 1000000 }, set.ai_per_point_money);
        Assert.Equal(new[] { 1000, 3000, 6000, 10000, 30000, 60000, 100000, 300000, 600000, 1000000, 3000000,
            6000000, 10000000, 20000000, 30000000, 40000000, 50000000 }, set.multi_per_point_money);
    }

    /// <summary>
    /// A tier shows the first tier + 1 stakes, and its maximum is the last one shown: tier 4 shows
    /// five, ending at 20,000 against the computer and 30,000 online. Range money is the online
    /// stake two places further on, at most the last, so tier 4 gives 100,000. The tier is clamped
    /// before these steps: -1 counts as 0 and gives 6,000, and int.MaxValue shows 17 stakes instead
    /// of overflowing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tiers))]
    public void Per_tier(int tier, int shown, long aiMax, long multiMax, long range, int bonus)
    {
        var set = new PlayerSetData();
        var ai = new List<long>();
        var multi = new List<long>();
        set.per_point_select_money_ai(tier, ai);
        set.per_point_select_money_multi(tier, multi);

        Assert.Equal(shown, ai.Count);
        Assert.Equal(shown, multi.Count);
        Assert.Equal(PlayerSetData.AiStakes.Take(shown).Select(v => (long)v), ai);
        Assert.Equal(PlayerSetData.MultiStakes.Take(shown).Select(v => (long)v), multi);
        Assert.Equal(aiMax, set.ai_max_money(tier));
        Assert.Equal(multiMax, set.multi_max_money(tier));
        Assert.Equal(range, set.multi_range_money(tier));
        Assert.Equal(bonus, PlayerSetData.max_bonus_card_of(tier));
    }
}

[Collection(MoneyCollection.Name)]
public class PlayerSetDataTests
{
    /// <summary>
    /// set_multi_data changes the values in play and leaves the defaults at 3 and 1000, so the
    /// player's own choice is not lost.
    /// </summary>
    [Fact]
    public void Accepted_offer_replaces_the_lobby_choice()
    {
        var set = new PlayerSetData { bonus_card = 3, per_point_money = 1000 };
        set.set_multi_data(5, 30_000);
        Assert.Equal((5, 30_000L), (set.bonus_card, set.per_point_money));
        Assert.Equal((3, 1000L), (set.DefaultBonusCard, set.DefaultPerPointMoney));
    }

    /// <summary>
    /// my_money is 0, which by itself would mean tier 0, so the results for JONG1 and BACKSA can
    /// only come from the stored tier.
    /// </summary>
    [Theory]
    [InlineData(TIER.CHO1, 1, 6_000, 3)]
    [InlineData(TIER.JONG1, 7, 600_000, 4)]
    [InlineData(TIER.BACKSA, 17, 50_000_000, 9)]
    public void Lookups_read_the_stored_tier(TIER stored, int shown, long range, int bonus)
    {
        var data = new DataManager(Path.GetTempPath()) { my_tier = stored, my_money = 0 };
        try
        {
            var set = new PlayerSetData();
            var list = new List<long>();
            set.get_per_point_select_money_multi(list);
            Assert.Equal(shown, list.Count);
            Assert.Equal(range, set.get_multi_range_money());
            Assert.Equal(bonus, set.get_max_bonus_card());
        }
        finally { data.OnDestroy(); }
    }
}

[Collection(MoneyCollection.Name)]
public class TierLookupTests
{
    /// <summary>
    /// The result is the stored tier's next bound minus the money, with no floor: 3,000,000 -
    /// 10,000,000 = -7,000,000. Where there is no next bound, it is 0.
    /// </summary>
    [Theory]
    [InlineData(TIER.CHO1, 1_000_000, 2_000_000)]
    [InlineData(TIER.CHO1, 10_000_000, -7_000_000)] // stored tier lags behind the money
    [InlineData(TIER.KO3, 40_000_000_000, 60_000_000_000)]
    [InlineData(TIER.SEOKSA, 600_000_000_000_000, 400_000_000_000_000)]
    [InlineData(TIER.BACKSA, 2_000_000_000_000_000, 0)]
    [InlineData((TIER)18, 5, 0)]
    [InlineData((TIER)(-1), 5, 0)]
    public void Money_to_the_next_tier(TIER stored, long money, long expected)
    {
        var data = new DataManager(Path.GetTempPath()) { my_tier = stored, my_money = money };
        try { Assert.Equal(expected, TierManager.upgrad_tier_money()); }
        finally { data.OnDestroy(); }
    }

    /// <summary>
    /// The money reaches the top tier in every row, yet the bonus follows my_tier: KO1 gets
    /// 70,000,000 while my_tier_check, which goes by the money, says BACKSA.
    /// </summary>
    [Theory]
    [InlineData(TIER.KO1, 70_000_000)]
    [InlineData(TIER.KO2, 100_000_000)]
    [InlineData(TIER.BACKSA, 100_000_000)]
    [InlineData(TIER.CHO1, 500_000)]
    public void Daily_bonus_reads_the_stored_tier_not_the_money(TIER stored, long bonus)
    {
        var data = new DataManager(Path.GetTempPath()) { my_tier = stored, my_money = 9_999_999_999_999_999 };
        try
        {
            Assert.Equal(bonus, TierManager.daily_tier_bonus());
            Assert.Equal(TIER.BACKSA, TierManager.my_tier_check());
        }
        finally { data.OnDestroy(); }
    }

    /// <summary>
    /// The stake is written in units of 만, 10,000 each, so 1,000,000 becomes 100만.
    /// </summary>
    [Fact]
    public void Panel_texts()
    {
        Assert.Equal("중3로 등급이 강등되었습니다", TierManager.tier_update_message(TIER.JONG3, up: false));
        Assert.Equal("박사로 등급이 상승하였습니다", TierManager.tier_update_message(TIER.BACKSA, up: true));
        Assert.Equal("보너스 카드를 최대 5개까지 설정 가능\n점 당 금액을 최대 100만 냥까지 설정 가능",
            TierManager.tier_update_explanation(5, 1_000_000));
    }
}

using GoStop.Rules;

namespace GoStop.Data;

/// <summary>
/// Tiers by money: maps money to tiers, holds the badges, keeps the stored tier in step with the
/// money after each change of the balance and shows the promotion or demotion panel.
/// </summary>
public partial class TierManager
{
    public const string TierUpTitle = "등급 상승";
    public const string TierDownTitle = "등급 강등";

    public static TIER tier_check(long money) => (TIER)tier_index_of(money);

    private static DataManager? data => DataManager.instance;

    /// <summary>The tier of the player's current money.</summary>
    public static TIER my_tier_check() => tier_check(data?.my_money ?? 0);

    /// <summary>The daily attendance bonus of the stored tier.</summary>
    public static long daily_tier_bonus() => daily_tier_bonus_of((int)(data?.my_tier ?? TIER.CHO1));

    /// <summary>
    /// Money still needed for the next tier of the stored tier; negative when the stored tier lags
    /// behind the money; 0 at BACKSA and for any value outside the tiers.
    /// </summary>
    public static long upgrad_tier_money()
    {
        long? next = next_tier_bound((int)(data?.my_tier ?? TIER.CHO1));
        return next is long bound ? bound - (data?.my_money ?? 0) : 0;
    }

    internal static string tier_update_message(TIER tier, bool up) =>
        Converter.TierToString(tier) + (up ? "로 등급이 상승하였습니다" : "로 등급이 강등되었습니다");

    // Both wordings quote the online maximum, also after a game against the computer.
    internal static string tier_update_explanation(int maxBonusCard, long multiMaxMoney) =>
        "보너스 카드를 최대 " + maxBonusCard + "개까지 설정 가능\n점 당 금액을 최대 "
        + MoneyManager.convert_money_to_string(multiMaxMoney) + "냥까지 설정 가능";
}

/*
 * Turns enumeration names received as text into values, and turns values into the Korean texts
 * shown to players. Parsing goes through one switch per enumeration, with a default arm for null
 * and unknown names. The display methods share text_of, which reads a table by the numeric value
 * of the enumeration and returns a fallback outside its range.
 */
using GoStop.Data;
using GoStop.Engine;

namespace GoStop.Rules;

/// <summary>
/// Enumeration names back to values (exact, case-sensitive; anything else gives value 0 and never
/// throws), and the Korean display texts.
/// </summary>
public static class Converter
{
    public static PAE_TYPE PaeType(string? pea_type)
    {
        switch (pea_type)
        {
            case "PEE": return PAE_TYPE.PEE;
            case "KWANG": return PAE_TYPE.KWANG;
            case "TEE": return PAE_TYPE.TEE;
            case "YEOL": return PAE_TYPE.YEOL;
            // Null and unknown names end here, and so does a name in another case, such as "pee".
            // They are logged, because the result alone cannot be told from a real PEE.
            default:
                Debug.Log("Converter error PaeType " + pea_type);
                return PAE_TYPE.PEE;
        }
    }

    /// <summary>
    /// An unknown name gives the same result as "NONE", and nothing is logged, so a caller cannot
    /// tell the two apart.
    /// </summary>
    public static CARD_EVENT_TYPE EventType(string? event_type) => event_type switch
    {
        "NONE" => CARD_EVENT_TYPE.NONE,
        "KISS" => CARD_EVENT_TYPE.KISS,
        "PPUK" => CARD_EVENT_TYPE.PPUK,
        "DDADAK" => CARD_EVENT_TYPE.DDADAK,
        "BOMB" => CARD_EVENT_TYPE.BOMB,
        "CLEAN" => CARD_EVENT_TYPE.CLEAN,
        "EAT_PPUK" => CARD_EVENT_TYPE.EAT_PPUK,
        "SELF_EAT_PPUK" => CARD_EVENT_TYPE.SELF_EAT_PPUK,
        "SHAKING" => CARD_EVENT_TYPE.SHAKING,
        "START_PPUK" => CARD_EVENT_TYPE.START_PPUK,
        _ => CARD_EVENT_TYPE.NONE,
    };

    /// <summary>
    /// An unknown name reads as COMPLETED, not as ERROR_INVALID_CARD, so a mistyped name looks like
    /// a finished move.
    /// </summary>
    public static PLAYER_SELECT_CARD_RESULT Card_Result(string? card_result) => card_result switch
    {
        "COMPLETED" => PLAYER_SELECT_CARD_RESULT.COMPLETED,
        "CHOICE_ONE_CARD_FROM_PLAYER" => PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER,
        "CHOICE_ONE_CARD_FROM_DECK" => PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK,
        "BONUSCARD" => PLAYER_SELECT_CARD_RESULT.BONUSCARD,
        "ERROR_INVALID_CARD" => PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD,
        _ => PLAYER_SELECT_CARD_RESULT.COMPLETED,
    };

    public static TIER Tier(string? tier) => tier switch
    {
        "CHO1" => TIER.CHO1,
        "CHO2" => TIER.CHO2,
        "CHO3" => TIER.CHO3,
        "CHO4" => TIER.CHO4,
        "CHO5" => TIER.CHO5,
        "CHO6" => TIER.CHO6,
        "JONG1" => TIER.JONG1,
        "JONG2" => TIER.JONG2,
        "JONG3" => TIER.JONG3,
        "KO1" => TIER.KO1,
        "KO2" => TIER.KO2,
        "KO3" => TIER.KO3,
        "DE1" => TIER.DE1,
        "DE2" => TIER.DE2,
        "DE3" => TIER.DE3,
        "DE4" => TIER.DE4,
        "SEOKSA" => TIER.SEOKSA,
        "BACKSA" => TIER.BACKSA,
        _ => TIER.CHO1,
    };

    /// <summary>
    /// Indexed by the numeric value of TIER: inserting or moving an entry shifts the text of the
    /// tiers after it, so table and enumeration must change together.
    /// </summary>
    private static readonly string[] TierTexts =
    {
        "초1", "초2", "초3", "초4", "초5", "초6",
        "중1", "중2", "중3",
        "고1", "고2", "고3",
        "대1", "대2", "대3", "대4",
        "석사", "박사",
    };

    public static string TierToString(TIER tier) => text_of(TierTexts, (int)tier, "초1");

    public static OLD Old(string? old) => old switch
    {
        "TEN" => OLD.TEN,
        "TWENTY" => OLD.TWENTY,
        "THIRTY" => OLD.THIRTY,
        "FORTY" => OLD.FORTY,
        "FIFTY" => OLD.FIFTY,
        "SIXTY" => OLD.SIXTY,
        "SEVENTY" => OLD.SEVENTY,
        _ => OLD.NONE,
    };

    /// <summary>
    /// The first entry is the empty text for value 0, which keeps the age groups lined up with
    /// their values from 1 on.
    /// </summary>
    private static readonly string[] OldTexts = { "", "10대", "20대", "30대", "40대", "50대", "60대", "70대 이상" };

    public static string OldToString(OLD old) => text_of(OldTexts, (int)old, "");

    public static GENDER Gender(string? gender) => gender switch
    {
        "MALE" => GENDER.MALE,
        "FEMALE" => GENDER.FEMALE,
        _ => GENDER.NONE,
    };

    /// <summary>
    /// Value 0 has an empty text here too, so an unset gender displays as nothing.
    /// </summary>
    private static readonly string[] GenderTexts = { "", "남", "여" };

    public static string GenderToString(GENDER gender) => text_of(GenderTexts, (int)gender, "");

    public static PLAYER_RATING PlayerRating(string? player_rating) => player_rating switch
    {
        "VIP" => PLAYER_RATING.VIP,
        "VVIP" => PLAYER_RATING.VVIP,
        _ => PLAYER_RATING.NOMAL,
    };

    private static readonly string[] RatingTexts = { "일반", "VIP", "VVIP" };

    public static string PlayerRatingToString(PLAYER_RATING player_rating) => text_of(RatingTexts, (int)player_rating, "일반");

    // Reward events carry only money or keys, so only the key is parsed.
    public static ITEM Item(string? item) => item == "KEY" ? ITEM.KEY : ITEM.MONEY;

    /// <summary>
    /// Follows the order of ITEM: GOLDEN_ELEPHANT is 4 and so reads the fifth entry. A new item
    /// needs an entry at the same place here and in ItemInfos, otherwise its name and description
    /// come out empty.
    /// </summary>
    private static readonly string[] ItemNames =
    {
        "돈", "황금열쇠", "VIP회원권", "VVIP회원권", "황금 코끼리상자", "청은 코끼리상자", "청동 코끼리상자",
    };

    /// <summary>
    /// Amounts and key counts in these texts are plain wording, not computed from any rule, so a
    /// changed reward needs its text changed by hand.
    /// </summary>
    private static readonly string[] ItemInfos =
    {
        "게임을 하거나 상점에서 아이템을 구매할 때 주로 사용되는 재화입니다",
        "상자를 열기 위해 사용되는 재화입니다",
        "1달간 유지되며 매일마다 1억 5000냥과 열쇠 1개의 혜택을 받을 수 있습니다",
        "1달간 유지되며 매일마다 5억냥과 열쇠 3개의 더욱 많은 혜택을 받을 수 있습니다",
        "고등 등급이상만 3개의 황금열쇠로 열 수 있으며 낮은 확률로 전설적인 큰 금액을 받을 수 있습니다\n최소 획득 금액 5억냥\n최대 획득 금액 1500억냥",
        "중등 등급이상만 2개의 황금열쇠로 열 수 있으며 낮은 확률로 매우 큰 금액을 받을 수 있습니다\n최소 획득 금액 3억냥\n최대 획득 금액 700억냥",
        "초등 등급이상만 1개의 황금열쇠로 열 수 있으며 낮은 확률로 큰 금액을 받을 수 있습니다\n최소 획득 금액 1억5000만냥\n최대 획득 금액 300억냥",
    };

    public static string ItemName(ITEM item) => text_of(ItemNames, (int)item, "");

    public static string ItemInfo(ITEM item) => text_of(ItemInfos, (int)item, "");

    /// <summary>
    /// Both bounds are checked because a cast enumeration can hold a number without a member: with
    /// seven item names, index 7 or -1 gives the fallback instead of an exception.
    /// </summary>
    private static string text_of(string[] table, int index, string fallback) =>
        index >= 0 && index < table.Length ? table[index] : fallback;
}

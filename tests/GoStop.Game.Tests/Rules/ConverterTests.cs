/*
 * Checks Converter in both directions: text to enum value, and enum value to the Korean text for
 * display. Parsing accepts exact member names and otherwise returns a fixed fallback for each
 * enum, and PaeType also logs when it falls back. The display methods likewise return a default
 * for values outside their enum. LogRecorder captures the log lines in the tests where logging, or
 * its absence, matters.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Game.Tests.Rules;

public class ConverterTests
{
    [Fact]
    public void Every_member_name_parses_back()
    {
        // Looping over the enum means a newly added member fails here until its parser knows it.
        // ITEM is checked by name instead, since not all of its members parse.
        foreach (var v in Enum.GetValues<PAE_TYPE>()) Assert.Equal(v, Converter.PaeType(v.ToString()));
        foreach (var v in Enum.GetValues<CARD_EVENT_TYPE>()) Assert.Equal(v, Converter.EventType(v.ToString()));
        foreach (var v in Enum.GetValues<PLAYER_SELECT_CARD_RESULT>()) Assert.Equal(v, Converter.Card_Result(v.ToString()));
        foreach (var v in Enum.GetValues<TIER>()) Assert.Equal(v, Converter.Tier(v.ToString()));
        foreach (var v in Enum.GetValues<OLD>()) Assert.Equal(v, Converter.Old(v.ToString()));
        foreach (var v in Enum.GetValues<GENDER>()) Assert.Equal(v, Converter.Gender(v.ToString()));
        foreach (var v in Enum.GetValues<PLAYER_RATING>()) Assert.Equal(v, Converter.PlayerRating(v.ToString()));
        Assert.Equal(ITEM.KEY, Converter.Item("KEY"));
        Assert.Equal(ITEM.MONEY, Converter.Item("MONEY"));
    }

    /// <summary>
    /// The inputs are wrong case, empty, null, digits and a leading space. Digits matter because
    /// Enum.Parse would accept them: 17 is a valid TIER with its own text, yet "17" must give CHO1.
    /// </summary>
    [Theory]
    [InlineData("backsa")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("17")]
    [InlineData(" BACKSA")]
    public void Fallbacks_never_throw(string? text)
    {
        Assert.Equal(TIER.CHO1, Converter.Tier(text));
        Assert.Equal(CARD_EVENT_TYPE.NONE, Converter.EventType(text));
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, Converter.Card_Result(text));
        Assert.Equal(OLD.NONE, Converter.Old(text));
        Assert.Equal(GENDER.NONE, Converter.Gender(text));
        Assert.Equal(PLAYER_RATING.NOMAL, Converter.PlayerRating(text));
        Assert.Equal(ITEM.MONEY, Converter.Item(text));
        Assert.Equal(PAE_TYPE.PEE, Converter.PaeType(text));
    }

    [Theory]
    [InlineData("kwang", "Converter error PaeType kwang")]
    [InlineData("3", "Converter error PaeType 3")]
    [InlineData(null, "Converter error PaeType ")]
    public void PaeType_logs_its_fallback(string? text, string line)
    {
        // The recorder has to exist before the call, or the line would be missed.
        using var log = new LogRecorder();
        Assert.Equal(PAE_TYPE.PEE, Converter.PaeType(text));
        Assert.Contains(line, log.Lines);
    }

    [Fact]
    public void Other_parsers_fall_back_silently_and_unparsed_items_give_money()
    {
        using var log = new LogRecorder();
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.COMPLETED, Converter.Card_Result("4"));
        // VIP_COUPON is a real ITEM member, yet its name gives MONEY, the same result as unknown
        // text.
        Assert.Equal(ITEM.MONEY, Converter.Item("VIP_COUPON"));
        Assert.Equal(OLD.NONE, Converter.Old("EIGHTY"));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Converter", StringComparison.Ordinal));
    }

    /// <summary>
    /// 18 and -1 lie just outside the range and give the text of tier 0.
    /// </summary>
    [Theory]
    [InlineData(0, "초1")] [InlineData(5, "초6")] [InlineData(6, "중1")] [InlineData(8, "중3")]
    [InlineData(9, "고1")] [InlineData(11, "고3")] [InlineData(12, "대1")] [InlineData(15, "대4")]
    [InlineData(16, "석사")] [InlineData(17, "박사")] [InlineData(18, "초1")] [InlineData(-1, "초1")]
    public void Tier_texts(int tier, string text) => Assert.Equal(text, Converter.TierToString((TIER)tier));

    /// <summary>
    /// Both 0 and the out-of-range 8 give an empty text.
    /// </summary>
    [Theory]
    [InlineData(0, "")] [InlineData(1, "10대")] [InlineData(2, "20대")] [InlineData(3, "30대")] [InlineData(4, "40대")]
    [InlineData(5, "50대")] [InlineData(6, "60대")] [InlineData(7, "70대 이상")] [InlineData(8, "")]
    public void Age_texts(int old, string text) => Assert.Equal(text, Converter.OldToString((OLD)old));

    [Fact]
    public void Gender_rating_and_item_texts()
    {
        Assert.Equal(new[] { "", "남", "여", "" }, new[] { 0, 1, 2, 3 }.Select(g => Converter.GenderToString((GENDER)g)));
        // The last input in each of these lists lies outside its enum: gender 3 and item 7 give an
        // empty text, while rating 5 gives the ordinary rating's text.
        Assert.Equal(new[] { "일반", "VIP", "VVIP", "일반" }, new[] { 0, 1, 2, 5 }.Select(r => Converter.PlayerRatingToString((PLAYER_RATING)r)));
        Assert.Equal(new[] { "돈", "황금열쇠", "VIP회원권", "VVIP회원권", "황금 코끼리상자", "청은 코끼리상자", "청동 코끼리상자", "" },
            Enumerable.Range(0, 8).Select(i => Converter.ItemName((ITEM)i)));
        Assert.Equal("", Converter.ItemInfo((ITEM)7));
        Assert.Equal("1달간 유지되며 매일마다 1억 5000냥과 열쇠 1개의 혜택을 받을 수 있습니다", Converter.ItemInfo(ITEM.VIP_COUPON));
        Assert.Equal("초등 등급이상만 1개의 황금열쇠로 열 수 있으며 낮은 확률로 큰 금액을 받을 수 있습니다\n최소 획득 금액 1억5000만냥\n최대 획득 금액 300억냥",
            Converter.ItemInfo(ITEM.BRONZE_ELEPHANT));
        // The description is one string with line breaks; three parts means exactly two breaks and
        // none at the end that would add a fourth.
        Assert.Equal(3, Converter.ItemInfo(ITEM.GOLDEN_ELEPHANT).Split('\n').Length);
        Assert.EndsWith("최대 획득 금액 700억냥", Converter.ItemInfo(ITEM.SLIVER_ELEPHANT));
    }
}

/*
 * Checks how an amount is split into groups of four digits and written as plain text, as full
 * coloured text and as short coloured text. The groups are jo, uck, man and cheon from the highest
 * down, written without leading zeros, and a zero group has no text. The methods tested are static
 * ones on MoneyManager, so no scene is needed.
 */
using GoStop.Data;

namespace GoStop.Game.Tests.Money;

public class MoneyFormatTests
{
    /// <summary>
    /// The full form keeps its three colour tags even when their groups are zero, so 0 and 5 both
    /// begin with these empty tags.
    /// </summary>
    private const string Empty3 = "<color=#FF2D2D></color><color=#DC00AA></color><color=#4BCDE6></color>";

    /// <summary>
    /// Each row is the amount, then the plain, full and short forms. The short form keeps the two
    /// highest nonzero groups: 123,456,789 gives 1억 and 2345만 and drops 6789, while 10,005 keeps
    /// its 5 as the second group. Zero is empty in the plain and short forms, but the full form
    /// still ends in 냥.
    /// </summary>
    public static TheoryData<long, string, string, string> Cases => new()
    {
        { 0, "", Empty3 + "냥", "" },
        { 5, "5", Empty3 + "5냥", "5냥" },
        { 10_005, "1만 5",
          "<color=#FF2D2D></color><color=#DC00AA></color><color=#4BCDE6>1만 </color>5냥",
          "<color=#4BCDE6>1만 </color>5냥" },
        { 2_000_000, "200만 ",
          "<color=#FF2D2D></color><color=#DC00AA></color><color=#4BCDE6>200만 </color>냥",
          "<color=#4BCDE6>200만 </color>냥" },
        { 123_456_789, "1억 2345만 6789",
          "<color=#FF2D2D></color><color=#DC00AA>1억 </color><color=#4BCDE6>2345만 </color>6789냥",
          "<color=#DC00AA>1억 </color><color=#4BCDE6>2345만 </color>냥" },
        { 5_000_000_000, "50억 ",
          "<color=#FF2D2D></color><color=#DC00AA>50억 </color><color=#4BCDE6></color>냥",
          "<color=#DC00AA>50억 </color>냥" },
        { 1_000_000_000_005, "1조 5",
          "<color=#FF2D2D>1조 </color><color=#DC00AA></color><color=#4BCDE6></color>5냥",
          "<color=#FF2D2D>1조 </color>5냥" },
        { 9_999_999_999_999_999, "9999조 9999억 9999만 9999",
          "<color=#FF2D2D>9999조 </color><color=#DC00AA>9999억 </color><color=#4BCDE6>9999만 </color>9999냥",
          "<color=#FF2D2D>9999조 </color><color=#DC00AA>9999억 </color>냥" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Amount_in_all_three_forms(long amount, string plain, string full, string shortForm)
    {
        Assert.Equal(plain, MoneyManager.convert_money_to_string(amount));
        Assert.Equal(full, MoneyManager.money_color_text(amount));
        Assert.Equal(shortForm, MoneyManager.short_money_color_text(amount));
    }

    /// <summary>
    /// The expected columns run uck, man, cheon, jo, so the highest group comes last.
    /// 9,999,999,999,999 splits into 9, 9999, 9999 and 9999; a zero group gives an empty string,
    /// without its unit.
    /// </summary>
    [Theory]
    [InlineData(9_999_999_999_999, "9999억 ", "9999만 ", "9999", "9조 ")]
    [InlineData(99_999_999, "", "9999만 ", "9999", "")]
    [InlineData(100_000_000, "1억 ", "", "", "")]
    [InlineData(9_999, "", "", "9999", "")]
    [InlineData(10_000, "", "1만 ", "", "")]
    public void Single_groups(long amount, string uck, string man, string cheon, string jo)
    {
        Assert.Equal(jo, MoneyManager.get_jo(amount));
        Assert.Equal(uck, MoneyManager.get_uck(amount));
        Assert.Equal(man, MoneyManager.get_man(amount));
        Assert.Equal(cheon, MoneyManager.get_cheon(amount));
    }

    /// <summary>
    /// The sign is written once, before the first group or tag. long.MinValue has no positive
    /// counterpart in a long, so plain negation would overflow, yet it must still split into
    /// 9223372, 368, 5477 and 5808. The highest group may exceed four digits.
    /// </summary>
    [Theory]
    [InlineData(-5, "-5", "-5냥")]
    [InlineData(-10_005, "-1만 5", "-<color=#4BCDE6>1만 </color>5냥")]
    [InlineData(long.MinValue, "-9223372조 368억 5477만 5808", "-<color=#FF2D2D>9223372조 </color><color=#DC00AA>368억 </color>냥")]
    [InlineData(long.MaxValue, "9223372조 368억 5477만 5807", "<color=#FF2D2D>9223372조 </color><color=#DC00AA>368억 </color>냥")]
    [InlineData(10_000_000_000_000_000, "10000조 ", "<color=#FF2D2D>10000조 </color>냥")]
    public void Negative_and_over_range_amounts_are_written_out_without_throwing(long amount, string plain, string shortForm)
    {
        Assert.Equal(plain, MoneyManager.convert_money_to_string(amount));
        Assert.Equal(shortForm, MoneyManager.short_money_color_text(amount));
        Assert.StartsWith(amount < 0 ? "-<color=#FF2D2D>" : "<color=#FF2D2D>", MoneyManager.money_color_text(amount));
    }
}

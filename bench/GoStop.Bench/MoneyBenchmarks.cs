/*
 * Times three money texts and the tier lookup, each a direct static call on the same amount.
 */
using BenchmarkDotNet.Attributes;
using GoStop.Data;

namespace GoStop.Bench;

/// <summary>Money texts: every balance redraw and result line goes through these.</summary>
[MemoryDiagnoser]
public class MoneyBenchmarks
{
    /// <summary>
    /// A nine-digit and a sixteen-digit amount, so that cost can be compared by length.
    /// </summary>
    [Params(123_456_789L, 9_999_999_999_999_999L)]
    public long Amount;

    [Benchmark]
    public string Plain() => MoneyManager.convert_money_to_string(Amount);

    [Benchmark]
    public string FullColour() => MoneyManager.money_color_text(Amount);

    [Benchmark]
    public string ShortColour() => MoneyManager.short_money_color_text(Amount);

    [Benchmark]
    public TIER TierOfMoney() => TierManager.tier_check(Amount);
}

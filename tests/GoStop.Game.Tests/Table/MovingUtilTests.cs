/*
 * Checks the easing functions of MovingUtil at their ends, at the middle and at a few telling
 * points. The theories look a function up by name in Curves, so their data can stay plain strings
 * and numbers. Curves with special behaviour, such as clamping, taking the shorter arc or
 * overshooting, have tests that call MovingUtil directly.
 */
using GoStop.Table;

namespace GoStop.Game.Tests.Table;

public class MovingUtilTests
{
    /// <summary>
    /// The shape shared by the functions in Curves. punch takes an amplitude and a value instead,
    /// so it does not fit and is called directly.
    /// </summary>
    public delegate float Ease(float start, float end, float value);

    /// <summary>
    /// A name used in the theory data must be a key here, or the lookup throws. A new curve needs
    /// an entry as well as rows in the tables.
    /// </summary>
    private static readonly Dictionary<string, Ease> Curves = new()
    {
        ["linear"] = MovingUtil.linear,
        ["clerp"] = MovingUtil.clerp,
        ["spring"] = MovingUtil.spring,
        ["easeInQuad"] = MovingUtil.easeInQuad,
        ["easeOutQuad"] = MovingUtil.easeOutQuad,
        ["easeInOutQuad"] = MovingUtil.easeInOutQuad,
        ["easeInCubic"] = MovingUtil.easeInCubic,
        ["easeOutCubic"] = MovingUtil.easeOutCubic,
        ["easeInOutCubic"] = MovingUtil.easeInOutCubic,
        ["easeInQuart"] = MovingUtil.easeInQuart,
        ["easeOutQuart"] = MovingUtil.easeOutQuart,
        ["easeInOutQuart"] = MovingUtil.easeInOutQuart,
        ["easeInQuint"] = MovingUtil.easeInQuint,
        ["easeOutQuint"] = MovingUtil.easeOutQuint,
        ["easeInOutQuint"] = MovingUtil.easeInOutQuint,
        ["easeInSine"] = MovingUtil.easeInSine,
        ["easeOutSine"] = MovingUtil.easeOutSine,
        ["easeInOutSine"] = MovingUtil.easeInOutSine,
        ["easeInExpo"] = MovingUtil.easeInExpo,
        ["easeOutExpo"] = MovingUtil.easeOutExpo,
        ["easeInOutExpo"] = MovingUtil.easeInOutExpo,
        ["easeInCirc"] = MovingUtil.easeInCirc,
        ["easeOutCirc"] = MovingUtil.easeOutCirc,
        ["easeInOutCirc"] = MovingUtil.easeInOutCirc,
        ["bounce"] = MovingUtil.bounce,
        ["easeInBack"] = MovingUtil.easeInBack,
        ["easeOutBack"] = MovingUtil.easeOutBack,
        ["easeInOutBack"] = MovingUtil.easeInOutBack,
        ["elastic"] = MovingUtil.elastic,
    };

    // (name, offset from start at 0, offset short of end at 1) over a span of 1024: the expo curves
    // have no end guards, so they start (or stop) 2^-10 of the span away.
    public static TheoryData<string, float, float> Ends => new()
    {
        { "linear", 0f, 0f }, { "spring", 0f, 0f },
        { "easeInQuad", 0f, 0f }, { "easeOutQuad", 0f, 0f }, { "easeInOutQuad", 0f, 0f },
        { "easeInCubic", 0f, 0f }, { "easeOutCubic", 0f, 0f }, { "easeInOutCubic", 0f, 0f },
        { "easeInQuart", 0f, 0f }, { "easeOutQuart", 0f, 0f }, { "easeInOutQuart", 0f, 0f },
        { "easeInQuint", 0f, 0f }, { "easeOutQuint", 0f, 0f }, { "easeInOutQuint", 0f, 0f },
        { "easeInSine", 0f, 0f }, { "easeOutSine", 0f, 0f }, { "easeInOutSine", 0f, 0f },
        { "easeInExpo", 1f, 0f }, { "easeOutExpo", 0f, 1f }, { "easeInOutExpo", 0.5f, 0.5f },
        { "easeInCirc", 0f, 0f }, { "easeOutCirc", 0f, 0f }, { "easeInOutCirc", 0f, 0f },
        { "bounce", 0f, 0f }, { "easeInBack", 0f, 0f }, { "easeOutBack", 0f, 0f }, { "easeInOutBack", 0f, 0f },
        { "elastic", 0f, 0f },
    };

    /// <summary>
    /// The span is 1124 - 100 = 1024, so 2^-10 of it is exactly 1. easeInExpo therefore starts at
    /// 101, easeOutExpo stops at 1123, and easeInOutExpo is off by 0.5 at both ends.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ends))]
    public void Endpoints_from_100_to_1124(string name, float startOffset, float endShortfall)
    {
        var f = Curves[name];
        Assert.Equal(100f + startOffset, f(100f, 1124f, 0f), 3);
        Assert.Equal(1124f - endShortfall, f(100f, 1124f, 1f), 3);
    }

    /// <summary>
    /// Ease-in powers give 10 * 0.5^n, so quad is 2.5 and quint 0.3125. Each ease-out is 10 minus
    /// its ease-in partner, and the in-out forms meet at 5. The back curves leave the range:
    /// easeInBack is still below the start at half time, and easeOutBack is already past the end.
    /// </summary>
    [Theory]
    [InlineData("linear", 5f)]
    [InlineData("clerp", 5f)]
    [InlineData("easeInQuad", 2.5f)]
    [InlineData("easeOutQuad", 7.5f)]
    [InlineData("easeInOutQuad", 5f)]
    [InlineData("easeInCubic", 1.25f)]
    [InlineData("easeOutCubic", 8.75f)]
    [InlineData("easeInOutCubic", 5f)]
    [InlineData("easeInQuart", 0.625f)]
    [InlineData("easeOutQuart", 9.375f)]
    [InlineData("easeInOutQuart", 5f)]
    [InlineData("easeInQuint", 0.3125f)]
    [InlineData("easeOutQuint", 9.6875f)]
    [InlineData("easeInOutQuint", 5f)]
    [InlineData("easeInSine", 2.928932f)]
    [InlineData("easeOutSine", 7.071068f)]
    [InlineData("easeInOutSine", 5f)]
    [InlineData("easeInExpo", 0.3125f)]
    [InlineData("easeOutExpo", 9.6875f)]
    [InlineData("easeInOutExpo", 5f)]
    [InlineData("easeInCirc", 1.339746f)]
    [InlineData("easeOutCirc", 8.660254f)]
    [InlineData("easeInOutCirc", 5f)]
    [InlineData("bounce", 7.65625f)]
    [InlineData("easeInBack", -0.876975f)]
    [InlineData("easeOutBack", 10.876975f)]
    [InlineData("easeInOutBack", 5f)]
    public void Midpoints_from_0_to_10(string name, float expected)
    {
        Assert.Equal(expected, Curves[name](0f, 10f, 0.5f), 4);
    }

    /// <summary>
    /// A fraction of 1.5 counts as 1 and -1 counts as 0, so the result stays between start and end;
    /// 0.25 gives 2 + 0.25 * 2 = 2.5.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f, 1.5f, 4f)]
    [InlineData(2f, 4f, -1f, 2f)]
    [InlineData(2f, 4f, 0.25f, 2.5f)]
    public void Linear_clamps_its_fraction(float start, float end, float value, float expected)
    {
        Assert.Equal(expected, MovingUtil.linear(start, end, value));
    }

    /// <summary>
    /// Values are degrees. From 350 to 10 the short way is +20, so halfway is 360, which is not
    /// wrapped to 0. From 10 to 350 it is -20, so halfway is 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(90f, 180f, 0.5f, 135f)]
    public void Clerp_takes_the_shorter_arc(float start, float end, float value, float expected)
    {
        Assert.Equal(expected, MovingUtil.clerp(start, end, value), 3);
    }

    [Fact]
    public void Punch_is_zero_at_both_ends_and_moves_between()
    {
        // Both ends are compared without a tolerance, so they have to be exactly zero.
        Assert.Equal(0f, MovingUtil.punch(3f, 0f));
        Assert.Equal(0f, MovingUtil.punch(3f, 1f));
        Assert.NotEqual(0f, MovingUtil.punch(3f, 0.1f), 3);
        // Compares sizes, as the swing can take either sign: it must be weaker near the end than
        // near the start.
        Assert.True(MathF.Abs(MovingUtil.punch(3f, 0.9f)) < MathF.Abs(MovingUtil.punch(3f, 0.075f)));
    }

    /// <summary>
    /// Callers cannot count on results staying between start and end. Each curve is sampled at a
    /// time when it is beyond the end value of 10.
    /// </summary>
    [Fact]
    public void Overshooting_curves_pass_the_end()
    {
        Assert.True(MovingUtil.spring(0f, 10f, 0.6f) > 10f);
        Assert.True(MovingUtil.elastic(0f, 10f, 0.1f) > 10f);
        Assert.True(MovingUtil.easeOutBack(0f, 10f, 0.7f) > 10f);
    }
}

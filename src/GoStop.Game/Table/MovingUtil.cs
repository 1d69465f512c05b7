/*
 * Maps an elapsed fraction to a point between two values with pure functions that share only
 * constants, so calls need no order. The pattern is to turn end into the distance, shape the
 * fraction, then scale and add start, which lets end lie below start. Only linear, spring and
 * punch guard against a fraction outside 0..1; elsewhere the caller must keep it in range, as
 * MovingObject does by landing the card once the duration has passed.
 */
namespace GoStop.Table;

/// <summary>
/// Easing curves in (start, end, value) form: value is the elapsed fraction of the curve, 0 at its
/// start and 1 at its end. Card moves use <see cref="easeInExpo"/>, the scaling step <see cref="linear"/>.
/// </summary>
public static class MovingUtil
{
    private const float PI = MathF.PI;
    /// <summary>
    /// With this factor the in and out curves overrun by about 10% of the distance.
    /// </summary>
    private const float BackOvershoot = 1.70158f;

    /// <summary>Straight interpolation; the fraction is clamped to 0..1 so a late frame never overshoots.</summary>
    public static float linear(float start, float end, float value)
    {
        value = Math.Clamp(value, 0f, 1f);
        return start + (end - start) * value;
    }

    /// <summary>Angles in degrees, along the shorter arc of the circle.</summary>
    public static float clerp(float start, float end, float value)
    {
        const float min = 0f, max = 360f;
        float half = MathF.Abs((max - min) * 0.5f);
        // The direct way is longer than 180 degrees, so go through 360: from 350 to 10 the step is
        // 360 - 350 + 10 = 20 and the result ends at 370. It is not wrapped back, and the inputs
        // are taken to lie in 0..360.
        if (end - start < -half) return start + (max - start + end) * value;
        // The mirror case runs down through 0: from 10 to 350 it ends at -10.
        if (end - start > half) return start - (max - end + start) * value;
        return start + (end - start) * value;
    }

    /// <summary>Overshoots the end and settles back.</summary>
    public static float spring(float start, float end, float value)
    {
        // The clamp also keeps 1 - value from going negative, which the fractional power below
        // would turn into NaN.
        value = Math.Clamp(value, 0f, 1f);
        // The sine term fades to 0 as value reaches 1, and so does the extra 1.2 factor, so the
        // curve lands exactly on end.
        value = (MathF.Sin(value * PI * (0.2f + 2.5f * value * value * value)) * MathF.Pow(1f - value, 2.2f) + value)
                * (1f + 1.2f * (1f - value));
        return start + (end - start) * value;
    }

    public static float easeInQuad(float start, float end, float value)
    {
        // From here end holds the distance, not the end point.
        end -= start;
        return end * value * value + start;
    }

    public static float easeOutQuad(float start, float end, float value)
    {
        end -= start;
        return -end * value * (value - 2) + start;
    }

    /// <summary>
    /// Doubling the fraction gives 0..2: below 1 runs the ease-in over half the distance, the rest
    /// an ease-out. From 0 to 1, a fraction of 0.25 gives 0.125 and 0.75 gives 0.875; both branches
    /// meet at 0.5.
    /// </summary>
    public static float easeInOutQuad(float start, float end, float value)
    {
        value /= 0.5f;
        end -= start;
        if (value < 1) return end * 0.5f * value * value + start;
        value--;
        return -end * 0.5f * (value * (value - 2) - 1) + start;
    }

    public static float easeInCubic(float start, float end, float value)
    {
        end -= start;
        return end * value * value * value + start;
    }

    public static float easeOutCubic(float start, float end, float value)
    {
        // Shifts the fraction to -1..0, so the cube climbs from -1 to 0 and adding 1 makes it
        // 0..1; halfway gives 0.875.
        value--;
        end -= start;
        return end * (value * value * value + 1) + start;
    }

    public static float easeInOutCubic(float start, float end, float value)
    {
        value /= 0.5f;
        end -= start;
        if (value < 1) return end * 0.5f * value * value * value + start;
        // Subtracting 2 maps the second half to -1..0, where the cube plus 2 runs from 1 to 2 and
        // so continues from the midpoint.
        value -= 2;
        return end * 0.5f * (value * value * value + 2) + start;
    }

    public static float easeInQuart(float start, float end, float value)
    {
        end -= start;
        return end * value * value * value * value + start;
    }

    public static float easeOutQuart(float start, float end, float value)
    {
        value--;
        end -= start;
        // An even power is positive for the shifted negative fraction, hence the flipped sign and
        // the -1, unlike the cubic and quintic forms.
        return -end * (value * value * value * value - 1) + start;
    }

    public static float easeInOutQuart(float start, float end, float value)
    {
        value /= 0.5f;
        end -= start;
        if (value < 1) return end * 0.5f * value * value * value * value + start;
        value -= 2;
        return -end * 0.5f * (value * value * value * value - 2) + start;
    }

    public static float easeInQuint(float start, float end, float value)
    {
        end -= start;
        return end * value * value * value * value * value + start;
    }

    public static float easeOutQuint(float start, float end, float value)
    {
        value--;
        end -= start;
        return end * (value * value * value * value * value + 1) + start;
    }

    public static float easeInOutQuint(float start, float end, float value)
    {
        value /= 0.5f;
        end -= start;
        if (value < 1) return end * 0.5f * value * value * value * value * value + start;
        value -= 2;
        return end * 0.5f * (value * value * value * value * value + 2) + start;
    }

    public static float easeInSine(float start, float end, float value)
    {
        end -= start;
        return -end * MathF.Cos(value * (PI * 0.5f)) + end + start;
    }

    public static float easeOutSine(float start, float end, float value)
    {
        end -= start;
        return end * MathF.Sin(value * (PI * 0.5f)) + start;
    }

    public static float easeInOutSine(float start, float end, float value)
    {
        end -= start;
        // The cosine falls from 1 to -1, so minus half of cosine minus 1 rises from 0 to 1.
        return -end * 0.5f * (MathF.Cos(PI * value) - 1) + start;
    }

    /// <summary>start + (end - start) × 2^(10 (value - 1)): 1/1024 of the way at 0, the end at 1.</summary>
    public static float easeInExpo(float start, float end, float value)
    {
        end -= start;
        return end * MathF.Pow(2, 10 * (value - 1)) + start;
    }

    /// <summary>
    /// Starts exactly at start but stops 1/1024 of the distance short at 1, so a caller needing the
    /// exact end must set it.
    /// </summary>
    public static float easeOutExpo(float start, float end, float value)
    {
        end -= start;
        return end * (-MathF.Pow(2, -10 * value) + 1) + start;
    }

    /// <summary>
    /// Misses both ends by 1/2048 of the distance; the halves meet exactly at the midpoint.
    /// </summary>
    public static float easeInOutExpo(float start, float end, float value)
    {
        value /= 0.5f;
        end -= start;
        if (value < 1) return end * 0.5f * MathF.Pow(2, 10 * (value - 1)) + start;
        value--;
        return end * 0.5f * (-MathF.Pow(2, -10 * value) + 2) + start;
    }

    /// <summary>
    /// A fraction above 1 makes the root's argument negative and the result NaN. At 0.6 the root is
    /// 0.8, so 0.2 of the way is covered.
    /// </summary>
    public static float easeInCirc(float start, float end, float value)
    {
        end -= start;
        return -end * (MathF.Sqrt(1 - value * value) - 1) + start;
    }

    public static float easeOutCirc(float start, float end, float value)
    {
        value--;
        end -= start;
        return end * MathF.Sqrt(1 - value * value) + start;
    }

    public static float easeInOutCirc(float start, float end, float value)
    {
        value /= 0.5f;
        end -= start;
        if (value < 1) return -end * 0.5f * (MathF.Sqrt(1 - value * value) - 1) + start;
        value -= 2;
        return end * 0.5f * (MathF.Sqrt(1 - value * value) + 1) + start;
    }

    /// <summary>Bounce ease-out.</summary>
    public static float bounce(float start, float end, float value)
    {
        end -= start;
        // 7.5625 is 2.75 squared, so this first arc reaches the end exactly at 1/2.75.
        if (value < 1 / 2.75f)
            return end * (7.5625f * value * value) + start;
        if (value < 2 / 2.75f)
        {
            // Centres the parabola on the arc's low point. The three rebounds drop to 0.75, 0.9375
            // and 0.984375 of the way, and neighbouring arcs meet at the end value.
            value -= 1.5f / 2.75f;
            return end * (7.5625f * value * value + 0.75f) + start;
        }
        if (value < 2.5f / 2.75f)
        {
            value -= 2.25f / 2.75f;
            return end * (7.5625f * value * value + 0.9375f) + start;
        }
        value -= 2.625f / 2.75f;
        return end * (7.5625f * value * value + 0.984375f) + start;
    }

    public static float easeInBack(float start, float end, float value)
    {
        end -= start;
        const float s = BackOvershoot;
        // The bracket is negative until value passes s / (s + 1), about 0.63, so the result first
        // moves behind start.
        return end * value * value * ((s + 1) * value - s) + start;
    }

    public static float easeOutBack(float start, float end, float value)
    {
        const float s = BackOvershoot;
        end -= start;
        value -= 1;
        return end * (value * value * ((s + 1) * value + s) + 1) + start;
    }

    public static float easeInOutBack(float start, float end, float value)
    {
        // Each half covers only half the distance; the larger factor keeps the overrun near 10% of
        // the whole.
        const float s = BackOvershoot * 1.525f;
        end -= start;
        value /= 0.5f;
        if (value < 1) return end * 0.5f * (value * value * ((s + 1) * value - s)) + start;
        value -= 2;
        return end * 0.5f * (value * value * ((s + 1) * value + s) + 2) + start;
    }

    /// <summary>A decaying oscillation of the given amplitude, 0 at both ends.</summary>
    public static float punch(float amplitude, float value)
    {
        // At 1 the formula would still leave a small remainder, so the ends are cut to 0. The
        // result is an offset around 0, not a position.
        if (value <= 0 || value >= 1) return 0;
        const float period = 0.3f;
        return amplitude * MathF.Pow(2, -10 * value) * MathF.Sin(value * (2 * PI) / period);
    }

    /// <summary>Elastic ease-out, period 0.3.</summary>
    public static float elastic(float start, float end, float value)
    {
        end -= start;
        const float period = 0.3f;
        if (value == 0) return start;
        // Without this the last value would lie about 1/2048 of the distance past the end.
        if (value == 1) return start + end;
        // A quarter-period shift starts the sine at -1, cancelling the distance at 0. At 0.15 the
        // sine is 1 and the curve is about 35% past the end.
        float s = period / 4;
        return end * MathF.Pow(2, -10 * value) * MathF.Sin((value - s) * (2 * PI) / period) + end + start;
    }
}

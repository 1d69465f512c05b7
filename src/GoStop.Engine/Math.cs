/*
 * Supplies the value maths the engine builds on: 2D and 3D vectors, a rotation about one axis,
 * colours, rectangles and scalar helpers. Operations on the structs return new values, but their
 * fields are public and can be written directly. Mathf sits at the bottom: the vector and colour
 * blends clamp through it, and Rotation wraps and compares its angle with Repeat and DeltaAngle.
 * Angles are in degrees except where a sine or cosine is taken. Equality differs from type to
 * type, so check the operator and Equals of a type before comparing or hashing it.
 */
namespace GoStop.Engine;

public struct Vector2 : IEquatable<Vector2>
{
    public float x, y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    public static Vector2 zero => new(0, 0);
    public static Vector2 one => new(1, 1);
    public static Vector2 up => new(0, 1);
    public static Vector2 right => new(1, 0);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;
    /// <summary>
    /// Lengths up to 1e-6 give zero, so a zero vector never causes a division by zero. Callers must
    /// therefore expect a result of length 0 as well as 1.
    /// </summary>
    public readonly Vector2 normalized { get { float m = magnitude; return m > 1e-6f ? this / m : zero; } }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>
    /// Compares squared distance to skip the square root: 1e-10 means points closer than 1e-5 count
    /// as equal. The relation is not transitive, since a chain of close points can drift apart.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);
    /// <summary>
    /// Drops z without a cast in the source, so a Vector3 passed through a Vector2 comes back with
    /// z = 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Mathf.Clamp01(t); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t); }
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        // From (0, 0) to (3, 4) with a step of 1, dist is 5 and the result is (0.6, 0.8).
        Vector2 d = target - current;
        float dist = d.magnitude;
        // Returning target itself avoids overshoot and lands exactly on it, with no rounding left
        // over. The zero test matters when the step is negative: the first test then fails at
        // distance 0, and the division below would give NaN.
        if (dist <= maxDistanceDelta || dist == 0f) return target;
        return current + d / dist * maxDistanceDelta;
    }

    /// <summary>
    /// Exact per component, unlike the tolerant ==, which keeps it in step with GetHashCode. Two
    /// vectors can be == and still be different dictionary keys.
    /// </summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => $"({x:0.##}, {y:0.##})";
}

public struct Vector3 : IEquatable<Vector3>
{
    public float x, y, z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0; }

    public static Vector3 zero => new(0, 0, 0);
    public static Vector3 one => new(1, 1, 1);
    public static Vector3 up => new(0, 1, 0);
    public static Vector3 down => new(0, -1, 0);
    public static Vector3 right => new(1, 0, 0);
    public static Vector3 left => new(-1, 0, 0);
    public static Vector3 forward => new(0, 0, 1);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;
    /// <summary>
    /// Same cut-off as Vector2: a length of 1e-6 or less yields zero instead of dividing by it.
    /// </summary>
    public readonly Vector3 normalized { get { float m = magnitude; return m > 1e-6f ? this / m : zero; } }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    /// <summary>Approximate equality, as game code compares positions after moves.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>
    /// A t outside 0 to 1 extrapolates: from 0 to 10, t = 1.5 gives 15. Lerp clamps t first and
    /// then comes here.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float dist = d.magnitude;
        // Snaps to target once it is within one step, so repeated calls end exactly there. The
        // zero test keeps a negative step from dividing by zero.
        if (dist <= maxDistanceDelta || dist == 0f) return target;
        return current + d / dist * maxDistanceDelta;
    }

    /// <summary>
    /// Exact comparison, matching GetHashCode; only == and != allow the small distance tolerance.
    /// </summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => $"({x:0.##}, {y:0.##}, {z:0.##})";
}

/// <summary>A rotation about the z axis (the only one a 2D table needs), in degrees.</summary>
public struct Rotation : IEquatable<Rotation>
{
    /// <summary>
    /// Degrees. The constructor wraps its argument into 0 to 360, but a direct write to this field
    /// is not wrapped.
    /// </summary>
    public float z;

    /// <summary>
    /// Wrapping here lets the operations below pass plain sums: -90 is stored as 270 and 370 as 10.
    /// A default value has z = 0, which is the identity.
    /// </summary>
    public Rotation(float z) { this.z = Mathf.Repeat(z, 360f); }

    public static Rotation identity => new(0);
    public static Rotation Euler(float z) => new(z);
    /// <summary>
    /// x and y are ignored, so a tilt about those axes is lost and eulerAngles reports them as 0.
    /// </summary>
    public static Rotation Euler(float x, float y, float z) => new(z);
    public static Rotation Euler(Vector3 e) => new(e.z);

    public readonly Vector3 eulerAngles => new(0, 0, z);

    /// <summary>
    /// Takes the shorter way round, and the constructor wraps the result: from 350 towards 20 by 20
    /// degrees reaches 370, stored as 10.
    /// </summary>
    public static Rotation RotateTowards(Rotation from, Rotation to, float maxDegreesDelta) =>
        new(Mathf.MoveTowardsAngle(from.z, to.z, maxDegreesDelta));
    public static float Angle(Rotation a, Rotation b) => MathF.Abs(Mathf.DeltaAngle(a.z, b.z));
    /// <summary>
    /// Blends along the shorter arc. Halfway from 350 to 20 the difference is 30, so the sum is
    /// 365, stored as 5; blending the raw numbers would swing back through 185.
    /// </summary>
    public static Rotation Lerp(Rotation a, Rotation b, float t) => new(a.z + Mathf.DeltaAngle(a.z, b.z) * Mathf.Clamp01(t));

    public static Rotation operator *(Rotation a, Rotation b) => new(a.z + b.z);
    public static Vector3 operator *(Rotation r, Vector3 p)
    {
        // Skips the trigonometry for an unrotated object and returns the point unchanged.
        if (r.z == 0f) return p;
        // Standard 2D rotation, which leaves z alone: at 90 degrees (1, 0) becomes (0, 1), up to
        // rounding.
        float rad = r.z * Mathf.Deg2Rad, c = MathF.Cos(rad), s = MathF.Sin(rad);
        return new(p.x * c - p.y * s, p.x * s + p.y * c, p.z);
    }
    /// <summary>
    /// Compares along the shorter arc, so 359.9995 and 0 are equal although their numbers lie far
    /// apart.
    /// </summary>
    public static bool operator ==(Rotation a, Rotation b) => Angle(a, b) < 1e-3f;
    public static bool operator !=(Rotation a, Rotation b) => !(a == b);

    public readonly bool Equals(Rotation other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Rotation r && Equals(r);
    public override readonly int GetHashCode() => z.GetHashCode();
    public override readonly string ToString() => $"z {z:0.##}°";
}

public struct Color : IEquatable<Color>
{
    /// <summary>
    /// Channels nominally run from 0 to 1 but are not clamped when stored. A default Color has
    /// alpha 0 and equals clear; the constructor's alpha of 1 does not apply to it.
    /// </summary>
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color red => new(1, 0, 0);
    public static Color green => new(0, 1, 0);
    public static Color blue => new(0, 0, 1);
    public static Color yellow => new(1, 0.92f, 0.016f);
    public static Color gray => new(0.5f, 0.5f, 0.5f);
    public static Color clear => new(0, 0, 0, 0);

    public readonly byte R8 => To8(r);
    public readonly byte G8 => To8(g);
    public readonly byte B8 => To8(b);
    public readonly byte A8 => To8(a);
    /// <summary>
    /// Rounds before clamping, so values outside 0 to 1 saturate: 1.2 gives 306, then 255. A
    /// channel of 0.5 gives 127.5, which rounds to the even 128.
    /// </summary>
    private static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the '#' optional).</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // Set first, so every failed parse leaves white. Null text becomes an empty span and fails
        // the length test instead of throwing.
        color = white;
        ReadOnlySpan<char> s = text.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        // Six digits carry no alpha, so they move up one byte and get FF, giving both forms the
        // same layout. "#FF8000" becomes FF8000FF, and the byte casts below pick out FF, 80, 00
        // and FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Lerp(Color x, Color y, float t) { t = Mathf.Clamp01(t); return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t); }

    /// <summary>
    /// Compares the rounded bytes, not the floats, so 0.5 and 0.501 (both 128) are equal.
    /// GetHashCode uses the same bytes. TextMesh.Runs relies on this operator, so a change too
    /// small to alter a byte does not trigger a new parse.
    /// </summary>
    public static bool operator ==(Color x, Color y) => x.R8 == y.R8 && x.G8 == y.G8 && x.B8 == y.B8 && x.A8 == y.A8;
    public static bool operator !=(Color x, Color y) => !(x == y);
    public readonly bool Equals(Color other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R8, G8, B8, A8);
    public override readonly string ToString() => $"#{R8:X2}{G8:X2}{B8:X2}{A8:X2}";
}

public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    /// <summary>
    /// Corners are not reordered: a max below its min gives a negative width or height.
    /// </summary>
    public static Rect MinMax(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width / 2, y + height / 2);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);

    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two adjacent rectangles
    /// lies in both.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.x >= x && p.x <= x + width && p.y >= y && p.y <= y + height;
    /// <summary>
    /// Strict tests: rectangles that only touch do not overlap, though Contains accepts their
    /// shared edge in both.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;
    public readonly Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(xMin, o.xMin), y0 = MathF.Max(yMin, o.yMin);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        // Raising the far corner to at least the near one stops negative sizes. Spans 0 to 10 and
        // 20 to 30 give x0 = 20 and x1 = 10, hence a width of 0 at x = 20.
        return MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>
    /// Exact on all four floats, without the tolerance of the vector operators.
    /// </summary>
    public static bool operator ==(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
    public static bool operator !=(Rect a, Rect b) => !(a == b);
    public readonly bool Equals(Rect other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => $"(x {x:0.##}, y {y:0.##}, w {width:0.##}, h {height:0.##})";
}

/// <summary>
/// A class, unlike the types above: holders of the same instance all see a change to its fields.
/// </summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;

    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }

    public int horizontal => left + right;
    public int vertical => top + bottom;
}

public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// The smallest positive float, not a rounding tolerance; use Approximately to compare computed
    /// values.
    /// </summary>
    public const float Epsilon = float.Epsilon;
    public const float Infinity = float.PositiveInfinity;

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Shortest signed difference from <paramref name="current"/> to <paramref name="target"/>, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // Repeat brings the difference into one positive turn, and anything over half a turn
        // becomes the negative way round. From 350 to 10 gives 20, from 10 to 350 gives 340 and
        // then -20. Exactly half a turn stays +180 in both directions.
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        // Aims at current + delta, not target, so the step follows the shorter arc. The result is
        // not wrapped: from 350 towards 20 by 20 gives 370.
        return MoveTowards(current, current + delta, maxDelta);
    }

    public static float RotateTowards(float current, float target, float maxDelta) => MoveTowardsAngle(current, target, maxDelta);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Not wrapped either: from 350 to 10 with t = 1 it returns 370.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    /// <summary>
    /// Equal ends return 0 to avoid dividing by zero. Descending ranges work: from 10 to 0, the
    /// value 2.5 gives 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    /// <summary>
    /// NaN fails both comparisons and passes through unchanged.
    /// </summary>
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    /// <summary>
    /// Floor, unlike %, brings negatives into range: -30 with length 360 gives 330. Clamp absorbs
    /// rounding, so a tiny negative t can return length itself. The length must be above 0; zero
    /// yields NaN.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// The tolerance grows with the larger magnitude and never drops below 1e-6: near 1000 it is
    /// about 0.001.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);

    /// <summary>The smallest power of two not below <paramref name="value"/> (1 for values up to 1).</summary>
    public static int NextPowerOfTwo(int value)
    {
        if (value <= 1) return 1;
        // 300 gives 512, and DrawList sizes its sort buffers this way. The value must not exceed 1
        // << 30, the largest power of two an int holds.
        return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)value);
    }

    /// <summary>
    /// A power of two has one bit set, and subtracting 1 flips it and all bits below: 8 &amp; 7 is
    /// 0, while 6 &amp; 5 is 4. The first test rules out 0 and negatives.
    /// </summary>
    public static bool IsPowerOfTwo(int value) => value > 0 && (value & (value - 1)) == 0;

    public static float Abs(float v) => MathF.Abs(v);
    public static int Abs(int v) => Math.Abs(v);
    public static float Min(float a, float b) => MathF.Min(a, b);
    public static float Max(float a, float b) => MathF.Max(a, b);
    public static int Min(int a, int b) => Math.Min(a, b);
    public static int Max(int a, int b) => Math.Max(a, b);
    /// <summary>
    /// Returns 1 for zero, whereas the MathF.Sign used in MoveTowards returns 0.
    /// </summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;
    public static float Sqrt(float v) => MathF.Sqrt(v);
    public static float Pow(float a, float p) => MathF.Pow(a, p);
    public static float Sin(float v) => MathF.Sin(v);
    public static float Cos(float v) => MathF.Cos(v);
    public static float Floor(float v) => MathF.Floor(v);
    public static float Ceil(float v) => MathF.Ceiling(v);
    public static float Round(float v) => MathF.Round(v);
    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v);
    /// <summary>
    /// Floors before the cast, which alone would cut towards zero: -1.5 gives -2, not -1.
    /// </summary>
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);
}

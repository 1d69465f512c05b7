using System.Globalization;

namespace GoStop.Engine;

/// <summary>One stretch of text in one style; "\n" inside it breaks the line (see <see cref="RichText.Lines"/>).</summary>
public readonly record struct TextRun(string Text, Color Color, bool Bold = false, float? Size = null);

/// <summary>
/// The one reader of the texts' markup, for layout and for drawing alike: &lt;color=V&gt; (V is
/// #RGB, #RGBA, #RRGGBB, #RRGGBBAA or a colour name), &lt;b&gt; and &lt;size=N&gt;, each nestable
/// and closed by &lt;/color&gt;, &lt;/b&gt;, &lt;/size&gt;. Whatever does not parse as a tag, and
/// a closing tag with nothing open, stays plain text, so a stray '&lt;' in a name never swallows
/// the rest.
/// </summary>
public static class RichText
{
    /// <summary>Extra width of a bold run: the backend draws it twice, one pixel apart.</summary>
    public const float BoldExtra = 1f;

    private static readonly Dictionary<string, uint> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = 0xFFFFFFFF, ["black"] = 0x000000FF, ["red"] = 0xFF0000FF, ["green"] = 0x008000FF,
        ["blue"] = 0x0000FFFF, ["yellow"] = 0xFFFF00FF, ["orange"] = 0xFFA500FF, ["grey"] = 0x808080FF,
        ["gray"] = 0x808080FF, ["cyan"] = 0x00FFFFFF, ["magenta"] = 0xFF00FFFF, ["lime"] = 0x00FF00FF,
        ["purple"] = 0x800080FF, ["brown"] = 0xA52A2AFF,
    };

    /// <summary>
    /// The runs of a text in order. An untagged run has <paramref name="baseColor"/>; a coloured run
    /// its tag's colour with the base colour's alpha applied, so fading a text fades all of it.
    /// </summary>
    public static IReadOnlyList<TextRun> Parse(string? text, Color baseColor)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var colours = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0;
        var sb = new System.Text.StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            var colour = colours.Count > 0 ? colours.Peek() : baseColor;
            runs.Add(new TextRun(sb.ToString(), colour, bold > 0, sizes.Count > 0 ? sizes.Peek() : null));
            sb.Clear();
        }

        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<')
            {
                int end = text.IndexOf('>', i + 1);
                if (end > i && TryTag(text.AsSpan(i + 1, end - i - 1), colours.Count, bold, sizes.Count, out var tag))
                {
                    Flush();
                    switch (tag.Kind)
                    {
                        case TagKind.Colour:
                            var c = tag.Colour;
                            colours.Push(new Color(c.r, c.g, c.b, c.a * baseColor.a));
                            break;
                        case TagKind.EndColour: colours.Pop(); break;
                        case TagKind.Bold: bold++; break;
                        case TagKind.EndBold: bold--; break;
                        case TagKind.Size: sizes.Push(tag.Size); break;
                        case TagKind.EndSize: sizes.Pop(); break;
                    }
                    i = end;
                    continue;
                }
            }
            sb.Append(text[i]);
        }
        Flush();
        return runs;
    }

    /// <summary>
    /// The text as lines of runs, split at "\n" ("\r" dropped); a style goes on across a break.
    /// Without <paramref name="rich"/> the markup is plain text in the base colour. Always at least one line.
    /// </summary>
    public static List<List<TextRun>> Lines(string? text, Color baseColor, bool rich = true)
    {
        var lines = new List<List<TextRun>> { new() };
        IReadOnlyList<TextRun> runs = rich ? Parse(text, baseColor)
            : string.IsNullOrEmpty(text) ? Array.Empty<TextRun>() : new[] { new TextRun(text, baseColor) };
        foreach (var run in runs)
        {
            var parts = run.Text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0) lines.Add(new List<TextRun>());
                if (parts[p].Length > 0) lines[^1].Add(run with { Text = parts[p] });
            }
        }
        return lines;
    }

    /// <summary>The text without its tags.</summary>
    public static string StripTags(string? text) => string.Concat(Parse(text, Color.white).Select(r => r.Text));

    /// <summary>Width a run takes on its line.</summary>
    public static float RunWidth(in TextRun run, float fontSize, ITextMeasurer m) =>
        m.Measure(run.Text, run.Size ?? fontSize).x + (run.Bold ? BoldExtra : 0);

    /// <summary>A line's width (its runs side by side) and height (its tallest run, at least one line of the base size).</summary>
    public static Vector2 MeasureLine(IReadOnlyList<TextRun> line, float fontSize, ITextMeasurer m)
    {
        float w = 0, h = m.Measure("", fontSize).y;
        foreach (var run in line)
        {
            w += RunWidth(run, fontSize, m);
            h = MathF.Max(h, m.Measure("", run.Size ?? fontSize).y);
        }
        return new Vector2(w, h);
    }

    /// <summary>The size of lines of runs: the widest line by the lines' heights added up.</summary>
    public static Vector2 Measure(IReadOnlyList<IReadOnlyList<TextRun>> lines, float fontSize, ITextMeasurer m)
    {
        float w = 0, h = 0;
        foreach (var line in lines)
        {
            var size = MeasureLine(line, fontSize, m);
            w = MathF.Max(w, size.x);
            h += size.y;
        }
        return new Vector2(w, h);
    }

    private enum TagKind { Colour, EndColour, Bold, EndBold, Size, EndSize }

    private readonly record struct Tag(TagKind Kind, Color Colour = default, float Size = 0);

    private static bool TryTag(ReadOnlySpan<char> tag, int openColours, int openBold, int openSizes, out Tag result)
    {
        result = default;
        if (tag.SequenceEqual("/color")) { result = new(TagKind.EndColour); return openColours > 0; }
        if (tag.SequenceEqual("b")) { result = new(TagKind.Bold); return true; }
        if (tag.SequenceEqual("/b")) { result = new(TagKind.EndBold); return openBold > 0; }
        if (tag.SequenceEqual("/size")) { result = new(TagKind.EndSize); return openSizes > 0; }
        if (tag.StartsWith("color="))
        {
            if (!TryColour(Unquote(tag[6..]), out var c)) return false;
            result = new(TagKind.Colour, c);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            if (!float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s > 0) || s > 1000) return false;
            result = new(TagKind.Size, Size: s);
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) => v.Trim(' ').Trim('"').Trim('\'');

    /// <summary>#RGB, #RGBA, #RRGGBB, #RRGGBBAA or a colour name.</summary>
    public static bool TryColour(ReadOnlySpan<char> v, out Color colour)
    {
        colour = Color.white;
        uint rgba;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint n)) return false;
            static uint Twice(uint nibble) => nibble * 0x11u;
            switch (hex.Length)
            {
                case 3: rgba = Twice(n >> 8 & 0xF) << 24 | Twice(n >> 4 & 0xF) << 16 | Twice(n & 0xF) << 8 | 0xFF; break;
                case 4: rgba = Twice(n >> 12 & 0xF) << 24 | Twice(n >> 8 & 0xF) << 16 | Twice(n >> 4 & 0xF) << 8 | Twice(n & 0xF); break;
                case 6: rgba = n << 8 | 0xFF; break;
                case 8: rgba = n; break;
                default: return false;
            }
        }
        else if (!Named.TryGetValue(v.ToString(), out rgba)) return false;
        colour = Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        return true;
    }
}

/// <summary>Gives a text's drawn size for a font size; the desktop measures with its real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of plain text on one line at this font size, and the height of that line (also for "").</summary>
    Vector2 Measure(string text, float fontSize);
}

/// <summary>A stand-in until the backend sets its own: Hangul and wide letters a full em, others half.</summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize)
    {
        float w = 0;
        foreach (var ch in text) w += ch >= 0x1100 ? fontSize : fontSize * 0.55f;
        return new Vector2(w, fontSize * 1.2f);
    }
}

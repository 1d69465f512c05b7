/*
 * Turns marked-up text into lines of runs that each carry one style. Parse walks the characters
 * once, keeping a stack of colours, a stack of sizes and a bold depth; TryTag decides whether the
 * text between '<' and '>' is a tag, and asks TryColour for colour values. Style state carries
 * over line breaks, so a tag opened on one line still applies on the next.
 */
using System.Globalization;

namespace GoStop.Desktop;

/// <summary>One run of text in one style.</summary>
internal readonly record struct TextRun(string Text, uint? Rgba, bool Bold, float? Size);

/// <summary>
/// Splits rich text into lines of styled runs. Understands &lt;color=#RRGGBB[AA]&gt; or a colour name,
/// &lt;b&gt;, &lt;size=N&gt; and their closing tags; anything else that looks like a tag stays as text.
/// </summary>
internal static class RichText
{
    static readonly Dictionary<string, uint> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = 0xFFFFFFFF, ["black"] = 0x000000FF, ["red"] = 0xFF0000FF, ["green"] = 0x008000FF,
        ["blue"] = 0x0000FFFF, ["yellow"] = 0xFFFF00FF, ["orange"] = 0xFFA500FF, ["grey"] = 0x808080FF,
        ["gray"] = 0x808080FF, ["cyan"] = 0x00FFFFFF, ["magenta"] = 0xFF00FFFF, ["lime"] = 0x00FF00FF,
        ["purple"] = 0x800080FF, ["brown"] = 0xA52A2AFF,
    };

    public static List<List<TextRun>> Parse(string? text, bool richText = true)
    {
        // Starts with one empty line, so the result has at least one entry even for null or empty
        // text, and lines[^1] in Flush is valid.
        var lines = new List<List<TextRun>> { new() };
        if (string.IsNullOrEmpty(text)) return lines;
        var colours = new Stack<uint>();
        var sizes = new Stack<float>();
        int bold = 0;
        var sb = new System.Text.StringBuilder();

        // Must run before the style or line changes, because the run takes the style in force at
        // this moment. An empty buffer adds no run.
        void Flush()
        {
            if (sb.Length == 0) return;
            lines[^1].Add(new TextRun(sb.ToString(), colours.Count > 0 ? colours.Peek() : null, bold > 0, sizes.Count > 0 ? sizes.Peek() : null));
            sb.Clear();
        }

        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            // Dropped so that "\r\n" makes one line break.
            if (ch == '\r') continue;
            if (ch == '\n')
            {
                Flush();
                lines.Add(new List<TextRun>());
                continue;
            }
            if (richText && ch == '<')
            {
                int end = text.IndexOf('>', i + 1);
                if (end > i && TryTag(text.AsSpan(i + 1, end - i - 1), out var act))
                {
                    Flush();
                    switch (act.Kind)
                    {
                        case 'c': colours.Push(act.Colour); break;
                        // Each style closes on its own, so tags may overlap without nesting
                        // properly; a closing tag with nothing open is swallowed without effect.
                        case 'C': if (colours.Count > 0) colours.Pop(); break;
                        case 'b': bold++; break;
                        case 'B': if (bold > 0) bold--; break;
                        case 's': sizes.Push(act.Size); break;
                        case 'S': if (sizes.Count > 0) sizes.Pop(); break;
                    }
                    i = end;
                    continue;
                }
            }
            // A rejected tag adds just its '<' and the scan resumes at the next character. In
            // "<<b>x" the first '<' tries "<b", fails and stays as text, then "<b>" is read as a
            // tag.
            sb.Append(ch);
        }
        Flush();
        return lines;
    }

    readonly record struct TagAction(char Kind, uint Colour, float Size);

    /// <summary>
    /// Tag names match in lower case only, unlike colour names.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> tag, out TagAction act)
    {
        act = default;
        if (tag.SequenceEqual("/color")) { act = new('C', 0, 0); return true; }
        if (tag.SequenceEqual("b")) { act = new('b', 0, 0); return true; }
        if (tag.SequenceEqual("/b")) { act = new('B', 0, 0); return true; }
        if (tag.SequenceEqual("/size")) { act = new('S', 0, 0); return true; }
        if (tag.StartsWith("color="))
        {
            var v = tag[6..].Trim('"');
            if (TryColour(v, out uint c)) { act = new('c', c, 0); return true; }
            return false;
        }
        if (tag.StartsWith("size="))
        {
            // A size that is zero, negative or unreadable fails here, so the tag stays visible as
            // text.
            if (float.TryParse(tag[5..].Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0)
            {
                act = new('s', 0, s);
                return true;
            }
        }
        return false;
    }

    /// <summary>#RGB, #RRGGBB, #RRGGBBAA or a colour name, as 0xRRGGBBAA.</summary>
    public static bool TryColour(ReadOnlySpan<char> v, out uint rgba)
    {
        rgba = 0;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint n)) return false;
            switch (hex.Length)
            {
                case 3:
                    // Doubles each digit by multiplying by 0x11: "#F80" gives FF, 88, 00 and full
                    // alpha, 0xFF8800FF.
                    rgba = ((n >> 8 & 0xF) * 0x11u) << 24 | ((n >> 4 & 0xF) * 0x11u) << 16 | ((n & 0xF) * 0x11u) << 8 | 0xFF;
                    return true;
                case 6: rgba = n << 8 | 0xFF; return true;
                case 8: rgba = n; return true;
                default: return false;
            }
        }
        return Named.TryGetValue(v.ToString(), out rgba);
    }
}

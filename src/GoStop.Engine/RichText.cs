namespace GoStop.Engine;

/// <summary>One stretch of text in one colour; "\n" inside it breaks the line.</summary>
public readonly record struct TextRun(string Text, Color Color);

/// <summary>
/// The colour tags texts carry: &lt;color=#RRGGBB[AA]&gt;…&lt;/color&gt;, nestable. A tag that does
/// not parse is kept as plain text, so a stray '&lt;' in a name never swallows the rest.
/// </summary>
public static class RichText
{
    public static IReadOnlyList<TextRun> Parse(string? text, Color baseColor)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var stack = new Stack<Color>();
        var colour = baseColor;
        var sb = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (TryOpen(text, i, out int end, out var c))
                {
                    Flush(runs, sb, colour);
                    stack.Push(colour);
                    colour = c;
                    i = end;
                    continue;
                }
                if (string.CompareOrdinal(text, i, "</color>", 0, 8) == 0 && stack.Count > 0)
                {
                    Flush(runs, sb, colour);
                    colour = stack.Pop();
                    i += 8;
                    continue;
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush(runs, sb, colour);
        return runs;
    }

    /// <summary>The text without its colour tags.</summary>
    public static string StripTags(string? text)
    {
        var runs = Parse(text, Color.white);
        return runs.Count == 1 ? runs[0].Text : string.Concat(runs.Select(r => r.Text));
    }

    private static bool TryOpen(string text, int at, out int end, out Color colour)
    {
        end = 0;
        colour = Color.white;
        const string head = "<color=";
        if (string.CompareOrdinal(text, at, head, 0, head.Length) != 0) return false;
        int close = text.IndexOf('>', at + head.Length);
        if (close < 0) return false;
        var value = text.Substring(at + head.Length, close - at - head.Length).Trim('"', '\'', ' ');
        if (!Color.TryParseHex(value, out colour) && !TryNamed(value, out colour)) return false;
        end = close + 1;
        return true;
    }

    private static bool TryNamed(string name, out Color c)
    {
        switch (name.ToLowerInvariant())
        {
            case "white": c = Color.white; return true;
            case "black": c = Color.black; return true;
            case "red": c = Color.red; return true;
            case "green": c = Color.green; return true;
            case "blue": c = Color.blue; return true;
            case "yellow": c = Color.yellow; return true;
            default: c = Color.white; return false;
        }
    }

    private static void Flush(List<TextRun> runs, System.Text.StringBuilder sb, Color colour)
    {
        if (sb.Length == 0) return;
        runs.Add(new TextRun(sb.ToString(), colour));
        sb.Clear();
    }
}

/// <summary>Gives a text's drawn size for a font size; the desktop measures with its real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of plain text (no tags; "\n" breaks lines) at this font size.</summary>
    Vector2 Measure(string text, int fontSize);
}

/// <summary>A stand-in until the backend sets its own: Hangul and wide letters a full em, others half.</summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, int fontSize)
    {
        float best = 0;
        int lines = 1;
        float w = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; best = MathF.Max(best, w); w = 0; continue; }
            w += ch >= 0x1100 ? fontSize : fontSize * 0.55f;
        }
        best = MathF.Max(best, w);
        return new Vector2(best, lines * fontSize * 1.2f);
    }
}

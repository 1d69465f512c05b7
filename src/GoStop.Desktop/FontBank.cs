using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace GoStop.Desktop;

/// <summary>The Korean TTF at any size, rasterised at run time; also the text measurer of the scenes.</summary>
internal sealed class FontBank : ITextMeasurer, IDisposable
{
    readonly FontSystem _system;
    readonly Dictionary<int, SpriteFontBase> _sizes = new();

    public FontBank(string ttfPath)
    {
        _system = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024 });
        _system.AddFont(File.ReadAllBytes(ttfPath));
        if (Get(20).MeasureString("가").X <= 0) throw new InvalidDataException($"{ttfPath} has no Korean glyphs");
    }

    public SpriteFontBase Get(float size)
    {
        int s = Math.Clamp((int)MathF.Round(size), 4, 256);
        if (!_sizes.TryGetValue(s, out var f)) _sizes[s] = f = _system.GetFont(s);
        return f;
    }

    public (float Width, float Height) Measure(string text, float size, bool rich = true)
    {
        float w = 0, h = 0;
        foreach (var line in RichText.Parse(text, rich))
        {
            var (lw, lh) = MeasureLine(line, size);
            w = Math.Max(w, lw);
            h += lh;
        }
        return (w, h);
    }

    internal (float Width, float Height) MeasureLine(List<TextRun> line, float size)
    {
        float w = 0, h = Get(size).LineHeight;
        foreach (var run in line)
        {
            var f = Get(run.Size ?? size);
            w += f.MeasureString(run.Text).X + (run.Bold ? 1 : 0);
            h = Math.Max(h, f.LineHeight);
        }
        return (w, h);
    }

    /// <summary>Draws a text in its box with alignment, colour tags and line breaks.</summary>
    public void Draw(SpriteBatch batch, in DrawItem d)
    {
        var lines = RichText.Parse(d.Text, d.Rich);
        Span<(float W, float H)> sizes = lines.Count <= 64 ? stackalloc (float, float)[lines.Count] : new (float, float)[lines.Count];
        float total = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            sizes[i] = MeasureLine(lines[i], d.FontSize);
            total += sizes[i].H;
        }
        float y = d.VAlign switch
        {
            TextVAlign.Middle => d.Y + (d.H - total) / 2,
            TextVAlign.Bottom => d.Y + d.H - total,
            _ => d.Y,
        };
        var baseColour = Renderer.ToColor(d.Rgba);
        for (int i = 0; i < lines.Count; i++)
        {
            float x = d.Align switch
            {
                TextAlign.Center => d.X + (d.W - sizes[i].W) / 2,
                TextAlign.Right => d.X + d.W - sizes[i].W,
                _ => d.X,
            };
            foreach (var run in lines[i])
            {
                var f = Get(run.Size ?? d.FontSize);
                var col = run.Rgba is uint c ? Renderer.ToColor(c, baseColour.A / 255f) : baseColour;
                var pos = new Vector2(MathF.Round(x), MathF.Round(y + sizes[i].H - f.LineHeight));
                batch.DrawString(f, run.Text, pos, col);
                if (run.Bold) batch.DrawString(f, run.Text, pos + new Vector2(1, 0), col);
                x += f.MeasureString(run.Text).X + (run.Bold ? 1 : 0);
            }
            y += sizes[i].H;
        }
    }

    public void Dispose() => _system.Dispose();
}

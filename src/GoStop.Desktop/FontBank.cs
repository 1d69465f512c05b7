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

    internal (float Width, float Height) MeasureLine(List<TextRun> line, float size, float pixelScale = 1)
    {
        float w = 0, h = Get(size * pixelScale).LineHeight / pixelScale;
        foreach (var run in line)
        {
            var f = Get((run.Size ?? size) * pixelScale);
            w += f.MeasureString(run.Text).X / pixelScale + (run.Bold ? 1 : 0);
            h = Math.Max(h, f.LineHeight / pixelScale);
        }
        return (w, h);
    }

    /// <summary>
    /// Draws a text in its box with alignment, colour tags and line breaks. Glyphs are rasterised at the
    /// window's pixel size (<paramref name="pixelScale"/> window pixels per canvas pixel) so scaled text stays sharp.
    /// </summary>
    public void Draw(SpriteBatch batch, in DrawItem d, float pixelScale = 1)
    {
        pixelScale = Math.Clamp(pixelScale, 0.25f, 4f);
        var inv = new Vector2(1 / pixelScale);
        var lines = RichText.Parse(d.Text, d.Rich);
        Span<(float W, float H)> sizes = lines.Count <= 64 ? stackalloc (float, float)[lines.Count] : new (float, float)[lines.Count];
        float total = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            sizes[i] = MeasureLine(lines[i], d.FontSize, pixelScale);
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
                var f = Get((run.Size ?? d.FontSize) * pixelScale);
                var col = run.Rgba is uint c ? Renderer.ToColor(c, baseColour.A / 255f) : baseColour;
                // snap to whole window pixels
                var pos = new Vector2(MathF.Round(x * pixelScale), MathF.Round((y + sizes[i].H) * pixelScale - f.LineHeight)) / pixelScale;
                batch.DrawString(f, run.Text, pos, col, scale: inv);
                if (run.Bold) batch.DrawString(f, run.Text, pos + new Vector2(1, 0), col, scale: inv);
                x += f.MeasureString(run.Text).X / pixelScale + (run.Bold ? 1 : 0);
            }
            y += sizes[i].H;
        }
    }

    public void Dispose() => _system.Dispose();
}

using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using E = GoStop.Engine;

namespace GoStop.Desktop;

/// <summary>One run of a text placed in canvas pixels, as the window draws it.</summary>
internal readonly record struct PlacedRun(E.TextRun Run, float Size, float X, float Y);

/// <summary>
/// The Korean TTF at any size, rasterised at run time; also the scenes' text measurer. Texts are read
/// by the engine's one rich-text reader, so what the scene lays out is what the window draws.
/// </summary>
internal sealed class FontBank : E.ITextMeasurer, IDisposable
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

    public E.Vector2 Measure(string text, float fontSize) => Measure(text, fontSize, 1);

    E.Vector2 Measure(string text, float fontSize, float pixelScale)
    {
        var f = Get(fontSize * pixelScale);
        return new E.Vector2((text.Length == 0 ? 0 : f.MeasureString(text).X) / pixelScale, f.LineHeight / pixelScale);
    }

    /// <summary>Glyphs measured at the window's pixel size (window pixels per canvas pixel), in canvas pixels.</summary>
    sealed class AtPixelScale(FontBank fonts, float pixelScale) : E.ITextMeasurer
    {
        public E.Vector2 Measure(string text, float fontSize) => fonts.Measure(text, fontSize, pixelScale);
    }

    /// <summary>The size of a text as the window draws it (tags read unless <paramref name="rich"/> is false).</summary>
    public (float Width, float Height) Measure(string text, float size, bool rich)
    {
        var s = E.RichText.Measure(E.RichText.Lines(text, E.Color.white, rich), size, this);
        return (s.x, s.y);
    }

    /// <summary>Where each run of a text goes in its box: alignment, line breaks, sizes and bold widths.</summary>
    public List<PlacedRun> Place(in DrawItem d, float pixelScale = 1)
    {
        pixelScale = Math.Clamp(pixelScale, 0.25f, 4f);
        var m = pixelScale == 1 ? (E.ITextMeasurer)this : new AtPixelScale(this, pixelScale);
        var baseColour = E.Color.FromBytes((byte)(d.Rgba >> 24), (byte)(d.Rgba >> 16), (byte)(d.Rgba >> 8), (byte)d.Rgba);
        var lines = E.RichText.Lines(d.Text, baseColour, d.Rich);
        float fontSize = d.FontSize;
        var sizes = lines.Select(l => E.RichText.MeasureLine(l, fontSize, m)).ToList();
        float total = sizes.Sum(s => s.y);
        float y = d.VAlign switch
        {
            TextVAlign.Middle => d.Y + (d.H - total) / 2,
            TextVAlign.Bottom => d.Y + d.H - total,
            _ => d.Y,
        };
        var placed = new List<PlacedRun>();
        for (int i = 0; i < lines.Count; i++)
        {
            float x = d.Align switch
            {
                TextAlign.Center => d.X + (d.W - sizes[i].x) / 2,
                TextAlign.Right => d.X + d.W - sizes[i].x,
                _ => d.X,
            };
            foreach (var run in lines[i])
            {
                float size = run.Size ?? d.FontSize;
                // on the line's baseline: the run's line height above the line's bottom
                placed.Add(new PlacedRun(run, size, x, y + sizes[i].y - m.Measure("", size).y));
                x += E.RichText.RunWidth(run, d.FontSize, m);
            }
            y += sizes[i].y;
        }
        return placed;
    }

    /// <summary>
    /// Draws a text in its box. Glyphs are rasterised at the window's pixel size (<paramref name="pixelScale"/>
    /// window pixels per canvas pixel) so scaled text stays sharp.
    /// </summary>
    public void Draw(SpriteBatch batch, in DrawItem d, float pixelScale = 1)
    {
        pixelScale = Math.Clamp(pixelScale, 0.25f, 4f);
        var inv = new Vector2(1 / pixelScale);
        foreach (var p in Place(d, pixelScale))
        {
            var f = Get(p.Size * pixelScale);
            var c = p.Run.Color;
            var col = new Color(c.r, c.g, c.b) * c.a;
            // snap to whole window pixels
            var pos = new Vector2(MathF.Round(p.X * pixelScale), MathF.Round(p.Y * pixelScale)) / pixelScale;
            batch.DrawString(f, p.Run.Text, pos, col, scale: inv);
            if (p.Run.Bold) batch.DrawString(f, p.Run.Text, pos + new Vector2(E.RichText.BoldExtra, 0), col, scale: inv);
        }
    }

    public void Dispose() => _system.Dispose();
}

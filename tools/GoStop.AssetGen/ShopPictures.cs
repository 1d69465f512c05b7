/*
 * Draws the shop pictures and hands them out one by one as pairs of name and bitmap. Each maker
 * gets a bitmap and its canvas from Pictures.New, paints back to front in fixed pixel coordinates,
 * closes the canvas and returns the bitmap. The boxes share one maker and so do the tabs,
 * differing just in their light and dark colours.
 */
using SkiaSharp;

namespace GoStop.AssetGen;

/// <summary>The shop's and event page's pictures: the three elephant boxes, the golden key, the coin, the tab buttons.</summary>
static class ShopPictures
{
    /// <summary>
    /// Runs lazily: a picture is drawn when the caller's loop reaches it, and enumerating again
    /// draws new ones. The caller must dispose the bitmaps, and it uses the names as file names.
    /// </summary>
    public static IEnumerable<(string Name, SKBitmap Picture)> All()
    {
        yield return ("GoldenEl", Box(new(0xF2, 0xC2, 0x30), new(0x9A, 0x6A, 0x08)));
        yield return ("SilverEl", Box(new(0xD8, 0xDE, 0xE6), new(0x70, 0x7A, 0x88)));
        yield return ("BronzeEl", Box(new(0xC8, 0x7A, 0x40), new(0x6A, 0x38, 0x14)));
        yield return ("GoldKey", Key());
        yield return ("CoinImage", Coin());
        yield return ("Button_UI_18", Tab(new(0xC4, 0x30, 0x28), new(0x7A, 0x14, 0x10)));
        yield return ("Button_UI_19", Tab(new(0x4A, 0x3A, 0x30), new(0x2A, 0x20, 0x1A)));
    }

    static SKPaint Fill(SKColor col) => new() { Color = col, IsAntialias = true, Style = SKPaintStyle.Fill };
    /// <summary>
    /// Line ends keep Skia's default flat cap, which is why the elephant's trunk asks for a round
    /// one itself.
    /// </summary>
    static SKPaint Stroke(SKColor col, float w) => new() { Color = col, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w };

    /// <summary>
    /// Fades downward from light to dark. Clamp holds the end colours beyond top and bottom. A
    /// shape may start inside the range: the chest's body begins at 80 in a fade from 70 to 190, so
    /// its top edge is already a twelfth of the way to dark.
    /// </summary>
    static SKPaint Gradient(SKColor light, SKColor dark, float top, float bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), [light, dark], SKShaderTileMode.Clamp),
    };

    // A chest with a ribbon and an elephant's head (ears, trunk) embossed on its front.
    static SKBitmap Box(SKColor light, SKColor dark)
    {
        var bmp = Pictures.New(200, 200, out var c);
        using (c)
        {
            using var body = Gradient(light, dark, 70, 190);
            c.DrawRoundRect(new SKRect(20, 80, 180, 190), 12, 12, body);
            // The lid must follow the body: it overlaps the top 16 pixels and sticks out 8 on both
            // sides.
            using var lid = Gradient(light, dark, 40, 95);
            c.DrawRoundRect(new SKRect(12, 48, 188, 96), 12, 12, lid);
            using var rim = Stroke(dark, 4);
            c.DrawRoundRect(new SKRect(20, 80, 180, 190), 12, 12, rim);
            c.DrawRoundRect(new SKRect(12, 48, 188, 96), 12, 12, rim);
            using var ribbon = Fill(new SKColor(0xC8, 0x20, 0x30));
            c.DrawRect(new SKRect(92, 48, 108, 190), ribbon);
            using var bow = new SKPath();
            // Two loops that leave from and return to the knot at (100, 48). The second MoveTo
            // starts a new contour, so one draw call fills both.
            bow.MoveTo(100, 48);
            bow.CubicTo(60, 10, 50, 50, 100, 48);
            bow.MoveTo(100, 48);
            bow.CubicTo(140, 10, 150, 50, 100, 48);
            c.DrawPath(bow, ribbon);
            // These shapes are translucent, so an overlap would show darker. The ears stop at x =
            // 78 and start again at 122, exactly where the head's circle of 22 around 100 ends, so
            // they merely touch it.
            using var emboss = Fill(dark.WithAlpha(200));
            c.DrawOval(new SKRect(48, 112, 78, 158), emboss);   // ears
            c.DrawOval(new SKRect(122, 112, 152, 158), emboss);
            c.DrawCircle(100, 130, 22, emboss);                   // head
            using var trunk = Stroke(dark.WithAlpha(200), 9);
            trunk.StrokeCap = SKStrokeCap.Round;
            using var t = new SKPath();
            t.MoveTo(100, 140);
            t.CubicTo(100, 170, 86, 176, 82, 166);
            c.DrawPath(t, trunk);
            using var shine = Fill(new SKColor(255, 255, 255, 90));
            c.DrawRoundRect(new SKRect(24, 54, 90, 64), 5, 5, shine);
        }
        return bmp;
    }

    static SKBitmap Key()
    {
        var bmp = Pictures.New(96, 96, out var c);
        using (c)
        {
            using var gold = Gradient(new SKColor(0xFF, 0xE4, 0x70), new SKColor(0xC0, 0x86, 0x10), 10, 86);
            using var edge = Stroke(new SKColor(0x8A, 0x5A, 0x08), 3);
            c.DrawCircle(30, 48, 20, gold);
            c.DrawCircle(30, 48, 20, edge);
            // Clear mode erases what lies beneath to full transparency. In the normal mode a
            // transparent colour would change nothing. It therefore has to come after the gold
            // disc.
            using var hole = Fill(SKColors.Transparent);
            hole.BlendMode = SKBlendMode.Clear;
            c.DrawCircle(30, 48, 8, hole);
            var shaft = new SKRect(46, 43, 88, 53);
            c.DrawRect(shaft, gold);
            // Two teeth hang from the shaft's lower edge at y = 53, 13 and 9 long. The outline
            // drawn afterwards follows the shaft and crosses their tops.
            c.DrawRect(new SKRect(70, 53, 78, 66), gold);
            c.DrawRect(new SKRect(80, 53, 88, 62), gold);
            c.DrawRect(shaft, edge);
        }
        return bmp;
    }

    static SKBitmap Coin()
    {
        var bmp = Pictures.New(96, 96, out var c);
        using (c)
        {
            using var gold = Gradient(new SKColor(0xFF, 0xE0, 0x60), new SKColor(0xC8, 0x8A, 0x10), 6, 90);
            c.DrawCircle(48, 48, 42, gold);
            // A stroke lies half on either side of its circle, so the outer ring reaches radius 44
            // and still fits the half width of 48.
            using var edge = Stroke(new SKColor(0x8A, 0x5A, 0x08), 4);
            c.DrawCircle(48, 48, 42, edge);
            c.DrawCircle(48, 48, 32, edge);
            // A square hole, as old coins have.
            using var hole = Fill(new SKColor(0x8A, 0x5A, 0x08));
            c.DrawRect(new SKRect(38, 38, 58, 58), hole);
        }
        return bmp;
    }

    static SKBitmap Tab(SKColor light, SKColor dark)
    {
        var bmp = Pictures.New(240, 80, out var c);
        using (c)
        {
            using var fill = Gradient(light, dark, 0, 80);
            // The inset of 2 leaves room for the outline: half of its width of 3 falls outside the
            // shape, ending 0.5 short of the bitmap's edge. Translucent black darkens whichever
            // fill lies under it, so both tabs can share one outline colour.
            c.DrawRoundRect(new SKRect(2, 2, 238, 78), 18, 18, fill);
            using var edge = Stroke(new SKColor(0, 0, 0, 120), 3);
            c.DrawRoundRect(new SKRect(2, 2, 238, 78), 18, 18, edge);
        }
        return bmp;
    }
}

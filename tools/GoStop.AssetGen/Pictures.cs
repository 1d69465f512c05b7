/*
 * Builds the game's pictures other than cards, each as a new bitmap of fixed size. The methods
 * share one pattern: New supplies a cleared bitmap with a canvas on it, the picture is drawn back
 * to front inside using (c), and the bitmap is returned after the canvas is disposed. The methods
 * don't depend on each other's results and can be called in any order. TierBadge reads its label
 * and colour from Tiers, and it borrows Cards.Star, as Banner does.
 */
using SkiaSharp;

namespace GoStop.AssetGen;

/// <summary>Every picture apart from the card faces: badges, result backgrounds, icons, banners.</summary>
static class Pictures
{
    static SKPaint Fill(SKColor col) => new() { Color = col, IsAntialias = true, Style = SKPaintStyle.Fill };
    static SKPaint Stroke(SKColor col, float w) => new()
    { Color = col, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// Gives the caller two things to dispose: the canvas when drawing ends, and the bitmap once it
    /// is no longer needed. Pixels that are never drawn stay transparent.
    /// </summary>
    public static SKBitmap New(int w, int h, out SKCanvas c)
    {
        var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        return bmp;
    }

    /// <summary>
    /// The position in this array is the tier number that TierBadge takes. The groups occupy 0-5,
    /// 6-8, 9-11, 12-15, 16 and 17, and the star count in TierBadge has those limits written in, so
    /// inserting or reordering entries means changing them too.
    /// </summary>
    public static readonly (string Name, string Text, SKColor Colour)[] Tiers =
    [
        ("CHO1", "초1", new(171, 84, 25)), ("CHO2", "초2", new(171, 84, 25)), ("CHO3", "초3", new(171, 84, 25)),
        ("CHO4", "초4", new(171, 84, 25)), ("CHO5", "초5", new(171, 84, 25)), ("CHO6", "초6", new(171, 84, 25)),
        ("JONG1", "중1", new(216, 225, 223)), ("JONG2", "중2", new(216, 225, 223)), ("JONG3", "중3", new(216, 225, 223)),
        ("KO1", "고1", new(243, 211, 0)), ("KO2", "고2", new(243, 211, 0)), ("KO3", "고3", new(243, 211, 0)),
        ("DE1", "대1", new(75, 238, 245)), ("DE2", "대2", new(75, 238, 245)), ("DE3", "대3", new(75, 238, 245)),
        ("DE4", "대4", new(75, 238, 245)), ("SEOKSA", "석사", new(178, 92, 241)), ("BACKSA", "박사", new(244, 50, 50)),
    ];

    // A shield in the tier's colour with its name; stars count the step inside the group.
    public static SKBitmap TierBadge(int t, SKTypeface font)
    {
        // An index outside the 18 entries throws here, before a bitmap is created.
        var (_, text, col) = Tiers[t];
        var bmp = New(96, 96, out var c);
        using (c)
        {
            using var shield = new SKPath();
            shield.MoveTo(48, 4);
            shield.LineTo(88, 16);
            shield.QuadTo(88, 66, 48, 92);
            shield.QuadTo(8, 66, 8, 16);
            shield.Close();
            using var grad = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 96),
                    [Lighten(col, 0.45f), col, Darken(col, 0.35f)], SKShaderTileMode.Clamp),
            };
            c.DrawPath(shield, grad);
            using var rim = Stroke(Darken(col, 0.55f), 4);
            c.DrawPath(shield, rim);
            // Turns the tier number into a zero-based step within its group: 7 gives 1, 15 gives
            // 3. The last two tiers stand alone and get 0.
            int step = t switch { < 6 => t, < 9 => t - 6, < 12 => t - 9, < 16 => t - 12, _ => 0 };
            using var star = Fill(new SKColor(255, 255, 255, 230));
            // Draws step + 1 stars, and t < 16 suppresses them for the last two tiers, whose step
            // of 0 would otherwise give one star.
            for (int i = 0; i <= step && t < 16; i++)
            {
                // Stars are 12 apart, and the start moves left by 6 per step to keep the row
                // centred on 48. Step 1 places them at 42 and 54, step 5 from 18 to 78.
                using var s = Cards.Star(48 - step * 6 + i * 12, 22, 5.5f, 2.4f, 5);
                c.DrawPath(s, star);
            }
            using var f = new SKFont(font, text.Length > 2 ? 24 : 30) { Embolden = true };
            using var shade = Fill(new SKColor(0, 0, 0, 140));
            using var white = Fill(SKColors.White);
            // The dark copy, shifted by 1.5 both ways, must come first so that it reads as a
            // shadow behind the white label and keeps it legible on pale shields.
            c.DrawText(text, 49.5f, 65.5f, SKTextAlign.Center, f, shade);
            c.DrawText(text, 48, 64, SKTextAlign.Center, f, white);
        }
        return bmp;
    }

    /// <summary>
    /// Moves each channel the fraction k of the way to 255, dropping decimals: 171 with k = 0.45
    /// becomes 208. k has to stay within 0 to 1 for the result to fit a byte. The new colour is
    /// fully opaque.
    /// </summary>
    static SKColor Lighten(SKColor c, float k) => new((byte)(c.Red + (255 - c.Red) * k), (byte)(c.Green + (255 - c.Green) * k), (byte)(c.Blue + (255 - c.Blue) * k));
    /// <summary>
    /// Scales each channel towards 0 by the fraction k, so 171 with 0.35 becomes 111. The same
    /// range for k applies.
    /// </summary>
    static SKColor Darken(SKColor c, float k) => new((byte)(c.Red * (1 - k)), (byte)(c.Green * (1 - k)), (byte)(c.Blue * (1 - k)));

    // Background panel of the result popup: warm gold for a win, cold grey-blue for a loss.
    public static SKBitmap ResultPanel(bool win, SKTypeface font)
    {
        var bmp = New(640, 420, out var c);
        using (c)
        {
            var rect = new SKRect(4, 4, 636, 416);
            SKColor top = win ? new(0xFF, 0xE0, 0x8A) : new(0xA8, 0xB8, 0xCC);
            SKColor bottom = win ? new(0xC8, 0x6A, 0x10) : new(0x3A, 0x48, 0x62);
            using var bg = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 420), [top, bottom], SKShaderTileMode.Clamp),
            };
            c.DrawRoundRect(rect, 24, 24, bg);
            if (win)
            {
                using var ray = Fill(new SKColor(255, 255, 255, 50));
                for (int i = 0; i < 12; i++)
                {
                    using var p = new SKPath();
                    // Rays start every 30 degrees and are about 13 degrees wide, so the
                    // translucent wedges never overlap and keep an even brightness.
                    double a0 = i * Math.PI / 6, a1 = a0 + Math.PI / 14;
                    p.MoveTo(320, 60);
                    p.LineTo(320 + (float)Math.Cos(a0) * 400, 60 + (float)Math.Sin(a0) * 400);
                    p.LineTo(320 + (float)Math.Cos(a1) * 400, 60 + (float)Math.Sin(a1) * 400);
                    p.Close();
                    c.Save();
                    // The rays are 400 long from (320, 60), which takes them past the panel's
                    // sides and bottom; the clip holds them to the rounded shape.
                    c.ClipRoundRect(new SKRoundRect(rect, 24));
                    c.DrawPath(p, ray);
                    c.Restore();
                }
            }
            else
            {
                using var drop = Stroke(new SKColor(255, 255, 255, 40), 2);
                for (int i = 0; i < 40; i++)
                {
                    // Scatters the drops without a random generator, so the picture is the same on
                    // every run. The remainder is taken before 20 is added: i = 10 gives 610 % 600
                    // + 20 = 30 across and 370 % 380 + 20 = 390 down.
                    float x = 20 + i * 61 % 600, y = 20 + i * 37 % 380;
                    c.DrawLine(x, y, x - 6, y + 18, drop);
                }
            }
            // frame and the darker field for the result lines, over the rays
            using var rim = Stroke(win ? new SKColor(0x8A, 0x2A, 0x0A) : new SKColor(0x1A, 0x22, 0x34), 6);
            c.DrawRoundRect(rect, 24, 24, rim);
            using var inner = Fill(new SKColor(0, 0, 0, 60));
            c.DrawRoundRect(new SKRect(30, 110, 610, 330), 14, 14, inner);
        }
        return bmp;
    }

    // Speaker icon; the muted one has a red cross instead of the waves.
    public static SKBitmap SoundIcon(bool on)
    {
        var bmp = New(64, 64, out var c);
        using (c)
        {
            // The disc also changes with the state, green for on and grey for off, so the icon
            // doesn't rest on the small symbol alone.
            using var disc = Fill(on ? new SKColor(0x2E, 0x7D, 0x32) : new SKColor(0x60, 0x60, 0x60));
            c.DrawCircle(32, 32, 30, disc);
            using var white = Fill(SKColors.White);
            using var sp = new SKPath();
            sp.MoveTo(14, 26); sp.LineTo(22, 26); sp.LineTo(32, 16); sp.LineTo(32, 48); sp.LineTo(22, 38); sp.LineTo(14, 38);
            sp.Close();
            c.DrawPath(sp, white);
            if (on)
            {
                using var wave = Stroke(SKColors.White, 3);
                // Angles start at the right and run clockwise, so -50 with a sweep of 100 is an
                // arc centred on the speaker's axis at y = 32. Passing false leaves it an open
                // curve instead of a wedge.
                c.DrawArc(new SKRect(28, 22, 44, 42), -50, 100, false, wave);
                c.DrawArc(new SKRect(26, 14, 52, 50), -50, 100, false, wave);
            }
            else
            {
                using var cross = Stroke(new SKColor(0xFF, 0x50, 0x40), 4);
                c.DrawLine(38, 24, 52, 40, cross);
                c.DrawLine(52, 24, 38, 40, cross);
            }
        }
        return bmp;
    }

    // A player's figure on a coloured disc: blue for male, red for female (with a skirt).
    public static SKBitmap GenderIcon(bool male)
    {
        var bmp = New(128, 128, out var c);
        using (c)
        {
            using var disc = Fill(male ? new SKColor(0x2F, 0x6F, 0xC8) : new SKColor(0xD8, 0x4A, 0x6A));
            c.DrawCircle(64, 64, 62, disc);
            using var white = Fill(SKColors.White);
            c.DrawCircle(64, 38, 16, white);
            using var body = new SKPath();
            if (male)
            {
                body.AddRoundRect(new SKRoundRect(new SKRect(42, 58, 86, 100), 10));
                c.DrawPath(body, white);
                // Legs start at y = 96, 4 units inside the torso that ends at 100, so no seam
                // shows between the white shapes. The skirt below uses the same overlap, with legs
                // from 100 and a hem at 104.
                c.DrawRect(new SKRect(48, 96, 60, 116), white);
                c.DrawRect(new SKRect(68, 96, 80, 116), white);
            }
            else
            {
                body.MoveTo(64, 56); body.LineTo(92, 104); body.LineTo(36, 104); body.Close();
                c.DrawPath(body, white);
                c.DrawRect(new SKRect(52, 100, 60, 116), white);
                c.DrawRect(new SKRect(68, 100, 76, 116), white);
            }
        }
        return bmp;
    }

    // Downward arrow shown over a playable hand card.
    public static SKBitmap Hint()
    {
        var bmp = New(48, 56, out var c);
        using (c)
        {
            using var p = new SKPath();
            // The outline keeps 2 units from the bitmap's edge because the rim adds 1.25 on its
            // outer side; the tip at y = 54 then ends at 55.25 of 56.
            p.MoveTo(14, 2); p.LineTo(34, 2); p.LineTo(34, 26); p.LineTo(46, 26); p.LineTo(24, 54); p.LineTo(2, 26); p.LineTo(14, 26);
            p.Close();
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 56),
                    [new SKColor(0xFF, 0xF0, 0x60), new SKColor(0xF0, 0x8A, 0x10)], SKShaderTileMode.Clamp),
            };
            c.DrawPath(p, fill);
            using var rim = Stroke(new SKColor(0x8A, 0x3A, 0x00), 2.5f);
            c.DrawPath(p, rim);
        }
        return bmp;
    }

    // Effect banners: big outlined Korean word on a burst.
    public static SKBitmap Banner(string text, SKColor colour, SKTypeface font, int burstPoints = 14)
    {
        var bmp = New(420, 220, out var c);
        using (c)
        {
            using var burst = Cards.Star(210, 110, 150, 92, burstPoints);
            c.Save();
            // Squashes the round star into an ellipse about the centre: 150 * 1.3 = 195 across and
            // 150 * 0.72 = 108 down, just within the half size of 210 by 110. The gradient is
            // stretched along with it. Restore has to come before the text, or the letters would
            // be distorted too.
            c.Scale(1.3f, 0.72f, 210, 110);
            using var glow = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(210, 110), 150,
                    [new SKColor(0xFF, 0xFF, 0xE0, 0xF0), colour.WithAlpha(0xC0)], SKShaderTileMode.Clamp),
            };
            c.DrawPath(burst, glow);
            c.Restore();
            if (text.Length > 0)
            {
                using var f = new SKFont(font, text.Length > 3 ? 62 : 80) { Embolden = true };
                using var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, Color = new SKColor(0x30, 0x10, 0x08), StrokeJoin = SKStrokeJoin.Round };
                using var fill = Fill(colour);
                // DrawText takes a baseline, not a middle, so the text is lowered by 0.36 of its
                // size to look centred: size 80 gives 138.8, size 62 about 132.3.
                float y = 110 + f.Size * 0.36f;
                // The outline is stroked before the fill, which covers the inner half of its 10
                // units and leaves 5 visible around each letter.
                c.DrawText(text, 210, y, SKTextAlign.Center, f, outline);
                c.DrawText(text, 210, y, SKTextAlign.Center, f, fill);
            }
        }
        return bmp;
    }

    // Green felt of the table.
    public static SKBitmap Table()
    {
        var bmp = New(640, 360, out var c);
        using (c)
        {
            using var felt = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(320, 180), 380,
                    [new SKColor(0x2E, 0x7A, 0x46), new SKColor(0x14, 0x44, 0x26)], SKShaderTileMode.Clamp),
            };
            c.DrawRect(0, 0, 640, 360, felt);
            // The fixed seed gives the same speckles each time the picture is built. Changing the
            // number or order of the Next calls changes the pattern.
            var rnd = new Random(7);
            using var speck = Fill(new SKColor(0, 0, 0, 18));
            for (int i = 0; i < 4000; i++) c.DrawCircle(rnd.Next(640), rnd.Next(360), 0.8f, speck);
        }
        return bmp;
    }
}

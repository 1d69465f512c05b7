/*
 * Paints the animal pictures of the cards with SkiaSharp shapes in the coordinates of one 120 by
 * 180 card. Cards.DrawFace calls Draw for animal cards after the plant is painted, and Draw picks
 * a figure by month. Crane, Phoenix and RainMan are called instead from the backdrops in
 * Cards.BrightScene, which run before the plant, so the plant lands on top of them. No state is
 * kept between calls: each method makes its own paints, and overlap is decided purely by drawing
 * order. The caller's clip trims whatever reaches past the card's inner field.
 */
using SkiaSharp;

namespace GoStop.AssetGen;

/// <summary>The animal of each animal card and the figures of the brights.</summary>
static class Animals
{
    /// <summary>
    /// Float copies of the integer card size, so a change in Cards carries over to the full-width
    /// fills here.
    /// </summary>
    const float W = Cards.W, H = Cards.H;

    /// <summary>
    /// Hands ownership of a native paint to the caller, which is why each call is bound with using.
    /// </summary>
    static SKPaint Fill(SKColor col) => new() { Color = col, IsAntialias = true, Style = SKPaintStyle.Fill };
    /// <summary>
    /// Round caps run half the stroke width past both ends of a line, so a leg of width 5 reaches
    /// 2.5 units beyond its end points.
    /// </summary>
    static SKPaint Stroke(SKColor col, float w) => new()
    { Color = col, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// The month is zero-based, so case 1 is the card whose badge reads 2. The cases match the rows
    /// of the table in Cards.MonthFaces that hold an animal; months 0, 2 and 10 have none and fall
    /// through without drawing. Moving an animal in that table needs a matching case here.
    /// </summary>
    public static void Draw(SKCanvas c, int month)
    {
        switch (month)
        {
            case 1: Bird(c, 70, 62, 1.0f, new SKColor(0x9A, 0xB0, 0x2A), new SKColor(0xE8, 0xD0, 0x50), false); break; // warbler
            case 3: Bird(c, 66, 56, 1.1f, new SKColor(0x4A, 0x3A, 0x6A), new SKColor(0xE0, 0x80, 0x40), true); break;  // cuckoo in flight
            case 4: Bridge(c); break;
            case 5: Butterfly(c, 40, 58, 1.0f); Butterfly(c, 82, 40, 0.8f); break;
            case 6: Boar(c); break;
            case 7: Geese(c); break;
            case 8: Cup(c); break;
            case 9: Deer(c); break;
            case 11: Swallow(c); break;
        }
    }

    /// <summary>
    /// Offsets are multiplied by s around the body centre (x, y), and the bird faces right. The
    /// perched and flying birds share everything but the wings.
    /// </summary>
    static void Bird(SKCanvas c, float x, float y, float s, SKColor body, SKColor belly, bool flying)
    {
        using var b = Fill(body);
        using var be = Fill(belly);
        using var eye = Fill(SKColors.Black);
        using var beak = Fill(new SKColor(0xE0, 0x90, 0x20));
        // The wings go first so that the body oval covers their roots. For the bird at (66, 56)
        // with s = 1.1, the left wing tip lands at 66 - 39.6 = 26.4 across and 56 - 28.6 = 27.4
        // down.
        if (flying)
        {
            using var wing = new SKPath();
            wing.MoveTo(x - 4 * s, y);
            wing.QuadTo(x - 20 * s, y - 34 * s, x - 36 * s, y - 26 * s);
            wing.QuadTo(x - 16 * s, y - 10 * s, x + 6 * s, y + 2 * s);
            c.DrawPath(wing, b);
            using var wing2 = new SKPath();
            wing2.MoveTo(x + 4 * s, y);
            wing2.QuadTo(x + 22 * s, y - 30 * s, x + 40 * s, y - 30 * s);
            wing2.QuadTo(x + 20 * s, y - 8 * s, x + 8 * s, y + 4 * s);
            c.DrawPath(wing2, b);
        }
        using var tail = new SKPath();
        tail.MoveTo(x - 12 * s, y + 4 * s);
        tail.LineTo(x - 34 * s, y + 16 * s);
        tail.LineTo(x - 30 * s, y + 4 * s);
        tail.Close();
        c.DrawPath(tail, b);
        c.DrawOval(x, y, 18 * s, 11 * s, b);
        c.DrawOval(x + 2 * s, y + 4 * s, 12 * s, 6 * s, be);
        // The head overlaps the body in the same paint, so the two merge into one outline; the eye
        // and beak must follow it or the head would cover them.
        c.DrawCircle(x + 16 * s, y - 7 * s, 8 * s, b);
        c.DrawCircle(x + 19 * s, y - 9 * s, 1.8f * s, eye);
        using var bk = new SKPath();
        bk.MoveTo(x + 23 * s, y - 9 * s);
        bk.LineTo(x + 31 * s, y - 6 * s);
        bk.LineTo(x + 23 * s, y - 4 * s);
        bk.Close();
        c.DrawPath(bk, beak);
    }

    /// <summary>
    /// Builds a zigzag of three planks, each given as left, top and tilt in degrees.
    /// </summary>
    static void Bridge(SKCanvas c)
    {
        using var plank = Fill(new SKColor(0x8A, 0x5A, 0x30));
        using var edge = Stroke(new SKColor(0x4A, 0x2A, 0x10), 1.5f);
        (float x, float y, float a)[] parts = [(12, 130, -20), (46, 116, 22), (78, 130, -20)];
        foreach (var (x, y, a) in parts)
        {
            // Save and Restore keep each tilt to its own plank; without them the second plank
            // would be turned by -20 and then by 22 on top. The plank is drawn upright and the
            // canvas does the turning, so its outline and seams tilt with it.
            c.Save();
            c.RotateDegrees(a, x + 17, y + 7);
            c.DrawRect(x, y, 36, 14, plank);
            c.DrawRect(x, y, 36, 14, edge);
            // Seams at 9, 18 and 27 split the 36-unit plank into four equal boards.
            for (int i = 1; i < 4; i++) c.DrawLine(x + i * 9, y, x + i * 9, y + 14, edge);
            c.Restore();
        }
    }

    /// <summary>
    /// Wing positions, wing sizes and body width follow s, but the antennae keep a width of 1. At s
    /// = 0.8 the body stroke is 2 wide. The body line is drawn after the wings to cover the seam
    /// where they meet.
    /// </summary>
    static void Butterfly(SKCanvas c, float x, float y, float s)
    {
        using var w1 = Fill(new SKColor(0xF0, 0x8A, 0x1A));
        using var w2 = Fill(new SKColor(0x2A, 0x2A, 0x8A));
        using var body = Stroke(SKColors.Black, 2.5f * s);
        c.DrawOval(x - 10 * s, y - 6 * s, 11 * s, 9 * s, w1);
        c.DrawOval(x + 10 * s, y - 6 * s, 11 * s, 9 * s, w1);
        c.DrawOval(x - 8 * s, y + 8 * s, 7 * s, 6 * s, w2);
        c.DrawOval(x + 8 * s, y + 8 * s, 7 * s, 6 * s, w2);
        c.DrawLine(x, y - 12 * s, x, y + 14 * s, body);
        using var ant = Stroke(SKColors.Black, 1);
        c.DrawLine(x, y - 12 * s, x - 6 * s, y - 20 * s, ant);
        c.DrawLine(x, y - 12 * s, x + 6 * s, y - 20 * s, ant);
    }

    /// <summary>
    /// The legs are drawn before the body so the oval hides their upper ends. The head triangle
    /// starts inside the oval and shares its paint, which joins the two without a neck.
    /// </summary>
    static void Boar(SKCanvas c)
    {
        using var b = Fill(new SKColor(0x5A, 0x3A, 0x22));
        using var dark = Stroke(new SKColor(0x2A, 0x1A, 0x0A), 5);
        float x = 58, y = 72;
        c.DrawLine(x - 20, y + 10, x - 22, y + 30, dark);
        c.DrawLine(x - 6, y + 12, x - 4, y + 32, dark);
        c.DrawLine(x + 12, y + 12, x + 14, y + 32, dark);
        c.DrawLine(x + 24, y + 8, x + 28, y + 30, dark);
        c.DrawOval(x, y, 34, 18, b);
        using var head = new SKPath();
        head.MoveTo(x + 24, y - 14);
        head.LineTo(x + 50, y + 2);
        head.LineTo(x + 24, y + 14);
        head.Close();
        c.DrawPath(head, b);
        using var tusk = Stroke(SKColors.White, 2.5f);
        c.DrawLine(x + 44, y + 4, x + 48, y - 4, tusk);
        using var eye = Fill(SKColors.White);
        c.DrawCircle(x + 34, y - 3, 2, eye);
        using var bristle = Stroke(new SKColor(0x2A, 0x1A, 0x0A), 2);
        // Six bristles, 8 units apart, start from x - 20 to x + 20 along the back. Each leans 4
        // units backwards, away from the head on the right.
        for (int i = 0; i < 6; i++) c.DrawLine(x - 20 + i * 8, y - 16, x - 24 + i * 8, y - 22, bristle);
    }

    /// <summary>
    /// The sky is painted over the plant, because the animal step follows the plant step, so
    /// whatever the plant put between y = 6 and y = 96 disappears behind it.
    /// </summary>
    static void Geese(SKCanvas c)
    {
        using var sky = Fill(new SKColor(0xE8, 0x5A, 0x2C));
        c.DrawRect(6, 6, W - 12, 90, sky);
        using var g = Stroke(SKColors.Black, 3.5f);
        foreach (var (x, y, s) in new (float, float, float)[] { (34, 30, 1.0f), (70, 46, 1.1f), (96, 24, 0.8f) })
        {
            using var p = new SKPath();
            // Each goose is one open stroke: two curves that dip to a shared low point at (x, y +
            // 4s). The stroke stays 3.5 wide at every scale.
            p.MoveTo(x - 14 * s, y - 6 * s);
            p.QuadTo(x - 6 * s, y - 2 * s, x, y + 4 * s);
            p.QuadTo(x + 6 * s, y - 2 * s, x + 14 * s, y - 8 * s);
            c.DrawPath(p, g);
        }
    }

    static void Cup(SKCanvas c)
    {
        using var red = Fill(new SKColor(0xC8, 0x1C, 0x24));
        using var gold = Fill(new SKColor(0xF2, 0xC2, 0x3A));
        using var rim = Stroke(new SKColor(0xF2, 0xC2, 0x3A), 3);
        float x = 60, y = 60;
        using var bowl = new SKPath();
        bowl.MoveTo(x - 32, y - 10);
        // A quadratic curve reaches only halfway to its control point. With ends at y = 50 and the
        // control at 104, the bowl's lowest point is 77, and the foot starts at 76 so that no gap
        // shows.
        bowl.QuadTo(x, y + 44, x + 32, y - 10);
        bowl.Close();
        c.DrawPath(bowl, red);
        // The red ellipse closes the mouth of the bowl, and the gold stroke on the same ellipse
        // has to come second to stay visible.
        c.DrawOval(x, y - 10, 32, 7, red);
        c.DrawOval(x, y - 10, 32, 7, rim);
        c.DrawRect(x - 12, y + 16, 24, 8, red);
        c.DrawCircle(x, y + 6, 7, gold);
    }

    /// <summary>
    /// Legs come first so the body covers their tops. The neck reuses the leg paint, while the head
    /// oval is drawn after the neck to hide its upper end.
    /// </summary>
    static void Deer(SKCanvas c)
    {
        using var b = Fill(new SKColor(0xB0, 0x6A, 0x2A));
        using var legs = Stroke(new SKColor(0x8A, 0x4A, 0x1A), 4);
        using var antler = Stroke(new SKColor(0x5A, 0x3A, 0x1A), 2.5f);
        using var spot = Fill(new SKColor(0xF4, 0xE0, 0xB0));
        float x = 56, y = 104;
        foreach (float lx in new float[] { -20, -10, 14, 24 }) c.DrawLine(x + lx, y + 8, x + lx, y + 40, legs);
        c.DrawOval(x, y, 30, 14, b);
        c.DrawLine(x + 22, y - 6, x + 30, y - 34, legs);
        c.DrawOval(x + 36, y - 38, 11, 7, b);
        c.DrawLine(x + 30, y - 44, x + 22, y - 66, antler);
        c.DrawLine(x + 26, y - 54, x + 16, y - 58, antler);
        c.DrawLine(x + 34, y - 44, x + 42, y - 66, antler);
        c.DrawLine(x + 38, y - 56, x + 48, y - 58, antler);
        // i % 2 staggers the spots in two rows: for i = 0 to 4 they sit at y - 4, y + 2, y - 4, y
        // + 2, y - 4, each 9 units further right.
        for (int i = 0; i < 5; i++) c.DrawCircle(x - 18 + i * 9, y - 4 + (i % 2) * 6, 2.5f, spot);
    }

    /// <summary>
    /// Wing, body and forked tail are a single closed path starting at the head, so the order of
    /// the points is the silhouette; swapping two of them makes the outline cross itself.
    /// </summary>
    static void Swallow(SKCanvas c)
    {
        using var b = Fill(new SKColor(0x14, 0x1A, 0x3A));
        using var belly = Fill(SKColors.White);
        using var cheek = Fill(new SKColor(0xD0, 0x30, 0x20));
        float x = 62, y = 70;
        using var p = new SKPath();
        p.MoveTo(x + 26, y - 10);
        p.QuadTo(x, y - 8, x - 38, y - 34);  // wing
        p.QuadTo(x - 14, y - 2, x - 10, y);
        p.LineTo(x - 40, y + 18);           // forked tail
        p.LineTo(x - 18, y + 6);
        p.LineTo(x - 36, y + 28);
        p.LineTo(x - 4, y + 8);
        p.QuadTo(x + 14, y + 6, x + 26, y - 10);
        p.Close();
        c.DrawPath(p, b);
        c.DrawOval(x + 6, y + 2, 10, 4, belly);
        c.DrawCircle(x + 22, y - 8, 3, cheek);
    }

    /// <summary>
    /// The anchor (x, y) is the centre of the body. Called with (58, 118), the head centre falls at
    /// (82, 72) and the feet at y = 158.
    /// </summary>
    public static void Crane(SKCanvas c, float x, float y)
    {
        using var white = Fill(SKColors.White);
        using var edge = Stroke(new SKColor(0x30, 0x30, 0x30), 1.5f);
        using var black = Fill(new SKColor(0x20, 0x20, 0x20));
        using var red = Fill(new SKColor(0xD8, 0x1E, 0x1E));
        using var legs = Stroke(new SKColor(0x30, 0x30, 0x30), 2);
        c.DrawLine(x - 4, y + 10, x - 8, y + 40, legs);
        c.DrawLine(x + 6, y + 10, x + 8, y + 40, legs);
        c.DrawOval(x, y, 22, 13, white);
        c.DrawOval(x, y, 22, 13, edge);
        using var tail = new SKPath();
        tail.MoveTo(x - 18, y - 2);
        tail.LineTo(x - 32, y + 10);
        tail.LineTo(x - 14, y + 8);
        tail.Close();
        c.DrawPath(tail, black);
        using var neck = Stroke(SKColors.White, 5);
        using var neckEdge = Stroke(new SKColor(0x30, 0x30, 0x30), 7);
        using var n = new SKPath();
        n.MoveTo(x + 16, y - 6);
        n.QuadTo(x + 30, y - 24, x + 24, y - 44);
        // The neck is an open curve, so its outline comes from stroking it twice: 7 wide in dark,
        // then 5 wide in white, leaving 1 unit of dark on each side. Reversing the two calls would
        // bury the white.
        c.DrawPath(n, neckEdge);
        c.DrawPath(n, neck);
        c.DrawCircle(x + 24, y - 46, 6, white);
        c.DrawCircle(x + 24, y - 46, 6, edge);
        c.DrawCircle(x + 24, y - 50, 3, red);
        using var beak = Stroke(new SKColor(0x40, 0x40, 0x40), 2);
        c.DrawLine(x + 29, y - 46, x + 40, y - 42, beak);
    }

    /// <summary>
    /// Fills the whole inner field first, so it replaces the field colour that Cards.Frame painted.
    /// Tails precede the body, whose oval hides the point (56, 80) where they all begin.
    /// </summary>
    public static void Phoenix(SKCanvas c)
    {
        using var sky = Fill(new SKColor(0xF2, 0xE0, 0x7A));
        c.DrawRect(6, 6, W - 12, H - 12, sky);
        SKColor[] tails = [new(0xD8, 0x1E, 0x1E), new(0x1E, 0x8A, 0x3A), new(0x2A, 0x4A, 0xC0), new(0xE8, 0x8A, 0x10)];
        for (int i = 0; i < tails.Length; i++)
        {
            using var t = Stroke(tails[i], 6);
            using var p = new SKPath();
            p.MoveTo(56, 80);
            // The index fans the tails out: the end points are (26, 140), (42, 136), (58, 132) and
            // (74, 128).
            p.CubicTo(20 + i * 6, 90 + i * 8, 14 + i * 10, 120, 26 + i * 16, 140 - i * 4);
            c.DrawPath(p, t);
        }
        using var body = Fill(new SKColor(0xC8, 0x20, 0x30));
        using var wing = Fill(new SKColor(0x1E, 0x6A, 0x9A));
        c.DrawOval(62, 72, 18, 12, body);
        using var w = new SKPath();
        w.MoveTo(58, 66);
        w.QuadTo(70, 30, 100, 36);
        w.QuadTo(86, 56, 74, 74);
        w.Close();
        c.DrawPath(w, wing);
        c.DrawCircle(80, 58, 7, body);
        using var crest = Fill(new SKColor(0xF2, 0xB0, 0x20));
        c.DrawCircle(84, 50, 3, crest);
        using var eye = Fill(SKColors.White);
        c.DrawCircle(82, 57, 1.8f, eye);
    }

    /// <summary>
    /// Expects the red sky to be in place already, since BrightScene paints it just before the
    /// call. The face is drawn after the robe because the circle reaches down to y = 79 and the
    /// robe starts at 76.
    /// </summary>
    public static void RainMan(SKCanvas c)
    {
        using var umbrella = Fill(new SKColor(0xF0, 0xC8, 0x30));
        using var ribs = Stroke(new SKColor(0x8A, 0x6A, 0x10), 1.5f);
        using var robe = Fill(new SKColor(0x2A, 0x3A, 0x5A));
        using var face = Fill(new SKColor(0xF4, 0xD8, 0xB8));
        using var frog = Fill(new SKColor(0x3A, 0x9A, 0x3A));
        using var handle = Stroke(new SKColor(0x5A, 0x3A, 0x20), 2.5f);
        c.DrawLine(44, 50, 58, 104, handle);
        using var u = new SKPath();
        u.MoveTo(10, 60);
        u.QuadTo(30, 14, 80, 36);
        u.LineTo(10, 60);
        u.Close();
        c.DrawPath(u, umbrella);
        // Ribs spread from one point inside the canopy to (14, 58), (34, 51), (54, 44) and (74,
        // 37), just above its straight lower edge.
        for (int i = 0; i < 4; i++) c.DrawLine(44, 40, 14 + i * 20, 58 - i * 7, ribs);
        using var r = new SKPath();
        r.MoveTo(54, 76);
        r.LineTo(36, 150);
        r.LineTo(84, 150);
        r.LineTo(70, 76);
        r.Close();
        c.DrawPath(r, robe);
        c.DrawCircle(62, 70, 9, face);
        c.DrawOval(96, 150, 8, 6, frog);
    }
}

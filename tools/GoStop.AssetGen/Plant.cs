/*
 * Draws the plant of a month onto a canvas that the caller owns, working in card units with the
 * origin at the top left and y growing downward. Draw is the way in: it saves the canvas, mirrors
 * it if asked, hands over to one painter by month and restores the canvas. The painters work from
 * fixed coordinates and paint back to front, so the order of their calls decides what covers what.
 * Several read the kind to move, thin out or drop parts of the plant. Paints and paths are made
 * and disposed within a call, so nothing carries over between cards.
 */
using SkiaSharp;

namespace GoStop.AssetGen;

/// <summary>The plant motif of each month, drawn in the card's 120×180 field.</summary>
static class Plant
{
    const float W = Cards.W, H = Cards.H;

    /// <summary>
    /// The caller owns the returned paint; the painters hold it in a using declaration because it
    /// wraps native memory.
    /// </summary>
    static SKPaint Fill(SKColor col) => new() { Color = col, IsAntialias = true, Style = SKPaintStyle.Fill };
    /// <summary>
    /// Round caps carry a line past its end points by half its width: the trunk of 7 reaches 3.5
    /// further at both ends.
    /// </summary>
    static SKPaint Stroke(SKColor col, float w) => new()
    { Color = col, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    static readonly SKColor Bark = new(0x5A, 0x36, 0x22);
    static readonly SKColor Leaf = new(0x2E, 0x7D, 0x32);
    static readonly SKColor DarkLeaf = new(0x1B, 0x3A, 0x1E);

    /// <summary>
    /// Months count from 0 to 11; another number matches no case and leaves the canvas as it was.
    /// Save and Restore must stay paired around the switch, or the mirroring would leak into
    /// whatever the caller draws next.
    /// </summary>
    public static void Draw(SKCanvas c, int month, int position, bool mirror, Kind kind)
    {
        c.Save();
        // Scaling by -1 about x = W / 2 sends x to W - x, so with a width of 120 a stem at 30
        // lands at 90. Heights are unchanged.
        if (mirror) c.Scale(-1, 1, W / 2, 0);
        switch (month)
        {
            case 0: Pine(c, kind); break;
            // The two blossom months share a painter and differ in colours, number of flowers and
            // radius. The 14 passed for the next month uses up the whole table of spots.
            case 1: Blossoms(c, new SKColor(0xD3, 0x1F, 0x3A), new SKColor(0xFF, 0xE0, 0x60), kind, 5, 9); break;
            case 2: Blossoms(c, new SKColor(0xF7, 0x9A, 0xB8), new SKColor(0xC2, 0x2E, 0x5E), kind, 14, 10); break;
            case 3: Wisteria(c, kind); break;
            case 4: Iris(c, kind); break;
            case 5: Peony(c, kind); break;
            case 6: Clover(c, kind); break;
            case 7: Pampas(c, kind); break;
            case 8: Chrysanthemum(c, kind, position); break;
            case 9: Maple(c, kind, position); break;
            case 10: Paulownia(c, kind, position); break;
            case 11: Rain(c, kind, position); break;
        }
        c.Restore();
    }

    static void Pine(SKCanvas c, Kind kind)
    {
        using var trunk = Stroke(Bark, 7);
        using var path = new SKPath();
        path.MoveTo(30, H - 4);
        path.CubicTo(40, 140, 20, 110, 44, 88);
        c.DrawPath(path, trunk);
        using var green = Fill(Leaf);
        using var dark = Fill(DarkLeaf);
        (float x, float y, float s)[] tufts = kind == Kind.Bright
            ? [(30, 150, 1.1f), (60, 160, 0.9f), (92, 148, 1.0f)]
            : [(44, 86, 1.2f), (78, 104, 1.0f), (30, 124, 1.0f), (70, 142, 1.2f), (96, 66, 0.8f)];
        // Tufts listed later cover earlier ones, so the order of the table is the layering. The
        // third value scales the fan and needles about the tuft's base point.
        foreach (var (x, y, s) in tufts)
        {
            using var fan = new SKPath();
            fan.MoveTo(x, y);
            // With the last argument false, a straight line joins the centre to the start of the
            // arc, and Close returns to the centre, which gives a wedge. Angles run clockwise from
            // the right, so 190 plus a sweep of 160 ends at 350 and the fan opens upward around
            // 270.
            fan.ArcTo(new SKRect(x - 24 * s, y - 20 * s, x + 24 * s, y + 20 * s), 190, 160, false);
            fan.Close();
            c.DrawPath(fan, dark);
            using var inner = new SKPath();
            inner.MoveTo(x, y - 2);
            // A smaller wedge, 195 to 345 degrees, again centred on 270. It must come after the
            // dark one, whose uncovered margin serves as the outline.
            inner.ArcTo(new SKRect(x - 18 * s, y - 15 * s, x + 18 * s, y + 12 * s), 195, 150, false);
            inner.Close();
            c.DrawPath(inner, green);
            using var needles = Stroke(DarkLeaf, 1);
            // Seven needles spread from the base, their tips running from 15 left to 15 right at
            // scale 1.
            for (int i = -3; i <= 3; i++)
                c.DrawLine(x, y, x + i * 5 * s, y - 14 * s, needles);
        }
    }

    /// <summary>
    /// Five petals stand 72 degrees apart, the first straight up because the angle starts at -90
    /// degrees. Their centres lie at 0.9r with radius 0.62r, so a flower reaches 1.52r from its
    /// middle: about 13.7 for r = 9. The heart goes on last to cover the inner petal edges, which
    /// come as near as 0.28r.
    /// </summary>
    static void Flower(SKCanvas c, float x, float y, float r, SKColor petal, SKColor heart)
    {
        using var p = Fill(petal);
        for (int i = 0; i < 5; i++)
        {
            double a = -Math.PI / 2 + i * Math.PI * 2 / 5;
            c.DrawCircle(x + (float)Math.Cos(a) * r * 0.9f, y + (float)Math.Sin(a) * r * 0.9f, r * 0.62f, p);
        }
        using var h = Fill(heart);
        c.DrawCircle(x, y, r * 0.35f, h);
    }

    static void Blossoms(SKCanvas c, SKColor petal, SKColor heart, Kind kind, int count, float r)
    {
        using var br = Stroke(Bark, 5);
        using var twig = Stroke(Bark, 2.5f);
        using var path = new SKPath();
        path.MoveTo(8, 150);
        path.CubicTo(50, 130, 40, 90, 100, 70);
        c.DrawPath(path, br);
        c.DrawLine(45, 112, 80, 128, twig);
        c.DrawLine(70, 84, 64, 50, twig);
        (float x, float y)[] spots = [(100, 70), (64, 50), (80, 128), (30, 138), (52, 104), (84, 78), (20, 146), (60, 122),
            (90, 110), (40, 70), (104, 96), (26, 100), (72, 148), (96, 40)];
        // The count takes a prefix of the table, so the order of the spots decides which flowers a
        // sparse month gets. Min stops a larger count from running past the end.
        for (int i = 0; i < Math.Min(count, spots.Length); i++)
        {
            var (x, y) = spots[i];
            // Skipped spots aren't replaced: of the first five, just (100, 70) and (64, 50) remain
            // on a bright card, and of all 14, five remain.
            if (kind == Kind.Bright && y > 92) continue; // keep the curtain clear
            // Size follows the index in the table, not the number drawn, so skipping a flower
            // doesn't resize the others. For r = 9 the radii are 9.9 and 7.65.
            Flower(c, x, y, r * (i % 3 == 0 ? 1.1f : 0.85f), petal, heart);
        }
    }

    static void Wisteria(SKCanvas c, Kind kind)
    {
        using var vine = Stroke(new SKColor(0x2A, 0x22, 0x28), 3);
        using var leaf = Fill(new SKColor(0x24, 0x1C, 0x24));
        using var bloom = Fill(new SKColor(0x7C, 0x4D, 0x9E));
        c.DrawLine(8, 14, W - 8, 20, vine);
        for (int s = 0; s < 4; s++)
        {
            // Strands hang at x = 20, 47, 74 and 101, with lengths alternating between 100 and
            // 140.
            float x = 20 + s * 27, len = 100 + (s % 2) * 40;
            c.DrawLine(x, 16, x + 6, 16 + len, vine);
            // Leaf pairs sit 12 apart and stop before the tip: 8 pairs on a strand of 100, 11 on
            // one of 140.
            for (float y = 26; y < 16 + len; y += 12)
            {
                // The strand drifts 6 to the right over its length, and this finds its x at height
                // y. At y = 66 on a strand of 100, halfway down, it adds 3.
                float lx = x + (y - 16) / len * 6;
                c.Save();
                // Turning about the point on the strand lifts the leaf outward and up; the right
                // one mirrors it with -30. The separate Save and Restore keep the two turns from
                // adding up.
                c.RotateDegrees(30, lx, y);
                c.DrawOval(lx - 8, y, 7, 3.5f, leaf);
                c.Restore();
                c.Save();
                c.RotateDegrees(-30, lx, y);
                c.DrawOval(lx + 8, y, 7, 3.5f, leaf);
                c.Restore();
            }
            // Just the two shorter strands end in a bloom, centred 2 below the tip.
            if (s % 2 == 0) c.DrawCircle(x + 6, 18 + len, 4, bloom);
        }
    }

    static void Iris(SKCanvas c, Kind kind)
    {
        using var blade = Stroke(Leaf, 4);
        for (int i = 0; i < 6; i++)
        {
            float x = 18 + i * 17;
            using var p = new SKPath();
            p.MoveTo(x, H - 6);
            // Even blades lean 14 to the right and odd ones 6 to the left, while tip heights cycle
            // through 70, 80 and 90. The two cycles of 2 and 3 combine so that the six blades all
            // differ.
            p.QuadTo(x + 8, 120, x + (i % 2 == 0 ? 14 : -6), 70 + (i % 3) * 10);
            c.DrawPath(p, blade);
        }
        using var petal = Fill(new SKColor(0x5E, 0x2C, 0x9A));
        using var pale = Fill(new SKColor(0xA8, 0x80, 0xD8));
        // Flowers follow the blades so that they cover them. Within a flower the lower petal comes
        // last, over the inner ends of the pale side petals.
        foreach (var (x, y) in new (float, float)[] { (32, 72), (86, 60), (60, 98) })
        {
            c.DrawOval(x, y - 8, 6, 12, petal);
            c.DrawOval(x - 10, y + 2, 9, 5, pale);
            c.DrawOval(x + 10, y + 2, 9, 5, pale);
            c.DrawOval(x, y + 8, 5, 6, petal);
        }
    }

    static void Peony(SKCanvas c, Kind kind)
    {
        using var leaf = Fill(Leaf);
        using var dark = Fill(DarkLeaf);
        // The third value is the leaf's turn in degrees about its own centre. The smaller green
        // oval leaves a dark rim, 4 wide at the sides and 5 at the ends.
        foreach (var (x, y, a) in new (float, float, float)[] { (28, 140, -30), (92, 146, 30), (60, 160, 0), (20, 110, -60), (100, 112, 60) })
        {
            c.Save();
            c.RotateDegrees(a, x, y);
            c.DrawOval(x, y, 12, 22, dark);
            c.DrawOval(x, y, 8, 17, leaf);
            c.Restore();
        }
        // An animal card gets the bloom 30 lower, which frees the upper part of the field; the
        // leaves stay put. The three layers below all hang on this height, so they move together.
        float cy = kind == Kind.Animal ? 122 : 92;
        using var outer = Fill(new SKColor(0xC2, 0x18, 0x3C));
        using var mid = Fill(new SKColor(0xE8, 0x4A, 0x6A));
        using var inner = Fill(new SKColor(0xFF, 0x9A, 0xAE));
        for (int i = 0; i < 8; i++)
        {
            double a = i * Math.PI / 4;
            c.DrawCircle(60 + (float)Math.Cos(a) * 20, cy + (float)Math.Sin(a) * 16, 14, outer);
        }
        // The start of 0.3 radians, about 17 degrees, turns this ring so that its first circle
        // falls between the outer ones at 0 and 45 degrees.
        for (int i = 0; i < 6; i++)
        {
            double a = i * Math.PI / 3 + 0.3;
            c.DrawCircle(60 + (float)Math.Cos(a) * 11, cy + (float)Math.Sin(a) * 9, 10, mid);
        }
        c.DrawCircle(60, cy, 8, inner);
    }

    static void Clover(SKCanvas c, Kind kind)
    {
        using var stem = Stroke(new SKColor(0x6A, 0x2A, 0x1A), 2.5f);
        using var leaf = Fill(new SKColor(0xB8, 0x2A, 0x32));
        using var pale = Fill(new SKColor(0xE0, 0x6A, 0x78));
        for (int s = 0; s < 4; s++)
        {
            float x0 = 10 + s * 30;
            using var p = new SKPath();
            p.MoveTo(x0, 12);
            p.QuadTo(x0 + 40, 60, x0 + 18, 150);
            c.DrawPath(p, stem);
            // Eight leaf pairs per stem, from t = 0.1 to 0.94. Bez gets the same three points as
            // the QuadTo above, which keeps the leaves on the stem; change both together.
            for (float t = 0.1f; t < 1; t += 0.12f)
            {
                float x = Bez(x0, x0 + 40, x0 + 18, t), y = Bez(12, 60, 150, t);
                // The whole part of t * 10 picks the colour of the left leaf: 0.22 gives 2 and the
                // dark red, 0.34 gives 3 and the pale one.
                c.DrawOval(x - 6, y, 5, 3, (int)(t * 10) % 2 == 0 ? leaf : pale);
                c.DrawOval(x + 6, y + 3, 5, 3, leaf);
            }
        }
    }

    /// <summary>
    /// One coordinate of a quadratic Bézier curve, called once for x and once for y. It returns a
    /// at t = 0 and d at t = 1, while b pulls the curve without lying on it. For 12, 60, 150 at t =
    /// 0.5: 3 + 30 + 37.5 = 70.5.
    /// </summary>
    static float Bez(float a, float b, float d, float t) => (1 - t) * (1 - t) * a + 2 * (1 - t) * t * b + t * t * d;

    static void Pampas(SKCanvas c, Kind kind)
    {
        using var hill = Fill(new SKColor(0x1C, 0x1C, 0x1C));
        using var p = new SKPath();
        // Hill and grass tips are both measured from this height, so on a bright card the whole
        // scene sinks by 22 and leaves more sky.
        float top = kind == Kind.Bright ? 108 : 86;
        p.MoveTo(0, H);
        p.LineTo(0, top + 10);
        p.CubicTo(30, top - 16, 80, top - 10, W, top + 14);
        p.LineTo(W, H);
        p.Close();
        c.DrawPath(p, hill);
        using var grass = Stroke(new SKColor(0xE8, 0xE0, 0xC8), 1.6f);
        for (int i = 0; i < 9; i++)
        {
            float x = 10 + i * 12.5f;
            using var g = new SKPath();
            g.MoveTo(x, H - 8);
            // Tips cycle through 8, 14 and 20 below the hill's reference height: 94, 100 and 106
            // when it is 86.
            g.QuadTo(x + 4, top + 30, x + 10, top + 8 + (i % 3) * 6);
            c.DrawPath(g, grass);
        }
    }

    static void Chrysanthemum(SKCanvas c, Kind kind, int position)
    {
        using var leaf = Fill(Leaf);
        using var stem = Stroke(DarkLeaf, 3);
        c.DrawLine(60, H - 6, 60, 96, stem);
        c.DrawLine(60, 140, 30, 120, stem);
        c.DrawLine(60, 130, 92, 112, stem);
        c.DrawOval(30, 150, 14, 8, leaf);
        c.DrawOval(92, 150, 14, 8, leaf);
        (float x, float y, float r)[] heads = kind == Kind.Animal ? [(28, 118, 16), (94, 108, 14)] : [(60, 82, 24), (30, 120, 14), (92, 112, 14)];
        using var petal = Fill(new SKColor(0xF2, 0xB4, 0x1A));
        using var edge = Stroke(new SKColor(0xC0, 0x7A, 0x10), 1);
        using var heart = Fill(new SKColor(0xB8, 0x5A, 0x10));
        foreach (var (x, y, r) in heads)
        {
            // A petal is drawn pointing straight up while the canvas turns about the head's centre
            // in steps of 360 / 14, about 25.7 degrees. It spans 0.15r to 1.05r, and the heart of
            // 0.25r, painted afterwards, hides the inner ends. Outlining a petal before the next
            // one is filled lets neighbours overlap like scales.
            for (int i = 0; i < 14; i++)
            {
                c.Save();
                c.RotateDegrees(i * 360f / 14, x, y);
                c.DrawOval(x, y - r * 0.6f, r * 0.16f, r * 0.45f, petal);
                c.DrawOval(x, y - r * 0.6f, r * 0.16f, r * 0.45f, edge);
                c.Restore();
            }
            c.DrawCircle(x, y, r * 0.25f, heart);
        }
    }

    /// <summary>
    /// Draws one leaf turned clockwise by rot degrees about (x, y). The stalk, running from the
    /// centre to 1.2r below it, is drawn in the same turned frame and so swings with the leaf; the
    /// canvas is restored before returning.
    /// </summary>
    public static void MapleLeaf(SKCanvas c, float x, float y, float r, SKColor col, float rot)
    {
        c.Save();
        c.RotateDegrees(rot, x, y);
        using var p = Cards.Star(x, y, r, r * 0.45f, 5);
        using var f = Fill(col);
        c.DrawPath(p, f);
        using var s = Stroke(new SKColor(0x6A, 0x10, 0x10), 1.5f);
        c.DrawLine(x, y, x, y + r * 1.2f, s);
        c.Restore();
    }

    static void Maple(SKCanvas c, Kind kind, int position)
    {
        using var br = Stroke(Bark, 3);
        c.DrawLine(W - 10, 14, 30, 120, br);
        c.DrawLine(70, 64, 100, 100, br);
        var red = new SKColor(0xD8, 0x2A, 0x1E);
        var orange = new SKColor(0xE8, 0x6A, 0x1A);
        (float x, float y, float r)[] leaves = [(96, 28, 16), (74, 50, 14), (100, 100, 15), (48, 88, 16), (30, 120, 14), (22, 60, 12), (64, 130, 12), (92, 150, 12)];
        for (int i = 0; i < leaves.Length; i++)
        {
            // Clears the middle band of an animal card. Both bounds are strict, so the leaf at y =
            // 150 stays; four of the eight remain. Colour and turn come from the index, so the
            // survivors look the same as on other cards.
            if (kind == Kind.Animal && leaves[i].y > 80 && leaves[i].y < 150) continue;
            MapleLeaf(c, leaves[i].x, leaves[i].y, leaves[i].r, i % 2 == 0 ? red : orange, i * 17);
        }
    }

    static void Paulownia(SKCanvas c, Kind kind, int position)
    {
        using var bg = Fill(kind == Kind.Bright ? new SKColor(0xF2, 0xE6, 0x6A, 0) : new SKColor(0xE8, 0xD6, 0x5A));
        // A bright card keeps whatever background the caller has painted; other kinds get a panel
        // inset by 6 on all sides.
        if (kind != Kind.Bright) c.DrawRect(6, 6, W - 12, H - 12, bg);
        using var leaf = Fill(new SKColor(0x1A, 0x1A, 0x1A));
        using var vein = Stroke(new SKColor(0x50, 0x50, 0x50), 1.2f);
        // A bright card sets the leaves 32 lower and, further down, leaves out the flower stalk,
        // so its upper part stays open.
        float baseY = kind == Kind.Bright ? 150 : 118;
        foreach (var (x, y, s) in new (float, float, float)[] { (34, baseY, 1.1f), (86, baseY + 8, 1.0f), (60, baseY + 26, 0.9f) })
        {
            c.DrawOval(x, y, 26 * s, 20 * s, leaf);
            for (int i = -2; i <= 2; i++) c.DrawLine(x, y + 14 * s, x + i * 10 * s, y - 12 * s, vein);
        }
        if (kind != Kind.Bright)
        {
            using var stalk = Stroke(new SKColor(0x5E, 0x3A, 0x82), 3);
            using var bud = Fill(new SKColor(0x9A, 0x6A, 0xC8));
            c.DrawLine(60, 96, 60, 30, stalk);
            for (int i = 0; i < 6; i++)
            {
                // Buds alternate between x = 52 and 68, either side of the stalk at 60, and step
                // down by 10 from y = 34 to 84.
                c.DrawCircle(52 + (i % 2) * 16, 34 + i * 10, 5, bud);
            }
        }
    }

    static void Rain(SKCanvas c, Kind kind, int position)
    {
        // The background has to come first, as it is opaque. Bright cards skip it, doubles get red
        // and the remaining kinds grey.
        if (kind != Kind.Bright)
        {
            using var bg = Fill(kind == Kind.Double ? new SKColor(0xA8, 0x20, 0x20) : new SKColor(0x6E, 0x70, 0x78));
            c.DrawRect(6, 6, W - 12, H - 12, bg);
        }
        using var willow = Stroke(new SKColor(0x1A, 0x2A, 0x1A), 2.5f);
        using var leaf = Fill(new SKColor(0x3A, 0x6A, 0x3A));
        for (int s = 0; s < 5; s++)
        {
            float x = 14 + s * 24;
            using var p = new SKPath();
            p.MoveTo(x, 6);
            p.QuadTo(x + 14, 60, x + 4, 110 + (s % 2) * 20);
            c.DrawPath(p, willow);
            // Five leaves per strand, at t = 0.15 to 0.95, shifted 4 to the right.
            for (float t = 0.15f; t < 1; t += 0.2f)
                c.DrawOval(Bez(x, x + 14, x + 4, t) + 4, Bez(6, 60, 110, t), 6, 2.5f, leaf);
        }
        if (kind == Kind.Double)
        {
            // thunder drum of the double plain
            using var drum = Fill(new SKColor(0x1A, 0x1A, 0x1A));
            using var rim = Stroke(new SKColor(0xF0, 0xC0, 0x40), 2);
            foreach (var (x, y) in new (float, float)[] { (36, 120), (84, 128) })
            {
                c.DrawCircle(x, y, 16, drum);
                c.DrawCircle(x, y, 16, rim);
            }
        }
        using var drops = Stroke(new SKColor(0xD8, 0xE4, 0xF0, 0xB0), 1.2f);
        for (int i = 0; i < 18; i++)
        {
            // The remainder binds tighter than the plus, so x stays within 10 to 109 and y within
            // 20 to 159. Multiplying by 37 and 53 scatters the drops without a random source, so
            // repeated runs give the same picture: drop 3 falls at (21, 39).
            float x = 10 + i * 37 % 100, y = 20 + i * 53 % 140;
            c.DrawLine(x, y, x - 4, y + 10, drops);
        }
    }
}

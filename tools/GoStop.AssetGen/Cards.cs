/*
 * Renders the card faces onto one sprite sheet, and the card back as a separate bitmap. Sheet
 * takes the list from MonthFaces, moves the canvas to each cell in turn and calls DrawFace or
 * DrawBonus, which draw as if their card stood at the origin. DrawFace layers frame, backdrop,
 * plant, animal or ribbon, and marks, delegating to Plant and Animals. A card's place on the sheet
 * follows from its index alone, so the order of MonthFaces and the column count fix the layout.
 * The returned bitmaps belong to the caller.
 */
using SkiaSharp;

namespace GoStop.AssetGen;

/// <summary>Kinds a face can show; mirrors the card model's month table.</summary>
enum Kind { Bright, Animal, Ribbon, Plain, Double, Bonus }

/// <summary>
/// Red is a plain ribbon; RedText has the same cloth colour plus lettering, and BlueText changes
/// both cloth and lettering.
/// </summary>
enum RibbonStyle { None, Red, RedText, BlueText }

/// <summary>
/// Month runs 0 to 11 and Position 0 to 3. Ribbon stays None unless Kind is Ribbon.
/// </summary>
readonly record struct Face(int Month, int Position, Kind Kind, RibbonStyle Ribbon = RibbonStyle.None);

/// <summary>Draws the 48 month faces, the bonus faces and the back.</summary>
static class Cards
{
    /// <summary>
    /// The size of one sheet cell, also used by Animals. Many coordinates in the drawing code are
    /// plain numbers chosen for 120 by 180, so changing these constants alone doesn't rescale the
    /// pictures.
    /// </summary>
    public const int W = 120, H = 180;
    public const int Columns = 8;
    public const int BonusCount = 9;

    // Which card of each month is bright/animal/ribbon/plain/double (month 0..11, position 0..3).
    public static Face[] MonthFaces()
    {
        // Faces are added month by month, so a face ends up at index month * 4 + position, and
        // Sheet relies on that order for its cells.
        var f = new List<Face>();
        Kind[][] kinds =
        [
            [Kind.Bright, Kind.Ribbon, Kind.Plain, Kind.Plain],
            [Kind.Animal, Kind.Ribbon, Kind.Plain, Kind.Plain],
            [Kind.Bright, Kind.Ribbon, Kind.Plain, Kind.Plain],
            [Kind.Animal, Kind.Ribbon, Kind.Plain, Kind.Plain],
            [Kind.Animal, Kind.Ribbon, Kind.Plain, Kind.Plain],
            [Kind.Animal, Kind.Ribbon, Kind.Plain, Kind.Plain],
            [Kind.Animal, Kind.Ribbon, Kind.Plain, Kind.Plain],
            [Kind.Bright, Kind.Animal, Kind.Plain, Kind.Plain],
            [Kind.Animal, Kind.Ribbon, Kind.Plain, Kind.Plain],
            [Kind.Animal, Kind.Ribbon, Kind.Plain, Kind.Plain],
            [Kind.Bright, Kind.Double, Kind.Plain, Kind.Plain],
            [Kind.Bright, Kind.Animal, Kind.Ribbon, Kind.Double],
        ];
        for (int m = 0; m < 12; m++)
            for (int p = 0; p < 4; p++)
            {
                var k = kinds[m][p];
                var r = RibbonStyle.None;
                if (k == Kind.Ribbon)
                    r = m switch { 0 or 1 or 2 => RibbonStyle.RedText, 5 or 8 or 9 => RibbonStyle.BlueText, _ => RibbonStyle.Red };
                f.Add(new Face(m, p, k, r));
            }
        return f.ToArray();
    }

    static readonly SKColor Cream = new(0xFF, 0xF6, 0xE2);
    static readonly SKColor Border = new(0xB3, 0x12, 0x22);
    static readonly SKColor Ink = new(0x1E, 0x1A, 0x18);

    /// <summary>
    /// The font must have glyphs for Hangul, for 光 and for digits, since the marks, ribbons and
    /// bonus faces are lettered with it.
    /// </summary>
    public static SKBitmap Sheet(SKTypeface font)
    {
        var faces = MonthFaces();
        int count = faces.Length + BonusCount;
        // Rounds up so a part-filled last row still gets space: 48 + 9 = 57 faces give (57 + 7) /
        // 8 = 8 rows, a bitmap of 960 by 1440. The last row holds one face and its other cells
        // stay transparent.
        int rows = (count + Columns - 1) / Columns;
        var bmp = new SKBitmap(Columns * W, rows * H, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        for (int i = 0; i < count; i++)
        {
            c.Save();
            // Integer division picks the row and the remainder the column. Index 13 gives column
            // 5, row 1, so the origin moves to (600, 180). Save and Restore around it stop the
            // offsets from adding up.
            c.Translate(i % Columns * W, i / Columns * H);
            // Indexes from 48 on are bonus faces, renumbered from 0 before the call.
            if (i < faces.Length) DrawFace(c, faces[i], font);
            else DrawBonus(c, i - faces.Length, font);
            c.Restore();
        }
        return bmp;
    }

    static SKPaint Fill(SKColor col) => new() { Color = col, IsAntialias = true, Style = SKPaintStyle.Fill };
    static SKPaint Stroke(SKColor col, float w) => new()
    { Color = col, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// Paints the border as a full rounded card and then the field on top, which leaves a rim 5.5
    /// units wide. The half-unit inset keeps the smoothed edge inside the cell. The inner rectangle
    /// with inset 6 and radius 5 is repeated by the clip in DrawFace and by DrawBonus, so they have
    /// to change together.
    /// </summary>
    static void Frame(SKCanvas c, SKColor field)
    {
        using var b = Fill(Border);
        c.DrawRoundRect(new SKRoundRect(new SKRect(0.5f, 0.5f, W - 0.5f, H - 0.5f), 9), b);
        using var f = Fill(field);
        c.DrawRoundRect(new SKRoundRect(new SKRect(6, 6, W - 6, H - 6), 5), f);
    }

    /// <summary>
    /// The animal card of month 7 fails the guard and falls through to Cream; the other cards of
    /// that month get the sand tone.
    /// </summary>
    static SKColor FieldColour(Face f) => f.Month switch
    {
        7 when f.Kind != Kind.Animal => new SKColor(0xF4, 0xE3, 0xC8),
        11 => new SKColor(0xE9, 0xDF, 0xCF),
        _ => Cream,
    };

    /// <summary>
    /// Everything between Save and Restore is clipped to the inner field, so oversized plants and
    /// figures can't paint over the border. The steps run back to front. Marks and the month badge
    /// come last so that no scenery hides them.
    /// </summary>
    public static void DrawFace(SKCanvas c, Face f, SKTypeface font)
    {
        Frame(c, FieldColour(f));
        c.Save();
        c.ClipRoundRect(new SKRoundRect(new SKRect(6, 6, W - 6, H - 6), 5));
        // Position 3 is mirrored in every month, position 2 only when the zero-based month is odd.
        // In month 0 the cards at 2 and 3 therefore differ in this flag, while in month 1 both
        // have it set.
        bool mirror = f.Position == 3 || (f.Position == 2 && f.Month % 2 == 1);
        if (f.Kind == Kind.Bright) BrightScene(c, f.Month, font);
        Plant.Draw(c, f.Month, f.Position, mirror, f.Kind);
        if (f.Kind == Kind.Animal) Animals.Draw(c, f.Month);
        if (f.Kind == Kind.Ribbon) Ribbon(c, f.Ribbon, font);
        c.Restore();
        if (f.Kind == Kind.Bright) BrightMark(c, font);
        if (f.Kind == Kind.Double) DoubleMark(c, font);
        MonthBadge(c, f.Month, font);
    }

    static void MonthBadge(SKCanvas c, int month, SKTypeface font)
    {
        using var bg = Fill(new SKColor(0xFF, 0xFF, 0xFF, 0xE0));
        using var rim = Stroke(Border, 1.5f);
        var r = new SKRect(8, 8, 8 + 24, 8 + 17);
        c.DrawRoundRect(r, 4, 4, bg);
        c.DrawRoundRect(r, 4, 4, rim);
        // Months 9 to 11 print as 10 to 12, and the smaller size makes the two digits fit the
        // 24-unit badge.
        using var fnt = new SKFont(font, month >= 9 ? 12 : 13) { Embolden = true };
        using var ink = Fill(Ink);
        c.DrawText((month + 1).ToString(), r.MidX, r.Bottom - 4, SKTextAlign.Center, fnt, ink);
    }

    // The red disc with 光 that every bright carries.
    static void BrightMark(SKCanvas c, SKTypeface font)
    {
        using var disc = Fill(new SKColor(0xD4, 0x1E, 0x1E));
        using var ring = Stroke(SKColors.White, 2);
        // With radius 15 and a ring of width 2, the mark spans 80 to 112 across and 9 to 41 down,
        // clear of the badge in the opposite corner.
        float cx = W - 24, cy = 25;
        c.DrawCircle(cx, cy, 15, disc);
        c.DrawCircle(cx, cy, 15, ring);
        using var fnt = new SKFont(font, 20) { Embolden = true };
        using var white = Fill(SKColors.White);
        c.DrawText("光", cx, cy + 7, SKTextAlign.Center, fnt, white);
    }

    static void DoubleMark(SKCanvas c, SKTypeface font)
    {
        using var bg = Fill(new SKColor(0x20, 0x20, 0x20, 0xE6));
        // W / 2f forces float arithmetic; the plate comes out as 36 to 84 across and 146 to 168
        // down.
        var r = new SKRect(W / 2f - 24, H - 34, W / 2f + 24, H - 12);
        c.DrawRoundRect(r, 6, 6, bg);
        using var fnt = new SKFont(font, 15) { Embolden = true };
        using var gold = Fill(new SKColor(0xFF, 0xD2, 0x3C));
        c.DrawText("쌍피", r.MidX, r.Bottom - 6, SKTextAlign.Center, fnt, gold);
    }

    static void Ribbon(SKCanvas c, RibbonStyle style, SKTypeface font)
    {
        var col = style == RibbonStyle.BlueText ? new SKColor(0x1F, 0x4F, 0xB8) : new SKColor(0xD8, 0x23, 0x2A);
        c.Save();
        // A negative angle turns anticlockwise, so the top of the ribbon leans left. The shape and
        // its lettering are laid out upright and tilt together, until Restore undoes the turn.
        c.RotateDegrees(-14, W / 2f, H / 2f);
        var r = new SKRect(W / 2f - 15, 22, W / 2f + 15, 150);
        using var p = Fill(col);
        using var edge = Stroke(new SKColor(0, 0, 0, 90), 1.5f);
        using var path = new SKPath();
        path.MoveTo(r.Left, r.Top);
        path.LineTo(r.Right, r.Top);
        path.LineTo(r.Right, r.Bottom);
        // Pulling the middle of the lower edge up by 10 cuts the notch of the ribbon's tail.
        path.LineTo(r.MidX, r.Bottom - 10);
        path.LineTo(r.Left, r.Bottom);
        path.Close();
        c.DrawPath(path, p);
        c.DrawPath(path, edge);
        using var hl = Stroke(new SKColor(255, 255, 255, 110), 2);
        c.DrawLine(r.Left + 4, r.Top + 4, r.Left + 4, r.Bottom - 8, hl);
        if (style is RibbonStyle.RedText or RibbonStyle.BlueText)
        {
            string text = style == RibbonStyle.RedText ? "홍단" : "청단";
            using var fnt = new SKFont(font, 21) { Embolden = true };
            using var ink = Fill(style == RibbonStyle.RedText ? Ink : SKColors.White);
            // The two syllables are drawn one at a time, 26 units apart, because DrawText only
            // sets a horizontal line. Indexing by char works as each syllable is a single UTF-16
            // unit.
            c.DrawText(text[0].ToString(), r.MidX, r.Top + 42, SKTextAlign.Center, fnt, ink);
            c.DrawText(text[1].ToString(), r.MidX, r.Top + 68, SKTextAlign.Center, fnt, ink);
        }
        c.Restore();
    }

    // Backdrops of the five brights, drawn under the plant.
    static void BrightScene(SKCanvas c, int month, SKTypeface font)
    {
        // The cases match the months whose row in MonthFaces starts with a bright. The braces
        // inside the cases are needed: C# doesn't allow a using declaration directly in a switch
        // section, and they let several cases have their own sky.
        switch (month)
        {
            case 0: // crane and the rising sun
                {
                    using var sky = Fill(new SKColor(0xF6, 0xC6, 0x9A));
                    c.DrawRect(6, 6, W - 12, 80, sky);
                    using var sun = Fill(new SKColor(0xE0, 0x28, 0x1E));
                    c.DrawCircle(W / 2f + 6, 52, 24, sun);
                    Animals.Crane(c, 58, 118);
                    break;
                }
            case 2: // the curtain under the cherry trees
                {
                    for (int i = 0; i < 6; i++)
                    {
                        using var band = Fill(i % 2 == 0 ? new SKColor(0xC8, 0x1E, 0x2E) : new SKColor(0xF4, 0xF0, 0xE6));
                        // Six bands of 15.5 span 14 to 107. The rod is drawn afterwards so that it
                        // covers their upper edge at y = 100.
                        c.DrawRect(14 + i * 15.5f, 100, 15.5f, 62, band);
                    }
                    using var rod = Stroke(new SKColor(0x5A, 0x38, 0x20), 4);
                    c.DrawLine(10, 100, W - 10, 100, rod);
                    using var mark = Fill(new SKColor(0x22, 0x22, 0x22));
                    c.DrawCircle(W / 2f, 130, 9, mark);
                    break;
                }
            case 7: // full moon over the hill
                {
                    using var sky = Fill(new SKColor(0xE8, 0x5A, 0x2C));
                    c.DrawRect(6, 6, W - 12, 110, sky);
                    using var moon = Fill(new SKColor(0xFF, 0xF4, 0xD0));
                    c.DrawCircle(W / 2f, 56, 30, moon);
                    break;
                }
            case 10: // phoenix
                Animals.Phoenix(c);
                break;
            case 11: // man with an umbrella in the rain
                {
                    using var sky = Fill(new SKColor(0x9E, 0x2A, 0x2A));
                    c.DrawRect(6, 6, W - 12, H - 12, sky);
                    Animals.RainMan(c);
                    break;
                }
        }
    }

    /// <summary>
    /// k counts from 0 and is printed as k + 1. No clip is set here, so shapes added near the edge
    /// could run over the border.
    /// </summary>
    public static void DrawBonus(SKCanvas c, int k, SKTypeface font)
    {
        Frame(c, new SKColor(0xFF, 0xE4, 0x8A));
        using var shine = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(W / 2f, H / 2f), 80,
                [new SKColor(0xFF, 0xF7, 0xD0), new SKColor(0xF2, 0xB8, 0x30)], SKShaderTileMode.Clamp),
        };
        c.DrawRoundRect(new SKRoundRect(new SKRect(6, 6, W - 6, H - 6), 5), shine);
        using var star = Fill(new SKColor(0xD2, 0x32, 0x1E));
        using var sp = Star(W / 2f, 62, 30, 13, 5);
        c.DrawPath(sp, star);
        using var fnt = new SKFont(font, 22) { Embolden = true };
        using var ink = Fill(new SKColor(0x7A, 0x10, 0x10));
        c.DrawText("보너스", W / 2f, 122, SKTextAlign.Center, fnt, ink);
        using var small = new SKFont(font, 16) { Embolden = true };
        c.DrawText("쌍피", W / 2f, 148, SKTextAlign.Center, small, ink);
        using var num = new SKFont(font, 12);
        c.DrawText((k + 1).ToString(), W - 16, H - 12, SKTextAlign.Center, num, ink);
    }

    /// <summary>
    /// Joins 2 * points corners that alternate between the outer and inner radius, and returns a
    /// path the caller must dispose. Pictures uses it as well, for the tier stars and the banner
    /// burst.
    /// </summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Starting at -90 degrees puts the first tip straight up, as y grows downwards. With 5
            // points the step is 36 degrees, so the star at (60, 62) with outer radius 30 begins
            // at (60, 32).
            double a = -Math.PI / 2 + i * Math.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            float x = cx + (float)(Math.Cos(a) * r), y = cy + (float)(Math.Sin(a) * r);
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return p;
    }

    /// <summary>
    /// Matches a sheet cell in size and in the radius of its outer corners, so back and face have
    /// the same silhouette.
    /// </summary>
    public static SKBitmap Back()
    {
        var bmp = new SKBitmap(W, H, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        using var b = Fill(new SKColor(0x7A, 0x0A, 0x14));
        c.DrawRoundRect(new SKRoundRect(new SKRect(0.5f, 0.5f, W - 0.5f, H - 0.5f), 9), b);
        using var inner = Fill(new SKColor(0xC0, 0x16, 0x24));
        var field = new SKRect(6, 6, W - 6, H - 6);
        c.DrawRoundRect(new SKRoundRect(field, 5), inner);
        c.Save();
        c.ClipRect(field);
        using var lattice = Stroke(new SKColor(0x92, 0x0C, 0x18), 2);
        // Each line moves H sideways over its height of H, which makes it 45 degrees. The range
        // starts at -H and runs to W + H so that both slopes reach every corner; the clip removes
        // the excess.
        for (int i = -H; i < W + H; i += 16)
        {
            c.DrawLine(i, 0, i + H, H, lattice);
            c.DrawLine(i, 0, i - H, H, lattice);
        }
        c.Restore();
        using var rim = Stroke(new SKColor(0xF2, 0xC2, 0x4A), 2);
        c.DrawRoundRect(new SKRoundRect(new SKRect(12, 12, W - 12, H - 12), 4), rim);
        using var disc = Fill(new SKColor(0x92, 0x0C, 0x18));
        c.DrawCircle(W / 2f, H / 2f, 26, disc);
        c.DrawCircle(W / 2f, H / 2f, 26, rim);
        using var flower = Fill(new SKColor(0xF2, 0xC2, 0x4A));
        for (int i = 0; i < 5; i++)
        {
            double a = -Math.PI / 2 + i * Math.PI * 2 / 5;
            // Petal centres lie 72 degrees apart on a circle of radius 11. With radius 8 they
            // overlap their neighbours and reach 19 units out, inside the disc of 26. The small
            // centre circle is drawn last, over their inner ends.
            c.DrawCircle(W / 2f + (float)Math.Cos(a) * 11, H / 2f + (float)Math.Sin(a) * 11, 8, flower);
        }
        using var heart = Fill(new SKColor(0xC0, 0x16, 0x24));
        c.DrawCircle(W / 2f, H / 2f, 5, heart);
        return bmp;
    }
}

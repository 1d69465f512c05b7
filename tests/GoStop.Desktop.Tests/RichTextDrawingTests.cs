using GoStop.Engine;
using GoStop.Engine.Testing;

namespace GoStop.Desktop.Tests;

/// <summary>A theory skipped, with the reason, where no Korean font is installed.</summary>
public sealed class KoreanFontTheoryAttribute : TheoryAttribute
{
    public KoreanFontTheoryAttribute()
    {
        if (FontLocator.Find(out string why) == null) Skip = "no Korean font (scripts/install-deps.sh installs fonts-nanum): " + why;
    }
}

/// <summary>What the scene lays out with the window's font is what the window draws.</summary>
public class RichTextDrawingTests
{
    public static TheoryData<string> Texts => new()
    {
        "고스톱",
        "<color=#FFD54A>3점 <color=#FF2D2D>2배</color> 끝</color>",   // nested colours
        "<b>굵은 글씨</b> 보통",
        "<size=40>큰</size> 작은 <size=18><b>굵고 작은</b></size>",
        "판돈 < 1,000냥 <이벤트",                                       // stray '<'
        "<color=#FFD54A></color>철수<size=200>님</color>",               // a name holding tags
        "첫 줄\n<color=#4BCDE6>둘째 줄</color>\n\n넷째",
    };

    static string Show(TextRun r) => $"{r.Text}|{r.Color}|{r.Bold}|{r.Size}";

    [KoreanFontTheory]
    [MemberData(nameof(Texts))]
    public void Layout_and_drawing_read_the_same_runs_and_agree_on_the_size(string text)
    {
        using var fonts = new FontBank(FontLocator.Find(out _)!);
        using var scope = new EngineTestScope();
        EngineLoop.TextMeasurer = fonts;
        var label = new GameObject("label").AddComponent<Text>(t => { t.fontSize = 28; t.color = Color.FromBytes(250, 240, 220); });
        label.text = text;

        var item = new DrawItem { Kind = DrawKind.Text, Text = text, FontSize = 28, Rgba = 0xFAF0DCFF, Rich = true, W = 4000, H = 4000 };
        var placed = fonts.Place(item);
        Assert.Equal(label.Lines.SelectMany(l => l).Select(Show), placed.Select(p => Show(p.Run)));

        // the drawn extent: the right end of the widest line, the bottom of the last
        float right = placed.Count == 0 ? 0 : placed.Max(p => p.X + RichText.RunWidth(p.Run, 28, fonts));
        Assert.Equal(label.preferredWidth, right, 3);
        var (_, height) = fonts.Measure(text, 28, rich: true);
        Assert.Equal(label.preferredHeight, height, 3);
    }
}

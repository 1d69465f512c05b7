namespace GoStop.Desktop.Tests;

public class DrawingTests
{
    [Theory]
    [InlineData("plain", new[] { "plain" }, new[] { 0u })]
    [InlineData("a<color=#FF0000>b</color>c", new[] { "a", "b", "c" }, new[] { 0u, 0xFF0000FFu, 0u })]
    [InlineData("<color=#00FF0080>x</color>", new[] { "x" }, new[] { 0x00FF0080u })]
    [InlineData("<color=yellow>노랑</color>", new[] { "노랑" }, new[] { 0xFFFF00FFu })]
    [InlineData("<color=#F00>r</color>", new[] { "r" }, new[] { 0xFF0000FFu })]
    [InlineData("1<2 and <nope>", new[] { "1<2 and <nope>" }, new[] { 0u })]       // not tags: kept as text
    [InlineData("<color=#GGGGGG>x</color>", new[] { "<color=#GGGGGG>x" }, new[] { 0u })] // bad colour: kept
    public void Rich_text_colour_runs(string text, string[] runs, uint[] colours)
    {
        var lines = RichText.Parse(text);
        Assert.Single(lines);
        Assert.Equal(runs, lines[0].Select(r => r.Text));
        Assert.Equal(colours, lines[0].Select(r => r.Rgba ?? 0u));
    }

    [Fact]
    public void Rich_text_breaks_lines_and_keeps_style_across_them()
    {
        var lines = RichText.Parse("<b>첫 줄\n<size=30>둘째</size></b> 줄\r\n");
        Assert.Equal(3, lines.Count);
        Assert.True(lines[0][0].Bold);
        Assert.Equal(("둘째", true, 30f), (lines[1][0].Text, lines[1][0].Bold, lines[1][0].Size!.Value));
        Assert.Equal((" 줄", false), (lines[1][1].Text, lines[1][1].Bold));
        Assert.Empty(lines[2]);
        Assert.Equal("<b>x</b>", RichText.Parse("<b>x</b>", richText: false)[0][0].Text);
    }

    [Fact]
    public void World_items_sort_by_layer_then_order_then_insertion_and_ui_stays_on_top()
    {
        var d = new DrawList();
        d.Sprite("ui", 0, 0, 1, 1, ui: true);          // 0
        d.Sprite("b", 0, 0, 1, 1, layer: 1, order: 5); // 1
        d.Sprite("a", 0, 0, 1, 1, layer: 0, order: 9); // 2
        d.Sprite("c", 0, 0, 1, 1, layer: 1, order: 5); // 3: same key as 1, keeps insertion order
        d.Text("t", 0, 0, 1, 1, 10, ui: false, layer: 1, order: 0); // 4: a text mesh between sprites
        d.Rect(0, 0, 1, 1, 0xFFFFFFFF);               // 5: ui
        var order = d.DrawingOrder(out int world).ToArray();
        Assert.Equal(4, world);
        Assert.Equal(new[] { 2, 4, 1, 3, 0, 5 }, order);
    }

    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720, 1f)]
    [InlineData(2560, 1440, 0, 0, 2560, 1440, 2f)]
    [InlineData(1280, 1024, 0, 152, 1280, 720, 1f)]  // bars above and below
    [InlineData(1600, 720, 160, 0, 1280, 720, 1f)]   // bars left and right
    [InlineData(640, 480, 0, 60, 640, 360, 0.5f)]
    public void Letterbox_fits_the_canvas(int ww, int wh, int x, int y, int w, int h, float scale)
    {
        var b = Letterbox.Fit(1280, 720, ww, wh);
        Assert.Equal((x, y, w, h, scale), (b.X, b.Y, b.Width, b.Height, b.Scale));
    }

    [Fact]
    public void Letterbox_maps_window_points_to_canvas_points()
    {
        var b = Letterbox.Fit(1280, 720, 640, 480);
        Assert.Equal((640f, 360f), b.ToCanvas(320, 240));
        var (_, y) = b.ToCanvas(10, 20); // inside the top bar
        Assert.True(y < 0);
    }

    [Fact]
    public void Mip_levels_average_each_block_and_keep_odd_edges()
    {
        // 3×1 pixels: the half-size image is 1×1 from the first two columns
        byte[] px = [10, 20, 30, 40, 30, 40, 50, 60, 255, 255, 255, 255];
        var (half, w, h) = Renderer.HalfSize(px, 3, 1);
        Assert.Equal((1, 1), (w, h));
        Assert.Equal(new byte[] { 20, 30, 40, 50 }, half);
        var (one, w1, h1) = Renderer.HalfSize([1, 2, 3, 4], 1, 1);
        Assert.Equal((1, 1), (w1, h1));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, one);
    }

    [Fact]
    public void Png_writer_output_reads_back()
    {
        string f = Path.Combine(Path.GetTempPath(), $"gostop-png-{Environment.ProcessId}.png");
        try
        {
            byte[] px = new byte[3 * 2 * 4];
            for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 10);
            PngWriter.Write(f, 3, 2, px);
            var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(f), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((3, 2), (img.Width, img.Height));
            Assert.Equal(px, img.Data);
        }
        finally { File.Delete(f); }
    }
}

/*
 * Tests three independent pieces of drawing arithmetic with hand-made numbers and no window: the
 * order of a DrawList, the fit of the canvas into a window, and the halving of an image for mip
 * levels.
 */
namespace GoStop.Desktop.Tests;

public class DrawingTests
{
    [Fact]
    public void World_items_sort_by_layer_then_order_then_insertion_and_ui_stays_on_top()
    {
        // The layer outranks the order: item 2 (layer 0, order 9) comes before item 4 (layer 1,
        // order 0), then 1 and 3 at order 5. The UI items 0 and 5 follow in insertion order, so
        // world, 4, is also the position of the first of them.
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

    /// <summary>
    /// The scale is the smaller of the two ratios, and the spare space is split evenly: 640×480
    /// gives min(0.5, 0.67) = 0.5, a 640×360 picture and bars of (480 − 360) / 2 = 60.
    /// </summary>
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
        // The bar is subtracted and the rest divided by the scale: (240 − 60) / 0.5 = 360. Points
        // in a bar are not clamped: (20 − 60) / 0.5 = −80.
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
        // Each channel is averaged on its own: (10 + 30) / 2 = 20. The white third column adds
        // nothing, and a side of 1 stays 1, so a 1×1 image comes back unchanged.
        var (half, w, h) = Renderer.HalfSize(px, 3, 1);
        Assert.Equal((1, 1), (w, h));
        Assert.Equal(new byte[] { 20, 30, 40, 50 }, half);
        var (one, w1, h1) = Renderer.HalfSize([1, 2, 3, 4], 1, 1);
        Assert.Equal((1, 1), (w1, h1));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, one);
    }
}

namespace GoStop.Desktop;

internal enum DrawKind : byte { Sprite, Text, Rect, ClipPush, ClipPop }

internal enum TextAlign : byte { Left, Center, Right }

internal enum TextVAlign : byte { Top, Middle, Bottom }

/// <summary>
/// One thing to draw in canvas pixels (1280×720, y down). Sprites are placed by centre and size;
/// texts and rectangles by their box's top-left corner and size.
/// </summary>
internal struct DrawItem
{
    public DrawKind Kind;
    public bool Ui;
    public int Layer, Order, Seq;
    public string? Texture;
    public int SrcX, SrcY, SrcW, SrcH; // SrcW 0 = whole texture
    public float X, Y, W, H, Rotation; // rotation in radians, clockwise on screen, about the sprite's centre
    public bool FlipX;
    public uint Rgba;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public TextVAlign VAlign;
    public bool Rich;
}

/// <summary>
/// The frame's drawing, filled by the scene each frame. World items (sprites and text meshes) are
/// drawn by sorting layer, then order, then the order they were added; the UI canvas follows on top
/// in the order it was added.
/// </summary>
internal sealed class DrawList
{
    DrawItem[] _items = new DrawItem[256];
    int[] _world = new int[256];
    int _count;

    public int Count => _count;
    public ref DrawItem this[int i] => ref _items[i];

    public void Clear() => _count = 0;

    public void Sprite(string texture, float cx, float cy, float w, float h, int layer = 0, int order = 0,
        float rotation = 0, uint rgba = 0xFFFFFFFF, (int X, int Y, int W, int H)? src = null, bool ui = false, bool flipX = false)
    {
        ref var d = ref Add(DrawKind.Sprite, ui, layer, order);
        d.Texture = texture;
        (d.SrcX, d.SrcY, d.SrcW, d.SrcH) = src ?? (0, 0, 0, 0);
        d.X = cx; d.Y = cy; d.W = w; d.H = h; d.Rotation = rotation; d.Rgba = rgba; d.FlipX = flipX;
    }

    public void Text(string text, float x, float y, float w, float h, float size, uint rgba = 0xFFFFFFFF,
        TextAlign align = TextAlign.Left, TextVAlign valign = TextVAlign.Top, bool rich = true, bool ui = true, int layer = 0, int order = 0)
    {
        ref var d = ref Add(DrawKind.Text, ui, layer, order);
        d.Text = text; d.X = x; d.Y = y; d.W = w; d.H = h; d.FontSize = size; d.Rgba = rgba; d.Align = align; d.VAlign = valign; d.Rich = rich;
    }

    public void Rect(float x, float y, float w, float h, uint rgba, bool ui = true, int layer = 0, int order = 0)
    {
        ref var d = ref Add(DrawKind.Rect, ui, layer, order);
        d.X = x; d.Y = y; d.W = w; d.H = h; d.Rgba = rgba;
    }

    /// <summary>Clips the UI items that follow to a rectangle (scroll views), until <see cref="PopClip"/>.</summary>
    public void PushClip(float x, float y, float w, float h)
    {
        ref var d = ref Add(DrawKind.ClipPush, true, 0, 0);
        d.X = x; d.Y = y; d.W = w; d.H = h;
    }

    public void PopClip() => Add(DrawKind.ClipPop, true, 0, 0);

    ref DrawItem Add(DrawKind kind, bool ui, int layer, int order)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        ref var d = ref _items[_count];
        d = default;
        d.Kind = kind; d.Ui = ui; d.Layer = layer; d.Order = order; d.Seq = _count;
        _count++;
        return ref d;
    }

    /// <summary>Indices of the world items in drawing order; the UI items follow in list order.</summary>
    public ReadOnlySpan<int> DrawingOrder(out int worldCount)
    {
        if (_world.Length < _count) _world = new int[_items.Length];
        int n = 0;
        for (int i = 0; i < _count; i++) if (!_items[i].Ui) _world[n++] = i;
        worldCount = n;
        var items = _items;
        Array.Sort(_world, 0, n, Comparer<int>.Create((a, b) =>
        {
            ref var x = ref items[a];
            ref var y = ref items[b];
            int c = x.Layer.CompareTo(y.Layer);
            if (c == 0) c = x.Order.CompareTo(y.Order);
            return c != 0 ? c : x.Seq.CompareTo(y.Seq);
        }));
        for (int i = 0; i < _count; i++) if (_items[i].Ui) _world[n++] = i;
        return _world.AsSpan(0, n);
    }
}

using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace GoStop.Desktop;

/// <summary>Draws a <see cref="DrawList"/> with one sprite batch; items sharing a texture batch together.</summary>
internal sealed class Renderer : IDisposable
{
    readonly GraphicsDevice _device;
    readonly SpriteBatch _batch;
    readonly FontBank _fonts;
    readonly Texture2D _white;
    readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    readonly HashSet<string> _opaque = new(StringComparer.Ordinal);
    readonly RasterizerState _clipped = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    readonly Stack<Rectangle> _clips = new();
    // bilinear within the nearest mip level: trilinear costs twice the texel reads on a software rasteriser
    readonly SamplerState _sampler = new()
    {
        Filter = TextureFilter.LinearMipPoint,
        AddressU = TextureAddressMode.Clamp,
        AddressV = TextureAddressMode.Clamp,
        AddressW = TextureAddressMode.Clamp,
    };

    public Renderer(GraphicsDevice device, FontBank fonts)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _fonts = fonts;
        _white = new Texture2D(device, 1, 1);
        _white.SetData([Color.White]);
    }

    public IReadOnlyDictionary<string, Texture2D> Textures => _textures;

    /// <summary>Loads a PNG by resource path; alpha is premultiplied for the batch's blending.</summary>
    public void LoadTexture(string key, string file)
    {
        using var s = File.OpenRead(file);
        var img = StbImageSharp.ImageResult.FromStream(s, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var px = img.Data;
        bool opaque = true;
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a == 255) continue;
            opaque = false;
            px[i] = (byte)(px[i] * a / 255);
            px[i + 1] = (byte)(px[i + 1] * a / 255);
            px[i + 2] = (byte)(px[i + 2] * a / 255);
        }
        // Mip levels keep small cards (captured piles, a shrunk window) from shimmering.
        var tex = new Texture2D(_device, img.Width, img.Height, true, SurfaceFormat.Color);
        tex.SetData(0, null, px, 0, px.Length);
        int w = img.Width, h = img.Height;
        for (int level = 1; level < tex.LevelCount; level++)
        {
            (px, w, h) = HalfSize(px, w, h);
            tex.SetData(level, null, px, 0, px.Length);
        }
        if (_textures.Remove(key, out var old)) old.Dispose();
        _textures[key] = tex;
        if (opaque) _opaque.Add(key); else _opaque.Remove(key);
    }

    /// <summary>Box-filters premultiplied RGBA to half size (odd edges repeat their last pixel).</summary>
    internal static (byte[] Pixels, int Width, int Height) HalfSize(byte[] src, int w, int h)
    {
        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
        var dst = new byte[nw * nh * 4];
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                for (int c = 0; c < 4; c++)
                {
                    int sum = src[(y0 * w + x0) * 4 + c] + src[(y0 * w + x1) * 4 + c] + src[(y1 * w + x0) * 4 + c] + src[(y1 * w + x1) * 4 + c];
                    dst[(y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
                }
            }
        }
        return (dst, nw, nh);
    }

    public static Color ToColor(uint rgba, float alphaScale = 1f)
    {
        float a = ((rgba & 0xFF) / 255f) * alphaScale;
        return new Color((int)(rgba >> 24), (int)(rgba >> 16 & 0xFF), (int)(rgba >> 8 & 0xFF)) * a;
    }

    Matrix _transform = Matrix.Identity;
    Letterbox _box;

    void Begin(Rectangle? clip)
    {
        if (clip is Rectangle r)
        {
            // scissor is in window pixels; clips are in canvas pixels
            _device.ScissorRectangle = new Rectangle(_box.X + (int)MathF.Floor(r.X * _box.Scale), _box.Y + (int)MathF.Floor(r.Y * _box.Scale),
                (int)MathF.Ceiling(r.Width * _box.Scale), (int)MathF.Ceiling(r.Height * _box.Scale));
        }
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, _sampler, DepthStencilState.None,
            clip.HasValue ? _clipped : RasterizerState.CullNone, null, _transform);
    }

    /// <summary>
    /// Clears the back buffer (the letterbox bars black) and draws the list in canvas pixels through
    /// the letterboxed viewport.
    /// </summary>
    public void Draw(DrawList list, Letterbox box, int bufferWidth, int bufferHeight)
    {
        _box = box;
        _transform = Matrix.CreateScale(box.Scale, box.Scale, 1);
        var order = list.DrawingOrder(out _);
        // no clear when an opaque backdrop fills the whole buffer: one full-screen pass less
        bool filled = box.X == 0 && box.Y == 0 && box.Width == bufferWidth && box.Height == bufferHeight
            && order.Length > 0 && IsOpaqueBackdrop(in list[order[0]]);
        if (!filled)
        {
            _device.Viewport = new Viewport(0, 0, bufferWidth, bufferHeight);
            _device.Clear(Color.Black);
        }
        _device.Viewport = new Viewport(box.X, box.Y, box.Width, box.Height);
        _clips.Clear();
        bool first = true;
        foreach (int i in order)
        {
            ref var d = ref list[i];
            if (first)
            {
                first = false;
                if (IsOpaqueBackdrop(in d))
                {
                    // the felt under everything: no blending, which halves that full-screen pass on a software rasteriser
                    _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, _sampler, DepthStencilState.None, RasterizerState.CullNone, null, _transform);
                    DrawSprite(in d);
                    _batch.End();
                    Begin(null);
                    continue;
                }
                Begin(null);
            }
            switch (d.Kind)
            {
                case DrawKind.Sprite: DrawSprite(in d); break;
                case DrawKind.Text: _fonts.Draw(_batch, in d, _box.Scale); break;
                case DrawKind.Rect:
                    _batch.Draw(_white, new Rectangle((int)MathF.Round(d.X), (int)MathF.Round(d.Y), (int)MathF.Round(d.W), (int)MathF.Round(d.H)), ToColor(d.Rgba));
                    break;
                case DrawKind.ClipPush:
                    {
                        var r = new Rectangle((int)d.X, (int)d.Y, Math.Max(0, (int)d.W), Math.Max(0, (int)d.H));
                        if (_clips.Count > 0) r = Rectangle.Intersect(r, _clips.Peek());
                        _clips.Push(r);
                        _batch.End();
                        Begin(r);
                        break;
                    }
                case DrawKind.ClipPop:
                    if (_clips.Count == 0) break;
                    _clips.Pop();
                    _batch.End();
                    Begin(_clips.Count > 0 ? _clips.Peek() : null);
                    break;
            }
        }
        if (first) Begin(null);
        _batch.End();
        // A frame that ends inside a clip must not leave the scissor test on: the next frame's clear
        // and backdrop would be cut to the last scroll view.
        _device.RasterizerState = RasterizerState.CullNone;
        _device.ScissorRectangle = new Rectangle(0, 0, _device.PresentationParameters.BackBufferWidth, _device.PresentationParameters.BackBufferHeight);
    }

    /// <summary>An unrotated, untinted picture without transparent pixels that covers the whole canvas.</summary>
    bool IsOpaqueBackdrop(in DrawItem d) =>
        d.Kind == DrawKind.Sprite && d.Texture != null && _opaque.Contains(d.Texture) && d.Rgba == 0xFFFFFFFF && d.Rotation == 0
        && d.X - d.W / 2 <= 0 && d.Y - d.H / 2 <= 0 && d.X + d.W / 2 >= GoStopGame.CanvasWidth && d.Y + d.H / 2 >= GoStopGame.CanvasHeight;

    void DrawSprite(in DrawItem d)
    {
        if (d.Texture == null || !_textures.TryGetValue(d.Texture, out var tex))
        {
            if (d.Texture != null && _missing.Add(d.Texture)) GoStop.Engine.Debug.LogWarning($"picture '{d.Texture}' is not loaded");
            tex = _white;
        }
        var src = d.SrcW > 0 ? new Rectangle(d.SrcX, d.SrcY, d.SrcW, d.SrcH) : tex.Bounds;
        var scale = new Vector2(d.W / src.Width, d.H / src.Height);
        _batch.Draw(tex, new Vector2(d.X, d.Y), src, ToColor(d.Rgba), d.Rotation, new Vector2(src.Width / 2f, src.Height / 2f),
            scale, d.FlipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None, 0);
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) t.Dispose();
        _white.Dispose();
        _batch.Dispose();
        _clipped.Dispose();
        _sampler.Dispose();
    }
}

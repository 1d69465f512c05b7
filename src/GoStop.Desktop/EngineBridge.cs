/*
 * Joins the engine to the desktop window. EngineSetup.Start prepares the engine loop and registers
 * pictures and sounds by resource path; it has to run before an EngineFrameSource is created,
 * because that constructor loads a scene whose builder may look those paths up. Each frame, Step
 * passes input to the engine and advances it, then Fill translates the engine's renderers and
 * canvases into the window's DrawList. The engine measures y upwards and the window downwards, so
 * positions are flipped on the way in and out.
 */
using GoStop.Engine;
using E = GoStop.Engine;

namespace GoStop.Desktop;

/// <summary>The texture handle carried by the engine's sprites: the resource path of the picture.</summary>
internal sealed class DesktopTexture(string name, int width, int height) : ISpriteTexture
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
}

/// <summary>Sets the engine up for the window: clock, text measuring, sound and every picture and clip.</summary>
internal static class EngineSetup
{
    public static void Start(AppServices app, FontBank fonts)
    {
        // Reset comes ahead of the settings below, so nothing it does can undo them.
        E.EngineLoop.Reset(new StopwatchClock());
        E.EngineLoop.TextMeasurer = fonts;
        E.EngineLoop.Audio = new EngineAudioSink(app.Audio);
        // a stall (window dragged, machine busy) must not make one huge game-time step
        Time.maximumDeltaTime = 1f / 3;
        E.EngineLoop.UnhandledException += e => Console.Error.WriteLine("error in a game component: " + e);
        RegisterResources(app.Assets);
    }

    /// <summary>Pictures become sprites (a sheet becomes its frames) and sounds clips, by resource path.</summary>
    public static void RegisterResources(AssetCatalog assets)
    {
        foreach (var (path, file) in assets.Pictures)
        {
            var (w, h) = AssetCatalog.PngSize(file);
            var tex = new DesktopTexture(path, w, h);
            string name = Path.GetFileName(path);
            // A picture listed as a sheet is registered only as its frames, named like allcard_0,
            // allcard_1; any other becomes one sprite covering the whole file.
            if (assets.Sheets.TryGetValue(path, out var sheet))
            {
                var frames = new List<Sprite>(sheet.Frames);
                for (int i = 0; i < sheet.Frames; i++)
                {
                    var r = sheet.Frame(i);
                    // The frames share one texture and differ in their rectangle. That rectangle
                    // keeps the sheet's own coordinates, and WorldSprite and UiImage pass it on
                    // unchanged as the source area, so its y must not be flipped here.
                    frames.Add(Sprite.Create($"{name}_{i}", r.W, r.H, tex, new Rect(r.X, r.Y, r.W, r.H)));
                }
                Resources.RegisterSheet(path, frames);
            }
            else Resources.RegisterSprite(path, Sprite.Create(name, w, h, tex, new Rect(0, 0, w, h)));
        }
        foreach (var (path, file) in assets.Sounds)
            Resources.RegisterClip(path, new AudioClip(Path.GetFileName(path), AssetCatalog.WavSeconds(file), path));
    }
}

/// <summary>Audio sources play through the window's sound output; a clip's data is its resource path.</summary>
internal sealed class EngineAudioSink(AudioOutput audio) : IAudioSink
{
    /// <summary>
    /// The AudioSource object itself is the key of the sound, which is how Stop and Changed reach
    /// the same one later. PlayLoop also serves sources that do not loop, as s.loop is passed
    /// along. Without a clip, or with data that is not a path, nothing is played.
    /// </summary>
    public void Play(AudioSource s)
    {
        if (s.clip?.data is string path) audio.PlayLoop(s, path, s.mute, s.loop, s.volume);
    }

    public void Stop(AudioSource s) => audio.Stop(s);

    public void PlayOneShot(AudioSource s, AudioClip clip, float volume)
    {
        // The two volumes multiply, so 0.5 on a source at 0.8 plays at 0.4. The source is not
        // passed on, so the volume is settled at this moment.
        if (!s.mute && clip.data is string path) audio.PlayOneShot(path, volume * s.volume);
    }

    public void Changed(AudioSource s)
    {
        audio.SetMuted(s, s.mute, s.volume);
        audio.SetLooped(s, s.loop);
        audio.SetPaused(s, s.isPaused);
    }
}

/// <summary>Runs the engine's loaded scene: feeds it the pointer and typed text, then draws what it holds.</summary>
internal sealed class EngineFrameSource : IFrameSource
{
    const float W = E.EngineLoop.CanvasWidth, H = E.EngineLoop.CanvasHeight;
    readonly E.ITextMeasurer _fonts;
    readonly List<E.Renderer> _renderers = new();
    readonly List<Canvas> _canvases = new();
    readonly List<Graphic> _graphics = new();
    /// <summary>
    /// Last input mode seen while a field had focus; Step refreshes it only then, and Fill shows it
    /// as the mark in the field.
    /// </summary>
    bool _korean = true;
    /// <summary>
    /// _held is the press as the engine sees it, _rawHeld the button's real state in the previous
    /// frame.
    /// </summary>
    bool _held, _rawHeld;

    /// <summary>The window's keyboard text, asked for a pending syllable when a field loses focus.</summary>
    public TextEntry? Keyboard { get; init; }

    public EngineFrameSource(E.ITextMeasurer fonts, string scene)
    {
        _fonts = fonts;
        // The scene must already be registered. Keyboard is still null during this call, since an
        // init property is set only after the constructor has finished.
        SceneManager.LoadScene(scene);
    }

    public void Step(FrameInput input)
    {
        // a press that starts in the letterbox bars is no press at all; one that starts on the
        // canvas stays held wherever the mouse goes until it is let go
        if (!input.PointerHeld) _held = false;
        else if (!_rawHeld) _held = input.PointerInCanvas;
        // Stored after the test above, which needs the previous frame's value to recognise a new
        // press. A press begun in the bars sets _held to false once, and dragging it onto the
        // canvas does not change that.
        _rawHeld = input.PointerHeld;
        Input.SetPointer(new E.Vector2(input.PointerX, H - input.PointerY), _held);
        // A wheel value of 120 becomes a scroll of 1.
        if (input.Wheel != 0) Input.AddScroll(new E.Vector2(0, input.Wheel / 120f));
        // Kept from before the engine's step, because a click handled there can move the focus and
        // the check at the end needs to know which field had it.
        var field = InputField.focused;
        if (field != null)
        {
            field.compositionString = input.Composing;
            _korean = input.KoreanMode;
            // Backspace arrives as a character among the others, so typing and deleting within one
            // frame are replayed in order. Enter is handled after this loop, so the submitted text
            // includes them.
            foreach (char ch in input.Typed)
            {
                if (ch == '\b') field.Backspace();
                else field.TypeText(ch.ToString());
            }
            if (input.Enter) field.Submit();
            else if (input.Tab) InputField.FocusNext();
        }
        E.EngineLoop.Step(input.DeltaSeconds);
        // A click elsewhere ended the field: the syllable still being composed belongs to it.
        if (field != null && InputField.focused != field && input.Composing.Length > 0 && Keyboard != null)
        {
            // Taken even if the field has been destroyed, in which case the syllable is dropped.
            // This also covers Tab, when FocusNext has moved the focus before the engine's step.
            string pending = Keyboard.TakePending();
            if (!field.IsDestroyed) field.text += pending;
        }
    }

    /// <summary>
    /// Packs red, green, blue and alpha from the highest byte down, rounding to nearest: black with
    /// alpha 0.4 gives 102, so 0x00000066. Clamping keeps a component outside 0 to 1 from spilling
    /// into its neighbour's byte.
    /// </summary>
    static uint Rgba(E.Color c) =>
        (uint)Math.Clamp((int)(c.r * 255 + 0.5f), 0, 255) << 24 | (uint)Math.Clamp((int)(c.g * 255 + 0.5f), 0, 255) << 16
        | (uint)Math.Clamp((int)(c.b * 255 + 0.5f), 0, 255) << 8 | (uint)Math.Clamp((int)(c.a * 255 + 0.5f), 0, 255);

    static (TextAlign, TextVAlign) Align(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (TextAlign.Left, TextVAlign.Top),
        TextAnchor.UpperCenter => (TextAlign.Center, TextVAlign.Top),
        TextAnchor.UpperRight => (TextAlign.Right, TextVAlign.Top),
        TextAnchor.MiddleLeft => (TextAlign.Left, TextVAlign.Middle),
        TextAnchor.MiddleCenter => (TextAlign.Center, TextVAlign.Middle),
        TextAnchor.MiddleRight => (TextAlign.Right, TextVAlign.Middle),
        TextAnchor.LowerLeft => (TextAlign.Left, TextVAlign.Bottom),
        TextAnchor.LowerCenter => (TextAlign.Center, TextVAlign.Bottom),
        _ => (TextAlign.Right, TextVAlign.Bottom),
    };

    public void Fill(DrawList d)
    {
        _renderers.Clear();
        E.DrawList.CollectWorld(_renderers);
        // The engine has already sorted the renderers, so a running number is used as the order
        // and everything goes on layer 0; the window's own sort then keeps the engine's sequence.
        int order = 0;
        foreach (var r in _renderers)
        {
            switch (r)
            {
                case SpriteRenderer sr when sr.sprite != null: WorldSprite(d, sr, order++); break;
                case TextMesh tm when !string.IsNullOrEmpty(tm.text): WorldText(d, tm, order++); break;
            }
        }
        _canvases.Clear();
        E.DrawList.CollectCanvases(_canvases);
        var focusedText = InputField.focused?.textComponent;
        foreach (var canvas in _canvases)
        {
            _graphics.Clear();
            E.DrawList.CollectGraphics(canvas, _graphics);
            Rect? clip = null;
            foreach (var g in _graphics)
            {
                var gc = g.GetClipRect();
                // The clip is switched only when it changes, and the old one is popped before the
                // next is pushed, so clips never nest. For graphics clipped none, A, A, none there
                // is one push before the second and one pop before the fourth.
                if (gc != clip)
                {
                    if (clip != null) d.PopClip();
                    if (gc is Rect c) d.PushClip(c.x, H - c.y - c.height, c.width, c.height);
                    clip = gc;
                }
                var rc = g.rectTransform.GetCanvasRect();
                // The rectangle's y is its bottom edge: with a canvas height of 720, y 230 and
                // height 190 give a top edge of 300.
                float x = rc.x, y = H - rc.y - rc.height;
                switch (g)
                {
                    case Image img: UiImage(d, img, x, y, rc.width, rc.height); break;
                    case Text t:
                        {
                            var (al, va) = Align(t.alignment);
                            string s = t.text ?? "";
                            bool rich = t.supportRichText;
                            if (ReferenceEquals(t, focusedText))
                            {
                                // the field shows its text and the syllable being composed; the caret is ours
                                s += "|";
                                rich = false;
                            }
                            d.Text(s, x, y, rc.width, rc.height, t.fontSize, Rgba(t.color), al, va, rich);
                            if (ReferenceEquals(t, focusedText) && InputField.focused!.transform.parent is not null
                                && InputField.focused.GetComponent<RectTransform>() is RectTransform frt)
                            {
                                // input mode mark at the field's right end
                                var fr = frt.GetCanvasRect();
                                d.Text(_korean ? "한" : "A", fr.x + fr.width - 30, H - fr.y - fr.height, 26, fr.height, 16, 0x2E7D32FF, TextAlign.Center, TextVAlign.Middle);
                            }
                            break;
                        }
                }
            }
            // Closes a clip left open by the last graphic, so that it does not cut off the next
            // canvas.
            if (clip != null) d.PopClip();
        }
    }

    void WorldSprite(DrawList d, SpriteRenderer sr, int order)
    {
        var sp = sr.sprite!;
        var t = sr.transform;
        var pos = t.position;
        var scale = t.lossyScale;
        var size = sr.drawSize;
        // Sizes stay positive under a negative scale. The mirroring in x goes into flipX instead,
        // where a flipped sprite with negative x scale comes out unflipped.
        float w = size.x * MathF.Abs(scale.x), h = size.y * MathF.Abs(scale.y);
        // This is an angle in degrees, not a quaternion component, as the conversion to radians
        // shows.
        float deg = t.rotation.z;
        // the pivot is a fraction of the sprite; the quad is placed by its centre
        float ox = (0.5f - sp.pivot.x) * w, oy = (0.5f - sp.pivot.y) * h;
        // Turns the offset from pivot to centre along with the sprite. With pivot (0, 0), size 100
        // by 50 and 90 degrees, the offset (50, 25) becomes (-25, 50). The angle is negated when
        // drawn because DrawList counts clockwise.
        float rad = deg * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float cx = pos.x + ox * cos - oy * sin, cy = pos.y + ox * sin + oy * cos;
        var rect = sp.rect;
        string tex = (sp.texture as DesktopTexture)?.Name ?? sp.texture?.Name ?? sp.name;
        d.Sprite(tex, W / 2 + cx, H / 2 - cy, w, h, layer: 0, order: order, rotation: -rad, rgba: Rgba(sr.color),
            src: ((int)rect.x, (int)rect.y, (int)rect.width, (int)rect.height), flipX: sr.flipX ^ (scale.x < 0));
    }

    void WorldText(DrawList d, TextMesh tm, int order)
    {
        var t = tm.transform;
        var pos = t.position;
        float size = (tm.fontSize > 0 ? tm.fontSize : 13) * tm.characterSize * MathF.Abs(t.lossyScale.y);
        // The text is measured first because a TextMesh has only a point, while the draw list
        // needs a box.
        var s = E.RichText.Measure(E.RichText.Lines(tm.text, tm.color, tm.richText), size, _fonts);
        float w = s.x, h = s.y;
        var (al, va) = Align(tm.anchor);
        // The switch binds tighter than the minus, so its result is what gets subtracted: a
        // centred text 40 wide starts 20 left of its point. The anchor places the box; the
        // alignment below places the lines inside it.
        float x = W / 2 + pos.x - al switch { TextAlign.Center => w / 2, TextAlign.Right => w, _ => 0 };
        float y = H / 2 - pos.y - va switch { TextVAlign.Middle => h / 2, TextVAlign.Bottom => h, _ => 0 };
        var textAlign = tm.alignment switch { TextAlignment.Center => TextAlign.Center, TextAlignment.Right => TextAlign.Right, _ => TextAlign.Left };
        d.Text(tm.text, x, y, w, h, size, Rgba(tm.color), textAlign, TextVAlign.Top, rich: tm.richText, ui: false, layer: 0, order: order);
    }

    static void UiImage(DrawList d, Image img, float x, float y, float w, float h)
    {
        uint rgba = Rgba(img.color);
        // a button's image shows its pressed or disabled picture while it is so
        if (img.displaySprite is not Sprite sp)
        {
            // An image without a sprite is a plain coloured box, which is how the demo's field, OK
            // button and scroll background are drawn.
            d.Rect(x, y, w, h, rgba);
            return;
        }
        if (img.preserveAspect && sp.width > 0 && sp.height > 0)
        {
            // The smaller ratio makes the picture fit both ways: 100 by 50 in a 200 by 200 box
            // gives k = 2, so 200 by 100, moved down 50 to stay centred. The size check above
            // prevents a division by zero.
            float k = Math.Min(w / sp.width, h / sp.height);
            float nw = sp.width * k, nh = sp.height * k;
            x += (w - nw) / 2; y += (h - nh) / 2; w = nw; h = nh;
        }
        var rect = sp.rect;
        string tex = (sp.texture as DesktopTexture)?.Name ?? sp.texture?.Name ?? sp.name;
        d.Sprite(tex, x + w / 2, y + h / 2, w, h, rgba: rgba, src: ((int)rect.x, (int)rect.y, (int)rect.width, (int)rect.height), ui: true);
    }
}

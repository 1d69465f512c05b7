/*
 * Builds small engine scenes and checks the draw items and input that EngineFrameSource makes of
 * them. Run registers a scene, creates the source that starts it, lets the test step frames if it
 * wants to, and fills a DrawList for inspection. Scenes, input and resources are static in the
 * engine, so a test opens an EngineTestScope before it touches them. World coordinates have their
 * origin in the middle of the 1280×720 canvas with y up, so the expected numbers are shifted and
 * flipped.
 */
using GoStop.Engine;
using GoStop.Engine.Testing;

namespace GoStop.Desktop.Tests;

/// <summary>The engine's scene becomes the window's drawing in canvas pixels (y down, origin top-left).</summary>
public class EngineBridgeTests
{
    /// <summary>
    /// Gives text a predictable size without a font: four characters at size 20 measure 40 by 20.
    /// </summary>
    sealed class Measurer : ITextMeasurer
    {
        public Vector2 Measure(string text, float size) => new(text.Length * size / 2, size);
    }

    /// <summary>
    /// The scene is built by the time the source's constructor returns, so step can use objects
    /// that build created. Without a step, Fill draws the scene as it was first built.
    /// </summary>
    static Desktop.DrawList Run(Action build, Action<EngineFrameSource>? step = null)
    {
        SceneManager.RegisterScene("BridgeTest", build);
        var src = new EngineFrameSource(new Measurer(), "BridgeTest");
        step?.Invoke(src);
        var list = new Desktop.DrawList();
        src.Fill(list);
        return list;
    }

    /// <summary>
    /// Lists items in the order they were added; the order on screen comes from DrawingOrder.
    /// </summary>
    static IEnumerable<DrawItem> Items(Desktop.DrawList l) => Enumerable.Range(0, l.Count).Select(i => l[i]);

    [Fact]
    public void World_sprite_maps_position_size_rotation_and_sheet_region()
    {
        using var scope = new EngineTestScope();
        var tex = new DesktopTexture("Image/test", 256, 256);
        var list = Run(() =>
        {
            var go = new GameObject("card");
            go.transform.position = new Vector3(100, 50, 0);
            go.transform.rotation = Rotation.Euler(90);
            go.transform.localScale = new Vector3(2, 2, 1);
            go.AddComponent<SpriteRenderer>().sprite = Sprite.Create("f", 100, 50, tex, new Rect(10, 20, 100, 50));
        });
        var d = Assert.Single(Items(list));
        Assert.Equal((DrawKind.Sprite, "Image/test", false), (d.Kind, d.Texture, d.Ui));
        // X and Y are the sprite's centre: 640 + 100 = 740 and 360 − 50 = 310. The size is the
        // 100×50 sprite times the scale of 2, before rotation.
        Assert.Equal((740f, 310f, 200f, 100f), (d.X, d.Y, d.W, d.H));
        Assert.Equal(-MathF.PI / 2, d.Rotation, 4);           // counter-clockwise in the world is clockwise-negative on screen
        Assert.Equal((10, 20, 100, 50), (d.SrcX, d.SrcY, d.SrcW, d.SrcH));
    }

    [Fact]
    public void World_items_keep_the_engines_sorting_and_the_canvas_comes_last()
    {
        using var scope = new EngineTestScope();
        var tex = new DesktopTexture("Image/t", 8, 8);
        var list = Run(() =>
        {
            // The canvas is created first and the sprites out of order, so creation order alone
            // can't give the expected result.
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var label = new GameObject("Label", canvas.transform);
            // The three (0, 1) vectors tie the label to the canvas's top-left corner, so the
            // offset (10, −20) becomes (10, 20) on screen.
            label.AddComponent<RectTransform>().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -20), new Vector2(100, 40));
            label.AddComponent<Text>().text = "<color=#FF0000>가</color>";
            var front = new GameObject("front").AddComponent<SpriteRenderer>();
            front.sprite = Sprite.Create("a", 8, 8, tex);
            front.sortingOrder = 5;
            var back = new GameObject("back").AddComponent<SpriteRenderer>();
            back.sprite = Sprite.Create("b", 8, 8, tex);
            back.sortingOrder = 1;
            var words = new GameObject("words").AddComponent<TextMesh>();
            words.text = "월";
            words.sortingOrder = 3;
        });
        var order = list.DrawingOrder(out int world).ToArray().Select(i => list[i]).ToList();
        Assert.Equal(3, world);
        // By sortingOrder: back (1), words (3), front (5), and then the canvas label.
        Assert.Equal(new[] { DrawKind.Sprite, DrawKind.Text, DrawKind.Sprite, DrawKind.Text }, order.Select(d => d.Kind));
        var ui = order[3];
        Assert.True(ui.Ui);
        Assert.Equal((10f, 20f, 100f, 40f, true), (ui.X, ui.Y, ui.W, ui.H, ui.Rich));
    }

    [Fact]
    public void Masked_graphics_are_clipped_to_the_mask()
    {
        using var scope = new EngineTestScope();
        var list = Run(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var view = new GameObject("View", canvas.transform);
            // Placed 100 right of and 200 below the top-left corner; the clip rectangle checked
            // below must equal this area.
            view.AddComponent<RectTransform>().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -200), new Vector2(300, 150));
            view.AddComponent<Image>();
            view.AddComponent<Mask>();
            var row = new GameObject("Row", view.transform);
            row.AddComponent<RectTransform>().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(300, 40));
            row.AddComponent<Image>();
        });
        var kinds = Items(list).Select(d => d.Kind).ToList();
        // The first push and the last pop enclose what the mask clips; the row's item has to lie
        // between them.
        int push = kinds.IndexOf(DrawKind.ClipPush), pop = kinds.LastIndexOf(DrawKind.ClipPop);
        Assert.True(push >= 0 && pop > push, string.Join(",", kinds));
        var clip = list[push];
        Assert.Equal((100f, 200f, 300f, 150f), (clip.X, clip.Y, clip.W, clip.H));
        // An Image without a sprite is drawn as a plain rectangle. The height of 40 tells the row
        // from the mask's own image, which also starts at 200 but is 150 high.
        Assert.Contains(Enumerable.Range(push + 1, pop - push - 1), i => list[i].Kind == DrawKind.Rect && list[i].Y == 200f && list[i].H == 40f);
    }

    [Fact]
    public void Focused_field_takes_typed_text_and_shows_the_syllable_being_composed()
    {
        using var scope = new EngineTestScope();
        // Assigned while the scene is built and used afterwards by the step callback and the
        // assertions.
        InputField? field = null;
        var list = Run(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var go = new GameObject("Field", canvas.transform);
            go.AddComponent<RectTransform>().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(200, 40));
            go.AddComponent<Image>();
            field = go.AddComponent<InputField>();
            var textGo = new GameObject("Text", go.transform);
            textGo.AddComponent<RectTransform>().Stretch();
            field.textComponent = textGo.AddComponent<Text>();
        }, src =>
        {
            field!.ActivateInputField();
            // The characters apply in order: 가, 나, a backspace that removes 나, then <b>, leaving
            // 가<b>.
            src.Step(new FrameInput { DeltaSeconds = 1 / 60f, Typed = "가나\b<b>", Composing = "다" });
        });
        // The syllable still being composed is not part of the field's text; it appears only in
        // the drawing, before the caret bar.
        Assert.Equal("가<b>", field!.text);
        var shown = Items(list).Single(d => d.Kind == DrawKind.Text && d.Text!.StartsWith('가'));
        Assert.Equal(("가<b>다|", false), (shown.Text, shown.Rich)); // typed tags are not markup
    }

    [Fact]
    public void Button_image_draws_its_pressed_picture_while_held()
    {
        using var scope = new EngineTestScope();
        var tex = new DesktopTexture("Image/ui", 64, 64);
        EngineFrameSource? src = null;
        Run(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var go = new GameObject("Ok", canvas.transform);
            go.AddComponent<RectTransform>().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(100, 40));
            // Both pictures come from one texture, the normal one at y 0 and the pressed one at y
            // 32, so SrcY alone tells which is drawn.
            go.AddComponent<Image>().sprite = Sprite.Create("up", 64, 32, tex, new Rect(0, 0, 64, 32));
            go.AddComponent<Button>().pressedSprite = Sprite.Create("down", 64, 32, tex, new Rect(0, 32, 64, 32));
        }, s => src = s);
        // Steps one frame with the pointer at the middle of the 100×40 button, then fills a new
        // list so that items of earlier frames don't mix in.
        int SrcY(bool held)
        {
            src!.Step(new FrameInput { DeltaSeconds = 1 / 60f, PointerX = 50, PointerY = 20, PointerHeld = held, PointerInCanvas = true });
            var list = new Desktop.DrawList();
            src.Fill(list);
            return Items(list).Single(d => d.Kind == DrawKind.Sprite).SrcY;
        }
        Assert.Equal(0, SrcY(false));
        Assert.Equal(32, SrcY(true));
        // Letting go must bring the normal picture back, so the same call is made again after the
        // press.
        Assert.Equal(0, SrcY(false));
    }

    [Theory]
    [InlineData(-30f, 360f, false)]   // pressed in the left bar
    [InlineData(640f, 360f, true)]    // pressed inside the canvas
    public void A_press_in_the_letterbox_bars_reaches_nothing(float x, float y, bool reaches)
    {
        using var scope = new EngineTestScope();
        var src = new EngineFrameSource(new Measurer(), "none");
        var downs = 0;
        // Counts a frame once whether the button went down in it or was merely held.
        void Frame(bool held, float px, float py)
        {
            src.Step(new FrameInput { DeltaSeconds = 1 / 60f, PointerX = px, PointerY = py, PointerHeld = held,
                PointerInCanvas = px >= 0 && py >= 0 && px < 1280 && py < 720 });
            if (Input.GetMouseButtonDown(0) || Input.GetMouseButton(0)) downs++;
        }
        Frame(false, x, y);
        Frame(true, x, y);
        // What matters is where the press began: one from the bar stays without effect even after
        // the pointer enters the canvas.
        Frame(true, 640, 360);   // dragged into the canvas while still held
        Frame(false, 640, 360);
        // A press that starts inside counts twice, once for the press and once for the drag; the
        // released frames add nothing.
        Assert.Equal(reaches ? 2 : 0, downs);
    }

    [Fact]
    public void Resources_register_the_card_sheet_frames_badges_and_clips()
    {
        using var scope = new EngineTestScope();
        // Fills the engine's Resources from the real asset folder, so the lookups below use the
        // game's own paths.
        EngineSetup.RegisterResources(new AssetCatalog(Path.Combine(AppContext.BaseDirectory, "Assets")));
        var faces = Resources.LoadAll<Sprite>("Image/allcard");
        Assert.Equal(57, faces.Length);
        // Index 9 in a sheet of 8 columns is column 1 of row 1, so with frames of 120×180 it
        // starts at (120, 180).
        Assert.Equal(new Rect(120, 180, 120, 180), faces[9].rect);
        Assert.Equal("Image/allcard", faces[9].texture!.Name);
        Assert.Equal(18, Resources.LoadAll<Sprite>("Image/Tier").Length);
        // The last of the 18 badges must be BACKSA, so the order by tier survives registration.
        Assert.EndsWith("BACKSA", Resources.LoadAll<Sprite>("Image/Tier")[17].name);
        var go = Resources.Load<AudioClip>("Sound/Effect/go");
        Assert.NotNull(go);
        // The clip carries its resource path as data and not the samples; the length is filled in
        // as well.
        Assert.Equal("Sound/Effect/go", go!.data);
        Assert.True(go.length > 0.2f);
    }
}

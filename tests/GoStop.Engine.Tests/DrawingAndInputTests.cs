/*
 * Checks draw order, picking, pointer input, rich text, animation and the camera against exact
 * expected values. Tests that need a live engine hold an EngineTestScope, build their objects in
 * code and advance frames with Step, because behaviours see input and animation moves on only as
 * frames pass. Picking tests build cards with Card and query them with PickAt, while rich text
 * tests flatten runs to strings with Show. TouchRoadTests joins the parts into one path, from a
 * pointer tap through a behaviour's Update and a raycast to the card's name.
 */
using GoStop.Engine;
using GoStop.Engine.Testing;

namespace GoStop.Engine.Tests;

public class DrawingAndInputTests
{
    /// <summary>
    /// The collider sits on the root and the sprite on a child, so picking has to take the layer
    /// and order from a renderer below the object it hits. At scale 1 the card reaches 20 units to
    /// each side of its position and 30 up and down.
    /// </summary>
    private static GameObject Card(string name, Vector3 pos, string layer, int order)
    {
        var go = new GameObject(name) { tag = "card" };
        go.transform.position = pos;
        go.AddComponent<BoxCollider>(c => c.size = new Vector3(40, 60, 1));
        var face = new GameObject("face", go.transform);
        face.AddComponent<SpriteRenderer>(r => { r.sortingLayerName = layer; r.sortingOrder = order; });
        return go;
    }

    /// <summary>
    /// Picking takes a screen point, so the world position is converted first. A miss becomes null,
    /// which lets tests assert it directly.
    /// </summary>
    private static RaycastHit? PickAt(Vector3 world)
    {
        var s = Screen.ToScreen(world);
        return Physics.Pick(s, out var hit) ? hit : null;
    }

    [Fact]
    public void Pick_takes_topmost_by_layer_then_order_then_nearest_z()
    {
        using var e = new EngineTestScope();
        // Layers are listed from back to front, so anything on "Hand" beats anything on "Floor".
        SortingLayer.Define("Floor", "Hand");
        var a = Card("a", new Vector3(0, 0, 0), "Hand", 1);
        var b = Card("b", new Vector3(5, 0, 0), "Floor", 99);   // lower layer despite high order
        // The point x = 2 lies inside both cards, a covering -20 to 20 and b -15 to 25, so only
        // the sorting decides. The layer is compared first, and b's order of 99 never counts.
        Assert.Same(a, PickAt(new Vector3(2, 0, 0))!.Value.gameObject);

        var c = Card("c", new Vector3(-5, 0, 0), "Hand", 2);    // same layer, higher order
        Assert.Same(c, PickAt(new Vector3(2, 0, 0))!.Value.gameObject);

        // A smaller z is nearer. With layer and order equal to c's, only the -1 can put d on top.
        var d = Card("d", new Vector3(0, 5, -1), "Hand", 2);    // same layer and order, nearer
        var hit = PickAt(new Vector3(2, 2, 0))!.Value;
        Assert.Same(d, hit.gameObject);
        Assert.Equal("card", hit.tag);
    }

    [Fact]
    public void Pick_ignores_disabled_colliders_inactive_objects_and_misses()
    {
        using var e = new EngineTestScope();
        var a = Card("a", Vector3.zero, "Default", 5);
        var b = Card("b", Vector3.zero, "Default", 1);
        // Card a would win with its order of 5, so hitting b shows that the disabled collider was
        // passed over.
        a.GetComponent<BoxCollider>()!.enabled = false;
        Assert.Same(b, PickAt(Vector3.zero)!.Value.gameObject);
        b.SetActive(false);
        Assert.Null(PickAt(Vector3.zero));
        // Active again, so the last miss can come only from the distance, not from the object
        // being off.
        b.SetActive(true);
        Assert.Null(PickAt(new Vector3(100, 0, 0)));
    }

    [Fact]
    public void Collider_scales_with_its_object()
    {
        using var e = new EngineTestScope();
        var a = Card("a", Vector3.zero, "Default", 0);
        // At scale 1 the half width is 20, so x = 30 misses; at 1.6 it is 32 and the same point
        // hits.
        Assert.Null(PickAt(new Vector3(30, 0, 0)));
        a.transform.localScale = new Vector3(1.6f, 1.6f, 1);
        Assert.NotNull(PickAt(new Vector3(30, 0, 0)));
    }

    [Fact]
    public void Pointer_press_and_release_are_single_frame_edges()
    {
        using var e = new EngineTestScope();
        var rec = new GameObject("r").AddComponent<PointerRecorder>();
        // An idle frame before the press, which must leave no entry in the recorder.
        e.Step();
        e.Pointer.Press(100, 200);
        // Two frames with the button down give "down" and then "held". The two after the release
        // give "up" and then nothing.
        e.Step(2);
        e.Pointer.Release();
        e.Step(2);
        Assert.Equal(new[] { "down@100,200", "held", "up" }, rec.seen);
    }

    [Fact]
    public void A_tap_between_two_frames_still_presses_once()
    {
        using var e = new EngineTestScope();
        var rec = new GameObject("r").AddComponent<PointerRecorder>();
        e.Step();
        e.Pointer.Press(1, 2);
        e.Pointer.Release();
        // Press and release both happened before this step. The expected list holds whether the
        // engine reports them in one frame or in two, as long as each comes once and in order.
        e.Step(3);
        Assert.Equal(new[] { "down@1,2", "up" }, rec.seen);
    }

    private sealed class PointerRecorder : MonoBehaviour
    {
        public readonly List<string> seen = new();
        public override void Update()
        {
            // The else keeps the press frame from also counting as held. The release is tested on
            // its own, because it may fall in the same frame as the press.
            if (Input.GetMouseButtonDown(0)) seen.Add($"down@{Input.mousePosition.x},{Input.mousePosition.y}");
            else if (Input.GetMouseButton(0)) seen.Add("held");
            if (Input.GetMouseButtonUp(0)) seen.Add("up");
        }
    }

    /// <summary>
    /// Writes text and colour, then "|b" if bold and the size if the run has its own. A bold run of
    /// size 30 ends in "|b|30", and a run without a size shows none.
    /// </summary>
    private static string Show(TextRun r) => $"{r.Text}|{r.Color}" + (r.Bold ? "|b" : "") + (r.Size is float s ? "|" + s : "");

    /// <summary>
    /// Closing an inner colour returns to the outer one, not to the base: after blue y, z is
    /// #00FF0080 again. Colours without alpha get FF, and #F00 doubles its digits to #FF0000FF. A
    /// tag that cannot be understood stays in the text as typed, without splitting the run.
    /// </summary>
    [Theory]
    [InlineData("plain", new[] { "plain|#FFFFFFFF" })]
    [InlineData("a<color=#FF2D2D>red</color>b", new[] { "a|#FFFFFFFF", "red|#FF2D2DFF", "b|#FFFFFFFF" })]
    [InlineData("<color=#00FF0080>x<color=#0000FF>y</color>z</color>", new[] { "x|#00FF0080", "y|#0000FFFF", "z|#00FF0080" })]
    [InlineData("<color=yellow>노랑</color><color=#F00>r</color>", new[] { "노랑|#FFFF00FF", "r|#FF0000FF" })]
    [InlineData("line1\n<color=#FF2D2D>2</color>", new[] { "line1\n|#FFFFFFFF", "2|#FF2D2DFF" })]
    [InlineData("<b>굵게<size=30>크게</size></b>끝", new[] { "굵게|#FFFFFFFF|b", "크게|#FFFFFFFF|b|30", "끝|#FFFFFFFF" })]
    [InlineData("a<b>c", new[] { "a|#FFFFFFFF", "c|#FFFFFFFF|b" })]             // an open tag goes on to the end
    [InlineData("1<2 and <nope>", new[] { "1<2 and <nope>|#FFFFFFFF" })]         // not tags
    [InlineData("<color=#XYZ>x</color>", new[] { "<color=#XYZ>x</color>|#FFFFFFFF" })] // bad colour stays text
    [InlineData("x</color>y</b><size=0>z", new[] { "x</color>y</b><size=0>z|#FFFFFFFF" })] // nothing open, bad size
    public void Rich_tags_parse_into_runs(string text, string[] expected) =>
        Assert.Equal(expected, RichText.Parse(text, Color.white).Select(Show));

    [Fact]
    public void Lines_split_at_breaks_keep_the_style_across_them_and_fade_tagged_colours_with_the_base()
    {
        // The bold opened on the first line carries over the break to the second, until its
        // closing tag. The final break yields an empty third line, and its "\r" does not show up
        // as text.
        var lines = RichText.Lines("<b>첫 줄\n<size=30>둘째</size></b> 줄\r\n", Color.white);
        Assert.Equal(new[] { new[] { "첫 줄|#FFFFFFFF|b" }, new[] { "둘째|#FFFFFFFF|b|30", " 줄|#FFFFFFFF" }, Array.Empty<string>() },
            lines.Select(l => l.Select(Show).ToArray()));
        Assert.Equal(new[] { "<b>x</b>|#FFFFFFFF" }, RichText.Lines("<b>x</b>", Color.white, rich: false).Single().Select(Show));
        // A base alpha of 0.5 shows as 80 in hex. The tagged red takes it on too, so a fading text
        // fades as a whole.
        Assert.Equal(new[] { "r|#FF000080", "w|#FFFFFF80" },
            RichText.Parse("<color=#FF0000>r</color>w", new Color(1, 1, 1, 0.5f)).Select(Show));
    }

    [Fact]
    public void A_texts_layout_size_adds_its_runs_along_a_line_and_its_lines_down()
    {
        using var e = new EngineTestScope();   // 0.5 of the size a letter, one size a line
        var t = new GameObject("t").AddComponent<Text>(x => x.fontSize = 20);
        t.text = "ab<size=40>cd</size>\n<b>e</b>";
        // Letters are half their size wide: "ab" at 20 gives 20 and "cd" at 40 gives 40, so the
        // first line is 60 wide and beats the second. A line is as tall as its largest run, hence
        // 40 + 20.
        Assert.Equal((2 * 10 + 2 * 20f, 40 + 20f), (t.preferredWidth, t.preferredHeight));
        t.supportRichText = false;
        // With tags switched off, the markup counts as 20 plain letters of 10 units, and both
        // lines fall back to the height of 20.
        Assert.Equal(("ab<size=40>cd</size>".Length * 10f, 40f), (t.preferredWidth, t.preferredHeight));
    }

    [Fact]
    public void Text_mesh_runs_follow_a_colour_set_after_the_text()
    {
        // score labels are given their text first and recoloured later
        using var e = new EngineTestScope();
        var tm = new GameObject("score").AddComponent<TextMesh>();
        tm.text = "3<color=#FF2D2D>점</color>";
        // Runs is read once before the colour changes, so a result kept from this read would show
        // up as a stale colour below.
        Assert.Equal("#FFFFFFFF", tm.Runs[0].Color.ToString());
        tm.color = Color.FromBytes(255, 200, 0);
        // Only the untagged run follows the new colour; the tagged one keeps its own.
        Assert.Equal(new[] { "3|#FFC800FF", "점|#FF2D2DFF" }, tm.Runs.Select(r => $"{r.Text}|{r.Color}"));
        tm.richText = false;
        Assert.Equal(new[] { "3<color=#FF2D2D>점</color>|#FFC800FF" }, tm.Runs.Select(r => $"{r.Text}|{r.Color}"));
    }

    [Fact]
    public void Draw_list_orders_world_renderers_by_layer_order_then_depth()
    {
        using var e = new EngineTestScope();
        SortingLayer.Define("Back", "Front");
        SpriteRenderer R(string n, string layer, int order, float z)
        {
            var go = new GameObject(n);
            go.transform.position = new Vector3(0, 0, z);
            return go.AddComponent<SpriteRenderer>(r => { r.sortingLayerName = layer; r.sortingOrder = order; });
        }
        // Created in an order unlike the expected one, so creation order alone cannot satisfy the
        // test.
        var front = R("front", "Front", 0, 0);
        var backHigh = R("backHigh", "Back", 5, 0);
        var backLowFar = R("backLowFar", "Back", 1, 10);
        var backLowNear = R("backLowNear", "Back", 1, -10);
        var hidden = R("hidden", "Front", 9, 0);
        hidden.enabled = false;
        var list = new List<Renderer>();
        DrawList.CollectWorld(list);
        // The list runs from back to front, so the last entry is painted on top: layer first, then
        // order, then far (z = 10) before near (z = -10). The disabled renderer is left out
        // although its order is the highest.
        Assert.Equal(new[] { "backLowFar", "backLowNear", "backHigh", "front" }, list.Select(r => r.name));
    }

    [Fact]
    public void Animator_plays_code_clips_by_name_in_game_time()
    {
        using var e = new EngineTestScope();
        // The clip lasts 0.2 s and does not loop. Its callback receives the animated object and
        // the time into the clip, so the scale reads back as 1 plus that time.
        AnimationClip.Register(new AnimationClip("card_hit", 0.2f, false,
            (go, t) => go.transform.localScale = Vector3.one * (1f + t)));
        var card = new GameObject("card");
        var anim = new GameObject("body", card.transform).AddComponent<Animator>();
        anim.Play("card_hit");
        Assert.Equal(1f, anim.transform.localScale.x, 4);
        e.Step(1, 0.1f);
        Assert.Equal(1.1f, anim.transform.localScale.x, 4);
        // By now 0.4 s have passed, twice the clip's length. The time stops at 0.2, which leaves
        // the scale at 1.2, and the state name outlives the playing.
        e.Step(3, 0.1f);
        Assert.Equal(1.2f, anim.transform.localScale.x, 4);
        Assert.False(anim.IsPlaying);
        Assert.Equal("card_hit", anim.currentState);
    }
}

public class TouchRoadTests
{
    /// <summary>What a table's touch reader does: on a press, pick and report the card hit.</summary>
    private sealed class TouchReader : MonoBehaviour
    {
        public readonly List<string> touched = new();
        public override void Update()
        {
            // Acts only in the frame of the press, so a tap is reported once however many frames
            // follow.
            if (!Input.GetMouseButtonDown(0)) return;
            if (Physics.Raycast(Input.mousePosition, out var hit) && hit.tag == "card") touched.Add(hit.gameObject.name);
        }
    }

    [Fact]
    public void A_tap_on_a_card_reaches_the_reader_once()
    {
        using var e = new EngineTestScope();
        // A template is a builder that runs against a new root object; Resources.Load finds it by
        // this path and Instantiate makes the copy.
        Resources.RegisterTemplate("Prefab/flosk", root =>
        {
            root.tag = "card";
            root.AddComponent<BoxCollider>(c => c.size = new Vector3(40, 60, 1));
            root.AddComponent<SpriteRenderer>();
        });
        var reader = new GameObject("AIGameManager").AddComponent<TouchReader>();
        var card = EngineObject.Instantiate(Resources.Load<Template>("Prefab/flosk")!, new Vector3(100, -50, 0), Rotation.identity);
        card.name = "card_3";
        e.Step();
        e.Pointer.TapWorld(card.transform.position);
        e.Step(3);
        card.GetComponent<BoxCollider>()!.enabled = false;
        e.Pointer.TapWorld(card.transform.position);
        Assert.Equal(new[] { "card_3" }, reader.touched);
    }

    [Fact]
    public void Objects_made_while_a_scene_wakes_wake_too()
    {
        using var e = new EngineTestScope();
        Resources.RegisterTemplate("Prefab/hint", root => root.AddComponent<Counter>());
        // Loading the scene adds MakesHints, whose Awake instantiates ten more objects while the
        // scene itself is still waking.
        SceneManager.RegisterScene("PlayScene", () => new GameObject("table").AddComponent<MakesHints>());
        SceneManager.LoadScene("PlayScene");
        Assert.Empty(EngineObject.FindObjectsOfType<Counter>()); // inactive ones are not found
        var hints = GameObject.Find("table")!.GetComponentsInChildren<Counter>(includeInactive: true);
        Assert.Equal(10, hints.Length);
        // One Awake each, on objects that are inactive: they woke before being switched off, and
        // were not woken again when the scene finished.
        Assert.All(hints, h => Assert.Equal(1, h.awakes));
        Assert.All(hints, h => Assert.False(h.gameObject.activeSelf));
    }

    private sealed class Counter : MonoBehaviour
    {
        public int awakes;
        public override void Awake() => awakes++;
    }

    private sealed class MakesHints : MonoBehaviour
    {
        public override void Awake()
        {
            var t = Resources.Load<Template>("Prefab/hint")!;
            // Switched off straight after creation, so Instantiate has to wake the hint before it
            // returns for its Awake to run at all.
            for (int i = 0; i < 10; i++) EngineObject.Instantiate(t, transform).SetActive(false);
        }
    }
}

public class CameraTests
{
    [Fact]
    public void Camera_ray_picks_like_the_screen_point()
    {
        using var e = new EngineTestScope();
        var go = new GameObject("c") { tag = "card" };
        go.transform.position = new Vector3(-200, 100, 0);
        go.AddComponent<BoxCollider>(c => c.size = new Vector3(10, 10, 1));
        var screen = Camera.main.WorldToScreenPoint(go.transform.position);
        // World (0, 0) maps to the screen centre (640, 360) at one unit a pixel, with y upwards:
        // -200 + 640 = 440 and 100 + 360 = 460.
        Assert.Equal(new Vector3(440, 460, 0), screen);
        Assert.True(Physics.Raycast(Camera.main.ScreenPointToRay(screen), out var hit));
        Assert.Same(go, hit.gameObject);
        Assert.Equal(Color.FromBytes(255, 80, 0), (Color)new Color32(255, 80, 0, 255));
    }
}

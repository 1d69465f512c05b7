/*
 * Checks the engine's UI rectangles, pointer clicks, layout groups, input field and scroll view,
 * and then its audio sources. Each test opens an EngineTestScope first and disposes it at the end,
 * so the objects it creates belong to a fresh engine. The UI tests build a small tree with
 * NewCanvas and UI, drive it through the scope's pointer, a frame step or direct calls, and read
 * back canvas rectangles, texts or event counts. The audio tests move time on with StepSeconds and
 * compare play states and the recorded events. Expected positions are worked out by hand from a
 * canvas of 1280 × 720.
 */
using GoStop.Engine;
using GoStop.Engine.Testing;

namespace GoStop.Engine.Tests;

public class UiAndAudioTests
{
    /// <summary>
    /// Only the size is set. Anchors, pivot and position keep their defaults, which centre the
    /// rectangle in its parent, and the tests' expected numbers rest on that.
    /// </summary>
    private static RectTransform UI(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        return rt;
    }

    private static GameObject NewCanvas()
    {
        var c = new GameObject("Canvas");
        c.AddComponent<RectTransform>();
        c.AddComponent<Canvas>();
        return c;
    }

    [Fact]
    public void Rects_follow_anchors_pivot_and_position()
    {
        using var e = new EngineTestScope();
        var canvas = NewCanvas();
        var panel = UI("panel", canvas.transform, new Vector2(200, 100));
        // Centred in 1280 × 720: x = (1280 - 200) / 2 = 540 and y = (720 - 100) / 2 = 310. The
        // rect's origin is its lower left corner.
        Assert.Equal(new Rect(540, 310, 200, 100), panel.GetCanvasRect());

        var corner = UI("corner", panel.transform, new Vector2(20, 10));
        corner.anchorMin = corner.anchorMax = new Vector2(1, 1);
        corner.pivot = new Vector2(1, 1);
        // The panel's upper right corner is at (740, 410). A pivot of (1, 1) puts the child's own
        // upper right corner there, so it starts at 740 - 20 = 720 and 410 - 10 = 400.
        Assert.Equal(new Rect(720, 400, 20, 10), corner.GetCanvasRect());

        panel.transform.Translate(new Vector3(0, 10, 0));   // moving the transform moves the rect
        Assert.Equal(320f, panel.GetCanvasRect().y);

        // Stretch ties the rectangle to its parent's edges, so a size of zero here still ends up
        // as the whole canvas.
        var full = UI("full", canvas.transform, Vector2.zero).Stretch();
        Assert.Equal(new Rect(0, 0, 1280, 720), full.GetCanvasRect());
    }

    [Fact]
    public void Button_clicks_through_the_pointer_and_the_topmost_graphic_wins()
    {
        using var e = new EngineTestScope();
        var canvas = NewCanvas();
        var okRt = UI("ok_button", canvas.transform, new Vector2(100, 50));
        okRt.gameObject.AddComponent<Image>();
        var ok = okRt.gameObject.AddComponent<Button>();
        // The label is a child of the button and covers it completely, so the pointer meets the
        // label first and the click has to find its way up to the Button.
        var label = UI("Text", okRt.transform, new Vector2(100, 50));
        label.gameObject.AddComponent<Text>().text = "확인";
        int clicks = 0;
        ok.onClick.AddListener(() => clicks++);

        e.Pointer.ClickUI(okRt);            // lands on the label, which belongs to the button
        Assert.Equal(1, clicks);

        var cover = UI("cover", canvas.transform, new Vector2(1280, 720));
        cover.gameObject.AddComponent<Image>();
        e.Pointer.ClickUI(okRt);            // a later sibling covers it
        Assert.Equal(1, clicks);
        // The cover has to go before the next check. If it stayed, it would take the click itself
        // and the count would say nothing about interactable.
        cover.gameObject.SetActive(false);

        ok.interactable = false;
        e.Pointer.ClickUI(okRt);
        Assert.Equal(1, clicks);
        ok.interactable = true;

        // pressed on the button, released elsewhere: no click
        var c = okRt.GetCanvasRect().center;
        // Press and release each get a frame of their own. The button spans 590 to 690 across and
        // 335 to 385 up, so (5, 5) is well outside it when the pointer is let go.
        e.Pointer.Press(c.x, c.y); e.Step();
        e.Pointer.MoveTo(5, 5); e.Pointer.Release(); e.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Horizontal_layout_lays_children_out_and_relays_when_toggled()
    {
        using var e = new EngineTestScope();
        var canvas = NewCanvas();
        // The line starts with no width at all. The ContentSizeFitter added below gives it the
        // width its children ask for.
        var line = UI("money_line", canvas.transform, new Vector2(0, 40));
        var a = UI("a", line.transform, new Vector2(10, 40));
        var b = UI("b", line.transform, new Vector2(10, 40));
        var text = a.gameObject.AddComponent<Text>();
        text.fontSize = 20;
        text.text = "<color=#FF2D2D>+ 1,000</color>";      // 7 letters once the tags are gone
        b.gameObject.AddComponent<Text>(t => { t.fontSize = 20; t.text = "냥"; });
        line.gameObject.AddComponent<ContentSizeFitter>(f => f.horizontalFit = ContentSizeFitter.FitMode.PreferredSize);
        var group = line.gameObject.AddComponent<HorizontalLayoutGroup>(g =>
        {
            // childControlWidth lets the group replace the children's starting width of 10 with
            // the width their texts prefer.
            g.spacing = 4; g.childControlWidth = true; g.childAlignment = TextAnchor.MiddleCenter;
        });
        // Lays everything out now, without stepping a frame, so that the widths can be read
        // straight away.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(70f, a.rect.width);                 // 7 × 20 × 0.5
        Assert.Equal(10f, b.rect.width);
        Assert.Equal(84f, line.rect.width);              // 70 + 4 + 10
        var ra = a.GetCanvasRect(); var rb = b.GetCanvasRect();
        // The last argument is the number of decimals compared, which leaves room for float
        // rounding in the centred positions.
        Assert.Equal(ra.xMax + 4, rb.xMin, 3);

        // Five letters now: 5 × 20 × 0.5 = 50. There is no ForceUpdateCanvases after this change,
        // so the new width must come from switching the group off and on.
        text.text = "+ 100";
        group.enabled = false;
        group.enabled = true;                            // switching it on lays the line out anew
        Assert.Equal(50f, a.rect.width);
        Assert.Equal(a.GetCanvasRect().xMax + 4, b.GetCanvasRect().xMin, 3);
    }

    [Fact]
    public void Vertical_layout_stacks_from_the_top()
    {
        using var e = new EngineTestScope();
        var canvas = NewCanvas();
        var list = UI("list", canvas.transform, new Vector2(100, 300));
        var first = UI("1", list.transform, new Vector2(100, 50));
        var second = UI("2", list.transform, new Vector2(100, 50));
        // The padding's third value is the top one. The list's top is at 510, so the first child
        // runs from 505 down to 455 and the second starts 10 lower, at 445.
        list.gameObject.AddComponent<VerticalLayoutGroup>(g => { g.spacing = 10; g.padding = new RectOffset(0, 0, 5, 0); });
        Assert.Equal(list.GetCanvasRect().yMax - 5, first.GetCanvasRect().yMax, 3);
        Assert.Equal(first.GetCanvasRect().yMin - 10, second.GetCanvasRect().yMax, 3);
        // A hidden child gives up its place. After one frame the second child has moved up to 505,
        // where the first one was.
        first.gameObject.SetActive(false);
        e.Step();
        Assert.Equal(list.GetCanvasRect().yMax - 5, second.GetCanvasRect().yMax, 3);
    }

    [Fact]
    public void Input_field_filters_limits_and_reports()
    {
        using var e = new EngineTestScope();
        var canvas = NewCanvas();
        var rt = UI("nick", canvas.transform, new Vector2(200, 40));
        rt.gameObject.AddComponent<Image>();
        var shown = UI("Text", rt.transform, new Vector2(200, 40)).gameObject.AddComponent<Text>();
        // The password type changes only what the text component shows. The field's own text and
        // the events keep the real letters.
        var field = rt.gameObject.AddComponent<InputField>(f => { f.characterLimit = 4; f.textComponent = shown; f.contentType = InputContentType.Password; });
        var changes = new List<string>();
        string? ended = null;
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(v => ended = v);

        e.Pointer.ClickUI(rt);
        Assert.True(field.isFocused);
        field.TypeText("ab");
        // Only two more letters fit under the limit of 4, so "cde" adds "cd" and the "e" is
        // dropped.
        field.TypeText("cde");
        Assert.Equal("abcd", field.text);
        Assert.Equal("****", shown.text);
        field.Backspace();
        field.Submit();
        // There is one report for each edit that changed the text, not one for each letter: two
        // calls to TypeText and one Backspace. Submit adds no change; it reports the final text
        // through onEndEdit and drops the focus.
        Assert.Equal(new[] { "ab", "abcd", "abc" }, changes);
        Assert.Equal("abc", ended);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void Scroll_view_clamps_to_its_content()
    {
        using var e = new EngineTestScope();
        var canvas = NewCanvas();
        var view = UI("Scroll View", canvas.transform, new Vector2(200, 100));
        view.gameObject.AddComponent<Mask>();
        var content = UI("Content", view.transform, new Vector2(200, 400));
        // With anchors and pivot at the top centre, a position of 0 means the content's top lies
        // on the view's top, and y grows as the content scrolls down.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1);
        var sr = view.gameObject.AddComponent<ScrollRect>(s => s.content = content);
        Assert.Equal(1f, sr.verticalNormalizedPosition);
        // The content can travel only 400 - 100 = 300, so a scroll of 1000 stops there. The
        // normalized position runs from 1 at the top to 0 at the bottom, and 0.5 gives 150.
        sr.Scroll(new Vector2(0, 1000));
        Assert.Equal(0f, sr.verticalNormalizedPosition);
        Assert.Equal(300f, content.anchoredPosition.y);
        sr.verticalNormalizedPosition = 0.5f;
        Assert.Equal(150f, content.anchoredPosition.y);

        var row = UI("row", content.transform, new Vector2(200, 20));
        var g = row.gameObject.AddComponent<Image>();
        // The row is clipped by the Mask two levels above it, although its direct parent has none.
        Assert.Equal(view.GetCanvasRect(), g.GetClipRect());
    }

    [Fact]
    public void Audio_sources_play_loop_mute_and_overlap_one_shots()
    {
        using var e = new EngineTestScope();
        var music = StubSprites.Clip("Sound/bgm", 30f);
        var go = StubSprites.Clip("Sound/Effect/go", 0.5f);
        var card = StubSprites.Clip("Sound/Effect/card", 0.2f);
        var obj = new GameObject("PlaySoundManager");
        var bg = obj.AddComponent<AudioSource>(s => { s.clip = music; s.loop = true; });
        var fx = obj.AddComponent<AudioSource>();
        bg.Play();
        fx.PlayOneShot(go);
        fx.PlayOneShot(card);
        bg.mute = true;
        // Longer than the 30 s of music and both effects, so a source still playing after this
        // must have looped.
        e.StepSeconds(40);
        Assert.True(bg.isPlaying);               // muted and looped: still playing
        // One-shots are recorded beside the normal Play, in the order they were started and under
        // the last part of the clip's path.
        Assert.Equal(new[] { "bgm", "go", "card" }, e.Audio.PlayedClipNames);
        Assert.Contains(e.Audio.Events, x => x.Kind == AudioEventKind.Changed && x.Muted);

        var once = obj.AddComponent<AudioSource>(s => s.clip = go);
        once.Play();
        e.StepSeconds(1);
        Assert.False(once.isPlaying);            // a clip that is not looped ends by itself
        bg.Stop();
        Assert.False(bg.isPlaying);
        Assert.Equal(AudioEventKind.Stop, e.Audio.Events[^1].Kind);
    }

    [Fact]
    public void A_paused_clip_keeps_its_place_and_ends_that_much_later()
    {
        using var e = new EngineTestScope();
        var voice = StubSprites.Clip("Sound/Voice/go", 1f);
        var src = new GameObject("voice").AddComponent<AudioSource>(s => s.clip = voice);
        src.Play();
        // Of the 1 s clip, 0.5 s is played here and the 2 s of pause do not count. Another 0.4 s
        // reaches 0.9, still playing, and the last 0.2 s passes the end.
        e.StepSeconds(0.5f);
        src.Pause();
        e.StepSeconds(2f);
        Assert.True(src.isPaused);
        Assert.Equal(0.5f, src.time, 2);
        src.UnPause();
        e.StepSeconds(0.4f);
        Assert.True(src.isPlaying);
        e.StepSeconds(0.2f);
        Assert.False(src.isPlaying);
    }
}

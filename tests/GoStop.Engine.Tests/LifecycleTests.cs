/*
 * Checks when the engine calls a behaviour's lifecycle methods, and that the engine survives
 * behaviours which misbehave inside them. Probe writes each call to a list, and tests compare the
 * list in order, so a missing, extra or misplaced call fails. Awake and OnEnable run as soon as a
 * component is added to an active object, while Start and Update wait for a Step of the
 * EngineTestScope. Small private behaviours destroy objects or throw from within a callback to
 * disturb the engine's walk over components and children.
 */
using GoStop.Engine;
using GoStop.Engine.Testing;

namespace GoStop.Engine.Tests;

public sealed class Probe : MonoBehaviour
{
    public readonly List<string> calls = new();
    public string label = "";
    /// <summary>
    /// A label becomes a prefix, as in "child:Awake"; an empty one leaves the bare name. It is read
    /// at the time of the call, so an entry also shows whether the label was already set.
    /// </summary>
    private void Add(string s) => calls.Add(label.Length == 0 ? s : label + ":" + s);
    public override void Awake() => Add("Awake");
    public override void OnEnable() => Add("OnEnable");
    public override void Start() => Add("Start");
    public override void Update() => Add("Update");
    public override void OnDisable() => Add("OnDisable");
    public override void OnDestroy() => Add("OnDestroy");
    public override void OnApplicationPause(bool pause) => Add(pause ? "Pause" : "Resume");
    public override void OnApplicationQuit() => Add("Quit");
}

public class LifecycleTests
{
    [Fact]
    public void Order_is_awake_enable_start_then_updates()
    {
        using var e = new EngineTestScope();
        var p = new GameObject("a").AddComponent<Probe>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.calls);
        e.Step(2);
        // Start comes in the first frame, just before that frame's Update, and not again in the
        // second.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update" }, p.calls);
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_only()
    {
        using var e = new EngineTestScope();
        var root = new GameObject("popup");
        var page = new GameObject("page", root.transform);
        page.SetActive(false);
        // Adding a component to an inactive object does not wake it, and the three frames that
        // follow leave the list empty.
        var p = page.AddComponent<Probe>();
        e.Step(3);
        Assert.Empty(p.calls);

        page.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.calls);
        e.Step();
        page.SetActive(false);
        page.SetActive(true);
        e.Step();
        // The second activation brings only OnDisable and OnEnable; Awake and Start happen once in
        // a component's life.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "Update" }, p.calls);
    }

    [Fact]
    public void Update_runs_only_while_enabled_and_active_in_hierarchy()
    {
        using var e = new EngineTestScope();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);
        var p = child.AddComponent<Probe>();
        e.Step();
        p.calls.Clear();

        p.enabled = false;
        e.Step();
        p.enabled = true;
        // Switching the parent off disables the child's component too, although the child's own
        // activeSelf stays true.
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        e.Step();
        parent.SetActive(true);
        e.Step();
        // Of the three frames, only the last finds the component enabled and its parent active,
        // hence the single Update.
        Assert.Equal(new[] { "OnDisable", "OnEnable", "OnDisable", "OnEnable", "Update" }, p.calls);
    }

    [Fact]
    public void Disabled_component_still_wakes_but_starts_only_when_enabled()
    {
        using var e = new EngineTestScope();
        var go = new GameObject("x");
        // The callback runs before the component wakes, so it is already disabled by then: Awake
        // still comes, but OnEnable, Start and Update wait.
        var p = go.AddComponent<Probe>(c => c.enabled = false);
        e.Step(2);
        Assert.Equal(new[] { "Awake" }, p.calls);
        p.enabled = true;
        e.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, p.calls);
    }

    [Fact]
    public void Components_of_a_build_wake_after_the_build_with_fields_set()
    {
        using var e = new EngineTestScope();
        string? seenLabel = null;
        Resources.RegisterTemplate("Prefab/thing", root =>
        {
            var p = root.AddComponent<Probe>();
            Assert.Empty(p.calls); // not awake yet inside the builder
            // Set after AddComponent but before the build ends. Waking waits for the whole build,
            // which is why the first entry below already carries this label.
            p.label = "set-in-builder";
            new GameObject("child", root.transform).AddComponent<Probe>().label = "child";
        });
        var made = EngineObject.Instantiate(Resources.Load<Template>("Prefab/thing")!);
        var probe = made.GetComponent<Probe>()!;
        seenLabel = probe.calls[0];
        Assert.Equal("set-in-builder:Awake", seenLabel);
        Assert.Equal(new[] { "child:Awake", "child:OnEnable" }, made.transform.Find("child")!.GetComponent<Probe>()!.calls);
    }

    [Fact]
    public void Destroy_runs_disable_and_destroy_and_stops_updates()
    {
        using var e = new EngineTestScope();
        var go = new GameObject("x");
        var p = go.AddComponent<Probe>();
        e.Step();
        p.calls.Clear();
        EngineObject.Destroy(go);
        e.Step();
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, p.calls);
        // The variable still holds its object; the engine's equality reports a destroyed one as
        // null. That is also why p.calls can still be read above.
        Assert.True(go == null);
        Assert.True(p == null);
    }

    private sealed class TidiesUp : MonoBehaviour
    {
        /// <summary>
        /// Runs in the middle of the object's teardown and destroys a component that the teardown
        /// has to deal with as well.
        /// </summary>
        public override void OnDestroy() => Destroy(GetComponent<Probe>());
    }

    [Fact]
    public void An_on_destroy_that_destroys_a_sibling_does_not_break_the_teardown()
    {
        using var e = new EngineTestScope();
        var go = new GameObject("x");
        go.AddComponent<TidiesUp>();
        var sibling = go.AddComponent<Probe>();
        var child = new GameObject("child", go.transform).AddComponent<Probe>();
        EngineObject.Destroy(go);
        // Skips the Awake and OnEnable from creation. What remains shows that the sibling was torn
        // down once, although both the object's teardown and TidiesUp destroy it.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, sibling.calls.Skip(2));
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, child.calls.Skip(2));
        Assert.Empty(e.Exceptions);
    }

    private sealed class DropsTheFirst : MonoBehaviour
    {
        /// <summary>
        /// Removes the component in front of this one while the engine is waking the list. The
        /// later ones move up a place, so a walk by plain index would step over the next.
        /// </summary>
        public override void Awake() => Destroy(gameObject.GetComponents<Probe>()[0]);
    }

    [Fact]
    public void An_awake_that_destroys_an_earlier_component_does_not_skip_the_next()
    {
        using var e = new EngineTestScope();
        var page = new GameObject("page");
        page.SetActive(false);
        page.AddComponent<Probe>();
        page.AddComponent<DropsTheFirst>();
        var last = page.AddComponent<Probe>();
        // All three components wait asleep until here, so they wake in one pass, with the removal
        // in the middle of it.
        page.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, last.calls);
    }

    private sealed class RemovesItself : MonoBehaviour
    {
        /// <summary>
        /// The same disturbance one level up: the page loses a child while its children are being
        /// woken.
        /// </summary>
        public override void Awake() => Destroy(gameObject);
    }

    [Fact]
    public void A_child_that_removes_itself_as_its_page_is_shown_does_not_keep_its_sibling_asleep()
    {
        using var e = new EngineTestScope();
        var page = new GameObject("page");
        page.SetActive(false);
        new GameObject("duplicate", page.transform).AddComponent<RemovesItself>();
        var next = new GameObject("next", page.transform).AddComponent<Probe>();
        page.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, next.calls);
        Assert.Equal(1, page.transform.childCount);
    }

    [Fact]
    public void Delayed_destroy_waits_game_time_leaves_nothing_behind_and_outlives_a_scene_load()
    {
        using var e = new EngineTestScope();
        SceneManager.RegisterScene("A", () => { });
        SceneManager.RegisterScene("B", () => { });
        SceneManager.LoadScene("A");
        var kept = new GameObject("banner");
        EngineObject.DontDestroyOnLoad(kept);
        EngineObject.Destroy(kept, 0.5f);
        // The delay must not be kept by an extra object, which would show up among the roots.
        Assert.Equal(new[] { "banner" }, EngineLoop.Roots.Select(r => r.name)); // no helper object
        Time.timeScale = 0;
        // Sixty frames at a time scale of 0 add nothing to the delay.
        e.Step(60);
        Assert.False(kept == null);                                              // game time stood still
        Time.timeScale = 1;
        SceneManager.LoadScene("B");
        // 20 x 0.02 = 0.4 s of game time is short of the 0.5 s delay; the six frames further on
        // bring it to 0.52 s.
        e.Step(20, 0.02f);
        Assert.False(kept == null);
        e.Step(6, 0.02f);
        Assert.True(kept == null);
    }

    [Fact]
    public void Pause_resume_and_quit_reach_active_components()
    {
        using var e = new EngineTestScope();
        var on = new GameObject("on").AddComponent<Probe>();
        var off = new GameObject("off").AddComponent<Probe>();
        off.gameObject.SetActive(false);
        // Switching the second object off has logged an OnDisable, and both logged their waking,
        // so the lists start afresh here.
        on.calls.Clear(); off.calls.Clear();
        Application.Pause(true);
        Application.Pause(false);
        Application.Quit();
        // A second quit must not reach the components again: the list below holds one "Quit".
        Application.Quit();
        Assert.Equal(new[] { "Pause", "Resume", "Quit" }, on.calls);
        Assert.Empty(off.calls);
    }

    [Fact]
    public void An_exception_in_update_is_logged_and_the_loop_goes_on()
    {
        // Without this setting Step would throw the exception itself; here it is only collected,
        // so the frames after it can be checked.
        using var e = new EngineTestScope { ThrowOnException = false };
        using var log = new LogRecorder();
        var thrower = new GameObject("bad").AddComponent<Thrower>();
        var p = new GameObject("good").AddComponent<Probe>();
        e.Step(2);
        // Both frames reached the good object, though the bad one was created before it and threw
        // in each.
        Assert.Equal(2, p.calls.Count(c => c == "Update"));
        Assert.Equal(2, e.Exceptions.Count);
        Assert.True(log.Contains("Thrower.Update"));
    }

    private sealed class Thrower : MonoBehaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class BadSetUp : MonoBehaviour
    {
        public override void Awake() => throw new InvalidOperationException("no table");
    }

    [Fact]
    public void The_test_kit_fails_the_next_step_on_an_exception_raised_while_a_scene_was_set_up()
    {
        using var e = new EngineTestScope();
        SceneManager.RegisterScene("PlayScene", () => new GameObject("AIGameUI").AddComponent<BadSetUp>());
        SceneManager.LoadScene("PlayScene");   // outside a frame: logged, nothing thrown yet
        // The scope keeps the exception from the scene's Awake and raises it at the next Step,
        // wrapped in an AggregateException, so a broken set-up cannot pass unnoticed.
        var thrown = Assert.Throws<AggregateException>(() => e.Step());
        Assert.Contains("no table", thrown.InnerException!.Message);
        e.Step();                              // reported once
    }
}

/*
 * Checks how the engine's coroutine scheduler starts, suspends, resumes, stops and releases
 * routines. A test opens an EngineTestScope first, because the loop, the clock and the scene are
 * reached through statics, then starts local iterators on a Host component and moves frames by
 * hand with Step or StepSeconds. The iterators write to captured variables, which the assertions
 * read between steps. A routine's first part runs inside StartCoroutine, so counters already stand
 * at 1 before frame 1. A waiter whose awaited routine is stopped or destroyed goes on inside that
 * very call, with no step needed.
 */
using System.Runtime.CompilerServices;
using GoStop.Engine;
using GoStop.Engine.Testing;

namespace GoStop.Engine.Tests;

public class RoutineTests
{
    private sealed class Host : MonoBehaviour { }

    /// <summary>
    /// Makes a new object per call, so stopping or destroying one host leaves the routines of the
    /// others alone.
    /// </summary>
    private static Host NewHost(string name = "host") => new GameObject(name).AddComponent<Host>();

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        using var e = new EngineTestScope();
        var log = new List<string>();
        IEnumerator R() { log.Add("step1"); yield return null; log.Add("step2"); }
        var h = NewHost().StartCoroutine(R());
        Assert.Equal(new[] { "step1" }, log);
        Assert.False(h.isDone);
        e.Step();
        Assert.Equal(new[] { "step1", "step2" }, log);
        Assert.True(h.isDone);
    }

    [Fact]
    public void A_routine_that_never_yields_is_done_before_start_returns()
    {
        using var e = new EngineTestScope();
        int n = 0;
        IEnumerator R() { n++; yield break; }
        Assert.True(NewHost().StartCoroutine(R()).isDone);
        Assert.Equal(1, n);
        // A routine that ends in its start call must leave nothing behind in the loop's count.
        Assert.Equal(0, EngineLoop.RunningRoutines);
    }

    [Theory]
    [InlineData(true)]   // waiting on a handle
    [InlineData(false)]  // waiting on a bare enumerator
    public void Parent_resumes_in_the_frame_the_child_ends(bool viaHandle)
    {
        using var e = new EngineTestScope();
        var host = NewHost();
        int childEnd = -1, parentResume = -1;
        IEnumerator Child() { yield return new WaitForSeconds(0.1f); childEnd = Time.frameCount; }
        IEnumerator Parent()
        {
            // The two forms take different routes: StartCoroutine makes the child a routine of its
            // own with a handle, while the bare enumerator is run by the parent's own wait.
            if (viaHandle) yield return host.StartCoroutine(Child());
            else yield return Child();
            parentResume = Time.frameCount;
        }
        host.StartCoroutine(Parent());
        e.Step(10, 0.02f);
        // Both variables start at -1, so without this check two routines that never finished would
        // compare as equal.
        Assert.True(childEnd > 0);
        Assert.Equal(childEnd, parentResume);
    }

    [Fact]
    public void Nested_chain_that_ends_synchronously_continues_at_once()
    {
        using var e = new EngineTestScope();
        var log = new List<string>();
        IEnumerator Leaf() { log.Add("leaf"); yield break; }
        IEnumerator Mid() { yield return Leaf(); log.Add("mid"); }
        IEnumerator Top() { yield return Mid(); log.Add("top"); }
        // No step is taken, so the end of Leaf has to carry on through Mid and Top within the
        // start call; one frame of delay per level would leave the handle unfinished.
        Assert.True(NewHost().StartCoroutine(Top()).isDone);
        Assert.Equal(new[] { "leaf", "mid", "top" }, log);
    }

    [Theory]
    [InlineData(false)] // time scale 0
    [InlineData(true)]  // the app paused (in the background), time scale kept
    public void A_freeze_or_a_pause_holds_game_time_and_fixed_waits_but_not_real_time(bool pause)
    {
        using var e = new EngineTestScope();
        var host = NewHost();
        bool game = false, real = false, fixedStep = false;
        IEnumerator G() { yield return new WaitForSeconds(0.5f); game = true; }
        IEnumerator R() { yield return new WaitForSecondsRealtime(0.5f); real = true; }
        IEnumerator F() { yield return new WaitForFixedUpdate(); fixedStep = true; }
        // Set before the routines start, so no frame passes with game time running and Time.time
        // can be compared with exactly 0 below.
        if (pause) Application.Pause(true); else Time.timeScale = 0f;
        host.StartCoroutine(G());
        host.StartCoroutine(R());
        host.StartCoroutine(F());
        e.StepSeconds(2f);
        Assert.True(real);
        Assert.False(game);
        Assert.False(fixedStep);
        Assert.Equal(0f, Time.time);
        // Pausing stops game time by another route than the scale, which must still read 1 here.
        Assert.Equal(pause ? 1f : 0f, Time.timeScale);

        if (pause) Application.Pause(false); else Time.timeScale = 1f;
        // The 0.5 s game wait has used up nothing during the freeze, so it needs its whole length
        // now; 0.6 s leaves a margin.
        e.StepSeconds(0.6f);
        Assert.True(game);
        Assert.True(fixedStep);
    }

    [Fact]
    public void Game_time_wait_ends_on_the_first_frame_at_or_after_its_time()
    {
        using var e = new EngineTestScope();
        int endFrame = 0;
        IEnumerator R() { yield return new WaitForSeconds(0.1f); endFrame = Time.frameCount; }
        NewHost().StartCoroutine(R());
        e.Step(10, 0.025f); // frames 1..10 at t = 0.025 .. 0.25
        // 0.1 / 0.025 = 4, so the clock lands right on the due time at frame 4. A strict "later
        // than" comparison would give 5.
        Assert.Equal(4, endFrame);
    }

    [Fact]
    public void Inside_a_fixed_step_delta_is_the_fixed_length()
    {
        using var e = new EngineTestScope();
        Time.fixedDeltaTime = 0.02f;
        var deltas = new List<float>();
        var inFixed = new List<bool>();
        IEnumerator R()
        {
            // Both values are read straight after the resume, while the loop is still inside the
            // fixed step.
            for (int i = 0; i < 5; i++) { yield return new WaitForFixedUpdate(); deltas.Add(Time.deltaTime); inFixed.Add(Time.inFixedTimeStep); }
        }
        NewHost().StartCoroutine(R());
        // A 0.05 s frame holds two whole 0.02 s steps and 0.01 s over, so the fifth step comes
        // only if the first frame's remainder is carried into the second.
        e.Step(2, 0.05f); // 0.1 s of game time = 5 fixed steps
        Assert.Equal(5, deltas.Count);
        Assert.All(deltas, d => Assert.Equal(0.02f, d, 5));
        Assert.All(inFixed, Assert.True);
        // Outside the fixed steps the delta is the frame's own length again, so the loop has to
        // restore it after them.
        Assert.Equal(0.05f, Time.deltaTime, 5);
    }

    [Fact]
    public void Conditions_are_checked_once_per_frame()
    {
        using var e = new EngineTestScope();
        bool flag = false, until = false, whileDone = false;
        IEnumerator U() { yield return new WaitUntil(() => flag); until = true; }
        // Inverted on purpose: WaitWhile ends when its condition turns false, so both routines
        // wait for the same change of flag.
        IEnumerator W() { yield return new WaitWhile(() => !flag); whileDone = true; }
        var host = NewHost();
        host.StartCoroutine(U());
        host.StartCoroutine(W());
        e.Step(3);
        Assert.False(until || whileDone);
        flag = true;
        e.Step();
        Assert.True(until && whileDone);
    }

    [Fact]
    public void Stop_by_handle_and_stop_all()
    {
        using var e = new EngineTestScope();
        var host = NewHost();
        int a = 0, b = 0;
        // Counts before it yields, so the count is one for the start call plus one for each frame
        // lived through.
        IEnumerator Count(Action inc) { while (true) { inc(); yield return null; } }
        var ha = host.StartCoroutine(Count(() => a++));
        host.StartCoroutine(Count(() => b++));
        e.Step(2);
        host.StopCoroutine(ha);
        e.Step(2);
        // a has 1 from the start and 2 from the frames before its stop; b has 1 + 2 + 2 = 5, which
        // shows that stopping by handle spares the host's other routines.
        Assert.Equal(3, a);
        Assert.Equal(5, b);
        host.StopAllCoroutines();
        e.Step(2);
        Assert.Equal(5, b);
        // A stopped routine counts as done, just like one that ran to its end.
        Assert.True(ha.isDone);
        Assert.Equal(0, EngineLoop.RunningRoutines);
    }

    [Fact]
    public void Stopping_a_parent_stops_its_bare_enumerator_child()
    {
        using var e = new EngineTestScope();
        var host = NewHost();
        int ticks = 0;
        IEnumerator Child() { while (true) { ticks++; yield return null; } }
        IEnumerator Parent() { yield return Child(); }
        var h = host.StartCoroutine(Parent());
        e.Step(2);
        host.StopCoroutine(h);
        e.Step(2);
        // One tick at the start and two from the frames before the stop. A child left running
        // would have reached 5.
        Assert.Equal(3, ticks);
        Assert.Equal(0, EngineLoop.RunningRoutines);
    }

    [Fact]
    public void Stopping_a_nested_enumerator_alone_lets_its_parent_go_on()
    {
        using var e = new EngineTestScope();
        var host = NewHost();
        bool resumed = false;
        IEnumerator Spin() { while (true) yield return null; }
        // Kept in a variable because StopCoroutine must get the same enumerator the parent yields;
        // a second call of Spin() would make a different one.
        var spin = Spin();
        IEnumerator Parent() { yield return spin; resumed = true; }
        var parent = host.StartCoroutine(Parent());
        e.Step();
        host.StopCoroutine(spin);
        // Checked without a step: the parent resumes and finishes inside StopCoroutine.
        Assert.True(resumed);
        Assert.True(parent.isDone);
        Assert.Equal(0, EngineLoop.RunningRoutines);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_its_routines()
    {
        using var e = new EngineTestScope();
        var parent = new GameObject("parent");
        var onChild = new GameObject("child", parent.transform).AddComponent<Host>();
        var doomed = NewHost("doomed");
        int x = 0, y = 0;
        IEnumerator Count(Action inc) { while (true) { inc(); yield return null; } }
        // Started on the child while only its parent is switched off below, so the stop has to
        // reach routines down the tree.
        var hx = onChild.StartCoroutine(Count(() => x++));
        doomed.StartCoroutine(Count(() => y++));
        e.Step();
        parent.SetActive(false);   // the child's object leaves the hierarchy's active part
        EngineObject.Destroy(doomed.gameObject);
        e.Step(3);
        parent.SetActive(true);    // stopped routines do not come back
        e.Step(3);
        // Start plus one frame makes 2. The three frames after the stop and the three after
        // reactivation add nothing.
        Assert.Equal(2, x);
        Assert.Equal(2, y);
        Assert.True(hx.isDone);
    }

    [Fact]
    public void Disabling_the_component_does_not_stop_its_routines()
    {
        using var e = new EngineTestScope();
        var host = NewHost();
        int x = 0;
        IEnumerator Count() { while (true) { x++; yield return null; } }
        host.StartCoroutine(Count());
        // Only the object's active state and its destruction end routines; the component's own
        // switch does not, so x still reaches 1 + 2 = 3.
        host.enabled = false;
        e.Step(2);
        Assert.Equal(3, x);
    }

    [Fact]
    public void Starting_on_an_inactive_object_logs_and_returns_a_finished_handle()
    {
        using var e = new EngineTestScope();
        using var log = new LogRecorder();
        var host = NewHost();
        host.gameObject.SetActive(false);
        bool ran = false;
        IEnumerator R() { ran = true; yield break; }
        var h = host.StartCoroutine(R());
        // The caller gets a usable handle, not null, and it is already done, so waiting code is
        // not left hanging.
        Assert.True(h.isDone);
        // Not even the first step ran, although it normally runs inside the start call.
        Assert.False(ran);
        Assert.True(log.Contains("inactive"));
    }

    [Fact]
    public void A_waiter_on_another_object_goes_on_when_the_awaited_routine_is_stopped()
    {
        using var e = new EngineTestScope();
        var pump = NewHost("pump");
        var anim = NewHost("anim");
        bool resumed = false;
        IEnumerator Forever() { while (true) yield return null; }
        Coroutine child = anim.StartCoroutine(Forever());
        IEnumerator Wait() { yield return child; resumed = true; }
        pump.StartCoroutine(Wait());
        e.Step();
        // Destroying anim ends the awaited routine, and the waiter on pump resumes within this
        // call, since no step follows.
        EngineObject.Destroy(anim.gameObject);
        Assert.True(resumed);
    }

    [Fact]
    public void Exception_in_a_routine_ends_it_and_its_waiter_goes_on()
    {
        // With throwing switched off the exception is gathered in e.Exceptions and the test can go
        // on to look at the waiter.
        using var e = new EngineTestScope { ThrowOnException = false };
        var host = NewHost();
        bool after = false;
        // Yields first so that the throw comes from a frame of the loop and not from the start
        // call.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad"); }
        IEnumerator Parent() { yield return Bad(); after = true; }
        host.StartCoroutine(Parent());
        e.Step();
        Assert.True(after);
        // Reported once, even though the failing routine was nested in a parent.
        Assert.Single(e.Exceptions);
    }

    [Fact]
    public void Real_time_wait_follows_the_injected_clock()
    {
        using var e = new EngineTestScope();
        e.Clock.Frozen = true;
        bool done = false;
        IEnumerator R() { yield return new WaitForSecondsRealtime(7f); done = true; }
        NewHost().StartCoroutine(R());
        // At the default 1/60 s a frame, 1000 frames are about 16.7 s, well over 7, so a wait that
        // counted frame time would end here.
        e.Step(1000);
        Assert.False(done);
        e.Clock.Advance(7);
        e.Step();
        Assert.True(done);
    }

    [Fact]
    public void Game_time_keeps_its_pace_an_hour_into_a_session()
    {
        using var e = new EngineTestScope();
        // Near 3600 a float moves in steps of about 0.000244, so adding 1/60 would really add
        // 0.016602. Sixty such frames give only 0.9961 s and the wait would end on frame 61; the
        // clock therefore has to be kept as a double.
        EngineLoop.W.time = 3600;   // as after an hour of frames
        int ended = -1;
        IEnumerator R() { yield return new WaitForSeconds(1f); ended = Time.frameCount; }
        NewHost().StartCoroutine(R());
        e.Step(62);
        Assert.Equal(60, ended);
        // 3600 + 62/60 = 3601.0333. A float sum would be about 0.004 short, which three decimals
        // would show.
        Assert.Equal(3601.0333, Time.timeAsDouble, 3);
    }

    /// <summary>
    /// As a float 0.02 is slightly below 0.02, so 25 of them come to just under 0.5; the wait must
    /// still end on frame 25 and not slip to 26.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.02f, 25)]
    [InlineData(10f, 1f / 60, 600)]   // a choice popup's countdown
    public void Real_time_wait_ends_on_the_frame_its_time_is_reached(float seconds, float delta, int frame)
    {
        using var e = new EngineTestScope();
        int ended = -1;
        IEnumerator R() { yield return new WaitForSecondsRealtime(seconds); ended = Time.frameCount; }
        // With game time standing still, only real time can end the wait.
        Time.timeScale = 0;
        NewHost().StartCoroutine(R());
        // Two spare frames let a late end show up as a wrong frame number instead of -1.
        e.Step(frame + 2, delta);
        Assert.Equal(frame, ended);
    }

    [Fact]
    public void Routine_started_in_update_does_not_resume_in_the_same_frame()
    {
        using var e = new EngineTestScope();
        var s = new GameObject("s").AddComponent<StarterInUpdate>();
        e.Step();
        // The routine began in frame 1's Update, so its yield must last until frame 2; a second 1
        // here would mean it was resumed later in the same frame.
        Assert.Equal(new[] { 1 }, s.steps);
        e.Step();
        Assert.Equal(new[] { 1, 2 }, s.steps);
    }

    private sealed class StarterInUpdate : MonoBehaviour
    {
        public readonly List<int> steps = new();
        private bool begun;
        public override void Update()
        {
            // Lets one routine start only, so steps holds the frames of a single run.
            if (begun) return;
            begun = true;
            StartCoroutine(R());
        }
        private IEnumerator R() { steps.Add(Time.frameCount); yield return null; steps.Add(Time.frameCount); }
    }

    /// <summary>
    /// Kept out of line so that go and h live in a stack frame that is gone before the collection;
    /// inlined, they could stay reachable from the test and hide the result.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference DestroyedWaiter(bool onHandle, Host longLived)
    {
        var go = new GameObject("gone");
        var h = go.AddComponent<Host>();
        IEnumerator Forever(object? y) { while (true) yield return y; }
        // The inner routine runs on longLived and never ends, so its handle outlives the destroyed
        // object and must not go on holding the waiter.
        if (onHandle) h.StartCoroutine(Forever(longLived.StartCoroutine(Forever(null))));
        else h.StartCoroutine(Forever(new WaitForFixedUpdate()));
        EngineObject.Destroy(go);
        return new WeakReference(h);
    }

    [Theory]
    [InlineData(false)] // waiting for a fixed step while the game is paused
    [InlineData(true)]  // waiting on another object's routine that never ends
    public void A_destroyed_objects_waiting_routine_does_not_keep_it_alive(bool onHandle)
    {
        using var e = new EngineTestScope();
        var keep = NewHost("keep");
        Time.timeScale = 0;
        var gone = DestroyedWaiter(onHandle, keep);
        // Frames after the destruction give the loop the chance to let go of entries it drops
        // while stepping.
        e.Step(3);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second pass reclaims what the first one could only hand to finalizers.
        GC.Collect();
        Assert.False(gone.IsAlive);
    }
}

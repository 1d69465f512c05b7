/*
 * Checks how the desktop app paces its frames and how it turns window state into pause notices.
 * The pacing tests first parse the rate setting into an interval, then run a FramePacer on
 * simulated time, where sleeping and working merely advance a number, so the expected sleeps are
 * exact and no test waits. The window test feeds a series of SDL flag values to WindowPause and
 * reads back what a component in the engine was told.
 */
using System.Diagnostics;
using GoStop.Engine;
using GoStop.Engine.Testing;

namespace GoStop.Desktop.Tests;

public class FramePacingTests
{
    [Theory]
    [InlineData(null, new string[0], 1.0 / 60)]
    [InlineData("30", new string[0], 1.0 / 30)]
    [InlineData("0", new string[0], 0.0)]
    [InlineData("30", new[] { "--frames", "5" }, 0.0)]   // scripted runs stay uncapped
    [InlineData(null, new[] { "--bench" }, 0.0)]
    public void The_rate_setting_gives_the_frame_interval(string? fps, string[] args, double interval)
    {
        // The lookup answers for the rate setting alone and gives null for other names, so the
        // machine's real environment cannot sway the result.
        var o = AppOptions.Parse(args, name => name == AppOptions.FpsSetting ? fps : null);
        Assert.Equal(interval, o.FrameInterval, 9);
    }

    [Theory]
    [InlineData("-1")]
    [InlineData("sixty")]
    [InlineData("1001")]
    public void A_bad_rate_setting_is_refused(string fps) =>
        Assert.Throws<ArgumentException>(() => AppOptions.Parse([], name => name == AppOptions.FpsSetting ? fps : null));

    /// <summary>A fake clock: each frame does <paramref name="work"/> seconds of work, then waits.</summary>
    static (double elapsed, List<double> sleeps) Run(double interval, params double[] work)
    {
        double t = 0;
        var sleeps = new List<double>();
        // Both delegates share t: a sleep moves the clock by exactly the time asked for.
        var pacer = new FramePacer(() => t, d => { sleeps.Add(d.TotalSeconds); t += d.TotalSeconds; });
        foreach (var w in work)
        {
            pacer.Wait(interval);
            t += w;
        }
        return (t, sleeps);
    }

    [Fact]
    public void Frames_keep_to_the_rate_by_sleeping_out_the_rest_of_each_frame()
    {
        var (elapsed, sleeps) = Run(1.0 / 60, Enumerable.Repeat(0.004, 60).ToArray());
        // The first Wait has no earlier frame to measure from and does not sleep, so 60 frames
        // give 59 sleeps.
        Assert.Equal(59, sleeps.Count);
        Assert.All(sleeps, s => Assert.Equal(1.0 / 60 - 0.004, s, 6));
        // 59 full intervals and the last frame's 4 ms of work: 0.98333 + 0.004 = 0.98733 s.
        Assert.Equal(1.0 - 1.0 / 60 + 0.004, elapsed, 5);
    }

    [Fact]
    public void A_slightly_late_frame_is_made_up_and_a_long_stall_restarts_the_grid()
    {
        const double f = 1.0 / 60;
        // a frame of 1.5 intervals: the next one does not wait, the one after waits the grid's remainder
        var (_, sleeps) = Run(f, 0.001, 1.5 * f, 0.001, 0.001);
        // With f = 16.667 ms, the second frame starts at f and ends at 2.5f. The third was due at
        // 2f and starts at once; the fourth is due at 3f and sleeps 0.5f less 1 ms, about 7.333
        // ms.
        Assert.Equal(new[] { f - 0.001, 0.5 * f - 0.001 }.Select(s => Math.Round(s, 6)), sleeps.Select(s => Math.Round(s, 6)));
        // a stall of a second: the frame after it starts a new grid, with no burst of unwaited frames
        (_, sleeps) = Run(f, 0.001, 1.0, 0.001, 0.001);
        Assert.Equal(new[] { f - 0.001, f - 0.001 }.Select(s => Math.Round(s, 6)), sleeps.Select(s => Math.Round(s, 6)));
    }

    [Fact]
    public void Uncapped_never_waits()
    {
        var (_, sleeps) = Run(0, 0.001, 0.001, 0.001);
        Assert.Empty(sleeps);
    }
}

public class WindowPauseTests
{
    sealed class Notices : MonoBehaviour
    {
        public readonly List<string> calls = new();
        public override void OnApplicationPause(bool pause) => calls.Add(pause ? "pause" : "resume");
    }

    [Fact]
    public void Minimise_and_restore_are_the_pause_and_resume_notices_once_each_and_focus_is_neither()
    {
        using var scope = new EngineTestScope();
        var notices = new GameObject("notices").AddComponent<Notices>();
        var window = new WindowPause();
        const uint shown = 0x4, focused = Sdl.WindowInputFocus, minimised = Sdl.WindowMinimized;
        // Losing focus in the second value gives no notice. The fourth pauses, the fifth and sixth
        // are still minimised and add nothing, and the seventh resumes.
        foreach (var flags in new[] { shown | focused, shown, shown | focused, shown | minimised, shown | minimised, minimised, shown, shown | focused })
            window.Observe(flags);
        Assert.Equal(new[] { "pause", "resume" }, notices.calls);
        Assert.False(window.Minimised);
        Assert.False(Application.isPaused);
    }
}

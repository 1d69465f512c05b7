/*
 * Tests CoroutineUtil.RunThrowingIterator, which wraps a coroutine so that an exception in one of
 * its steps is logged, reported through on_error and ends that routine, while whoever waits for it
 * goes on. The helper run plays a routine on a fresh engine and returns its trace, the number of
 * matching log lines and the number of on_error calls. Steps supplies a routine that fails at a
 * chosen step, and Parent shows by its trace line that control came back. The last two tests need
 * no engine and call the guard's MoveNext by hand.
 */
using System.Collections;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Game.Tests.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.AITable;

// The guard logs through the shared debug log: these run apart so no other test sees their lines.
[Collection(RandomCollection.Name)]
public class CoroutineUtilTests
{
    private sealed class Host : MonoBehaviour { }

    private static IEnumerator Steps(List<string> trace, int throw_at)
    {
        // The loop has no condition of its own: it ends by the throw or after step 2. The check
        // comes before the trace, so a failing step leaves no line, and a throw_at of -1 never
        // matches.
        for (int i = 0; ; i++)
        {
            if (i == throw_at) throw new InvalidOperationException("card not found");
            trace.Add("step " + i);
            if (i == 2) yield break;
            yield return new WaitForSeconds(1f);
        }
    }

    private static IEnumerator Parent(List<string> trace, IEnumerator guarded)
    {
        yield return guarded;
        trace.Add("parent resumed");
    }

    /// <summary>Runs the routine on a fresh engine: the trace, the guard's lines for the step's failure, the error stops.</summary>
    private static (List<string> trace, int lines, int stops) run(Func<List<string>, IEnumerator> make)
    {
        using var scope = new EngineTestScope();
        using var log = new LogRecorder();
        int stops = 0;
        CoroutineUtil.on_error = () => stops++;
        try
        {
            var trace = new List<string>();
            var host = new GameObject("host").AddComponent<Host>();
            host.StartCoroutine(make(trace));
            // Ten frames of 0.5 s make 5 s of game time, enough for the two waits of 1 s between
            // three steps.
            scope.Step(10, 0.5f);
            // Compared by its start only, because the logged text goes on with the stack trace.
            int lines = log.Lines.Count(l => l.StartsWith("Coroutine Error: System.InvalidOperationException: card not found", StringComparison.Ordinal));
            return (trace, lines, stops);
        }
        finally
        {
            // on_error is static. Left set, it would keep calling this run's counter from later
            // tests.
            CoroutineUtil.on_error = null;
        }
    }

    [Theory]
    [InlineData(-1, new[] { "step 0", "step 1", "step 2", "parent resumed" }, 0)]
    [InlineData(0, new[] { "parent resumed" }, 1)]
    [InlineData(1, new[] { "step 0", "parent resumed" }, 1)]
    public void The_guard_passes_waits_through_and_ends_an_exception_with_one_line_and_one_error_stop(
        int throw_at, string[] expected, int errors)
    {
        var (trace, lines, stops) = run(t => Parent(t, CoroutineUtil.RunThrowingIterator(Steps(t, throw_at))));
        Assert.Equal(expected, trace);
        Assert.Equal(errors, lines);
        Assert.Equal(errors, stops);
    }

    [Fact]
    public void A_routine_waited_for_inside_the_guarded_one_is_guarded_too()
    {
        // The outer Parent waits for the guard, which runs an inner Parent waiting for Steps.
        // Steps fails at its second step, then each Parent resumes in turn, which gives the trace
        // line twice.
        var (trace, lines, stops) = run(t => Parent(t, CoroutineUtil.RunThrowingIterator(Parent(t, Steps(t, 1)))));
        // the failing step ends only the inner routine, with the one line and the error stop
        Assert.Equal(new[] { "step 0", "parent resumed", "parent resumed" }, trace);
        Assert.Equal((1, 1), (lines, stops));
    }

    [Fact]
    public void A_routine_that_ends_at_once_yields_nothing()
    {
        static IEnumerator Empty() { yield break; }
        var guard = CoroutineUtil.RunThrowingIterator(Empty());
        // The first MoveNext already returns false, so waiting for an empty routine hands the
        // engine nothing to wait for.
        Assert.False(guard.MoveNext());
    }

    [Fact]
    public void Without_an_online_controller_the_log_line_is_all()
    {
        CoroutineUtil.on_error = null;
        using var log = new LogRecorder();
        static IEnumerator Throws()
        {
            // The yield below makes this an iterator, so the exception is thrown inside the
            // guard's MoveNext and not when Throws() is called.
            if (CoroutineUtil.on_error == null) throw new InvalidOperationException("x");
            yield break;
        }
        var guard = CoroutineUtil.RunThrowingIterator(Throws());
        Assert.False(guard.MoveNext());
        string line = Assert.Single(log.Lines, l => l.StartsWith("Coroutine Error: ", StringComparison.Ordinal));
        // The whole text of the exception: type, message and where it was thrown.
        Assert.StartsWith("Coroutine Error: System.InvalidOperationException: x", line);
        // The name of the enclosing test can only come from the stack trace, so finding it shows
        // that the trace was logged too.
        Assert.Contains(nameof(Without_an_online_controller_the_log_line_is_all), line);
    }
}

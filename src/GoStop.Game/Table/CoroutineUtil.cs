using System.Collections;
using GoStop.Engine;

namespace GoStop.Table;

/// <summary>
/// Runs a table's animation routine under a guard: an exception ends it with one log line and the
/// scene's error stop. The routines it waits for by yielding them are guarded the same way.
/// </summary>
public static class CoroutineUtil
{
    /// <summary>The online match controller's error stop; null in scenes without one (the replay table).</summary>
    public static Action? on_error;

    public static IEnumerator RunThrowingIterator(IEnumerator enumerator) => new Guard(enumerator);

    private sealed class Guard : IEnumerator
    {
        private readonly IEnumerator enumerator;
        private object? current;

        public Guard(IEnumerator enumerator) => this.enumerator = enumerator;

        public object? Current => current;

        public bool MoveNext()
        {
            try
            {
                if (!enumerator.MoveNext()) return false;
                // a routine it waits for runs as its own, so it gets a guard of its own
                current = enumerator.Current is IEnumerator nested and not Guard ? new Guard(nested) : enumerator.Current;
                return true;
            }
            catch (Exception e)
            {
                Debug.LogError("Coroutine Error: " + e);
                on_error?.Invoke();
                return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }
}

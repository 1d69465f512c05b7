using System.Collections.Concurrent;

namespace GoStop.Backend;

/// <summary>
/// Where completions and listener callbacks run. The game hands the backend one that it pumps once
/// per frame on its main loop, so callbacks may touch scene objects.
/// </summary>
public interface IMainLoopDispatcher
{
    /// <summary>Queues an action to run on the main loop; may be called from any thread.</summary>
    void Post(Action action);
}

/// <summary>
/// A queue of posted actions run in posting order by <see cref="RunPending"/>. The game calls it
/// once per frame; tests call it by hand.
/// </summary>
public sealed class MainLoopQueue : IMainLoopDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();

    /// <summary>Receives an exception thrown by a callback; without a handler it is rethrown.</summary>
    public Action<Exception>? UnhandledException { get; set; }

    public int Pending => queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>
    /// Runs the actions queued before this call. Actions they post wait for the next call, so one
    /// frame never spins on callbacks that keep posting more. Returns how many ran.
    /// </summary>
    public int RunPending()
    {
        int count = queue.Count, ran = 0;
        while (ran < count && queue.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception e) when (UnhandledException != null) { UnhandledException(e); }
        }
        return ran;
    }

    /// <summary>Runs pumps until the queue is empty (tests), at most <paramref name="maxRounds"/>.</summary>
    public int RunUntilIdle(int maxRounds = 1000)
    {
        int total = 0;
        for (int i = 0; i < maxRounds && !queue.IsEmpty; i++) total += RunPending();
        return total;
    }
}

namespace GoStop.Engine;

/// <summary>Handle of a running routine; yield it to wait for the routine's end.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour owner;
    internal readonly IEnumerator routine;
    internal readonly Coroutine? ownerRoutine;    // set for a bare enumerator nested in a parent
    internal Coroutine? nested;                    // the bare-enumerator child this one waits on
    internal Coroutine? waitingOn;                 // the handle this one waits on
    internal List<Coroutine>? waiters;
    internal WaitKind kind;
    internal int readyFrame;
    internal double until;
    internal Func<bool>? condition;
    internal bool conditionWhile;
    internal bool done;

    internal Coroutine(Behaviour owner, IEnumerator routine, Coroutine? ownerRoutine)
    {
        this.owner = owner;
        this.routine = routine;
        this.ownerRoutine = ownerRoutine;
    }

    internal static Coroutine Finished(Behaviour owner, IEnumerator routine) => new(owner, routine, null) { done = true };

    public bool isDone => done;

    public bool IsRunning => !done;

    public void Stop() => EngineLoop.W.StopRoutine(this);
}

internal enum WaitKind : byte { None, NextFrame, GameTime, RealTime, Condition, Fixed, EndOfFrame, Handle }

/// <summary>Waits this many seconds of game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits this many seconds of the real clock, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public float waitTime;
    public WaitForSecondsRealtime(float time) => waitTime = time;
}

/// <summary>Waits for the next fixed step; inside it Time.deltaTime is the fixed step length.</summary>
public sealed class WaitForFixedUpdate
{
}

/// <summary>Resumes later in the same frame, after LateUpdate.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Waits, checking once per frame, until the condition holds.</summary>
public sealed class WaitUntil
{
    internal readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;
}

/// <summary>Waits, checking once per frame, while the condition holds.</summary>
public sealed class WaitWhile
{
    internal readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) => this.predicate = predicate;
}

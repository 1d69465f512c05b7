namespace GoStop.Backend;

public enum BackendErrorCode
{
    Unknown,
    InvalidArgument,
    NotFound,
    PermissionDenied,
    Unauthenticated,
    Aborted,
    Cancelled,
    Unavailable,
    DataLoss,
    Internal,

    /// <summary>A create-only write (or a new account) met a document (or an account) that exists.</summary>
    AlreadyExists,

    /// <summary>Too many attempts (sign-in, account creation): wait and try again.</summary>
    ResourceExhausted,
}

/// <summary>A refused or failed backend request; <see cref="Code"/> says which kind.</summary>
public sealed class BackendException : Exception
{
    public BackendException(BackendErrorCode code, string message, Exception? inner = null)
        : base(message, inner) => Code = code;

    public BackendErrorCode Code { get; }

    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>
/// The pending result of one backend request. It completes exactly once, on the main loop, as
/// succeeded, faulted or cancelled; every continuation then runs once, on the main loop.
/// </summary>
public class CloudTask
{
    private readonly IMainLoopDispatcher dispatcher;
    private List<Action<CloudTask>>? continuations = new();
    private int completing;

    internal CloudTask(IMainLoopDispatcher dispatcher) => this.dispatcher = dispatcher;

    public bool IsCompleted { get; private set; }
    public bool IsFaulted => IsCompleted && Exception != null && !IsCanceled;
    public bool IsCanceled { get; private set; }
    public bool IsSucceeded => IsCompleted && Exception == null;

    /// <summary>The error of a faulted or cancelled request.</summary>
    public BackendException? Exception { get; private set; }

    /// <summary>Runs <paramref name="continuation"/> on the main loop once the request is over.</summary>
    public CloudTask ContinueWith(Action<CloudTask> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        if (IsCompleted) dispatcher.Post(() => continuation(this));
        else continuations!.Add(continuation);
        return this;
    }

    /// <summary>Posts the completion to the main loop; only the first call of any thread counts.</summary>
    internal bool TryComplete(BackendException? error, Action? setResult = null)
    {
        if (Interlocked.Exchange(ref completing, 1) != 0) return false;
        dispatcher.Post(() =>
        {
            if (error == null) setResult?.Invoke();
            Exception = error;
            IsCanceled = error?.Code == BackendErrorCode.Cancelled;
            IsCompleted = true;
            var list = continuations!;
            continuations = null;
            // One continuation that throws must not keep the others from running; the first
            // error goes on to the main loop's handler once all have run.
            Exception? first = null;
            foreach (var c in list)
            {
                try { c(this); }
                catch (Exception e) { first ??= e; }
            }
            if (first != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
        });
        return true;
    }

    internal bool TryFail(Exception e) => TryComplete(BackendErrors.Wrap(e));

    /// <summary>Runs a request; one that throws instead of answering fails the task.</summary>
    internal void Guard(Action request)
    {
        try { request(); }
        catch (Exception e) { TryFail(e); }
    }
}

/// <summary>A request with a result, readable once it succeeded.</summary>
public sealed class CloudTask<T> : CloudTask
{
    private T? result;

    internal CloudTask(IMainLoopDispatcher dispatcher) : base(dispatcher) { }

    public T Result => IsSucceeded
        ? result!
        : throw (Exception ?? new BackendException(BackendErrorCode.Unknown, "the request is not complete"));

    public CloudTask<T> ContinueWith(Action<CloudTask<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        base.ContinueWith(_ => continuation(this));
        return this;
    }

    internal bool TrySucceed(T value) => TryComplete(null, () => result = value);
}

internal static class BackendErrors
{
    public static BackendException Wrap(Exception e) => e switch
    {
        BackendException b => b,
        OperationCanceledException => new BackendException(BackendErrorCode.Cancelled, "the request was cancelled", e),
        ArgumentException => new BackendException(BackendErrorCode.InvalidArgument, e.Message, e),
        _ => new BackendException(BackendErrorCode.Internal, e.Message, e),
    };

    public static BackendException Invalid(string message) => new(BackendErrorCode.InvalidArgument, message);
}

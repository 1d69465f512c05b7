/*
 * Forwards each call with its arguments and callbacks unchanged, so answers, errors and the thread
 * they arrive on are the inner connection's. Members call the inner connection and not each other,
 * so overriding one leaves the rest as they were. An override that still wants the real work calls
 * its base method.
 */
namespace GoStop.Backend;

/// <summary>
/// Hands every request to another connection; a subclass overrides the ones it holds back, slows
/// or fails (tests, fault injection).
/// </summary>
public class DelegatingConnection(IBackendConnection inner) : IBackendConnection
{
    /// <summary>
    /// Checked while the object is built, so a null inner connection throws here and not at the
    /// first request.
    /// </summary>
    public IBackendConnection Inner { get; } = inner ?? throw new ArgumentNullException(nameof(inner));

    public virtual void CheckDependencies(Action<DependencyReport> done, Action<Exception> fail) => Inner.CheckDependencies(done, fail);
    /// <summary>
    /// A transaction counts one answer per document before it runs its body: with three reads and
    /// one never answered, the count stops at 1 and the body does not run. An override that delays
    /// a read must still call done or fail once.
    /// </summary>
    public virtual void GetDocument(RequestContext who, string path, Action<StoredDocument?> done, Action<Exception> fail) => Inner.GetDocument(who, path, done, fail);
    public virtual void RunQuery(RequestContext who, QuerySpec query, Action<IReadOnlyList<StoredDocument>> done, Action<Exception> fail) => Inner.RunQuery(who, query, done, fail);
    /// <summary>
    /// Failing with an Aborted BackendException makes a transaction read again and retry, by
    /// default up to five commits in all; another error ends it at once.
    /// </summary>
    public virtual void Commit(RequestContext who, IReadOnlyList<WriteOperation> writes, IReadOnlyList<ReadPrecondition> preconditions, Action done, Action<Exception> fail) =>
        Inner.Commit(who, writes, preconditions, done, fail);
    /// <summary>
    /// The caller stops listening by disposing the returned object, so an override that wraps it
    /// must pass Dispose on.
    /// </summary>
    public virtual IDisposable ListenDocument(RequestContext who, string path, Action<StoredDocument?> onChange, Action<Exception> fail) => Inner.ListenDocument(who, path, onChange, fail);
    public virtual IDisposable ListenQuery(RequestContext who, QuerySpec query, Action<StoredQueryResult> onChange, Action<Exception> fail) => Inner.ListenQuery(who, query, onChange, fail);
    public virtual void GetTree(RequestContext who, string path, TreeQuerySpec? query, Action<TreeNode> done, Action<Exception> fail) => Inner.GetTree(who, path, query, done, fail);
    public virtual void SignIn(string email, string password, Action<AuthUser> done, Action<Exception> fail) => Inner.SignIn(email, password, done, fail);
    public virtual void CreateAccount(RequestContext who, string accountId, AccountKind kind, string? password, Action done, Action<Exception> fail) =>
        Inner.CreateAccount(who, accountId, kind, password, done, fail);
    public virtual void IsAccountIdFree(RequestContext who, string accountId, Action<bool> done, Action<Exception> fail) => Inner.IsAccountIdFree(who, accountId, done, fail);
    public virtual void SignInWithPassword(RequestContext who, string accountId, string password, Action<Session> done, Action<Exception> fail) =>
        Inner.SignInWithPassword(who, accountId, password, done, fail);
    public virtual void SignInWithToken(RequestContext who, string token, Action<Session> done, Action<Exception> fail) => Inner.SignInWithToken(who, token, done, fail);
    public virtual void SignOut(RequestContext who, Action done, Action<Exception> fail) => Inner.SignOut(who, done, fail);
    public virtual void ChangePassword(RequestContext who, string oldPassword, string newPassword, Action<Session> done, Action<Exception> fail) =>
        Inner.ChangePassword(who, oldPassword, newPassword, done, fail);
    public virtual void DeleteAccount(RequestContext who, Action done, Action<Exception> fail) => Inner.DeleteAccount(who, done, fail);
    /// <summary>
    /// There is no fail callback here, so an exception from the inner connection goes straight to
    /// the caller.
    /// </summary>
    public virtual void RegisterPush(RequestContext who, Action<string> onToken, Action<PushMessage> onMessage) => Inner.RegisterPush(who, onToken, onMessage);
    public virtual void LogEvent(RequestContext who, string name, string? parameter, string? value) => Inner.LogEvent(who, name, parameter, value);
    /// <summary>
    /// Disposing the wrapper disposes the inner connection too, so anything else sharing that
    /// connection loses it.
    /// </summary>
    public virtual void Dispose() => Inner.Dispose();
}

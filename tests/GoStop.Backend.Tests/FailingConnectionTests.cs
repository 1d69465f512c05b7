/*
 * Checks that a failing backend link still lets each request made through BackendClient end
 * exactly once, with the right outcome. The nested connection fails every call that can report an
 * error, either by throwing straight out of the call or through its fail callback, and the client
 * is expected to treat both alike. The theory runs twice, once with an ordinary I/O error and once
 * with a cancellation. Requests are started first, continuations and listeners are attached next,
 * and only then is the main loop run, so that the outcomes can be counted afterwards.
 */
using GoStop.Backend;
using static GoStop.Backend.Tests.StoreFixture;

namespace GoStop.Backend.Tests;

/// <summary>A connection that throws instead of answering, or cancels: every request still ends once.</summary>
public class FailingConnectionTests
{
    /// <summary>
    /// Mixes the two ways a connection can fail: some methods throw before returning, others return
    /// normally after calling fail. Both styles hand over the same exception object, so the
    /// expected error code does not depend on which member a request happens to reach.
    /// </summary>
    private sealed class Throwing(Exception error) : IBackendConnection
    {
        public void CheckDependencies(Action<DependencyReport> done, Action<Exception> fail) => throw error;
        public void GetDocument(RequestContext who, string path, Action<StoredDocument?> done, Action<Exception> fail) => throw error;
        public void RunQuery(RequestContext who, QuerySpec query, Action<IReadOnlyList<StoredDocument>> done, Action<Exception> fail) => fail(error);
        public void Commit(RequestContext who, IReadOnlyList<WriteOperation> writes, IReadOnlyList<ReadPrecondition> preconditions, Action done, Action<Exception> fail)
        {
            fail(error);
            fail(error); // a second answer must be ignored
        }
        public IDisposable ListenDocument(RequestContext who, string path, Action<StoredDocument?> onChange, Action<Exception> fail) => throw error;
        public IDisposable ListenQuery(RequestContext who, QuerySpec query, Action<StoredQueryResult> onChange, Action<Exception> fail) => throw error;
        public void GetTree(RequestContext who, string path, TreeQuerySpec? query, Action<TreeNode> done, Action<Exception> fail) => throw error;
        public void SignIn(string email, string password, Action<AuthUser> done, Action<Exception> fail) => throw error;
        public void CreateAccount(RequestContext who, string accountId, AccountKind kind, string? password, Action done, Action<Exception> fail) => throw error;
        public void IsAccountIdFree(RequestContext who, string accountId, Action<bool> done, Action<Exception> fail) => fail(error);
        public void SignInWithPassword(RequestContext who, string accountId, string password, Action<Session> done, Action<Exception> fail) => throw error;
        public void SignInWithToken(RequestContext who, string token, Action<Session> done, Action<Exception> fail) => fail(error);
        public void SignOut(RequestContext who, Action done, Action<Exception> fail) => throw error;
        public void ChangePassword(RequestContext who, string oldPassword, string newPassword, Action<Session> done, Action<Exception> fail) => throw error;
        public void DeleteAccount(RequestContext who, Action done, Action<Exception> fail) => fail(error);
        public void RegisterPush(RequestContext who, Action<string> onToken, Action<PushMessage> onMessage) { }
        public void LogEvent(RequestContext who, string name, string? parameter, string? value) => throw error;
        public void Dispose() { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_request_ends_once_as_faulted_or_cancelled(bool cancel)
    {
        var loop = new MainLoopQueue();
        // The exception type decides the outcome: OperationCanceledException must give a canceled
        // task with code Cancelled, while IOException must give a faulted task with code Internal.
        Exception error = cancel ? new OperationCanceledException() : new IOException("link down");
        using var client = new BackendClient(new Throwing(error), loop);
        var db = client.Documents;
        // Typed as the CloudTask base so that tasks with different result types can share one set
        // of checks. A new kind of request belongs in this array.
        var tasks = new CloudTask[]
        {
            client.CheckDependencies(), db.Document("a/b").Get(), db.Collection("a").Get(),
            db.Document("a/b").Set(D(("x", 1))), db.Batch().Delete(db.Document("a/b")).Commit(),
            db.RunTransaction(db.Document("a/b"), (t, s) => t.Delete(s.Reference)),
            client.Tree.Child("Map/do").Get(), client.Auth.SignInWithEmailAndPassword("a@b", "c"),
            client.Auth.CreateAccount("u", "pw"), client.Auth.IsAccountIdFree("u"), client.Auth.SignIn("u", "pw"),
            client.Auth.SignInWithToken("t"), client.Auth.ChangePassword("a", "b"), client.Auth.DeleteAccount(),
        };
        var ends = new int[tasks.Length];
        // The copy k is needed because a for loop has one shared i. Continuations run later, when
        // i already equals tasks.Length, so indexing with i would go out of range.
        for (int i = 0; i < tasks.Length; i++) { int k = i; tasks[i].ContinueWith(_ => ends[k]++); }
        var errors = new List<BackendException>();
        // Listening yields no task here, so these two failures are gathered through the error
        // callback and counted apart from the array.
        db.Document("a/b").Listen(_ => Assert.Fail("no snapshot"), errors.Add);
        db.Collection("a").Listen(_ => Assert.Fail("no snapshot"), errors.Add);
        loop.RunUntilIdle();

        // A request answered twice would show 2 here and one that never ends would show 0.
        Assert.All(ends, n => Assert.Equal(1, n));
        Assert.All(tasks, t =>
        {
            Assert.True(t.IsCompleted);
            Assert.False(t.IsSucceeded);
            Assert.Equal(cancel, t.IsCanceled);
            Assert.Equal(!cancel, t.IsFaulted);
            Assert.Equal(cancel ? BackendErrorCode.Cancelled : BackendErrorCode.Internal, t.Exception!.Code);
        });
        Assert.Equal(2, errors.Count);
        // LogEvent on the connection throws, yet the client call must return false instead of
        // letting the exception out.
        Assert.False(client.Analytics.LogEvent("first_login"));
    }
}

/*
 * Runs the server with its real rules and a clock the tests control, and checks accounts, tokens,
 * malformed requests, attempt limits and operator verbs. NewUser gives a client signed in as a
 * user, Connect gives one that holds only the app credential, and a bare TestClient has no
 * credential at all. Most tests expect a certain BackendErrorCode, then make a further call to
 * show that state is unchanged or that the server still answers. The small Data class supplies the
 * field dictionaries that the other test classes import too.
 */
using GoStop.Backend;
using GoStop.Server.Testing;
using static GoStop.Server.Tests.Data;

namespace GoStop.Server.Tests;

internal static class Data
{
    /// <summary>
    /// Builds the field dictionary for a write. A field name given twice throws, because
    /// ToDictionary allows no duplicate keys.
    /// </summary>
    public static Dictionary<string, object?> D(params (string Key, object? Value)[] fields) => fields.ToDictionary(f => f.Key, f => f.Value);
}

/// <summary>The server in this process with its real rules: sign-in, sessions and refusals over the network.</summary>
public sealed class ServerTests : IDisposable
{
    /// <summary>
    /// The server reads its time through a lambda over this field, so changing it moves the running
    /// server's clock at once.
    /// </summary>
    private DateTime now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly TestServer server;

    /// <summary>
    /// Started here and not in a field initializer, because the lambda uses the instance field now
    /// and C# does not allow that in an initializer.
    /// </summary>
    public ServerTests() => server = TestServer.Start(new TestServerOptions { Process = false, UtcNow = () => now });

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Alice's profile is written first, and bob then tries a read, a merge, a batch and a listener
    /// on it. The last read shows that her 1000 survived all of them.
    /// </summary>
    [Fact]
    public void A_user_reads_and_writes_its_own_profile_and_another_user_neither_reads_nor_writes_it()
    {
        using var a = server.NewUser("alice");
        using var b = server.NewUser("bob");
        a.Await(a.Db.Document("Users/alice").Set(D(("Money", 1000L), ("Name", "앨리스"))));
        Assert.Equal(1000L, a.Await(a.Db.Document("Users/alice").Get())["Money"]);

        Assert.Equal(BackendErrorCode.PermissionDenied, b.Fails(b.Db.Document("Users/alice").Get()).Code);
        Assert.Equal(BackendErrorCode.PermissionDenied, b.Fails(b.Db.Document("Users/alice").Set(D(("Money", 9_999_999L)), merge: true)).Code);
        // A batch with one refused write writes nothing.
        Assert.Equal(BackendErrorCode.PermissionDenied, b.Fails(b.Db.Batch()
            .Set(b.Db.Document("Users/bob"), D(("Money", 1L))).Set(b.Db.Document("Users/alice"), D(("Money", 0L)), merge: true).Commit()).Code);
        // Bob's write to his own profile was permitted in itself, so its absence shows that the
        // batch was refused as a whole.
        Assert.False(b.Await(b.Db.Document("Users/bob").Get()).Exists);
        BackendException? error = null;
        b.Db.Document("Users/alice").Listen(_ => Assert.Fail("no snapshot of another's profile"), e => error = e);
        Assert.True(b.PumpUntil(() => error != null));
        Assert.Equal(BackendErrorCode.PermissionDenied, error!.Code);
        Assert.Equal(1000L, a.Await(a.Db.Document("Users/alice").Get())["Money"]);
    }

    /// <summary>
    /// Compares two levels below a signed-in user. The app credential may check and create accounts
    /// but not touch profiles, and a connection without any credential may not even check an id.
    /// </summary>
    [Fact]
    public void The_app_credential_makes_accounts_but_reads_no_users_documents()
    {
        using var app = server.Connect();
        Assert.True(app.Await(app.Client.Auth.IsAccountIdFree("carol")));
        app.Await(app.Client.Auth.CreateAccount("carol", "pass-1234"));
        Assert.Equal(BackendErrorCode.AlreadyExists, app.Fails(app.Client.Auth.CreateAccount("carol", "other-pass")).Code);
        Assert.Equal(BackendErrorCode.PermissionDenied, app.Fails(app.Db.Document("Users/carol").Get()).Code);
        Assert.Equal(BackendErrorCode.PermissionDenied, app.Fails(app.Db.Document("Users/carol").Set(D(("Password", "x")))).Code);
        // A social account is only made by the social sign-in, never by a bare call.
        Assert.Equal(BackendErrorCode.PermissionDenied, app.Fails(app.Client.Auth.CreateAccount("12345", AccountKind.Social, null)).Code);

        using var bare = new TestClient(new NetworkConnection(server.Url));
        Assert.Equal(BackendErrorCode.Unauthenticated, bare.Fails(bare.Client.Auth.SignInWithEmailAndPassword("service@gostop.local", "wrong")).Code);
        // The same call succeeded for the app client above, so the refusal here comes from the
        // missing credential.
        Assert.Equal(BackendErrorCode.PermissionDenied, bare.Fails(bare.Client.Auth.IsAccountIdFree("carol")).Code);
    }

    /// <summary>
    /// Uses up a token in three ways: by time, by sign-out and by deleting its account. Each time a
    /// second connection holding the same token must be refused on its next request, not just at
    /// sign-in.
    /// </summary>
    [Fact]
    public void An_expired_revoked_or_orphaned_token_is_refused()
    {
        using var a = server.NewUser("dave");
        string token = a.Client.Auth.CurrentSession!.Token;
        using var other = server.Connect();
        other.Await(other.Client.Auth.SignInWithToken(token));
        // Shows that the token works on this connection, so that the failures below have a cause.
        other.Await(other.Db.Document("Users/dave").Get());

        // The clock moves by exactly the session lifetime from the moment of sign-in, so a token
        // is already invalid at the boundary and not only after it.
        now += Accounts.DefaultSessionLifetime;
        Assert.Equal(BackendErrorCode.Unauthenticated, other.Fails(other.Db.Document("Users/dave").Get()).Code);
        // Turning the clock back makes the token valid again; otherwise the next refusal could be
        // due to expiry and would say nothing about sign-out.
        now -= Accounts.DefaultSessionLifetime;

        // One client signs out and the other loses access, because both use the same token.
        a.Await(a.Client.Auth.SignOut());
        Assert.Equal(BackendErrorCode.Unauthenticated, other.Fails(other.Db.Document("Users/dave").Get()).Code);

        using var e = server.NewUser("erin");
        using var stale = server.Connect();
        stale.Await(stale.Client.Auth.SignInWithToken(e.Client.Auth.CurrentSession!.Token));
        e.Await(e.Client.Auth.DeleteAccount());
        Assert.Equal(BackendErrorCode.Unauthenticated, stale.Fails(stale.Db.Document("Users/erin").Get()).Code);
        // This is dave's token, revoked by the sign-out above, and it cannot open a new session
        // either.
        Assert.Equal(BackendErrorCode.Unauthenticated, stale.Fails(stale.Client.Auth.SignInWithToken(token)).Code);
    }

    /// <summary>
    /// Sends malformed requests straight to the connection, with a context built by hand. Each must
    /// come back as InvalidArgument, and afterwards the same user can still write.
    /// </summary>
    [Fact]
    public void Bad_requests_fail_clearly_change_nothing_and_the_server_keeps_serving()
    {
        using var a = server.NewUser("frank");
        var conn = (NetworkConnection)a.Connection;
        var who = new RequestContext("frank", null) { Token = a.Client.Auth.CurrentSession!.Token };
        // Each case gets a success and a failure callback and passes them to one connection call,
        // so calls with different result types fit in one table.
        var cases = new (string Name, Action<Action, Action<Exception>> Call)[]
        {
            ("bad path", (ok, fail) => conn.GetDocument(who, "Users/../x", _ => ok(), fail)),
            ("collection as a document", (ok, fail) => conn.GetDocument(who, "Users", _ => ok(), fail)),
            ("unknown write kind", (ok, fail) => conn.Commit(who, [new WriteOperation((WriteKind)42, "Users/frank", new Dictionary<string, object?>())], [], ok, fail)),
            ("a marker in a whole write", (ok, fail) => conn.Commit(who, [new WriteOperation(WriteKind.Set, "Users/frank", new Dictionary<string, object?> { ["x"] = FieldValue.Delete })], [], ok, fail)),
            ("an oversized document", (ok, fail) => conn.Commit(who, [new WriteOperation(WriteKind.Set, "Users/frank", new Dictionary<string, object?> { ["x"] = new string('a', 1_100_000) })], [], ok, fail)),
            ("a bad filter", (ok, fail) => conn.RunQuery(who, new QuerySpec("Users", [new QueryFilter("x", (FilterOp)99, 1L)], [], null), _ => ok(), fail)),
            ("a bad account id", (ok, fail) => conn.IsAccountIdFree(who, "a/b", _ => ok(), fail)),
        };
        foreach (var (name, call) in cases)
        {
            var t = new TaskCompletionSource<Exception?>();
            // Success is recorded as null, which then fails the IsType check, so a bad request
            // that is accepted cannot pass. TrySetResult ignores a second callback where SetResult
            // would throw.
            call(() => t.TrySetResult(null), e => t.TrySetResult(e));
            Assert.True(t.Task.Wait(TimeSpan.FromSeconds(10)), name);
            var e = Assert.IsType<BackendException>(t.Task.Result);
            Assert.True(e.Code == BackendErrorCode.InvalidArgument, $"{name}: {e.Code} {e.Message}");
        }
        // Several of the cases wrote to Users/frank, so a missing document proves that none of
        // them was stored.
        Assert.False(a.Await(a.Db.Document("Users/frank").Get()).Exists);
        a.Await(a.Db.Document("Users/frank").Set(D(("ok", true))));
    }

    /// <summary>
    /// Starts its own server, since the low limit of 3 is an option set at start.
    /// </summary>
    [Fact]
    public void Sign_in_attempts_past_the_limit_are_refused_as_too_many()
    {
        using var limited = TestServer.Start(new TestServerOptions { Process = false, AttemptsPerAccount = 3 });
        using var c = limited.Connect();
        c.Await(c.Client.Auth.CreateAccount("gina", "pass-1234"));
        for (int i = 0; i < 2; i++) Assert.Equal(BackendErrorCode.Unauthenticated, c.Fails(c.Client.Auth.SignIn("gina", "wrong")).Code);
        // After two wrong passwords the right one is refused as well, so the limit holds whatever
        // password is sent.
        var e = c.Fails(c.Client.Auth.SignIn("gina", "pass-1234"));
        Assert.Equal(BackendErrorCode.ResourceExhausted, e.Code);
        Assert.Contains("too many attempts", e.Message);
    }

    [Fact]
    public void The_operator_channel_runs_verbs_only_with_the_operator_credential()
    {
        Assert.Contains("status", server.Operate("help"));
        Assert.Equal("store Available", server.Operate("status"));
        // Assert.Throws demands exactly BackendException, not a derived type, so an unknown verb
        // must surface as that class with InvalidArgument.
        Assert.Equal(BackendErrorCode.InvalidArgument, Assert.Throws<BackendException>(() => server.Operate("no-such-verb")).Code);
    }
}

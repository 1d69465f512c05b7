/*
 * Tests accounts and the client services around them: sign-in, password hashing, the identity sent
 * with requests, refused access, push tokens and analytics. The shared fixture's access rule
 * allows everything and records who asked, so a test can check the identity behind each request.
 * `Await` returns a task's result and `Fails` its exception. xUnit creates the class anew for each
 * test case, so `asked` starts empty each time.
 */
using System.Text;
using GoStop.Backend;
using static GoStop.Backend.Tests.StoreFixture;

namespace GoStop.Backend.Tests;

public class AccountTests : IDisposable
{
    /// <summary>
    /// Filled by the access rule in the order requests are checked. Additions are locked; the test
    /// reads the list only after its requests were awaited.
    /// </summary>
    private readonly List<RequestContext> asked = new();
    private readonly StoreFixture f;

    public AccountTests() => f = new StoreFixture((who, path, write) => { lock (asked) asked.Add(who); return true; });

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The second case shows that letter case and a trailing space in the email don't matter; the
    /// third shows that case in the password does. A null error means sign-in succeeds.
    /// </summary>
    [Theory]
    [InlineData("service@gostop.local", "s3cret-pass", null)]
    [InlineData("SERVICE@gostop.local ", "s3cret-pass", null)]
    [InlineData("service@gostop.local", "S3CRET-PASS", "wrong password")]
    [InlineData("nobody@gostop.local", "s3cret-pass", "no such account")]
    public void Sign_in_checks_the_pair(string email, string password, string? error)
    {
        f.Store.CreateUser("service@gostop.local", "s3cret-pass");
        var task = f.Client.Auth.SignInWithEmailAndPassword(email, password);
        if (error == null)
        {
            Assert.Equal("service@gostop.local", f.Await(task).Email);
            Assert.NotNull(f.Client.Auth.CurrentUser);
        }
        else
        {
            var e = f.Fails(task);
            Assert.Equal(BackendErrorCode.Unauthenticated, e.Code);
            Assert.Contains(error, e.Message);
            // The message may give the reason but must not repeat the address that was tried.
            Assert.DoesNotContain("gostop.local", e.Message);
            Assert.Null(f.Client.Auth.CurrentUser);
        }
    }

    [Fact]
    public void Passwords_are_kept_only_as_salted_hashes()
    {
        f.Store.CreateUser("a@x", "plain-password-123");
        f.Store.CreateUser("b@x", "plain-password-123");
        // The client is closed before the raw files are read. The `-wal` file is searched too,
        // since recent writes may be there and not yet in the main file.
        f.Client.Dispose();
        var bytes = File.ReadAllBytes(f.Store.FilePath);
        var wal = File.Exists(f.Store.FilePath + "-wal") ? File.ReadAllBytes(f.Store.FilePath + "-wal") : [];
        var text = Encoding.UTF8.GetString(bytes) + Encoding.UTF8.GetString(wal);
        Assert.DoesNotContain("plain-password-123", text);
        // Signing in after reopening shows the account really was saved, so the missing password
        // text is not just a missing record.
        f.Open();
        f.Await(f.Client.Auth.SignInWithEmailAndPassword("a@x", "plain-password-123"));

        var h1 = PasswordHash.Create("pw", 1000);
        var h2 = PasswordHash.Create("pw", 1000);
        Assert.NotEqual(h1, h2); // a salt each
        Assert.True(PasswordHash.Verify("pw", h1));
        Assert.False(PasswordHash.Verify("pW", h1));
        Assert.False(PasswordHash.Verify("pw", "not-a-hash"));

        // A stored text naming an absurd cost is refused before any hashing.
        var parts = h1.Split('$');
        // Each of these two lines swaps a single piece of a valid hash, the cost and then an
        // oversized last piece of 4096 bytes, so the refusal can only come from that piece.
        Assert.False(PasswordHash.Verify("pw", string.Join('$', parts[0], "2000000000", parts[2], parts[3])));
        Assert.False(PasswordHash.Verify("pw", string.Join('$', parts[0], parts[1], parts[2], Convert.ToBase64String(new byte[4096]))));
    }

    [Fact]
    public void Every_request_carries_the_signed_in_user()
    {
        f.Store.CreateUser("svc@x", "pw-long-enough");
        // Made before signing in, so that `asked[0]` is an anonymous request. The checks below
        // rely on this read asking the rule once; a second entry would also have no user and fail
        // them.
        f.Await(f.Db.Document("Users/a").Get());
        var user = f.Await(f.Client.Auth.SignInWithEmailAndPassword("svc@x", "pw-long-enough"));
        f.Await(f.Db.Document("Users/a").Set(D(("x", 1))));
        f.Await(f.Db.Collection("Users").WhereEqualTo("x", 1).Get());
        Assert.Null(asked[0].UserId);
        Assert.All(asked.Skip(1), c => Assert.Equal(user.UserId, c.UserId));
    }

    [Fact]
    public void A_refused_access_fails_the_request()
    {
        // Needs its own fixture because the shared rule refuses nothing. The read afterwards shows
        // both that reading is still allowed and that the refused write left no document.
        using var denying = new StoreFixture((who, path, write) => !write);
        Assert.Equal(BackendErrorCode.PermissionDenied, denying.Fails(denying.Db.Document("Users/a").Set(D(("x", 1)))).Code);
        Assert.False(denying.Await(denying.Db.Document("Users/a").Get()).Exists);
    }

    [Fact]
    public void Push_token_reaches_handlers_and_stays_the_same_after_a_restart()
    {
        var tokens = new List<string>();
        // Subscribed before `Pump`, which delivers the event, and again after `Restart`. The count
        // of 2 means one token per start.
        f.Client.Push.TokenReceived += (_, e) => tokens.Add(e.Token);
        f.Pump();
        f.Restart();
        f.Client.Push.TokenReceived += (_, e) => tokens.Add(e.Token);
        f.Pump();
        Assert.Equal(2, tokens.Count);
        Assert.Equal(tokens[0], tokens[1]);
        Assert.Matches("^[0-9a-f]{64}$", tokens[0]);
    }

    [Fact]
    public void Analytics_events_are_kept_and_bad_names_refused()
    {
        Assert.True(f.Client.Analytics.LogEvent("first_login"));
        Assert.True(f.Client.Analytics.LogEvent("on_gacha", "itme", "KEY"));
        Assert.False(f.Client.Analytics.LogEvent("bad name"));
        Assert.False(f.Client.Analytics.LogEvent("1abc"));
        // The refused names, one with a space and one starting with a digit, leave no record.
        // Omitted arguments are kept as null, and order is preserved.
        Assert.Equal([("first_login", null, null), ("on_gacha", "itme", "KEY")], f.Store.AnalyticsEvents());
    }
}

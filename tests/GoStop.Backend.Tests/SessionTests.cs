/*
 * Follows an account through creation, password or token sign-in, password change, sign-out and
 * deletion, checking which tokens still work after each. Calls go through the client's Auth, whose
 * CurrentSession is what ChangePassword, DeleteAccount and SignOut act on, so the latest
 * successful sign-in decides whose session is used. Expiry is tested by moving the fixture clock,
 * and one test builds its own fixture with an access check that records who made each request.
 */
using System.Text;
using GoStop.Backend;

namespace GoStop.Backend.Tests;

public class SessionTests : IDisposable
{
    private readonly StoreFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Creating an account and signing in are separate requests; the sign-in is what leaves the new
    /// session as CurrentSession.
    /// </summary>
    private Session NewUser(string id = "player1", string password = "pass-1234")
    {
        f.Await(f.Client.Auth.CreateAccount(id, password));
        return f.Await(f.Client.Auth.SignIn(id, password));
    }

    [Fact]
    public void Of_two_racers_for_one_id_one_wins_and_the_id_is_then_taken()
    {
        Assert.True(f.Await(f.Client.Auth.IsAccountIdFree("player1")));
        // Both found the id free before either created it.
        var first = f.Client.Auth.CreateAccount("player1", "first-pass");
        // Started before the loop is pumped, so neither call has seen the other's answer. The
        // store itself must settle the race; the earlier free-id check cannot.
        var second = f.Client.Auth.CreateAccount("player1", "second-pass");
        f.Await(first);
        Assert.Equal(BackendErrorCode.AlreadyExists, f.Fails(second).Code);
        Assert.False(f.Await(f.Client.Auth.IsAccountIdFree("player1")));
        Assert.Equal("player1", f.Await(f.Client.Auth.SignIn("player1", "first-pass")).UserId);
        // The loser's password must not work either, which shows that the refused creation did not
        // overwrite the winner's account.
        Assert.Equal(BackendErrorCode.Unauthenticated, f.Fails(f.Client.Auth.SignIn("player1", "second-pass")).Code);
    }

    [Theory]
    [InlineData("player1", "pass-1234", null)]
    [InlineData("player1", "PASS-1234", BackendErrorCode.Unauthenticated)] // letter case counts
    [InlineData("nobody", "pass-1234", BackendErrorCode.NotFound)]
    [InlineData("kakao42", "anything", BackendErrorCode.Unauthenticated)]  // a social account has no password
    [InlineData("", "pass-1234", BackendErrorCode.InvalidArgument)]
    [InlineData("a/b", "pass-1234", BackendErrorCode.InvalidArgument)]
    [InlineData("player1", "", BackendErrorCode.InvalidArgument)]
    public void Password_sign_in_answers_by_case(string id, string password, BackendErrorCode? error)
    {
        f.Await(f.Client.Auth.CreateAccount("player1", "pass-1234"));
        f.Await(f.Client.Auth.CreateAccount("kakao42", AccountKind.Social, null));
        var task = f.Client.Auth.SignIn(id, password);
        if (error == null)
        {
            var s = f.Await(task);
            Assert.Equal(("player1", AccountKind.Password), (s.UserId, s.Kind));
            // The clock stands still between sign-in and this check, so the expiry can be compared
            // exactly.
            Assert.Equal(Timestamp.FromDateTime(f.Now + Accounts.DefaultSessionLifetime), s.ExpiresAt);
            Assert.Same(s, f.Client.Auth.CurrentSession);
        }
        else
        {
            var e = f.Fails(task);
            Assert.Equal(error, e.Code);
            // The message must not echo the password. The empty case is skipped because every
            // string contains the empty string.
            if (password.Length > 0) Assert.DoesNotContain(password, e.Message, StringComparison.Ordinal);
            Assert.Null(f.Client.Auth.CurrentSession);
        }
    }

    [Fact]
    public void The_store_keeps_only_a_hash_of_the_token_and_the_kept_token_signs_in_again()
    {
        var session = NewUser();
        // The pattern is 32 bytes in unpadded URL-safe base64: 256 bits at 6 per character need 43
        // characters.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", session.Token);
        Assert.DoesNotContain(session.Token, session.ToString());
        f.Restart();
        var again = f.Await(f.Client.Auth.SignInWithToken(session.Token));
        Assert.Equal((session.UserId, session.ExpiresAt), (again.UserId, again.ExpiresAt));
        // The client is closed before the raw files are read. Recent commits may still sit in the
        // write-ahead log, so that is searched too when it exists. Latin-1 turns each byte into
        // one character, so ASCII secrets would be found as plain text.
        f.Client.Dispose();
        var file = Encoding.Latin1.GetString(File.ReadAllBytes(f.Store.FilePath)) +
                   (File.Exists(f.Store.FilePath + "-wal") ? Encoding.Latin1.GetString(File.ReadAllBytes(f.Store.FilePath + "-wal")) : "");
        Assert.DoesNotContain(session.Token, file);
        Assert.DoesNotContain("pass-1234", file);
        // Reopens the store so that the fixture's Dispose has a live client to close.
        f.Open();
    }

    [Fact]
    public void A_token_ends_at_its_expiry_at_sign_out_at_a_password_change_and_with_its_account()
    {
        var expired = NewUser("a");
        // Moves the clock to the exact expiry moment, which already counts as expired.
        f.Now += Accounts.DefaultSessionLifetime;
        Assert.Contains("expired", f.Fails(f.Client.Auth.SignInWithToken(expired.Token)).Message);

        var signedOut = NewUser("b");
        f.Await(f.Client.Auth.SignOut());
        Assert.Null(f.Client.Auth.CurrentSession);
        Assert.Equal(BackendErrorCode.Unauthenticated, f.Fails(f.Client.Auth.SignInWithToken(signedOut.Token)).Code);

        var other = f.Await(f.Client.Auth.SignIn("b", "pass-1234"));
        // The later sign-in becomes the current session, so ChangePassword acts on this one while
        // other stands for a second device.
        var changing = f.Await(f.Client.Auth.SignIn("b", "pass-1234"));
        Assert.Equal(BackendErrorCode.Unauthenticated, f.Fails(f.Client.Auth.ChangePassword("wrong", "new-pass-99")).Code);
        // Succeeds with the old password, so the wrong attempt above changed nothing. It returns a
        // new session, and the loop below shows that both earlier tokens are dead.
        var fresh = f.Await(f.Client.Auth.ChangePassword("pass-1234", "new-pass-99"));
        Assert.NotEqual(changing.Token, fresh.Token);
        foreach (var old in new[] { other, changing })
            Assert.Equal(BackendErrorCode.Unauthenticated, f.Fails(f.Client.Auth.SignInWithToken(old.Token)).Code);
        Assert.Equal(BackendErrorCode.Unauthenticated, f.Fails(f.Client.Auth.SignIn("b", "pass-1234")).Code);

        var live = f.Await(f.Client.Auth.SignIn("b", "new-pass-99"));
        f.Await(f.Client.Auth.DeleteAccount());
        Assert.Null(f.Client.Auth.CurrentSession);
        Assert.Equal(BackendErrorCode.Unauthenticated, f.Fails(f.Client.Auth.SignInWithToken(live.Token)).Code);
        // fresh did not ask for the deletion, yet its token ends too: deleting an account ends its
        // other sessions as well.
        Assert.Equal(BackendErrorCode.Unauthenticated, f.Fails(f.Client.Auth.SignInWithToken(fresh.Token)).Code);
        Assert.True(f.Await(f.Client.Auth.IsAccountIdFree("b")));
    }

    [Fact]
    public void Requests_carry_the_session_and_calls_that_need_one_refuse_without()
    {
        var asked = new List<RequestContext>();
        // The check allows everything and only records the context, so the last entry belongs to
        // the latest checked request.
        using var g = new StoreFixture((who, path, write) => { asked.Add(who); return true; });
        g.Await(g.Client.Auth.CreateAccount("u1", "pass-1234"));
        var s = g.Await(g.Client.Auth.SignIn("u1", "pass-1234"));
        g.Await(g.Db.Document("Users/u1").Get());
        Assert.Equal(("u1", s.Token, false), (asked[^1].UserId, asked[^1].Token, asked[^1].IsApp));

        g.Await(g.Client.Auth.SignOut());
        foreach (var t in new CloudTask[] { g.Client.Auth.ChangePassword("pass-1234", "x-new-pass"), g.Client.Auth.DeleteAccount() })
            Assert.Equal(BackendErrorCode.Unauthenticated, g.Fails(t).Code);
        // The id is still taken, so the refused DeleteAccount left the account in place.
        Assert.False(g.Await(g.Client.Auth.IsAccountIdFree("u1")));
    }

    [Theory]
    [InlineData(AccountKind.Password, null)]
    [InlineData(AccountKind.Social, "a-password")]
    public void An_account_refuses_a_password_that_does_not_fit_its_kind(AccountKind kind, string? password)
    {
        Assert.Equal(BackendErrorCode.InvalidArgument, f.Fails(f.Client.Auth.CreateAccount("x1", kind, password)).Code);
        // The id stays free, so the refusal came before anything was stored.
        Assert.True(f.Await(f.Client.Auth.IsAccountIdFree("x1")));
    }
}

/*
 * Runs the desktop's social log-in through a real server process and a fake authorization server.
 * SocialWorld starts both once for the class and makes plug-ins whose browser is the fake
 * provider's; LogIn takes one through "Login" and, on success, "UserID". Provider.User sets who
 * signs in, and null stands for a denial. The tests share that provider and server, so each sets
 * User before logging in and uses an account id of its own.
 */
using GoStop.Backend;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Lobby;
using GoStop.Server;
using GoStop.Server.Testing;

namespace GoStop.Desktop.Tests;

/// <summary>The real server process and a fake authorization server, shared by the social sign-in tests.</summary>
public sealed class SocialWorld : IDisposable
{
    public readonly FakeAuthorizationServer Provider = new();
    public readonly TestServer Server;

    /// <summary>
    /// The server receives the provider's settings in its environment at start, so Provider must
    /// exist first; field initializers run before this body.
    /// </summary>
    public SocialWorld() => Server = TestServer.Start(new TestServerOptions { Environment = Provider.ServerEnvironment() });

    public KakaoDesktopPlugin Plugin(Func<string, string>? tamper = null) =>
        new(new SocialSettings(Provider.Authorize, FakeAuthorizationServer.ClientId, null),
            new KakaoServerExchange(Server.Url, ServerSettings.DefaultAppEmail, TestServer.AppPassword),
            Provider.Browser(tamper)) { Timeout = TimeSpan.FromSeconds(20) };

    public void Dispose()
    {
        Server.Dispose();
        Provider.Dispose();
    }
}

/// <summary>
/// The desktop's social log-in through the real server: the server trades the code and verifier
/// with the provider and answers a session of the verified id; a password account's id, a denial,
/// a wrong state or a refused trade never log anyone in.
/// </summary>
public sealed class SocialSignInEndToEndTests(SocialWorld w) : IClassFixture<SocialWorld>
{
    /// <summary>A "Login" call to its answer, then "UserID" when it succeeded.</summary>
    private static (bool login, long? id) LogIn(KakaoDesktopPlugin plugin)
    {
        using var scope = new EngineTestScope();
        bool? login = null;
        long? id = null;
        plugin.Call("Login", new KakaoCallback(on_login: on => login = on));
        // Longer than the plug-in's own 20 seconds, so its timeout can give an answer before this
        // wait runs out.
        Assert.True(plugin.Running!.Wait(TimeSpan.FromSeconds(40)));
        scope.Step();
        if (login == true)
        {
            plugin.Call("UserID", new KakaoCallback(on_user_id: v => id = v));
            scope.Step();
        }
        // If no callback came, login is null and Value throws, so silence is not mistaken for a
        // refusal.
        return (login!.Value, id);
    }

    [Fact]
    public void A_new_id_gets_a_social_account_with_its_creation_day_and_a_second_sign_in_finds_it()
    {
        w.Provider.User = 7_000_000_000_001;
        var plugin = w.Plugin();
        var (login, id) = LogIn(plugin);
        Assert.True(login);
        Assert.Equal(7_000_000_000_001, id);

        using var client = w.Server.Connect();
        // Signing a separate client in with the plug-in's token shows that the server itself ties
        // that token to the id.
        var session = client.Await(client.Client.Auth.SignInWithToken(plugin.Verified!.Token));
        Assert.Equal(("7000000000001", AccountKind.Social), (session.UserId, session.Kind));
        var user = client.Await(client.Db.Document("Users/7000000000001").Get());
        Assert.Equal("7000000000001", user.GetText("AccountID"));
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", user.GetText("CreateAccountDay"));

        var again = LogIn(w.Plugin());
        Assert.Equal((true, (long?)7_000_000_000_001), again);
        Assert.DoesNotContain(w.Server.Log, l => l.Contains(plugin.Verified.Token));
    }

    [Fact]
    public void The_id_of_an_id_and_password_account_is_refused()
    {
        // This account's id is the same digits as the provider's number below, so the social
        // log-in would land on an account that a password protects.
        using var owner = w.Server.NewUser("424242424242");
        w.Provider.User = 424_242_424_242;
        var plugin = w.Plugin();
        Assert.Equal((false, (long?)null), LogIn(plugin));
        Assert.Null(plugin.Verified);
    }

    [Fact]
    public void A_denial_or_a_wrong_state_never_reaches_the_token_endpoint()
    {
        // The counter runs on across the class's tests, so it is compared with its value here and
        // not with zero.
        int before = w.Provider.TokenRequests;
        w.Provider.User = null;
        Assert.False(LogIn(w.Plugin()).login);
        // A real user is set again, so the next refusal comes from the forged state and not from
        // the denial above.
        w.Provider.User = 7_000_000_000_002;
        Assert.False(LogIn(w.Plugin(tamper: l => System.Text.RegularExpressions.Regex.Replace(l, "state=[^&]*", "state=forged"))).login);
        Assert.Equal(before, w.Provider.TokenRequests);
    }

    [Fact]
    public void A_refused_trade_logs_nobody_in()
    {
        w.Provider.User = 7_000_000_000_003;
        w.Provider.RefuseTokens = true;
        try
        {
            var plugin = w.Plugin();
            Assert.False(LogIn(plugin).login);
            Assert.Null(plugin.Verified);
            using var client = w.Server.Connect();
            // The id must still be free: a refused trade may not leave an account behind.
            Assert.True(client.Await(client.Client.Auth.IsAccountIdFree("7000000000003")));
        }
        finally { w.Provider.RefuseTokens = false; }
    }
}

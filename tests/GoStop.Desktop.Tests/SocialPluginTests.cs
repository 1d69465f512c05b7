/*
 * Drives KakaoDesktopPlugin's log-in with a scripted browser and a scripted server exchange. Run
 * gives the plug-in a delegate that parses the authorization address, lets the test choose the
 * redirect's query and sends it to the plug-in's loopback address. Trade records what the plug-in
 * asks to exchange and returns, or throws, what Answer decides. The result comes back through a
 * callback, which Run reads once the plug-in's task has ended and the engine has stepped.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Lobby;

namespace GoStop.Desktop.Tests;

/// <summary>
/// The desktop social plug-in's flow against a scripted browser: the "browser" reads the
/// authorization address and calls the loopback redirect as the provider would.
/// </summary>
public class SocialPluginTests
{
    /// <summary>
    /// The address already has a query, lang=ko, so the plug-in's parameters must be joined to it;
    /// the first test checks that lang survives.
    /// </summary>
    private static readonly SocialSettings Settings = new(new Uri("https://auth.example/authorize?lang=ko"), "app-1", "profile");

    private sealed class Trade : ISocialExchange
    {
        public readonly ConcurrentQueue<(string code, string verifier, string redirect)> Calls = new();
        public Func<string, SocialSession> Answer = _ => new SocialSession(4_242, "tok");

        /// <summary>
        /// Answer runs before the task is made, so an Answer that throws raises from this call
        /// itself and not through a faulted task.
        /// </summary>
        public Task<SocialSession> Exchange(string code, string verifier, string redirectUri, CancellationToken cancel)
        {
            Calls.Enqueue((code, verifier, redirectUri));
            return Task.FromResult(Answer(code));
        }
    }

    /// <summary>Runs a "Login" call to its one answer; the browser gets the address and the parameters it carries.</summary>
    private static (bool? login, KakaoDesktopPlugin plugin) Run(Func<Dictionary<string, string>, string?> browser, Trade? exchange = null,
        TimeSpan? timeout = null)
    {
        using var scope = new EngineTestScope();
        exchange ??= new Trade();
        var plugin = new KakaoDesktopPlugin(Settings, exchange, url =>
        {
            // Parsing decodes the values, which is why the tests escape state again when they put
            // it into a redirect.
            var q = System.Web.HttpUtility.ParseQueryString(new Uri(url).Query);
            var p = q.AllKeys.ToDictionary(k => k!, k => q[k]!);
            var redirectQuery = browser(p);
            // A null query means the browser does not call back, and the plug-in is left to its
            // Timeout.
            if (redirectQuery == null) return;
            using var http = new HttpClient();
            // This blocks until the loopback address replies, so the plug-in has to be answering
            // requests while this delegate is still running.
            _ = http.GetStringAsync(p["redirect_uri"] + redirectQuery).Result;
        }) { Timeout = timeout ?? TimeSpan.FromSeconds(20) };
        bool? answer = null;
        plugin.Call("Login", new KakaoCallback(on_login: on => answer = on));
        // The wait is longer than the default 20-second Timeout, so an unanswered log-in can end
        // by itself first.
        Assert.True(plugin.Running!.Wait(TimeSpan.FromSeconds(30)));
        // The callback is looked for after one step. If it has not run, answer stays null, which
        // fails Assert.True and Assert.False alike.
        scope.Step();
        return (answer, plugin);
    }

    [Fact]
    public void The_address_carries_pkce_s256_a_random_state_and_a_loopback_redirect_and_only_the_servers_session_answers_true()
    {
        var exchange = new Trade();
        Dictionary<string, string>? sent = null;
        var (login, plugin) = Run(p => { sent = p; return "?code=c0de&state=" + Uri.EscapeDataString(p["state"]); }, exchange);
        Assert.True(login);
        Assert.Equal(("code", "app-1", "S256", "profile", "ko"), (sent!["response_type"], sent["client_id"], sent["code_challenge_method"], sent["scope"], sent["lang"]));
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/callback$", sent["redirect_uri"]);
        Assert.True(sent["state"].Length >= 20);
        Assert.True(exchange.Calls.TryDequeue(out var call));
        Assert.Equal("c0de", call.code);
        Assert.Equal(sent["redirect_uri"], call.redirect);
        // The challenge is the verifier's SHA-256, base64url without padding.
        var expected = Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(call.verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        Assert.Equal(expected, sent["code_challenge"]);
        // These are the PKCE length limits; 32 bytes in unpadded base64url, for example, give 43
        // characters.
        Assert.InRange(call.verifier.Length, 43, 128);

        // Run's engine scope was disposed when it returned, so this call needs a new one. The id
        // expected is the one in Trade's session, as the redirect carried none.
        long? id = null;
        using var scope = new EngineTestScope();
        plugin.Call("UserID", new KakaoCallback(on_user_id: v => id = v));
        scope.Step();
        Assert.Equal(4_242, id);
    }

    [Fact]
    public void Two_logins_use_fresh_state_and_verifier()
    {
        var states = new List<string>();
        var exchange = new Trade();
        // Both runs share one Trade, so its queue ends up holding both verifiers.
        for (int i = 0; i < 2; i++) Run(p => { states.Add(p["state"]); return "?code=x&state=" + Uri.EscapeDataString(p["state"]); }, exchange);
        Assert.NotEqual(states[0], states[1]);
        var verifiers = exchange.Calls.Select(c => c.verifier).ToList();
        Assert.NotEqual(verifiers[0], verifiers[1]);
    }

    /// <summary>
    /// "denied" and "no code" send the right state, so the refusal must come from the error or the
    /// absent code. The other two send a code, so it must come from the state.
    /// </summary>
    public static TheoryData<string, Func<Dictionary<string, string>, string?>> Failures => new()
    {
        { "denied", p => "?error=access_denied&state=" + Uri.EscapeDataString(p["state"]) },
        { "wrong state", p => "?code=c0de&state=forged" },
        { "no state", p => "?code=c0de" },
        { "no code", p => "?state=" + Uri.EscapeDataString(p["state"]) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_bad_redirect_answers_false_and_never_reaches_the_server(string what, Func<Dictionary<string, string>, string?> browser)
    {
        var exchange = new Trade();
        var (login, plugin) = Run(browser, exchange);
        Assert.False(login, what);
        Assert.Empty(exchange.Calls);
        Assert.Null(plugin.Verified);
    }

    [Fact]
    public void A_refused_exchange_answers_false()
    {
        var exchange = new Trade { Answer = _ => throw new InvalidOperationException("refused") };
        var (login, plugin) = Run(p => "?code=c0de&state=" + Uri.EscapeDataString(p["state"]), exchange);
        Assert.False(login);
        Assert.Null(plugin.Verified);
    }

    [Fact]
    public void Silence_in_the_browser_answers_false_when_the_time_is_up()
    {
        // The browser returns null and so sends no request; the short Timeout is what ends the
        // log-in.
        var (login, _) = Run(_ => null, timeout: TimeSpan.FromMilliseconds(300));
        Assert.False(login);
    }

    [Fact]
    public void Without_settings_the_plug_in_is_unconfigured_and_fails_every_log_in()
    {
        var plugin = new KakaoDesktopPlugin(null, new Trade());
        Assert.False(plugin.configured);
        Assert.Null(SocialSettings.FromEnvironment(_ => null));
        // The lambda gives "app" for any other setting, so the address alone separates this case
        // from the next: a file: address is refused, an https: one accepted.
        Assert.Null(SocialSettings.FromEnvironment(k => k == SocialSettings.AuthorizeSetting ? "file:///etc/passwd" : "app"));
        Assert.NotNull(SocialSettings.FromEnvironment(k => k == SocialSettings.AuthorizeSetting ? "https://a.example/auth" : "app"));
        using var scope = new EngineTestScope();
        bool? answer = null;
        plugin.Call("Login", new KakaoCallback(on_login: on => answer = on));
        // Even an unconfigured plug-in must set Running and call back with false, so that a caller
        // is not left waiting.
        plugin.Running!.Wait();
        scope.Step();
        Assert.False(answer);
    }
}

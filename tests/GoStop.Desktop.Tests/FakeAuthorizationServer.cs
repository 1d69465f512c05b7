/*
 * Plays the provider's side of an OAuth sign-in on a loopback port, so tests can run the whole
 * code flow without a network. One background loop accepts requests and answers them one after
 * another. State passes between the endpoints in two dictionaries: /authorize stores a code with
 * its challenge, redirect and user, /token consumes that entry and stores an access token, and
 * /userinfo looks the token up. Tests steer the outcome through the settable properties, and
 * Browser plays the user's browser between the provider and the app's redirect address.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace GoStop.Desktop.Tests;

/// <summary>
/// A small OAuth 2.0 authorization server for the tests: /authorize answers the browser with a
/// redirect carrying a one-time code (or a denial), /token trades a code for an access token only
/// with the matching PKCE verifier, redirect and client, and /userinfo names the user's numeric id.
/// </summary>
public sealed class FakeAuthorizationServer : IDisposable
{
    public const string ClientId = "gostop-test", ClientSecret = "test-client-secret";

    private readonly HttpListener listener = new();
    /// <summary>
    /// Outstanding codes, each with what /token must see again. An entry leaves on its first
    /// redemption attempt that gets past the client checks, which makes a code one-time.
    /// </summary>
    private readonly ConcurrentDictionary<string, (string challenge, string redirect, long user)> codes = new();
    private readonly ConcurrentDictionary<string, long> tokens = new();
    private readonly CancellationTokenSource stop = new();

    /// <summary>Who signs in at the provider's page; null denies the request.</summary>
    public long? User { get; set; } = 1_234_567_890_123;

    /// <summary>The token endpoint refuses every code (an expired or replayed one, say).</summary>
    public bool RefuseTokens { get; set; }

    /// <summary>
    /// A field and not a property, because Interlocked.Increment needs a reference to it; refused
    /// requests count too.
    /// </summary>
    public int TokenRequests;

    public Uri Root { get; }

    public FakeAuthorizationServer()
    {
        // HttpListener needs a definite port in its prefix, so a socket bound to port 0 lets the
        // system pick a free one. The probe is released before the listener claims that port.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            Root = new Uri($"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/");
        }
        listener.Prefixes.Add(Root.ToString());
        listener.Start();
        _ = Task.Run(Serve);
    }

    public Uri Authorize => new(Root, "authorize");
    public Uri Token => new(Root, "token");
    public Uri UserInfo => new(Root, "userinfo");

    /// <summary>The environment a server needs to reach this provider.</summary>
    public Dictionary<string, string> ServerEnvironment() => new()
    {
        ["GOSTOP_SOCIAL_TOKEN_URL"] = Token.ToString(),
        ["GOSTOP_SOCIAL_USERINFO_URL"] = UserInfo.ToString(),
        ["GOSTOP_SOCIAL_CLIENT_ID"] = ClientId,
        ["GOSTOP_SOCIAL_CLIENT_SECRET"] = ClientSecret,
    };

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Dispose closes the listener, which makes the pending wait throw; that exception is
            // the way out of the loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // A failing handler costs only its own request: the reply becomes a 500, it is closed,
            // and the loop goes on.
            try { Handle(ctx); }
            catch (Exception) { ctx.Response.StatusCode = 500; }
            finally { ctx.Response.Close(); }
        }
    }

    private void Handle(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        switch (req.Url!.AbsolutePath)
        {
            case "/authorize":
                {
                    var q = req.QueryString;
                    string redirect = q["redirect_uri"] ?? "";
                    // QueryString hands the value over decoded, so it is escaped again before
                    // going into the redirect; a state of "a&b" travels as "a%26b".
                    string state = Uri.EscapeDataString(q["state"] ?? "");
                    if (q["client_id"] != ClientId || q["code_challenge_method"] != "S256" || q["code_challenge"] is not { Length: > 0 } challenge)
                    {
                        res.StatusCode = 400;
                        return;
                    }
                    string location;
                    if (User is long user)
                    {
                        string code = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
                        codes[code] = (challenge, redirect, user);
                        location = $"{redirect}?code={code}&state={state}";
                    }
                    else location = $"{redirect}?error=access_denied&state={state}";
                    res.StatusCode = 302;
                    res.RedirectLocation = location;
                    return;
                }
            case "/token":
                {
                    Interlocked.Increment(ref TokenRequests);
                    var form = System.Web.HttpUtility.ParseQueryString(new StreamReader(req.InputStream).ReadToEnd());
                    string code = form["code"] ?? "";
                    // The order of this chain matters. Wrong client data stops it before TryRemove
                    // and leaves the code usable, while a wrong redirect or verifier is noticed
                    // after the removal and uses the code up. Remember and Write return true only
                    // so that they can stand at the end and run when everything before them held.
                    bool ok = !RefuseTokens && form["grant_type"] == "authorization_code" && form["client_id"] == ClientId
                        && form["client_secret"] == ClientSecret && codes.TryRemove(code, out var grant)
                        && grant.redirect == form["redirect_uri"] && Challenge(form["code_verifier"] ?? "") == grant.challenge
                        && Remember(grant.user, out var token) && Write(res, $$"""{"access_token":"{{token}}","token_type":"bearer"}""");
                    if (!ok) { res.StatusCode = 400; Write(res, """{"error":"invalid_grant"}"""); }
                    return;
                }
            case "/userinfo":
                {
                    string auth = req.Headers["Authorization"] ?? "";
                    if (auth.StartsWith("Bearer ") && tokens.TryGetValue(auth[7..], out long user)) Write(res, $$"""{"id":{{user}},"nickname":"x"}""");
                    else res.StatusCode = 401;
                    return;
                }
            default:
                res.StatusCode = 404;
                return;
        }
    }

    private bool Remember(long user, out string token)
    {
        token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        tokens[token] = user;
        return true;
    }

    /// <summary>
    /// The S256 transform: the hash as base64 in its URL alphabet without padding. The 32 hash
    /// bytes make 44 base64 characters, of which the last is "=", so a challenge has 43.
    /// </summary>
    private static string Challenge(string verifier) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool Write(HttpListenerResponse res, string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        res.ContentType = "application/json";
        res.OutputStream.Write(bytes);
        return true;
    }

    /// <summary>A browser that follows the provider's page back to the loopback redirect; <paramref name="tamper"/> may change the redirect.</summary>
    public Action<string> Browser(Func<string, string>? tamper = null) => url =>
    {
        // Automatic redirects are off so that the Location header can be read and tampered with
        // before the second request delivers it to the app.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var page = http.GetAsync(url).Result;
        var location = page.Headers.Location?.ToString();
        // A refused authorize request (400) carries no Location, so the app's redirect address is
        // then not called.
        if (location == null) return;
        _ = http.GetAsync(tamper?.Invoke(location) ?? location).Result;
    };

    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
    }
}

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Lobby;

namespace GoStop.Desktop;

/// <summary>The verified result of a social sign-in: the provider's numeric user id and our server's session token.</summary>
public sealed record SocialSession(long UserId, string Token)
{
    // The token is a credential: never in a log line.
    public override string ToString() => $"SocialSession({UserId})";
}

/// <summary>Our server's half of the sign-in: it trades the code and verifier with the provider and opens a session.</summary>
public interface ISocialExchange
{
    Task<SocialSession> Exchange(string code, string verifier, string redirectUri, CancellationToken cancel);
}

/// <summary>Where the social sign-in goes: the provider's authorization page and this app's client id there.</summary>
public sealed record SocialSettings(Uri AuthorizeUrl, string ClientId, string? Scope)
{
    public const string AuthorizeSetting = "GOSTOP_SOCIAL_AUTHORIZE_URL", ClientIdSetting = "GOSTOP_SOCIAL_CLIENT_ID",
        ScopeSetting = "GOSTOP_SOCIAL_SCOPE";

    /// <summary>The settings, or null (social sign-in unavailable) when either is missing or the address is not http(s).</summary>
    public static SocialSettings? FromEnvironment(Func<string, string?>? get = null)
    {
        get ??= Environment.GetEnvironmentVariable;
        var url = get(AuthorizeSetting);
        var client = get(ClientIdSetting);
        if (string.IsNullOrWhiteSpace(url) || string.IsNullOrWhiteSpace(client)) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)) return null;
        var scope = get(ScopeSetting);
        return new SocialSettings(uri, client, string.IsNullOrWhiteSpace(scope) ? null : scope);
    }
}

/// <summary>
/// The desktop's social log-in plug-in: an OAuth 2.0 authorization-code flow with PKCE (S256) and a
/// random state. "Login" listens on 127.0.0.1 for one redirect, opens the provider's page in the
/// browser, checks the state, and has our server trade the code and verifier for a session; only a
/// session makes it answer true. "UserID" then answers the id the server verified. Denial, a wrong
/// state, a refused trade or <see cref="Timeout"/> without an answer: false.
/// </summary>
public sealed class KakaoDesktopPlugin : IKakaoPlugin, ISocialIdentity
{
    public const string CallbackPath = "/callback";

    private readonly SocialSettings? settings;
    private readonly ISocialExchange? exchange;
    private readonly Action<string> openBrowser;
    private SocialSession? verified;
    private int running;

    /// <summary>How long the user may take in the browser.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromMinutes(3);

    public KakaoDesktopPlugin(SocialSettings? settings, ISocialExchange? exchange, Action<string>? openBrowser = null)
    {
        this.settings = settings;
        this.exchange = exchange;
        this.openBrowser = openBrowser ?? OpenSystemBrowser;
    }

    public bool configured => settings != null && exchange != null;

    /// <summary>The session of the last successful log-in, for the cloud's sign-in of that id.</summary>
    public SocialSession? Verified => Volatile.Read(ref verified);

    /// <summary>The last log-in's work, for tests that wait for it.</summary>
    public Task? Running { get; private set; }

    public void Call(string method, params object[] args)
    {
        var cb = args is [KakaoCallback c, ..] ? c : null;
        switch (method)
        {
            case "Global":
                return;
            case "Login" when cb != null:
                Running = Task.Run(() => LoginAsync(cb));
                return;
            case "UserID" when cb != null:
                if (Verified is { } v) cb.Get_UserID(v.UserId);
                else GoStop.Engine.Debug.LogError("social UserID asked before a successful log-in");
                return;
            default:
                GoStop.Engine.Debug.LogError("social plug-in: unknown call " + method);
                return;
        }
    }

    private async Task LoginAsync(KakaoCallback cb)
    {
        Volatile.Write(ref verified, null);
        if (settings == null || exchange == null)
        {
            cb.Kakao_Login(false);
            return;
        }
        if (Interlocked.Exchange(ref running, 1) == 1)
        {
            // One log-in at a time: a second one while the browser is open fails at once.
            cb.Kakao_Login(false);
            return;
        }
        try
        {
            using var cancel = new CancellationTokenSource(Timeout);
            var session = await Authorize(settings, exchange, cancel.Token).ConfigureAwait(false);
            Volatile.Write(ref verified, session);
            GoStop.Engine.Debug.Log("social log-in verified by the server");
            cb.Kakao_Login(true);
        }
        catch (OperationCanceledException)
        {
            GoStop.Engine.Debug.Log("social log-in: no answer in time");
            cb.Kakao_Login(false);
        }
        catch (Exception e)
        {
            GoStop.Engine.Debug.Log("social log-in failed: " + e.Message);
            cb.Kakao_Login(false);
        }
        finally
        {
            Volatile.Write(ref running, 0);
        }
    }

    private async Task<SocialSession> Authorize(SocialSettings s, ISocialExchange trade, CancellationToken cancel)
    {
        string verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        string challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        string state = Base64Url(RandomNumberGenerator.GetBytes(16));
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            string redirect = $"http://127.0.0.1:{port}{CallbackPath}";
            // Listening first: the browser may come back before the opener returns.
            var redirected = ReadRedirect(listener, cancel);
            openBrowser(AuthorizeAddress(s, redirect, challenge, state));
            var answer = await redirected.ConfigureAwait(false);
            string? gotState = answer["state"];
            if (gotState == null || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(gotState), Encoding.UTF8.GetBytes(state)))
                throw new InvalidOperationException("the redirect's state does not match");
            if (answer["error"] is { } error) throw new InvalidOperationException("the provider answered " + Clip(error));
            string code = answer["code"] ?? throw new InvalidOperationException("the redirect has no code");
            return await trade.Exchange(code, verifier, redirect, cancel).ConfigureAwait(false);
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>
    /// The cloud's sign-in of a social id: the session our server opened for the id it verified.
    /// Any other id gets no session (an empty token, which the backend refuses). The account was
    /// made by the server at its first verified sign-in, so <paramref name="create"/> changes nothing.
    /// </summary>
    public CloudTask<Session> SignIn(BackendClient backend, string social_id, bool create)
    {
        var v = Verified;
        bool same = v != null && v.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture) == social_id;
        return backend.Auth.SignInWithToken(same ? v!.Token : "");
    }

    /// <summary>The provider's authorization page with the request's parameters.</summary>
    public static string AuthorizeAddress(SocialSettings s, string redirect, string challenge, string state)
    {
        var q = new StringBuilder();
        void add(string k, string v) => q.Append(q.Length == 0 ? "" : "&").Append(k).Append('=').Append(Uri.EscapeDataString(v));
        add("response_type", "code");
        add("client_id", s.ClientId);
        add("redirect_uri", redirect);
        add("code_challenge", challenge);
        add("code_challenge_method", "S256");
        add("state", state);
        if (s.Scope != null) add("scope", s.Scope);
        string baseUrl = s.AuthorizeUrl.GetLeftPart(UriPartial.Path);
        string existing = s.AuthorizeUrl.Query.TrimStart('?');
        return baseUrl + "?" + (existing.Length > 0 ? existing + "&" : "") + q;
    }

    /// <summary>Takes one request on the loopback port and answers it with a short page; its query is the answer.</summary>
    private static async Task<System.Collections.Specialized.NameValueCollection> ReadRedirect(TcpListener listener, CancellationToken cancel)
    {
        using var client = await listener.AcceptTcpClientAsync(cancel).ConfigureAwait(false);
        var stream = client.GetStream();
        var head = new StringBuilder();
        var buffer = new byte[1024];
        while (!head.ToString().Contains("\r\n\r\n") && head.Length < 8192)
        {
            int n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (n == 0) break;
            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        string line = head.ToString().Split("\r\n")[0];
        var parts = line.Split(' ');
        string target = parts.Length >= 2 && parts[0] == "GET" ? parts[1] : "";
        int q = target.IndexOf('?');
        string path = q < 0 ? target : target[..q];
        var query = System.Web.HttpUtility.ParseQueryString(q < 0 ? "" : target[(q + 1)..]);
        bool ok = path == CallbackPath && query["code"] != null && query["error"] == null;
        string body = "<!doctype html><meta charset=\"utf-8\"><title>고스톱</title><p>" +
            (ok ? "로그인 정보를 받았습니다. 게임으로 돌아가 주세요." : "로그인하지 못했습니다. 게임으로 돌아가 다시 시도해 주세요.") + "</p>";
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        string response = $"HTTP/1.1 200 OK\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(response), cancel).ConfigureAwait(false);
        await stream.WriteAsync(bytes, cancel).ConfigureAwait(false);
        if (path != CallbackPath) throw new InvalidOperationException("the redirect came to another path");
        return query;
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40];

    /// <summary>Opens the address in the system browser (no shell: the address is one argument).</summary>
    private static void OpenSystemBrowser(string url)
    {
        var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(url);
        Process.Start(psi)?.Dispose();
    }
}

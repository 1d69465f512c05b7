using System.Collections;
using GoStop.Cloud;
using GoStop.Engine;
using GoStop.Online;

namespace GoStop.Lobby;

/// <summary>A full-screen browser view of one page; its events arrive on the main loop.</summary>
public interface IWebView
{
    /// <summary>A message the page sent through the page-to-app channel.</summary>
    event Action<string>? message;

    /// <summary>The page finished loading (its address).</summary>
    event Action<string>? loaded;

    /// <summary>The view went away by itself (its window closed, the browser lost).</summary>
    event Action? lost;

    /// <summary>The view could not be shown at all (the browser did not start): why.</summary>
    event Action<string>? failed;

    void Load(string url);

    /// <summary>Runs a script in the page (the user-agent report after each load).</summary>
    void Evaluate(string script);

    void Close();
}

/// <summary>The empty-body POST that tells whether a page is up: its status, 0 when no response came.</summary>
public interface IPageProbe
{
    Task<long> Post(string url);
}

public sealed class HttpPageProbe : IPageProbe
{
    private static readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(10) };

    public async Task<long> Post(string url)
    {
        try
        {
            using var response = await client.PostAsync(url, new ByteArrayContent([])).ConfigureAwait(false);
            return (long)response.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return 0;
        }
    }
}

/// <summary>
/// The pattern every in-app page follows: presence down and offers refused while it is up, the
/// probe, the view, the page's messages, and the way back.
/// </summary>
public sealed class WebPage
{
    /// <summary>The web host the pages are served from (GOSTOP_WEB_HOST); plain http only on loopback.</summary>
    public static string web_host = Environment.GetEnvironmentVariable("GOSTOP_WEB_HOST") is { Length: > 0 } h ? h : "http://127.0.0.1:5080";

    public static IPageProbe probe = new HttpPageProbe();

    /// <summary>Makes the view (the desktop's browser); null when none can be shown.</summary>
    public static Func<string, IWebView?> create_view = _ => null;

    /// <summary>Makes the game's own "닫기" control while a page is up (its press closes the page); null = none.</summary>
    public static Func<Action, GameObject?>? close_control;

    /// <summary>Sends the browser's user agent back through the page-to-app channel (logged and ignored).</summary>
    public const string UserAgentScript = "typeof window.gostopApp === 'function' && window.gostopApp(navigator.userAgent)";

    public readonly string name, check;
    public IWebView? webView;
    private GameObject? close_button;
    public Action? on_pass, on_failure, after_probe, on_closed;
    /// <summary>A message other than "window_close"; true when it was the page's own.</summary>
    public Func<string, bool>? on_other_message;

    public WebPage(string name, string check)
    {
        this.name = name;
        this.check = check;
    }

    /// <summary>The page's address: the host, the path and the query joiners, each value percent-encoded.</summary>
    public static string? address(string path, params (string joiner, string value)[] query)
    {
        if (!Uri.TryCreate(web_host.TrimEnd('/') + "/", UriKind.Absolute, out var host)) return null;
        if (host.Scheme != Uri.UriSchemeHttps && !(host.Scheme == Uri.UriSchemeHttp && host.IsLoopback)) return null;
        return host + path + string.Concat(query.Select(q => q.joiner + Uri.EscapeDataString(q.value)));
    }

    // Logged addresses leave out the query: it carries the player's profile.
    private static string without_query(string url) => url.Split('?')[0];

    public void open(MonoBehaviour owner, string? url)
    {
        if (!NetworkManager.network_reachable()) { NetworkManager.Network_Error(); return; }
        CloudManager.instance?.offline();
        MatchingManager.not_match_mode = true;
        // the error popup's confirm admits offers again
        NetworkManager.clear_not_match_mode ??= () => MatchingManager.not_match_mode = false;
        owner.StartCoroutine(probe_routine(url));
    }

    private IEnumerator probe_routine(string? url)
    {
        var task = url == null ? Task.FromResult(0L) : probe.Post(url);
        while (!task.IsCompleted) yield return null;
        long status = task.IsCompletedSuccessfully ? task.Result : 0;
        if (status == 200)
        {
            Debug.Log(check + " webRequest isDone");
            on_pass?.Invoke();
            view(url!);
        }
        else
        {
            Debug.Log(check + " webRequest error " + status);
            on_failure?.Invoke();
            NetworkManager.Https_Error();
        }
        after_probe?.Invoke();
    }

    private void view(string url)
    {
        var v = create_view(name);
        if (v == null)
        {
            Debug.LogWarning(name + ": no browser to show " + without_query(url));
            NetworkManager.Https_Error();
            return;
        }
        webView = v;
        v.message += m => { if (ReferenceEquals(webView, v)) message(m); };
        v.loaded += u =>
        {
            Debug.Log(name + " loaded [" + without_query(u) + "]");
            if (ReferenceEquals(webView, v)) v.Evaluate(UserAgentScript);
        };
        v.lost += () => { if (ReferenceEquals(webView, v)) close(); };
        v.failed += why =>
        {
            if (!ReferenceEquals(webView, v)) return;
            // as a failed probe: offers stay refused and presence down until the popup's confirm
            Debug.LogWarning(name + ": the browser did not start (" + why + ")");
            detach();
            NetworkManager.Https_Error();
        };
        close_button = close_control?.Invoke(close);
        Debug.Log("StartNotice 2");
        v.Load(url);
        Debug.Log("StartNotice 3-1");
    }

    private void message(string m)
    {
        Debug.Log(name + " message [" + m + "]");
        if (m == "window_close") { close(); return; }
        on_other_message?.Invoke(m);
    }

    public void close()
    {
        var v = webView;
        detach();
        v?.Close();
        MatchingManager.not_match_mode = false;
        CloudManager.instance?.online();
    }

    private void detach()
    {
        webView = null;
        if (close_button != null) EngineObject.Destroy(close_button);
        close_button = null;
        on_closed?.Invoke();
    }
}

using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Text.Json;
using GoStop.Lobby;
using PuppeteerSharp;

namespace GoStop.Desktop;

/// <summary>Where the system's browser is and how its window looks.</summary>
internal sealed class BrowserSettings
{
    public const string PathSetting = "GOSTOP_CHROMIUM";
    public const string DefaultPath = "/usr/bin/chromium";

    public string ExecutablePath { get; init; } = Environment.GetEnvironmentVariable(PathSetting) is { Length: > 0 } p ? p : DefaultPath;
    /// <summary>No window (tests); the game shows an app window.</summary>
    public bool Headless { get; init; }
    public int Width { get; init; } = GoStopGame.CanvasWidth;
    public int Height { get; init; } = GoStopGame.CanvasHeight;

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    /// <summary>Chromium's sandbox does not run as root; everyone else keeps it.</summary>
    public static bool RunningAsRoot()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return GetEuid() == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public string[] Args()
    {
        // a small /dev/shm (containers, CI) would crash the renderer
        var args = new List<string> { "--test-type", "--no-first-run", "--no-default-browser-check", "--disable-dev-shm-usage", $"--window-size={Width},{Height}" };
        // an app window: no address bar, no tabs to wander off in
        if (!Headless) args.Add("--app=about:blank");
        if (RunningAsRoot()) args.Add("--no-sandbox");
        return args.ToArray();
    }
}

/// <summary>The page cookie: the app trades its session for a short-lived token the pages read their data with.</summary>
internal static class PageCookie
{
    public const string Name = "gostop_page";
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>The cookie for the page's host; null without a session or when the host refuses (the page then shows no data).</summary>
    public static async Task<CookieParam?> Mint(Uri page, string? session, Action<string> log)
    {
        if (string.IsNullOrEmpty(session)) return null;
        var host = new Uri(page.GetLeftPart(UriPartial.Authority) + "/vespry/");
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(host, "api/page-token")) { Content = new ByteArrayContent([]) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        try
        {
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) { log("page token refused " + (int)response.StatusCode); return null; }
            using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
            var root = json.RootElement;
            string token = root.GetProperty("token").GetString() ?? "";
            int age = root.TryGetProperty("maxAge", out var a) && a.TryGetInt32(out int s) ? s : 600;
            return new CookieParam
            {
                Name = Name, Value = token, Url = host.AbsoluteUri, Path = host.AbsolutePath, HttpOnly = true,
                Secure = host.Scheme == Uri.UriSchemeHttps, SameSite = SameSite.Strict,
                Expires = DateTimeOffset.UtcNow.AddSeconds(age).ToUnixTimeSeconds(),
            };
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            log("page token failed: " + e.GetType().Name);
            return null;
        }
    }
}

/// <summary>
/// A page in the system's chromium: a fresh profile per open (deleted after), an app window of the
/// game's size, messages through the page's `window.gostopApp`. The browser's events come on its own
/// threads; every one of them is posted to the game's main loop, where the events are raised.
/// Only addresses under the page's own host and folder load; popups are closed.
/// </summary>
internal sealed class ChromiumWebView : IWebView
{
    public const string Binding = "gostopApp";

    public event Action<string>? message;
    public event Action<string>? loaded;
    public event Action? lost;
    public event Action<string>? failed;

    private readonly string name;
    private readonly BrowserSettings settings;
    private readonly string? session;
    private readonly Action<Action> post;
    // set on the main loop, read by the browser's threads
    private volatile bool closed;
    private Task? run;
    private IBrowser? browser;
    private string? profile;
    private string? allowed;

    public ChromiumWebView(string name, BrowserSettings settings, string? session, Action<Action> post)
    {
        this.name = name;
        this.settings = settings;
        this.session = session;
        this.post = post;
        lock (open) open.Add(this);
    }

    private static readonly HashSet<ChromiumWebView> open = new();

    /// <summary>
    /// Ends every browser still up, at once (the app is quitting): a browser outlives the process
    /// that started it, and its profile would stay behind.
    /// </summary>
    public static void EndAll()
    {
        ChromiumWebView[] all;
        lock (open) all = open.ToArray();
        foreach (var v in all)
        {
            v.closed = true;
            try { if (v.browser?.Process is { HasExited: false } p) { p.Kill(entireProcessTree: true); p.WaitForExit(5_000); } }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            v.delete_profile();
        }
    }

    private void delete_profile()
    {
        if (profile == null || !Directory.Exists(profile)) return;
        try { Directory.Delete(profile, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The page once the browser is up (tests drive it).</summary>
    internal IPage? Page { get; private set; }

    /// <summary>Ends when the browser is gone and its profile deleted (tests wait for it).</summary>
    internal Task Finished => run ?? Task.CompletedTask;

    internal string? ProfileFolder => profile;

    private readonly TaskCompletionSource<bool> first_load = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The first page has loaded (or failed to): tests drive the page after it.</summary>
    internal Task<bool> FirstLoad => first_load.Task;

    internal IBrowser? Browser => browser;

    /// <summary>Logged addresses keep the host and the path: the query carries the player's profile.</summary>
    private static string shown(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" ? u.GetLeftPart(UriPartial.Path) : url.Split(':')[0] + ":";

    private void log(string line) => post(() => GoStop.Engine.Debug.Log(name + " " + line));

    // Everything from the browser reaches the game through here, on the main loop, and only while the view is up.
    private void raise(Action a) => post(() => { if (!closed) a(); });

    public void Load(string url)
    {
        if (closed || !Uri.TryCreate(url, UriKind.Absolute, out var target)) return;
        if (run != null)
        {
            var page = Page;
            if (page != null && is_allowed(target.AbsoluteUri)) _ = Task.Run(() => navigate(page, target.AbsoluteUri));
            return;
        }
        allowed = target.GetLeftPart(UriPartial.Authority) + "/vespry/";
        run = Task.Run(() => start(target));
    }

    private bool is_allowed(string url) => allowed != null && url.StartsWith(allowed, StringComparison.Ordinal);

    private async Task start(Uri target)
    {
        try { await run_browser(target).ConfigureAwait(false); }
        finally { lock (open) open.Remove(this); }
    }

    private async Task run_browser(Uri target)
    {
        if (closed) return;
        try
        {
            profile = Directory.CreateTempSubdirectory("gostop-browser-").FullName;
            var cookie = await PageCookie.Mint(target, session, log).ConfigureAwait(false);
            browser = await Puppeteer.LaunchAsync(new LaunchOptions
            {
                ExecutablePath = settings.ExecutablePath,
                Headless = settings.Headless,
                UserDataDir = profile,
                Args = settings.Args(),
                IgnoredDefaultArgs = ["--enable-automation"],
                DefaultViewport = settings.Headless ? new ViewPortOptions { Width = settings.Width, Height = settings.Height } : null,
            }).ConfigureAwait(false);
            browser.Disconnected += (_, _) => raise(gone);
            browser.TargetCreated += (_, e) => _ = block_popup(e.Target);
            var page = (await browser.PagesAsync().ConfigureAwait(false)).FirstOrDefault() ?? await browser.NewPageAsync().ConfigureAwait(false);
            // popups are told apart by their target: a target's page object may be a second wrapper of ours
#pragma warning disable CS0618
            main_target.TrySetResult(page.Target);
#pragma warning restore CS0618
            page.Close += (_, _) => raise(gone);
            await page.ExposeFunctionAsync<string, bool>(Binding, m => on_message(page, m)).ConfigureAwait(false);
            await filter_all(browser).ConfigureAwait(false);
            page.Load += (_, _) => { string u = page.Url; raise(() => loaded?.Invoke(u)); };
            page.FrameNavigated += (_, e) => { if (e.Frame == page.MainFrame) log("load started [" + shown(e.Frame.Url) + "]"); };
            page.RequestFailed += (_, e) => { if (e.Request.IsNavigationRequest) log("load error [" + shown(e.Request.Url) + "] " + e.Request.FailureText); };
            if (cookie != null) await page.SetCookieAsync(cookie).ConfigureAwait(false);
            if (!settings.Headless) await fit_window(page).ConfigureAwait(false);
            Page = page;
            if (closed) { await shut().ConfigureAwait(false); return; }
            await navigate(page, target.AbsoluteUri).ConfigureAwait(false);
            first_load.TrySetResult(true);
            // the run lasts as long as the browser: its end deletes the profile
            var ended = new TaskCompletionSource();
            browser.Disconnected += (_, _) => ended.TrySetResult();
            if (!browser.IsClosed) await ended.Task.ConfigureAwait(false);
            await shut().ConfigureAwait(false);
        }
        catch (Exception e) when (!closed)
        {
            string why = e.GetType().Name + ": " + e.Message.Split('\n')[0];
            raise(() => { closed = true; failed?.Invoke(why); });
            await shut().ConfigureAwait(false);
        }
        catch (Exception)
        {
            await shut().ConfigureAwait(false);
        }
    }

    // The window's frame takes part of --window-size: grow it so the page itself has the game's size.
    private async Task fit_window(IPage page)
    {
        try
        {
            var frame = await page.EvaluateExpressionAsync<int[]>("[outerWidth - innerWidth, outerHeight - innerHeight]").ConfigureAwait(false);
            var session = await page.CreateCDPSessionAsync().ConfigureAwait(false);
            var window = await session.SendAsync<JsonElement>("Browser.getWindowForTarget").ConfigureAwait(false);
            await session.SendAsync("Browser.setWindowBounds", new
            {
                windowId = window.GetProperty("windowId").GetInt32(),
                bounds = new { width = settings.Width + Math.Max(0, frame[0]), height = settings.Height + Math.Max(0, frame[1]) },
            }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is PuppeteerException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException)
        {
            log("window size kept: " + e.Message.Split('\n')[0]);
        }
    }

    private async Task navigate(IPage page, string url)
    {
        try { await page.GoToAsync(url, new NavigationOptions { Timeout = 30_000 }).ConfigureAwait(false); }
        catch (Exception e) when (e is NavigationException or PuppeteerException or TimeoutException)
        {
            // the view stays up; the page's own close or the game's close control is the way back
            log("load error [" + shown(url) + "] " + e.Message.Split('\n')[0]);
        }
    }

    private bool on_message(IPage page, string m)
    {
        // only the web host's own pages speak to the game
        string from = page.Url;
        if (!is_allowed(from)) { log("message ignored from [" + shown(from) + "]"); return false; }
        raise(() => message?.Invoke(m));
        return true;
    }

    // Every request of every window of this browser (a page's, a popup's, a worker's) stops at the
    // browser until it is let through: only the host's pages go on.
    private async Task filter_all(IBrowser b)
    {
        var session = await b.Target.CreateCDPSessionAsync().ConfigureAwait(false);
        session.MessageReceived += (_, e) =>
        {
            if (e.MessageID != "Fetch.requestPaused") return;
            var d = e.MessageData;
            string id = d.GetProperty("requestId").GetString() ?? "";
            string url = d.GetProperty("request").GetProperty("url").GetString() ?? "";
            bool document = d.TryGetProperty("resourceType", out var t) && t.GetString() == "Document";
            _ = answer(session, id, url, document);
        };
        await session.SendAsync("Fetch.enable", new { patterns = new[] { new { urlPattern = "*" } } }).ConfigureAwait(false);
    }

    private async Task answer(ICDPSession session, string id, string url, bool document)
    {
        try
        {
            if (is_allowed(url)) { await session.SendAsync("Fetch.continueRequest", new { requestId = id }).ConfigureAwait(false); return; }
            await session.SendAsync("Fetch.failRequest", new { requestId = id, errorReason = "BlockedByClient" }).ConfigureAwait(false);
            if (document) log("navigation blocked [" + shown(url) + "]");
        }
        catch (Exception e) when (e is PuppeteerException or InvalidOperationException) { }
    }

    private readonly TaskCompletionSource<ITarget> main_target = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Any window but the page's own is closed (its requests already stop at the filter).
    private async Task block_popup(ITarget target)
    {
        if (target.Type != TargetType.Page) return;
        try
        {
            if (ReferenceEquals(await main_target.Task.ConfigureAwait(false), target)) return;
            var popup = await target.PageAsync().ConfigureAwait(false);
            if (popup == null) return;
            log("popup blocked");
            await popup.CloseAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is PuppeteerException or InvalidOperationException) { }
    }

    // The window was closed by hand or the browser died: the game closes the page.
    private void gone()
    {
        closed = true;
        lost?.Invoke();
        _ = Task.Run(shut);
    }

    public void Evaluate(string script)
    {
        var page = Page;
        if (closed || page == null) return;
        _ = Task.Run(async () =>
        {
            try { await page.EvaluateExpressionAsync(script).ConfigureAwait(false); }
            catch (Exception e) when (e is PuppeteerException or InvalidOperationException) { log("script error: " + e.Message.Split('\n')[0]); }
        });
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        _ = Task.Run(shut);
    }

    private readonly SemaphoreSlim shutting = new(1, 1);

    private async Task shut()
    {
        await shutting.WaitAsync().ConfigureAwait(false);
        try
        {
            var b = browser;
            if (b != null && !b.IsClosed)
            {
                try { await b.CloseAsync().ConfigureAwait(false); }
                catch (Exception e) when (e is PuppeteerException or InvalidOperationException or IOException) { }
            }
            if (b?.Process is { } p)
            {
                try { if (!p.HasExited) { p.Kill(entireProcessTree: true); await p.WaitForExitAsync().ConfigureAwait(false); } }
                catch (InvalidOperationException) { }
            }
            delete_profile();
        }
        finally { shutting.Release(); }
    }
}

/// <summary>The game's pages in chromium, when the browser is there; the page shows its error popup when it is not.</summary>
internal static class DesktopWebView
{
    public static void Install(BrowserSettings settings, Action<Action>? post = null)
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => ChromiumWebView.EndAll();
        WebPage.create_view = name =>
        {
            if (!File.Exists(settings.ExecutablePath))
            {
                GoStop.Engine.Debug.LogWarning(name + ": no browser at " + settings.ExecutablePath);
                return null;
            }
            string? session = GoStop.Cloud.CloudManager.instance?.backend?.Auth.CurrentSession?.Token;
            return new ChromiumWebView(name, settings, session, post ?? GoStop.Engine.EngineLoop.Post);
        };
    }
}

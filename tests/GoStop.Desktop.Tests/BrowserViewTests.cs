/*
 * Drives ChromiumWebView in headless Chromium against a test server that all the tests share
 * through the World fixture. A test makes a view with View, loads a page, and calls Until to pump
 * the main-loop queue until the browser is up. Wait blocks on a browser task without pumping, so
 * events the view has posted stay queued until the next Until. The log sink collects engine log
 * lines, which some tests read to see that something was blocked. Dispose closes the views a test
 * made.
 */
using System.Net;
using System.Net.Sockets;
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Lobby;
using GoStop.Online;
using GoStop.Server.Testing;

namespace GoStop.Desktop.Tests;

/// <summary>A fact that runs only where the system's chromium is, and says so when skipped.</summary>
file sealed class NeedsChromiumFact : FactAttribute
{
    /// <summary>
    /// The constructor sets Skip, so the choice is made when xUnit reads the attribute, before a
    /// test body or the fixture can need the browser.
    /// </summary>
    public NeedsChromiumFact()
    {
        string path = new BrowserSettings().ExecutablePath;
        if (!File.Exists(path)) Skip = "no chromium at " + path + " (" + BrowserSettings.PathSetting + "): the browser view is not tested";
    }
}

/// <summary>
/// The pages in real headless chromium against the real server process: the view's events wait on
/// the test's main-loop queue until it is pumped, as in the game.
/// </summary>
// chromium takes cores: never beside the frame-rate tests
[Collection(ScriptedWindowCollection.Name)]
public sealed class BrowserViewTests : IClassFixture<BrowserViewTests.World>, IDisposable
{
    /// <summary>
    /// Built once for the class and shared by its tests, so a change a test made to these accounts
    /// would be seen by the tests after it.
    /// </summary>
    public sealed class World : IDisposable
    {
        public TestServer Server { get; } = TestServer.Start();
        public TestClient Alice { get; }

        public World()
        {
            // Alice's client is kept because tests take her session token from it; for bob1 only
            // the account has to exist, so his client is disposed at once.
            Alice = Server.NewUser("alice1");
            Server.NewUser("bob1").Dispose();
            // The two display names differ, so a test can tell from the page's text whose data
            // came back.
            Server.Operate("put", "Users/alice1", """{"Name":"앨리스","Money":500,"Tier":"CHO1","TopMapCode":"11","TopMapName":"서울","MapCode":111,"MapName":"역삼동"}""");
            Server.Operate("put", "Users/bob1", """{"Name":"밥","Money":900,"Tier":"GO2","TopMapCode":"11","TopMapName":"서울","MapCode":111,"MapName":"역삼동"}""");
        }

        /// <summary>
        /// The name may carry a query string, as in zqRanking.html?AccountID=bob1; it is resolved
        /// against the server's web address.
        /// </summary>
        public string Page(string name) => new Uri(Server.WebUrl, "vespry/" + name).AbsoluteUri;

        public void Dispose() => Server.Dispose();
    }

    private readonly World w;
    /// <summary>
    /// A new queue for each test, since xUnit builds the class anew; callbacks posted to it run
    /// only inside RunPending, on the test's own thread.
    /// </summary>
    private readonly MainLoopQueue loop = new();
    private readonly List<ChromiumWebView> views = new();
    /// <summary>
    /// Guarded by locking the list itself, because lines may be logged from threads other than the
    /// test's.
    /// </summary>
    private readonly List<string> logged = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that the constructor added.
    /// </summary>
    private readonly Action<string> sink;

    public BrowserViewTests(World w)
    {
        this.w = w;
        sink = line => { lock (logged) logged.Add(line); };
        GoStop.Engine.Debug.AddSink(sink);
    }

    /// <summary>
    /// All views are told to close before the first wait, so the browsers shut down side by side. A
    /// test may have closed its view already, so Close has to accept a second call. The sink goes
    /// last and still catches what is logged during shutdown.
    /// </summary>
    public void Dispose()
    {
        foreach (var v in views) v.Close();
        foreach (var v in views) v.Finished.Wait(TimeSpan.FromSeconds(30));
        GoStop.Engine.Debug.RemoveSink(sink);
    }

    /// <summary>
    /// A null session makes a view without a signed-in user. Events go to the test's queue unless
    /// another post is given, as the engine test does with EngineLoop.Post. Each view is recorded
    /// for Dispose and for the report in Wait.
    /// </summary>
    private ChromiumWebView View(string? session, Action<Action>? post = null)
    {
        var v = new ChromiumWebView("TestWebView", new BrowserSettings { Headless = true }, session, post ?? loop.Post);
        views.Add(v);
        return v;
    }

    /// <summary>
    /// Takes the same lock as the sink, so the list can't grow while it is being searched.
    /// </summary>
    private bool Logged(string part) { lock (logged) return logged.Any(l => l.Contains(part, StringComparison.Ordinal)); }

    /// <summary>Pumps the main-loop queue until the condition holds.</summary>
    private void Until(Func<bool> done, string what, double seconds = 60)
    {
        // The condition is tested before each pump, so one that already holds runs no callbacks.
        // It is evaluated on the thread that runs the callbacks, so the lists filled by event
        // handlers need no lock.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            loop.RunPending();
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Blocks for up to 60 seconds without pumping the queue, so a task that needs a queued
    /// callback would time out here. A task that fails surfaces as AggregateException and is
    /// rethrown with the state of the views and the last 20 log lines; a timeout fails the
    /// assertion instead.
    /// </summary>
    private T Wait<T>(Task<T> task)
    {
        try { Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "the browser did not answer"); }
        catch (AggregateException e)
        {
            // ExitCode is read only once the process has ended, since reading it on a running
            // process throws.
            string state = string.Join("; ", views.Select(v => $"closed {v.Browser?.IsClosed} exited {(v.Browser?.Process is { HasExited: true } p ? p.ExitCode : null)} page closed {v.Page?.IsClosed}"));
            lock (logged) throw new InvalidOperationException(e.InnerException?.Message + "\nviews: " + state + "\nlog:\n" + string.Join("\n", logged.TakeLast(20)), e);
        }
        return task.Result;
    }

    /// <summary>
    /// Waits for the element first, because querySelector gives null until the page has built it.
    /// With several matches the first one is read.
    /// </summary>
    private string Text(ChromiumWebView v, string selector)
    {
        Wait(v.Page!.WaitForSelectorAsync(selector));
        return Wait(v.Page.EvaluateFunctionAsync<string>("s => document.querySelector(s).textContent", selector));
    }

    [NeedsChromiumFact]
    public void A_page_loads_with_the_session_cookie_shows_the_session_s_own_data_and_posts_its_events_to_the_main_loop()
    {
        var v = View(w.Alice.Client.Auth.CurrentSession!.Token);
        var loaded = new List<string>();
        var messages = new List<string>();
        // The handlers are attached before Load, so no event can come too early for them.
        v.loaded += loaded.Add;
        v.message += messages.Add;
        // another account in the address changes nothing: the page's data comes from the cookie
        v.Load(w.Page("zqRanking.html?AccountID=bob1"));
        Until(() => v.Page != null, "the browser");
        // Wait and not Until: the page finishes loading while the queue stands still, which the
        // empty list below depends on.
        Wait(v.FirstLoad);
        Assert.Contains("앨리스", Text(v, "tr.mine"));
        Assert.DoesNotContain("밥", Text(v, "tr.mine"));
        // the cookie is the browser's only: no script of the page reads it
        Assert.Equal("", Wait(v.Page!.EvaluateExpressionAsync<string>("document.cookie")));

        // The page has loaded, yet the handler has not run: the event waits in the queue until the
        // next line pumps it.
        Assert.Empty(loaded);
        Until(() => loaded.Count > 0, "the load event");
        // Only the start is compared, because the loaded address also carries the query.
        Assert.StartsWith(w.Page("zqRanking.html"), loaded[0]);

        // The script's answer comes back through the message event, not as a return value.
        v.Evaluate(WebPage.UserAgentScript);
        Until(() => messages.Count > 0, "the user agent");
        Assert.Contains("Chrome", messages[0]);
    }

    [NeedsChromiumFact]
    public void Without_a_session_the_page_shows_no_data()
    {
        var v = View(session: null);
        // The address names an account that exists, so the missing data is due to the missing
        // session and not to an unknown user.
        v.Load(w.Page("zqFriends.html?AccountID=alice1"));
        Until(() => v.Page != null, "the browser");
        Wait(v.FirstLoad);
        // The text is read only after the status element has left the page. The expected sentence
        // says that the information could not be loaded.
        Wait(v.Page!.WaitForFunctionAsync("() => !document.getElementById('status')"));
        Assert.Equal("정보를 불러오지 못했습니다.", Text(v, "#content p"));
    }

    [NeedsChromiumFact]
    public void The_page_s_close_button_reaches_the_game_as_window_close_and_closing_ends_the_browser_and_its_profile()
    {
        var v = View(session: null);
        var messages = new List<string>();
        v.message += messages.Add;
        v.Load(w.Page("zqNoticeBoard.html"));
        Until(() => v.Page != null, "the browser");
        Wait(v.FirstLoad);
        Wait(v.Page!.WaitForSelectorAsync("#close"));
        // ClickAsync gives a task without a result, and the continuation turns it into the
        // Task<bool> that Wait accepts. It yields true even if the click failed, which would then
        // show as a missing message in the next step.
        Wait(v.Page.ClickAsync("#close").ContinueWith(_ => true));
        // Watches the queue's length without pumping, which shows that the message has arrived
        // while the handler has not yet run.
        Assert.True(SpinWait.SpinUntil(() => loop.Pending > 0, TimeSpan.FromSeconds(30)), "no message was posted");
        Assert.Empty(messages);
        Until(() => messages.Count > 0, "the message");
        Assert.Equal(["window_close"], messages);

        // Folder and process are taken before Close, so the checks afterwards don't depend on what
        // a closed view still holds.
        string profile = v.ProfileFolder!;
        Assert.True(Directory.Exists(profile));
        var process = v.Browser!.Process!;
        v.Close();
        // Finished may complete only after the process has exited and the profile is deleted,
        // because both are checked next without further waiting.
        Assert.True(v.Finished.Wait(TimeSpan.FromSeconds(30)), "the browser did not end");
        Assert.True(process.HasExited);
        Assert.False(Directory.Exists(profile));
    }

    [NeedsChromiumFact]
    public void A_browser_still_up_when_the_app_quits_is_ended_with_its_profile()
    {
        var v = View(session: null);
        v.Load(w.Page("zqNoticeBoard.html"));
        Until(() => v.Page != null, "the browser");
        Wait(v.FirstLoad);
        string profile = v.ProfileFolder!;
        var process = v.Browser!.Process!;
        // EndAll is static and gets no view, so it has to find the running browser itself. It must
        // also block until the end, as the checks follow at once.
        ChromiumWebView.EndAll();
        Assert.True(process.HasExited);
        Assert.False(Directory.Exists(profile));
    }

    [NeedsChromiumFact]
    public void Other_addresses_and_new_windows_do_not_load_and_their_messages_do_not_count()
    {
        // A second local web server that counts requests; a count of zero at the end shows that
        // nothing got past the filter.
        using var other = new HttpListener();
        int port;
        // Port 0 lets the system pick a free port. The number is read and the socket released,
        // because an HttpListener prefix needs a definite port.
        using (var free = new TcpListener(IPAddress.Loopback, 0)) { free.Start(); port = ((IPEndPoint)free.LocalEndpoint).Port; }
        other.Prefixes.Add($"http://127.0.0.1:{port}/");
        other.Start();
        int hits = 0;
        // Answers each request so that none hangs, and ends when disposing the listener makes
        // GetContextAsync throw.
        _ = Task.Run(async () =>
        {
            while (other.IsListening)
            {
                try { var c = await other.GetContextAsync(); Interlocked.Increment(ref hits); c.Response.Close(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            }
        });

        var v = View(session: null);
        var messages = new List<string>();
        v.message += messages.Add;
        v.Load(w.Page("zqNoticeBoard.html"));
        Until(() => v.Page != null, "the browser");
        Wait(v.FirstLoad);
        Wait(v.Page!.WaitForSelectorAsync("#close"));
        // Same path as the real page but another port, so a filter that looked only at the path or
        // the host name would let it through.
        string elsewhere = $"http://127.0.0.1:{port}/vespry/zqNoticeBoard.html";
        // the same host outside the pages' folder is no page either
        foreach (string away in new[] { elsewhere, new Uri(w.Server.WebUrl, "/").AbsoluteUri })
        {
            // Goes back to an allowed page before each attempt, so both start from the same place.
            Wait(v.Page.GoToAsync(w.Page("zqNoticeBoard.html")));
            // Not awaited, since navigating can cut off the script's own answer; the log line is
            // the evidence.
            _ = v.Page.EvaluateFunctionAsync("u => { location.href = u; }", away);
            Until(() => Logged("navigation blocked [" + away), "the block of " + away);
        }
        // a new window is closed, and its own requests stop at the same filter
        Wait(v.Page.EvaluateFunctionAsync<bool>("u => { window.open(u); return true; }", elsewhere));
        Until(() => Logged("popup blocked"), "the popup's close");
        // One remaining page is the view's own, so the popup is really gone and not just reported.
        Assert.True(SpinWait.SpinUntil(() => Wait(v.Browser!.PagesAsync()).Length == 1, TimeSpan.FromSeconds(30)), "the popup stayed");
        Assert.Equal(0, Volatile.Read(ref hits));

        // a page that is not the web host's own speaks to nobody
        Wait(v.Page.GoToAsync("about:blank"));
        // Both outcomes of the call become true, so the test doesn't depend on whether an ignored
        // message resolves or rejects.
        Wait(v.Page.EvaluateExpressionAsync<bool>("window.gostopApp('window_close').then(() => true, () => true)"));
        Until(() => Logged("message ignored from [about:]"), "the ignored message");
        Assert.Empty(messages);
    }

    [NeedsChromiumFact]
    public void Closing_the_browser_window_closes_the_page_on_the_game_side()
    {
        using var scope = new EngineTestScope();
        var owner = new GameObject("RankingManager").AddComponent<RankingManager>();
        var page = new WebPage("RankingWebView", "check_rankingBoard");
        ChromiumWebView? view = null;
        // The hooks on WebPage are static and would outlive the test, so the old values are kept
        // and put back in the finally block.
        var old = WebPage.create_view;
        // This view posts to the engine's loop, so its events run during scope.Step and not
        // through the test's own queue.
        WebPage.create_view = name => view = View(w.Alice.Client.Auth.CurrentSession!.Token, EngineLoop.Post);
        NetworkManager.network_reachable = () => true;
        var old_control = WebPage.close_control;
        WebPage.close_control = GoStop.Scenes.WebPageControls.Build;
        try
        {
            page.open(owner, w.Page("zqRanking.html"));
            // One deadline of 60 seconds covers both waits below, the browser's start and the
            // page's end.
            var until = DateTime.UtcNow.AddSeconds(60);
            // Runs engine frames until the condition holds or time is up, and returns the final
            // state so the caller can word the failure.
            bool Step(Func<bool> done)
            {
                while (!done() && DateTime.UtcNow < until) { scope.Step(); Thread.Sleep(10); }
                return done();
            }
            Assert.True(Step(() => view?.Page != null), "the browser did not start");
            Wait(view!.FirstLoad);
            // The flag is set while the page is open and must be cleared again once the browser
            // has gone, which is checked below.
            Assert.True(MatchingManager.not_match_mode);
            Wait(view!.Page!.WaitForSelectorAsync("tr.mine"));
            // Closes the page from the browser's side, without going through WebPage or the view;
            // the result is seen in page.webView, so the task is not awaited.
            _ = view.Page.CloseAsync();
            Assert.True(Step(() => page.webView == null), "the page stayed open");
            Assert.False(MatchingManager.not_match_mode);
            Assert.True(view.Finished.Wait(TimeSpan.FromSeconds(30)), "the browser did not end");
        }
        finally
        {
            WebPage.create_view = old;
            WebPage.close_control = old_control;
            // Static state too: without the reset, a failure halfway would leave the flag set for
            // later tests.
            MatchingManager.not_match_mode = false;
        }
    }
}

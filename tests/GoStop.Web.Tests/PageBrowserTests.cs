/*
 * Drives the pages in a headless browser against a real server and compares what is drawn with the
 * seeded data. All tests of a class share one server and browser, but each opens its own tab with
 * separate cookies, signs in if it needs an account, and only then loads a page, because the
 * page's script asks for data as soon as it runs. Messages to the app and dialogs are collected on
 * the tab and checked afterwards. A small listener on another port plays a foreign origin, and a
 * second class takes a picture of each page. Without the browser installed, the tests are skipped.
 */
using System.Net;
using System.Net.Sockets;
using PuppeteerSharp;
using Xunit;

namespace GoStop.Web.Tests;

/// <summary>The three pages in headless chromium against the real server process.</summary>
public sealed class PageBrowserTests(PageWorld world) : IClassFixture<PageWorld>
{
    /// <summary>
    /// Script that turns table rows into strings: the first row, a header, is dropped, cells are
    /// joined with "|" and a row's class follows "#", as in "5|앨리스|CHO2|1,250,000#mine". {0} takes
    /// a selector prefix. Because the text goes through string.Format, any brace added to the
    /// script would have to be doubled.
    /// </summary>
    private const string Rows = "Array.from(document.querySelectorAll('{0} tr')).slice(1).map(r => Array.from(r.cells).map(c => c.textContent).join('|') + (r.className ? '#' + r.className : ''))";

    /// <summary>
    /// The rows stand in order of friend id (bob1, hana1, jiyoung1, minsu1), not in the order they
    /// were seeded. The last cell is the challenge button's text.
    /// </summary>
    private static string[] FriendRows => [$"{PageWorld.Evil}|GO1|서울특별시 개포동|접속 중|대전 신청", "하나|GO2|서울특별시 서초동|오프라인|대전 신청",
        "지영|CHO1|서울특별시 역삼동|오프라인|대전 신청", "민수|KING|서울특별시 역삼동|접속 중|대전 신청"];

    [SkippableFact]
    public async Task Notices_show_without_a_session()
    {
        Skip.IfNot(PageWorld.Available, PageWorld.SkipReason);
        await using var tab = await world.Open();
        await tab.Load("zqNoticeBoard.html");
        var texts = await tab.Eval<string[]>("Array.from(document.querySelectorAll('article p')).map(p => p.textContent)");
        string[] notices = ["설 연휴 이벤트: 접속만 해도 10만 냥을 드립니다.", "12월 31일 새벽 4시부터 6시까지 서버 점검이 있습니다.", "친구와 대전하면 보너스 카드를 받을 수 있어요!"];
        // Both sides are sorted, so the test does not fix the order in which notices appear.
        Assert.Equal(notices.Order(StringComparer.Ordinal), texts.Order(StringComparer.Ordinal));
        Assert.Equal("공지사항", await tab.Eval<string>("document.querySelector('h1').textContent"));
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("?AccountID=carol1&area=26&vilage=26350101")]
    public async Task Ranking_shows_the_sessions_boards_with_its_own_row_marked_whatever_the_query(string query)
    {
        Skip.IfNot(PageWorld.Available, PageWorld.SkipReason);
        await using var tab = await world.Open();
        // Must come before Load: the cookie has to be there when the page's script asks for the
        // boards.
        await tab.SignIn(world.Alice);
        await tab.Load("zqRanking.html" + query);
        Assert.Equal(["서울특별시 랭킹", "역삼동 랭킹"], await tab.Eval<string[]>("Array.from(document.querySelectorAll('h2')).map(h => h.textContent)"));
        // Yields one array of rows per board. Replacing "document" with "s" in the row script
        // limits each search to its own section; otherwise every board would list the rows of
        // both.
        var boards = await tab.Eval<string[][]>($"Array.from(document.querySelectorAll('section')).map(s => {string.Format(Rows, "").Replace("document", "s")})");
        // carol1 has 8,000,000 and would stand second if provinces were ignored or the query were
        // obeyed; her province is 26, so she is missing.
        Assert.Equal(["1|민수|KING|9,800,000", "2|하나|GO2|5,100,000", $"3|{PageWorld.Evil}|GO1|3,400,000", "4|준호|CHO3|2,050,000",
            "5|앨리스|CHO2|1,250,000#mine", "6|지영|CHO1|720,000"], boards[0]);
        // Ranks start again at 1. Only users with map code 11680101 remain, so bob1 and hana1 drop
        // out and alice1 moves from fifth to third.
        Assert.Equal(["1|민수|KING|9,800,000", "2|준호|CHO3|2,050,000", "3|앨리스|CHO2|1,250,000#mine", "4|지영|CHO1|720,000"], boards[1]);
        // The cookie is HttpOnly: the page's script never sees the token.
        Assert.Equal("", await tab.Eval<string>("document.cookie"));
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("?AccountID=carol1")]
    public async Task Friends_show_the_sessions_list_and_a_strangers_markup_stays_text(string query)
    {
        Skip.IfNot(PageWorld.Available, PageWorld.SkipReason);
        await using var tab = await world.Open();
        await tab.SignIn(world.Alice);
        await tab.Load("zqFriends.html" + query);
        // The friends table has no header row, so the step that skips the first row is taken out;
        // with it bob1 would be lost.
        Assert.Equal(FriendRows, await tab.Eval<string[]>(string.Format(Rows, "table").Replace(".slice(1)", "")));
        Assert.Equal(0, await tab.Eval<int>("document.querySelectorAll('main img, main [onerror]').length"));
        // An image's error handler runs some time after the markup is parsed. The pause gives it a
        // chance to leave its message or dialog before both lists are checked for being empty.
        await Task.Delay(200);
        Assert.Empty(tab.Messages);
        Assert.Empty(tab.Dialogs);
    }

    [SkippableFact]
    public async Task Close_and_challenge_reach_the_apps_binding_with_the_exact_messages()
    {
        Skip.IfNot(PageWorld.Available, PageWorld.SkipReason);
        await using var tab = await world.Open();
        await tab.SignIn(world.Alice);
        await tab.Load("zqFriends.html");
        var buttons = await tab.Page.QuerySelectorAllAsync("main button");
        // Buttons follow the row order above, so index 0 challenges bob1 and index 3 challenges
        // minsu1.
        await buttons[0].ClickAsync();
        await buttons[3].ClickAsync();
        await tab.Page.ClickAsync("#close");
        // Messages arrive from the browser asynchronously, so wait up to ten seconds for three. On
        // a timeout the comparison below fails and shows what did arrive.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (tab.Messages.Count < 3 && DateTime.UtcNow < until) await Task.Delay(20);
        Assert.Equal(["friend_game/bob1", "friend_game/minsu1", "window_close"], tab.Messages);
    }

    [SkippableTheory]
    [InlineData("zqRanking.html", false)]
    [InlineData("zqFriends.html?AccountID=alice1", false)]
    [InlineData("zqFriends.html", true)]
    public async Task Without_a_session_no_data_shows(string page, bool forged)
    {
        Skip.IfNot(PageWorld.Available, PageWorld.SkipReason);
        await using var tab = await world.Open();
        // The forged case sends a cookie with the right name and an invented value; the others
        // send none.
        if (forged)
            await tab.Page.SetCookieAsync(new PuppeteerSharp.CookieParam { Name = GoStop.Server.Web.WebPages.CookieName, Value = new string('a', 64), Url = tab.Url("") });
        await tab.Load(page);
        Assert.Equal("정보를 불러오지 못했습니다.", await tab.Eval<string>("document.getElementById('content').textContent"));
        // Besides the failure text, no table row or challenge button may have been drawn.
        Assert.Equal(0, await tab.Eval<int>("document.querySelectorAll('tr, main button').length"));
    }

    [SkippableFact]
    public async Task Other_origins_neither_load_into_a_page_nor_frame_it()
    {
        Skip.IfNot(PageWorld.Available, PageWorld.SkipReason);
        using var other = new CountingListener();
        await using var tab = await world.Open();
        // The listener does see what the browser asks of it: its own page and that page's picture.
        await tab.Page.GoToAsync(other.Url + "control.html");
        // A control: once the picture's request is seen here, a missing path later means that the
        // browser did not send it.
        Assert.True(await other.WaitFor("/control.png", TimeSpan.FromSeconds(10)));

        await tab.SignIn(world.Alice);
        await tab.Load("zqFriends.html");
        // Adds five foreign resources from inside the signed-in page, each governed by a different
        // directive, and records the directive named by every blocked attempt.
        await tab.Page.EvaluateExpressionAsync($$"""
            window.violations = [];
            document.addEventListener('securitypolicyviolation', e => window.violations.push(e.effectiveDirective));
            const u = '{{other.Url}}';
            const add = (tag, attrs) => { const e = document.createElement(tag); Object.assign(e, attrs); document.body.appendChild(e); };
            add('img', { src: u + 'a.png' });
            add('script', { src: u + 'b.js' });
            add('link', { rel: 'stylesheet', href: u + 'c.css' });
            add('iframe', { src: u + 'd.html' });
            fetch(u + 'e.json').catch(() => {});
            """);
        await tab.Page.WaitForFunctionAsync("() => window.violations.length >= 5", new PuppeteerSharp.WaitForFunctionOptions { Timeout = 10_000 });
        // Sorted, because the violations may be reported in any order.
        Assert.Equal(["connect-src", "frame-src", "img-src", "script-src-elem", "style-src-elem"], (await tab.Eval<string[]>("window.violations")).Order());
        // Leaves time for a request that did get out to reach the listener before its paths are
        // read.
        await Task.Delay(300);
        // Only the two control paths may have been asked for. Repeats are merged, and the icon is
        // ignored because browsers request it unprompted.
        Assert.Equal(["/control.html", "/control.png"], other.Paths.Distinct().Where(p => p != "/favicon.ico"));

        // Nor does another origin get a page into a frame of its own.
        other.Pages["/frame.html"] = $"<iframe src=\"{tab.Url("zqNoticeBoard.html")}\"></iframe>";
        await tab.Page.GoToAsync(other.Url + "frame.html", WaitUntilNavigation.Networkidle0);
        // A refused page still leaves its frame in place, so the test looks at the content of that
        // frame instead of expecting it to be absent.
        var frame = Assert.Single(tab.Page.Frames, f => f != tab.Page.MainFrame);
        // Null covers both a frame without a body and a body that lacks the attribute.
        Assert.Null(await frame.EvaluateExpressionAsync<string?>("document.body && document.body.getAttribute('data-page')"));
    }

    /// <summary>Another origin (another loopback port) that notes the paths asked of it.</summary>
    private sealed class CountingListener : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free one, so the real port is known only after Start.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Connections are answered concurrently, so every access takes the lock on this list.
        /// </summary>
        private readonly List<string> paths = new();

        /// <summary>Pages it serves (path → HTML); anything else is 404.</summary>
        public System.Collections.Concurrent.ConcurrentDictionary<string, string> Pages { get; } = new() { ["/control.html"] = "<img src=\"control.png\">" };

        public CountingListener()
        {
            listener.Start();
            // Runs in the background until Dispose stops the listener; the pending accept then
            // throws, and the catch ends the loop quietly.
            _ = Task.Run(async () =>
            {
                try
                {
                    // One task per connection: the browser may open a spare connection and send nothing on it.
                    while (true) _ = Answer(await listener.AcceptTcpClientAsync());
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            });
        }

        /// <summary>
        /// Serves one request and closes. A connection that breaks off midway is ignored, so it
        /// cannot disturb the others.
        /// </summary>
        private async Task Answer(TcpClient c)
        {
            using (c)
            {
                try
                {
                    var stream = c.GetStream();
                    // The request line is all that is needed; headers are left unread. It is null
                    // if the browser closes a spare connection without sending anything.
                    string? line = await new StreamReader(stream).ReadLineAsync();
                    // "GET /a.png HTTP/1.1" gives "/a.png"; a null or shorter line gives null, and
                    // nothing is noted.
                    string? path = line?.Split(' ') is [_, var p, ..] ? p : null;
                    // Noted before the lookup, so paths that end in 404 count as well.
                    if (path != null) lock (paths) paths.Add(path);
                    byte[] body = path != null && Pages.TryGetValue(path, out var html) ? System.Text.Encoding.UTF8.GetBytes(html) : [];
                    // An empty body means 404, so a page registered with empty text would count as
                    // not found.
                    string head = body.Length > 0 ? "200 OK\r\nContent-Type: text/html; charset=utf-8" : "404 Not Found";
                    await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 {head}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                    await stream.WriteAsync(body);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            }
        }

        /// <summary>
        /// Ends in a slash, so callers append a bare file name.
        /// </summary>
        public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

        /// <summary>
        /// Returns a copy made under the lock, so callers can go through it while new requests come
        /// in.
        /// </summary>
        public List<string> Paths { get { lock (paths) return paths.ToList(); } }

        /// <summary>
        /// Looks every 20 ms for the exact path, leading slash included, and returns false instead
        /// of throwing when time runs out.
        /// </summary>
        public async Task<bool> WaitFor(string path, TimeSpan patience)
        {
            var until = DateTime.UtcNow + patience;
            while (DateTime.UtcNow < until) { if (Paths.Contains(path)) return true; await Task.Delay(20); }
            return false;
        }

        public void Dispose() => listener.Stop();
    }
}

/// <summary>
/// Pictures of the three pages with the fixture (scripts/web-screenshots.sh keeps them in docs/ by
/// setting GOSTOP_WEB_SCREENSHOTS; otherwise they go to a scratch folder).
/// </summary>
public sealed class PageScreenshots(PageWorld world) : IClassFixture<PageWorld>
{
    [SkippableFact]
    public async Task Each_page_is_pictured_at_the_games_size()
    {
        Skip.IfNot(PageWorld.Available, PageWorld.SkipReason);
        string? keep = Environment.GetEnvironmentVariable("GOSTOP_WEB_SCREENSHOTS");
        // An unset or empty variable means a scratch folder, which is deleted at the end. A named
        // folder is created if missing, and its pictures stay.
        string folder = keep is { Length: > 0 } ? Path.GetFullPath(keep) : Directory.CreateTempSubdirectory("gostop-web-shots-").FullName;
        Directory.CreateDirectory(folder);
        try
        {
            foreach (var (page, file) in new[] { ("zqNoticeBoard.html", "web-notices.png"), ("zqRanking.html", "web-ranking.png"), ("zqFriends.html", "web-friends.png") })
            {
                await using var tab = await world.Open();
                await tab.SignIn(world.Alice);
                await tab.Load(page);
                // Waits until the fonts have loaded, so that the text is not pictured in a
                // fallback font.
                await tab.Page.EvaluateExpressionHandleAsync("document.fonts.ready");
                string path = Path.Combine(folder, file);
                await tab.Page.ScreenshotAsync(path);
                // Read back from disk to check the file itself. Width starts at byte 16, after the
                // 8-byte signature, the 4-byte chunk length and the 4-byte tag; height follows at
                // byte 20. Both must equal the tab's viewport.
                var png = File.ReadAllBytes(path);
                // The PNG header's width and height (big-endian, after the IHDR tag).
                Assert.Equal((1280, 720), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
            }
        }
        finally { if (keep is not { Length: > 0 }) Directory.Delete(folder, true); }
    }
}

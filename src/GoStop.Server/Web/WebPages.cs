/*
 * Serves three static HTML pages, their script and stylesheet, and the JSON those pages show. The
 * app first posts its session to `api/page-token` and gets a page cookie in exchange; the page
 * script then reads `data-page` from the body and fetches `api/` plus that word. The ranking and
 * friends handlers turn the cookie into a user document through `Me`, while notices are answered
 * without one. `Attach` builds the one `PageTokens` that mints and resolves those cookies, and
 * `SplitPorts` decides by local port which requests get through. Store reads made here go through
 * `Get` and `Query`.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using GoStop.Backend;
using GoStop.Server.Operator;

namespace GoStop.Server.Web;

/// <summary>
/// The notice, ranking and friends pages under `vespry/` and their JSON. The pages are static;
/// whose data they show comes only from the page cookie, never from the address.
/// </summary>
public static class WebPages
{
    /// <summary>
    /// Serves as route prefix and cookie path alike, so a browser sends the page cookie back only
    /// for addresses below it.
    /// </summary>
    public const string Prefix = "/vespry/";
    public const string CookieName = "gostop_page";
    public const int RankingSize = 50, FriendLimit = 10;

    // No inline script or style: the pages run only zqPages.js from this host.
    public const string ContentSecurityPolicy =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; connect-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>
    /// Keyed by file name under `Prefix`. The second argument of `Page` must equal the last part of
    /// an `api/` route, because the script builds its fetch address from it: "ranking" leads to
    /// `api/ranking`.
    /// </summary>
    private static readonly Dictionary<string, string> pages = new()
    {
        ["zqNoticeBoard.html"] = Page("공지사항", "notices"),
        ["zqRanking.html"] = Page("랭킹", "ranking"),
        ["zqFriends.html"] = Page("친구", "friends"),
    };

    /// <summary>
    /// Both arguments go into the markup without encoding, so pass only constants that are valid
    /// HTML. The script and stylesheet addresses are relative and resolve under `Prefix`. `kind` is
    /// also matched by the stylesheet's `data-page` selectors.
    /// </summary>
    private static string Page(string title, string kind) => $"""
        <!DOCTYPE html>
        <html lang="ko"><head><meta charset="utf-8"><title>{title}</title>
        <link rel="stylesheet" href="zqPages.css"></head>
        <body data-page="{kind}"><header><h1>{title}</h1><button id="close" type="button">닫기</button></header>
        <main id="content"><p id="status">불러오는 중…</p></main>
        <script src="zqPages.js"></script></body></html>
        """;

    /// <summary>The web port serves only the pages, the game port never serves them.</summary>
    public static void SplitPorts(WebApplication app, ServerSettings settings) => app.Use((c, next) =>
    {
        // A `WebPort` of 0 means there is no web port: this is then false for every request, so
        // the pages answer 404 everywhere and other paths pass.
        bool onWebPort = settings.WebPort != 0 && c.Connection.LocalPort == settings.WebPort;
        // Passes when both sides agree. On the web port `/vespry/zqRanking.html` goes on and
        // `/other` gets 404; on another port it is the reverse. The slash is trimmed because
        // `StartsWithSegments` compares whole segments and would not match `/vespry/x` against a
        // prefix ending in one.
        if (onWebPort == c.Request.Path.StartsWithSegments(Prefix.TrimEnd('/'))) return next(c);
        c.Response.StatusCode = 404;
        return Task.CompletedTask;
    });

    /// <summary>
    /// Returns null when no certificate is set. A file that can't be read or parsed becomes an
    /// `ArgumentException` carrying the cause, so callers have one exception type to handle for bad
    /// settings.
    /// </summary>
    public static X509Certificate2? LoadCertificate(ServerSettings settings)
    {
        if (settings.WebCert == null) return null;
        // With a null key path the library looks for the private key in the certificate file
        // itself.
        try { return X509Certificate2.CreateFromPemFile(settings.WebCert, settings.WebKey); }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException("the web certificate could not be read: " + e.Message);
        }
    }

    /// <summary>
    /// Registers all page, asset and JSON routes. The handlers capture `runtime` and the one
    /// `tokens` object.
    /// </summary>
    public static void Attach(WebApplication app, ServerRuntime runtime)
    {
        // Takes the runtime's clock, so token expiry follows the same time source as the settings
        // give.
        var tokens = new PageTokens(runtime.Store, runtime.Settings.UtcNow);
        // The loop variables are new in each round, so each handler keeps its own `html`. POST
        // gets the same page as GET, and its body is not read.
        foreach (var (name, html) in pages)
            app.MapMethods(Prefix + name, ["GET", "POST"], (HttpContext c) => Send(c, "text/html; charset=utf-8", html));
        app.MapGet(Prefix + "zqPages.js", (HttpContext c) => Send(c, "text/javascript; charset=utf-8", Script));
        app.MapGet(Prefix + "zqPages.css", (HttpContext c) => Send(c, "text/css; charset=utf-8", Style));

        // The app trades its session for a short-lived page cookie; the session itself never reaches the page.
        app.MapPost(Prefix + "api/page-token", async (HttpContext c) =>
        {
            // Runs before the first return so that the 401 answers carry the headers too.
            Secure(c);
            string? auth = c.Request.Headers.Authorization;
            // The scheme is matched with exact case: "Bearer abc" gives "abc", while "bearer abc"
            // or a missing header gives a null session.
            string? session = auth != null && auth.StartsWith("Bearer ", StringComparison.Ordinal) ? auth["Bearer ".Length..].Trim() : null;
            Principal who;
            // The listed exceptions mean a session that did not resolve and become 401; other
            // exceptions pass through as server errors.
            try { who = await runtime.Auth.Resolve(session, null); }
            catch (Exception e) when (e is BackendException or FormatException or ArgumentException) { return Results.StatusCode(401); }
            // A principal can resolve without being a user, and a token has to name a user id, so
            // such callers are refused before anything is minted.
            if (!who.IsUser || who.UserId == null) return Results.StatusCode(401);
            string token = await tokens.Mint(who.UserId);
            // `MaxAge` equals the token's life of 600 seconds, so cookie and stored token run out
            // together. `Secure` follows the request's scheme, because a browser would not send a
            // secure cookie back over plain HTTP.
            c.Response.Cookies.Append(CookieName, token, new CookieOptions
            {
                HttpOnly = true, SameSite = SameSiteMode.Strict, Secure = c.Request.IsHttps, Path = Prefix,
                MaxAge = PageTokens.Lifetime,
            });
            // The app hands the same cookie to its browser itself (the answer goes to the app, never to a page).
            return Results.Json(new { ok = true, name = CookieName, token, path = Prefix, maxAge = (int)PageTokens.Lifetime.TotalSeconds });
        });

        app.MapGet(Prefix + "api/notices", async (HttpContext c) =>
        {
            Secure(c);
            var docs = await Query(runtime, new QuerySpec("NoticeBoard", [], [], null));
            // Sorts on the full time before cutting it down to a day; sorting the formatted text
            // would leave notices of one day in no defined order.
            var list = docs.Select(d => new { text = Text(d, "text"), time = TimeOf(d) })
                .OrderByDescending(n => n.time).Select(n => new { n.text, time = n.time.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) });
            return Results.Json(new { notices = list });
        });

        app.MapGet(Prefix + "api/ranking", async (HttpContext c) =>
        {
            Secure(c);
            var me = await Me(c, runtime, tokens);
            if (me == null) return Results.StatusCode(401);
            // Builds one board from the users whose `field` equals `value`, which is taken from
            // the caller's own document.
            async Task<object> Board(string field, object? value)
            {
                // Without a code there is no region to compare within, and an equality filter on
                // an empty text would group users who merely lack one.
                if (value == null || (value is string s && s.Length == 0)) return Array.Empty<object>();
                var docs = await Query(runtime, new QuerySpec("Users", [new QueryFilter(field, FilterOp.Equal, value)], [], null));
                // Sorted here through `Number`, so money kept as text ranks with money kept as a
                // number. Rank is the position, so equal sums still get different ranks: 500, 500,
                // 300 become 1, 2, 3. A caller below place 50 is not listed.
                return docs.OrderByDescending(d => Number(d, "Money")).Take(RankingSize).Select((d, i) => new
                {
                    rank = i + 1, name = Text(d, "Name"), money = Number(d, "Money"), tier = Text(d, "Tier"),
                    mine = d.Path == "Users/" + me.Value.Id,
                }).ToList();
            }
            var data = me.Value.Doc.Data;
            return Results.Json(new
            {
                provinceName = Text(me.Value.Doc, "TopMapName"), province = await Board("TopMapCode", data.GetValueOrDefault("TopMapCode")),
                neighbourhoodName = Text(me.Value.Doc, "MapName"), neighbourhood = await Board("MapCode", data.GetValueOrDefault("MapCode")),
            });
        });

        app.MapGet(Prefix + "api/friends", async (HttpContext c) =>
        {
            Secure(c);
            var me = await Me(c, runtime, tokens);
            if (me == null) return Results.StatusCode(401);
            // The friend's id is the last path segment: `Friends/u1/friend/u2` gives "u2".
            // Ordering by id before `Take` keeps the same ten friends on each call whatever order
            // the query returns.
            var ids = (await Query(runtime, new QuerySpec($"Friends/{me.Value.Id}/friend", [], [], null)))
                .Select(d => d.Path[(d.Path.LastIndexOf('/') + 1)..]).Order(StringComparer.Ordinal).Take(FriendLimit);
            var list = new List<object>();
            foreach (string id in ids)
            {
                // Two reads per friend, one after the other, so `FriendLimit` also caps this loop
                // at 20 reads.
                var user = await Get(runtime, "Users/" + id);
                var online = await Get(runtime, "OnlineUser/" + id);
                // A friend without a user document stays in the list under the bare id. `Trim`
                // removes the joining space when one region name is empty. Online needs a
                // non-empty status other than "6"; `Text` makes a stored number 6 count as well.
                list.Add(new
                {
                    id, name = user == null ? id : Text(user, "Name"), tier = user == null ? "" : Text(user, "Tier"),
                    region = user == null ? "" : (Text(user, "TopMapName") + " " + Text(user, "MapName")).Trim(),
                    online = online != null && Text(online, "status") is { Length: > 0 } st && st != "6",
                });
            }
            return Results.Json(new { friends = list });
        });
    }

    /// <summary>
    /// Answers 200 with a fixed text, after setting the same headers the JSON handlers set.
    /// </summary>
    private static IResult Send(HttpContext c, string type, string body)
    {
        Secure(c);
        return Results.Text(body, type, Encoding.UTF8, 200);
    }

    /// <summary>
    /// Each handler calls this before producing its result. `no-store` matters most for the token
    /// answer and the per-account lists, which must not be served again from a cache.
    /// </summary>
    private static void Secure(HttpContext c)
    {
        var h = c.Response.Headers;
        h.ContentSecurityPolicy = ContentSecurityPolicy;
        h.XContentTypeOptions = "nosniff";
        h.CacheControl = "no-store";
        h["Referrer-Policy"] = "no-referrer";
    }

    /// <summary>
    /// Gives null both for a missing or expired cookie and for an account without a user document;
    /// callers answer 401 in either case.
    /// </summary>
    private static async Task<(string Id, StoredDocument Doc)?> Me(HttpContext c, ServerRuntime runtime, PageTokens tokens)
    {
        string? id = await tokens.Resolve(c.Request.Cookies[CookieName]);
        if (id == null) return null;
        var doc = await Get(runtime, "Users/" + id);
        return doc == null ? null : (id, doc);
    }

    /// <summary>
    /// Turns the store's callbacks into a task. The read runs as `OperatorContext.Who`, not as the
    /// visitor, so handlers must derive account paths from `Me` and never from request input.
    /// </summary>
    private static Task<StoredDocument?> Get(ServerRuntime runtime, string path) =>
        StoreCalls.Call<StoredDocument?>((done, fail) => runtime.Store.GetDocument(OperatorContext.Who, path, done, fail));

    private static Task<IReadOnlyList<StoredDocument>> Query(ServerRuntime runtime, QuerySpec q) =>
        StoreCalls.Call<IReadOnlyList<StoredDocument>>((done, fail) => runtime.Store.RunQuery(OperatorContext.Who, q, done, fail));

    /// <summary>
    /// A missing field reads as an empty text. Numbers are formatted independently of the server's
    /// locale, so 1.5 is "1.5" everywhere.
    /// </summary>
    private static string Text(StoredDocument d, string field) => d.Data.GetValueOrDefault(field) switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var v => v.ToString() ?? "",
    };

    /// <summary>
    /// Reads money in whichever form it was stored. Fractions are cut toward zero (12.9 gives 12)
    /// and the text "1200" gives 1200. "1,200", NaN, a missing field and other types give 0, which
    /// sorts such users below positive sums.
    /// </summary>
    private static long Number(StoredDocument d, string field) => d.Data.GetValueOrDefault(field) switch
    {
        long l => l,
        int i => i,
        double x when !double.IsNaN(x) => (long)Math.Clamp(x, long.MinValue, long.MaxValue),
        string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long p) => p,
        _ => 0,
    };

    /// <summary>
    /// Falls back to the document's creation time when `time` is missing or is not a `Timestamp`,
    /// so each notice has a date to sort by.
    /// </summary>
    private static DateTime TimeOf(StoredDocument d) => d.Data.GetValueOrDefault("time") switch
    {
        Timestamp t => t.ToDateTime(),
        _ => d.CreateTime.ToDateTime(),
    };

    /// <summary>
    /// Tied to the script and to `Page`: `tr.mine` marks the caller's row, and the `data-page`
    /// selectors lay out each kind, with two columns for the two ranking boards.
    /// </summary>
    private const string Style = "*{box-sizing:border-box}" +
        "body{font-family:'NanumGothic','Nanum Gothic','Noto Sans CJK KR','Malgun Gothic',sans-serif;margin:0;background:#1d2b1f;color:#f3efe2;font-size:18px}" +
        "header{display:flex;justify-content:space-between;align-items:center;padding:12px 24px;background:#2e4632;border-bottom:3px solid #c9a43b}" +
        "h1{margin:0;font-size:1.6em}h2{margin:0 0 8px;font-size:1.2em;color:#c9a43b}main{padding:16px 24px}" +
        "button{font:inherit;padding:6px 16px;border:0;border-radius:6px;background:#c9a43b;color:#1d2b1f;cursor:pointer}#close{background:#45614a;color:#fff}" +
        "table{border-collapse:collapse;width:100%;table-layout:fixed}th{text-align:left;color:#c9a43b}td,th{padding:7px 8px;border-bottom:1px solid #45614a;overflow-wrap:anywhere}" +
        "tr.mine{background:#6b5a1e;font-weight:bold}" +
        "body[data-page=ranking] main{display:grid;grid-template-columns:1fr 1fr;gap:32px;align-items:start}" +
        "body[data-page=ranking] th:first-child{width:3.5em}body[data-page=ranking] td:last-child,body[data-page=ranking] th:last-child{text-align:right}" +
        "body[data-page=friends] td:first-child{width:38%}body[data-page=friends] td:last-child{width:8em;text-align:right}" +
        "article{background:#263a29;border-radius:8px;padding:12px 16px;margin-bottom:12px}article h3{margin:0 0 6px;font-size:.85em;color:#c9a43b}article p{margin:0;white-space:pre-wrap}";

    // Every outside text goes in through textContent: a name is never markup.
    private const string Script = """
        'use strict';
        (function () {
          function post(m) { if (typeof window.gostopApp === 'function') window.gostopApp(m); }
          function el(tag, text, cls) { var e = document.createElement(tag); if (text !== undefined) e.textContent = String(text); if (cls) e.className = cls; return e; }
          function row(cells, cls) { var tr = el('tr', undefined, cls); cells.forEach(function (c) { tr.appendChild(c instanceof Node ? wrap(c) : el('td', c)); }); return tr; }
          function wrap(n) { var td = el('td'); td.appendChild(n); return td; }
          var main = document.getElementById('content');
          function show(nodes) { main.replaceChildren.apply(main, nodes); }
          document.getElementById('close').addEventListener('click', function () { post('window_close'); });
          var kind = document.body.getAttribute('data-page');
          fetch('api/' + kind, { credentials: 'same-origin' }).then(function (r) {
            if (!r.ok) throw new Error(String(r.status));
            return r.json();
          }).then(function (d) {
            if (kind === 'notices') {
              show(d.notices.length ? d.notices.map(function (n) { var a = el('article'); a.appendChild(el('h3', n.time)); a.appendChild(el('p', n.text)); return a; }) : [el('p', '공지사항이 없습니다.')]);
            } else if (kind === 'ranking') {
              function board(title, rows) {
                var s = el('section'); s.appendChild(el('h2', title));
                var t = el('table'), head = el('tr');
                ['순위', '이름', '티어', '머니'].forEach(function (h) { head.appendChild(el('th', h)); });
                t.appendChild(head);
                rows.forEach(function (r) { t.appendChild(row([r.rank, r.name, r.tier, Number(r.money).toLocaleString('ko-KR')], r.mine ? 'mine' : '')); });
                s.appendChild(t); return s;
              }
              show([board(d.provinceName + ' 랭킹', d.province), board(d.neighbourhoodName + ' 랭킹', d.neighbourhood)]);
            } else {
              if (!d.friends.length) { show([el('p', '친구가 없습니다.')]); return; }
              var t = el('table');
              d.friends.forEach(function (f) {
                var b = el('button', '대전 신청'); b.type = 'button';
                b.addEventListener('click', function () { post('friend_game/' + f.id); });
                t.appendChild(row([f.name, f.tier, f.region, f.online ? '접속 중' : '오프라인', b]));
              });
              show([t]);
            }
          }).catch(function () { show([el('p', '정보를 불러오지 못했습니다.')]); });
        })();
        """;
}

/*
 * Runs the web pages and their JSON endpoints over HTTP against one server that the whole class
 * shares. The fixture starts it once, creates two signed-in accounts and seeds users, a
 * friendship, an online mark and a notice; the tests leave those seeds alone, so they can run in
 * any order. Each test builds its own client with an empty cookie jar. Where an account is needed,
 * the client first trades a game session for a page cookie, which the jar then sends with later
 * requests. Expected values repeat the seeds, so the two must change together.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using GoStop.Server.Testing;
using GoStop.Server.Web;
using Xunit;

namespace GoStop.Server.Tests.Web;

/// <summary>The web pages and their JSON through the real server over HTTP, one cookie jar per browser.</summary>
public sealed class WebPageTests : IClassFixture<WebPageTests.Fixture>
{
    public sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Becomes bob1's display name and must come back from the JSON character for character. It
        /// holds no double quote or backslash, so it can be dropped into the JSON literal below
        /// without escaping.
        /// </summary>
        public const string Evil = "<img src=x onerror=alert(1)>";
        public TestServer Server { get; } = TestServer.Start();
        public TestClient Alice { get; }
        public TestClient Bob { get; }

        public Fixture()
        {
            Alice = Server.NewUser("alice1");
            Bob = Server.NewUser("bob1");
            // The three users are placed to tell the two boards apart. alice1 and bob1 share
            // province 11 but not a map code, while carol1 shares map code 111 with alice1 from
            // province 26. Hence alice1's province board is bob1 (900), alice1 (500), and her
            // neighbourhood board is alice1 (500), carol1 (100).
            Server.Operate("put", "Users/alice1", """{"Name":"앨리스","Money":500,"Tier":"CHO1","TopMapCode":"11","TopMapName":"서울","MapCode":111,"MapName":"역삼동"}""");
            Server.Operate("put", "Users/bob1", $$"""{"Name":"{{Evil}}","Money":900,"Tier":"GO2","TopMapCode":"11","TopMapName":"서울","MapCode":222,"MapName":"삼성동"}""");
            Server.Operate("put", "Users/carol1", """{"Name":"캐롤","Money":100,"Tier":"CHO1","TopMapCode":"26","TopMapName":"부산","MapCode":111,"MapName":"역삼동"}""");
            // Written in one direction only, so bob1's own friend list must stay empty. The stored
            // name "x" differs from bob1's user name, which shows which of the two the friends
            // endpoint returns.
            Server.Operate("put", "Friends/alice1/friend/bob1", """{"name":"x"}""");
            Server.Operate("put", "OnlineUser/bob1", """{"status":"0"}""");
            Server.Operate("notice", "점검", "안내");
        }

        public void Dispose() => Server.Dispose();
    }

    private readonly Fixture f;
    public WebPageTests(Fixture f) => this.f = f;

    /// <summary>
    /// Hands out the jar as well, so a test can inspect what the server set or plant a cookie of
    /// its own. The caller disposes the client.
    /// </summary>
    private HttpClient Browser(out CookieContainer jar)
    {
        jar = new CookieContainer();
        // Browsers speak HTTP/1.1 to the web port.
        return new HttpClient(new SocketsHttpHandler { CookieContainer = jar })
        {
            // Relative paths such as "api/ranking" resolve below the prefix; a leading slash would
            // drop it and ask the server's root.
            BaseAddress = new Uri(f.Server.WebUrl, WebPages.Prefix),
            DefaultRequestVersion = HttpVersion.Version11,
            DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
    }

    /// <summary>
    /// Posts the user's game session token as a bearer credential and returns a client whose jar
    /// holds the resulting page cookie. The user must have a current session.
    /// </summary>
    private async Task<HttpClient> SignedIn(TestClient user)
    {
        var http = Browser(out var jar);
        var mint = new HttpRequestMessage(HttpMethod.Post, "api/page-token") { Content = new ByteArrayContent([]) };
        mint.Headers.Authorization = new AuthenticationHeaderValue("Bearer", user.Client.Auth.CurrentSession!.Token);
        var r = await http.SendAsync(mint);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        string cookie = Assert.Single(r.Headers.GetValues("Set-Cookie"));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        // Proves that the jar accepted the cookie for the pages' address. Were it scoped to
        // another path, later requests would go out without it and get 401.
        Assert.Single(jar.GetCookies(http.BaseAddress!));
        return http;
    }

    /// <summary>
    /// The parsed document is not disposed here, because the returned element still reads from its
    /// memory.
    /// </summary>
    private static async Task<JsonElement> Json(HttpClient http, string path)
    {
        var r = await http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
    }

    [Theory]
    [InlineData("zqNoticeBoard.html", "공지사항")]
    [InlineData("zqRanking.html", "랭킹")]
    [InlineData("zqFriends.html", "친구")]
    public async Task Pages_answer_exactly_200_to_get_and_empty_post_with_a_policy_against_inline_script(string page, string title)
    {
        using var http = Browser(out _);
        // Both requests must give the same page: a plain GET and a POST with an empty body.
        foreach (var r in new[] { await http.GetAsync(page), await http.PostAsync(page, new ByteArrayContent([])) })
        {
            Assert.Equal(200, (int)r.StatusCode);
            string csp = string.Join(";", r.Headers.GetValues("Content-Security-Policy"));
            Assert.Contains("script-src 'self'", csp);
            Assert.DoesNotContain("unsafe-inline", csp);
            string html = await r.Content.ReadAsStringAsync();
            Assert.Contains(title, html);
            Assert.Contains("<script src=\"zqPages.js\"></script>", html);
            // Three patterns are banned: a bare script tag, a script tag whose first attribute
            // does not start with "s", and an on...= handler after white space. The expected tag
            // passes because its first attribute is src.
            Assert.DoesNotMatch("<script>|<script [^s]|\\son[a-z]+=", html);
        }
        var js = await http.GetAsync("zqPages.js");
        Assert.Equal(200, (int)js.StatusCode);
        string script = await js.Content.ReadAsStringAsync();
        Assert.DoesNotContain("innerHTML", script);
        // These literals are the messages the app listens for. Renaming one in the script alone
        // would leave its button without effect there.
        Assert.Contains("'window_close'", script);
        Assert.Contains("'friend_game/' + f.id", script);
    }

    [Fact]
    public async Task Notices_are_public()
    {
        using var http = Browser(out _);
        var notices = (await Json(http, "api/notices")).GetProperty("notices");
        // The notice was seeded as two arguments and is expected back as one text, joined by a
        // space.
        Assert.Contains(notices.EnumerateArray(), n => n.GetProperty("text").GetString() == "점검 안내");
    }

    [Theory]
    [InlineData("api/ranking")]
    [InlineData("api/friends")]
    [InlineData("api/ranking?AccountID=alice1")]
    [InlineData("api/friends?AccountID=alice1")]
    public async Task Without_a_page_token_there_is_no_data(string path)
    {
        using var http = Browser(out var jar);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync(path)).StatusCode);
        // A cookie with the right name but an unknown value must be refused just as no cookie is,
        // and the refusal must not carry alice1's name.
        jar.Add(http.BaseAddress!, new Cookie(WebPages.CookieName, "made-up-token"));
        var r = await http.GetAsync(path);
        Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        Assert.DoesNotContain("앨리스", await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Minting_needs_a_real_session_and_the_cookie_not_the_query_decides_whose_data()
    {
        using var anon = Browser(out _);
        var bad = new HttpRequestMessage(HttpMethod.Post, "api/page-token") { Content = new ByteArrayContent([]) };
        bad.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "not-a-session");
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.SendAsync(bad)).StatusCode);
        // The app credential alone (a signed-out app) is no account to mint for.
        using var signedOut = f.Server.Connect();
        var app = new HttpRequestMessage(HttpMethod.Post, "api/page-token") { Content = new ByteArrayContent([]) };
        app.Headers.Authorization = new AuthenticationHeaderValue("Bearer", signedOut.Client.Auth.CurrentUser!.Token);
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.SendAsync(app)).StatusCode);
        // The last refusal sends no Authorization header at all.
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.PostAsync("api/page-token", new ByteArrayContent([]))).StatusCode);

        using var alice = await SignedIn(f.Alice);
        using var bob = await SignedIn(f.Bob);
        // The queries name another account, province and neighbourhood. Every pass expects the
        // same answers, so a parameter that took effect would break the later ones.
        foreach (string query in new[] { "", "?AccountID=bob1", "?accountID=bob1&area=26&vilage=222" })
        {
            var ranking = await Json(alice, "api/ranking" + query);
            Assert.Equal("서울", ranking.GetProperty("provinceName").GetString());
            var province = ranking.GetProperty("province").EnumerateArray().ToList();
            // Bob has more money in the same province; Carol lives elsewhere.
            Assert.Equal(["<img src=x onerror=alert(1)>", "앨리스"], province.Select(r => r.GetProperty("name").GetString()));
            // The mark follows the cookie's account: alice1 is second in the list, so the flags
            // read false, true.
            Assert.Equal([false, true], province.Select(r => r.GetProperty("mine").GetBoolean()));
            // carol1 belongs here although her province is 26, since she has map code 111 like
            // alice1; bob1 has 222 and drops out.
            var hood = ranking.GetProperty("neighbourhood").EnumerateArray().ToList();
            Assert.Equal(["앨리스", "캐롤"], hood.Select(r => r.GetProperty("name").GetString()));

            // Name, tier and region must match bob1's user record, with the region built as
            // province name, space, neighbourhood name.
            var friend = Assert.Single((await Json(alice, "api/friends" + query)).GetProperty("friends").EnumerateArray());
            Assert.Equal("bob1", friend.GetProperty("id").GetString());
            Assert.Equal(Fixture.Evil, friend.GetProperty("name").GetString());
            Assert.Equal("GO2", friend.GetProperty("tier").GetString());
            Assert.Equal("서울 삼성동", friend.GetProperty("region").GetString());
            Assert.True(friend.GetProperty("online").GetBoolean());

            Assert.Empty((await Json(bob, "api/friends" + "?AccountID=alice1")).GetProperty("friends").EnumerateArray());
            var bobRows = (await Json(bob, "api/ranking?AccountID=alice1")).GetProperty("province").EnumerateArray();
            // Single also fails if two rows, or none, are marked as bob1's.
            Assert.Equal(Fixture.Evil, bobRows.Single(r => r.GetProperty("mine").GetBoolean()).GetProperty("name").GetString());
        }
        // The evil name travels as JSON data, a string, never as markup the server wrote into a page.
        var raw = await alice.GetAsync("api/friends");
        Assert.Equal("application/json", raw.Content.Headers.ContentType!.MediaType);
        Assert.Contains("Content-Security-Policy", raw.Headers.Select(h => h.Key));
    }
}

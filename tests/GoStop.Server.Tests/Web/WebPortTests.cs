/*
 * Checks the separate port that serves the web pages, from option parsing to token storage. The
 * option tests call the settings parser directly, while the port tests start real servers, mint a
 * page token with a game session and use the friends endpoint as a probe for whether a token is
 * accepted. Clients here keep no cookies, so the token under test is exactly the one sent. The
 * last test skips HTTP and drives the token class on an embedded store with a clock it moves by
 * hand. Databases and folders created by a test are removed in its finally block.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using GoStop.Backend;
using GoStop.Server.Testing;
using GoStop.Server.Web;
using Xunit;

namespace GoStop.Server.Tests.Web;

/// <summary>The pages' own port: its options, what it serves and refuses, HTTPS, and page tokens that outlive one process.</summary>
public sealed class WebPortTests
{
    public static TheoryData<string, string?, int, string?> Options => new()
    {
        // args, GOSTOP_WEB_PORT, expected web port, or the refusal's words
        { "", null, ServerSettings.DefaultWebPort, null },
        { "--web-port 6001", null, 6001, null },
        { "", "6002", 6002, null },
        { "--web-port 6003", "6002", 6003, null },
        { "--web-port 0 --listen 0.0.0.0", null, 0, null },
        { "--listen ::1", null, ServerSettings.DefaultWebPort, null },
        { "--listen 0.0.0.0 --web-cert c.pem --web-key k.pem", null, ServerSettings.DefaultWebPort, null },
        { "--listen 0.0.0.0", null, 0, "need HTTPS" },
        { "--listen ::", null, 0, "need HTTPS" },
        { "--listen 0.0.0.0 --web-cert c.pem", null, 0, "go together" },
        { "--port 7100 --web-port 7100", null, 0, "must differ" },
        { "--web-port 70000", null, 0, "from 0 to 65535" },
        { "--web-port x", null, 0, "from 0 to 65535" },
        { "", "-1", 0, "from 0 to 65535" },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void Web_port_options_and_plain_http_only_on_loopback(string args, string? env, int port, string? refusal)
    {
        // Removing empty entries turns "" into no arguments rather than one empty argument.
        // Splitting on spaces also means that no value in the table can contain one.
        var list = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Answers for the web port's variable alone and gives null for other names, so the
        // machine's real environment cannot change a result.
        Func<string, string?> vars = name => name == ServerSettings.WebPortSetting ? env : null;
        if (refusal != null)
        {
            var e = Assert.Throws<ArgumentException>(() => ServerSettings.Parse(list, vars));
            Assert.Contains(refusal, e.Message);
            return;
        }
        Assert.Equal(port, ServerSettings.Parse(list, vars).WebPort);
    }

    // No cookie jar: each request carries exactly the cookie the test gives it.
    private static HttpClient Http(Uri root, SocketsHttpHandler? handler = null)
    {
        handler ??= new SocketsHttpHandler();
        // Minting answers with a Set-Cookie header. With cookies on, the handler would store that
        // token and send it beside the hand-written header, so a test with an altered token would
        // no longer prove anything. This also overrides the setting of a handler passed in.
        handler.UseCookies = false;
        return new(handler) { BaseAddress = root, DefaultRequestVersion = HttpVersion.Version11 };
    }

    /// <summary>
    /// Returns the token from the JSON body after checking that the body describes the same cookie
    /// as the Set-Cookie header: same name, path and token. The user must have a current session.
    /// </summary>
    private static async Task<string> Mint(HttpClient http, TestClient user)
    {
        var mint = new HttpRequestMessage(HttpMethod.Post, "vespry/api/page-token") { Content = new ByteArrayContent([]) };
        mint.Headers.Authorization = new AuthenticationHeaderValue("Bearer", user.Client.Auth.CurrentSession!.Token);
        var r = await http.SendAsync(mint);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var body = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(WebPages.CookieName, body.GetProperty("name").GetString());
        Assert.Equal(WebPages.Prefix, body.GetProperty("path").GetString());
        // In seconds: 600 is the ten minutes that the token test below steps through.
        Assert.Equal(600, body.GetProperty("maxAge").GetInt32());
        string token = body.GetProperty("token").GetString()!;
        Assert.Contains($"{WebPages.CookieName}={token}", Assert.Single(r.Headers.GetValues("Set-Cookie")));
        return token;
    }

    /// <summary>
    /// Returns just the status, since callers only ask whether the token is accepted: 200 if so,
    /// 401 if not.
    /// </summary>
    private static async Task<HttpStatusCode> Friends(HttpClient http, string token)
    {
        var get = new HttpRequestMessage(HttpMethod.Get, "vespry/api/friends");
        get.Headers.Add("Cookie", $"{WebPages.CookieName}={token}");
        return (await http.SendAsync(get)).StatusCode;
    }

    [Fact]
    public async Task The_web_port_serves_only_the_pages_and_the_game_port_none_and_tokens_outlive_a_restart()
    {
        using var server = TestServer.Start();
        using var user = server.NewUser("webport1");
        server.Operate("put", "Users/webport1", """{"Name":"웹"}""");
        using var web = Http(server.WebUrl);
        Assert.Equal(HttpStatusCode.OK, (await web.GetAsync("vespry/zqNoticeBoard.html")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await web.GetAsync("/")).StatusCode);
        // A path of the game's own service must not be reachable through the web port.
        Assert.Equal(HttpStatusCode.NotFound, (await web.PostAsync("gostop.backend.Backend/Check", new ByteArrayContent([]))).StatusCode);

        // Without TLS there is no negotiation of the protocol, so the client has to start in
        // HTTP/2 and must not fall back to 1.1.
        using var game = new HttpClient { BaseAddress = server.Url, DefaultRequestVersion = HttpVersion.Version20, DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact };
        Assert.Equal(HttpStatusCode.NotFound, (await game.GetAsync("vespry/zqNoticeBoard.html")).StatusCode);

        string token = await Mint(web, user);
        Assert.Equal(HttpStatusCode.OK, await Friends(web, token));
        // Not a copy in the process's memory: the store keeps it.
        server.Restart();
        // The client still holds the address it read before the restart, so this also needs the
        // server to come back on the same web port.
        Assert.Equal(HttpStatusCode.OK, await Friends(web, token));
        // Changes only the last character, to '1' if it was '0' and to '0' otherwise, so the token
        // keeps its length but always differs.
        Assert.Equal(HttpStatusCode.Unauthorized, await Friends(web, token[..^1] + (token[^1] == '0' ? '1' : '0')));
    }

    [SkippableFact]
    public async Task Two_server_processes_on_one_database_accept_each_others_page_tokens()
    {
        Skip.If(!TestPostgres.Available, TestPostgres.SkipReason);
        string database = TestPostgres.NewDatabase();
        try
        {
            // Declared inside the try, so both servers are shut down before the finally block
            // drops their database.
            using var a = TestServer.Start(new TestServerOptions { Postgres = database });
            using var b = TestServer.Start(new TestServerOptions { Postgres = database });
            using var user = a.NewUser("shared1");
            a.Operate("put", "Users/shared1", """{"Name":"공유"}""");
            using var webA = Http(a.WebUrl);
            using var webB = Http(b.WebUrl);
            string token = await Mint(webA, user);
            Assert.Equal(HttpStatusCode.OK, await Friends(webB, token));
            // The other direction: a session opened on the first server is enough to mint on the
            // second, and that token works on the first.
            Assert.Equal(HttpStatusCode.OK, await Friends(webA, await Mint(webB, user)));
        }
        finally { TestPostgres.Drop(database); }
    }

    [Fact]
    public async Task With_a_certificate_the_web_port_speaks_https_only_and_the_cookie_is_secure()
    {
        string folder = Directory.CreateTempSubdirectory("gostop-web-cert-").FullName;
        try
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
            var names = new SubjectAlternativeNameBuilder();
            // The client connects by IP address, so the certificate names the loopback address as
            // its alternative name.
            names.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
            // Valid from a day ago to a day ahead, so it is in force for the whole run.
            using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            string certFile = Path.Combine(folder, "web.pem"), keyFile = Path.Combine(folder, "web.key");
            File.WriteAllText(certFile, cert.ExportCertificatePem());
            File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());

            using var server = TestServer.Start(new TestServerOptions
            {
                Environment = { [ServerSettings.WebCertSetting] = certFile, [ServerSettings.WebKeySetting] = keyFile },
            });
            using var user = server.NewUser("tls1");
            // Trust exactly this certificate, nothing else.
            var handler = new SocketsHttpHandler();
            handler.SslOptions.RemoteCertificateValidationCallback = (_, c, _, _) => c != null && c.GetCertHashString() == cert.GetCertHashString();
            using var https = Http(new Uri($"https://127.0.0.1:{server.WebPort}"), handler);
            Assert.Equal(HttpStatusCode.OK, (await https.GetAsync("vespry/zqRanking.html")).StatusCode);

            // The Mint helper hands back only the token, so the request is built again here to
            // reach the Set-Cookie header.
            var mint = new HttpRequestMessage(HttpMethod.Post, "vespry/api/page-token") { Content = new ByteArrayContent([]) };
            mint.Headers.Authorization = new AuthenticationHeaderValue("Bearer", user.Client.Auth.CurrentSession!.Token);
            var r = await https.SendAsync(mint);
            Assert.Contains("secure", Assert.Single(r.Headers.GetValues("Set-Cookie")), StringComparison.OrdinalIgnoreCase);

            using var plain = Http(server.WebUrl);
            // Expects the connection itself to fail. A redirect or an error page would be an
            // ordinary response and would fail the test.
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => plain.GetAsync("vespry/zqRanking.html"));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public async Task Page_tokens_name_their_account_until_ten_minutes_pass_and_expired_ones_are_swept()
    {
        string folder = Directory.CreateTempSubdirectory("gostop-page-tokens-").FullName;
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        // The clock lambdas capture the local variable, so adding to it moves time for the store
        // and both token objects at once.
        var store = new EmbeddedStore(new EmbeddedStoreOptions { DataFolder = folder, UtcNow = () => now });
        try
        {
            // Two instances share nothing but the store, so a token minted by one and resolved by
            // the other must have gone through it.
            var one = new PageTokens(store, () => now);
            var other = new PageTokens(store, () => now);
            string token = await one.Mint("u1");
            Assert.Equal("u1", await other.Resolve(token));
            // Near misses of a real token, and values that never were one, all resolve to null
            // instead of throwing. The upper-case copy shows that matching is case-sensitive.
            foreach (string? bad in new[] { null, "", token.ToUpperInvariant(), token[..^1], token + "0", new string('g', 64) })
                Assert.Null(await other.Resolve(bad));

            // The end is exclusive. Minted at 12:00:00, the token still works at 12:09:59 and is
            // refused at 12:10:00.
            now += PageTokens.Lifetime - TimeSpan.FromSeconds(1);
            Assert.Equal("u1", await one.Resolve(token));
            now += TimeSpan.FromSeconds(1);
            Assert.Null(await one.Resolve(token));

            string fresh = await other.Mint("u2");
            // Wraps the store's done and fail callbacks in a task that can be awaited.
            var kept = await StoreCalls.Call<IReadOnlyList<StoredDocument>>((done, fail) =>
                store.RunQuery(Operator.OperatorContext.Who, new QuerySpec(PageTokens.Collection, [], [], null), done, fail));
            // Only u2's document may be left, so u1's expired one has to be gone from the store,
            // not merely refused.
            var doc = Assert.Single(kept);
            Assert.Equal("u2", doc.Data["user"]);
            // The token itself must not appear in the document's path, yet the other instance
            // still resolves it.
            Assert.DoesNotContain(fresh, doc.Path);
            Assert.Equal("u2", await one.Resolve(fresh));
        }
        finally { store.Dispose(); Directory.Delete(folder, true); }
    }
}

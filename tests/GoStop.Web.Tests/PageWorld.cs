using System.Net;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Text.Json;
using GoStop.Server.Testing;
using GoStop.Server.Web;
using PuppeteerSharp;

namespace GoStop.Web.Tests;

/// <summary>
/// The real server process with fixture players, and one headless Debian chromium with a fresh
/// profile. Each test opens its own browser context, so cookies never cross between tests.
/// </summary>
public sealed class PageWorld : IAsyncLifetime
{
    public const string ChromiumPath = "/usr/bin/chromium";
    public const string SkipReason = "browser tests skipped: no " + ChromiumPath + " (scripts/install-deps.sh installs Debian's chromium)";
    public static bool Available => File.Exists(ChromiumPath);

    // A stranger's name that runs the page's own binding (and a dialog) if it ever becomes markup.
    public const string Evil = "<img src=x onerror=\"gostopApp('pwned');alert(1)\">";

    public TestServer Server { get; private set; } = null!;
    public TestClient Alice { get; private set; } = null!;
    private IBrowser? browser;
    private string? profile;

    public async Task InitializeAsync()
    {
        if (!Available) return;
        Server = TestServer.Start();
        Alice = Server.NewUser("alice1");
        Seed(Server);
        profile = Directory.CreateTempSubdirectory("gostop-chromium-").FullName;
        browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = ChromiumPath, Headless = true, UserDataDir = profile,
            // A small /dev/shm (containers, CI) would crash the renderer.
            Args = IsRoot() ? ["--no-sandbox", "--disable-dev-shm-usage"] : ["--disable-dev-shm-usage"],
        });
    }

    public async Task DisposeAsync()
    {
        if (browser != null) await browser.CloseAsync();
        Server?.Dispose();
        if (profile != null) try { Directory.Delete(profile, true); } catch (IOException) { }
    }

    [DllImport("libc")]
    private static extern uint geteuid();

    private static bool IsRoot() => OperatingSystem.IsLinux() && geteuid() == 0;

    private static void Put(TestServer s, string path, object fields) => s.Operate("put", path, JsonSerializer.Serialize(fields));

    /// <summary>Alice of 서울 역삼동 with four friends, her province's and neighbourhood's boards, three notices.</summary>
    private static void Seed(TestServer s)
    {
        void User(string id, string name, long money, string tier, string top, string topName, int map, string mapName) =>
            Put(s, "Users/" + id, new { Name = name, Money = money, Tier = tier, TopMapCode = top, TopMapName = topName, MapCode = map, MapName = mapName });
        User("alice1", "앨리스", 1_250_000, "CHO2", "11", "서울특별시", 11680101, "역삼동");
        User("bob1", Evil, 3_400_000, "GO1", "11", "서울특별시", 11680102, "개포동");
        User("minsu1", "민수", 9_800_000, "KING", "11", "서울특별시", 11680101, "역삼동");
        User("jiyoung1", "지영", 720_000, "CHO1", "11", "서울특별시", 11680101, "역삼동");
        User("hana1", "하나", 5_100_000, "GO2", "11", "서울특별시", 11650101, "서초동");
        User("junho1", "준호", 2_050_000, "CHO3", "11", "서울특별시", 11680101, "역삼동");
        User("carol1", "캐롤", 8_000_000, "GO3", "26", "부산광역시", 26350101, "우동");
        User("dave1", "데이브", 10_000, "CHO1", "26", "부산광역시", 26350101, "우동");
        foreach (string friend in new[] { "bob1", "minsu1", "hana1", "jiyoung1" })
            Put(s, $"Friends/alice1/friend/{friend}", new { name = friend });
        Put(s, "Friends/carol1/friend/dave1", new { name = "dave1" });
        Put(s, "OnlineUser/minsu1", new { status = "0" });
        Put(s, "OnlineUser/bob1", new { status = "0" });
        s.Operate("notice", "설 연휴 이벤트: 접속만 해도 10만 냥을 드립니다.");
        s.Operate("notice", "12월 31일 새벽 4시부터 6시까지 서버 점검이 있습니다.");
        s.Operate("notice", "친구와 대전하면 보너스 카드를 받을 수 있어요!");
    }

    /// <summary>A fresh browser context (its own cookies) with a 1280x720 page.</summary>
    public async Task<Tab> Open()
    {
        var context = await browser!.CreateBrowserContextAsync();
        var page = await context.NewPageAsync();
        await page.SetViewportAsync(new ViewPortOptions { Width = 1280, Height = 720 });
        var tab = new Tab(this, context, page);
        // The app's binding, exposed before any page loads.
        await page.ExposeFunctionAsync<string, bool>("gostopApp", m => { lock (tab.Messages) tab.Messages.Add(m); return true; });
        page.Dialog += async (_, e) => { lock (tab.Dialogs) tab.Dialogs.Add(e.Dialog.Message); await e.Dialog.Dismiss(); };
        return tab;
    }

    /// <summary>What the app does before opening a page: trades its session for a page token over the web port.</summary>
    public async Task<string> MintToken(TestClient user)
    {
        using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false }) { BaseAddress = Server.WebUrl };
        var mint = new HttpRequestMessage(HttpMethod.Post, WebPages.Prefix + "api/page-token") { Content = new ByteArrayContent([]) };
        mint.Headers.Authorization = new AuthenticationHeaderValue("Bearer", user.Client.Auth.CurrentSession!.Token);
        var r = await http.SendAsync(mint);
        if (r.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException("page token refused: " + r.StatusCode);
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
    }
}

public sealed class Tab(PageWorld world, IBrowserContext context, IPage page) : IAsyncDisposable
{
    public IPage Page { get; } = page;
    public List<string> Messages { get; } = new();
    public List<string> Dialogs { get; } = new();

    public string Url(string page) => new Uri(world.Server.WebUrl, WebPages.Prefix + page).ToString();

    /// <summary>Sets the page cookie the way the app does: HttpOnly, SameSite=Strict, host-only, under vespry/.</summary>
    public async Task SignIn(TestClient user)
    {
        string token = await world.MintToken(user);
        await Page.SetCookieAsync(new CookieParam
        {
            Name = WebPages.CookieName, Value = token, Url = Url(""), Path = WebPages.Prefix,
            HttpOnly = true, SameSite = SameSite.Strict, Expires = DateTimeOffset.UtcNow.AddMinutes(10).ToUnixTimeSeconds(),
        });
    }

    /// <summary>Loads a page and waits until its script has drawn the answer (or the failure).</summary>
    public async Task Load(string page)
    {
        await Page.GoToAsync(Url(page), WaitUntilNavigation.Networkidle0);
        await Page.WaitForFunctionAsync("() => !document.getElementById('status')");
    }

    public Task<T> Eval<T>(string script) => Page.EvaluateExpressionAsync<T>(script);

    public async ValueTask DisposeAsync() => await context.CloseAsync();
}

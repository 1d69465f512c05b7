/*
 * Exercises the in-app ranking and friends pages from the outside: a test opens a page, advances
 * frames, then checks the view, the popups, the presence record and the flag that refuses match
 * offers. The constructor replaces the static hooks of WebPage and NetworkManager, so an opening
 * runs from the fake probe's status to a FakeView kept in views, through which the test plays the
 * browser's part. Those hooks and not_match_mode are process-wide, so Dispose sets them again
 * after each test. Frames have to run between opening a page and checking it.
 */
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Game.Tests.Cloud;
using GoStop.Lobby;
using GoStop.Online;
using GoStop.Scenes;

namespace GoStop.Game.Tests.Lobby;

/// <summary>The in-app pages with a fake probe and view: addresses, probe outcomes, messages, presence.</summary>
[Collection("Cloud")]
public sealed class WebPageTests : IDisposable
{
    private sealed class FakeProbe(long status) : IPageProbe
    {
        public readonly List<string> urls = new();
        /// <summary>
        /// Completes at once with the fixed status and records the address, so a test can check
        /// that exactly one probe went out and where it went.
        /// </summary>
        public Task<long> Post(string url) { urls.Add(url); return Task.FromResult(status); }
    }

    private sealed class FakeView : IWebView
    {
        public event Action<string>? message;
        public event Action<string>? loaded;
        public event Action? lost;
        public event Action<string>? failed;
        public readonly List<string> loads = new(), scripts = new();
        public bool closed;
        /// <summary>
        /// Raises loaded inside the call, so with this fake a page has finished loading as soon as
        /// it asks. A handler attached after Load would miss the event, and the user agent script
        /// would not be evaluated.
        /// </summary>
        public void Load(string url) { loads.Add(url); loaded?.Invoke(url); }
        public void Evaluate(string script) => scripts.Add(script);
        public void Close() => closed = true;
        public void Send(string m) => message?.Invoke(m);
        public void Lose() => lost?.Invoke();
        public void Fail() => failed?.Invoke("no browser");
    }

    private readonly CloudOps ops = new(() => NetworkManager.Build());
    private readonly List<FakeView> views = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the host from before the
    /// test and Dispose can put it back.
    /// </summary>
    private readonly string host = WebPage.web_host;
    private FakeProbe probe = new(200);
    private readonly List<string> friend_games = new();

    public WebPageTests()
    {
        WebPage.web_host = "http://127.0.0.1:5080";
        // Each call appends a new view, so Assert.Single proves that one page was opened and
        // views.Last() is the newest one.
        WebPage.create_view = _ => { var v = new FakeView(); views.Add(v); return v; };
        WebPage.probe = probe;
        WebPage.close_control = WebPageControls.Build;
        NetworkManager.network_reachable = () => true;
        MatchingManager.not_match_mode = false;
        // The name holds spaces, an ampersand, an equals sign and a hash, which would split or cut
        // the query string if they went in unescaped.
        ops.Data.my_name = "별 & 달=#";
        ops.Data.my_top_map_code = "11";
        // The one friend the challenge test accepts; 99999 is not in the list and must be refused.
        ops.Data.my_friend_id_list.Add("12345");
    }

    public void Dispose()
    {
        WebPage.web_host = host;
        WebPage.create_view = _ => null;
        WebPage.probe = new HttpPageProbe();
        WebPage.close_control = null;
        NetworkManager.network_reachable = () => true;
        MatchingManager.not_match_mode = false;
        ops.Dispose();
    }

    /// <summary>
    /// A popup that has not been built counts as not shown.
    /// </summary>
    private bool https_error => NetworkManager.https_popup is { } p && p.activeSelf;

    private bool presence_up => ops.Get("OnlineUser/abc").Exists;

    [Fact]
    public void The_addresses_carry_the_profile_percent_encoded()
    {
        Assert.Equal("http://127.0.0.1:5080/vespry/zqRanking.html?area=11&areaName=%EC%84%9C%EC%9A%B8&vilage=11680640&vilageName=%EC%97%AD%EC%82%BC%EB%8F%99&AccountID=abc",
            RankingManager.url(ops.Data));
        var friends = FriendManager.friends_url(ops.Data)!;
        Assert.StartsWith("http://127.0.0.1:5080/vespry/zqFriends.html?AccountID=abc&Name=%EB%B3%84%20%26%20%EB%8B%AC%3D%23&Rating=NOMAL", friends);
        Assert.EndsWith("&Tier=CHO1&Old=TWENTY&Gender=MALE", friends);
        Assert.Equal("http://127.0.0.1:5080/vespry/zqNoticeBoard.html", WebPage.address(ServiceManager.NoticePath));
        // plain http only on loopback
        WebPage.web_host = "http://example.org";
        Assert.Null(WebPage.address(ServiceManager.NoticePath));
        WebPage.web_host = "https://example.org/";
        // The host's trailing slash is absorbed: the address has one slash before vespry, not two.
        Assert.Equal("https://example.org/vespry/zqNoticeBoard.html", WebPage.address(ServiceManager.NoticePath));
    }

    /// <summary>
    /// 204 is refused although it is a success status, so the check is for 200 exactly. 0 and 500
    /// take the same error branch, and the log line ends with the status, as in "error 204".
    /// </summary>
    [Theory]
    [InlineData(200L, true)]
    [InlineData(204L, false)]
    [InlineData(0L, false)]
    [InlineData(500L, false)]
    public void Only_a_200_opens_the_ranking_page_and_a_failure_keeps_offers_refused_until_the_popup(long status, bool opens)
    {
        // Goes online first, so that the presence record missing further down is the effect of
        // opening the page.
        ops.Cloud.online();
        ops.Frames();
        WebPage.probe = probe = new FakeProbe(status);
        var ranking = new GameObject("RankingManager").AddComponent<RankingManager>();
        ranking.on_rangking_page();
        ops.Frames(4);

        Assert.Equal([RankingManager.url(ops.Data)!], probe.urls);
        Assert.Equal(opens, ranking.webView != null);
        Assert.Equal(!opens, https_error);
        // Both outcomes leave offers refused and presence down at this point. They differ in what
        // lifts that: window_close for an open page, the popup's confirm for a failure.
        Assert.True(MatchingManager.not_match_mode);
        Assert.False(presence_up);
        Assert.True(ops.Log.Contains(opens ? "check_rankingBoard webRequest isDone" : "check_rankingBoard webRequest error " + status));
        if (opens)
        {
            var view = Assert.Single(views);
            Assert.Equal([WebPage.UserAgentScript], view.scripts);
            view.Send("Mozilla/5.0");
            // The close message is matched exactly: a trailing space or a capital W leaves the
            // page open.
            view.Send("window_close ");
            view.Send("Window_close");
            Assert.NotNull(ranking.webView);
            view.Send("window_close");
            Assert.True(view.closed);
            Assert.Null(ranking.webView);
        }
        else EngineObject.FindObjectOfType<NetworkManager>()!.Confirm_Https_Error();
        // Gives the return of presence its frames before it is checked.
        ops.Frames(4);
        Assert.False(MatchingManager.not_match_mode);
        Assert.True(presence_up);
    }

    /// <summary>
    /// Reachability is settled before the probe: no address is requested, the network popup shows
    /// instead, and offers are still admitted afterwards.
    /// </summary>
    [Fact]
    public void Without_the_network_only_the_network_popup_shows()
    {
        NetworkManager.network_reachable = () => false;
        var ranking = new GameObject("RankingManager").AddComponent<RankingManager>();
        ranking.on_rangking_page();
        ops.Frames(2);
        Assert.Empty(probe.urls);
        Assert.False(MatchingManager.not_match_mode);
        Assert.True(NetworkManager.network_popup!.activeSelf);
    }

    /// <summary>
    /// The message must start with friend_game/ and the id after it must be in my_friend_id_list.
    /// An accepted challenge closes the page and hands the id to MatchingManager; a refused one
    /// leaves the page open.
    /// </summary>
    [Theory]
    [InlineData("friend_game/12345", "12345")]
    [InlineData("friend_game/99999", null)]
    [InlineData("xfriend_game/12345", null)]
    [InlineData("Mozilla/5.0", null)]
    public void A_challenge_goes_only_to_a_friend(string msg, string? challenged)
    {
        var matching = new GameObject("MatchingManager").AddComponent<MatchingManager>();
        var friends = FriendPages.Ensure();
        friends.on_friend_page();
        ops.Frames(4);
        var view = Assert.Single(views);
        view.Send(msg);
        Assert.Equal(challenged == null, friends.webView != null);
        if (challenged != null) Assert.Equal(challenged, matching.friend_accountID);
        EngineObject.Destroy(matching.gameObject);
        EngineObject.Destroy(friends.gameObject);
    }

    /// <summary>
    /// Unlike on the ranking page, a failed probe here leaves not_match_mode false while the https
    /// popup is still showing, so offers do not wait for the confirm.
    /// </summary>
    [Fact]
    public void A_failed_friends_probe_admits_offers_at_once_and_a_lost_view_closes_the_page()
    {
        WebPage.probe = new FakeProbe(404);
        var friends = FriendPages.Ensure();
        friends.on_friend_page();
        ops.Frames(4);
        Assert.False(MatchingManager.not_match_mode);
        Assert.True(https_error);

        // The same manager is used again, so the earlier failure must leave it able to open a
        // page.
        WebPage.probe = new FakeProbe(200);
        friends.on_friend_page();
        ops.Frames(4);
        Assert.True(MatchingManager.not_match_mode);
        // Losing the view closes the page without a window_close message and admits offers again
        // within the call, with no frame in between.
        views.Last().Lose();
        Assert.Null(friends.webView);
        Assert.False(MatchingManager.not_match_mode);
        EngineObject.Destroy(friends.gameObject);
    }

    /// <summary>
    /// A null from create_view means there is no browser to show the page in. The probe still
    /// answers 200, so the popup comes from the missing view and not from the status.
    /// </summary>
    [Fact]
    public void Without_a_browser_the_page_reports_the_error_popup()
    {
        WebPage.create_view = _ => null;
        var ranking = new GameObject("RankingManager").AddComponent<RankingManager>();
        ranking.on_rangking_page();
        ops.Frames(4);
        Assert.True(https_error);
        Assert.Null(ranking.webView);
    }

    /// <summary>
    /// Relies on the 200 probe set by the constructor, and fails at once if no view came up, so
    /// callers can take webView as set.
    /// </summary>
    private RankingManager OpenRanking()
    {
        var ranking = new GameObject("RankingManager").AddComponent<RankingManager>();
        ranking.on_rangking_page();
        ops.Frames(4);
        Assert.NotNull(ranking.webView);
        return ranking;
    }

    /// <summary>
    /// Looked up by name on each read, so a control that went away between two reads gives null.
    /// </summary>
    private static GameObject? CloseControl => GameObject.Find(WebPageControls.NAME);

    [Fact]
    public void The_game_window_close_control_is_up_with_the_page_covers_the_controls_beneath_and_closes_it()
    {
        // Counts the presses that reach the lobby button: it must stay 0 while the page's control
        // lies over it and become 1 once the page is gone.
        int beneath = 0;
        var lobby = new GameObject("Lobby");
        lobby.AddComponent<RectTransform>();
        lobby.AddComponent<Canvas>();
        var under = Ui.Button("Under", lobby.transform, 560, 310, 140, 64, "x", Color.white);
        under.onClick.AddListener(() => beneath++);

        var ranking = OpenRanking();
        var view = Assert.Single(views);
        var close = CloseControl!.transform.Find("CloseButton")!.GetComponent<RectTransform>()!;
        Assert.Equal(WebPageControls.CLOSE_TEXT, close.transform.Find("Text")!.GetComponent<Text>()!.text);
        // Presses with the pointer and not through onClick, so the test also covers which of the
        // two overlapping controls receives the press.
        ops.Scope.Pointer.ClickUI(close);
        Assert.Equal(0, beneath);
        Assert.True(view.closed);
        Assert.Null(ranking.webView);
        Assert.Null(CloseControl);
        Assert.False(MatchingManager.not_match_mode);

        // without a page the same spot reaches the lobby again; a lost view takes the control away too
        ops.Scope.Pointer.ClickUI(under.GetComponent<RectTransform>()!);
        Assert.Equal(1, beneath);
        OpenRanking();
        Assert.NotNull(CloseControl);
        views.Last().Lose();
        ops.Frames(1);
        Assert.Null(CloseControl);
    }

    /// <summary>
    /// The probe succeeds and the view is created before the browser reports its failure, so a page
    /// that is already open must be taken down. Offers stay refused and presence down until
    /// Confirm_Https_Error, as after a failed ranking probe.
    /// </summary>
    [Fact]
    public void A_browser_that_does_not_start_shows_the_error_popup_and_offers_wait_for_its_confirm()
    {
        ops.Cloud.online();
        ops.Frames();
        var ranking = OpenRanking();
        views.Single().Fail();
        ops.Frames(1);
        Assert.Null(ranking.webView);
        Assert.Null(CloseControl);
        Assert.True(https_error);
        Assert.True(ops.Log.Contains("RankingWebView: the browser did not start (no browser)"));
        Assert.True(MatchingManager.not_match_mode);
        Assert.False(presence_up);
        EngineObject.FindObjectOfType<NetworkManager>()!.Confirm_Https_Error();
        ops.Frames(4);
        Assert.False(MatchingManager.not_match_mode);
        Assert.True(presence_up);
    }
}

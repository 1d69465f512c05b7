/*
 * Races reward claims and box openings against a real server process to check that money, keys and
 * history change once. Three cloud managers, each on its own connection, sign in to one account
 * that starts with 1000 money and 3 keys. Tests send requests in bulk and use Until to step the
 * engine until the answers are in, then read the account back through the first device. Two of
 * them also kill and restart the server, so Read repeats its request until the connection works
 * again.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Lobby;
using GoStop.Rules;
using GoStop.Server.Testing;

namespace GoStop.Game.Tests.Lobby;

/// <summary>
/// Claims and openings raced by several devices of one account, each its own cloud manager with
/// its own connection to the real server process: every reward is paid once.
/// </summary>
[Collection("Cloud")]
public sealed class ShopServerTests : IDisposable
{
    private const string Account = "racer01", Password = "pass-1234";
    /// <summary>
    /// Three devices with 50 tries each make 150 requests per race.
    /// </summary>
    private const int Devices = 3, Tries = 50;
    private readonly TestServer server = TestServer.Start();
    private readonly EngineTestScope scope = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-shoprace-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stays null until SetUp gets that far, and so Dispose must accept a null here.
    /// </summary>
    private DataManager data = null!;
    private readonly List<CloudManager> devices = new();

    public ShopServerTests()
    {
        // A constructor that fails is never disposed: release the engine and the server here, or
        // every later engine test waits on the scope.
        try { SetUp(); }
        catch
        {
            Dispose();
            throw;
        }
    }

    private void SetUp()
    {
        CloudManager.reset_statics();
        TimeStamp.Clock = SystemWallClock.Instance;
        Directory.CreateDirectory(folder);
        // This call just creates the account. The object it returns is disposed at once because
        // the devices bring their own connections.
        server.NewUser(Account, Password).Dispose();
        data = new DataManager(folder) { accountID = Account };
        for (int i = 0; i < Devices; i++)
        {
            // A connection is made per manager, so the server sees three separate clients and has
            // to settle the race itself.
            CloudManager.backend_factory = loop => new BackendClient(new NetworkConnection(server.Url), loop);
            devices.Add(new GameObject("Cloud" + i).AddComponent<CloudManager>(c =>
                c.settings = new CloudSettings("service@gostop.local", TestServer.AppPassword)));
        }
        // The service sign-in of all three must be finished before an account login can be sent.
        Until(() => CloudManager.ready_cloud && devices.All(d => d.backend?.Auth.CurrentUser != null));
        var answers = new List<byte>();
        foreach (var d in devices) d.check_account_login(Account, Password, answers.Add);
        Until(() => answers.Count == Devices);
        Assert.All(answers, a => Assert.Equal(CloudManager.SUCCESS, a));
        // These amounts are the base of the sums in the tests below.
        Write("Users/" + Account, new() { ["Money"] = 1000L, ["Key"] = 3L });
    }

    public void Dispose()
    {
        // The engine goes before the server, so no manager is still being stepped when the server
        // stops.
        scope.Dispose();
        CloudManager.reset_statics();
        data?.OnDestroy();
        server.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private void Until(Func<bool> done, double seconds = 30)
    {
        // Answers are delivered while the engine is stepped, so waiting without Step would time
        // out. The short sleep gives the network and the server process time to work, and the
        // deadline is real time, not frames.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) Assert.Fail("timed out");
            scope.Step(1);
            Thread.Sleep(1);
        }
    }

    private void Write(string path, Dictionary<string, object?> fields)
    {
        bool done = false;
        // Success is checked in the continuation before the flag is set, so a failed write does
        // not pass for a finished one.
        devices[0].document_store!.Document(path).Set(fields).ContinueWith(t => { Assert.True(t.IsSucceeded); done = true; });
        Until(() => done);
    }

    /// <summary>Reads through the first device, asking again while its connection comes back after a restart.</summary>
    private DocumentSnapshot Read(string path)
    {
        DocumentSnapshot? s = null;
        var end = DateTime.UtcNow.AddSeconds(30);
        while (s == null && DateTime.UtcNow < end)
        {
            // One round sends one request and waits for its answer, good or bad. A failed answer
            // leaves s null and leads to another round, until 30 seconds have passed.
            bool answered = false;
            devices[0].document_store!.Document(path).Get().ContinueWith(t => { if (t.IsSucceeded) s = t.Result; answered = true; });
            Until(() => answered);
        }
        return s ?? throw new TimeoutException("no answer for " + path);
    }

    private int Count(string collection)
    {
        // Null means no answer yet, which keeps it apart from a collection with zero documents.
        int? n = null;
        devices[0].document_store!.Collection(collection).Get().ContinueWith(t => n = t.Result.Documents.Count);
        Until(() => n != null);
        return n!.Value;
    }

    /// <summary>Every device tries <see cref="Tries"/> times at once; the answers, all in.</summary>
    private List<byte> Race(Action<CloudManager, CloudManager.Callback> claim)
    {
        // All requests are sent before the engine is stepped to collect answers, so they are open
        // at the same time. The list is in order of arrival, not of device or try, so callers
        // should count answers and not index them.
        var answers = new List<byte>();
        for (int t = 0; t < Tries; t++)
            foreach (var d in devices) claim(d, answers.Add);
        Until(() => answers.Count == Tries * Devices, 120);
        return answers;
    }

    private static DateTime Tomorrow => DateTime.UtcNow.AddDays(1);

    [Fact]
    public void A_personal_event_claimed_by_every_device_at_once_pays_once()
    {
        // The stored title, reward and count match what the devices claim below. One payment takes
        // the money from 1000 to 1500.
        Write("Users/" + Account + "/Event/daily", new() { ["Main"] = "출석", ["Reward"] = "MONEY", ["RewardCount"] = 500L, ["Deadline"] = Tomorrow });
        var answers = Race((d, cb) => d.delete_this_event("daily", "출석", ITEM.MONEY, 500, cb));
        Assert.Equal(1, answers.Count(a => a == CloudManager.SUCCESS));
        // The losing claims must be refused by a clear answer; a FAILURE would mean that some
        // request was not really decided.
        Assert.DoesNotContain(CloudManager.FAILURE, answers);
        Assert.Equal(1500L, Read("Users/" + Account).GetLong("Money"));
        Assert.Equal(1, Count("EventHistory/" + Account + "/GetEvent"));
    }

    [Fact]
    public void A_server_event_claimed_by_every_device_at_once_pays_once()
    {
        // A server event is created by the operator command and not written under the user. Its
        // two keys raise the starting 3 to 5.
        server.Operate("server-event", "gift", "KEY", "2", Tomorrow.ToString("yyyy-MM-ddTHH:mm:ssZ"), "선물");
        var answers = Race((d, cb) => d.send_get_event_history("gift", "선물", ITEM.KEY, 2, "GET_EVENT_REWARD", cb));
        Assert.Equal(1, answers.Count(a => a == CloudManager.SUCCESS));
        Assert.Equal(5L, Read("Users/" + Account).GetLong("Key"));
        Assert.Equal(1, Count("EventHistory/" + Account + "/GetEvent"));
    }

    [Fact]
    public void One_opening_request_retried_by_every_device_pays_once_and_answers_its_first_result()
    {
        // All 150 requests carry the same id, so they count as repeats of one opening. It uses up
        // the 3 keys and pays 500,000,000 on top of 1000, which gives 500,001,000.
        var opening = new GachaOpening("same-request", 1_700_000_000, ITEM.GOLDEN_ELEPHANT, "ONE", 3, new[] { 500_000_000L });
        var results = new List<GachaOpeningResult>();
        for (int t = 0; t < Tries; t++)
            foreach (var d in devices) d.open_gacha_box(opening, results.Add);
        Until(() => results.Count == Tries * Devices, 120);
        // Repeats also answer SUCCESS, with the balance of the first opening. A device that missed
        // the first answer can therefore ask again and get the same result.
        Assert.All(results, r => Assert.Equal(new GachaOpeningResult(CloudManager.SUCCESS, 500_001_000, 0), r));
        var user = Read("Users/" + Account);
        Assert.Equal(500_001_000L, user.GetLong("Money"));
        Assert.Equal(0L, user.GetLong("Key"));
        Assert.Equal(1, Count("GachaHistory/" + Account + "/GachaBox"));
    }

    [Fact]
    public void Openings_with_keys_for_only_one_pay_once()
    {
        var results = new List<GachaOpeningResult>();
        int n = 0;
        // Here n++ makes each id different, so these are separate openings. The 3 keys pay for
        // one, and the other 149 are answered with EXISTS.
        for (int t = 0; t < Tries; t++)
            foreach (var d in devices)
                d.open_gacha_box(new GachaOpening("req" + n++, 1_700_000_000, ITEM.GOLDEN_ELEPHANT, "ONE", 3, new[] { 500_000_000L }), results.Add);
        Until(() => results.Count == Tries * Devices, 120);
        Assert.Equal(1, results.Count(r => r.answer == CloudManager.SUCCESS));
        Assert.Equal(Tries * Devices - 1, results.Count(r => r.answer == CloudManager.EXISTS));
        var user = Read("Users/" + Account);
        Assert.Equal(500_001_000L, user.GetLong("Money"));
        Assert.Equal(0L, user.GetLong("Key"));
        Assert.Equal(1, Count("GachaHistory/" + Account + "/GachaBox"));
    }

    private EventManager OpenEventPage(string name)
    {
        var canvas = new GameObject(name);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        GoStop.Scenes.ShopPages.RegisterTemplates();
        var page = GoStop.Scenes.ShopPages.BuildEvents(canvas.transform);
        // The first slot shows that events have started to arrive. The 30 extra frames give
        // further ones time to join before the page is opened, and a page with no event at all
        // would time out here.
        Until(() => page.event_slot_list.Count >= 1);
        scope.Step(30);
        page.on_event_page();
        return page;
    }

    [Fact]
    public void The_daily_reward_and_an_operators_event_are_claimed_once_and_the_claimed_event_never_shows_again()
    {
        // The page uses the static instance, so it is pointed at a known device out of the three.
        CloudManager.Instance = devices[0];
        // The tier must be set before the daily event is sent, since the event's title names it.
        data.my_tier = TIER.JONG1;
        devices[0].send_dailey_tier_event();
        server.Operate("server-event", "newyear", "MONEY", "777", Tomorrow.ToString("yyyy-MM-ddTHH:mm:ssZ"), "새해 이벤트");
        var page = OpenEventPage("Lobby1");
        Assert.Equal(2, page.event_slot_list.Count);
        Assert.Contains(page.event_slot_list, r => r.main == "중1 등급 일일 출석 이벤트 보상" && r.event_type == EVENT_TYPE.PERSONAL);
        Assert.Contains(page.event_slot_list, r => r.key_value == "newyear" && r.event_type == EVENT_TYPE.SERVER);
        // The daily amount is read from the page, so the sums below hold whatever this tier pays.
        long daily = page.event_slot_list.First(r => r.event_type == EVENT_TYPE.PERSONAL).item_count;

        page.all_comfirm_event();
        Until(() => page.all_confirm_result_page!.activeSelf);
        Assert.Empty(page.event_slot_list);
        Assert.Equal(1000L + daily + 777, Read("Users/" + Account).GetLong("Money"));
        // The local balance must agree with the cloud's after the claims, not just the cloud's own
        // total.
        Assert.Equal(1000L + daily + 777, data.my_money);
        // The first page is removed so that the second one is built and filled from nothing.
        EngineObject.Destroy(page.transform.parent!.gameObject);

        // After a server restart, and on a device without the event file, it stays claimed.
        server.Kill();
        server.Restart();
        // Without the local event file, the device has no memory of the claim, and the server's
        // history alone can keep "newyear" away.
        File.Delete(Path.Combine(folder, Account + DataManager.EventFileName));
        // A fresh event gives the second page something to list; OpenEventPage waits for at least
        // one slot.
        server.Operate("server-event", "later", "KEY", "1", Tomorrow.ToString("yyyy-MM-ddTHH:mm:ssZ"), "나중 이벤트");
        var again = OpenEventPage("Lobby2");
        Assert.Equal(new[] { "later" }, again.event_slot_list.Select(r => r.key_value));
    }

    [Fact]
    public void A_claim_whose_server_is_gone_pays_nothing_and_pays_once_when_it_is_back()
    {
        Write("Users/" + Account + "/Event/daily", new() { ["Main"] = "출석", ["Reward"] = "MONEY", ["RewardCount"] = 500L, ["Deadline"] = Tomorrow });
        // The server is gone before either request is sent, so a reward cannot have been paid on
        // the quiet.
        server.Kill();
        var answers = new List<byte>();
        devices[0].delete_this_event("daily", "출석", ITEM.MONEY, 500, answers.Add);
        devices[1].open_gacha_box(new GachaOpening("offline", 1_700_000_000, ITEM.BRONZE_ELEPHANT, "ONE", 1, new[] { 150_000_000L }),
            r => answers.Add(r.answer));
        Until(() => answers.Count == 2, 60);
        // A dead connection must still answer, and with FAILURE. A request that never called back
        // would end in the timeout above.
        Assert.All(answers, a => Assert.Equal(CloudManager.FAILURE, a));
        server.Restart();
        var user = Read("Users/" + Account);
        // The restarted server still holds the starting 1000 and 3, which shows that neither
        // request was kept and carried out later.
        Assert.Equal(1000L, user.GetLong("Money"));
        Assert.Equal(3L, user.GetLong("Key"));
        answers.Clear();
        devices[0].delete_this_event("daily", "출석", ITEM.MONEY, 500, answers.Add);
        devices[0].delete_this_event("daily", "출석", ITEM.MONEY, 500, answers.Add);
        Until(() => answers.Count == 2);
        // Both claims come from one device in a row, so here the order is fixed: the first is paid
        // and the second finds it already taken.
        Assert.Equal(new byte[] { CloudManager.SUCCESS, CloudManager.EXISTS }, answers);
        Assert.Equal(1500L, Read("Users/" + Account).GetLong("Money"));
    }
}

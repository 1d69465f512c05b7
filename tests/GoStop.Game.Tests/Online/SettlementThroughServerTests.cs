/*
 * Reports game results from a CloudManager to a test server over a network connection and checks
 * the reply and the balance kept locally. The constructor prepares accounts, a match record and a
 * signed-in cloud with a known balance; Settle then sends one report and steps the engine until
 * its callback runs. Callbacks arrive only while the engine is stepped, so waits go through Until.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Online;
using GoStop.Rules;
using GoStop.Server.Testing;
using W = GoStop.Backend.Wire;

namespace GoStop.Game.Tests.Online;

/// <summary>The table's report of a game through the real server: figures in the server's order, the answered balance kept.</summary>
[Collection("Cloud")]
public sealed class SettlementThroughServerTests : IDisposable
{
    private readonly TestServer server = TestServer.Start(new TestServerOptions { Process = false });
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives every test its own data
    /// folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-settle-net-" + Guid.NewGuid().ToString("N"));
    private readonly EngineTestScope scope = new();
    private readonly DataManager data;
    private readonly CloudManager cloud;

    public SettlementThroughServerTests()
    {
        CloudManager.reset_statics();
        Directory.CreateDirectory(folder);
        data = new DataManager(folder) { accountID = "seth" };
        using (var maker = server.Connect())
            foreach (var id in new[] { "seth", "setg" }) maker.Await(maker.Client.Auth.CreateAccount(id, "pass-1234"));
        server.Operate("put", "Matches/seth1767000000", """{"host":"seth","guest":"setg","kind":"random","bonus_card":0,"per_point_money":100}""");
        // The factory has to be in place before the component is added below, so that CloudManager
        // connects to this server.
        CloudManager.backend_factory = loop => new BackendClient(new NetworkConnection(server.Url), loop);
        cloud = new GameObject("CloudManager").AddComponent<CloudManager>(c => c.settings = new CloudSettings("service@gostop.local", TestServer.AppPassword));
        Assert.True(Until(() => CloudManager.ready_cloud));
        var t = cloud.backend!.Auth.SignIn("seth", "pass-1234");
        Assert.True(Until(() => t.IsCompleted) && t.IsSucceeded);
        // Starting figures for the checks: a balance of 1,000 and sequence 7.
        var w = cloud.backend.Documents.Document("Users/seth").Set(new Dictionary<string, object?> { ["Money"] = 1_000L, ["ProfileSeq"] = 7L });
        Assert.True(Until(() => w.IsCompleted) && w.IsSucceeded);
        cloud.dataManager = data;
        CloudManager.settle_retry_seconds = 0;
    }

    public void Dispose()
    {
        EngineObject.Destroy(cloud.gameObject);
        scope.Dispose();
        CloudManager.reset_statics();
        // This setting is static, so the constructor's 0 would otherwise carry over into later
        // tests.
        CloudManager.settle_retry_seconds = 2f;
        data.OnDestroy();
        server.Dispose();
        // A file still held open only leaves a temporary folder behind; it does not fail the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The server answers in real time while engine steps take almost none, so each check sleeps 2
    /// ms to let replies arrive.
    /// </summary>
    private bool Until(Func<bool> done) => scope.StepUntil(() => { Thread.Sleep(2); return done(); }, 3000);

    private W.SettleGameReply? Settle(string match, int game, int[] figures)
    {
        W.SettleGameReply? reply = null;
        // A null reply is a valid outcome, so a separate flag tells "answered with nothing" from
        // "not answered yet".
        bool answered = false;
        cloud.settle_game(match, game, false, figures, r => { reply = r; answered = true; });
        Assert.True(Until(() => answered));
        return reply;
    }

    [Fact]
    public void A_reported_result_takes_the_servers_balance_and_sequence()
    {
        // Host (seat 0) wins 10, 3 go, one shaking, a go bak, after 2 drawn games: 416 points.
        var g = new GameResultInfo(MultiGameRoom.HOST_SEAT, 10, 3, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0);
        data.my_money = 123; // a local sum is never kept
        var r = Settle("seth1767000000", 1, MultiGameUI.result_figures(g));
        Assert.NotNull(r);
        // 416 points at 100 each make 41,600; added to the stored 1,000 that gives 42,600, and the
        // sequence goes from 7 to 8. A sum on the local 123 would give 41,723 instead.
        Assert.Equal((41_600L, 42_600L, 8L), (r!.Money, data.my_money, r.ProfileSeq));
        Assert.Equal(8, cloud.load_profile_seq());

        // A different report of the same game is refused and changes nothing; the answer is the record that stands.
        var changed = MultiGameUI.result_figures(g with { winner_score = 11 });
        var stood = Settle("seth1767000000", 1, changed);
        Assert.NotNull(stood);
        Assert.Equal((true, 41_600L, 42_600L), (stood!.Repeated, stood.Money, stood.Balance));
        Assert.Equal(MultiGameUI.result_figures(g), stood.Figures);
        Assert.Equal(42_600L, data.my_money);
    }

    [Fact]
    public void A_report_for_an_unknown_match_answers_nothing()
    {
        // Settle asserts that the callback ran, so null here means the report was answered without
        // a record, not that it timed out.
        Assert.Null(Settle("nosuch1767000000", 1, new int[17]));
    }
}

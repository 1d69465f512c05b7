/*
 * Runs CloudManager's friend, board, support-chat and region operations over a network connection
 * to a test server. The constructor creates two accounts through a separate connection, then
 * starts the manager with the app credential and waits until it is ready. In a test, As signs the
 * acting user in on that one manager, Answer runs an operation that reports through a callback,
 * and Settle lets one without a callback finish. Server replies take real time, so the waits sleep
 * between engine frames.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Game.Tests.Data;
using GoStop.Lobby;
using GoStop.Replay;
using GoStop.Server.Testing;

namespace GoStop.Game.Tests.Cloud;

/// <summary>
/// The cloud manager's friends, board, support-chat and region operations against the server and its
/// rules, two users taking turns on one manager (each turn signs its user in).
/// </summary>
[Collection("Cloud")]
public sealed class CloudOpsThroughServerTests : IDisposable
{
    private readonly TestServer server = TestServer.Start(new TestServerOptions { Process = false });
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-ops-net-" + Guid.NewGuid().ToString("N"));
    private readonly EngineTestScope scope = new();
    private readonly DataManager data;
    private readonly CloudManager cloud;

    public CloudOpsThroughServerTests()
    {
        CloudManager.reset_statics();
        Directory.CreateDirectory(folder);
        data = new DataManager(folder) { my_name = "별빛", my_top_map_name = "서울", my_map_name = "역삼동", my_map_code = 11680640 };
        // The accounts must exist before As can sign them in. The connection that makes them is
        // closed again before the manager starts.
        using (var maker = server.Connect())
            foreach (var id in new[] { "opsa", "opsb" }) maker.Await(maker.Client.Auth.CreateAccount(id, "pass-1234"));
        CloudManager.backend_factory = loop => new BackendClient(new NetworkConnection(server.Url), loop);
        cloud = new GameObject("CloudManager").AddComponent<CloudManager>(c => c.settings = new CloudSettings("service@gostop.local", TestServer.AppPassword));
        Assert.True(Until(() => CloudManager.ready_cloud));
    }

    /// <summary>
    /// The manager is destroyed while the server is still running, and the folder is removed only
    /// after both are gone.
    /// </summary>
    public void Dispose()
    {
        EngineObject.Destroy(cloud.gameObject);
        scope.Dispose();
        CloudManager.reset_statics();
        data.OnDestroy();
        server.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The short sleep gives the network time to answer; frames alone could use up the limit before
    /// a reply arrives.
    /// </summary>
    private bool Until(Func<bool> done) => scope.StepUntil(() => { Thread.Sleep(2); return done(); }, 3000);

    /// <summary>
    /// Two things have to change together: the signed-in session, by which the server knows the
    /// user, and the local account id. The result is read only once the task has completed, and
    /// changing the local id before that would mix two users.
    /// </summary>
    private void As(string id, string name)
    {
        var t = cloud.backend!.Auth.SignIn(id, "pass-1234");
        Assert.True(Until(() => t.IsCompleted) && t.IsSucceeded);
        data.accountID = id;
        data.my_name = name;
    }

    /// <summary>
    /// Waits for the first answer, then requires it to be the only one received so far.
    /// </summary>
    private byte Answer(Action<CloudManager.Callback> op)
    {
        var answers = new List<byte>();
        op(answers.Add);
        Assert.True(Until(() => answers.Count > 0));
        return Assert.Single(answers);
    }

    /// <summary>
    /// The condition is never true, so this steps through the whole limit. It serves calls that
    /// give no callback to wait for.
    /// </summary>
    private void Settle() => scope.StepUntil(() => { Thread.Sleep(2); return false; }, 100);

    [Fact]
    public void A_friendship_is_asked_counted_accepted_and_followed()
    {
        As("opsa", "에이");
        cloud.send_invite_friend_request("opsb");
        Settle();
        As("opsb", "비");
        Assert.Equal(CloudManager.SUCCESS, Answer(cb => cloud.check_friend_count("opsa", cb)));
        // opsb was invited by opsa only, so naming "opsz" is refused, and the refusal must leave
        // the real invitation open for the next call.
        Assert.Equal(CloudManager.FAILURE, Answer(cb => cloud.accept_invite_friend("opsa", "opsz", cb)));
        Assert.Equal(CloudManager.SUCCESS, Answer(cb => cloud.accept_invite_friend("opsa", "opsa", cb)));
        cloud.get_my_friend_list();
        // The list is filled when the reply comes in, so its content is awaited, not read straight
        // after the call.
        Assert.True(Until(() => data.my_friend_id_list.SequenceEqual(["opsa"])));
        As("opsa", "에이");
        Assert.Equal(CloudManager.SUCCESS, Answer(cb => cloud.delete_inviting_friend("opsb", cb)));
    }

    [Fact]
    public void A_series_goes_on_the_board_and_comes_back()
    {
        var rows = new List<OvrelleRecordData>();
        // The manager writes loaded rows into the list this returns. It is the same list on every
        // call, so the test can look at it after a load.
        CloudManager.ovrelle_rows = () => rows;
        var records = new GameObject("RecordManager").AddComponent<RecordManager>();
        As("opsa", "에이");
        // The key starts with the uploader's id, which ties the entry to opsa; opsb tries to reuse
        // it further down.
        string key = "opsa" + TimeStamp.GetUnixTimeStamp();
        cloud.upload_to_ovrelle(key, "제목", "1전 1승 0패", "사용자 대전", RecordManager.convert_to_json(DataJsonContextTests.SampleRoot().game_recorde[0]));
        Settle();

        As("opsb", "비");
        Assert.Equal(CloudManager.EXISTS, Answer(cb => cloud.check_upload_recode(key, cb)));
        Assert.Equal(CloudManager.SUCCESS, Answer(cb => cloud.load_ovrelle_data("Time", cb)));
        Assert.Equal(key, Assert.Single(rows).key);
        Assert.Equal(CloudManager.SUCCESS, Answer(cb => cloud.load_this_ovrelle_record(key, cb)));
        Assert.NotNull(records.replay_record);
        // The board is the uploader's: nobody else's upload under that key.
        cloud.upload_to_ovrelle(key, "가로채기", "x", "x", "{}");
        Settle();
        // Emptied so that the row found below can come only from the second load. Its title is
        // still the first one, so opsb's upload changed nothing.
        rows.Clear();
        Assert.Equal(CloudManager.SUCCESS, Answer(cb => cloud.load_ovrelle_data("Map", cb)));
        Assert.Equal("제목", Assert.Single(rows).title);
    }

    [Fact]
    public void Support_chat_and_regions_signed_in_and_out()
    {
        var queue = new Queue<ServiceManager.Chat>();
        // Signed out: the app credential and this install's id.
        data.accountID = null;
        Assert.Equal(CloudManager.SUCCESS, Answer(cb => cloud.send_question("로그인 전 문의", cb)));
        cloud.get_question(queue, new List<string>());
        Assert.True(Until(() => queue.Count == 1));
        var provinces = new List<Do>();
        Assert.Equal(CloudManager.SUCCESS, Answer(cb => cloud.get_do_data(provinces, cb)));
        Assert.Equal(17, provinces.Count);

        As("opsa", "에이");
        Assert.Equal(CloudManager.SUCCESS, Answer(cb => cloud.send_question("문의", cb)));
        server.Operate("answer", "opsa", "답변입니다");
        queue.Clear();
        cloud.get_question(queue, new List<string>());
        // Exactly two entries, the question and the operator's answer, so the question sent while
        // signed out is not mixed into opsa's chat. Sorting makes the check independent of their
        // order.
        Assert.True(Until(() => queue.Count == 2));
        Assert.Equal([(byte)0, (byte)1], queue.Select(c => c.player_index).OrderBy(p => p));
    }
}

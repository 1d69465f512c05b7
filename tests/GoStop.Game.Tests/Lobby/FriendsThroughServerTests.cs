/*
 * Drives the friend request screens against a running test server, so the client code, the network
 * connection and the server's access rules are exercised together. The constructor creates three
 * accounts, points CloudManager at the server and waits until it is ready. The test then plays one
 * user at a time through As, which signs in on the shared cloud manager and replaces the friends
 * manager. Cloud work finishes over engine steps, so results are awaited with Until, or with
 * Settle where no visible condition marks the end.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Lobby;
using GoStop.Scenes;
using GoStop.Server.Testing;

namespace GoStop.Game.Tests.Lobby;

/// <summary>
/// Friend requests between users of the real server and its rules: each user's turn signs them in
/// on the one cloud manager and starts a fresh friends manager, as a sign-in does.
/// </summary>
[Collection("Cloud")]
public sealed class FriendsThroughServerTests : IDisposable
{
    private readonly TestServer server = TestServer.Start(new TestServerOptions { Process = false });
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-friends-net-" + Guid.NewGuid().ToString("N"));
    private readonly EngineTestScope scope = new();
    private readonly DataManager data;
    private readonly CloudManager cloud;
    private FriendManager? friends;

    public FriendsThroughServerTests()
    {
        // Static cloud state outlives a test, so it is reset both here and in Dispose.
        CloudManager.reset_statics();
        Directory.CreateDirectory(folder);
        data = new DataManager(folder) { my_top_map_name = "서울", my_middle_map_name = "강남구", my_map_name = "역삼동" };
        // These ids and this password must match what As signs in with. The fourth user, frc, is
        // made later through server.NewUser.
        using (var maker = server.Connect())
            foreach (var id in new[] { "fra", "frb", "frd" }) maker.Await(maker.Client.Auth.CreateAccount(id, "pass-1234"));
        // Must be set before the CloudManager component is added below, so that its backend is a
        // client connected to this server.
        CloudManager.backend_factory = loop => new BackendClient(new NetworkConnection(server.Url), loop);
        cloud = new GameObject("CloudManager").AddComponent<CloudManager>(c => c.settings = new CloudSettings("service@gostop.local", TestServer.AppPassword));
        NetworkManager.Build();
        FriendPages.Register();
        Assert.True(Until(() => CloudManager.ready_cloud));
    }

    public void Dispose()
    {
        // Still null if the test failed before its first call of As.
        if (friends != null) EngineObject.Destroy(friends.gameObject);
        EngineObject.Destroy(cloud.gameObject);
        scope.Dispose();
        CloudManager.reset_statics();
        data.OnDestroy();
        server.Dispose();
        // A file still held open raises IOException, which leaves the temporary folder behind
        // instead of failing the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The short sleep on each check gives the server and the network threads real time to answer
    /// between engine steps.
    /// </summary>
    private bool Until(Func<bool> done) => scope.StepUntil(() => { Thread.Sleep(2); return done(); }, 5000);

    /// <summary>
    /// The condition never holds, so the whole budget of steps is used. It suits calls whose end
    /// shows in nothing the test can query.
    /// </summary>
    private void Settle() => scope.StepUntil(() => { Thread.Sleep(2); return false; }, 150);

    /// <summary>
    /// Switches the acting user. The manager returned by an earlier call is destroyed here, so a
    /// caller must not keep using it after the next switch.
    /// </summary>
    private FriendManager As(string id, string name)
    {
        // The step lets the engine carry out the destruction before Ensure is asked for a manager
        // again.
        if (friends != null) { EngineObject.Destroy(friends.gameObject); scope.Step(1); }
        var t = cloud.backend!.Auth.SignIn(id, "pass-1234");
        Assert.True(Until(() => t.IsCompleted) && t.IsSucceeded);
        data.accountID = id;
        data.my_name = name;
        // One DataManager serves all the users, so the previous user's friends have to be emptied
        // out or they would count as this user's.
        data.my_friend_id_list = [];
        friends = FriendPages.Ensure();
        scope.Step(1);
        return friends;
    }

    /// <summary>
    /// Looks at the direct children of the current manager's Canvas, so As must have run first.
    /// Popups already destroyed are left out.
    /// </summary>
    private List<T> Popups<T>() where T : Component =>
        friends!.transform.Find("Canvas")!.Cast<Transform>().Select(t => t.GetComponent<T>()).OfType<T>().Where(p => !p.IsDestroyed).ToList();

    [Fact]
    public void A_request_is_accepted_or_refused_and_both_sides_see_it()
    {
        As("fra", "에이").request_invite_friend("frb");
        Settle();
        As("frd", "디").request_invite_friend("frb");
        Settle();

        var b = As("frb", "비");
        b.listen_invite_friend();
        Assert.True(Until(() => Popups<InviteFriendPopup>().Count == 2));
        var open = Popups<InviteFriendPopup>();
        Assert.Equal("'에이'님에게\n친구신청을 받았습니다", open.Single(p => p.key == "fra").main_text!.text);

        // a third user can neither read nor answer nor withdraw the request
        using (var other = server.NewUser("frc"))
        {
            // Both popups are open by now, so the request exists and the refusals concern access
            // rather than a missing document.
            Assert.Equal(BackendErrorCode.PermissionDenied, other.Fails(other.Db.Document("Friends/frb/invite_friend/fra").Get()).Code);
            Assert.Equal(BackendErrorCode.PermissionDenied, other.Fails(other.Db.Document("Friends/frb/invite_friend/fra").Delete()).Code);
            Assert.Equal(BackendErrorCode.PermissionDenied, other.Fails(other.Db.Document("Friends/fra/inviting_friend/frb")
                .Set(new Dictionary<string, object?> { ["status"] = "Accept", ["name"] = "씨" })).Code);
        }

        var from_a = open.Single(p => p.key == "fra");
        from_a.accept_friend();
        // Waiting for ready as well as for the popup to go keeps the second answer from starting
        // while the first is still being written.
        Assert.True(Until(() => from_a.IsDestroyed && b.ready));
        var from_d = open.Single(p => p.key == "frd");
        from_d.reject_friend();
        Assert.True(Until(() => from_d.IsDestroyed && b.ready));
        cloud.get_my_friend_list();
        // The exact sequence matters: fra was accepted and is listed, while frd was refused and
        // must be absent.
        Assert.True(Until(() => data.my_friend_id_list.SequenceEqual(["fra"])));

        // the requesters were away: each answer pops up at their next sign-in
        foreach (var (id, name, text) in new[] { ("fra", "에이", "수락"), ("frd", "디", "거절") })
        {
            As(id, name).listen_inviting_friend();
            Assert.True(Until(() => Popups<InviteFriendResult>().Count == 1));
            var answer = Assert.Single(Popups<InviteFriendResult>());
            Assert.Equal($"'비'님께서 친구 신청을 {text}하셨습니다", answer.result_text!.text);
            answer.confirm();
            Assert.True(Until(() => answer.IsDestroyed));
            cloud.get_my_friend_list();
            Settle();
            // Settle is used above because As emptied the list: for frd the expected empty list is
            // there from the start, and waiting for it would prove nothing.
            Assert.Equal(id == "fra" ? ["frb"] : [], data.my_friend_id_list);
        }
        // Once the answer has been confirmed, the requester's own document no longer carries a
        // status.
        Assert.DoesNotContain("status", server.Operate("get", "Friends/fra/inviting_friend/frb"));
    }
}

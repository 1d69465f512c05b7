/*
 * Checks the support chat over a real network connection to a test server started inside the
 * fixture. The constructor creates an account, connects CloudManager to the server and signs in;
 * the test then sends a question, has the operator answer it, and watches the open lobby. Network
 * replies arrive in real time while the engine moves by stepped frames, so waits go through Until,
 * which does both. A last step proves that an ordinary user cannot write a message marked as
 * staff.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Lobby;
using GoStop.Online;
using GoStop.Scenes;
using GoStop.Server.Testing;

namespace GoStop.Game.Tests.Lobby;

/// <summary>Staff answers written by the operator verb on the running server reach the open lobby at once.</summary>
[Collection("Cloud")]
public sealed class SupportChatThroughServerTests : IDisposable
{
    private readonly TestServer server = TestServer.Start(new TestServerOptions { Process = false });
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-chat-net-" + Guid.NewGuid().ToString("N"));
    private readonly EngineTestScope scope = new();
    private readonly DataManager data;
    private readonly CloudManager cloud;
    private readonly GameObject lobby = new("HomeManager");

    public SupportChatThroughServerTests()
    {
        CloudManager.reset_statics();
        Directory.CreateDirectory(folder);
        data = new DataManager(folder);
        // The account is made over a connection of its own, closed again at once, so it exists
        // before the game's client tries to sign in.
        using (var maker = server.Connect()) maker.Await(maker.Client.Auth.CreateAccount("chata", "pass-1234"));
        // Set before the CloudManager component is added, so that the component connects to this
        // server and not through the default backend.
        CloudManager.backend_factory = loop => new BackendClient(new NetworkConnection(server.Url), loop);
        cloud = new GameObject("CloudManager").AddComponent<CloudManager>(c => c.settings = new CloudSettings("service@gostop.local", TestServer.AppPassword));
        NetworkManager.Build();
        ServicePages.Register();
        Assert.True(Until(() => CloudManager.ready_cloud));
        var t = cloud.backend!.Auth.SignIn("chata", "pass-1234");
        Assert.True(Until(() => t.IsCompleted) && t.IsSucceeded);
        data.accountID = "chata";
    }

    public void Dispose()
    {
        // Scene objects and the engine scope go before the server, so nothing in the scene is
        // still using the connection when it stops. A folder still held by a file handle is left
        // behind and does not fail the test.
        EngineObject.Destroy(lobby);
        EngineObject.Destroy(cloud.gameObject);
        scope.Dispose();
        CloudManager.reset_statics();
        data.OnDestroy();
        server.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Sleeps two milliseconds per check so the network threads get real time between frames;
    /// stepping alone could use up the limit before a reply arrives.
    /// </summary>
    private bool Until(Func<bool> done) => scope.StepUntil(() => { Thread.Sleep(2); return done(); }, 5000);

    private static List<string> Staff(ServiceManager s) => s.chat_panel!.Cast<Transform>()
        .Where(t => t.name.Contains("Other")).Select(t => t.GetComponent<AreaScript>()!.msg_text!.text).ToList();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_operators_answer_shows_once_as_staff_and_lights_the_badges_only_with_the_page_closed(bool page_up)
    {
        var menu = Ui.Node("Home", lobby.transform, 0, 0, 1280, 720).transform;
        Ui.Button("ServiceButton", Ui.Node("Menu", menu, 0, 0, 1280, 720).transform, 0, 0, 100, 50, "고객센터", Color.white, 20);
        ServicePages.BuildLobby(Ui.Node("Pages", lobby.transform, 0, 0, 1280, 720).transform);
        scope.Step(2);
        var s = ServiceManager.instance!;
        if (page_up) s.on_chat_question_page();
        s.input_field!.text = "머니가 사라졌어요";
        s.send_question();
        // Waits for the question to be stored and drawn before the operator answers, so the answer
        // is the second bubble and cannot be confused with it.
        Assert.True(Until(() => !s.sending_msg && s.chat_panel!.childCount == 1));

        server.Operate("answer", "chata", "확인해 드리겠습니다");
        Assert.True(Until(() => Staff(s).Count == 1));
        // The condition is never true, so this runs to its limit on purpose. A duplicate delivery
        // gets time to show up before the count is checked.
        scope.StepUntil(() => { Thread.Sleep(2); return false; }, 150);
        Assert.Equal(["확인해 드리겠습니다"], Staff(s));
        // With the chat page up the player sees the answer directly, so both badges stay dark;
        // with it closed both light.
        Assert.Equal(!page_up, s.alarm_image!.activeSelf);
        Assert.Equal(!page_up, s.qustion_alarm_image!.activeSelf);

        // only staff write another player mark
        using var user = server.NewUser("chatb");
        // Writes to the user's own chat with the fields of a normal message. The player mark of 1
        // is what the server has to refuse.
        var e = user.Fails(user.Db.Collection("ChatQuestion").Document("chatb").Collection("chat_value").Document()
            .Create(new Dictionary<string, object?> { ["msg"] = "직원입니다", ["player"] = 1, ["time"] = FieldValue.ServerTimestamp }));
        Assert.Equal(BackendErrorCode.PermissionDenied, e.Code);
    }
}

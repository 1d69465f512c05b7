/*
 * Runs the cloud manager against a started TestServer to follow one presence through a lost
 * connection. The test creates an account, signs in, listens to its own document, goes online,
 * cuts the stream, moves the server's time on until the presence is gone, and reconnects. Engine
 * frames are stepped by hand, while network answers arrive in real time, so waiting has to combine
 * the two.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Server.Testing;

namespace GoStop.Game.Tests.Cloud;

/// <summary>The cloud manager over the network: a presence swept while the stream was away is written again when it comes back.</summary>
[Collection("Cloud")]
public sealed class PresenceThroughServerTests : IDisposable
{
    /// <summary>
    /// The server reads this field through the UtcNow lambda, so its time stands still until the
    /// test assigns a new value.
    /// </summary>
    private DateTime now = DateTime.UtcNow;
    private readonly TestServer server;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-net-" + Guid.NewGuid().ToString("N"));
    private readonly EngineTestScope scope = new();
    private readonly DataManager data;
    private NetworkConnection? net;

    public PresenceThroughServerTests()
    {
        CloudManager.reset_statics();
        server = TestServer.Start(new TestServerOptions { Process = false, UtcNow = () => now });
        Directory.CreateDirectory(folder);
        data = new DataManager(folder) { accountID = "netuser", my_name = "별빛" };
    }

    public void Dispose()
    {
        // The engine scope ends before the server it talks to. The folder goes last, and a file
        // still in use there does not fail the test.
        scope.Dispose();
        CloudManager.reset_statics();
        data.OnDestroy();
        server.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Sleeping 5 ms at each check gives the network time to answer. Without it the 4000 steps
    /// could run out at once; with it they last about 20 seconds.
    /// </summary>
    private bool Frames(Func<bool> until) => scope.StepUntil(() => { Thread.Sleep(5); return until(); }, 4000);

    [Fact]
    public void An_idle_presence_swept_while_the_stream_was_gone_is_written_again_on_its_return()
    {
        using (var maker = server.Connect()) maker.Await(maker.Client.Auth.CreateAccount("netuser", "pass-1234"));
        // The factory must be set before the component is added. It also keeps the connection in
        // net, which the test needs later to cut the stream.
        CloudManager.backend_factory = loop => new BackendClient(net = new NetworkConnection(server.Url), loop);
        var cloud = new GameObject("CloudManager").AddComponent<CloudManager>(c => c.settings = new CloudSettings("service@gostop.local", TestServer.AppPassword));
        Assert.True(Frames(() => CloudManager.ready_cloud));
        var signIn = cloud.backend!.Auth.SignIn("netuser", "pass-1234");
        Assert.True(Frames(() => signIn.IsCompleted) && signIn.IsSucceeded);

        var statuses = new List<string?>();
        // A missing document is recorded as null, which keeps it apart from a presence with a
        // status.
        cloud.document_store!.Document("OnlineUser/netuser").Listen(s => statuses.Add(s.Exists ? s.GetText("status") : null));
        cloud.online();
        Assert.True(Frames(() => statuses.LastOrDefault() == "0"));

        net!.Disconnect();
        // The server's clock moves on in steps of 11 s until it has seen the stream go and swept the presence.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            // With 200 ms a round and a limit of 10 seconds there are up to about 50 rounds, or
            // some 550 seconds of server time.
            now = now.AddSeconds(11);
            Thread.Sleep(200);
            // The server is asked directly, because the client is cut off and cannot see the
            // document go.
            return server.Operate("get", "OnlineUser/netuser") == "(absent)";
        }, 10_000), "the server never swept the presence");

        net.Reconnect();
        Assert.True(Frames(() => statuses.LastOrDefault() == "0" && statuses.Contains(null)));
        EngineObject.Destroy(cloud.gameObject);
    }
}

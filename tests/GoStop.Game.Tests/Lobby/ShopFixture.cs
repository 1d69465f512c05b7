/*
 * Gives shop and event tests a signed-in player, a canvas and a working cloud without a server
 * process. The constructor puts the same money and keys into the local data and the cloud profile;
 * a test then builds the page it needs on the canvas. Seed, Read and Query hide the asynchronous
 * store by stepping the engine until their continuations have run.
 */
using GoStop.Rules;
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Lobby;
using GoStop.Scenes;

namespace GoStop.Game.Tests.Lobby;

/// <summary>
/// The shop and event pages built as the lobby builds them, over a real cloud manager on an
/// embedded store with one signed-in player whose cloud profile holds money and keys. It shares the
/// cloud tests' collection: both set the cloud manager's and the clock's statics.
/// </summary>
internal sealed class ShopFixture : IDisposable
{
    public const string Account = "shopper1";
    public readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-shop-" + Guid.NewGuid().ToString("N"));
    public readonly EngineTestScope scope = new();
    public readonly LogRecorder log = new();
    public readonly DataManager data;
    public readonly EmbeddedStore store;
    public readonly CloudManager cloud;
    public readonly Transform canvas;

    public ShopFixture(long money = 1_000_000, int keys = 30, TIER tier = TIER.KO1)
    {
        // These statics and hooks survive from one test to the next, so they are cleared before
        // anything is built. Null hooks leave no replacement from an earlier test in place.
        CloudManager.reset_statics();
        TimeStamp.Clock = SystemWallClock.Instance;
        GachaManager.open_in_cloud = null;
        EventManager.claim_in_cloud = null;
        Directory.CreateDirectory(folder);
        data = new DataManager(folder) { accountID = Account, my_money = money, my_key = keys, my_tier = tier };
        store = new EmbeddedStore(new EmbeddedStoreOptions { DataFolder = folder, PasswordIterations = 1000 });
        // The service user must exist before the cloud manager below signs in with the same name
        // and password.
        store.CreateUser("svc@test", "pw");
        // The factory is set before the component is added, so that the manager connects to this
        // embedded store.
        CloudManager.backend_factory = loop => new BackendClient(store, loop);
        cloud = new GameObject("CloudManager").AddComponent<CloudManager>(c => c.settings = new CloudSettings("svc@test", "pw"));
        scope.Step(5);
        Seed("Users/" + Account, new() { ["Money"] = money, ["Key"] = (long)keys });
        NetworkManager.Build();
        var root = new GameObject("HomeCanvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        canvas = root.transform;
        ShopPages.RegisterTemplates();
    }

    public bool network_error_shown => NetworkManager.network_popup is { } p && p.activeSelf;

    public void Seed(string path, Dictionary<string, object?> fields)
    {
        // The continuation sets the flag during the two steps. The assertion stops a test from
        // going on with a profile that was not yet answered.
        bool done = false;
        cloud.document_store!.Document(path).Set(fields).ContinueWith(_ => done = true);
        scope.Step(2);
        Assert.True(done);
    }

    public DocumentSnapshot Read(string path)
    {
        // The snapshot is handed over by a continuation, so it is null until the engine has been
        // stepped.
        DocumentSnapshot? snap = null;
        cloud.document_store!.Document(path).Get().ContinueWith(t => snap = t.Result);
        scope.Step(2);
        return snap!;
    }

    public IReadOnlyList<DocumentSnapshot> Query(string collection)
    {
        IReadOnlyList<DocumentSnapshot>? docs = null;
        cloud.document_store!.Collection(collection).Get().ContinueWith(t => docs = t.Result.Documents);
        scope.Step(2);
        return docs!;
    }

    public void Dispose()
    {
        GachaManager.open_in_cloud = null;
        EventManager.claim_in_cloud = null;
        // The engine stops first, while the store is still open; the store closes next and the
        // folder goes after both.
        scope.Dispose();
        CloudManager.reset_statics();
        data.OnDestroy();
        store.Dispose();
        log.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

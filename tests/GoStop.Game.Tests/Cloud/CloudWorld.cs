using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Table;

namespace GoStop.Game.Tests.Cloud;

/// <summary>
/// One embedded store and the devices that reach it: each device is a data manager in its own
/// folder with its own cloud manager and backend client, all on a manual wall clock.
/// </summary>
internal sealed class CloudWorld : IDisposable
{
    public const string Service = "svc@test", ServicePassword = "svc-password-0";
    public const string Player = "player1";

    public readonly string Folder = Path.Combine(Path.GetTempPath(), "gostop-cloudw-" + Guid.NewGuid().ToString("N"));
    public readonly EngineTestScope Scope = new();
    public readonly LogRecorder Log = new();
    public readonly ManualWallClock Clock;
    public readonly EmbeddedStore Store;
    private readonly List<Device> devices = new();
    private readonly MainLoopQueue direct_loop = new();
    private readonly BackendClient direct;

    /// <summary>A world at a local time of a zone with a fixed offset (the devices' zone).</summary>
    public CloudWorld(DateTime local, double offsetHours = 9)
    {
        CloudManager.reset_statics();
        TableServices.Reset();
        DataManager.Instance = null;
        GameDataManger.Instance = null;
        Directory.CreateDirectory(Folder);
        var offset = TimeSpan.FromHours(offsetHours);
        Clock = ManualWallClock.AtLocal(local, offset);
        TimeStamp.Clock = Clock;
        TimeStamp.time_span = offset;
        Store = new EmbeddedStore(new EmbeddedStoreOptions
        {
            DataFolder = Folder,
            PasswordIterations = 1000,
            UtcNow = () => Clock.UtcNow.UtcDateTime,
        });
        Store.CreateUser(Service, ServicePassword);
        direct = new BackendClient(new Shared(Store), direct_loop);
    }

    public sealed record Device(string Name, DataManager Data, CloudManager Cloud, BackendClient Backend);

    /// <summary>A device signed in as <paramref name="account"/>; <paramref name="wrap"/> stands between it and the store.</summary>
    public Device NewDevice(string name, string account = Player, Func<IBackendConnection, IBackendConnection>? wrap = null)
    {
        var data = new DataManager(Path.Combine(Folder, name)) { accountID = account };
        Directory.CreateDirectory(data.data_folder);
        BackendClient? client = null;
        CloudManager.backend_factory = loop => client = new BackendClient(wrap?.Invoke(new Shared(Store)) ?? new Shared(Store), loop);
        var cloud = new GameObject("CloudManager-" + name).AddComponent<CloudManager>(c => c.settings = new CloudSettings(Service, ServicePassword));
        CloudManager.Instance = cloud;
        Scope.StepUntil(() => CloudManager.ready_cloud && cloud.dataManager == data, 20);
        Assert.Same(data, cloud.dataManager);
        var device = new Device(name, data, cloud, client!);
        devices.Add(device);
        return device;
    }

    /// <summary>Steps frames until no device has callbacks waiting.</summary>
    public void Settle(int maxFrames = 200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Scope.Step(1);
            if (devices.All(d => d.Cloud.main_loop.Pending == 0) && direct_loop.Pending == 0) return;
            direct_loop.RunPending();
        }
        Assert.Fail("the cloud never settled");
    }

    // ---- the store as the server or the operator sees it ----

    public DocumentSnapshot Read(string path)
    {
        var t = direct.Documents.Document(path).Get();
        for (int i = 0; i < 10 && !t.IsCompleted; i++) direct_loop.RunPending();
        return t.Result;
    }

    public IReadOnlyList<DocumentSnapshot> List(string collection)
    {
        var t = direct.Documents.Collection(collection).Get();
        for (int i = 0; i < 10 && !t.IsCompleted; i++) direct_loop.RunPending();
        return t.Result.Documents;
    }

    public void Write(string path, Dictionary<string, object?> fields, bool merge = true)
    {
        var t = direct.Documents.Document(path).Set(fields, merge);
        for (int i = 0; i < 10 && !t.IsCompleted; i++) direct_loop.RunPending();
        Assert.True(t.IsSucceeded, t.Exception?.Message);
    }

    /// <summary>A desertion fine as the server's settlement books it: both fields raised atomically.</summary>
    public void Fine(string account, long fine) =>
        Write("Users/" + account, new() { ["OutMultiGame"] = FieldValue.Increment(1), ["FinePenalty"] = FieldValue.Increment(fine) });

    public static Dictionary<string, object?> D(params (string Key, object? Value)[] fields) => fields.ToDictionary(f => f.Key, f => f.Value);

    public void Dispose()
    {
        foreach (var d in devices)
        {
            if (!d.Cloud.IsDestroyed) EngineObject.Destroy(d.Cloud.gameObject);
            d.Data.OnDestroy();
        }
        Scope.Dispose();
        CloudManager.reset_statics();
        TableServices.Reset();
        TimeStamp.Clock = SystemWallClock.Instance;
        TimeStamp.time_span = TimeSpan.Zero;
        DataManager.Instance = null;
        GameDataManger.Instance = null;
        direct.Dispose();
        Store.Dispose();
        Log.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>Runs a hook before a chosen commit reaches the store: a concurrent writer between a transaction's read and its commit.</summary>
internal sealed class BeforeCommit(IBackendConnection inner) : DelegatingConnection(inner)
{
    public Action? Once;
    public Func<Exception?>? Fail;

    public override void Commit(RequestContext who, IReadOnlyList<WriteOperation> writes, IReadOnlyList<ReadPrecondition> preconditions, Action done, Action<Exception> fail)
    {
        if (Fail?.Invoke() is { } e) { fail(e); return; }
        var hook = Once;
        Once = null;
        hook?.Invoke();
        base.Commit(who, writes, preconditions, done, fail);
    }
}

/// <summary>The shared store, left open when one client closes.</summary>
internal sealed class Shared(IBackendConnection inner) : DelegatingConnection(inner)
{
    public override void Dispose() { }
}

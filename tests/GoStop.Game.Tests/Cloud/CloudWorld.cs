using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Server;
using GoStop.Server.Testing;
using GoStop.Table;

namespace GoStop.Game.Tests.Cloud;

/// <summary>
/// One store (the embedded store, or a game server with its real rules in this process) and the
/// devices that reach it: each device is a data manager in its own folder with its own cloud
/// manager and backend client, all on a manual wall clock. The world's own reads and writes stand
/// for the server's and the operator's: on a server they go through a seeding user past the rules.
/// </summary>
internal sealed class CloudWorld : IDisposable
{
    public const string Service = "svc@test", ServicePassword = "svc-password-0";
    public const string Player = "player1";

    public readonly string Folder = Path.Combine(Path.GetTempPath(), "gostop-cloudw-" + Guid.NewGuid().ToString("N"));
    public readonly EngineTestScope Scope = new();
    public readonly LogRecorder Log = new();
    public readonly ManualWallClock Clock;
    public readonly EmbeddedStore? Store;
    public readonly TestServer? Server;
    private readonly List<Device> devices = new();
    private MainLoopQueue direct_loop = new();
    private BackendClient direct;
    private int outstanding;
    private const string Seeder = "seeder0";

    public bool OnServer => Server != null;

    /// <summary>A world at a local time of a zone with a fixed offset (the devices' zone).</summary>
    public CloudWorld(DateTime local, double offsetHours = 9, bool server = false, bool process = false)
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
        if (process)
        {
            // The real server program: the world reads only through its devices and the operator.
            Server = TestServer.Start(new TestServerOptions { Process = true });
            direct = null!;
            return;
        }
        if (server)
        {
            Server = TestServer.Start(new TestServerOptions
            {
                Process = false,
                UtcNow = () => Clock.UtcNow.UtcDateTime,
                RulesForTests = r => r.Who.UserId == Seeder || AccessRules.Allows(r),
            });
            var seeder = Server.NewUser(Seeder);
            direct = seeder.Client;
            direct_loop = seeder.Loop;
            return;
        }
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

    /// <summary>A device of <paramref name="account"/> (signed in unless told not to); <paramref name="wrap"/> stands between it and the store.</summary>
    public Device NewDevice(string name, string account = Player, Func<IBackendConnection, IBackendConnection>? wrap = null, bool signIn = true)
    {
        var data = new DataManager(Path.Combine(Folder, name)) { accountID = account };
        Directory.CreateDirectory(data.data_folder);
        BackendClient? client = null;
        IBackendConnection connection = Server != null
            ? new NetworkConnection(Server.Url, new NetworkConnectionOptions { CallTimeout = TimeSpan.FromSeconds(10) })
            : new Shared(Store!);
        connection = new Counting(wrap?.Invoke(connection) ?? connection, this);
        CloudManager.backend_factory = loop => client = new BackendClient(connection, loop);
        var settings = Server != null ? new CloudSettings(ServerSettings.DefaultAppEmail, TestServer.AppPassword) : new CloudSettings(Service, ServicePassword);
        var cloud = new GameObject("CloudManager-" + name).AddComponent<CloudManager>(c => c.settings = settings);
        CloudManager.Instance = cloud;
        devices.Add(new Device(name, data, cloud, null!));
        Settle();
        Assert.True(CloudManager.ready_cloud);
        Assert.Same(data, cloud.dataManager);
        var device = new Device(name, data, cloud, client!);
        devices[^1] = device;
        if (signIn && account.Length > 0) SignIn(device, account);
        return device;
    }

    public const string Password = "pass-1234";

    /// <summary>Signs the device's backend in as the account, creating the account when it is free.</summary>
    public void SignIn(Device device, string account)
    {
        var auth = device.Backend.Auth;
        var free = auth.IsAccountIdFree(account);
        Settle();
        if (free.Result)
        {
            auth.CreateAccount(account, Password);
            Settle();
        }
        var signed = auth.SignIn(account, Password);
        Settle();
        Assert.True(signed.IsSucceeded, signed.Exception?.Message);
    }

    /// <summary>Steps frames until no request is out and no device has callbacks waiting.</summary>
    public void Settle()
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        int quiet = 0;
        while (DateTime.UtcNow < until)
        {
            Scope.Step(1);
            direct_loop.RunPending();
            bool idle = Volatile.Read(ref outstanding) == 0 && devices.All(d => d.Cloud.main_loop.Pending == 0) && direct_loop.Pending == 0;
            quiet = idle ? quiet + 1 : 0;
            if (quiet >= 2) return;
            if (!idle && Volatile.Read(ref outstanding) > 0) Thread.Sleep(1);
        }
        Assert.Fail("the cloud never settled");
    }

    /// <summary>Counts the requests a device has out, so <see cref="Settle"/> knows when the network is quiet.</summary>
    private sealed class Counting(IBackendConnection inner, CloudWorld world) : DelegatingConnection(inner)
    {
        private Action<T> Done<T>(Action<T> done)
        {
            Interlocked.Increment(ref world.outstanding);
            return x => { try { done(x); } finally { Interlocked.Decrement(ref world.outstanding); } };
        }

        private Action Done(Action done)
        {
            Interlocked.Increment(ref world.outstanding);
            return () => { try { done(); } finally { Interlocked.Decrement(ref world.outstanding); } };
        }

        private static Action<Exception> Fail(CloudWorld world, Action<Exception> fail) =>
            e => { try { fail(e); } finally { Interlocked.Decrement(ref world.outstanding); } };

        public override void CheckDependencies(Action<DependencyReport> done, Action<Exception> fail) => base.CheckDependencies(Done(done), Fail(world, fail));
        public override void GetDocument(RequestContext who, string path, Action<StoredDocument?> done, Action<Exception> fail) => base.GetDocument(who, path, Done(done), Fail(world, fail));
        public override void RunQuery(RequestContext who, QuerySpec query, Action<IReadOnlyList<StoredDocument>> done, Action<Exception> fail) => base.RunQuery(who, query, Done(done), Fail(world, fail));
        public override void Commit(RequestContext who, IReadOnlyList<WriteOperation> writes, IReadOnlyList<ReadPrecondition> preconditions, Action done, Action<Exception> fail) =>
            base.Commit(who, writes, preconditions, Done(done), Fail(world, fail));
        public override void SignIn(string email, string password, Action<AuthUser> done, Action<Exception> fail) => base.SignIn(email, password, Done(done), Fail(world, fail));
        public override void CreateAccount(RequestContext who, string accountId, AccountKind kind, string? password, Action done, Action<Exception> fail) =>
            base.CreateAccount(who, accountId, kind, password, Done(done), Fail(world, fail));
        public override void IsAccountIdFree(RequestContext who, string accountId, Action<bool> done, Action<Exception> fail) => base.IsAccountIdFree(who, accountId, Done(done), Fail(world, fail));
        public override void SignInWithPassword(RequestContext who, string accountId, string password, Action<Session> done, Action<Exception> fail) =>
            base.SignInWithPassword(who, accountId, password, Done(done), Fail(world, fail));
        public override void SignInWithToken(RequestContext who, string token, Action<Session> done, Action<Exception> fail) => base.SignInWithToken(who, token, Done(done), Fail(world, fail));
        public override void SignOut(RequestContext who, Action done, Action<Exception> fail) => base.SignOut(who, Done(done), Fail(world, fail));
    }

    // ---- the store as the server or the operator sees it ----

    private T Wait<T>(T task) where T : CloudTask
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!task.IsCompleted && DateTime.UtcNow < until)
        {
            direct_loop.RunPending();
            if (!task.IsCompleted) Thread.Sleep(Server != null ? 1 : 0);
        }
        Assert.True(task.IsSucceeded, task.Exception?.Message ?? "the request never completed");
        return task;
    }

    public DocumentSnapshot Read(string path) => Wait(direct.Documents.Document(path).Get()).Result;

    public IReadOnlyList<DocumentSnapshot> List(string collection) => Wait(direct.Documents.Collection(collection).Get()).Result.Documents;

    public void Write(string path, Dictionary<string, object?> fields, bool merge = true) => Wait(direct.Documents.Document(path).Set(fields, merge));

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
        if (Server != null) Server.Dispose();
        else
        {
            direct.Dispose();
            Store!.Dispose();
        }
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

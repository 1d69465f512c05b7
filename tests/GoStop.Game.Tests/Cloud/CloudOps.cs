using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Table;

namespace GoStop.Game.Tests.Cloud;

/// <summary>
/// A started cloud manager over an embedded store with a settable clock, and a signed-in profile
/// (account "abc", the nickname 별빛 from 서울 역삼동). Switching <see cref="As"/> plays another user
/// on the same store.
/// </summary>
internal sealed class CloudOps : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "gostop-ops-" + Guid.NewGuid().ToString("N"));
    public readonly EngineTestScope Scope = new();
    public readonly LogRecorder Log = new();
    public readonly DataManager Data;
    public readonly EmbeddedStore Store;
    public readonly CloudManager Cloud;
    public DateTime StoreNow = new(2026, 12, 1, 3, 0, 0, DateTimeKind.Utc);

    /// <param name="before">Runs before the cloud manager starts (managers it wires itself to).</param>
    /// <param name="wrap">Puts a connection of the test's own between the manager and the store.</param>
    public CloudOps(Action? before = null, Func<EmbeddedStore, IBackendConnection>? wrap = null)
    {
        CloudManager.reset_statics();
        TableServices.Reset();
        Directory.CreateDirectory(Folder);
        Data = new DataManager(Folder)
        {
            accountID = "abc", my_name = "별빛", my_rating = PLAYER_RATING.NOMAL, my_top_map_name = "서울",
            my_middle_map_name = "강남구", my_map_name = "역삼동", my_map_code = 11680640, my_tier = TIER.CHO1,
            my_old = OLD.TWENTY, my_gender = GENDER.MALE, my_money = 2_000_000,
        };
        Store = new EmbeddedStore(new EmbeddedStoreOptions { DataFolder = Folder, PasswordIterations = 1000, UtcNow = () => StoreNow });
        Store.CreateUser("svc@x", "pw");
        before?.Invoke();
        CloudManager.backend_factory = loop => new BackendClient(wrap?.Invoke(Store) ?? Store, loop);
        Cloud = new GameObject("CloudManager").AddComponent<CloudManager>(c => c.settings = new CloudSettings("svc@x", "pw"));
        Frames();
        Assert.True(CloudManager.ready_cloud);
    }

    public DocumentStore Db => Cloud.document_store!;

    public void Frames(int n = 3) => Scope.Step(n);

    /// <summary>Plays another user from here on.</summary>
    public CloudOps As(string account, string name = "별빛")
    {
        Data.accountID = account;
        Data.my_name = name;
        return this;
    }

    public DocumentSnapshot Get(string path)
    {
        var task = Db.Document(path).Get();
        Frames(1);
        Assert.True(task.IsSucceeded, task.Exception?.Message);
        return task.Result;
    }

    public void Put(string path, Dictionary<string, object?> data)
    {
        var task = Db.Document(path).Set(data);
        Frames(1);
        Assert.True(task.IsSucceeded, task.Exception?.Message);
    }

    /// <summary>Runs an operation with a callback and returns its answers after a few frames.</summary>
    public List<byte> Answers(Action<CloudManager.Callback> op)
    {
        var answers = new List<byte>();
        op(answers.Add);
        Frames();
        return answers;
    }

    public void Dispose()
    {
        if (!Cloud.IsDestroyed) EngineObject.Destroy(Cloud.gameObject);
        Scope.Dispose();
        CloudManager.reset_statics();
        TableServices.Reset();
        TimeStamp.Clock = SystemWallClock.Instance;
        Data.OnDestroy();
        Log.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/*
 * Builds the world that board page tests run in: a started cloud manager, the board page on a
 * canvas, and a seeding side that writes entries as other players. The constructor sets the static
 * hooks (board cloud, clock, backend factory) before it adds the cloud manager and the page, and
 * Dispose resets them. A test calls Upload to write entries, then Tab to press a tab and read the
 * titles shown. Until moves everything on by stepping frames and running the seeder's queue, while
 * a counting wrapper around the board calls tells Tab when no read is outstanding.
 */
using System.Diagnostics;
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Lobby;
using GoStop.Replay;
using GoStop.Scenes;
using GoStop.Server.Testing;
using GoStop.Table;

namespace GoStop.Game.Tests.Lobby;

/// <summary>Fails every friends' read (an "in" filter) that names <see cref="Broken"/>.</summary>
internal sealed class FailingFriendRead(IBackendConnection inner) : DelegatingConnection(inner)
{
    public const string Broken = "broken1";

    public override void RunQuery(RequestContext who, QuerySpec query, Action<IReadOnlyList<StoredDocument>> done, Action<Exception> fail)
    {
        // Only an "in" filter over a list holding the broken id fails, and it fails inside this
        // call. A query that names the id with another operator still reaches the inner
        // connection.
        if (query.Filters.Any(f => f.Op == FilterOp.In && f.Value is IEnumerable<object?> ids && ids.Contains(Broken)))
            fail(new BackendException(BackendErrorCode.Unavailable, "the friends' read is down"));
        else base.RunQuery(who, query, done, fail);
    }
}

/// <summary>
/// The board page of one reader ("me1", region <see cref="Map"/>) over a real cloud manager, on the
/// embedded store or through a server; uploads are written by their uploaders at a chosen age.
/// </summary>
internal sealed class BoardWorld : IDisposable
{
    public const string Reader = "me1", Password = "pass-1234";
    public const int Map = 11680640;
    public readonly EngineTestScope scope = new();
    public readonly LogRecorder log = new();
    public readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-boardw-" + Guid.NewGuid().ToString("N"));
    public readonly DateTime start = new(2026, 12, 1, 3, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The store or server reads this through its UtcNow lambda, so an assignment changes the time
    /// it stamps from then on. Upload moves it back and must restore it.
    /// </summary>
    public DateTime now;
    public readonly DataManager data;
    public readonly CloudManager cloud;
    public readonly OvrelleManager board;
    public readonly TestServer? server;
    private readonly EmbeddedStore? store;
    /// <summary>
    /// The seeder's answers wait here and engine frames do not run them, so Until and Upload pump
    /// this queue themselves.
    /// </summary>
    private readonly MainLoopQueue seed_loop = new();
    private readonly BackendClient? seeder;
    /// <summary>
    /// One signed-in client per user id, kept so that a second upload by the same user does not
    /// register the account again. The reader's own client is in here too.
    /// </summary>
    private readonly Dictionary<string, TestClient> uploaders = new();
    /// <summary>
    /// Goes up by one per upload, whoever uploads, so keys never collide: "bob1700000000" may be
    /// followed by "amy1700000001".
    /// </summary>
    private long next_key = 1_700_000_000;
    private readonly CountingCloud counting = new();

    /// <summary>The app's board calls, counted so a test knows when its reads are in.</summary>
    private sealed class CountingCloud : IOvrelleCloud
    {
        private readonly OvrelleCloud inner = new();
        public int pending, friend_reads;

        public void load_ovrelle_data(string type, List<OvrelleRecordData> rows, CloudManager.Callback callback)
        {
            // Raised before the inner call, in case the answer comes during it. It drops before
            // the callback runs, so a callback that starts another read raises it again.
            pending++;
            inner.load_ovrelle_data(type, rows, r => { pending--; callback(r); });
        }

        public System.Collections.IEnumerator load_friend_ovrelle_data(List<string> ids, List<OvrelleRecordData> rows)
        {
            // Being an iterator, this body starts at the first MoveNext, so the read is counted
            // when its coroutine is first stepped and not when the method is called.
            pending++;
            friend_reads++;
            // Stepped by hand so that the count drops only after the inner read has run to its
            // end.
            var read = inner.load_friend_ovrelle_data(ids, rows);
            while (read.MoveNext()) yield return read.Current;
            pending--;
        }

        public void load_this_ovrelle_record(string key, CloudManager.Callback callback) => inner.load_this_ovrelle_record(key, callback);
        public void add_view(string key) => inner.add_view(key);
        public void offline() => inner.offline();
        public void online() => inner.online();
    }

    public BoardWorld(bool through_server)
    {
        now = start;
        CloudManager.reset_statics();
        TableServices.Reset();
        TableServices.load_scene = _ => { };
        OvrelleManager.cloud = counting;
        // Set to the start and not tied to the `now` field, so it does not follow Upload into the
        // past.
        TimeStamp.Clock = new ManualWallClock(new DateTimeOffset(start), TimeZoneInfo.Utc);
        TimeStamp.time_span = TimeSpan.Zero;
        Directory.CreateDirectory(folder);
        data = new DataManager(folder) { accountID = Reader, my_name = "나", my_map_code = Map };
        CloudSettings settings;
        if (through_server)
        {
            server = TestServer.Start(new TestServerOptions { Process = false, UtcNow = () => now });
            uploaders[Reader] = server.NewUser(Reader, Password);
            CloudManager.backend_factory = loop => new BackendClient(new FailingFriendRead(new NetworkConnection(server.Url)), loop);
            settings = new CloudSettings(GoStop.Server.ServerSettings.DefaultAppEmail, TestServer.AppPassword);
        }
        else
        {
            store = new EmbeddedStore(new EmbeddedStoreOptions { DataFolder = folder, PasswordIterations = 1000, UtcNow = () => now });
            store.CreateUser("svc@x", "pw");
            seeder = new BackendClient(store, seed_loop);
            CloudManager.backend_factory = loop => new BackendClient(new FailingFriendRead(store), loop);
            settings = new CloudSettings("svc@x", "pw");
        }
        // The backend factory must be set by this point, because the manager gets its connection
        // from it while the frames below run.
        cloud = new GameObject("CloudManager").AddComponent<CloudManager>(c => c.settings = settings);
        Assert.True(Until(() => CloudManager.ready_cloud));
        if (server != null)
        {
            // The answer comes on a later frame, so it goes into a list: a count of one means it
            // has arrived, whatever byte it holds.
            var answer = new List<byte>();
            cloud.check_account_login(Reader, Password, answer.Add);
            Assert.True(Until(() => answer.Count == 1));
            Assert.Equal(CloudManager.SUCCESS, answer[0]);
        }
        OvrellePages.RegisterTemplates();
        var root = new GameObject("HomeCanvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        board = OvrellePages.Build(root.transform);
        scope.Step(2);
    }

    /// <summary>Steps frames until the condition holds; network answers take real time.</summary>
    public bool Until(Func<bool> done, double seconds = 20)
    {
        // Measured in real time, not frame time. The condition is tested after a step, so at least
        // one frame runs even if it already holds.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            scope.Step(1);
            seed_loop.RunPending();
            if (done()) return true;
            // A server answers on its own time, so the loop yields a little; the embedded store
            // needs no wait.
            if (server != null) Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>An upload of <paramref name="user"/> titled <paramref name="title"/>, written <paramref name="daysAgo"/> before the start.</summary>
    public string Upload(string title, string user, double daysAgo = 0, int view = 0, int map = Map)
    {
        string key = user + next_key++;
        var entry = new Dictionary<string, object?>
        {
            ["title"] = title, ["score"] = "1전 1승 0패", ["mode"] = "AI대전", ["user_id"] = user, ["user_name"] = "이름" + user,
            ["user_map"] = map, ["view"] = 0, ["upload_day"] = "2026-12-01", ["time"] = FieldValue.ServerTimestamp,
        };
        // The entry's time is a server timestamp, so its age comes from moving the store's clock:
        // with daysAgo 2 it is stamped 29 November, 03:00. The upload_day text stays the same
        // whatever the age.
        now = start.AddDays(-daysAgo);
        try
        {
            if (server != null)
            {
                if (!uploaders.TryGetValue(user, out var client)) uploaders[user] = client = server.NewUser(user, Password);
                client.Await(client.Db.Document("Ovrelle/" + key).Create(entry));
                // Here the entry is created with zero views and the count is set afterwards as an
                // operator; the embedded branch writes the count with the entry.
                if (view > 0) server.Operate("put", "Ovrelle/" + key, "{\"view\":" + view + "}");
            }
            else
            {
                entry["view"] = view;
                // The create finishes only once its queue has run, so the queue is emptied before
                // the result is checked.
                var t = seeder!.Documents.Document("Ovrelle/" + key).Create(entry);
                seed_loop.RunUntilIdle();
                Assert.True(t.IsSucceeded, t.Exception?.Message);
            }
        }
        finally { now = start; }
        return key;
    }

    /// <summary>Presses a tab and waits for its reads: the titles shown, top to bottom.</summary>
    public string[] Tab(Action press)
    {
        press();
        // Until steps a frame before it looks, so a read that begins as a coroutine on that frame
        // is counted before zero is accepted. The three frames after it let the page fill its
        // rows.
        Assert.True(Until(() => counting.pending == 0), "the list never answered");
        scope.Step(3);
        // The list may also hold inactive rows, which are not on screen and are left out.
        return board.ovrelle_play_recode_list.Where(r => r.gameObject.activeSelf).Select(r => r.title).ToArray();
    }

    public int friend_reads => counting.friend_reads;

    /// <summary>
    /// Clients and the cloud manager go before the server or store they talk to, and the folder
    /// goes last because the store and data manager keep their files in it. A folder that cannot be
    /// deleted does not fail the test.
    /// </summary>
    public void Dispose()
    {
        OvrelleManager.cloud = new OvrelleCloud();
        foreach (var c in uploaders.Values) c.Dispose();
        if (!cloud.IsDestroyed) EngineObject.Destroy(cloud.gameObject);
        scope.Dispose();
        CloudManager.reset_statics();
        TableServices.Reset();
        TimeStamp.Clock = SystemWallClock.Instance;
        server?.Dispose();
        seeder?.Dispose();
        store?.Dispose();
        data.OnDestroy();
        log.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

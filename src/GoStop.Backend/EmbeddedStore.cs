using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace GoStop.Backend;

public sealed class EmbeddedStoreOptions
{
    /// <summary>The data folder; the database file lives in it.</summary>
    public required string DataFolder { get; init; }

    public string FileName { get; init; } = "backend.db";

    /// <summary>The store's clock, for server time stamps (tests fix it).</summary>
    public Func<DateTime> UtcNow { get; init; } = () => DateTime.UtcNow;

    /// <summary>Cost of the password hashes of new accounts.</summary>
    public int PasswordIterations { get; init; } = PasswordHash.DefaultIterations;

    /// <summary>
    /// How many recent changes to keep, so a document listener can resume from a version after a
    /// lost connection (0: none; the game's own store needs none, a server keeps some).
    /// </summary>
    public long ChangeLogLength { get; init; }

    /// <summary>
    /// Copy the write-ahead log back into the file on a thread of its own rather than inside the
    /// commit that fills it (a server's steady writes; the game's own store needs none).
    /// </summary>
    public bool CheckpointInBackground { get; init; }

    /// <summary>How long a session token is accepted after its sign-in.</summary>
    public TimeSpan SessionLifetime { get; init; } = Accounts.DefaultSessionLifetime;

    /// <summary>Access rule per request: (who, path, is a write). Null lets every request through.</summary>
    public Func<RequestContext, string, bool, bool>? AccessCheck { get; init; }
}

/// <summary>
/// The in-process backend: documents, tree, accounts, push token and analytics in one SQLite file.
/// Every request runs at once under one lock and answers before it returns, except a commit that
/// arrives while another caller writes a group: that caller writes and answers it too. A group of
/// commits is one SQLite transaction, applied to memory only after it committed. A file that cannot be read as a store
/// is kept aside under a new name and a fresh store is started.
/// </summary>
public sealed class EmbeddedStore : IServerStore
{
    private readonly object gate = new();

    // The one SQLite connection is used by one thread at a time: a group's leader writes it
    // without the gate, everyone else takes this inside the gate.
    private readonly object dbLock = new();
    private readonly EmbeddedStoreOptions options;
    private readonly DocumentMirror mirror;
    private readonly AccountBook accounts;
    private readonly List<Action<PushMessage>> pushHandlers = new();
    private SqliteConnection? db;
    private FileStream? ownerLock;
    private SqliteCommand? upsert, delete;
    private Dictionary<string, object>? tree;
    private string? pushToken;
    private long logFloor, commitsSincePrune;
    private SqliteCommand? logInsert;
    private string? openError;
    private volatile bool disposed;

    public EmbeddedStore(EmbeddedStoreOptions options)
    {
        this.options = options;
        mirror = new DocumentMirror(gate);
        accounts = new AccountBook(WithDb, options.UtcNow, options.SessionLifetime, options.PasswordIterations);
        FilePath = Path.Combine(options.DataFolder, options.FileName);
        Open();
    }

    public string FilePath { get; }

    /// <summary>Where a corrupt file was kept aside at open, or null.</summary>
    public string? CorruptFileKeptAt { get; private set; }

    // ---- opening and recovery ----

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(options.DataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            openError = "the data folder cannot be made: " + e.Message;
            return;
        }
        try
        {
            OpenFile();
        }
        catch (Exception e) when (IsCorruption(e))
        {
            CloseFile();
            try { CorruptFileKeptAt = KeepAside(); }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                // Never start over a file that could not be kept: its data stays where it is.
                openError = "the store file is unreadable and cannot be kept aside: " + move.Message;
                return;
            }
            try { OpenFile(); }
            catch (Exception again) { CloseFile(); openError = "a new store cannot be started: " + again.Message; }
        }
        catch (Exception e)
        {
            CloseFile();
            openError = e is StoreInUseException or SqliteException { SqliteErrorCode: 5 or 6 }
                ? "the store file is in use by another program"
                : "the store cannot be opened: " + e.Message;
        }
    }

    private static bool IsCorruption(Exception e) =>
        e is FormatException or JsonException or InvalidDataException or KeyNotFoundException or InvalidCastException ||
        e is SqliteException s && s.SqliteErrorCode is 11 or 26;

    private string KeepAside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = FilePath + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(target); n++) target = FilePath + ".corrupt-" + stamp + "-" + n;
        File.Move(FilePath, target);
        foreach (var side in new[] { "-wal", "-shm" })
            if (File.Exists(FilePath + side)) File.Move(FilePath + side, target + side);
        return target;
    }

    private void OpenFile()
    {
        mirror.Clear();
        // One process owns the file: a second store on it would keep its own copy in memory. With
        // background checkpoints a second connection of this store checkpoints beside the writer,
        // so the lock is a file of its own rather than SQLite's exclusive mode.
        if (options.CheckpointInBackground)
        {
            try { ownerLock = new FileStream(FilePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException e) { throw new StoreInUseException(e); }
        }
        string connection = new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false, DefaultTimeout = 1 }.ToString();
        db = new SqliteConnection(connection);
        db.Open();
        if (!options.CheckpointInBackground) Exec("PRAGMA locking_mode=EXCLUSIVE;");
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=NORMAL;");
        Exec("PRAGMA journal_size_limit=" + MaxWalBytes + ";");
        if (!options.CheckpointInBackground) Exec("BEGIN EXCLUSIVE; COMMIT;");
        using (var check = db.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (result != "ok") throw new InvalidDataException("integrity check: " + result);
        }
        Exec("""
            CREATE TABLE IF NOT EXISTS documents(path TEXT PRIMARY KEY, data BLOB NOT NULL, version INTEGER NOT NULL,
                created INTEGER NOT NULL, updated INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS accounts(email TEXT PRIMARY KEY, uid TEXT NOT NULL UNIQUE, hash TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS analytics(id INTEGER PRIMARY KEY, time INTEGER NOT NULL, uid TEXT, name TEXT NOT NULL,
                param TEXT, value TEXT);
            CREATE TABLE IF NOT EXISTS user_accounts(id TEXT PRIMARY KEY, kind INTEGER NOT NULL, hash TEXT, created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS sessions(token_hash TEXT PRIMARY KEY, uid TEXT NOT NULL, expires INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS changes(version INTEGER PRIMARY KEY, path TEXT NOT NULL, data BLOB, created INTEGER NOT NULL,
                updated INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS changes_by_path ON changes(path, version);
            """);
        CheckColumns();
        using (var read = db.CreateCommand())
        {
            read.CommandText = "SELECT path, data, version, created, updated FROM documents;";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                string path = r.GetString(0);
                if (Paths.Problem(path, document: true) != null) throw new InvalidDataException("a stored document has a bad path");
                var doc = new StoredDocument(path, Values.Decode((byte[])r.GetValue(1)), r.GetInt64(2),
                    new Timestamp(r.GetInt64(3)), new Timestamp(r.GetInt64(4)));
                mirror.Load(doc);
            }
        }
        // A delete takes a version too: the log's newest keeps versions from going back after a restart.
        using (var last = db.CreateCommand())
        {
            last.CommandText = "SELECT MIN(version), MAX(version) FROM changes;";
            using var r = last.ExecuteReader();
            r.Read();
            mirror.Sequence = Math.Max(mirror.Sequence, r.IsDBNull(1) ? 0 : r.GetInt64(1));
            logFloor = r.IsDBNull(0) ? mirror.Sequence : r.GetInt64(0) - 1;
        }
        tree = TreeFromText(ReadMeta("tree"));
        pushToken = ReadMeta("push_token");
        upsert = db.CreateCommand();
        upsert.CommandText = "INSERT INTO documents(path, data, version, created, updated) VALUES($p, $d, $v, $c, $u) " +
                             "ON CONFLICT(path) DO UPDATE SET data = $d, version = $v, updated = $u;";
        foreach (var n in new[] { "$p", "$d", "$v", "$c", "$u" }) upsert.Parameters.Add(new SqliteParameter { ParameterName = n });
        delete = db.CreateCommand();
        delete.CommandText = "DELETE FROM documents WHERE path = $p;";
        delete.Parameters.Add(new SqliteParameter { ParameterName = "$p" });
        logInsert = db.CreateCommand();
        logInsert.CommandText = "INSERT INTO changes(version, path, data, created, updated) VALUES($v, $p, $d, $c, $u);";
        foreach (var n in new[] { "$v", "$p", "$d", "$c", "$u" }) logInsert.Parameters.Add(new SqliteParameter { ParameterName = n });
        if (options.CheckpointInBackground) StartCheckpoints(connection);
    }

    private sealed class StoreInUseException(Exception inner) : Exception("the store file is in use", inner);

    // ---- checkpoints ----

    // SQLite copies its write-ahead log back into the file every thousand pages, inside the commit
    // that crosses the mark: under a steady load that is tens of milliseconds on one commit in a
    // few. With background checkpoints a second connection does it beside the writer instead.
    private const long MaxWalBytes = 64L << 20;
    private static readonly TimeSpan CheckpointPause = TimeSpan.FromMilliseconds(100);
    private SqliteConnection? checkpointDb;
    private Thread? checkpointer;
    private CancellationTokenSource? checkpointStop;
    private readonly SemaphoreSlim walWritten = new(0);
    private volatile bool walTooLong, checkpointerFailed;
    private long walPageBytes = 4096;

    private void StartCheckpoints(string connection)
    {
        Exec("PRAGMA wal_autocheckpoint=0;");
        using (var size = db!.CreateCommand())
        {
            size.CommandText = "PRAGMA page_size;";
            walPageBytes = Convert.ToInt64(size.ExecuteScalar());
        }
        checkpointDb = new SqliteConnection(connection);
        checkpointDb.Open();
        var stop = checkpointStop = new CancellationTokenSource();
        var c = checkpointDb;
        checkpointer = new Thread(() => CheckpointLoop(c, stop.Token)) { IsBackground = true, Name = "store checkpoints" };
        checkpointer.Start();
    }

    private void CheckpointLoop(SqliteConnection c, CancellationToken stop)
    {
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            while (true)
            {
                walWritten.Wait(stop);
                // (busy, pages in the log, pages copied back)
                using (var r = cmd.ExecuteReader())
                    if (r.Read() && r.GetInt64(1) * walPageBytes > MaxWalBytes) walTooLong = true;
                stop.WaitHandle.WaitOne(CheckpointPause);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ObjectDisposedException)
        {
            // The writer checkpoints inline again from its next group on.
            checkpointerFailed = true;
        }
    }

    // The writer, before a group: a log that only grows (writes never paused long enough for it
    // to start over) is checkpointed here once, so the next transaction starts it from the top.
    private void CheckpointIfNeeded()
    {
        if (checkpointer == null) return;
        if (checkpointerFailed)
        {
            checkpointerFailed = false;
            checkpointer = null;
            Exec("PRAGMA wal_autocheckpoint=1000;");
            return;
        }
        if (!walTooLong) return;
        walTooLong = false;
        Exec("PRAGMA wal_checkpoint(PASSIVE);");
    }

    private void WalWritten()
    {
        if (checkpointer != null && walWritten.CurrentCount == 0) walWritten.Release();
    }

    private void StopCheckpoints()
    {
        checkpointStop?.Cancel();
        checkpointer?.Join();
        checkpointer = null;
        checkpointStop?.Dispose();
        checkpointStop = null;
        checkpointDb?.Dispose();
        checkpointDb = null;
    }

    // A file whose tables have other columns is not this store's (another program's, or damaged):
    // it is kept aside like a corrupt one rather than failing every start.
    private static readonly (string Table, string Columns)[] Schema =
    [
        ("documents", "path,data,version,created,updated"),
        ("meta", "key,value"),
        ("accounts", "email,uid,hash"),
        ("analytics", "id,time,uid,name,param,value"),
        ("user_accounts", "id,kind,hash,created"),
        ("sessions", "token_hash,uid,expires"),
        ("changes", "version,path,data,created,updated"),
    ];

    private void CheckColumns()
    {
        foreach (var (table, columns) in Schema)
        {
            using var c = db!.CreateCommand();
            c.CommandText = "SELECT name FROM pragma_table_info($t) ORDER BY cid;";
            c.Parameters.AddWithValue("$t", table);
            var names = new List<string>();
            using (var r = c.ExecuteReader())
                while (r.Read()) names.Add(r.GetString(0));
            if (string.Join(",", names) != columns) throw new InvalidDataException($"the table '{table}' is not this store's");
        }
    }

    private void CloseFile()
    {
        StopCheckpoints();
        upsert?.Dispose();
        delete?.Dispose();
        logInsert?.Dispose();
        db?.Dispose();
        upsert = delete = logInsert = null;
        db = null;
        ownerLock?.Dispose();
        ownerLock = null;
    }

    private void Exec(string sql)
    {
        using var c = db!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private string? ReadMeta(string key)
    {
        lock (dbLock)
        {
            using var c = db!.CreateCommand();
            c.CommandText = "SELECT value FROM meta WHERE key = $k;";
            c.Parameters.AddWithValue("$k", key);
            return c.ExecuteScalar() as string;
        }
    }

    private void WriteMeta(string key, string value)
    {
        lock (dbLock)
        {
            using var c = db!.CreateCommand();
            c.CommandText = "INSERT INTO meta(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = $v;";
            c.Parameters.AddWithValue("$k", key);
            c.Parameters.AddWithValue("$v", value);
            c.ExecuteNonQuery();
        }
    }

    private void Ready()
    {
        if (disposed) throw new BackendException(BackendErrorCode.Unavailable, "the store is closed");
        if (db == null) throw new BackendException(BackendErrorCode.Unavailable, openError ?? "the store is not open");
    }

    private void Allow(RequestContext who, string path, bool write)
    {
        if (options.AccessCheck != null && !options.AccessCheck(who, path, write))
            throw new BackendException(BackendErrorCode.PermissionDenied, $"no access to '{path}'");
    }

    private static void Run(Action body, Action<Exception> fail)
    {
        try { body(); }
        catch (Exception e) { fail(e); }
    }

    // ---- requests ----

    public void CheckDependencies(Action<DependencyReport> done, Action<Exception> fail)
    {
        DependencyReport report;
        lock (gate)
        {
            report = db != null && !disposed
                ? new DependencyReport(DependencyStatus.Available,
                    CorruptFileKeptAt == null ? null : $"the store file was unreadable; it was kept as '{CorruptFileKeptAt}' and a new store was started")
                : new DependencyReport(DependencyStatus.UnavailableOther, disposed ? "the store is closed" : openError);
        }
        done(report);
    }

    public void GetDocument(RequestContext who, string path, Action<StoredDocument?> done, Action<Exception> fail)
    {
        StoredDocument? doc = null;
        bool ok = false;
        Run(() =>
        {
            // No gate: the mirror's documents are read safely alongside a commit (a document is
            // never changed, only replaced), and every rule check of a commit reads one or two.
            Ready();
            Allow(who, path, false);
            doc = mirror.Get(path);
            ok = true;
        }, fail);
        if (ok) done(doc);
    }

    public void RunQuery(RequestContext who, QuerySpec query, Action<IReadOnlyList<StoredDocument>> done, Action<Exception> fail)
    {
        List<StoredDocument>? result = null;
        Run(() =>
        {
            lock (gate)
            {
                Ready();
                Allow(who, query.CollectionPath, false);
                result = mirror.Query(query);
            }
        }, fail);
        if (result != null) done(result);
    }

    public void Commit(RequestContext who, IReadOnlyList<WriteOperation> writes, IReadOnlyList<ReadPrecondition> preconditions,
        Action done, Action<Exception> fail)
    {
        queue.Enqueue(new PendingCommit(who, writes, preconditions, done, fail));
        // Group commit: commits that arrive while one group is being written wait in the queue,
        // and the caller writing now takes them all in its next file transaction and answers
        // them. Nobody blocks a thread waiting, nor takes a lock to queue: alone, a commit is its
        // own group.
        ExceptionDispatchInfo? thrown = null;
        while (Interlocked.CompareExchange(ref committing, 1, 0) == 0)
        {
            try
            {
                while (queue.TryDequeue(out var first))
                {
                    var group = new List<PendingCommit> { first };
                    while (queue.TryDequeue(out var next)) group.Add(next);
                    lock (gate)
                    {
                        try { CommitGroup(group); }
                        catch (Exception e) { foreach (var c in group) c.Error ??= e; }
                    }
                    // Answered outside the gate, in commit order; a throwing answer must not strand the rest.
                    foreach (var c in group)
                    {
                        try { if (c.Error != null) c.Fail(c.Error); else c.Done(); }
                        catch (Exception e) { thrown ??= ExceptionDispatchInfo.Capture(e); }
                    }
                }
            }
            finally { Volatile.Write(ref committing, 0); }
            // A commit queued after the last look but before the flag dropped finds no writer:
            // look again, and write it unless another caller took over.
            if (queue.IsEmpty) break;
        }
        thrown?.Throw();
    }

    private sealed class PendingCommit(RequestContext who, IReadOnlyList<WriteOperation> writes, IReadOnlyList<ReadPrecondition> preconditions,
        Action done, Action<Exception> fail)
    {
        public readonly RequestContext Who = who;
        public readonly IReadOnlyList<WriteOperation> Writes = writes;
        public readonly IReadOnlyList<ReadPrecondition> Preconditions = preconditions;
        public readonly Action Done = done;
        public readonly Action<Exception> Fail = fail;
        public CommitPlan? Plan;
        public Exception? Error;
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<PendingCommit> queue = new();
    private int committing;

    private void CommitGroup(List<PendingCommit> group)
    {
        Ready();
        // Every commit is worked out first, each on top of the ones before it in the group: a
        // refused commit leaves the store as it was and does not stop the others.
        var overlay = new Dictionary<string, StoredDocument?>(StringComparer.Ordinal);
        long sequence = mirror.Sequence;
        var time = Timestamp.FromDateTime(options.UtcNow());
        foreach (var c in group)
        {
            try
            {
                foreach (var w in c.Writes) Allow(c.Who, w.Path, true);
                c.Plan = mirror.Plan(c.Writes, c.Preconditions, time, overlay, sequence);
                foreach (var (path, doc) in c.Plan.Pending) overlay[path] = doc;
                sequence = c.Plan.Sequence;
            }
            catch (Exception e) { c.Error = e; }
        }
        var plans = group.Where(c => c.Plan != null).Select(c => c.Plan!).ToList();
        if (plans.Count == 0) return;
        Monitor.Exit(gate);
        try { lock (dbLock) WritePlans(plans); }
        finally { Monitor.Enter(gate); }
        foreach (var plan in plans) mirror.Apply(plan);
        if (options.ChangeLogLength > 0 && (commitsSincePrune += plans.Count) >= 1024) PruneLog();
    }

    // Only the group's leader touches the file's write statements (the others wait for it).
    private void WritePlans(List<CommitPlan> plans)
    {
        CheckpointIfNeeded();
        using (var tx = db!.BeginTransaction())
        {
            upsert!.Transaction = tx;
            delete!.Transaction = tx;
            logInsert!.Transaction = tx;
            foreach (var plan in plans)
                foreach (var path in plan.Order)
                {
                    var next = plan.Pending[path];
                    if (next == null)
                    {
                        delete.Parameters[0].Value = path;
                        delete.ExecuteNonQuery();
                    }
                    else
                    {
                        upsert.Parameters[0].Value = path;
                        upsert.Parameters[1].Value = plan.Encoded[path];
                        upsert.Parameters[2].Value = next.Version;
                        upsert.Parameters[3].Value = next.CreateTime.UtcTicks;
                        upsert.Parameters[4].Value = next.UpdateTime.UtcTicks;
                        upsert.ExecuteNonQuery();
                    }
                }
            if (options.ChangeLogLength > 0) foreach (var plan in plans) LogChanges(plan);
            tx.Commit();
        }
        WalWritten();
    }

    // ---- the change log ----

    // Every change of a commit: a write's new document, or a delete's version with no data.
    private void LogChanges(CommitPlan plan)
    {
        var p = logInsert!.Parameters;
        foreach (var (version, path, doc) in plan.Changes())
        {
            p[0].Value = version;
            p[1].Value = path;
            p[2].Value = doc == null ? DBNull.Value : plan.Encoded[path];
            p[3].Value = (doc?.CreateTime ?? plan.Time).UtcTicks;
            p[4].Value = (doc?.UpdateTime ?? plan.Time).UtcTicks;
            logInsert.ExecuteNonQuery();
        }
    }

    private void PruneLog()
    {
        lock (dbLock)
        {
            commitsSincePrune = 0;
            long floor = mirror.Sequence - options.ChangeLogLength;
            if (floor <= logFloor) return;
            using var c = Sql("DELETE FROM changes WHERE version <= $f;", ("$f", floor));
            c.ExecuteNonQuery();
            logFloor = floor;
        }
    }

    /// <summary>
    /// A document listener that reports the version each state stands at (a delete's own version;
    /// for a document absent from the start, the store's version then). With
    /// <paramref name="afterVersion"/> ≥ 0 it resumes: every change after that version is reported
    /// in order from the change log, or, when the log no longer reaches back so far, the state now.
    /// </summary>
    public IDisposable ListenDocumentFrom(RequestContext who, string path, long afterVersion, Action<StoredDocument?, long> onChange, Action<Exception> fail)
    {
        IDisposable? listener = null;
        Run(() =>
        {
            lock (gate)
            {
                Ready();
                Allow(who, path, false);
                listener = mirror.ListenDocument(path, afterVersion, onChange,
                    (p, after) => after >= logFloor && options.ChangeLogLength > 0 ? Replay(p, after) : null);
            }
        }, fail);
        return listener ?? NoListener.Instance;
    }

    private List<(long, StoredDocument?)> Replay(string path, long afterVersion)
    {
        lock (dbLock)
        {
            using var c = Sql("SELECT version, data, created, updated FROM changes WHERE path = $p AND version > $v ORDER BY version;",
                ("$p", path), ("$v", afterVersion));
            using var r = c.ExecuteReader();
            var rows = new List<(long, StoredDocument?)>();
            while (r.Read())
            {
                long v = r.GetInt64(0);
                rows.Add((v, r.IsDBNull(1) ? null
                    : new StoredDocument(path, Values.Decode((byte[])r.GetValue(1)), v, new Timestamp(r.GetInt64(2)), new Timestamp(r.GetInt64(3)))));
            }
            return rows;
        }
    }

    private sealed class NoListener : IDisposable
    {
        public static readonly NoListener Instance = new();
        public void Dispose() { }
    }

    public IDisposable ListenDocument(RequestContext who, string path, Action<StoredDocument?> onChange, Action<Exception> fail) =>
        ListenDocumentFrom(who, path, -1, (doc, _) => onChange(doc), fail);

    public IDisposable ListenQuery(RequestContext who, QuerySpec query, Action<StoredQueryResult> onChange, Action<Exception> fail)
    {
        IDisposable? listener = null;
        Run(() =>
        {
            lock (gate)
            {
                Ready();
                Allow(who, query.CollectionPath, false);
                listener = mirror.ListenQuery(query, onChange);
            }
        }, fail);
        return listener ?? NoListener.Instance;
    }

    // ---- tree database ----

    /// <summary>
    /// Writes a node of the tree (the operator's side: the game only reads it). A value is text, a
    /// number, a bool, or a map of children; null removes the node.
    /// </summary>
    public void SetTree(string path, object? value)
    {
        lock (gate)
        {
            Ready();
            var copy = WithTreeNode(tree!, path, value);
            WriteMeta("tree", TreeToJson(copy));
            tree = copy;
        }
    }

    /// <summary>A copy of the tree <paramref name="root"/> with the node at <paramref name="path"/> set (null removes it).</summary>
    internal static Dictionary<string, object> WithTreeNode(Dictionary<string, object> root, string path, object? value)
    {
        var keys = TreeKeys(path);
        var node = value == null ? null : TreeFromValue(value, 0);
        var copy = TreeFromJson(JsonDocument.Parse(TreeToJson(root)).RootElement) as Dictionary<string, object> ?? new();
        if (keys.Length == 0) return node as Dictionary<string, object> ?? throw BackendErrors.Invalid("the tree's root must be a map");
        var at = copy;
        for (int i = 0; i < keys.Length - 1; i++)
        {
            if (!at.TryGetValue(keys[i], out var child) || child is not Dictionary<string, object> map)
                at[keys[i]] = map = new Dictionary<string, object>(StringComparer.Ordinal);
            at = map;
        }
        if (node == null) at.Remove(keys[^1]); else at[keys[^1]] = node;
        return copy;
    }

    /// <summary>The tree stored as JSON (null or empty: an empty tree).</summary>
    internal static Dictionary<string, object> TreeFromText(string? json) =>
        json == null ? new() : TreeFromJson(JsonDocument.Parse(json).RootElement) as Dictionary<string, object>
            ?? throw new InvalidDataException("the stored tree is not a map");

    /// <summary>Reads the node at a path of the tree, ordered or filtered by a query.</summary>
    internal static TreeNode ReadTree(Dictionary<string, object> root, string path, TreeQuerySpec? query)
    {
        var keys = TreeKeys(path);
        object? at = root;
        foreach (var k in keys)
            at = at is Dictionary<string, object> m && m.TryGetValue(k, out var c) ? c : null;
        return ToNode(keys.Length == 0 ? "" : keys[^1], at, query);
    }

    private static string[] TreeKeys(string path)
    {
        var keys = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var k in keys)
            if (k.IndexOfAny(['.', '#', '$', '[', ']']) >= 0 || k.Any(char.IsControl))
                throw BackendErrors.Invalid($"tree path '{path}' holds a character a key may not hold");
        return keys;
    }

    private static object TreeFromValue(object value, int depth)
    {
        if (depth > 32) throw BackendErrors.Invalid("the tree nests too deep");
        var v = Values.Normalize(value, "tree", false, false);
        switch (v)
        {
            case string or long or double or bool: return v;
            case IReadOnlyDictionary<string, object?> m:
                var map = new Dictionary<string, object>(StringComparer.Ordinal);
                foreach (var (k, child) in m)
                {
                    TreeKeys(k);
                    if (child != null) map[k] = TreeFromValue(child, depth + 1);
                }
                return map;
            default: throw BackendErrors.Invalid("a tree value must be text, a number, a bool or a map");
        }
    }

    private static object TreeFromJson(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => TreeFromJson(p.Value), StringComparer.Ordinal),
        JsonValueKind.String => e.GetString()!,
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
        _ => throw new InvalidDataException("unexpected JSON in the stored tree"),
    };

    internal static string TreeToJson(object node)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
            Write(w, node);
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());

        static void Write(Utf8JsonWriter w, object n)
        {
            switch (n)
            {
                case Dictionary<string, object> m:
                    w.WriteStartObject();
                    foreach (var (k, v) in m) { w.WritePropertyName(k); Write(w, v); }
                    w.WriteEndObject();
                    break;
                case string s: w.WriteStringValue(s); break;
                case bool b: w.WriteBooleanValue(b); break;
                case long l: w.WriteNumberValue(l); break;
                case double d: w.WriteNumberValue(d); break;
            }
        }
    }

    /// <summary>Key order of the tree: keys that are 32-bit integers first, by value, then the rest as text.</summary>
    internal static int CompareTreeKeys(string a, string b)
    {
        bool ia = int.TryParse(a, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int na) && na.ToString(CultureInfo.InvariantCulture) == a;
        bool ib = int.TryParse(b, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int nb) && nb.ToString(CultureInfo.InvariantCulture) == b;
        if (ia && ib) return na.CompareTo(nb);
        if (ia != ib) return ia ? -1 : 1;
        return string.CompareOrdinal(a, b);
    }

    private static TreeNode ToNode(string key, object? node, TreeQuerySpec? query)
    {
        if (node is not Dictionary<string, object> map) return new TreeNode(key, node, []);
        IEnumerable<KeyValuePair<string, object>> children = map;
        if (query != null)
        {
            object? ChildValue(object c) => c is Dictionary<string, object> m && m.TryGetValue(query.OrderByChild, out var v) ? v : null;
            if (query.HasEqualTo) children = children.Where(c => ChildValue(c.Value) is { } v && Values.ValueEquals(v, query.EqualTo));
            var sorted = children.ToList();
            sorted.Sort((x, y) =>
            {
                int c = Values.Compare(ChildValue(x.Value), ChildValue(y.Value));
                return c != 0 ? c : CompareTreeKeys(x.Key, y.Key);
            });
            children = sorted;
        }
        else
        {
            var sorted = children.ToList();
            sorted.Sort((x, y) => CompareTreeKeys(x.Key, y.Key));
            children = sorted;
        }
        return new TreeNode(key, null, children.Select(c => ToNode(c.Key, c.Value, null)).ToList());
    }

    public void GetTree(RequestContext who, string path, TreeQuerySpec? query, Action<TreeNode> done, Action<Exception> fail)
    {
        TreeNode? result = null;
        Run(() =>
        {
            lock (gate)
            {
                Ready();
                TreeKeys(path);
                Allow(who, "tree:" + path, false);
                result = ReadTree(tree!, path, query);
            }
        }, fail);
        if (result != null) done(result);
    }

    // ---- accounts, push, analytics ----

    /// <summary>Creates an e-mail and password account; the password is kept only as a salted slow hash.</summary>
    public AuthUser CreateUser(string email, string password)
    {
        ArgumentException.ThrowIfNullOrEmpty(email);
        ArgumentException.ThrowIfNullOrEmpty(password);
        string hash = PasswordHash.Create(password, options.PasswordIterations);
        lock (gate) lock (dbLock)
        {
            Ready();
            var user = new AuthUser(Paths.AutoId(), email.Trim().ToLowerInvariant());
            using var c = db!.CreateCommand();
            c.CommandText = "INSERT INTO accounts(email, uid, hash) VALUES($e, $u, $h) ON CONFLICT(email) DO NOTHING;";
            c.Parameters.AddWithValue("$e", user.Email);
            c.Parameters.AddWithValue("$u", user.UserId);
            c.Parameters.AddWithValue("$h", hash);
            if (c.ExecuteNonQuery() == 0) throw new BackendException(BackendErrorCode.InvalidArgument, "an account with this e-mail exists");
            return user;
        }
    }

    public bool HasUser(string email)
    {
        lock (gate) lock (dbLock)
        {
            Ready();
            using var c = db!.CreateCommand();
            c.CommandText = "SELECT 1 FROM accounts WHERE email = $e;";
            c.Parameters.AddWithValue("$e", email.Trim().ToLowerInvariant());
            return c.ExecuteScalar() != null;
        }
    }

    public void SignIn(string email, string password, Action<AuthUser> done, Action<Exception> fail)
    {
        AuthUser? user = null;
        Run(() =>
        {
            string key = (email ?? "").Trim().ToLowerInvariant();
            string? uid = null, hash = null;
            lock (gate) lock (dbLock)
            {
                Ready();
                using var c = db!.CreateCommand();
                c.CommandText = "SELECT uid, hash FROM accounts WHERE email = $e;";
                c.Parameters.AddWithValue("$e", key);
                using var r = c.ExecuteReader();
                if (r.Read()) { uid = r.GetString(0); hash = r.GetString(1); }
            }
            // The wording never names the e-mail: it is a setting and stays out of logs.
            if (uid == null) throw new BackendException(BackendErrorCode.Unauthenticated, "sign-in failed: no such account");
            if (!PasswordHash.Verify(password ?? "", hash)) throw new BackendException(BackendErrorCode.Unauthenticated, "sign-in failed: wrong password");
            user = new AuthUser(uid, key);
        }, fail);
        if (user != null) done(user);
    }

    private SqliteCommand Sql(string text, params (string Name, object? Value)[] args)
    {
        var c = db!.CreateCommand();
        c.CommandText = text;
        foreach (var (n, v) in args) c.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return c;
    }

    // ---- user accounts and sessions ----

    private object? WithDb(Func<System.Data.Common.DbConnection, System.Data.Common.DbTransaction?, object?> body, bool transaction)
    {
        // Accounts and sessions are no part of the documents: only the connection is taken, so a
        // session lookup never holds the gate while a group is being written.
        lock (dbLock)
        {
            Ready();
            if (!transaction) return body(db!, null);
            using var tx = db!.BeginTransaction();
            var result = body(db, tx);
            tx.Commit();
            return result;
        }
    }

    private static void Answer<T>(Func<T> body, Action<T> done, Action<Exception> fail)
    {
        T result;
        try { result = body(); }
        catch (Exception e) { fail(e); return; }
        done(result);
    }

    public void CreateAccount(RequestContext who, string accountId, AccountKind kind, string? password, Action done, Action<Exception> fail) =>
        Answer(() => { accounts.Create(accountId, kind, password); return true; }, _ => done(), fail);

    public void IsAccountIdFree(RequestContext who, string accountId, Action<bool> done, Action<Exception> fail) =>
        Answer(() => accounts.IsFree(accountId), done, fail);

    public void SignInWithPassword(RequestContext who, string accountId, string password, Action<Session> done, Action<Exception> fail) =>
        Answer(() => accounts.SignIn(accountId, password), done, fail);

    public void SignInWithToken(RequestContext who, string token, Action<Session> done, Action<Exception> fail) =>
        Answer(() => accounts.Lookup(token), done, fail);

    /// <summary>
    /// A session for an existing account without its password: the embedded store's own social
    /// sign-in, whose identity check is the local machine's (and tests'). NotFound without the account.
    /// </summary>
    public Session OpenSession(string accountId) => accounts.Open(accountId);

    public void SignOut(RequestContext who, Action done, Action<Exception> fail) =>
        Answer(() => { accounts.SignOut(who.Token); return true; }, _ => done(), fail);

    public void ChangePassword(RequestContext who, string oldPassword, string newPassword, Action<Session> done, Action<Exception> fail) =>
        Answer(() => accounts.ChangePassword(who.Token, oldPassword, newPassword), done, fail);

    public void DeleteAccount(RequestContext who, Action done, Action<Exception> fail) =>
        Answer(() => { accounts.Delete(who.Token); return true; }, _ => done(), fail);

    public void RegisterPush(RequestContext who, Action<string> onToken, Action<PushMessage> onMessage)
    {
        string token;
        lock (gate)
        {
            if (disposed || db == null) return;
            if (pushToken == null)
            {
                pushToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
                WriteMeta("push_token", pushToken);
            }
            token = pushToken;
            pushHandlers.Add(onMessage);
        }
        onToken(token);
    }

    /// <summary>Hands a push message to the registered handlers (nothing sends any to a local store).</summary>
    public void DeliverPush(PushMessage message)
    {
        Action<PushMessage>[] handlers;
        lock (gate) handlers = pushHandlers.ToArray();
        foreach (var h in handlers) h(message);
    }

    public void LogEvent(RequestContext who, string name, string? parameter, string? value)
    {
        lock (gate) lock (dbLock)
        {
            if (disposed || db == null) return;
            using var c = db.CreateCommand();
            c.CommandText = "INSERT INTO analytics(time, uid, name, param, value) VALUES($t, $u, $n, $p, $v);";
            c.Parameters.AddWithValue("$t", options.UtcNow().Ticks);
            c.Parameters.AddWithValue("$u", (object?)who.UserId ?? DBNull.Value);
            c.Parameters.AddWithValue("$n", name);
            c.Parameters.AddWithValue("$p", (object?)parameter ?? DBNull.Value);
            c.Parameters.AddWithValue("$v", (object?)value ?? DBNull.Value);
            c.ExecuteNonQuery();
        }
    }

    /// <summary>The analytics events kept so far, oldest first: (name, parameter, value).</summary>
    public IReadOnlyList<(string Name, string? Parameter, string? Value)> AnalyticsEvents()
    {
        lock (gate) lock (dbLock)
        {
            Ready();
            var list = new List<(string, string?, string?)>();
            using var c = db!.CreateCommand();
            c.CommandText = "SELECT name, param, value FROM analytics ORDER BY id;";
            using var r = c.ExecuteReader();
            while (r.Read()) list.Add((r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2)));
            return list;
        }
    }

    public void Dispose()
    {
        lock (gate) lock (dbLock)
        {
            if (disposed) return;
            disposed = true;
            mirror.ClearListeners();
            pushHandlers.Clear();
            CloseFile();
        }
    }
}


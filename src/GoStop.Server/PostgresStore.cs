/*
 * Serves documents from a copy held in memory and keeps that copy in step with the database. The
 * constructor creates the tables, fills the mirror and then starts two loops: one waits for
 * notices, the other reads the change log after each wake-up. Commits queue up, and whoever holds
 * the writer semaphore plans them against the mirror, writes them in one transaction and applies
 * them to the mirror once that transaction is committed. The gate lock guards the mirror and is
 * taken inside the writer, not the other way round. Account, tree and analytics calls bypass the
 * mirror and work on the database directly.
 */
using System.Data.Common;
using GoStop.Backend;
using Npgsql;

namespace GoStop.Server;

/// <summary>
/// The properties are init-only, so the settings cannot change under a running store.
/// </summary>
public sealed class PostgresStoreOptions
{
    public required string ConnectionString { get; init; }
    /// <summary>
    /// Clock for commit times and analytics rows, also handed to the account book. A replacement
    /// must return UTC, since the ticks are stored as they come.
    /// </summary>
    public Func<DateTime> UtcNow { get; init; } = () => DateTime.UtcNow;
    public TimeSpan SessionLifetime { get; init; } = Accounts.DefaultSessionLifetime;
    public int PasswordIterations { get; init; } = PasswordHash.DefaultIterations;

    /// <summary>How many changes the log keeps (it is also how server processes see each other's writes).</summary>
    public long ChangeLogLength { get; init; } = 200_000;
}

/// <summary>
/// The store in PostgreSQL, so several server processes can serve one database. Each process keeps
/// the documents in memory; every commit takes one database-wide lock, catches up with the change
/// log, gives its writes the next versions, writes documents and log rows and notifies the others.
/// A notice (LISTEN/NOTIFY) makes every process read the log from the last version it applied, so
/// its listeners get every process's writes in version order.
/// </summary>
public sealed class PostgresStore : IServerStore
{
    /// <summary>
    /// Advisory lock keys, which each process on the same database must share. The commit lock
    /// orders document versions; the schema lock covers table creation and also tree writes, so a
    /// tree write does not hold up commits.
    /// </summary>
    private const long CommitLock = 0x6057_0001, SchemaLock = 0x6057_0002;
    private const string Channel = "gostop_changes";

    /// <summary>
    /// Guards the mirror, which is given the same object, and the change of the disposed flag. Code
    /// that needs the writer too takes the writer first, and nothing is awaited while the gate is
    /// held.
    /// </summary>
    private readonly object gate = new();
    private readonly PostgresStoreOptions options;
    private readonly NpgsqlDataSource data;
    private readonly DocumentMirror mirror;
    private readonly AccountBook accounts;
    /// <summary>
    /// Cancelled by Dispose to end both background loops.
    /// </summary>
    private readonly CancellationTokenSource life = new();
    /// <summary>
    /// Holds at most one pending wake-up; it starts empty, so the catch-up loop sleeps until the
    /// first Wake.
    /// </summary>
    private readonly SemaphoreSlim notified = new(0, 1);

    // One commit or catch-up at a time in this process; across processes the database's commit lock.
    private readonly SemaphoreSlim writer = new(1, 1);
    private readonly Task listening, catchingUp;
    /// <summary>
    /// Commits written by this process since it last cut the log. It is touched only in
    /// CommitGroup, with the writer held, so it needs no lock of its own.
    /// </summary>
    private long commits;
    /// <summary>
    /// Volatile because Ready also reads it without the gate, as in GetDocument.
    /// </summary>
    private volatile bool disposed;

    /// <summary>
    /// Blocks until the schema exists and every document is loaded, and throws if the database
    /// cannot be reached. The loops start last because they compare the log with the sequence that
    /// Load sets. Changes committed between Load and the LISTEN are picked up by the first wake-up
    /// in Listen.
    /// </summary>
    public PostgresStore(PostgresStoreOptions options)
    {
        this.options = options;
        data = NpgsqlDataSource.Create(options.ConnectionString);
        mirror = new DocumentMirror(gate);
        accounts = new AccountBook(WithDb, options.UtcNow, options.SessionLifetime, options.PasswordIterations);
        using (var c = data.OpenConnection())
        {
            CreateSchema(c);
            Load(c);
        }
        listening = Task.Run(() => Listen(life.Token));
        catchingUp = Task.Run(() => CatchUpLoop(life.Token));
    }

    // ---- schema and loading ----

    private static void Exec(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Builds a command that the caller must dispose. The two kinds of null differ: DBNull.Value
    /// stands for missing document bytes and gets an explicit BYTEA type, while a plain null
    /// becomes an untyped NULL, as for an absent analytics parameter.
    /// </summary>
    private static NpgsqlCommand Command(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = new NpgsqlCommand(sql, c, tx);
        foreach (var (n, v) in args)
            cmd.Parameters.Add(v == DBNull.Value ? new NpgsqlParameter(n, NpgsqlTypes.NpgsqlDbType.Bytea) { Value = DBNull.Value }
                : new NpgsqlParameter(n, v ?? DBNull.Value));
        return cmd;
    }

    /// <summary>
    /// Runs at each start; IF NOT EXISTS turns the statements into no-ops once the tables are
    /// there. The lock belongs to the session and not to a transaction, so it has to be released
    /// explicitly on the same connection, even when a statement fails.
    /// </summary>
    private static void CreateSchema(NpgsqlConnection c)
    {
        // Two processes starting at once must not both create the tables.
        Exec(c, null, "SELECT pg_advisory_lock(@k);", ("k", SchemaLock));
        try
        {
            // A NULL in changes.data marks a deletion, which is why that column is nullable and
            // documents.data is not. The created and updated columns hold UTC ticks.
            Exec(c, null, """
                CREATE TABLE IF NOT EXISTS documents(path TEXT PRIMARY KEY, data BYTEA NOT NULL, version BIGINT NOT NULL,
                    created BIGINT NOT NULL, updated BIGINT NOT NULL);
                CREATE TABLE IF NOT EXISTS changes(version BIGINT PRIMARY KEY, path TEXT NOT NULL, data BYTEA,
                    created BIGINT NOT NULL, updated BIGINT NOT NULL);
                CREATE INDEX IF NOT EXISTS changes_by_path ON changes(path, version);
                CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS user_accounts(id TEXT PRIMARY KEY, kind INTEGER NOT NULL, hash TEXT, created BIGINT NOT NULL);
                CREATE TABLE IF NOT EXISTS sessions(token_hash TEXT PRIMARY KEY, uid TEXT NOT NULL, expires BIGINT NOT NULL);
                CREATE INDEX IF NOT EXISTS sessions_by_user ON sessions(uid);
                CREATE TABLE IF NOT EXISTS analytics(id BIGSERIAL PRIMARY KEY, time BIGINT NOT NULL, uid TEXT, name TEXT NOT NULL,
                    param TEXT, value TEXT);
                """);
        }
        finally { Exec(c, null, "SELECT pg_advisory_unlock(@k);", ("k", SchemaLock)); }
    }

    /// <summary>
    /// Fills the mirror from the documents table. The sequence must also come from the log, because
    /// the newest change may be a deletion that left no document row: with the newest document at
    /// version 7 and a deletion logged as 8, the sequence has to be 8. An empty log yields 0, and
    /// Math.Max then keeps the sequence from moving back.
    /// </summary>
    private void Load(NpgsqlConnection c)
    {
        lock (gate)
        {
            mirror.Clear();
            using (var cmd = Command(c, null, "SELECT path, data, version, created, updated FROM documents;"))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                    mirror.Load(new StoredDocument(r.GetString(0), Values.Decode((byte[])r.GetValue(1)), r.GetInt64(2),
                        new Timestamp(r.GetInt64(3)), new Timestamp(r.GetInt64(4))));
            using var last = Command(c, null, "SELECT COALESCE(MAX(version), 0) FROM changes;");
            mirror.Sequence = Math.Max(mirror.Sequence, Convert.ToInt64(last.ExecuteScalar()));
        }
    }

    // ---- following the other processes ----

    private async Task Listen(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // Each pass opens a new connection, because a LISTEN ends with its session. After
                // a database error the loop pauses half a second and starts over; notices missed
                // meanwhile do no harm, since the Wake after the LISTEN makes the other loop read
                // the log anyway.
                await using var c = await data.OpenConnectionAsync(stop);
                // The handler is attached before the LISTEN so that no notice arrives unheard. Its
                // payload is ignored: the log itself says what changed.
                c.Notification += (_, _) => Wake();
                await using (var cmd = new NpgsqlCommand("LISTEN " + Channel, c)) await cmd.ExecuteNonQueryAsync(stop);
                Wake(); // what was committed before the LISTEN
                while (!stop.IsCancellationRequested) await c.WaitAsync(stop);
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException)
            {
                try { await Task.Delay(500, stop); } catch (OperationCanceledException) { return; }
            }
        }
    }

    // Notices in a burst need one read of the log.
    private void Wake()
    {
        // A full semaphore means a wake-up is already pending, and that read of the log will cover
        // this notice as well.
        try { notified.Release(); } catch (SemaphoreFullException) { }
    }

    /// <summary>
    /// Brings the mirror up to date after each wake-up. The writer is held from reading the
    /// sequence to applying the rows, so no commit of this process can move the sequence in
    /// between.
    /// </summary>
    private async Task CatchUpLoop(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await notified.WaitAsync(stop);
                await writer.WaitAsync(stop);
                try
                {
                    await using var c = await data.OpenConnectionAsync(stop);
                    var rows = await ReadChanges(c, null, mirror.Sequence, stop);
                    // Dispose may have run during the read, so the flag is checked again under the
                    // gate before listeners can be called.
                    lock (gate) if (!disposed) Apply(c, null, rows);
                }
                finally { writer.Release(); }
                // A commit queued while this loop held the writer found it taken and returned at
                // once, so its writing has to be started from here.
                if (!waiting.IsEmpty) _ = WriteWaiting();
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException)
            {
                // The failed pass has already used up its wake-up, so after the pause it is put
                // back; otherwise the changes would wait for the next notice.
                try { await Task.Delay(200, stop); } catch (OperationCanceledException) { return; }
                Wake();
            }
        }
    }

    // Every logged change after a version, in version order.
    private static async Task<List<(long Version, string Path, StoredDocument? Doc)>> ReadChanges(NpgsqlConnection c, NpgsqlTransaction? tx,
        long after, CancellationToken stop)
    {
        var rows = new List<(long Version, string Path, StoredDocument? Doc)>();
        // The lower bound is exclusive: the caller passes the last version it has applied. A row
        // without data comes back with a null document, meaning a deletion.
        await using var cmd = Command(c, tx, "SELECT version, path, data, created, updated FROM changes WHERE version > @v ORDER BY version;", ("v", after));
        await using var r = await cmd.ExecuteReaderAsync(stop);
        while (await r.ReadAsync(stop))
        {
            long v = r.GetInt64(0);
            string path = r.GetString(1);
            // Another process's write: its listeners here are sent the logged bytes as they are.
            var bytes = r.IsDBNull(2) ? null : (byte[])r.GetValue(2);
            rows.Add((v, path, bytes == null ? null
                : new StoredDocument(path, Values.Decode(bytes), v, new Timestamp(r.GetInt64(3)), new Timestamp(r.GetInt64(4))) { Encoded = bytes }));
        }
        return rows;
    }

    // Applies read changes in version order (the gate is held). Versions are given one after
    // another under the commit lock: a hole means the log was cut past what this process applied,
    // so it reads every document again.
    private void Apply(NpgsqlConnection c, NpgsqlTransaction? tx, List<(long Version, string Path, StoredDocument? Doc)> rows)
    {
        // Rows can be older than the mirror when another catch-up or commit got there first;
        // applying them again would send listeners old states.
        rows.RemoveAll(r => r.Version <= mirror.Sequence);
        // With the mirror at 10, a first row of 11 continues it, while a first row of 15 means 11
        // to 14 were cut and only the documents table can fill the gap. Checking the first row is
        // enough because the log is cut from its old end.
        if (rows.Count > 0 && rows[0].Version != mirror.Sequence + 1) { mirror.Atomically(() => Reload(c, tx)); return; }
        mirror.Atomically(() => { foreach (var (v, path, doc) in rows) mirror.ApplyChange(path, doc, v); });
    }

    /// <summary>
    /// Replaces a replay of the log by comparing the mirror with the documents table. Documents
    /// whose version differs are applied in version order; paths the table no longer has are then
    /// applied as deletions at the log's top version, since their real deletion versions are lost.
    /// Intermediate states are not recovered.
    /// </summary>
    private void Reload(NpgsqlConnection c, NpgsqlTransaction? tx)
    {
        var now = new Dictionary<string, StoredDocument>(StringComparer.Ordinal);
        using (var cmd = Command(c, tx, "SELECT path, data, version, created, updated FROM documents;"))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                now[r.GetString(0)] = new StoredDocument(r.GetString(0), Values.Decode((byte[])r.GetValue(1)), r.GetInt64(2),
                    new Timestamp(r.GetInt64(3)), new Timestamp(r.GetInt64(4)));
        long top;
        using (var last = Command(c, tx, "SELECT COALESCE(MAX(version), 0) FROM changes;")) top = Convert.ToInt64(last.ExecuteScalar());
        foreach (var d in now.Values.OrderBy(d => d.Version))
            if (mirror.Get(d.Path)?.Version != d.Version) mirror.ApplyChange(d.Path, d, d.Version);
        // The list is completed before the first deletion, because applying a change alters the
        // set of paths being walked.
        foreach (var gone in mirror.AllPaths().Where(p => !now.ContainsKey(p)).ToList()) mirror.ApplyChange(gone, null, top);
        mirror.Sequence = Math.Max(mirror.Sequence, top);
    }

    // ---- requests ----

    private void Ready()
    {
        if (disposed) throw new BackendException(BackendErrorCode.Unavailable, "the store is closed");
    }

    /// <summary>
    /// Hides the database error behind the code callers see for an unreachable store, keeping the
    /// cause as the inner exception.
    /// </summary>
    private static BackendException Down(Exception e) =>
        new(BackendErrorCode.Unavailable, "the database cannot be reached", e);

    /// <summary>
    /// Runs the body and reports through exactly one callback. The success callback is called
    /// outside the try, so an exception thrown by it does not trigger the failure callback as well.
    /// </summary>
    private static void Answer<T>(Func<T> body, Action<T> done, Action<Exception> fail)
    {
        T result;
        try { result = body(); }
        catch (NpgsqlException e) { fail(Down(e)); return; }
        catch (Exception e) { fail(e); return; }
        done(result);
    }

    /// <summary>
    /// A failed probe is still an answer: any exception is turned into a report and passed to the
    /// success callback.
    /// </summary>
    public void CheckDependencies(Action<DependencyReport> done, Action<Exception> fail) =>
        Answer(() =>
        {
            using var c = data.OpenConnection();
            using var cmd = Command(c, null, "SELECT 1;");
            cmd.ExecuteScalar();
            return new DependencyReport(DependencyStatus.Available, null);
        }, done, e => done(new DependencyReport(DependencyStatus.UnavailableOther, "the database cannot be reached")));

    public void GetDocument(RequestContext who, string path, Action<StoredDocument?> done, Action<Exception> fail) =>
        Answer(() => { Ready(); return mirror.Get(path); }, done, fail); // the mirror's documents are read without the gate

    /// <summary>
    /// The gate keeps commits and catch-up from changing the mirror halfway through the query.
    /// </summary>
    public void RunQuery(RequestContext who, QuerySpec query, Action<IReadOnlyList<StoredDocument>> done, Action<Exception> fail) =>
        Answer<IReadOnlyList<StoredDocument>>(() => { lock (gate) { Ready(); return mirror.Query(query); } }, done, fail);

    /// <summary>
    /// Returns before anything is written; the callbacks run later on the default scheduler. The
    /// commit is queued before WriteWaiting is called, so either the writer at work finds it or
    /// this call takes the writer itself. Connection, I/O and timeout errors become Unavailable,
    /// while a refusal by the plan is passed on unchanged.
    /// </summary>
    public void Commit(RequestContext who, IReadOnlyList<WriteOperation> writes, IReadOnlyList<ReadPrecondition> preconditions, Action done, Action<Exception> fail)
    {
        var me = new PendingCommit(writes, preconditions);
        waiting.Enqueue(me);
        _ = WriteWaiting();
        me.Done.Task.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) done();
            else
            {
                var e = t.Exception!.InnerException!;
                fail(e is NpgsqlException or IOException or TimeoutException ? Down(e) : e);
            }
        }, TaskScheduler.Default);
    }

    private sealed class PendingCommit(IReadOnlyList<WriteOperation> writes, IReadOnlyList<ReadPrecondition> preconditions)
    {
        public readonly IReadOnlyList<WriteOperation> Writes = writes;
        public readonly IReadOnlyList<ReadPrecondition> Preconditions = preconditions;
        /// <summary>
        /// Continuations run asynchronously so that a caller's callback does not run on, and delay,
        /// the code holding the writer.
        /// </summary>
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Set in CommitGroup; it stays null for a refused commit, which is how the write phase
        /// leaves that one out.
        /// </summary>
        public CommitPlan? Plan;
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<PendingCommit> waiting = new();

    // Group commit: whoever gets the writer takes every commit waiting and writes them in one
    // database transaction (asynchronous all the way: a burst waits without holding threads).
    private async Task WriteWaiting()
    {
        if (!await writer.WaitAsync(0)) return; // the writer now at work takes these too
        try
        {
            while (!waiting.IsEmpty)
            {
                // The limit of 500 bounds the size of one transaction; with 1200 commits waiting,
                // the loop writes groups of 500, 500 and 200.
                var group = new List<PendingCommit>();
                while (group.Count < 500 && waiting.TryDequeue(out var c)) group.Add(c);
                // An exception here concerns the whole transaction, so it fails each member of the
                // group. Members that were already refused keep their own error, because the Try
                // methods do nothing on a finished task.
                try { await CommitGroup(group); }
                catch (Exception e) { foreach (var c in group) c.Done.TrySetException(e); }
                foreach (var c in group) c.Done.TrySetResult();
            }
        }
        finally { writer.Release(); }
        // A commit may be queued after the loop saw an empty queue but before the release. Its own
        // call found the writer taken and gave up, so without this second look it could stay
        // queued until the next commit or notice.
        if (!waiting.IsEmpty) _ = WriteWaiting();
    }

    /// <summary>
    /// Writes a group in one transaction, with the writer held by the caller. An exception leaves
    /// the transaction uncommitted, so disposing it rolls back the writes and frees the commit
    /// lock.
    /// </summary>
    private async Task CommitGroup(List<PendingCommit> group)
    {
        Ready();
        await using var c = await data.OpenConnectionAsync();
        await using var tx = await c.BeginTransactionAsync();
        // The lock comes before the log is read, so no other process can add a version between
        // that read and this commit. It lasts until the transaction ends, which keeps versions
        // consecutive across processes.
        await ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(@k);", ("k", CommitLock));
        var rows = await ReadChanges(c, tx, mirror.Sequence, CancellationToken.None);
        var time = Timestamp.FromDateTime(options.UtcNow());
        lock (gate)
        {
            // The store may have been closed while this call waited for a connection or for the
            // lock.
            Ready();
            Apply(c, tx, rows);
            // Each commit on top of the ones before it in the group; a refused one fails alone.
            var overlay = new Dictionary<string, StoredDocument?>(StringComparer.Ordinal);
            // Runs ahead of the mirror while the group is planned. If the mirror is at 40 and the
            // first plan ends at 42, the next commit is planned from 42. A refused commit changes
            // neither this number nor the overlay, so it leaves no hole in the versions.
            long sequence = mirror.Sequence;
            foreach (var p in group)
            {
                try
                {
                    p.Plan = mirror.Plan(p.Writes, p.Preconditions, time, overlay, sequence);
                    foreach (var (path, doc) in p.Plan.Pending) overlay[path] = doc;
                    sequence = p.Plan.Sequence;
                }
                catch (Exception e) { p.Done.TrySetException(e); }
            }
        }
        var plans = group.Where(p => p.Plan != null).Select(p => p.Plan!).ToList();
        // With nothing left to write, the transaction is dropped; changes of other processes
        // applied above stay in the mirror.
        if (plans.Count == 0) return;
        await using (var batch = new NpgsqlBatch(c, tx))
        {
            foreach (var plan in plans)
            {
                foreach (var path in plan.Order)
                {
                    // Null means the commit deletes the document. For an existing row the upsert
                    // leaves the created column as it was.
                    var next = plan.Pending[path];
                    batch.BatchCommands.Add(next == null
                        ? Batch("DELETE FROM documents WHERE path = @p;", ("p", path))
                        : Batch("INSERT INTO documents(path, data, version, created, updated) VALUES(@p, @d, @v, @c, @u) " +
                                "ON CONFLICT(path) DO UPDATE SET data = @d, version = @v, updated = @u;",
                            ("p", path), ("d", plan.Encoded[path]), ("v", next.Version), ("c", next.CreateTime.UtcTicks), ("u", next.UpdateTime.UtcTicks)));
                }
                // The log gets a row for each change, in the same transaction as the documents, so
                // the two cannot disagree. A deletion has no document to take times from and uses
                // the plan's time for both columns.
                foreach (var (version, path, doc) in plan.Changes())
                    batch.BatchCommands.Add(Batch("INSERT INTO changes(version, path, data, created, updated) VALUES(@v, @p, @d, @c, @u);",
                        ("v", version), ("p", path), ("d", doc == null ? DBNull.Value : plan.Encoded[path]),
                        ("c", (doc?.CreateTime ?? plan.Time).UtcTicks), ("u", (doc?.UpdateTime ?? plan.Time).UtcTicks)));
            }
            long top = plans[^1].Sequence;
            // Cuts the log about once per 1024 commits of this process, sparing most transactions
            // the cost. With the top at 250,000 and a length of 200,000, versions up to 50,000 go
            // and the newest 200,000 stay; while the top is below the length, the bound is
            // negative and nothing is deleted.
            if ((commits += plans.Count) >= 1024)
            {
                commits = 0;
                batch.BatchCommands.Add(Batch("DELETE FROM changes WHERE version <= @f;", ("f", top - options.ChangeLogLength)));
            }
            // PostgreSQL delivers the notice when the transaction commits, so a woken process
            // finds the rows. This process is notified too, but by then its mirror already has
            // them.
            batch.BatchCommands.Add(Batch("SELECT pg_notify(@n, @v);", ("n", Channel), ("v", top.ToString())));
            await batch.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
        // The mirror changes only after the database has committed, so listeners are not shown a
        // write that was rolled back. The writer is still held, which keeps the catch-up loop from
        // applying the same rows first.
        lock (gate) foreach (var plan in plans) mirror.Apply(plan);
    }

    /// <summary>
    /// Batch counterpart of Command, with the same distinction between DBNull.Value and null.
    /// </summary>
    private static NpgsqlBatchCommand Batch(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = new NpgsqlBatchCommand(sql);
        foreach (var (n, v) in args)
            cmd.Parameters.Add(v == DBNull.Value ? new NpgsqlParameter(n, NpgsqlTypes.NpgsqlDbType.Bytea) { Value = DBNull.Value }
                : new NpgsqlParameter(n, v ?? DBNull.Value));
        return cmd;
    }

    private static async Task ExecAsync(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Handed to the mirror to supply a path's logged changes after a version. Null tells it that
    /// the log no longer reaches back far enough: after version 10, an oldest row of 11 is
    /// sufficient, but 12 means that 11 is gone. The upper bound stops at what the mirror has
    /// applied, since later changes reach listeners through catch-up or a commit.
    /// </summary>
    private List<(long, StoredDocument?)>? Replay(string path, long afterVersion)
    {
        using var c = data.OpenConnection();
        using (var floor = Command(c, null, "SELECT COALESCE(MIN(version), 0) FROM changes;"))
            if (Convert.ToInt64(floor.ExecuteScalar()) > afterVersion + 1) return null;
        var rows = new List<(long, StoredDocument?)>();
        using var cmd = Command(c, null, "SELECT version, data, created, updated FROM changes WHERE path = @p AND version > @v AND version <= @top ORDER BY version;",
            ("p", path), ("v", afterVersion), ("top", mirror.Sequence));
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            long v = r.GetInt64(0);
            rows.Add((v, r.IsDBNull(1) ? null : new StoredDocument(path, Values.Decode((byte[])r.GetValue(1)), v, new Timestamp(r.GetInt64(2)), new Timestamp(r.GetInt64(3)))));
        }
        return rows;
    }

    /// <summary>
    /// Registration happens under the gate, so no change can slip in between the starting state and
    /// the first update. On failure the caller gets the error through the callback and still
    /// receives an object it can dispose.
    /// </summary>
    public IDisposable ListenDocumentFrom(RequestContext who, string path, long afterVersion, Action<StoredDocument?, long> onChange, Action<Exception> fail)
    {
        IDisposable? listener = null;
        Answer(() => { lock (gate) { Ready(); listener = mirror.ListenDocument(path, afterVersion, onChange, Replay); } return true; }, _ => { }, fail);
        return listener ?? new Nothing();
    }

    public IDisposable ListenDocument(RequestContext who, string path, Action<StoredDocument?> onChange, Action<Exception> fail) =>
        ListenDocumentFrom(who, path, -1, (doc, _) => onChange(doc), fail);

    public IDisposable ListenQuery(RequestContext who, QuerySpec query, Action<StoredQueryResult> onChange, Action<Exception> fail)
    {
        IDisposable? listener = null;
        Answer(() => { lock (gate) { Ready(); listener = mirror.ListenQuery(query, onChange); } return true; }, _ => { }, fail);
        return listener ?? new Nothing();
    }

    private sealed class Nothing : IDisposable
    {
        public void Dispose() { }
    }

    // ---- tree ----

    private Dictionary<string, object> ReadTreeRoot(NpgsqlConnection c, NpgsqlTransaction? tx)
    {
        // The whole tree is one JSON text in a single meta row; before the first write there is no
        // row and the parser is given null.
        using var cmd = Command(c, tx, "SELECT value FROM meta WHERE key = 'tree';");
        return EmbeddedStore.TreeFromText(cmd.ExecuteScalar() as string);
    }

    public void GetTree(RequestContext who, string path, TreeQuerySpec? query, Action<TreeNode> done, Action<Exception> fail) =>
        Answer(() =>
        {
            using var c = data.OpenConnection();
            return EmbeddedStore.ReadTree(ReadTreeRoot(c, null), path, query);
        }, done, fail);

    /// <summary>
    /// Reads the whole tree, changes one node and writes everything back. The lock is held until
    /// the commit, because two writers starting from the same text would otherwise lose one of the
    /// changes. The call is synchronous, and errors are thrown to the caller.
    /// </summary>
    public void SetTree(string path, object? value)
    {
        using var c = data.OpenConnection();
        using var tx = c.BeginTransaction();
        Exec(c, tx, "SELECT pg_advisory_xact_lock(@k);", ("k", SchemaLock));
        var next = EmbeddedStore.WithTreeNode(ReadTreeRoot(c, tx), path, value);
        Exec(c, tx, "INSERT INTO meta(key, value) VALUES('tree', @v) ON CONFLICT(key) DO UPDATE SET value = @v;", ("v", EmbeddedStore.TreeToJson(next)));
        tx.Commit();
    }

    // ---- accounts, push, analytics ----

    private object? WithDb(Func<DbConnection, DbTransaction?, object?> body, bool transaction)
    {
        // Lends the account book a connection for the length of one call. If the body throws
        // inside a transaction, the commit is skipped and disposal rolls it back.
        Ready();
        try
        {
            using var c = data.OpenConnection();
            if (!transaction) return body(c, null);
            using var tx = c.BeginTransaction();
            var result = body(c, tx);
            tx.Commit();
            return result;
        }
        catch (NpgsqlException e) { throw Down(e); }
    }

    // Account calls read the database synchronously: each runs on a thread of its own, so a burst
    // of sign-ins cannot starve the threads every other request needs.
    private static void Off<T>(Func<T> body, Action<T> done, Action<Exception> fail) =>
        Task.Factory.StartNew(() => Answer(body, done, fail), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// Fails at once without using the database; accounts sign in through SignInWithPassword or
    /// SignInWithToken.
    /// </summary>
    public void SignIn(string email, string password, Action<AuthUser> done, Action<Exception> fail) =>
        fail(new BackendException(BackendErrorCode.Unauthenticated, "the server signs in the app credential itself"));

    /// <summary>
    /// Off needs a result type, so calls without a result return true and drop it.
    /// </summary>
    public void CreateAccount(RequestContext who, string accountId, AccountKind kind, string? password, Action done, Action<Exception> fail) =>
        Off(() => { accounts.Create(accountId, kind, password); return true; }, _ => done(), fail);

    public void IsAccountIdFree(RequestContext who, string accountId, Action<bool> done, Action<Exception> fail) =>
        Off(() => accounts.IsFree(accountId), done, fail);

    public void SignInWithPassword(RequestContext who, string accountId, string password, Action<Session> done, Action<Exception> fail) =>
        Off(() => accounts.SignIn(accountId, password), done, fail);

    public void SignInWithToken(RequestContext who, string token, Action<Session> done, Action<Exception> fail) =>
        Off(() => accounts.Lookup(token), done, fail);

    /// <summary>
    /// Runs on the caller's thread and throws its errors, unlike the callback-based account calls.
    /// </summary>
    public Session OpenSession(string accountId) => accounts.Open(accountId);

    public void SignOut(RequestContext who, Action done, Action<Exception> fail) =>
        Off(() => { accounts.SignOut(who.Token); return true; }, _ => done(), fail);

    public void ChangePassword(RequestContext who, string oldPassword, string newPassword, Action<Session> done, Action<Exception> fail) =>
        Off(() => accounts.ChangePassword(who.Token, oldPassword, newPassword), done, fail);

    public void DeleteAccount(RequestContext who, Action done, Action<Exception> fail) =>
        Off(() => { accounts.Delete(who.Token); return true; }, _ => done(), fail);

    /// <summary>
    /// Answers immediately with a new token on each call: 32 random bytes written as 64 lowercase
    /// hex digits.
    /// </summary>
    public void RegisterPush(RequestContext who, Action<string> onToken, Action<PushMessage> onMessage) =>
        onToken(Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).ToLowerInvariant());

    /// <summary>
    /// Inserts on the caller's thread, so it returns after the database has answered. Null values
    /// are stored as NULL.
    /// </summary>
    public void LogEvent(RequestContext who, string name, string? parameter, string? value)
    {
        try
        {
            using var c = data.OpenConnection();
            Exec(c, null, "INSERT INTO analytics(time, uid, name, param, value) VALUES(@t, @u, @n, @p, @v);",
                ("t", options.UtcNow().Ticks), ("u", who.UserId), ("n", name), ("p", parameter), ("v", value));
        }
        catch (NpgsqlException) { /* analytics are fire and forget */ }
    }

    /// <summary>
    /// May be called more than once. The flag is set under the gate so that catch-up and commit
    /// planning see it before touching the mirror. The loops get up to five seconds to end before
    /// the data source goes, because they use its connections.
    /// </summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            mirror.ClearListeners();
        }
        life.Cancel();
        try { Task.WaitAll([listening, catchingUp], TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        data.Dispose();
    }
}

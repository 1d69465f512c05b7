namespace GoStop.Backend;

/// <summary>
/// The document database: collections of documents, each document holding typed fields and
/// subcollections (also under documents that do not exist). Every request returns at once; its
/// answer and every listener callback run on the main loop.
/// </summary>
public sealed class DocumentStore
{
    internal DocumentStore(BackendClient client) => Client = client;

    internal BackendClient Client { get; }

    /// <summary>How often a transaction runs before it gives up on documents that keep changing.</summary>
    public int MaxTransactionAttempts { get; set; } = 5;

    public const int MaxBatchWrites = 500;

    public CollectionReference Collection(string path) => new(this, path, Paths.Problem(path, document: false));

    public DocumentReference Document(string path) => new(this, path, Paths.Problem(path, document: true));

    public WriteBatch Batch() => new(this);

    /// <summary>
    /// Reads one document, then runs <paramref name="body"/> on the main loop with its snapshot; the
    /// writes the body makes commit only if the document has not changed since it was read, else the
    /// read and the body run again on the fresh document.
    /// </summary>
    public CloudTask RunTransaction(DocumentReference document, Action<Transaction, DocumentSnapshot> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return RunTransaction([document], (t, snaps) => body(t, snaps[0]));
    }

    public CloudTask RunTransaction(IReadOnlyList<DocumentReference> documents, Action<Transaction, IReadOnlyList<DocumentSnapshot>> body)
    {
        ArgumentNullException.ThrowIfNull(documents);
        ArgumentNullException.ThrowIfNull(body);
        var task = new CloudTask(Client.Dispatcher);
        var problem = documents.Count == 0 ? "a transaction must read at least one document" : documents.Select(d => d.Problem).FirstOrDefault(p => p != null);
        if (problem != null) { task.TryComplete(BackendErrors.Invalid(problem)); return task; }
        var who = Client.Context;
        Attempt(1);
        return task;

        void Attempt(int attempt)
        {
            var snaps = new DocumentSnapshot?[documents.Count];
            int left = documents.Count, failed = 0;
            for (int i = 0; i < documents.Count; i++)
            {
                int index = i;
                task.Guard(() => Client.Connection.GetDocument(who, documents[index].Path, doc =>
                {
                    snaps[index] = new DocumentSnapshot(this, documents[index].Path, doc, false);
                    if (Interlocked.Decrement(ref left) == 0) Client.Dispatcher.Post(() => RunBody(attempt, snaps!));
                }, e => { if (Interlocked.Exchange(ref failed, 1) == 0) task.TryFail(e); }));
            }
        }

        void RunBody(int attempt, DocumentSnapshot[] snaps)
        {
            var tx = new Transaction();
            try { body(tx, snaps); }
            catch (Exception e) { task.TryFail(e); return; }
            if (tx.Problem != null) { task.TryComplete(BackendErrors.Invalid(tx.Problem)); return; }
            var reads = snaps.Select(s => new ReadPrecondition(s.Path, s.Version)).ToList();
            task.Guard(() => Client.Connection.Commit(who, tx.Writes, reads, () => task.TryComplete(null), e =>
            {
                if (e is BackendException { Code: BackendErrorCode.Aborted } && attempt < MaxTransactionAttempts) Attempt(attempt + 1);
                else task.TryFail(e);
            }));
        }
    }

    internal CloudTask Commit(IReadOnlyList<WriteOperation> writes, string? problem)
    {
        var task = new CloudTask(Client.Dispatcher);
        if (problem != null) { task.TryComplete(BackendErrors.Invalid(problem)); return task; }
        task.Guard(() => Client.Connection.Commit(Client.Context, writes, [], () => task.TryComplete(null), e => task.TryFail(e)));
        return task;
    }

    /// <summary>Checks a write's fields; the problem text, or null when they are sound.</summary>
    internal static WriteOperation? MakeWrite(WriteKind kind, DocumentReference doc, IEnumerable<KeyValuePair<string, object?>>? data, out string? problem)
    {
        problem = doc.Problem;
        if (problem != null) return null;
        if (kind == WriteKind.Delete) return new WriteOperation(kind, doc.Path, null);
        if (data == null) { problem = "a write needs its fields"; return null; }
        try
        {
            var fields = Values.NormalizeMap(data, "", allowDelete: kind is WriteKind.Merge or WriteKind.Update, allowServerTime: true, depth: 0);
            return new WriteOperation(kind, doc.Path, fields);
        }
        catch (BackendException e) { problem = $"write to '{doc.Path}': {e.Message}"; return null; }
    }
}

/// <summary>A document's place: collection/document/…; it need not exist.</summary>
public sealed class DocumentReference
{
    internal DocumentReference(DocumentStore store, string path, string? problem)
    {
        Store = store;
        Path = path ?? "";
        Problem = problem;
    }

    internal DocumentStore Store { get; }
    internal string? Problem { get; }

    public string Path { get; }
    public string Id => Paths.LastSegment(Path);
    public CollectionReference Parent => Store.Collection(Paths.Parent(Path));

    public CollectionReference Collection(string id) =>
        new(Store, Path + "/" + id, Problem ?? Paths.SegmentProblem(id) ?? Paths.Problem(Path + "/" + id, document: false));

    public CloudTask<DocumentSnapshot> Get()
    {
        var client = Store.Client;
        var task = new CloudTask<DocumentSnapshot>(client.Dispatcher);
        if (Problem != null) { task.TryComplete(BackendErrors.Invalid(Problem)); return task; }
        task.Guard(() => client.Connection.GetDocument(client.Context, Path,
            doc => task.TrySucceed(new DocumentSnapshot(Store, Path, doc, false)), e => task.TryFail(e)));
        return task;
    }

    /// <summary>Writes the document whole, or with <paramref name="merge"/> only the fields given.</summary>
    public CloudTask Set(IEnumerable<KeyValuePair<string, object?>> data, bool merge = false)
    {
        var w = DocumentStore.MakeWrite(merge ? WriteKind.Merge : WriteKind.Set, this, data, out var problem);
        return Store.Commit(w == null ? [] : [w], problem);
    }

    /// <summary>Writes a new document whole; fails with <see cref="BackendErrorCode.AlreadyExists"/> when it exists.</summary>
    public CloudTask Create(IEnumerable<KeyValuePair<string, object?>> data)
    {
        var w = DocumentStore.MakeWrite(WriteKind.Create, this, data, out var problem);
        return Store.Commit(w == null ? [] : [w], problem);
    }

    /// <summary>Changes the fields given of a document that must exist.</summary>
    public CloudTask Update(IEnumerable<KeyValuePair<string, object?>> data)
    {
        var w = DocumentStore.MakeWrite(WriteKind.Update, this, data, out var problem);
        return Store.Commit(w == null ? [] : [w], problem);
    }

    public CloudTask Delete()
    {
        var w = DocumentStore.MakeWrite(WriteKind.Delete, this, null, out var problem);
        return Store.Commit(w == null ? [] : [w], problem);
    }

    /// <summary>
    /// Calls <paramref name="onSnapshot"/> on the main loop with the document now and after every
    /// write to it, one call per write, in order, until the registration is stopped.
    /// </summary>
    public ListenerRegistration Listen(Action<DocumentSnapshot> onSnapshot, Action<BackendException>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(onSnapshot);
        var client = Store.Client;
        return ListenerRegistration.Open(client.Dispatcher, onError, Problem, reg =>
            client.Connection.ListenDocument(client.Context, Path,
                doc => reg.Post(() => onSnapshot(new DocumentSnapshot(Store, Path, doc, false))), reg.Fail));
    }

    public override string ToString() => Path;
}

/// <summary>A listener; <see cref="Stop"/> ends it, and no callback runs after that.</summary>
public sealed class ListenerRegistration : IDisposable
{
    private readonly IMainLoopDispatcher dispatcher;
    private readonly Action<BackendException>? onError;
    private IDisposable? inner;
    private volatile bool stopped;

    internal ListenerRegistration(IMainLoopDispatcher dispatcher, Action<BackendException>? onError)
    {
        this.dispatcher = dispatcher;
        this.onError = onError;
    }

    public bool IsStopped => stopped;

    /// <summary>
    /// A registration for a listener that <paramref name="listen"/> opens; a path or query problem,
    /// or a listen that throws, reaches <paramref name="onError"/> once on the main loop instead.
    /// </summary>
    internal static ListenerRegistration Open(IMainLoopDispatcher dispatcher, Action<BackendException>? onError, string? problem,
        Func<ListenerRegistration, IDisposable> listen)
    {
        var reg = new ListenerRegistration(dispatcher, onError);
        if (problem != null) { reg.Fail(BackendErrors.Invalid(problem)); return reg; }
        try { reg.Attach(listen(reg)); }
        catch (Exception e) { reg.Fail(e); }
        return reg;
    }

    internal void Attach(IDisposable listener)
    {
        inner = listener;
        if (stopped) listener.Dispose();
    }

    internal void Post(Action callback) => dispatcher.Post(() => { if (!stopped) callback(); });

    internal void Fail(Exception e)
    {
        var error = BackendErrors.Wrap(e);
        inner?.Dispose();
        dispatcher.Post(() =>
        {
            if (stopped) return;
            stopped = true;
            onError?.Invoke(error);
        });
    }

    public void Stop()
    {
        stopped = true;
        inner?.Dispose();
    }

    public void Dispose() => Stop();
}

/// <summary>A query over one collection: filters, one or two orders, a limit. Each call makes a new query.</summary>
public class Query
{
    private readonly QuerySpec spec;

    internal Query(DocumentStore store, QuerySpec spec, string? problem)
    {
        Store = store;
        this.spec = spec;
        Problem = problem;
    }

    internal DocumentStore Store { get; }
    internal string? Problem { get; }

    private Query With(QuerySpec next, string? problem) => new(Store, next, Problem ?? problem);

    private Query Filter(string field, FilterOp op, object? value)
    {
        string? problem = null;
        object? v = null;
        try
        {
            Values.CheckFieldName(field);
            if (op == FilterOp.In)
            {
                var list = value is IEnumerable<object?> e ? e.ToList() : value is System.Collections.IEnumerable ne and not string ? ne.Cast<object?>().ToList() : null;
                if (list == null) throw BackendErrors.Invalid("an in-list filter needs a list of values");
                if (list.Count == 0 || list.Count > QuerySpec.MaxInValues)
                    throw BackendErrors.Invalid($"an in-list filter takes 1 to {QuerySpec.MaxInValues} values, not {list.Count}");
                v = list.Select(x => Values.Normalize(x, field, false, false)).ToList().AsReadOnly();
            }
            else v = Values.Normalize(value, field, false, false);
        }
        catch (BackendException e) { problem = $"query on '{spec.CollectionPath}': {e.Message}"; }
        return With(spec with { Filters = [.. spec.Filters, new QueryFilter(field, op, v)] }, problem);
    }

    public Query WhereEqualTo(string field, object? value) => Filter(field, FilterOp.Equal, value);
    public Query WhereNotEqualTo(string field, object? value) => Filter(field, FilterOp.NotEqual, value);
    public Query WhereLessThan(string field, object value) => Filter(field, FilterOp.Less, value);
    public Query WhereLessThanOrEqualTo(string field, object value) => Filter(field, FilterOp.LessOrEqual, value);
    public Query WhereGreaterThan(string field, object value) => Filter(field, FilterOp.Greater, value);
    public Query WhereGreaterThanOrEqualTo(string field, object value) => Filter(field, FilterOp.GreaterOrEqual, value);

    /// <summary>Documents whose field equals one of 1 to 10 values.</summary>
    public Query WhereIn(string field, System.Collections.IEnumerable values) => Filter(field, FilterOp.In, values);

    public Query OrderBy(string field) => Order(field, false);
    public Query OrderByDescending(string field) => Order(field, true);

    private Query Order(string field, bool descending)
    {
        string? problem = null;
        try { Values.CheckFieldName(field); }
        catch (BackendException e) { problem = e.Message; }
        if (spec.Orders.Count >= 2) problem = "a query orders by at most two fields";
        return With(spec with { Orders = [.. spec.Orders, new QueryOrder(field, descending)] }, problem);
    }

    public Query Limit(int count) =>
        With(spec with { Limit = count }, count < 1 ? $"a query limit must be at least 1, not {count}" : null);

    public CloudTask<QuerySnapshot> Get()
    {
        var client = Store.Client;
        var task = new CloudTask<QuerySnapshot>(client.Dispatcher);
        if (Problem != null) { task.TryComplete(BackendErrors.Invalid(Problem)); return task; }
        task.Guard(() => client.Connection.RunQuery(client.Context, spec, docs =>
        {
            var snaps = docs.Select(d => new DocumentSnapshot(Store, d.Path, d, false)).ToList();
            task.TrySucceed(new QuerySnapshot(snaps, snaps.Select((s, i) => new DocumentChange(DocumentChangeType.Added, s, -1, i)).ToList(), false));
        }, e => task.TryFail(e)));
        return task;
    }

    /// <summary>
    /// Calls <paramref name="onSnapshot"/> on the main loop with the result now (every document
    /// added) and after every write that changes it, with the changes, in order.
    /// </summary>
    public ListenerRegistration Listen(Action<QuerySnapshot> onSnapshot, Action<BackendException>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(onSnapshot);
        var client = Store.Client;
        return ListenerRegistration.Open(client.Dispatcher, onError, Problem, reg =>
            client.Connection.ListenQuery(client.Context, spec, result =>
            {
                var snaps = result.Documents.Select(d => new DocumentSnapshot(Store, d.Path, d, result.FromCache)).ToList();
                var changes = result.Changes.Select(c => new DocumentChange(c.Type, new DocumentSnapshot(Store, c.Document.Path, c.Document, result.FromCache), c.OldIndex, c.NewIndex)).ToList();
                reg.Post(() => onSnapshot(new QuerySnapshot(snaps, changes, result.FromCache)));
            }, reg.Fail));
    }
}

/// <summary>A collection's place; as a query it lists every document of the collection by id.</summary>
public sealed class CollectionReference : Query
{
    internal CollectionReference(DocumentStore store, string path, string? problem)
        : base(store, new QuerySpec(path ?? "", [], [], null), problem)
    {
        Path = path ?? "";
    }

    public string Path { get; }
    public string Id => Paths.LastSegment(Path);

    /// <summary>The document this collection lies under, or null for a top-level collection.</summary>
    public DocumentReference? Parent => Path.Contains('/') ? Store.Document(Paths.Parent(Path)) : null;

    public DocumentReference Document(string id) =>
        new(Store, Path + "/" + id, Problem ?? Paths.SegmentProblem(id) ?? Paths.Problem(Path + "/" + id, document: true));

    /// <summary>A new document with an automatic id (nothing is written yet).</summary>
    public DocumentReference Document() => Document(Paths.AutoId());

    /// <summary>Writes a new document with an automatic id; the answer is its reference.</summary>
    public CloudTask<DocumentReference> Add(IEnumerable<KeyValuePair<string, object?>> data)
    {
        var doc = Document();
        var result = new CloudTask<DocumentReference>(Store.Client.Dispatcher);
        var w = DocumentStore.MakeWrite(WriteKind.Set, doc, data, out var problem);
        if (w == null) { result.TryComplete(BackendErrors.Invalid(problem!)); return result; }
        result.Guard(() => Store.Client.Connection.Commit(Store.Client.Context, [w], [], () => result.TrySucceed(doc), e => result.TryFail(e)));
        return result;
    }
}

/// <summary>Writes that apply all together or not at all.</summary>
public sealed class WriteBatch
{
    private readonly DocumentStore store;
    private readonly List<WriteOperation> writes = new();
    private string? problem;
    private bool committed;

    internal WriteBatch(DocumentStore store) => this.store = store;

    public int Count => writes.Count;

    private WriteBatch Add(WriteKind kind, DocumentReference doc, IEnumerable<KeyValuePair<string, object?>>? data)
    {
        if (committed) throw new InvalidOperationException("the batch was already committed");
        var w = DocumentStore.MakeWrite(kind, doc, data, out var p);
        if (w != null) writes.Add(w); else problem ??= p;
        if (writes.Count > DocumentStore.MaxBatchWrites) problem ??= $"a batch holds at most {DocumentStore.MaxBatchWrites} writes";
        return this;
    }

    public WriteBatch Set(DocumentReference doc, IEnumerable<KeyValuePair<string, object?>> data, bool merge = false) =>
        Add(merge ? WriteKind.Merge : WriteKind.Set, doc, data);

    public WriteBatch Update(DocumentReference doc, IEnumerable<KeyValuePair<string, object?>> data) => Add(WriteKind.Update, doc, data);

    /// <summary>A create-only write: the whole batch fails with AlreadyExists when the document exists.</summary>
    public WriteBatch Create(DocumentReference doc, IEnumerable<KeyValuePair<string, object?>> data) => Add(WriteKind.Create, doc, data);

    public WriteBatch Delete(DocumentReference doc) => Add(WriteKind.Delete, doc, null);

    /// <summary>Commits every write or, if any is refused, none.</summary>
    public CloudTask Commit()
    {
        if (committed) throw new InvalidOperationException("the batch was already committed");
        committed = true;
        return store.Commit(writes.ToArray(), problem);
    }
}

/// <summary>The writes of one transaction run; they commit together when the body returns.</summary>
public sealed class Transaction
{
    private readonly List<WriteOperation> writes = new();

    internal Transaction() { }

    internal IReadOnlyList<WriteOperation> Writes => writes;
    internal string? Problem { get; private set; }

    private void Add(WriteKind kind, DocumentReference doc, IEnumerable<KeyValuePair<string, object?>>? data)
    {
        var w = DocumentStore.MakeWrite(kind, doc, data, out var p);
        if (w != null) writes.Add(w); else Problem ??= p;
    }

    public void Set(DocumentReference doc, IEnumerable<KeyValuePair<string, object?>> data, bool merge = false) =>
        Add(merge ? WriteKind.Merge : WriteKind.Set, doc, data);

    public void Update(DocumentReference doc, IEnumerable<KeyValuePair<string, object?>> data) => Add(WriteKind.Update, doc, data);

    /// <summary>A create-only write: the transaction fails with AlreadyExists (not retried) when the document exists.</summary>
    public void Create(DocumentReference doc, IEnumerable<KeyValuePair<string, object?>> data) => Add(WriteKind.Create, doc, data);

    public void Delete(DocumentReference doc) => Add(WriteKind.Delete, doc, null);
}

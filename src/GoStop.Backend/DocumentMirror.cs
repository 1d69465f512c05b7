namespace GoStop.Backend;

/// <summary>A commit worked out before anything is written: every new document (null for a delete) in write order.</summary>
internal sealed class CommitPlan
{
    public readonly List<string> Order = new();
    public readonly Dictionary<string, StoredDocument?> Pending = new(StringComparer.Ordinal);
    public readonly Dictionary<string, byte[]> Encoded = new(StringComparer.Ordinal);
    public readonly Dictionary<string, long> DeleteVersions = new(StringComparer.Ordinal);
    public Timestamp Time;
    public long Sequence;

    /// <summary>The changes to keep in a change log: (version, path, new document or null), in order.</summary>
    public IEnumerable<(long Version, string Path, StoredDocument? Document)> Changes()
    {
        foreach (var path in Order)
        {
            var next = Pending[path];
            if (next != null) yield return (next.Version, path, next);
            else if (DeleteVersions.TryGetValue(path, out long v)) yield return (v, path, null);
        }
    }
}

/// <summary>
/// The documents of a store in memory with their listeners: queries run here, commits are worked
/// out here before the store writes them, and applied changes reach listeners in version order.
/// The owner holds <c>gate</c> around every call but <see cref="Get"/>.
/// </summary>
internal sealed class DocumentMirror(object gate)
{
    // Concurrent so that Get needs no gate: one-document reads are most of a server's reads.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, StoredDocument> docs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SortedDictionary<string, StoredDocument>> collections = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<DocListener>> docListeners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<QueryListener>> queryListeners = new(StringComparer.Ordinal);

    /// <summary>The newest version applied (a delete takes a version too).</summary>
    public long Sequence { get; set; }

    // Odd while changes are applied: a read without the gate that overlaps them takes the gate,
    // so it sees a commit whole, never one document of it new and another old.
    private int applying;

    /// <summary>A document as last applied; safe without the gate.</summary>
    public StoredDocument? Get(string path)
    {
        int before = Volatile.Read(ref applying);
        if ((before & 1) == 0)
        {
            var doc = docs.GetValueOrDefault(path);
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref applying) == before) return doc;
        }
        lock (gate) return docs.GetValueOrDefault(path);
    }

    /// <summary>Applies changes (the gate held) that a read without the gate sees all or none of.</summary>
    public void Atomically(Action changes)
    {
        Interlocked.Increment(ref applying);
        try { changes(); }
        finally { Interlocked.Increment(ref applying); }
    }

    public IEnumerable<string> AllPaths() => docs.Keys;

    public List<StoredDocument> Query(QuerySpec query) => query.Execute(CollectionDocs(query.CollectionPath));

    public void Clear()
    {
        docs.Clear();
        collections.Clear();
        Sequence = 0;
    }

    public void ClearListeners()
    {
        docListeners.Clear();
        queryListeners.Clear();
    }

    /// <summary>Loads one stored document (at open).</summary>
    public void Load(StoredDocument doc)
    {
        Put(doc);
        Sequence = Math.Max(Sequence, doc.Version);
    }

    private void Put(StoredDocument doc)
    {
        docs[doc.Path] = doc;
        string parent = Paths.Parent(doc.Path);
        if (!collections.TryGetValue(parent, out var c))
            collections[parent] = c = new SortedDictionary<string, StoredDocument>(StringComparer.Ordinal);
        c[Paths.LastSegment(doc.Path)] = doc;
    }

    private void Remove(string path)
    {
        docs.TryRemove(path, out _);
        string parent = Paths.Parent(path);
        if (collections.TryGetValue(parent, out var c) && c.Remove(Paths.LastSegment(path)) && c.Count == 0)
            collections.Remove(parent);
    }

    private IEnumerable<StoredDocument> CollectionDocs(string path) =>
        collections.TryGetValue(path, out var c) ? c.Values : [];

    /// <summary>
    /// Works out a commit against the documents now: the preconditions, create-only and update
    /// checks, markers and sizes. Throws (nothing changed) when any write is refused.
    /// </summary>
    /// <remarks>
    /// <paramref name="overlay"/> and <paramref name="after"/>: the documents and the version of
    /// commits planned before this one but not yet applied (a group written in one transaction).
    /// </remarks>
    public CommitPlan Plan(IReadOnlyList<WriteOperation> writes, IReadOnlyList<ReadPrecondition> preconditions, Timestamp time,
        IReadOnlyDictionary<string, StoredDocument?>? overlay = null, long? after = null)
    {
        StoredDocument? Current(string path) =>
            overlay != null && overlay.TryGetValue(path, out var o) ? o : docs.GetValueOrDefault(path);
        int CountIn(string collection) =>
            CollectionDocs(collection).Count(d => overlay == null || !overlay.ContainsKey(d.Path)) +
            (overlay?.Count(o => o.Value != null && Paths.Parent(o.Key) == collection) ?? 0);
        foreach (var p in preconditions)
        {
            if (p is RoomInCollection room)
            {
                if (Current(room.Path) == null && CountIn(Paths.Parent(room.Path)) >= room.Limit)
                    throw new BackendException(BackendErrorCode.ResourceExhausted, $"'{Paths.Parent(room.Path)}' is full");
                continue;
            }
            long now = Current(p.Path)?.Version ?? 0;
            if (now != p.Version)
                throw new BackendException(BackendErrorCode.Aborted, $"'{p.Path}' changed since it was read");
        }
        var plan = new CommitPlan { Time = time };
        long seq = after ?? Sequence;
        foreach (var w in writes)
        {
            StoredDocument? old = plan.Pending.TryGetValue(w.Path, out var p) ? p : Current(w.Path);
            StoredDocument? next;
            if (w.Kind == WriteKind.Delete)
            {
                next = null;
                if (old != null) plan.DeleteVersions[w.Path] = ++seq;
            }
            else
            {
                if (w.Kind == WriteKind.Update && old == null)
                    throw new BackendException(BackendErrorCode.NotFound, $"no document '{w.Path}' to update");
                if (w.Kind == WriteKind.Create && old != null)
                    throw new BackendException(BackendErrorCode.AlreadyExists, $"document '{w.Path}' already exists");
                var data = Values.Apply(old?.Data, w.Fields!, w.Kind is WriteKind.Merge or WriteKind.Update, time, deep: w.Kind == WriteKind.Merge);
                var bytes = Values.Encode(data);
                if (bytes.Length > Values.MaxDocumentBytes)
                    throw BackendErrors.Invalid($"document '{w.Path}' would be {bytes.Length:N0} bytes, over the limit of {Values.MaxDocumentBytes:N0}");
                next = new StoredDocument(w.Path, data, ++seq, old?.CreateTime ?? time, time) { Encoded = bytes };
                plan.Encoded[w.Path] = bytes;
            }
            if (!plan.Pending.ContainsKey(w.Path)) plan.Order.Add(w.Path);
            plan.Pending[w.Path] = next;
        }
        plan.Sequence = seq;
        return plan;
    }

    /// <summary>Applies a written plan and tells the listeners, in write order.</summary>
    public void Apply(CommitPlan plan) => Atomically(() =>
    {
        foreach (var (version, path, doc) in plan.Changes()) ApplyChange(path, doc, version);
        Sequence = Math.Max(Sequence, plan.Sequence);
    });

    /// <summary>Applies one change (a commit's, or another process's read from the change log).</summary>
    public void ApplyChange(string path, StoredDocument? next, long version)
    {
        Sequence = Math.Max(Sequence, version);
        var previous = docs.GetValueOrDefault(path);
        if (next == null) Remove(path); else Put(next);
        if (next == null && previous == null) return; // deleting nothing changes nothing
        if (docListeners.TryGetValue(path, out var dl))
            foreach (var l in dl.ToArray()) l.OnChange(next, version);
        if (queryListeners.TryGetValue(Paths.Parent(path), out var ql))
            foreach (var l in ql.ToArray()) l.Refresh(this, path, previous, next);
    }

    /// <summary>
    /// A document listener (see <see cref="IServerStore.ListenDocumentFrom"/>). <paramref name="replay"/>
    /// gives the logged changes after a version, or null when the log does not reach back so far.
    /// </summary>
    public IDisposable ListenDocument(string path, long afterVersion, Action<StoredDocument?, long> onChange,
        Func<string, long, List<(long Version, StoredDocument? Document)>?> replay)
    {
        var listener = new DocListener(onChange);
        if (!docListeners.TryGetValue(path, out var list)) docListeners[path] = list = new();
        list.Add(listener);
        listener.Unhook = () => { lock (gate) list.Remove(listener); };
        var now = docs.GetValueOrDefault(path);
        long asOf = now?.Version ?? Sequence;
        if (afterVersion < 0) onChange(now, asOf);
        else if (replay(path, afterVersion) is { } logged) foreach (var (v, d) in logged) onChange(d, v);
        else if (asOf > afterVersion) onChange(now, asOf);
        return listener;
    }

    public IDisposable ListenQuery(QuerySpec query, Action<StoredQueryResult> onChange)
    {
        var listener = new QueryListener(query, onChange);
        if (!queryListeners.TryGetValue(query.CollectionPath, out var list)) queryListeners[query.CollectionPath] = list = new();
        list.Add(listener);
        listener.Unhook = () => { lock (gate) list.Remove(listener); };
        listener.Start(Query(query));
        return listener;
    }

    private sealed class DocListener(Action<StoredDocument?, long> onChange) : IDisposable
    {
        public Action<StoredDocument?, long> OnChange { get; } = onChange;
        public Action? Unhook;
        public void Dispose() => Unhook?.Invoke();
    }

    private sealed class QueryListener(QuerySpec query, Action<StoredQueryResult> onChange) : IDisposable
    {
        public readonly QuerySpec Query = query;
        public List<StoredDocument> Current = new();
        public Action? Unhook;

        public void Refresh(DocumentMirror mirror, string path, StoredDocument? previous, StoredDocument? written)
        {
            int old = OldPlace(path, previous);
            bool inNow = written != null && Query.Matches(written.Data);
            if (old < 0 && !inNow) return;
            if (Query.Limit != null)
            {
                // A limited result may take in a document the write did not touch: run it again.
                var again = mirror.Query(Query);
                var changes = Diff(Current, again);
                Current = again;
                if (changes.Count > 0) onChange(new StoredQueryResult(again, changes, false));
                return;
            }
            // Without a limit only the written document moves: a growing collection (a room's log)
            // costs a search per write, not a query and a diff of everything in it.
            var next = new List<StoredDocument>(Current); // the last result was handed out: never change it
            if (old >= 0) next.RemoveAt(old);
            StoredChange change;
            if (!inNow) change = new StoredChange(DocumentChangeType.Removed, Current[old], old, -1);
            else
            {
                int at = next.BinarySearch(written!, order ??= Comparer<StoredDocument>.Create(Query.Compare));
                if (at < 0) at = ~at;
                next.Insert(at, written!);
                change = old < 0
                    ? new StoredChange(DocumentChangeType.Added, written!, -1, at)
                    : new StoredChange(DocumentChangeType.Modified, written!, old, at);
            }
            Current = next;
            onChange(new StoredQueryResult(next, [change], false));
        }

        private Comparer<StoredDocument>? order;

        // The result holds the store's own documents in query order, so the one a write replaces
        // is where its order puts it (a new document is in no result).
        private int OldPlace(string path, StoredDocument? previous)
        {
            if (previous == null || !Query.Matches(previous.Data)) return -1;
            int at = Current.BinarySearch(previous, order ??= Comparer<StoredDocument>.Create(Query.Compare));
            return at >= 0 && Current[at].Path == path ? at : Current.FindIndex(d => d.Path == path);
        }

        public void Start(List<StoredDocument> initial)
        {
            Current = initial;
            onChange(new StoredQueryResult(initial, initial.Select((d, i) => new StoredChange(DocumentChangeType.Added, d, -1, i)).ToList(), false));
        }

        public void Dispose() => Unhook?.Invoke();
    }

    /// <summary>The changes between two results of one query, with their old and new places.</summary>
    public static List<StoredChange> Diff(List<StoredDocument> before, List<StoredDocument> after)
    {
        var changes = new List<StoredChange>();
        var afterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < after.Count; i++) afterIndex[after[i].Path] = i;
        var beforeIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < before.Count; i++)
        {
            beforeIndex[before[i].Path] = i;
            if (!afterIndex.ContainsKey(before[i].Path))
                changes.Add(new StoredChange(DocumentChangeType.Removed, before[i], i, -1));
        }
        for (int i = 0; i < after.Count; i++)
        {
            if (!beforeIndex.TryGetValue(after[i].Path, out int old))
                changes.Add(new StoredChange(DocumentChangeType.Added, after[i], -1, i));
            else if (before[old].Version != after[i].Version)
                changes.Add(new StoredChange(DocumentChangeType.Modified, after[i], old, i));
        }
        return changes;
    }
}

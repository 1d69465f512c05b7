using System.Globalization;

namespace GoStop.Backend;

/// <summary>One document as read: its id and path, whether it exists, and its fields.</summary>
public sealed class DocumentSnapshot
{
    internal DocumentSnapshot(DocumentStore? store, string path, StoredDocument? doc, bool fromCache)
    {
        this.store = store;
        Path = path;
        Id = Paths.LastSegment(path);
        Exists = doc != null;
        Data = doc?.Data ?? Values.EmptyMap;
        UpdateTime = doc?.UpdateTime;
        IsFromCache = fromCache;
        Version = doc?.Version ?? 0;
    }

    private readonly DocumentStore? store;

    public string Id { get; }
    public string Path { get; }
    public bool Exists { get; }

    /// <summary>The fields (empty when the document does not exist); never changes.</summary>
    public IReadOnlyDictionary<string, object?> Data { get; }

    /// <summary>True when the data came from a local copy not yet confirmed by the server.</summary>
    public bool IsFromCache { get; }

    public Timestamp? UpdateTime { get; }

    internal long Version { get; }

    public DocumentReference Reference => store != null ? store.Document(Path) : throw new InvalidOperationException("no store");

    public bool ContainsField(string field) => Data.ContainsKey(field);

    /// <summary>The stored value of a field, or null when absent.</summary>
    public object? this[string field] => Data.TryGetValue(field, out var v) ? v : null;

    public bool TryGetValue(string field, out object? value) => Data.TryGetValue(field, out value);

    /// <summary>The field as text: text as it is, numbers and bools in invariant form, null as null.</summary>
    public string? GetText(string field) => Data.TryGetValue(field, out var v) ? ValueText(v) : null;

    public long? GetLong(string field) => this[field] switch { long l => l, double d => (long)d, _ => null };
    public double? GetDouble(string field) => this[field] switch { long l => l, double d => d, _ => null };
    public bool? GetBool(string field) => this[field] as bool?;
    public Timestamp? GetTimestamp(string field) => this[field] as Timestamp?;

    public static string? ValueText(object? v) => v switch
    {
        null => null,
        string s => s,
        bool b => b ? "True" : "False",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        Timestamp t => t.ToString(),
        _ => v.ToString(),
    };

    public override string ToString() => $"{Path} ({(Exists ? Data.Count + " fields" : "absent")})";
}

public enum DocumentChangeType { Added, Modified, Removed }

/// <summary>One change between two results of a listened query.</summary>
public sealed class DocumentChange
{
    internal DocumentChange(DocumentChangeType type, DocumentSnapshot document, int oldIndex, int newIndex)
    {
        ChangeType = type;
        Document = document;
        OldIndex = oldIndex;
        NewIndex = newIndex;
    }

    public DocumentChangeType ChangeType { get; }
    public DocumentSnapshot Document { get; }

    /// <summary>Position in the previous result; -1 for an added document.</summary>
    public int OldIndex { get; }

    /// <summary>Position in this result; -1 for a removed document.</summary>
    public int NewIndex { get; }
}

/// <summary>The result of a query: its documents in query order and, for listeners, the changes.</summary>
public sealed class QuerySnapshot
{
    internal QuerySnapshot(IReadOnlyList<DocumentSnapshot> documents, IReadOnlyList<DocumentChange> changes, bool fromCache)
    {
        Documents = documents;
        DocumentChanges = changes;
        IsFromCache = fromCache;
    }

    public IReadOnlyList<DocumentSnapshot> Documents { get; }

    /// <summary>For a one-shot read every document counts as added.</summary>
    public IReadOnlyList<DocumentChange> DocumentChanges { get; }

    public bool IsFromCache { get; }
    public int Count => Documents.Count;
    public bool IsEmpty => Documents.Count == 0;
}

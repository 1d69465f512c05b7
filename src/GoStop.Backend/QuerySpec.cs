namespace GoStop.Backend;

public enum FilterOp { Equal, NotEqual, Less, LessOrEqual, Greater, GreaterOrEqual, In }

public sealed record QueryFilter(string Field, FilterOp Op, object? Value);

public sealed record QueryOrder(string Field, bool Descending);

/// <summary>A query over one collection: filters (all must hold), up to two orders, a limit.</summary>
public sealed record QuerySpec(string CollectionPath, IReadOnlyList<QueryFilter> Filters, IReadOnlyList<QueryOrder> Orders, int? Limit)
{
    public const int MaxInValues = 10;

    public bool Matches(IReadOnlyDictionary<string, object?> data)
    {
        foreach (var f in Filters)
        {
            bool has = data.TryGetValue(f.Field, out var v);
            switch (f.Op)
            {
                case FilterOp.Equal:
                    if (!has || !Values.ValueEquals(v, f.Value)) return false;
                    break;
                case FilterOp.NotEqual:
                    // Like the hosted database: a document without the field, or with null, never matches.
                    if (!has || v == null || Values.ValueEquals(v, f.Value)) return false;
                    break;
                case FilterOp.In:
                    if (!has || !((IReadOnlyList<object?>)f.Value!).Any(x => Values.ValueEquals(v, x))) return false;
                    break;
                default:
                    // Ranges compare only values of the same kind: 5 is not "less than" a text.
                    if (!has || !Values.SameKind(v, f.Value)) return false;
                    int c = Values.Compare(v, f.Value);
                    bool ok = f.Op switch
                    {
                        FilterOp.Less => c < 0,
                        FilterOp.LessOrEqual => c <= 0,
                        FilterOp.Greater => c > 0,
                        _ => c >= 0,
                    };
                    if (!ok) return false;
                    break;
            }
        }
        // A document without an ordered field is left out of an ordered query.
        foreach (var o in Orders)
            if (!data.ContainsKey(o.Field)) return false;
        return true;
    }

    /// <summary>Query order: the orders given, then the document id (in the last order's direction).</summary>
    public int Compare(StoredDocument a, StoredDocument b)
    {
        foreach (var o in Orders)
        {
            int c = Values.Compare(a.Data[o.Field], b.Data[o.Field]);
            if (c != 0) return o.Descending ? -c : c;
        }
        int id = Id(a.Path).SequenceCompareTo(Id(b.Path));
        return Orders.Count > 0 && Orders[^1].Descending ? -id : id;
    }

    // The last segment without a new string: a sort compares it n log n times.
    private static ReadOnlySpan<char> Id(string path) => path.AsSpan(path.LastIndexOf('/') + 1);

    /// <summary>Runs the query over the documents of its collection.</summary>
    public List<StoredDocument> Execute(IEnumerable<StoredDocument> collection)
    {
        var list = collection.Where(d => Matches(d.Data)).ToList();
        list.Sort(Compare);
        if (Limit is int n && list.Count > n) list.RemoveRange(n, list.Count - n);
        return list;
    }
}

/// <summary>A tree read: the children of a node ordered by one child's value, optionally equal to a value.</summary>
public sealed record TreeQuerySpec(string OrderByChild, bool HasEqualTo, object? EqualTo);

/*
 * Translates documents, queries, writes, tree nodes, sessions and errors to protocol messages and
 * back. The ToWire methods build messages from local types, with field values encoded by Values.
 * The FromWire methods for queries, commits and tree requests run inside Checked, which turns
 * decoding failures into InvalidArgument, and they validate and normalize before building a local
 * object. Errors cross through one table that pairs backend codes with gRPC statuses. No state is
 * kept between calls.
 */
using Google.Protobuf;
using Grpc.Core;
using W = GoStop.Backend.Wire;

namespace GoStop.Backend;

/// <summary>
/// Between the store's types and the protocol's messages, for both sides. What comes in from the
/// network is checked as the client API checks it: a bad path, value, kind or size is
/// InvalidArgument and nothing is applied.
/// </summary>
internal static class WireCodec
{
    public const string TokenHeader = "gostop-token", InstallHeader = "gostop-install";
    public const int MaxMessageBytes = 16 * 1024 * 1024;

    // ---- documents ----

    // A written document is encoded once, for the file, and every listener's event wraps those
    // bytes (never changed once made) instead of encoding and copying its own.
    public static W.Document ToWire(StoredDocument d) => new()
    {
        Path = d.Path, Data = d.Encoded is { } bytes ? UnsafeByteOperations.UnsafeWrap(bytes) : ByteString.CopyFrom(Values.Encode(d.Data)),
        Version = d.Version,
        Created = d.CreateTime.UtcTicks, Updated = d.UpdateTime.UtcTicks,
    };

    /// <summary>
    /// Runs outside Checked, so bytes that do not decode reach the caller as the FormatException or
    /// JsonException of Values.Decode.
    /// </summary>
    public static StoredDocument FromWire(W.Document d) =>
        new(d.Path, Values.Decode(d.Data.Span), d.Version, new Timestamp(d.Created), new Timestamp(d.Updated));

    // ---- queries ----

    public static W.QuerySpec ToWire(QuerySpec q)
    {
        // The message field cannot be null, so 0 stands for no limit; FromWire turns 0 back into
        // null.
        var w = new W.QuerySpec { Collection = q.CollectionPath, Limit = q.Limit ?? 0 };
        foreach (var f in q.Filters) w.Filters.Add(new W.Filter { Field = f.Field, Op = (int)f.Op, Value = ByteString.CopyFrom(Values.EncodeValue(f.Value)) });
        foreach (var o in q.Orders) w.Orders.Add(new W.Order { Field = o.Field, Descending = o.Descending });
        return w;
    }

    /// <summary>
    /// Returns either a complete query or throws; the lists are filled inside the lambda, so no
    /// decoding is left to run later, outside Checked.
    /// </summary>
    public static QuerySpec FromWire(W.QuerySpec? q) => Checked(() =>
    {
        if (q == null) throw Bad("a query is missing");
        Check(Paths.Problem(q.Collection, document: false));
        var filters = new List<QueryFilter>();
        foreach (var f in q.Filters)
        {
            Values.CheckFieldName(f.Field);
            // A cast to an enum accepts any integer, so the range is tested first. The test relies
            // on In having the highest value of FilterOp; a member added above it would be refused
            // here.
            if (f.Op < 0 || f.Op > (int)FilterOp.In) throw Bad($"unknown filter {f.Op}");
            var op = (FilterOp)f.Op;
            // Decoding only proves the JSON form; Normalize then applies the rules for text, field
            // names and nesting depth. Markers are not allowed in a filter.
            var value = Values.Normalize(Values.DecodeValue(f.Value.Span), f.Field, false, false);
            // An in-list filter needs an array value. An empty one is refused, as is one longer
            // than the limit; other filters skip this test.
            if (op == FilterOp.In && (value is not IReadOnlyList<object?> list || list.Count == 0 || list.Count > QuerySpec.MaxInValues))
                throw Bad($"an in-list filter takes 1 to {QuerySpec.MaxInValues} values");
            filters.Add(new QueryFilter(f.Field, op, value));
        }
        if (q.Orders.Count > 2) throw Bad("a query orders by at most two fields");
        var orders = new List<QueryOrder>();
        foreach (var o in q.Orders) { Values.CheckFieldName(o.Field); orders.Add(new QueryOrder(o.Field, o.Descending)); }
        if (q.Limit < 0) throw Bad("a query limit must be at least 1");
        // Zero gets past the check above and means no limit, the reverse of what ToWire writes.
        return new QuerySpec(q.Collection, filters, orders, q.Limit == 0 ? null : q.Limit);
    });

    // ---- writes ----

    public static W.CommitRequest ToWire(IReadOnlyList<WriteOperation> writes, IReadOnlyList<ReadPrecondition> reads)
    {
        // Markers stay unresolved and travel as tags. A write without fields sends empty bytes.
        var c = new W.CommitRequest();
        foreach (var w in writes)
            c.Writes.Add(new W.Write { Kind = (int)w.Kind, Path = w.Path, Fields = w.Fields == null ? ByteString.Empty : ByteString.CopyFrom(Values.Encode(w.Fields)) });
        foreach (var r in reads) c.Preconditions.Add(new W.Precondition { Path = r.Path, Version = r.Version });
        return c;
    }

    public static (List<WriteOperation> Writes, List<ReadPrecondition> Reads) FromWire(W.CommitRequest c) => Checked(() =>
    {
        // Counted before the loop, so an oversized batch is refused without decoding any of its
        // writes.
        if (c.Writes.Count > DocumentStore.MaxBatchWrites) throw Bad($"a batch holds at most {DocumentStore.MaxBatchWrites} writes");
        var writes = new List<WriteOperation>();
        foreach (var w in c.Writes)
        {
            // Same rule as for filters: the range is tested before the cast, with Create taken as
            // the highest kind.
            if (w.Kind < 0 || w.Kind > (int)WriteKind.Create) throw Bad($"unknown write kind {w.Kind}");
            var kind = (WriteKind)w.Kind;
            Check(Paths.Problem(w.Path, document: true));
            IReadOnlyDictionary<string, object?>? fields = null;
            // A delete keeps null fields, whatever bytes were sent with it. Other kinds must send
            // at least an empty JSON object, as empty bytes fail to parse and are reported as a
            // malformed request.
            if (kind != WriteKind.Delete)
            {
                // Measures the raw bytes before parsing, so a payload over 2 x 1,048,576 =
                // 2,097,152 bytes costs no decoding.
                if (w.Fields.Length > Values.MaxDocumentBytes * 2) throw Bad("a write is over the size limit");
                // Decoded with markers, then checked again as the client API checks a write.
                fields = Values.NormalizeMap(Values.Decode(w.Fields.Span, markers: true), "",
                    allowDelete: kind is WriteKind.Merge or WriteKind.Update, allowServerTime: true, depth: 0);
            }
            writes.Add(new WriteOperation(kind, w.Path, fields));
        }
        var reads = new List<ReadPrecondition>();
        foreach (var r in c.Preconditions)
        {
            Check(Paths.Problem(r.Path, document: true));
            // Zero is accepted as a version; only negative ones are refused.
            if (r.Version < 0) throw Bad("a read version is never negative");
            reads.Add(new ReadPrecondition(r.Path, r.Version));
        }
        return (writes, reads);
    });

    // ---- tree ----

    public static W.TreeNode ToWire(TreeNode n)
    {
        // A node without a value sends empty bytes, which FromWire reads back as null. That cannot
        // clash with real values, since encoded ones have at least one byte.
        var w = new W.TreeNode { Key = n.Key, Value = n.Value == null ? ByteString.Empty : ByteString.CopyFrom(Values.EncodeValue(n.Value)) };
        foreach (var c in n.Children) w.Children.Add(ToWire(c));
        return w;
    }

    /// <summary>
    /// Recurses through the children, and ToList builds the whole tree at once instead of on first
    /// use. Like the document overload it runs outside Checked.
    /// </summary>
    public static TreeNode FromWire(W.TreeNode n) =>
        new(n.Key, n.Value.IsEmpty ? null : Values.DecodeValue(n.Value.Span), n.Children.Select(FromWire).ToList());

    /// <summary>
    /// The two flags keep cases apart that the plain fields cannot: no query against a query with
    /// an empty order, and no equal-to value against an equal-to value of null, which is sent as
    /// the JSON text null.
    /// </summary>
    public static W.TreeRequest ToWire(string path, TreeQuerySpec? q) => new()
    {
        Path = path, HasQuery = q != null, OrderByChild = q?.OrderByChild ?? "", HasEqualTo = q?.HasEqualTo ?? false,
        EqualTo = q is { HasEqualTo: true } ? ByteString.CopyFrom(Values.EncodeValue(q.EqualTo)) : ByteString.Empty,
    };

    /// <summary>
    /// The value is decoded only if its flag is set, as its bytes are empty otherwise. The word
    /// "tree" is just the field name shown in error messages.
    /// </summary>
    public static TreeQuerySpec? FromWire(W.TreeRequest r) => Checked(() =>
        !r.HasQuery ? null
        : new TreeQuerySpec(r.OrderByChild, r.HasEqualTo, r.HasEqualTo ? Values.Normalize(Values.DecodeValue(r.EqualTo.Span), "tree", false, false) : null));

    // ---- sessions ----

    public static W.SessionReply ToWire(Session s) => new() { UserId = s.UserId, Kind = (int)s.Kind, Token = s.Token, Expires = s.ExpiresAt.UtcTicks };

    public static Session FromWire(W.SessionReply s) => new(s.UserId, (AccountKind)s.Kind, s.Token, new Timestamp(s.Expires));

    // ---- errors ----

    private static readonly (BackendErrorCode Code, StatusCode Status)[] Codes =
    [
        (BackendErrorCode.InvalidArgument, StatusCode.InvalidArgument), (BackendErrorCode.NotFound, StatusCode.NotFound),
        (BackendErrorCode.PermissionDenied, StatusCode.PermissionDenied), (BackendErrorCode.Unauthenticated, StatusCode.Unauthenticated),
        (BackendErrorCode.Aborted, StatusCode.Aborted), (BackendErrorCode.Cancelled, StatusCode.Cancelled),
        (BackendErrorCode.Unavailable, StatusCode.Unavailable), (BackendErrorCode.DataLoss, StatusCode.DataLoss),
        (BackendErrorCode.Internal, StatusCode.Internal), (BackendErrorCode.AlreadyExists, StatusCode.AlreadyExists),
        (BackendErrorCode.ResourceExhausted, StatusCode.ResourceExhausted), (BackendErrorCode.Unknown, StatusCode.Unknown),
    ];

    /// <summary>
    /// Searches the same table as FromStatus. Each code and each status stands in it once, so a
    /// listed code survives the trip there and back.
    /// </summary>
    public static StatusCode ToStatus(BackendErrorCode code)
    {
        foreach (var c in Codes) if (c.Code == code) return c.Status;
        return StatusCode.Unknown;
    }

    public static BackendErrorCode FromStatus(StatusCode status)
    {
        foreach (var c in Codes) if (c.Status == status) return c.Code;
        // A missed deadline has no row because it maps one way only: it is read as Unavailable,
        // but Unavailable is never sent as DeadlineExceeded.
        return status == StatusCode.DeadlineExceeded ? BackendErrorCode.Unavailable : BackendErrorCode.Unknown;
    }

    /// <summary>A failed call as the game sees it; an unreachable server reads as Unavailable.</summary>
    public static BackendException FromRpc(RpcException e) => e.StatusCode switch
    {
        StatusCode.Unavailable => new BackendException(BackendErrorCode.Unavailable, "the server cannot be reached", e),
        StatusCode.DeadlineExceeded => new BackendException(BackendErrorCode.Unavailable, "the server did not answer in time", e),
        _ => new BackendException(FromStatus(e.StatusCode), e.Status.Detail, e),
    };

    /// <summary>
    /// Only the code and the message cross the wire. FromRpc restores both, except that Unavailable
    /// gets its own fixed message.
    /// </summary>
    public static RpcException ToRpc(BackendException e) => new(new Status(ToStatus(e.Code), e.Message));

    // ---- checks ----

    private static BackendException Bad(string message) => BackendErrors.Invalid(message);

    private static void Check(string? problem)
    {
        // Null means the path is fine; otherwise the text returned by Paths.Problem becomes the
        // error message.
        if (problem != null) throw Bad(problem);
    }

    // Anything malformed inside a message (bad JSON, wrong tags, deep nesting) is the sender's fault.
    private static T Checked<T>(Func<T> decode)
    {
        // The decoding runs inside this try, which is why callers pass a lambda. A
        // BackendException is passed on first, so its message reaches the sender without the
        // "malformed request" prefix; exception types not listed below pass through unchanged.
        try { return decode(); }
        catch (BackendException) { throw; }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException or OverflowException or ArgumentException)
        {
            throw Bad("a malformed request: " + e.Message);
        }
    }
}

/*
 * Holds the store cases once and runs them per backend: each sealed subclass at the end hands its
 * own StoreUnderTest to the base constructor. Cases reach the backend through s and c, which also
 * skip the case when there is no store. xUnit builds a new instance for each test, so a case
 * starts on a new store with the clock at Start. Writes and reads finish through Await or Fails on
 * the client that began them, while listener callbacks are waited for with PumpUntil.
 */
using GoStop.Backend;
using GoStop.Server.Testing;
using static GoStop.Server.Tests.Data;

namespace GoStop.Server.Tests.Conformance;

/// <summary>
/// One set of store behaviours, run against the embedded store, the server with SQLite and the
/// server with PostgreSQL (the subclasses below). Writes a test awaits are in order; a second
/// client stands for the other phone.
/// </summary>
public abstract class ConformanceCases : IDisposable
{
    private readonly StoreUnderTest? store;
    private TestClient? client;

    /// <summary>A null store: not available here (PostgreSQL without a database), every case skips.</summary>
    protected ConformanceCases(StoreUnderTest? store) => this.store = store;

    /// <summary>
    /// Skip.If throws when the store is null, so the return is reached only with a real one. The
    /// throw counts as a skip only under SkippableFact; a plain Fact would report a failure.
    /// </summary>
    protected StoreUnderTest s
    {
        get
        {
            Skip.If(store == null, TestPostgres.SkipReason);
            return store!;
        }
    }

    /// <summary>
    /// Made on first use and then kept, so a case has one u1 client here. Going through s means
    /// that touching c also triggers the skip.
    /// </summary>
    protected TestClient c => client ??= s.Client("u1");

    /// <summary>
    /// Disposing the store also disposes the clients it made, c included; a skipped case has
    /// nothing to release.
    /// </summary>
    public void Dispose() => store?.Dispose();

    private static string[] Ids(QuerySnapshot q) => q.Documents.Select(d => d.Id).ToArray();

    [SkippableFact]
    public void Queries_filter_order_and_limit()
    {
        var rows = new (string Key, string Owner, long Map, long View, double Days)[]
        {
            ("a", "u1", 11, 5, 1), ("b", "u2", 11, 9, 2), ("c", "u1", 22, 9, 0.5), ("d", "u3", 22, 0, 29), ("e", "u4", 11, 1, 31),
        };
        foreach (var r in rows)
        {
            // Moving the clock before each write makes the server time stamp carry the row's age:
            // c is half a day old, e is 31 days old.
            s.Now = StoreUnderTest.Start.AddDays(-r.Days);
            c.Await(c.Db.Document("Board/" + r.Key).Set(D(("user_id", r.Owner), ("user_map", r.Map), ("view", r.View), ("time", FieldValue.ServerTimestamp))));
        }
        // Has neither time, view nor user_map, so it must be missing from queries that filter or
        // order by those, yet match on user_id.
        c.Await(c.Db.Document("Board/x").Set(D(("user_id", "u9"))));
        var board = c.Db.Collection("Board");
        // The window is 30 days: d at 29 stays, e at 31 drops out.
        Assert.Equal(["c", "a", "b", "d"], Ids(c.Await(board.WhereGreaterThan("time", StoreUnderTest.Start.AddDays(-30)).OrderByDescending("time").Get())));
        // b and c tie on view 9, so the second order decides, and c is the newer.
        Assert.Equal(["c", "b", "a"], Ids(c.Await(board.OrderByDescending("view").OrderByDescending("time").Limit(3).Get())));
        Assert.Equal(["a", "b", "e"], Ids(c.Await(board.WhereEqualTo("user_map", 11).OrderByDescending("time").Get())));
        Assert.Equal(["b", "d", "x"], Ids(c.Await(board.WhereIn("user_id", new[] { "u2", "u3", "u9" }).Get())));
        // Ids are sorted before comparing, so this checks which rows match and not their order.
        Assert.Equal(["b", "d", "e", "x"], Ids(c.Await(board.WhereNotEqualTo("user_id", "u1").Get())).Order().ToArray());
        // The range is above 0 up to and including 5: a has 5, e has 1, and d with 0 is out. The
        // expected order is by id, since by view e would come first.
        Assert.Equal(["a", "e"], Ids(c.Await(board.WhereLessThanOrEqualTo("view", 5).WhereGreaterThan("view", 0).Get())));
    }

    [SkippableFact]
    public void Merges_updates_and_the_delete_marker()
    {
        var doc = c.Db.Document("Users/u1");
        c.Await(doc.Set(D(("Name", "a"), ("Money", 5), ("Map", D(("x", 1), ("y", 2))))));
        // A merge goes into nested maps: y becomes 3 while x stays 1. The delete marker removes
        // Name.
        c.Await(doc.Set(D(("Money", 6), ("Map", D(("y", 3))), ("Name", FieldValue.Delete)), merge: true));
        var snap = c.Await(doc.Get());
        Assert.False(snap.ContainsField("Name"));
        Assert.Equal(6L, snap["Money"]);
        Assert.Equal(new Dictionary<string, object?> { ["x"] = 1L, ["y"] = 3L }, (IReadOnlyDictionary<string, object?>)snap["Map"]!);
        // Update replaces the whole Map value, so x and y vanish, unlike in the merge above.
        c.Await(doc.Update(D(("Map", D(("z", 1.5))))));
        Assert.Equal(new Dictionary<string, object?> { ["z"] = 1.5 }, (IReadOnlyDictionary<string, object?>)c.Await(doc.Get())["Map"]!);
        Assert.Equal(BackendErrorCode.NotFound, c.Fails(c.Db.Document("Users/none").Update(D(("a", 1)))).Code);
        // Without merge the delete marker is refused.
        Assert.Equal(BackendErrorCode.InvalidArgument, c.Fails(doc.Set(D(("a", FieldValue.Delete)))).Code);
    }

    [SkippableFact]
    public void Every_type_and_the_server_time_stamp_read_back_as_stored()
    {
        var when = new DateTime(2026, 5, 5, 15, 0, 0, DateTimeKind.Utc);
        var doc = c.Db.Document("Users/u1");
        // The long is odd and above 2^53, so a detour through a double would round it to 10^16 and
        // fail the check.
        c.Await(doc.Set(D(("text", "냥"), ("long", 9_999_999_999_999_999L), ("float", 1.5), ("bool", true), ("time", when),
            ("none", null), ("array", new object?[] { 1, "two", null }), ("login", FieldValue.ServerTimestamp))));
        var snap = c.Await(doc.Get());
        Assert.Equal("냥", snap["text"]);
        Assert.Equal(9_999_999_999_999_999L, snap["long"]);
        Assert.Equal(1.5, snap["float"]);
        Assert.Equal(true, snap["bool"]);
        Assert.Equal(Timestamp.FromDateTime(when), snap["time"]);
        // A stored null is a present field, not a missing one.
        Assert.True(snap.ContainsField("none"));
        Assert.Equal(new object?[] { 1L, "two", null }, (IReadOnlyList<object?>)snap["array"]!);
        // The clock is not moved in this case, so the server time stamp equals Start exactly.
        Assert.Equal(Timestamp.FromDateTime(StoreUnderTest.Start), snap["login"]);
    }

    [SkippableFact]
    public void A_batch_applies_all_writes_or_none()
    {
        var a = c.Db.Document("Users/u1");
        c.Await(c.Db.Batch().Set(a, D(("x", 1))).Set(c.Db.Document("Names/n1"), D(("owner", "u1"))).Commit());
        // The valid Set comes first and the failing Update second, so x would read 2 if writes
        // were applied one by one.
        var e = c.Fails(c.Db.Batch().Set(a, D(("x", 2))).Update(c.Db.Document("Users/missing"), D(("y", 1))).Commit());
        Assert.Equal(BackendErrorCode.NotFound, e.Code);
        Assert.Equal(1L, c.Await(a.Get())["x"]);
    }

    [SkippableFact]
    public void A_transaction_reruns_when_another_client_changes_its_document()
    {
        var other = s.Client("u2");
        var doc = c.Db.Document("Users/u1");
        c.Await(doc.Set(D(("Fine", 100L))));
        int runs = 0;
        // The callback can run more than once, so the interfering write is limited to the first
        // run; otherwise every run would meet a new conflict.
        var task = c.Db.RunTransaction(doc, (t, snap) =>
        {
            // The other phone's fine lands between the first read and its commit.
            if (++runs == 1) other.Await(other.Db.Document("Users/u1").Set(D(("Fine", 500L)), merge: true));
            // The sum is built from the snapshot, so a stale run would store 101 and lose the
            // other client's 500. The second run reads 500 and stores 501.
            t.Set(snap.Reference, D(("Fine", (snap.GetLong("Fine") ?? 0) + 1)), merge: true);
        });
        c.Await(task);
        Assert.Equal(2, runs);
        Assert.Equal(501L, c.Await(doc.Get())["Fine"]);
    }

    [SkippableFact]
    public void Create_only_writes_alone_in_batches_and_in_transactions()
    {
        var other = s.Client("u2");
        var name = c.Db.Document("Names/고수");
        c.Await(name.Create(D(("owner", "u1"))));
        Assert.Equal(BackendErrorCode.AlreadyExists, other.Fails(other.Db.Document("Names/고수").Create(D(("owner", "u2")))).Code);
        Assert.Equal(BackendErrorCode.AlreadyExists,
            other.Fails(other.Db.Batch().Set(other.Db.Document("Users/u2"), D(("x", 1))).Create(other.Db.Document("Names/고수"), D(("owner", "u2"))).Commit()).Code);
        // The batch's first write, to a free path, must be undone along with the refused Create.
        Assert.False(other.Await(other.Db.Document("Users/u2").Get()).Exists);
        // The callback ignores that the snapshot exists, so the refusal has to come from Create
        // and reach the caller through the task.
        var tx = other.Db.RunTransaction(other.Db.Document("Names/고수"), (t, snap) => t.Create(snap.Reference, D(("owner", "u2"))));
        Assert.Equal(BackendErrorCode.AlreadyExists, other.Fails(tx).Code);
        Assert.Equal("u1", c.Await(name.Get())["owner"]);
    }

    [SkippableFact]
    public void Increments_from_two_clients_are_all_counted()
    {
        var other = s.Client("u2");
        c.Await(c.Db.Document("Board/b1").Set(D(("view", 0L))));
        // Tasks are collected and awaited only after all are started, so the two clients'
        // increments can overlap. One goes through a merging Set, the other through Update.
        var tasks = new List<(TestClient, CloudTask)>();
        for (int i = 0; i < 20; i++)
        {
            tasks.Add((c, c.Db.Document("Board/b1").Set(D(("view", FieldValue.Increment(1))), merge: true)));
            tasks.Add((other, other.Db.Document("Board/b1").Update(D(("view", FieldValue.Increment(2))))));
        }
        foreach (var (client, t) in tasks) client.Await(t);
        // 20 times 1 plus 20 times 2.
        Assert.Equal(60L, c.Await(c.Db.Document("Board/b1").Get())["view"]);
    }

    [SkippableFact]
    public void Listeners_get_every_write_in_order_with_change_types()
    {
        var other = s.Client("u2");
        var inbox = c.Db.Document("Room/r1/host/protocol");
        var seen = new List<string?>();
        using var reg = c.Db.Document("Room/r1/host/protocol").Listen(snap => seen.Add(snap.Exists ? snap.GetText("value") : "<absent>"));
        var log = new List<string>();
        // Each entry is the changes, a bar, then the result size, so the first snapshot of an
        // empty result reads "|0".
        using var q = c.Db.Collection("Room/r1/log").WhereGreaterThan("n", 0).Listen(snap =>
            log.Add(string.Join(",", snap.DocumentChanges.Select(ch => $"{ch.ChangeType}:{ch.Document.Id}")) + "|" + snap.Count));
        // Both first snapshots must be in before any write, or a write could be folded into them
        // and shift the expected lists.
        Assert.True(c.PumpUntil(() => seen.Count == 1 && log.Count == 1));
        foreach (var v in new[] { "1", "", "12/0", "", "12/0" }) other.Await(other.Db.Document("Room/r1/host/protocol").Set(D(("value", v))));
        other.Await(other.Db.Document("Room/r1/host/protocol").Delete());
        var logs = other.Db.Collection("Room/r1/log");
        other.Await(logs.Document("m1").Set(D(("n", 1))));
        other.Await(logs.Document("m2").Set(D(("n", 2))));
        other.Await(logs.Document("m1").Set(D(("n", 3))));
        other.Await(logs.Document("m2").Set(D(("n", 0)))); // leaves the filter
        other.Await(logs.Document("m0").Set(D(("n", 0)))); // never in the result: no snapshot
        other.Await(logs.Document("m1").Delete());
        // seen is the first snapshot, five writes and a delete. log is the first snapshot and five
        // changes, with nothing for m0.
        Assert.True(c.PumpUntil(() => seen.Count == 7 && log.Count == 6), $"{seen.Count} {log.Count}");
        Assert.Equal(["<absent>", "1", "", "12/0", "", "12/0", "<absent>"], seen);
        Assert.Equal(["|0", "Added:m1|1", "Added:m2|2", "Modified:m1|2", "Removed:m2|1", "Removed:m1|0"], log);
    }

    [SkippableFact]
    public void A_batch_reaches_every_listener_of_a_client_change_by_change()
    {
        // Forty changes at once: over the network they leave the server queued together on one stream.
        var other = s.Client("u2");
        var added = new List<string>();
        int snapshots = 0, docSnapshots = 0;
        string? last = null;
        // Only the order of added ids is collected, so the case doesn't depend on how many
        // snapshots carry them.
        using var q = c.Db.Collection("Room/r2/log").Listen(snap =>
        {
            snapshots++;
            added.AddRange(snap.DocumentChanges.Where(ch => ch.ChangeType == DocumentChangeType.Added).Select(ch => ch.Document.Id));
        });
        // Watches the last document of the batch, so two listeners of one client are served by the
        // same commit.
        using var d = c.Db.Document("Room/r2/log/e39").Listen(snap => { docSnapshots++; last = snap.Exists ? snap.GetText("v") : null; });
        Assert.True(c.PumpUntil(() => snapshots == 1 && docSnapshots == 1));
        var batch = other.Db.Batch();
        // Two-digit numbers make id order equal write order, as the final comparison expects.
        for (int i = 0; i < 40; i++) batch.Set(other.Db.Document($"Room/r2/log/e{i:D2}"), D(("n", (long)i), ("v", "x" + i)));
        other.Await(batch.Commit());
        Assert.True(c.PumpUntil(() => added.Count == 40 && last == "x39"), $"{added.Count} {last}");
        Assert.Equal(Enumerable.Range(0, 40).Select(i => $"e{i:D2}"), added);
    }

    [SkippableFact]
    public void Documents_and_accounts_survive_a_restart_and_versions_move_on()
    {
        var doc = c.Db.Document("Users/u1");
        c.Await(doc.Set(D(("Money", 2_000_000L))));
        c.Await(c.Db.Document("Users/u2").Set(D(("Money", 1))));
        // A deleted document must stay deleted after the restart, not only stored ones return.
        c.Await(c.Db.Document("Users/u2").Delete());
        s.Restart();
        var after = s.Client("u1"); // signs in to the account made before the restart
        Assert.Equal(2_000_000L, after.Await(after.Db.Document("Users/u1").Get())["Money"]);
        Assert.False(after.Await(after.Db.Document("Users/u2").Get()).Exists);
        // Reads and commits on the restarted store, so the transaction's conflict check has to
        // work with a document written before the restart.
        var t = after.Db.RunTransaction(after.Db.Document("Users/u1"), (tx, snap) => tx.Set(snap.Reference, D(("Money", (snap.GetLong("Money") ?? 0) + 1)), merge: true));
        after.Await(t);
        Assert.Equal(2_000_001L, after.Await(after.Db.Document("Users/u1").Get())["Money"]);
    }
}

public sealed class EmbeddedConformance() : ConformanceCases(new EmbeddedUnderTest());

public sealed class ServerSqliteConformance() : ConformanceCases(new ServerUnderTest());

/// <summary>
/// A database is made only when PostgreSQL is available; ServerUnderTest drops it on Dispose.
/// </summary>
public sealed class ServerPostgresConformance() : ConformanceCases(TestPostgres.Available ? new ServerUnderTest(TestPostgres.NewDatabase()) : null);

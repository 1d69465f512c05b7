/*
 * Drives the store directly through Commit, RunQuery, GetDocument and ListenQuery, whose answers
 * arrive by callback. Single-threaded tests use each result as soon as the call returns, so they
 * depend on the callback having run by then. The tests cover three promises: listeners report each
 * change with correct positions, readers never see half a commit, and commits from many threads
 * reach listeners in version order.
 */
using GoStop.Backend;
using static GoStop.Backend.Tests.StoreFixture;

namespace GoStop.Backend.Tests;

// The store's own listener calls (as the server uses them), without the client's main loop.
public class StoreListenerOrderTests : IDisposable
{
    private readonly StoreFixture f = new();
    public void Dispose() => f.Dispose();

    private static readonly RequestContext Who = RequestContext.Anonymous;

    /// <summary>
    /// Null fields mean delete; otherwise the document is set whole. A refused commit throws out of
    /// the error callback and fails the test.
    /// </summary>
    private void Write(string path, Dictionary<string, object?>? fields) =>
        f.Store.Commit(Who, [fields == null ? new WriteOperation(WriteKind.Delete, path, null) : new WriteOperation(WriteKind.Set, path, fields)],
            [], () => { }, e => throw e);

    private IReadOnlyList<StoredDocument> Run(QuerySpec q)
    {
        IReadOnlyList<StoredDocument>? result = null;
        f.Store.RunQuery(Who, q, r => result = r, e => throw e);
        return result!;
    }

    public static TheoryData<bool> Orders => new() { false, true };

    [Theory]
    [MemberData(nameof(Orders))]
    public void An_unlimited_ordered_query_listener_keeps_its_result_and_places_each_change(bool descending)
    {
        // Starts from scores 5, 1 and 9, all inside the filter of 0 or more, with no limit on the
        // result.
        var q = new QuerySpec("Board", [new QueryFilter("score", FilterOp.GreaterOrEqual, 0L)], [new QueryOrder("score", descending)], null);
        foreach (var (id, score) in new[] { ("a", 5L), ("b", 1L), ("c", 9L) }) Write("Board/" + id, D(("score", score)));
        var seen = new List<StoredQueryResult>();
        // The first result must arrive during this call, because the loop below reads seen[^1] at
        // once.
        using var reg = f.Store.ListenQuery(Who, q, seen.Add, e => throw e);
        var writes = new (string Id, object? Score, DocumentChangeType? Change)[]
        {
            ("d", 3L, DocumentChangeType.Added),      // between others
            ("a", 0L, DocumentChangeType.Modified),   // moves to an end
            ("b", 1L, DocumentChangeType.Modified),   // same place, new version
            ("c", -1L, DocumentChangeType.Removed),   // leaves the filter
            ("e", -4L, null),                         // never in the result: nothing reported
            ("d", null, DocumentChangeType.Removed),  // deleted
            ("c", 2L, DocumentChangeType.Added),      // back in
        };
        foreach (var (id, score, change) in writes)
        {
            int before = seen.Count;
            var old = seen[^1].Documents;
            var oldIds = old.Select(d => d.Path).ToList();
            Write("Board/" + id, score == null ? null : D(("score", score)));
            if (change == null) { Assert.Equal(before, seen.Count); continue; }
            var got = Assert.Single(seen.Skip(before));
            // Compares the listener's list with a fresh run of the same query, versions included,
            // so a rewrite with equal fields must still show its new version.
            Assert.Equal(Run(q).Select(d => (d.Path, d.Version)), got.Documents.Select(d => (d.Path, d.Version)));
            var c = Assert.Single(got.Changes);
            Assert.Equal((change, "Board/" + id), (c.Type, c.Document.Path));
            // IndexOf gives -1 for an absent document, so Added expects an old index of -1 and
            // Removed a new one of -1. Ascending, d with 3 enters b, a, c at index 1; then a, set
            // to 0, moves from 2 to 0.
            Assert.Equal(oldIds.IndexOf("Board/" + id), c.OldIndex);
            Assert.Equal(got.Documents.Select(d => d.Path).ToList().IndexOf("Board/" + id), c.NewIndex);
            Assert.Equal(oldIds, old.Select(d => d.Path)); // a result once handed out never changes
        }
    }

    [Fact]
    public void A_read_beside_a_commit_being_applied_sees_all_of_it()
    {
        Write("Pair/a", D(("v", 1L)));
        Write("Pair/b", D(("v", 1L)));
        object? seen = null;
        Thread? reader = null;
        // While the commit below is applied (its first document's listener runs), another thread reads its second.
        using var reg = f.Store.ListenDocument(Who, "Pair/a", doc =>
        {
            // Skips calls for other values, such as the 1 written earlier; only the commit under
            // test starts the reader.
            if (doc?.Data["v"] is not 2L) return;
            reader = new Thread(() => f.Store.GetDocument(Who, "Pair/b", d => seen = d?.Data["v"], e => throw e));
            reader.Start();
            // The wait must be limited: the reader waits for the commit, and the commit waits for
            // this listener, so an unlimited Join would deadlock.
            reader.Join(200); // it waits for the whole commit
        }, e => throw e);
        f.Store.Commit(Who, [new WriteOperation(WriteKind.Set, "Pair/a", D(("v", 2L))), new WriteOperation(WriteKind.Set, "Pair/b", D(("v", 2L)))],
            [], () => { }, e => throw e);
        Assert.NotNull(reader);
        // Waits for the reader to finish after the commit, so that seen holds its answer before it
        // is checked.
        reader!.Join();
        Assert.Equal(2L, seen);
    }

    [Fact]
    public void Commits_from_many_threads_are_all_answered_and_listened_in_version_order()
    {
        const int threads = 8, each = 50;
        // Neither collection is locked, so the test relies on listener calls not overlapping, even
        // with eight threads committing.
        var versions = new List<long>();
        var ids = new HashSet<string>();
        using var reg = f.Store.ListenQuery(Who, new QuerySpec("Log", [], [], null), r =>
        {
            foreach (var c in r.Changes) { versions.Add(c.Document.Version); ids.Add(c.Document.Path); }
        }, e => throw e);
        int answered = 0;
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < each; i++)
            {
                // The answer may come from another thread, so each writer waits for its own. The
                // time limit turns a lost answer into a failure instead of a hang.
                using var done = new ManualResetEventSlim();
                f.Store.Commit(Who, [new WriteOperation(WriteKind.Create, $"Log/{t}-{i}", D(("n", (long)i)))], [],
                    () => { Interlocked.Increment(ref answered); done.Set(); }, e => throw e);
                Assert.True(done.Wait(TimeSpan.FromSeconds(20)));
            }
        });
        Assert.Equal(threads * each, answered);
        Assert.Equal(threads * each, ids.Count);
        // Versions are listed as they arrived; equality with the sorted list means that no later
        // commit was reported before an earlier one.
        Assert.Equal(versions.Order(), versions);
        f.Restart();
        // Reads all 400 documents from the reopened store, so every answered commit was really
        // kept.
        Assert.Equal(threads * each, Run(new QuerySpec("Log", [], [], null)).Count);
    }
}

/*
 * Checks the read, body, commit cycle of RunTransaction. The body gets a snapshot and buffers its
 * writes; if the document changed since the read, the commit is dropped and the body runs again on
 * a new snapshot, up to MaxTransactionAttempts. Bodies may thus run several times, which the tests
 * count.
 */
using GoStop.Backend;
using static GoStop.Backend.Tests.StoreFixture;

namespace GoStop.Backend.Tests;

public class TransactionTests : IDisposable
{
    private readonly StoreFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Writes totals computed from the snapshot, with a missing field counting as 0, so a rerun
    /// must recompute them. Merge keeps the document's other fields.
    /// </summary>
    private static void AddFine(Transaction t, DocumentSnapshot s, long fine) =>
        t.Set(s.Reference, D(("OutMultiGame", (s.GetLong("OutMultiGame") ?? 0) + 1), ("FinePenalty", (s.GetLong("FinePenalty") ?? 0) + fine)), merge: true);

    [Fact]
    public void A_concurrent_change_reruns_the_body_on_the_fresh_document()
    {
        var leaver = f.Db.Document("Users/leaver");
        f.Await(leaver.Set(D(("Name", "x"))));
        int runs = 0;
        var task = f.Db.RunTransaction(leaver, (t, s) => { runs++; AddFine(t, s, 300_000); });
        // The other phone's fine lands between this transaction's read and its commit.
        leaver.Set(D(("OutMultiGame", 1), ("FinePenalty", 500_000)), merge: true);
        f.Await(task);
        // The first run saw no fines and would have stored 300,000. The second sees 1 and 500,000
        // and stores 2 and 800,000, so neither fine is lost.
        Assert.Equal(2, runs);
        var snap = f.Await(leaver.Get());
        Assert.Equal(2L, snap["OutMultiGame"]);
        Assert.Equal(800_000L, snap["FinePenalty"]);
        Assert.Equal("x", snap["Name"]);
    }

    [Fact]
    public void A_document_that_keeps_changing_ends_in_aborted_and_nothing_written()
    {
        var doc = f.Db.Document("Users/busy");
        f.Db.MaxTransactionAttempts = 3;
        int runs = 0;
        var task = f.Db.RunTransaction(doc, (t, s) =>
        {
            runs++;
            t.Set(s.Reference, D(("tx", true)), merge: true);
            // Written directly and not through t, so it changes the document before every
            // attempt's commit and makes all three fail.
            doc.Set(D(("other", runs))); // another writer gets in every time
        });
        var e = f.Fails(task);
        Assert.Equal(BackendErrorCode.Aborted, e.Code);
        Assert.Equal(3, runs);
        Assert.False(f.Await(doc.Get()).ContainsField("tx"));
    }

    [Fact]
    public void The_body_runs_on_the_main_loop_and_a_missing_document_is_created()
    {
        var doc = f.Db.Document("Users/new");
        bool ran = false;
        var task = f.Db.RunTransaction(doc, (t, s) =>
        {
            ran = true;
            Assert.False(s.Exists);
            t.Set(s.Reference, D(("Login", FieldValue.ServerTimestamp)), merge: true);
        });
        // Starting the transaction does not run the body; that waits until the loop is pumped.
        Assert.False(ran);
        f.Await(task);
        Assert.True(ran);
        Assert.Equal(Timestamp.FromDateTime(Start), f.Await(doc.Get()).GetTimestamp("Login"));
    }

    [Fact]
    public void A_throwing_body_fails_once_and_writes_nothing()
    {
        var doc = f.Db.Document("Users/u");
        int answers = 0;
        var task = f.Db.RunTransaction(doc, (t, s) =>
        {
            // Buffered only: the throw below discards it, so the document is never created.
            t.Set(s.Reference, D(("a", 1)));
            throw new InvalidOperationException("boom");
        });
        task.ContinueWith(_ => answers++);
        Assert.Contains("boom", f.Fails(task).Message);
        // Drains the loop so that a second completion, if there were one, would be counted.
        f.Pump();
        Assert.Equal(1, answers);
        Assert.False(f.Await(doc.Get()).Exists);
    }
}

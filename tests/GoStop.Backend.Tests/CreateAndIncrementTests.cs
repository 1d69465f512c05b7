/*
 * Tests two write features of the store: create, which fails if the document exists, and
 * increment, which adds to the stored value. Creates are run alone, in a batch and in a
 * transaction through `CreateBy`, with a second write beside them to show that a refused commit
 * leaves nothing behind. Increments are checked for types, limits, order and places where they are
 * not allowed. Each test case works on its own fixture.
 */
using GoStop.Backend;
using static GoStop.Backend.Tests.StoreFixture;

namespace GoStop.Backend.Tests;

public class CreateAndIncrementTests : IDisposable
{
    private readonly StoreFixture f = new();
    public void Dispose() => f.Dispose();

    public static TheoryData<string> Ways => new() { "alone", "batch", "transaction" };

    /// <summary>
    /// Starts the create and returns the task without waiting, so the caller chooses `Await` or
    /// `Fails`. A way other than "alone" or "batch" runs as a transaction, and "alone" makes no
    /// side write.
    /// </summary>
    private CloudTask CreateBy(string way, DocumentReference doc, Dictionary<string, object?> data) => way switch
    {
        "alone" => doc.Create(data),
        // The batch's other write must not land when the create is refused.
        "batch" => f.Db.Batch().Set(f.Db.Document("Side/effect"), D(("x", 1))).Create(doc, data).Commit(),
        _ => f.Db.RunTransaction(doc, (t, s) =>
        {
            // Placed before the create, so a refusal has an earlier write to take back.
            t.Set(f.Db.Document("Side/effect"), D(("x", 1)));
            t.Create(s.Reference, data);
        }),
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_create_only_write_lands_once_and_then_fails_with_already_exists(string way)
    {
        var name = f.Db.Document("Names/고수");
        f.Await(CreateBy(way, name, D(("owner", "a"))));
        // The successful create may have written this document. Removing it makes the later
        // absence check speak only of the refused attempt; for "alone" it deletes a document that
        // was never there, which must succeed too.
        f.Await(f.Db.Document("Side/effect").Delete());

        var e = f.Fails(CreateBy(way, name, D(("owner", "b"))));
        Assert.Equal(BackendErrorCode.AlreadyExists, e.Code);
        // The refused create must not have replaced the first owner.
        Assert.Equal("a", f.Await(name.Get())["owner"]);
        Assert.False(f.Await(f.Db.Document("Side/effect").Get()).Exists);

        // Once deleted, the name can be claimed again.
        f.Await(name.Delete());
        f.Await(CreateBy(way, name, D(("owner", "b"))));
        Assert.Equal("b", f.Await(name.Get())["owner"]);
    }

    [Fact]
    public void A_transaction_that_meets_an_existing_document_is_not_retried()
    {
        var doc = f.Db.Document("Matches/m1");
        int runs = 0;
        // Started but not awaited, so the `Set` below can land between the transaction's read and
        // its commit. `runs` counts how often the body was executed.
        var task = f.Db.RunTransaction(doc, (t, s) => { runs++; t.Create(s.Reference, D(("host", "a"))); });
        f.Await(doc.Set(D(("host", "other"))));
        // The read saw no document; the commit meets one: the change reruns the body once, and the
        // rerun's create fails for good.
        Assert.Equal(BackendErrorCode.AlreadyExists, f.Fails(task).Code);
        // Two runs if the document appeared after the read, one if it was already there; more
        // would mean that `AlreadyExists` is being retried.
        Assert.True(runs <= 2);
        Assert.Equal("other", f.Await(doc.Get())["host"]);
    }

    /// <summary>
    /// The second create meets the document made by the first one in the same batch, and the
    /// failure takes the first one back as well.
    /// </summary>
    [Fact]
    public void Two_creates_of_one_document_in_one_batch_fail_together()
    {
        var doc = f.Db.Document("Matches/m2");
        var e = f.Fails(f.Db.Batch().Create(doc, D(("a", 1))).Create(doc, D(("a", 2))).Commit());
        Assert.Equal(BackendErrorCode.AlreadyExists, e.Code);
        Assert.False(f.Await(doc.Get()).Exists);
    }

    [Fact]
    public void A_create_refuses_the_delete_marker_and_takes_the_other_markers()
    {
        var doc = f.Db.Document("Boards/b1");
        Assert.Equal(BackendErrorCode.InvalidArgument, f.Fails(doc.Create(D(("x", FieldValue.Delete)))).Code);
        // Uses the same path as the refused create, so its success also shows that the refusal
        // stored nothing.
        f.Await(doc.Create(D(("time", FieldValue.ServerTimestamp), ("view", FieldValue.Increment(1)))));
        var snap = f.Await(doc.Get());
        // The server timestamp comes from the fixture's clock, which still stands at `Start`. An
        // increment on a new document counts from nothing, so 1 is stored, as a long.
        Assert.Equal(Timestamp.FromDateTime(Start), snap["time"]);
        Assert.Equal(1L, snap["view"]);
    }

    /// <summary>
    /// Each row holds the stored value, the step and the expected result. The result's type counts
    /// too: whole numbers come back as long, and 1.5 plus 2 as the double 3.5.
    /// </summary>
    public static TheoryData<object?, long, object> Increments => new()
    {
        { null, 5, 5L },                       // a missing field becomes the step
        { 3L, 4, 7L },
        { 10L, -15, -5L },
        { 1.5, 2, 3.5 },                       // a float stays a float
        { "text", 2, 2L },                     // a non-number is replaced
        { long.MaxValue - 1, 5, long.MaxValue }, // saturates instead of wrapping
        { long.MinValue + 1, -5, long.MinValue },
    };

    [Theory]
    [MemberData(nameof(Increments))]
    public void An_increment_adds_to_the_stored_value(object? before, long by, object after)
    {
        var doc = f.Db.Document("Boards/b1");
        // The null case stores a different field, so the document exists but has no `view` when
        // the update runs.
        f.Await(doc.Set(before == null ? D(("other", 1)) : D(("view", before))));
        f.Await(doc.Update(D(("view", FieldValue.Increment(by)))));
        Assert.Equal(after, f.Await(doc.Get())["view"]);
    }

    [Fact]
    public void Increments_apply_in_the_store_in_order_and_none_is_lost()
    {
        var doc = f.Db.Document("Boards/b1");
        f.Await(doc.Set(D(("view", 10), ("stats", D(("win", 1), ("lose", 2))))));
        // All twenty are started before any is awaited, so a client that read, added and wrote
        // back would lose some. `merge` keeps `stats` in place.
        var tasks = Enumerable.Range(0, 20).Select(_ => doc.Set(D(("view", FieldValue.Increment(1))), merge: true)).ToList();
        // Two raises of one document in one batch both count; a raise inside a merged map too.
        tasks.Add(f.Db.Batch()
            .Set(doc, D(("view", FieldValue.Increment(100))), merge: true)
            .Set(doc, D(("stats", D(("win", FieldValue.Increment(2))))), merge: true)
            .Update(doc, D(("view", FieldValue.Increment(1000))))
            .Commit());
        foreach (var t in tasks) f.Await(t);
        var snap = f.Await(doc.Get());
        // 10 at the start, 20 single steps, then 100 and 1000 from the batch make 1130. In
        // `stats`, `win` goes from 1 to 3 while `lose` stays 2, because the merge reaches into the
        // nested map.
        Assert.Equal(1130L, snap["view"]);
        Assert.Equal(new Dictionary<string, object?> { ["win"] = 3L, ["lose"] = 2L }, (IReadOnlyDictionary<string, object?>)snap["stats"]!);
    }

    [Fact]
    public void An_increment_is_refused_inside_an_array_and_in_a_query()
    {
        var doc = f.Db.Document("Boards/b1");
        // An increment needs a named field whose old value it can add to; an array element has
        // none, and a query filter needs a plain value to compare with. Both are refused as
        // invalid arguments.
        Assert.Equal(BackendErrorCode.InvalidArgument, f.Fails(doc.Set(D(("list", new object?[] { FieldValue.Increment(1) })))).Code);
        Assert.Equal(BackendErrorCode.InvalidArgument, f.Fails(f.Db.Collection("Boards").WhereEqualTo("view", FieldValue.Increment(1)).Get()).Code);
    }
}

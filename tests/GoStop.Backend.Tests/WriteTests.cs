/*
 * Covers what each kind of write leaves behind, then what is refused, and last how tasks deliver
 * their results. Most tests write through a document reference, await the task and read the
 * document again, so they check stored state and not just the answer. Bad paths, ids and values do
 * not throw while a reference or batch is built; the error comes through the task. After a refusal
 * the tests read again to show that nothing changed.
 */
using GoStop.Backend;
using static GoStop.Backend.Tests.StoreFixture;

namespace GoStop.Backend.Tests;

public class WriteTests : IDisposable
{
    private readonly StoreFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void Every_type_reads_back_as_itself()
    {
        var when = new DateTime(2026, 5, 5, 15, 0, 0, DateTimeKind.Utc);
        var doc = f.Db.Document("Users/u1");
        // The long is odd and above 2^53, so a detour through a double would round it to
        // 10,000,000,000,000,000. 1.5 is exact in binary, so the float widens to a double without
        // error.
        f.Await(doc.Set(D(("text", "냥"), ("int", 7), ("long", 9_999_999_999_999_999L), ("float", 1.5f), ("bool", true),
            ("time", when), ("none", null), ("map", D(("a", 1), ("b", D(("c", "x"))))), ("array", new object?[] { 1, "two", null }))));
        // Reopening makes the read come from the file. The reference is then fetched again,
        // because the old one belongs to the closed client.
        f.Restart();
        var snap = f.Await(f.Db.Document("Users/u1").Get());
        Assert.Equal("냥", snap["text"]);
        Assert.Equal(7L, snap["int"]); // a 32-bit number reads back as the same 64-bit integer
        Assert.Equal(9_999_999_999_999_999L, snap["long"]);
        Assert.Equal(1.5, snap["float"]);
        Assert.Equal(true, snap["bool"]);
        Assert.Equal(Timestamp.FromDateTime(when), snap["time"]);
        // A field holding null is present, unlike a missing one, so both checks are needed.
        Assert.True(snap.ContainsField("none"));
        Assert.Null(snap["none"]);
        var map = Assert.IsAssignableFrom<IReadOnlyDictionary<string, object?>>(snap["map"]);
        Assert.Equal(1L, map["a"]);
        Assert.Equal("x", ((IReadOnlyDictionary<string, object?>)map["b"]!)["c"]);
        Assert.Equal(new object?[] { 1L, "two", null }, (IReadOnlyList<object?>)snap["array"]!);
    }

    [Fact]
    public void Merge_keeps_other_fields_and_plain_write_replaces()
    {
        var doc = f.Db.Document("Users/u1");
        f.Await(doc.Set(D(("Name", "a"), ("Money", 5), ("Map", D(("x", 1), ("y", 2))))));
        // Merge goes into nested maps: y becomes 3 while x, which is not mentioned, stays 1. The
        // plain write further down drops everything it does not name.
        f.Await(doc.Set(D(("Money", 6), ("Map", D(("y", 3)))), merge: true));
        var snap = f.Await(doc.Get());
        Assert.Equal("a", snap["Name"]);
        Assert.Equal(6L, snap["Money"]);
        Assert.Equal(new Dictionary<string, object?> { ["x"] = 1L, ["y"] = 3L }, (IReadOnlyDictionary<string, object?>)snap["Map"]!);

        f.Await(doc.Set(D(("Only", true))));
        Assert.Equal(["Only"], f.Await(doc.Get()).Data.Keys);
    }

    [Fact]
    public void Merge_into_a_missing_document_creates_it_with_those_fields()
    {
        var doc = f.Db.Document("OnlineUser/nobody");
        f.Await(doc.Set(D(("status", "3/key")), merge: true));
        var snap = f.Await(doc.Get());
        Assert.True(snap.Exists);
        Assert.Equal(["status"], snap.Data.Keys);
    }

    [Fact]
    public void Delete_marker_removes_fields_and_is_refused_in_a_plain_write()
    {
        var doc = f.Db.Document("Users/u1");
        f.Await(doc.Set(D(("OutMultiGame", 2), ("FinePenalty", 800_000), ("Name", "a"))));
        f.Await(doc.Set(D(("OutMultiGame", FieldValue.Delete), ("FinePenalty", FieldValue.Delete)), merge: true));
        Assert.Equal(["Name"], f.Await(doc.Get()).Data.Keys);

        var e = f.Fails(doc.Set(D(("Name", FieldValue.Delete))));
        Assert.Equal(BackendErrorCode.InvalidArgument, e.Code);
        Assert.Contains("delete marker", e.Message);
        // The refused write left the old value, so the marker was rejected before the document was
        // replaced.
        Assert.Equal("a", f.Await(doc.Get())["Name"]);
    }

    [Fact]
    public void Server_time_stamp_takes_the_store_clock_when_applied()
    {
        f.Now = new DateTime(2026, 7, 1, 3, 4, 5, DateTimeKind.Utc);
        var doc = f.Db.Document("Ovrelle/k1");
        // The stamp is resolved inside a nested map as well as at the top level, both from the
        // same store clock.
        f.Await(doc.Set(D(("time", FieldValue.ServerTimestamp), ("nested", D(("at", FieldValue.ServerTimestamp))))));
        var snap = f.Await(doc.Get());
        Assert.Equal(Timestamp.FromDateTime(f.Now), snap.GetTimestamp("time"));
        Assert.Equal(Timestamp.FromDateTime(f.Now), ((IReadOnlyDictionary<string, object?>)snap["nested"]!)["at"]);
    }

    [Fact]
    public void Update_sets_the_fields_given_and_replaces_a_map_field_whole()
    {
        var doc = f.Db.Document("Users/u1");
        f.Await(doc.Set(D(("Name", "a"), ("Map", D(("x", 1), ("y", 2))))));
        // Unlike a merge, Update swaps the whole Map value, so x disappears. Fields not named
        // stay, the delete marker is allowed, and a new field such as Key is added.
        f.Await(doc.Update(D(("Map", D(("y", 3))), ("Name", FieldValue.Delete), ("Key", 1))));
        var snap = f.Await(doc.Get());
        Assert.Equal(new Dictionary<string, object?> { ["y"] = 3L }, (IReadOnlyDictionary<string, object?>)snap["Map"]!);
        Assert.False(snap.ContainsField("Name"));
        Assert.Equal(1L, snap["Key"]);
    }

    [Fact]
    public void Update_needs_an_existing_document_and_delete_of_nothing_succeeds()
    {
        var e = f.Fails(f.Db.Document("Users/none").Update(D(("a", 1))));
        Assert.Equal(BackendErrorCode.NotFound, e.Code);
        // The failed update must not create the document, which a merging Set would have done.
        Assert.False(f.Await(f.Db.Document("Users/none").Get()).Exists);
        // Deleting an absent document counts as success, so callers need not check first.
        f.Await(f.Db.Document("Users/none").Delete());
    }

    [Fact]
    public void Subcollections_live_under_documents_that_do_not_exist_and_add_makes_auto_ids()
    {
        var day = f.Db.Collection("PlayHistory").Document("u1").Collection("2026-06-01");
        var a = f.Await(day.Add(D(("WinCount", 3))));
        var b = f.Await(day.Add(D(("WinCount", 4))));
        Assert.NotEqual(a.Id, b.Id);
        Assert.Matches("^[A-Za-z0-9]{20}$", a.Id);
        // The parent path holds a subcollection but was never written itself, so it reads as
        // missing.
        Assert.False(f.Await(f.Db.Document("PlayHistory/u1").Get()).Exists);
        Assert.Equal(2, f.Await(day.Get()).Count);
        Assert.Equal("PlayHistory/u1/2026-06-01/" + a.Id, a.Path);
    }

    [Fact]
    public void Batch_applies_all_writes_together()
    {
        var room = f.Db.Collection("MultiRoom").Document("host1");
        f.Await(f.Db.Document("OnlineUser/host1").Set(D(("status", "0"))));
        // Calls only collect operations; nothing reaches the store until Commit. The empty Set
        // matters, as it makes the room exist as a document without fields.
        var batch = f.Db.Batch()
            .Delete(f.Db.Document("OnlineUser/host1"))
            .Set(room, D())
            .Set(room.Collection("host").Document("protocol"), D(("value", null)))
            .Set(room.Collection("guest").Document("protocol"), D(("value", null)));
        f.Await(batch.Commit());
        Assert.False(f.Await(f.Db.Document("OnlineUser/host1").Get()).Exists);
        Assert.True(f.Await(room.Get()).Exists);
        Assert.True(f.Await(room.Collection("guest").Document("protocol").Get()).ContainsField("value"));
    }

    public static TheoryData<string> BrokenBatches => new() { "update of a missing document", "oversize document", "bad value", "bad path" };

    /// <summary>
    /// The faulty write comes last, after a valid Set and a valid Delete, so a store that applied
    /// writes one by one would leave both behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenBatches))]
    public void Batch_with_one_refused_write_changes_nothing(string fault)
    {
        var keep = f.Db.Document("Friends/a/friend/b");
        f.Await(keep.Set(D(("accountID", "b"))));
        var batch = f.Db.Batch()
            .Set(f.Db.Document("Friends/b/friend/a"), D(("accountID", "a")))
            .Delete(keep);
        // The switch result is discarded because Update and Set add to the batch itself, which is
        // committed below.
        _ = fault switch
        {
            "update of a missing document" => batch.Update(f.Db.Document("Friends/none/x/y"), D(("a", 1))),
            "oversize document" => batch.Set(f.Db.Document("Big/one"), D(("blob", new string('x', Values.MaxDocumentBytes)))),
            "bad value" => batch.Set(f.Db.Document("Bad/one"), D(("v", new object()))),
            _ => batch.Set(f.Db.Document("Bad//one"), D(("v", 1))),
        };
        var e = f.Fails(batch.Commit());
        Assert.NotEmpty(e.Message);
        Assert.False(f.Await(f.Db.Document("Friends/b/friend/a").Get()).Exists);
        Assert.True(f.Await(keep.Get()).Exists);
        // Checks again after reopening, so that the file, and not only the state in memory, is
        // shown to be untouched.
        f.Restart();
        Assert.True(f.Await(f.Db.Document("Friends/a/friend/b").Get()).Exists);
        Assert.False(f.Await(f.Db.Document("Friends/b/friend/a").Get()).Exists);
    }

    /// <summary>
    /// A document path alternates collection and document, so it needs an even number of segments.
    /// The '..' case has four, which leaves the dots as its only fault.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("Users", "names a collection")]
    [InlineData("Users//x", "empty segment")]
    [InlineData("Users/../x/y", "'..'")]
    [InlineData("Users/__x__", "reserved")]
    [InlineData("Users/a\nb", "control")]
    public void Invalid_document_paths_are_refused(string path, string reason)
    {
        var e = f.Fails(f.Db.Document(path).Set(D(("a", 1))));
        Assert.Equal(BackendErrorCode.InvalidArgument, e.Code);
        Assert.Contains(reason, e.Message);
        Assert.Equal(BackendErrorCode.InvalidArgument, f.Fails(f.Db.Document(path).Get()).Code);
    }

    /// <summary>
    /// An id is a single segment: if a/b were accepted, it would point to a different depth in the
    /// tree. Both Document and Collection apply the rule.
    /// </summary>
    [Theory]
    [InlineData("a/b")]
    [InlineData("")]
    public void Ids_with_a_slash_or_empty_are_refused(string id)
    {
        Assert.Equal(BackendErrorCode.InvalidArgument, f.Fails(f.Db.Collection("Users").Document(id).Set(D(("a", 1)))).Code);
        Assert.Equal(BackendErrorCode.InvalidArgument, f.Fails(f.Db.Document("Users/x").Collection(id).Get()).Code);
        Assert.Empty(f.Await(f.Db.Collection("Users").Get()).Documents);
    }

    /// <summary>
    /// Each value is paired with a word its message must contain. The unsigned value is beyond the
    /// signed 64-bit range, and the lone surrogate is not valid Unicode text. The server timestamp
    /// is valid in maps but not in arrays.
    /// </summary>
    public static TheoryData<object?, string> MalformedValues => new()
    {
        { new object(), "Object" },
        { 1.5m, "Decimal" },
        { new byte[] { 1 }, "byte arrays" },
        { ulong.MaxValue, "64-bit" },
        { "\ud800broken", "surrogate" },
        { new object?[] { FieldValue.ServerTimestamp }, "inside an array" },
        { new Dictionary<string, object?> { [""] = 1 }, "empty" },
    };

    [Theory]
    [MemberData(nameof(MalformedValues))]
    public void Malformed_values_are_refused_and_change_nothing(object? value, string reason)
    {
        var doc = f.Db.Document("Users/u1");
        f.Await(doc.Set(D(("v", "old"))));
        var e = f.Fails(doc.Set(D(("v", value))));
        Assert.Equal(BackendErrorCode.InvalidArgument, e.Code);
        Assert.Contains(reason, e.Message);
        Assert.Equal("old", f.Await(doc.Get())["v"]);
    }

    [Fact]
    public void A_document_over_the_size_limit_is_refused_also_when_a_merge_makes_it_grow()
    {
        var doc = f.Db.Document("Ovrelle/k/PlayData/Data");
        // One half fits, but two make the limit plus 20. The merge sends only the second half, so
        // the size has to be checked on the merged document and not on the fields sent.
        string half = new('r', Values.MaxDocumentBytes / 2 + 10);
        f.Await(doc.Set(D(("record", half))));
        var e = f.Fails(doc.Set(D(("more", half)), merge: true));
        Assert.Contains("over the limit", e.Message);
        Assert.Equal(["record"], f.Await(doc.Get()).Data.Keys);
    }

    [Fact]
    public void A_continuation_that_throws_does_not_keep_the_others_from_running()
    {
        var errors = new List<Exception>();
        // Exceptions from continuations go to this handler instead of escaping from Pump, which is
        // how the second continuation still gets its turn.
        f.Loop.UnhandledException = errors.Add;
        var ran = new List<string>();
        var task = f.Db.Document("Users/u1").Set(D(("a", 1)));
        task.ContinueWith(_ => { ran.Add("first"); throw new InvalidOperationException("game callback broke"); });
        task.ContinueWith(_ => ran.Add("second"));
        f.Pump();
        Assert.Equal(["first", "second"], ran);
        Assert.Equal("game callback broke", Assert.Single(errors).Message);
    }

    [Fact]
    public void A_fault_completes_once_and_continuations_run_once_on_the_main_loop()
    {
        int calls = 0;
        // A single segment names a collection, so this read is bound to fail.
        var task = f.Db.Document("bad").Get();
        task.ContinueWith(t => { calls++; Assert.True(t.IsFaulted); });
        Assert.Equal(0, calls); // nothing runs before the loop is pumped
        f.Pump();
        task.ContinueWith(_ => calls++); // added after the end: still runs, on the loop
        // The task is already finished, yet the added continuation is queued and not run on the
        // spot, so the count stays at 1 until the next pump.
        Assert.Equal(1, calls);
        f.Pump();
        // A further pump shows that neither continuation runs again.
        f.Pump();
        Assert.Equal(2, calls);
        // Reading the result of a failed task throws its error instead of returning a default
        // value.
        Assert.Throws<BackendException>(() => task.Result);
    }
}

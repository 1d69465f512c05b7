/*
 * Exercises snapshot listeners on documents and queries: which changes they report, in what order,
 * and when they stop. Callbacks do not run during a write; they are queued and delivered when the
 * test pumps the main loop or awaits a task through the fixture. Each test therefore registers a
 * listener, makes its writes, drains the loop and compares the collected log. The first snapshot
 * describes the state at registration, so the expected lists start with that entry.
 */
using GoStop.Backend;
using static GoStop.Backend.Tests.StoreFixture;

namespace GoStop.Backend.Tests;

public class ListenerTests : IDisposable
{
    private readonly StoreFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void Every_write_to_a_listened_document_arrives_in_order_even_within_one_frame()
    {
        var inbox = f.Db.Document("MultiRoom/h/host/protocol");
        var seen = new List<string?>();
        using var reg = inbox.Listen(s => seen.Add(s.Exists ? s.GetText("value") : "<absent>"));
        // The host clears its inbox and the guest writes again before the next frame.
        foreach (var v in new[] { "1", "", "12/0", "", "12/0" })
            inbox.Set(D(("value", v)));
        inbox.Delete();
        Assert.Empty(seen); // callbacks wait for the main loop
        f.Loop.RunPending();
        // Seven entries: the absent state at registration, five writes and the delete. Repeated
        // values such as the second "12/0" must stay, since merging writes into the latest state
        // would lose messages between host and guest.
        Assert.Equal(["<absent>", "1", "", "12/0", "", "12/0", "<absent>"], seen);
    }

    [Fact]
    public void Query_listener_reports_added_modified_and_removed()
    {
        var events = f.Db.Collection("Users").Document("u1").Collection("Event");
        f.Await(events.Document("old").Set(D(("Main", "a"), ("RewardCount", 1))));
        var log = new List<string>();
        // Each snapshot becomes one line of changes, result size and cache flag, for example
        // "Modified:old|2|False".
        using var reg = events.WhereGreaterThan("RewardCount", 0).Listen(s =>
            log.Add(string.Join(",", s.DocumentChanges.Select(c => $"{c.ChangeType}:{c.Document.Id}")) + $"|{s.Count}|{s.IsFromCache}"));
        events.Document("new").Set(D(("Main", "b"), ("RewardCount", 2)));
        events.Document("old").Set(D(("RewardCount", 5)), merge: true);
        events.Document("old").Set(D(("RewardCount", 0)), merge: true); // leaves the filter
        events.Document("zero").Set(D(("RewardCount", 0))); // never in the result: no snapshot
        events.Document("new").Delete();
        f.Pump();
        // Changes are relative to the filtered result, not the collection. Setting RewardCount to
        // 0 makes "old" fail the greater-than-zero filter, so an update to an existing document
        // arrives as Removed and the count falls from 2 to 1.
        Assert.Equal([
            "Added:old|1|False",
            "Added:new|2|False",
            "Modified:old|2|False",
            "Removed:old|1|False",
            "Removed:new|0|False",
        ], log);
    }

    [Fact]
    public void Limited_query_listener_sees_a_document_pushed_out()
    {
        var board = f.Db.Collection("Ovrelle");
        f.Await(board.Document("a").Set(D(("view", 1))));
        f.Await(board.Document("b").Set(D(("view", 2))));
        var log = new List<string>();
        using var reg = board.OrderByDescending("view").Limit(2).Listen(s =>
            log.Add(string.Join(",", s.DocumentChanges.Select(c => $"{c.ChangeType}:{c.Document.Id}"))));
        board.Document("c").Set(D(("view", 3)));
        f.Pump();
        // With views 3, 2 and 1 the top two become c and b, so a drops out although nobody wrote
        // to it. One snapshot carries both changes, with the removal listed before the addition.
        Assert.Equal(["Added:b,Added:a", "Removed:a,Added:c"], log);
    }

    [Fact]
    public void Stopped_listener_gets_nothing_more_even_if_already_queued()
    {
        var doc = f.Db.Document("OnlineUser/u1");
        int calls = 0;
        var reg = doc.Listen(_ => calls++);
        doc.Set(D(("status", "1")));
        // The initial snapshot and the first write are still waiting in the loop at this point, so
        // Stop has to suppress queued callbacks as well as future ones.
        reg.Stop();
        doc.Set(D(("status", "2")));
        f.Pump();
        Assert.Equal(0, calls);
        Assert.True(reg.IsStopped);
    }

    [Fact]
    public void Listener_on_an_invalid_path_reports_the_error_once()
    {
        var errors = new List<BackendException>();
        f.Db.Document("Users").Listen(_ => Assert.Fail("no snapshot expected"), errors.Add);
        f.Pump();
        Assert.Equal(BackendErrorCode.InvalidArgument, Assert.Single(errors).Code);
    }

    [Fact]
    public void Batch_is_one_change_for_its_listeners()
    {
        var friends = f.Db.Collection("Friends").Document("me").Collection("friend");
        var counts = new List<int>();
        using var reg = friends.Listen(s => counts.Add(s.DocumentChanges.Count));
        // Awaiting the commit also runs the listener callbacks queued before it, so no separate
        // pump is needed before the check.
        f.Await(f.Db.Batch().Set(friends.Document("a"), D(("accountID", "a"))).Set(friends.Document("b"), D(("accountID", "b"))).Commit());
        Assert.Equal([0, 1, 1], counts); // one snapshot per written document, in the order of the batch
    }
}

/*
 * Checks friend requests, answers, the ten-friend limit and the live friend list, by seeding
 * documents, calling CloudManager as a chosen user and comparing what is stored. A request is kept
 * twice: as a card in the receiver's invite_friend and as a note in the sender's inviting_friend.
 * An answer removes the card and overwrites the note, and an acceptance also writes a friend
 * document on both sides. The last class covers a limit that is hit only when the commit arrives,
 * after the client's own checks.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;

namespace GoStop.Game.Tests.Cloud;

[Collection("Cloud")]
public sealed class FriendsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case starts with its own fixture.
    /// </summary>
    private readonly CloudOps ops = new();

    public void Dispose() => ops.Dispose();

    private void Friends(string id, int count)
    {
        // Writes f0 up to f(count - 1); a count of 0 writes nothing and leaves the list absent.
        for (int i = 0; i < count; i++) ops.Put($"Friends/{id}/friend/f{i}", new() { ["accountID"] = "f" + i });
    }

    /// <summary>
    /// The cases sit on both sides of the limit: 9 still has room and 10 is full. 11 shows that the
    /// test is "ten or more", not "exactly ten".
    /// </summary>
    [Theory]
    [InlineData(0, CloudManager.SUCCESS)]
    [InlineData(9, CloudManager.SUCCESS)]
    [InlineData(10, CloudManager.EXISTS)]
    [InlineData(11, CloudManager.EXISTS)]
    public void The_count_test_answers_full_at_ten(int count, byte expected)
    {
        Friends("def", count);
        // Comparing with a one-element list also proves that the callback ran exactly once.
        Assert.Equal([expected], ops.Answers(cb => ops.Cloud.check_friend_count("def", cb)));
    }

    [Fact]
    public void The_count_test_answers_three_on_a_failed_read()
    {
        // The slash adds a path segment, so the id no longer leads to a friend list and the read
        // fails.
        Assert.Equal([CloudManager.FAILURE], ops.Answers(cb => ops.Cloud.check_friend_count("a/b", cb)));
    }

    /// <summary>
    /// Sends a request as aaa, checks both documents, and leaves bbb as the current user. Callers
    /// rely on that last switch, because it is bbb who answers.
    /// </summary>
    private void Request_from_a_to_b()
    {
        ops.As("aaa", "에이");
        ops.Cloud.send_invite_friend_request("bbb");
        ops.Frames();
        var card = ops.Get("Friends/bbb/invite_friend/aaa");
        Assert.Equal("aaa", card["accountID"]);
        Assert.Equal("에이", card["name"]);
        Assert.Equal("CHO1", card["tier"]);
        Assert.Equal("서울", card["topMapName"]);
        Assert.Equal("강남구", card["middleMapName"]);
        Assert.Equal("역삼동", card["mapName"]);
        // The whole document is compared: until it is answered, the note holds only the account id
        // and no status.
        Assert.Equal(new Dictionary<string, object?> { ["accountID"] = "bbb" }, ops.Get("Friends/aaa/inviting_friend/bbb").Data);
        ops.As("bbb", "비");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_answer_replaces_the_pending_note_and_removes_the_request(bool accept)
    {
        Request_from_a_to_b();
        var answers = ops.Answers(cb =>
        {
            if (accept) ops.Cloud.accept_invite_friend("aaa", "aaa", cb);
            else ops.Cloud.reject_invite_friend("aaa", "aaa", cb);
        });

        Assert.Equal([CloudManager.SUCCESS], answers);
        var note = ops.Get("Friends/aaa/inviting_friend/bbb");
        // The note is replaced, not merged: the accountID it held while pending is gone, and name
        // is now that of the user who answered.
        Assert.Equal(new Dictionary<string, object?> { ["status"] = accept ? "Accept" : "Reject", ["name"] = "비" }, note.Data);
        Assert.False(ops.Get("Friends/bbb/invite_friend/aaa").Exists);
        // Friendship is written on both sides or on neither, so a rejection must leave both
        // documents absent.
        Assert.Equal(accept, ops.Get("Friends/aaa/friend/bbb").Exists);
        Assert.Equal(accept, ops.Get("Friends/bbb/friend/aaa").Exists);
        if (accept) Assert.Equal("bbb", ops.Get("Friends/aaa/friend/bbb")["accountID"]);
    }

    [Fact]
    public void Accepting_a_key_that_is_not_the_requester_answers_three_and_writes_nothing()
    {
        Request_from_a_to_b();
        // The two arguments name different accounts and ccc never sent a request. The checks below
        // cover each document an acceptance would write, and the real request from aaa must
        // survive.
        Assert.Equal([CloudManager.FAILURE], ops.Answers(cb => ops.Cloud.accept_invite_friend("aaa", "ccc", cb)));
        Assert.False(ops.Get("Friends/ccc/friend/bbb").Exists);
        Assert.False(ops.Get("Friends/bbb/friend/ccc").Exists);
        Assert.False(ops.Get("Friends/ccc/inviting_friend/bbb").Exists);
        Assert.True(ops.Get("Friends/bbb/invite_friend/aaa").Exists);
    }

    [Fact]
    public void The_list_is_read_in_order_then_followed_without_doubles()
    {
        ops.As("aaa");
        // Stored out of order on purpose, so the expected a2, b3, c1 can only come from the
        // store's ordering.
        foreach (var id in new[] { "c1", "a2", "b3" }) ops.Put($"Friends/aaa/friend/{id}", new() { ["accountID"] = id });
        ops.Data.my_friend_id_list = ["stale"];

        ops.Cloud.get_my_friend_list();
        ops.Frames();
        // The result order is the store's (by id); the stale local id goes, nothing is doubled.
        Assert.Equal(["a2", "b3", "c1"], ops.Data.my_friend_id_list);
        Assert.Contains("get_my_friend_list_listening", ops.Log.Lines);

        // The list is not requested again, so the new friend and the removal below can reach the
        // local list only through the listener.
        ops.Put("Friends/aaa/friend/d4", new() { ["accountID"] = "d4" });
        var delete = ops.Db.Document("Friends/aaa/friend/b3").Delete();
        ops.Frames();
        Assert.True(delete.IsSucceeded);
        Assert.Equal(["a2", "c1", "d4"], ops.Data.my_friend_id_list);

        // The friend file holds the same list.
        var reread = new DataManager(ops.Folder) { accountID = "aaa" };
        reread.load_friend_data();
        Assert.Equal(["a2", "c1", "d4"], reread.my_friend_id_list);
        DataManager.Instance = ops.Data; // the fixture's manager stays the live one
    }

    [Fact]
    public void A_failed_list_read_keeps_the_local_list_and_still_listens()
    {
        // The slash in the account id makes the list read fail. A failed read must not be taken
        // for an empty list, which would wipe the local friends.
        ops.As("a/b");
        ops.Data.my_friend_id_list = ["kept"];
        ops.Cloud.get_my_friend_list();
        ops.Frames();
        Assert.Equal(["kept"], ops.Data.my_friend_id_list);
        Assert.Contains(ops.Log.Lines, l => l.StartsWith("get_my_friend_list error: "));
        Assert.Contains("get_my_friend_list_listening", ops.Log.Lines);
    }

    [Fact]
    public void Deleting_an_answered_note_removes_only_the_users_own()
    {
        ops.As("aaa");
        ops.Put("Friends/aaa/inviting_friend/bbb", new() { ["status"] = "Accept", ["name"] = "비" });
        Assert.Equal([CloudManager.SUCCESS], ops.Answers(cb => ops.Cloud.delete_inviting_friend("bbb", cb)));
        Assert.False(ops.Get("Friends/aaa/inviting_friend/bbb").Exists);
    }
}

[Collection("Cloud")]
public sealed class FriendLimitAtCommitTests
{
    /// <summary>A store that refuses commits the way the server refuses a full friend list.</summary>
    private sealed class FullLists(EmbeddedStore inner) : DelegatingConnection(inner)
    {
        public override void Commit(RequestContext who, IReadOnlyList<WriteOperation> writes, IReadOnlyList<ReadPrecondition> preconditions,
            Action done, Action<Exception> fail)
        {
            // The slashes on both sides matter: "/invite_friend/" and "/inviting_friend/" do not
            // contain "/friend/", so only writes to a friend list are refused. One such write
            // refuses the whole batch, and nothing is stored.
            if (writes.Any(w => w.Path.Contains("/friend/"))) fail(new BackendException(BackendErrorCode.ResourceExhausted, "friend limit"));
            else base.Commit(who, writes, preconditions, done, fail);
        }
    }

    [Fact]
    public void An_acceptance_refused_for_a_full_list_at_commit_answers_two()
    {
        using var full = new CloudOps(wrap: s => new FullLists(s));
        full.As("bbb", "비");
        // This seeding write passes the filter, and no friend documents exist, so a count made
        // beforehand finds room and only the commit can refuse.
        full.Put("Friends/bbb/invite_friend/aaa", new() { ["accountID"] = "aaa" });
        Assert.Equal([CloudManager.EXISTS], full.Answers(cb => full.Cloud.accept_invite_friend("aaa", "aaa", cb)));
        // The refused acceptance left the request in place, so it can still be rejected; a
        // rejection writes no friend document and gets through.
        Assert.Equal([CloudManager.SUCCESS], full.Answers(cb => full.Cloud.reject_invite_friend("aaa", "aaa", cb)));
    }
}

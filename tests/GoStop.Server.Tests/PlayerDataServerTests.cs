/*
 * Runs the player-data rules end to end: clients send reads, writes, queries and operator verbs to
 * a real server object, and the tests check the error codes and what is stored afterwards. xUnit
 * builds a new instance of the class for each test, so each one starts with its own server, two
 * signed-in users and their two profiles. Tests set up data as its owner or through
 * server.Operate, then try what must be refused, and often read back to show that nothing changed.
 * Await expects a task to succeed, while Refused expects it to fail with PermissionDenied.
 */
using GoStop.Backend;
using GoStop.Server.Testing;
using static GoStop.Server.Tests.Data;

namespace GoStop.Server.Tests;

/// <summary>The player-data rows and the operator's verbs through a server in this process: what another user is refused, and what only the operator writes.</summary>
public sealed class PlayerDataServerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the server is up when the constructor
    /// creates its users.
    /// </summary>
    private readonly TestServer server = TestServer.Start(new TestServerOptions { Process = false });
    private readonly TestClient a, b;

    /// <summary>
    /// Each user writes its own profile, as the rules demand. Later tests lean on these values:
    /// Money 1000 shows that refused writes left no trace, and the two names feed the nickname
    /// query.
    /// </summary>
    public PlayerDataServerTests()
    {
        a = server.NewUser("alice");
        b = server.NewUser("bob");
        a.Await(a.Db.Document("Users/alice").Set(D(("Name", "앨리스"), ("AccountID", "alice"), ("Money", 1000L))));
        b.Await(b.Db.Document("Users/bob").Set(D(("Name", "밥"), ("AccountID", "bob"))));
    }

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Takes the client that issued the task, because that client waits for the failure. Any other
    /// error code, such as NotFound or AlreadyExists, fails the test.
    /// </summary>
    private static void Refused(TestClient c, CloudTask task) => Assert.Equal(BackendErrorCode.PermissionDenied, c.Fails(task).Code);

    /// <summary>
    /// Alice's documents are created first, so that bob's attempts meet real data. The same
    /// documents then serve to show which writes their owner is refused.
    /// </summary>
    [Fact]
    public void Another_users_documents_are_neither_read_nor_written()
    {
        a.Await(a.Db.Collection("Users/alice/Event").Add(D(("Main", "m"))));
        a.Await(a.Db.Document("EventHistory/alice/GetEvent/e1").Create(D(("Reason", "GET_EVENT_REWARD"))));
        a.Await(a.Db.Document("PlayHistory/alice/2026-06-01/p1").Create(D(("PlayCount", 1L))));
        a.Await(a.Db.Document("Newbies/alice").Set(D(("Name", "앨리스"))));
        // The PenaltyHistory document was not written by this test, yet reading it must give
        // PermissionDenied as well, so the answer does not tell bob whether it exists.
        foreach (var path in new[] { "Users/alice", "EventHistory/alice/GetEvent/e1", "PlayHistory/alice/2026-06-01/p1", "Newbies/alice", "PenaltyHistory/alice/FinePenalty/1" })
            Refused(b, b.Db.Document(path).Get());
        foreach (var col in new[] { "Users/alice/Event", "EventHistory/alice/GetEvent", "GachaHistory/alice/GachaBox", "PenaltyHistory/alice/FinePenalty" })
            Refused(b, b.Db.Collection(col).Get());
        // No client writes another user's profile: not money, not a fine.
        Refused(b, b.Db.Document("Users/alice").Set(D(("FinePenalty", FieldValue.Increment(500_000)), ("OutMultiGame", FieldValue.Increment(1))), merge: true));
        // A transaction reads the document before it writes, and must end in the same refusal as a
        // plain write.
        Refused(b, b.Db.RunTransaction(b.Db.Document("Users/alice"), (tx, s) => tx.Set(s.Reference, D(("Money", 0L)), merge: true)));
        // The document e2 does not exist yet, so this refusal comes from whose history it is and
        // not from a clash with an earlier entry.
        Refused(b, b.Db.Document("EventHistory/alice/GetEvent/e2").Create(D(("Reason", "x"))));
        // Histories are created once and never replaced, also by their owner.
        Assert.Equal(BackendErrorCode.AlreadyExists, a.Fails(a.Db.Document("EventHistory/alice/GetEvent/e1").Create(D(("Reason", "TIME_OUT")))).Code);
        // Create on an existing entry reports AlreadyExists, but a Set, which would replace it, is
        // refused by the rules with PermissionDenied.
        Refused(a, a.Db.Document("EventHistory/alice/GetEvent/e1").Set(D(("Reason", "TIME_OUT"))));
        Refused(a, a.Db.Document("PlayHistory/alice/2026-06-01/p1").Delete());
        // Still the 1000 from the constructor, so neither the merge nor the transaction that set
        // Money to 0 got through.
        Assert.Equal(1000L, a.Await(a.Db.Document("Users/alice").Get())["Money"]);
    }

    /// <summary>
    /// Follows one event from posting to switching off, with a user trying to change, add and
    /// delete events in between.
    /// </summary>
    [Fact]
    public void Server_events_are_read_by_users_and_written_only_by_the_operator()
    {
        // The arguments after the verb become the document id, Reward, RewardCount, Deadline and
        // Main. Status is not passed; the verb itself sets it to "On".
        Assert.Contains("posted", server.Operate("server-event", "s1", "MONEY", "5000", "2026-07-01T00:00:00Z", "여름 보상"));
        var e = a.Await(a.Db.Document("ServerEvent/s1").Get());
        Assert.Equal(("여름 보상", "MONEY", 5000L, "On"), (e.GetText("Main"), e.GetText("Reward"), e.GetLong("RewardCount")!.Value, e.GetText("Status")));
        // The deadline text must be stored as a Timestamp, not as a string, for this comparison to
        // hold.
        Assert.Equal(Timestamp.FromDateTime(new DateTime(2026, 7, 1, 0, 0, 0, DateTimeKind.Utc)), e["Deadline"]);
        Refused(a, a.Db.Document("ServerEvent/s1").Set(D(("Status", "On"), ("RewardCount", 9_999_999L)), merge: true));
        Refused(a, a.Db.Document("ServerEvent/s2").Create(D(("Main", "x"))));
        Refused(a, a.Db.Document("ServerEvent/s1").Delete());

        // Switching off changes Status and keeps the document, so users can still read it.
        server.Operate("server-event-off", "s1");
        Assert.Equal("Off", a.Await(a.Db.Document("ServerEvent/s1").Get())["Status"]);
        // Each row breaks one thing: a reward name that is not accepted, a negative count, a
        // deadline that is no date, an event that does not exist, an unknown account, and a
        // missing amount. The first element is the verb and the rest are its arguments.
        foreach (var bad in new[] { new[] { "server-event", "s3", "GOLD", "1", "2026-07-01T00:00:00Z", "x" }, ["server-event", "s3", "KEY", "-1", "2026-07-01T00:00:00Z", "x"],
                     ["server-event", "s3", "KEY", "1", "soon", "x"], ["server-event-off", "none"], ["limit-play", "nobody", "2026-07-01T00:00:00Z"], ["limit-loss", "alice"] })
            Assert.ThrowsAny<BackendException>(() => server.Operate(bad[0], bad[1..]));
    }

    /// <summary>
    /// The operator sets both limits first, and alice then tries to loosen them. Only the move from
    /// 10 June to 11 June passes.
    /// </summary>
    [Fact]
    public void Limits_are_the_operators_and_the_owner_only_moves_its_play_limit_later()
    {
        server.Operate("limit-play", "alice", "2026-06-10T00:00:00Z");
        server.Operate("limit-loss", "alice", "20000000");
        var doc = a.Await(a.Db.Document("Users/alice").Get());
        Assert.Equal(Timestamp.FromDateTime(new DateTime(2026, 6, 10, 0, 0, 0, DateTimeKind.Utc)), doc["LimitDateTime"]);
        Assert.Equal(20_000_000L, doc["DayLimitLostMoney"]);

        Refused(a, a.Db.Document("Users/alice").Set(D(("DayLimitLostMoney", 0L)), merge: true));
        // 2 June lies before the stored 10 June, so this would shorten the limit. It is sent as a
        // DateTime although the stored value reads back as a Timestamp, so the rule must compare
        // across that conversion.
        Refused(a, a.Db.Document("Users/alice").Set(D(("LimitDateTime", new DateTime(2026, 6, 2, 0, 0, 0, DateTimeKind.Utc))), merge: true));
        Refused(a, a.Db.Document("Users/alice").Set(D(("LimitDateTime", FieldValue.Delete)), merge: true));
        // Without merge this replaces the whole profile and would drop both limits, though it
        // names neither.
        Refused(a, a.Db.Document("Users/alice").Set(D(("Money", 5L))));
        // The later limit and an unrelated field go in one merge, which shows that a permitted
        // limit change does not block other fields.
        a.Await(a.Db.Document("Users/alice").Set(D(("LimitDateTime", new DateTime(2026, 6, 11, 0, 0, 0, DateTimeKind.Utc)), ("Money", 7L)), merge: true));
        Assert.Equal(20_000_000L, a.Await(a.Db.Document("Users/alice").Get())["DayLimitLostMoney"]);
    }

    /// <summary>
    /// Fines add up: after 300000 and 500000 the profile holds a count of 2 and a sum of 800000.
    /// The owner may not lower the sum and can only clear it by deleting both fields in one write.
    /// </summary>
    [Fact]
    public void Fines_are_booked_by_the_server_and_only_paid_by_their_owner()
    {
        server.Operate("fine", "alice", "300000");
        server.Operate("fine", "alice", "500000");
        var doc = a.Await(a.Db.Document("Users/alice").Get());
        Assert.Equal((2L, 800_000L), (doc.GetLong("OutMultiGame")!.Value, doc.GetLong("FinePenalty")!.Value));
        Refused(a, a.Db.Document("Users/alice").Set(D(("FinePenalty", 1L)), merge: true));
        a.Await(a.Db.Document("Users/alice").Set(D(("FinePenalty", FieldValue.Delete), ("OutMultiGame", FieldValue.Delete)), merge: true));
        Assert.False(a.Await(a.Db.Document("Users/alice").Get()).ContainsField("FinePenalty"));
    }

    /// <summary>
    /// Bob holds the searched name and alice asks. She must learn that there is a match, but
    /// neither whose it is nor anything from the profile.
    /// </summary>
    [Fact]
    public void The_nickname_query_answers_only_whether_another_account_holds_the_name()
    {
        var users = a.Db.Collection("Users");
        var taken = a.Await(users.WhereEqualTo("Name", "밥").WhereNotEqualTo("AccountID", "alice").Limit(1).Get());
        var match = Assert.Single(taken.Documents);
        // The returned document has its path masked and its data emptied, so code that uses this
        // query can rely only on whether a match came back.
        Assert.DoesNotContain("bob", match.Path);
        Assert.Empty(match.Data);
        // Alice's own profile has this name, but the AccountID filter leaves it out, so a user's
        // current name does not count as taken by another.
        Assert.True(a.Await(users.WhereEqualTo("Name", "앨리스").WhereNotEqualTo("AccountID", "alice").Limit(1).Get()).IsEmpty);
        // Three departures from the permitted shape, each refused: no AccountID filter, no limit,
        // and a filter on Money in place of Name.
        Refused(a, users.WhereEqualTo("Name", "밥").Limit(1).Get());
        Refused(a, users.WhereEqualTo("Name", "밥").WhereNotEqualTo("AccountID", "alice").Get());
        Refused(a, users.WhereGreaterThan("Money", 0).WhereNotEqualTo("AccountID", "alice").Limit(1).Get());
        BackendException? error = null;
        // The very query that passes as a Get is refused as a listener. The error comes through a
        // callback, so the client has to be pumped until it arrives.
        users.WhereEqualTo("Name", "밥").WhereNotEqualTo("AccountID", "alice").Limit(1).Listen(_ => Assert.Fail("no listener on profiles"), e => error = e);
        Assert.True(a.PumpUntil(() => error != null));
        Assert.Equal(BackendErrorCode.PermissionDenied, error!.Code);
    }

    /// <summary>
    /// The steps build on each other: alice's claim must exist before bob's create can clash with
    /// it and before his delete can be refused.
    /// </summary>
    [Fact]
    public void A_nickname_claim_is_made_once_and_released_only_by_its_holder()
    {
        a.Await(a.Db.Document("Names/앨리스").Create(D(("AccountID", "alice"))));
        Assert.Equal(BackendErrorCode.AlreadyExists, b.Fails(b.Db.Document("Names/앨리스").Create(D(("AccountID", "bob")))).Code);
        // The name is still free here, so the refusal is due to the AccountID, which is not bob's
        // own.
        Refused(b, b.Db.Document("Names/밥").Create(D(("AccountID", "alice"))));
        Refused(b, b.Db.Document("Names/앨리스").Delete());
        // Other users may read a claim, and this read also proves that bob's refused delete left
        // it in place.
        Assert.Equal("alice", b.Await(b.Db.Document("Names/앨리스").Get())["AccountID"]);
        a.Await(a.Db.Document("Names/앨리스").Delete());
    }
}

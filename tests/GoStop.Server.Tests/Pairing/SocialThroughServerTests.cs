/*
 * Checks through real clients which social writes the server accepts and which it refuses:
 * friendships, board entries, notices, support chat, presence statuses and the region tree. Tests
 * sign users in, make the writes the game would make, then try similar ones from the wrong account
 * or with wrong values and compare the error code. Operate plays the operator and plants state
 * that no client may write. The friend limit is also raced, on one server and on two sharing a
 * database, through RaceAcceptancesAtNine.
 */
using GoStop.Backend;
using GoStop.Server.Testing;
using static GoStop.Server.Tests.Data;

namespace GoStop.Server.Tests.Pairing;

/// <summary>The writes of friends, the board and the support chat as the game makes them, and their forgeries, through the server.</summary>
public sealed class SocialThroughServerTests : IDisposable
{
    private readonly TestServer server = TestServer.Start(new TestServerOptions { Process = false });

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Expects the task to fail and returns its error code; pass the client whose Db started the
    /// task.
    /// </summary>
    private static BackendErrorCode Refused(TestClient c, CloudTask t) => c.Fails(t).Code;

    private static Dictionary<string, object?> Card(string id) => D(("accountID", id), ("name", "n" + id), ("rating", "NOMAL"), ("tier", "CHO1"),
        ("old", "TWENTY"), ("gender", "MALE"), ("topMapName", "서울"), ("middleMapName", "강남구"), ("mapName", "역삼동"));

    [Fact]
    public void A_friend_request_and_its_acceptance_pass_and_friendships_without_one_do_not()
    {
        using var a = server.NewUser("frienda");
        using var b = server.NewUser("friendb");
        using var c = server.NewUser("friendc");
        // A request has two sides, the invitation in the receiver's list and the note in the
        // sender's own, and the batch lands them together.
        var ask = a.Db.Batch();
        ask.Set(a.Db.Document("Friends/friendb/invite_friend/frienda"), Card("frienda"));
        ask.Set(a.Db.Document("Friends/frienda/inviting_friend/friendb"), D(("accountID", "friendb")));
        a.Await(ask.Commit());

        // "friendc" has no request pending with "frienda", so neither the friendship nor an Accept
        // may be written.
        Assert.Equal(BackendErrorCode.PermissionDenied, Refused(c, c.Db.Document("Friends/frienda/friend/friendc").Set(D(("accountID", "friendc")))));
        Assert.Equal(BackendErrorCode.PermissionDenied, Refused(c, c.Db.Document("Friends/frienda/inviting_friend/friendc").Set(D(("status", "Accept"), ("name", "x")))));

        // Both friendships and the Accept rest on the pending invitation, which the last write
        // removes. One batch lets them be judged while it still exists and leaves no half-made
        // friendship.
        var accept = b.Db.Batch();
        accept.Set(b.Db.Document("Friends/frienda/friend/friendb"), D(("accountID", "friendb")));
        accept.Set(b.Db.Document("Friends/friendb/friend/frienda"), D(("accountID", "frienda")));
        accept.Set(b.Db.Document("Friends/frienda/inviting_friend/friendb"), D(("status", "Accept"), ("name", "nfriendb")));
        accept.Delete(b.Db.Document("Friends/friendb/invite_friend/frienda"));
        b.Await(accept.Commit());

        // Each user reads their own list, and one friend in each makes 2.
        Assert.Equal(2, a.Await(a.Db.Collection("Friends/frienda/friend").Get()).Count + b.Await(b.Db.Collection("Friends/friendb/friend").Get()).Count);
        Assert.Equal(1, c.Await(c.Db.Collection("Friends/frienda/friend").Get()).Count); // counted by another
        // The request is answered: a second acceptance has nothing pending.
        Assert.Equal(BackendErrorCode.PermissionDenied, Refused(b, b.Db.Document("Friends/frienda/inviting_friend/friendb").Set(D(("status", "Reject"), ("name", "n")))));
    }

    [Fact]
    public void An_acceptance_into_a_full_list_is_refused_as_exhausted()
    {
        using var a = server.NewUser("fulla");
        using var b = server.NewUser("fullb");
        // Ten entries, x0 to x9, fill the list. The operator plants them because clients would
        // need an accepted request for each.
        for (int i = 0; i < 10; i++) server.Operate("put", $"Friends/fullb/friend/x{i}", $$"""{"accountID":"x{{i}}"}""");
        // With an invitation pending, the full list is the only reason left to refuse, so the code
        // must be ResourceExhausted and not PermissionDenied.
        a.Await(a.Db.Document("Friends/fullb/invite_friend/fulla").Set(Card("fulla")));
        var accept = b.Db.Batch();
        accept.Set(b.Db.Document("Friends/fulla/friend/fullb"), D(("accountID", "fullb")));
        accept.Set(b.Db.Document("Friends/fullb/friend/fulla"), D(("accountID", "fulla")));
        Assert.Equal(BackendErrorCode.ResourceExhausted, Refused(b, accept.Commit()));
        // This list had room, but the batch fails as a whole, so nothing was written to it either.
        Assert.False(a.Await(a.Db.Document("Friends/fulla/friend/fullb").Get()).Exists);
    }

    [Fact]
    public void Racing_acceptances_at_the_limit_leave_ten_friends() => RaceAcceptancesAtNine(server, server);

    [SkippableFact]
    public void Racing_acceptances_on_two_servers_of_one_postgres_database_leave_ten_friends()
    {
        Skip.If(!TestPostgres.Available, TestPostgres.SkipReason);
        string database = TestPostgres.NewDatabase();
        try
        {
            // Both servers are disposed inside the try, before the finally drops their database.
            using var one = TestServer.Start(new TestServerOptions { Process = false, Postgres = database });
            using var two = TestServer.Start(new TestServerOptions { Process = false, Postgres = database });
            RaceAcceptancesAtNine(one, two);
        }
        finally { TestPostgres.Drop(database); }
    }

    /// <summary>
    /// The user with nine friends accepts two requests at once, one on each server: both pass the
    /// rule's count before either lands, so only the commit can keep the list at ten.
    /// </summary>
    private static void RaceAcceptancesAtNine(TestServer first, TestServer second)
    {
        using var x = first.NewUser("racex");
        // The account already exists in the shared store, so the second client signs in to it
        // rather than creating it. With one server passed twice, these are two clients of the same
        // user there.
        using var again = second.Connect();
        again.Await(again.Client.Auth.SignIn("racex", "pass-1234"));
        // Nine friends, y0 to y8: one more acceptance makes the permitted ten, both would make
        // eleven.
        for (int i = 0; i < 9; i++) first.Operate("put", $"Friends/racex/friend/y{i}", "{\"accountID\":\"y" + i + "\"}");
        using var a = first.NewUser("racea");
        using var b = second.NewUser("raceb");
        var accepters = new[] { (a, x), (b, again) };
        // Both invitations are in place before either acceptance starts, so neither can fail for
        // want of one.
        foreach (var (r, _) in accepters)
        {
            r.Await(r.Db.Document($"Friends/racex/invite_friend/{r.UserId}").Set(Card(r.UserId)));
            r.Await(r.Db.Document($"Friends/{r.UserId}/inviting_friend/racex").Set(D(("accountID", "racex"))));
        }
        // ToList starts both commits at once. Left lazy, the second would begin only after the
        // first had finished, and there would be no race.
        var commits = accepters.Select(p =>
        {
            var (r, me) = p;
            var accept = me.Db.Batch();
            accept.Set(me.Db.Document($"Friends/{r.UserId}/friend/racex"), D(("accountID", "racex")));
            accept.Set(me.Db.Document($"Friends/racex/friend/{r.UserId}"), D(("accountID", r.UserId)));
            accept.Set(me.Db.Document($"Friends/{r.UserId}/inviting_friend/racex"), D(("status", "Accept"), ("name", "엑스")));
            accept.Delete(me.Db.Document($"Friends/racex/invite_friend/{r.UserId}"));
            return (requester: r.UserId, me, task: accept.Commit());
        }).ToList();
        foreach (var (_, me, task) in commits) Assert.True(me.PumpUntil(() => task.IsCompleted));

        Assert.Single(commits, c => c.task.IsSucceeded);
        // Which side loses depends on timing, so the loser is found by its result and asked for
        // its error through its own client.
        var (requester, loser, lost) = commits.Single(c => !c.task.IsSucceeded);
        Assert.Equal(BackendErrorCode.ResourceExhausted, loser.Fails(lost).Code);
        Assert.Equal(10, x.Await(x.Db.Collection("Friends/racex/friend").Get()).Count);
        // The losing batch left nothing behind: its requester's own list is untouched.
        Assert.Empty(x.Await(x.Db.Collection($"Friends/{requester}/friend").Get()).Documents);
    }

    [Fact]
    public void A_board_entry_is_its_owners_and_others_only_add_a_view()
    {
        using var a = server.NewUser("boarda");
        using var b = server.NewUser("boardb");
        // The key starts with the owner's id. Below, "boardb" is refused when creating an entry
        // whose key starts with "boarda".
        string key = "boarda1700000000";
        var upload = a.Db.Batch();
        upload.Create(a.Db.Document("Ovrelle/" + key), D(("title", "t"), ("score", "1전 1승 0패"), ("mode", "사용자 대전"), ("user_id", "boarda"),
            ("user_name", "n"), ("user_map", 11680640), ("view", 0), ("upload_day", "2026-12-01"), ("time", FieldValue.ServerTimestamp)));
        upload.Create(a.Db.Document($"Ovrelle/{key}/PlayData/Data"), D(("record", "{}")));
        a.Await(upload.Commit());

        // Adding exactly 1 to the view count is open to others. Adding 5 to the same field is
        // refused, so the rule looks at the amount and not just at the field.
        b.Await(b.Db.Document("Ovrelle/" + key).Update(D(("view", FieldValue.Increment(1)))));
        Assert.Equal(1L, b.Await(b.Db.Document("Ovrelle/" + key).Get()).GetLong("view"));
        Assert.Equal(BackendErrorCode.PermissionDenied, Refused(b, b.Db.Document("Ovrelle/" + key).Update(D(("view", FieldValue.Increment(5))))));
        Assert.Equal(BackendErrorCode.PermissionDenied, Refused(b, b.Db.Document("Ovrelle/" + key).Update(D(("title", "mine")))));
        Assert.Equal(BackendErrorCode.PermissionDenied, Refused(b, b.Db.Document($"Ovrelle/{key}/PlayData/Data").Set(D(("record", "{\"x\":1}")))));
        Assert.Equal(BackendErrorCode.PermissionDenied, Refused(b, b.Db.Document("Ovrelle/boarda1700000001").Create(D(("title", "t")))));
        // The owner's record is unchanged after the refused overwrite, and others may read it.
        Assert.Equal("{}", b.Await(b.Db.Document($"Ovrelle/{key}/PlayData/Data").Get()).GetText("record"));
    }

    [Fact]
    public void Notices_come_from_the_operator_and_every_client_reads_them()
    {
        using var user = server.NewUser("noticea");
        // Connected but never signed in: notices must reach such a client too.
        using var app = server.Connect();
        // The operator's words arrive as separate arguments and are stored as one text joined by
        // spaces.
        Assert.StartsWith("notice ", server.Operate("notice", "서버", "점검", "안내"));
        foreach (var who in new[] { user, app })
            Assert.Equal(["서버 점검 안내"], who.Await(who.Db.Collection("NoticeBoard").Get()).Documents.Select(d => d.GetText("text")));
        Assert.Equal(BackendErrorCode.PermissionDenied, Refused(user, user.Db.Collection("NoticeBoard").Document().Create(D(("text", "가짜")))));
    }

    [Fact]
    public void The_support_chat_is_its_owners_signed_in_or_out_and_the_operator_answers_it()
    {
        using var user = server.NewUser("chata");
        using var other = server.NewUser("chatb");
        using var install = server.Connect();
        string id = "0123456789abcdef0123456789abcdef";
        // A signed-out client has no account, so its chat is filed under this install id, which
        // the path of its messages below must match.
        install.Client.Auth.InstallId = id;

        var seen = new List<(long player, string msg)>();
        using var listener = user.Db.Collection("ChatQuestion/chata/chat_value").Listen(s =>
        {
            // Player 0 marks the user and 1 the operator; -1 would expose a message without that
            // field.
            foreach (var ch in s.DocumentChanges) seen.Add((ch.Document.GetLong("player") ?? -1, ch.Document.GetText("msg") ?? ""));
        });
        user.Await(user.Db.Collection("ChatQuestion/chata/chat_value").Document().Create(D(("msg", "문의"), ("player", 0), ("time", FieldValue.ServerTimestamp))));
        Assert.Contains("answered chata", server.Operate("answer", "chata", "확인했습니다", "감사합니다"));
        Assert.True(user.PumpUntil(() => seen.Count == 2));
        // Sorted by player, so the check does not depend on the order of delivery.
        Assert.Equal([(0L, "문의"), (1L, "확인했습니다 감사합니다")], seen.OrderBy(m => m.player));

        // A user may write to their own chat, but not as player 1, the operator's side.
        var staff = user.Db.Collection("ChatQuestion/chata/chat_value").Document().Create(D(("msg", "x"), ("player", 1), ("time", FieldValue.ServerTimestamp)));
        Assert.Equal(BackendErrorCode.PermissionDenied, Refused(user, staff));
        Assert.Equal(BackendErrorCode.PermissionDenied, Refused(other, other.Db.Collection("ChatQuestion/chata/chat_value").Get()));

        install.Await(install.Db.Collection($"ChatQuestion/{id}/chat_value").Document().Create(D(("msg", "로그인 전"), ("player", 0), ("time", FieldValue.ServerTimestamp))));
        Assert.Equal(1, install.Await(install.Db.Collection($"ChatQuestion/{id}/chat_value").Get()).Count);
        Assert.Equal(BackendErrorCode.PermissionDenied, Refused(install, install.Db.Collection("ChatQuestion/chata/chat_value").Get()));
        // An answer needs a text as well as an account.
        Assert.Throws<BackendException>(() => server.Operate("answer", "chata"));
    }

    [Fact]
    public void Forged_statuses_are_refused_and_the_region_tree_is_seeded_and_read_only()
    {
        using var a = server.NewUser("forgea");
        using var b = server.NewUser("forgeb");
        var presence = b.Db.Document("OnlineUser/forgea");
        // The last value is a well-formed friend offer in the name of "forgeb", with room and
        // sender agreeing, and it is refused here all the same.
        foreach (var status in new object[] { "4/forgea1700000000", "5/forgea1700000000", "0", 6,
                     "1/forgeb1700000000/2/forgeb/3/1000/forgeb/n/NOMAL/서울 역삼동/CHO1/TWENTY/MALE/1" })
            Assert.Equal(BackendErrorCode.PermissionDenied, Refused(b, presence.Set(D(("status", status)), merge: true)));
        Assert.Equal(BackendErrorCode.PermissionDenied, Refused(b, presence.Set(D(("score", 1.0)), merge: true)));
        // The same client may write a "3" with a key of "forgea" into the same presence, which
        // shows that the refusals above hang on the content and not on the document.
        b.Await(presence.Set(D(("status", "3/forgea1700000000")), merge: true));

        // The test wrote none of these 17 provinces; they are there from the server's start.
        var provinces = a.Await(a.Client.Tree.Child("Map/do").Get());
        Assert.Equal(17, provinces.Children.Count);
        Assert.Equal(BackendErrorCode.PermissionDenied, Refused(a, a.Db.Document("Map/do").Set(D(("11", "x")))));
    }
}

/*
 * Runs the game's document shapes through the embedded store and checks what comes back. Each test
 * writes through the fixture's client, awaits the task, and reads the result again by path, by
 * query, by listener or from the region tree. The recurring rules are that a plain Set replaces
 * the whole document while a merge touches only the named fields, that integers come back as long,
 * and that GetText also gives numbers as text. Every test instance owns its own fixture, which
 * Dispose releases, and later steps in a test build on documents written by earlier ones.
 */
using GoStop.Backend;
using static GoStop.Backend.Tests.StoreFixture;

namespace GoStop.Backend.Tests;

/// <summary>
/// The cloud operations' own writes, reads, listeners and tree reads, each checked for what the
/// game reads back: field types, text forms, merges against whole writes, batches and time stamps.
/// </summary>
public class OperationTests : IDisposable
{
    private readonly StoreFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Fetches the stored state anew on each call. A missing document comes back as a snapshot
    /// whose Exists is false, not as a failure.
    /// </summary>
    private DocumentSnapshot Read(string path) => f.Await(f.Db.Document(path).Get());

    [Fact]
    public void Presence_is_written_whole_and_statuses_merge_into_it()
    {
        var me = f.Db.Document("OnlineUser/abc");
        // 125.5 is exactly representable as a float, so the later comparison with a double needs
        // no tolerance.
        f.Await(me.Set(D(("version", "1.0"), ("acountID", "abc"), ("score", 125.5f), ("name", "별빛"), ("tier", 3),
            ("time", "1700000000"), ("status", "0"))));
        f.Await(me.Set(D(("status", "1/abc1700000000/2/abc/3/1000/abc/별빛/NOMAL/서울 역삼동/CHO1/TWENTY/MALE/2000000")), merge: true));
        // The merge named only status, so name must still be there; a whole write would have
        // dropped it.
        Assert.Equal("별빛", Read("OnlineUser/abc")["name"]);

        f.Await(me.Set(D(("status", 6)), merge: true)); // the go status is a number, read as its text
        var s = Read("OnlineUser/abc");
        Assert.Equal("6", s.GetText("status"));
        Assert.Equal(3L, s.GetLong("tier"));
        Assert.Equal(125.5, s.GetDouble("score"));
        Assert.Equal("1700000000", s.GetText("time"));

        // The next whole write replaces a pending status; after a delete a status alone remains.
        f.Await(me.Set(D(("acountID", "abc"), ("status", "0"))));
        // Only the two fields of the last whole write remain; version, score, name, tier and time
        // are gone. Keys are sorted because the test makes no claim about field order.
        Assert.Equal(["acountID", "status"], Read("OnlineUser/abc").Data.Keys.Order());
        f.Await(me.Delete());
        // Merging into a deleted document creates it again with just the given field, and nothing
        // from before the delete may return.
        f.Await(me.Set(D(("status", "3/key")), merge: true));
        Assert.Equal(["status"], Read("OnlineUser/abc").Data.Keys);
    }

    [Fact]
    public void Account_merges_keep_the_profile_and_the_first_log_in_batch_writes_both_documents()
    {
        var user = f.Db.Document("Users/u1");
        f.Await(user.Set(D(("Name", "철수"), ("Money", 2_000_000L), ("Login", FieldValue.ServerTimestamp))));
        f.Await(user.Set(D(("CreateAccountDay", "2026-06-01"), ("Password", PasswordHash.Create("pw", 1000)), ("AccountID", "u1")), merge: true));

        var newbie = f.Db.Document("Newbies/u1");
        // Seeds a stale field, so that the batch's plain Set on this document can be shown to
        // remove it.
        f.Await(newbie.Set(D(("Old", "left from before"))));
        // One commit mixes both write modes: the user document is merged and keeps Money and
        // Password, while the newbie document is replaced.
        f.Await(f.Db.Batch()
            .Set(user, D(("FirstLogin", "2026-06-01")), merge: true)
            .Set(newbie, D(("Notice", null), ("Name", "철수"), ("TopMapCode", "11"), ("TopMapName", "서울"), ("MiddleMapCode", "11010"),
                ("MiddleMapName", "종로구"), ("MapCode", 1101053), ("MapName", "청운동"), ("FirstLogin", "2026-06-01")))
            .Commit());

        var u = Read("Users/u1");
        Assert.Equal(["AccountID", "CreateAccountDay", "FirstLogin", "Login", "Money", "Name", "Password"], u.Data.Keys.Order());
        // Verifying against the text read back shows that the hash survived storage unchanged. The
        // second check differs only in letter case and must fail.
        Assert.True(PasswordHash.Verify("pw", u.GetText("Password")));
        Assert.False(PasswordHash.Verify("PW", u.GetText("Password")));
        var n = Read("Newbies/u1");
        Assert.False(n.ContainsField("Old")); // written whole
        Assert.True(n.ContainsField("Notice"));
        // A field holding null is different from a missing one: ContainsField is true for Notice
        // although its value is null, and false for Old.
        Assert.Null(n["Notice"]);
        Assert.Equal(1101053L, n["MapCode"]);
        Assert.Equal("1101053", n.GetText("MapCode"));
    }

    [Fact]
    public void Log_in_day_transaction_reads_the_stored_instant_and_merges_the_new_one_with_zeros()
    {
        var user = f.Db.Document("Users/u1");
        var before = new DateTime(2026, 3, 3, 14, 30, 0, DateTimeKind.Utc);
        f.Await(user.Set(D(("Login", before), ("AIDayPlayCount", 5), ("DayMoney", 70_000L), ("Name", "철수"))));
        var now = new DateTime(2026, 3, 3, 15, 10, 0, DateTimeKind.Utc);
        Timestamp? seen = null;
        // The callback receives the snapshot read by the transaction and queues its write on t. It
        // only assigns seen and sets fixed values, so running it more than once would give the
        // same result.
        f.Await(f.Db.RunTransaction(user, (t, s) =>
        {
            seen = s.GetTimestamp("Login");
            t.Set(s.Reference, D(("Login", now), ("AIDayPlayCount", 0), ("DayMoney", 0)), merge: true);
        }));
        // The old instant must be the one seen inside the transaction, even though the same
        // transaction overwrites the field.
        Assert.Equal(before, seen!.Value.ToDateTime());
        var u = Read("Users/u1");
        Assert.Equal(now, u.GetTimestamp("Login")!.Value.ToDateTime());
        // DateTime equality compares ticks and ignores Kind, so the UTC kind needs a check of its
        // own.
        Assert.Equal(DateTimeKind.Utc, u.GetTimestamp("Login")!.Value.ToDateTime().Kind);
        Assert.Equal(0L, u["AIDayPlayCount"]);
        Assert.Equal("0", u.GetText("DayMoney"));
        Assert.Equal("철수", u["Name"]);
    }

    [Fact]
    public void Time_stamps_written_from_utc_local_and_server_time_read_back_as_the_same_instant()
    {
        var deadline = new DateTime(2026, 6, 4, 20, 0, 0, DateTimeKind.Utc);
        var events = f.Db.Collection("Users").Document("u1").Collection("Event");
        f.Await(events.Add(D(("Main", "VIP 등급 일일 출석 이벤트 보상"), ("Reward", "MONEY"), ("RewardCount", 150_000_000L), ("Deadline", deadline))));

        var sent = DateTime.Now; // the phone's own clock, local time
        var chat = f.Db.Collection("ChatQuestion").Document("u1").Collection("chat_value");
        // A DateTime of local kind is stored here; the read further down expects the same instant
        // converted to UTC, whatever the machine's time zone.
        f.Await(chat.Add(D(("msg", "안녕하세요\n질문이 있어요"), ("player", 0), ("time", sent))));

        // The fixture's clock supplies the value of ServerTimestamp, so it has to be set before
        // the write that uses it. The later check can then compare with f.Now exactly.
        f.Now = new DateTime(2026, 6, 1, 23, 59, 59, DateTimeKind.Utc);
        f.Await(f.Db.Document("Ovrelle/u11700000000").Set(D(("title", "t"), ("user_map", 1101053), ("view", 0), ("time", FieldValue.ServerTimestamp))));
        // Users/u1 has no document of its own yet, although its Event subcollection does. The
        // merge creates it, here with a DateTimeOffset as the third accepted time type.
        f.Await(f.Db.Document("Users/u1").Set(D(("LimitDateTime", new DateTimeOffset(2026, 6, 2, 0, 0, 0, TimeSpan.Zero))), merge: true));

        var e = Assert.Single(f.Await(events.Get()).Documents);
        Assert.Equal(Timestamp.FromDateTime(deadline), e.GetTimestamp("Deadline"));
        Assert.Equal("150000000", e.GetText("RewardCount"));
        var m = Assert.Single(f.Await(chat.OrderBy("time").Get()).Documents);
        // The comparison is exact to the tick, so storage must not round the time to milliseconds
        // or seconds.
        Assert.Equal(sent.ToUniversalTime(), m.GetTimestamp("time")!.Value.ToDateTime());
        Assert.Equal("안녕하세요\n질문이 있어요", m["msg"]);
        Assert.Equal("0", m.GetText("player"));
        Assert.Equal(f.Now, Read("Ovrelle/u11700000000").GetTimestamp("time")!.Value.ToDateTime());
        Assert.Equal(new DateTime(2026, 6, 2, 0, 0, 0, DateTimeKind.Utc), Read("Users/u1").GetTimestamp("LimitDateTime")!.Value.ToDateTime());
    }

    [Fact]
    public void Board_upload_writes_entry_and_data_and_the_existence_test_tells_them_apart()
    {
        const string json = "{\"key\":\"u11700000000\",\"my_tier\":16,\"my_rating\":1,\"record\":[]}";
        f.Await(f.Db.Document("Ovrelle/u11700000000").Set(D(("title", "서울 철수의 부산 영희과의 승부!"), ("score", "3전 2승 1패"),
            ("mode", "사용자 대전"), ("user_id", "u1"), ("user_name", "철수"), ("user_map", 1101053), ("view", 0),
            ("upload_day", "2026-06-01"), ("time", FieldValue.ServerTimestamp))));
        // The path continues below the board entry, so the record is a separate document and
        // reading the entry does not bring the large text along.
        f.Await(f.Db.Document("Ovrelle/u11700000000/PlayData/Data").Set(D(("record", json))));

        Assert.True(Read("Ovrelle/u11700000000").Exists);
        // The key differs from the written one only in its last digit.
        Assert.False(Read("Ovrelle/u11700000001").Exists);
        Assert.Equal(json, Read("Ovrelle/u11700000000/PlayData/Data").GetText("record"));
        // The data document is a subcollection's, not a board entry.
        Assert.Equal(["u11700000000"], f.Await(f.Db.Collection("Ovrelle").Get()).Documents.Select(d => d.Id));
        Assert.Equal(0L, Read("Ovrelle/u11700000000").GetLong("view"));
    }

    [Fact]
    public void Friend_request_listeners_see_the_request_the_answer_and_the_removal()
    {
        var aPending = f.Db.Collection("Friends").Document("A").Collection("inviting_friend");
        var bInbox = f.Db.Collection("Friends").Document("B").Collection("invite_friend");
        var log = new List<string>();
        // Field names are logged with each change to show which version of the document the
        // snapshot carries; sorting them keeps the text stable.
        using var l1 = aPending.Listen(s => log.AddRange(s.DocumentChanges.Select(c =>
            $"A {c.ChangeType} {c.Document.Id} {string.Join(",", c.Document.Data.Keys.Order())}")));
        // Both listeners append to one log, so the expected list also fixes the order between
        // them.
        using var l2 = bInbox.Listen(s => log.AddRange(s.DocumentChanges.Select(c => $"B {c.ChangeType} {c.Document.Id}")));

        // The request, then B's refusal, then A's confirm.
        f.Await(f.Db.Batch()
            .Set(bInbox.Document("A"), D(("accountID", "A"), ("name", "철수"), ("rating", "NOMAL")))
            .Set(aPending.Document("B"), D(("accountID", "B")))
            .Commit());
        // The answer is a plain Set, so it replaces the pending document: accountID disappears and
        // only name and status are left.
        f.Await(f.Db.Batch()
            .Set(aPending.Document("B"), D(("status", "Reject"), ("name", "영희")))
            .Delete(bInbox.Document("A"))
            .Commit());
        f.Await(aPending.Document("B").Delete());
        f.Pump();

        // The two initial snapshots are empty and add no lines. Within a batch the order follows
        // its writes, so B comes first in the request although A's listener was registered first.
        // The Removed entry still carries the fields the document had before its deletion.
        Assert.Equal([
            "B Added A", "A Added B accountID",
            "A Modified B name,status", "B Removed A",
            "A Removed B name,status",
        ], log);
    }

    [Fact]
    public void Friend_list_listener_starts_with_every_friend_added_and_follows_removals()
    {
        var friends = f.Db.Collection("Friends").Document("me").Collection("friend");
        // Written as c, a, b on purpose: results without an explicit order must come back sorted
        // by document id.
        foreach (var id in new[] { "c", "a", "b" }) f.Await(friends.Document(id).Set(D(("accountID", id))));
        Assert.Equal(["a", "b", "c"], f.Await(friends.Get()).Documents.Select(d => d.Id));
        Assert.Equal(3, f.Await(friends.Get()).Count); // the count test reads the same collection

        var log = new List<string>();
        using var reg = friends.Listen(s => log.Add(string.Join(",", s.DocumentChanges.Select(c => $"{c.ChangeType}:{c.Document.Id}"))));
        f.Await(friends.Document("b").Delete());
        f.Await(friends.Document("d").Set(D(("accountID", "d"))));
        f.Pump();
        // The three existing friends arrive together in one first snapshot, and each later write
        // brings a snapshot with only its own change.
        Assert.Equal(["Added:a,Added:b,Added:c", "Removed:b", "Added:d"], log);
    }

    [Fact]
    public void Region_tree_levels_come_in_key_order_with_codes_as_text_and_gaps_visible()
    {
        // Keys are given out of order, and FIELD3 is a number in one entry and text in the others.
        // The reads below must return sorted keys and the same text form for both, so 1101054L
        // reads as "1101054".
        f.Store.SetTree("Map", new Dictionary<string, object?>
        {
            ["do"] = new Dictionary<string, object?> { ["26"] = "부산", ["11"] = "서울" },
            ["dong"] = new Dictionary<string, object?>
            {
                ["11010"] = new Dictionary<string, object?>
                {
                    ["2"] = new Dictionary<string, object?> { ["FIELD2"] = "효자동", ["FIELD3"] = 1101054L },
                    ["1"] = new Dictionary<string, object?> { ["FIELD2"] = "청운동", ["FIELD3"] = "1101053" },
                    ["3"] = new Dictionary<string, object?> { ["FIELD3"] = "1101055" }, // no name: the reader skips it
                },
            },
        });
        var provinces = f.Await(f.Client.Tree.Child("Map/do").Get());
        Assert.Equal(["11:서울", "26:부산"], provinces.Children.Select(c => c.Key + ":" + c.ValueText));

        var dong = f.Await(f.Client.Tree.Child("Map").Child("dong/11010").Get());
        Assert.Equal(["1", "2", "3"], dong.Children.Select(c => c.Key));
        Assert.Equal(["1101053", "1101054", "1101055"], dong.Children.Select(c => c.Child("FIELD3")!.ValueText));
        // Asking for a child that does not exist gives null, so a reader must test for it before
        // using ValueText.
        Assert.Null(dong.Children[2].Child("FIELD2"));
        // Nothing was stored under Map/gu in this test, so the filtered read succeeds with no
        // children instead of failing.
        Assert.Empty(f.Await(f.Client.Tree.Child("Map/gu").OrderByChild("FIELD2").EqualTo("99").Get()).Children);
        // A path with a ".." segment is rejected as an invalid argument and is not resolved to a
        // parent node.
        Assert.Equal(BackendErrorCode.InvalidArgument, f.Fails(f.Client.Tree.Child("Map/../secret").Get()).Code);
    }
}

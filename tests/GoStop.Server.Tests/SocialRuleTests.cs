/*
 * Checks the access rules directly, without a server, by asking AccessRules.Allows about one
 * operation at a time. A row of Cases names a caller, an operation, a path and the fields; Who and
 * WriteOf turn these into an AccessRequest whose lookups are answered from the fixed Records. Many
 * decisions depend on those records, such as a pending friend request or an accepted offer, so
 * changing one can turn several rows around. Two smaller tests cover the limit of ten friends,
 * which throws instead of answering false, and the form of the keys that name their owner.
 */
using GoStop.Backend;
using GoStop.Server;

namespace GoStop.Server.Tests;

/// <summary>The rows of presence, matchmaking, friends, the replay board and the support chat, with their refusals.</summary>
public class SocialRuleTests
{
    /// <summary>
    /// 32 hexadecimal digits, the form a signed-out caller's id needs before it opens a support
    /// chat; the short install1 of app-other is refused even for the chat of that same name.
    /// </summary>
    private const string Install = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Names other than the three special ones become a signed-in user with that id, so "a" or "c"
    /// in a row is both the caller and the owner of paths holding that id.
    /// </summary>
    private static Principal Who(string who) => who switch
    {
        "anon" => Principal.Anonymous,
        "app" => new Principal(PrincipalKind.App, "app", Install, null),
        "app-other" => new Principal(PrincipalKind.App, "app", "install1", null),
        _ => new Principal(PrincipalKind.User, who, null, "token-" + who),
    };

    private static StoredDocument Doc(string path, Dictionary<string, object?> data) => new(path, data, 1, default, default);

    // The documents as they stand before the batch.
    private static readonly Dictionary<string, StoredDocument> Records = new[]
    {
        Doc("Friends/b/invite_friend/a", new() { ["accountID"] = "a" }),       // a asked b
        Doc("Friends/b/friend/f", new() { ["accountID"] = "f" }),              // b lists f
        Doc("OnlineUser/h", new() { ["status"] = "2/h1700000000/g/n/NOMAL/서울 역삼동/CHO1/TWENTY/MALE/1" }), // g accepted h's offer
        Doc("OnlineUser/c", new() { ["status"] = "0" }),
        Doc("Ovrelle/a1700000000", new() { ["view"] = 3L }),
    }.ToDictionary(d => d.Path);

    /// <summary>
    /// Builds a field map from pairs; a name given twice makes ToDictionary throw, so a mistyped
    /// row fails loudly.
    /// </summary>
    private static Dictionary<string, object?> F(params (string k, object? v)[] fields) => fields.ToDictionary(f => f.k, f => f.v);

    /// <summary>
    /// A complete friend request card. The id is a parameter because the rule ties three things
    /// together: the caller, the document's id and accountID must agree, so a may write Card("a")
    /// under a, but neither Card("z") there nor anything under z. A card with accountID alone is
    /// refused as incomplete.
    /// </summary>
    private static Dictionary<string, object?> Card(string id) => F(("accountID", id), ("name", "n"), ("rating", "NOMAL"), ("tier", "CHO1"),
        ("old", "TWENTY"), ("gender", "MALE"), ("topMapName", "서울"), ("middleMapName", "강남구"), ("mapName", "역삼동"));

    /// <summary>
    /// A new board entry as its uploader may create it: own user_id, zero views and the server's
    /// time. Null for view or time selects that valid default, so a row overrides just the value it
    /// wants refused, such as 5 views or a fixed Timestamp.
    /// </summary>
    private static Dictionary<string, object?> Entry(string user, object? view = null, object? time = null) => F(("title", "t"), ("score", "1전 1승 0패"),
        ("mode", "사용자 대전"), ("user_id", user), ("user_name", "n"), ("user_map", 11680640L), ("view", view ?? 0L), ("upload_day", "2026-12-01"),
        ("time", time ?? FieldValue.ServerTimestamp));

    /// <summary>
    /// A valid message has player 0 and the server's time; the refused rows change one of them,
    /// player 1 being a message as staff.
    /// </summary>
    private static Dictionary<string, object?> Message(object? player = null, object? time = null) =>
        F(("msg", "문의"), ("player", player ?? 0L), ("time", time ?? FieldValue.ServerTimestamp));

    /// <summary>
    /// Takes an object because the type counts: the go signal is the number 6, and the text "6" is
    /// refused.
    /// </summary>
    private static Dictionary<string, object?> Status(object status) => F(("status", status));

    /// <summary>
    /// An acceptance that c writes into r's presence. The key after the 2 must be the receiver's, r
    /// plus ten digits, and the next part must be the accepter, c. The refused rows swap that name
    /// for x or cut off the last part.
    /// </summary>
    private const string Accept = "2/r1700000000/c/n/NOMAL/서울 역삼동/CHO1/TWENTY/MALE/1";
    /// <summary>
    /// An offer that f writes into b's presence, allowed because b's friend list holds f. The rows
    /// alter one part each: /2/ to /1/ makes it a random offer, which a user may not send, the f
    /// after it is the room, and the f after 1000 is the sender.
    /// </summary>
    private const string FriendOffer = "1/f1700000000/2/f/3/1000/f/n/NOMAL/서울 역삼동/CHO1/TWENTY/MALE/1";

    /// <summary>
    /// Columns are the row's name, the caller, the operation, the path, the fields and whether it
    /// is allowed. A refused row often differs from an allowed one in a single detail, so keep such
    /// pairs together when a rule changes. Whose key a status carries depends on its kind: a
    /// refusal (3) names the receiver's offer, a withdrawal (99) the sender's own. The go signal
    /// relies on stored state instead: h may send it to g because h's presence records g's
    /// acceptance. Likewise b may write both friend documents because a's request to b is on
    /// record.
    /// </summary>
    public static TheoryData<string, string, Ops, string, Dictionary<string, object?>?, bool> Cases => new()
    {
        // presence: the owner's own
        { "own presence", "c", Ops.Set, "OnlineUser/c", F(("status", "0"), ("name", "n")), true },
        { "own presence read", "c", Ops.Get, "OnlineUser/c", null, true },
        { "own presence delete", "c", Ops.Delete, "OnlineUser/c", null, true },
        { "another's presence read", "c", Ops.Get, "OnlineUser/r", null, false },
        { "another's presence delete", "c", Ops.Delete, "OnlineUser/r", null, false },
        { "another's presence replaced", "c", Ops.Set, "OnlineUser/r", Status("3/r1700000000"), false },
        { "presence list", "c", Ops.List, "OnlineUser", null, false },
        // statuses into another's presence
        { "refusal", "c", Ops.Merge, "OnlineUser/r", Status("3/r1700000000"), true },
        { "refusal of a key not the receiver's", "c", Ops.Merge, "OnlineUser/r", Status("3/c1700000000"), false },
        { "a status with another field", "c", Ops.Merge, "OnlineUser/r", F(("status", "3/r1700000000"), ("name", "x")), false },
        { "a non-status merge", "c", Ops.Merge, "OnlineUser/r", F(("score", 1.0)), false },
        { "acceptance", "c", Ops.Merge, "OnlineUser/r", Status(Accept), true },
        { "acceptance naming another accepter", "c", Ops.Merge, "OnlineUser/r", Status(Accept.Replace("/c/", "/x/")), false },
        { "acceptance short of a field", "c", Ops.Merge, "OnlineUser/r", Status(Accept[..Accept.LastIndexOf('/')]), false },
        { "withdrawal", "c", Ops.Merge, "OnlineUser/r", Status("99/c1700000000"), true },
        { "withdrawal of another's offer", "c", Ops.Merge, "OnlineUser/r", Status("99/r1700000000"), false },
        { "friend offer to a friend", "f", Ops.Merge, "OnlineUser/b", Status(FriendOffer), true },
        { "friend offer to a stranger", "f", Ops.Merge, "OnlineUser/x", Status(FriendOffer), false },
        { "friend offer for another room", "f", Ops.Merge, "OnlineUser/b", Status(FriendOffer.Replace("/2/f/", "/2/z/")), false },
        { "friend offer in another's name", "f", Ops.Merge, "OnlineUser/b", Status(FriendOffer.Replace("1000/f/", "1000/z/")), false },
        { "random offer from a user", "f", Ops.Merge, "OnlineUser/b", Status(FriendOffer.Replace("/2/f/", "/1/f/")), false },
        { "offer delivered from a user", "c", Ops.Merge, "OnlineUser/r", Status("4/r1700000000"), false },
        { "nobody from a user", "c", Ops.Merge, "OnlineUser/r", Status("5/r1700000000"), false },
        { "idle into another", "c", Ops.Merge, "OnlineUser/r", Status("0"), false },
        { "go after the acceptance", "h", Ops.Merge, "OnlineUser/g", Status(6L), true },
        { "go to another than the accepter", "h", Ops.Merge, "OnlineUser/x", Status(6L), false },
        { "go without an acceptance", "c", Ops.Merge, "OnlineUser/g", Status(6L), false },
        { "go as text", "h", Ops.Merge, "OnlineUser/g", Status("6"), false },
        { "status from the app credential", "app", Ops.Merge, "OnlineUser/r", Status("3/r1700000000"), false },
        { "status from nobody", "anon", Ops.Merge, "OnlineUser/r", Status("3/r1700000000"), false },
        // the random-match request
        { "own request", "c", Ops.Set, "MatchingRoom/c", F(("key", "c1700000000")), true },
        { "another's request", "c", Ops.Set, "MatchingRoom/r", F(("key", "r1700000000")), false },
        { "another's request read", "c", Ops.Get, "MatchingRoom/r", null, false },
        { "request list", "c", Ops.List, "MatchingRoom", null, false },
        // friends: requests, answers and friend documents
        { "own request card", "a", Ops.Set, "Friends/b/invite_friend/a", Card("a"), true },
        { "request card naming another", "a", Ops.Set, "Friends/b/invite_friend/a", Card("z"), false },
        { "request card under another's id", "a", Ops.Set, "Friends/b/invite_friend/z", Card("z"), false },
        { "request card short of a field", "a", Ops.Set, "Friends/b/invite_friend/a", F(("accountID", "a")), false },
        { "received requests read", "b", Ops.List, "Friends/b/invite_friend", null, true },
        { "received request removed", "b", Ops.Delete, "Friends/b/invite_friend/a", null, true },
        { "another's requests read", "c", Ops.List, "Friends/b/invite_friend", null, false },
        { "own pending note", "a", Ops.Set, "Friends/a/inviting_friend/b", F(("accountID", "b")), true },
        { "pending note naming another", "a", Ops.Set, "Friends/a/inviting_friend/b", F(("accountID", "z")), false },
        { "answer to a pending request", "b", Ops.Set, "Friends/a/inviting_friend/b", F(("status", "Accept"), ("name", "비")), true },
        { "refusal to a pending request", "b", Ops.Set, "Friends/a/inviting_friend/b", F(("status", "Reject"), ("name", "비")), true },
        { "answer of another kind", "b", Ops.Set, "Friends/a/inviting_friend/b", F(("status", "Maybe"), ("name", "비")), false },
        { "answer to no request", "c", Ops.Set, "Friends/a/inviting_friend/c", F(("status", "Accept"), ("name", "씨")), false },
        { "friend in own list on acceptance", "b", Ops.Set, "Friends/b/friend/a", F(("accountID", "a")), true },
        { "friend in the requester's list on acceptance", "b", Ops.Set, "Friends/a/friend/b", F(("accountID", "b")), true },
        { "friend with no request", "c", Ops.Set, "Friends/a/friend/c", F(("accountID", "c")), false },
        { "the requester befriends itself", "a", Ops.Set, "Friends/a/friend/b", F(("accountID", "b")), false },
        { "friend document naming another", "b", Ops.Set, "Friends/a/friend/b", F(("accountID", "z")), false },
        { "friend lists are counted by anyone", "c", Ops.List, "Friends/b/friend", null, true },
        { "another's friend read one by one", "c", Ops.Get, "Friends/b/friend/f", null, false },
        { "friend list from the app credential", "app", Ops.List, "Friends/b/friend", null, false },
        // the replay board
        { "own new entry", "a", Ops.Create, "Ovrelle/a1700000001", Entry("a"), true },
        { "entry naming another uploader", "a", Ops.Create, "Ovrelle/a1700000001", Entry("z"), false },
        { "entry under another's key", "a", Ops.Create, "Ovrelle/z1700000001", Entry("a"), false },
        { "entry with views", "a", Ops.Create, "Ovrelle/a1700000001", Entry("a", view: 5L), false },
        { "entry with the phone's time", "a", Ops.Create, "Ovrelle/a1700000001", Entry("a", time: new Timestamp(1)), false },
        { "entry replacing", "a", Ops.Set, "Ovrelle/a1700000000", Entry("a"), false },
        { "one more view", "c", Ops.Update, "Ovrelle/a1700000000", F(("view", FieldValue.Increment(1))), true },
        { "one more view by merge", "c", Ops.Merge, "Ovrelle/a1700000000", F(("view", FieldValue.Increment(1))), true },
        { "one more view by the uploader", "a", Ops.Update, "Ovrelle/a1700000000", F(("view", FieldValue.Increment(1))), true },
        { "one view less", "c", Ops.Update, "Ovrelle/a1700000000", F(("view", FieldValue.Increment(-1))), false },
        { "a view from the app credential", "app", Ops.Update, "Ovrelle/a1700000000", F(("view", FieldValue.Increment(1))), false },
        { "two more views", "c", Ops.Update, "Ovrelle/a1700000000", F(("view", FieldValue.Increment(2))), false },
        { "views set", "c", Ops.Update, "Ovrelle/a1700000000", F(("view", 100L)), false },
        { "a view and a title", "c", Ops.Update, "Ovrelle/a1700000000", F(("view", FieldValue.Increment(1)), ("title", "x")), false },
        { "a view of no entry", "c", Ops.Merge, "Ovrelle/a1700000009", F(("view", FieldValue.Increment(1))), false },
        { "a view from nobody", "anon", Ops.Update, "Ovrelle/a1700000000", F(("view", FieldValue.Increment(1))), false },
        { "another's entry deleted", "c", Ops.Delete, "Ovrelle/a1700000000", null, false },
        { "own entry record", "a", Ops.Create, "Ovrelle/a1700000001/PlayData/Data", F(("record", "{}")), true },
        { "record of another's entry", "c", Ops.Create, "Ovrelle/a1700000001/PlayData/Data", F(("record", "{}")), false },
        { "record replaced", "a", Ops.Set, "Ovrelle/a1700000000/PlayData/Data", F(("record", "{}")), false },
        { "board read", "c", Ops.List, "Ovrelle", null, true },
        { "record read", "c", Ops.Get, "Ovrelle/a1700000000/PlayData/Data", null, true },
        { "board read signed out", "app", Ops.List, "Ovrelle", null, false },
        // support chat
        { "own message", "a", Ops.Create, "ChatQuestion/a/chat_value/m1", Message(), true },
        { "own chat read", "a", Ops.List, "ChatQuestion/a/chat_value", null, true },
        { "message as staff", "a", Ops.Create, "ChatQuestion/a/chat_value/m1", Message(player: 1L), false },
        { "message with the phone's time", "a", Ops.Create, "ChatQuestion/a/chat_value/m1", Message(time: new Timestamp(1)), false },
        { "message replacing", "a", Ops.Set, "ChatQuestion/a/chat_value/m1", Message(), false },
        { "message deleted", "a", Ops.Delete, "ChatQuestion/a/chat_value/m1", null, false },
        { "message into another's chat", "c", Ops.Create, "ChatQuestion/a/chat_value/m1", Message(), false },
        { "another's chat read", "c", Ops.List, "ChatQuestion/a/chat_value", null, false },
        { "signed-out message", "app", Ops.Create, $"ChatQuestion/{Install}/chat_value/m1", Message(), true },
        { "signed-out chat read", "app", Ops.List, $"ChatQuestion/{Install}/chat_value", null, true },
        { "signed out, another install's chat", "app", Ops.List, "ChatQuestion/fedcba9876543210fedcba9876543210/chat_value", null, false },
        { "signed out, an account's chat", "app", Ops.List, "ChatQuestion/a/chat_value", null, false },
        { "signed out with an id not drawn by the game", "app-other", Ops.List, "ChatQuestion/install1/chat_value", null, false },
        // the region tree is written by the server alone
        { "a region document", "a", Ops.Set, "Map/do", F(("11", "서울특별시")), false },
        { "a region document signed out", "app", Ops.Create, "Map/gu", F(("FIELD2", "11")), false },
        // records of the server alone
        { "offer records", "a", Ops.Get, "Offers/a1700000000", null, false },
        { "last-seen times", "a", Ops.Set, "LastSeen/a", F(("time", FieldValue.ServerTimestamp)), false },
    };

    /// <summary>
    /// Reads carry no write, so Get and List give null, and a delete has no fields. Set and Merge
    /// must stay distinct, since the rules let c merge a refusal into r's presence but not replace
    /// the document with it.
    /// </summary>
    private static WriteOperation? WriteOf(Ops op, string path, Dictionary<string, object?>? fields) => op switch
    {
        Ops.Create => new(WriteKind.Create, path, fields),
        Ops.Set => new(WriteKind.Set, path, fields),
        Ops.Merge => new(WriteKind.Merge, path, fields),
        Ops.Update => new(WriteKind.Update, path, fields),
        Ops.Delete => new(WriteKind.Delete, path, null),
        _ => null,
    };

    /// <summary>
    /// Runs each row as its own test case, with no state carried over, because allowed rows are
    /// only judged and nothing is written to Records.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_row_allows_its_case_and_refuses_the_forgeries(string what, string who, Ops op, string path,
        Dictionary<string, object?>? fields, bool allowed)
    {
        // A path missing from Records reads as null, meaning the document does not exist. That is
        // how a view on a1700000009 is refused while a1700000000 takes one. Listings are empty
        // here, so the friend limit never interferes with these rows.
        var request = new AccessRequest(Who(who), op, path, WriteOf(op, path, fields), read: p => Records.GetValueOrDefault(p),
            list: _ => []);
        // Comparing first and passing the row's name makes a failure say which rule broke, not
        // just that true was expected.
        Assert.True(allowed == AccessRules.Allows(request), what);
    }

    /// <summary>
    /// With 9 friends the new one becomes the tenth and is allowed; with 10 it would be the
    /// eleventh.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void A_friend_document_past_ten_is_refused_as_exhausted(int friends, bool allowed)
    {
        // The ids x0, x1 and so on never equal a, so the document being written is a new friend
        // and not one already counted.
        var list = Enumerable.Range(0, friends).Select(i => Doc($"Friends/b/friend/x{i}", new() { ["accountID"] = "x" + i })).ToList();
        // Records still supplies a's pending request to b; without it the write would be refused
        // for that reason and the limit would not be what is tested. The listing answers for b's
        // friend collection alone, so a count taken from another path would find nobody and fail
        // the second case.
        var request = new AccessRequest(Who("b"), Ops.Set, "Friends/b/friend/a", WriteOf(Ops.Set, "Friends/b/friend/a", F(("accountID", "a"))),
            read: p => Records.GetValueOrDefault(p), list: c => c == "Friends/b/friend" ? list : []);
        // A full list is reported by an exception with its own code, so a caller can tell it from
        // an ordinary refusal, which is a plain false.
        if (allowed) Assert.True(AccessRules.Allows(request));
        else Assert.Equal(BackendErrorCode.ResourceExhausted, Assert.Throws<BackendException>(() => AccessRules.Allows(request)).Code);
    }

    /// <summary>
    /// The key must be the id followed by exactly ten digits and nothing else. For ab1700000000 and
    /// the id a, what remains is b1700000000, eleven characters with a letter in front, so a prefix
    /// check alone would wrongly give a the key of ab.
    /// </summary>
    [Theory]
    [InlineData("c1700000000", "c", true)]
    [InlineData("c170000000", "c", false)]      // nine digits
    [InlineData("ab1700000000", "a", false)]    // another user's id that starts alike
    [InlineData("c17000000x0", "c", false)]
    public void A_key_names_its_owner_by_the_id_and_ten_digits(string key, string id, bool names) =>
        Assert.Equal(names, SocialRules.KeyNames(key, id));
}

using GoStop.Backend;
using GoStop.Online;
using GoStop.Server;

namespace GoStop.Server.Tests;

/// <summary>Each row of the rules table, with what it allows and what it refuses. Add the cases of a new row here.</summary>
public class AccessRuleTests
{
    private static Principal Who(string who) => who switch
    {
        "anon" => Principal.Anonymous,
        "app" => new Principal(PrincipalKind.App, "app", "install1", null),
        _ => new Principal(PrincipalKind.User, who, null, "token-" + who),
    };

    private static WriteOperation? WriteOf(Ops op, string path, string[] fields) => op switch
    {
        Ops.Create => new(WriteKind.Create, path, fields.ToDictionary(f => f, f => (object?)1L)),
        Ops.Set => new(WriteKind.Set, path, fields.ToDictionary(f => f, f => (object?)1L)),
        Ops.Merge => new(WriteKind.Merge, path, fields.ToDictionary(f => f, f => (object?)1L)),
        Ops.Update => new(WriteKind.Update, path, fields.ToDictionary(f => f, f => (object?)1L)),
        Ops.Delete => new(WriteKind.Delete, path, null),
        _ => null,
    };

    public static TheoryData<string, Ops, string, string, bool> Cases => new()
    {
        // calls before a sign-in: the app credential and users; nobody without a credential
        { "app", Ops.Call, "__calls__/CreateAccount", "", true },
        { "app", Ops.Call, "__calls__/IsAccountIdFree", "", true },
        { "app", Ops.Call, "__calls__/SignIn", "", true },
        { "app", Ops.Call, "__calls__/SignInWithToken", "", true },
        { "a", Ops.Call, "__calls__/SignIn", "", true },
        { "anon", Ops.Call, "__calls__/CreateAccount", "", false },
        { "anon", Ops.Call, "__calls__/SignIn", "", false },
        { "app", Ops.Call, "__calls__/SocialSignIn", "", true },
        { "anon", Ops.Call, "__calls__/SocialSignIn", "", false },
        // settled games are the server's own: no player reads or writes them directly
        { "a", Ops.Get, "Settlements/m1/Games/1", "", false },
        { "a", Ops.Create, "Settlements/m1/Games/1", "", false },
        { "a", Ops.Merge, "Settlements/m1", "deserted_game", false },
        // calls on a session: users only
        { "a", Ops.Call, "__calls__/SignOut", "", true },
        { "a", Ops.Call, "__calls__/ChangePassword", "", true },
        { "a", Ops.Call, "__calls__/DeleteAccount", "", true },
        { "app", Ops.Call, "__calls__/ChangePassword", "", false },
        { "app", Ops.Call, "__calls__/DeleteAccount", "", false },
        { "a", Ops.Call, "__calls__/Unknown", "", false },
        // a user's own profile, and nobody else's (money and records are fields of it)
        { "a", Ops.Get, "Users/a", "", true },
        { "a", Ops.Set, "Users/a", "Money,Name", true },
        { "a", Ops.Merge, "Users/a", "Money", true },
        { "a", Ops.Update, "Users/a", "Win", true },
        { "a", Ops.Create, "Users/a", "AccountID", true },
        { "a", Ops.Delete, "Users/a", "", true },
        { "b", Ops.Get, "Users/a", "", false },
        { "b", Ops.Merge, "Users/a", "Money", false },
        { "b", Ops.Set, "Users/a", "Win,Lose", false },
        { "b", Ops.Delete, "Users/a", "", false },
        { "app", Ops.Get, "Users/a", "", false },
        { "app", Ops.Merge, "Users/a", "Password", false },
        { "anon", Ops.Get, "Users/a", "", false },
        { "a", Ops.List, "Users", "", false },          // no query over everyone's profiles
        // the first log-in record
        { "a", Ops.Set, "Newbies/a", "Name", true },
        { "a", Ops.Get, "Newbies/a", "", true },
        { "b", Ops.Set, "Newbies/a", "Name", false },
        { "b", Ops.Get, "Newbies/a", "", false },
        { "a", Ops.Delete, "Newbies/a", "", false },
        // personal events: the owner's own
        { "a", Ops.Set, "Users/a/Event/e1", "Main", true },
        { "a", Ops.List, "Users/a/Event", "", true },
        { "a", Ops.Delete, "Users/a/Event/e1", "", true },
        { "b", Ops.Get, "Users/a/Event/e1", "", false },
        { "b", Ops.List, "Users/a/Event", "", false },
        { "b", Ops.Set, "Users/a/Event/e1", "Main", false },
        { "b", Ops.Delete, "Users/a/Event/e1", "", false },
        // server events: read by users, written by nobody but the operator
        { "a", Ops.Get, "ServerEvent/s1", "", true },
        { "a", Ops.List, "ServerEvent", "", true },
        { "app", Ops.List, "ServerEvent", "", false },
        { "a", Ops.Set, "ServerEvent/s1", "Status", false },
        { "a", Ops.Merge, "ServerEvent/s1", "Status", false },
        { "a", Ops.Create, "ServerEvent/s2", "Main", false },
        { "a", Ops.Delete, "ServerEvent/s1", "", false },
        // histories: the owner's own, created once, never replaced or deleted
        { "a", Ops.Create, "EventHistory/a/GetEvent/e1", "Reason", true },
        { "a", Ops.Get, "EventHistory/a/GetEvent/e1", "", true },
        { "a", Ops.List, "EventHistory/a/GetEvent", "", true },
        { "a", Ops.Set, "EventHistory/a/GetEvent/e1", "Reason", false },
        { "a", Ops.Merge, "EventHistory/a/GetEvent/e1", "Reason", false },
        { "a", Ops.Delete, "EventHistory/a/GetEvent/e1", "", false },
        { "b", Ops.Create, "EventHistory/a/GetEvent/e1", "Reason", false },
        { "b", Ops.Get, "EventHistory/a/GetEvent/e1", "", false },
        { "a", Ops.Create, "GachaHistory/a/GachaBox/1700000000", "BoxType", true },
        { "a", Ops.Set, "GachaHistory/a/GachaBox/1700000000", "BoxType", false },
        { "b", Ops.List, "GachaHistory/a/GachaBox", "", false },
        { "a", Ops.Create, "PenaltyHistory/a/FinePenalty/1700000000", "OutCount", true },
        { "a", Ops.Delete, "PenaltyHistory/a/FinePenalty/1700000000", "", false },
        { "b", Ops.Create, "PenaltyHistory/a/FinePenalty/1700000000", "OutCount", false },
        { "a", Ops.Create, "PlayHistory/a/2026-06-01/x1", "PlayCount", true },
        { "a", Ops.List, "PlayHistory/a/2026-06-01", "", true },
        { "a", Ops.Set, "PlayHistory/a/2026-06-01/x1", "PlayCount", false },
        { "b", Ops.Create, "PlayHistory/a/2026-06-01/x1", "PlayCount", false },
        { "b", Ops.Get, "PlayHistory/a/2026-06-01/x1", "", false },
        // the operator's fields of a profile
        { "a", Ops.Merge, "Users/a", "DayLimitLostMoney", false },
        { "a", Ops.Create, "Users/a", "DayLimitLostMoney", false },
        { "a", Ops.Merge, "Users/a", "FinePenalty", false },
        { "a", Ops.Merge, "Users/a", "OutMultiGame", false },
        { "a", Ops.Merge, "Users/a", "LimitDateTime", false },    // not a time
        // nicknames: signed-in users see the claim; nobody claims for another
        { "a", Ops.Get, "Names/고수", "", true },
        { "app", Ops.Get, "Names/고수", "", false },
        { "a", Ops.Set, "Names/고수", "AccountID", false },
        { "a", Ops.Merge, "Names/고수", "AccountID", false },
        // the tree database: every client reads, nobody without a credential
        { "app", Ops.Get, "__tree__/Map/do", "", true },
        // notices: read by everyone with a credential, written by the operator only
        { "app", Ops.List, "NoticeBoard", "", true },
        { "a", Ops.Get, "NoticeBoard/n1", "", true },
        { "anon", Ops.List, "NoticeBoard", "", false },
        { "a", Ops.Create, "NoticeBoard/n1", "text", false },
        { "a", Ops.Get, "__tree__/Map", "", true },
        { "anon", Ops.Get, "__tree__/Map", "", false },
        // page tokens are the web pages' own: no client reads, lists or forges one
        { "a", Ops.Get, "PageTokens/h1", "", false },
        { "a", Ops.List, "PageTokens", "", false },
        { "a", Ops.Create, "PageTokens/h1", "user,until", false },
        { "app", Ops.Get, "PageTokens/h1", "", false },
        // no row: refused
        { "a", Ops.Get, "Anything/x", "", false },
        { "a", Ops.Set, "Users/a/Unknown/x", "v", false },
        { "app", Ops.Set, "Anything/x", "v", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_row_allows_exactly_its_cases(string who, Ops op, string path, string fields, bool allowed)
    {
        var names = fields.Length == 0 ? [] : fields.Split(',');
        var request = new AccessRequest(Who(who), op, path, WriteOf(op, path, names));
        Assert.Equal(allowed, AccessRules.Allows(request));
    }

    // The server-written records the match rows read.
    private static readonly Dictionary<string, StoredDocument> Records = new[]
    {
        ("Matches/m1", new Dictionary<string, object?> { ["host"] = "a", ["guest"] = "b" }),
        ("MultiRoom/r1", new Dictionary<string, object?> { ["match"] = "m1" }),
        ("MultiRoom/r2", new Dictionary<string, object?> { ["match"] = "gone" }),
        ("MultiRoom/r3", new Dictionary<string, object?> { ["host"] = "a" }),
        ("MultiRoom/a", new Dictionary<string, object?> { ["match"] = "m1", ["host"] = "a", ["guest"] = "b" }),
    }.ToDictionary(x => x.Item1, x => new StoredDocument(x.Item1, x.Item2, 1, default, default));

    public static TheoryData<string, Ops, string, bool> MatchCases => new()
    {
        { "a", Ops.Get, "Matches/m1", true },
        { "b", Ops.Get, "Matches/m1", true },
        { "c", Ops.Get, "Matches/m1", false },           // a third user
        { "a", Ops.Set, "Matches/m1", false },           // the server writes match records
        { "a", Ops.Create, "Matches/m9", false },
        { "a", Ops.Get, "MultiRoom/r1", true },
        { "a", Ops.Set, "MultiRoom/r1", false },
        { "a", Ops.Get, "MultiRoom/a", true },
        { "c", Ops.Get, "MultiRoom/a", false },
        { "app", Ops.Get, "MultiRoom/a", false },
        { "a", Ops.Get, "MultiRoom/r2", false },           // its match record is gone
        { "a", Ops.Get, "MultiRoom/r3", false },           // names no match
        { "a", Ops.Get, "MultiRoom/r4", false },           // no room document
    };

    [Theory]
    [MemberData(nameof(MatchCases))]
    public void A_match_room_is_open_to_the_two_users_of_its_match_only(string who, Ops op, string path, bool allowed)
    {
        var request = new AccessRequest(Who(who), op, path, WriteOf(op, path, ["value"]), read: p => Records.GetValueOrDefault(p));
        Assert.Equal(allowed, AccessRules.Allows(request));
    }

    private const string HostLog = "MultiRoom/a/host/protocol/m1", GuestLog = "MultiRoom/a/guest/protocol/m1";

    /// <summary>A log entry's fields: seq, match and a text value, as the sender writes them.</summary>
    private static Dictionary<string, object?> Entry(object? seq, string match = "m1") =>
        new() { ["seq"] = seq, ["match"] = match, ["value"] = "13/3/KWANG/0/2/1/1" };

    // who, op, path, fields written (null: none), allowed
    public static TheoryData<string, Ops, string, Dictionary<string, object?>?, bool> LogCases => new()
    {
        { "b", Ops.Create, HostLog + "/1", Entry(1L), true },    // the guest sends to the host
        { "a", Ops.Create, GuestLog + "/1", Entry(1L), true },   // the host sends to the guest
        { "a", Ops.Create, HostLog + "/1", Entry(1L), false },   // the host forging the guest's log
        { "b", Ops.Create, GuestLog + "/1", Entry(1L), false },  // the guest forging the room's messages
        { "c", Ops.Create, HostLog + "/1", Entry(1L), false },
        { "app", Ops.Create, HostLog + "/1", Entry(1L), false },
        { "b", Ops.Set, HostLog + "/1", Entry(1L), false },      // entries are never replaced,
        { "b", Ops.Merge, HostLog + "/1", Entry(1L), false },
        { "b", Ops.Delete, HostLog + "/1", null, false },        // nor deleted
        { "b", Ops.Create, HostLog + "/2", Entry(3L), false },   // an id that is not its seq
        { "b", Ops.Create, HostLog + "/0", Entry(0L), false },
        { "b", Ops.Create, HostLog + "/2", Entry("2"), false },  // a seq that is text
        { "b", Ops.Create, HostLog + "/2", Entry(2L, "m9"), false }, // naming another match
        { "b", Ops.Create, HostLog + "/2", new() { ["seq"] = 2L, ["match"] = "m1", ["value"] = "1", ["x"] = 1L }, false },
        { "b", Ops.Create, "MultiRoom/a/host/protocol/m9/1", Entry(1L, "m9"), false }, // a match it does not play
        { "b", Ops.Create, "MultiRoom/b/host/protocol/m1/1", Entry(1L), false },        // a room not of the match's host
        { "a", Ops.List, HostLog, null, true },                  // each reads its own inbox
        { "b", Ops.List, GuestLog, null, true },
        { "a", Ops.Get, HostLog + "/1", null, true },
        { "b", Ops.List, HostLog, null, false },                 // and not the other's
        { "a", Ops.List, GuestLog, null, false },
        { "c", Ops.List, HostLog, null, false },
        { "app", Ops.List, GuestLog, null, false },
        // the room document: its owner clears it, or names a match it hosts with that match's guest
        { "a", Ops.Set, "MultiRoom/a", new(), true },
        { "a", Ops.Set, "MultiRoom/a", new() { ["match"] = "m1", ["host"] = "a", ["guest"] = "b" }, true },
        { "a", Ops.Set, "MultiRoom/a", new() { ["match"] = "m1", ["host"] = "a", ["guest"] = "c" }, false },
        { "a", Ops.Set, "MultiRoom/a", new() { ["match"] = "m9", ["host"] = "a", ["guest"] = "b" }, false },
        { "a", Ops.Merge, "MultiRoom/a", new() { ["match"] = "m1" }, false },
        { "b", Ops.Set, "MultiRoom/a", new(), false },           // the guest does not own the room
        { "b", Ops.Set, "MultiRoom/b", new() { ["match"] = "m1", ["host"] = "b", ["guest"] = "b" }, false },
        { "c", Ops.Set, "MultiRoom/a", new(), false },
    };

    [Theory]
    [MemberData(nameof(LogCases))]
    public void Each_user_of_a_match_appends_only_to_the_log_it_sends_and_reads_only_its_own(
        string who, Ops op, string path, Dictionary<string, object?>? fields, bool allowed)
    {
        var kind = op switch
        {
            Ops.Create => WriteKind.Create, Ops.Set => WriteKind.Set, Ops.Merge => WriteKind.Merge,
            Ops.Update => WriteKind.Update, Ops.Delete => WriteKind.Delete, _ => (WriteKind?)null,
        };
        var write = kind == null ? null : new WriteOperation(kind.Value, path, kind == WriteKind.Delete ? null : fields);
        var request = new AccessRequest(Who(who), op, path, write, read: p => Records.GetValueOrDefault(p));
        Assert.Equal(allowed, AccessRules.Allows(request));
    }

    [Fact]
    public void The_operator_passes_every_rule_and_a_rule_binds_only_whole_segments()
    {
        Assert.True(AccessRules.Allows(new AccessRequest(Principal.Operator, Ops.Delete, "Anything/x")));
        // "Users/a" must not open "Users/ab" or a path that only starts like it.
        Assert.False(AccessRules.Allows(new AccessRequest(Who("a"), Ops.Get, "Users/ab")));
        Assert.False(AccessRules.Allows(new AccessRequest(Who("a"), Ops.Get, "Users/a/Unknown/e1")));
    }

    private static readonly string ChatOfA = ChatRoom.Chatting("a", "b"), ChatOfB = ChatRoom.Chatting("b", "a");

    private static Dictionary<string, object?> ChatLine(object? player, string msg = "안녕", string match = "m1") =>
        new() { ["msg"] = msg, ["player"] = player, ["time"] = "1700000000", ["match"] = match };

    public static TheoryData<string, Ops, string, Dictionary<string, object?>?, bool> ChatCases => new()
    {
        // a line goes into both collections, each naming the writer's side of that collection
        { "a", Ops.Create, ChatOfA + "/1700000000.0000001", ChatLine(0L), true },
        { "a", Ops.Create, ChatOfB + "/1700000000.0000001", ChatLine(1L), true },
        { "b", Ops.Create, ChatOfA + "/1700000000.0000002", ChatLine(1L), true },
        // a stored line is never replaced, not even by its own writer: the other cannot rewrite what was said
        { "b", Ops.Set, ChatOfA + "/1700000000.0000001", ChatLine(1L), false },
        { "a", Ops.Set, ChatOfA + "/1700000000.0000001", ChatLine(0L), false },
        { "a", Ops.Create, ChatOfA + "/1", ChatLine(0L, "<color=red>" + new string('가', 178) + "</color>"), true },
        // a forged sender
        { "a", Ops.Create, ChatOfA + "/1", ChatLine(1L), false },
        { "a", Ops.Create, ChatOfB + "/1", ChatLine(0L), false },
        { "a", Ops.Create, ChatOfA + "/1", ChatLine("0"), false },
        // a third user, the app credential, a match not between the pair, no match
        { "c", Ops.Create, ChatOfA + "/1", ChatLine(1L), false },
        { "c", Ops.Create, ChatRoom.Chatting("c", "a") + "/1", ChatLine(0L), false },
        { "app", Ops.Create, ChatOfA + "/1", ChatLine(1L), false },
        { "a", Ops.Create, ChatRoom.Chatting("a", "c") + "/1", ChatLine(0L), false },
        { "a", Ops.Create, ChatOfA + "/1", ChatLine(0L, match: "gone"), false },
        // the match record names a and b: "a"+"b" written as ("", "ab") or ("ab", "") is no pair
        { "a", Ops.Create, "MultiChatRoom/ab/chatting/1", ChatLine(0L), false },
        { "a", Ops.Create, "MultiChatRoom/2.ab/chatting/1", ChatLine(0L), false },
        // over-long or control text, extra fields, another write kind
        { "a", Ops.Create, ChatOfA + "/1", ChatLine(0L, new string('가', 201)), false },
        { "a", Ops.Create, ChatOfA + "/1", ChatLine(0L, "안\u202E녕"), false },
        { "a", Ops.Create, ChatOfA + "/1", ChatLine(0L, "안\n녕"), false },
        { "a", Ops.Create, ChatOfA + "/1", new() { ["msg"] = "x", ["player"] = 0L, ["time"] = "1", ["match"] = "m1", ["x"] = 1L }, false },
        { "a", Ops.Merge, ChatOfA + "/1", ChatLine(0L), false },
        { "a", Ops.Delete, ChatOfA + "/1", null, false },
        // each reads only its own collection
        { "a", Ops.List, ChatOfA, null, true },
        { "b", Ops.Get, ChatOfB + "/1", null, true },
        { "b", Ops.List, ChatOfA, null, false },
        { "c", Ops.List, ChatOfA, null, false },
        { "app", Ops.List, ChatOfA, null, false },
    };

    [Theory]
    [MemberData(nameof(ChatCases))]
    public void Only_the_two_users_of_a_match_write_their_chat_naming_themselves_and_each_reads_its_own(
        string who, Ops op, string path, Dictionary<string, object?>? fields, bool allowed) =>
        Each_user_of_a_match_appends_only_to_the_log_it_sends_and_reads_only_its_own(who, op, path, fields, allowed);
}

using GoStop.Backend;
using GoStop.Online;

namespace GoStop.Server;

/// <summary>What a request does to a path. A query or a query listener is <see cref="List"/> on its collection.</summary>
[Flags]
public enum Ops
{
    None = 0,
    Get = 1,       // a document read or a document listener
    List = 2,      // a query or a query listener over a collection
    Create = 4,
    Set = 8,
    Merge = 16,
    Update = 32,
    Delete = 64,
    Call = 128,    // an account, session or service call (path __calls__/{name})
    Read = Get | List,
    Write = Create | Set | Merge | Update | Delete,
}

/// <summary>One request as the rules see it. For a query the document segment is unbound (null).</summary>
public sealed class AccessRequest
{
    public AccessRequest(Principal who, Ops op, string path, WriteOperation? write = null, QuerySpec? query = null,
        Func<string, StoredDocument?>? read = null, Func<string, IReadOnlyList<StoredDocument>>? list = null)
    {
        this.list = list;
        Who = who;
        Op = op;
        Path = path;
        Write = write;
        Query = query;
        this.read = read;
        string?[] segments = path.Split('/');
        Segments = op == Ops.List ? [.. segments, null] : segments;
    }

    private readonly Func<string, StoredDocument?>? read;
    private readonly Func<string, IReadOnlyList<StoredDocument>>? list;

    public Principal Who { get; }
    public Ops Op { get; }
    public string Path { get; }
    public string?[] Segments { get; }
    public WriteOperation? Write { get; }
    public QuerySpec? Query { get; }

    /// <summary>The values the matching row's pattern bound ({uid} → the id in the path).</summary>
    public Dictionary<string, string?> Vars { get; } = new(StringComparer.Ordinal);

    public string? this[string name] => Vars.GetValueOrDefault(name);

    /// <summary>The request is from the signed-in user <paramref name="id"/>.</summary>
    public bool IsUser(string? id) => Who.Kind == PrincipalKind.User && id != null && Who.UserId == id;

    public bool SignedIn => Who.Kind == PrincipalKind.User;

    /// <summary>The field names a write sets (empty for a delete).</summary>
    public IReadOnlyCollection<string> Fields => (IReadOnlyCollection<string>?)Write?.Fields?.Keys ?? [];

    /// <summary>Set by a row that lets a query say only whether anything matched: the answer holds no document of it.</summary>
    public bool MatchOnly { get; set; }

    /// <summary>Reads another document for a rule (a match record, say), past the rules.</summary>
    public StoredDocument? Read(string path) => read?.Invoke(path);

    /// <summary>The documents of another collection for a rule (a list to count), past the rules.</summary>
    public IReadOnlyList<StoredDocument> List(string collection) => list?.Invoke(collection) ?? [];

    /// <summary>Checks a rule asks the store to hold again at commit (a read now may be stale by then).</summary>
    public List<ReadPrecondition> AtCommit { get; } = new();
}

/// <summary>One row: a path pattern (literal segments, {name} binds one segment, ** the rest), the operations it opens, and when.</summary>
public sealed record Rule(string Pattern, Ops Ops, Func<AccessRequest, bool> Allow, string Why)
{
    internal readonly string[] Parts = Pattern.Split('/');
}

/// <summary>
/// Every access rule of the server, in one table, checked on every read, write, query, listener
/// and account call. Anything no row allows is refused. Each row has its tests (allowed and
/// refused) in tests/GoStop.Server.Tests/AccessRuleTests.cs.
/// </summary>
public static class AccessRules
{
    /// <summary>The calls that come before a user's sign-in: the app credential may make them.</summary>
    private static readonly HashSet<string> PreSignInCalls =
        ["CreateAccount", "IsAccountIdFree", "SignIn", "SignInWithToken", "SocialSignIn", "LogEvent", "PushToken"];

    private static readonly HashSet<string> SessionCalls = ["SignOut", "ChangePassword", "DeleteAccount"];

    private static bool AppOrUser(AccessRequest r) => r.Who.Kind is PrincipalKind.App or PrincipalKind.User;

    /// <summary>The user is host or guest of the server-written match record <c>Matches/{key}</c>.</summary>
    private static bool InMatch(AccessRequest r, string? key)
    {
        if (!r.SignedIn || key == null) return false;
        var match = r.Read("Matches/" + key);
        return match != null && (Equals(match.Data.GetValueOrDefault("host"), r.Who.UserId) || Equals(match.Data.GetValueOrDefault("guest"), r.Who.UserId));
    }

    /// <summary>The user plays the match the room document <c>MultiRoom/{room}</c> names in its <c>match</c> field.</summary>
    private static bool InRoom(AccessRequest r, string? room)
    {
        if (!r.SignedIn || room == null) return false;
        return r.Read("MultiRoom/" + room)?.Data.GetValueOrDefault("match") is string key && InMatch(r, key);
    }

    /// <summary>
    /// The user plays the match of a log path as <paramref name="role"/> ("host" or "guest"), in the
    /// room of that match's host: <c>MultiRoom/{room}/…/protocol/{match}</c>.
    /// </summary>
    private static bool PlaysAs(AccessRequest r, string role)
    {
        if (!r.SignedIn || r["match"] == null) return false;
        var match = r.Read("Matches/" + r["match"]);
        return match != null && Equals(match.Data.GetValueOrDefault("host"), r["room"])
            && Equals(match.Data.GetValueOrDefault(role), r.Who.UserId);
    }

    /// <summary>
    /// A chat line of the pair's collection: the writer is one of the pair, the named match record is between
    /// the two, <c>player</c> says who wrote it (0 the owner, 1 the other) and the text is short and plain.
    /// </summary>
    private static bool IsChatLine(AccessRequest r)
    {
        if (!r.SignedIn || ChatRoom.Split(r["pair"]) is not { } pair || pair.owner == pair.other) return false;
        var fields = r.Write?.Fields;
        if (fields is not { Count: 4 } || fields.GetValueOrDefault("match") is not string key
            || fields.GetValueOrDefault("player") is not long player
            || fields.GetValueOrDefault("msg") is not string msg || fields.GetValueOrDefault("time") is not string) return false;
        string? writer = r.Who.UserId;
        if (writer != pair.owner && writer != pair.other) return false;
        if (player != (writer == pair.owner ? 0 : 1)) return false;
        if (msg.Length > ChatText.MaxLength || msg.Any(ChatText.IsForbidden)) return false;
        var match = r.Read("Matches/" + key);
        if (match == null) return false;
        var users = new[] { match.Data.GetValueOrDefault("host") as string, match.Data.GetValueOrDefault("guest") as string };
        return users.Contains(pair.owner) && users.Contains(pair.other);
    }

    /// <summary>A log entry as its sender writes it: its seq (its id), the path's match and a text; nothing else.</summary>
    private static bool IsLogEntry(AccessRequest r)
    {
        var fields = r.Write?.Fields;
        return fields is { Count: 3 }
            && fields.GetValueOrDefault("seq") is long seq && seq >= 1
            && r["seq"] == seq.ToString(System.Globalization.CultureInfo.InvariantCulture)
            && Equals(fields.GetValueOrDefault("match"), r["match"])
            && fields.GetValueOrDefault("value") is string;
    }

    /// <summary>
    /// The room document as its owner (the host, whose account id names the room) writes it whole:
    /// empty before an offer, or naming a match it hosts together with that match's guest.
    /// </summary>
    private static bool IsRoomReset(AccessRequest r)
    {
        if (!r.IsUser(r["room"]) || r.Write is not { Kind: WriteKind.Set, Fields: { } fields }) return false;
        if (fields.Count == 0) return true;
        if (fields.Count != 3 || fields.GetValueOrDefault("match") is not string key || !Equals(fields.GetValueOrDefault("host"), r["room"]))
            return false;
        var match = r.Read("Matches/" + key);
        return match != null && Equals(match.Data.GetValueOrDefault("host"), r["room"])
            && Equals(match.Data.GetValueOrDefault("guest"), fields.GetValueOrDefault("guest"));
    }

    public static readonly IReadOnlyList<Rule> Table =
    [
        // ---- calls: accounts and sessions ----
        new("__calls__/{call}", Ops.Call, r => AppOrUser(r) && PreSignInCalls.Contains(r["call"]!),
            "the app credential and users may make the calls that precede a sign-in"),
        new("__calls__/{call}", Ops.Call, r => r.SignedIn && SessionCalls.Contains(r["call"]!),
            "a signed-in user signs out, changes its password or deletes its account"),

        // ---- profiles ----
        new("Users/{uid}", Ops.Get | Ops.Write, r => r.IsUser(r["uid"]) && PlayerData.KeepsOperatorFields(r),
            "a user reads and writes its own profile (money, records and keys included); nobody else's"),
        new("Users/{any}", Ops.List, PlayerData.IsNameQuery,
            "the nickname test: one shape of query over the profiles, answered only with whether one matched"),

        // ---- nicknames, personal events, reward events and histories ----
        new("Names/{name}", Ops.Get, r => r.SignedIn, "a signed-in user sees who holds a nickname"),
        new("Names/{name}", Ops.Create, r => r.SignedIn && PlayerData.Text(r.Write, "AccountID") == r.Who.UserId,
            "a user claims a free nickname for itself"),
        new("Names/{name}", Ops.Delete, r => r.SignedIn && PlayerData.Text(r.Read(r.Path), "AccountID") == r.Who.UserId,
            "a user gives up its own nickname"),
        new("Users/{uid}/Event/{key}", Ops.Read | Ops.Create | Ops.Set | Ops.Delete, r => r.IsUser(r["uid"]),
            "a user posts, reads and removes its own personal reward events"),
        new("ServerEvent/{key}", Ops.Read, r => r.SignedIn, "the operator's reward events are read by every user; only the operator writes them"),
        new("EventHistory/{uid}/GetEvent/{key}", Ops.Read | Ops.Create, r => r.IsUser(r["uid"]), "a user's event history: its own, created once"),
        new("GachaHistory/{uid}/GachaBox/{key}", Ops.Read | Ops.Create, r => r.IsUser(r["uid"]), "a user's prize-box history: its own, created once"),
        new("PenaltyHistory/{uid}/FinePenalty/{key}", Ops.Read | Ops.Create, r => r.IsUser(r["uid"]), "a user's fine history: its own, created once"),
        new("PlayHistory/{uid}/{day}/{key}", Ops.Read | Ops.Create, r => r.IsUser(r["uid"]), "a user's play history: its own, created once"),
        new("Newbies/{uid}", Ops.Get | Ops.Create | Ops.Set | Ops.Merge, r => r.IsUser(r["uid"]),
            "a user writes the first log-in record of its own account"),

        // ---- matches and their rooms (the server writes both records; the two players use the room) ----
        new("Matches/{match}", Ops.Get, r => InMatch(r, r["match"]), "the two users of a match read its record"),
        new("MultiRoom/{room}", Ops.Get, r => InRoom(r, r["room"]), "the two users of a match read its room document"),
        new("MultiRoom/{room}", Ops.Set, IsRoomReset,
            "the host names the match its room carries (with that match's guest), or clears it before an offer"),
        // each match has one log per direction: only its sender appends (create-only), only its receiver reads
        new("MultiRoom/{room}/host/protocol/{match}/{seq}", Ops.Create, r => PlaysAs(r, "guest") && IsLogEntry(r),
            "the guest of a match appends to the log it sends the host"),
        new("MultiRoom/{room}/guest/protocol/{match}/{seq}", Ops.Create, r => PlaysAs(r, "host") && IsLogEntry(r),
            "the host of a match appends to the log it sends the guest"),
        new("MultiRoom/{room}/host/protocol/{match}/{seq}", Ops.Read, r => PlaysAs(r, "host"),
            "the host of a match reads the log the guest sends it"),
        new("MultiRoom/{room}/guest/protocol/{match}/{seq}", Ops.Read, r => PlaysAs(r, "guest"),
            "the guest of a match reads the log the host sends it"),

        // ---- the match chat: each user reads its own collection; a line goes into both, written by its sender ----
        new("MultiChatRoom/{pair}/chatting/{id}", Ops.Read, r => ChatRoom.Split(r["pair"]) is { } p && r.IsUser(p.owner),
            "a user reads the chat collection it owns"),
        new("MultiChatRoom/{pair}/chatting/{id}", Ops.Create, IsChatLine,
            "either user of a match between the pair adds a line naming itself as sender, plain text of a bounded length; no line is replaced"),

        // ---- presence and matchmaking (the pairing service reads both past the rules) ----
        new("OnlineUser/{uid}", Ops.Get | Ops.Write, r => r.IsUser(r["uid"]), "a user's presence is its own"),
        new("OnlineUser/{uid}", Ops.Merge, SocialRules.StatusFromAnother,
            "another user merges only a status it may send, naming itself in it (a friend offer only to a friend, go only after an acceptance)"),
        new("MatchingRoom/{uid}", Ops.Get | Ops.Write, r => r.IsUser(r["uid"]), "a user's random-match request is its own"),

        // ---- friends ----
        new("Friends/{uid}/friend/{fid}", Ops.Read, r => r.IsUser(r["uid"]), "a user reads its own friend list"),
        new("Friends/{uid}/friend/{fid}", Ops.List, r => r.SignedIn, "any user counts another's friends (the documents hold ids only)"),
        new("Friends/{uid}/friend/{fid}", Ops.Create | Ops.Set, SocialRules.FriendFromAcceptance,
            "friend documents are written in the acceptance of a pending request, within the limit of ten"),
        new("Friends/{uid}/invite_friend/{rid}", Ops.Read | Ops.Delete, r => r.IsUser(r["uid"]), "a user reads and removes the requests it received"),
        new("Friends/{uid}/invite_friend/{rid}", Ops.Create | Ops.Set, SocialRules.OwnRequestCard, "a user leaves its own request card with another"),
        new("Friends/{uid}/inviting_friend/{tid}", Ops.Read | Ops.Delete, r => r.IsUser(r["uid"]), "a user reads and removes the notes of its requests"),
        new("Friends/{uid}/inviting_friend/{tid}", Ops.Create | Ops.Set, SocialRules.OwnPendingNote, "a user notes a request it sent"),
        new("Friends/{uid}/inviting_friend/{tid}", Ops.Set, SocialRules.AnswerToRequester,
            "the asked user answers in the requester's note while the request is pending"),

        // ---- the replay board ----
        new("Ovrelle/{key}", Ops.Read, r => r.SignedIn, "every signed-in user reads the board"),
        new("Ovrelle/{key}", Ops.Create, SocialRules.OwnNewEntry, "a user creates its own board entry, unseen, at the server's time"),
        new("Ovrelle/{key}", Ops.Update | Ops.Merge, SocialRules.OneMoreView, "any signed-in user raises an entry's views by exactly one"),
        new("Ovrelle/{key}/PlayData/Data", Ops.Get, r => r.SignedIn, "every signed-in user opens an entry's record"),
        new("Ovrelle/{key}/PlayData/Data", Ops.Create, SocialRules.OwnEntryRecord, "a user creates the record of its own entry"),

        // ---- support chat (staff answers come from the operator) ----
        new("ChatQuestion/{cid}/chat_value/{mid}", Ops.Read, SocialRules.OwnChat,
            "a user, or a signed-out install by its own id, reads its own support chat"),
        new("ChatQuestion/{cid}/chat_value/{mid}", Ops.Create, SocialRules.OwnNewMessage,
            "a user, or a signed-out install, adds its own message: player 0 at the server's time"),
        new("NoticeBoard/{id}", Ops.Read, AppOrUser, "notices are public: the start scene reads them signed out"),

        // ---- the tree database ----
        new("__tree__/**", Ops.Get, AppOrUser, "the region tables are read by every client, signed in or not"),
    ];

    public static bool Allows(AccessRequest request) => Why(request) != null;

    /// <summary>The row that allows the request (its reason), or null when none does.</summary>
    public static string? Why(AccessRequest request)
    {
        if (request.Who.Kind == PrincipalKind.Operator) return "the operator";
        foreach (var rule in Table)
        {
            if ((rule.Ops & request.Op) == 0) continue;
            request.Vars.Clear();
            if (Match(rule.Parts, request) && rule.Allow(request)) return rule.Why;
        }
        request.Vars.Clear();
        return null;
    }

    private static bool Match(string[] pattern, AccessRequest request)
    {
        var segments = request.Segments;
        for (int i = 0; i < pattern.Length; i++)
        {
            string p = pattern[i];
            if (p == "**") return i < segments.Length; // at least one more segment
            if (i >= segments.Length) return false;
            if (p.StartsWith('{') && p.EndsWith('}')) request.Vars[p[1..^1]] = segments[i];
            else if (segments[i] != p) return false;
        }
        return pattern.Length == segments.Length;
    }
}

/// <summary>The player-data rows' checks: what of its own profile a user may not write, and the nickname query's one shape.</summary>
internal static class PlayerData
{
    /// <summary>Fields of a profile that a whole write or a delete would take away from the server and the operator.</summary>
    private static readonly string[] Kept = ["LimitDateTime", "DayLimitLostMoney", "OutMultiGame", "FinePenalty"];

    public static string? Text(WriteOperation? w, string field) => w?.Fields?.GetValueOrDefault(field) as string;

    public static string? Text(StoredDocument? d, string field) => d?.Data.GetValueOrDefault(field) as string;

    /// <summary>
    /// The owner never writes its daily loss limit, never books a fine (it may delete one it pays),
    /// and may only move its play limit later.
    /// </summary>
    public static bool KeepsOperatorFields(AccessRequest r)
    {
        if ((r.Op & Ops.Write) == 0) return true;
        var stored = r.Read(r.Path);
        if (r.Op is Ops.Set or Ops.Delete && stored != null && Kept.Any(stored.Data.ContainsKey)) return false;
        var fields = r.Write?.Fields;
        if (fields == null) return true;
        if (fields.ContainsKey("DayLimitLostMoney")) return false;
        foreach (var f in new[] { "OutMultiGame", "FinePenalty" })
            if (fields.TryGetValue(f, out var v) && !ReferenceEquals(v, FieldValue.Delete)) return false;
        if (fields.TryGetValue("LimitDateTime", out var limit))
        {
            if (limit is not Timestamp until) return false;
            if (stored?.Data.GetValueOrDefault("LimitDateTime") is Timestamp old && until < old) return false;
        }
        return true;
    }

    /// <summary>Users whose `Name` is X and whose `AccountID` is not the asker's, at most one: the answer only says whether one matched.</summary>
    public static bool IsNameQuery(AccessRequest r)
    {
        if (!r.SignedIn || r.Query is not { } q || q.CollectionPath != "Users") return false;
        bool shape = q.Orders.Count == 0 && q.Limit == 1 && q.Filters.Count == 2
            && q.Filters.Any(f => f is { Field: "Name", Op: FilterOp.Equal, Value: string })
            && q.Filters.Any(f => f is { Field: "AccountID", Op: FilterOp.NotEqual } && f.Value as string == r.Who.UserId);
        if (shape) r.MatchOnly = true;
        return shape;
    }
}

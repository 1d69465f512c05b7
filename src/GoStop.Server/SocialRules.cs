using GoStop.Backend;

namespace GoStop.Server;

/// <summary>
/// The conditions of the rules table's rows for presence, matchmaking, friends, the replay board
/// and the support chat. A write is judged against the documents as they stand before its batch.
/// </summary>
public static class SocialRules
{
    public const int FriendLimit = 10;

    /// <summary>An offer or board key of <paramref name="id"/>: its id followed by the 10 digits of Unix seconds.</summary>
    public static bool KeyNames(string? key, string? id) =>
        key != null && id != null && key.Length == id.Length + 10 && key.StartsWith(id, StringComparison.Ordinal) &&
        key.AsSpan(id.Length).ContainsAnyExcept("0123456789") == false;

    private static object? Value(AccessRequest r, string field) => r.Write?.Fields?.GetValueOrDefault(field);

    private static bool Exactly(AccessRequest r, params string[] fields) =>
        r.Fields.Count == fields.Length && fields.All(r.Fields.Contains);

    private static bool IsServerTime(object? v) => ReferenceEquals(v, FieldValue.ServerTimestamp);

    private static string? Caller(AccessRequest r) => r.SignedIn ? r.Who.UserId : null;

    // ---- presence ----

    /// <summary>
    /// Another user's merge into the presence of {uid}: the field `status` alone, a status a user may
    /// send (1 of type 2 to a friend, 2, 3, 6, 99), with its case's field count and the caller in its
    /// sender fields. Offers of type 1 and the answers 4 and 5 are the pairing service's.
    /// </summary>
    public static bool StatusFromAnother(AccessRequest r)
    {
        string? caller = Caller(r), receiver = r["uid"];
        if (caller == null || receiver == null || caller == receiver || r.Op != Ops.Merge || !Exactly(r, "status")) return false;
        var status = Value(r, "status");
        if (status is long go)
            return go == 6 && IsAcceptanceOf(r.Read("OnlineUser/" + caller)?.Data.GetValueOrDefault("status") as string, caller, receiver);
        if (status is not string text) return false;
        var f = text.Split('/');
        return f[0] switch
        {
            // 1/key/type/room/bonus/money/sender/name/rating/map/tier/old/gender/money
            "1" => f.Length == 14 && f[2] == "2" && f[3] == caller && f[6] == caller && AreFriends(r, receiver, caller),
            // 2/key/accepter/name/rating/map/tier/old/gender/money, into the offerer's presence
            "2" => f.Length == 10 && f[2] == caller && KeyNames(f[1], receiver),
            "3" => f.Length == 2 && KeyNames(f[1], receiver),
            "99" => f.Length == 2 && KeyNames(f[1], caller),
            _ => false,
        };
    }

    /// <summary>The caller's own status holds <paramref name="accepter"/>'s acceptance of an offer of the caller's.</summary>
    private static bool IsAcceptanceOf(string? own, string caller, string accepter)
    {
        if (own == null) return false;
        var f = own.Split('/');
        return f.Length == 10 && f[0] == "2" && f[2] == accepter && KeyNames(f[1], caller);
    }

    /// <summary>{owner} lists {friend} among its friends.</summary>
    private static bool AreFriends(AccessRequest r, string owner, string friend) => r.Read($"Friends/{owner}/friend/{friend}") != null;

    // ---- friends ----

    /// <summary>{from}'s friend request to {to} is waiting for {to}'s answer.</summary>
    private static bool RequestPending(AccessRequest r, string? from, string? to) =>
        from != null && to != null && r.Read($"Friends/{to}/invite_friend/{from}") != null;

    /// <summary>
    /// A friend document `Friends`/{uid}/`friend`/{fid} written in an acceptance: by the owner for its
    /// requester, or by the accepting user into the requester's list, while the request is pending;
    /// refused as exhausted when the list already holds the limit.
    /// </summary>
    public static bool FriendFromAcceptance(AccessRequest r)
    {
        string? caller = Caller(r), owner = r["uid"], friend = r["fid"];
        if (caller == null || owner == null || friend == null || owner == friend) return false;
        if (!Exactly(r, "accountID") || !Equals(Value(r, "accountID"), friend)) return false;
        bool pending = caller == owner ? RequestPending(r, friend, owner)   // my list: the friend asked me
            : caller == friend && RequestPending(r, owner, caller);         // its list: it asked me
        if (!pending) return false;
        if (r.Read(r.Path) == null && r.List($"Friends/{owner}/friend").Count >= FriendLimit)
            throw new BackendException(BackendErrorCode.ResourceExhausted, "the friend list is full");
        r.AtCommit.Add(new RoomInCollection(r.Path, FriendLimit)); // two acceptances racing at nine
        return true;
    }

    private static readonly string[] CardFields = ["accountID", "name", "rating", "tier", "old", "gender", "topMapName", "middleMapName", "mapName"];

    /// <summary>The caller's own request card in another user's requests: the document named by the caller, its id inside.</summary>
    public static bool OwnRequestCard(AccessRequest r)
    {
        string? caller = Caller(r);
        return caller != null && r["rid"] == caller && r["uid"] != caller && Exactly(r, CardFields) &&
               Equals(Value(r, "accountID"), caller) && CardFields.All(f => Value(r, f) is string);
    }

    /// <summary>The owner's note of a request it sent: the target's id alone.</summary>
    public static bool OwnPendingNote(AccessRequest r) =>
        r.IsUser(r["uid"]) && r["tid"] != r["uid"] && Exactly(r, "accountID") && Equals(Value(r, "accountID"), r["tid"]);

    /// <summary>The answer ("Accept" or "Reject" and the answerer's name) in the requester's note, while the request is pending.</summary>
    public static bool AnswerToRequester(AccessRequest r)
    {
        string? caller = Caller(r), requester = r["uid"];
        return caller != null && r["tid"] == caller && requester != caller && Exactly(r, "status", "name") &&
               Value(r, "status") is "Accept" or "Reject" && Value(r, "name") is string && RequestPending(r, requester, caller);
    }

    // ---- the replay board ----

    private static readonly string[] EntryFields = ["title", "score", "mode", "user_id", "user_name", "user_map", "view", "upload_day", "time"];

    /// <summary>A new board entry of the caller: its key and `user_id` name the caller, `view` 0, the server's time.</summary>
    public static bool OwnNewEntry(AccessRequest r)
    {
        string? caller = Caller(r);
        return caller != null && KeyNames(r["key"], caller) && Exactly(r, EntryFields) && Equals(Value(r, "user_id"), caller) &&
               Equals(Value(r, "view"), 0L) && IsServerTime(Value(r, "time")) && Value(r, "user_map") is long &&
               new[] { "title", "score", "mode", "user_name", "upload_day" }.All(f => Value(r, f) is string);
    }

    /// <summary>The record of a new entry of the caller.</summary>
    public static bool OwnEntryRecord(AccessRequest r) =>
        Caller(r) is { } caller && KeyNames(r["key"], caller) && Exactly(r, "record") && Value(r, "record") is string;

    /// <summary>Any signed-in user raises an existing entry's views by exactly one, and changes nothing else.</summary>
    public static bool OneMoreView(AccessRequest r) =>
        r.SignedIn && Exactly(r, "view") && Value(r, "view") is FieldValue.IncrementBy { By: 1 } && r.Read(r.Path) != null;

    // ---- support chat ----

    /// <summary>The conversation {cid} is the caller's: its account, or (signed out) the install id the app presents.</summary>
    public static bool OwnChat(AccessRequest r)
    {
        string? chat = r["cid"];
        if (chat == null) return false;
        if (r.Who.Kind == PrincipalKind.User) return r.Who.UserId == chat;
        return r.Who.Kind == PrincipalKind.App && r.Who.InstallId == chat && IsInstallId(chat);
    }

    /// <summary>A new message of the user: text, `player` 0, the server's time.</summary>
    public static bool OwnNewMessage(AccessRequest r) =>
        OwnChat(r) && Exactly(r, "msg", "player", "time") && Value(r, "msg") is string && Equals(Value(r, "player"), 0L) &&
        IsServerTime(Value(r, "time"));

    /// <summary>32 lower-case hex digits: the 128-bit install id the game draws.</summary>
    public static bool IsInstallId(string id) => id.Length == 32 && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}

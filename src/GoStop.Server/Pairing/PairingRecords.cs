using System.Globalization;
using GoStop.Backend;

namespace GoStop.Server.Pairing;

/// <summary>Paths and texts the pairing service reads and writes.</summary>
public static class PairingPaths
{
    public const string Presence = "OnlineUser", Requests = "MatchingRoom", Offers = "Offers", Matches = "Matches", LastSeen = "LastSeen";

    /// <summary>The status of an idle user: the only one a candidate may hold.</summary>
    public const string Idle = "0";

    public static string PresenceOf(string id) => Presence + "/" + id;
    public static string RequestOf(string id) => Requests + "/" + id;
    public static string OfferOf(string key) => Offers + "/" + key;
    public static string MatchOf(string key) => Matches + "/" + key;
    public static string LastSeenOf(string id) => LastSeen + "/" + id;

    public const string KindRandom = "random", KindFriend = "friend";
    public const string StateOffered = "offered", StateNobody = "nobody";
}

/// <summary>A random-match request of `MatchingRoom`/{account id}, with the store's time of its write.</summary>
public sealed record MatchRequest(string AccountId, string Key, string RoomId, long BonusCard, long PerPointMoney,
    string Name, string Rating, string Map, string Tier, string Old, string Gender, long Money, long Target,
    long Version, DateTime WrittenAt)
{
    /// <summary>The request of a stored document, or null when a field is missing or of another type.</summary>
    public static MatchRequest? From(StoredDocument doc)
    {
        var d = doc.Data;
        string id = Paths.LastSegment(doc.Path);
        if (Text(d, "key") is not { Length: > 0 } key || Text(d, "roomID") is not { } room || Text(d, "accountID") is not { } account ||
            Text(d, "name") is not { } name || Text(d, "rating") is not { } rating || Text(d, "map") is not { } map ||
            Text(d, "tier") is not { } tier || Text(d, "old") is not { } old || Text(d, "gender") is not { } gender ||
            Number(d, "money") is not { } money || Number(d, "bonus_card") is not { } bonus ||
            Number(d, "per_point_money") is not { } perPoint || Number(d, "target") is not { } target)
            return null;
        // The request is its owner's: a room or account naming another user is not taken.
        if (account != id || room != id || !key.StartsWith(id, StringComparison.Ordinal)) return null;
        return new MatchRequest(id, key, room, bonus, perPoint, name, rating, map, tier, old, gender, money, target,
            doc.Version, doc.UpdateTime.ToDateTime());
    }

    /// <summary>The offer (case 1, type 1) the chosen user receives, or null when a field holds "/".</summary>
    public string? OfferText()
    {
        string[] fields =
        [
            "1", Key, "1", RoomId, N(BonusCard), N(PerPointMoney), AccountId, Name, Rating, Map, Tier, Old, Gender, N(Money),
        ];
        return fields.Any(f => f.Contains('/')) ? null : string.Join("/", fields);
    }

    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    internal static string? Text(IReadOnlyDictionary<string, object?> d, string field) => d.TryGetValue(field, out var v) ? v as string : null;

    internal static long? Number(IReadOnlyDictionary<string, object?> d, string field) =>
        d.TryGetValue(field, out var v) && v is long l ? l : null;
}

/// <summary>An idle presence: status exactly "0" and every field an `online` write leaves.</summary>
public sealed record IdleUser(string AccountId, long Tier, double Score, long Since, long Version)
{
    public static IdleUser? From(StoredDocument doc)
    {
        var d = doc.Data;
        string id = Paths.LastSegment(doc.Path);
        if (MatchRequest.Text(d, "status") != PairingPaths.Idle) return null;
        if (MatchRequest.Text(d, "acountID") != id || MatchRequest.Text(d, "version") == null || MatchRequest.Text(d, "name") == null)
            return null;
        if (MatchRequest.Number(d, "tier") is not { } tier) return null;
        double? score = d.TryGetValue("score", out var s) ? s switch { double x => x, long l => l, _ => null } : null;
        if (score == null || !long.TryParse(MatchRequest.Text(d, "time"), NumberStyles.None, CultureInfo.InvariantCulture, out long since))
            return null;
        return new IdleUser(id, tier, score.Value, since, doc.Version);
    }
}

/// <summary>The candidates' order for a request: nearest tier to its target, then the lower score, then the longest idle.</summary>
public static class CandidateOrder
{
    public static IdleUser? Best(MatchRequest request, IEnumerable<IdleUser> candidates) =>
        candidates
            .OrderBy(c => Math.Abs(c.Tier - request.Target))
            .ThenBy(c => c.Score)
            .ThenBy(c => c.Since)
            .ThenBy(c => c.AccountId, StringComparer.Ordinal)
            .FirstOrDefault();
}

using System.Globalization;
using GoStop.Backend;

namespace GoStop.Online;

/// <summary>
/// Where a pair's match chat lives and what one line holds. Each user reads its own collection
/// <c>MultiChatRoom/{pair}/chatting</c>; the sender writes the line into both.
/// </summary>
public static class ChatRoom
{
    public const string Collection = "MultiChatRoom";

    /// <summary>
    /// The pair segment: the owner's id prefixed by its length, then the other's. An account id may hold any
    /// character but '/', so only the length keeps ("ab","c") and ("a","bc") apart.
    /// </summary>
    public static string Pair(string owner, string other) =>
        owner.Length.ToString(CultureInfo.InvariantCulture) + "." + owner + other;

    /// <summary>The owner and the other user a pair segment names, or null when it is not one.</summary>
    public static (string owner, string other)? Split(string? pair)
    {
        if (pair == null) return null;
        int dot = pair.IndexOf('.');
        if (dot <= 0 || dot > 4 || !int.TryParse(pair.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return null;
        if (pair[..dot] != n.ToString(CultureInfo.InvariantCulture)) return null;
        var rest = pair[(dot + 1)..];
        if (n == 0 || rest.Length <= n) return null;
        return (rest[..n], rest[n..]);
    }

    public static string Chatting(string owner, string other) => $"{Collection}/{Pair(owner, other)}/chatting";

    /// <summary>
    /// A line's id: Unix seconds then a fixed-width count of the ticks within that second, so two lines in
    /// one second both stay and ids sort as they were sent; later than <paramref name="last"/> when given.
    /// </summary>
    public static string NewId(DateTime utcNow, string? last = null)
    {
        long ticks = utcNow.Ticks - DateTime.UnixEpoch.Ticks;
        string id = Id(ticks);
        if (last != null && string.CompareOrdinal(id, last) <= 0 && Ticks(last) is long prev) id = Id(prev + 1);
        return id;
    }

    private static string Id(long ticks) =>
        (ticks / TimeSpan.TicksPerSecond).ToString(CultureInfo.InvariantCulture) + "."
        + (ticks % TimeSpan.TicksPerSecond).ToString("D7", CultureInfo.InvariantCulture);

    private static long? Ticks(string id)
    {
        int dot = id.IndexOf('.');
        return dot > 0 && long.TryParse(id.AsSpan(0, dot), out long s) && long.TryParse(id.AsSpan(dot + 1), out long t)
            ? s * TimeSpan.TicksPerSecond + t : null;
    }

    /// <summary>The Unix seconds an id starts with (the line's <c>time</c>).</summary>
    public static string Seconds(string id) => id.IndexOf('.') is int dot and > 0 ? id[..dot] : id;

    /// <summary>
    /// The line as the collection of <paramref name="player"/> 0 (its owner wrote it) or 1 (the other did)
    /// stores it, with the match that lets the pair write.
    /// </summary>
    public static Dictionary<string, object?> Line(string msg, int player, string id, string match) => new()
    {
        ["msg"] = msg,
        ["player"] = (long)player,
        ["time"] = Seconds(id),
        ["match"] = match,
    };

    /// <summary>
    /// One batch creating the line in both collections under one id (0 in the sender's, 1 in the other's);
    /// a stored line is never replaced, so neither user can rewrite what the other said.
    /// The sender's own bubble comes with the echo of its collection, not from here.
    /// </summary>
    public static CloudTask Send(DocumentStore store, string own, string other, string match, string msg, string id) =>
        store.Batch()
            .Create(store.Document($"{Chatting(own, other)}/{id}"), Line(msg, 0, id, match))
            .Create(store.Document($"{Chatting(other, own)}/{id}"), Line(msg, 1, id, match))
            .Commit();
}

namespace GoStop.Online;

/// <summary>
/// The two message logs of an online room as the router writes them: each write appends one message;
/// the receiving phone hands each message to its router once, in the order written.
/// </summary>
public interface IMultiTransport
{
    /// <summary>Writes the guest's inbox: the room's messages for seat 1 and the host's codes.</summary>
    void ProtocolToGuest(string text);

    /// <summary>Writes the host's inbox from the guest: the start request "1" and the guest's codes.</summary>
    void ProtocolToHost(string text);

    /// <summary>Writes the host's inbox: a guest's room request.</summary>
    void ProtocolToGameRoom(string text);
}

/// <summary>Text forms of room messages between the two phones.</summary>
public static class MultiProtocolText
{
    public const char SEPARATOR = '/';

    /// <summary>The room's message for the guest: the fields joined with "/" and nothing after the last.</summary>
    public static string Join(IReadOnlyList<string> msg) => string.Join(SEPARATOR, msg);

    /// <summary>A request for the room: every field followed by "/", then the sender's seat.</summary>
    public static string JoinRequest(IReadOnlyList<string> msg, byte seat)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var field in msg) sb.Append(field).Append(SEPARATOR);
        sb.Append(Rules.ProtocolText.Num(seat));
        return sb.ToString();
    }

    /// <summary>Splits a received text at every "/", keeping empty fields.</summary>
    public static List<string> Split(string text) => new(text.Split(SEPARATOR));
}

/// <summary>
/// Both documents in memory, for tests: every write is kept in order (nothing is overwritten), so
/// each side sees each message of the other once, in the order written.
/// </summary>
public sealed class InMemoryMultiTransport : IMultiTransport
{
    /// <summary>Values written to the host's document, oldest first.</summary>
    public readonly Queue<string> host_inbox = new();

    /// <summary>Values written to the guest's document, oldest first.</summary>
    public readonly Queue<string> guest_inbox = new();

    public void ProtocolToGuest(string text) => guest_inbox.Enqueue(text);

    public void ProtocolToHost(string text) => host_inbox.Enqueue(text);

    public void ProtocolToGameRoom(string text) => host_inbox.Enqueue(text);
}

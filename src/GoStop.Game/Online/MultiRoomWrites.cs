using GoStop.Backend;

namespace GoStop.Online;

/// <summary>The writes of the online room's documents.</summary>
public static class MultiRoomWrites
{
    public const string ROOM_MATCH = "match";
    public const string ROOM_HOST = "host";
    public const string ROOM_GUEST = "guest";

    /// <summary>Thrown into a create's task when the document is already there.</summary>
    private sealed class AlreadyExists : Exception
    {
        public AlreadyExists(string path) : base("already exists: " + path) { }
    }

    /// <summary>Writes the document only when it does not exist yet.</summary>
    public static CloudTask create(DocumentStore store, DocumentReference doc, Dictionary<string, object?> data) =>
        store.RunTransaction(doc, (tx, snapshot) =>
        {
            if (snapshot.Exists) throw new AlreadyExists(doc.Path);
            tx.Set(doc, data);
        });

    /// <summary>The create found the document there: for a log entry, it had landed before.</summary>
    public static bool is_already_exists(Exception? e) => e is AlreadyExists || e?.InnerException is AlreadyExists;

    /// <summary>
    /// MultiRoom/{room}: the host names the match whose logs the room carries and both users, before
    /// the match's first message.
    /// </summary>
    public static CloudTask reset_room(DocumentStore store, string room, string match, string host_id, string guest_id) =>
        store.Collection(MultiRoomLog.COLLECTION).Document(room).Set(new Dictionary<string, object?>
        {
            [ROOM_MATCH] = match,
            [ROOM_HOST] = host_id,
            [ROOM_GUEST] = guest_id,
        });
}

using GoStop.Backend;

namespace GoStop.Online;

/// <summary>The writes of the online room's documents.</summary>
public static class MultiRoomWrites
{
    public const string ROOM_MATCH = "match";
    public const string ROOM_HOST = "host";
    public const string ROOM_GUEST = "guest";

    /// <summary>Writes the document only when it does not exist yet.</summary>
    public static CloudTask create(DocumentReference doc, Dictionary<string, object?> data) => doc.Create(data);

    /// <summary>The create found the document there: for a log entry, it had landed before.</summary>
    public static bool is_already_exists(Exception? e) => e is BackendException { Code: BackendErrorCode.AlreadyExists };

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

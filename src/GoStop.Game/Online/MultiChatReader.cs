using GoStop.Backend;
using GoStop.Engine;

namespace GoStop.Online;

/// <summary>
/// One user's side of a pair's match chat: the newest lines of its own collection once, then the
/// collection followed for the rest of the match, each line handed on once; and the sending of a
/// line into both collections.
/// </summary>
public sealed class MultiChatReader : IDisposable
{
    /// <summary>How many of the newest lines the history shows.</summary>
    public const int HISTORY_LINES = 100;

    public readonly DocumentStore store;
    public readonly string own, other, match;

    /// <summary>Ids of the lines already handed on (the history and the listener's first snapshot overlap).</summary>
    public readonly List<string> chat_id_list;

    /// <summary>A line to draw; <c>live</c> is false for the history read.</summary>
    public Action<MultiPlayManager.Chat, bool>? on_line;

    /// <summary>The clock the line ids are taken from.</summary>
    public Func<DateTime> utc_now = () => DateTime.UtcNow;

    public bool history_done { get; private set; }
    public bool listening => listener != null;

    private ListenerRegistration? listener;
    private bool stopped;
    private string? last_id;

    public MultiChatReader(DocumentStore store, string own, string other, string match, List<string>? seen = null)
    {
        chat_id_list = seen ?? new List<string>();
        this.store = store;
        this.own = own;
        this.other = other;
        this.match = match;
    }

    // the newest lines; a line's time is whole seconds, the id orders lines within one second
    private Query newest() => store.Collection(ChatRoom.Chatting(own, other)).OrderByDescending("time").Limit(HISTORY_LINES);

    /// <summary>The history, then the listener; a failed history read draws nothing and the listener still starts.</summary>
    public void Start()
    {
        newest().Get().ContinueWith(t =>
        {
            if (stopped) return;
            if (t.IsSucceeded) take(t.Result.Documents, live: false);
            else Debug.LogError("chat history error: " + (t.Exception?.Message ?? "cancelled"));
            history_done = true;
            listener = newest().Listen(snapshot =>
            {
                if (snapshot.IsFromCache || stopped) return;
                take(snapshot.DocumentChanges.Where(c => c.ChangeType == DocumentChangeType.Added).Select(c => c.Document), live: true);
            }, e => Debug.LogError("chat listener error: " + e.Message));
        });
    }

    public void Dispose()
    {
        stopped = true;
        listener?.Dispose();
        listener = null;
    }

    private void take(IEnumerable<DocumentSnapshot> docs, bool live)
    {
        // oldest first, whatever order the query delivered them in
        foreach (var doc in docs.OrderBy(d => d.GetText("time") ?? "", StringComparer.Ordinal).ThenBy(d => d.Id, StringComparer.Ordinal))
        {
            if (!doc.Exists || chat_id_list.Contains(doc.Id)) continue;
            chat_id_list.Add(doc.Id);
            if (line_of(doc) is { } chat) on_line?.Invoke(chat, live);
        }
    }

    /// <summary>A stored line as it is drawn: cleaned text; none without a writer or a text.</summary>
    public static MultiPlayManager.Chat? line_of(DocumentSnapshot doc)
    {
        if (doc.GetLong("player") is not long p || p is < 0 or > 255) return null;
        if (!doc.Data.TryGetValue("msg", out var m) || m is not string msg) return null;
        return new MultiPlayManager.Chat((byte)p, ChatText.Clean(msg));
    }

    /// <summary>
    /// Sends the line into both collections (one batch, not awaited by the caller); the own bubble comes with
    /// the echo. Control characters are dropped and the length capped first; nothing is sent when only blanks are left.
    /// </summary>
    public CloudTask? send(string msg)
    {
        string line = ChatText.Clean(msg);
        if (line.Trim().Length == 0) return null;
        last_id = ChatRoom.NewId(utc_now(), last_id);
        return ChatRoom.Send(store, own, other, match, line, last_id);
    }
}

using GoStop.Backend;
using GoStop.Engine;

namespace GoStop.Online;

/// <summary>
/// The messages of one match between the two phones, one log per direction:
/// MultiRoom/{room}/host/protocol/{match}/{seq} is what the guest sends the host,
/// MultiRoom/{room}/guest/protocol/{match}/{seq} what the host sends the guest. Each message is a
/// create-only document (`seq` from 1, `match`, `value` = the text), so nothing is overwritten: the
/// receiver takes each seq once and in order, holds a later one until the gap fills and drops
/// repeats. A failed write is tried again, in seq order, until it lands ("already exists" counts).
/// A side that has sent nothing for <see cref="KEEP_ALIVE_SECONDS"/> writes a keep-alive (an entry
/// with the empty text): it tells the other side this one is still there and reaches no table.
/// Everything runs on the main loop; <see cref="Update"/> is called once per frame.
/// </summary>
public sealed class MultiRoomLog : IDisposable
{
    public const string COLLECTION = "MultiRoom";
    public const string HOST_INBOX = "host";
    public const string GUEST_INBOX = "guest";
    public const string DOCUMENT = "protocol";
    public const string SEQ = "seq";
    public const string MATCH = "match";
    public const string VALUE = "value";

    /// <summary>The text of a keep-alive entry.</summary>
    public const string KEEP_ALIVE = "";

    public const double KEEP_ALIVE_SECONDS = 10;

    /// <summary>Wait before a failed write or a broken listener is tried again.</summary>
    public const double RETRY_SECONDS = 1;

    /// <summary>Writes on the way at once; the rest wait their turn.</summary>
    public const int WRITE_WINDOW = 32;

    private sealed class Outgoing
    {
        public required long seq;
        public required string text;
        public bool in_flight;
        public double retry_at;
    }

    /// <summary>Sees every entry this process sends or takes in order, keep-alives too (the headless client's report).</summary>
    public static Action<MultiRoomLog, bool, long, string>? observer;

    public DocumentStore store { get; }
    private readonly Func<double> now;
    private readonly List<Outgoing> outgoing = new();
    private readonly SortedDictionary<long, string> held = new();
    private ListenerRegistration? listener;
    private double relisten_at = double.NaN;
    private double last_send;
    private bool stopped;
    private bool closing;
    private int in_flight;

    public string room { get; }
    public string match { get; }

    /// <summary>True on the host: it reads the host log and writes the guest log.</summary>
    public bool host { get; }

    /// <summary>A message taken in order (never a keep-alive, never twice).</summary>
    public Action<string>? on_message;

    /// <summary>Any entry taken in order, keep-alives included: the other side is alive.</summary>
    public Action? on_activity;

    /// <summary>The last seq written by this side, and the next seq expected from the other.</summary>
    public long last_sent_seq { get; private set; }
    public long next_seq { get; private set; } = 1;

    /// <summary>Messages written and not yet landed.</summary>
    public int unsent => outgoing.Count;

    public int failed_writes { get; private set; }
    public int listener_errors { get; private set; }

    /// <summary>Later entries waiting for a gap to fill.</summary>
    public int held_count => held.Count;
    public int dropped_entries { get; private set; }
    public int keep_alives_sent { get; private set; }

    public MultiRoomLog(DocumentStore store, string room, string match, bool host, Func<double>? now = null)
    {
        this.store = store;
        this.room = room;
        this.match = match;
        this.host = host;
        this.now = now ?? (() => Time.realtimeSinceStartupAsDouble);
        last_send = this.now();
    }

    /// <summary>The collection of one direction's log: the inbox of the host or of the guest.</summary>
    public static string log_path(string room, bool host_inbox, string match) =>
        $"{COLLECTION}/{room}/{(host_inbox ? HOST_INBOX : GUEST_INBOX)}/{DOCUMENT}/{match}";

    /// <summary>The log this side reads.</summary>
    public string inbox_path => log_path(room, host, match);

    /// <summary>The log this side writes.</summary>
    public string outbox_path => log_path(room, !host, match);

    /// <summary>Opens the listener on this side's inbox, from the next seq expected.</summary>
    public void Start()
    {
        if (stopped || closing) return;
        listener?.Stop();
        relisten_at = double.NaN;
        var query = store.Collection(inbox_path).WhereGreaterThanOrEqualTo(SEQ, next_seq);
        listener = query.Listen(on_snapshot, e =>
        {
            listener_errors++;
            Debug.LogWarning("MultiRoomLog listener error: " + e.Message);
            listener = null;
            if (!stopped) relisten_at = now() + RETRY_SECONDS;
        });
    }

    /// <summary>Ends the listener and every write still to be tried; nothing is delivered afterwards.</summary>
    public void Stop()
    {
        stopped = true;
        listener?.Stop();
        listener = null;
        outgoing.Clear();
        held.Clear();
    }

    public void Dispose() => Stop();

    /// <summary>Ends the listener and the keep-alives; what is written still goes on until it lands.</summary>
    public void StopListening()
    {
        closing = true;
        listener?.Stop();
        listener = null;
        relisten_at = double.NaN;
        held.Clear();
    }

    /// <summary>Stops and reopens the listener (a new connection reads on from the next seq).</summary>
    public void Restart()
    {
        listener?.Stop();
        listener = null;
        Start();
    }

    /// <summary>Appends a message to this side's outgoing log.</summary>
    public void Send(string text)
    {
        if (stopped || closing)
        {
            Debug.Log("MultiRoomLog stopped: not sent " + text);
            return;
        }
        last_send = now();
        outgoing.Add(new Outgoing { seq = ++last_sent_seq, text = text });
        observer?.Invoke(this, true, last_sent_seq, text);
        pump_writes();
    }

    /// <summary>Once per frame: the keep-alive, due retries and a broken listener.</summary>
    public void Update()
    {
        if (stopped) return;
        double t = now();
        if (!closing && t - last_send >= KEEP_ALIVE_SECONDS)
        {
            keep_alives_sent++;
            Send(KEEP_ALIVE);
        }
        if (!double.IsNaN(relisten_at) && t >= relisten_at) Start();
        pump_writes();
    }

    private void pump_writes()
    {
        double t = now();
        foreach (var entry in outgoing)
        {
            if (in_flight >= WRITE_WINDOW) return;
            if (entry.in_flight || entry.retry_at > t) continue;
            write(entry);
        }
    }

    private void write(Outgoing entry)
    {
        entry.in_flight = true;
        in_flight++;
        var doc = store.Collection(outbox_path).Document(entry.seq.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var data = new Dictionary<string, object?> { [SEQ] = entry.seq, [MATCH] = match, [VALUE] = entry.text };
        MultiRoomWrites.create(doc, data).ContinueWith(t =>
        {
            in_flight--;
            entry.in_flight = false;
            if (stopped) return;
            if (t.IsSucceeded || MultiRoomWrites.is_already_exists(t.Exception))
            {
                outgoing.Remove(entry);
            }
            else
            {
                failed_writes++;
                Debug.LogWarning("MultiRoomLog write " + entry.seq + " failed, tried again: " + t.Exception?.Message);
                entry.retry_at = now() + RETRY_SECONDS;
            }
            pump_writes();
        });
    }

    private void on_snapshot(QuerySnapshot snapshot)
    {
        foreach (var change in snapshot.DocumentChanges)
        {
            if (change.ChangeType == DocumentChangeType.Removed) continue;
            take(change.Document);
        }
        drain();
    }

    private void take(DocumentSnapshot doc)
    {
        var seq_value = doc[SEQ];
        if (seq_value is not long seq || seq < 1 || doc.Id != seq.ToString(System.Globalization.CultureInfo.InvariantCulture)
            || doc.GetText(MATCH) != match || doc[VALUE] is not string text)
        {
            dropped_entries++;
            Debug.LogWarning("MultiRoomLog dropped an entry that is not of this log: " + doc.Path);
            return;
        }
        if (seq < next_seq || held.ContainsKey(seq)) return; // a repeat (a listener opened again)
        held[seq] = text;
    }

    private void drain()
    {
        while (!stopped && held.Remove(next_seq, out var text))
        {
            long seq = next_seq++;
            on_activity?.Invoke();
            observer?.Invoke(this, false, seq, text);
            if (text != KEEP_ALIVE) on_message?.Invoke(text);
        }
    }
}

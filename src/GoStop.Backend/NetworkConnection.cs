/*
 * Sends each backend request as a gRPC call with a deadline and reports through a pair of
 * callbacks, and runs listeners over one duplex stream. Request methods pass a start delegate and
 * a decoding delegate to Call, which turns failures into BackendException. Listen methods go
 * through Add, which registers a Listener and starts StreamLoop; that loop calls RunStream for one
 * stream at a time, and Dispatch hands arriving events to the Listener with the matching id. The
 * gate lock guards the listener table and the current outgoing queue, which callers' threads and
 * the stream loop share. Disconnect ends the loop but keeps the table, so a later loop can
 * announce the same listeners again, while Dispose clears it for good.
 */
using System.Net.Http;
using System.Threading.Channels;
using Grpc.Core;
using Grpc.Net.Client;
using W = GoStop.Backend.Wire;

namespace GoStop.Backend;

/// <summary>
/// CallTimeout applies to the single-answer calls only; the listener stream has no deadline. The
/// two back-off values serve twice: for the channel's own reconnecting and for the wait between
/// listener streams.
/// </summary>
public sealed class NetworkConnectionOptions
{
    /// <summary>How long one call may take before it fails as Unavailable.</summary>
    public TimeSpan CallTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The first wait before the listener stream reconnects; it doubles up to <see cref="MaxBackoff"/>.</summary>
    public TimeSpan MinBackoff { get; init; } = TimeSpan.FromMilliseconds(100);
    /// <summary>
    /// The cap is applied before the random spread, so with the default of 5 s the listener loop
    /// waits between 4 and 6 s.
    /// </summary>
    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromSeconds(5);
}

/// <summary>
/// The cloud layer over the network to GoStop.Server (gRPC). Calls answer on the network's threads
/// (the client API posts them to the main loop); a call made while the server is unreachable fails
/// with <see cref="BackendErrorCode.Unavailable"/>. All listeners share one stream; when it drops it
/// reconnects with back-off and resumes every listener from the last version it saw, so no change
/// is lost or delivered twice (a query listener gets the difference from its last result).
/// </summary>
public sealed class NetworkConnection : INetworkBackendClient
{
    private readonly NetworkConnectionOptions options;
    private readonly GrpcChannel channel;
    private readonly W.Backend.BackendClient rpc;
    /// <summary>
    /// Guards listeners, nextId and outgoing, and the starting and clearing of streamLoop. User
    /// callbacks are run outside it.
    /// </summary>
    private readonly object gate = new();
    private readonly Dictionary<long, Listener> listeners = new();
    /// <summary>
    /// Wakes a stream loop that waits because there are no listeners. Spare permits do no harm: the
    /// loop takes one, looks at the table again and goes back to waiting.
    /// </summary>
    private readonly SemaphoreSlim wake = new(0);
    /// <summary>
    /// Cancelling it ends the current stream loop. A cancelled source cannot be used again, so
    /// Disconnect puts a new one in its place.
    /// </summary>
    private CancellationTokenSource life = new();
    /// <summary>
    /// The queue of the stream that is up, or null while there is none. Nothing needs to be queued
    /// while it is null, since RunStream announces the whole table when a stream opens.
    /// </summary>
    private Channel<W.ListenRequest>? outgoing;
    private Task? streamLoop;
    private long nextId;
    /// <summary>
    /// Volatile because they are read without the gate, from other threads than those that set
    /// them.
    /// </summary>
    private volatile bool connected, disposed;

    public NetworkConnection(Uri server, NetworkConnectionOptions? options = null)
    {
        Server = server ?? throw new ArgumentNullException(nameof(server));
        this.options = options ?? new NetworkConnectionOptions();
        // The pings matter most to the listener stream, which may be silent for long: after 20 s
        // without traffic a ping goes out, and 20 s without an answer closes the connection, so a
        // dead link is noticed after about 40 s instead of leaving the read waiting.
        channel = GrpcChannel.ForAddress(server, new GrpcChannelOptions
        {
            MaxReceiveMessageSize = WireCodec.MaxMessageBytes,
            MaxSendMessageSize = WireCodec.MaxMessageBytes,
            // A server back from a restart is found again within a fraction of a second.
            InitialReconnectBackoff = this.options.MinBackoff,
            MaxReconnectBackoff = this.options.MaxBackoff,
            HttpHandler = new SocketsHttpHandler
            {
                EnableMultipleHttp2Connections = true,
                ConnectTimeout = TimeSpan.FromSeconds(5),
                KeepAlivePingDelay = TimeSpan.FromSeconds(20),
                KeepAlivePingTimeout = TimeSpan.FromSeconds(20),
                PooledConnectionIdleTimeout = Timeout.InfiniteTimeSpan,
            },
        });
        rpc = new W.Backend.BackendClient(channel);
    }

    public Uri Server { get; }

    /// <summary>True while the listener stream is up (false before the first listener).</summary>
    public bool IsConnected => connected;

    /// <summary>How many times the listener stream was (re)opened: tests and the benchmark read it.</summary>
    public int StreamOpens { get; private set; }

    // ---- calls ----

    private static Metadata Headers(RequestContext who)
    {
        // A missing value leaves its header out altogether, so the server can tell it from an
        // empty one.
        var m = new Metadata();
        if (who.Token != null) m.Add(WireCodec.TokenHeader, who.Token);
        if (who.InstallId != null) m.Add(WireCodec.InstallHeader, who.InstallId);
        return m;
    }

    /// <summary>
    /// Gives the fail callbacks one exception type. A BackendException passes unchanged, so its
    /// code is not lost by wrapping it again.
    /// </summary>
    private static BackendException Map(Exception e) => e switch
    {
        BackendException b => b,
        RpcException r => WireCodec.FromRpc(r),
        HttpRequestException or IOException => new BackendException(BackendErrorCode.Unavailable, "the server cannot be reached", e),
        OperationCanceledException => new BackendException(BackendErrorCode.Cancelled, "the request was cancelled", e),
        _ => new BackendException(BackendErrorCode.Internal, e.Message, e),
    };

    /// <summary>
    /// The common path of the single-answer calls. The start delegate builds the request as well as
    /// sending it, so an argument that cannot be put into a message also ends in fail. In that
    /// case, and on a closed connection, fail runs on the caller's own thread before this method
    /// returns; otherwise the callbacks run later on a pool thread.
    /// </summary>
    private void Call<TReply>(RequestContext who, Func<Metadata, DateTime, AsyncUnaryCall<TReply>> start, Action<TReply> done, Action<Exception> fail)
    {
        if (disposed) { fail(new BackendException(BackendErrorCode.Unavailable, "the connection is closed")); return; }
        AsyncUnaryCall<TReply> call;
        // The deadline is a point in time, not a length: with 15 s, a call started at 12:00:00 UTC
        // expires at 12:00:15. gRPC expects it in UTC.
        try { call = start(Headers(who), DateTime.UtcNow + options.CallTimeout); }
        catch (Exception e) { fail(Map(e)); return; }
        // TaskScheduler.Default keeps the continuation off whatever scheduler the caller runs
        // under.
        call.ResponseAsync.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                // The done delegates passed in decode the reply before they call the user's
                // callback, so an unreadable reply is thrown here and becomes DataLoss.
                try { done(t.Result); }
                catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
                {
                    fail(new BackendException(BackendErrorCode.DataLoss, "the server's answer cannot be read", e));
                }
            }
            else fail(Map(t.Exception?.InnerException ?? new OperationCanceledException()));
            call.Dispose();
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Succeeds as soon as the server answers; the status inside the answer is not looked at.
    /// CheckDependencies makes the same call and reports it.
    /// </summary>
    public void Connect(Action done, Action<Exception> fail) =>
        Call(RequestContext.Anonymous, (h, d) => rpc.CheckAsync(new W.Empty(), h, d), _ => done(), fail);

    /// <summary>
    /// The status number is cast straight to the enum, so the numbers on the wire and in
    /// DependencyStatus must stay the same. A protobuf string is never null, so an empty notice
    /// stands for none.
    /// </summary>
    public void CheckDependencies(Action<DependencyReport> done, Action<Exception> fail) =>
        Call(RequestContext.Anonymous, (h, d) => rpc.CheckAsync(new W.Empty(), h, d),
            r => done(new DependencyReport((DependencyStatus)r.Status, r.Notice.Length > 0 ? r.Notice : null)), fail);

    /// <summary>
    /// A document that does not exist is a success with null, not a failure.
    /// </summary>
    public void GetDocument(RequestContext who, string path, Action<StoredDocument?> done, Action<Exception> fail) =>
        Call(who, (h, d) => rpc.GetAsync(new W.GetRequest { Path = path }, h, d), r => done(r.Exists ? WireCodec.FromWire(r.Document) : null), fail);

    /// <summary>Reports a finished online game to the server's settlement.</summary>
    public void SettleGame(RequestContext who, W.SettleGameRequest request, Action<W.SettleGameReply> done, Action<Exception> fail) =>
        Call(who, (h, deadline) => new W.Settlement.SettlementClient(channel).SettleGameAsync(request, h, deadline), done, fail);

    /// <summary>
    /// ToList decodes every document before done is called, so one bad document fails the whole
    /// query rather than surfacing later while the caller enumerates.
    /// </summary>
    public void RunQuery(RequestContext who, QuerySpec query, Action<IReadOnlyList<StoredDocument>> done, Action<Exception> fail) =>
        Call(who, (h, d) => rpc.QueryAsync(new W.QueryRequest { Query = WireCodec.ToWire(query) }, h, d),
            r => done(r.Documents.Select(WireCodec.FromWire).ToList()), fail);

    public void Commit(RequestContext who, IReadOnlyList<WriteOperation> writes, IReadOnlyList<ReadPrecondition> preconditions, Action done, Action<Exception> fail) =>
        Call(who, (h, d) => rpc.CommitAsync(WireCodec.ToWire(writes, preconditions), h, d), _ => done(), fail);

    public void GetTree(RequestContext who, string path, TreeQuerySpec? query, Action<TreeNode> done, Action<Exception> fail) =>
        Call(who, (h, d) => rpc.GetTreeAsync(WireCodec.ToWire(path, query), h, d), r => done(WireCodec.FromWire(r.Node)), fail);

    /// <summary>
    /// The token is handed to the caller and not kept here: later calls carry only what their
    /// RequestContext holds.
    /// </summary>
    public void SignIn(string email, string password, Action<AuthUser> done, Action<Exception> fail) =>
        Call(RequestContext.Anonymous, (h, d) => rpc.SignInAppAsync(new W.AppSignInRequest { Email = email, Password = password }, h, d),
            r => done(new AuthUser(r.UserId, r.Email) { Token = r.Token }), fail);

    /// <summary>
    /// Protobuf string fields refuse null, so null is sent as an empty string, and HasPassword
    /// keeps "no password" apart from an empty one.
    /// </summary>
    public void CreateAccount(RequestContext who, string accountId, AccountKind kind, string? password, Action done, Action<Exception> fail) =>
        Call(who, (h, d) => rpc.CreateAccountAsync(new W.CreateAccountRequest
        {
            AccountId = accountId ?? "", Kind = (int)kind, Password = password ?? "", HasPassword = password != null,
        }, h, d), _ => done(), fail);

    public void IsAccountIdFree(RequestContext who, string accountId, Action<bool> done, Action<Exception> fail) =>
        Call(who, (h, d) => rpc.IsAccountIdFreeAsync(new W.AccountIdRequest { AccountId = accountId ?? "" }, h, d), r => done(r.Free), fail);

    public void SignInWithPassword(RequestContext who, string accountId, string password, Action<Session> done, Action<Exception> fail) =>
        Call(who, (h, d) => rpc.SignInAsync(new W.SignInRequest { AccountId = accountId ?? "", Password = password ?? "" }, h, d),
            r => done(WireCodec.FromWire(r)), fail);

    public void SignInWithToken(RequestContext who, string token, Action<Session> done, Action<Exception> fail) =>
        Call(who, (h, d) => rpc.SignInWithTokenAsync(new W.TokenRequest { Token = token ?? "" }, h, d), r => done(WireCodec.FromWire(r)), fail);

    public void SignOut(RequestContext who, Action done, Action<Exception> fail) =>
        Call(who, (h, d) => rpc.SignOutAsync(new W.Empty(), h, d), _ => done(), fail);

    public void ChangePassword(RequestContext who, string oldPassword, string newPassword, Action<Session> done, Action<Exception> fail) =>
        Call(who, (h, d) => rpc.ChangePasswordAsync(new W.ChangePasswordRequest { OldPassword = oldPassword ?? "", NewPassword = newPassword ?? "" }, h, d),
            r => done(WireCodec.FromWire(r)), fail);

    public void DeleteAccount(RequestContext who, Action done, Action<Exception> fail) =>
        Call(who, (h, d) => rpc.DeleteAccountAsync(new W.Empty(), h, d), _ => done(), fail);

    /// <summary>
    /// A failed call is dropped silently, so the caller must not count on onToken being called.
    /// </summary>
    public void RegisterPush(RequestContext who, Action<string> onToken, Action<PushMessage> onMessage) =>
        Call(who, (h, d) => rpc.PushTokenAsync(new W.Empty(), h, d), r => onToken(r.Token), _ => { });

    /// <summary>
    /// Fire and forget: neither success nor failure is reported. The Has flags let the server tell
    /// null from an empty string.
    /// </summary>
    public void LogEvent(RequestContext who, string name, string? parameter, string? value) =>
        Call(who, (h, d) => rpc.LogEventAsync(new W.LogEventRequest
        {
            Name = name, Parameter = parameter ?? "", HasParameter = parameter != null, Value = value ?? "", HasValue = value != null,
        }, h, d), _ => { }, _ => { });

    // ---- listeners ----

    public IDisposable ListenDocument(RequestContext who, string path, Action<StoredDocument?> onChange, Action<Exception> fail) =>
        Add(new DocListener(this, who, path, onChange, fail));

    public IDisposable ListenQuery(RequestContext who, QuerySpec query, Action<StoredQueryResult> onChange, Action<Exception> fail) =>
        Add(new QueryListener(this, who, query, onChange, fail));

    /// <summary>
    /// Registering and queueing happen under one lock, the same one RunStream holds while it
    /// announces the table. So a new listener is either in the table before the stream announces it
    /// or is queued behind that, and goes out once per stream.
    /// </summary>
    private Listener Add(Listener l)
    {
        if (disposed) throw new BackendException(BackendErrorCode.Unavailable, "the connection is closed");
        lock (gate)
        {
            // The id must be set before Request is called, which copies it into the message. Ids
            // only count up and stay with their listener across streams.
            l.Id = ++nextId;
            listeners[l.Id] = l;
            outgoing?.Writer.TryWrite(new W.ListenRequest { Add = l.Request() });
            // Starts the loop for the first listener, and also after Disconnect, which clears
            // streamLoop: adding a listener then brings the older ones back too, without
            // Reconnect.
            streamLoop ??= Task.Run(() => StreamLoop(life.Token));
        }
        wake.Release();
        return l;
    }

    private void Remove(Listener l)
    {
        lock (gate)
        {
            // A listener already gone, through a second Dispose or after an error, sends no second
            // Remove.
            if (!listeners.Remove(l.Id)) return;
            outgoing?.Writer.TryWrite(new W.ListenRequest { Remove = l.Id });
        }
    }

    /// <summary>
    /// Runs until stop is cancelled, one stream after another. A dropped stream is not reported to
    /// the listeners; they only see what the next stream brings.
    /// </summary>
    private async Task StreamLoop(CancellationToken stop)
    {
        int attempt = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                bool any;
                lock (gate) any = listeners.Count > 0;
                // Looked at only between streams: removing the last listener does not close a
                // stream that is up.
                if (!any) { await wake.WaitAsync(stop); continue; }
                if (await RunStream(stop)) attempt = 0;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { break; }
            catch (Exception e) when (e is RpcException or IOException or HttpRequestException or OperationCanceledException or ObjectDisposedException) { }
            if (stop.IsCancellationRequested) break;
            // Back-off with some spread, so many clients do not come back at the same instant.
            double ms = Math.Min(options.MaxBackoff.TotalMilliseconds, options.MinBackoff.TotalMilliseconds * Math.Pow(2, Math.Min(attempt, 16)));
            attempt++;
            // The factor lies between 0.8 and 1.2. With the defaults the waits centre on 100, 200,
            // 400, 800, 1600 and 3200 ms; the next would be 6400 and is cut to 5000.
            try { await Task.Delay(TimeSpan.FromMilliseconds(ms * (0.8 + 0.4 * Random.Shared.NextDouble())), stop); }
            catch (OperationCanceledException) { break; }
        }
    }

    // True when the stream came up (so the next back-off starts small again).
    private async Task<bool> RunStream(CancellationToken stop)
    {
        // Unbounded, so queueing under the gate never waits for the network. The sender task below
        // is its one reader.
        var outbox = Channel.CreateUnbounded<W.ListenRequest>(new UnboundedChannelOptions { SingleReader = true });
        // Linked to stop but separate from it, so a failed send can end this stream without ending
        // the loop.
        using var callStop = CancellationTokenSource.CreateLinkedTokenSource(stop);
        bool up = false;
        string? install;
        // The stream has a single set of headers for all listeners, so it takes the first install
        // id found. Each listener's token travels in its own Add request instead.
        lock (gate) install = listeners.Values.Select(l => l.Who.InstallId).FirstOrDefault(i => i != null);
        using var call = rpc.Listen(Headers(RequestContext.Anonymous with { InstallId = install }), cancellationToken: callStop.Token);
        Task? sender = null;
        try
        {
            // Nothing is sent on the stream until the response headers are here, so the server
            // must send them without waiting for a first request.
            await call.ResponseHeadersAsync;
            up = true;
            // Publishing the queue and announcing the table must stay in one lock; split up, a
            // listener added in between could be announced twice or not at all.
            lock (gate)
            {
                outgoing = outbox;
                foreach (var l in listeners.Values) outbox.Writer.TryWrite(new W.ListenRequest { Add = l.Request() });
                StreamOpens++;
            }
            connected = true;
            // A single task does the writing because gRPC allows one pending write per stream. If
            // a write fails it cancels callStop, which also ends the read loop below.
            sender = Task.Run(async () =>
            {
                try
                {
                    await foreach (var r in outbox.Reader.ReadAllAsync(callStop.Token)) await call.RequestStream.WriteAsync(r, callStop.Token);
                }
                catch (Exception) { callStop.Cancel(); }
            });
            // Events are handled one by one in the order they arrive, so a callback that blocks
            // holds up the other listeners.
            await foreach (var e in call.ResponseStream.ReadAllAsync(callStop.Token)) Dispatch(e);
        }
        finally
        {
            // After Disconnect and Reconnect a newer stream may already have set its own queue;
            // the comparison keeps this older one from clearing it.
            lock (gate) if (outgoing == outbox) outgoing = null;
            connected = false;
            outbox.Writer.TryComplete();
            callStop.Cancel();
            // The sender uses call and callStop, which are disposed on leaving, so it has to
            // finish first. The cancel before it frees a write that is still waiting.
            if (sender != null) await sender;
        }
        return up;
    }

    private void Dispatch(W.ListenEvent e)
    {
        Listener? l;
        // Events may still be under way for a listener that was just removed; they find no entry
        // and are dropped.
        lock (gate) listeners.TryGetValue(e.Id, out l);
        if (l == null || l.Stopped) return;
        if (e.EventCase == W.ListenEvent.EventOneofCase.Error)
        {
            // An error from the server is final for this listener: once out of the table, it is
            // not announced on the next stream.
            Remove(l);
            l.Stopped = true;
            l.Fail(new BackendException((BackendErrorCode)e.Error.Code, e.Error.Message));
            return;
        }
        // An event that cannot be decoded or does not fit the last result ends only this listener
        // with DataLoss; the stream goes on for the others.
        try { l.Handle(e); }
        catch (Exception ex) when (ex is FormatException or System.Text.Json.JsonException or InvalidOperationException or IndexOutOfRangeException)
        {
            Remove(l);
            l.Stopped = true;
            l.Fail(new BackendException(BackendErrorCode.DataLoss, "the server's change cannot be read", ex));
        }
    }

    private abstract class Listener(NetworkConnection owner, RequestContext who, Action<Exception> fail) : IDisposable
    {
        public long Id;
        /// <summary>
        /// Set by the disposing thread and read by the stream loop. A callback that has already
        /// passed the check in Dispatch can still run after Dispose returns.
        /// </summary>
        public volatile bool Stopped;
        public RequestContext Who { get; } = who;
        public Action<Exception> Fail { get; } = fail;
        public abstract W.AddListener Request();
        public abstract void Handle(W.ListenEvent e);

        public void Dispose()
        {
            // Set before the removal, so an event whose listener was already looked up is still
            // stopped by the flag.
            Stopped = true;
            owner.Remove(this);
        }
    }

    private sealed class DocListener(NetworkConnection owner, RequestContext who, string path, Action<StoredDocument?> onChange, Action<Exception> fail)
        : Listener(owner, who, fail)
    {
        /// <summary>
        /// lastVersion is the version of the last event, with -1 for none yet; lastDocVersion is
        /// that of the document itself. The first decides where to resume, the second whether
        /// anything changed.
        /// </summary>
        private long lastVersion = -1, lastDocVersion;
        private bool lastExists;

        /// <summary>
        /// Before the first event this asks for no resume, with AfterVersion 0; after an event of
        /// version 42 it asks to resume after 42.
        /// </summary>
        public override W.AddListener Request() => new()
        {
            Id = Id, Token = Who.Token ?? "", Document = path, Resume = lastVersion >= 0, AfterVersion = Math.Max(0, lastVersion),
        };

        public override void Handle(W.ListenEvent e)
        {
            var ev = e.Document;
            if (ev == null) return;
            // A change seen before the stream dropped is not delivered again.
            if (lastVersion >= 0 && ev.Version <= lastVersion) return;
            // Must be worked out before the fields below are overwritten. For example, document
            // version 7 seen at event 10 and sent again at event 12 moves lastVersion to 12 but
            // does not call onChange. The first event is delivered even when the document does not
            // exist.
            bool same = lastVersion >= 0 && ev.Exists == lastExists && (!ev.Exists || ev.Document.Version == lastDocVersion);
            lastVersion = ev.Version;
            lastExists = ev.Exists;
            lastDocVersion = ev.Exists ? ev.Document.Version : 0;
            if (same) return;
            onChange(ev.Exists ? WireCodec.FromWire(ev.Document) : null);
        }
    }

    private sealed class QueryListener(NetworkConnection owner, RequestContext who, QuerySpec query, Action<StoredQueryResult> onChange, Action<Exception> fail)
        : Listener(owner, who, fail)
    {
        /// <summary>
        /// The last result, or null until the first full one arrives. It is replaced and not edited
        /// in place, since the same list is passed on with the results.
        /// </summary>
        private List<StoredDocument>? current;

        /// <summary>
        /// Carries no version to resume from: on a new stream Handle compares the full result with
        /// current instead.
        /// </summary>
        public override W.AddListener Request() => new() { Id = Id, Token = Who.Token ?? "", Query = WireCodec.ToWire(query) };

        public override void Handle(W.ListenEvent e)
        {
            var ev = e.Query;
            if (ev == null) return;
            if (ev.Full)
            {
                var docs = ev.Documents.Select(WireCodec.FromWire).ToList();
                if (current == null)
                {
                    // The first result is reported even when empty, so the caller learns that the
                    // query was answered. Each document counts as Added, with old index -1.
                    current = docs;
                    onChange(new StoredQueryResult(docs, docs.Select((d, i) => new StoredChange(DocumentChangeType.Added, d, -1, i)).ToList(), false));
                    return;
                }
                // A resumed stream: the difference from the last result seen, if there is one.
                var diff = DocumentMirror.Diff(current, docs);
                current = docs;
                // If nothing changed while the stream was down, the caller hears nothing.
                if (diff.Count > 0) onChange(new StoredQueryResult(docs, diff, false));
                return;
            }
            // Changes mean nothing without a result to apply them to.
            if (current == null) return;
            var changes = ev.Changes.Select(c => new StoredChange((DocumentChangeType)c.Type, WireCodec.FromWire(c.Document), c.OldIndex, c.NewIndex)).ToList();
            current = Apply(current, changes, ev.Count);
            onChange(new StoredQueryResult(current, changes, false));
        }

        // The new result from the old one and its changes: changed documents at their new places,
        // the unchanged ones keep their order in the remaining places.
        private static List<StoredDocument> Apply(List<StoredDocument> before, List<StoredChange> changes, int count)
        {
            // For several changes, NewIndex is a place in the finished result. From [A, B, C],
            // with C moved to 0, D added at 2 and count 4, the changes give [C, _, D, _]; A and B
            // then fill the gaps in order: [C, A, D, B].
            if (changes.Count == 1 && ApplyOne(before, changes[0], count) is { } one) return one;
            var after = new StoredDocument?[count];
            var touched = new HashSet<string>(StringComparer.Ordinal);
            foreach (var c in changes)
            {
                touched.Add(c.Document.Path);
                if (c.Type != DocumentChangeType.Removed) after[c.NewIndex] = c.Document;
            }
            int slot = 0;
            foreach (var d in before)
            {
                if (touched.Contains(d.Path)) continue;
                while (after[slot] != null) slot++;
                // With more unchanged documents than free places the search runs past the array's
                // end, and Dispatch turns that exception into DataLoss, as it does the one for
                // places left empty.
                after[slot++] = d;
            }
            if (after.Any(d => d == null)) throw new InvalidOperationException("a query change does not fit the last result");
            return after.ToList()!;
        }

        // One change (a log's new entry, most often): a copy with one removal and one insertion,
        // or null when it does not fit the result and the whole placing above decides.
        private static List<StoredDocument>? ApplyOne(List<StoredDocument> before, StoredChange c, int count)
        {
            // Room for the larger of both sizes, so the insertion does not make the list grow
            // again.
            var after = new List<StoredDocument>(Math.Max(count, before.Count));
            after.AddRange(before);
            if (c.Type != DocumentChangeType.Added)
            {
                // The path check makes sure that the document at the old place is the one the
                // change speaks of.
                if (c.OldIndex < 0 || c.OldIndex >= after.Count || after[c.OldIndex].Path != c.Document.Path) return null;
                after.RemoveAt(c.OldIndex);
            }
            if (c.Type != DocumentChangeType.Removed)
            {
                // NewIndex counts after the removal: moving C from 2 to 0 in [A, B, C] leaves [A,
                // B], then gives [C, A, B]. An index equal to the length appends.
                if (c.NewIndex < 0 || c.NewIndex > after.Count) return null;
                after.Insert(c.NewIndex, c.Document);
            }
            return after.Count == count ? after : null;
        }
    }

    /// <summary>Stops the listener stream (listeners stay and resume at the next <see cref="Reconnect"/>).</summary>
    public void Disconnect()
    {
        CancellationTokenSource old;
        // Swapping the source and clearing streamLoop together lets the next Add or Reconnect
        // start a fresh loop. Calls that are not listeners are unaffected.
        lock (gate)
        {
            old = life;
            life = new CancellationTokenSource();
            streamLoop = null;
        }
        // Cancel can run registered callbacks on this thread, so it is called after the gate is
        // released.
        old.Cancel();
    }

    /// <summary>Opens the listener stream again after <see cref="Disconnect"/>; listeners resume.</summary>
    public void Reconnect()
    {
        // Does nothing to a loop that is already running; in particular it does not cut a back-off
        // wait short.
        lock (gate) streamLoop ??= Task.Run(() => StreamLoop(life.Token));
        wake.Release();
    }

    public void Dispose()
    {
        if (disposed) return;
        // Set first, so new calls and listeners are refused while the rest is taken down.
        // Listeners are dropped without a call to their fail callbacks.
        disposed = true;
        life.Cancel();
        lock (gate) listeners.Clear();
        channel.Dispose();
    }
}

using GoStop.Backend;
using Microsoft.Extensions.Logging;

namespace GoStop.Server.Pairing;

public sealed class PairingOptions
{
    /// <summary>A request still without a partner after this gets "5" (nobody found).</summary>
    public TimeSpan NobodyAfter { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A request older than this is dropped without an answer.</summary>
    public TimeSpan DropAfter { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How often a pass runs when no request arrives (for the time rules).</summary>
    public TimeSpan Tick { get; init; } = TimeSpan.FromMilliseconds(250);
}

/// <summary>
/// Random-match pairing: takes every live `MatchingRoom` request, offers it to the best idle user,
/// and tells the requester "4/{key}" (offer out) or "5/{key}" (nobody) — each key once, even with
/// several server processes on one store: each answer is one transaction that creates
/// `Offers`/{key} and checks the request, the requester's and the candidate's presence unchanged.
/// It also records friend offers it sees and writes the match record `Matches`/{key} when an offer
/// is accepted.
/// </summary>
public sealed class PairingService : IAsyncDisposable
{
    private readonly IBackendConnection store;
    private readonly TimeProvider clock;
    private readonly ILogger log;
    private readonly PairingOptions options;
    private readonly RequestContext who = new("pairing", null);
    private readonly Dictionary<string, DateTime> done = new(StringComparer.Ordinal); // keys answered or dropped
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string receiver, string status)> statuses = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly SemaphoreSlim passGate = new(1, 1);
    private readonly CancellationTokenSource stop = new();
    private IDisposable? requestListener, presenceListener, idleListener;
    private Task? loop;

    public PairingService(IBackendConnection store, TimeProvider clock, ILogger log, PairingOptions? options = null)
    {
        this.store = store;
        this.clock = clock;
        this.log = log;
        this.options = options ?? new PairingOptions();
    }

    /// <summary>Pairings made, answers of nobody, requests dropped (for the logs and the tests).</summary>
    public int Offered { get; private set; }
    public int Nobody { get; private set; }
    public int Dropped { get; private set; }

    /// <summary>Starts the listeners and the loop; a pass runs after every request write and at every tick.</summary>
    public void Start()
    {
        requestListener = store.ListenQuery(who, All(PairingPaths.Requests), _ => Wake(), e => log.LogWarning("pairing: request listener failed: {Error}", e.Message));
        // Only offers and acceptances ("1/…", "2/…") matter here; other writes never wake this listener.
        presenceListener = store.ListenQuery(who, new QuerySpec(PairingPaths.Presence,
                [new QueryFilter("status", FilterOp.GreaterOrEqual, "1/"), new QueryFilter("status", FilterOp.Less, "3")], [], null),
            OnPresenceChanges,
            e => log.LogWarning("pairing: presence listener failed: {Error}", e.Message));
        // A user coming back idle may be the partner a waiting request needs.
        idleListener = store.ListenQuery(who, IdleQuery, _ => Wake(), e => log.LogWarning("pairing: idle listener failed: {Error}", e.Message));
        loop = Task.Run(Loop);
    }

    private void Wake()
    {
        if (wake.CurrentCount == 0) wake.Release();
    }

    private async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            try { await wake.WaitAsync(options.Tick, stop.Token); }
            catch (OperationCanceledException) { break; }
            try { await RunPassAsync(); }
            catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning("pairing: pass failed: {Error}", e.Message); }
        }
    }

    private static QuerySpec All(string collection) => new(collection, [], [], null);

    private static readonly QuerySpec IdleQuery = new(PairingPaths.Presence, [new QueryFilter("status", FilterOp.Equal, PairingPaths.Idle)], [], null);

    /// <summary>One pass over the requests as they stand now. Passes never overlap.</summary>
    public async Task RunPassAsync()
    {
        await passGate.WaitAsync();
        try
        {
            while (statuses.TryDequeue(out var seen)) await Seen(seen.receiver, seen.status);
            var now = clock.GetUtcNow().UtcDateTime;
            Forget(now);
            var requests = (await StoreCalls.Call<IReadOnlyList<StoredDocument>>((ok, fail) => store.RunQuery(who, All(PairingPaths.Requests), ok, fail)))
                .Select(d => (doc: d, req: MatchRequest.From(d))).ToList();
            var presences = (await StoreCalls.Call<IReadOnlyList<StoredDocument>>((ok, fail) => store.RunQuery(who, IdleQuery, ok, fail)))
                .ToDictionary(d => Paths.LastSegment(d.Path), StringComparer.Ordinal);

            // Accounts with a live request of their own are searching, whatever their presence says.
            var searching = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (doc, req) in requests)
                if (req != null && !done.ContainsKey(req.Key) && now - req.WrittenAt <= options.DropAfter) searching.Add(req.AccountId);
            var idle = presences.Values.Select(IdleUser.From).OfType<IdleUser>().Where(u => !searching.Contains(u.AccountId))
                .ToDictionary(u => u.AccountId, StringComparer.Ordinal);

            foreach (var (doc, req) in requests.OrderBy(r => r.doc.UpdateTime))
            {
                if (req == null || done.ContainsKey(req.Key)) continue;
                var age = now - req.WrittenAt;
                // The requester's own presence: idle (cancelled) is in the idle list, anything else is read.
                if (!presences.TryGetValue(req.AccountId, out var own))
                    own = await StoreCalls.Call<StoredDocument?>((ok, fail) => store.GetDocument(who, PairingPaths.PresenceOf(req.AccountId), ok, fail));
                if (age > options.DropAfter || own != null && MatchRequest.Text(own.Data, "status") == PairingPaths.Idle)
                {
                    Drop(req, now, age > options.DropAfter ? "too old" : "the requester is idle again");
                    continue;
                }
                // Answered by another server process: its "4" or "5" already stands.
                if (MatchRequest.Text(own?.Data ?? new Dictionary<string, object?>(), "status") is { } standing &&
                    (standing == "4/" + req.Key || standing == "5/" + req.Key))
                {
                    done[req.Key] = now;
                    continue;
                }
                var offer = req.OfferText();
                if (offer == null)
                {
                    Drop(req, now, "a field holds '/'");
                    continue;
                }
                var candidate = CandidateOrder.Best(req, idle.Values.Where(c => c.AccountId != req.AccountId));
                if (candidate != null)
                {
                    var result = await TryAnswer(req, own, candidate, offer);
                    if (result != Outcome.Retry) done[req.Key] = now;
                    if (result == Outcome.Done) Offered++;
                    // Offered, or changed since it was read (perhaps offered by another process): not again in this pass.
                    // A request found answered elsewhere leaves its candidate free.
                    if (result != Outcome.AlreadyAnswered) idle.Remove(candidate.AccountId);
                }
                else if (age >= options.NobodyAfter)
                {
                    var result = await TryAnswer(req, own, null, null);
                    if (result != Outcome.Retry) done[req.Key] = now;
                    if (result == Outcome.Done) Nobody++;
                }
            }
        }
        finally
        {
            passGate.Release();
        }
    }

    private enum Outcome { Done, AlreadyAnswered, Retry }

    /// <summary>
    /// One transaction: the request is still this key, nobody has answered it, the requester's
    /// presence and the candidate's are as read; then the offer record, "4" to the requester before
    /// the offer to the candidate (or "5" alone).
    /// </summary>
    private async Task<Outcome> TryAnswer(MatchRequest req, StoredDocument? own, IdleUser? candidate, string? offer)
    {
        var pre = new List<ReadPrecondition>
        {
            new(PairingPaths.RequestOf(req.AccountId), req.Version),
            new(PairingPaths.PresenceOf(req.AccountId), own?.Version ?? 0),
        };
        var record = new Dictionary<string, object?>
        {
            ["host"] = req.AccountId, ["kind"] = PairingPaths.KindRandom, ["bonus_card"] = req.BonusCard,
            ["per_point_money"] = req.PerPointMoney, ["time"] = FieldValue.ServerTimestamp,
            ["state"] = candidate != null ? PairingPaths.StateOffered : PairingPaths.StateNobody,
        };
        var writes = new List<WriteOperation>();
        if (candidate != null)
        {
            pre.Add(new(PairingPaths.PresenceOf(candidate.AccountId), candidate.Version));
            record["guest"] = candidate.AccountId;
            writes.Add(new(WriteKind.Create, PairingPaths.OfferOf(req.Key), record));
            writes.Add(Status(req.AccountId, "4/" + req.Key));
            writes.Add(Status(candidate.AccountId, offer!));
        }
        else
        {
            writes.Add(new(WriteKind.Create, PairingPaths.OfferOf(req.Key), record));
            writes.Add(Status(req.AccountId, "5/" + req.Key));
        }
        try
        {
            await StoreCalls.Call((ok, fail) => store.Commit(who, writes, pre, ok, fail));
            if (candidate != null) log.LogInformation("pairing: {Key} offered to {Guest}", req.Key, candidate.AccountId);
            else log.LogInformation("pairing: nobody for {Key}", req.Key);
            return Outcome.Done;
        }
        catch (BackendException e) when (e.Code == BackendErrorCode.AlreadyExists)
        {
            return Outcome.AlreadyAnswered;
        }
        catch (BackendException e) when (e.Code == BackendErrorCode.Aborted)
        {
            return Outcome.Retry;
        }
    }

    private static WriteOperation Status(string account, string status) =>
        new(WriteKind.Merge, PairingPaths.PresenceOf(account), new Dictionary<string, object?> { ["status"] = status });

    private void Drop(MatchRequest req, DateTime now, string why)
    {
        done[req.Key] = now;
        Dropped++;
        log.LogInformation("pairing: {Key} dropped ({Why})", req.Key, why);
    }

    /// <summary>Keys are new at every attempt: an answered key is remembered only as long as a request can live.</summary>
    private void Forget(DateTime now)
    {
        if (done.Count < 1024) return;
        foreach (var (key, at) in done.ToList())
            if (now - at > options.DropAfter + options.DropAfter) done.Remove(key);
    }

    // ---- acceptances and friend offers ----

    // Listener callbacks only queue what they saw; the pass acts on it, so nothing runs inside a store's delivery.
    private void OnPresenceChanges(StoredQueryResult result)
    {
        bool any = false;
        foreach (var change in result.Changes)
        {
            if (change.Type == DocumentChangeType.Removed) continue;
            if (MatchRequest.Text(change.Document.Data, "status") is not { } status) continue;
            statuses.Enqueue((Paths.LastSegment(change.Document.Path), status));
            any = true;
        }
        if (any) Wake();
    }

    /// <summary>A status the presence listener delivered: an acceptance or a friend offer is acted on.</summary>
    internal Task Seen(string receiver, string status)
    {
        if (status.StartsWith("2/", StringComparison.Ordinal)) return Accepted(receiver, status.Split('/'));
        if (status.StartsWith("1/", StringComparison.Ordinal)) return FriendOffer(receiver, status.Split('/'));
        return Task.CompletedTask;
    }

    /// <summary>A friend offer seen in its receiver's presence: kept as the offer of its key (the first one wins).</summary>
    internal async Task FriendOffer(string receiver, string[] f)
    {
        // 1/key/type/room/bonus/money/sender/...: a friend's offer names its sender as the room.
        if (f.Length != 14 || f[2] != "2" || f[3] != f[6] || !f[1].StartsWith(f[6], StringComparison.Ordinal)) return;
        if (!long.TryParse(f[4], out long bonus) || !long.TryParse(f[5], out long money)) return;
        var record = new Dictionary<string, object?>
        {
            ["host"] = f[6], ["guest"] = receiver, ["kind"] = PairingPaths.KindFriend, ["bonus_card"] = bonus,
            ["per_point_money"] = money, ["time"] = FieldValue.ServerTimestamp, ["state"] = PairingPaths.StateOffered,
        };
        await CreateQuietly(PairingPaths.OfferOf(f[1]), record);
    }

    /// <summary>An acceptance "2/{key}/{accepter}/…" in the offerer's presence: the match record, once.</summary>
    internal async Task Accepted(string offerer, string[] f)
    {
        if (f.Length < 3) return;
        string key = f[1], accepter = f[2];
        StoredDocument? offer;
        try { offer = await StoreCalls.Call<StoredDocument?>((ok, fail) => store.GetDocument(who, PairingPaths.OfferOf(key), ok, fail)); }
        catch (BackendException e)
        {
            log.LogWarning("pairing: offer {Key} unreadable: {Error}", key, e.Message);
            return;
        }
        if (offer == null || MatchRequest.Text(offer.Data, "state") != PairingPaths.StateOffered) return;
        if (MatchRequest.Text(offer.Data, "host") != offerer || MatchRequest.Text(offer.Data, "guest") != accepter) return;
        var match = new Dictionary<string, object?>
        {
            ["host"] = offerer, ["guest"] = accepter, ["kind"] = offer.Data["kind"], ["bonus_card"] = offer.Data["bonus_card"],
            ["per_point_money"] = offer.Data["per_point_money"], ["time"] = FieldValue.ServerTimestamp,
        };
        if (await CreateQuietly(PairingPaths.MatchOf(key), match)) log.LogInformation("pairing: match {Key} ({Host} and {Guest})", key, offerer, accepter);
    }

    private async Task<bool> CreateQuietly(string path, Dictionary<string, object?> data)
    {
        try
        {
            await StoreCalls.Call((ok, fail) => store.Commit(who, [new WriteOperation(WriteKind.Create, path, data)], [], ok, fail));
            return true;
        }
        catch (BackendException e) when (e.Code == BackendErrorCode.AlreadyExists) { return false; }
        catch (BackendException e)
        {
            log.LogWarning("pairing: {Path} not written: {Error}", path, e.Message);
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        requestListener?.Dispose();
        presenceListener?.Dispose();
        idleListener?.Dispose();
        if (loop != null) await loop;
        stop.Dispose();
    }
}

using System.Collections.Concurrent;
using GoStop.Backend;
using Microsoft.Extensions.Logging;

namespace GoStop.Server.Pairing;

/// <summary>
/// Who is still there: every account with an open listener stream on this process has its
/// `LastSeen`/{id} time renewed; an account whose time is older than <see cref="GoneAfter"/> (its
/// stream closed, or its server process died) loses its presence and its pending request. Any
/// process may sweep; a sweep is one transaction per account that checks the time unchanged.
/// </summary>
public sealed class Liveness : IAsyncDisposable
{
    private readonly IBackendConnection store;
    private readonly TimeProvider clock;
    private readonly ILogger log;
    private readonly RequestContext who = new("liveness", null);
    private readonly ConcurrentDictionary<string, int> open = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private Task? loop;

    public Liveness(IBackendConnection store, TimeProvider clock, ILogger log)
    {
        this.store = store;
        this.clock = clock;
        this.log = log;
    }

    public TimeSpan GoneAfter { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How often the times of open streams are renewed; well under <see cref="GoneAfter"/>.</summary>
    public TimeSpan Refresh { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Accounts swept so far (logs and tests).</summary>
    public int Swept { get; private set; }

    public bool IsOpen(string account) => open.ContainsKey(account);

    /// <summary>A listener stream of <paramref name="account"/> opened on this process.</summary>
    public void StreamOpened(string account)
    {
        open.AddOrUpdate(account, 1, (_, n) => n + 1);
        _ = Touch([account]);
    }

    /// <summary>One of its streams ended; with the last one its time stops being renewed (from now).</summary>
    public void StreamClosed(string account)
    {
        if (open.AddOrUpdate(account, 0, (_, n) => n - 1) <= 0)
        {
            open.TryRemove(new KeyValuePair<string, int>(account, 0));
            _ = Touch([account]);
        }
    }

    public void Start() => loop = Task.Run(async () =>
    {
        var lastRefresh = DateTimeOffset.MinValue;
        while (!stop.IsCancellationRequested)
        {
            try { await Task.Delay(TimeSpan.FromSeconds(1), clock, stop.Token); }
            catch (OperationCanceledException) { break; }
            try
            {
                if (clock.GetUtcNow() - lastRefresh >= Refresh)
                {
                    lastRefresh = clock.GetUtcNow();
                    await RefreshAsync();
                }
                await SweepAsync();
            }
            catch (Exception e) { log.LogWarning("liveness: {Error}", e.Message); }
        }
    });

    /// <summary>Renews the time of every account with an open stream here.</summary>
    public Task RefreshAsync() => Touch(open.Keys.ToList());

    private async Task Touch(IReadOnlyList<string> accounts)
    {
        // Small commits, so the store is never held long by the renewals.
        for (int i = 0; i < accounts.Count; i += 100)
        {
            var writes = accounts.Skip(i).Take(100).Select(a => new WriteOperation(WriteKind.Merge, PairingPaths.LastSeenOf(a),
                new Dictionary<string, object?> { ["time"] = FieldValue.ServerTimestamp })).ToList();
            try { await StoreCalls.Call((ok, fail) => store.Commit(who, writes, [], ok, fail)); }
            catch (BackendException e) { log.LogWarning("liveness: times not renewed: {Error}", e.Message); }
        }
    }

    /// <summary>Deletes the presence and the pending request of every account gone longer than <see cref="GoneAfter"/>.</summary>
    public async Task SweepAsync()
    {
        var before = Timestamp.FromDateTimeOffset(clock.GetUtcNow() - GoneAfter);
        var stale = await StoreCalls.Call<IReadOnlyList<StoredDocument>>((ok, fail) => store.RunQuery(who,
            new QuerySpec(PairingPaths.LastSeen, [new QueryFilter("time", FilterOp.Less, before)], [], null), ok, fail));
        foreach (var seen in stale)
        {
            string account = Paths.LastSegment(seen.Path);
            if (IsOpen(account)) continue;
            var writes = new List<WriteOperation>
            {
                new(WriteKind.Delete, PairingPaths.PresenceOf(account), null),
                new(WriteKind.Delete, PairingPaths.RequestOf(account), null),
                new(WriteKind.Delete, seen.Path, null),
            };
            try
            {
                await StoreCalls.Call((ok, fail) => store.Commit(who, writes, [new ReadPrecondition(seen.Path, seen.Version)], ok, fail));
                Swept++;
                log.LogInformation("liveness: {Account} gone, presence removed", account);
            }
            catch (BackendException e) when (e.Code == BackendErrorCode.Aborted)
            {
                // Seen again meanwhile, or swept by another process.
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        if (loop != null) await loop;
        stop.Dispose();
    }
}

using GoStop.Backend;

namespace GoStop.Server.Pairing;

/// <summary>Starts what the server runs beside its calls: the region tables, random-match pairing and presence liveness.</summary>
public static class PairingHost
{
    public static void Attach(WebApplication app, ServerRuntime runtime)
    {
        var logs = app.Services.GetRequiredService<ILoggerFactory>();
        SeedRegions(runtime.Store, logs.CreateLogger("GoStop.Server.Regions"));
        // The store's clock: the ages the services judge are those of the store's own time stamps.
        var clock = new StoreClock(runtime.Settings.UtcNow);
        var pairing = new PairingService(runtime.Store, clock, logs.CreateLogger<PairingService>());
        var liveness = new Liveness(runtime.Store, clock, logs.CreateLogger<Liveness>());
        runtime.Liveness = liveness;
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            pairing.Start();
            liveness.Start();
        });
        app.Lifetime.ApplicationStopping.Register(() =>
        {
            pairing.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            liveness.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        });
    }

    /// <summary>Writes the tree `Map` from the region file when the stored one came from another file.</summary>
    public static void SeedRegions(IServerStore store, ILogger log)
    {
        bool wrote = RegionTable.SeedIfChanged(() =>
        {
            var node = StoreCalls.Call<TreeNode>((done, fail) =>
                store.GetTree(Operator.OperatorContext.Who, RegionTable.TreeRoot + "/" + RegionTable.StampKey, null, done, fail)).GetAwaiter().GetResult();
            return node.Value as string;
        }, store.SetTree);
        if (wrote) log.LogInformation("region tables written from the region file");
    }
}

/// <summary>The time of the store's clock setting as a <see cref="TimeProvider"/> (waits still run on real time).</summary>
internal sealed class StoreClock(Func<DateTime> utcNow) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(utcNow(), DateTimeKind.Utc));
}

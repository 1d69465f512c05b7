/*
 * Assembles the server process from a ServerSettings: logging, Kestrel's ports, the gRPC services,
 * pairing and the web pages, all sharing one ServerRuntime that holds the store. Program calls
 * Build after parsing the settings and loading the secrets, then runs the returned app. OpenStore
 * picks the database when the caller supplies no store of its own.
 */
using GoStop.Backend;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace GoStop.Server;

/// <summary>Builds the server: Kestrel on the configured address (loopback by default), HTTP/2 with the gRPC service over the store, and the web pages on their own port.</summary>
public static class ServerHost
{
    /// <summary>
    /// First word of the line Program prints to standard output once the app has started, ahead of
    /// the port, web and store values.
    /// </summary>
    public const string ReadyLine = "GOSTOP_SERVER_READY";

    public static IServerStore OpenStore(ServerSettings settings)
    {
        // A connection string wins over the data folder. The change log is held to at least 1024
        // entries here: a setting of 100 becomes 1024, while 200,000 stays.
        if (settings.Postgres != null) return new PostgresStore(new PostgresStoreOptions
        {
            ConnectionString = settings.Postgres, SessionLifetime = settings.SessionLifetime, UtcNow = settings.UtcNow,
            ChangeLogLength = Math.Max(1024, settings.ChangeLogLength), PasswordIterations = settings.PasswordIterations,
        });
        return new EmbeddedStore(new EmbeddedStoreOptions
        {
            DataFolder = settings.DataFolder, FileName = "server.db", ChangeLogLength = settings.ChangeLogLength, CheckpointInBackground = true,
            SessionLifetime = settings.SessionLifetime, UtcNow = settings.UtcNow, PasswordIterations = settings.PasswordIterations,
        });
    }

    public static WebApplication Build(ServerSettings settings, IServerStore? store = null, Action<ILoggingBuilder>? logging = null)
    {
        // Empty Args keep the command line, already read by ServerSettings.Parse, out of the
        // host's own configuration.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        if (logging != null) logging(builder.Logging);
        else builder.Logging.AddJsonConsole(o => o.IncludeScopes = false);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning).AddFilter("Grpc", LogLevel.Warning);
        // Checked again because settings can be changed or built without Parse; a bad combination
        // throws before the store is opened.
        settings.CheckWeb();
        var certificate = Web.WebPages.LoadCertificate(settings);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(settings.Address, settings.Port, o => o.Protocols = HttpProtocols.Http2);
            // Browsers speak HTTP/1.1 (and HTTP/2 only over TLS): the pages get a port of their own.
            if (settings.WebPort != 0) k.Listen(settings.Address, settings.WebPort, o =>
            {
                // Without TLS there is no protocol negotiation, so this port speaks HTTP/1.1
                // alone; CheckWeb lets that happen on loopback only.
                if (certificate == null) { o.Protocols = HttpProtocols.Http1; return; }
                o.Protocols = HttpProtocols.Http1AndHttp2;
                o.UseHttps(certificate);
            });
            // A connection silent for 20 seconds is pinged and closed after 20 more without an
            // answer, so a vanished client goes after about 40.
            k.Limits.Http2.KeepAlivePingDelay = TimeSpan.FromSeconds(20);
            k.Limits.Http2.KeepAlivePingTimeout = TimeSpan.FromSeconds(20);
        });
        builder.Services.AddGrpc(o =>
        {
            o.MaxReceiveMessageSize = WireCodec.MaxMessageBytes;
            o.MaxSendMessageSize = WireCodec.MaxMessageBytes;
            o.EnableDetailedErrors = false;
        });
        var runtime = new ServerRuntime(settings, store ?? OpenStore(settings));
        builder.Services.AddSingleton(runtime);
        var app = builder.Build();
        Web.WebPages.SplitPorts(app, settings);
        app.MapGrpcService<BackendService>();
        app.MapGrpcService<SocialSignInService>();
        app.MapGrpcService<Settlement.SettlementService>();
        Pairing.PairingHost.Attach(app, runtime);
        Web.WebPages.Attach(app, runtime);
        // The container does not dispose an instance it was handed, so the runtime is disposed
        // here, once the host has finished its graceful shutdown.
        app.Lifetime.ApplicationStopped.Register(runtime.Dispose);
        return app;
    }
}

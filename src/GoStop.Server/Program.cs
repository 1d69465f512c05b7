using GoStop.Server;
using GoStop.Server.Operator;

// `GoStop.Server [--port N] [--data DIR] [--postgres CONNSTR] [--listen ADDRESS]
//               [--web-port N] [--web-cert CERT.pem --web-key KEY.pem]` serves;
// `GoStop.Server operator [--port N] [--data DIR] VERB ARGS...` runs an operator verb in a running server.
if (args.Length > 0 && args[0] == "operator") return await OperatorCommand.Run(args[1..]);

ServerSettings settings;
WebApplication app;
try
{
    settings = ServerSettings.Parse(args);
    settings.LoadSecrets();
    app = ServerHost.Build(settings);
}
catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine("gostop-server: " + e.Message);
    return 2;
}

app.Lifetime.ApplicationStarted.Register(() =>
    Console.Out.WriteLine($"{ServerHost.ReadyLine} port={settings.Port} web={settings.WebPort} store={(settings.Postgres != null ? "postgres" : "sqlite")}"));
try { await app.RunAsync(); }
catch (IOException e)
{
    // A port taken by another program: say so plainly rather than with a stack trace.
    Console.Error.WriteLine("gostop-server: " + e.Message);
    return 2;
}
return 0;

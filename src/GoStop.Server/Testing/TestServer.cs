using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using GoStop.Backend;
using GoStop.Server.Operator;
using Grpc.Core;
using Grpc.Net.Client;

namespace GoStop.Server.Testing;

public sealed class TestServerOptions
{
    /// <summary>Run the real server process (`dotnet GoStop.Server.dll`); else a server inside the test process.</summary>
    public bool Process { get; init; } = true;

    /// <summary>A PostgreSQL connection string (see <see cref="TestPostgres"/>); null for SQLite in the data folder.</summary>
    public string? Postgres { get; init; }

    /// <summary>A data folder to reuse (a second process on one database, a restart); null for a fresh temp folder.</summary>
    public string? DataFolder { get; init; }

    /// <summary>In-process only: the store's clock.</summary>
    public Func<DateTime>? UtcNow { get; init; }

    /// <summary>In-process only: replaces the rules table (store behaviour tests).</summary>
    public Func<AccessRequest, bool>? RulesForTests { get; init; }

    /// <summary>Process only: more environment of the server process (settings the server reads from it).</summary>
    public Dictionary<string, string> Environment { get; init; } = new();

    /// <summary>Generous limits by default, so tests that make many users are not refused.</summary>
    public int AttemptsPerAddress { get; init; } = 100_000;
    public int AttemptsPerAccount { get; init; } = 1_000;

    /// <summary>Cost of the password hashes of the test's accounts; low, so tests may make hundreds of users.</summary>
    public int PasswordIterations { get; init; } = 1_000;
}

/// <summary>
/// A GoStop.Server for tests: on a free loopback port with a temp data folder (or PostgreSQL), the
/// app credential and operator credential known to the test. It can be killed and started again
/// on the same port and data, and hands out connected, signed-in game clients.
/// </summary>
public sealed class TestServer : IDisposable
{
    public const string AppPassword = "test-app-password", OperatorKey = "test-operator-key";

    private readonly TestServerOptions options;
    private readonly bool ownsFolder;
    private Process? process;
    private WebApplication? app;
    private readonly List<TestClient> clients = new();

    private TestServer(TestServerOptions options)
    {
        this.options = options;
        ownsFolder = options.DataFolder == null;
        DataFolder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "gostop-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Port = FreePort();
        WebPort = FreePort();
    }

    public int Port { get; private set; }

    /// <summary>The web pages' HTTP/1.1 port.</summary>
    public int WebPort { get; private set; }
    public Uri WebUrl => new($"http://127.0.0.1:{WebPort}");
    public string DataFolder { get; }
    public Uri Url => new($"http://127.0.0.1:{Port}");
    public bool IsRunning => process is { HasExited: false } || app != null;

    /// <summary>CPU time the server process has used so far (the benchmarks read it); zero in-process.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            try { process?.Refresh(); return process?.TotalProcessorTime ?? TimeSpan.Zero; }
            catch (InvalidOperationException) { return TimeSpan.Zero; }
        }
    }

    /// <summary>Starts a server and waits until it serves.</summary>
    public static TestServer Start(TestServerOptions? options = null)
    {
        var s = new TestServer(options ?? new TestServerOptions());
        try { s.LaunchOnFreePorts(); }
        catch { s.Dispose(); throw; }
        return s;
    }

    // A port found free can be taken by another test process before the server binds it: the first
    // start tries other ports then (a restart must keep its ports).
    private void LaunchOnFreePorts()
    {
        for (int attempt = 1; ; attempt++)
        {
            try { Launch(); return; }
            catch (Exception e) when (attempt < 3 && AddressInUse(e))
            {
                Kill();
                Port = FreePort();
                WebPort = FreePort();
            }
        }
    }

    private static bool AddressInUse(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }) return true;
            if (x.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    private static readonly HashSet<int> handed_out = new();

    /// <summary>
    /// A free loopback port below the kernel's ephemeral range: a port the kernel handed out (port 0)
    /// and that was released again can go to another test's outgoing connection before the server
    /// binds it. Ports are picked at random so test processes running side by side rarely meet.
    /// </summary>
    private static int FreePort()
    {
        lock (handed_out)
        {
            for (int attempt = 0; attempt < 200; attempt++)
            {
                int port = Random.Shared.Next(10_000, 32_000);
                if (handed_out.Contains(port)) continue;
                try
                {
                    using var l = new TcpListener(IPAddress.Loopback, port);
                    l.Start();
                }
                catch (SocketException) { continue; }
                handed_out.Add(port);
                return port;
            }
        }
        using var any = new TcpListener(IPAddress.Loopback, 0);
        any.Start();
        return ((IPEndPoint)any.LocalEndpoint).Port;
    }

    private void Launch()
    {
        if (options.Process) LaunchProcess();
        else LaunchInProcess();
        WaitUntilServing();
    }

    private void LaunchInProcess()
    {
        var settings = new ServerSettings
        {
            Port = Port, WebPort = WebPort, DataFolder = DataFolder, Postgres = options.Postgres, AppPassword = AppPassword, OperatorKey = OperatorKey,
            AttemptsPerAddress = options.AttemptsPerAddress, AttemptsPerAccount = options.AttemptsPerAccount, PasswordIterations = options.PasswordIterations,
            RulesForTests = options.RulesForTests, UtcNow = options.UtcNow ?? (() => DateTime.UtcNow),
        };
        var built = ServerHost.Build(settings, logging: l => l.SetMinimumLevel(LogLevel.Warning));
        try { built.StartAsync().GetAwaiter().GetResult(); }
        catch
        {
            built.Services.GetService<ServerRuntime>()?.Dispose();
            ((IDisposable)built).Dispose();
            throw;
        }
        app = built;
    }

    /// <summary>Where the server's program is: beside the test assembly (a project reference copies it).</summary>
    public static string ServerDll()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "GoStop.Server.dll");
        if (File.Exists(beside)) return beside;
        throw new FileNotFoundException("GoStop.Server.dll is not beside the tests: reference src/GoStop.Server from the test project");
    }

    private void LaunchProcess()
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        info.ArgumentList.Add(ServerDll());
        foreach (var a in new[] { "--port", Port.ToString(), "--web-port", WebPort.ToString(), "--data", DataFolder,
                     "--attempts-per-address", options.AttemptsPerAddress.ToString(), "--attempts-per-account", options.AttemptsPerAccount.ToString(),
                     "--password-iterations", options.PasswordIterations.ToString() })
            info.ArgumentList.Add(a);
        if (options.Postgres != null) { info.ArgumentList.Add("--postgres"); info.ArgumentList.Add(options.Postgres); }
        info.Environment[ServerSettings.AppPasswordSetting] = AppPassword;
        info.Environment[ServerSettings.OperatorSetting] = OperatorKey;
        info.Environment.Remove(ServerSettings.PostgresSetting);
        foreach (string web in new[] { ServerSettings.WebPortSetting, ServerSettings.WebCertSetting, ServerSettings.WebKeySetting }) info.Environment.Remove(web);
        foreach (var (k, v) in options.Environment) info.Environment[k] = v;
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var p = new Process { StartInfo = info };
        var log = Log;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (log) log.Add(e.Data);
            if (e.Data.StartsWith(ServerHost.ReadyLine, StringComparison.Ordinal)) ready.TrySetResult();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.Add(e.Data); };
        // A server that stops at once (a port taken) need not be waited for.
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => ready.TrySetResult();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        process = p;
        bool started = ready.Task.Wait(TimeSpan.FromSeconds(30));
        if (p.HasExited) p.WaitForExit(); // the last lines of its output
        if (!started || p.HasExited)
            throw new InvalidOperationException("the server did not start:\n" + string.Join("\n", Log.TakeLast(30)));
    }

    /// <summary>The server process's output lines (structured logs).</summary>
    public List<string> Log { get; } = new();

    private void WaitUntilServing()
    {
        using var channel = GrpcChannel.ForAddress(Url);
        var rpc = new GoStop.Backend.Wire.Backend.BackendClient(channel);
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try { rpc.Check(new GoStop.Backend.Wire.Empty(), deadline: DateTime.UtcNow.AddSeconds(2)); return; }
            catch (RpcException) when (DateTime.UtcNow < until) { Thread.Sleep(50); }
        }
    }

    /// <summary>Kills the server at once (no clean stop): what an acknowledged write must survive.</summary>
    public void Kill()
    {
        if (process != null)
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit(10_000);
            process.Dispose();
            process = null;
        }
        if (app != null)
        {
            app.StopAsync(TimeSpan.Zero).GetAwaiter().GetResult();
            ((IDisposable)app).Dispose();
            app = null;
        }
    }

    /// <summary>Starts the server again on the same port and data.</summary>
    public void Restart()
    {
        Kill();
        Launch();
    }

    /// <summary>A game client with its own connection, signed in with the app credential.</summary>
    public TestClient Connect(NetworkConnectionOptions? connection = null)
    {
        var c = new TestClient(new NetworkConnection(Url, connection ?? new NetworkConnectionOptions
        {
            MinBackoff = TimeSpan.FromMilliseconds(50), MaxBackoff = TimeSpan.FromMilliseconds(500), CallTimeout = TimeSpan.FromSeconds(10),
        }));
        c.Await(c.Client.Auth.SignInWithEmailAndPassword(ServerSettings.DefaultAppEmail, AppPassword));
        lock (clients) clients.Add(c);
        return c;
    }

    /// <summary>A client signed in as a new user (the account is created first).</summary>
    public TestClient NewUser(string accountId, string password = "pass-1234")
    {
        var c = Connect();
        c.Await(c.Client.Auth.CreateAccount(accountId, password));
        c.Await(c.Client.Auth.SignIn(accountId, password));
        return c;
    }

    /// <summary>Runs an operator verb through the running server, as `scripts/server.sh operator` does.</summary>
    public string Operate(string verb, params string[] args)
    {
        using var channel = GrpcChannel.ForAddress(Url);
        var rpc = new GoStop.Backend.Wire.Backend.BackendClient(channel);
        var request = new GoStop.Backend.Wire.OperateRequest { Verb = verb };
        request.Args.AddRange(args);
        try { return rpc.Operate(request, new Metadata { { OperatorVerbs.KeyHeader, OperatorKey } }, DateTime.UtcNow.AddSeconds(30)).Output; }
        catch (RpcException e) { throw WireCodec.FromRpc(e); }
    }

    public void Dispose()
    {
        lock (clients) { foreach (var c in clients) c.Dispose(); clients.Clear(); }
        Kill();
        if (ownsFolder) try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One game client of a test: its own connection and main loop, pumped while a test waits.</summary>
public sealed class TestClient : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public TestClient(IBackendConnection connection)
    {
        Connection = connection;
        Client = new BackendClient(connection, Loop);
    }

    public IBackendConnection Connection { get; }
    public MainLoopQueue Loop { get; } = new();
    public BackendClient Client { get; }
    public DocumentStore Db => Client.Documents;
    public string? UserId => Client.Auth.CurrentSession?.UserId;

    /// <summary>Pumps the main loop until <paramref name="done"/> holds; false after <paramref name="timeout"/>.</summary>
    public bool PumpUntil(Func<bool> done, TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? Patience);
        while (true)
        {
            Loop.RunPending();
            if (done()) return true;
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
        }
    }

    public void Pump() => Loop.RunUntilIdle();

    public T Await<T>(CloudTask<T> task)
    {
        Await((CloudTask)task);
        return task.Result;
    }

    /// <summary>Waits for the request; a failure is thrown as its <see cref="BackendException"/>.</summary>
    public void Await(CloudTask task)
    {
        if (!PumpUntil(() => task.IsCompleted)) throw new TimeoutException("the request never completed");
        if (task.Exception != null) throw task.Exception;
    }

    /// <summary>Waits for a request that must fail and answers its error.</summary>
    public BackendException Fails(CloudTask task)
    {
        if (!PumpUntil(() => task.IsCompleted)) throw new TimeoutException("the request never completed");
        return task.Exception ?? throw new InvalidOperationException("the request was expected to fail but succeeded");
    }

    public void Dispose() => Client.Dispose();
}

using GoStop.Backend;
using GoStop.Server.Testing;

namespace GoStop.Server.Tests.Conformance;

/// <summary>A store the conformance cases run against: clients of named users, a fixed clock, a restart.</summary>
public abstract class StoreUnderTest : IDisposable
{
    public static readonly DateTime Start = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly List<TestClient> clients = new();

    public DateTime Now { get; set; } = Start;

    /// <summary>A client signed in as <paramref name="user"/> (the same user may have several).</summary>
    public TestClient Client(string user = "u")
    {
        var c = MakeClient(user);
        clients.Add(c);
        return c;
    }

    protected abstract TestClient MakeClient(string user);

    /// <summary>Stops the store and starts it on the same data; clients made before stay usable where the store allows.</summary>
    public abstract void Restart();

    public virtual void Dispose()
    {
        foreach (var c in clients) c.Dispose();
    }
}

/// <summary>The embedded store in a temp folder; every client shares it, as the game's own store is shared.</summary>
public sealed class EmbeddedUnderTest : StoreUnderTest
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-conf-" + Guid.NewGuid().ToString("N"));
    private EmbeddedStore store;

    public EmbeddedUnderTest() => store = Open();

    private EmbeddedStore Open() => new(new EmbeddedStoreOptions
    {
        DataFolder = folder, UtcNow = () => Now, PasswordIterations = 1000, ChangeLogLength = 10_000,
    });

    private sealed class Shared(IBackendConnection inner) : DelegatingConnection(inner)
    {
        public override void Dispose() { }
    }

    protected override TestClient MakeClient(string user)
    {
        var c = new TestClient(new Shared(store));
        if (!c.Await(c.Client.Auth.IsAccountIdFree(user))) { c.Await(c.Client.Auth.SignIn(user, "pass-1234")); return c; }
        c.Await(c.Client.Auth.CreateAccount(user, "pass-1234"));
        c.Await(c.Client.Auth.SignIn(user, "pass-1234"));
        return c;
    }

    public override void Restart()
    {
        store.Dispose();
        store = Open();
    }

    public override void Dispose()
    {
        base.Dispose();
        store.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/// <summary>A server in this process (SQLite, or PostgreSQL), each client its own network connection.</summary>
public sealed class ServerUnderTest : StoreUnderTest
{
    private readonly TestServer server;
    private readonly string? postgres;

    public ServerUnderTest(string? postgres = null)
    {
        this.postgres = postgres;
        // Store behaviour, not rules: every signed-in user may touch every path here.
        server = TestServer.Start(new TestServerOptions
        {
            Process = false, Postgres = postgres, UtcNow = () => Now, RulesForTests = r => r.Who.IsUser || r.Op == Ops.Call,
        });
    }

    protected override TestClient MakeClient(string user)
    {
        var c = server.Connect();
        if (!c.Await(c.Client.Auth.IsAccountIdFree(user))) { c.Await(c.Client.Auth.SignIn(user, "pass-1234")); return c; }
        c.Await(c.Client.Auth.CreateAccount(user, "pass-1234"));
        c.Await(c.Client.Auth.SignIn(user, "pass-1234"));
        return c;
    }

    public override void Restart() => server.Restart();

    public override void Dispose()
    {
        base.Dispose();
        server.Dispose();
        if (postgres != null) TestPostgres.Drop(postgres);
    }
}

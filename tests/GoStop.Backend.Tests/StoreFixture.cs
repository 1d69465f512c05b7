/*
 * Gives each test its own store and client in a uniquely named folder, with time and callbacks
 * under the test's control. Requests finish only while the loop is pumped, so tests start a task
 * and pass it to Await or Fails. Restart replaces Store and Client but keeps the folder, clock and
 * loop; references taken from the old client must be fetched again through Db.
 */
using GoStop.Backend;

namespace GoStop.Backend.Tests;

/// <summary>An embedded store in a fresh temporary folder with a fixed clock and a hand-pumped main loop.</summary>
public sealed class StoreFixture : IDisposable
{
    public static readonly DateTime Start = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    public StoreFixture(Func<RequestContext, string, bool, bool>? access = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "gostop-backend-" + Guid.NewGuid().ToString("N"));
        this.access = access;
        Open();
    }

    private readonly Func<RequestContext, string, bool, bool>? access;

    public string Folder { get; }
    public DateTime Now { get; set; } = Start;
    public MainLoopQueue Loop { get; } = new();
    public EmbeddedStore Store { get; private set; } = null!;
    public BackendClient Client { get; private set; } = null!;
    public DocumentStore Db => Client.Documents;

    public void Open()
    {
        Store = new EmbeddedStore(new EmbeddedStoreOptions
        {
            DataFolder = Folder,
            UtcNow = () => Now,
            PasswordIterations = 1000,
            AccessCheck = access,
        });
        Client = new BackendClient(Store, Loop);
    }

    /// <summary>Closes the store and opens the same file again, as after a restart of the game.</summary>
    public void Restart()
    {
        Client.Dispose();
        Open();
    }

    public void Pump() => Loop.RunUntilIdle();

    public T Await<T>(CloudTask<T> task)
    {
        // The cast picks the non-generic overload; without it this method would call itself
        // forever.
        Await((CloudTask)task);
        return task.Result;
    }

    public void Await(CloudTask task)
    {
        // The bound turns a request that never completes into a failed test instead of a hang.
        for (int i = 0; i < 100 && !task.IsCompleted; i++) Loop.RunPending();
        Assert.True(task.IsCompleted, "the request never completed");
        if (task.Exception != null) throw task.Exception;
    }

    public BackendException Fails(CloudTask task)
    {
        for (int i = 0; i < 100 && !task.IsCompleted; i++) Loop.RunPending();
        Assert.True(task.IsFaulted, "the request was expected to fail");
        return task.Exception!;
    }

    public static Dictionary<string, object?> D(params (string Key, object? Value)[] fields) =>
        fields.ToDictionary(f => f.Key, f => f.Value);

    public void Dispose()
    {
        // Closes the store first, since an open file can block the folder's deletion.
        Client.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

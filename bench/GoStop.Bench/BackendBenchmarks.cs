using BenchmarkDotNet.Attributes;
using GoStop.Backend;

namespace GoStop.Bench;

/// <summary>
/// The embedded store: small document writes, reads, the replay board's query, and the time from a
/// write to its listener callback (one pump of the main loop).
/// </summary>
[MemoryDiagnoser]
public class BackendBenchmarks
{
    private const int Writes = 1000;
    private string folder = "";
    private MainLoopQueue loop = null!;
    private BackendClient client = null!;
    private DocumentReference inbox = null!;
    private ListenerRegistration? listener;
    private int delivered, counter;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "gostop-bench-" + Guid.NewGuid().ToString("N"));
        loop = new MainLoopQueue();
        client = BackendClient.OpenEmbedded(new EmbeddedStoreOptions { DataFolder = folder }, loop);
        var db = client.Documents;
        var batch = db.Batch();
        for (int i = 0; i < 400; i++)
        {
            batch.Set(db.Document($"Ovrelle/u{i % 40}-{i}"), new Dictionary<string, object?>
            {
                ["title"] = "서울 철수 vs 부산 영희", ["user_id"] = $"u{i % 40}", ["user_map"] = i % 7, ["view"] = i % 13,
                ["time"] = DateTime.UtcNow.AddHours(-i),
            });
        }
        Wait(batch.Commit());
        inbox = db.Document("MultiRoom/host/host/protocol");
        listener = inbox.Listen(_ => delivered++);
        loop.RunPending();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        listener?.Stop();
        client.Dispose();
        Directory.Delete(folder, true);
    }

    private void Wait(CloudTask task)
    {
        while (!task.IsCompleted) loop.RunPending();
        if (task.Exception != null) throw task.Exception;
    }

    /// <summary>1000 fire-and-forget merges of a presence-sized document, then one pump.</summary>
    [Benchmark(OperationsPerInvoke = Writes)]
    public void SmallWrite()
    {
        var users = client.Documents.Collection("OnlineUser");
        for (int i = 0; i < Writes; i++)
            users.Document("u" + (i % 100)).Set(new Dictionary<string, object?> { ["status"] = "0", ["time"] = counter++ }, merge: true);
        loop.RunPending();
    }

    [Benchmark(OperationsPerInvoke = Writes)]
    public void Read()
    {
        CloudTask<DocumentSnapshot>? last = null;
        for (int i = 0; i < Writes; i++) last = client.Documents.Document($"Ovrelle/u{i % 40}-{i % 400}").Get();
        Wait(last!);
    }

    /// <summary>The board's "View" tab over 400 entries: order by views then time, first 50.</summary>
    [Benchmark]
    public int BoardQuery()
    {
        var task = client.Documents.Collection("Ovrelle").OrderByDescending("view").OrderByDescending("time").Limit(50).Get();
        Wait(task);
        return task.Result.Count;
    }

    [Benchmark]
    public int FriendsQuery()
    {
        var ids = Enumerable.Range(0, 10).Select(i => "u" + i).ToList();
        var task = client.Documents.Collection("Ovrelle").WhereIn("user_id", ids).OrderByDescending("time").Get();
        Wait(task);
        return task.Result.Count;
    }

    /// <summary>One message write and its delivery to the inbox listener in the next pump.</summary>
    [Benchmark]
    public int ListenerDelivery()
    {
        int before = delivered;
        inbox.Set(new Dictionary<string, object?> { ["value"] = "12/0/" + counter++ });
        loop.RunPending();
        if (delivered != before + 1) throw new InvalidOperationException("the listener missed the write");
        return delivered;
    }
}

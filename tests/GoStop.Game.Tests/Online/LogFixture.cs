using GoStop.Backend;
using GoStop.Online;

namespace GoStop.Game.Tests.Online;

/// <summary>
/// Both sides of one match's logs over one embedded store in a temporary folder, a hand-pumped main
/// loop and a hand-moved real clock. Writes can be refused while <see cref="refuse_writes"/> is set.
/// </summary>
internal sealed class LogFixture : IDisposable
{
    public const string ROOM = "hostid";
    public const string MATCH = "match1";

    public readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-log-" + Guid.NewGuid().ToString("N"));
    public readonly MainLoopQueue loop = new();
    public readonly BackendClient client;
    public double now = 1000;
    public bool refuse_writes;

    public readonly MultiRoomLog host;
    public readonly MultiRoomLog guest;
    public readonly List<string> host_got = new();
    public readonly List<string> guest_got = new();
    public int host_activity, guest_activity;

    public DocumentStore db => client.Documents;

    public LogFixture(string match = MATCH)
    {
        var store = new EmbeddedStore(new EmbeddedStoreOptions
        {
            DataFolder = folder,
            PasswordIterations = 1000,
            AccessCheck = (_, _, write) => !(write && refuse_writes),
        });
        client = new BackendClient(store, loop);
        host = open(true, match, host_got, () => host_activity++);
        guest = open(false, match, guest_got, () => guest_activity++);
    }

    public MultiRoomLog open(bool is_host, string match, List<string> got, Action activity)
    {
        var log = new MultiRoomLog(db, ROOM, match, is_host, () => now)
        {
            on_message = got.Add,
            on_activity = activity,
        };
        log.Start();
        return log;
    }

    /// <summary>Runs every pending completion and listener callback.</summary>
    public void pump() => loop.RunUntilIdle(100_000);

    /// <summary>Moves the real clock and runs one frame of both logs.</summary>
    public void frame(double seconds = 0)
    {
        now += seconds;
        host.Update();
        guest.Update();
        pump();
    }

    /// <summary>Writes an entry into a log by hand, as a forger or a stray client would.</summary>
    public void write_entry(bool host_inbox, string match, string id, object? seq, object? value, string? match_field = null)
    {
        var doc = db.Collection(MultiRoomLog.log_path(ROOM, host_inbox, match)).Document(id);
        var task = doc.Set(new Dictionary<string, object?>
        {
            [MultiRoomLog.SEQ] = seq,
            [MultiRoomLog.MATCH] = match_field ?? match,
            [MultiRoomLog.VALUE] = value,
        });
        pump();
        Assert.True(task.IsSucceeded);
    }

    public void Dispose()
    {
        host.Stop();
        guest.Stop();
        client.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

namespace GoStop.Engine;

/// <summary>
/// The debug log: plain text lines handed to whoever listens. With no sink attached a call costs
/// one null check; callers that build expensive lines test <see cref="IsListening"/> first.
/// </summary>
public static class Debug
{
    private static readonly object gate = new();
    private static volatile Action<string>? sink;

    public static bool IsListening => sink != null;

    public static void AddSink(Action<string> s) { lock (gate) sink += s; }

    public static void RemoveSink(Action<string> s) { lock (gate) sink -= s; }

    public static void Log(string line) => sink?.Invoke(line);

    public static void LogError(string line) => sink?.Invoke(line);

    public static void LogWarning(string line) => sink?.Invoke(line);
}

/// <summary>
/// Collects log lines in memory; tests attach one and read <see cref="Lines"/>. The game logs on
/// its one loop thread, so a recorder keeps only the lines of the thread that made it: tests that
/// run side by side never see each other's lines.
/// </summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<string> lines = new();
    private readonly Action<string> sink;

    public LogRecorder()
    {
        int owner = Environment.CurrentManagedThreadId;
        sink = line =>
        {
            if (Environment.CurrentManagedThreadId != owner) return;
            lock (lines) lines.Add(line);
        };
        Debug.AddSink(sink);
    }

    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }

    public bool Contains(string part) => Lines.Any(l => l.Contains(part, StringComparison.Ordinal));

    public void Dispose() => Debug.RemoveSink(sink);
}

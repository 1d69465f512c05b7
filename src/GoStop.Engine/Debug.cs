namespace GoStop.Engine;

/// <summary>
/// The debug log: plain text lines handed to whoever listens. With no sink attached a call costs
/// one null check; callers that build expensive lines test <see cref="IsListening"/> first.
/// </summary>
public static class Debug
{
    private static Action<string>? sink;

    public static bool IsListening => sink != null;

    public static void AddSink(Action<string> s) => sink += s;

    public static void RemoveSink(Action<string> s) => sink -= s;

    public static void Log(string line) => sink?.Invoke(line);

    public static void LogError(string line) => sink?.Invoke(line);

    public static void LogWarning(string line) => sink?.Invoke(line);
}

/// <summary>Collects log lines in memory; tests attach one and read <see cref="Lines"/>.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<string> lines = new();
    private readonly Action<string> sink;

    public LogRecorder()
    {
        sink = line => { lock (lines) lines.Add(line); };
        Debug.AddSink(sink);
    }

    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }

    public bool Contains(string part) => Lines.Any(l => l.Contains(part, StringComparison.Ordinal));

    public void Dispose() => Debug.RemoveSink(sink);
}

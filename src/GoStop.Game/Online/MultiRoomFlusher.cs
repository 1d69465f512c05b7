using GoStop.Engine;

namespace GoStop.Online;

/// <summary>
/// Keeps trying the writes of a match's log after its scene is gone (the "999" of a leaving user
/// must still land), for at most <see cref="MAX_SECONDS"/> of real time. A kept object.
/// </summary>
public class MultiRoomFlusher : MonoBehaviour
{
    public const double MAX_SECONDS = 60;

    private readonly List<(MultiRoomLog log, double until)> logs = new();

    /// <summary>Stops the log's listener and keeps its unsent writes going.</summary>
    public static void hand_over(MultiRoomLog log)
    {
        log.StopListening();
        if (log.unsent == 0)
        {
            log.Stop();
            return;
        }
        var flusher = FindObjectOfType<MultiRoomFlusher>();
        if (flusher == null)
        {
            var go = new GameObject(nameof(MultiRoomFlusher));
            DontDestroyOnLoad(go);
            flusher = go.AddComponent<MultiRoomFlusher>();
        }
        flusher.logs.Add((log, Time.realtimeSinceStartupAsDouble + MAX_SECONDS));
    }

    public override void Update()
    {
        double now = Time.realtimeSinceStartupAsDouble;
        for (int i = logs.Count - 1; i >= 0; i--)
        {
            var (log, until) = logs[i];
            log.Update();
            if (log.unsent > 0 && now < until) continue;
            if (log.unsent > 0) Debug.LogWarning("MultiRoomFlusher gave up " + log.unsent + " messages of " + log.outbox_path);
            log.Stop();
            logs.RemoveAt(i);
        }
    }

    /// <summary>Writes still waiting in handed-over logs.</summary>
    public static int pending => FindObjectOfType<MultiRoomFlusher>()?.logs.Sum(l => l.log.unsent) ?? 0;
}

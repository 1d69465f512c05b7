namespace GoStop.Engine;

/// <summary>The loop's owner: one frame per <see cref="Step"/>, everything on the calling thread.</summary>
public static class EngineLoop
{
    public const int CanvasWidth = 1280;
    public const int CanvasHeight = 720;

    private static World world = new(null);

    internal static World W => world;

    /// <summary>Destroys every object (without callbacks), clears scenes, resources and time, and starts afresh.</summary>
    public static void Reset(IRealClock? clock = null)
    {
        world.Abandon();
        posted.Clear();
        world = new World(clock);
        Resources.Clear();
        SortingLayer.ResetLayers();
        AnimationClip.ClearRegistry();
        Input.Reset();
        EventSystem.Reset();
        InputField.focused = null;
        Application.ResetState();
        SceneManager.ResetEvents();
        Audio = NullAudioSink.Instance;
    }

    private static readonly System.Collections.Concurrent.ConcurrentQueue<Action> posted = new();

    /// <summary>
    /// Queues work for the main loop from any thread (I/O completions); it runs at the start of the
    /// next frame, before the components' updates, in the order posted.
    /// </summary>
    public static void Post(Action action) => posted.Enqueue(action);

    internal static void RunPosted()
    {
        int n = posted.Count;
        while (n-- > 0 && posted.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { world.Report(e, "posted work"); }
        }
    }

    /// <summary>Runs one frame; <paramref name="unscaledDelta"/> is the real time since the last one, in seconds.</summary>
    public static void Step(float unscaledDelta) => world.Step(unscaledDelta);

    public static int frameCount => world.frameCount;

    public static bool IsStepping => world.stepping;

    public static IRealClock Clock => world.clock;

    /// <summary>Routines started and not yet ended, on every object.</summary>
    public static int RunningRoutines => world.RunningRoutines;

    /// <summary>Measures text for layout; the desktop sets its font measurer, tests a fixed one.</summary>
    public static ITextMeasurer TextMeasurer { get; set; } = new ApproxTextMeasurer();

    /// <summary>Plays audio sources; the desktop sets its output, tests a recorder.</summary>
    public static IAudioSink Audio { get; set; } = NullAudioSink.Instance;

    /// <summary>Raised for every exception a component or routine throws (after it is logged).</summary>
    public static event Action<Exception>? UnhandledException;

    internal static void RaiseException(Exception e) => UnhandledException?.Invoke(e);

    /// <summary>Visits every object of the loaded scenes, depth first in hierarchy order.</summary>
    public static void Walk(Action<GameObject> visit, bool activeOnly = true) => world.Walk(visit, activeOnly);

    /// <summary>The root objects of the loaded scene followed by the kept ones.</summary>
    public static IReadOnlyList<GameObject> Roots => world.sceneRoots.Concat(world.keptRoots).ToArray();
}

/// <summary>Seconds of real time; the loop reads it for real-time waits.</summary>
public interface IRealClock
{
    double Now { get; }
}

/// <summary>Real time that is the sum of the frame deltas handed to <see cref="EngineLoop.Step"/>.</summary>
public sealed class StepClock : IRealClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class StopwatchClock : IRealClock
{
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

public static class Time
{
    /// <summary>Game time: frame deltas times the time scale, summed.</summary>
    public static float time => (float)timeAsDouble;
    public static double timeAsDouble => EngineLoop.W.inFixedStep ? EngineLoop.W.fixedTime : EngineLoop.W.time;
    /// <summary>The frame's scaled delta; inside a fixed step, the fixed step length.</summary>
    public static float deltaTime => EngineLoop.W.deltaTime;
    public static float unscaledDeltaTime => EngineLoop.W.unscaledDeltaTime;
    public static float unscaledTime => (float)EngineLoop.W.unscaledTime;
    public static float fixedDeltaTime { get => EngineLoop.W.fixedDeltaTime; set => EngineLoop.W.fixedDeltaTime = value > 0f ? value : 0.02f; }
    public static float fixedTime => (float)EngineLoop.W.fixedTime;
    /// <summary>0 freezes game time, game-time waits and fixed steps; real-time waits go on.</summary>
    public static float timeScale { get => EngineLoop.W.timeScale; set => EngineLoop.W.timeScale = value < 0f ? 0f : value; }
    public static float realtimeSinceStartup => (float)EngineLoop.W.clock.Now;
    public static double realtimeSinceStartupAsDouble => EngineLoop.W.clock.Now;
    public static int frameCount => EngineLoop.W.frameCount;
    public static bool inFixedTimeStep => EngineLoop.W.inFixedStep;
    /// <summary>Longest frame delta counted as game time (no limit unless set; the desktop sets one).</summary>
    public static float maximumDeltaTime { get => EngineLoop.W.maximumDeltaTime; set => EngineLoop.W.maximumDeltaTime = value; }
}

public static class Application
{
    public static bool isPaused { get; private set; }
    public static bool isQuitting { get; private set; }
    public static bool runInBackground { get; set; }
    public static int targetFrameRate { get; set; } = 60;

    /// <summary>Raised once when the game asks to quit; the backend closes its window.</summary>
    public static event Action? quitRequested;

    /// <summary>
    /// The backend reports that the app went to the background (true) or came back (false). While
    /// paused, frames still run (real-time waits, posted work) but game time and fixed steps stand still.
    /// </summary>
    public static void Pause(bool paused)
    {
        if (isPaused == paused) return;
        isPaused = paused;
        EngineLoop.W.BroadcastPause(paused);
    }

    /// <summary>Ends the app: every active component hears OnApplicationQuit once.</summary>
    public static void Quit()
    {
        if (isQuitting) return;
        isQuitting = true;
        EngineLoop.W.BroadcastQuit();
        quitRequested?.Invoke();
    }

    internal static void ResetState()
    {
        isPaused = false;
        isQuitting = false;
        quitRequested = null;
    }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public static class Screen
{
    public static int width => EngineLoop.CanvasWidth;
    public static int height => EngineLoop.CanvasHeight;
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>A canvas point (origin bottom-left) in world units (origin at the centre).</summary>
    public static Vector3 ToWorld(Vector2 screen) => new(screen.x - width / 2f, screen.y - height / 2f, 0);

    public static Vector2 ToScreen(Vector3 world) => new(world.x + width / 2f, world.y + height / 2f);
}

public static class SceneManager
{
    /// <summary>Raised after a scene has been built and woken.</summary>
    public static event Action<string>? sceneLoaded;

    public static void RegisterScene(string name, Action builder) => EngineLoop.W.sceneBuilders[name] = builder;

    public static bool IsRegistered(string name) => EngineLoop.W.sceneBuilders.ContainsKey(name);

    /// <summary>
    /// Replaces the loaded scene's objects with the named scene's; kept objects stay. Called during a
    /// frame it happens at the end of that frame, otherwise at once.
    /// </summary>
    public static void LoadScene(string name) => EngineLoop.W.LoadScene(name);

    public static string activeSceneName => EngineLoop.W.activeScene;

    public static Scene GetActiveScene() => new(EngineLoop.W.activeScene);

    public static bool IsKept(GameObject go) => go.transform.root.gameObject.kept;

    internal static void RaiseLoaded(string name) => sceneLoaded?.Invoke(name);

    internal static void ResetEvents() => sceneLoaded = null;
}

public readonly struct Scene
{
    public Scene(string name) => this.name = name;
    public string name { get; }
    public bool isLoaded => EngineLoop.W.activeScene == name;
    public GameObject[] GetRootGameObjects() => EngineLoop.W.sceneRoots.Where(r => !r.destroyed).ToArray();
}

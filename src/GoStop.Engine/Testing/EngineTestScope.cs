namespace GoStop.Engine.Testing;

/// <summary>
/// A fresh engine for one test. The engine is process-wide, so scopes take a lock: engine tests in
/// one test process run one at a time, whatever the runner's parallelism. Tests stay synchronous.
/// </summary>
public sealed class EngineTestScope : IDisposable
{
    private static readonly SemaphoreSlim gate = new(1, 1);
    private readonly List<Exception> errors = new();
    private bool disposed;

    public ManualClock Clock { get; } = new();
    public FakePointer Pointer { get; } = new();
    public RecordingAudioSink Audio { get; } = new();
    public FixedTextMeasurer Measurer { get; } = new();

    /// <summary>Exceptions thrown by components and routines during this scope.</summary>
    public IReadOnlyList<Exception> Exceptions => errors;

    /// <summary>
    /// When set (the default), a step rethrows the exceptions game code raised during it and those
    /// raised since the last step (a scene load or an object built by the test).
    /// </summary>
    public bool ThrowOnException { get; set; } = true;

    private int rethrown;

    public EngineTestScope()
    {
        if (!gate.Wait(TimeSpan.FromMinutes(2))) throw new TimeoutException("another engine test scope was never disposed");
        EngineLoop.Reset(Clock);
        EngineLoop.Audio = Audio;
        EngineLoop.TextMeasurer = Measurer;
        EngineLoop.UnhandledException += OnError;
        Pointer.Scope = this;
    }

    private void OnError(Exception e) => errors.Add(e);

    /// <summary>Steps frames of <paramref name="delta"/> seconds (real and, times the scale, game time).</summary>
    public void Step(int frames = 1, float delta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            if (!Clock.Frozen) Clock.Advance(delta);
            EngineLoop.Step(delta);
            int before = rethrown;
            rethrown = errors.Count;
            if (ThrowOnException && errors.Count > before)
                throw new AggregateException("game code threw", errors.Skip(before));
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float delta = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / delta - 1e-4f);
        Step(Math.Max(frames, 0), delta);
    }

    /// <summary>Steps until the condition holds; false when it still does not after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10000, float delta = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(1, delta);
        }
        return condition();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        EngineLoop.UnhandledException -= OnError;
        EngineLoop.Reset();
        gate.Release();
    }
}

/// <summary>A real clock moved only by hand (the scope moves it with every step unless frozen).</summary>
public sealed class ManualClock : IRealClock
{
    public double Now { get; private set; }
    public bool Frozen { get; set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>Pointer 0 driven by the test, in canvas pixels (origin bottom-left).</summary>
public sealed class FakePointer
{
    internal EngineTestScope? Scope;
    private Vector2 pos;
    private bool down;

    public Vector2 Position => pos;

    public void MoveTo(float x, float y) { pos = new Vector2(x, y); Input.SetPointer(pos, down); }

    /// <summary>Presses at a point; the next frame sees the press.</summary>
    public void Press(float x, float y) { pos = new Vector2(x, y); down = true; Input.SetPointer(pos, true); }

    public void Release() { down = false; Input.SetPointer(pos, false); }

    /// <summary>Press, one frame, release, one frame: a full click (UI buttons fire on the second frame).</summary>
    public void Click(float x, float y)
    {
        Press(x, y);
        Scope?.Step();
        Release();
        Scope?.Step();
    }

    /// <summary>Clicks the screen point over a world position.</summary>
    public void TapWorld(Vector3 world)
    {
        var s = Screen.ToScreen(world);
        Click(s.x, s.y);
    }

    /// <summary>Clicks the centre of a UI object's rect.</summary>
    public void ClickUI(RectTransform rect)
    {
        var c = rect.GetCanvasRect().center;
        Click(c.x, c.y);
    }
}

public enum AudioEventKind { Play, Stop, OneShot, Changed }

public readonly record struct AudioEvent(AudioEventKind Kind, AudioSource Source, AudioClip? Clip, float Volume, bool Muted);

/// <summary>Records what the game asked its audio sources to do.</summary>
public sealed class RecordingAudioSink : IAudioSink
{
    private readonly List<AudioEvent> events = new();

    public IReadOnlyList<AudioEvent> Events => events;

    public IEnumerable<AudioEvent> OneShots => events.Where(e => e.Kind == AudioEventKind.OneShot);

    /// <summary>Names of the clips played (main and one-shot), in order.</summary>
    public IEnumerable<string> PlayedClipNames => events.Where(e => e.Kind is AudioEventKind.Play or AudioEventKind.OneShot).Select(e => e.Clip?.name ?? "");

    public void Clear() => events.Clear();

    public void Play(AudioSource source) => events.Add(new(AudioEventKind.Play, source, source.clip, source.volume, source.mute));
    public void Stop(AudioSource source) => events.Add(new(AudioEventKind.Stop, source, source.clip, source.volume, source.mute));
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => events.Add(new(AudioEventKind.OneShot, source, clip, volume, source.mute));
    public void Changed(AudioSource source) => events.Add(new(AudioEventKind.Changed, source, source.clip, source.volume, source.mute));
}

/// <summary>Text sizes that depend only on the letter count: width = letters × size × <see cref="CharWidth"/>, height = size.</summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public FixedTextMeasurer(float charWidth = 0.5f) => CharWidth = charWidth;

    public float CharWidth { get; set; }

    public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * CharWidth, fontSize);
}

/// <summary>Registers placeholder pictures and sounds under resource paths.</summary>
public static class StubSprites
{
    /// <summary>A sheet of <paramref name="count"/> frames named "{last path part}_{i}", in order.</summary>
    public static Sprite[] Sheet(string path, int count, float width = 64, float height = 96)
    {
        var baseName = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;
        var frames = new Sprite[count];
        for (int i = 0; i < count; i++)
            frames[i] = new Sprite($"{baseName}_{i}", width, height, null, new Rect(i * width, 0, width, height));
        Resources.RegisterSheet(path, frames);
        return frames;
    }

    public static Sprite Sprite(string path, float width = 64, float height = 96)
    {
        var name = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;
        return Resources.RegisterSprite(path, new Sprite(name, width, height));
    }

    public static AudioClip Clip(string path, float length = 1f)
    {
        var name = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;
        return Resources.RegisterClip(path, new AudioClip(name, length));
    }
}

namespace GoStop.Desktop;

/// <summary>What the window hands the scene each frame: time, pointer 0 (the mouse) and typed text.</summary>
internal sealed class FrameInput
{
    public float DeltaSeconds;
    public float PointerX, PointerY;
    /// <summary>Pointer inside the canvas (not in the letterbox bars).</summary>
    public bool PointerInCanvas;
    public bool PointerHeld, PointerPressed, PointerReleased;
    public float Wheel;
    /// <summary>Text finished this frame (Hangul syllables once complete); '\b' deletes the character before the caret.</summary>
    public string Typed = "";
    /// <summary>The Hangul syllable still being composed, shown at the caret.</summary>
    public string Composing = "";
    public bool Enter, Tab, Escape;
    public bool KoreanMode;
}

/// <summary>A scene the window runs: stepped once per frame, then asked for its drawing.</summary>
internal interface IFrameSource
{
    void Step(FrameInput input);
    void Fill(DrawList list);
}

/// <summary>Which engine scene the app opens.</summary>
internal static class SceneChoice
{
    /// <summary>The scene asked for, else the game's start scene; the demo when that one is not registered.</summary>
    public static string Pick(string? requested, string startScene, Func<string, bool> isRegistered)
    {
        string want = requested ?? startScene;
        if (isRegistered(want)) return want;
        if (requested != null) GoStop.Engine.Debug.Log($"scene '{requested}' is not registered; showing the demo scene");
        return DesktopDemo.SceneName;
    }
}

/// <summary>What a scene may use of the window: pictures, sheets, text measuring and sound.</summary>
internal sealed class AppServices(AssetCatalog assets, GoStop.Engine.ITextMeasurer measurer, AudioOutput audio)
{
    public AssetCatalog Assets { get; } = assets;
    public GoStop.Engine.ITextMeasurer Measurer { get; } = measurer;
    public AudioOutput Audio { get; } = audio;
}


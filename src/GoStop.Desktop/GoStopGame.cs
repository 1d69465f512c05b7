using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace GoStop.Desktop;

/// <summary>The window: steps the scene, draws it into the 1280×720 canvas and scales that to the window.</summary>
internal sealed class GoStopGame : Game
{
    public const int CanvasWidth = 1280, CanvasHeight = 720;

    readonly GraphicsDeviceManager _gdm;
    readonly AppOptions _options;
    readonly string _fontPath;
    readonly AssetCatalog _assets;
    readonly TextEntry _text = new();
    readonly FrameInput _input = new();
    readonly PointerEdges _pointer = new();
    readonly DrawList _list = new();
    readonly List<double> _frameMs = new();
    readonly List<double> _submitMs = new();
    readonly List<double> _stepMs = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly FramePacer _pacer;
    readonly WindowPause _pause = new();
    readonly IDisposable? _onTerm;
    FontBank? _fonts;
    Renderer? _renderer;
    AudioOutput? _audio;
    IFrameSource? _scene;
    readonly StepScript? _steps;
    MouseState _lastMouse;
    int _frames;
    long _lastFrameTicks;
    double _lastStep = double.NaN;

    /// <summary>Median frame time of the benchmark run, in milliseconds.</summary>
    public double? BenchMedianMs { get; private set; }
    /// <summary>Median time to build and submit the frame's drawing (the CPU side, without the swap).</summary>
    public double? BenchSubmitMs { get; private set; }
    /// <summary>Median time of the scene's step (the engine's frame: input, behaviours, routines).</summary>
    public double? BenchStepMs { get; private set; }
    /// <summary>Draw calls of the last frame.</summary>
    public long DrawCalls { get; private set; }
    public string? Failure { get; private set; }

    public GoStopGame(AppOptions options, string fontPath, AssetCatalog assets)
    {
        _options = options;
        _fontPath = fontPath;
        _assets = assets;
        if (options.Steps != null) _steps = StepScript.Load(options.Steps);
        _gdm = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            SynchronizeWithVerticalRetrace = !options.Scripted && options.Fps != 0,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // the pacer holds the rate (vertical sync may not work at all); an unfocused window runs on
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        _pacer = new FramePacer(() => _clock.Elapsed.TotalSeconds, Thread.Sleep);
        // also on SIGTERM, which ends the process without closing the window
        if (!options.Scripted) _onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, _ => ReportFrames());
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "고스톱";
    }

    protected override void Initialize()
    {
        Window.TextInput += OnTextInput;
        Window.KeyDown += OnKeyDown;
        // taps shorter than a frame only show up as button events
        SdlClickWatch.TryInstall(_pointer.ButtonEvent);
        SdlTextEditWatch.TryInstall(_text.OnPreedit);
        base.Initialize();
    }

    void OnTextInput(object? sender, TextInputEventArgs e)
    {
        var kb = Keyboard.GetState();
        _text.OnChar(e.Character, e.Key, kb.IsKeyDown(Keys.LeftShift) || kb.IsKeyDown(Keys.RightShift));
    }

    void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        // The 한/영 key reaches SDL as Right Alt on most Korean keyboards.
        if (e.Key == Keys.RightAlt) _text.ToggleMode();
    }

    protected override void LoadContent()
    {
        _fonts = new FontBank(_fontPath);
        _renderer = new Renderer(GraphicsDevice, _fonts);
        foreach (var (key, file) in _assets.Pictures) _renderer.LoadTexture(key, file);
        _audio = new AudioOutput(_assets, silent: _options.BenchFrames > 0);
        var services = new AppServices(_assets, _fonts, _audio);
        EngineSetup.Start(services, _fonts);
        GameScenes.Register();
        DesktopDemo.Register();
        BenchScene.Register();
        GoStop.Engine.Application.quitRequested += Exit;
        string scene = _options.BenchFrames > 0 ? BenchScene.SceneName : SceneChoice.Pick(_options.Scene, GameScenes.Start, GoStop.Engine.SceneManager.IsRegistered);
        _scene = new EngineFrameSource(_fonts, scene) { Keyboard = _text };
        _lastFrameTicks = _clock.ElapsedTicks;
    }

    protected override void Update(GameTime gameTime)
    {
        if (Sdl.WindowFlags(Window.Handle) is uint flags) _pause.Observe(flags);
        _pacer.Wait(_pause.Minimised ? 1.0 / AppOptions.MinimisedFps : _options.FrameInterval);
        double now = _clock.Elapsed.TotalSeconds;
        float delta = double.IsNaN(_lastStep) ? 1f / 60 : (float)(now - _lastStep);
        _lastStep = now;
        // minimised: the scene steps a few times a second and nothing is drawn
        if (_pause.Minimised) SuppressDraw();
        var win = Window.ClientBounds;
        var box = Letterbox.Fit(CanvasWidth, CanvasHeight, win.Width, win.Height);
        var m = Mouse.GetState();
        _input.DeltaSeconds = _options.Scripted ? 1f / 60 : delta;
        var p = _pointer.Poll(m.LeftButton == ButtonState.Pressed, m.X, m.Y, box, CanvasWidth, CanvasHeight);
        _input.PointerX = p.X;
        _input.PointerY = p.Y;
        _input.PointerInCanvas = p.InCanvas;
        _input.PointerHeld = p.Held;
        _input.PointerPressed = p.Pressed;
        _input.PointerReleased = p.Released;
        _input.Wheel = m.ScrollWheelValue - _lastMouse.ScrollWheelValue;
        _lastMouse = m;
        _text.Fill(_input);
        _steps?.Apply(_input);
        long s0 = _clock.ElapsedTicks;
        _scene!.Step(_input);
        if (_frames > 0) _stepMs.Add((_clock.ElapsedTicks - s0) * 1000.0 / Stopwatch.Frequency);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var gd = GraphicsDevice;
        long t0 = _clock.ElapsedTicks;
        _list.Clear();
        _scene!.Fill(_list);
        // Straight into the back buffer: the viewport is the letterboxed canvas and the batch scales
        // canvas pixels to it (no intermediate target, which costs a full extra pass on software GL).
        var pp = gd.PresentationParameters;
        var box = Letterbox.Fit(CanvasWidth, CanvasHeight, pp.BackBufferWidth, pp.BackBufferHeight);
        _renderer!.Draw(_list, box, pp.BackBufferWidth, pp.BackBufferHeight);
        if (_frames > 0) _submitMs.Add((_clock.ElapsedTicks - t0) * 1000.0 / Stopwatch.Frequency);
        DrawCalls = gd.Metrics.DrawCount;
        base.Draw(gameTime);
        if (_frames == 0) _firstDraw = _clock.Elapsed.TotalSeconds;
        _frames++;
        long now = _clock.ElapsedTicks;
        if (_frames > 1) _frameMs.Add((now - _lastFrameTicks) * 1000.0 / Stopwatch.Frequency);
        _lastFrameTicks = now;

        if (_steps != null)
        {
            if (_steps.ScreenshotRequest is { } shot) SaveScreenshot(shot);
            if (_steps.Done)
            {
                Failure = _steps.Failure;
                Exit();
            }
            return;
        }

        int last = _options.BenchFrames > 0 ? _options.BenchFrames : _options.Frames;
        if (last > 0 && _frames >= last)
        {
            if (_options.Screenshot != null) SaveScreenshot(_options.Screenshot);
            if (_options.BenchFrames > 0)
            {
                BenchMedianMs = Median(_frameMs.Skip(Math.Min(30, _frameMs.Count / 4)).ToList());
                BenchSubmitMs = Median(_submitMs.Skip(Math.Min(30, _submitMs.Count / 4)).ToList());
                BenchStepMs = Median(_stepMs.Skip(Math.Min(30, _stepMs.Count / 4)).ToList());
            }
            Exit();
        }
    }

    /// <summary>Writes the canvas of the frame just drawn, without the letterbox bars (1280×720 at the default window size).</summary>
    void SaveScreenshot(string path)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var box = Letterbox.Fit(CanvasWidth, CanvasHeight, pp.BackBufferWidth, pp.BackBufferHeight);
        var px = new byte[box.Width * box.Height * 4];
        GraphicsDevice.GetBackBufferData(new Rectangle(box.X, box.Y, box.Width, box.Height), px, 0, px.Length);
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        // MonoGame's own encoder writes the PNG
        using var shot = new Texture2D(GraphicsDevice, box.Width, box.Height, false, SurfaceFormat.Color);
        shot.SetData(px);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using (var file = File.Create(path)) shot.SaveAsPng(file, box.Width, box.Height);
        Console.WriteLine($"screenshot: {Path.GetFullPath(path)}");
    }

    internal static double Median(List<double> v)
    {
        if (v.Count == 0) return 0;
        v.Sort();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    int _reported;
    double _firstDraw = double.NaN;

    /// <summary>One line at the end of normal play: frames drawn and the rate, for checking the cap.</summary>
    void ReportFrames()
    {
        if (_options.Scripted || Interlocked.Exchange(ref _reported, 1) == 1) return;
        double seconds = _clock.Elapsed.TotalSeconds - _firstDraw;
        int frames = Volatile.Read(ref _frames);
        if (frames > 1 && seconds > 0)
            Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"window: {frames} frames in {seconds:F1} s ({(frames - 1) / seconds:F1} a second)"));
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        ReportFrames();
        // closing the window is the app's quit: behaviours get their quit call (saves) once
        if (!GoStop.Engine.Application.isQuitting) GoStop.Engine.Application.Quit();
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        _audio?.Dispose();
        _renderer?.Dispose();
        _fonts?.Dispose();
        base.UnloadContent();
    }
}

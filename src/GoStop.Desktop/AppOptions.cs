using System.Globalization;

namespace GoStop.Desktop;

/// <summary>Command-line options of the app.</summary>
internal sealed class AppOptions
{
    /// <summary>Run this many frames, then exit 0 (0 = run until the window closes).</summary>
    public int Frames { get; private set; }
    /// <summary>Save the last frame as a PNG here (with <see cref="Frames"/>; the default is 3 frames).</summary>
    public string? Screenshot { get; private set; }
    /// <summary>Benchmark mode: draw the benchmark table this many frames and report the median frame time.</summary>
    public int BenchFrames { get; private set; }
    /// <summary>Scene to load by name; the demo when none is given or none is registered under it.</summary>
    public string? Scene { get; private set; }
    public string? AssetsDir { get; private set; }
    /// <summary>A match file: the window enters that online match (signed in as the file's own user).</summary>
    public string? Match { get; private set; }
    public int WindowWidth { get; private set; } = GoStopGame.CanvasWidth;
    public int WindowHeight { get; private set; } = GoStopGame.CanvasHeight;
    public bool Help { get; private set; }
    /// <summary>A step script that drives the window (see <see cref="StepScript"/>); the app exits at its end.</summary>
    public string? Steps { get; private set; }
    /// <summary>Frames a second of normal play (<see cref="FpsSetting"/>; 0 = uncapped).</summary>
    public int Fps { get; private set; } = DefaultFps;

    public const string FpsSetting = "GOSTOP_FPS";
    public const int DefaultFps = 60;
    /// <summary>Steps a second while the window is minimised (nothing is drawn then).</summary>
    public const int MinimisedFps = 10;

    /// <summary>A run that draws a fixed number of frames or follows a step script (tests, benchmarks, screenshots).</summary>
    public bool Scripted => Frames > 0 || BenchFrames > 0 || Steps != null;

    /// <summary>Seconds a frame of normal play takes at least; 0 for scripted runs and an uncapped rate.</summary>
    public double FrameInterval => Scripted || Fps == 0 ? 0 : 1.0 / Fps;

    public const string NoDisplayMessage = "고스톱: 화면이 없습니다 (no display: run it in a desktop session, or under xvfb-run)";

    /// <summary>A window is wanted but this Linux session has no display server to show it on.</summary>
    public bool LacksDisplay(Func<string, string?> env) =>
        !Scripted && Screenshot == null && (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        && string.IsNullOrEmpty(env("DISPLAY")) && string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));

    public const string Usage = """
        Usage: GoStop.Desktop [options]
          --scene NAME        load the scene NAME (falls back to the demo scene)
          --frames N          draw N frames, then exit
          --screenshot FILE   save the last frame as PNG (implies --frames 3 unless given)
          --bench [N]         draw a table of 60 cards and 40 texts N frames (default 600), print the median frame time
          --size WxH          initial window size (default 1280x720)
          --assets DIR        folder of pictures and sounds (default: Assets beside the app)
          --steps FILE        run a step script (press PATH, type TEXT, enter, wait S, wait-for PATH [S], screenshot FILE), then exit
          --match FILE        enter the online match of a match file (GOSTOP_PASSWORD = the user's password)
        Environment: GOSTOP_FONT = path of a Korean TTF font (else fontconfig, else NanumGothic);
          GOSTOP_FPS = frames a second of normal play (default 60, 0 = uncapped).
        """;

    public static AppOptions Parse(IReadOnlyList<string> args, Func<string, string?>? env = null)
    {
        var o = new AppOptions();
        string? fps = (env ?? Environment.GetEnvironmentVariable)(FpsSetting);
        if (!string.IsNullOrEmpty(fps))
            o.Fps = int.TryParse(fps, NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f <= 1000
                ? f : throw new ArgumentException($"{FpsSetting} takes frames a second from 0 (uncapped) to 1000, not '{fps}'");
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--frames": o.Frames = PositiveInt(a, Next()); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--bench":
                    o.BenchFrames = 600;
                    if (i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
                    {
                        o.BenchFrames = n;
                        i++;
                    }
                    break;
                case "--scene": o.Scene = Next(); break;
                case "--assets": o.AssetsDir = Next(); break;
                case "--steps": o.Steps = Next(); break;
                case "--match":
                    o.Match = Next();
                    o.Scene = GoStop.Scenes.MatchEntryScene.NAME;
                    break;
                case "--size":
                    {
                        var parts = Next().Split('x');
                        if (parts.Length != 2) throw new ArgumentException("--size takes WxH, e.g. 1280x720");
                        o.WindowWidth = PositiveInt(a, parts[0]);
                        o.WindowHeight = PositiveInt(a, parts[1]);
                        break;
                    }
                case "-h" or "--help": o.Help = true; break;
                default: throw new ArgumentException($"unknown option {a}");
            }
        }
        if (o.Screenshot != null && o.Frames == 0) o.Frames = 3;
        return o;
    }

    static int PositiveInt(string opt, string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : throw new ArgumentException($"{opt} takes a positive number, not '{v}'");
}

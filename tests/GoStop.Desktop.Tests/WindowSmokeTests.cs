/*
 * Starts the built desktop app as a child process under xvfb-run and judges it from outside, by
 * exit code, printed output and screenshot. The tests hand command-line arguments, and sometimes
 * environment variables or a callback that fills the data folder, to RunApp or RunAppWith, which
 * wait for the process and return its exit code and output. Tests that ask for a screenshot decode
 * it to RGBA and count sampled colours, so a blank frame fails even after exit code 0. The two
 * attributes skip tests where xvfb-run is not on the PATH, and the collection keeps runs from
 * overlapping.
 */
using System.Diagnostics;
using StbImageSharp;

namespace GoStop.Desktop.Tests;

/// <summary>A fact that is skipped, with the reason, on a machine without a virtual screen.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Skip is set while the attribute is constructed, so the lookup is done before the test body
    /// would run; a null Skip lets it run. Theories need this separate attribute because InlineData
    /// rows are fed only to methods marked with a TheoryAttribute.
    /// </summary>
    public XvfbTheoryAttribute()
    {
        if (XvfbFactAttribute.Which("xvfb-run") == null) Skip = "xvfb-run is not installed (scripts/install-deps.sh installs it)";
    }
}

public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (Which("xvfb-run") == null) Skip = "xvfb-run is not installed (scripts/install-deps.sh installs it)";
    }

    /// <summary>
    /// Tries the PATH folders in order and returns the first full path that exists, or null when no
    /// folder has the tool or PATH is unset. The split is on ':', the Unix separator:
    /// "/usr/local/bin:/usr/bin" tries /usr/local/bin/xvfb-run first.
    /// </summary>
    internal static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
}

/// <summary>The app runs one at a time under its virtual screen, so runs do not slow each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    /// <summary>
    /// Shared by the definition and the Collection attribute on the test class, so the two cannot
    /// drift apart; a mismatch would lose DisableParallelization.
    /// </summary>
    public const string Name = "Window";
}

[Collection(WindowCollection.Name)]
public class WindowSmokeTests
{
    static (int ExitCode, string Output) RunApp(params string[] appArgs) => RunAppWith(null, appArgs);

    static (int ExitCode, string Output) RunAppWith(IReadOnlyDictionary<string, string>? env, params string[] appArgs) =>
        RunAppWith(env, null, appArgs);

    /// <summary><paramref name="prepare"/> gets the scratch data folder before the app starts.</summary>
    static (int ExitCode, string Output) RunAppWith(IReadOnlyDictionary<string, string>? env, Action<string>? prepare, params string[] appArgs)
    {
        string app = Path.Combine(AppContext.BaseDirectory, "GoStop.Desktop.dll");
        Assert.True(File.Exists(app), "the app is not built beside the tests: " + app);
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        // "-a" lets xvfb-run pick a free display number, and "-s" passes the next item to the X
        // server, which fixes the screen at the 1280x720 the demo test expects. ArgumentList keeps
        // each item as one argument, so the text with spaces needs no quoting.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", app }.Concat(appArgs)) psi.ArgumentList.Add(a);
        // the game's save files go to a scratch folder, never the user's
        string data = Path.Combine(Path.GetTempPath(), $"gostop-smoke-data-{Environment.ProcessId}");
        // The process id keeps two test processes apart. Runs within one process share this path,
        // which works because they do not overlap and the folder is deleted after a finished run.
        psi.Environment["XDG_DATA_HOME"] = data;
        // The callback gets the "gostop" subfolder, which nothing here has created, so it has to
        // create the folder itself before writing.
        prepare?.Invoke(Path.Combine(data, "gostop"));
        // Applied last, so a caller's variable wins over the inherited environment and over
        // XDG_DATA_HOME set above.
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the app runs. Waiting first could hang: a child that fills
        // a pipe blocks on its next write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // The started process is xvfb-run, and the app runs below it, so killing only the
            // parent could leave the app running.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the app did not exit within 60 s");
        }
        // A run that stored nothing, with no prepare callback, leaves no folder to delete, and
        // that is not an error.
        try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { }
        // Standard error follows all of standard output, so the position of a line in the text
        // does not tell when it was printed across the two streams.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Samples one pixel in 97 and ignores alpha, so the result is a lower bound on the distinct
    /// colours. A 1280x720 frame has 921,600 pixels and gives 9,502 samples. As 97 does not divide
    /// 1280, the sampled columns shift from row to row instead of forming fixed vertical stripes.
    /// </summary>
    static int Colours(ImageResult img)
    {
        var colours = new HashSet<int>();
        for (int i = 0; i < img.Data.Length; i += 4 * 97) colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        return colours.Count;
    }

    /// <summary>The game's own scenes open through the window, run a few seconds of frames and exit cleanly.</summary>
    [XvfbTheory]
    [InlineData(null)]          // the start scene
    [InlineData("PlayScene")]
    public void Game_scene_runs_and_draws(string? scene)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"gostop-scene-{scene}-{Environment.ProcessId}.png");
        try
        {
            var args = new List<string> { "--frames", "180", "--screenshot", shot };
            // With no scene given the option is left out altogether, so the app chooses its own
            // start scene.
            if (scene != null) args.InsertRange(0, ["--scene", scene]);
            var (code, output) = RunApp(args.ToArray());
            Assert.True(code == 0, $"exit code {code}\n{output}");
            // Checked apart from the exit code: a component error printed during the run fails the
            // test even if the app still exits with 0.
            Assert.DoesNotContain("error in a game component", output);
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.True(Colours(img) > 100, "frame looks blank");
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
        }
    }

    /// <summary>In test mode the table plays the user's seat by itself: turns pass on screen, from both seats.</summary>
    [XvfbFact]
    public void Play_scene_in_test_mode_plays_turns_on_screen()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"gostop-testmode-{Environment.ProcessId}.png");
        try
        {
            var (code, output) = RunAppWith(new Dictionary<string, string> { ["GOSTOP_TEST_MODE"] = "1" },
                "--scene", "PlayScene", "--frames", "1500", "--screenshot", shot);
            Assert.True(code == 0, $"exit code {code}\n{output}");
            Assert.DoesNotContain("error in a game component", output);
            // Compares whole trimmed lines, so a longer log line that merely contains the text is
            // not counted as a turn.
            int Count(string line) => output.Split('\n').Count(l => l.Trim() == line);
            Assert.True(Count("send_from_player TURN_END") >= 2, "the user's seat ended fewer than two turns\n" + output);
            Assert.True(Count("send_from_ai TURN_END") >= 2, "the computer ended fewer than two turns");
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.True(Colours(img) > 100, "frame looks blank");
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
        }
    }

    /// <summary>A stored series replays in the window with its menu shown (GOSTOP_SHOT keeps the picture).</summary>
    [XvfbFact]
    public void A_stored_series_replays_on_screen_with_its_menu()
    {
        // With GOSTOP_SHOT set, the picture goes to that path and the finally block leaves it
        // there; otherwise a temporary file is used and removed.
        string shot = Environment.GetEnvironmentVariable("GOSTOP_SHOT") ?? Path.Combine(Path.GetTempPath(), $"gostop-replay-{Environment.ProcessId}.png");
        // Runs as the prepare callback, before the app starts. It converts the test's JSON and
        // saves it through the game's own RecordManager and LocalFiles, so the file gets the name
        // and format the app reads back. The scratch folder holds just this one record, which
        // makes it the newest.
        void Store(string folder)
        {
            Directory.CreateDirectory(folder);
            var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "replay-series.json"));
            var root = new GoStop.Data.RecordManager.PlayRecodData();
            root.game_recorde.Add(GoStop.Data.RecordManager.convert_to_game_record(json)!);
            GoStop.Data.LocalFiles.Save(GoStop.Data.LocalFiles.AccountFilePath(folder, "local", GoStop.Data.RecordManager.RecordFileName)!,
                root, GoStop.Data.DataJsonContext.Files.PlayRecodData);
        }
        try
        {
            var (code, output) = RunAppWith(new Dictionary<string, string> { ["GOSTOP_REPLAY_NEWEST"] = "1" }, Store,
                "--scene", "ReplayScene", "--frames", "900", "--screenshot", shot);
            Assert.True(code == 0, $"exit code {code}\n{output}");
            Assert.DoesNotContain("error in a game component", output);
            // The two checks belong together: the record must not be refused, and the replay must
            // actually have begun.
            Assert.DoesNotContain("refused the record", output);
            Assert.Contains("start_replay", output);
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.True(Colours(img) > 100, "frame looks blank");
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("GOSTOP_SHOT") == null && File.Exists(shot)) File.Delete(shot);
        }
    }

    [XvfbFact]
    public void A_missing_or_empty_assets_folder_is_a_clear_error()
    {
        // An existing but empty folder covers the second case, and a path below it that was never
        // created covers the first. Both end with exit code 3, so only the message tells them
        // apart.
        string empty = Directory.CreateTempSubdirectory("gostop-no-assets-").FullName;
        try
        {
            var (code, output) = RunApp("--assets", Path.Combine(empty, "nowhere"), "--frames", "3");
            Assert.Equal(3, code);
            Assert.Contains("assets folder not found", output);
            (code, output) = RunApp("--assets", empty, "--frames", "3");
            Assert.Equal(3, code);
            Assert.Contains("no card pictures", output);
        }
        finally { Directory.Delete(empty, true); }
    }

    [XvfbFact]
    public void Demo_scene_draws_the_card_sheet_and_korean_title_then_exits()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"gostop-smoke-{Environment.ProcessId}.png");
        try
        {
            var (code, output) = RunApp("--scene", "DesktopDemo", "--frames", "5", "--screenshot", shot);
            Assert.True(code == 0, $"exit code {code}\n{output}");
            // The check takes its file, folder and environment lookups as delegates; the real ones
            // are passed here, so the test judges the machine it runs on. Where a device is
            // likely, nothing is asserted about audio.
            if (!AudioOutput.LinuxDeviceLikely(File.Exists, Directory.Exists, Environment.GetEnvironmentVariable))
            {
                // no sound here: one line says so, and the audio library's driver errors stay out
                Assert.Single(output.Split('\n'), l => l.StartsWith("audio:"));
                Assert.DoesNotContain("ALSA lib", output);
            }
            // Asserted before the file is read, so a missing screenshot fails with the app's
            // output rather than a bare file-not-found exception.
            Assert.True(File.Exists(shot), "no screenshot\n" + output);
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (img.Width, img.Height));

            // Counts matching pixels in a rectangle whose right and bottom edges are excluded.
            // Pixels lie row by row at 4 bytes each: (2, 1) in a 1280-wide image starts at byte
            // (1280 + 2) * 4 = 5128.
            int Count(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
            {
                int n = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        int i = (y * img.Width + x) * 4;
                        if (match(img.Data[i], img.Data[i + 1], img.Data[i + 2])) n++;
                    }
                return n;
            }

            // Not blank: many distinct colours over the frame.
            int colours = Colours(img);
            Assert.True(colours > 200, $"frame looks blank: {colours} colours");

            // The title: white glyph pixels on the green table, centred at the top; nothing white beside it.
            int title = Count(440, 14, 840, 70, (r, g, b) => r > 220 && g > 220 && b > 220);
            // The area holds 400 x 56 = 22,400 pixels. The lower bound demands real glyphs, and
            // the upper one rejects an area that is mostly filled with white.
            Assert.InRange(title, 600, 12000);
            Assert.True(Count(20, 14, 300, 70, (r, g, b) => r > 220 && g > 220 && b > 220) < 50, "white outside the title area");

            // The card grid: the red borders of 48 faces.
            int borders = Count(40, 122, 808, 500, (r, g, b) => r > 150 && g < 60 && b < 70);
            // Spread over 48 faces, 15,000 pixels is about 312 red ones a card, so a grid with
            // many cards missing falls short.
            Assert.True(borders > 15000, $"card borders not found ({borders} red pixels)");
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
        }
    }
}

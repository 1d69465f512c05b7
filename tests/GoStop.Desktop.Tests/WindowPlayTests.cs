/*
 * Starts the built app as a separate process and judges it by its output, exit code and CPU
 * counters. Play runs it under xvfb-run, waits for the line showing that the cards are dealt,
 * finds the app below the shell with Descendant, measures for the given time, then sends SIGTERM
 * and reads the frame rate from the app's closing report. The rate tests check that figure with
 * the normal cap and with GOSTOP_FPS at 0. The last test removes the display and expects a quick
 * refusal that leaves the data directory empty.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace GoStop.Desktop.Tests;

/// <summary>The app in normal play (no frame count) under a virtual screen, measured from outside.</summary>
[Collection(WindowCollection.Name)]
public partial class WindowPlayTests
{
    static string App => Path.Combine(AppContext.BaseDirectory, "GoStop.Desktop.dll");

    /// <summary>The app's own process under xvfb-run (its shell and the X server are other processes).</summary>
    static Process? Descendant(int root, string comm)
    {
        // Maps each process to its parent in one pass over /proc. Processes can end during the
        // pass, so a stat file that cannot be read is skipped.
        var parent = new Dictionary<int, int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                // the fields after the command's closing parenthesis: state, ppid, ...
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The command name may itself contain spaces or parentheses, so splitting starts
                // after the last one. "42 (a b) S 7 1" leaves S, 7, 1, and rest[1] is the parent,
                // 7.
                var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parent[pid] = int.Parse(rest[1], CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        foreach (var (pid, _) in parent)
        {
            // Climbs from pid towards the root and gives up at an unknown parent or at process 1.
            // With root 100 and the chain 100, 101, 105, the climb from 105 passes 101 and then
            // meets 100, so 105 is a descendant.
            for (int p = pid; parent.TryGetValue(p, out int up) && up > 1; p = up)
            {
                if (up != root) continue;
                try
                {
                    if (File.ReadAllText($"/proc/{pid}/comm").Trim() == comm) return Process.GetProcessById(pid);
                }
                catch (IOException) { }
                // This pid is below root but has another name or has ended, so the search goes on
                // with the next pid.
                break;
            }
        }
        return null;
    }

    /// <summary>
    /// Plays <paramref name="seconds"/> of wall time after the table has started; gives the cores used
    /// (CPU time over wall time, from the process's counters) and the frame rate the app reports at SIGTERM.
    /// </summary>
    static (double Cores, double Fps, string Output) Play(double seconds, Dictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        // -a makes xvfb-run pick a free display number, so that parallel runs do not collide; -s
        // passes the screen size to the X server.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", App, "--scene", "PlayScene" }.Concat(args)) psi.ArgumentList.Add(a);
        // A fresh data directory keeps saved games and settings from outside this run from
        // affecting it.
        string data = Directory.CreateTempSubdirectory("gostop-play-data-").FullName;
        psi.Environment["XDG_DATA_HOME"] = data;
        psi.Environment["GOSTOP_TEST_MODE"] = "1";   // both seats play by themselves: cards keep moving
        foreach (var (k, v) in env) psi.Environment[k] = v;
        // Both output streams report on background threads, so access to this list is locked once
        // reading begins.
        var lines = new List<string>();
        using var started = new ManualResetEventSlim();
        using var shell = new Process { StartInfo = psi };
        void Line(object _, DataReceivedEventArgs e)
        {
            // Null data marks the end of a stream.
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.Contains("DISTRIBUTED_ALL_CARDS")) started.Set();
        }
        shell.OutputDataReceived += Line;
        shell.ErrorDataReceived += Line;
        shell.Start();
        shell.BeginOutputReadLine();
        shell.BeginErrorReadLine();
        try
        {
            Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the table never dealt\n" + string.Join('\n', lines));
            using var app = Descendant(shell.Id, "dotnet");
            Assert.NotNull(app);
            // Counting starts after the deal, which leaves start-up work out. 12 seconds of CPU
            // time over 10 seconds of wall time would give 1.2 cores.
            var cpu0 = app!.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            app.Refresh();
            double cores = (app.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
            // The signal goes to the app and not to the xvfb-run shell, and it is SIGTERM because
            // Process.Kill would end the app before it could print its report.
            using (var kill = Process.Start("kill", ["-TERM", app.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(shell.WaitForExit(30_000), "the app did not end after SIGTERM");
            // The timed overload can return before the last output has been handled; this one also
            // waits for both streams to finish, so the report is in lines.
            shell.WaitForExit();
            string output;
            lock (lines) output = string.Join('\n', lines);
            var m = Rate().Match(output);
            Assert.True(m.Success, "no frame report\n" + output[^Math.Min(output.Length, 3000)..]);
            return (cores, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), output);
        }
        finally
        {
            // After a failed assertion the shell, X server and app may still be running; they are
            // stopped before their data directory is deleted.
            if (!shell.HasExited) shell.Kill(entireProcessTree: true);
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Group 1 is the rate: "window: 600 frames in 10.0 s (60.0 a second)" gives 60.0.
    /// </summary>
    [GeneratedRegex(@"window: \d+ frames in [\d.]+ s \(([\d.]+) a second\)")]
    private static partial Regex Rate();

    [XvfbFact]
    public void Normal_play_is_held_to_60_frames_a_second_and_uses_little_cpu()
    {
        // held to the cap; a loaded machine may miss a few frames, never draw more. Other test runs
        // beside this one can lend the software renderer's threads contention, so one retry is allowed.
        string seen = "";
        // Too many frames or a component error fails at once; a slow or CPU-heavy attempt is noted
        // in seen and repeated.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var (cores, fps, output) = Play(10, new());
            Assert.DoesNotContain("error in a game component", output);
            Assert.True(fps <= 63, $"{fps:F1} frames a second");
            if (fps >= 45 && cores < 1.5) return;
            seen += $"{cores:F2} cores at {fps:F1} frames a second; ";
        }
        Assert.Fail(seen);
    }

    [XvfbFact]
    public void A_rate_of_0_runs_uncapped()
    {
        // a small window keeps the software rasteriser's share low, so uncapped is plainly above 60
        var (_, fps, _) = Play(4, new() { ["GOSTOP_FPS"] = "0" }, "--size", "320x180");
        Assert.True(fps > 90, $"{fps:F1} frames a second");
    }

    static string RepoRoot()
    {
        // Climbs from the test's output folder to the one holding GoStop.slnx, so that the script
        // is found whatever the build folder's depth.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GoStop.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData("app")]
    [InlineData("scripts/play.sh")]
    public void Without_a_display_it_stops_at_once_and_writes_nothing(string how)
    {
        string data = Directory.CreateTempSubdirectory("gostop-nodisplay-").FullName;
        try
        {
            var psi = how == "app"
                ? new ProcessStartInfo("dotnet") { ArgumentList = { App } }
                : new ProcessStartInfo("bash") { ArgumentList = { Path.Combine(RepoRoot(), how) } };
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            // The test run may itself have an X11 or Wayland session, which the child would
            // otherwise inherit.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            // Both data locations point into the temporary folder, so the final emptiness check
            // covers writes to either.
            psi.Environment["XDG_DATA_HOME"] = data;
            psi.Environment["GOSTOP_DATA_DIR"] = Path.Combine(data, "gostop");
            var wall = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            // Both streams are read while the process runs; a full pipe that nobody reads would
            // block it.
            var err = p.StandardError.ReadToEndAsync();
            var outp = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(10_000)) { p.Kill(true); Assert.Fail("still running after 10 s"); }
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(2), $"took {wall.Elapsed.TotalSeconds:F1} s");
            Assert.NotEqual(0, p.ExitCode);
            Assert.Contains("no display: run it in a desktop session, or under xvfb-run", err.Result + outp.Result);
            Assert.Empty(Directory.GetFileSystemEntries(data));
        }
        finally { Directory.Delete(data, true); }
    }
}

/*
 * Runs the built desktop app as a separate process under a virtual display and judges it by exit
 * code, console output and the files it leaves in its data folder. A test writes a step script,
 * Run starts the app on it, and a later run on the same folder acts as a relaunch that finds the
 * kept session. Where a server is needed, ServerProcess starts the real one on a free port and
 * Operate sends it operator commands between app runs. Both programs must have been built in
 * Release beforehand, as Built only looks them up.
 */
using System.Diagnostics;
using System.Text.Json;
using StbImageSharp;

namespace GoStop.Desktop.Tests;

// A scripted run takes every core it gets; alone, it leaves the frame-rate tests their machine.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScriptedWindowCollection
{
    public const string Name = "Scripted window runs";
}

/// <summary>The lobby driven in the window by step scripts, as a user would click through it.</summary>
[Collection(ScriptedWindowCollection.Name)]
public class LobbyWindowTests
{
    static (int code, string output) Run(string data, string steps, bool test_mode = false, string? scene = "HomeScene", ServerProcess? server = null)
    {
        // xvfb-run's own exit when it cannot remove its temporary folder (a race with a quick exit
        // of the app, seen on a busy machine); the app's run is then started again.
        var run = RunOnce(data, steps, test_mode, scene, server);
        // At most two repeats, so three runs in total, and only for this one exit code; any other
        // result goes to the test as it is. A repeat uses the same data folder, with whatever the
        // earlier run left there.
        for (int retry = 0; retry < 2 && run.code == XvfbCleanupFailed; retry++) run = RunOnce(data, steps, test_mode, scene, server);
        return run;
    }

    const int XvfbCleanupFailed = 5;

    static (int code, string output) RunOnce(string data, string steps, bool test_mode, string? scene, ServerProcess? server)
    {
        string app = ServerProcess.Built("src/GoStop.Desktop/bin/Release/net10.0/GoStop.Desktop.dll");
        // The script lies in the data folder, so it goes away with it, and a relaunch overwrites
        // the one before.
        string script = Path.Combine(data, "steps");
        File.WriteAllText(script, steps);
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        // -a lets xvfb-run look for a free display number, so runs do not collide with a display
        // in use. The screen size given to the X server is the one the screenshot check expects.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", app, "--steps", script }) psi.ArgumentList.Add(a);
        // Without --scene the app opens where a normal start would; the sign-in tests pass null
        // for that reason, while the default goes straight to the lobby.
        if (scene != null) { psi.ArgumentList.Add("--scene"); psi.ArgumentList.Add(scene); }
        // Keeps the run's saves and session inside the scratch folder, which is also how a second
        // run finds them.
        psi.Environment["GOSTOP_DATA_DIR"] = data;
        if (test_mode) psi.Environment["GOSTOP_TEST_MODE"] = "1";
        // The app gets the address and the service login together; the password has to be the one
        // ServerProcess hands to the server.
        if (server != null)
        {
            psi.Environment["GOSTOP_SERVER"] = server.Url.ToString();
            psi.Environment["GOSTOP_SERVICE_EMAIL"] = "service@gostop.local";
            psi.Environment["GOSTOP_SERVICE_PASSWORD"] = ServerProcess.AppPassword;
        }
        using var p = Process.Start(psi)!;
        // Both streams are drained while the app runs. Were they read only after the exit, a full
        // pipe would block the app and the wait below would run into its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            // The process started here is the xvfb-run wrapper, so the whole tree must go, or the
            // app and the X server would stay behind.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the app did not exit within 180 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Reads the save the app wrote for this account, so the checks see what was stored on disk and
    /// not what the window showed.
    /// </summary>
    static JsonElement play_file(string data, string account) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(data, account + "PlayFile.data"))).RootElement;

    // A first start as a new user: terms, a new account, log-in, the four set-up pages, then the
    // lobby, a game against the computer (the table plays itself in test mode) and back.
    const string FirstStart = SignUp + SetUpAndPlay;

    // Terms, a new account and its log-in, up to the first set-up page.
    const string SignUp = """
        wait-for LoginCanvas/term_of_use/Box/AcceptToggle 30
        press LoginCanvas/term_of_use/Box/AcceptToggle
        press LoginCanvas/term_of_use/Box/CloseButton
        wait-for LoginCanvas/login_select_panel/CreateButton
        press LoginCanvas/login_select_panel/CreateButton
        wait-for LoginCanvas/create_account_panel/Box/input_account_ID
        press LoginCanvas/create_account_panel/Box/input_account_ID
        type tester01
        press LoginCanvas/create_account_panel/Box/account_ID_ckeck_button
        wait 0.5
        press LoginCanvas/create_account_panel/Box/input_account_Pw
        type pass1234
        press LoginCanvas/create_account_panel/Box/input_account_check_Pw
        type pass1234
        press LoginCanvas/create_account_panel/Box/CreateAccountButton
        wait-for LoginCanvas/success_account_create/Box/Button
        press LoginCanvas/success_account_create/Box/Button
        press LoginCanvas/login_select_panel/LoginButton
        wait-for LoginCanvas/login_panel/Box/InputID
        press LoginCanvas/login_panel/Box/InputID
        type tester01
        press LoginCanvas/login_panel/Box/InputPw
        type pass1234
        press LoginCanvas/login_panel/Box/AccountLoginButton
        wait-for NameManager/Canvas/name_set_page/Box/NameInput

        """;

    /// <summary>
    /// Goes on from the page SignUp stops at. SignUp's text ends in a blank line so that, joined in
    /// FirstStart, the first command here starts on its own line. The same map path is pressed
    /// three times because the list is refilled for each level of region, and the short waits give
    /// it time to do so.
    /// </summary>
    const string SetUpAndPlay = """
        press NameManager/Canvas/name_set_page/Box/NameInput
        type 고수왕
        press NameManager/Canvas/name_set_page/Box/ConfirmButton
        wait-for OldManager/Canvas/old_set_page/Box/OldButton
        press OldManager/Canvas/old_set_page/Box/OldButton
        press OldManager/Canvas/old_set_page/Box/old_select_box/Panel/Old_3
        press OldManager/Canvas/old_set_page/Box/ConfirmButton
        wait-for GenderManager/Canvas/set_gender_page/Box/Male
        press GenderManager/Canvas/set_gender_page/Box/Male
        press GenderManager/Canvas/set_gender_page/Box/ConfirmButton
        wait-for MapManager/PopupCanvas/Map/Set_Map/Main/Scrollview/Panel/#0
        press MapManager/PopupCanvas/Map/Set_Map/Main/Scrollview/Panel/#0
        wait 0.3
        press MapManager/PopupCanvas/Map/Set_Map/Main/Scrollview/Panel/#0
        wait 0.3
        press MapManager/PopupCanvas/Map/Set_Map/Main/Scrollview/Panel/#0
        wait-for MapManager/PopupCanvas/Map/MapSuccess/Box/Button
        press MapManager/PopupCanvas/Map/MapSuccess/Box/Button
        wait-for HomeManager/Home/Plays/AIPlay
        press HomeManager/Home/Plays/AIPlay
        wait-for HomeManager/PlayerSet
        press HomeManager/PlayerSet/CompleteButton
        wait-for TableCanvas/LeaveButton
        wait-for PopupCanvas/popup_result 300
        press PopupCanvas/popup_result/main/out_button
        wait-for HomeManager/Home/HomeProfile
        """;

    [XvfbFact]
    public void A_first_start_leads_through_sign_in_and_set_up_to_a_game_from_the_lobby_and_a_relaunch_signs_in_by_itself()
    {
        string data = Directory.CreateTempSubdirectory("gostop-lobby-").FullName;
        string shot = Path.Combine(data, "relaunch.png");
        try
        {
            // The null scene makes this a true first start, and test mode lets the table play the
            // game to its end without presses.
            var (code, output) = Run(data, FirstStart, test_mode: true, scene: null);
            Assert.True(code == 0, $"exit code {code}\n{output}");
            Assert.DoesNotContain("error in a game component", output);
            var record = play_file(data, "tester01");
            // These are the typed name and the age button Old_3, so the set-up pages' input has
            // reached the save.
            Assert.Equal(("고수왕", 3), (record.GetProperty("my_name").GetString(), record.GetProperty("my_old").GetInt32()));
            // A balance still at 2,000,000 fails here: the finished game must have moved money,
            // and the next line wants exactly one game counted.
            Assert.NotEqual(2_000_000, record.GetProperty("my_money").GetInt64());
            Assert.Equal(1, record.GetProperty("ai_full_play_count").GetInt64());

            // The kept session signs in again: no page to press before the lobby.
            (code, output) = Run(data, $"wait-for HomeManager/Home/Plays/AIPlay 30\nscreenshot {shot}\n", scene: null);
            Assert.True(code == 0, $"exit code {code}\n{output}");
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (img.Width, img.Height));
        }
        finally { Directory.Delete(data, true); }
    }

    [XvfbFact]
    public void Against_the_server_process_the_lobby_pays_a_fine_once_and_an_operators_limit_blocks_the_entries()
    {
        using var server = ServerProcess.Start();
        string data = Directory.CreateTempSubdirectory("gostop-lobby-").FullName;
        try
        {
            // Only the account is made here. The set-up pages are left unfinished, since the
            // operator writes the profile next.
            var (code, output) = Run(data, SignUp, scene: null, server: server);
            Assert.True(code == 0, $"exit code {code}\n{output}");
            // The operator fills in the profile the set-up pages would, books two desertion fines and a limit.
            server.Operate("put", "Users/tester01", """
                {"Name":"고수왕","Old":"THIRTY","Gender":"MALE","TopMapCode":"11","TopMapName":"서울특별시",
                 "MiddleMapCode":"11110","MiddleMapName":"종로구","MapCode":11110101,"MapName":"청운효자동",
                 "Rating":"NOMAL","Tier":"CHO3","Money":5000000,"Key":3}
                """.ReplaceLineEndings(""));
            // Two separate fines, so the test also shows that they are added up: 5,000,000 -
            // 300,000 - 500,000 = 4,200,000.
            server.Operate("fine", "tester01", "300000");
            server.Operate("fine", "tester01", "500000");
            // Far enough ahead that the limit is still in force whenever the test runs.
            server.Operate("limit-play", "tester01", "2099-01-01T00:00:00Z");

            // The kept session signs in by itself; the lobby shows the fine (4,200,000 is a tier lower:
            // its notice follows), then the limit at the entry.
            const string lobby = """
                wait-for HomeManager/Home/Plays/AIPlay 30
                wait-for HomeManager/FinePenalty 10
                press HomeManager/FinePenalty/Page/Button
                wait-for TierManager/TierUpdatePanel/Page/Button
                press TierManager/TierUpdatePanel/Page/Button
                press HomeManager/Home/Plays/AIPlay
                wait-for HomeManager/LimitPlay
                """;
            (code, output) = Run(data, lobby, scene: null, server: server);
            Assert.True(code == 0, $"exit code {code}\n{output}");
            Assert.Equal(4_200_000, play_file(data, "tester01").GetProperty("my_money").GetInt64());

            // Opened again, the paid fine is not shown again.
            (code, output) = Run(data, "wait-for HomeManager/Home/Plays/AIPlay 30\nwait 2\nwait-for HomeManager/FinePenalty 1\n", scene: null, server: server);
            // Exit code 1 alone could come from another failed step, so the message must name the
            // fine panel as well.
            Assert.True(code == 1 && output.Contains("'HomeManager/FinePenalty' not shown"), $"exit code {code}\n{output}");
            // The balance is read again because a fine charged twice would show here even if no
            // panel did.
            Assert.Equal(4_200_000, play_file(data, "tester01").GetProperty("my_money").GetInt64());
        }
        finally { Directory.Delete(data, true); }
    }

    [XvfbFact]
    public void A_press_on_a_missing_object_ends_the_run_with_the_line()
    {
        string data = Directory.CreateTempSubdirectory("gostop-lobby-").FullName;
        try
        {
            var (code, output) = Run(data, "wait 0.1\npress HomeManager/Nowhere\n");
            Assert.True(code == 1, $"exit code {code}\n{output}");
            Assert.Contains("step script line 2: no active object 'HomeManager/Nowhere'", output);
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// The constructor refuses the script, so no window is needed. Blank and comment lines count
    /// towards the number: in the second case the bad wait is the third line.
    /// </summary>
    [Theory]
    [InlineData("jump HomeManager", "step script line 1: unknown command 'jump'")]
    [InlineData("\n# a comment\nwait soon", "step script line 3: wait takes seconds")]
    [InlineData("wait 1\npress", "step script line 2: press needs an argument")]
    public void A_bad_step_script_is_refused_with_its_line(string script, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => new StepScript(script.Split('\n'))).Message);
}

/// <summary>
/// The game server as its own process from its build output, on a free loopback port with a
/// scratch data folder; operator verbs go through the running server like the operator's.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    public const string AppPassword = "window-test-app-password", OperatorKey = "window-test-operator-key";

    readonly Process process;
    /// <summary>
    /// The folder is made by the field initialiser, so it exists before the constructor passes it
    /// to the server.
    /// </summary>
    readonly string dll, data = Directory.CreateTempSubdirectory("gostop-server-").FullName;
    public int Port { get; }
    public Uri Url => new($"http://127.0.0.1:{Port}");

    ServerProcess(string dll)
    {
        this.dll = dll;
        // Asks the system for a free port by binding to 0, then lets go of it so that the server
        // can bind it.
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            l.Start();
            Port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        }
        var psi = Start(dll, "--port", Port.ToString(), "--data", data, "--web-port", "0");
        process = Process.Start(psi)!;
        // Completed by the output handler when the server prints its ready line; TrySetResult
        // tolerates a second such line.
        var ready = new TaskCompletionSource();
        var log = new List<string>();
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data == null) return;
            // The handlers for the two streams run on other threads and share this list with the
            // constructor, hence the lock.
            lock (log) log.Add(e.Data);
            if (e.Data.StartsWith("GOSTOP_SERVER_READY", StringComparison.Ordinal)) ready.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // No test may talk to the server before its ready line. If that does not come within 60 s,
        // the constructor has to clean up itself, because the caller gets no object to dispose,
        // and the last 20 log lines go into the exception.
        if (!ready.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            Dispose();
            lock (log) throw new InvalidOperationException("the server did not start:\n" + string.Join("\n", log.TakeLast(20)));
        }
    }

    /// <summary>
    /// Used for the server and for operator commands alike, so both get the same operator key.
    /// </summary>
    static ProcessStartInfo Start(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["GOSTOP_SERVICE_PASSWORD"] = AppPassword;
        psi.Environment["GOSTOP_OPERATOR_KEY"] = OperatorKey;
        // The child inherits this process's environment, so a database setting on the machine is
        // dropped before it can reach the server.
        psi.Environment.Remove("GOSTOP_POSTGRES");
        return psi;
    }

    /// <summary>The server from its own build output (the solution build makes it).</summary>
    public static ServerProcess Start() => new(Built("src/GoStop.Server/bin/Release/net10.0/GoStop.Server.dll"));

    /// <summary>
    /// A program from its own build output under the repository: beside the tests the app would
    /// load the server's framework versions of shared assemblies, which its network client cannot use.
    /// </summary>
    public static string Built(string relative)
    {
        // Climbs from the test's output folder to the one holding the solution file. If none is
        // found, the path stays relative and the check below fails unless such a file happens to
        // exist there.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GoStop.slnx"))) dir = dir.Parent;
        string dll = Path.Combine(dir?.FullName ?? "", relative);
        Assert.True(File.Exists(dll), "not built: " + dll);
        return dll;
    }

    /// <summary>
    /// Runs the server program a second time in its operator role, aimed at the running server's
    /// port and data folder. It returns only after a clean exit, so the change is made before the
    /// next app run; otherwise the test fails with the verb and its output.
    /// </summary>
    public string Operate(params string[] verb)
    {
        using var p = Process.Start(Start(dll, new[] { "operator", "--port", Port.ToString(), "--data", data }.Concat(verb).ToArray()))!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000) && p.ExitCode == 0, "operator " + string.Join(' ', verb) + ": " + output);
        return output;
    }

    public void Dispose()
    {
        // HasExited and Kill throw this when there is no process left to act on, which is no
        // reason to skip the rest of the clean-up.
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        // Waits for the end before deleting the folder, whose files the server may hold open until
        // then.
        process.WaitForExit(10_000);
        process.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}

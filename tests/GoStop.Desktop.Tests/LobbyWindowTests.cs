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
    static (int code, string output) Run(string data, string steps, bool test_mode = false)
    {
        string app = Path.Combine(AppContext.BaseDirectory, "GoStop.Desktop.dll");
        string script = Path.Combine(data, "steps");
        File.WriteAllText(script, steps);
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", app, "--scene", "HomeScene", "--steps", script }) psi.ArgumentList.Add(a);
        psi.Environment["GOSTOP_DATA_DIR"] = data;
        if (test_mode) psi.Environment["GOSTOP_TEST_MODE"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the app did not exit within 120 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    static long money(string data) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "localPlayFile.data"))).RootElement.GetProperty("my_money").GetInt64();

    [XvfbFact]
    public void A_game_against_the_computer_starts_in_the_lobby_and_returns_to_it_with_the_new_money()
    {
        string data = Directory.CreateTempSubdirectory("gostop-lobby-").FullName;
        string shot = Path.Combine(data, "back.png");
        try
        {
            var (code, output) = Run(data, $"""
                wait-for HomeManager/Home/Plays/AIPlay
                press HomeManager/Home/Plays/AIPlay
                wait-for HomeManager/PlayerSet
                press HomeManager/PlayerSet/CompleteButton
                wait-for TableCanvas/LeaveButton
                wait-for PopupCanvas/popup_result 300
                press PopupCanvas/popup_result/main/out_button
                wait-for HomeManager/Home/HomeProfile
                screenshot {shot}
                """, test_mode: true);
            Assert.True(code == 0, $"exit code {code}\n{output}");
            Assert.DoesNotContain("error in a game component", output);
            Assert.NotEqual(2_000_000, money(data));
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (img.Width, img.Height));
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
            Assert.Equal(1, code);
            Assert.Contains("step script line 2: no active object 'HomeManager/Nowhere'", output);
        }
        finally { Directory.Delete(data, true); }
    }

    [Theory]
    [InlineData("jump HomeManager", "step script line 1: unknown command 'jump'")]
    [InlineData("\n# a comment\nwait soon", "step script line 3: wait takes seconds")]
    [InlineData("wait 1\npress", "step script line 2: press needs an argument")]
    public void A_bad_step_script_is_refused_with_its_line(string script, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => new StepScript(script.Split('\n'))).Message);
}

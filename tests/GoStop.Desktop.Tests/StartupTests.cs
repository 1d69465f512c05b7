/*
 * Checks the choices the desktop app makes while starting: command-line options, a font with
 * Korean glyphs, the first scene, and whether Linux is likely to have sound output. The font,
 * scene and sound lookups take delegates for settings, files and registered scenes, so the tests
 * describe an imagined machine in lambdas. The glyph checks instead parse bytes, either random
 * ones or those of real fonts where they are installed.
 */
namespace GoStop.Desktop.Tests;

public class StartupTests
{
    [Fact]
    public void Options_parse_frames_screenshot_bench_and_size()
    {
        // A screenshot without --frames gets a frame count of 3.
        var o = AppOptions.Parse(["--screenshot", "a.png"]);
        Assert.Equal((3, "a.png"), (o.Frames, o.Screenshot));
        o = AppOptions.Parse(["--frames", "10", "--scene", "PlayScene", "--size", "800x600"]);
        Assert.Equal((10, "PlayScene", 800, 600), (o.Frames, o.Scene, o.WindowWidth, o.WindowHeight));
        // The number after --bench is optional, and 600 is used when none follows.
        Assert.Equal(600, AppOptions.Parse(["--bench"]).BenchFrames);
        Assert.Equal(50, AppOptions.Parse(["--bench", "50"]).BenchFrames);
    }

    /// <summary>
    /// The cases are an absent value, a zero and a negative count, a size without its height, and
    /// an unknown option. Assert.Throws wants exactly ArgumentException; a derived type would fail.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--size", "800")]
    [InlineData("--wat")]
    public void Bad_options_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(args));

    [Fact]
    public void Font_setting_wins_then_fontconfig_then_known_paths()
    {
        var files = new HashSet<string> { "/set.ttf", "/fc.ttf", "/latin.ttf", FontLocator.KnownPaths[0], FontLocator.KnownPaths[1] };
        // The first known path exists but counts as having no Korean, so reaching KnownPaths[1]
        // shows that a file's glyphs are checked and not just its presence.
        bool Korean(string f) => f != "/latin.ttf" && f != FontLocator.KnownPaths[0];
        string? Find(string? set, string? fc) => FontLocator.Find(out _, _ => set, () => fc, files.Contains, Korean);
        Assert.Equal("/set.ttf", Find("/set.ttf", "/fc.ttf"));
        Assert.Equal("/fc.ttf", Find(null, "/fc.ttf"));
        Assert.Equal(FontLocator.KnownPaths[1], Find(null, null));
        // An empty setting counts as unset, and a fontconfig answer that is not on disk is passed
        // over.
        Assert.Equal(FontLocator.KnownPaths[1], Find("", "/gone.ttf"));
        // fontconfig's best match for Korean may be a font without Hangul; it is passed over
        Assert.Equal(FontLocator.KnownPaths[1], Find(null, "/latin.ttf"));
    }

    [Fact]
    public void Missing_font_is_a_clear_error()
    {
        Assert.Null(FontLocator.Find(out string err, _ => null, () => null, _ => false, _ => true));
        Assert.Contains("fonts-nanum", err);
        Assert.Null(FontLocator.Find(out err, _ => "/nope.ttf", () => "/fc.ttf", f => f == "/fc.ttf", _ => true));
        Assert.Contains("/nope.ttf", err); // a wrong setting is reported, not silently replaced
        // Here the named file exists but fails the glyph check, which must give a different
        // message from a file that is not there.
        Assert.Null(FontLocator.Find(out err, _ => "/latin.ttf", () => null, _ => true, _ => false));
        Assert.Contains("no Korean", err);
    }

    const string Nanum = "/usr/share/fonts/truetype/nanum/NanumGothic.ttf", Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public void Glyph_check_tells_a_korean_font_from_a_latin_one()
    {
        if (File.Exists(Nanum)) Assert.True(FontLocator.HasKoreanGlyphs(Nanum));
        if (File.Exists(Latin))
        {
            Assert.False(FontLocator.HasKoreanGlyphs(Latin));
            // The same font does map Latin letters, so the false above means that Hangul is
            // absent, not that the file could not be read.
            Assert.True(FontCmap.MapsAll(File.ReadAllBytes(Latin), "Go-Stop"));
        }
        Assert.False(FontLocator.HasKoreanGlyphs("/no/such/font.ttf"));
    }

    [Fact]
    public void Glyph_check_refuses_broken_files_without_crashing()
    {
        // The fixed seed repeats the same buffers on each run; Next excludes its upper bound, so
        // lengths go from 0 to 399.
        var rnd = new Random(3);
        for (int n = 0; n < 200; n++)
        {
            var junk = new byte[rnd.Next(0, 400)];
            rnd.NextBytes(junk);
            // With this header on even rounds the parser can get past the signature and into
            // random table data; odd rounds keep their random start.
            if (junk.Length >= 4 && n % 2 == 0) { junk[0] = 0; junk[1] = 1; junk[2] = 0; junk[3] = 0; } // looks like a TrueType header
            Assert.False(FontCmap.Maps(junk, '가'));
        }
        if (!File.Exists(Nanum)) return;
        var real = File.ReadAllBytes(Nanum);
        foreach (int cut in new[] { 12, 100, 1000, real.Length / 2 })
            FontCmap.Maps(real.AsSpan(0, cut), '가'); // truncated: any answer, but no exception
    }

    [Fact]
    public void Scene_choice_takes_the_asked_or_start_scene_and_falls_back_to_the_demo()
    {
        var registered = new HashSet<string> { "StartScene", "PlayScene" };
        Assert.Equal("PlayScene", SceneChoice.Pick("PlayScene", "StartScene", registered.Contains));
        Assert.Equal("StartScene", SceneChoice.Pick(null, "StartScene", registered.Contains));
        Assert.Equal(DesktopDemo.SceneName, SceneChoice.Pick(null, "StartScene", _ => false));
        // The recorder is opened before the call so that it catches the message. An unknown
        // requested scene leads to the demo, even though StartScene is registered.
        using var log = new GoStop.Engine.LogRecorder();
        Assert.Equal(DesktopDemo.SceneName, SceneChoice.Pick("NoSuchScene", "StartScene", registered.Contains));
        Assert.True(log.Contains("NoSuchScene"));
    }

    [Theory]
    [InlineData(true, null, null, null, true)]                      // a sound card
    [InlineData(false, "tcp:host", null, null, true)]               // a sound server named by setting
    [InlineData(false, null, "/run/user/1000", "pulse/native", true)]
    [InlineData(false, null, "/run/user/1000", "pipewire-0", true)]
    [InlineData(false, null, "/run/user/1000", null, false)]        // a container or a bare server
    [InlineData(false, null, null, null, false)]
    public void Sound_device_check_looks_for_a_card_or_a_sound_server(bool card, string? pulseServer, string? runtimeDir, string? socket, bool expected)
    {
        bool Dir(string d) => card && d == "/dev/snd";
        // One socket exists at most, for example /run/user/1000/pulse/native. Within this method
        // the name File means this function, not System.IO.File.
        bool File(string f) => runtimeDir != null && socket != null && f == Path.Combine(runtimeDir, socket);
        string? Env(string v) => v switch { "PULSE_SERVER" => pulseServer, "XDG_RUNTIME_DIR" => runtimeDir, _ => null };
        Assert.Equal(expected, AudioOutput.LinuxDeviceLikely(File, Dir, Env));
    }
}

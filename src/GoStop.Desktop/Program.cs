namespace GoStop.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help) { Console.WriteLine(AppOptions.Usage); return 0; }
        if (options.Steps != null)
        {
            try { StepScript.Load(options.Steps); }
            catch (Exception e) when (e is ArgumentException or IOException)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }
        if (options.LacksDisplay(Environment.GetEnvironmentVariable))
        {
            // before anything runs: a window nobody sees would play and save games by itself
            Console.Error.WriteLine(AppOptions.NoDisplayMessage);
            return 4;
        }
        if (options.Match != null)
        {
            try { GoStop.Scenes.MatchEntryScene.setup = GoStop.Online.MatchSetup.Load(options.Match); }
            catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            GoStop.Scenes.MatchEntryScene.password = Environment.GetEnvironmentVariable("GOSTOP_PASSWORD");
        }

        GoStop.Engine.Debug.AddSink(line => Console.Error.WriteLine(line));
        string? font = FontLocator.Find(out string fontError);
        if (font == null)
        {
            Console.Error.WriteLine("고스톱: 한글 글꼴을 찾을 수 없습니다. " + fontError);
            return 3;
        }
        AssetCatalog assets;
        try { assets = new AssetCatalog(options.AssetsDir ?? AssetCatalog.DefaultRoot()); }
        catch (DirectoryNotFoundException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        if (!assets.Pictures.ContainsKey(AssetCatalog.CardSheet))
        {
            // a wrong --assets folder would otherwise open a table of blank cards
            Console.Error.WriteLine($"assets folder has no card pictures ({AssetCatalog.CardSheet}.png): {assets.Root}");
            return 3;
        }
        if (!options.Scripted) SoftwareRasteriser.LimitThreads();
        using var game = new GoStopGame(options, font, assets);
        game.Run();
        if (game.Failure != null) return 1;
        if (game.BenchMedianMs is double ms)
            Console.WriteLine($"bench: median frame {ms:F2} ms over {options.BenchFrames} frames (60 cards, 40 texts, {GoStopGame.CanvasWidth}x{GoStopGame.CanvasHeight}); engine step {game.BenchStepMs:F2} ms, drawing submitted in {game.BenchSubmitMs:F2} ms, {game.DrawCalls} draw calls");
        return 0;
    }
}

/// <summary>
/// Mesa's software rasteriser (a virtual screen, a machine without a GPU driver) starts a thread per
/// core and wakes them all for every frame; at a capped rate two threads draw the table in time for
/// a fraction of the CPU. A GPU driver ignores the setting, and one set by the user is kept.
/// </summary>
internal static class SoftwareRasteriser
{
    public const string ThreadsSetting = "LP_NUM_THREADS";
    public const string Threads = "2";

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ThreadsSetting))) return;
        // the driver reads the C environment, which Environment.SetEnvironmentVariable does not change
        try { SetEnv(ThreadsSetting, Threads, 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}

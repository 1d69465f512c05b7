namespace GoStop.Desktop;

/// <summary>The one place where the app registers the game's scenes with the engine.</summary>
internal static class GameScenes
{
    /// <summary>Opened when no scene is asked for on the command line.</summary>
    public const string Start = "StartScene";

    public static void Register()
    {
        // The game's scene builders register here as they are written.
    }
}

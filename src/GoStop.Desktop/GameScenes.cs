namespace GoStop.Desktop;

/// <summary>The one place where the app registers the game's scenes with the engine.</summary>
internal static class GameScenes
{
    /// <summary>Opened when no scene is asked for on the command line (the lobby stands in for the start scene until that exists).</summary>
    public const string Start = "HomeScene";

    public static void Register() => GoStop.Scenes.GameScenes.Register();
}

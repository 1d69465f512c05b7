namespace GoStop.Desktop;

/// <summary>The one place where the app registers the game's scenes with the engine.</summary>
internal static class GameScenes
{
    /// <summary>Opened when no scene is asked for on the command line: the game's own choice (the start scene: sign-in).</summary>
    public const string Start = GoStop.Scenes.GameScenes.Start;

    public static void Register() => GoStop.Scenes.GameScenes.Register();
}

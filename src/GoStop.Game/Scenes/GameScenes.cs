using GoStop.Engine;

namespace GoStop.Scenes;

/// <summary>Registers the game's scenes and templates with the engine.</summary>
public static class GameScenes
{
    /// <summary>The scene the app opens: the table against the computer until sign-in and the lobby exist.</summary>
    public const string Start = PlayScene.NAME;

    public static void Register()
    {
        PlayScene.Register();
        HomeScene.Register();
    }
}

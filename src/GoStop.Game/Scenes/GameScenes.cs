using GoStop.Engine;

namespace GoStop.Scenes;

/// <summary>Registers the game's scenes and templates with the engine.</summary>
public static class GameScenes
{
    public static void Register()
    {
        PlayScene.Register();
        HomeScene.Register();
    }
}

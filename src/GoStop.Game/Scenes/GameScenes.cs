using GoStop.Data;
using GoStop.Engine;

namespace GoStop.Scenes;

/// <summary>Registers the game's scenes and templates with the engine.</summary>
public static class GameScenes
{
    /// <summary>The scene the app opens: sign-in and the first-login set-up.</summary>
    public const string Start = LoginScene.NAME;

    /// <summary>The setting that lets the table play the user's seat by itself ("1").</summary>
    public const string TEST_MODE_SETTING = "GOSTOP_TEST_MODE";

    public static void Register()
    {
        if (Environment.GetEnvironmentVariable(TEST_MODE_SETTING) == "1") PlayScene.test_mode = MultiScene.test_mode = true;
        SaveFileNotice.Register();
        LoginScene.Register();
        PlayScene.Register();
        HomeScene.Register();
        ReplayScene.Register();
        MultiScene.Register();
        MatchEntryScene.Register();
        ShopPages.Register();
        OvrellePages.Register();
        FriendPages.Register();
        WebPageControls.Register();
        ServicePages.Register();
        TestScene.Register();
        MatchingPanels.Register();
    }
}

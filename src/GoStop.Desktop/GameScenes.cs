namespace GoStop.Desktop;

/// <summary>The one place where the app registers the game's scenes with the engine.</summary>
internal static class GameScenes
{
    /// <summary>Opened when no scene is asked for on the command line: the game's own choice (the start scene: sign-in).</summary>
    public const string Start = GoStop.Scenes.GameScenes.Start;

    public static void Register()
    {
        GoStop.Scenes.GameScenes.Register();
        // The social log-in: the desktop's plug-in, which also answers the cloud's sign-in of the id it verified.
        var social = KakaoServerExchange.Plugin(app: () =>
        {
            var s = GoStop.Cloud.CloudSettings.Load(GoStop.Data.LocalFiles.DefaultFolder());
            return (s.service_email, s.service_password);
        });
        GoStop.Scenes.LoginScene.kakao_plugin = () => social;
        GoStop.Scenes.LoginScene.social_identity = social;
        // The in-app pages open in the system's chromium (GOSTOP_CHROMIUM), in an app window beside the game.
        DesktopWebView.Install(new BrowserSettings());
    }
}

using GoStop.Engine;
using GoStop.Lobby;

namespace GoStop.Scenes;

/// <summary>
/// The game window's own way back while an in-app page is up in the browser: the page's window may
/// not load or may hide its own close button, and the game beneath stays untouchable until it closes.
/// </summary>
public static class WebPageControls
{
    public const string NAME = "WebPageClose";
    public const string CLOSE_TEXT = "닫기";

    public static void Register() => WebPage.close_control = Build;

    public static GameObject Build(Action close)
    {
        var root = new GameObject(NAME);
        // the friends page is kept over scene changes; its control goes with it
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().sortingOrder = 100;
        Ui.Panel("Dim", root.transform, 0, 0, 1280, 720, Ui.Rgb(0, 0, 0, 170));
        Ui.Button("CloseButton", root.transform, 560, 310, 140, 64, CLOSE_TEXT, Ui.Rgb(200, 60, 30), 28).onClick.AddListener(() => close());
        return root;
    }
}

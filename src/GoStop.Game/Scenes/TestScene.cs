/*
 * Builds a page of buttons for trying out single features by hand. Register adds the scene only
 * when the environment variable is set, and Build then creates the canvas, one prize picture and a
 * TestScript that works on that picture. Four buttons call the script's methods and the last one
 * loads the home scene.
 */
using GoStop.Engine;
using GoStop.Lobby;
using GoStop.Rules;

namespace GoStop.Scenes;

/// <summary>The developer test page; registered only when the setting asks for it.</summary>
public static class TestScene
{
    public const string NAME = "TestScene";
    public const string SETTING = "GOSTOP_DEV_PAGE";

    /// <summary>
    /// Read from the environment at each access; only the exact text "1" turns the page on.
    /// </summary>
    public static bool enabled => Environment.GetEnvironmentVariable(SETTING) == "1";

    public static void Register()
    {
        if (enabled) SceneManager.RegisterScene(NAME, Build);
    }

    public static void Build()
    {
        Ui.Felt();
        var canvas = new GameObject("TestCanvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        Ui.Label("Title", canvas.transform, 0, 300, 800, 60, "개발자 테스트", 40, Color.white);
        var image = Ui.Panel("Image", canvas.transform, 0, 80, 240, 240, Color.white, Resources.Load<Sprite>(GachaPrizes.picture(ITEM.GOLDEN_ELEPHANT)));
        image.preserveAspect = true;
        var script = canvas.AddComponent<TestScript>(t => t.image = image);
        (string name, string label, Action action)[] buttons =
        {
            ("IntroButton", "대전 연출", script.test_on),
            ("ShakeButton", "상자 흔들기", script.start_shake),
            ("DoButton", "시도 읽기", script.get_do_data),
            ("DongButton", "동 읽기", script.get_dong_data),
            ("HomeButton", "로비로", () => SceneManager.LoadScene(HomeScene.NAME)),
        };
        // Centres run from -480 to 480 in steps of 240; at a width of 220 this leaves gaps of 20.
        for (int i = 0; i < buttons.Length; i++)
            Ui.Button(buttons[i].name, canvas.transform, -480 + i * 240, -200, 220, 70, buttons[i].label, Ui.Rgb(90, 80, 70), 24)
                .onClick.AddListener(buttons[i].action);
    }
}

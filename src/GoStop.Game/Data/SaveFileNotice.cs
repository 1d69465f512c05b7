using GoStop.Engine;

namespace GoStop.Data;

/// <summary>
/// Tells the player, once, that a save or record file could not be read: the next scene to load
/// shows a popup naming the kept copies, and the game goes on from the defaults.
/// </summary>
public static class SaveFileNotice
{
    public const string Message = "저장 파일을 읽을 수 없어 새로 시작합니다. 이전 파일은 보관되었습니다.";
    public const string CanvasName = "SaveFileNotice";
    public const string TextPath = "Popup/Page/Text";
    public const string ButtonPath = "Popup/Page/Button";

    /// <summary>Hooks the scene loads (again after every engine reset); files kept before are forgotten.</summary>
    public static void Register()
    {
        LocalFiles.untold_kept_files.Clear();
        SceneManager.sceneLoaded += _ => show_untold();
    }

    /// <summary>The popup in the scene just loaded, when any kept file has not been told yet.</summary>
    public static GameObject? show_untold()
    {
        var names = LocalFiles.untold_kept_files;
        if (names.Count == 0) return null;
        // the two sentences on their own lines, so the page holds them at its width
        string text = Message.Replace(". ", ".\n", StringComparison.Ordinal) + "\n" + string.Join("\n", names);
        names.Clear();
        var canvas = PopupUi.Canvas(CanvasName, null, 300);
        var popup = PopupUi.Popup("Popup", canvas.transform, out var page);
        PopupUi.Label("Text", page.transform, text, new Vector2(0, 50), fontSize: 24, width: 620, height: 200);
        PopupUi.ConfirmButton(page.transform).onClick.AddListener(() => EngineObject.Destroy(canvas));
        popup.SetActive(true);
        return canvas;
    }
}

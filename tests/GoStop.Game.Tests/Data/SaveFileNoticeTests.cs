/*
 * Checks what a player sees when a local save cannot be read at the app's start. The Start scene
 * builds the managers over a temporary folder, so the files are met during that scene's load, and
 * SaveFileNotice.Register is called before it. One step later the tests look at the folder, the
 * notice's canvas and the loaded data.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Scenes;

namespace GoStop.Game.Tests.Data;

[Collection("Data")]
public class SaveFileNoticeTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Each of the two files is damaged in two ways: JSON cut off inside a string, and raw bytes
    /// that are no JSON text.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "localPlayFile.data", "{\"my_name\":\"별빛\",\"my_mon"u8.ToArray() },
        { "localPlayFile.data", new byte[] { 0, 1, 0xFF, 0xFE, 7, 0x80 } },
        { "localPlayRecodeData.data", "{\"game_recorde\":[{\"key\":\"a"u8.ToArray() },
        { "localPlayRecodeData.data", new byte[] { 0x1F, 0x8B, 8, 0, 0, 0xC3 } },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void An_unreadable_file_is_told_once_with_its_kept_name_and_play_goes_on_from_the_defaults(string file, byte[] content)
    {
        File.WriteAllBytes(dir.File(file), content);
        using var scope = new EngineTestScope();
        SaveFileNotice.Register();
        SceneManager.RegisterScene("Start", () => LocalPlayer.ensure_managers(dir.Path));
        SceneManager.RegisterScene("Next", () => { });
        SceneManager.LoadScene("Start");
        scope.Step();

        // Just one kept copy may exist, with the bytes of the damaged input, so the player's file
        // is not lost when the defaults take over.
        var kept = Assert.Single(Directory.GetFiles(dir.Path, file + LocalFiles.DamagedSuffix + "*"));
        Assert.Equal(content, File.ReadAllBytes(kept));
        var popups = EngineObject.FindObjectsOfType<Canvas>().Where(c => c.gameObject.name == SaveFileNotice.CanvasName).ToList();
        var notice = Assert.Single(popups).gameObject;
        var text = notice.transform.Find(SaveFileNotice.TextPath)!.GetComponent<Text>()!.text;
        // The popup's text may be broken into lines, so line breaks are compared as spaces.
        Assert.Equal(SaveFileNotice.Message + " " + Path.GetFileName(kept), text.Replace('\n', ' '));
        Assert.True(notice.transform.Find("Popup")!.gameObject.activeInHierarchy);

        var data = DataManager.instance!;
        // Whichever file was damaged, both managers must stand at their defaults, as the folder
        // held nothing else.
        Assert.Equal(2_000_000, data.my_money);
        Assert.Empty(RecordManager.instance!.my_game_record);

        notice.transform.Find(SaveFileNotice.ButtonPath)!.GetComponent<Button>()!.onClick.Invoke();
        scope.Step();
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Canvas>(), c => c.gameObject.name == SaveFileNotice.CanvasName);
        // A further scene load must not bring back the notice that the button closed.
        SceneManager.LoadScene("Next");
        scope.Step();
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Canvas>(), c => c.gameObject.name == SaveFileNotice.CanvasName);
    }

    [Fact]
    public void Readable_files_raise_no_popup()
    {
        // The folder starts empty, so missing files must not count as damaged, and loading the
        // scene again must stay quiet too.
        using var scope = new EngineTestScope();
        SaveFileNotice.Register();
        SceneManager.RegisterScene("Start", () => LocalPlayer.ensure_managers(dir.Path));
        SceneManager.LoadScene("Start");
        scope.Step();
        SceneManager.LoadScene("Start");
        scope.Step();
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Canvas>(), c => c.gameObject.name == SaveFileNotice.CanvasName);
    }
}

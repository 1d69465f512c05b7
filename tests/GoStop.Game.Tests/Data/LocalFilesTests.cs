/*
 * Checks how LocalFiles names account files, chooses the data folder, and saves and loads JSON
 * records. The file tests pair a path with a codec from DataJsonContext.Files, call Save or Load,
 * and then look at both the returned value and what is left on disk. xUnit builds a new instance
 * for each test case, so each one works in its own TempFolder, which Dispose removes again.
 */
using GoStop.Data;
using GoStop.Engine;

namespace GoStop.Game.Tests.Data;

[Collection("Data")]
public class LocalFilesTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData("abc", true)]
    [InlineData("1234567890", true)]
    [InlineData("-1234567890", true)]
    [InlineData("user_01.kr", true)]
    [InlineData("별빛123", true)]
    [InlineData("../evil", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData(".hidden", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a b", false)]
    [InlineData("a\0b", false)]
    [InlineData("a\nb", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Account_ids_are_checked_before_naming_a_file(string? id, bool safe)
    {
        Assert.Equal(safe, LocalFiles.IsSafeAccountId(id));
        // The suffix is appended straight to the id with no separator, so "abc" gives
        // abcPlayFile.data. A refused id must give null rather than a path.
        var path = LocalFiles.AccountFilePath(dir.Path, id, "PlayFile.data");
        if (safe) Assert.Equal(dir.Path + "/" + id + "PlayFile.data", path);
        else Assert.Null(path);
    }

    [Fact]
    public void Overlong_account_id_is_refused() =>
        Assert.False(LocalFiles.IsSafeAccountId(new string('a', 65)));

    [Fact]
    public void Default_folder_follows_the_setting_then_xdg()
    {
        // Environment variables belong to the whole process, so both are saved here and put back
        // in the finally block even when an assertion fails.
        var oldSetting = Environment.GetEnvironmentVariable(LocalFiles.FolderSetting);
        var oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // Setting null removes the variable, so a value from the developer's own shell cannot
            // decide the next two results. XDG_DATA_HOME gets "/gostop" appended, while the
            // setting is used exactly as given.
            Environment.SetEnvironmentVariable(LocalFiles.FolderSetting, null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg");
            Assert.Equal("/tmp/xdg/gostop", LocalFiles.DefaultFolder());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.EndsWith("/.local/share/gostop", LocalFiles.DefaultFolder());
            Environment.SetEnvironmentVariable(LocalFiles.FolderSetting, "/tmp/mine");
            Assert.Equal("/tmp/mine", LocalFiles.DefaultFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable(LocalFiles.FolderSetting, oldSetting);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
        }
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_whole()
    {
        var codec = DataJsonContext.Files.FriendData;
        var path = dir.File("abcFriendFile.data");
        Assert.True(LocalFiles.Save(path, new DataManager.FriendData { my_friend_id_list = { "x", "y" } }, codec));
        // The temporary name is taken by a folder, so the new content cannot be written.
        Directory.CreateDirectory(path + ".tmp");
        // Recording begins after the successful first save, so the "save error" line can only come
        // from the blocked one.
        using var log = new LogRecorder();
        Assert.False(LocalFiles.Save(path, new DataManager.FriendData { my_friend_id_list = { "z" } }, codec));
        Assert.True(log.Contains("save error"));
        Assert.Equal(LoadResult.Read, LocalFiles.Load(path, codec, "e: ", out var back));
        Assert.Equal(new[] { "x", "y" }, back!.my_friend_id_list);
    }

    [Fact]
    public void A_save_leaves_no_temporary_file() 
    {
        LocalFiles.Save(dir.File("AccountDataFile.data"), new DataManager.AccountData { acountID = "abc" }, DataJsonContext.Files.AccountData);
        Assert.Equal(new[] { "AccountDataFile.data" }, dir.Names());
    }

    [Fact]
    public void Damaged_files_are_kept_aside_under_distinct_names()
    {
        var path = dir.File("abcPlayFile.data");
        var codec = DataJsonContext.Files.PlayData;
        // Both rounds write to the same path, each with JSON that lacks its closing brace. Load
        // has to move the file away each time, and the second move must not replace the first.
        for (int i = 0; i < 2; i++)
        {
            File.WriteAllText(path, "{\"day_time\":" + i);
            Assert.Equal(LoadResult.Damaged, LocalFiles.Load(path, codec, "e: ", out var rec));
            Assert.Null(rec);
        }
        // Two names that both carry the damaged suffix also prove that nothing remains under the
        // plain name. The contents are sorted before comparing, so the test does not depend on how
        // the suffixes order the files.
        var names = dir.Names();
        Assert.Equal(2, names.Length);
        Assert.All(names, n => Assert.StartsWith("abcPlayFile.data" + LocalFiles.DamagedSuffix, n));
        Assert.Equal(new[] { "{\"day_time\":0", "{\"day_time\":1" },
            names.Select(n => File.ReadAllText(dir.File(n))).Order(StringComparer.Ordinal));
    }
}

/*
 * Checks where CloudSettings.Load gets its values: from the environment first, then from a
 * settings file, which it creates when missing and replaces when damaged. The tests load
 * repeatedly from one folder and compare the passwords to see what was really kept on disk.
 */
using GoStop.Cloud;

namespace GoStop.Game.Tests.Cloud;

[Collection("Cloud")]
public sealed class CloudSettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The variables belong to the whole process and would leak into later tests, so they are
    /// cleared even when an assertion has failed. A folder that is missing raises an IOException
    /// too and is ignored.
    /// </summary>
    public void Dispose()
    {
        Environment.SetEnvironmentVariable(CloudSettings.EmailSetting, null);
        Environment.SetEnvironmentVariable(CloudSettings.PasswordSetting, null);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Environment_wins_over_the_file_and_the_file_keeps_its_values()
    {
        // The folder does not exist yet, so this load creates it along with the file whose
        // password is compared later.
        var first = CloudSettings.Load(folder);
        Environment.SetEnvironmentVariable(CloudSettings.EmailSetting, "ops@example.org");
        Environment.SetEnvironmentVariable(CloudSettings.PasswordSetting, "from-env");
        var env = CloudSettings.Load(folder);
        Assert.Equal("ops@example.org", env.service_email);
        Assert.Equal("from-env", env.service_password);
        Assert.DoesNotContain("from-env", env.ToString());
        Environment.SetEnvironmentVariable(CloudSettings.EmailSetting, null);
        Environment.SetEnvironmentVariable(CloudSettings.PasswordSetting, null);
        var again = CloudSettings.Load(folder);
        Assert.Equal(first.service_password, again.service_password);
        Assert.DoesNotContain("from-env", File.ReadAllText(Path.Combine(folder, CloudSettings.FileName)));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[\"service_email\"]")] // JSON, but not the settings object
    [InlineData("\"text\"")]
    public void A_damaged_settings_file_is_kept_aside_and_made_again(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, CloudSettings.FileName), content);
        var s = CloudSettings.Load(folder);
        Assert.Equal(CloudSettings.DefaultEmail, s.service_email);
        Assert.Single(Directory.GetFiles(folder, CloudSettings.FileName + ".damaged-*"));
        // A second load returning the same password shows that the new file was written, not just
        // made up in memory.
        Assert.Equal(s.service_password, CloudSettings.Load(folder).service_password);

        // A second damage in the same second keeps both copies.
        File.WriteAllText(Path.Combine(folder, CloudSettings.FileName), content);
        CloudSettings.Load(folder);
        // The copies need distinct names even when made within one second, or the later would
        // overwrite the earlier.
        Assert.Equal(2, Directory.GetFiles(folder, CloudSettings.FileName + ".damaged-*").Length);
    }
}

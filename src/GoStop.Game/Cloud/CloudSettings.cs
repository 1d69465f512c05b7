using System.Security.Cryptography;
using System.Text.Json;
using GoStop.Data;

namespace GoStop.Cloud;

/// <summary>
/// The backend's settings: the shared service account the game signs in with. Environment
/// variables win; else the settings file under the data folder. The embedded store has no fixed
/// password: on the first start one is drawn and kept in that file, readable by the user alone.
/// Neither value is ever logged.
/// </summary>
public sealed class CloudSettings
{
    public const string FileName = "CloudSettings.json";
    public const string EmailSetting = "GOSTOP_SERVICE_EMAIL";
    public const string PasswordSetting = "GOSTOP_SERVICE_PASSWORD";
    public const string DefaultEmail = "service@gostop.local";
    public const string StoreFileName = "CloudStore.db";

    public CloudSettings(string email, string password)
    {
        service_email = email;
        service_password = password;
    }

    public string service_email { get; }
    public string service_password { get; }

    public override string ToString() => "CloudSettings(****)";

    /// <summary>Reads the settings, writing the settings file with a fresh password when it has none.</summary>
    public static CloudSettings Load(string dataFolder)
    {
        string path = Path.Combine(dataFolder, FileName);
        string? email = null, password = null;
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the settings are not a JSON object");
                if (doc.RootElement.TryGetProperty("service_email", out var e) && e.ValueKind == JsonValueKind.String) email = e.GetString();
                if (doc.RootElement.TryGetProperty("service_password", out var p) && p.ValueKind == JsonValueKind.String) password = p.GetString();
            }
            catch (JsonException)
            {
                // A damaged file is kept aside (never over an older kept copy) and made again below.
                LocalFiles.KeepAside(path);
            }
        }
        bool write = string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password);
        if (string.IsNullOrEmpty(email)) email = DefaultEmail;
        if (string.IsNullOrEmpty(password)) password = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
        if (write) Save(path, email, password);

        var envEmail = Environment.GetEnvironmentVariable(EmailSetting);
        var envPassword = Environment.GetEnvironmentVariable(PasswordSetting);
        return new CloudSettings(string.IsNullOrEmpty(envEmail) ? email : envEmail, string.IsNullOrEmpty(envPassword) ? password : envPassword);
    }

    private static void Save(string path, string email, string password)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(tmp, options))
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("service_email", email);
            w.WriteString("service_password", password);
            w.WriteEndObject();
        }
        File.Move(tmp, path, true);
    }
}

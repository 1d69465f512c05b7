using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using GoStop.Engine;

namespace GoStop.Data;

/// <summary>What a load found.</summary>
public enum LoadResult
{
    /// <summary>The file does not exist.</summary>
    Missing,
    /// <summary>The file exists with 0 bytes; nothing was read.</summary>
    Empty,
    /// <summary>One record of the file's class was read.</summary>
    Read,
    /// <summary>The file could not be decoded; it was renamed aside and nothing was read.</summary>
    Damaged,
}

/// <summary>
/// The data folder and the one-record-per-file codec of the local files. Saves go to a temporary
/// file renamed over the old one, so a crash leaves either the old or the new content. A file that
/// cannot be decoded is renamed aside before anything can save over it.
/// </summary>
public static class LocalFiles
{
    /// <summary>Environment setting that names the data folder.</summary>
    public const string FolderSetting = "GOSTOP_DATA_DIR";

    public const string DamagedSuffix = ".damaged-";

    /// <summary>The persistent data folder: the setting, else $XDG_DATA_HOME/gostop, else ~/.local/share/gostop.</summary>
    public static string DefaultFolder()
    {
        var setting = Environment.GetEnvironmentVariable(FolderSetting);
        if (!string.IsNullOrEmpty(setting)) return setting;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "gostop");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "gostop");
    }

    /// <summary>
    /// Whether an account id may become part of a file name: letters, digits and "-_.@", at most 64
    /// characters, no leading dot and no "..".
    /// </summary>
    public static bool IsSafeAccountId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 64) return false;
        if (id[0] == '.' || id.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in id)
        {
            if (char.IsLetterOrDigit(c) || c is '-' or '_' or '.' or '@') continue;
            return false;
        }
        return true;
    }

    /// <summary>folder + "/" + file name.</summary>
    public static string DeviceFilePath(string folder, string fileName) => folder + "/" + fileName;

    /// <summary>folder + "/" + account id + file name, or null (logged) for an id that is not safe.</summary>
    public static string? AccountFilePath(string folder, string? accountId, string fileName)
    {
        if (!IsSafeAccountId(accountId))
        {
            Debug.LogError("refused account id for a file name: " + Quote(accountId));
            return null;
        }
        return folder + "/" + accountId + fileName;
    }

    /// <summary>Encodes the record and replaces the file with it; false (logged) when the write failed.</summary>
    public static bool Save<T>(string path, T record, JsonTypeInfo<T> type)
    {
        byte[] bytes;
        try
        {
            bytes = JsonSerializer.SerializeToUtf8Bytes(record, type);
        }
        catch (Exception e)
        {
            Debug.LogError("save encode error: " + path + " " + e.Message);
            return false;
        }
        return WriteAtomic(path, bytes);
    }

    /// <summary>Writes a temporary file beside the target, flushes it to disk and renames it over the target.</summary>
    public static bool WriteAtomic(string path, byte[] bytes)
    {
        string tmp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError("save error: " + path + " " + e.Message);
            try { File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }

    /// <summary>
    /// Reads the one record of a file. A file that exists but is not a record of the class is renamed
    /// aside (path + ".damaged-" + UTC time) and logged with <paramref name="errorPrefix"/>.
    /// </summary>
    public static LoadResult Load<T>(string path, JsonTypeInfo<T> type, string errorPrefix, out T? record) where T : class
    {
        record = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return LoadResult.Missing;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable: moved aside too, so the defaults that follow cannot be saved over it.
            string? keptAs = KeepAsideAndTell(path);
            Debug.LogError(errorPrefix + e.Message + (keptAs != null ? " (kept as " + keptAs + ")" : ""));
            return LoadResult.Damaged;
        }
        if (bytes.Length == 0) return LoadResult.Empty;
        try
        {
            record = JsonSerializer.Deserialize(bytes, type);
            if (record == null) throw new JsonException("the file holds null, not a record");
            return LoadResult.Read;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            record = null;
            string? aside = KeepAsideAndTell(path);
            Debug.LogError(errorPrefix + e.Message + (aside != null ? " (kept as " + aside + ")" : ""));
            return LoadResult.Damaged;
        }
    }

    /// <summary>
    /// Names of save and record files kept aside that the player has not been told of yet. The main
    /// loop's own list: tests run loops on several threads.
    /// </summary>
    [ThreadStatic] private static List<string>? untold;

    public static List<string> untold_kept_files => untold ??= new List<string>();

    /// <summary><see cref="KeepAside"/> for a save or record file: the next scene tells the player.</summary>
    public static string? KeepAsideAndTell(string path)
    {
        string? aside = KeepAside(path);
        if (aside != null) untold_kept_files.Add(Path.GetFileName(aside));
        return aside;
    }

    /// <summary>Renames a damaged file out of the way so no later save replaces it; the new name, or null.</summary>
    public static string? KeepAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string target = path + DamagedSuffix + stamp;
        for (int n = 1; File.Exists(target); n++) target = path + DamagedSuffix + stamp + "-" + n;
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e)
        {
            Debug.LogError("keep aside error: " + path + " " + e.Message);
            return null;
        }
    }

    private static string Quote(string? s) => s == null ? "null" : "\"" + s + "\"";
}

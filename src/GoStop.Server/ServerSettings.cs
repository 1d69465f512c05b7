using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;

namespace GoStop.Server;

/// <summary>
/// The server's settings: options on the command line, else environment variables, else defaults.
/// The secrets (the app credential's password, the operator credential) are drawn on the first
/// start when no setting gives them and kept in the data folder, readable by the owner alone; they
/// are never logged.
/// </summary>
public sealed class ServerSettings
{
    public const int DefaultPort = 7000;
    public const string AppEmailSetting = "GOSTOP_SERVICE_EMAIL", AppPasswordSetting = "GOSTOP_SERVICE_PASSWORD";
    public const string OperatorSetting = "GOSTOP_OPERATOR_KEY", PostgresSetting = "GOSTOP_POSTGRES";
    public const string SecretsFile = "server-secrets.json";
    public const string DefaultAppEmail = "service@gostop.local";
    public const int DefaultWebPort = 5080;
    public const string WebPortSetting = "GOSTOP_WEB_PORT", WebCertSetting = "GOSTOP_WEB_CERT", WebKeySetting = "GOSTOP_WEB_KEY";

    public int Port { get; set; } = DefaultPort;
    public IPAddress Address { get; set; } = IPAddress.Loopback;
    public string DataFolder { get; set; } = DefaultDataFolder();
    public string? Postgres { get; set; }

    /// <summary>The web pages' HTTP/1.1 port (0 = no pages), on the same address as the game port.</summary>
    public int WebPort { get; set; } = DefaultWebPort;

    /// <summary>PEM certificate and key of the web port; with them it speaks HTTPS only (required off loopback).</summary>
    public string? WebCert { get; set; }
    public string? WebKey { get; set; }
    public string AppEmail { get; set; } = DefaultAppEmail;
    public string AppPassword { get; set; } = "";
    public string OperatorKey { get; set; } = "";

    /// <summary>Sign-in and account creation attempts allowed per window, per address and per account id.</summary>
    public int AttemptsPerAddress { get; set; } = 60;
    public int AttemptsPerAccount { get; set; } = 10;

    /// <summary>Cost of the password hashes of new accounts (tests that make hundreds of users lower it).</summary>
    public int PasswordIterations { get; set; } = GoStop.Backend.PasswordHash.DefaultIterations;
    public TimeSpan AttemptWindow { get; set; } = TimeSpan.FromMinutes(1);

    public TimeSpan SessionLifetime { get; set; } = GoStop.Backend.Accounts.DefaultSessionLifetime;
    public long ChangeLogLength { get; set; } = 200_000;

    /// <summary>
    /// In-process tests of store behaviour only: replaces the rules table (no option or setting
    /// reaches it, so a started server always runs the table).
    /// </summary>
    public Func<AccessRequest, bool>? RulesForTests { get; set; }

    /// <summary>The store's clock (tests fix it).</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public override string ToString() => $"ServerSettings(port {Port}, {Address}, data {DataFolder}, {(Postgres != null ? "PostgreSQL" : "SQLite")})";

    /// <summary>A `server` folder in the game's data folder (GOSTOP_DATA_DIR, else XDG_DATA_HOME/gostop, else ~/.local/share/gostop).</summary>
    public static string DefaultDataFolder()
    {
        if (Environment.GetEnvironmentVariable("GOSTOP_DATA_DIR") is { Length: > 0 } data) return Path.Combine(data, "server");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "gostop", "server");
    }

    /// <summary>Reads the command line (`--port N`, `--data DIR`, `--postgres CONNSTR`, `--listen ADDRESS`, ...).</summary>
    public static ServerSettings Parse(IReadOnlyList<string> args, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var s = new ServerSettings();
        s.AppEmail = env(AppEmailSetting) is { Length: > 0 } e ? e : DefaultAppEmail;
        s.AppPassword = env(AppPasswordSetting) ?? "";
        s.OperatorKey = env(OperatorSetting) ?? "";
        s.Postgres = env(PostgresSetting) is { Length: > 0 } pg ? pg : null;
        if (env(WebPortSetting) is { Length: > 0 } wp) s.WebPort = PortNumber(wp, WebPortSetting, allowZero: true);
        s.WebCert = env(WebCertSetting) is { Length: > 0 } wc ? wc : null;
        s.WebKey = env(WebKeySetting) is { Length: > 0 } wk ? wk : null;
        for (int i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--port": s.Port = PortNumber(Next(), "--port", allowZero: false); break;
                case "--web-port": s.WebPort = PortNumber(Next(), "--web-port", allowZero: true); break;
                case "--web-cert": s.WebCert = Path.GetFullPath(Next()); break;
                case "--web-key": s.WebKey = Path.GetFullPath(Next()); break;
                case "--data": s.DataFolder = Path.GetFullPath(Next()); break;
                case "--postgres": s.Postgres = Next(); break;
                case "--listen":
                    s.Address = IPAddress.TryParse(Next(), out var a) ? a : throw new ArgumentException("--listen takes an IP address");
                    break;
                case "--attempts-per-address": s.AttemptsPerAddress = PositiveInt(Next()); break;
                case "--attempts-per-account": s.AttemptsPerAccount = PositiveInt(Next()); break;
                case "--password-iterations":
                    s.PasswordIterations = PositiveInt(Next()) is int it && it <= GoStop.Backend.PasswordHash.MaxIterations
                        ? it : throw new ArgumentException($"--password-iterations takes 1 to {GoStop.Backend.PasswordHash.MaxIterations}");
                    break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        s.CheckWeb();
        return s;
    }

    private static int PortNumber(string text, string name, bool allowZero) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p < 65536 && (p > 0 || allowZero)
            ? p : throw new ArgumentException($"{name} takes a number from {(allowZero ? 0 : 1)} to 65535");

    /// <summary>
    /// The pages carry a cookie that opens the player's data: off loopback they are served over
    /// HTTPS or not at all.
    /// </summary>
    public void CheckWeb()
    {
        if (WebPort == 0) return;
        if (WebPort == Port) throw new ArgumentException("--web-port must differ from --port");
        if ((WebCert == null) != (WebKey == null)) throw new ArgumentException("--web-cert and --web-key go together");
        if (WebCert == null && !IPAddress.IsLoopback(Address))
            throw new ArgumentException("the web pages off loopback need HTTPS: give --web-cert and --web-key, or --web-port 0 for no pages");
    }

    public bool WebHttps => WebCert != null;

    private static int PositiveInt(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : throw new ArgumentException($"'{text}' is not a positive number");

    /// <summary>Fills the secrets no setting gave from the data folder's secrets file, drawing and keeping new ones.</summary>
    public void LoadSecrets()
    {
        Directory.CreateDirectory(DataFolder);
        string path = Path.Combine(DataFolder, SecretsFile);
        string? app = null, op = null;
        if (File.Exists(path))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.TryGetProperty("app_password", out var a) && a.ValueKind == JsonValueKind.String) app = a.GetString();
            if (doc.RootElement.TryGetProperty("operator_key", out var o) && o.ValueKind == JsonValueKind.String) op = o.GetString();
        }
        bool write = app == null || op == null;
        app ??= NewSecret();
        op ??= NewSecret();
        if (write) WriteSecrets(path, app, op);
        if (AppPassword.Length == 0) AppPassword = app;
        if (OperatorKey.Length == 0) OperatorKey = op;
    }

    private static string NewSecret() => Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();

    /// <summary>The operator credential a local operator command finds in the data folder (or the setting).</summary>
    public static string? ReadOperatorKey(string dataFolder, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (env(OperatorSetting) is { Length: > 0 } k) return k;
        string path = Path.Combine(dataFolder, SecretsFile);
        if (!File.Exists(path)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.TryGetProperty("operator_key", out var o) ? o.GetString() : null;
    }

    private static void WriteSecrets(string path, string app, string op)
    {
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, options))
        using (var w = new Utf8JsonWriter(f, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("app_password", app);
            w.WriteString("operator_key", op);
            w.WriteEndObject();
        }
        File.Move(temp, path, overwrite: true);
    }
}

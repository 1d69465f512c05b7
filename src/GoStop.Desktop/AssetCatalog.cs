namespace GoStop.Desktop;

/// <summary>Frames of a picture sheet: equal cells, row by row.</summary>
internal readonly record struct SheetLayout(int FrameWidth, int FrameHeight, int Columns, int Frames)
{
    public (int X, int Y, int W, int H) Frame(int index) =>
        (index % Columns * FrameWidth, index / Columns * FrameHeight, FrameWidth, FrameHeight);
}

/// <summary>
/// The pictures and sounds on disk, by resource path: "Image/allcard" is Image/allcard.png under the
/// assets folder, "Sound/Effect/go" is Sound/Effect/go.wav. A picture with a .txt beside it is a sheet.
/// </summary>
internal sealed class AssetCatalog
{
    public string Root { get; }
    public IReadOnlyDictionary<string, string> Pictures => _pictures;
    public IReadOnlyDictionary<string, string> Sounds => _sounds;
    public IReadOnlyDictionary<string, SheetLayout> Sheets => _sheets;

    readonly SortedDictionary<string, string> _pictures = new(StringComparer.Ordinal);
    readonly SortedDictionary<string, string> _sounds = new(StringComparer.Ordinal);
    readonly Dictionary<string, SheetLayout> _sheets = new(StringComparer.Ordinal);

    public AssetCatalog(string root)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root)) throw new DirectoryNotFoundException($"assets folder not found: {Root}");
        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(Root, file).Replace('\\', '/');
            string ext = Path.GetExtension(rel).ToLowerInvariant();
            string key = rel[..^ext.Length];
            switch (ext)
            {
                case ".png": _pictures[key] = file; break;
                case ".wav": _sounds[key] = file; break;
            }
        }
        foreach (var key in _pictures.Keys)
        {
            string meta = Path.Combine(Root, key + ".txt");
            if (File.Exists(meta)) _sheets[key] = ParseSheet(File.ReadAllText(meta), meta);
        }
    }

    /// <summary>Pictures directly under a folder ("Image/Tier"), in name order, as the engine's load-all gives them.</summary>
    public IEnumerable<string> PicturesUnder(string folder)
    {
        string prefix = folder.TrimEnd('/') + "/";
        return _pictures.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.IndexOf('/', prefix.Length) < 0);
    }

    /// <summary>Default assets folder: Assets beside the app, else the source tree's GoStop.Assets.</summary>
    public static string DefaultRoot()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "Assets");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string src = Path.Combine(d.FullName, "src", "GoStop.Assets");
            if (Directory.Exists(src)) return src;
        }
        return beside;
    }

    internal static SheetLayout ParseSheet(string text, string name)
    {
        var v = new Dictionary<string, int>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 2 && int.TryParse(p[1], out int n) && n > 0) v[p[0]] = n;
        }
        int Get(string k) => v.TryGetValue(k, out int n) ? n : throw new InvalidDataException($"{name}: missing '{k}'");
        return new SheetLayout(Get("frame_width"), Get("frame_height"), Get("columns"), Get("frames"));
    }
}

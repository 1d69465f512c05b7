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
    /// <summary>The picture every table needs; a folder without it is not an assets folder.</summary>
    public const string CardSheet = "Image/allcard";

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

    /// <summary>Width and height of a PNG, read from its header.</summary>
    public static (int Width, int Height) PngSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using var f = File.OpenRead(file);
        if (f.Read(head) != 24 || head[1] != 'P' || head[2] != 'N' || head[3] != 'G') throw new InvalidDataException($"{file} is not a PNG");
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..]), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    /// <summary>Length in seconds of a PCM WAV, from its header (0 when it cannot be read).</summary>
    public static float WavSeconds(string file)
    {
        var d = File.ReadAllBytes(file);
        int pos = 12, byteRate = 0;
        while (pos + 8 <= d.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(d, pos, 4);
            int size = BitConverter.ToInt32(d, pos + 4);
            if (id == "fmt " && pos + 20 <= d.Length) byteRate = BitConverter.ToInt32(d, pos + 16);
            if (id == "data") return byteRate > 0 ? Math.Min(size, d.Length - pos - 8) / (float)byteRate : 0;
            if (size < 0) break;
            pos += 8 + size + (size & 1);
        }
        return 0;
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

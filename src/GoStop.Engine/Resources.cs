namespace GoStop.Engine;

/// <summary>The backend's picture behind a sprite (a texture or sheet).</summary>
public interface ISpriteTexture
{
    string Name { get; }
    int Width { get; }
    int Height { get; }
}

/// <summary>A picture: a region of a backend texture, with its size in logical pixels.</summary>
public sealed class Sprite
{
    public string name { get; }
    public float width { get; }
    public float height { get; }
    /// <summary>The region in the texture, in texture pixels (origin top-left).</summary>
    public Rect rect { get; }
    /// <summary>Pivot as a fraction of the size; (0.5, 0.5) is the centre.</summary>
    public Vector2 pivot { get; }
    public ISpriteTexture? texture { get; }

    public Sprite(string name, float width, float height, ISpriteTexture? texture = null, Rect? rect = null, Vector2? pivot = null)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.texture = texture;
        this.rect = rect ?? new Rect(0, 0, width, height);
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public static Sprite Create(string name, float width, float height, ISpriteTexture? texture = null, Rect? rect = null) =>
        new(name, width, height, texture, rect);

    public Vector2 size => new(width, height);

    public override string ToString() => name;
}

public sealed class AudioClip
{
    public string name { get; }
    /// <summary>Length in seconds (0 when unknown: a one-shot then counts as ended at once).</summary>
    public float length { get; }
    /// <summary>The backend's samples or handle.</summary>
    public object? data { get; }

    public AudioClip(string name, float length, object? data = null)
    {
        this.name = name;
        this.length = length;
        this.data = data;
    }

    public override string ToString() => name;
}

public sealed class TextAsset
{
    public TextAsset(string text) { this.text = text; bytes = System.Text.Encoding.UTF8.GetBytes(text); }
    public TextAsset(byte[] bytes) { this.bytes = bytes; text = System.Text.Encoding.UTF8.GetString(bytes); }
    public string text { get; }
    public byte[] bytes { get; }
}

/// <summary>An object template: code that builds one object tree under a fresh root.</summary>
public sealed class Template
{
    private readonly Action<GameObject> build;

    public Template(string path, Action<GameObject> build)
    {
        this.path = path;
        name = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;
        this.build = build;
    }

    public string name { get; }
    public string path { get; }

    /// <summary>Builds the template's content under <paramref name="root"/>.</summary>
    public void Build(GameObject root) => build(root);

    public override string ToString() => path;
}

/// <summary>Assets by path ("Image/allcard", "Sound/Effect/go", "Prefab/flosk"), registered in code.</summary>
public static class Resources
{
    private static readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);
    private static readonly List<string> order = new();

    internal static void Clear() { assets.Clear(); order.Clear(); }

    public static void Register(string path, object asset)
    {
        path = Norm(path);
        if (!assets.ContainsKey(path)) order.Add(path);
        assets[path] = asset;
    }

    public static Sprite RegisterSprite(string path, Sprite sprite) { Register(path, sprite); return sprite; }

    /// <summary>A sprite sheet: its frames load in this order through <see cref="LoadAll{T}"/>.</summary>
    public static void RegisterSheet(string path, IReadOnlyList<Sprite> frames) => Register(path, new SpriteSheet(frames.ToArray()));

    public static AudioClip RegisterClip(string path, AudioClip clip) { Register(path, clip); return clip; }

    public static Template RegisterTemplate(string path, Action<GameObject> build)
    {
        var t = new Template(Norm(path), build);
        Register(path, t);
        return t;
    }

    public static bool Exists(string path) => assets.ContainsKey(Norm(path));

    public static void Unregister(string path)
    {
        path = Norm(path);
        if (assets.Remove(path)) order.Remove(path);
    }

    /// <summary>The asset at the path, or null; a sheet loaded as a sprite gives its first frame.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (!assets.TryGetValue(Norm(path), out var a)) return null;
        if (a is T t) return t;
        if (a is SpriteSheet s && typeof(T) == typeof(Sprite)) return s.frames.Length > 0 ? s.frames[0] as T : null;
        return null;
    }

    public static object? Load(string path) => assets.TryGetValue(Norm(path), out var a) ? a : null;

    /// <summary>
    /// A sheet's frames in order, or every asset of T registered under the folder (in registration
    /// order, sheets contributing their frames); empty when there is none.
    /// </summary>
    public static T[] LoadAll<T>(string path) where T : class
    {
        path = Norm(path);
        if (assets.TryGetValue(path, out var a))
        {
            if (a is SpriteSheet s) return s.frames.OfType<T>().ToArray();
            if (a is T one) return new[] { one };
        }
        var prefix = path.Length == 0 ? "" : path + "/";
        var r = new List<T>();
        foreach (var p in order)
        {
            if (!p.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var x = assets[p];
            if (x is T t) r.Add(t);
            else if (x is SpriteSheet sh) r.AddRange(sh.frames.OfType<T>());
        }
        return r.ToArray();
    }

    private static string Norm(string path) => path.Trim('/');

    private sealed class SpriteSheet
    {
        public readonly Sprite[] frames;
        public SpriteSheet(Sprite[] frames) => this.frames = frames;
    }
}

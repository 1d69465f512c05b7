namespace GoStop.Engine;

/// <summary>Named sorting layers, back to front; "Default" is layer 0.</summary>
public static class SortingLayer
{
    private static readonly List<string> names = new() { "Default" };

    public static IReadOnlyList<string> layers => names;

    /// <summary>Adds layers (back to front) after the ones already defined.</summary>
    public static void Define(params string[] layerNames)
    {
        foreach (var n in layerNames) if (!names.Contains(n)) names.Add(n);
    }

    /// <summary>The layer's place in the order (higher draws on top); unknown names count as "Default".</summary>
    public static int GetLayerValueFromName(string name)
    {
        int i = names.IndexOf(name);
        return i < 0 ? 0 : i;
    }

    internal static void ResetLayers() { names.Clear(); names.Add("Default"); }
}

public abstract class Renderer : Behaviour
{
    public string sortingLayerName { get; set; } = "Default";
    public int sortingLayerID => SortingLayer.GetLayerValueFromName(sortingLayerName);
    public int sortingOrder { get; set; }
    public bool isVisible => isActiveAndEnabled;
}

public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    /// <summary>Drawn size in world units before the object's scale; the sprite's size when not set.</summary>
    public Vector2? size { get; set; }
    public Vector2 drawSize => size ?? (sprite is null ? Vector2.zero : sprite.size);
}

/// <summary>A text drawn in the world among the sprites.</summary>
public sealed class TextMesh : Renderer
{
    private string value = "";
    private IReadOnlyList<TextRun>? runs;

    public string text { get => value; set { this.value = value ?? ""; runs = null; } }
    public Color color { get; set; } = Color.white;
    public int fontSize { get; set; } = 24;
    public float characterSize { get; set; } = 1f;
    public TextAnchor anchor { get; set; } = TextAnchor.MiddleCenter;
    public TextAlignment alignment { get; set; } = TextAlignment.Center;
    public bool richText { get; set; } = true;
    private Color runsColor;
    private bool runsRich;

    // parsed again when the text, its colour or the rich-text switch changes
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (runs is null || runsColor != color || runsRich != richText)
            {
                runsColor = color;
                runsRich = richText;
                runs = richText ? RichText.Parse(value, color) : new[] { new TextRun(value, color) };
            }
            return runs;
        }
    }
}

public enum TextAlignment { Left, Center, Right }

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Lists of what to draw, in draw order; the backend calls these every frame.</summary>
public static class DrawList
{
    private struct SortKey
    {
        public int layer, order, index;
        public float z;
    }

    private static SortKey[] keys = new SortKey[256];
    private static Renderer[] scratch = new Renderer[256];

    /// <summary>Active, enabled world renderers: sorting layer, then order, then far z before near, then hierarchy.</summary>
    public static void CollectWorld(List<Renderer> into)
    {
        into.Clear();
        CollectRenderers(EngineLoop.W.sceneRoots, into);
        CollectRenderers(EngineLoop.W.keptRoots, into);
        int n = into.Count;
        if (keys.Length < n) { keys = new SortKey[Mathf.NextPowerOfTwo(n)]; scratch = new Renderer[keys.Length]; }
        for (int i = 0; i < n; i++)
        {
            var r = into[i];
            keys[i] = new SortKey { layer = r.sortingLayerID, order = r.sortingOrder, z = r.transform.position.z, index = i };
            scratch[i] = r;
        }
        Array.Sort(keys, 0, n, KeyComparer.Instance);
        for (int i = 0; i < n; i++) into[i] = scratch[keys[i].index];
        Array.Clear(scratch, 0, n);
    }

    private static void CollectRenderers(List<GameObject> roots, List<Renderer> into)
    {
        for (int i = 0; i < roots.Count; i++) CollectRenderers(roots[i], into);
    }

    private static void CollectRenderers(GameObject go, List<Renderer> into)
    {
        if (!go.activeSelfFlag) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Renderer r && r.enabled && !r.destroyed) into.Add(r);
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) CollectRenderers(ch[i].gameObject, into);
    }

    private sealed class KeyComparer : IComparer<SortKey>
    {
        public static readonly KeyComparer Instance = new();
        public int Compare(SortKey a, SortKey b)
        {
            if (a.layer != b.layer) return a.layer < b.layer ? -1 : 1;
            if (a.order != b.order) return a.order < b.order ? -1 : 1;
            if (a.z != b.z) return a.z > b.z ? -1 : 1;
            return a.index.CompareTo(b.index);
        }
    }

    /// <summary>Active canvases, lowest sorting order first.</summary>
    public static void CollectCanvases(List<Canvas> into)
    {
        into.Clear();
        foreach (var cv in EngineLoop.W.canvases)
            if (!cv.destroyed && cv.enabled && cv.gameObject.activeInHierarchy && cv.isRootCanvas) into.Add(cv);
        if (into.Count < 2) return;
        // stable: equal orders keep the order in which the canvases were made
        var sorted = into.OrderBy(c => c.sortingOrder).ToList();
        into.Clear();
        into.AddRange(sorted);
    }

    /// <summary>The canvas's active, enabled graphics in hierarchy order (the draw order: later on top).</summary>
    public static void CollectGraphics(Canvas canvas, List<Graphic> into)
    {
        into.Clear();
        Collect(canvas.gameObject, into);
    }

    private static void Collect(GameObject go, List<Graphic> into)
    {
        if (!go.activeSelfFlag) return;
        foreach (var c in go.components) if (c is Graphic g && g.enabled && !g.destroyed) into.Add(g);
        foreach (var ch in go.transform.children) Collect(ch.gameObject, into);
    }
}

/// <summary>A named animation made in code: a sampler called with the time since the clip started.</summary>
public sealed class AnimationClip
{
    private static readonly Dictionary<string, AnimationClip> registry = new(StringComparer.Ordinal);

    public AnimationClip(string name, float length, bool loop, Action<GameObject, float> sample)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
        this.sample = sample;
    }

    public string name { get; }
    public float length { get; }
    public bool loop { get; }
    /// <summary>Sets the object's state for a time in [0, length].</summary>
    public Action<GameObject, float> sample { get; }

    /// <summary>Makes a clip playable by name on every animator.</summary>
    public static void Register(AnimationClip clip) => registry[clip.name] = clip;

    public static AnimationClip? Find(string name) => registry.TryGetValue(name, out var c) ? c : null;

    internal static void ClearRegistry() => registry.Clear();
}

/// <summary>Plays named clips on its object in game time.</summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private AnimationClip? current;
    private float elapsed;

    public string? currentState => current?.name;
    public bool IsPlaying { get; private set; }
    public float speed { get; set; } = 1f;
    public float normalizedTime => current is null || current.length <= 0f ? 1f : elapsed / current.length;

    public void AddClip(AnimationClip clip) => clips[clip.name] = clip;

    public bool HasState(string name) => clips.ContainsKey(name) || AnimationClip.Find(name) is not null;

    /// <summary>Starts a clip from its beginning; the first pose is set at once.</summary>
    public void Play(string stateName)
    {
        var clip = clips.TryGetValue(stateName, out var c) ? c : AnimationClip.Find(stateName);
        if (clip is null)
        {
            Debug.LogWarning($"Animator on '{gameObject.name}': no state '{stateName}'");
            return;
        }
        current = clip;
        elapsed = 0f;
        IsPlaying = true;
        clip.sample(gameObject, 0f);
    }

    public void Stop() => IsPlaying = false;

    internal override bool HasEngineTick => true;

    internal override void EngineTick()
    {
        if (!IsPlaying || current is null) return;
        elapsed += Time.deltaTime * speed;
        if (current.length <= 0f) { current.sample(gameObject, 0f); IsPlaying = false; return; }
        if (elapsed >= current.length)
        {
            if (current.loop) elapsed %= current.length;
            else { elapsed = current.length; IsPlaying = false; }
        }
        current.sample(gameObject, elapsed);
    }
}

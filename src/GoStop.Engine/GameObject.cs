/*
 * Holds one node of the scene graph: a transform plus a list of components, with searches over
 * that list and through the tree. Creating an object or adding a component fills in the local
 * state first and then reports to the world, which takes over from there. SetActive changes the
 * object's own flag and leaves the effect on the hierarchy to the world, so hierActive is only
 * read here. Component searches skip destroyed entries, while searches by name or tag across
 * scenes are passed to the world.
 */
namespace GoStop.Engine;

public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    internal bool activeSelfFlag = true;
    internal bool hierActive;
    /// <summary>
    /// Readers such as scene and SceneManager.IsKept look at this flag on the root of the tree, so
    /// they ignore its value on a child.
    /// </summary>
    internal bool kept;
    internal bool pendingWake;
    /// <summary>
    /// Instantiate copies an object through this template and throws when it is null.
    /// </summary>
    internal Template? template;
    private string tagValue = "Untagged";

    public Transform transform { get; }

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        // Comes last so that the world receives an object with its name set and its transform
        // already first in the list.
        EngineLoop.W.OnCreated(this, parent);
    }

    public GameObject(string name, params Type[] components) : this(name, (Transform?)null)
    {
        foreach (var t in components) AddComponent(t);
    }

    public GameObject gameObject => this;

    /// <summary>
    /// Null is stored as "Untagged", so tagValue is never null and CompareTag(null) is false.
    /// </summary>
    public string tag { get => tagValue; set => tagValue = value ?? "Untagged"; }

    public bool CompareTag(string t) => tagValue == t;

    public int layer { get; set; }

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy => hierActive && !destroyed;

    /// <summary>The scene the object belongs to: the loaded scene's name, or "DontDestroyOnLoad".</summary>
    public string scene => transform.root.gameObject.kept ? "DontDestroyOnLoad" : EngineLoop.W.activeScene;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelfFlag == value) return;
        // Set before the call below, so the world works from the new value.
        activeSelfFlag = value;
        EngineLoop.W.HierarchyChanged(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="configure"/> sets its fields before it wakes.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        // The constructor has already made the transform, so asking for one returns it, and
        // configure does not run.
        if (typeof(T) == typeof(Transform)) return (T)(Component)transform;
        var c = new T();
        AttachComponent(c, configure is null ? null : () => configure(c));
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (type == typeof(Transform)) return transform;
        // The type needs a public parameterless constructor and must derive from Component;
        // otherwise creation or the cast throws.
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException(type.Name));
        AttachComponent(c, null);
        return c;
    }

    private void AttachComponent(Component c, Action? configure)
    {
        if (destroyed) throw new InvalidOperationException($"'{name}' is destroyed");
        c.Attach(this);
        components.Add(c);
        // The component is attached and listed by now, so configure can reach its object and the
        // components beside it.
        configure?.Invoke();
        EngineLoop.W.ComponentAdded(this, c);
    }

    /// <summary>
    /// T may be an interface. The earliest added match wins, and disabled components count too.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) r.Add(t);
        return r.ToArray();
    }

    /// <summary>
    /// The first T on this object or below it, depth first in child order. Without
    /// <paramref name="includeInactive"/>, children switched off (and what lies under them) are skipped.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            // Tests the child's own flag, not activeInHierarchy, so a search started on an
            // inactive object still covers its children that are switched on.
            if (!includeInactive && !child.gameObject.activeSelfFlag) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        CollectInChildren(this, r, includeInactive);
        return r.ToArray();
    }

    private static void CollectInChildren<T>(GameObject go, List<T> into, bool includeInactive) where T : class
    {
        foreach (var c in go.components) if (c is T t && !c.destroyed) into.Add(t);
        foreach (var child in go.transform.children)
            if (includeInactive || child.gameObject.activeSelfFlag) CollectInChildren(child.gameObject, into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search begins with this object and climbs to the root without looking at any active
        // flag.
        for (var t = transform; t is not null; t = t.parentT)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first active object with this name in the loaded scenes, depth first.</summary>
    public static GameObject? Find(string name) => EngineLoop.W.FindByName(name, false);

    public static GameObject? Find(string name, bool includeInactive) => EngineLoop.W.FindByName(name, includeInactive);

    /// <summary>
    /// Gives null when no object carries the tag.
    /// </summary>
    public static GameObject? FindWithTag(string tag) => EngineLoop.W.FindByTag(tag).FirstOrDefault();

    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineLoop.W.FindByTag(tag).ToArray();
}

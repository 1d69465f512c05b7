namespace GoStop.Engine;

/// <summary>
/// Base of everything that lives in the scene graph. A destroyed object compares equal to null,
/// so a cached reference to something that went with its scene reads as absent. The null-aware
/// operators (?. and ??) look only at the reference: test destroyed objects with == null.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    public virtual string name { get; set; } = "";

    public bool IsDestroyed => destroyed;

    public static bool IsAlive(EngineObject? o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed, bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => name;

    /// <summary>Destroys an object (with its children) or one component, at once.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is GameObject go) EngineLoop.W.DestroyObject(go);
        else if (obj is Transform t) EngineLoop.W.DestroyObject(t.gameObject);
        else if (obj is Component c) EngineLoop.W.DestroyComponent(c);
    }

    /// <summary>Same as <see cref="Destroy(EngineObject?)"/>; the delay is ignored when 0, else the object goes after that much game time.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (delay <= 0f) { Destroy(obj); return; }
        EngineLoop.W.DestroyLater(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj) => Destroy(obj);

    public static GameObject Instantiate(Template template, Transform? parent = null) =>
        EngineLoop.W.Instantiate(template, parent, null, null);

    public static GameObject Instantiate(Template template, Transform? parent, bool instantiateInWorldSpace) =>
        EngineLoop.W.Instantiate(template, parent, null, null);

    public static GameObject Instantiate(Template template, Vector3 position, Rotation rotation, Transform? parent = null) =>
        EngineLoop.W.Instantiate(template, parent, position, rotation);

    /// <summary>A copy of a component's object made from the template it came from.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var template = original.gameObject.template ?? throw new InvalidOperationException(
            $"'{original.gameObject.name}' was not made from a template and cannot be copied");
        return EngineLoop.W.Instantiate(template, parent, null, null).GetComponent<T>()
            ?? throw new InvalidOperationException($"template '{template.name}' has no {typeof(T).Name}");
    }

    /// <summary>A copy of an object made from the template it came from.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        var template = original.template ?? throw new InvalidOperationException(
            $"'{original.name}' was not made from a template and cannot be copied");
        return EngineLoop.W.Instantiate(template, parent, null, null);
    }

    /// <summary>Keeps a root object (or the root of the given one) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject? go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null || go.destroyed) return;
        EngineLoop.W.Keep(go.transform.root.gameObject);
    }

    /// <summary>The first component of T on an active object of the loaded scenes (hierarchy order).</summary>
    public static T? FindObjectOfType<T>() where T : class => EngineLoop.W.FindObjectOfType<T>();

    public static T? FindFirstObjectByType<T>() where T : class => EngineLoop.W.FindObjectOfType<T>();

    public static T[] FindObjectsOfType<T>() where T : class => EngineLoop.W.FindObjectsOfType<T>();
}

/*
 * Keeps an object's local position, scale and z rotation and derives every world value by walking
 * up the parent links, so moving a parent moves its whole subtree with nothing to refresh. World
 * setters go the other way and store the local value that gives the requested world one under the
 * current parent. The hierarchy is held twice, as a parent link and as the parent's ordered child
 * list, and both must agree. SetParent is the checked way to change it: it refuses cycles, which
 * would make the upward walks endless, and hands the relinking to the engine's world object.
 */
namespace GoStop.Engine;

/// <summary>
/// Place, scale and z rotation of an object, and its parent and children. World values are
/// worked out from the parents on each read: scenes are small and this keeps writes trivial.
/// </summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    internal Transform? parentT;
    internal readonly List<Transform> children = new();
    private Vector3 localPos;
    private Vector3 localScl = Vector3.one;
    private Rotation localRot = Rotation.identity;

    public Transform? parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get { var t = this; while (t.parentT is not null) t = t.parentT; return t; }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// The world's root list is asked only when there is no parent, since IndexOf returns a number,
    /// not null.
    /// </summary>
    public int GetSiblingIndex() => parentT?.children.IndexOf(this) ?? EngineLoop.W.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (parentT is null) { EngineLoop.W.SetRootIndex(gameObject, index); return; }
        var list = parentT.children;
        list.Remove(this);
        // The index counts positions after the removal: in A, B, C, moving A to 1 gives B, A, C.
        // Clamping turns int.MaxValue into the end of the list.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentT) return;
        if (newParent is not null && (newParent == this || newParent.IsChildOf(this)))
            throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");
        Vector3 wp = default, ws = default; Rotation wr = default;
        // World values must be read before the relink, because afterwards they would be worked out
        // from the new parent.
        if (worldPositionStays) { wp = position; ws = lossyScale; wr = rotation; }
        EngineLoop.W.Reparent(gameObject, parentT, newParent);
        if (worldPositionStays)
        {
            localRot = newParent is null ? wr : new Rotation(wr.z - newParent.rotation.z);
            var ps = newParent?.lossyScale ?? Vector3.one;
            // Dividing by the new parent's world scale keeps the size: world 2 under a parent of 4
            // gives local 0.5.
            localScl = new Vector3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
            position = wp;
        }
    }

    /// <summary>
    /// Sets the link alone: no child list, cycle check or world placement is touched.
    /// </summary>
    internal void RawSetParent(Transform? p) => parentT = p;

    /// <summary>
    /// A zero scale gives 0 instead of infinity or NaN, which would spread to every descendant's
    /// world values.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentT) if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        // Iterates a copy, as each SetParent call takes the child out of the list.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>Direct children; a snapshot, so the loop may destroy or move them.</summary>
    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)children.ToArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The descendant at a slash path of child names ("a/b/c"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        int start = 0;
        // Start may equal the length, so "a/" ends on an empty part. Empty parts are skipped: ""
        // returns this transform and "a//b" equals "a/b". There is no backtracking: if the first
        // "a" lacks "b", the result is null even when a later "a" has one.
        while (t is not null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            if (part.Length > 0) t = t.FindChildSpan(part);
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }

    /// <summary>The first direct child with this name.</summary>
    public Transform? FindChild(string childName) => FindChildSpan(childName);

    private Transform? FindChildSpan(ReadOnlySpan<char> childName)
    {
        foreach (var c in children) if (childName.SequenceEqual(c.gameObject.name)) return c;
        return null;
    }

    /// <summary>Appends every active descendant, depth first in child order; this transform itself is left out.</summary>
    public void GetActiveDescendants(List<Transform> into)
    {
        foreach (var c in children)
        {
            // Skipping an inactive child skips its whole subtree too.
            if (!c.gameObject.activeSelfFlag) continue;
            into.Add(c);
            c.GetActiveDescendants(into);
        }
    }

    public List<Transform> GetActiveDescendants()
    {
        var list = new List<Transform>();
        GetActiveDescendants(list);
        return list;
    }

    public Vector3 localPosition { get => localPos; set => localPos = value; }

    public Vector3 localScale { get => localScl; set => localScl = value; }

    public Rotation localRotation { get => localRot; set => localRot = value; }

    public Vector3 localEulerAngles { get => new(0, 0, localRot.z); set => localRot = new Rotation(value.z); }

    public Rotation rotation
    {
        get => parentT is null ? localRot : new Rotation(parentT.rotation.z + localRot.z);
        set => localRot = parentT is null ? value : new Rotation(value.z - parentT.rotation.z);
    }

    public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = new Rotation(value.z); }

    public Vector3 lossyScale => parentT is null ? localScl : Vector3.Scale(parentT.lossyScale, localScl);

    public Vector3 position
    {
        get => parentT is null ? localPos : parentT.TransformPoint(localPos);
        set => localPos = parentT is null ? value : parentT.InverseTransformPoint(value);
    }

    /// <summary>A point in this transform's space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 p) => position + rotation * Vector3.Scale(lossyScale, p);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse order: shift, turn, then scale. Unrotated at x 10 with
        // scale 2, world 14 becomes 4, then 2.
        var s = lossyScale;
        var d = new Rotation(-rotation.z) * (world - position);
        return new Vector3(Div(d.x, s.x), Div(d.y, s.y), Div(d.z, s.z));
    }

    public Vector3 TransformDirection(Vector3 d) => rotation * d;

    /// <summary>Moves by <paramref name="translation"/>, along this object's own axes (Self) or the world's.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // The step is in world units either way, as scale is not applied.
        position += relativeTo == Space.Self ? rotation * translation : translation;
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>
    /// Only z counts; x and y are ignored.
    /// </summary>
    public void Rotate(float x, float y, float z) => localRot = new Rotation(localRot.z + z);

    public void Rotate(Vector3 euler) => Rotate(euler.x, euler.y, euler.z);
}

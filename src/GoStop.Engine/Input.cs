namespace GoStop.Engine;

/// <summary>
/// Pointer 0 (mouse button 0, first finger). The backend sets the raw state before each frame;
/// presses and releases are the edges between two frames.
/// </summary>
public static class Input
{
    private static Vector2 rawPos, pos;
    private static bool rawDown, down, wasDown, downEdge, upEdge;
    private static bool pressQueued;
    private static Vector2 rawScroll, scroll;

    /// <summary>The backend's pointer state (canvas pixels, origin bottom-left) for the next frame.</summary>
    public static void SetPointer(Vector2 screen, bool pressed)
    {
        rawPos = screen;
        if (pressed && !rawDown) pressQueued = true;
        rawDown = pressed;
    }

    public static void AddScroll(Vector2 delta) => rawScroll += delta;

    internal static void BeginFrame()
    {
        wasDown = down;
        pos = rawPos;
        // a press released again before the frame still shows as one frame down
        down = rawDown || (pressQueued && !wasDown);
        downEdge = down && !wasDown;
        upEdge = !down && wasDown;
        pressQueued = false;
        scroll = rawScroll;
        rawScroll = Vector2.zero;
    }

    internal static void Reset()
    {
        rawPos = pos = Vector2.zero;
        rawDown = down = wasDown = downEdge = upEdge = pressQueued = false;
        rawScroll = scroll = Vector2.zero;
    }

    public static bool GetMouseButtonDown(int button) => button == 0 && downEdge;
    public static bool GetMouseButtonUp(int button) => button == 0 && upEdge;
    public static bool GetMouseButton(int button) => button == 0 && down;
    public static Vector3 mousePosition => new(pos.x, pos.y, 0);
    public static Vector2 mouseScrollDelta => scroll;
    public static int touchCount => down ? 1 : 0;
}

public sealed class BoxCollider : Behaviour
{
    public Vector3 center { get; set; }
    /// <summary>Size in the object's own units (scaled by its transform).</summary>
    public Vector3 size { get; set; } = new(1, 1, 1);

    /// <summary>The world rectangle the collider covers (x, y).</summary>
    public Rect bounds
    {
        get
        {
            var t = transform;
            var s = t.lossyScale;
            var c = t.TransformPoint(center);
            float w = MathF.Abs(size.x * s.x), h = MathF.Abs(size.y * s.y);
            float rz = t.rotation.z * Mathf.Deg2Rad, cs = MathF.Abs(MathF.Cos(rz)), sn = MathF.Abs(MathF.Sin(rz));
            float bw = w * cs + h * sn, bh = w * sn + h * cs;
            return new Rect(c.x - bw / 2, c.y - bh / 2, bw, bh);
        }
    }

    /// <summary>Whether a world point lies inside the (possibly rotated) box.</summary>
    public bool ContainsWorld(Vector2 world)
    {
        var local = transform.InverseTransformPoint(new Vector3(world.x, world.y, transform.position.z)) - center;
        return MathF.Abs(local.x) <= MathF.Abs(size.x) / 2 + 1e-4f && MathF.Abs(local.y) <= MathF.Abs(size.y) / 2 + 1e-4f;
    }
}

public struct RaycastHit
{
    public BoxCollider collider;
    public Vector3 point;
    public readonly GameObject gameObject => collider.gameObject;
    public readonly Transform transform => collider.transform;
    public readonly string tag => collider.gameObject.tag;
}

public static class Physics
{
    /// <summary>
    /// The topmost enabled box collider under a screen point: the one whose renderer (on its object
    /// or below) has the highest sorting layer, then order, then the smallest z.
    /// </summary>
    public static bool Pick(Vector2 screenPoint, out RaycastHit hit)
    {
        var world = Screen.ToWorld(screenPoint);
        BoxCollider? best = null;
        int bestLayer = 0, bestOrder = 0; float bestZ = 0;
        EngineLoop.W.Walk(go =>
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not BoxCollider bc || !bc.enabled || bc.destroyed) continue;
                if (!bc.ContainsWorld(world)) continue;
                var r = go.GetComponentInChildren<Renderer>();
                int layer = r?.sortingLayerID ?? 0, order = r?.sortingOrder ?? 0;
                float z = go.transform.position.z;
                if (best is null || layer > bestLayer || (layer == bestLayer && (order > bestOrder || (order == bestOrder && z < bestZ))))
                {
                    best = bc; bestLayer = layer; bestOrder = order; bestZ = z;
                }
            }
        }, activeOnly: true);
        hit = default;
        if (best is null) return false;
        hit.collider = best;
        hit.point = new Vector3(world.x, world.y, best.transform.position.z);
        return true;
    }

    /// <summary>The topmost collider along a ray from <see cref="Camera.ScreenPointToRay"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit) => Pick(Camera.main.WorldToScreenPoint(ray.origin), out hit);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance) => Raycast(ray, out hit);

    /// <summary>Same as <see cref="Pick"/> (a ray from the camera through the point).</summary>
    public static bool Raycast(Vector2 screenPoint, out RaycastHit hit) => Pick(screenPoint, out hit);
}

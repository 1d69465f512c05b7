/*
 * Computes sizes and positions for UI rects from their content. Layout.Rebuild walks a tree from
 * the leaves up, and on each object lets the fitter size the rect before the group places the
 * children inside it. Both rely on Layout.Preferred, which asks a nested group for its
 * PreferredSize and so recurses down through further groups. A rebuild covers the given object and
 * what lies below it, not its parents, and writes its results straight into the RectTransforms.
 */
namespace GoStop.Engine;

/// <summary>Overrides the size a layout group gives an element; negative values mean "not set".</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>
    /// Each axis falls back separately, so a width can be fixed while the height still follows the
    /// content. Zero counts as set.
    /// </summary>
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public bool ignoreLayout { get; set; }
}

public abstract class LayoutGroup : Behaviour
{
    public float spacing { get; set; }
    public RectOffset padding { get; set; } = new();
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool childControlWidth { get; set; }
    public bool childControlHeight { get; set; }
    public bool childForceExpandWidth { get; set; }
    public bool childForceExpandHeight { get; set; }
    public bool reverseArrangement { get; set; }

    internal abstract bool Horizontal { get; }

    /// <summary>Switching a group on lays its children out at once.</summary>
    public override void OnEnable() => Layout.Rebuild(gameObject);

    /// <summary>
    /// Picks the children that take part, in child order or reversed. PreferredSize and Arrange
    /// both use this list, so measuring and placing agree on who counts.
    /// </summary>
    internal List<RectTransform> Children()
    {
        var list = new List<RectTransform>();
        foreach (var t in transform.children)
        {
            var go = t.gameObject;
            if (!go.activeSelfFlag) continue;
            if (go.GetComponent<LayoutElement>() is LayoutElement le && le.enabled && le.ignoreLayout) continue;
            if (go.GetComponent<RectTransform>() is RectTransform rt) list.Add(rt);
        }
        if (reverseArrangement) list.Reverse();
        return list;
    }

    /// <summary>
    /// Sums the children along the main axis and takes the largest across it. A horizontal group
    /// with widths 100, 50 and 30, spacing 10 and padding 5 on each side asks for 180 + 20 + 10 =
    /// 210. Without children only the padding remains.
    /// </summary>
    internal Vector2 PreferredSize()
    {
        var kids = Children();
        float main = 0, cross = 0;
        foreach (var k in kids)
        {
            var s = Layout.Preferred(k);
            main += Horizontal ? s.x : s.y;
            cross = MathF.Max(cross, Horizontal ? s.y : s.x);
        }
        if (kids.Count > 1) main += spacing * (kids.Count - 1);
        return Horizontal
            ? new Vector2(main + padding.horizontal, cross + padding.vertical)
            : new Vector2(cross + padding.horizontal, main + padding.vertical);
    }

    internal void Arrange()
    {
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt is null) return;
        var own = rt.rect;
        var kids = Children();
        // Leaving here also keeps spacing * (kids.Count - 1) below from going negative.
        if (kids.Count == 0) return;
        float innerW = own.width - padding.horizontal, innerH = own.height - padding.vertical;
        var sizes = new Vector2[kids.Count];
        float total = 0;
        // All sizes are needed before any child is placed, because the starting cursor depends on
        // their total.
        for (int i = 0; i < kids.Count; i++)
        {
            var pref = Layout.Preferred(kids[i]);
            var cur = kids[i].rect.size;
            float w = childControlWidth ? pref.x : cur.x, h = childControlHeight ? pref.y : cur.y;
            // Force-expand acts only across the main axis, and only if the group also controls
            // that dimension.
            if (!Horizontal && childForceExpandWidth && childControlWidth) w = innerW;
            if (Horizontal && childForceExpandHeight && childControlHeight) h = innerH;
            sizes[i] = new Vector2(w, h);
            total += Horizontal ? w : h;
        }
        total += spacing * (kids.Count - 1);
        float ax = AlignX(childAlignment), ay = AlignY(childAlignment);
        // Alignment shares out the free space: with an inner width of 300, a total of 200 and ax
        // 0.5, the row starts 50 after the left padding. If the children overflow, the free space
        // is negative, and a centred row sticks out equally on both sides.
        float cursor = Horizontal ? padding.left + ax * (innerW - total) : padding.top + ay * (innerH - total);
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            var s = sizes[i];
            // Both anchors go to one point first, so that sizeDelta below can take the plain size.
            k.anchorMin = k.anchorMax = new Vector2(0, 1);
            if (childControlWidth) k.sizeDelta = new Vector2(s.x, k.sizeDelta.y);
            if (childControlHeight) k.sizeDelta = new Vector2(k.sizeDelta.x, s.y);
            float left, top;
            if (Horizontal) { left = cursor; top = padding.top + ay * (innerH - s.y); cursor += s.x + spacing; }
            else { top = cursor; left = padding.left + ax * (innerW - s.x); cursor += s.y + spacing; }
            // anchors sit at the group's top-left corner; place the child's pivot from there
            k.anchoredPosition = new Vector2(left + k.pivot.x * s.x, -top - (1 - k.pivot.y) * s.y);
        }
    }

    /// <summary>
    /// Reads the anchor's number as a cell in rows of three: value 5 is column 2 and row 1, which
    /// gives 1 across and 0.5 down. The division in AlignY must stay an integer division, or the
    /// rows would blur into fractions.
    /// </summary>
    private static float AlignX(TextAnchor a) => (int)a % 3 * 0.5f;
    private static float AlignY(TextAnchor a) => (int)a / 3 * 0.5f;
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    internal override bool Horizontal => true;
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    internal override bool Horizontal => false;
}

/// <summary>Sizes its own rect to the preferred size of its content (text or layout group).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; }

    internal void Fit()
    {
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt is null) return;
        var pref = Layout.Preferred(rt);
        // Every mode except Unconstrained takes the preferred size. It was measured once above, so
        // resizing the width does not alter the height applied next.
        if (horizontalFit != FitMode.Unconstrained) rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, pref.x);
        if (verticalFit != FitMode.Unconstrained) rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, pref.y);
    }
}

public static class LayoutRebuilder
{
    /// <summary>Lays out the groups and fitters at and below this rect now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => Layout.Rebuild(rect.gameObject);

    /// <summary>
    /// Does the work at once instead of queueing it, so several calls in a row each repeat the
    /// whole rebuild.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => Layout.Rebuild(rect.gameObject);
}

internal static class Layout
{
    /// <summary>Every frame: all active canvases, children before parents.</summary>
    private static readonly List<Canvas> scratch = new();

    internal static void RebuildAll()
    {
        if (EngineLoop.W.canvases.Count == 0) return;
        DrawList.CollectCanvases(scratch);
        foreach (var c in scratch) Rebuild(c.gameObject);
        // The list is shared between calls; emptying it drops the references to the canvases.
        scratch.Clear();
    }

    internal static void Rebuild(GameObject go)
    {
        if (!go.activeSelfFlag || go.destroyed) return;
        var ch = go.transform.children;
        // Children go first because a parent's fitter and group measure them, and need their final
        // sizes.
        for (int i = 0; i < ch.Count; i++) Rebuild(ch[i].gameObject);
        var fitter = go.GetComponent<ContentSizeFitter>();
        // Must run before the group, since Arrange reads the rect that Fit may just have resized.
        if (fitter is not null && fitter.enabled) fitter.Fit();
        var group = go.GetComponent<LayoutGroup>();
        if (group is not null && group.enabled) group.Arrange();
    }

    /// <summary>The size an element asks for: its layout element, else its group, else its text, else its rect.</summary>
    internal static Vector2 Preferred(RectTransform rt)
    {
        var go = rt.gameObject;
        var size = rt.rect.size;
        float w = -1, h = -1;
        if (go.GetComponent<LayoutElement>() is LayoutElement le && le.enabled) { w = le.preferredWidth; h = le.preferredHeight; }
        // Content is measured only if an axis is still unset. A layout element with width 120 and
        // height -1 on a text gives 120 by the text's preferred height.
        if (w < 0 || h < 0)
        {
            Vector2? content = null;
            if (go.GetComponent<LayoutGroup>() is LayoutGroup g && g.enabled) content = g.PreferredSize();
            else if (go.GetComponent<Text>() is Text t && t.enabled) content = new Vector2(t.preferredWidth, t.preferredHeight);
            else if (go.GetComponent<Image>() is Image img && img.enabled && img.sprite is not null && go.GetComponent<ContentSizeFitter>() is not null) content = img.sprite.size;
            if (w < 0) w = content?.x ?? size.x;
            if (h < 0) h = content?.y ?? size.y;
        }
        return new Vector2(w, h);
    }
}

namespace GoStop.Engine;

/// <summary>The root of a UI tree drawn over the world in the 1280×720 canvas.</summary>
public sealed class Canvas : Behaviour
{
    public int sortingOrder { get; set; }

    // the loop lays out and draws canvases every frame; a list saves walking the whole scene
    public override void Awake() => EngineLoop.W.canvases.Add(this);

    internal override void Detached() => EngineLoop.W.canvases.Remove(this);

    /// <summary>No canvas above it: it covers the whole screen.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parentT; t is not null; t = t.parentT)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>Lays out every layout group and size fitter now.</summary>
    public static void ForceUpdateCanvases() => Layout.RebuildAll();
}

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// The rectangle of a UI object inside its parent's: anchors, pivot, size and position. The
/// anchored position is the transform's local position, so moving the transform moves the rect.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    public Vector2 anchoredPosition
    {
        get { var p = transform.localPosition; return new Vector2(p.x, p.y); }
        set { var p = transform.localPosition; transform.localPosition = new Vector3(value.x, value.y, p.z); }
    }

    /// <summary>Sets anchors, pivot, position and size in one call.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin; this.anchorMax = anchorMax; this.pivot = pivot;
        this.anchoredPosition = anchoredPosition; this.sizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Stretches over the whole parent.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.zero; anchorMax = Vector2.one; sizeDelta = Vector2.zero; anchoredPosition = Vector2.zero;
        return this;
    }

    internal RectTransform? parentRect => transform.parentT?.gameObject.GetComponent<RectTransform>();

    private bool IsRoot => parentRect is null || (gameObject.GetComponent<Canvas>() is Canvas c && c.isRootCanvas);

    /// <summary>The rect in this object's own units, its pivot at (0, 0).</summary>
    public Rect rect
    {
        get
        {
            if (IsRoot && gameObject.GetComponent<Canvas>() is not null) return new Rect(0, 0, EngineLoop.CanvasWidth, EngineLoop.CanvasHeight);
            var pr = parentRect?.rect ?? new Rect(0, 0, EngineLoop.CanvasWidth, EngineLoop.CanvasHeight);
            var span = new Vector2((anchorMax.x - anchorMin.x) * pr.width, (anchorMax.y - anchorMin.y) * pr.height);
            var size = span + sizeDelta;
            return new Rect(-pivot.x * size.x, -pivot.y * size.y, size.x, size.y);
        }
    }

    /// <summary>Where a point of this object's units lies on the canvas: canvas = origin + scale × local.</summary>
    internal void Mapping(out Vector2 origin, out Vector2 scale)
    {
        var prt = parentRect;
        bool rootCanvas = gameObject.GetComponent<Canvas>() is Canvas cv && cv.isRootCanvas;
        if (rootCanvas) { origin = Vector2.zero; scale = Vector2.one; return; }
        Vector2 po, ps; Rect pr;
        if (prt is null) { po = Vector2.zero; ps = Vector2.one; pr = new Rect(0, 0, EngineLoop.CanvasWidth, EngineLoop.CanvasHeight); }
        else { prt.Mapping(out po, out ps); pr = prt.rect; }
        var amin = new Vector2(pr.x + anchorMin.x * pr.width, pr.y + anchorMin.y * pr.height);
        var amax = new Vector2(pr.x + anchorMax.x * pr.width, pr.y + anchorMax.y * pr.height);
        var pivotPos = new Vector2(amin.x + (amax.x - amin.x) * pivot.x, amin.y + (amax.y - amin.y) * pivot.y) + anchoredPosition;
        var s = transform.localScale;
        origin = new Vector2(po.x + ps.x * pivotPos.x, po.y + ps.y * pivotPos.y);
        scale = new Vector2(ps.x * s.x, ps.y * s.y);
    }

    /// <summary>The rect on the canvas, in canvas pixels (origin bottom-left, y up).</summary>
    public Rect GetCanvasRect()
    {
        Mapping(out var o, out var s);
        var r = rect;
        float x0 = o.x + s.x * r.xMin, x1 = o.x + s.x * r.xMax, y0 = o.y + s.y * r.yMin, y1 = o.y + s.y * r.yMax;
        return Rect.MinMax(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>The canvas scale of this object's units (the product of the local scales).</summary>
    public Vector2 canvasScale { get { Mapping(out _, out var s); return s; } }

    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var pr = parentRect?.rect ?? new Rect(0, 0, EngineLoop.CanvasWidth, EngineLoop.CanvasHeight);
        if (axis == RectAxis.Horizontal) sizeDelta = new Vector2(size - (anchorMax.x - anchorMin.x) * pr.width, sizeDelta.y);
        else sizeDelta = new Vector2(sizeDelta.x, size - (anchorMax.y - anchorMin.y) * pr.height);
    }
}

/// <summary>Something the canvas draws (text or image).</summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t is not null; t = t.parentT)
                if (t.gameObject.GetComponent<Canvas>() is Canvas c) found = c;
            return found;
        }
    }

    /// <summary>The intersection of the masks above it, or null when nothing clips it.</summary>
    public Rect? GetClipRect()
    {
        Rect? clip = null;
        for (var t = transform.parentT; t is not null; t = t.parentT)
        {
            if (t.gameObject.GetComponent<Mask>() is Mask m && m.enabled && t.gameObject.GetComponent<RectTransform>() is RectTransform rt)
            {
                var r = rt.GetCanvasRect();
                clip = clip is Rect c ? c.Intersect(r) : r;
            }
        }
        return clip;
    }

    public virtual float preferredWidth => rectTransform.rect.width;
    public virtual float preferredHeight => rectTransform.rect.height;
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>A UI text; "\n" breaks lines and colour tags colour runs (see <see cref="RichText"/>).</summary>
public sealed class Text : Graphic
{
    private string value = "";
    private IReadOnlyList<TextRun>? runs;
    private Color runsColor;
    private bool runsRich;
    private List<List<TextRun>>? lines;
    private Color linesColor;
    private bool linesRich;

    public string text { get => value; set { this.value = value ?? ""; runs = null; lines = null; } }
    public int fontSize { get; set; } = 24;
    public FontStyle fontStyle { get; set; }
    /// <summary>The backend's font name; empty for its default Korean font.</summary>
    public string font { get; set; } = "";
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool supportRichText { get; set; } = true;
    public float lineSpacing { get; set; } = 1f;

    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (runs is null || runsColor != color || runsRich != supportRichText)
            {
                runsColor = color;
                runsRich = supportRichText;
                runs = supportRichText ? RichText.Parse(value, color) : value.Length == 0 ? Array.Empty<TextRun>() : new[] { new TextRun(value, color) };
            }
            return runs;
        }
    }

    public string plainText => supportRichText ? string.Concat(Runs.Select(r => r.Text)) : value;

    /// <summary>The lines the backend draws, read by the same reader; read again when the text, its colour or the rich-text switch changes.</summary>
    public IReadOnlyList<IReadOnlyList<TextRun>> Lines
    {
        get
        {
            if (lines is null || linesColor != color || linesRich != supportRichText)
            {
                linesColor = color;
                linesRich = supportRichText;
                lines = RichText.Lines(value, color, supportRichText);
            }
            return lines;
        }
    }

    public override float preferredWidth => RichText.Measure(Lines, fontSize, EngineLoop.TextMeasurer).x;
    public override float preferredHeight => RichText.Measure(Lines, fontSize, EngineLoop.TextMeasurer).y;
}

public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Tiled, Filled }

    public Sprite? sprite { get; set; }

    /// <summary>The sprite to draw now: a button's pressed or disabled sprite when it applies.</summary>
    public Sprite? displaySprite
    {
        get
        {
            var b = gameObject.GetComponent<Button>();
            if (b is not null && b.targetGraphic == this)
            {
                if (!b.interactable && b.disabledSprite is not null) return b.disabledSprite;
                if (b.isPressed && b.pressedSprite is not null) return b.pressedSprite;
            }
            return sprite;
        }
    }

    public bool preserveAspect { get; set; }
    public Type type { get; set; }
    public float fillAmount { get; set; } = 1f;

    /// <summary>Makes the rect the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (sprite is not null) rectTransform.sizeDelta = sprite.size;
    }
}

/// <summary>A list of callbacks; buttons and fields call it.</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;
    public void Invoke() { foreach (var a in listeners.ToArray()) a(); }
}

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;
    public void Invoke(T value) { foreach (var a in listeners.ToArray()) a(value); }
}

/// <summary>A clickable rect: a press and release over it (without dragging) call <see cref="onClick"/>.</summary>
public sealed class Button : Behaviour
{
    public UIEvent onClick { get; } = new();
    public bool interactable { get; set; } = true;
    public Graphic? targetGraphic { get; set; }
    /// <summary>Shown on the target image while the pointer holds the button down (sprite swap), when set.</summary>
    public Sprite? pressedSprite { get; set; }
    public Sprite? disabledSprite { get; set; }
    public bool isPressed { get; internal set; }

    public override void Awake() => targetGraphic ??= gameObject.GetComponent<Graphic>();

    /// <summary>What a click does, for code and tests that press it directly.</summary>
    public void Click()
    {
        if (interactable && isActiveAndEnabled) onClick.Invoke();
    }
}

public enum InputContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }

/// <summary>
/// An editable one-line text. The backend types into the focused field; text set in code also
/// tells <see cref="onValueChanged"/>.
/// </summary>
public sealed class InputField : Behaviour
{
    private string value = "";

    public static InputField? focused { get; internal set; }

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();
    public UIEvent<string> onSubmit { get; } = new();
    public int characterLimit { get; set; }
    public InputContentType contentType { get; set; }
    public bool interactable { get; set; } = true;
    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    /// <summary>Letters being composed by the input method (shown after the text, not yet part of it).</summary>
    public string compositionString
    {
        get => composition;
        set { composition = value ?? ""; Show(); }
    }

    private string composition = "";

    public bool isFocused => focused == this && isActiveAndEnabled;

    public string text
    {
        get => value;
        set
        {
            var v = Limit(value ?? "");
            if (v == this.value) return;
            this.value = v;
            Show();
            onValueChanged.Invoke(v);
        }
    }

    public void SetTextWithoutNotify(string v) { value = Limit(v ?? ""); Show(); }

    public void ActivateInputField() { if (interactable && isActiveAndEnabled) focused = this; }

    public void DeactivateInputField()
    {
        if (focused != this) return;
        focused = null;
        composition = "";
        Show();
        onEndEdit.Invoke(value);
    }

    /// <summary>Typed letters, filtered by the content type and cut at the character limit.</summary>
    public void TypeText(string typed)
    {
        var sb = new System.Text.StringBuilder(value);
        foreach (var ch in typed) if (Accepts(ch, sb.Length)) sb.Append(ch);
        text = sb.ToString();
    }

    public void Backspace() { if (value.Length > 0) text = value[..^1]; }

    /// <summary>
    /// Tab: the focus moves to the next usable field of the same canvas in hierarchy order, wrapping
    /// around; the field left ends its editing. Nothing happens without a focused field.
    /// </summary>
    public static void FocusNext()
    {
        var from = focused;
        if (from is null) return;
        var root = from.GetComponentInParent<Canvas>()?.gameObject ?? from.gameObject.transform.root.gameObject;
        var fields = root.GetComponentsInChildren<InputField>().Where(f => f.interactable && f.isActiveAndEnabled).ToList();
        int at = fields.IndexOf(from);
        if (fields.Count < 2 || at < 0) return;
        var next = fields[(at + 1) % fields.Count];
        from.DeactivateInputField();
        next.ActivateInputField();
    }

    public void Submit()
    {
        onSubmit.Invoke(value);
        DeactivateInputField();
    }

    private bool Accepts(char ch, int at)
    {
        if (char.IsControl(ch)) return false;
        return contentType switch
        {
            InputContentType.IntegerNumber => char.IsDigit(ch) || (ch == '-' && at == 0),
            InputContentType.Pin => char.IsDigit(ch),
            InputContentType.DecimalNumber => char.IsDigit(ch) || ch == '.' || (ch == '-' && at == 0),
            InputContentType.Alphanumeric => char.IsLetterOrDigit(ch),
            _ => true,
        };
    }

    private string Limit(string v) => characterLimit > 0 && v.Length > characterLimit ? v[..characterLimit] : v;

    /// <summary>The text as shown: password fields show one '*' per letter.</summary>
    public string displayText => contentType is InputContentType.Password or InputContentType.Pin ? new string('*', value.Length) : value;

    private void Show()
    {
        if (textComponent is not null) textComponent.text = displayText + (contentType is InputContentType.Password or InputContentType.Pin ? new string('*', composition.Length) : composition);
        if (placeholder is not null) placeholder.enabled = value.Length == 0 && composition.Length == 0;
    }

    public override void Awake() => Show();

    public override void OnDisable() { if (focused == this) DeactivateInputField(); }
}

/// <summary>A viewport over a larger content rect, scrolled by dragging or the wheel.</summary>
public sealed class ScrollRect : Behaviour
{
    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; }
    public bool vertical { get; set; } = true;
    public float scrollSensitivity { get; set; } = 40f;
    public UIEvent<Vector2> onValueChanged { get; } = new();

    private RectTransform View => viewport ?? gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    private Vector2 Range
    {
        get
        {
            if (content is null) return Vector2.zero;
            var c = content.rect; var v = View.rect;
            return new Vector2(MathF.Max(0, c.width - v.width), MathF.Max(0, c.height - v.height));
        }
    }

    /// <summary>1 at the top of the content, 0 at the bottom (content anchored at the top).</summary>
    public float verticalNormalizedPosition
    {
        get { var r = Range.y; return r <= 0 || content is null ? 1f : 1f - Mathf.Clamp01(content.anchoredPosition.y / r); }
        set
        {
            if (content is null) return;
            var p = content.anchoredPosition;
            content.anchoredPosition = new Vector2(p.x, (1f - Mathf.Clamp01(value)) * Range.y);
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    /// <summary>0 at the left of the content, 1 at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get { var r = Range.x; return r <= 0 || content is null ? 0f : Mathf.Clamp01(-content.anchoredPosition.x / r); }
        set
        {
            if (content is null) return;
            var p = content.anchoredPosition;
            content.anchoredPosition = new Vector2(-Mathf.Clamp01(value) * Range.x, p.y);
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    public Vector2 normalizedPosition => new(horizontalNormalizedPosition, verticalNormalizedPosition);

    /// <summary>Moves the content by a drag delta (canvas pixels), kept inside its range.</summary>
    public void Scroll(Vector2 delta)
    {
        if (content is null) return;
        var p = content.anchoredPosition;
        var r = Range;
        float x = horizontal ? Mathf.Clamp(p.x + delta.x, -r.x, 0) : p.x;
        float y = vertical ? Mathf.Clamp(p.y + delta.y, 0, r.y) : p.y;
        content.anchoredPosition = new Vector2(x, y);
        onValueChanged.Invoke(normalizedPosition);
    }
}

/// <summary>Clips the graphics below it to its rect.</summary>
public sealed class Mask : Behaviour
{
}

/// <summary>Pointer handling for the canvases: which graphic is under the pointer, clicks, drags, wheel.</summary>
public static class EventSystem
{
    private static Button? pressedButton;
    private static ScrollRect? pressedScroll;
    private static Vector2 pressPos, lastPos;
    private static bool dragging;
    private const float DragThreshold = 10f;

    internal static void Reset() { pressedButton = null; pressedScroll = null; dragging = false; }

    /// <summary>Whether the pointer is over a graphic that takes pointer hits.</summary>
    public static bool IsPointerOverUI() => RaycastUI(new Vector2(Input.mousePosition.x, Input.mousePosition.y)) is not null;

    /// <summary>The topmost graphic taking pointer hits at a canvas point: highest canvas, latest in hierarchy.</summary>
    public static Graphic? RaycastUI(Vector2 screen)
    {
        var canvases = new List<Canvas>();
        DrawList.CollectCanvases(canvases);
        var graphics = new List<Graphic>();
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            DrawList.CollectGraphics(canvases[ci], graphics);
            for (int i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                if (!g.raycastTarget) continue;
                if (!g.rectTransform.GetCanvasRect().Contains(screen)) continue;
                if (g.GetClipRect() is Rect clip && !clip.Contains(screen)) continue;
                return g;
            }
        }
        return null;
    }

    internal static void ProcessPointer()
    {
        var p = new Vector2(Input.mousePosition.x, Input.mousePosition.y);
        try
        {
            if (Input.mouseScrollDelta.y != 0 && RaycastUI(p) is Graphic wheelOver && wheelOver.GetComponentInParent<ScrollRect>() is ScrollRect wheel && wheel.isActiveAndEnabled)
                wheel.Scroll(new Vector2(0, -Input.mouseScrollDelta.y * wheel.scrollSensitivity));

            if (Input.GetMouseButtonDown(0))
            {
                pressPos = lastPos = p;
                dragging = false;
                var hit = RaycastUI(p);
                pressedButton = hit?.GetComponentInParent<Button>();
                if (pressedButton is not null && pressedButton.interactable) pressedButton.isPressed = true;
                pressedScroll = hit?.GetComponentInParent<ScrollRect>();
                var field = hit?.GetComponentInParent<InputField>();
                if (field is not null && field.interactable) field.ActivateInputField();
                else if (InputField.focused is InputField f) f.DeactivateInputField();
            }
            else if (Input.GetMouseButton(0))
            {
                if (pressedScroll is not null && pressedScroll.isActiveAndEnabled)
                {
                    if (!dragging && (p - pressPos).magnitude > DragThreshold) dragging = true;
                    if (dragging) pressedScroll.Scroll(p - lastPos);
                }
                lastPos = p;
            }
            if (Input.GetMouseButtonUp(0))
            {
                var b = pressedButton;
                pressedButton = null;
                if (b is not null) b.isPressed = false;
                pressedScroll = null;
                if (b is not null && !dragging && b.interactable && b.isActiveAndEnabled && RaycastUI(p)?.GetComponentInParent<Button>() == b)
                    b.onClick.Invoke();
                dragging = false;
            }
        }
        catch (Exception e) { EngineLoop.W.Report(e, "UI pointer"); }
    }
}

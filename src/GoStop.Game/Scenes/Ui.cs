/*
 * Builds UI objects in layers: Node makes the placed rectangle, Panel and Label add an image or a
 * text to it, and Button and Field combine those into controls. Positions are offsets from the
 * parent's centre, so a child at 0, 0 lies in the middle of its parent. Felt stands apart, as it
 * makes a sprite in the scene and not a canvas element.
 */
using GoStop.Engine;

namespace GoStop.Scenes;

/// <summary>Small builders of UI objects: every one gets a rect centred on its parent's centre.</summary>
internal static class Ui
{
    /// <summary>
    /// Both anchors and the pivot are at 0.5, so x and y measure from centre to centre and w and h
    /// are the real size, whatever the parent's size.
    /// </summary>
    public static GameObject Node(string name, Transform parent, float x, float y, float w, float h, bool active = true)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(x, y), new Vector2(w, h));
        if (!active) go.SetActive(false);
        return go;
    }

    /// <summary>
    /// With no sprite given the image has only its colour, which is how Button and Field get their
    /// plain backgrounds.
    /// </summary>
    public static Image Panel(string name, Transform parent, float x, float y, float w, float h, Color color, Sprite? sprite = null)
    {
        var go = Node(name, parent, x, y, w, h);
        var image = go.AddComponent<Image>();
        image.color = color;
        image.sprite = sprite;
        return image;
    }

    public static Text Label(string name, Transform parent, float x, float y, float w, float h, string text, int fontSize,
        Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = Node(name, parent, x, y, w, h);
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        // Labels take no pointer hits, so a click on a button's caption reaches the button beneath
        // it.
        label.raycastTarget = false;
        return label;
    }

    public static Button Button(string name, Transform parent, float x, float y, float w, float h, string text, Color background,
        int fontSize = 26)
    {
        var image = Panel(name, parent, x, y, w, h, background);
        var button = image.gameObject.AddComponent<Button>();
        Label("Text", image.transform, 0, 0, w, h, text, fontSize, Color.white);
        return button;
    }

    /// <summary>A one-line input field with its text and placeholder; names are drawn as plain text.</summary>
    public static InputField Field(string name, Transform parent, float x, float y, float w, float h, string placeholder,
        int fontSize = 26, bool password = false)
    {
        var image = Panel(name, parent, x, y, w, h, Rgb(245, 240, 230));
        // The text is 24 narrower than the box and centred in it, which leaves a margin of 12 at
        // each side. The placeholder uses the same rectangle, so typed text starts where the hint
        // did.
        var text = Label("Text", image.transform, 0, 0, w - 24, h, "", fontSize, Rgb(30, 30, 30), TextAnchor.MiddleLeft);
        text.supportRichText = false;
        var hint = Label("Placeholder", image.transform, 0, 0, w - 24, h, placeholder, fontSize, Rgb(140, 140, 140), TextAnchor.MiddleLeft);
        // The text and placeholder must exist first, because the initializer hands them to the
        // field as it is added.
        return image.gameObject.AddComponent<InputField>(f =>
        {
            f.textComponent = text;
            f.placeholder = hint;
            if (password) f.contentType = InputContentType.Password;
        });
    }

    /// <summary>The table picture behind a whole scene.</summary>
    public static SpriteRenderer Felt()
    {
        var sprite = new GameObject("Background").AddComponent<SpriteRenderer>();
        sprite.sprite = Resources.Load<Sprite>("Image/table");
        sprite.size = new Vector2(1280, 720);
        return sprite;
    }

    public static Color Rgb(byte r, byte g, byte b, byte a = 255) => Color.FromBytes(r, g, b, a);
}

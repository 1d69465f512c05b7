using System.Text;
using GoStop.Engine;
using GoStop.Lobby;

namespace GoStop.Online;

/// <summary>What chat text may hold once it comes from another player or the store.</summary>
public static class ChatText
{
    public const int MaxLength = 200;

    /// <summary>Bidi embeddings, overrides and isolates: they can turn the rest of a bubble around.</summary>
    public static bool IsBidiControl(char c) => c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';

    public static bool IsForbidden(char c) => char.IsControl(c) || IsBidiControl(c);

    /// <summary>Drops control and bidi characters and keeps at most <see cref="MaxLength"/> units, never half a surrogate pair.</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var b = new StringBuilder(Math.Min(text.Length, MaxLength));
        foreach (var c in text) if (!IsForbidden(c)) b.Append(c);
        return Cut(b.ToString(), MaxLength);
    }

    public const int PreviewLength = 20;

    /// <summary>A preview: the cleaned line whole up to 20 units, else its first 19 and "...".</summary>
    public static string Preview(string? msg)
    {
        var text = Clean(msg);
        return text.Length <= PreviewLength ? text : Cut(text, PreviewLength - 1) + "...";
    }

    /// <summary>
    /// The text broken into lines no wider than <paramref name="width"/> (the text kit draws one line per
    /// "\n"): at the last blank that fits, else between letters, never inside a surrogate pair.
    /// </summary>
    public static string Wrap(string text, float width, float size, ITextMeasurer measurer)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            string rest = paragraph;
            while (rest.Length > 0 && measurer.Measure(rest, size).x > width)
            {
                int fit = 1;
                while (fit < rest.Length && measurer.Measure(rest[..(fit + 1)], size).x <= width) fit++;
                if (fit < rest.Length && char.IsHighSurrogate(rest[fit - 1])) fit = fit > 1 ? fit - 1 : fit + 1;
                int blank = rest.LastIndexOf(' ', Math.Min(fit, rest.Length - 1));
                int cut = blank > 0 ? blank + 1 : fit;
                lines.Add(rest[..cut]);
                rest = rest[cut..];
            }
            if (rest.Length > 0 || paragraph.Length == 0) lines.Add(rest);
        }
        return string.Join("\n", lines);
    }

    /// <summary>The first <paramref name="units"/> UTF-16 units, one fewer when the last would be a pair's first half.</summary>
    public static string Cut(string text, int units)
    {
        if (text.Length <= units) return text;
        if (units > 0 && char.IsHighSurrogate(text[units - 1])) units--;
        return text[..units];
    }
}

/// <summary>One chat bubble: its outer rectangle, speech box, text rectangle and text.</summary>
public class AreaScript : MonoBehaviour, IChatBubble
{
    public RectTransform? AreaRect, BoxRect, TextRect;
    public Text? msg_text;

    public void set_msg(string msg)
    {
        msg_text ??= GetComponentInChildren<Text>();
        AreaRect ??= GetComponent<RectTransform>();
        if (msg_text == null) return;
        TextRect ??= msg_text.GetComponent<RectTransform>();
        BoxRect ??= TextRect?.transform.parent?.GetComponent<RectTransform>();
        // the other side's words, never read as markup
        msg_text.supportRichText = false;
        string text = ChatText.Clean(msg);
        if (TextRect != null) text = ChatText.Wrap(text, TextRect.sizeDelta.x, msg_text.fontSize, EngineLoop.TextMeasurer);
        msg_text.text = text;
        grow(text.Count(c => c == '\n') + 1);
    }

    // a box of the template's height holds two lines; a longer line makes the box, and so the bubble, taller
    private void grow(int lines)
    {
        if (msg_text == null || TextRect == null || BoxRect == null || lines <= 2) return;
        float more = (lines - 2) * msg_text.fontSize * 1.2f;
        TextRect.sizeDelta += new Vector2(0, more);
        BoxRect.sizeDelta += new Vector2(0, more);
    }
}

/// <summary>A chat page's bubbles, oldest first; each addition lays out the newest one.</summary>
public class ChatManager : MonoBehaviour, IChatBubbles
{
    public readonly List<AreaScript> chat_List = new();
    public RectTransform? messagePanel;
    public ScrollRect? scrollRect;
    /// <summary>The list's scroll position (0 is the end).</summary>
    public ScrollRect? scrollBar;

    public void add(IChatBubble bubble)
    {
        if (bubble is AreaScript area) chat_List.Add(area);
    }

    public void ChatSort()
    {
        if (scrollBar != null) scrollBar.verticalNormalizedPosition = 0.00001f;
        if (chat_List.Count == 0) return;
        var newest = chat_List[^1];
        Fit(newest.BoxRect);
        Fit(newest.AreaRect);
        if (newest.AreaRect != null && messagePanel != null)
            newest.AreaRect.sizeDelta = new Vector2(messagePanel.rect.width - 20, MathF.Max(100, (newest.BoxRect?.sizeDelta.y ?? 0) + 20));
        Fit(messagePanel);
    }

    public static void Fit(RectTransform? rect)
    {
        if (rect != null) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    /// <summary>A bubble of the template under the panel with the message, laid out, the list scrolled to its end.</summary>
    public static AreaScript put(Template template, Transform panel, IChatBubbles bubbles, ScrollRect? scroll_bar, string msg)
    {
        var bubble = EngineObject.Instantiate(template, panel);
        bubble.transform.localScale = Vector3.one;
        var area = bubble.GetComponent<AreaScript>() ?? throw new InvalidOperationException("no bubble");
        bubbles.add(area);
        area.set_msg(msg);
        bubbles.ChatSort();
        scroll_to_bottom(panel, scroll_bar);
        return area;
    }

    /// <summary>Lays the list out anew (its vertical layout off and on) and scrolls to the end.</summary>
    public static void scroll_to_bottom(Transform? panel, ScrollRect? scroll_bar)
    {
        Canvas.ForceUpdateCanvases();
        if (panel?.GetComponent<VerticalLayoutGroup>() is { } layout)
        {
            layout.enabled = false;
            layout.enabled = true;
        }
        if (scroll_bar != null) scroll_bar.verticalNormalizedPosition = 0;
    }
}

/// <summary>A short-lived preview of the opponent's line while the chat page is closed.</summary>
public class PreviewChat : MonoBehaviour
{
    public const float ShowSeconds = 2f;
    public Text? text;

    public void set(string msg)
    {
        text ??= transform.Find("Text")?.GetComponent<Text>();
        if (text != null)
        {
            text.supportRichText = false;
            text.text = ChatText.Preview(msg);
        }
        gameObject.SetActive(true);
        StartCoroutine(expire());
    }

    // real time: a paused table (time scale 0) still clears its previews
    private IEnumerator<object?> expire()
    {
        yield return new WaitForSecondsRealtime(ShowSeconds);
        Destroy(gameObject);
    }
}

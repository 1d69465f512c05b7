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
        // the other side's words, never read as markup
        msg_text.supportRichText = false;
        msg_text.text = ChatText.Clean(msg);
        TextRect ??= msg_text.GetComponent<RectTransform>();
        BoxRect ??= TextRect?.transform.parent?.GetComponent<RectTransform>();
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
            newest.AreaRect.sizeDelta = new Vector2(messagePanel.rect.width - 20, 100);
        Fit(messagePanel);
    }

    public static void Fit(RectTransform? rect)
    {
        if (rect != null) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }
}

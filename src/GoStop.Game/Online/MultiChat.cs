/*
 * Runs the match chat from the store to the screen and back. CloudHandleValueChangedForChatting
 * starts a MultiChatReader, which passes lines to on_chat_line; that queues each one and has
 * set_chatting_page take it off again and draw it. Sending only writes to the store, so the user's
 * own line appears when the reader delivers it. The on_chat flag decides whether a line also
 * raises the alarm or a preview, and set_up_chat must have loaded the templates before a line can
 * be drawn.
 */
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;

namespace GoStop.Online;

/// <summary>
/// The match chat of the online table: the page with its bubbles, input and phrase panel, the badge
/// while the page is closed, and previews of the opponent's lines over the table.
/// </summary>
public partial class MultiPlayManager
{
    public const string MY_CHAT_TEMPLATE = "Prefab/Chatting/MyChat";
    public const string OTHER_CHAT_TEMPLATE = "Prefab/Chatting/OtherChat";
    public const string PREVIEW_CHAT_TEMPLATE = "Prefab/Chatting/PreviewChat";
    /// <summary>
    /// Both labels name what a press will do, not the present state: this one, offering to turn
    /// previews off, shows while they are on.
    /// </summary>
    public const string PREVIEW_ON_LABEL = "채팅 미리보기 해제";
    public const string PREVIEW_OFF_LABEL = "채팅 미리보기";
    /// <summary>
    /// The order is fixed by the buttons: on_emoticon1 to on_emoticon6 use indexes 0 to 5.
    /// </summary>
    public static readonly string[] EMOTICON_PHRASES = ["안녕하세요", "빨리해주세요", "열심히해봐요", "살려주세요", "아깝네요", "운이 좋으시네요"];

    /// <summary>One line waiting to be drawn: 0 the user's own, any other number the opponent's.</summary>
    public sealed record Chat(byte player_index, string msg);

    public ChatManager? chatManager;
    public InputField? chatting_input;
    public GameObject? chat_panel;
    public GameObject? emoticon_panel;
    /// <summary>
    /// True while the phrases take up room; opening the page sizes the list from it.
    /// </summary>
    public bool emoticon = true;
    public ScrollRect? scroll_bar;
    public Template? my_chat_template, other_chat_template, preview_chat_template;
    public GameObject? preview_panel;
    public Text? preview_set_button_text;
    /// <summary>
    /// Shared with the reader, which adds each id it handles. It outlives the reader, so one
    /// started after stop_chat skips lines already drawn.
    /// </summary>
    public List<string> chat_id_list = new();
    public Queue<Chat> chat_list = new();
    public GameObject? chat_alarm;
    public bool on_chat;

    /// <summary>Sees every line the reader hands on (live: false for the history), for clients without a page.</summary>
    public static Action<Chat, bool>? chat_observer;

    /// <summary>The pair's collections of this match; null without a store.</summary>
    public MultiChatReader? chat_reader { get; private set; }

    private void set_up_chat()
    {
        my_chat_template = Resources.Load<Template>(MY_CHAT_TEMPLATE);
        other_chat_template = Resources.Load<Template>(OTHER_CHAT_TEMPLATE);
        preview_chat_template = Resources.Load<Template>(PREVIEW_CHAT_TEMPLATE);
        if (chatting_input != null) chatting_input.characterLimit = ChatText.MaxLength;
    }

    /// <summary>The reader: the newest lines of the history, then the live listener until the scene ends.</summary>
    public void CloudHandleValueChangedForChatting()
    {
        // A running reader is kept, so a repeated call opens no second listener.
        if (chat_reader != null) return;
        var store = listener?.store;
        if (store == null || my_account_id.Length == 0 || other_account_id.Length == 0)
        {
            Debug.LogError("MultiPlayManager: no chat for this match");
            return;
        }
        chat_reader = new MultiChatReader(store, my_account_id, other_account_id, match_key, chat_id_list) { on_line = on_chat_line };
        chat_reader.Start();
    }

    private void on_chat_line(Chat chat, bool live)
    {
        chat_observer?.Invoke(chat, live);
        chat_list.Enqueue(chat);
        set_chatting_page();
        if (live && !on_chat) chat_alarm?.SetActive(true);
    }

    /// <summary>
    /// Disposing also silences a history read still under way; clearing the field lets a later call
    /// start a new reader.
    /// </summary>
    private void stop_chat()
    {
        chat_reader?.Dispose();
        chat_reader = null;
    }

    // ---- sending ----

    public void send_chattng_message()
    {
        string text = chatting_input?.text ?? "";
        if (text.Trim().Length == 0) return;
        chatting_input!.text = "";
        send_to_chatting(text);
    }

    /// <summary>Writes the line into both collections; the own bubble is drawn when the store echoes it.</summary>
    public void send_to_chatting(string msg)
    {
        // The reader returns null when cleaning leaves only blanks, and then there is no task to
        // watch.
        if (chat_reader?.send(msg) is { } task) CloudManager.forget(task, "chat send error: ");
    }

    public void on_emoticon1() => add_phrase(0);
    public void on_emoticon2() => add_phrase(1);
    public void on_emoticon3() => add_phrase(2);
    public void on_emoticon4() => add_phrase(3);
    public void on_emoticon5() => add_phrase(4);
    public void on_emoticon6() => add_phrase(5);

    /// <summary>
    /// Appends to what is already typed and sends nothing; the user can still edit the line.
    /// </summary>
    private void add_phrase(int n)
    {
        if (chatting_input != null) chatting_input.text += EMOTICON_PHRASES[n];
    }

    // ---- drawing ----

    public void set_chatting_page()
    {
        try
        {
            // Taken off before the checks, so a line that cannot be drawn is dropped and does not
            // block the next one.
            var chat = chat_list.Dequeue();
            var bubbles = chat_panel?.transform.Find("ScrollPage/View/Panel");
            if (bubbles == null || chatManager == null) throw new InvalidOperationException("no chat page");
            var template = (chat.player_index == 0 ? my_chat_template : other_chat_template)
                ?? throw new InvalidOperationException("no bubble template");
            // Without a DataManager the preview setting counts as 1, which is on.
            if (chat.player_index != 0 && !on_chat && (DataManager.instance?.preview ?? 1) == 1
                && preview_chat_template != null && preview_panel != null)
            {
                var preview = EngineObject.Instantiate(preview_chat_template, preview_panel.transform);
                preview.transform.localScale = Vector3.one;
                preview.transform.localPosition = Vector3.zero;
                preview.GetComponent<PreviewChat>()?.set(chat.msg);
            }
            ChatManager.put(template, bubbles, chatManager, scroll_bar, chat.msg);
        }
        catch (Exception e)
        {
            // Caught here because the reader calls this from inside its loop: an escaping
            // exception would skip the remaining lines, and during the history read the listener
            // would never start.
            Debug.LogError("set_chatting_page error: " + e.Message);
        }
    }

    public void scroll_to_bottom() => ChatManager.scroll_to_bottom(chat_panel?.transform.Find("ScrollPage/View/Panel"), scroll_bar);

    // ---- the page and the phrase panel ----

    public void on_chatting_page()
    {
        on_chat = true;
        chat_alarm?.SetActive(false);
        chat_panel?.SetActive(true);
        show_preview_label();
        set_scroll_page(emoticon);
        scroll_to_bottom();
    }

    public void close_chatting_page()
    {
        on_chat = false;
        if (chatting_input != null) chatting_input.text = "";
        chat_panel?.SetActive(false);
    }

    public void on_emoticon_panel()
    {
        // Both calls use the new state before the flag flips: from true, the list grows to 350,
        // the panel hides and emoticon becomes false.
        set_scroll_page(!emoticon);
        emoticon_panel?.SetActive(!emoticon);
        emoticon = !emoticon;
        scroll_to_bottom();
    }

    public void close_emoticon_panel() => emoticon_panel?.SetActive(false);

    // the list is short while the phrases take the bottom of the page
    private void set_scroll_page(bool phrases_shown)
    {
        if (chat_panel?.transform.Find("ScrollPage")?.GetComponent<RectTransform>() is not { } page) return;
        // With a centred pivot the top edge stays put, 25 + 125 = 150 and -25 + 175 = 150, so only
        // the bottom edge moves, by 100.
        page.anchoredPosition = new Vector2(page.anchoredPosition.x, phrases_shown ? 25 : -25);
        page.sizeDelta = new Vector2(page.sizeDelta.x, phrases_shown ? 250 : 350);
    }

    public void select_preview()
    {
        var data = DataManager.instance;
        if (data == null) return;
        // 1 is on and 2 is off; any other value is left unchanged, and show_preview_label then
        // keeps the old text.
        if (data.preview == 1) data.preview = 2;
        else if (data.preview == 2) data.preview = 1;
        show_preview_label();
        data.save_preview_data();
    }

    private void show_preview_label()
    {
        if (preview_set_button_text == null) return;
        byte preview = DataManager.instance?.preview ?? 1;
        if (preview == 1) preview_set_button_text.text = PREVIEW_ON_LABEL;
        else if (preview == 2) preview_set_button_text.text = PREVIEW_OFF_LABEL;
    }
}

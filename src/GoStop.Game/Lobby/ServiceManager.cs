/*
 * Follows two live feeds, the notices and the support chat, and turns them into badges and chat
 * bubbles. Start hooks the static CloudManager callbacks, hands the chat queue and key list to
 * get_question, then starts the chat listener; OnDestroy undoes the hooks and listeners. A new
 * message goes from the listener into chat_list, from which set_question_chatting_page takes and
 * draws one. Notices and questions keep separate flags but share alarm_image.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Lobby;

/// <summary>
/// The lobby's service centre: the select page, the support chat keyed by the account, the notice
/// and chat badges. Made afresh at each lobby entry; its listeners end with the lobby.
/// </summary>
public partial class ServiceManager : CSingletonMonobehaviour<ServiceManager>
{
    public GameObject? select_page, qustion_page;
    public IChatBubbles? chatManager;
    public Transform? chat_panel;
    public ScrollRect? scroll_bar;
    public InputField? input_field;
    public GameObject? alarm_image, notice_alarm_image, qustion_alarm_image;
    public bool notice_page_on, question_page_on, notice_on, question_on;
    public Queue<Chat> chat_list = new();
    public List<string> chat_key_list = new();
    public bool sending_msg;

    private ListenerRegistration? notice_listener, chat_listener;

    private static DataManager? data => DataManager.instance;

    public override void Start()
    {
        chat_list = new Queue<Chat>();
        chat_key_list = new List<string>();
        CloudManager.on_alarm_image = on_alarm_image;
        CloudManager.set_question_chatting_page = set_question_chatting_page;
        var cloud = CloudManager.instance;
        var store = cloud?.document_store;
        if (cloud == null || store == null) return;
        notice_listener = store.Collection("NoticeBoard").Listen(on_notices, e => Debug.LogError("task Error: " + e.Message));
        cloud.get_question(chat_list, chat_key_list);
        // chat_key_list serves as the listener's seen list: ids already in it are skipped, and a
        // new id is added before this callback runs.
        chat_listener = SupportChat.listen(chat_key_list, doc =>
        {
            chat_list.Enqueue(SupportChat.chat_of(doc));
            // The badge depends on the player's stored key list, not on this visit's: a message
            // already recorded there is still drawn but lights nothing.
            if (data is { } d && !d.chat_question_key_list.Contains(doc.Id))
            {
                d.chat_question_key_list.Add(doc.Id);
                d.save_chat_question_data();
                on_alarm_image();
            }
            set_question_chatting_page();
        });
    }

    public override void OnDestroy()
    {
        // Tests the field, because notice_page would build a page just to close it.
        if (notice?.webView != null) notice.close();
        notice_listener?.Dispose();
        chat_listener?.Dispose();
        notice_listener = chat_listener = null;
        // A static hook is cleared only while it still points at this object, so one set by a
        // newer centre survives.
        if (CloudManager.on_alarm_image == on_alarm_image) CloudManager.on_alarm_image = null;
        if (CloudManager.set_question_chatting_page == set_question_chatting_page) CloudManager.set_question_chatting_page = null;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void on_notices(QuerySnapshot snapshot)
    {
        var d = data;
        if (snapshot.IsFromCache || d == null) return;
        foreach (var change in snapshot.DocumentChanges)
        {
            // A modified notice with an unknown id counts as new, like an added one.
            if (change.ChangeType == DocumentChangeType.Removed || d.notice_key_list.Contains(change.Document.Id)) continue;
            d.notice_key_list.Add(change.Document.Id);
            if (!notice_page_on)
            {
                notice_on = true;
                alarm_image?.SetActive(true);
                notice_alarm_image?.SetActive(true);
            }
            // Saved even when the notice page is open, so a notice that arrives then does not
            // light the badge later.
            d.save_notice_data();
        }
    }

    public void on_alarm_image()
    {
        if (question_page_on) return;
        question_on = true;
        alarm_image?.SetActive(true);
        qustion_alarm_image?.SetActive(true);
    }

    public void on_select_page() => select_page?.SetActive(true);

    public void close_select_page()
    {
        // The shared alarm needs both flags down: with notice_on true and question_on false it
        // stays lit.
        if (!notice_on && !question_on) alarm_image?.SetActive(false);
        select_page?.SetActive(false);
    }

    public void on_chat_question_page()
    {
        question_page_on = true;
        question_on = false;
        qustion_alarm_image?.SetActive(false);
        qustion_page?.SetActive(true);
        // Comes after question_on is cleared, since close_select_page tests that flag to put out
        // the shared alarm.
        close_select_page();
    }

    public void close_chat_question_page()
    {
        question_page_on = false;
        qustion_page?.SetActive(false);
    }

    /// <summary>The notice page passed its probe: its badge goes out.</summary>
    public void notice_page_opened()
    {
        notice_page_on = true;
        notice_on = false;
        notice_alarm_image?.SetActive(false);
    }

    public void notice_page_closed() => notice_page_on = false;

    /// <summary>
    /// Draws one message per call, so each Enqueue needs its own call; on an empty queue draw only
    /// logs an error.
    /// </summary>
    public void set_question_chatting_page() => SupportChat.draw(chat_list, chatManager, chat_panel, scroll_bar);

    public void scroll_to_bottom() => SupportChat.scroll_to_bottom(chat_panel, scroll_bar);

    public void send_question()
    {
        if (SupportChat.send(input_field, sending_msg, send_question_result)) sending_msg = true;
    }

    public void send_question_result(byte result)
    {
        sending_msg = false;
        SupportChat.sent(input_field, result);
    }
}

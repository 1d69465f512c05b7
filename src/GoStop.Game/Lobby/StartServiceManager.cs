/*
 * Gives the start scene a support chat and the notice page. On resets the visit and sets waiting;
 * Update then holds back until the cloud is ready, reads the conversation once in time order and
 * calls Listen when the read ends. The read and the listener share the drawn list, so a message
 * that both bring is queued once. Each queued message is followed by one
 * set_question_chatting_page call, which takes a single entry from chat_list.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Lobby;

/// <summary>
/// The start scene's service centre for a user without an account: the support chat keyed by this
/// install, no badges. Each message is drawn once per visit, whether the read or the listener brings it.
/// </summary>
public class StartServiceManager : CSingletonMonobehaviour<StartServiceManager>
{
    public Button? service_button;
    public GameObject? select_page, qustion_page;
    public IChatBubbles? chatManager;
    public Transform? chat_panel;
    public ScrollRect? scroll_bar;
    public InputField? input_field;
    public Queue<ServiceManager.Chat> chat_list = new();
    public string virtual_id = "";
    public bool sending_msg;

    /// <summary>
    /// Ids of messages already queued in this visit; SupportChat.listen adds to this same list, so
    /// it must not be swapped for a new one while the listener runs.
    /// </summary>
    private readonly List<string> drawn = new();
    private ListenerRegistration? listener;
    private bool waiting;

    public void On()
    {
        chat_list = new Queue<ServiceManager.Chat>();
        drawn.Clear();
        service_button?.onClick.AddListener(on_select_page);
        waiting = true;
    }

    // The sign-in calls On right after the splash: the read waits for the cloud to be ready.
    public override void Update()
    {
        // Runs each frame and leaves waiting set until the cloud, its ready flag and the document
        // store are all there.
        if (!waiting || !CloudManager.ready_cloud || CloudManager.instance is not { document_store: { } store } cloud) return;
        // Cleared before the read starts, so later frames do not start a second one.
        waiting = false;
        virtual_id = cloud.support_chat_id();
        store.Collection(CloudManager.ChatQuestionCollection).Document(virtual_id).Collection("chat_value").OrderBy("time").Get()
            .ContinueWith(t =>
            {
                if (t.IsSucceeded)
                    foreach (var doc in t.Result.Documents)
                    {
                        if (!doc.Exists || drawn.Contains(doc.Id)) continue;
                        drawn.Add(doc.Id);
                        chat_list.Enqueue(SupportChat.chat_of(doc));
                        set_question_chatting_page();
                    }
                else Debug.LogError("task Error: " + t.Exception!.Message);
                // Follows the chat after a failed read too; drawn then lacks the unread messages,
                // so the listener can still bring them.
                Listen();
            });
    }

    public void Listen()
    {
        // A second call adds no second listener. When SupportChat.listen returned null for want of
        // a store, the field stays null and a later call tries again.
        if (listener != null) return;
        listener = SupportChat.listen(drawn, doc =>
        {
            chat_list.Enqueue(SupportChat.chat_of(doc));
            set_question_chatting_page();
        });
    }

    public override void OnDestroy()
    {
        // Looks at the field rather than notice_page, which would create a page here.
        if (notice?.webView != null) notice.close();
        listener?.Dispose();
        listener = null;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private WebPage? notice;
    public IWebView? webView => notice?.webView;
    /// <summary>
    /// after_probe runs whether the probe passed or failed, so the select page closes either way.
    /// </summary>
    private WebPage notice_page => notice ??= new WebPage("NoticeWebView", "check_noticeBoard") { after_probe = close_select_page };

    public void on_notice_service() => notice_page.open(this, WebPage.address(ServiceManager.NoticePath));

    public void close_notice_page() => notice_page.close();

    public void on_select_page() => select_page?.SetActive(true);
    public void close_select_page() => select_page?.SetActive(false);

    public void on_chat_question_page()
    {
        qustion_page?.SetActive(true);
        close_select_page();
    }

    public void close_chat_question_page() => qustion_page?.SetActive(false);

    public void set_question_chatting_page() => SupportChat.draw(chat_list, chatManager, chat_panel, scroll_bar);

    public void scroll_to_bottom() => SupportChat.scroll_to_bottom(chat_panel, scroll_bar);

    public void send_question()
    {
        // The flag is raised only for a send that was accepted; a blank text or a missing cloud
        // leaves it down, since no result will come to lower it.
        if (SupportChat.send(input_field, sending_msg, send_question_result)) sending_msg = true;
    }

    public void send_question_result(byte result)
    {
        sending_msg = false;
        SupportChat.sent(input_field, result);
    }
}

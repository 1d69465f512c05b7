/*
 * Builds the two support-centre interfaces, one among the lobby's pages and one on a canvas of its
 * own for the start scene. Register must run first: it supplies the chat bubble templates, queues
 * the lobby builder and fills the delegates through which other screens open these pages.
 * BuildLobby and BuildStart then follow the same path: select_page and chat_page create hidden
 * nodes and hand back their controls, a manager component receives those references, and wire
 * connects the buttons to that manager's methods. Everything is created hidden except the start
 * scene's service button, so the managers decide what is seen.
 */
using GoStop.Engine;
using GoStop.Lobby;
using GoStop.Online;

namespace GoStop.Scenes;

/// <summary>
/// The two service centres' pages: a select page (notices, support chat) and the chat page with its
/// bubbles, input and send control; the lobby's also has the badges.
/// </summary>
public static class ServicePages
{
    private static readonly Color MINE = Ui.Rgb(250, 225, 120), STAFF = Ui.Rgb(235, 235, 235), BADGE = Ui.Rgb(230, 40, 40);
    /// <summary>
    /// Shared by the bubble rows and by the ChatPanel that lists them. The two must stay equal,
    /// because a bubble is pushed to an edge of its row and the row has to be as wide as the list
    /// for that to be the list's edge.
    /// </summary>
    private const float BubbleWidth = 760;

    public static void Register()
    {
        Resources.RegisterTemplate(SupportChat.MyTemplatePath, root => bubble(root, MINE, TextAnchor.MiddleRight));
        Resources.RegisterTemplate(SupportChat.OtherTemplatePath, root => bubble(root, STAFF, TextAnchor.MiddleLeft));
        // Two delegates to the same static method compare equal, so Contains recognises an earlier
        // registration. Without this test a second Register would make the lobby build the pages
        // twice. The assignments below need no such test, as they only overwrite.
        if (!HomeScene.page_builders.Contains(BuildLobby)) HomeScene.page_builders.Add(BuildLobby);
        // These handlers look up their manager when they are called, not now, so Register may run
        // before any page exists. If no ServiceManager or RankingManager is found, the call does
        // nothing.
        HomeManager.open_service_center = () => ServiceManager.instance?.on_select_page();
        HomeManager.open_ranking_page = () => EngineObject.FindObjectOfType<RankingManager>()?.on_rangking_page();
        HomeManager.open_friend_page = () => FriendPages.Ensure().on_friend_page();
        LoginSteps.start_support_chat = () => BuildStart().On();
    }

    /// <summary>A bubble template: the speech box against the right (own) or left edge of a row of the list's width.</summary>
    internal static void bubble(GameObject root, Color color, TextAnchor side, float width = BubbleWidth, float box = 520, int font = 22)
    {
        var rect = root.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(width, 64);
        // With the default sizes the offset is (760 - 520) / 2 = 120. A box centred at 120 runs
        // from -140 to 380, and 380 is exactly the right edge of a 760 wide row; the negated
        // offset mirrors this to the left.
        float offset = (width - box) / 2;
        var back = Ui.Panel("Back", root.transform, side == TextAnchor.MiddleRight ? offset : -offset, 0, box, 60, color);
        var text = Ui.Label("Text", back.transform, 0, 0, box - 20, 56, "", font, Ui.Rgb(30, 30, 30), side);
        root.AddComponent<AreaScript>(a =>
        {
            a.AreaRect = rect;
            a.BoxRect = back.GetComponent<RectTransform>();
            a.TextRect = text.GetComponent<RectTransform>();
            a.msg_text = text;
        });
    }

    /// <summary>
    /// Runs as a page builder, with the transform the pages should hang under. The manager goes on
    /// the root, which stays active, while the pages it opens are hidden children.
    /// </summary>
    public static void BuildLobby(Transform pages)
    {
        var root = Ui.Node("ServiceManager", pages, 0, 0, 1280, 720);
        var select = select_page(root.transform, out var notice, out var chat, out var close);
        var page = chat_page(root.transform, out var panel, out var scroll, out var field, out var send, out var closeChat);
        // The ranking handler set in Register searches for this component by type, so it must be
        // on an object in the lobby for that handler to find it here.
        root.AddComponent<RankingManager>();
        var m = root.AddComponent<ServiceManager>(s =>
        {
            s.select_page = select;
            s.qustion_page = page;
            s.chat_panel = panel;
            // chat_page has already put the ChatManager on the panel node, so this lookup depends
            // on chat_page having run first.
            s.chatManager = panel.GetComponent<ChatManager>();
            s.scroll_bar = scroll;
            s.input_field = field;
            s.notice_alarm_image = badge(notice.transform);
            s.qustion_alarm_image = badge(chat.transform);
            // The menu button lies outside this subtree and may be absent. In that case
            // alarm_image stays null, while the two badges on the select page exist in either
            // case.
            s.alarm_image = pages.parent?.Find("Home/Menu/ServiceButton") is { } button ? badge(button.transform) : null;
        });
        wire(notice, chat, close, send, closeChat, m.on_notice_service, m.on_chat_question_page, m.close_select_page, m.send_question, m.close_chat_question_page);
    }

    /// <summary>
    /// Returns the manager already held in StartServiceManager.instance if there is one, so asking
    /// for support again reuses the same canvas and chat instead of stacking a second set.
    /// </summary>
    public static StartServiceManager BuildStart()
    {
        if (StartServiceManager.instance is { } existing) return existing;
        var root = new GameObject("StartServiceManager");
        root.AddComponent<RectTransform>();
        // 30 is below SetupPages.SORTING_ORDER, which is 40, so set-up pages open at the same time
        // are drawn over this canvas.
        root.AddComponent<Canvas>().sortingOrder = 30;
        var button = Ui.Button("ServiceButton", root.transform, 560, 320, 140, 56, "고객센터", SetupPages.PLAIN, 24);
        var select = select_page(root.transform, out var notice, out var chat, out var close);
        var page = chat_page(root.transform, out var panel, out var scroll, out var field, out var send, out var closeChat);
        var m = root.AddComponent<StartServiceManager>(s =>
        {
            s.service_button = button;
            s.select_page = select;
            s.qustion_page = page;
            s.chat_panel = panel;
            s.chatManager = panel.GetComponent<ChatManager>();
            s.scroll_bar = scroll;
            s.input_field = field;
        });
        wire(notice, chat, close, send, closeChat, m.on_notice_service, m.on_chat_question_page, m.close_select_page, m.send_question, m.close_chat_question_page);
        return m;
    }

    /// <summary>
    /// Buttons and actions are paired purely by position, and all five of each have the same type.
    /// Swapping two arguments still compiles but makes a button do another's work, so keep both
    /// callers in this order.
    /// </summary>
    private static void wire(Button notice, Button chat, Button close, Button send, Button closeChat,
        Action open_notice, Action open_chat, Action close_select, Action send_question, Action close_chat)
    {
        notice.onClick.AddListener(open_notice);
        chat.onClick.AddListener(open_chat);
        close.onClick.AddListener(close_select);
        send.onClick.AddListener(send_question);
        closeChat.onClick.AddListener(close_chat);
    }

    private static GameObject badge(Transform on)
    {
        var b = Ui.Panel("AlarmImage", on, 60, 24, 20, 20, BADGE).gameObject;
        b.SetActive(false);
        return b;
    }

    private static GameObject select_page(Transform parent, out Button notice, out Button chat, out Button close)
    {
        var page = SetupPages.Page("select_page", parent, 560, 380, "고객센터", out var box);
        notice = Ui.Button("NoticeButton", box, 0, 50, 400, 70, "공지사항", SetupPages.PLAIN, 28);
        chat = Ui.Button("QuestionButton", box, 0, -40, 400, 70, "1:1 문의", SetupPages.PLAIN, 28);
        close = Ui.Button("CloseButton", box, 0, -130, 200, 56, "닫기", SetupPages.OK, 26);
        return page;
    }

    /// <summary>
    /// Nests a masked viewport in the scroll view and the growing bubble list in the viewport. The
    /// out controls come back unwired, because the manager whose methods they call is created
    /// later.
    /// </summary>
    private static GameObject chat_page(Transform parent, out Transform panel, out ScrollRect scroll, out InputField field,
        out Button send, out Button close)
    {
        var page = SetupPages.Page("qustion_page", parent, 900, 640, "1:1 문의", out var box);
        var view = Ui.Node("Scrollview", box, 0, 20, 800, 440);
        var viewport = Ui.Node("Viewport", view.transform, 0, 0, 800, 440);
        viewport.AddComponent<Mask>();
        var content = Ui.Node("ChatPanel", viewport.transform, 0, 0, BubbleWidth, 0);
        // Anchors and pivot all sit at the top centre, so the list hangs from the viewport's upper
        // edge and grows downwards. Its height starts at 0 and is then set by the size fitter.
        content.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(BubbleWidth, 0));
        // Rows keep the size their template gives them, since the layout controls neither
        // dimension. Three rows of 64 with two gaps of 8 make a list 208 high.
        content.AddComponent<VerticalLayoutGroup>(v => { v.spacing = 8; v.childControlHeight = false; v.childControlWidth = false; });
        content.AddComponent<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize);
        scroll = view.AddComponent<ScrollRect>(s =>
        {
            s.content = content.GetComponent<RectTransform>();
            s.viewport = viewport.GetComponent<RectTransform>();
            s.horizontal = false;
        });
        panel = content.transform;
        // A lambda cannot capture an out parameter, so the scroll view is copied to a local for
        // the initialiser below.
        var list = scroll;
        content.AddComponent<ChatManager>(c => { c.messagePanel = content.GetComponent<RectTransform>(); c.scrollRect = list; c.scrollBar = list; });
        // The scroll view ends at 20 - 220 = -200 and this input row spans -280 to -220. The thin
        // Edge strip at -215 fits in the gap between them, so moving either one means checking all
        // three.
        field = Ui.Field("InputField", box, -90, -250, 620, 60, "문의 내용을 입력하세요");
        send = Ui.Button("SendButton", box, 300, -250, 140, 60, "보내기", SetupPages.OK, 26);
        close = Ui.Button("CloseButton", box, 400, 280, 80, 52, "닫기", SetupPages.PLAIN, 22);
        // an unclipped graphic after the masked list keeps the mask's clip from outliving the frame
        Ui.Panel("Edge", box, 0, -215, 800, 2, SetupPages.PLAIN);
        return page;
    }
}

/*
 * Builds the chat interface of the online table and leaves its behaviour to MultiPlayManager.
 * Register supplies the templates for the player's bubbles, the opponent's bubbles and the
 * preview. Build makes the button, badge, preview spot and page, and returns the pieces as Parts,
 * whose bind copies them into the controller. The listeners look the controller up at the moment
 * of a click, so Build can run before the controller exists, as it does when MultiScene is built.
 */
using GoStop.Engine;
using GoStop.Online;

namespace GoStop.Scenes;

/// <summary>
/// The online table's chat: the "채팅" button with its new-line badge, the preview spot over the
/// table beside the opponent's card, and the page (bubble list, preview switch, six phrases, input).
/// </summary>
public static class MultiChatPage
{
    public const string TITLE = "채팅";
    public const string PLACEHOLDER = "메시지를 입력하세요";
    private static readonly Color PAGE = Ui.Rgb(30, 24, 20), LIST = Ui.Rgb(245, 240, 230), MINE = Ui.Rgb(250, 225, 120),
        THEIRS = Ui.Rgb(255, 255, 255), BADGE = Ui.Rgb(230, 40, 40), BUTTON = Ui.Rgb(60, 90, 120), SEND = Ui.Rgb(200, 60, 30);
    /// <summary>
    /// The bubbles are 20 narrower than the list, which leaves 10 free on each side. BubbleWidth is
    /// also passed to both bubble templates, so the column and its bubbles change together.
    /// </summary>
    private const float ListWidth = 440, BubbleWidth = 420;

    /// <summary>What the page hands the controller.</summary>
    public sealed record Parts(GameObject page, GameObject phrases, GameObject alarm, GameObject previews, ChatManager list,
        ScrollRect scroll, InputField input, Text preview_label)
    {
        /// <summary>
        /// Copies references only. MultiScene calls it while adding the controller, so a new part
        /// needs a field in the record, an assignment here and a value in Build's return.
        /// </summary>
        public void bind(MultiPlayManager p)
        {
            p.chat_panel = page;
            p.emoticon_panel = phrases;
            p.chat_alarm = alarm;
            p.preview_panel = previews;
            p.chatManager = list;
            p.scroll_bar = scroll;
            p.chatting_input = input;
            p.preview_set_button_text = preview_label;
        }
    }

    public static void Register()
    {
        // Both sides share one bubble builder and differ in colour and text side: the player's
        // lines are aligned right, the opponent's left.
        Resources.RegisterTemplate(MultiPlayManager.MY_CHAT_TEMPLATE, root => ServicePages.bubble(root, MINE, TextAnchor.MiddleRight, BubbleWidth, 340, 20));
        Resources.RegisterTemplate(MultiPlayManager.OTHER_CHAT_TEMPLATE, root => ServicePages.bubble(root, THEIRS, TextAnchor.MiddleLeft, BubbleWidth, 340, 20));
        Resources.RegisterTemplate(MultiPlayManager.PREVIEW_CHAT_TEMPLATE, preview);
    }

    /// <summary>
    /// Read afresh at each use rather than stored, so the listeners reach the current controller.
    /// With none present the "?." calls do nothing.
    /// </summary>
    private static MultiPlayManager? chat => MultiPlayManager.instance;

    public static Parts Build()
    {
        var canvas = new GameObject("MultiChatCanvas");
        canvas.AddComponent<RectTransform>();
        // over the table and its cards, under the result and the match's popups
        canvas.AddComponent<Canvas>().sortingOrder = 5;
        // beside the friend request under the top row: the far hand starts where a third button would
        var open = Ui.Button("ChatButton", canvas.transform, -450, 252, 90, 36, TITLE, Ui.Rgb(30, 120, 90, 230), 20);
        open.onClick.AddListener(() => chat?.on_chatting_page());
        // A child of the button, so it moves with it. The button's half size is 45 by 18, so a
        // badge centred at 42, 16 sits on its top right corner and sticks out a little.
        var alarm = Ui.Panel("ChatAlarm", open.transform, 42, 16, 16, 16, BADGE).gameObject;
        alarm.SetActive(false);
        var previews = Ui.Node("PreviewPanel", canvas.transform, 230, 250, 320, 56);

        // Centred at y = -20 with a height of 490, the page ends at 225, below the chat button's
        // lower edge at 234, so the button stays uncovered while the page is open.
        var page = Ui.Panel("ChatPanel", canvas.transform, -300, -20, 480, 490, PAGE).gameObject;
        Ui.Label("Title", page.transform, 0, 205, 200, 44, TITLE, 28, Color.white);
        var preview_switch = Ui.Button("PreviewButton", page.transform, -135, 205, 190, 40, MultiPlayManager.PREVIEW_ON_LABEL, BUTTON, 18);
        preview_switch.onClick.AddListener(() => chat?.select_preview());
        Ui.Button("CloseButton", page.transform, 190, 205, 80, 40, "닫기", BUTTON, 20).onClick.AddListener(() => chat?.close_chatting_page());

        // "ScrollPage/View/Panel": the list moves and grows with the phrase panel, its view follows
        var scroll_page = Ui.Panel("ScrollPage", page.transform, 0, 25, ListWidth, 250, LIST).gameObject;
        var view = Ui.Node("View", scroll_page.transform, 0, 0, 0, 0);
        // Anchored to all four corners with no extra size, so the view takes the size of
        // ScrollPage whenever that changes.
        view.GetComponent<RectTransform>()!.Set(Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        view.AddComponent<Mask>();
        var panel = Ui.Node("Panel", view.transform, 0, 0, BubbleWidth, 0);
        // Anchored and pivoted at the top centre, so the list hangs from the view's top edge and
        // grows downwards. Its height starts at 0 and comes from the size fitter below.
        panel.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(BubbleWidth, 0));
        // The layout only stacks the bubbles, 4 apart, and leaves their sizes alone, so each
        // bubble must set its own width and height.
        panel.AddComponent<VerticalLayoutGroup>(v => { v.spacing = 4; v.childControlHeight = false; v.childControlWidth = false; });
        panel.AddComponent<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize);
        var scroll = scroll_page.AddComponent<ScrollRect>(s =>
        {
            s.content = panel.GetComponent<RectTransform>();
            s.viewport = view.GetComponent<RectTransform>();
            s.horizontal = false;
        });
        // scrollRect and scrollBar both receive the same ScrollRect, the one the controller also
        // gets as scroll_bar.
        var list = panel.AddComponent<ChatManager>(c => { c.messagePanel = panel.GetComponent<RectTransform>(); c.scrollRect = scroll; c.scrollBar = scroll; });
        // an unclipped graphic after the masked list keeps the mask's clip from outliving the frame
        Ui.Panel("Edge", page.transform, 0, 150, ListWidth, 2, BUTTON);

        var phrases = Ui.Node("EmoticonPanel", page.transform, 0, -150, ListWidth, 90);
        // One entry per phrase button, in the order of EMOTICON_PHRASES: entry i is run by the
        // button that shows phrase i.
        Action[] on_phrase =
        [
            () => chat?.on_emoticon1(), () => chat?.on_emoticon2(), () => chat?.on_emoticon3(),
            () => chat?.on_emoticon4(), () => chat?.on_emoticon5(), () => chat?.on_emoticon6(),
        ];
        // Fills three columns and two rows: i = 4 gives x = -147 + 1 * 147 = 0 and y = 21 - 1 * 44
        // = -23. EMOTICON_PHRASES needs at least as many entries as on_phrase, or the index runs
        // out of range.
        for (int i = 0; i < on_phrase.Length; i++)
            Ui.Button("Emoticon" + (i + 1), phrases.transform, -147 + i % 3 * 147, 21 - i / 3 * 44, 140, 38,
                MultiPlayManager.EMOTICON_PHRASES[i], BUTTON, 18).onClick.AddListener(on_phrase[i]);

        var input = Ui.Field("ChattingInput", page.transform, -75, -218, 280, 40, PLACEHOLDER, 20);
        // Submitting the field and pressing the send button call the same method; the submitted
        // text is ignored here, as the controller holds the input field itself.
        input.onSubmit.AddListener(_ => chat?.send_chattng_message());
        Ui.Button("EmoticonButton", page.transform, 105, -218, 70, 40, "문구", BUTTON, 20).onClick.AddListener(() => chat?.on_emoticon_panel());
        Ui.Button("SendButton", page.transform, 185, -218, 80, 40, "보내기", SEND, 20).onClick.AddListener(() => chat?.send_chattng_message());
        // Only the page and the badge start hidden. The phrase panel stays active in itself and is
        // out of sight because its parent is hidden.
        page.SetActive(false);
        return new Parts(page, phrases, alarm, previews, list, scroll, input, preview_switch.GetComponentInChildren<Text>()!);
    }

    /// <summary>
    /// Fills the preview template: a box of 320 by 48 with one empty label. It is as wide as the
    /// preview spot in Build, so a change of width concerns both.
    /// </summary>
    private static void preview(GameObject root)
    {
        root.AddComponent<RectTransform>().sizeDelta = new Vector2(320, 48);
        root.AddComponent<Image>().color = Ui.Rgb(255, 255, 255, 230);
        Ui.Label("Text", root.transform, 0, 0, 300, 44, "", 22, Ui.Rgb(30, 30, 30));
        root.AddComponent<PreviewChat>();
    }
}

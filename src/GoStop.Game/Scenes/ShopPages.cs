/*
 * Builds the lobby's shop, its box-opening overlay and the event page, and connects them to the
 * HomeManager delegates that open them. Register only provides the event row template and queues
 * BuildPages; the delegates are set when the lobby runs that builder. Each manager sits on an
 * active holder with its visible parts hidden beneath it, gets its references in an initialiser,
 * and has its buttons connected afterwards. PopupOf supplies the popups, which are hidden children
 * that the managers switch on and off.
 */
using GoStop.Rules;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;

namespace GoStop.Scenes;

/// <summary>
/// The lobby's shop (prize boxes and their opening overlay) and event page, built in code under the
/// lobby's page canvas; both hidden until their lobby buttons open them.
/// </summary>
public static class ShopPages
{
    private static readonly Color PageColor = Ui.Rgb(34, 28, 24, 250), RowColor = Ui.Rgb(60, 48, 40), Red = Ui.Rgb(196, 48, 40),
        Dim = new(0, 0, 0, 0.65f), Gold = Ui.Rgb(255, 220, 120);

    /// <summary>Puts both pages into the lobby and its shop and event buttons onto them.</summary>
    public static void Register()
    {
        // The row template is registered on each call, but the page builder is added only once,
        // because a second entry would give the lobby two shops and two event pages.
        RegisterTemplates();
        if (!HomeScene.page_builders.Contains(BuildPages)) HomeScene.page_builders.Add(BuildPages);
    }

    public static void RegisterTemplates() => Resources.RegisterTemplate(EventManager.SlotTemplatePath, BuildEventSlot);

    private static void BuildPages(Transform canvas)
    {
        var store = BuildStore(canvas);
        var events = BuildEvents(canvas);
        // The handlers hold on to the managers built in this run, so when the lobby is built again
        // they are replaced and point to the new pages.
        HomeManager.open_shop = () => store.on_store_page();
        HomeManager.open_events = () => events.on_event_page();
    }

    // ---- shop ----

    public static StoreManager BuildStore(Transform canvas)
    {
        // This flag is static and therefore outlives a lobby. Clearing it before a new shop is
        // built keeps a draw that was under way in an earlier one from still counting as running.
        StoreManager.gacha_ing = false;
        // The manager sits on an active holder so it starts with the lobby, its page hidden below it.
        var holder = Ui.Node("StoreManager", canvas, 0, 0, 1280, 720);
        var page = Ui.Panel("StorePage", holder.transform, 0, 0, 1280, 720, PageColor).gameObject;
        page.SetActive(false);
        var root = page.transform;
        Ui.Label("Title", root, 0, 310, 400, 60, "상점", 40, Gold);
        var key = Ui.Panel("KeyIcon", root, -520, 230, 48, 48, Color.white, Resources.Load<Sprite>(EventManager.KeyImagePath));
        key.preserveAspect = true;
        var keys = Ui.Label("KeyText", root, -380, 230, 220, 48, "", 28, Color.white, TextAnchor.MiddleLeft);
        var coin = Ui.Panel("CoinIcon", root, -140, 230, 48, 48, Color.white, Resources.Load<Sprite>(EventManager.CoinImagePath));
        coin.preserveAspect = true;
        var money = Ui.Label("MoneyText", root, 160, 230, 560, 48, "", 28, Color.white, TextAnchor.MiddleLeft);
        var close = Ui.Button("CloseButton", root, 560, 310, 120, 56, "닫기", Red, 26);

        // The tab is a plain panel with a Button added, not a Ui.Button, so that its image is at
        // hand: the manager keeps it as gacha_button and in the tabs list along with its label and
        // page.
        var tab = Ui.Panel("GachaButton", root, -470, 150, 220, 64, Color.white, Resources.Load<Sprite>(StoreManager.OnButtonPath));
        var tabButton = tab.gameObject.AddComponent<Button>();
        var tabLabel = Ui.Label("Text", tab.transform, 0, 0, 220, 64, "코끼리상자", 26, Color.white);

        var gachaPage = Ui.Node("GachaPage", root, 0, -80, 1200, 400);
        var panel = Ui.Node("Panel", gachaPage.transform, 0, 0, 1200, 400);
        // Columns are 400 apart and 360 wide: boxes 0, 1 and 2 land at -400, 0 and 400 with gaps
        // of 40. Three fill the 1200 wide panel, so a fourth, at 800, would lie outside it and
        // needs a new layout.
        for (int i = 0; i < GachaPrizes.Boxes.Length; i++)
            BuildBoxRow(panel.transform, -400 + i * 400, GachaPrizes.Boxes[i]);

        // The popups are children of the store page, made after its other content. They are
        // therefore drawn over the boxes and vanish with the page when it is closed.
        var info = PopupOf(root, "InfoPopup", 720, 420, out var infoPage);
        var infoName = Ui.Label("NameText", infoPage, 0, 150, 680, 60, "", 34, Gold);
        var infoText = Ui.Label("InfoText", infoPage, 0, 20, 680, 200, "", 24, Color.white);
        var infoClose = Ui.Button("Button", infoPage, 0, -160, 200, 64, "확인", Red, 28);

        var confirm = PopupOf(root, "ConfirmGachaPopup", 720, 420, out var confirmPage);
        var confirmText = Ui.Label("Text", confirmPage, 0, 90, 680, 120, "", 30, Color.white);
        Ui.Panel("KeyIcon", confirmPage, -60, -30, 48, 48, Color.white, Resources.Load<Sprite>(EventManager.KeyImagePath)).preserveAspect = true;
        var useKey = Ui.Label("UseKeyText", confirmPage, 40, -30, 160, 48, "", 28, Gold, TextAnchor.MiddleLeft);
        var yes = Ui.Button("YesButton", confirmPage, -120, -150, 200, 64, "열기", Red, 28);
        var no = Ui.Button("NoButton", confirmPage, 120, -150, 200, 64, "취소", Ui.Rgb(90, 80, 70), 28);

        var noKey = PopupOf(root, "NonHaveKey", 640, 360, out var noKeyPage);
        Ui.Label("Text", noKeyPage, 0, 40, 600, 120, "황금열쇠가 부족합니다", 30, Color.white);
        var noKeyClose = Ui.Button("Button", noKeyPage, 0, -120, 200, 64, "확인", Red, 28);

        var rating = PopupOf(root, "RowRatingBox", 640, 360, out var ratingPage);
        var ratingText = Ui.Label("Text", ratingPage, 0, 40, 600, 140, "", 30, Color.white);
        var ratingClose = Ui.Button("Button", ratingPage, 0, -120, 200, 64, "확인", Red, 28);

        // Added only now because the initialiser captures nodes created above. The listeners that
        // follow need the finished component, as they are bound to its methods.
        var store = holder.AddComponent<StoreManager>(s =>
        {
            s.store_page = page;
            s.my_money = money;
            s.my_tiket = keys;
            s.gacha_page = gachaPage;
            s.info_popup = info;
            s.info_name_text = infoName;
            s.info_text = infoText;
            s.gacha_button = tab;
            s.gacha_text = tabLabel;
            s.confirm_gacha_popup = confirm;
            s.confirm_gacha_text = confirmText;
            s.use_key_text = useKey;
            s.non_have_key = noKey;
            s.row_rating_box = rating;
            s.row_rating_text = ratingText;
            // Groups the page, the tab image and the tab label as one entry. With a single tab it
            // repeats what gacha_page, gacha_button and gacha_text already hold, so keep them the
            // same.
            s.tabs.Add((gachaPage, tab, tabLabel));
        });
        close.onClick.AddListener(store.close_store_page);
        tabButton.onClick.AddListener(store.on_gacha_page);
        infoClose.onClick.AddListener(store.close_info_popup);
        yes.onClick.AddListener(store.on_gacha);
        no.onClick.AddListener(store.cancle_gacha);
        noKeyClose.onClick.AddListener(store.close_non_have_key);
        ratingClose.onClick.AddListener(store.close_row_rating);

        // The opening overlay hangs on the canvas and not on the store page, so it does not depend
        // on that page being visible. Built after the shop, it is drawn above it.
        BuildGacha(canvas);
        return store;
    }

    /// <summary>
    /// Builds one prize box card. The enum's number goes into the object name, so the card for
    /// value 3 would be called Box3.
    /// </summary>
    private static void BuildBoxRow(Transform parent, float x, ITEM box)
    {
        var row = Ui.Panel("Box" + (int)box, parent, x, 0, 360, 400, RowColor);
        var t = row.transform;
        Ui.Panel("Picture", t, 0, 80, 200, 200, Color.white, Resources.Load<Sprite>(GachaPrizes.picture(box))).preserveAspect = true;
        Ui.Label("NameText", t, 0, -40, 340, 44, Converter.ItemName(box), 28, Gold);
        // A null minimum tier means that anyone may open the box, and the label then says so.
        // Otherwise it names the lowest tier allowed, and the key price is appended in both cases.
        string gate = GachaPrizes.minimum_tier(box) is { } tier ? Converter.TierToString(tier) + " 이상" : "모든 등급";
        Ui.Label("GateText", t, 0, -80, 340, 32, gate + " · 열쇠 " + GachaPrizes.keys_per_box(box) + "개", 22, Color.white);
        // The three buttons span -170 to -40, -25 to 105 and 115 to 175, which just fits the
        // card's half width of 180. Widening one means shifting the others.
        Ui.Button("OneButton", t, -105, -150, 130, 60, "1회", Red, 26);
        Ui.Button("TenButton", t, 40, -150, 130, 60, "10회", Red, 26);
        Ui.Button("InfoButton", t, 145, -150, 60, 60, "?", Ui.Rgb(90, 80, 70), 28);
        // Added last, when the card's labels and buttons are already in place below it. It is
        // given no references here, so check GachaItemSlot before renaming any of them.
        row.gameObject.AddComponent<GachaItemSlot>();
    }

    /// <summary>
    /// Builds the overlay for opening boxes: the picture to tap, the popup for a single result and
    /// the one for ten. The root stays active for its manager, and each of the three parts is
    /// hidden separately.
    /// </summary>
    private static void BuildGacha(Transform canvas)
    {
        var root = Ui.Node("GachaManager", canvas, 0, 0, 1280, 720);
        var back = Ui.Panel("BackPanel", root.transform, 0, 0, 1280, 720, Dim).gameObject;
        var image = Ui.Panel("GachaImage", back.transform, 0, 20, 320, 320, Color.white);
        image.preserveAspect = true;
        image.gameObject.AddComponent<Button>();
        Ui.Label("Hint", back.transform, 0, -220, 800, 48, "상자를 눌러 열어보세요", 28, Color.white);
        back.SetActive(false);

        var result = PopupOf(root.transform, "ResultPopup", 720, 420, out var resultPage);
        var resultText = Ui.Label("Text", resultPage, 0, 70, 680, 140, "", 32, Color.white);
        var resultMoney = Ui.Label("MoneyText", resultPage, 0, -40, 680, 60, "", 30, Gold);
        var resultOk = Ui.Button("Button", resultPage, 0, -150, 200, 64, "확인", Red, 28);

        var all = PopupOf(root.transform, "AllResultPopup", 720, 620, out var allPage);
        // PopupOf names the inner panel Page; this one is renamed, so any lookup by name has to
        // use ConfirmItemPage for it.
        allPage.gameObject.name = "ConfirmItemPage";
        Ui.Label("Title", allPage, 0, 270, 680, 50, "획득한 보상", 32, Gold);
        var scroll = Ui.Node("ScrollPanel", allPage, 0, 10, 680, 440);
        var slots = Ui.Node("SlotPanel", scroll.transform, 0, 0, 680, 440);
        var list = new List<GachaSlot>();
        // Ten lines match the ten-fold draw offered on each card. They are added to the list in
        // order, so list index i is the line labelled i + 1.
        for (int i = 0; i < 10; i++)
        {
            // Fills two columns row by row: even i goes left, odd i goes right, and the
            // whole-number division i / 2 gives the row. For i = 7 that is x = 170 and y = 176 - 3
            // * 88 = -88. The last row, at -176, ends at -214, just inside the 440 high panel.
            var line = Ui.Panel("Slot" + i, slots.transform, (i % 2 == 0 ? -170 : 170), 176 - (i / 2) * 88, 320, 76, RowColor);
            Ui.Label("Index", line.transform, -130, 0, 50, 76, (i + 1).ToString(), 24, Gold);
            var text = Ui.Label("MoneyText", line.transform, 20, 0, 260, 76, "", 24, Color.white);
            // The text variable is declared inside the loop, so each slot captures its own label
            // and not one shared by all ten.
            list.Add(line.gameObject.AddComponent<GachaSlot>(s => s.text = text));
        }
        var allOk = Ui.Button("Button", allPage, 0, -260, 200, 64, "확인", Red, 28);

        var gacha = root.AddComponent<GachaManager>(g =>
        {
            g.gacha_page = back;
            g.gacha_image = image;
            g.result_popup = result;
            g.result_text = resultText;
            g.result_money_text = resultMoney;
            g.all_result_popup = all;
            g.all_result_slot_list = list;
        });
        resultOk.onClick.AddListener(gacha.on_confirm_result);
        allOk.onClick.AddListener(gacha.on_confirm_all_result);
    }

    // ---- events ----

    public static EventManager BuildEvents(Transform canvas)
    {
        // As with the shop, the holder remains active and only the page below it is hidden, so the
        // manager's object is live before the page is first opened.
        var holder = Ui.Node("EventManager", canvas, 0, 0, 1280, 720);
        var page = Ui.Panel("EventPage", holder.transform, 0, 0, 1280, 720, PageColor).gameObject;
        page.SetActive(false);
        var root = page.transform;
        Ui.Label("Title", root, 0, 310, 400, 60, "이벤트", 40, Gold);
        var close = Ui.Button("CloseButton", root, 560, 310, 120, 56, "닫기", Red, 26);
        var all = Ui.Button("AllConfirmButton", root, 0, -310, 260, 64, "모두 받기", Red, 28);

        var list = Ui.Node("EventSlotPanel", root, 0, 0, 800, 480);
        list.AddComponent<Mask>();
        // 240 is the upper edge of the 480 high list window, where the content starts. Its height
        // begins at 0 and follows from the rows.
        var content = Ui.Node("Panel", list.transform, 0, 240, 800, 0);
        // Rows keep their template size of 780 by 110. Four rows take 440 and fit the window of
        // 480, while a fifth makes 550 and the list has to scroll.
        content.AddComponent<VerticalLayoutGroup>(v => { v.childControlHeight = false; v.childControlWidth = false; });
        content.AddComponent<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize);
        list.AddComponent<ScrollRect>(s => { s.content = content.GetComponent<RectTransform>(); s.horizontal = false; });
        // Shown in the middle of the list area in place of rows. It starts hidden, so it is for
        // the manager to show it when there is nothing to claim.
        var empty = Ui.Label("EventEmptyPanel", root, 0, 0, 800, 80, "받을 수 있는 이벤트 보상이 없습니다", 30, Color.white).gameObject;
        empty.SetActive(false);

        var single = PopupOf(root, "ConfirmResultPage", 640, 400, out var singlePage);
        var singleImage = Ui.Panel("Image", singlePage, 0, 90, 120, 120, Color.white);
        singleImage.preserveAspect = true;
        var singleText = Ui.Label("Text", singlePage, 0, -30, 600, 100, "", 28, Color.white);
        var singleOk = Ui.Button("Button", singlePage, 0, -140, 200, 64, "확인", Red, 28);

        // This popup has no button, so the player cannot dismiss it. It stays up until code hides
        // it, which makes hiding it necessary on the failure path as well as on success.
        var waiting = PopupOf(root, "ReadyAllConfirm", 640, 200, out var waitingPage);
        Ui.Label("Text", waitingPage, 0, 0, 600, 80, "보상을 받는 중입니다...", 30, Color.white);

        var allResult = PopupOf(root, "AllConfirmResultPage", 640, 420, out var allPage);
        Ui.Label("Title", allPage, 0, 150, 600, 60, "보상을 획득하였습니다", 32, Gold);
        var moneyLine = Ui.Node("MoneySlot", allPage, 0, 50, 560, 70);
        Ui.Panel("Image", moneyLine.transform, -220, 0, 64, 64, Color.white, Resources.Load<Sprite>(EventManager.CoinImagePath)).preserveAspect = true;
        var moneyText = Ui.Label("Text", moneyLine.transform, 40, 0, 440, 64, "", 28, Color.white, TextAnchor.MiddleLeft);
        var keyLine = Ui.Node("KeySlot", allPage, 0, -40, 560, 70);
        Ui.Panel("Image", keyLine.transform, -220, 0, 64, 64, Color.white, Resources.Load<Sprite>(EventManager.KeyImagePath)).preserveAspect = true;
        var keyText = Ui.Label("Text", keyLine.transform, 40, 0, 440, 64, "", 28, Color.white, TextAnchor.MiddleLeft);
        // The money and key lines are hidden one by one, so a result can show either or both
        // depending on what was received.
        moneyLine.SetActive(false);
        keyLine.SetActive(false);
        var allOk = Ui.Button("Button", allPage, 0, -150, 200, 64, "확인", Red, 28);

        // The badge sits on the lobby's event button when there is one.
        var button = canvas.root.Find("Home/Menu/EventButton") ?? canvas;
        // When the lobby's event button is not found, the badge is parented to the canvas instead.
        // The manager thus gets an image in either case and needs no null case for it.
        var alarm = Ui.Panel("EventAlarm", button, 0, 0, 24, 24, Red);
        // Only a badge on the real button is moved to that button's upper right. In the fallback
        // it keeps position (0, 0).
        if (button != canvas) alarm.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(60, 30);
        alarm.gameObject.SetActive(false);

        // The references include the badge, which lives outside the event page and can therefore
        // be shown while the page is closed.
        var events = holder.AddComponent<EventManager>(m =>
        {
            m.event_page = page;
            m.event_slot_panel = list;
            m.contect_panel = content;
            m.event_empty_panel = empty;
            m.confirm_result_page = single;
            m.confirm_result_image = singleImage;
            m.confirm_result_text = singleText;
            m.ready_all_confirm = waiting;
            m.all_confirm_result_page = allResult;
            m.all_confirm_money_slot = moneyLine;
            m.all_confirm_money_slot_text = moneyText;
            m.all_confirm_key_slot = keyLine;
            m.all_confirm_key_slot_text = keyText;
            m.alarm = alarm;
        });
        close.onClick.AddListener(events.close_event_page);
        all.onClick.AddListener(events.all_comfirm_event);
        singleOk.onClick.AddListener(events.close_confirm_result);
        allOk.onClick.AddListener(events.close_all_confirm_result_page);
        return events;
    }

    /// <summary>"Prefab/EventSlot": the reward picture and amount, the expiry and the scrolling text window.</summary>
    public static void BuildEventSlot(GameObject row)
    {
        // 780 leaves 10 free on each side of the 800 wide list window.
        row.AddComponent<RectTransform>().sizeDelta = new Vector2(780, 110);
        row.AddComponent<Image>(i => i.color = RowColor);
        var button = row.AddComponent<Button>();
        var t = row.transform;
        var image = Ui.Panel("ResultImage", t, -330, 10, 64, 64, Color.white);
        image.preserveAspect = true;
        var result = Ui.Label("ResultText", t, -330, -38, 110, 30, "", 18, Color.white);
        // The mask cuts the text off at EventSlot.Window, so a longer message can move through
        // this window without running over the reward picture or the claim label.
        var window = Ui.Node("TextWindow", t, 20, 14, EventSlot.Window, 50);
        window.AddComponent<Mask>();
        // Has the same box and font size as MainText but a fully transparent colour, so it is
        // never seen. Both go to the slot; change their font sizes together so that they keep the
        // same text extent.
        var hide = Ui.Label("HideText", window.transform, 0, 0, EventSlot.Window, 50, "", 26, new Color(0, 0, 0, 0));
        var main = Ui.Label("MainText", window.transform, 0, 0, EventSlot.Window, 50, "", 26, Color.white);
        var expiry = Ui.Label("TimeCountText", t, 20, -32, EventSlot.Window, 30, "", 20, Ui.Rgb(250, 200, 140));
        Ui.Label("ClaimText", t, 300, 0, 140, 60, "받기", 26, Gold);
        var slot = row.AddComponent<EventSlot>(s =>
        {
            s.result_image = image;
            s.result_text = result;
            s.hide_text = hide;
            s.main_text = main;
            s.time_count_text = expiry;
        });
        // The whole row is the button, and the listener belongs to the slot created in this same
        // call, so a click acts on its own row.
        button.onClick.AddListener(slot.OnClick);
    }

    private static GameObject PopupOf(Transform parent, string name, float w, float h, out Transform page)
    {
        // The returned object is the full-screen dim backdrop, which is what managers switch on
        // and off. Content goes on the smaller centred page handed back through the out parameter,
        // so hiding the backdrop hides it all.
        var popup = Ui.Panel(name, parent, 0, 0, 1280, 720, Dim).gameObject;
        page = Ui.Panel("Page", popup.transform, 0, 0, w, h, Ui.Rgb(40, 32, 28)).transform;
        popup.SetActive(false);
        return popup;
    }
}

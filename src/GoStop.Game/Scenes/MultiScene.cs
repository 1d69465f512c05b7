/*
 * Assembles the online match scene from objects made in code. Register stores the templates and
 * the scene builder, and must run before the scene is loaded by name. Build then creates the
 * managers, the table and its MultiGameUI, the result page and the popups, and last of all
 * MultiPlayManager, which receives the finished pieces. Buttons made earlier find that controller
 * through its static instance when they are clicked. The static test_mode and seat_player are read
 * during Build, so a change to them takes effect at the next build.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Online;
using GoStop.Table;

namespace GoStop.Scenes;

/// <summary>
/// "MultiScene": the online table on the layout of the computer table, its router and touch picker
/// on "MultiGameManager", the match controller with its five popups (error, opponent left, opponent
/// paused, leave reservation and its cancel), the leave-reservation button and the floating notice.
/// </summary>
public static class MultiScene
{
    public const string NAME = "MultiScene";
    public const string ERROR_TEXT = "네트워크 연결이 끊겨 게임을 계속할 수 없습니다.";
    public const string OTHER_OUT_TEXT = "상대방이 게임을 나갔습니다.";
    public const string PAUSE_TITLE = "상대방의 응답을 기다리는 중입니다.";
    public const string RESERVE_TEXT = "이번 판이 끝나면 나가시겠습니까?";
    public const string CANCEL_RESERVE_TEXT = "나가기 예약을 취소하시겠습니까?";
    public const string FRIEND_REQUEST_TEXT = "친구신청";

    /// <summary>The table plays the local seat's questions at once (its automatic-play switch).</summary>
    public static bool test_mode;

    /// <summary>Who plays the local seat: the table's touches and pick; a scripted player for the questions and results.</summary>
    public static Func<IMultiSeatPlayer> seat_player = () => new TableSeat(new ScriptedSeat(Environment.TickCount) { think_seconds = 0.6f });

    private static readonly Color BOX = Ui.Rgb(30, 24, 20);
    private static readonly Color OK = Ui.Rgb(200, 60, 30);
    private static readonly Color NO = Ui.Rgb(60, 90, 120);

    public static void Register()
    {
        // Templates are registered along with the scene, so they are in place before Build or the
        // match asks for them by path.
        TableKitTemplates.register();
        Resources.RegisterTemplate("Prefab/SystemMessage", build_system_message);
        MultiChatPage.Register();
        SceneManager.RegisterScene(NAME, Build);
    }

    public static void Build()
    {
        // Comes first so that the kept managers exist before any object of the scene is created,
        // whichever way the scene was entered.
        LocalPlayer.ensure_managers();
        Ui.Felt().sortingOrder = -1_000_000;

        var manager = new GameObject("MultiGameManager");
        // Both components share this one object, so each can be reached from the other through it.
        manager.AddComponent<MultiSendManager>();
        manager.AddComponent<CardCollision>();

        new GameObject("PlaySoundManager").AddComponent<PlaySoundManager>();
        TableExtras.set_combo_effects(new GameObject("PlayEffectManager").AddComponent<PlayEffectManager>());

        var hud = new GameObject("TableCanvas");
        // The canvases are layered by number: this one is 1, the chat is 5 and the match's popups
        // are 20. A new canvas needs a number that fits between them.
        hud.AddComponent<Canvas>().sortingOrder = 1;
        hud.AddComponent<RectTransform>();
        var per_point = Ui.Label("PerPointText", hud.transform, -520, 336, 220, 36, "", 22, Ui.Rgb(255, 230, 150), TextAnchor.MiddleLeft);
        var reserve = Ui.Button("OutReservationButton", hud.transform, -570, 296, 120, 36, "나가기 예약", Ui.Rgb(90, 40, 30, 220), 20);
        // The controller is created at the end of Build, so it is looked up at the click instead
        // of being captured here, where it would still be null.
        reserve.onClick.AddListener(() => MultiPlayManager.instance?.on_out_reservation_popup());
        TableExtras.build_sound_page(Ui.Button("SoundButton", hud.transform, -450, 296, 90, 36, "사운드", Ui.Rgb(40, 60, 90, 220), 20));
        // a friend request to the opponent, once per game (the friends manager guards it), under the row above
        Ui.Button("FriendRequestButton", hud.transform, -570, 252, 120, 36, FRIEND_REQUEST_TEXT, Ui.Rgb(110, 80, 150, 230), 20)
            .onClick.AddListener(() => MultiPlayManager.instance?.invite_friend());

        // Called once per Build, so with the default each match gets a new seat with its own
        // random seed. A replacement must be assigned before the scene loads.
        var player = seat_player();
        // The same builder serves the computer table; it returns the two profile cards and the
        // table used just below, so a layout change there shows up here too.
        var o = PlayScene.build_table_objects("MultiGameUI", hud.transform);
        new GameObject("ProfileManager").AddComponent<ProfileManager>(p =>
        {
            p.my_profile = o.my_card;
            p.other_profile = o.other_card;
        });
        o.table.AddComponent<MultiGameUI>(ui =>
        {
            // Passes on the shared table parts and the current test_mode; the player is then set
            // separately, because only the online table has this kind of seat.
            o.configure(ui, test_mode);
            ui.player = player;
        });
        // The online result page is handed over as a builder, so PopupScene decides where it is
        // placed.
        PopupScene.Build(MultiResultPage.Build);
        TierManager.Build();
        MoneyManager.Build();

        // the controller wakes after the table: its set-up starts the table's pump
        var popups = new GameObject("MultiPopupCanvas");
        popups.AddComponent<RectTransform>();
        popups.AddComponent<Canvas>().sortingOrder = 20;
        var error = message_page(popups.transform, "OnErrorPopup", ERROR_TEXT, "확인", () => MultiPlayManager.instance?.Home());
        var other_out = message_page(popups.transform, "OtherOutPopup", OTHER_OUT_TEXT, "확인", () => MultiPlayManager.instance?.Home());
        // Unlike the other popups it has no button, so the user cannot close it. The controller
        // gets the popup and its countdown text, and has to hide it again itself.
        var pause = page(popups.transform, "OtherPocusOutPopup", out var pause_box);
        Ui.Label("Title", pause_box, 0, 40, 560, 50, PAUSE_TITLE, 28, Color.white);
        var countdown = Ui.Label("CountText", pause_box, 0, -30, 560, 50, "", 24, Ui.Rgb(255, 210, 80));
        var reserve_popup = question_page(popups.transform, "OutReservationPopup", RESERVE_TEXT,
            () => MultiPlayManager.instance?.out_reservation(), () => MultiPlayManager.instance?.close_out_reservation_popup());
        // Confirming calls out_reservation in both reservation popups, so that method serves
        // making a reservation as well as cancelling one. Only the close methods differ.
        var cancel_popup = question_page(popups.transform, "CancleOutReservationPopup", CANCEL_RESERVE_TEXT,
            () => MultiPlayManager.instance?.out_reservation(), () => MultiPlayManager.instance?.close_cancle_out_reservation_popup());

        var chat = MultiChatPage.Build();
        // All fields are assigned in the callback, so every popup and text has to be built above
        // this point. This includes the chat, whose parts are copied in by bind.
        new GameObject("MultiPlayManager").AddComponent<MultiPlayManager>(p =>
        {
            chat.bind(p);
            p.per_point_text = per_point;
            p.on_error_popup = error;
            p.other_out_popup = other_out;
            p.other_pocus_out_popup = pause;
            p.other_pocus_out_text = countdown;
            p.out_reservation_popup = reserve_popup;
            p.cancle_out_reservation_popup = cancel_popup;
            p.canvas = hud;
        });
    }

    /// <summary>
    /// Common base of the match's popups: a shade of full screen size with a box of 620 by 260 in
    /// its centre. It is returned hidden, and callers then add their content to the box, which
    /// needs no active parent.
    /// </summary>
    private static GameObject page(Transform root, string name, out Transform box)
    {
        var p = Ui.Node(name, root, 0, 0, 1280, 720);
        p.AddComponent<Image>().color = Ui.Rgb(0, 0, 0, 150);
        box = Ui.Panel("box", p.transform, 0, 0, 620, 260, BOX).transform;
        p.SetActive(false);
        return p;
    }

    /// <summary>
    /// One text and one button. The action is only attached to the button; this method does not
    /// hide the popup, so the action has to deal with that or leave the scene.
    /// </summary>
    private static GameObject message_page(Transform root, string name, string text, string button, Action on_click)
    {
        var p = page(root, name, out var box);
        Ui.Label("Text", box, 0, 40, 580, 90, text, 28, Color.white);
        Ui.Button("HomeButton", box, 0, -70, 180, 56, button, OK).onClick.AddListener(on_click);
        return p;
    }

    /// <summary>
    /// Two buttons 180 wide at x = -110 and 110, which leaves 40 between them. Hiding the popup is
    /// left to the two actions.
    /// </summary>
    private static GameObject question_page(Transform root, string name, string text, Action on_yes, Action on_no)
    {
        var p = page(root, name, out var box);
        Ui.Label("Text", box, 0, 40, 580, 90, text, 28, Color.white);
        Ui.Button("ConfirmButton", box, -110, -70, 180, 56, "확인", OK).onClick.AddListener(on_yes);
        Ui.Button("CloseButton", box, 110, -70, 180, 56, "취소", NO).onClick.AddListener(on_no);
        return p;
    }

    /// <summary>
    /// Fills the template for a floating notice: a strip 1280 wide, with SystemMessage.HEIGHT used
    /// for both the strip and its text, so that they stay the same size.
    /// </summary>
    private static void build_system_message(GameObject root)
    {
        var rect = root.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(1280, SystemMessage.HEIGHT);
        var back = root.AddComponent<Image>();
        back.color = Ui.Rgb(0, 0, 0, 140);
        // The strip spans the whole width, so it must not take touches, or it would block the
        // table beneath it while shown.
        back.raycastTarget = false;
        var text = Ui.Label("Text", root.transform, 0, 0, 1280, SystemMessage.HEIGHT, "", 30, Color.white);
        root.AddComponent<SystemMessage>(s =>
        {
            s.rect = rect;
            s.text = text;
        });
    }
}

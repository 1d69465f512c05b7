/*
 * Builds the friends feature's objects in code and gives them to FriendManager. Register stores
 * two template builders and points hooks of sign-in, matching and the multiplayer table at the
 * manager. Three of those hooks go through Ensure, which builds the manager with its canvas and
 * notices at the first call and returns the live instance afterwards. Ensure loads both templates
 * by path, so Register has to run before it.
 */
using GoStop.Engine;
using GoStop.Lobby;
using GoStop.Online;

namespace GoStop.Scenes;

/// <summary>
/// The kept friends manager with its canvas, the four explaining pages and the two popup
/// templates; the sign-in hooks start its listeners.
/// </summary>
public static class FriendPages
{
    private static readonly Color ACCEPT = Ui.Rgb(200, 60, 30);

    public static void Register()
    {
        Resources.RegisterTemplate(FriendManager.InviteTemplatePath, build_invite);
        Resources.RegisterTemplate(FriendManager.ResultTemplatePath, build_result);
        LoginSteps.listen_invite_friend = () => Ensure().listen_invite_friend();
        LoginSteps.listen_inviting_friend = () => Ensure().listen_inviting_friend();
        MatchingManager.request_invite_friend = id => Ensure().request_invite_friend(id);
        // Uses the current instance instead of Ensure: when no friends manager has been made yet,
        // a starting table does nothing here and builds none.
        MultiPlayManager.table_started_hook = () => FriendManager.instance?.initialize_invite();
    }

    /// <summary>The run's friends manager, built on first use and kept over scene changes.</summary>
    public static FriendManager Ensure()
    {
        if (FriendManager.instance is { } existing) return existing;
        var root = new GameObject("FriendManager");
        // The canvas is a child of this root, so keeping the root also keeps the canvas and the
        // notices under it.
        EngineObject.DontDestroyOnLoad(root);
        var canvas = new GameObject("Canvas");
        canvas.transform.SetParent(root.transform, false);
        canvas.AddComponent<RectTransform>();
        // 60 draws the notices over the sign-in canvas (20) and under the splash canvas (90).
        canvas.AddComponent<Canvas>().sortingOrder = 60;
        var c = canvas.transform;
        // Added before the pages, because their buttons are bound to close methods of this
        // instance.
        var manager = root.AddComponent<FriendManager>();
        manager.invte_friend_page = Resources.Load<Template>(FriendManager.InviteTemplatePath);
        manager.invite_friend_result_page = Resources.Load<Template>(FriendManager.ResultTemplatePath);
        manager.already_send_reqeust_page = page(c, "already_send_reqeust_page", "이번 판에는 이미 친구신청을 보냈습니다", manager.close_already_send_reqeust);
        manager.already_friend_page = page(c, "already_friend_page", "이미 친구입니다", manager.close_already_friend);
        // The 10 is plain text, not read from a constant, so a changed limit needs this line
        // edited by hand.
        manager.over_friend_page = page(c, "over_friend_page", "친구는 최대 10명까지입니다.\n친구 목록이 가득 찼습니다", manager.close_over_friend);
        manager.other_over_friend_page = page(c, "other_over_friend_page", "상대방의 친구 목록이 가득 찼습니다", manager.close_other_over_friend);
        return manager;
    }

    private static GameObject page(Transform parent, string name, string text, Action close)
    {
        var notice = SetupPages.Notice(name, parent, text, out var ok);
        ok.onClick.AddListener(close);
        return notice;
    }

    private static void build_invite(GameObject root)
    {
        var rect = root.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(1280, 720);
        root.AddComponent<Image>().color = SetupPages.DIM;
        var box = Ui.Panel("Box", root.transform, 0, 0, 640, 480, SetupPages.BOX).transform;
        // The rows are children of this label, so their y counts from its 150: Rating at -90 lies
        // at 60 in the root, Map at -270 lies at -120, still above the buttons at -190.
        var main = Ui.Label("MainText", root.transform, 0, 150, 600, 90, "", 30, SetupPages.TITLE).transform;
        row(main, "Rating", "등급", -90);
        row(main, "Tier", "티어", -135);
        Ui.Panel("TierImage", main, 180, -135, 40, 40, Color.white);
        row(main, "Old", "연령대", -180);
        row(main, "Gender", "성별", -225);
        Ui.Panel("GenderImage", main, 180, -225, 40, 40, Color.white);
        row(main, "Map", "지역", -270);
        // Comes before the buttons, whose listeners are methods of this component.
        var popup = root.AddComponent<InviteFriendPopup>();
        Ui.Button("AcceptButton", box, -120, -190, 200, 64, "수락", ACCEPT, 28).onClick.AddListener(popup.accept_friend);
        Ui.Button("RejectButton", box, 120, -190, 200, 64, "거절", SetupPages.PLAIN, 28).onClick.AddListener(popup.reject_friend);
    }

    /// <summary>
    /// Adds a caption and an empty value text at one height; the name prefixes both objects, so
    /// "Tier" gives TierLabel and TierValueText.
    /// </summary>
    private static void row(Transform main, string name, string label, float y)
    {
        Ui.Label(name + "Label", main, -180, y, 140, 40, label, 24, Color.white, TextAnchor.MiddleLeft);
        Ui.Label(name + "ValueText", main, 60, y, 300, 40, "", 24, Color.white, TextAnchor.MiddleLeft);
    }

    private static void build_result(GameObject root)
    {
        var rect = root.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(1280, 720);
        // Alpha 120 of 255 is a little under half, so what lies behind the result stays visible.
        root.AddComponent<Image>().color = Ui.Rgb(0, 0, 0, 120);
        var back = Ui.Panel("background", root.transform, 0, 0, 560, 260, Ui.Rgb(52, 42, 36)).transform;
        Ui.Label("Text", back, 0, 40, 520, 120, "", 26, Color.white);
        Ui.Button("Button", back, 0, -80, 180, 56, "확인", ACCEPT, 26);
        root.AddComponent<InviteFriendResult>();
    }
}

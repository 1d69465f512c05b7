/*
 * Builds the matchmaking interface in code and connects it to the rest of the game through static
 * delegates. Register stores those delegates and the intro's template; a sign-in or a matching
 * request from the lobby then reaches Ensure, which reuses MatchingManager.instance or calls
 * Build. Build makes a root object with a canvas, puts the hidden panel and popups on it, hands
 * them to a MatchingManager and keeps the root across scene loads. Register has to run before
 * Build, because Build loads the intro template by the path registered there.
 */
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;
using GoStop.Online;

namespace GoStop.Scenes;

/// <summary>
/// Matchmaking's kept object (the searching panel, the offer popup and the notices, all hidden) and
/// the versus intro's template; <see cref="Register"/> points the lobby, sign-in and presence at it.
/// </summary>
public static class MatchingPanels
{
    /// <summary>
    /// The versus intro's canvas uses 95, so it sorts above this canvas; a new value should stay
    /// below that to keep the intro on top.
    /// </summary>
    public const int SORTING_ORDER = 70;
    private static readonly Color BOX = Ui.Rgb(30, 24, 20, 235);
    private static readonly Color OK = Ui.Rgb(200, 60, 30);
    private static readonly Color NO = Ui.Rgb(60, 90, 120);
    private static readonly Color TEXT = Color.white;

    /// <summary>
    /// Assigns with plain "=", so calling it again replaces the delegates instead of stacking them.
    /// Nothing is built here: the object appears when a delegate that goes through Ensure is first
    /// called.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterTemplate(MatchingManager.EFFECT_PATH, build_effect);
        LoginSteps.matching_initialize = () => Ensure().initialize();
        HomeManager.matching_start = (bonus, money) => Ensure().matching_start(bonus, money);
        HomeManager.friend_matching_start = (bonus, money) => Ensure().friend_matching_start(bonus, money);
        // Reads the instance without Ensure, so asking for the score does not build the
        // matchmaking object; until there is one the answer is 200.
        CloudManager.matching_score = () => MatchingManager.instance?.matching_score ?? 200f;
        // The flag is static, so clearing it needs no manager object.
        NetworkManager.clear_not_match_mode = () => MatchingManager.not_match_mode = false;
        TestScript.run_intro = template =>
        {
            // Without a template there is nothing to show, and the call ends quietly. Otherwise
            // the coroutine is started on the new copy's own MatchingEffect, with fixed sample
            // names, tiers and regions for both sides.
            if (template == null) return;
            var intro = EngineObject.Instantiate(template).GetComponent<MatchingEffect>();
            if (intro != null) intro.StartCoroutine(intro.on_effect("나", TIER.CHO1, "서울 역삼동", "상대", TIER.CHO1, "부산 해운대동"));
        };
    }

    /// <summary>The one matchmaking object, built the first time it is asked for.</summary>
    public static MatchingManager Ensure() => MatchingManager.instance ?? Build();

    /// <summary>
    /// Makes a new object at each call without looking for an existing one, so callers that want
    /// the shared one go through Ensure.
    /// </summary>
    public static MatchingManager Build()
    {
        // Made with no parent, so it is a root object that can be kept through scene changes at
        // the end of this method.
        var root = PopupUi.Node("MatchingManager", null);
        var canvas = PopupUi.Canvas("MatchingCanvas", root.transform, SORTING_ORDER).transform;

        // The searching panel: one text and one button, at the top of the screen.
        var panel = Ui.Panel("HostMatchingInfo", canvas, 0, 250, 560, 170, BOX);
        var panel_text = Ui.Label("Text", panel.transform, 0, 25, 520, 100, "", 28, TEXT);
        var panel_button = Ui.Button("Button", panel.transform, 0, -50, 160, 48, MatchingManager.CANCEL_TEXT, NO);
        // Hidden only after its text and button exist; the manager receives the panel and decides
        // when to show it.
        panel.gameObject.SetActive(false);

        // The guest's offer popup.
        var popup = PopupUi.Popup("MatchingInfo", canvas, out var page);
        // The page is resized to 640 by 460, which sets the limits for the positions below: 320 to
        // each side and 230 up and down. The type line reaches 190 + 24 = 214 and the buttons
        // reach -185 - 28 = -213, so both fit.
        page.GetComponent<RectTransform>()!.sizeDelta = new Vector2(640, 460);
        var p = page.transform;
        var type = Ui.Label("TypeText", p, 0, 190, 600, 48, "", 32, Ui.Rgb(255, 220, 140));
        var name_text = Ui.Label("NameText", p, 60, 130, 360, 40, "", 30, TEXT, TextAnchor.MiddleLeft);
        // The pictures form a left column centred on x = -200. This one ends at -160, and the text
        // lines start at 60 - 180 = -120, which leaves 40 between them.
        var tier_image = Ui.Panel("TierImage", p, -200, 110, 80, 80, Color.white);
        var tier_text = Ui.Label("TierText", p, 60, 90, 360, 36, "", 26, TEXT, TextAnchor.MiddleLeft);
        var rating_text = Ui.Label("RatingText", p, 60, 50, 360, 36, "", 26, TEXT, TextAnchor.MiddleLeft);
        var map_text = Ui.Label("MapText", p, 60, 10, 360, 36, "", 26, TEXT, TextAnchor.MiddleLeft);
        var gender_image = Ui.Panel("GenderImage", p, -200, 10, 60, 60, Color.white);
        var old_text = Ui.Label("OldText", p, 60, -30, 360, 36, "", 26, TEXT, TextAnchor.MiddleLeft);
        var gender_text = Ui.Label("GenderText", p, 60, -70, 360, 36, "", 26, TEXT, TextAnchor.MiddleLeft);
        var bonus_text = Ui.Label("BonusCardText", p, -120, -120, 240, 36, "", 26, TEXT);
        var stake_text = Ui.Label("PerPointText", p, 120, -120, 240, 36, "", 26, TEXT);
        var accept = Ui.Button("AcceptButton", p, -110, -185, 180, 56, "수락", OK);
        var reject = Ui.Button("RejectButton", p, 110, -185, 180, 56, "거절", NO);

        // Each notice gives back its confirm button through the out parameter, because its
        // listener needs the manager, which does not exist yet.
        var cancelled = notice(canvas, "CancledGame", "상대방이 대전신청을 취소하였습니다", out var cancelled_ok);
        var more = notice(canvas, "MoreMoney", "보유 머니가 부족하여\n대전신청을 할 수 없습니다", out var more_ok);
        var high = notice(canvas, "HighPerPointMoney", "높은 판돈의 대전입니다", out var high_ok);
        var limit = notice(canvas, "LimitResearch", "잠시후에 다시 시도해주세요", out var limit_ok);

        // Inside the callback "m" is the component being set up; it hides the outer "m", which
        // receives its value only when AddComponent returns. A new panel or text must be assigned
        // here to reach the manager.
        var m = root.AddComponent<MatchingManager>(m =>
        {
            m.host_matching_info_panel = panel.gameObject;
            m.host_matching_info_text = panel_text;
            m.host_matching_info_button = panel_button;
            m.host_matching_info_button_text = panel_button.GetComponentInChildren<Text>();
            m.matching_info_popup = popup;
            m.matching_info_type_text = type;
            m.matching_info_name_text = name_text;
            m.matching_info_rating_text = rating_text;
            m.matching_info_map_text = map_text;
            m.matching_info_tier_text = tier_text;
            m.matching_info_tier_image = tier_image;
            m.matching_info_old_text = old_text;
            m.matching_info_gender_text = gender_text;
            m.matching_info_gender_image = gender_image;
            m.matching_info_bonus_card_text = bonus_text;
            m.matching_info_per_point_text = stake_text;
            m.cancled_game_panel = cancelled;
            m.more_money = more;
            m.high_per_point_money = high;
            m.limit_research = limit;
            m.matching_effect = Resources.Load<Template>(MatchingManager.EFFECT_PATH);
        });
        // Listeners are attached after AddComponent has returned, since they are bound to methods
        // of the finished manager.
        panel_button.onClick.AddListener(m.on_panel_button);
        accept.onClick.AddListener(m.accept_the_game);
        reject.onClick.AddListener(m.reject_the_game);
        cancelled_ok.onClick.AddListener(m.close_cancled_this_game);
        more_ok.onClick.AddListener(m.close_more_money);
        high_ok.onClick.AddListener(m.close_high_per_point_money);
        limit_ok.onClick.AddListener(m.close_limit_research);
        // Keeps the whole tree when another scene loads, so the references held by the manager and
        // the listeners stay usable there.
        EngineObject.DontDestroyOnLoad(root);
        return m;
    }

    /// <summary>
    /// Builds one popup with a text and a confirm button. The button is returned unwired, and the
    /// caller must attach the close method that belongs to this notice.
    /// </summary>
    private static GameObject notice(Transform canvas, string name, string text, out Button ok)
    {
        var go = PopupUi.Popup(name, canvas, out var page);
        PopupUi.Label("Text", page.transform, text, new Vector2(0, 40));
        ok = PopupUi.ConfirmButton(page.transform);
        return go;
    }

    /// <summary>"Prefab/MatchingEffect": a canvas with the two zones, each a card with name, tier, badge and region.</summary>
    private static void build_effect(GameObject root)
    {
        root.AddComponent<RectTransform>();
        var canvas = PopupUi.Canvas("Canvas", root.transform, 95).transform;
        Ui.Panel("Shade", canvas, 0, 0, 1280, 720, Ui.Rgb(0, 0, 0, 150));
        // The two zones mirror each other about the middle. With cards 220 high, the opponent's
        // covers y = 40 to 260 and the player's covers -260 to -40, leaving a gap of 80.
        zone(canvas, "other_zone", 150, Ui.Rgb(60, 90, 150, 235));
        zone(canvas, "my_zone", -150, Ui.Rgb(170, 60, 40, 235));
        root.AddComponent<MatchingEffect>();
    }

    /// <summary>
    /// The zone itself is a transparent panel of full screen size at the centre; "y" is applied to
    /// its children instead. Both zones use the same child names, so a child has to be looked up
    /// within its own zone.
    /// </summary>
    private static void zone(Transform canvas, string name, float y, Color color)
    {
        var z = Ui.Panel(name, canvas, 0, 0, 1280, 720, new Color(0, 0, 0, 0)).transform;
        Ui.Panel("Card", z, 0, y, 760, 220, color);
        Ui.Panel("TierImage", z, -260, y, 140, 140, Color.white);
        // The three text lines are 55 apart around the card's centre: for y = 150 they sit at 205,
        // 150 and 95.
        Ui.Label("NameText", z, 80, y + 55, 480, 56, "", 44, Color.white, TextAnchor.MiddleLeft);
        Ui.Label("TierText", z, 80, y, 480, 44, "", 34, Color.white, TextAnchor.MiddleLeft);
        Ui.Label("MapText", z, 80, y - 55, 480, 40, "", 30, Color.white, TextAnchor.MiddleLeft);
    }
}

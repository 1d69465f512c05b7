/*
 * Maps page identifiers to child objects of the popup canvas and switches those objects on and
 * off. Awake fills the map through register, and show, hide and get_uipage then work from it. A
 * page without an entry is ignored by show and hide and gives null from get_uipage.
 */
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

public enum UI_PAGE
{
    PLAY_ROOM = 0,
    POPUP_CHOICE_CARD = 1,
    POPUP_GO_STOP = 2,
    POPUP_ASK_SHAKING = 3,
    POPUP_SHAKING_CARDS = 4,
    POPUP_ASK_KOOKJIN = 5,
    POPUP_GAME_RESULT = 6,
    POPUP_SET_START_USER = 7,
}

/// <summary>The table's popup canvas: knows its seven page objects by <see cref="UI_PAGE"/> and shows or hides them.</summary>
public class PopupManager : CSingletonMonobehaviour<PopupManager>
{
    /// <summary>
    /// PLAY_ROOM has no row here, so showing or hiding it does nothing unless an entry is added to
    /// ui_objects elsewhere.
    /// </summary>
    public static readonly (UI_PAGE page, string child)[] PAGES =
    {
        (UI_PAGE.POPUP_CHOICE_CARD, "popup_choice_card"),
        (UI_PAGE.POPUP_GO_STOP, "popup_gostop"),
        (UI_PAGE.POPUP_ASK_SHAKING, "popup_shaking"),
        (UI_PAGE.POPUP_SHAKING_CARDS, "popup_shaking_cards"),
        (UI_PAGE.POPUP_ASK_KOOKJIN, "popup_kookjin"),
        (UI_PAGE.POPUP_GAME_RESULT, "popup_result"),
        (UI_PAGE.POPUP_SET_START_USER, "popup_set_first_player"),
    };

    public Dictionary<UI_PAGE, GameObject> ui_objects = new();

    public override void Awake()
    {
        base.Awake();
        register();
    }

    /// <summary>Fills the page map from the direct children; idempotent.</summary>
    public void register()
    {
        foreach (var (page, child) in PAGES)
        {
            // An entry already present is kept, so a repeated call only looks for pages still
            // missing.
            if (ui_objects.ContainsKey(page)) continue;
            var t = transform.FindChild(child);
            if (t != null) ui_objects[page] = t.gameObject;
        }
    }

    public void show(UI_PAGE page)
    {
        if (ui_objects.TryGetValue(page, out var obj)) obj.SetActive(true);
    }

    public void hide(UI_PAGE page)
    {
        if (ui_objects.TryGetValue(page, out var obj)) obj.SetActive(false);
    }

    public GameObject? get_uipage(UI_PAGE page) => ui_objects.TryGetValue(page, out var obj) ? obj : null;
}

/*
 * Builds the tier popup in code and puts the manager on the canvas root. The title, badge and
 * texts start without content, because show_tier_panel fills them at each showing through the
 * fields assigned here.
 */
using GoStop.Engine;

namespace GoStop.Data;

// Scene objects of the tier manager: the promotion and demotion panel, hidden until shown.
public partial class TierManager
{
    public static TierManager Build(Transform? parent = null, int sortingOrder = 80)
    {
        var root = PopupUi.Canvas("TierManager", parent, sortingOrder);
        var panel = PopupUi.Popup("TierUpdatePanel", root.transform, out var page);
        page.GetComponent<RectTransform>()!.sizeDelta = new Vector2(720, 480);
        var title = PopupUi.Label("Title", page.transform, "", new Vector2(0, 190), 36, 600, 60);
        var badge = PopupUi.Picture("Badge", page.transform, new Vector2(0, 90), new Vector2(120, 120));
        var text = PopupUi.Label("Text", page.transform, "", new Vector2(0, 0), 30, 680, 50);
        var ex = PopupUi.Label("ExText", page.transform, "", new Vector2(0, -80), 24, 680, 90);
        var button = PopupUi.ConfirmButton(page.transform);
        button.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -190);

        // The manager finds its widgets through these fields alone; one left null is skipped by
        // show_tier_panel without an error.
        var t = root.AddComponent<TierManager>(t =>
        {
            t.tier_update_panel = panel;
            t.tier_update_title_text = title;
            t.tier_update_image = badge;
            t.tier_update_text = text;
            t.tier_update_ex_text = ex;
        });
        // Added after AddComponent returns, since the handler is a method of the new manager.
        button.onClick.AddListener(t.close_tier_update_panel);
        return t;
    }
}

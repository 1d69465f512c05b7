/*
 * Builds the bankruptcy and daily-limit panels in code and hands them to a new MoneyManager. Build
 * makes the canvas, then each popup with its text and button, then the component that holds them,
 * and last binds the buttons to the component's close methods. PopupUi supplies the pieces, each
 * one a Node with a RectTransform that is then sized and given its graphic.
 */
using GoStop.Engine;

namespace GoStop.Data;

// Scene objects of the money manager: its two game-scene panels, hidden until shown.
public partial class MoneyManager
{
    public const string OverDayLimitText = "오늘의 손실 한도를 초과하였습니다.\n더 이상 게임을 진행할 수 없습니다.";

    /// <summary>Builds the manager's object with both panels and binds their buttons.</summary>
    public static MoneyManager Build(Transform? parent = null, int sortingOrder = 90)
    {
        var root = PopupUi.Canvas("MoneyManager", parent, sortingOrder);
        var noMoney = PopupUi.Popup("NonMoneyPanel", root.transform, out var noMoneyPage);
        // Starts empty because on_non_money_panel picks the wording by which player went bankrupt.
        var noMoneyText = PopupUi.Label("Text", noMoneyPage.transform, "", new Vector2(0, 40));
        var noMoneyButton = PopupUi.ConfirmButton(noMoneyPage.transform);
        var limit = PopupUi.Popup("OverDayLimitMoney", root.transform, out var limitPage);
        PopupUi.Label("Text", limitPage.transform, OverDayLimitText, new Vector2(0, 40));
        var limitButton = PopupUi.ConfirmButton(limitPage.transform);

        var m = root.AddComponent<MoneyManager>(m =>
        {
            m.non_money_panel = noMoney;
            m.non_money_text = noMoneyText;
            m.over_day_limit_money = limit;
        });
        // Bound last, since the handlers are methods of the component just added. The limit button
        // does more than hide its panel: its handler also leaves the game.
        noMoneyButton.onClick.AddListener(m.close_non_money_panel);
        limitButton.onClick.AddListener(m.close_over_day_limit_money);
        return m;
    }
}

/// <summary>The shared shape of the small popups: a dimmed backdrop, a centred page, a text and a button.</summary>
internal static class PopupUi
{
    /// <summary>
    /// The RectTransform is added here because the other builders fetch it with "!" and would fail
    /// on a node without one.
    /// </summary>
    public static GameObject Node(string name, Transform? parent)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        return go;
    }

    public static GameObject Canvas(string name, Transform? parent, int sortingOrder)
    {
        var go = Node(name, parent);
        go.GetComponent<RectTransform>()!.Stretch();
        go.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
        return go;
    }

    /// <summary>A hidden full-screen popup with its page, 640×360 at the centre.</summary>
    public static GameObject Popup(string name, Transform parent, out GameObject page, string pageName = "Page")
    {
        var popup = Node(name, parent);
        popup.GetComponent<RectTransform>()!.Stretch();
        popup.AddComponent<Image>(i => i.color = new Color(0, 0, 0, 0.6f));
        page = Node(pageName, popup.transform);
        page.GetComponent<RectTransform>()!.sizeDelta = new Vector2(640, 360);
        page.AddComponent<Image>(i => i.color = Color.FromBytes(40, 32, 28));
        // Hidden until MoneyManager activates it; the page and whatever is added to it later hide
        // and show with this parent.
        popup.SetActive(false);
        return popup;
    }

    /// <summary>
    /// The position is an offset from the parent's centre. At height offset 40 a 120-high label
    /// covers -20 to 100, which clears the confirm button's -152 to -88 on the 360-high page.
    /// </summary>
    public static Text Label(string name, Transform parent, string text, Vector2 at, int fontSize = 28, float width = 600, float height = 120)
    {
        var go = Node(name, parent);
        go.GetComponent<RectTransform>()!.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), at, new(width, height));
        return go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.alignment = TextAnchor.MiddleCenter;
        });
    }

    public static Image Picture(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var go = Node(name, parent);
        go.GetComponent<RectTransform>()!.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), at, size);
        return go.AddComponent<Image>(i => i.preserveAspect = true);
    }

    public static Button ConfirmButton(Transform page, string name = "Button")
    {
        var go = Node(name, page);
        go.GetComponent<RectTransform>()!.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -120), new(200, 64));
        var image = go.AddComponent<Image>(i => i.color = Color.FromBytes(196, 48, 40));
        // The label covers the whole 200×64 button, so it must not take the pointer hits meant for
        // the button's image.
        Label("Text", go.transform, "확인", Vector2.zero, 28, 200, 64).raycastTarget = false;
        return go.AddComponent<Button>(b => b.targetGraphic = image);
    }
}

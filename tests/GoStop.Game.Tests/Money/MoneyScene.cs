using GoStop.Engine;

namespace GoStop.Game.Tests.Money;

/// <summary>Small object builders for the money managers' scene tests.</summary>
internal static class MoneyScene
{
    public static GameObject Ui(string name, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        return go;
    }

    public static Text Label(string name, Transform parent) => Ui(name, parent).AddComponent<Text>();

    public static Image Picture(string name, Transform parent) => Ui(name, parent).AddComponent<Image>();

    public static Button Press(string name, Transform parent) => Ui(name, parent).AddComponent<Button>();

    /// <summary>A profile card with the children the card looks up by path.</summary>
    public static GameObject ProfileCard(string name)
    {
        var card = Ui(name);
        Label("NameText", card.transform);
        Picture("TierImage", card.transform);
        var bg = Ui("Money_background", Ui("money", card.transform).transform);
        Label("MoneyText", bg.transform);
        card.AddComponent<GoStop.Data.GamePlayerProfile>();
        return card;
    }
}

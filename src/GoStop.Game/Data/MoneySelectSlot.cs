using GoStop.Engine;
using GoStop.Lobby;

namespace GoStop.Data;

/// <summary>One stake button of the lobby's set-up page.</summary>
public class MoneySelectSlot : Behaviour
{
    public Text? money_text;
    public long money;

    // The slot's own button reports the amount.
    public override void Start()
    {
        var button = GetComponent<Button>();
        if (button != null) button.onClick.AddListener(on_click);
    }

    public void set(long money)
    {
        if (money_text != null) MoneyManager.get_money_color(money_text, money);
        this.money = money;
    }

    public void on_click() => HomeManager.instance?.select_player_set_money(money);

    public void disable()
    {
        if (money_text != null) money_text.text = "";
        money = 0;
        gameObject.SetActive(false);
    }
}

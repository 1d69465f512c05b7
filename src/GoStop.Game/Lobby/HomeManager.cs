using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Lobby;

/// <summary>
/// The lobby controller, reduced to the stake choice that the stake buttons report to; the lobby
/// itself grows around it.
/// </summary>
public partial class HomeManager : CSingletonMonobehaviour<HomeManager>
{
    public Text? per_point_money_text;
    public GameObject? money_select_panel;
    public long player_select_money;

    public void select_player_set_money(long money)
    {
        player_select_money = money;
        if (per_point_money_text != null) MoneyManager.get_money_color(per_point_money_text, money);
        close_player_select_money_slot();
    }

    public void close_player_select_money_slot() => money_select_panel?.SetActive(false);
}

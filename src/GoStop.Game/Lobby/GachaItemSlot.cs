/*
 * Wires the buttons of a prize-box row to StoreManager, passing the row's box and an amount of one
 * or ten, and writes the lines of the ten-prize list.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Lobby;

/// <summary>The row of one prize box with its one, ten and info buttons.</summary>
public class GachaItemSlot : MonoBehaviour
{
    public ITEM item;

    public void set(ITEM _item)
    {
        Debug.Log("set item" + _item);
        item = _item;
        bind("OneButton", one_gacha);
        bind("TenButton", ten_gacha);
        bind("InfoButton", on_info);
    }

    private void bind(string child, Action action)
    {
        var button = transform.Find(child)?.GetComponent<Button>();
        if (button == null) return;
        // Old listeners go first, so calling set again on the same row does not make one press ask
        // for the page twice.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    public void one_gacha() => StoreManager.instance?.on_confirm_gacha_page(1, item);

    public void ten_gacha() => StoreManager.instance?.on_confirm_gacha_page(10, item);

    public void on_info() => StoreManager.instance?.on_info_popup(item);
}

/// <summary>One line of the ten-prize list.</summary>
public class GachaSlot : MonoBehaviour
{
    public Text? text;

    public void set(string val)
    {
        // The label is looked up on the first call and then kept; val arrives already formatted.
        text ??= transform.Find("MoneyText")?.GetComponent<Text>();
        if (text != null) text.text = val + "냥";
    }
}

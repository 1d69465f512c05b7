/*
 * Runs the shop page and guards each prize-box opening. on_confirm_gacha_page checks the tier,
 * stores the box, the count and the key cost, and raises the confirm popup; on_gacha then checks
 * the keys and passes the stored values to GachaManager. The static gacha_ing goes up with the
 * popup and must come down on every way out: cancel, too few keys, no GachaManager, complete_gacha
 * or fail_gacha. Start fills the box rows, and set_player_property redraws money and keys from
 * DataManager.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Online;
using GoStop.Rules;

namespace GoStop.Lobby;

/// <summary>
/// The shop page: money and keys in view, the prize-box tab with its three boxes, the info popup,
/// and the checks (tier, keys) in front of an opening.
/// </summary>
public class StoreManager : CSingletonMonobehaviour<StoreManager>
{
    public const string OnButtonPath = "Image/Button_UI_18", OffButtonPath = "Image/Button_UI_19";

    public GameObject? store_page;
    public Text? my_money, my_tiket;
    public GameObject? gacha_page;
    public GameObject? info_popup;
    public Text? info_name_text, info_text;
    public Image? gacha_button;
    public Text? gacha_text;
    public Sprite? on_button, off_button;
    public Color on_color = Color.FromBytes(255, 255, 255), off_color = Color.FromBytes(250, 200, 140);
    public GameObject? confirm_gacha_popup;
    public Text? confirm_gacha_text, use_key_text;
    public GameObject? non_have_key;
    public GameObject? row_rating_box;
    public Text? row_rating_text;
    public byte gacha_type;
    public ITEM gacha_item;
    /// <summary>
    /// Total key cost of the pending request, set with the confirm popup and read again by
    /// on_gacha.
    /// </summary>
    public int use_key;

    /// <summary>An opening is being confirmed or runs; box requests wait until it ends.</summary>
    public static bool gacha_ing;

    /// <summary>Tab pages and their buttons and labels, reset together.</summary>
    public readonly List<(GameObject page, Image button, Text label)> tabs = new();

    public override void Start()
    {
        on_button = Resources.Load<Sprite>(OnButtonPath);
        off_button = Resources.Load<Sprite>(OffButtonPath);
        var panel = gacha_page?.transform.Find("Panel");
        if (panel == null) return;
        int i = 0;
        foreach (Transform row in panel)
        {
            if (i >= GachaPrizes.Boxes.Length) break;
            // Boxes go to rows in order. For a row without a GachaItemSlot the argument is not
            // evaluated, so i stays put and the next slot gets that box.
            row.GetComponent<GachaItemSlot>()?.set(GachaPrizes.Boxes[i++]);
        }
    }

    public void on_store_page()
    {
        // Stays set while the shop is open; close_store_page clears it.
        MatchingManager.not_match_mode = true;
        set_player_property();
        on_gacha_page();
        store_page?.SetActive(true);
    }

    /// <summary>
    /// Refreshes the contents only: it neither shows the page nor touches not_match_mode.
    /// </summary>
    public void set_store_page()
    {
        set_player_property();
        on_gacha_page();
    }

    public void close_store_page()
    {
        MatchingManager.not_match_mode = false;
        store_page?.SetActive(false);
        HomeManager.instance?.Home();
    }

    public void set_player_property()
    {
        var data = DataManager.instance;
        if (data == null) return;
        if (my_money != null) MoneyManager.get_money_color(my_money, data.my_money);
        if (my_tiket != null) my_tiket.text = data.my_key + " 개";
    }

    public void initialize_store_page()
    {
        foreach (var (page, button, label) in tabs)
        {
            page.SetActive(false);
            button.sprite = off_button;
            label.color = off_color;
        }
    }

    public void on_gacha_page()
    {
        // The reset has to come first, as it hides the pages in tabs and turns their buttons off,
        // which would undo the steps below.
        initialize_store_page();
        if (gacha_button != null) gacha_button.sprite = on_button;
        if (gacha_text != null) gacha_text.color = on_color;
        gacha_page?.SetActive(true);
    }

    public void on_info_popup(ITEM item)
    {
        Debug.Log("on_info_popup item: " + Converter.ItemName(item));
        if (info_name_text != null) info_name_text.text = Converter.ItemName(item);
        if (info_text != null) info_text.text = Converter.ItemInfo(item);
        info_popup?.SetActive(true);
    }

    public void close_info_popup() => info_popup?.SetActive(false);

    public void on_confirm_gacha_page(byte _case, ITEM item)
    {
        // A second request is dropped without a message, so the stored box and cost cannot change
        // under an open popup.
        if (gacha_ing) return;
        // Without player data the tier counts as CHO1.
        var tier = DataManager.instance?.my_tier ?? TIER.CHO1;
        // A null minimum admits every tier. The refusal returns before gacha_ing is set, so
        // closing its box has no guard to clear.
        if (GachaPrizes.minimum_tier(item) is { } min && tier < min)
        {
            on_row_rating(min);
            return;
        }
        gacha_ing = true;
        gacha_type = _case;
        gacha_item = item;
        if (confirm_gacha_text != null)
            confirm_gacha_text.text = "황금열쇠를 사용하여\n" + Converter.ItemName(item) + "을 " + _case + "번 열겠습니까?";
        // Count times price: if a box costs 2 keys, opening it 10 times needs 20.
        use_key = _case * GachaPrizes.keys_per_box(item);
        if (use_key_text != null) use_key_text.text = use_key + " 개";
        confirm_gacha_popup?.SetActive(true);
    }

    public void on_row_rating(TIER tier)
    {
        if (row_rating_text != null) row_rating_text.text = Converter.TierToString(tier) + " 이상 등급만\n사용하실 수 있습니다";
        row_rating_box?.SetActive(true);
    }

    public void close_row_rating() => row_rating_box?.SetActive(false);

    public void cancle_gacha()
    {
        gacha_ing = false;
        confirm_gacha_popup?.SetActive(false);
    }

    public void on_gacha()
    {
        confirm_gacha_popup?.SetActive(false);
        // Missing player data counts as 0 keys. Holding exactly the cost is enough: 20 keys pass
        // for a cost of 20.
        if ((DataManager.instance?.my_key ?? 0) < use_key)
        {
            on_non_have_key();
            return;
        }
        var gacha = GachaManager.instance;
        if (gacha == null)
        {
            // No opening will start and so none will report back; the guard must drop here or
            // later requests would be ignored.
            gacha_ing = false;
            return;
        }
        // gacha_ing stays up past this call, until complete_gacha or fail_gacha is called.
        gacha.on_gacha_start(gacha_item, gacha_type, use_key);
    }

    /// <summary>Too few keys: nothing is spent and the request ends.</summary>
    public void on_non_have_key()
    {
        gacha_ing = false;
        non_have_key?.SetActive(true);
    }

    public void close_non_have_key() => non_have_key?.SetActive(false);

    public void complete_gacha()
    {
        gacha_ing = false;
        set_player_property();
        // The tier is checked again after a completed opening only; fail_gacha leaves this out.
        TierManager.instance?.update_tier_check();
    }

    /// <summary>A failed opening: nothing was paid or spent; the guard clears.</summary>
    public void fail_gacha()
    {
        gacha_ing = false;
        set_player_property();
    }

    public override void OnDestroy()
    {
        // Lets go of the singleton only if it is still this object, so a successor keeps its
        // place.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

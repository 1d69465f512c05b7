/*
 * Shows one player's balance during a series and keeps it between 0 and the cap as games are won
 * and lost. set_player_data fills the card first; plus_money and minus_money then change Money,
 * redraw the text and work the tier out again from the new balance. A balance that runs out is
 * reported through ProfileManager.bankruptcy.
 */
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Data;

/// <summary>One in-game profile card: name, tier badge and the series' running balance.</summary>
public class GamePlayerProfile : Behaviour
{
    public byte player_index;
    public Text? player_name_text;
    public Image? player_tier_Image;
    public Text? player_money_text;
    public TIER Tier;
    public long Money;

    /// <summary>
    /// Finds the parts by their path under this object. A part that is not found stays null, and
    /// the drawing methods skip it.
    /// </summary>
    public void set_ui()
    {
        player_name_text = transform.Find("NameText")?.GetComponent<Text>();
        player_tier_Image = transform.Find("TierImage")?.GetComponent<Image>();
        player_money_text = transform.Find("money/Money_background/MoneyText")?.GetComponent<Text>();
    }

    // Rating and region are taken for the callers' sake and not shown.
    public void set_player_data(byte player_index, string name, PLAYER_RATING rating, string map, TIER tier, long money_val)
    {
        set_ui();
        this.player_index = player_index;
        if (player_name_text != null) player_name_text.text = name;
        Tier = tier;
        // Shows the tier as handed in; only a later money change derives it from Money.
        show_tier_badge();
        Money = money_val;
        set_money_text();
    }

    public void plus_money(long money_val)
    {
        // Added in a wider type: a sum past the cap must not wrap to a negative balance.
        Int128 sum = (Int128)Money + money_val;
        Money = sum >= MoneyManager.MaxBalance ? MoneyManager.MaxBalance : (long)sum;
        set_money_text();
        set_tier_image();
    }

    /// <summary>
    /// Reaching exactly 0 already counts as bankrupt: 5000 minus 5000 leaves 0 and records this
    /// player_index. The upper cap matters only for a negative money_val, which raises the balance.
    /// </summary>
    public void minus_money(long money_val)
    {
        Int128 rest = (Int128)Money - money_val;
        if (rest <= 0)
        {
            Money = 0;
            var manager = ProfileManager.instance;
            if (manager != null) manager.bankruptcy = player_index;
        }
        else Money = rest > MoneyManager.MaxBalance ? MoneyManager.MaxBalance : (long)rest;
        set_money_text();
        set_tier_image();
    }

    public void set_money_text()
    {
        if (player_money_text != null) MoneyManager.get_short_money_color(player_money_text, Money);
    }

    public void set_tier_image()
    {
        Tier = TierManager.tier_check(Money);
        show_tier_badge();
    }

    private void show_tier_badge()
    {
        if (player_tier_Image != null) player_tier_Image.sprite = TierManager.instance?.get_tier_sprite(Tier);
    }
}

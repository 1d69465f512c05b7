/*
 * Compares the tier stored in DataManager with the one the current money gives, and on a
 * difference saves the new tier and opens the popup. The save comes before the panel because
 * show_tier_panel reads the tier back from DataManager. Badges are loaded on first need and picked
 * by tier number.
 */
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Data;

public partial class TierManager : CSingletonMonobehaviour<TierManager>
{
    public const string TierImagePath = "Image/Tier";

    public GameObject? tier_update_panel;
    public Text? tier_update_title_text;
    public Image? tier_update_image;
    public Text? tier_update_text;
    public Text? tier_update_ex_text;
    public Sprite[] tier_images = Array.Empty<Sprite>();

    public override void Start() => load_badges();

    // The profile cards may ask for a badge before this manager's first frame.
    private void load_badges()
    {
        // The length test makes repeated calls cheap once badges are loaded; an empty result is
        // tried again at the next call. The order of the loaded sprites must match the tier
        // numbers.
        if (tier_images.Length == 0) tier_images = Resources.LoadAll<Sprite>(TierImagePath);
    }

    /// <summary>Brings the stored tier in step with the money: one save and one panel per change.</summary>
    public void update_tier_check()
    {
        var d = DataManager.instance;
        if (d == null) return;
        TIER stored = d.my_tier;
        // A jump over several tiers is one change: stored tier 1 with money now 60,000,000 gives
        // tier 5, one save and one panel.
        TIER now = tier_check(d.my_money);
        if (now == stored) return;
        d.save_tier_data(now);
        if (now > stored) on_tier_up_panel();
        else on_tier_down_panel();
    }

    public void on_tier_up_panel() => show_tier_panel(up: true);

    public void on_tier_down_panel() => show_tier_panel(up: false);

    public void close_tier_update_panel() => tier_update_panel?.SetActive(false);

    private void show_tier_panel(bool up)
    {
        // Without a DataManager the panel falls back to CHO1.
        TIER tier = DataManager.instance?.my_tier ?? TIER.CHO1;
        tier_update_panel?.SetActive(true);
        if (tier_update_title_text != null) tier_update_title_text.text = up ? TierUpTitle : TierDownTitle;
        if (tier_update_image != null) tier_update_image.sprite = get_tier_sprite(tier);
        if (tier_update_text != null) tier_update_text.text = tier_update_message(tier, up);
        if (tier_update_ex_text != null)
        {
            var set = PlayerSetData.instance;
            // Without a PlayerSetData instance, both limits are worked out from the number of the
            // tier being shown.
            int bonus = set?.get_max_bonus_card() ?? PlayerSetData.max_bonus_card_of((int)tier);
            long stake = set?.get_multi_max_money() ?? PlayerSetData.multi_max_money_of((int)tier);
            tier_update_ex_text.text = tier_update_explanation(bonus, stake);
        }
    }

    /// <summary>The badge of a tier; none for a value outside the loaded badges.</summary>
    public Sprite? get_tier_sprite(TIER tier)
    {
        load_badges();
        int t = (int)tier;
        // The bound is the number of loaded badges, not TierCount, so a missing image gives null
        // instead of an index error.
        return t >= 0 && t < tier_images.Length ? tier_images[t] : null;
    }

    public static Color get_tier_color(TIER tier)
    {
        var (r, g, b) = tier_rgb((int)tier);
        return Color.FromBytes(r, g, b);
    }
}

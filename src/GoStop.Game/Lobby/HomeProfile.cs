/*
 * Copies the user's data from DataManager into fields and draws them on the lobby's profile panel.
 * The widgets are looked up by child path once; HomeManager.Home() then calls get_data() for each
 * redraw. Nothing here watches DataManager, so a change to it shows only after the next
 * get_data().
 */
using System.Globalization;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Lobby;

/// <summary>The user's profile panel at the top of the lobby: name, rating, region, tier, money and keys.</summary>
public class HomeProfile : CSingletonMonobehaviour<HomeProfile>
{
    public DataManager? data;
    public long money;
    public Text? money_text;
    public int key;
    public Text? key_text;
    /// <summary>
    /// Hides the inherited name: read through this type, it is the nickname.
    /// </summary>
    public new string name = "";
    public Text? name_text;
    public PLAYER_RATING rating;
    public Text? player_rating_text;
    public string map = "";
    public Text? map_text;
    public TIER tier;
    public Text? tier_text;
    public Image? tier_image;

    private bool bound;

    // Bound when the panel wakes, before the lobby controller's first frame runs Home().
    public override void Awake() => bind();

    /// <summary>
    /// Widgets already assigned are kept. The flag is set before the lookups, so a child missing
    /// now is not searched for again.
    /// </summary>
    private void bind()
    {
        if (bound) return;
        bound = true;
        data ??= DataManager.instance;
        money_text ??= text("Coin/Text");
        key_text ??= text("Ticket/Text");
        name_text ??= text("Image/Name");
        player_rating_text ??= text("Image/Rating");
        map_text ??= text("Image/Map");
        tier_text ??= text("Image/TierText");
        tier_image ??= transform.Find("Image/Tier")?.GetComponent<Image>();
        // A nickname is the user's own text: never read as colour tags.
        if (name_text != null) name_text.supportRichText = false;
    }

    private Text? text(string path) => transform.Find(path)?.GetComponent<Text>();

    public void get_data()
    {
        bind();
        // bind() looks for the manager only once, so one created after that is found here.
        var d = data ?? DataManager.instance;
        if (d == null) return;
        money = d.my_money;
        key = d.my_key;
        name = d.my_name ?? "";
        rating = d.my_rating;
        // A null part still leaves its separator: "A", null, "C" gives two spaces between A and C.
        map = (d.my_top_map_name ?? "") + " " + (d.my_middle_map_name ?? "") + " " + (d.my_map_name ?? "");
        tier = d.my_tier;

        if (name_text != null) name_text.text = name;
        if (player_rating_text != null) player_rating_text.text = Converter.PlayerRatingToString(rating);
        if (map_text != null) map_text.text = map;
        if (tier_text != null) tier_text.text = Converter.TierToString(tier);
        // Without a TierManager this assigns null, dropping the previous picture.
        if (tier_image != null) tier_image.sprite = TierManager.instance?.get_tier_sprite(tier);
        if (money_text != null) MoneyManager.get_money_color(money_text, money);
        if (key_text != null) key_text.text = key.ToString(CultureInfo.InvariantCulture) + "개";
    }
}

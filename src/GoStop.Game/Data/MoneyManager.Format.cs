using System.Text;

namespace GoStop.Data;

// Money text in Korean four-digit groups. The formatters are static so that any scene (and any
// test) can format without a money manager object being present.
public partial class MoneyManager
{
    public const long MaxBalance = 9_999_999_999_999_999;

    public const string JoColor = "#FF2D2D";
    public const string UckColor = "#DC00AA";
    public const string ManColor = "#4BCDE6";

    private const ulong Jo = 1_000_000_000_000UL;
    private const ulong Uck = 100_000_000UL;
    private const ulong Man = 10_000UL;

    // Negative amounts (losses, fines) are shown as "-" and the text of their size; the largest
    // negative value has no positive counterpart in 64 bits, hence the unsigned magnitude.
    private static ulong Magnitude(long amount) =>
        amount >= 0 ? (ulong)amount : (ulong)(-(amount + 1)) + 1UL;

    private static string Sign(long amount) => amount < 0 ? "-" : "";

    // An amount above the balance cap keeps everything above 억 in the 조 group ("10000조 "), so
    // an over-range amount is still readable rather than cut.
    private static ulong JoGroup(ulong m) => m / Jo;
    private static ulong UckGroup(ulong m) => m / Uck % 10_000UL;
    private static ulong ManGroup(ulong m) => m / Man % 10_000UL;
    private static ulong CheonGroup(ulong m) => m % 10_000UL;

    private static string Group(ulong value, string unit) =>
        value == 0 ? "" : unit.Length == 0 ? value.ToString() : value + unit + " ";

    /// <summary>Plain group text: "1억 2345만 6789"; empty for 0; no currency word.</summary>
    public static string convert_money_to_string(long amount)
    {
        ulong m = Magnitude(amount);
        if (m == 0) return "";
        return Sign(amount) + Group(JoGroup(m), "조") + Group(UckGroup(m), "억")
               + Group(ManGroup(m), "만") + Group(CheonGroup(m), "");
    }

    public static string get_jo(long amount) => Group(JoGroup(Magnitude(amount)), "조");
    public static string get_uck(long amount) => Group(UckGroup(Magnitude(amount)), "억");
    public static string get_man(long amount) => Group(ManGroup(Magnitude(amount)), "만");
    public static string get_cheon(long amount) => Group(CheonGroup(Magnitude(amount)), "");

    /// <summary>The full colour form; empty groups keep their empty colour tags.</summary>
    public static string money_color_text(long amount) =>
        Sign(amount) + "<color=" + JoColor + ">" + get_jo(amount) + "</color><color=" + UckColor + ">"
        + get_uck(amount) + "</color><color=" + ManColor + ">" + get_man(amount) + "</color>"
        + get_cheon(amount) + "냥";

    /// <summary>The short colour form: the two highest non-empty groups, then "냥"; empty for 0.</summary>
    public static string short_money_color_text(long amount)
    {
        (string text, string? color)[] groups =
        {
            (get_jo(amount), JoColor), (get_uck(amount), UckColor),
            (get_man(amount), ManColor), (get_cheon(amount), null),
        };
        var sb = new StringBuilder();
        int kept = 0;
        foreach (var (text, color) in groups)
        {
            if (text.Length == 0) continue;
            if (color == null) sb.Append(text);
            else sb.Append("<color=").Append(color).Append('>').Append(text).Append("</color>");
            if (++kept == 2) break;
        }
        if (kept == 0) return "";
        return Sign(amount) + sb.Append("냥").ToString();
    }
}

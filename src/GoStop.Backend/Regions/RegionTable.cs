using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace GoStop.Backend;

/// <summary>One row of the region file: a province, a district or a neighbourhood.</summary>
public sealed record RegionRow(string Code, string Do, string Gu, string Dong)
{
    public bool IsProvince => Gu.Length == 0;
    public bool IsDistrict => Gu.Length > 0 && Dong.Length == 0;
    public bool IsNeighbourhood => Dong.Length > 0;
}

/// <summary>
/// The region tables built from the region file that ships inside this assembly: the read-only tree
/// `Map` with `do` (province code → name), `gu` (district code → `FIELD2` province code as text,
/// `FIELD3` name) and `dong`/{district code} (neighbourhood code → `FIELD2` name, `FIELD3` code).
/// Codes come from the leading digits of the 10-digit administrative code, so they stay the same
/// for the same file.
/// </summary>
public static class RegionTable
{
    public const string TreeRoot = "Map";

    /// <summary>The child of `Map` that holds the fingerprint of the file the tree was written from.</summary>
    public const string StampKey = "source";

    private static readonly Lazy<(IReadOnlyList<RegionRow> Rows, string Stamp)> file = new(ReadEmbedded);

    public static IReadOnlyList<RegionRow> Rows => file.Value.Rows;

    /// <summary>The fingerprint of the region file (hex of its SHA-256).</summary>
    public static string Stamp => file.Value.Stamp;

    public static string ProvinceCode(string code) => code[..2];

    public static string DistrictCode(string code) => code[..5];

    /// <summary>The neighbourhood code: the first 8 digits, a 32-bit number.</summary>
    public static int NeighbourhoodCode(string code) => int.Parse(code[..8], NumberStyles.None, CultureInfo.InvariantCulture);

    private static (IReadOnlyList<RegionRow>, string) ReadEmbedded()
    {
        using var stream = typeof(RegionTable).Assembly.GetManifestResourceStream("GoStop.Backend.Regions.regions-kr.csv")
            ?? throw new InvalidDataException("the region file is not in the assembly");
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        var bytes = buffer.ToArray();
        return (Parse(Encoding.UTF8.GetString(bytes)), Convert.ToHexStringLower(SHA256.HashData(bytes)));
    }

    /// <summary>Reads the region file's text; a row that does not fit its level is refused with its line number.</summary>
    public static IReadOnlyList<RegionRow> Parse(string text)
    {
        var rows = new List<RegionRow>();
        var lines = text.Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            // Three neighbourhood names hold a comma ("숭의1,3동"): what follows the district is the name.
            var f = line.Split(',', 4);
            if (f.Length != 4) throw new InvalidDataException($"region line {i + 1}: {f.Length} fields");
            var row = new RegionRow(f[0], f[1], f[2], f[3]);
            if (row.Code.Length < 8 || !row.Code.All(char.IsAsciiDigit) || row.Do.Length == 0 || row.IsProvince && row.Dong.Length > 0)
                throw new InvalidDataException($"region line {i + 1}: '{line}' is not a region row");
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>The tree `Map` of <paramref name="rows"/>, with the stamp beside the three levels.</summary>
    public static Dictionary<string, object> BuildTree(IReadOnlyList<RegionRow> rows, string stamp)
    {
        var provinces = new Dictionary<string, object>(StringComparer.Ordinal);
        var districts = new Dictionary<string, object>(StringComparer.Ordinal);
        var neighbourhoods = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var r in rows)
        {
            if (r.IsProvince) provinces[ProvinceCode(r.Code)] = r.Do;
            else if (r.IsDistrict)
                districts[DistrictCode(r.Code)] = new Dictionary<string, object>
                {
                    ["FIELD2"] = ProvinceCode(r.Code),
                    ["FIELD3"] = r.Gu,
                };
            else
            {
                string gu = DistrictCode(r.Code);
                if (!neighbourhoods.TryGetValue(gu, out var list))
                    neighbourhoods[gu] = list = new Dictionary<string, object>(StringComparer.Ordinal);
                int code = NeighbourhoodCode(r.Code);
                ((Dictionary<string, object>)list)[code.ToString(CultureInfo.InvariantCulture)] = new Dictionary<string, object>
                {
                    ["FIELD2"] = r.Dong,
                    ["FIELD3"] = (long)code,
                };
            }
        }
        return new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["do"] = provinces,
            ["gu"] = districts,
            ["dong"] = neighbourhoods,
            [StampKey] = stamp,
        };
    }

    /// <summary>
    /// Writes the tree `Map` when the stamp stored with it differs from the file's; answers whether
    /// it wrote. <paramref name="readStamp"/> gives the stored stamp (null when none).
    /// </summary>
    public static bool SeedIfChanged(Func<string?> readStamp, Action<string, object> writeTree)
    {
        if (readStamp() == Stamp) return false;
        writeTree(TreeRoot, BuildTree(Rows, Stamp));
        return true;
    }

    /// <summary><see cref="SeedIfChanged(Func{string?}, Action{string, object})"/> for the embedded store.</summary>
    public static bool SeedIfChanged(EmbeddedStore store) => SeedIfChanged(() =>
    {
        // The embedded store answers before the call returns.
        string? stored = null;
        store.GetTree(RequestContext.Anonymous, TreeRoot + "/" + StampKey, null, n => stored = n.Value as string, _ => { });
        return stored;
    }, store.SetTree);
}

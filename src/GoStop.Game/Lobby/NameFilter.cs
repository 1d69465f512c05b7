using System.Reflection;

namespace GoStop.Lobby;

/// <summary>The nickname's own tests: its length and the banned entries, as pure functions.</summary>
public static class NameFilter
{
    public const int MIN_LENGTH = 2, MAX_LENGTH = 6;

    /// <summary>The entry reported for a "/" or a control character: "/"-joined messages carry names.</summary>
    public const string RESERVED_CHARACTER = "(reserved character)";

    private const string ListResource = "GoStop.Lobby.NameBannedWords.txt";

    /// <summary>2 to 6 UTF-16 units, exactly as typed: blanks count, a surrogate pair counts 2.</summary>
    public static bool length_ok(string name) => name.Length is >= MIN_LENGTH and <= MAX_LENGTH;

    /// <summary>
    /// The first entry of <paramref name="list"/> that <paramref name="name"/> contains (ordinal,
    /// case-sensitive, no normalisation), <see cref="RESERVED_CHARACTER"/> for a "/" or a control
    /// character, or null when the name is clean.
    /// </summary>
    public static string? first_hit(string name, IReadOnlyList<string> list)
    {
        foreach (char c in name)
            if (c == '/' || char.IsControl(c)) return RESERVED_CHARACTER;
        foreach (var entry in list)
            if (name.Contains(entry, StringComparison.Ordinal)) return entry;
        return null;
    }

    /// <summary>Reads a list: one entry per line, kept as written; '#' lines and empty lines skipped.</summary>
    public static List<string> parse(string text)
    {
        var list = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line[0] == '#') continue;
            list.Add(line);
        }
        return list;
    }

    /// <summary>The shipped list. A missing or empty list is a broken build and fails loudly.</summary>
    public static List<string> load_shipped() => load(typeof(NameFilter).Assembly, ListResource);

    internal static List<string> load(Assembly assembly, string resource)
    {
        using var stream = assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException("banned-word list missing: " + resource);
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        return checked_list(reader.ReadToEnd(), resource);
    }

    /// <summary>The entries of <paramref name="text"/>; none at all is a broken list.</summary>
    internal static List<string> checked_list(string text, string what)
    {
        var list = parse(text);
        if (list.Count == 0) throw new InvalidOperationException("banned-word list empty: " + what);
        return list;
    }
}

using System.Globalization;

namespace GoStop.Rules;

/// <summary>
/// One room-protocol message: an ordered list of text fields whose field 0 is the message number in
/// decimal. The receiver owns the list it is handed and may consume it.
/// </summary>
public sealed class RoomMessage : List<string>
{
    public RoomMessage() { }

    public RoomMessage(int capacity) : base(capacity) { }

    public RoomMessage(IEnumerable<string> fields) : base(fields) { }

    /// <summary>Removes and returns field 0; readers that consume their list take every field this way.</summary>
    public static string PopAt(List<string> list)
    {
        string first = list[0];
        list.RemoveAt(0);
        return first;
    }

    /// <summary>The message number of field 0, or -1 when the list is empty or field 0 is no integer.</summary>
    public static int NumberOf(IReadOnlyList<string>? msg) =>
        msg != null && msg.Count > 0 && ProtocolText.TryParseInt(msg[0], out int n) ? n : -1;

    /// <summary>The name used in log lines for a message number.</summary>
    public static string NameOf(int number) => ProtocolText.ProtocolName(number);
}

/// <summary>
/// Text forms of message fields. Small numbers and enum names come from fixed tables so that the
/// rooms build their messages without formatting.
/// </summary>
public static class ProtocolText
{
    private static readonly string[] small_numbers = Enumerable.Range(0, 256)
        .Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private static readonly string[] pae_type_names = NamesOf<PAE_TYPE>();
    private static readonly string[] event_names = NamesOf<CARD_EVENT_TYPE>();
    private static readonly string[] result_names = NamesOf<PLAYER_SELECT_CARD_RESULT>();
    private static readonly string[] protocol_names = ProtocolNames();

    private static string[] NamesOf<T>() where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        int max = values.Max(v => Convert.ToInt32(v, CultureInfo.InvariantCulture));
        var names = new string[max + 1];
        for (int i = 0; i <= max; i++) names[i] = i.ToString(CultureInfo.InvariantCulture);
        foreach (var v in values) names[Convert.ToInt32(v, CultureInfo.InvariantCulture)] = v.ToString();
        return names;
    }

    private static string[] ProtocolNames()
    {
        var names = new string[ProtocolCodes.GO_STOP_NOTICE + 1];
        for (int i = 0; i < names.Length; i++) names[i] = i.ToString(CultureInfo.InvariantCulture);
        foreach (var v in Enum.GetValues<PROTOCOL>()) names[(int)v] = v.ToString();
        names[ProtocolCodes.GO_STOP_NOTICE] = "GO_STOP_NOTICE";
        return names;
    }

    /// <summary>A number in decimal.</summary>
    public static string Num(int value) =>
        (uint)value < 256u ? small_numbers[value] : value.ToString(CultureInfo.InvariantCulture);

    public static string Name(PAE_TYPE value) => NameIn(pae_type_names, (int)value);

    public static string Name(CARD_EVENT_TYPE value) => NameIn(event_names, (int)value);

    public static string Name(PLAYER_SELECT_CARD_RESULT value) => NameIn(result_names, (int)value);

    public static string Name(PROTOCOL value) => ProtocolName((int)value);

    /// <summary>The <see cref="PROTOCOL"/> member name of a number (101 is GO_STOP_NOTICE); other numbers in decimal.</summary>
    public static string ProtocolName(int number) => NameIn(protocol_names, number);

    private static string NameIn(string[] table, int value) =>
        (uint)value < (uint)table.Length ? table[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a decimal 32-bit integer. Plain digit strings take a fast path; anything else goes through
    /// the invariant integer parser (which also takes a sign and surrounding blanks).
    /// </summary>
    public static bool TryParseInt(string? text, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text)) return false;
        if (text.Length <= 9)
        {
            int v = 0;
            foreach (char c in text)
            {
                uint d = (uint)(c - '0');
                if (d > 9) goto slow;
                v = v * 10 + (int)d;
            }
            value = v;
            return true;
        }
    slow:
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }
}

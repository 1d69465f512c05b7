/*
 * Defines the values a document can hold and carries them through a write and back. Normalize and
 * NormalizeMap check what a caller passes and turn it into a small set of stored types. Apply then
 * combines those fields with the old document and resolves the FieldValue markers, so it expects
 * input that was normalized first. Encode and Decode turn a map into tagged JSON bytes and back,
 * and EncodeValue and DecodeValue do so for a single value. Compare ranks values by type and then
 * by content, and ValueEquals rests on it.
 */
using System.Collections;
using System.Collections.ObjectModel;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace GoStop.Backend;

/// <summary>An instant in UTC, as stored in a time-stamp field.</summary>
public readonly record struct Timestamp(long UtcTicks) : IComparable<Timestamp>
{
    /// <summary>
    /// A DateTime of unspecified kind counts as local time, because ToUniversalTime treats it so;
    /// one marked Utc keeps its ticks.
    /// </summary>
    public static Timestamp FromDateTime(DateTime time) =>
        new((time.Kind == DateTimeKind.Utc ? time : time.ToUniversalTime()).Ticks);

    public static Timestamp FromDateTimeOffset(DateTimeOffset time) => new(time.UtcTicks);

    /// <summary>
    /// DateTime accepts ticks from 0 to the end of year 9999 and throws outside that range. The
    /// record itself takes any long, so such a value fails here and in ToString, not when it is
    /// made.
    /// </summary>
    public DateTime ToDateTime() => new(UtcTicks, DateTimeKind.Utc);

    public DateTimeOffset ToDateTimeOffset() => new(UtcTicks, TimeSpan.Zero);

    public int CompareTo(Timestamp other) => UtcTicks.CompareTo(other.UtcTicks);

    public static bool operator <(Timestamp a, Timestamp b) => a.UtcTicks < b.UtcTicks;
    public static bool operator >(Timestamp a, Timestamp b) => a.UtcTicks > b.UtcTicks;
    public static bool operator <=(Timestamp a, Timestamp b) => a.UtcTicks <= b.UtcTicks;
    public static bool operator >=(Timestamp a, Timestamp b) => a.UtcTicks >= b.UtcTicks;

    /// <summary>
    /// Seven fraction digits show single ticks of 100 ns, so two different time stamps never print
    /// alike.
    /// </summary>
    public override string ToString() => ToDateTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);
}

/// <summary>Markers placed as field values in writes.</summary>
public static class FieldValue
{
    /// <summary>In a merge or update: removes the field.</summary>
    public static readonly object Delete = new Marker("Delete");

    /// <summary>Replaced by the store's clock at the moment the write is applied.</summary>
    public static readonly object ServerTimestamp = new Marker("ServerTimestamp");

    /// <summary>
    /// Adds <paramref name="by"/> to the field inside the store's write, so two clients raising one
    /// count never lose a raise. An integer saturates at the 64-bit range, a float adds as a float;
    /// a missing or non-number field becomes <paramref name="by"/>.
    /// </summary>
    public static object Increment(long by) => new IncrementBy(by);

    /// <summary>
    /// Recognised by its type, since each one carries its own amount, while the plain markers are
    /// told apart by reference.
    /// </summary>
    internal sealed class IncrementBy(long by)
    {
        public long By { get; } = by;
        public override string ToString() => $"FieldValue.Increment({By})";
    }

    /// <summary>
    /// Identity is what counts: Normalize, Apply and WriteValue test for Delete by reference and
    /// take another Marker for the time marker or an ordinary value. The name only serves ToString.
    /// </summary>
    internal sealed class Marker(string name)
    {
        public override string ToString() => "FieldValue." + name;
    }
}

/// <summary>
/// The stored value model: text, 64-bit integer, float, bool, time stamp, null, map and array.
/// Written values are checked and brought into this model; read values are immutable.
/// </summary>
public static class Values
{
    public const int MaxDocumentBytes = 1_048_576;
    /// <summary>
    /// A nested map takes two JSON levels in the stored form, so 20 levels need a little over 40 of
    /// the 64 that Utf8JsonReader allows by default. Raising this limit too far would make
    /// documents that encode but no longer decode.
    /// </summary>
    public const int MaxDepth = 20;
    public const int MaxFieldNameBytes = 1500;

    internal static readonly IReadOnlyDictionary<string, object?> EmptyMap =
        new ReadOnlyDictionary<string, object?>(new Dictionary<string, object?>());

    /// <summary>Checks a field name: not empty, at most 1500 bytes, no control characters.</summary>
    internal static void CheckFieldName(string? name)
    {
        if (string.IsNullOrEmpty(name)) throw BackendErrors.Invalid("a field name must not be empty");
        // The limit counts UTF-8 bytes, not characters: 500 Hangul syllables of 3 bytes each just
        // fit. One UTF-16 unit gives at most 3 bytes, so a name over the limit has more than 500
        // of them and the 20-character slice in the message stays in range.
        if (Encoding.UTF8.GetByteCount(name) > MaxFieldNameBytes)
            throw BackendErrors.Invalid($"field name '{name[..20]}…' is longer than {MaxFieldNameBytes} bytes");
        CheckText(name, "field name");
    }

    /// <summary>
    /// A lone surrogate has no UTF-8 form, so such text could not come back unchanged from the
    /// stored bytes. The argument also picks the rule: with "text" control characters such as line
    /// breaks pass, with another word they are refused.
    /// </summary>
    private static void CheckText(string s, string what)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]))
                    throw BackendErrors.Invalid($"{what} holds a broken UTF-16 surrogate pair");
                // Skips the low half just checked; otherwise the next round would report it as a
                // lone surrogate.
                i++;
            }
            else if (char.IsLowSurrogate(c))
                throw BackendErrors.Invalid($"{what} holds a broken UTF-16 surrogate pair");
            else if (what != "text" && char.IsControl(c))
                throw BackendErrors.Invalid($"{what} '{s}' holds a control character");
        }
    }

    /// <summary>
    /// Brings one written value into the stored model. Markers are kept as they are where
    /// <paramref name="allowMarkers"/> allows them (top level of a write or inside a merged map).
    /// </summary>
    internal static object? Normalize(object? value, string field, bool allowDelete, bool allowServerTime, int depth = 0)
    {
        // Fields of the document itself are at depth 0 and each map or array adds one, so a value
        // at depth 20 passes and one at 21 fails. This also stops a list or map that contains
        // itself, which would otherwise recurse without end.
        if (depth > MaxDepth) throw BackendErrors.Invalid($"field '{field}' nests deeper than {MaxDepth} levels");
        switch (value)
        {
            case null: return null;
            // Must stay ahead of the IEnumerable case, since a string is also a sequence and would
            // be stored as an array of characters.
            case string s: CheckText(s, "text"); return s;
            case bool b: return b;
            case long l: return l;
            case int i: return (long)i;
            case short sh: return (long)sh;
            case sbyte sb: return (long)sb;
            case byte by: return (long)by;
            case ushort us: return (long)us;
            case uint ui: return (long)ui;
            // Values up to 9223372036854775807 become a long; larger ones fall to the next case
            // and are refused rather than wrapped to a negative number.
            case ulong ul when ul <= long.MaxValue: return (long)ul;
            case ulong: throw BackendErrors.Invalid($"field '{field}': {value} does not fit a 64-bit integer");
            case double d: return d;
            // Widening is exact but shows the float's own rounding: 0.1f is stored as about
            // 0.10000000149, which does not equal the double 0.1.
            case float f: return (double)f;
            case Timestamp t: return t;
            case DateTime dt: return Timestamp.FromDateTime(dt);
            case DateTimeOffset dto: return Timestamp.FromDateTimeOffset(dto);
            case FieldValue.Marker m when ReferenceEquals(m, FieldValue.Delete):
                if (!allowDelete) throw BackendErrors.Invalid($"field '{field}': the delete marker is only allowed in a merge or an update");
                return m;
            case FieldValue.Marker m:
                if (!allowServerTime) throw BackendErrors.Invalid($"field '{field}': a server time stamp is not allowed inside an array");
                return m;
            case FieldValue.IncrementBy inc:
                if (!allowServerTime) throw BackendErrors.Invalid($"field '{field}': an increment is not allowed inside an array");
                return inc;
            // Both marker permissions pass down unchanged, so a map inside a merge may still hold
            // a delete marker.
            case IEnumerable<KeyValuePair<string, object?>> map:
                return NormalizeMap(map, field, allowDelete, allowServerTime, depth + 1);
            // Catches dictionaries with other value types: a Dictionary of string to int is no
            // sequence of string and object pairs, so it misses the case above. Its entries are
            // copied into such pairs and then take the same path.
            case IDictionary legacy:
                var copy = new List<KeyValuePair<string, object?>>();
                foreach (DictionaryEntry e in legacy)
                {
                    if (e.Key is not string k) throw BackendErrors.Invalid($"field '{field}': map keys must be text");
                    copy.Add(new(k, e.Value));
                }
                return NormalizeMap(copy, field, allowDelete, allowServerTime, depth + 1);
            // Refused by name because the next case would accept it and store an array of
            // integers.
            case byte[]:
                throw BackendErrors.Invalid($"field '{field}': byte arrays are not a stored type");
            case IEnumerable list:
                var items = new List<object?>();
                // No markers are allowed from here down, even in a map inside the array, because
                // Apply replaces an array whole and does not look into it. Errors name the array's
                // field without an index.
                foreach (var item in list) items.Add(Normalize(item, field, false, false, depth + 1));
                return items.AsReadOnly();
            default:
                throw BackendErrors.Invalid($"field '{field}': values of type {value.GetType().Name} are not a stored type");
        }
    }

    /// <summary>
    /// The depth given is that of the map's values, not of the map, so callers with a nested map
    /// pass their own depth plus one.
    /// </summary>
    internal static IReadOnlyDictionary<string, object?> NormalizeMap(
        IEnumerable<KeyValuePair<string, object?>> map, string field, bool allowDelete, bool allowServerTime, int depth)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in map)
        {
            CheckFieldName(k);
            // The dotted path is for error messages only: "score" inside "player" is reported as
            // "player.score" but stored under "score". An empty field means the top level.
            string name = field.Length == 0 ? k : field + "." + k;
            // The input is any sequence of pairs, not necessarily a dictionary, so a key can come
            // twice; it is an error rather than last one wins.
            if (!result.TryAdd(k, Normalize(v, name, allowDelete, allowServerTime, depth)))
                throw BackendErrors.Invalid($"field '{name}' is given twice");
        }
        return new ReadOnlyDictionary<string, object?>(result);
    }

    /// <summary>
    /// Applies a write's fields to a document: a whole write starts from nothing, a merge starts from
    /// the old fields and merges maps field by field (an update, not deep, replaces a map field
    /// whole). Markers are resolved here.
    /// </summary>
    internal static IReadOnlyDictionary<string, object?> Apply(
        IReadOnlyDictionary<string, object?>? old, IReadOnlyDictionary<string, object?> fields, bool merge, Timestamp now, bool deep = true)
    {
        // Works on a copy, so the old document stays as it was for anyone still holding it. A
        // merge without an old document starts empty, like a whole write.
        var result = merge && old != null ? new Dictionary<string, object?>(old, StringComparer.Ordinal) : new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in fields)
        {
            // Removing an absent field does nothing, so deleting twice is harmless and a delete
            // marker nested in a replaced map just drops out.
            if (ReferenceEquals(v, FieldValue.Delete)) { result.Remove(k); continue; }
            // The same instant is passed into nested maps, so all time markers resolved by one
            // call get an equal value.
            if (ReferenceEquals(v, FieldValue.ServerTimestamp)) { result[k] = now; continue; }
            // Reads from the result, not from the old document: in a whole write the field is
            // absent there, so the increment stores its own amount.
            if (v is FieldValue.IncrementBy inc) { result[k] = Add(result.GetValueOrDefault(k), inc.By); continue; }
            if (v is IReadOnlyDictionary<string, object?> sub)
            {
                // Stays null when the old field is missing or is not a map; the new map then takes
                // its place.
                var oldSub = merge && deep && result.TryGetValue(k, out var o) ? o as IReadOnlyDictionary<string, object?> : null;
                // With old {p: {a: 1, b: 2}} and fields {p: {a: 5}}, a deep merge gives p = {a: 5,
                // b: 2} and an update gives p = {a: 5}. The call is needed even when nothing is
                // merged, because the nested map may hold markers to resolve.
                result[k] = Apply(oldSub, sub, merge && deep, now);
                continue;
            }
            result[k] = v;
        }
        return new ReadOnlyDictionary<string, object?>(result);
    }

    /// <summary>
    /// The bound is tested before adding, as the sum itself could wrap. With old = long.MaxValue -
    /// 2 and by = 5, old is above long.MaxValue - 5, so the result is long.MaxValue. A negative
    /// amount is tested against long.MinValue in the same way.
    /// </summary>
    private static object Add(object? old, long by) => old switch
    {
        // Each arm boxed on its own: a common arm type would turn every integer into a float.
        long l => (object)(by > 0 && l > long.MaxValue - by ? long.MaxValue : by < 0 && l < long.MinValue - by ? long.MinValue : l + by),
        double d => (object)(d + by),
        _ => (object)by,
    };

    // Stored form: JSON in which text, bool, null and integers are plain JSON and the rest is tagged,
    // so every type reads back as itself (an integer never turns into a float).
    internal static byte[] Encode(IReadOnlyDictionary<string, object?> data)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true }))
            WriteMap(w, data);
        // Read only after the using block ends: disposing the writer flushes its last bytes into
        // the buffer.
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteMap(Utf8JsonWriter w, IReadOnlyDictionary<string, object?> map)
    {
        w.WriteStartObject();
        foreach (var (k, v) in map) { w.WritePropertyName(k); WriteValue(w, v); }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case long l: w.WriteNumberValue(l); break;
            case double d:
                w.WriteStartObject();
                // JSON has no number for NaN or the infinities and the writer throws on them, so
                // they go out as text under the same tag. A finite 5.0 becomes {"d":5}, while the
                // integer 5 is a bare 5.
                if (double.IsFinite(d)) w.WriteNumber("d", d);
                else w.WriteString("d", d.ToString(CultureInfo.InvariantCulture));
                w.WriteEndObject();
                break;
            case Timestamp t: w.WriteStartObject(); w.WriteNumber("t", t.UtcTicks); w.WriteEndObject(); break;
            // Markers only travel in writes on their way to a store; stored documents never hold them.
            case FieldValue.Marker m: w.WriteStartObject(); w.WriteString("x", ReferenceEquals(m, FieldValue.Delete) ? "delete" : "time"); w.WriteEndObject(); break;
            case FieldValue.IncrementBy inc: w.WriteStartObject(); w.WriteNumber("i", inc.By); w.WriteEndObject(); break;
            // The tag keeps a nested map apart from a tagged value: a user's map {d: 5} is written
            // as {"m":{"d":5}} and cannot be read as a float. The document's outermost map goes
            // through WriteMap directly and has no tag.
            case IReadOnlyDictionary<string, object?> m: w.WriteStartObject(); w.WritePropertyName("m"); WriteMap(w, m); w.WriteEndObject(); break;
            case IReadOnlyList<object?> a:
                w.WriteStartArray();
                foreach (var item in a) WriteValue(w, item);
                w.WriteEndArray();
                break;
            default: throw new InvalidOperationException("unexpected stored value " + v.GetType().Name);
        }
    }

    /// <summary>
    /// Marker tags are accepted only when asked for, as when a write arrives; otherwise they are
    /// unknown tags and throw FormatException. The strings and numbers are copied out of the parsed
    /// JSON, so the result outlives it.
    /// </summary>
    internal static IReadOnlyDictionary<string, object?> Decode(ReadOnlySpan<byte> json, bool markers = false)
    {
        var reader = new Utf8JsonReader(json);
        using var doc = JsonDocument.ParseValue(ref reader);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("a document must be a JSON object");
        return ReadMap(doc.RootElement, markers);
    }

    /// <summary>One value in the stored form (query values, tree leaves on the wire).</summary>
    internal static byte[] EncodeValue(object? value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true }))
            WriteValue(w, value);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Pairs with EncodeValue, not with Encode: a map must carry its "m" tag here, so the untagged
    /// bytes of a whole document would be refused.
    /// </summary>
    internal static object? DecodeValue(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        using var doc = JsonDocument.ParseValue(ref reader);
        return ReadValue(doc.RootElement, false);
    }

    private static IReadOnlyDictionary<string, object?> ReadMap(JsonElement e, bool markers)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
            if (!map.TryAdd(p.Name, ReadValue(p.Value, markers))) throw new FormatException("a field is given twice");
        return new ReadOnlyDictionary<string, object?>(map);
    }

    private static object? ReadValue(JsonElement e, bool markers)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Null: return null;
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            // A bare number must be a 64-bit integer; a fraction or a larger number throws
            // FormatException, since floats come under a tag.
            case JsonValueKind.Number: return e.GetInt64();
            case JsonValueKind.Array:
                var list = new List<object?>();
                // Marker tags are refused inside arrays even in a write, matching Normalize.
                foreach (var item in e.EnumerateArray()) list.Add(ReadValue(item, false));
                return list.AsReadOnly();
            case JsonValueKind.Object:
                var en = e.EnumerateObject();
                if (!en.MoveNext()) throw new FormatException("an untagged object in a stored document");
                var p = en.Current;
                // A tagged object holds exactly one property, so the first is taken and a second
                // is an error.
                if (en.MoveNext()) throw new FormatException("a tagged value with more than one tag");
                return p.Name switch
                {
                    "d" => p.Value.ValueKind == JsonValueKind.String
                        ? double.Parse(p.Value.GetString()!, CultureInfo.InvariantCulture)
                        : p.Value.GetDouble(),
                    "t" => new Timestamp(p.Value.GetInt64()),
                    "m" => ReadMap(p.Value, markers),
                    "x" when markers => p.Value.GetString() switch
                    {
                        "delete" => FieldValue.Delete,
                        "time" => FieldValue.ServerTimestamp,
                        _ => throw new FormatException("unknown marker"),
                    },
                    "i" when markers => new FieldValue.IncrementBy(p.Value.GetInt64()),
                    _ => throw new FormatException("unknown value tag " + p.Name),
                };
            default: throw new FormatException("unexpected JSON in a stored document");
        }
    }

    // Order of values of different types: null, bool, numbers, time stamps, text, arrays, maps.
    private static int TypeRank(object? v) => v switch
    {
        null => 0,
        bool => 1,
        long or double => 2,
        Timestamp => 3,
        string => 4,
        IReadOnlyList<object?> => 5,
        IReadOnlyDictionary<string, object?> => 6,
        _ => 7,
    };

    /// <summary>
    /// An integer and a float count as the same kind, since both have the number rank.
    /// </summary>
    internal static bool SameKind(object? a, object? b) => TypeRank(a) == TypeRank(b);

    /// <summary>Total order of stored values (numbers compare by value across integer and float).</summary>
    public static int Compare(object? a, object? b)
    {
        int ra = TypeRank(a), rb = TypeRank(b);
        // Different ranks settle the order without looking at the content, and equal ranks make
        // the casts below valid.
        if (ra != rb) return ra.CompareTo(rb);
        switch (a)
        {
            case null: return 0;
            case bool ba: return ba.CompareTo((bool)b!);
            case long la when b is long lb: return la.CompareTo(lb);
            case long or double: return CompareNumbers(a, b!);
            case Timestamp ta: return ta.CompareTo((Timestamp)b!);
            // CompareOrdinal may return any difference, so it is reduced to -1, 0 or 1. Ordinal
            // order does not depend on the culture of the machine.
            case string sa: return string.CompareOrdinal(sa, (string)b!) switch { < 0 => -1, > 0 => 1, _ => 0 };
            case IReadOnlyList<object?> xa:
                var xb = (IReadOnlyList<object?>)b!;
                // The first differing item decides; if one array is the start of the other, the
                // shorter comes first: [1, 9] < [2] and [1] < [1, 0].
                for (int i = 0; i < Math.Min(xa.Count, xb.Count); i++)
                {
                    int c = Compare(xa[i], xb[i]);
                    if (c != 0) return c;
                }
                return xa.Count.CompareTo(xb.Count);
            case IReadOnlyDictionary<string, object?> ma:
                var mb = (IReadOnlyDictionary<string, object?>)b!;
                // Keys are sorted first so that the order in which fields were added has no
                // effect. Then key and value are compared pair by pair: {a: 9} comes before {b: 1}
                // because of the key alone.
                var ka = ma.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
                var kb = mb.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
                for (int i = 0; i < Math.Min(ka.Count, kb.Count); i++)
                {
                    int c = string.CompareOrdinal(ka[i], kb[i]);
                    if (c != 0) return c;
                    c = Compare(ma[ka[i]], mb[kb[i]]);
                    if (c != 0) return c;
                }
                return ka.Count.CompareTo(kb.Count);
            default: return 0;
        }
    }

    // NaN sorts before every number; an integer and a float compare exactly, also past 2^53.
    private static int CompareNumbers(object a, object b) => (a, b) switch
    {
        (double x, double y) => double.IsNaN(x) ? (double.IsNaN(y) ? 0 : -1) : double.IsNaN(y) ? 1 : x.CompareTo(y),
        (long x, double y) => CompareLongDouble(x, y),
        (double x, long y) => -CompareLongDouble(y, x),
        _ => ((long)a).CompareTo((long)b),
    };

    /// <summary>
    /// Compares without turning the long into a double, which would round it: 9007199254740993
    /// against the float 9007199254740992 gives 1, where a conversion would give 0.
    /// </summary>
    private static int CompareLongDouble(long l, double d)
    {
        if (double.IsNaN(d)) return 1;
        // The literal is 2^63 as a double, one more than long.MaxValue. These two tests also take
        // the infinities and leave only floats whose floor fits the cast to long.
        if (d >= 9.2233720368547758E18) return -1;
        if (d < -9.2233720368547758E18) return 1;
        double floor = Math.Floor(d);
        int c = l.CompareTo((long)floor);
        if (c != 0) return c;
        // Equal to the floor but with a fraction left means the float is larger: 5 against 5.5
        // gives -1. For -5 against -5.5 the floor is -6, so the line above has already returned 1.
        return floor == d ? 0 : -1;
    }

    /// <summary>
    /// Follows Compare, so integer 1 equals float 1.0 and NaN equals NaN, unlike the == operator on
    /// doubles.
    /// </summary>
    public static bool ValueEquals(object? a, object? b) => Compare(a, b) == 0;
}

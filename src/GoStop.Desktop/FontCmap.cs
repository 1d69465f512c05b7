/*
 * Decides whether a font gives a character a non-zero glyph by walking its raw bytes from the
 * header through the table directory to the cmap table. MapsAll asks Maps about one character at a
 * time, Maps slices out the table, and CmapMaps tries its Unicode subtables through Format4 and
 * Format12. Nothing is cached, so each lookup parses from the start.
 */
using System.Buffers.Binary;

namespace GoStop.Desktop;

/// <summary>
/// Reads which characters a TrueType/OpenType font maps, with every offset checked, so that an odd or
/// broken file is refused instead of reaching the rasteriser (which trusts its input).
/// </summary>
internal static class FontCmap
{
    /// <summary>
    /// True for empty text. Characters go in as single UTF-16 units, so a surrogate pair would be
    /// looked up as two halves.
    /// </summary>
    public static bool MapsAll(ReadOnlySpan<byte> font, string chars)
    {
        foreach (char ch in chars)
            if (!Maps(font, ch)) return false;
        return true;
    }

    public static bool Maps(ReadOnlySpan<byte> f, int codepoint)
    {
        int start = 0;
        if (f.Length < 12) return false;
        if (U32(f, 0) == 0x74746366) // 'ttcf': take the first face of a collection
        {
            if (f.Length < 16) return false;
            // Capped so the cast can't turn negative; an offset that large then fails the bounds
            // check below.
            start = (int)Math.Min(U32(f, 12), int.MaxValue);
        }
        if (!In(f, start, 12)) return false;
        uint version = U32(f, start);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) return false;
        int tables = U16(f, start + 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = start + 12 + i * 16;
            if (!In(f, rec, 16)) return false;
            if (U32(f, rec) != 0x636D6170) continue; // 'cmap'
            // Held as long so that adding two 32-bit values can't wrap past the length test.
            long off = U32(f, rec + 8), len = U32(f, rec + 12);
            if (off + len > f.Length || len < 4) return false;
            return CmapMaps(f.Slice((int)off, (int)len), codepoint);
        }
        return false;
    }

    static bool CmapMaps(ReadOnlySpan<byte> c, int cp)
    {
        int n = U16(c, 2);
        for (int i = 0; i < n; i++)
        {
            int rec = 4 + i * 8;
            if (!In(c, rec, 8)) return false;
            int platform = U16(c, rec), encoding = U16(c, rec + 2);
            long off = U32(c, rec + 4);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || off + 4 > c.Length) continue;
            var sub = c[(int)off..];
            int format = U16(sub, 0);
            // A miss moves on to the next subtable, so one that maps the character is enough.
            if (format == 4 && Format4(sub, cp)) return true;
            if (format == 12 && Format12(sub, cp)) return true;
        }
        return false;
    }

    static bool Format4(ReadOnlySpan<byte> s, int cp)
    {
        if (cp > 0xFFFF || !In(s, 0, 14)) return false;
        int segX2 = U16(s, 6), segs = segX2 / 2;
        // Two padding bytes follow the end codes: with segX2 = 4 the arrays start at 14, 20, 24
        // and 28.
        int ends = 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        if (!In(s, ranges, segX2)) return false;
        for (int i = 0; i < segs; i++)
        {
            int end = U16(s, ends + i * 2);
            // Segments are sorted by end code, so the first to reach cp is the sole candidate.
            if (cp > end) continue;
            int begin = U16(s, starts + i * 2);
            if (cp < begin) return false;
            int delta = (short)U16(s, deltas + i * 2), rangeOff = U16(s, ranges + i * 2);
            if (rangeOff == 0) return ((cp + delta) & 0xFFFF) != 0;
            // rangeOff counts bytes from its own entry: ranges 28, i 1, rangeOff 2 and cp = begin
            // + 2 give 36.
            int at = ranges + i * 2 + rangeOff + (cp - begin) * 2;
            if (!In(s, at, 2)) return false;
            int glyph = U16(s, at);
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }
        return false;
    }

    static bool Format12(ReadOnlySpan<byte> s, int cp)
    {
        if (!In(s, 0, 16)) return false;
        long groups = U32(s, 12);
        for (long g = 0; g < groups; g++)
        {
            long at = 16 + g * 12;
            if (at + 12 > s.Length) return false;
            uint first = U32(s, (int)at), last = U32(s, (int)at + 4), glyph = U32(s, (int)at + 8);
            // Glyphs run on within a group: first 0xAC00 with glyph 500 makes 0xAC02 glyph 502.
            if (cp >= first && cp <= last) return glyph + (uint)(cp - first) != 0;
        }
        return false;
    }

    static bool In(ReadOnlySpan<byte> s, int off, int len) => off >= 0 && len >= 0 && (long)off + len <= s.Length;
    /// <summary>
    /// Reading past the end yields 0, which callers take as an empty count or no match.
    /// </summary>
    static int U16(ReadOnlySpan<byte> s, int off) => In(s, off, 2) ? BinaryPrimitives.ReadUInt16BigEndian(s[off..]) : 0;
    static uint U32(ReadOnlySpan<byte> s, int off) => In(s, off, 4) ? BinaryPrimitives.ReadUInt32BigEndian(s[off..]) : 0;
}

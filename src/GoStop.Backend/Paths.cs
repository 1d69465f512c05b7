/*
 * Checks, cuts and builds the slash paths that address collections and documents. Problem judges a
 * whole path and SegmentProblem a single id; both return null for a sound value and a reason
 * otherwise, leaving the caller to act on it. Join, Parent and LastSegment work on the text alone
 * and check nothing, so a malformed path passes through them unnoticed.
 */
using System.Security.Cryptography;
using System.Text;

namespace GoStop.Backend;

/// <summary>
/// Slash paths of the document database: collection/document/collection/document. A path with an
/// odd number of segments names a collection, an even number a document.
/// </summary>
internal static class Paths
{
    public const int MaxSegmentBytes = 1500;
    public const int MaxDepth = 100;
    private const string AutoIdChars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>Null when the path is sound, else the reason it is refused.</summary>
    public static string? Problem(string? path, bool document)
    {
        if (string.IsNullOrEmpty(path)) return "the path is empty";
        var segments = path.Split('/');
        if (segments.Length > MaxDepth) return $"path '{path}' is deeper than {MaxDepth} segments";
        foreach (var s in segments)
        {
            if (s.Length == 0) return $"path '{path}' has an empty segment";
            if (s is "." or "..") return $"path '{path}' has a '.' or '..' segment";
            if (s.StartsWith("__", StringComparison.Ordinal) && s.EndsWith("__", StringComparison.Ordinal))
                return $"path '{path}' has a reserved segment '{s}'";
            // Counts UTF-8 bytes, not chars: a Hangul syllable takes 3, so 500 of them make 1500
            // and still pass.
            if (Encoding.UTF8.GetByteCount(s) > MaxSegmentBytes) return $"path '{path}' has a segment longer than {MaxSegmentBytes} bytes";
            // Control characters are refused outright; a surrogate only when the segment holds an
            // unpaired one, so an emoji passes.
            foreach (char c in s)
                if (char.IsControl(c) || char.IsSurrogate(c) && !IsPairedSurrogates(s))
                    return $"path '{Printable(path)}' holds a control or broken character";
        }
        bool isDocument = segments.Length % 2 == 0;
        if (isDocument != document)
            return document ? $"'{path}' names a collection, not a document" : $"'{path}' names a document, not a collection";
        return null;
    }

    private static bool IsPairedSurrogates(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            // Steps over both halves of a pair, so the check below meets only lone halves: high,
            // high, low fails at the first.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    private static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());

    /// <summary>Checks one id put under a path; an id may not hold a slash.</summary>
    public static string? SegmentProblem(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "an id must not be empty";
        if (id.Contains('/')) return $"id '{id}' must not hold a '/'";
        return null;
    }

    public static string Join(string parent, string id) => parent + "/" + id;

    public static string Parent(string path)
    {
        // 'a/b/c' gives 'a/b'; a single segment has no parent and gives the empty text.
        int i = path.LastIndexOf('/');
        return i < 0 ? "" : path[..i];
    }

    public static string LastSegment(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }

    /// <summary>
    /// 20 picks from 62 characters give about 119 random bits; uniqueness rests on chance, with no
    /// lookup.
    /// </summary>
    public static string AutoId() => RandomNumberGenerator.GetString(AutoIdChars, 20);
}

using System.Diagnostics;

namespace GoStop.Desktop;

/// <summary>Finds a TTF font with Korean glyphs: the setting, then fontconfig, then known paths.</summary>
internal static class FontLocator
{
    public const string EnvVar = "GOSTOP_FONT";

    public static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
        "/usr/share/fonts/truetype/nanum/NanumBarunGothic.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/unfonts-core/UnDotum.ttf",
    ];

    /// <summary>The font path, or null with <paramref name="error"/> saying what was tried.</summary>
    public static string? Find(out string error, Func<string, string?>? env = null, Func<string?>? fcMatch = null,
        Func<string, bool>? exists = null, Func<string, bool>? hasKorean = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        fcMatch ??= FcMatch;
        exists ??= File.Exists;
        hasKorean ??= HasKoreanGlyphs;
        error = "";
        string? set = env(EnvVar);
        if (!string.IsNullOrWhiteSpace(set))
        {
            if (!exists(set)) error = $"{EnvVar} names '{set}', which does not exist.";
            else if (!hasKorean(set)) error = $"{EnvVar} names '{set}', which has no Korean letters.";
            else return set;
            return null;
        }
        // fontconfig answers with its best match even when no Korean font is installed, so check it.
        string? fc = fcMatch();
        if (!string.IsNullOrWhiteSpace(fc) && exists(fc) && IsUsable(fc) && hasKorean(fc)) return fc;
        foreach (var p in KnownPaths)
            if (exists(p) && hasKorean(p)) return p;
        error = $"No Korean font found. Install one (Debian: apt-get install fonts-nanum) or set {EnvVar} to a .ttf file.";
        return null;
    }

    // FontStashSharp reads TrueType/OpenType single fonts; collections (.ttc) only by their first face.
    static bool IsUsable(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase);

    /// <summary>True when the font file maps the Hangul syllables the game shows (and is readable).</summary>
    public static bool HasKoreanGlyphs(string path)
    {
        try
        {
            return FontCmap.MapsAll(File.ReadAllBytes(path), "가냥고스톱");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static string? FcMatch()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(":lang=ko");
            using var p = Process.Start(psi);
            if (p == null) return null;
            string outp = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            return p.ExitCode == 0 ? outp : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
    }
}

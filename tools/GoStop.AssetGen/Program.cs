/*
 * Generates the game's pictures and sounds in one pass through Main. Arguments and font are
 * checked before anything is written; then Cards, Pictures and ShopPictures supply bitmaps for
 * Save, and Sounds supplies samples and writes the WAV files. One typeface is shared by the makers
 * that take a font and stays open until Main ends. Spoken lines go through the espeak-ng program,
 * with generated tones standing in wherever speech fails, so its absence doesn't stop the run.
 */
using System.Diagnostics;
using SkiaSharp;

namespace GoStop.AssetGen;

/// <summary>
/// Writes every picture and sound of the game under the output folder, laid out by resource path
/// ("Image/allcard" → Image/allcard.png). Usage: GoStop.AssetGen OUT_DIR [--font TTF] [--docs DIR].
/// </summary>
static class Program
{
    // Spoken lines: resource name, Korean text, pitch factor (a little variety between lines).
    static readonly (string Name, string Text, float Pitch)[] VoiceLines =
    [
        ("one_go", "원 고!", 1.0f),
        ("two_go", "투 고!", 1.0f),
        ("three_go", "쓰리 고!", 1.05f),
        ("go", "고!", 1.0f),
        ("only_go", "무조건 고!", 1.0f),
        ("dead_go", "죽어도 고!", 0.95f),
        ("anyway_go", "에라 모르겠다, 고!", 1.0f),
        ("good", "좋아!", 1.05f),
        ("tasty_eat", "맛있다!", 1.0f),
        ("eat_ppuck", "뻑 먹었다!", 1.0f),
        ("sorry", "미안해요!", 1.05f),
        ("my_ppuck", "뻑이야!", 1.0f),
        ("daldal", "달달하네!", 1.0f),
        ("aza", "아자!", 1.05f),
    ];

    /// <summary>
    /// Returns 2 without an output folder, 1 for a missing or unsuitable font and 0 at the end. The
    /// first argument is taken as the folder whatever it says, so options must follow it. An
    /// exception while drawing or writing ends the run and leaves the files written so far.
    /// </summary>
    static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: GoStop.AssetGen OUT_DIR [--font TTF] [--docs DIR]"); return 2; }
        string outDir = Path.GetFullPath(args[0]);
        // The search runs just when no --font value was given. A given path that doesn't exist is
        // reported below rather than replaced by a font that was found.
        string? fontPath = Arg(args, "--font") ?? FindFont();
        string? docs = Arg(args, "--docs");
        if (fontPath == null || !File.Exists(fontPath))
        {
            Console.Error.WriteLine("No Korean TTF font found: install fonts-nanum or pass --font PATH.");
            return 1;
        }
        using var font = SKTypeface.FromFile(fontPath) ?? throw new InvalidOperationException("cannot read " + fontPath);
        // Tests a sample of characters, one Hanja and a few Hangul syllables, before any drawing
        // starts.
        if (!font.ContainsGlyphs("光홍단청") ) { Console.Error.WriteLine($"{fontPath} lacks the Korean or 光 glyphs."); return 1; }

        string img = Path.Combine(outDir, "Image");
        using (var sheet = Cards.Sheet(font))
        {
            Save(sheet, Path.Combine(img, "allcard.png"));
            // The text file beside the sheet tells a reader how to cut it, so these numbers must
            // agree with the way Cards lays out the sheet.
            int frames = Cards.MonthFaces().Length + Cards.BonusCount;
            File.WriteAllText(Path.Combine(img, "allcard.txt"),
                $"frame_width {Cards.W}\nframe_height {Cards.H}\ncolumns {Cards.Columns}\nframes {frames}\n");
            if (docs != null) SaveDocSheet(sheet, Path.Combine(docs, "cardsheet.png"));
        }
        using (var back = Cards.Back()) Save(back, Path.Combine(img, "back.png"));
        // The two-digit index keeps the files in tier order when sorted by name, starting at 00.
        for (int t = 0; t < Pictures.Tiers.Length; t++)
            using (var b = Pictures.TierBadge(t, font)) Save(b, Path.Combine(img, "Tier", $"{t:00}_{Pictures.Tiers[t].Name}.png"));
        using (var p = Pictures.ResultPanel(true, font)) Save(p, Path.Combine(img, "game_result_UI.png"));
        using (var p = Pictures.ResultPanel(false, font)) Save(p, Path.Combine(img, "game_result_lose_UI.png"));
        using (var p = Pictures.SoundIcon(true)) Save(p, Path.Combine(img, "Sound.png"));
        using (var p = Pictures.SoundIcon(false)) Save(p, Path.Combine(img, "Soundm.png"));
        using (var p = Pictures.Hint()) Save(p, Path.Combine(img, "hint.png"));
        using (var p = Pictures.GenderIcon(true)) Save(p, Path.Combine(img, "gender", "0_male.png"));
        using (var p = Pictures.GenderIcon(false)) Save(p, Path.Combine(img, "gender", "1_female.png"));
        using (var p = Pictures.Table()) Save(p, Path.Combine(img, "table.png"));
        // The sequence draws a picture when the loop asks for it, and the using disposes it after
        // saving, so these bitmaps aren't all held in memory at once.
        foreach (var (name, picture) in ShopPictures.All())
            using (picture) Save(picture, Path.Combine(img, name + ".png"));
        (string, string, SKColor)[] banners =
        [
            ("ef_kiss", "쪽", new(0xFF, 0x6A, 0x9A)),
            ("ef_explosion", "폭탄", new(0xFF, 0x5A, 0x1A)),
            ("ef_ppuk", "뻑", new(0xE0, 0x2A, 0x2A)),
            ("ef_clean", "싹쓸이", new(0x3A, 0xB0, 0xFF)),
            ("ef_ddadak", "따닥", new(0xFF, 0xC0, 0x20)),
            ("ef_start_ppuk", "첫뻑", new(0xC0, 0x40, 0xE0)),
            ("ef_gostop", "", new(0xFF, 0xB0, 0x20)),
        ];
        foreach (var (name, text, col) in banners)
            using (var p = Pictures.Banner(text, col, font)) Save(p, Path.Combine(img, "Effects", name + ".png"));

        string snd = Path.Combine(outDir, "Sound");
        Sounds.WriteWav(Path.Combine(snd, "Background", "nae.wav"), Sounds.Music(3, 88, 16, 3, 294f));
        Sounds.WriteWav(Path.Combine(snd, "Background", "Main_Soundtrack.wav"), Sounds.Music(8, 100, 12, 4, 262f));
        Sounds.WriteWav(Path.Combine(snd, "Effect", "card_to_card.wav"), Sounds.CardDown());
        Sounds.WriteWav(Path.Combine(snd, "Effect", "dis_cards.wav"), Sounds.Dealing());
        bool speech = HasEspeak();
        if (!speech) Console.Error.WriteLine("espeak-ng not found: voice lines become tone sweeps.");
        // Holds the raw speech files until they are converted. The finally block removes it even
        // when a line throws.
        string tmp = Directory.CreateTempSubdirectory("gostop-voice").FullName;
        try
        {
            foreach (var (name, text, pitch) in VoiceLines)
            {
                float[] v;
                string raw = Path.Combine(tmp, name + ".wav");
                // Falls back line by line: if espeak-ng exists but fails on one text, that line
                // alone becomes a tone. The tone's argument counts Hangul syllables and ignores
                // spaces and punctuation, so "원 고!" gives 2 and "에라 모르겠다, 고!" gives 7.
                if (speech && Speak(text, raw)) v = Sounds.Voice(Sounds.ReadWav(raw), pitch);
                else v = Sounds.ToneLine(text.Count(ch => ch >= '가' && ch <= '힣'));
                Sounds.WriteWav(Path.Combine(snd, "Effect", name + ".wav"), v);
            }
        }
        finally { Directory.Delete(tmp, true); }
        Console.WriteLine("assets written to " + outDir);
        return 0;
    }

    /// <summary>
    /// Returns the argument right after the first exact match of the name, or null when the name is
    /// absent or stands last. The value isn't inspected, so another option in that place would be
    /// returned as is.
    /// </summary>
    static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Prefers the bold face. Null means neither file exists, which Main turns into its message
    /// about installing a font.
    /// </summary>
    static string? FindFont()
    {
        foreach (var p in new[] { "/usr/share/fonts/truetype/nanum/NanumGothicBold.ttf", "/usr/share/fonts/truetype/nanum/NanumGothic.ttf" })
            if (File.Exists(p)) return p;
        return null;
    }

    /// <summary>
    /// Creates missing folders first, since File.Create doesn't, and replaces an existing file. PNG
    /// is lossless, so the quality figure costs no detail. The bitmap remains the caller's to
    /// dispose.
    /// </summary>
    static void Save(SKBitmap bmp, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }

    static void SaveDocSheet(SKBitmap sheet, string path)
    {
        // The extra 40 is a margin of 20 on all sides, matching the offset at which the sheet is
        // drawn. The green shows through wherever the sheet is transparent.
        using var bmp = new SKBitmap(sheet.Width + 40, sheet.Height + 40);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(new SKColor(0x1E, 0x5A, 0x34));
            c.DrawBitmap(sheet, 20, 20);
        }
        Save(bmp, path);
    }

    /// <summary>
    /// Starting a program that can't be found throws Win32Exception, which here simply means no
    /// speech. Redirecting keeps the version text off this tool's console.
    /// </summary>
    static bool HasEspeak()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("espeak-ng", "--version") { RedirectStandardOutput = true, RedirectStandardError = true });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    static bool Speak(string text, string wav)
    {
        var psi = new ProcessStartInfo("espeak-ng") { RedirectStandardError = true, RedirectStandardOutput = true };
        // ArgumentList passes the items as separate arguments, so the spaces and punctuation in
        // the spoken text need no quoting.
        foreach (var a in new[] { "-v", "ko", "-s", "150", "-p", "60", "-a", "180", "-w", wav, text }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        // A zero exit code isn't enough: a plain WAV header takes 44 bytes, so the size test also
        // rejects a file that holds no sound.
        return p.ExitCode == 0 && File.Exists(wav) && new FileInfo(wav).Length > 100;
    }
}

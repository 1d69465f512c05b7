/*
 * Checks the picture, sound and sheet files under the Assets folder through one shared
 * AssetCatalog. The theories look up resource paths in the catalog's Pictures and Sounds, and for
 * sounds they also read the raw header bytes. The facts compare the card sheet's layout with the
 * real image size, check clip lengths and badge order, and cap the size on disk. One fact needs no
 * asset and feeds ParseSheet literal text.
 */
namespace GoStop.Desktop.Tests;

/// <summary>The generated pictures and sounds beside the app cover every resource path the game loads.</summary>
public class AssetTests
{
    /// <summary>
    /// Static, so the catalog is built once although xUnit makes a new instance of the class for
    /// each test case.
    /// </summary>
    static readonly AssetCatalog Assets = new(Path.Combine(AppContext.BaseDirectory, "Assets"));

    [Theory]
    [InlineData("Image/allcard")]
    [InlineData("Image/back")]
    [InlineData("Image/game_result_UI")]
    [InlineData("Image/game_result_lose_UI")]
    [InlineData("Image/Sound")]
    [InlineData("Image/Soundm")]
    [InlineData("Image/hint")]
    [InlineData("Image/Effects/ef_gostop")]
    [InlineData("Image/Effects/ef_kiss")]
    [InlineData("Image/Effects/ef_explosion")]
    [InlineData("Image/Effects/ef_ppuk")]
    [InlineData("Image/Effects/ef_clean")]
    [InlineData("Image/Effects/ef_ddadak")]
    [InlineData("Image/Effects/ef_start_ppuk")]
    public void Picture_exists(string path) => Assert.True(Assets.Pictures.ContainsKey(path), path);

    [Theory]
    [InlineData("Sound/Background/nae")]
    [InlineData("Sound/Effect/one_go")]
    [InlineData("Sound/Effect/two_go")]
    [InlineData("Sound/Effect/three_go")]
    [InlineData("Sound/Effect/go")]
    [InlineData("Sound/Effect/only_go")]
    [InlineData("Sound/Effect/dead_go")]
    [InlineData("Sound/Effect/anyway_go")]
    [InlineData("Sound/Effect/good")]
    [InlineData("Sound/Effect/tasty_eat")]
    [InlineData("Sound/Effect/eat_ppuck")]
    [InlineData("Sound/Effect/sorry")]
    [InlineData("Sound/Effect/my_ppuck")]
    [InlineData("Sound/Effect/daldal")]
    [InlineData("Sound/Effect/aza")]
    [InlineData("Sound/Effect/card_to_card")]
    [InlineData("Sound/Effect/dis_cards")]
    public void Sound_exists_and_is_16_bit_mono_pcm(string path)
    {
        // The path is passed as the assertion message, so a failure names the missing resource.
        Assert.True(Assets.Sounds.TryGetValue(path, out var file), path);
        var b = File.ReadAllBytes(file);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(1, BitConverter.ToInt16(b, 20));  // PCM
        Assert.Equal(1, BitConverter.ToInt16(b, 22));  // mono
        // Offset 34 holds the bits per sample when the format chunk comes directly after the
        // 12-byte RIFF header; the fixed offsets here rely on that layout.
        Assert.Equal(16, BitConverter.ToInt16(b, 34));
        // 44 bytes is the plain WAV header, and 2000 bytes of 16-bit mono make 1000 samples, so a
        // file with just a header fails.
        Assert.True(b.Length > 44 + 2000, "clip is (nearly) empty");
    }

    [Fact]
    public void Card_sheet_holds_48_faces_and_9_bonus_faces_of_equal_frames()
    {
        var sheet = Assets.Sheets["Image/allcard"];
        Assert.Equal(57, sheet.Frames);
        using var s = File.OpenRead(Assets.Pictures["Image/allcard"]);
        var info = StbImageSharp.ImageInfo.FromStream(s)!.Value;
        // Frames count from zero, so 56 is the last of the 57; if it ends inside the image, the
        // sheet is large enough for the layout.
        var last = sheet.Frame(56);
        Assert.True(last.X + last.W <= info.Width && last.Y + last.H <= info.Height, "frames run past the sheet");
        // Frames run left to right and then down: frame 1 is one width to the right, and frame
        // number Columns starts the second row at x 0.
        Assert.Equal((sheet.FrameWidth, 0), (sheet.Frame(1).X, sheet.Frame(1).Y));
        Assert.Equal((0, sheet.FrameHeight), (sheet.Frame(sheet.Columns).X, sheet.Frame(sheet.Columns).Y));
    }

    [Fact]
    public void Headers_give_picture_sizes_and_clip_lengths()
    {
        var sheet = Assets.Sheets["Image/allcard"];
        var (w, h) = AssetCatalog.PngSize(Assets.Pictures["Image/allcard"]);
        // The row count is rounded up: with 8 columns, 57 frames give (57 + 7) / 8 = 8 rows, the
        // last one only partly filled.
        Assert.Equal((sheet.Columns * sheet.FrameWidth, (sheet.Frames + sheet.Columns - 1) / sheet.Columns * sheet.FrameHeight), (w, h));
        float music = AssetCatalog.WavSeconds(Assets.Sounds["Sound/Background/nae"]);
        Assert.InRange(music, 15f, 60f);
        float knock = AssetCatalog.WavSeconds(Assets.Sounds["Sound/Effect/card_to_card"]);
        Assert.InRange(knock, 0.05f, 0.5f);
        // The two card noises are left out because they may be shorter than a voice line:
        // card_to_card passes above from 0.05 s.
        foreach (var (path, file) in Assets.Sounds)
            if (path.StartsWith("Sound/Effect/", StringComparison.Ordinal) && path != "Sound/Effect/dis_cards" && path != "Sound/Effect/card_to_card")
                Assert.InRange(AssetCatalog.WavSeconds(file), 0.2f, 3f); // voice lines: short, and not empty
    }

    [Fact]
    public void Tier_badges_load_in_tier_order()
    {
        var badges = Assets.PicturesUnder("Image/Tier").ToList();
        string[] names = ["CHO1", "CHO2", "CHO3", "CHO4", "CHO5", "CHO6", "JONG1", "JONG2", "JONG3", "KO1", "KO2", "KO3", "DE1", "DE2", "DE3", "DE4", "SEOKSA", "BACKSA"];
        // The count comes first, so the loop below can index both lists by the same t.
        Assert.Equal(names.Length, badges.Count);
        // The position in the list is the tier number, so a badge that sorts elsewhere would show
        // the wrong tier. The underscore keeps a longer name with the same ending from matching.
        for (int t = 0; t < names.Length; t++) Assert.EndsWith("_" + names[t], badges[t]);
    }

    [Fact]
    public void All_assets_stay_small()
    {
        // Walks the folder itself and not the catalog, so files that no resource path names count
        // too.
        long total = Directory.EnumerateFiles(Assets.Root, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(total < 15L * 1024 * 1024, $"assets take {total / 1024} KiB");
    }

    [Fact]
    public void Sheet_description_needs_every_field()
    {
        // The text gives width, height, columns and frames, and the result is compared by value.
        // The second text lacks frame_height and must throw, not fall back to a default.
        Assert.Equal(new SheetLayout(120, 180, 8, 57), AssetCatalog.ParseSheet("frame_width 120\nframe_height 180\ncolumns 8\nframes 57\n", "t"));
        Assert.Throws<InvalidDataException>(() => AssetCatalog.ParseSheet("frame_width 120\ncolumns 8\nframes 57", "t"));
    }
}

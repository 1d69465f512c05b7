/*
 * Checks how update_tier_check brings the stored tier into line with the player's money, and what
 * the tier panel then shows. A test sets both values through Balance, runs the check, then reads
 * the stored tier, the upload counter and the panel. xUnit makes a new instance per test, so the
 * constructor gives each test its own folder, DataManager and panel, and Dispose takes them down.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;

namespace GoStop.Game.Tests.Money;

[Collection(MoneyCollection.Name)]
public sealed class TierPanelTests : IDisposable
{
    private readonly EngineTestScope scope = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-tier-" + Guid.NewGuid().ToString("N"));
    private readonly DataManager data;
    private readonly TierManager tiers;
    /// <summary>
    /// Counts upload requests raised by DataManager, so a tier change stored twice would show as 2.
    /// </summary>
    private int saves;

    public TierPanelTests()
    {
        Directory.CreateDirectory(folder);
        data = new DataManager(folder) { accountID = "tester" };
        data.profile_upload_requested += () => saves++;
        // Registered before Build, one sprite per tier, because the tests index tier_images up to
        // 17.
        StubSprites.Sheet(TierManager.TierImagePath, 18);

        tiers = TierManager.Build();
        scope.Step();
    }

    public void Dispose()
    {
        data.OnDestroy();
        scope.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private void Balance(TIER stored, long money)
    {
        data.my_tier = stored;
        data.my_money = money;
    }

    /// <summary>
    /// 4,999,999,999 is one below KO1's lower bound, so the tier drops from index 9 to JONG3 at
    /// index 8. The file is read back to show that the change reached the disk as well as memory.
    /// </summary>
    [Fact]
    public void Demotion_by_one_냥_stores_the_tier_once_and_shows_the_demotion_wording()
    {
        Balance(TIER.KO1, 4_999_999_999);
        tiers.update_tier_check();

        Assert.Equal(TIER.JONG3, data.my_tier);
        Assert.Equal(1, saves);
        Assert.Equal(LoadResult.Read, LocalFiles.Load(data.play_file_path!, DataJsonContext.Files.PlayData, "", out var file));
        Assert.Equal(TIER.JONG3, file!.my_tier);
        Assert.True(tiers.tier_update_panel!.activeSelf);
        Assert.Equal("등급 강등", tiers.tier_update_title_text!.text);
        Assert.Equal("중3로 등급이 강등되었습니다", tiers.tier_update_text!.text);
        Assert.Equal("보너스 카드를 최대 4개까지 설정 가능\n점 당 금액을 최대 60만 냥까지 설정 가능",
            tiers.tier_update_ex_text!.text);
        Assert.Same(tiers.tier_images[8], tiers.tier_update_image!.sprite);
    }

    [Fact]
    public void A_jump_over_several_bounds_is_one_promotion()
    {
        Balance(TIER.CHO1, 10_000_000_000);
        tiers.update_tier_check();

        Assert.Equal(TIER.KO2, data.my_tier);
        Assert.Equal(1, saves);
        Assert.Equal("등급 상승", tiers.tier_update_title_text!.text);
        Assert.Equal("고2로 등급이 상승하였습니다", tiers.tier_update_text!.text);
        Assert.Equal("보너스 카드를 최대 5개까지 설정 가능\n점 당 금액을 최대 300만 냥까지 설정 가능",
            tiers.tier_update_ex_text!.text);
        Assert.Same(tiers.tier_images[10], tiers.tier_update_image!.sprite);

        tiers.close_tier_update_panel();
        Assert.False(tiers.tier_update_panel!.activeSelf);
    }

    /// <summary>
    /// 100,000,000 is exactly JONG1's lower bound, and a bound belongs to the tier it opens, so
    /// there is nothing to change.
    /// </summary>
    [Fact]
    public void Unchanged_tier_shows_and_writes_nothing()
    {
        Balance(TIER.JONG1, 100_000_000);
        tiers.update_tier_check();
        tiers.update_tier_check();

        Assert.Equal(0, saves);
        Assert.False(File.Exists(data.play_file_path));
        Assert.False(tiers.tier_update_panel!.activeSelf);
    }

    /// <summary>
    /// With no money the computed tier is CHO1, index 0. The stored 25 lies above it, so the
    /// correction counts as a demotion.
    /// </summary>
    [Fact]
    public void A_stored_tier_outside_the_table_is_brought_back()
    {
        Balance((TIER)25, 0);
        tiers.update_tier_check();
        Assert.Equal(TIER.CHO1, data.my_tier);
        Assert.Equal("등급 강등", tiers.tier_update_title_text!.text);
        Assert.Null(tiers.get_tier_sprite((TIER)25));
    }

    [Fact]
    public void Badges_come_from_the_tier_folder_in_order()
    {
        Assert.Equal(18, tiers.tier_images.Length);
        Assert.Equal("Tier_17", tiers.get_tier_sprite(TIER.BACKSA)!.name);
        Assert.Equal(Color.FromBytes(243, 211, 0), TierManager.get_tier_color(TIER.KO1));
    }
}

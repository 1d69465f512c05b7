/*
 * Checks the shop's box openings at three depths: the prize for a draw number, the pages a player
 * clicks through, and the commit that swaps keys for money. The page tests press a row button,
 * confirm with on_gacha, step frames until the commit answers, then compare the local data, the
 * stored user document and the texts on screen. StoreManager.gacha_ing is raised by an accepted
 * request and must be down again after refusal, failure, cancelling or completion. The classes
 * share the "Cloud" collection, so xUnit does not run them in parallel while they replace static
 * hooks such as GachaManager.draw.
 */
using GoStop.Rules;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;
using GoStop.Scenes;

namespace GoStop.Game.Tests.Lobby;

[Collection("Cloud")]
public sealed class GachaPrizeTests
{
    /// <summary>
    /// The rows sit on band edges: 79 still pays a golden box 500,000,000 while 80 pays
    /// 1,000,000,000, and 95 and 99 pay alike before 100 jumps to the top prize. Draw 1 repeats the
    /// amounts of 79, which ties the bottom of the lowest band to its top.
    /// </summary>
    [Theory]
    [InlineData(79, 500_000_000L, 300_000_000L, 150_000_000L)]
    [InlineData(80, 1_000_000_000L, 1_000_000_000L, 300_000_000L)]
    [InlineData(94, 3_000_000_000L, 5_000_000_000L, 500_000_000L)]
    [InlineData(95, 50_000_000_000L, 30_000_000_000L, 1_000_000_000L)]
    [InlineData(99, 50_000_000_000L, 30_000_000_000L, 1_000_000_000L)]
    [InlineData(100, 150_000_000_000L, 70_000_000_000L, 30_000_000_000L)]
    [InlineData(1, 500_000_000L, 300_000_000L, 150_000_000L)]
    public void A_draw_pays_its_band_for_each_box(int r, long golden, long silver, long bronze)
    {
        Assert.Equal(golden, GachaPrizes.prize(ITEM.GOLDEN_ELEPHANT, r));
        Assert.Equal(silver, GachaPrizes.prize(ITEM.SLIVER_ELEPHANT, r));
        Assert.Equal(bronze, GachaPrizes.prize(ITEM.BRONZE_ELEPHANT, r));
    }
}

[Collection("Cloud")]
public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// Never null, because Build disposes the current fixture before making the next one. The
    /// instance created here is therefore thrown away as soon as the constructor runs.
    /// </summary>
    private ShopFixture f = new();
    private StoreManager store = null!;
    private GachaManager gacha = null!;

    public ShopTests() => Build();

    /// <summary>
    /// Starts the shop afresh with the given purse, so a test can call it again to replace what the
    /// constructor built. The old fixture goes first, the pages are built on the new canvas, and
    /// the GachaManager instance is read after that build. Two frames pass before the store page
    /// opens. The default 30 keys pay for exactly ten golden boxes.
    /// </summary>
    private void Build(long money = 1_000_000, int keys = 30, TIER tier = TIER.KO1)
    {
        f.Dispose();
        f = new ShopFixture(money, keys, tier);
        store = ShopPages.BuildStore(f.canvas);
        gacha = GachaManager.instance!;
        f.scope.Step(2);
        store.on_store_page();
    }

    public void Dispose()
    {
        // The draw hook is static, so a fixed draw left by one test would decide the prizes of the
        // next. Putting a random draw back ends that.
        GachaManager.draw = () => GameRandom.Range(1, 101);
        f.Dispose();
    }

    /// <summary>
    /// The row's object name ends in the box's numeric enum value, so renumbering ITEM changes the
    /// path searched here.
    /// </summary>
    private Button Row(ITEM box, string button) =>
        store.gacha_page!.transform.Find("Panel/Box" + (int)box + "/" + button)!.GetComponent<Button>()!;

    /// <summary>
    /// A null refusal means the tier is high enough. JONG1 opens the silver box and KO1 the golden
    /// one, and each is also tried from a lower tier, where the exact message is expected.
    /// </summary>
    [Theory]
    [InlineData(TIER.CHO6, ITEM.BRONZE_ELEPHANT, null)]
    [InlineData(TIER.CHO6, ITEM.SLIVER_ELEPHANT, "중1 이상 등급만\n사용하실 수 있습니다")]
    [InlineData(TIER.CHO6, ITEM.GOLDEN_ELEPHANT, "고1 이상 등급만\n사용하실 수 있습니다")]
    [InlineData(TIER.JONG1, ITEM.SLIVER_ELEPHANT, null)]
    [InlineData(TIER.JONG1, ITEM.GOLDEN_ELEPHANT, "고1 이상 등급만\n사용하실 수 있습니다")]
    [InlineData(TIER.KO1, ITEM.GOLDEN_ELEPHANT, null)]
    public void The_better_boxes_wait_for_their_tier(TIER tier, ITEM box, string? refusal)
    {
        Build(tier: tier);
        Row(box, "OneButton").onClick.Invoke();
        if (refusal == null)
        {
            Assert.True(store.confirm_gacha_popup!.activeSelf);
            Assert.True(StoreManager.gacha_ing);
            Assert.Equal("황금열쇠를 사용하여\n" + Converter.ItemName(box) + "을 1번 열겠습니까?", store.confirm_gacha_text!.text);
            Assert.Equal(GachaPrizes.keys_per_box(box) + " 개", store.use_key_text!.text);
        }
        else
        {
            Assert.False(store.confirm_gacha_popup!.activeSelf);
            Assert.False(StoreManager.gacha_ing);
            Assert.Equal(refusal, store.row_rating_text!.text);
        }
    }

    /// <summary>
    /// Ten golden boxes cost 10 x 3 = 30 keys, so 29 is one short. The confirmation still opens and
    /// names the price; the refusal comes after on_gacha, and neither the local nor the stored
    /// count may move.
    /// </summary>
    [Fact]
    public void Ten_golden_boxes_with_29_keys_are_refused_and_the_keys_kept()
    {
        Build(keys: 29);
        Row(ITEM.GOLDEN_ELEPHANT, "TenButton").onClick.Invoke();
        Assert.Equal("30 개", store.use_key_text!.text);
        store.on_gacha();
        f.scope.Step(3);
        Assert.True(store.non_have_key!.activeSelf);
        Assert.False(StoreManager.gacha_ing);
        Assert.Equal(29, f.data.my_key);
        Assert.Equal(29L, f.Read("Users/" + ShopFixture.Account).GetLong("Key"));
        Assert.Empty(f.Query("GachaHistory/" + ShopFixture.Account + "/GachaBox"));
    }

    [Fact]
    public void A_ten_box_opening_pays_in_one_commit_before_the_boxes_show_and_records_one_TEN_history()
    {
        // Exactly ten numbers for ten boxes: an eleventh draw would run past the array and throw.
        // Their order matters too, since the loop below expects box i to show the prize of
        // draws[i].
        int[] draws = { 79, 80, 94, 95, 99, 100, 1, 50, 85, 92 };
        int next = 0;
        GachaManager.draw = () => draws[next++];
        Row(ITEM.GOLDEN_ELEPHANT, "TenButton").onClick.Invoke();
        store.on_gacha();
        f.scope.Step(3);

        long sum = draws.Sum(r => GachaPrizes.prize(ITEM.GOLDEN_ELEPHANT, r));
        // Money and keys are final before the first box shakes.
        Assert.Equal(1_000_000 + sum, f.data.my_money);
        Assert.Equal(0, f.data.my_key);
        var user = f.Read("Users/" + ShopFixture.Account);
        Assert.Equal(1_000_000 + sum, user.GetLong("Money"));
        Assert.Equal(0L, user.GetLong("Key"));
        // The commit raised the save counter, and the upload after it was not refused as stale.
        Assert.Equal(2L, user.GetLong(CloudManager.ProfileSeqField));
        // Ten boxes leave a single history record whose OpenResult is the sum of the ten prizes,
        // not ten records.
        var history = Assert.Single(f.Query("GachaHistory/" + ShopFixture.Account + "/GachaBox"));
        Assert.Equal("TEN", history.GetText("OpenType"));
        Assert.Equal("GOLDEN_ELEPHANT", history.GetText("BoxType"));
        Assert.Equal(sum, history.GetLong("OpenResult"));

        // Each pass waits 20 frames, touches the box, reads its result and confirms it, which
        // brings up the next box. The prizes were paid before this loop, so it checks display
        // alone.
        for (int i = 0; i < 10; i++)
        {
            Assert.True(gacha.gacha_image!.gameObject.activeSelf);
            f.scope.Step(20);
            gacha.gacha_image.GetComponent<Button>()!.onClick.Invoke();
            f.scope.Step(1);
            Assert.True(gacha.result_popup!.activeSelf);
            Assert.Equal(MoneyManager.money_color_text(GachaPrizes.prize(ITEM.GOLDEN_ELEPHANT, draws[i])) + "을\n획득하였습니다!",
                gacha.result_text!.text);
            gacha.on_confirm_result();
            f.scope.Step(1);
        }
        Assert.True(gacha.all_result_popup!.activeSelf);
        // Slots count from zero, so slot 5 belongs to the sixth draw, 100, which pays a golden box
        // 150,000,000,000.
        Assert.Equal(MoneyManager.convert_money_to_string(150_000_000_000) + "냥", gacha.all_result_slot_list[5].text!.text);
        // The opening still counts as running while the list is up. Confirming the list is what
        // clears the flag and refreshes the key label.
        Assert.True(StoreManager.gacha_ing);
        gacha.on_confirm_all_result();
        Assert.False(StoreManager.gacha_ing);
        Assert.Equal("0 개", store.my_tiket!.text);
    }

    /// <summary>
    /// A single bronze box costs one key, so the label goes from 30 to 29. With no list to confirm,
    /// the result popup's own confirm has to close the page and clear the flag.
    /// </summary>
    [Fact]
    public void One_box_shows_no_list_and_completes_at_the_popups_confirm()
    {
        GachaManager.draw = () => 10;
        Row(ITEM.BRONZE_ELEPHANT, "OneButton").onClick.Invoke();
        store.on_gacha();
        f.scope.Step(3);
        gacha.touch_box();
        f.scope.Step(1);
        Assert.Equal("30 개", store.my_tiket!.text); // refreshed only at completion
        gacha.on_confirm_result();
        f.scope.Step(2);
        Assert.False(gacha.all_result_popup!.activeSelf);
        Assert.False(gacha.gacha_page!.activeSelf);
        Assert.False(StoreManager.gacha_ing);
        Assert.Equal("29 개", store.my_tiket!.text);
    }

    [Fact]
    public void The_money_after_an_opening_is_clamped_to_the_cap()
    {
        // Five below the cap, any prize overflows it. The clamp must hold in the local data and in
        // the stored document alike, or the two would disagree.
        Build(money: DataManager.MAX_MONEY - 5);
        GachaManager.draw = () => 100;
        Row(ITEM.GOLDEN_ELEPHANT, "OneButton").onClick.Invoke();
        store.on_gacha();
        f.scope.Step(3);
        Assert.Equal(DataManager.MAX_MONEY, f.data.my_money);
        Assert.Equal(DataManager.MAX_MONEY, f.Read("Users/" + ShopFixture.Account).GetLong("Money"));
    }

    [Fact]
    public void A_box_shakes_in_four_swings_then_rests_until_touched()
    {
        Row(ITEM.BRONZE_ELEPHANT, "OneButton").onClick.Invoke();
        store.on_gacha();
        f.scope.Step(3);
        var image = gacha.gacha_image!.transform;
        var seen = new HashSet<int>();
        for (int i = 0; i < 30; i++)
        {
            f.scope.Step(1);
            // DeltaAngle turns the 0 to 360 Euler reading into a signed one: a swing to 350
            // degrees is recorded as -10. Without it a swing to the negative side would never be
            // below -5.
            seen.Add((int)MathF.Round(Mathf.DeltaAngle(0, image.localEulerAngles.z)));
        }
        Assert.Contains(seen, a => a > 5);
        Assert.Contains(seen, a => a < -5);
        // After the swings the angle must be back at zero with the box still showing, so it does
        // not open by itself.
        f.scope.StepSeconds(1.5f);
        Assert.Equal(0f, image.localEulerAngles.z, 3);
        Assert.True(gacha.gacha_image.gameObject.activeSelf);
    }

    [Fact]
    public void A_failed_opening_costs_nothing_and_pays_nothing()
    {
        // Replaces the cloud step with one that reports failure at once, inside the call itself.
        // The code after on_gacha must cope with an answer that arrives without any frame passing.
        GachaManager.open_in_cloud = (o, done) => done(GachaOpeningResult.Failed);
        Row(ITEM.BRONZE_ELEPHANT, "TenButton").onClick.Invoke();
        store.on_gacha();
        f.scope.Step(2);
        Assert.Equal(1_000_000, f.data.my_money);
        Assert.Equal(30, f.data.my_key);
        Assert.False(StoreManager.gacha_ing);
        Assert.False(gacha.gacha_page!.activeSelf);
        Assert.True(f.network_error_shown);
        // The guard is clear: the next request opens its confirmation.
        Row(ITEM.BRONZE_ELEPHANT, "OneButton").onClick.Invoke();
        Assert.True(store.confirm_gacha_popup!.activeSelf);
    }

    /// <summary>
    /// The second click asks for another box and another count, so a leak would show in gacha_item
    /// or gacha_type. Both must keep the first request's values until it is cancelled.
    /// </summary>
    [Fact]
    public void A_second_request_while_one_is_confirmed_is_ignored()
    {
        Row(ITEM.BRONZE_ELEPHANT, "OneButton").onClick.Invoke();
        Row(ITEM.GOLDEN_ELEPHANT, "TenButton").onClick.Invoke();
        Assert.Equal(ITEM.BRONZE_ELEPHANT, store.gacha_item);
        Assert.Equal(1, store.gacha_type);
        store.cancle_gacha();
        Assert.False(StoreManager.gacha_ing);
    }

    [Fact]
    public void The_shop_refuses_match_offers_while_open()
    {
        // Build has already opened the store page, so the flag is expected up before the test does
        // anything.
        Assert.True(GoStop.Online.MatchingManager.not_match_mode);
        store.close_store_page();
        Assert.False(GoStop.Online.MatchingManager.not_match_mode);
        Assert.False(store.store_page!.activeSelf);
    }
}

/// <summary>The opening commit itself, called the way a retry or a second window would call it.</summary>
[Collection("Cloud")]
public sealed class GachaCommitTests : IDisposable
{
    /// <summary>
    /// Three keys and no money: enough for one golden opening, so a second payment would show at
    /// once in either balance.
    /// </summary>
    private readonly ShopFixture f = new(money: 0, keys: 3);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Makes the callback style call look synchronous. If no answer arrives within three frames, r
    /// is still null and reading Value throws, which fails the test.
    /// </summary>
    private GachaOpeningResult Open(GachaOpening o)
    {
        GachaOpeningResult? r = null;
        f.cloud.open_gacha_box(o, x => r = x);
        f.scope.Step(3);
        return r!.Value;
    }

    /// <summary>
    /// The id is what tells a replay from a new opening. The other values are the same by default,
    /// so two openings with different ids differ in nothing else.
    /// </summary>
    private static GachaOpening Opening(string id, ITEM box = ITEM.GOLDEN_ELEPHANT, int keys = 3, long prize = 500_000_000) =>
        new(id, 1_700_000_000, box, "ONE", keys, new[] { prize });

    [Fact]
    public void A_replayed_request_pays_nothing_and_answers_the_first_result()
    {
        var o = Opening("req1");
        var first = Open(o);
        Assert.Equal(new GachaOpeningResult(CloudManager.SUCCESS, 500_000_000, 0), first);
        // No keys are left by now, so handling this as a new opening could not succeed. The equal
        // answer has to come from the first one.
        var again = Open(o);
        Assert.Equal(first, again);
        var user = f.Read("Users/" + ShopFixture.Account);
        Assert.Equal(500_000_000L, user.GetLong("Money"));
        Assert.Equal(0L, user.GetLong("Key"));
        Assert.Single(f.Query("GachaHistory/" + ShopFixture.Account + "/GachaBox"));
    }

    [Fact]
    public void Two_openings_with_keys_for_one_pay_once()
    {
        GachaOpeningResult? a = null, b = null;
        // Both requests go out before any frame is stepped, and their ids differ, so neither is a
        // replay. The first takes 3 - 3 = 0 keys and the second must answer EXISTS without paying
        // or adding history.
        f.cloud.open_gacha_box(Opening("reqA"), x => a = x);
        f.cloud.open_gacha_box(Opening("reqB"), x => b = x);
        f.scope.Step(5);
        Assert.Equal(CloudManager.SUCCESS, a!.Value.answer);
        Assert.Equal(CloudManager.EXISTS, b!.Value.answer);
        var user = f.Read("Users/" + ShopFixture.Account);
        Assert.Equal(500_000_000L, user.GetLong("Money"));
        Assert.Equal(0L, user.GetLong("Key"));
        Assert.Single(f.Query("GachaHistory/" + ShopFixture.Account + "/GachaBox"));
    }
}

/*
 * Tests the in-game profile cards: how they start from the participants, and how money, tier,
 * badge and the bankrupt seat change when a game ends. The constructor fills the slots of
 * GameDataManger, builds two cards, a ProfileManager and a TierManager with stub sprites, then
 * runs one frame so the cards take up their data. Tests drive them through end_game, given winner,
 * loser and amount, or through a card's own money methods. The second class uses a single card
 * with no manager around it.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;

namespace GoStop.Game.Tests.Money;

[Collection(MoneyCollection.Name)]
public sealed class ProfileCardTests : IDisposable
{
    private readonly EngineTestScope scope = new();
    private readonly ProfileManager profiles;
    private readonly TierManager tiers;

    public ProfileCardTests()
    {
        // The stub sheet is put in place before TierManager is added, so that tier_images can be
        // filled; the tests compare badges with those images by reference.
        StubSprites.Sheet(TierManager.TierImagePath, 18);
        var keep = MoneyScene.Ui("GameDataManger");
        var game = keep.AddComponent<GameDataManger>();
        // The user's stored tier (CHO3) does not match the money shown (JONG1 range).
        game.set_player_data(0, "me", "나", PLAYER_RATING.NOMAL, TIER.CHO3, "서울 역삼동", OLD.TWENTY, GENDER.MALE, 100_000_000);
        game.set_computer_player_data(PLAYER_RATING.NOMAL, OLD.TWENTY, GENDER.MALE);

        var mine = MoneyScene.ProfileCard("my_profile");
        var other = MoneyScene.ProfileCard("other_profile");
        profiles = MoneyScene.Ui("ProfileManager").AddComponent<ProfileManager>(p =>
        {
            p.my_profile = mine;
            p.other_profile = other;
        });
        // Made after the cards, so the cards ask for badges before the tier manager's first frame.
        tiers = MoneyScene.Ui("TierManager").AddComponent<TierManager>();
        scope.Step();
    }

    public void Dispose() => scope.Dispose();

    private GamePlayerProfile Card(int i) => profiles.player_profiles[i];

    private static string MoneyText(GamePlayerProfile c) => c.player_money_text!.text;

    [Fact]
    public void Cards_start_from_the_participants_with_the_stored_tier()
    {
        // 255 means that no seat is bankrupt. Zero could not serve for that, because it is the
        // user's seat.
        Assert.Equal(255, profiles.bankruptcy);
        Assert.Equal("나", Card(0).player_name_text!.text);
        Assert.Equal(TIER.CHO3, Card(0).Tier);
        // CHO3 shows image 2 although 100,000,000 lies in JONG1's range: the stored tier stands at
        // the start and is not worked out from the money.
        Assert.Same(tiers.tier_images[2], Card(0).player_tier_Image!.sprite);
        Assert.Equal("<color=#DC00AA>1억 </color>냥", MoneyText(Card(0)));
        Assert.Equal("AI", Card(1).player_name_text!.text);
        Assert.Equal(9_999_999_999_999_999, Card(1).Money);
        Assert.Equal("me", profiles.get_profile_data(0).acountID);
        Assert.Equal("AI", profiles.get_profile_data(1).acountID);
    }

    [Fact]
    public void Winner_is_capped_and_loser_badge_follows_the_money()
    {
        // Seat 1 already holds the maximum, so its gain of 1 is dropped. Seat 0 goes from
        // 100,000,000 to 99,999,999, which moves its tier from CHO3 to CHO6 and its badge from
        // image 2 to image 5.
        profiles.end_game(1, 0, 1);

        Assert.Equal(9_999_999_999_999_999, Card(1).Money);
        Assert.Equal(99_999_999, Card(0).Money);
        Assert.Equal(TIER.CHO6, Card(0).Tier); // crossed below JONG1's bound at once
        Assert.Same(tiers.tier_images[5], Card(0).player_tier_Image!.sprite);
        Assert.Equal("<color=#4BCDE6>9999만 </color>9999냥", MoneyText(Card(0)));
        Assert.Equal(255, profiles.bankruptcy);
    }

    /// <summary>
    /// Both amounts end at 0 with seat 0 recorded as bankrupt; without the stop the second would
    /// leave a negative balance. At zero the money text is empty, without even the unit, and the
    /// tier is CHO1.
    /// </summary>
    [Theory]
    [InlineData(100_000_000)] // exactly the balance: zero counts as bankrupt
    [InlineData(5_000_000_000)] // more than the balance: stops at zero
    public void Loser_reaching_zero_is_bankrupt(long lost)
    {
        profiles.end_game(1, 0, lost);

        Assert.Equal(0, Card(0).Money);
        Assert.Equal(0, profiles.bankruptcy);
        Assert.Equal("", MoneyText(Card(0)));
        Assert.Equal(TIER.CHO1, Card(0).Tier);
    }

    [Fact]
    public void The_computer_can_be_bankrupted_and_the_user_capped()
    {
        // 100,000,000 plus long.MaxValue does not fit in a long, so a plain addition made before
        // the cap check would turn negative.
        Card(0).plus_money(long.MaxValue); // no wrap past the cap
        Assert.Equal(9_999_999_999_999_999, Card(0).Money);

        // The loss equals the computer's whole balance, so its large starting amount does not
        // exempt it from bankruptcy.
        profiles.end_game(0, 1, 9_999_999_999_999_999);
        Assert.Equal(0, Card(1).Money);
        Assert.Equal(1, profiles.bankruptcy);
    }
}

[Collection(MoneyCollection.Name)]
public sealed class ReplayCardTests : IDisposable
{
    private readonly EngineTestScope scope = new();

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// A loss of 5,000,000 exceeds the balance of 3,000,000, so the card itself has to stop at 0.
    /// ProfileManager.instance is null here, and minus_money must cope with having nowhere to
    /// record the seat.
    /// </summary>
    [Fact]
    public void A_card_without_a_profile_manager_stops_at_zero_and_marks_nothing()
    {
        var card = MoneyScene.ProfileCard("my_profile").GetComponent<GamePlayerProfile>()!;
        // Called before the first step, so the name must still be on the label once the card has
        // started.
        card.set_player_data(0, "나", PLAYER_RATING.NOMAL, " ", TIER.CHO2, 3_000_000);
        scope.Step();

        card.minus_money(5_000_000);
        Assert.Equal(0, card.Money);
        Assert.Null(ProfileManager.instance);
        Assert.Equal("나", card.player_name_text!.text);
    }
}

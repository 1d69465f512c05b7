/*
 * Pins down the deck that CardManager builds: which cards it holds, their order, types and
 * statuses, and how shuffling, refilling and pick cards treat them. Each test makes its own
 * CardManager and must call MakeAllCards or MakeAllReplayCards before looking at the cards. The
 * expected values are written out as tables and totals that support each other, so a change to the
 * month table usually has to be made in several tests. The shuffle test also seeds GameRandom,
 * which is shared by the whole process.
 */
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Game.Tests.Rules;

/// <summary>
/// Tests in one xUnit collection don't run in parallel with each other, so other members can't draw
/// from GameRandom between a Seed call and the shuffles that depend on it.
/// </summary>
[Collection(RandomCollection.Name)]
public class CardManagerTests
{
    /// <summary>
    /// A negative bonus count builds the same 48 cards as zero.
    /// </summary>
    [Theory]
    [InlineData(0, 48)]
    [InlineData(3, 51)]
    [InlineData(9, 57)]
    [InlineData(-1, 48)]
    public void Set_holds_month_cards_then_bonus_cards(int bonus, int total)
    {
        var cm = new CardManager();
        cm.MakeAllCards(bonus);
        Assert.Equal(total, cm.cards.Count);
        for (int i = 0; i < 48; i++)
        {
            // Before any shuffle the cards lie in month order, four to a month: index 13 is month
            // 3, position 1.
            Assert.Equal(i / 4, cm.cards[i].number);
            Assert.Equal(i % 4, cm.cards[i].position);
        }
        for (int k = 0; k < total - 48; k++)
        {
            var c = cm.cards[48 + k];
            // Bonus cards use number 12, one past the last month, and are told apart by position
            // alone, counting from 0.
            Assert.True(c.is_same_card(12, PAE_TYPE.PEE, (byte)k));
            Assert.Equal(CARD_STATUS.BONUS_PEE, c.status);
        }
        Assert.Equal(5, cm.cards.Count(c => c.pae_type == PAE_TYPE.KWANG));
        Assert.Equal(9, cm.cards.Count(c => c.pae_type == PAE_TYPE.YEOL));
        Assert.Equal(10, cm.cards.Count(c => c.pae_type == PAE_TYPE.TEE));
        // The four totals add up to the month cards: 5 + 9 + 10 + 24 = 48. Bonus cards are PEE
        // too, so they raise only this count.
        Assert.Equal(24 + (total - 48), cm.cards.Count(c => c.pae_type == PAE_TYPE.PEE));
    }

    /// <summary>
    /// Letters stand in position order, so "K Y P P" for month 7 puts its YEOL at position 1, which
    /// is where the status table looks for it.
    /// </summary>
    [Theory]
    [InlineData(0, "K T P P")] [InlineData(1, "Y T P P")] [InlineData(2, "K T P P")] [InlineData(3, "Y T P P")]
    [InlineData(4, "Y T P P")] [InlineData(5, "Y T P P")] [InlineData(6, "Y T P P")] [InlineData(7, "K Y P P")]
    [InlineData(8, "Y T P P")] [InlineData(9, "Y T P P")] [InlineData(10, "K P P P")] [InlineData(11, "K Y T P")]
    public void Month_cards_have_the_types_of_the_month_table(int month, string types)
    {
        var cm = new CardManager();
        cm.MakeAllCards(0);
        var letters = cm.cards.Where(c => c.number == month).OrderBy(c => c.position)
            .Select(c => c.pae_type switch { PAE_TYPE.KWANG => "K", PAE_TYPE.TEE => "T", PAE_TYPE.YEOL => "Y", _ => "P" });
        Assert.Equal(types, string.Join(" ", letters));
    }

    /// <summary>
    /// The rows ending in NONE are cards close to a special one, such as the PEE at position 2 of
    /// month 10 beside the TWO_PEE at position 1. They catch a status given by month or type alone.
    /// </summary>
    public static TheoryData<int, PAE_TYPE, int, CARD_STATUS> Statuses => new()
    {
        { 1, PAE_TYPE.YEOL, 0, CARD_STATUS.GODORI },
        { 3, PAE_TYPE.YEOL, 0, CARD_STATUS.GODORI },
        { 7, PAE_TYPE.YEOL, 1, CARD_STATUS.GODORI },
        { 10, PAE_TYPE.PEE, 1, CARD_STATUS.TWO_PEE },
        { 11, PAE_TYPE.PEE, 3, CARD_STATUS.TWO_PEE },
        { 5, PAE_TYPE.TEE, 1, CARD_STATUS.CHEONG_DAN },
        { 8, PAE_TYPE.TEE, 1, CARD_STATUS.CHEONG_DAN },
        { 9, PAE_TYPE.TEE, 1, CARD_STATUS.CHEONG_DAN },
        { 0, PAE_TYPE.TEE, 1, CARD_STATUS.HONG_DAN },
        { 1, PAE_TYPE.TEE, 1, CARD_STATUS.HONG_DAN },
        { 2, PAE_TYPE.TEE, 1, CARD_STATUS.HONG_DAN },
        { 3, PAE_TYPE.TEE, 1, CARD_STATUS.CHO_DAN },
        { 4, PAE_TYPE.TEE, 1, CARD_STATUS.CHO_DAN },
        { 6, PAE_TYPE.TEE, 1, CARD_STATUS.CHO_DAN },
        { 8, PAE_TYPE.YEOL, 0, CARD_STATUS.KOOKJIN },
        { 11, PAE_TYPE.TEE, 2, CARD_STATUS.NONE },
        { 11, PAE_TYPE.YEOL, 1, CARD_STATUS.NONE },
        { 11, PAE_TYPE.KWANG, 0, CARD_STATUS.NONE },
        { 10, PAE_TYPE.KWANG, 0, CARD_STATUS.NONE },
        { 10, PAE_TYPE.PEE, 2, CARD_STATUS.NONE },
        { 4, PAE_TYPE.YEOL, 0, CARD_STATUS.NONE },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void Special_statuses_follow_the_month_table(int number, PAE_TYPE type, int position, CARD_STATUS status)
    {
        var cm = new CardManager();
        cm.MakeAllCards(0);
        var card = cm.find_card((byte)number, type, (byte)position);
        Assert.NotNull(card);
        Assert.Equal(status, card!.status);
    }

    [Fact]
    public void Only_listed_cards_carry_a_status()
    {
        var cm = new CardManager();
        cm.MakeAllCards(2);
        // The 15 are 3 GODORI, 2 TWO_PEE, 9 ribbons in three sets and 1 KOOKJIN; the 2 are the
        // bonus cards. A new special card must change this sum as well as the table above.
        Assert.Equal(15 + 2, cm.cards.Count(c => c.status != CARD_STATUS.NONE));
    }

    [Fact]
    public void Kookjin_identity_changes_with_the_move_and_a_rebuild_restores_it()
    {
        var cm = new CardManager();
        cm.MakeAllCards(0);
        var k = cm.find_card(8, PAE_TYPE.YEOL, 0)!;
        // Lookup goes by number, type and position, so changing the type makes the card
        // unreachable under its old identity and reachable under the new one.
        k.change_pae_type(PAE_TYPE.PEE);
        k.set_card_status(CARD_STATUS.TWO_PEE);
        Assert.Null(cm.find_card(8, PAE_TYPE.YEOL, 0));
        Assert.Same(k, cm.find_card(8, PAE_TYPE.PEE, 0));
        cm.on_suffle();
        Assert.Equal(CARD_STATUS.TWO_PEE, k.status); // re-applying statuses leaves the moved card alone
        // Shuffling keeps the changed card; only building the set again brings back the YEOL with
        // its KOOKJIN status.
        cm.MakeAllCards(0);
        Assert.Equal(CARD_STATUS.KOOKJIN, cm.find_card(8, PAE_TYPE.YEOL, 0)!.status);
        Assert.Null(cm.find_card(8, PAE_TYPE.PEE, 0));
    }

    [Fact]
    public void Replay_set_uses_the_given_count_and_missing_identities_answer_none()
    {
        var cm = new CardManager();
        cm.MakeAllReplayCards(3);
        Assert.Equal(51, cm.cards.Count);
        Assert.NotNull(cm.find_card(12, PAE_TYPE.PEE, 2));
        // Three bonus cards take positions 0 to 2, so position 3 finds nothing and gives null
        // instead of throwing.
        Assert.Null(cm.find_card(12, PAE_TYPE.PEE, 3));
        Assert.Equal(3, cm.cards.Count(c => c.number == 12 && c.status == CARD_STATUS.BONUS_PEE));
        Assert.Null(cm.find_card(0, PAE_TYPE.PEE, 0)); // month card under a wrong type
    }

    [Fact]
    public void Status_reapplied_marks_every_bonus_card_present()
    {
        var cm = new CardManager();
        cm.MakeAllCards(5);
        // Wiping every status first proves that the ones counted below come from
        // set_allcard_status and are not left over from the build.
        foreach (var c in cm.cards)
            c.set_card_status(CARD_STATUS.NONE);
        cm.set_allcard_status();
        Assert.Equal(5, cm.cards.Count(c => c.status == CARD_STATUS.BONUS_PEE));
        Assert.Equal(CARD_STATUS.KOOKJIN, cm.find_card(8, PAE_TYPE.YEOL, 0)!.status);
    }

    [Fact]
    public void Shuffle_is_a_seeded_permutation_and_successive_shuffles_differ()
    {
        GameRandom.Seed(1234);
        var a = new CardManager();
        a.MakeAllCards(2);
        a.on_suffle();
        var firstOrder = a.cards.Select(c => c.ToString()).ToList();
        // Rebuilding restores the starting order but does not reseed, so the second shuffle
        // continues the random sequence and gives a different deck.
        a.MakeAllCards(2);
        a.on_suffle();
        var secondOrder = a.cards.Select(c => c.ToString()).ToList();
        Assert.NotEqual(firstOrder, secondOrder); // an immediate redeal gets a new deck
        // 48 + 2 distinct texts show that shuffling neither loses nor doubles a card.
        Assert.Equal(50, secondOrder.Distinct().Count());

        GameRandom.Seed(1234);
        var b = new CardManager();
        b.MakeAllCards(2);
        b.on_suffle();
        Assert.Equal(firstOrder, b.cards.Select(c => c.ToString()).ToList());

        var one = new List<int> { 7 };
        CardManager.Shuffle(one);
        Assert.Equal(new[] { 7 }, one);
        // An empty list has nothing to compare; the check is that no exception is thrown.
        CardManager.Shuffle(new List<int>());
    }

    [Fact]
    public void Fill_keeps_order_and_pick_cards_are_twelve_fresh_months()
    {
        var cm = new CardManager();
        cm.MakeAllCards(1);
        var q = new Queue<Card>();
        q.Enqueue(new Card(0, PAE_TYPE.PEE, 2));
        cm.fill_to(q);
        // fill_to appends without clearing: 1 card already queued + 48 + 1 bonus = 50. Once the
        // first is taken off, the rest must match the deck in order.
        Assert.Equal(50, q.Count);
        q.Dequeue();
        Assert.Equal(cm.cards, q.ToList());

        var picks = new Queue<Card>();
        cm.MakePickCard(picks);
        Assert.Equal(12, picks.Count);
        Assert.Equal(Enumerable.Range(0, 12), picks.Select(c => (int)c.number).OrderBy(n => n));
        // This includes month 8, whose YEOL carries KOOKJIN in the deck but no status as a pick
        // card.
        Assert.All(picks, c => Assert.Equal(CARD_STATUS.NONE, c.status));
        Assert.All(picks, c => Assert.Equal(0, c.position));
        // The pick for month 0 has the same number, type and position as the deck's first card, so
        // this holds only while picks are separate objects.
        Assert.All(picks, c => Assert.DoesNotContain(c, cm.cards));
        Assert.Equal(PAE_TYPE.YEOL, picks.Single(c => c.number == 8).pae_type);
        var expected = new[] { PAE_TYPE.KWANG, PAE_TYPE.YEOL, PAE_TYPE.KWANG, PAE_TYPE.YEOL, PAE_TYPE.YEOL, PAE_TYPE.YEOL,
            PAE_TYPE.YEOL, PAE_TYPE.KWANG, PAE_TYPE.YEOL, PAE_TYPE.YEOL, PAE_TYPE.KWANG, PAE_TYPE.KWANG };
        // Sorted by month first, because the order in which the picks are queued is not fixed
        // here. The expected types are the first letters of the month table.
        Assert.Equal(expected, picks.OrderBy(c => c.number).Select(c => c.pae_type));
    }
}

/*
 * Checks how FloorCardManager moves dealt cards from begin_cards into twelve slots grouped by
 * month, and how it tracks slot owners and stacked bonus cards. The tests build cards with C and
 * Bonus, feed them in and read the slots back. Cards given to put_to_begin_card reach the slots
 * when refresh_floor_cards runs, while puton_card fills a slot directly and records the player.
 */
using GoStop.Rules;

namespace GoStop.Game.Tests.Rules;

public class FloorCardManagerTests
{
    private static Card C(int month, int pos = 2) => new((byte)month, CardManager.type_of(month, pos), (byte)pos);

    /// <summary>
    /// The month cards here run from 0 to 11, so number 12 matches none of them, and k tells the
    /// bonus cards apart.
    /// </summary>
    private static Card Bonus(int k) => new(12, PAE_TYPE.PEE, (byte)k) { status = CARD_STATUS.BONUS_PEE };

    [Fact]
    public void Deal_layout_groups_months_in_first_free_slots_with_no_owner()
    {
        var f = new FloorCardManager();
        // The position is the count of that month dealt so far, so the three cards of month 1
        // become 1.0, 1.1 and 1.2.
        foreach (var m in new[] { 4, 7, 4, 1, 1, 1, 9, 0 })
            f.put_to_begin_card(C(m, f.begin_cards.Count(c => c.number == m)));
        f.refresh_floor_cards();
        Assert.Empty(f.begin_cards);
        Assert.Equal(new[] { 4, 4 }, f.slots[0].cards.Select(c => (int)c.number));
        Assert.Equal(7, f.slots[1].cards.Single().number);
        Assert.Equal(3, f.slots[2].cards.Count);
        Assert.Equal(9, f.slots[3].cards.Single().number);
        Assert.Equal(0, f.slots[4].cards.Single().number);
        Assert.All(f.slots.Take(5), s => Assert.Equal(FloorSlot.NO_OWNER, s.player_Index));
        Assert.Equal(3, f.get_player_Index(1));
        // A month that is not on the floor answers 255, which differs from the 3 of a slot without
        // an owner.
        Assert.Equal(255, f.get_player_Index(5));
        Assert.Null(f.get_cards(5));
        Assert.False(f.check_same_card());
        // Month 1 already has three cards, so this fourth one turns check_same_card true.
        f.puton_card(C(1, 3), 0);
        Assert.True(f.check_same_card());
    }

    [Fact]
    public void Owner_follows_last_put_and_emptied_slot_is_reused_first()
    {
        var f = new FloorCardManager();
        var a = C(2);
        f.puton_card(a, 3);
        f.puton_card(C(5), 3);
        f.puton_card(C(6), 3);
        var b = C(2, 3);
        f.puton_card(b, 1);
        Assert.Equal(1, f.get_player_Index(2));
        f.add_bonus_card_to(2, Bonus(0), 0);
        Assert.Equal(0, f.get_player_Index(2));

        f.remove_card(a);
        f.remove_card(b);
        Assert.False(f.slots[0].is_empty()); // the stacked bonus card keeps the slot taken
        f.slots[0].remove_bonus_card(f.slots[0].bonus_cards[0]);
        Assert.True(f.slots[0].is_empty());
        // Slots 1 and 2 still hold months 5 and 6, so month 10 reuses slot 0 and the next free
        // slot is 3.
        f.puton_card(C(10), 1);
        Assert.Equal(10, f.slots[0].cards[0].number);
        Assert.Same(f.slots[0], f.find_slot(10));
        Assert.Same(f.slots[3], f.find_empty_slot());
    }

    [Fact]
    public void Empty_floor_counts_stacked_bonus_cards_and_reset_clears_everything()
    {
        var f = new FloorCardManager();
        var a = C(3);
        f.puton_card(a, 0);
        f.slots[0].add_bonus_card(Bonus(0), 0);
        f.remove_card(a);
        Assert.False(f.is_empty());
        f.remove_card(Bonus(1)); // a card not on the floor passes through
        f.put_to_begin_card(C(4));
        f.reset();
        Assert.True(f.is_empty());
        Assert.Empty(f.begin_cards);
        Assert.Equal(12, f.slots.Count);
        Assert.Equal(Enumerable.Range(0, 12), f.slots.Select(s => (int)s.slot_position));
    }

    [Fact]
    public void Bonus_cards_among_the_deal_are_listed_in_deal_order()
    {
        var f = new FloorCardManager();
        Assert.Empty(f.get_bonus_cards());
        var b1 = Bonus(1);
        var b0 = Bonus(0);
        f.put_to_begin_card(C(0));
        f.put_to_begin_card(b1);
        f.put_to_begin_card(C(3));
        f.put_to_begin_card(b0);
        Assert.Equal(new[] { b1, b0 }, f.get_bonus_cards());
        f.pop_to_begin_card(b1);
        Assert.Equal(new[] { b0 }, f.get_bonus_cards());
    }
}

internal static class FloorTestExtensions
{
    /// <summary>
    /// The month must already be on the floor, because find_slot returns null for an absent one and
    /// the call then fails.
    /// </summary>
    public static void add_bonus_card_to(this FloorCardManager f, byte month, Card bonus, byte player) =>
        f.find_slot(month)!.add_bonus_card(bonus, player);
}

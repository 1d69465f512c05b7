/*
 * Runs the guest's scene on a headless engine, feeds it host texts and checks what the deal leaves
 * on the table. Each test builds its own OnlineTableFixture, sends "2/1" and then a text from
 * OnlineTurnInputTests.deal, and steps frames until the guest answers "12/1" or its message pump
 * stops. The fixture swaps static hooks and seeds the shared random source, so the class sits in
 * the random collection, whose tests do not run in parallel with one another.
 */
using GoStop.Engine;
using GoStop.Game.Tests.Rules;
using GoStop.Online;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.Online;

/// <summary>The guest's deal on screen: the floor stacks, the hands, and deals the table cannot show.</summary>
[Collection(RandomCollection.Name)]
public class OnlineDealTests
{
    [Fact]
    public void Cards_of_one_month_stack_on_one_slot_and_the_hands_land_sorted_and_hidden()
    {
        using var g = new OnlineTableFixture(host: false, on_table: true);
        var cards = new CardManager();
        cards.MakeAllCards(0);
        g.other_sends("2/1", OnlineTurnInputTests.deal(cards, new[] { 2, 5, 7, 9, 2, 11, 2, 0 }, new[] { 8, 1, 3, 3, 4, 6, 10, 1, 8, 0 }));
        Assert.True(g.frames_until(() => g.other_got.Contains("12/1")), "the deal never ended");

        var slot = g.table.floor_ui_slots.Single(s => s.card_number == 2);
        var stack = slot.get_cards();
        Assert.Equal(3, stack.Count);
        g.scope.StepSeconds(1f, 0.05f);   // the floor's last moves and re-centring
        Assert.Equal(new Vector3(16, -12, 0), stack[1].transform.position - stack[0].transform.position);
        Assert.Equal(new Vector3(32, -24, 0), stack[2].transform.position - stack[0].transform.position);
        // Eight floor cards fill six slots (months 0, 2, 5, 7, 9 and 11), because the three 2s
        // share one.
        Assert.Equal(6, g.table.floor_ui_slots.Count(s => s.get_card_count() > 0));

        Assert.All(g.table.hand_card_managers[0].cards, p => Assert.True(p.is_back_card()));
        Assert.Equal(10, g.table.hand_card_managers[0].get_card_count());
        var mine = g.table.hand_card_managers[1].cards.Select(p => (int)p.card!.number).ToList();
        Assert.Equal(new[] { 0, 1, 1, 3, 3, 4, 6, 8, 8, 10 }, mine);
        // Slots follow the sorted order, not the dealt order; plays sent to the host carry this
        // slot number.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (byte)i), g.table.hand_card_managers[1].cards.Select(p => p.slot));
    }

    [Fact]
    public void The_deal_lasts_twenty_eight_steps_and_the_closing_pause()
    {
        using var g = new OnlineTableFixture(host: false, on_table: true);
        var cards = new CardManager();
        cards.MakeAllCards(0);
        g.other_sends("2/1");
        // "2/1" gets a frame of its own before the deal is sent, so handling it is not counted in
        // the measured time.
        g.frame();
        g.other_sends(OnlineTurnInputTests.deal(cards, new[] { 2, 5, 7, 9, 2, 11, 2, 0 }, new[] { 8, 1, 3, 3, 4, 6, 10, 1, 8, 0 }));
        const float step = 0.001f;
        int frames = 0;
        while (!g.other_got.Contains("12/1") && frames < 5000)
        {
            g.frame(step);
            // The 28 steps are 8 floor cards and two hands of 10, so the deal should take 28 ×
            // 0.02 + 0.1 = 0.66 s; the range allows 0.02 s more for frame rounding.
            frames++;
        }
        // the card moves overlap: 28 starts 0.02 s apart, then one 0.1 s pause before the layout
        Assert.InRange(frames * step, 28 * 0.02f + 0.1f, 28 * 0.02f + 0.1f + 0.02f);
    }

    [Theory]
    [InlineData("an unknown card")]
    [InlineData("nine local cards")]
    public void A_deal_the_table_cannot_show_whole_stops_the_match(string fault)
    {
        using var g = new OnlineTableFixture(host: false, on_table: true);
        // The bad deal may throw inside an engine step; with this off the test goes on and can
        // look at the stopped pump and the error popup.
        g.scope.ThrowOnException = false;
        var cards = new CardManager();
        cards.MakeAllCards(0);
        int[] hand = fault == "nine local cards" ? new[] { 8, 1, 3, 3, 4, 6, 10, 1, 8 } : new[] { 8, 1, 3, 3, 4, 6, 10, 1, 8, 0 };
        var fields = OnlineTurnInputTests.deal(cards, new[] { 2, 5, 7, 9, 2, 11, 2, 0 }, hand).Split('/').ToList();
        if (fault == "an unknown card") fields[^3] = "40";   // the guest's last card is last
        g.other_sends("2/1", string.Join("/", fields));
        g.frames_until(() => g.table.pump_stopped, max: 200);
        Assert.True(g.table.pump_stopped, fault);
        Assert.True(g.play.on_error_popup!.activeSelf, fault);
    }
}

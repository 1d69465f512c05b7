/*
 * Tests which cards the user can play, when the time-out plays for them, and when a shake is asked
 * about or shown. Each test deals a scripted floor and hand, steps to the user's first open turn,
 * acts by waiting, tapping or calling on_card_touch, and then reads the room's messages in
 * delivered. The checks rest on field positions inside those messages: field 0 is the protocol
 * number and, in a play, field 1 is the seat, 0 for the user. Step lengths matter, since several
 * asserts sit just before or just after a time limit.
 */
using GoStop.Engine;
using GoStop.Game.Tests.Rules;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.AITable;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which the static seed,
/// mode and services of the fixture depend on.
/// </summary>
[Collection(RandomCollection.Name)]
public class TableInputTests
{
    /// <summary>
    /// A card is written as month.position, with months counted from 0, and B.n for a bonus card.
    /// This floor has months 5 to 8 and PAIRS_HAND months 0 to 4, so no card in that hand matches
    /// it.
    /// </summary>
    private const string PLAIN_FLOOR = "5.0 5.1 6.0 6.1 7.0 7.1 8.0 8.1";
    private const string PAIRS_HAND = "0.0 0.1 1.0 1.1 2.0 2.1 3.0 3.1 4.0 4.1";

    private static TableFixture at_first_turn(string floor, string user, string computer = "", int bonus = 0) =>
        TableFixture.AtUserTurn(7, DealScript.Of(floor, user, computer), bonus);

    /// <summary>The user's first play as the room acknowledged it: (number, position, hand slot).</summary>
    private static (int number, int position, int slot)? first_play(TableFixture f)
    {
        var m = f.delivered.FirstOrDefault(x => (x[0] == "14" || x[0] == "44") && x[1] == "0");
        // Null means that the user has not played yet; the time-out and shaking tests use it as
        // the sign of a turn still waiting.
        if (m == null) return null;
        // The two messages order the same values differently: 14 has number, position and slot at
        // 2, 4 and 5, while 44 puts the slot first, at 2, and the card at 3 and 5.
        return m[0] == "14"
            ? (int.Parse(m[2]), int.Parse(m[4]), int.Parse(m[5]))
            : (int.Parse(m[3]), int.Parse(m[5]), int.Parse(m[2]));
    }

    [Fact]
    public void The_deal_leaves_both_hands_on_anchors_0_to_9_and_the_floor_as_dealt()
    {
        // Two cards of month 5 on the floor: the second lies on the first's stack; its own index stays empty.
        using var f = at_first_turn("5.0 6.0 7.0 8.0 5.1 9.0 10.0 11.0", PAIRS_HAND);
        for (byte seat = 0; seat < 2; seat++)
        {
            var hand = f.table.hand_card_managers[seat];
            var anchors = f.table.player_card_positions[seat];
            // Sorted slots equal to 0..9 rule out both a gap and two cards sharing a slot.
            Assert.Equal(Enumerable.Range(0, 10), hand.cards.Select(p => (int)p.slot).OrderBy(s => s));
            foreach (var pic in hand.cards)
                Assert.Equal(anchors.get_hand_position(pic.slot), pic.transform.position);
        }
        f.scope.Step(2, 0.25f);   // the floor's grouping moves end
        var stacks = f.table.floor_ui_slots;
        var month_of = stacks.Select(s => s.card_number).ToArray();
        // 255 marks an empty stack. Card 5.1 was dealt fifth, so index 4 is empty after it joins
        // index 0, and the last three of the twelve were not dealt to.
        Assert.Equal(new byte[] { 5, 6, 7, 8, 255, 9, 10, 11, 255, 255, 255, 255 }, month_of);
        Assert.Equal(2, stacks[0].get_card_count());
        Assert.Equal(f.table.floor_slot_position[0] + AIGameUI.STACK_STEP, stacks[0].card_pictures[1].transform.position);
        // Without bonus cards the deck has 48; two hands of 10 and a floor of 8 take 28 and leave
        // 20.
        Assert.Equal(48 - 28, f.table.deck_cards.Count);
    }

    /// <summary>
    /// In the first case the hand also has 4.1, which matches 4.0 on the floor, so the bonus card
    /// must win over a match. In the second, months 0 to 3 match nothing and are passed over for
    /// slot 8. In the third nothing matches, so slot 0 is played.
    /// </summary>
    public static TheoryData<string, string, int, string, int, int, int> TimeOutCases => new()
    {
        // name, floor, bonus cards, hand, expected number, position (-1 any), hand slot
        { "a bonus card before a matching card", "4.0 5.0 5.1 6.0 6.1 7.0 7.1 8.0", 1, "0.0 0.1 1.0 1.1 2.0 2.1 3.0 3.1 4.1 B.0", 12, 0, 9 },
        { "the first card matching the floor", "4.0 5.0 5.1 6.0 6.1 7.0 7.1 8.0", 0, "0.0 0.1 1.0 1.1 2.0 2.1 3.0 3.1 4.1 4.2", 4, -1, 8 },
        { "else the first card of the hand", PLAIN_FLOOR, 0, PAIRS_HAND, 0, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(TimeOutCases))]
    public void Ten_seconds_without_a_touch_play_by_the_choice_order(string name, string floor, int bonus, string hand,
        int number, int position, int slot)
    {
        using var f = at_first_turn(floor, hand, bonus: bonus);
        // The fixture stops on the frame where input opens, so the wait counts from there: 9.75 s
        // is one step short of the limit, and 10.25 s is past it.
        f.scope.StepSeconds(9.75f, 0.25f);
        Assert.Null(first_play(f));
        f.scope.StepSeconds(0.5f, 0.25f);
        var play = first_play(f);
        Assert.True(play.HasValue, name);
        Assert.Equal(number, play!.Value.number);
        if (position >= 0) Assert.Equal(position, play.Value.position);
        Assert.Equal(slot, play.Value.slot);
        // A played bonus card is followed by another play of the same turn; any other play ends input.
        if (number != 12)
            Assert.DoesNotContain(f.table.total_card_pictures, p => p.box_collider != null && p.box_collider.enabled);
    }

    [Fact]
    public void While_the_app_is_paused_the_turn_time_out_holds_and_it_runs_on_after_resume()
    {
        using var f = at_first_turn(PLAIN_FLOOR, PAIRS_HAND);
        f.scope.StepSeconds(5f, 0.25f);
        Application.Pause(true);
        f.scope.StepSeconds(60f, 0.1f);   // minimised: a few frames a second, no game time
        Assert.Null(first_play(f));
        Assert.True(f.table.input_open);
        Application.Pause(false);
        // The 60 paused seconds must not count: 5 + 4.75 = 9.75 s is still short of ten, and the
        // next half second passes it.
        f.scope.StepSeconds(4.75f, 0.25f);
        Assert.Null(first_play(f));
        f.scope.StepSeconds(0.5f, 0.25f);
        Assert.NotNull(first_play(f));
    }

    [Fact]
    public void A_touch_at_second_9_stops_the_time_out_and_only_the_touched_card_is_sent()
    {
        using var f = at_first_turn(PLAIN_FLOOR, PAIRS_HAND);
        f.scope.StepSeconds(9f, 0.25f);
        var card = f.table.hand_card_managers[0].get_card(3);
        // Taps through the pointer instead of calling on_card_touch, so the card's collider and
        // the input path are tested too.
        f.scope.Pointer.TapWorld(card.transform.position);
        // Runs on to second 14, well past the limit, so a time-out left running would show up as a
        // second play.
        f.scope.StepSeconds(5f, 0.25f);
        var plays = f.delivered.Where(x => x[0] == "14" && x[1] == "0").ToList();
        Assert.Single(plays);
        Assert.Equal(card.card!.number.ToString(), plays[0][2]);
        Assert.Equal("3", plays[0][5]);
    }

    /// <summary>
    /// The test touches a card of month 0 in each case. The third case differs from the first
    /// mainly in that 0.3 lies on the floor, which is enough to stop the question.
    /// </summary>
    public static TheoryData<string, string, string, bool> ShakingCases => new()
    {
        { "three of a month, none on the floor", PLAIN_FLOOR, "0.0 0.1 0.2 1.0 1.1 2.0 2.1 3.0 3.1 4.0", true },
        { "four of a month in hand", PLAIN_FLOOR, "0.0 0.1 0.2 0.3 1.0 1.1 2.0 2.1 3.0 3.1", false },
        { "three of a month with the fourth on the floor", "0.3 5.0 5.1 6.0 6.1 7.0 7.1 8.0", "0.0 0.1 0.2 1.0 1.1 2.0 2.1 3.0 3.1 4.0", false },
        { "two of a month", PLAIN_FLOOR, PAIRS_HAND, false },
    };

    [Theory]
    [MemberData(nameof(ShakingCases))]
    public void The_shaking_question_comes_only_for_exactly_three_of_a_month_with_none_on_the_floor(string name,
        string floor, string hand, bool asks)
    {
        using var f = at_first_turn(floor, hand);
        var card = f.table.hand_card_managers[0].cards.First(p => p.card!.number == 0);
        f.table.on_card_touch(card);
        f.scope.Step(2, 0.25f);
        Assert.Equal(asks, f.popups.get_uipage(UI_PAGE.POPUP_ASK_SHAKING)!.activeSelf);
        // When the question opens, the play is held back until it is answered; otherwise the play
        // must be acknowledged within these two frames.
        Assert.Equal(asks, first_play(f) == null);
        if (!asks) return;
        // The answer is the card play itself, shaking by default after 7 s; the three cards are then
        // shown for half a second before the played card moves.
        var shaken = f.popups.get_uipage(UI_PAGE.POPUP_SHAKING_CARDS)!;
        var shown = new List<float>();
        // 200 frames of 0.05 s make 10 s, enough for the 7 s default answer and the display after
        // it. The loop ends once the page has been seen and has closed again.
        for (int i = 0; i < 200 && (shown.Count == 0 || shaken.activeSelf); i++)
        {
            f.scope.Step(1, 0.05f);
            if (shaken.activeSelf) shown.Add(GoStop.Engine.Time.time);
        }
        var ack = f.delivered.First(x => x[0] == "14" && x[1] == "0");
        Assert.Equal("SHAKING", ack[6]);
        // Times are sampled once per 0.05 s frame, so the span from first to last sighting can
        // fall a little short of the full half second.
        Assert.InRange(shown[^1] - shown[0], 0.4f, 0.5f);
        var images = shaken.GetComponent<PopupShakingCards>()!.slots.Select(i => i.sprite).ToList();
        // Position below 3 picks 0.0, 0.1 and 0.2, the cards in the hand, and leaves out 0.3. Both
        // sides are sorted by name because the order on the page is not tested.
        Assert.Equal(f.table.total_card_pictures.Where(p => p.card != null && p.card.number == 0 && p.card.position < 3)
            .Select(p => p.sprite_renderer!.sprite).OrderBy(x => x!.name), images.OrderBy(x => x!.name));
    }

    [Fact]
    public void The_computers_shake_shows_the_faces_of_the_three_cards_it_names()
    {
        // The computer holds three of months 9, 10 and 11, none on the floor: it shakes at its first chance.
        using var f = at_first_turn(PLAIN_FLOOR, PAIRS_HAND, "9.0 9.1 9.2 10.0 10.1 10.2 11.0 11.1 11.2 3.2");
        var shaken = f.popups.get_uipage(UI_PAGE.POPUP_SHAKING_CARDS)!;
        List<string>? ack = null;
        for (int i = 0; i < 2000 && ack == null; i++)
        {
            if (f.table.input_open) f.scope.StepSeconds(10.5f, 0.25f); // the user's turn times out
            else f.scope.Step(1, 0.05f);
            // Looks after each small step, so the loop stops close to the shake and the page can
            // still be caught opening below.
            ack = f.delivered.FirstOrDefault(x => x[0] == "14" && x[1] == "1" && x[6] == "SHAKING");
        }
        Assert.NotNull(ack);
        Assert.True(f.step_until(() => shaken.activeSelf, max_frames: 40), "the shaking page never opened");
        Assert.Equal("3", ack![7]);
        // From field 8 on, each card takes three fields, number first and position third. Sprites
        // lie four to a month, so a card 9.2 would be at 9 * 4 + 2 = 38.
        var named = Enumerable.Range(0, 3).Select(k => f.table.flosk_sprites[int.Parse(ack[8 + 3 * k]) * 4 + int.Parse(ack[10 + 3 * k])]);
        var images = shaken.GetComponent<PopupShakingCards>()!.slots.Select(i => i.sprite);
        Assert.Equal(named, images);
        Assert.All(images, s => Assert.NotSame(f.table.back_image, s));
    }

    [Fact]
    public void Stale_floor_and_pile_cards_cannot_be_sent()
    {
        using var f = at_first_turn(PLAIN_FLOOR, PAIRS_HAND);
        f.scope.StepSeconds(10.5f, 0.25f);   // the time-out plays the first card
        Assert.NotNull(first_play(f));
        // Waits for both conditions, because the first turn's message alone already makes the
        // count 1 and input may still be shut when the second arrives.
        Assert.True(f.step_until(() => f.table.input_open && f.count(PROTOCOL.START_TURN) >= 2), "no second turn");
        int acks = f.delivered.Count(x => x[0] == "14" && x[1] == "0");
        var floor_card = f.table.floor_ui_slots.SelectMany(s => s.card_pictures).First();
        // Turns the collider on so that a disabled one cannot be the reason why the touch is
        // ignored.
        floor_card.enable_collider(true);
        f.table.on_card_touch(floor_card);
        foreach (var pile in f.table.player_card_manager)
            foreach (var pic in pile.floor_slots.Values.SelectMany(p => p).Take(1))
                f.table.on_card_touch(pic);
        // Peek leaves the card on the deck, so the touch is tested without changing the table.
        f.table.on_card_touch(f.table.deck_cards.Peek());
        // One second is far below the ten-second limit, so a time-out play cannot blur the count.
        f.scope.Step(4, 0.25f);
        Assert.Equal(acks, f.delivered.Count(x => x[0] == "14" && x[1] == "0"));
        Assert.True(f.table.input_open);
        // A hand card still plays.
        f.table.on_card_touch(f.table.hand_card_managers[0].get_card(0));
        // This play proves that the room was still listening, so the unchanged count above means
        // the other cards were refused.
        f.scope.Step(2, 0.25f);
        Assert.Equal(acks + 1, f.delivered.Count(x => x[0] == "14" && x[1] == "0"));
    }
}

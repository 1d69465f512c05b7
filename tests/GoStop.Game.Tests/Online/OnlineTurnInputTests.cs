/*
 * Puts the guest's table at its turn and checks which play texts its touches, time-out and test
 * mode send to the host. at_turn does the shared setup: it deals chosen months, waits for the
 * guest's "12/1" and opens the turn with "98". Tests then touch cards or advance engine time and
 * read the sends through plays and the on-screen messages through notices. StepSeconds moves only
 * the engine, so a closing frame is needed to carry sent texts through the store into the other
 * side's log.
 */
using GoStop.Engine;
using GoStop.Game.Tests.Rules;
using GoStop.Online;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.Online;

/// <summary>The guest's table on screen, fed by hand-written host texts: its turn input, hints and time-out.</summary>
[Collection(RandomCollection.Name)]
public class OnlineTurnInputTests
{
    /// <summary>A deal for the guest: the floor months, then the guest's hand months (the host's hand is the next free cards).</summary>
    internal static string deal(CardManager cards, int[] floor, int[] hand)
    {
        // Works on a copy, so the manager's own list stays whole while cards are taken out.
        var free = cards.cards.ToList();
        Card take(int month)
        {
            // A repeated month yields a different card each time, since the taken one leaves the
            // list; asking for more cards of a month than the deck has makes First throw.
            var c = free.First(x => x.number == month);
            free.Remove(c);
            return c;
        }
        var f = floor.Select(take).ToList();
        var g = hand.Select(take).ToList();
        // Month 12 holds the bonus cards; skipping it keeps any that the test did not ask for out
        // of the host's hand.
        var h = free.Where(c => c.number != 12).Take(10).ToList();
        foreach (var c in h) free.Remove(c);
        return string.Join("/", ProtocolWriter.BeginCardInfo(f, new List<IReadOnlyList<Card>> { h, g }, 1));
    }

    /// <summary>
    /// Months 0 to 4 are missing here, so hand cards of those months match nothing on the floor.
    /// </summary>
    private static readonly int[] FLOOR = { 5, 6, 7, 8, 9, 10, 11, 5 };

    /// <summary>The guest's table dealt and at its turn, input open.</summary>
    private static OnlineTableFixture at_turn(int[] floor, int[] hand, int bombs = 0, int bonus_cards = 2, bool test_mode = false)
    {
        var g = new OnlineTableFixture(host: false, bonus_cards: bonus_cards, test_mode: test_mode, on_table: true);
        var cards = new CardManager();
        // The deck must have the same number of bonus cards as the fixture's match settings, or
        // the dealt cards would not fit the guest's own deck.
        cards.MakeAllCards(bonus_cards);
        g.other_sends("2/1", deal(cards, floor, hand));
        Assert.True(g.frames_until(() => g.other_got.Contains("12/1")), "the deal never ended");
        g.other_sends(bombs > 0 ? "98/" + bombs : "98");
        g.frame();
        return g;
    }

    /// <summary>
    /// Collects card plays ("13/") and deck flips ("17/") over the whole match, so a comparison
    /// with one entry also proves that nothing extra was sent.
    /// </summary>
    private static List<string> plays(OnlineTableFixture g) =>
        g.other_got.Where(t => t.StartsWith("13/") || t.StartsWith("17/")).ToList();

    /// <summary>
    /// The text for an ordinary play, built from the picture's card and hand slot. The next-to-last
    /// field becomes 1 when the player agrees to shake.
    /// </summary>
    private static string play_of(CardPicture pic) =>
        $"13/{pic.card!.number}/{pic.card.pae_type}/{pic.card.position}/{pic.slot}/0/1";

    private static List<string> notices() =>
        EngineObject.FindObjectsOfType<SystemMessage>().Select(m => m.text?.text ?? "").ToList();

    /// <summary>
    /// The rule's order of choice: the bonus at index 9 beats the 5 at index 8 that matches the
    /// floor; without a bonus, the first matching card wins (the 6 at index 7); with no match,
    /// index 0 is played.
    /// </summary>
    public static TheoryData<string, int[], int[], int> AutoPlays => new()
    {
        // name, floor, hand (sorted on the table, bonus last), expected hand index
        { "bonus first", FLOOR, new[] { 0, 0, 1, 1, 2, 2, 3, 3, 5, 12 }, 9 },
        { "first on the floor", FLOOR, new[] { 0, 0, 1, 1, 2, 2, 3, 6, 6, 7 }, 7 },
        { "nothing matches", FLOOR, new[] { 0, 0, 1, 1, 2, 2, 3, 3, 4, 4 }, 0 },
    };

    [Theory]
    [MemberData(nameof(AutoPlays))]
    public void Idle_the_notices_come_at_7_and_10_seconds_and_the_rule_plays(string name, int[] floor, int[] hand, int index)
    {
        using var g = at_turn(floor, hand);
        Assert.True(g.table.input_open, name);
        var expected = play_of(g.table.hand_card_managers[1].get_card(index));
        // The steps end near 6.9, 7.1, 9.9 and 10.1 s, just before and just after each mark.
        g.scope.StepSeconds(6.9f, 0.1f);
        Assert.Empty(notices());
        g.scope.StepSeconds(0.2f, 0.1f);
        Assert.Equal(new[] { CardTableUI<MultiGameUI>.AUTO_SOON_TEXT }, notices());
        g.scope.StepSeconds(2.8f, 0.1f);
        Assert.Empty(plays(g));
        g.scope.StepSeconds(0.2f, 0.1f);
        g.frame();
        Assert.Contains(CardTableUI<MultiGameUI>.AUTO_NOW_TEXT, notices());
        Assert.Equal(new[] { expected }, plays(g));
        Assert.False(g.table.input_open);
    }

    [Fact]
    public void A_touch_at_9_9_seconds_sends_only_that_card()
    {
        using var g = at_turn(FLOOR, new[] { 0, 0, 1, 1, 2, 2, 3, 6, 6, 7 });
        g.scope.StepSeconds(9.9f, 0.1f);
        var pic = g.table.hand_card_managers[1].get_card(2);
        g.table.on_card_touch(pic);
        // Runs well past the 10 s mark, where a time-out not cancelled by the touch would add a
        // second play.
        g.scope.StepSeconds(5f, 0.1f);
        g.frame();
        Assert.Equal(new[] { play_of(pic) }, plays(g));
        Assert.DoesNotContain(CardTableUI<MultiGameUI>.AUTO_NOW_TEXT, notices());
        Assert.All(g.table.total_card_pictures, p => Assert.False(p.box_collider?.enabled ?? false, "a collider stays on"));
    }

    [Fact]
    public void On_a_bomb_turn_idle_or_the_deck_top_sends_a_flip_and_a_hand_card_plays_as_usual()
    {
        int[] hand = { 0, 0, 1, 1, 2, 2, 3, 6, 6, 7 };
        // A play ends the turn, so each way of acting gets a fresh table, disposed before the next
        // one replaces the static hooks.
        using (var g = at_turn(FLOOR, hand, bombs: 1))
        {
            g.scope.StepSeconds(10.2f, 0.1f);
            g.frame();
            Assert.Equal(new[] { "17/1" }, plays(g));
        }
        using (var g = at_turn(FLOOR, hand, bombs: 1))
        {
            g.table.on_card_touch(g.table.deck_cards.Peek());
            g.frame();
            Assert.Equal(new[] { "17/1" }, plays(g));
        }
        using (var g = at_turn(FLOOR, hand, bombs: 1))
        {
            var pic = g.table.hand_card_managers[1].get_card(0);
            g.table.on_card_touch(pic);
            g.frame();
            Assert.Equal(new[] { play_of(pic) }, plays(g));
        }
    }

    /// <summary>
    /// Hands are listed in table order, so the index points at the month in question: 6 is the
    /// first of three 4s, 7 the first of two 4s, and 9 the last bonus card.
    /// </summary>
    public static TheoryData<string, int[], int[], int, bool> ShakeCases => new()
    {
        // name, floor, hand, touched index, asks
        { "three of a month, none on the floor", FLOOR, new[] { 0, 1, 1, 2, 2, 3, 4, 4, 4, 6 }, 6, true },
        { "three of a month, one on the floor", new[] { 4, 6, 7, 8, 9, 10, 11, 5 }, new[] { 0, 1, 1, 2, 2, 3, 4, 4, 4, 6 }, 6, false },
        { "two of a month", FLOOR, new[] { 0, 1, 1, 2, 2, 3, 3, 4, 4, 6 }, 7, false },
        { "three bonus cards", FLOOR, new[] { 0, 1, 1, 2, 2, 3, 3, 12, 12, 12 }, 9, false },
    };

    [Theory]
    [MemberData(nameof(ShakeCases))]
    public void Only_three_of_a_month_missing_from_the_floor_opens_the_shaking_question(string name, int[] floor, int[] hand, int index, bool asks)
    {
        using var g = at_turn(floor, hand, bonus_cards: 3);
        var pic = g.table.hand_card_managers[1].get_card(index);
        g.table.on_card_touch(pic);
        g.frame();
        var page = PopupManager.instance!.get_uipage(UI_PAGE.POPUP_ASK_SHAKING)!;
        Assert.Equal(asks, page.activeSelf);
        Assert.Equal(asks ? Array.Empty<string>() : new[] { play_of(pic) }, plays(g));
        if (!asks) return;
        var popup = page.GetComponent<PopupShaking>()!;
        popup.on_choice_shaking_result(1);
        g.frame();
        // Cutting the last four characters, "/0/1", and adding "/1/1" changes only the shaking
        // field. Nothing was sent before this answer.
        Assert.Equal(new[] { play_of(pic)[..^4] + "/1/1" }, plays(g));
    }

    [Fact]
    public void A_frozen_table_halts_the_time_out_but_takes_a_touch()
    {
        using var g = at_turn(FLOOR, new[] { 0, 0, 1, 1, 2, 2, 3, 6, 6, 7 });
        Time.timeScale = 0f;
        // Fifteen seconds would pass both the notice and the auto-play marks if the time-out ran
        // on real time.
        g.scope.StepSeconds(15f, 0.1f);
        Assert.Empty(plays(g));
        Assert.Empty(notices());
        var pic = g.table.hand_card_managers[1].get_card(4);
        g.table.on_card_touch(pic);
        g.frame();
        Time.timeScale = 1f;
        Assert.Equal(new[] { play_of(pic) }, plays(g));
    }

    [Fact]
    public void A_floor_or_deck_card_or_a_touch_after_the_turn_sends_nothing()
    {
        using var g = at_turn(FLOOR, new[] { 0, 0, 1, 1, 2, 2, 3, 6, 6, 7 });
        // Finds a floor picture by exclusion: its face is known and it is in neither the guest's
        // hand nor the deck. Month 6 matches cards in the hand, yet touching it must not play
        // them.
        var floor_card = g.table.total_card_pictures.First(p => p.card != null && !g.table.hand_card_managers[1].cards.Contains(p) && !g.table.deck_cards.Contains(p) && p.card.number == 6);
        g.table.on_card_touch(floor_card);
        g.table.on_card_touch(g.table.deck_cards.Peek());
        g.frame();
        Assert.Empty(plays(g));
        Assert.True(g.table.input_open);

        var pic = g.table.hand_card_managers[1].get_card(0);
        g.table.on_card_touch(pic);
        // The first touch closes the input, so this second hand card must be ignored.
        g.table.on_card_touch(g.table.hand_card_managers[1].get_card(1));
        g.table.on_card_touch(floor_card);
        g.frame();
        Assert.Equal(new[] { play_of(pic) }, plays(g));
    }

    [Fact]
    public void In_test_mode_one_real_second_after_the_turn_the_rule_plays_without_hints()
    {
        using var g = at_turn(FLOOR, new[] { 0, 0, 1, 1, 2, 2, 3, 6, 6, 7 }, test_mode: true);
        Assert.False(g.table.input_open);
        Assert.Empty(g.table.enable_hint_arrows);
        // With game time stopped, the play can only come from a real-time wait, unlike the
        // ordinary time-out, which halts.
        Time.timeScale = 0f;
        g.scope.StepSeconds(0.85f, 0.1f);
        g.frame();
        Assert.Empty(plays(g));
        g.scope.StepSeconds(0.2f, 0.1f);
        g.frame();
        Time.timeScale = 1f;
        // Index 7 is the first 6, the same card the ordinary time-out rule picks for this hand.
        Assert.Equal(new[] { play_of(g.table.hand_card_managers[1].get_card(7)) }, plays(g));
    }
}

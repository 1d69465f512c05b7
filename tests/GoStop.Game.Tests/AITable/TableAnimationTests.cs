/*
 * Drives a scripted table through single server messages or touches and checks what the player
 * sees: card positions, piles, labels, banners and popups, and the requests the table sends back.
 * A test deals known cards with DealScript, feeds on_recive or on_card_touch, then advances the
 * fixture's clock in fixed steps, because movements and waits only progress when time is stepped.
 * LogRecorder captures the outgoing requests as text lines, so their presence, absence and order
 * can be checked against the picture on the table.
 */
using GoStop.Engine;
using GoStop.Game.Tests.Rules;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.AITable;

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which matters here because the tests
/// share static objects such as PlayEffectManager.instance and Time.
/// </summary>
[Collection(RandomCollection.Name)]
public class TableAnimationTests
{
    /// <summary>
    /// Cards are written month.position with months from 0. This floor holds months 5 to 8, two
    /// cards each, and shares no month with PAIRS_HAND, so a hand card played onto it finds no
    /// match.
    /// </summary>
    private const string PLAIN_FLOOR = "5.0 5.1 6.0 6.1 7.0 7.1 8.0 8.1";
    private const string PAIRS_HAND = "0.0 0.1 1.0 1.1 2.0 2.1 3.0 3.1 4.0 4.1";

    /// <summary>
    /// Deals the given floor and user hand and returns at the user's turn. The opponent's cards are
    /// left unspecified, so a test that depends on them has to build its own TableFixture.
    /// </summary>
    private static TableFixture at_first_turn(string floor, string user, int bonus = 0) =>
        TableFixture.AtUserTurn(9, DealScript.Of(floor, user, ""), bonus);

    [Fact]
    public void A_bomb_turn_opens_the_deck_top_with_an_arrow_and_touching_it_flips()
    {
        using var f = at_first_turn(PLAIN_FLOOR, PAIRS_HAND);
        using var log = new LogRecorder();
        // The user's ordinary turn is already open, so it is closed before the message starts a
        // bomb turn.
        f.table.close_input();
        f.table.on_recive(new List<string> { "98", "2" });
        f.scope.Step(1, 0.25f);
        // Peek leaves the card on the deck: the touch only asks for the flip.
        var top = f.table.deck_cards.Peek();
        Assert.True(top.box_collider!.enabled);
        Assert.Contains(f.table.enable_hint_arrows, a => a.transform.position == top.transform.position);
        f.scope.Pointer.TapWorld(top.transform.position);
        Assert.Contains("send_from_player FLIP_BOMB_CARD_REQ", log.Lines);
        Assert.DoesNotContain("send_from_player SELECT_CARD_REQ", log.Lines);
        // One touch ends the offer: the arrow goes and the collider is off again.
        Assert.Empty(f.table.enable_hint_arrows);
        Assert.False(top.box_collider.enabled);
    }

    /// <summary>
    /// Brackets the time-out from both sides: nothing is sent by 9.75 seconds, and exactly one
    /// request by 10.25.
    /// </summary>
    [Fact]
    public void A_bomb_turn_left_untouched_flips_the_deck_after_ten_seconds()
    {
        using var f = at_first_turn(PLAIN_FLOOR, PAIRS_HAND);
        using var log = new LogRecorder();
        f.table.close_input();
        f.table.StopCoroutine(f.table.auto_select!);   // the first turn's own time-out
        f.table.on_recive(new List<string> { "98", "2" });
        f.scope.StepSeconds(9.75f, 0.25f);
        Assert.DoesNotContain("send_from_player FLIP_BOMB_CARD_REQ", log.Lines);
        f.scope.StepSeconds(0.5f, 0.25f);
        Assert.Single(log.Lines, l => l == "send_from_player FLIP_BOMB_CARD_REQ");
        Assert.DoesNotContain("send_from_player SELECT_CARD_REQ", log.Lines);
        Assert.Empty(f.table.enable_hint_arrows);
        Assert.False(f.table.input_open);
    }

    [Fact]
    public void Bonus_cards_dealt_to_the_floor_go_to_the_first_players_pile_and_are_replaced_before_bonus_start()
    {
        // Created before the fixture, because the bonus cards are handled during the opening,
        // which has already run when at_first_turn returns.
        using var log = new LogRecorder();
        using var f = at_first_turn("B.0 5.0 B.1 6.0 6.1 7.0 7.1 8.0", PAIRS_HAND, bonus: 2);
        var pee = f.table.player_card_manager[0].floor_slots[PAE_TYPE.PEE];
        // Number 12, one past the last month, marks a bonus card.
        Assert.Equal(2, pee.Count(p => p.card!.number == 12));
        Assert.All(pee, p => Assert.Equal(f.table.SCALE_TO_MY_FLOOR, p.transform.localScale));
        // Two of the eight dealt cards left and two replacements came, so the floor is back at
        // eight.
        Assert.Equal(8, f.table.floor_ui_slots.Sum(s => s.get_card_count()));
        Assert.DoesNotContain(f.table.floor_ui_slots, s => s.is_has_bonus_card());
        int bonus_start = f.delivered.FindIndex(m => m[0] == "33");
        Assert.True(bonus_start >= 0);
        Assert.Equal(2, int.Parse(f.delivered[bonus_start][1]));
        // Both replacement cards turned before BONUS_START went out, and both lie on the floor's stacks.
        var lines = log.Lines.ToList();
        int shown = lines.IndexOf("START_BONUSPEE");
        int answer = lines.IndexOf("send_from_player BONUS_START");
        Assert.True(shown >= 0 && answer > shown);
        // Counts only the flips logged between the two markers; flips before or after them do not
        // count.
        Assert.Equal(2, lines.Skip(shown).Take(answer - shown).Count(l => l == "flip_deck_card_ani"));
        var m = f.delivered[bonus_start];
        for (int i = 0; i < 2; i++)
        {
            // Field 1 is the number of replacements, and from field 3 on each takes three fields:
            // number, type, position. The first is read from fields 3 to 5, the second from 6 to
            // 8.
            var (number, type, position) = (byte.Parse(m[3 + 3 * i]), Converter.PaeType(m[4 + 3 * i]), byte.Parse(m[5 + 3 * i]));
            Assert.Contains(f.table.floor_ui_slots, s => s.card_pictures.Any(p => p.card!.is_same_card(number, type, position)));
        }
    }

    [Fact]
    public void The_kookjin_card_moves_from_the_yeol_pile_to_the_pee_pile_as_a_double_pee()
    {
        using var f = at_first_turn(PLAIN_FLOOR, PAIRS_HAND);
        var kookjin = f.table.card_manager.find_card(8, PAE_TYPE.YEOL, 0)!;
        // Uses the picture already showing this card if there is one, otherwise the deck's top
        // picture, which the update below turns into it.
        var pic = f.table.total_card_pictures.FirstOrDefault(p => p.card == kookjin) ?? f.table.deck_cards.Pop();
        // Does nothing when the picture was not in the user's hand.
        f.table.hand_card_managers[0].cards.Remove(pic);
        pic.update_card(kookjin, f.table.get_flosk_sprite(kookjin));
        // Put straight into the pile, so the test needs no turn in which the card is captured.
        f.table.player_card_manager[0].add(pic);
        f.table.on_recive(new List<string> { "26", "0" });
        f.scope.Step(3, 0.25f);
        var piles = f.table.player_card_manager[0];
        Assert.Equal(0, piles.get_card_count(PAE_TYPE.YEOL));
        Assert.Same(pic, Assert.Single(piles.floor_slots[PAE_TYPE.PEE]));
        // The card object itself changes type and status, so code that reads it afterwards sees a
        // double pee, not just a picture in another pile.
        Assert.Equal((PAE_TYPE.PEE, CARD_STATUS.TWO_PEE), (kookjin.pae_type, kookjin.status));
        Assert.Equal(f.table.player_card_positions[0].get_floor_position(0, PAE_TYPE.PEE).x, pic.transform.position.x);
    }

    [Fact]
    public void A_go_notice_and_a_stop_notice_drive_the_banner()
    {
        using var f = at_first_turn(PLAIN_FLOOR, PAIRS_HAND);
        var banner = PlayEffectManager.instance!.gostop!;
        // The third field is the go count, or 101 for a stop. Both notices use the same banner, so
        // the second has to replace the text while the banner is still showing.
        f.table.on_recive(new List<string> { "101", "1", "3" });
        f.scope.Step(1, 0.01f);
        var words = banner.GetComponent<GostopEffect>()!.go!;
        Assert.True(banner.activeSelf);
        Assert.Equal("3 고!", words.text);
        f.table.on_recive(new List<string> { "101", "1", "101" });
        f.scope.Step(1, 0.01f);
        Assert.True(banner.activeSelf);
        Assert.Equal("스톱!", words.text);
    }

    /// <summary>
    /// The window for a named event is the one for NONE moved by half a second: 0.05 to 0.2 becomes
    /// 0.55 to 0.7. EAT_PPUK shows no effect yet shares the window of KISS, so the wait cannot
    /// depend on an effect being shown.
    /// </summary>
    public static TheoryData<string, bool, float, float> PlayedEventCases => new()
    {
        // event, its effect shows, least and most game time from the ack to the flip request
        { "NONE", false, 0.05f, 0.2f },
        { "EAT_PPUK", false, 0.55f, 0.7f },
        { "KISS", true, 0.55f, 0.7f },
    };

    [Theory]
    [MemberData(nameof(PlayedEventCases))]
    public void A_played_cards_event_waits_half_a_second_after_the_card_lands_even_without_an_effect(string event_name,
        bool effect_shows, float least, float most)
    {
        using var f = at_first_turn(PLAIN_FLOOR, PAIRS_HAND);
        using var log = new LogRecorder();
        f.table.close_input();
        var played = f.table.hand_card_managers[0].get_card(0);
        var c = played.card!;
        // The played card is described by number, type and position; the event name is field 6.
        f.table.on_recive(new List<string> { "14", "0", c.number.ToString(), c.pae_type.ToString(), c.position.ToString(), "0", event_name, "COMPLETED" });
        float start = Time.time;
        float? sent = null;
        // Steps of 0.01 seconds keep the measured time fine enough for the windows. After 200
        // steps, two seconds, the loop gives up and sent stays null.
        for (int i = 0; i < 200 && sent == null; i++)
        {
            f.scope.Step(1, 0.01f);
            if (log.Lines.Contains("send_from_player FLIP_DECK_CARD_REQ")) sent = Time.time - start;
        }
        Assert.NotNull(sent);
        Assert.InRange(sent!.Value, least, most);
        var effects = PlayEffectManager.instance!.effects;
        // Read right after the request went out, when the effect of KISS must still be showing.
        Assert.Equal(effect_shows, effects.Values.Any(e => e.activeSelf));
        Assert.Contains(played, f.table.floor_ui_slots.SelectMany(s => s.card_pictures));
    }

    /// <summary>
    /// The label is seen from the user's side: plus when seat 0 takes, minus when the opponent
    /// does. Its number is the card's worth, so a double pee counts 2.
    /// </summary>
    public static TheoryData<byte, byte, byte, string> TakenPeeCases => new()
    {
        // taker, card (month, position), label
        { 0, 11, 3, "+2" },   // a double pee taken by the user
        { 1, 11, 3, "-2" },   // by the opponent
        { 0, 9, 2, "+1" },    // a plain pee
    };

    /// <summary>
    /// Gives the victim one pee card, then delivers a turn result that hands it to the taker. The
    /// result also carries KISS, which shows an effect when a card is played but must not show one
    /// here.
    /// </summary>
    [Theory]
    [MemberData(nameof(TakenPeeCases))]
    public void A_taken_pee_card_goes_to_the_takers_pee_pile_with_a_label_and_a_turn_result_shows_no_effect(byte taker,
        byte number, byte position, string label)
    {
        using var f = at_first_turn(PLAIN_FLOOR, PAIRS_HAND);
        using var log = new LogRecorder();
        f.table.close_input();
        byte victim = (byte)(1 - taker);
        var card = f.table.card_manager.find_card(number, PAE_TYPE.PEE, position)!;
        // A spare deck picture is turned into the wanted card, so the victim's pile holds
        // something to take.
        var pic = f.table.deck_cards.Pop();
        pic.update_card(card, f.table.get_flosk_sprite(card));
        f.table.player_card_manager[victim].add(pic);
        var panel = f.table.get_other_pee_panel!.transform;
        // The panel may already have children, so the new label is found as one more than before,
        // in last place.
        int labels_before = panel.childCount;

        f.table.on_recive(new List<string> { "20", taker.ToString(), "0", "1", victim.ToString(), "1",
            number.ToString(), "PEE", position.ToString(), "1", "KISS" });
        f.scope.Step(1, 0.01f);
        Assert.Equal(labels_before + 1, panel.childCount);
        var text = panel.GetChild(panel.childCount - 1).GetComponent<GetOtherPee>()!.pee_text!.text;
        Assert.Equal(label, text);
        // The card's journey has to be over before the piles are compared; the table reports that
        // with TURN_END.
        Assert.True(f.step_until(() => log.Lines.Contains("send_from_player TURN_END"), delta: 0.05f, max_frames: 100));
        Assert.Contains(pic, f.table.player_card_manager[taker].floor_slots[PAE_TYPE.PEE]);
        Assert.Equal(0, f.table.player_card_manager[victim].get_card_count(PAE_TYPE.PEE));
        Assert.DoesNotContain(PlayEffectManager.instance!.effects.Values, e => e.activeSelf);
    }

    [Fact]
    public void The_opponents_bomb_turns_its_first_three_hand_cards_up_as_the_bomb_and_keeps_the_gaps_till_the_turn_ends()
    {
        // The opponent holds three cards of month 9 and the fourth lies on the floor, which makes
        // the bomb possible.
        using var f = new TableFixture(9, test_mode: false,
            deck: DealScript.Of("9.3 5.0 5.1 6.0 6.1 7.0 7.1 8.0", PAIRS_HAND, "9.0 9.1 9.2"));
        Assert.True(f.step_until(() => f.table.input_open, max_frames: 400));
        var hand = f.table.hand_card_managers[1];
        // Copied before the play, because the hand's own list shrinks when the bomb leaves it.
        var first_three = hand.cards.Take(3).ToList();
        var rest = hand.cards.Skip(3).ToList();
        var rest_places = rest.Select(p => p.transform.position).ToList();
        // The user has to play a card first so that the turn passes to the opponent.
        f.table.on_card_touch(f.table.hand_card_managers[0].get_card(0));

        // Step until the opponent's bomb has been shown, but not its turn's end.
        Assert.True(f.step_until(() =>
        {
            // Field 1 is the seat and field 6 the event. Delivery alone is not enough: the three
            // pictures must also have reached the floor, so the message and the table are tested
            // together.
            bool bombed = f.delivered.Any(m => m[0] == "14" && m[1] == "1" && m[6] == "BOMB");
            return bombed && first_three.All(p => p.card?.number == 9
                && f.table.floor_ui_slots.Any(s => s.card_pictures.Contains(p)));
        }, delta: 0.02f, max_frames: 2000), "no bomb by the opponent was shown");
        // The remaining cards keep their order and their places, so the space of the three played
        // cards stays empty for now.
        Assert.Equal(rest, hand.cards);
        Assert.Equal(rest_places, rest.Select(p => p.transform.position).ToList());
        var stack = f.table.floor_ui_slots.First(s => s.card_number == 9);
        Assert.Equal(9, stack.card_pictures[0].card!.number);
        // The floor's own card stays at the bottom and the three follow in the order they had in
        // the hand.
        Assert.Equal(first_three, stack.card_pictures.Skip(1).Take(3).ToList());

        // The turn's end lays the hand out again, closing the gaps.
        Assert.True(f.step_until(() => f.table.input_open, delta: 0.05f, max_frames: 2000));
        // Card k now stands on hand position k, so no gap is left.
        for (int k = 0; k < hand.get_card_count(); k++)
            Assert.Equal(f.table.player_card_positions[1].get_hand_position(k), hand.get_card(k).transform.position);
    }

    [Fact]
    public void A_played_card_onto_two_of_its_month_lands_third_and_opens_the_choice_without_flipping()
    {
        using var f = at_first_turn("0.0 0.2 5.0 6.0 7.0 8.0 9.0 10.0", "0.1 1.0 1.1 2.0 2.1 3.0 3.1 4.0 4.1 11.0");
        using var log = new LogRecorder();
        var played = f.table.hand_card_managers[0].cards.First(p => p.card!.number == 0);
        var stack = f.table.floor_ui_slots.First(s => s.card_number == 0);
        // Taken before the play, while the stack holds just the two cards the popup will offer.
        var faces = stack.card_pictures.Select(p => p.sprite_renderer!.sprite).ToList();
        f.table.on_card_touch(played);
        f.scope.Step(8, 0.25f);

        Assert.Equal(3, stack.get_card_count());
        Assert.Same(played, stack.card_pictures[2]);
        // Each card in a stack lies one STACK_STEP further from the base point, so the third, at
        // index 2, is two steps away.
        Assert.Equal(f.table.floor_slot_position[stack.ui_slot_position] + AIGameUI.STACK_STEP * 2, played.transform.position);
        var page = f.popups.get_uipage(UI_PAGE.POPUP_CHOICE_CARD)!;
        Assert.True(page.activeSelf);
        var popup = page.GetComponent<PopupChoiceCard>()!;
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER, popup.result_type_from_server);
        Assert.Equal(faces, popup.slots.Select(i => i.sprite).ToList());
        // The deck may not be flipped until the choice is made; only the touch below sends an
        // answer.
        Assert.DoesNotContain("send_from_player FLIP_DECK_CARD_REQ", log.Lines);

        popup.on_touch_02();
        Assert.Contains("send_from_player CHOOSE_CARD", log.Lines);
        Assert.False(page.activeSelf);
    }

    [Fact]
    public void In_test_mode_the_choice_is_answered_at_once_with_the_first_card()
    {
        using var f = new TableFixture(9, test_mode: true,
            deck: DealScript.Of("0.0 0.2 5.0 6.0 7.0 8.0 9.0 10.0", "0.1 1.0 1.1 2.0 2.1 3.0 3.1 4.0 4.1 11.0", ""));
        using var log = new LogRecorder();
        // Nothing here touches a card or the popup, so the answer in the log comes from the table
        // itself as time passes.
        Assert.True(f.step_until(() => log.Lines.Contains("send_from_player CHOOSE_CARD"), max_frames: 400));
        Assert.False(f.popups.get_uipage(UI_PAGE.POPUP_CHOICE_CARD)!.activeSelf);
    }

    [Fact]
    public void The_users_played_bonus_card_asks_for_the_draw_at_once_while_it_still_travels()
    {
        using var f = at_first_turn("5.0 5.1 6.0 6.1 7.0 7.1 8.0 8.1", "B.0 0.0 0.1 1.0 1.1 2.0 2.1 3.0 3.1 4.0", bonus: 1);
        using var log = new LogRecorder();
        var bonus = f.table.hand_card_managers[0].cards.First(p => p.card!.number == 12);
        var start = bonus.transform.position;
        f.table.on_card_touch(bonus);
        f.scope.Step(1, 0.01f);
        // After a single step of 0.01 seconds the request is out and the card has left the hand's
        // list, while its picture has not moved yet. The request therefore does not wait for the
        // movement.
        Assert.Contains("send_from_player FLIP_DECK_BONUS_CARD_REQ", log.Lines);
        Assert.Equal(start, bonus.transform.position);
        Assert.DoesNotContain(bonus, f.table.hand_card_managers[0].cards);
        f.scope.Step(20, 0.05f);
        Assert.Contains(bonus, f.table.player_card_manager[0].floor_slots[PAE_TYPE.PEE]);
        Assert.Contains("send_from_player BONUS_TURN", log.Lines);
        // The drawn card fills the place of the bonus card: ten cards again, with slots 0 to 9 in
        // list order.
        Assert.Equal(Enumerable.Range(0, 10), f.table.hand_card_managers[0].cards.Select(p => (int)p.slot));
    }

    [Fact]
    public void Seat_1_as_the_users_seat_takes_the_player_01_objects()
    {
        using var f = at_first_turn(PLAIN_FLOOR, PAIRS_HAND);
        var t = f.table;
        var slot1 = t.transform.Find("player_slot/player_01")!.GetComponent<PlayerCardPosition>();
        var slot2 = t.transform.Find("player_slot/player_02")!.GetComponent<PlayerCardPosition>();
        var info1 = t.transform.Find("player_info/player_01")!.GetComponent<PlayerInfoSlot>();
        var info2 = t.transform.Find("player_info/player_02")!.GetComponent<PlayerInfoSlot>();
        Assert.Equal(new[] { slot1, slot2 }, t.player_card_positions);
        Assert.Equal(new[] { info1, info2 }, t.player_info_slots);
        // Emptied first, so that what the lists hold afterwards comes from setting() alone.
        t.player_card_positions.Clear();
        t.player_info_slots.Clear();
        t.player_me_index = 1;
        t.setting();
        // The lists are indexed by seat. With the user in seat 1, index 1 holds the player_01
        // objects and index 0 the player_02 ones, so the user keeps the same place on the screen.
        Assert.Equal(new[] { slot2, slot1 }, t.player_card_positions);
        Assert.Equal(new[] { info2, info1 }, t.player_info_slots);
    }

    [Fact]
    public void A_new_deal_rebuilds_every_card_object_and_stacks_the_deck_half_a_unit_up_and_left_per_card()
    {
        using var f = at_first_turn(PLAIN_FLOOR, PAIRS_HAND);
        // Kept as objects from before the reset, since the table's list is rebuilt by it.
        var old = f.table.total_card_pictures.Select(p => p.gameObject).ToList();
        f.table.reset();
        f.scope.Step(1, 0.01f);
        Assert.All(old, o => Assert.True(o.IsDestroyed));
        var pics = f.table.total_card_pictures;
        // Twelve months of four cards; this deal has no bonus cards.
        Assert.Equal(48, pics.Count);
        Assert.Equal(48, f.table.deck_cards.Count);
        // The last picture built is the top of the deck, so drawing runs backwards through the
        // list.
        Assert.Same(pics[^1], f.table.deck_cards.Peek());
        var deck = f.table.deck_slot!.position;
        for (int k = 0; k < pics.Count; k++)
        {
            // The offset grows with the index: card 47 lies 23.5 units left of and above the
            // deck's slot. All share one z, so which card covers which is decided by the sorting
            // order checked below.
            Assert.Equal(new Vector3(deck.x - 0.5f * k, deck.y + 0.5f * k, deck.z), pics[k].transform.position);
            // A picture in the fresh deck has no card yet and cannot be touched.
            Assert.Null(pics[k].card);
            Assert.False(pics[k].box_collider!.enabled);
        }
        Assert.True(pics.Zip(pics.Skip(1)).All(p => p.First.sprite_renderer!.sortingOrder < p.Second.sprite_renderer!.sortingOrder));
        Assert.All(f.table.floor_ui_slots, s => Assert.Equal(VisualFloorSlot.EMPTY, s.card_number));
        Assert.All(f.table.hand_card_managers, h => Assert.Equal(0, h.get_card_count()));
    }

    [Fact]
    public void A_card_onto_a_stack_plays_the_hit_states_and_the_turns_end_recentres_only_single_cards()
    {
        using var f = at_first_turn(PLAIN_FLOOR, PAIRS_HAND);
        var t = f.table;
        var two = t.floor_ui_slots.First(s => s.get_card_count() == 2);
        var arriving = t.deck_cards.Pop();
        // The floor holds positions 0 and 1 of this month, so a plain card for it comes from
        // position 3, or from 2 where position 3 is no pee.
        var card = t.card_manager.find_card(two.card_number, PAE_TYPE.PEE, 3)
                   ?? t.card_manager.find_card(two.card_number, PAE_TYPE.PEE, 2)!;
        arriving.update_card(card, t.get_flosk_sprite(card));
        t.move_card_to_floor(arriving);
        // The stack already includes the arriving card, so only its first two are the cards being
        // hit.
        Assert.All(two.card_pictures.Take(2), p => Assert.Equal("card_hit_under", p.GetComponentInChildren<Animator>()!.currentState));
        Assert.Equal("card_hit", arriving.GetComponentInChildren<Animator>()!.currentState);
        f.scope.Step(2, 0.05f);
        Assert.Equal(t.floor_slot_position[two.ui_slot_position] + AIGameUI.STACK_STEP * 2, arriving.transform.position);

        // One stack left with a single card off its base point, another with two: only the single one moves back.
        var lone = t.floor_ui_slots.First(s => s != two && s.get_card_count() == 2);
        lone.remove_card(lone.card_pictures[1]);
        var single = lone.card_pictures[0];
        single.transform.position += new Vector3(40, 40, 0);
        // Recorded after the changes above, so it includes the stack that just grew to three.
        // These places must survive the sorting unchanged.
        var pair_places = t.floor_ui_slots.Where(s => s.get_card_count() >= 2).SelectMany(s => s.card_pictures)
            .Select(p => (p, p.transform.position)).ToList();
        t.sort_floor_cards_when_finished_turn();
        f.scope.Step(2, 0.1f);
        Assert.Equal(t.floor_slot_position[lone.ui_slot_position], single.transform.position);
        Assert.All(pair_places, x => Assert.Equal(x.Item2, x.p.transform.position));
    }
}

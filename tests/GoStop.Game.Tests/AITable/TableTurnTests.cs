/*
 * Follows single turns through the table: a choice between two floor cards, a played bonus card,
 * the bonus start, and the seating of the user. The deal is scripted so that the wanted situation
 * arises on the first turn. Where order matters, the tests read log lines such as
 * "send_from_player ..." to see when the table answered, and compare card objects and positions to
 * see where the animations stood at that moment. The recorder has to exist before the steps whose
 * lines are wanted.
 */
using GoStop.Engine;
using GoStop.Game.Tests.Rules;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.AITable;

[Collection(RandomCollection.Name)]
public class TableTurnTests
{
    private static TableFixture at_first_turn(string floor, string user, int bonus = 0, bool test_mode = false)
    {
        var f = new TableFixture(5, test_mode, bonus_cards: bonus, deck: DealScript.Of(floor, user, ""));
        // In test mode the fixture is returned without a single step, so the caller sees the game
        // from its start; otherwise it is disposed on failure, as no caller would receive it.
        if (test_mode || f.step_until(() => f.table.input_open, max_frames: 400)) return f;
        f.Dispose();
        throw new InvalidOperationException("the user's turn never came");
    }

    [Fact]
    public void A_played_card_onto_two_of_its_month_lands_third_and_opens_the_choice_without_flipping()
    {
        using var f = at_first_turn("0.0 0.2 5.0 6.0 7.0 8.0 9.0 10.0", "0.1 1.0 1.1 2.0 2.1 3.0 3.1 4.0 4.1 11.0");
        using var log = new LogRecorder();
        var played = f.table.hand_card_managers[0].cards.First(p => p.card!.number == 0);
        var stack = f.table.floor_ui_slots.First(s => s.card_number == 0);
        // Taken before the play, because afterwards the stack holds three cards, while the page
        // must offer just the two that lay there.
        var faces = stack.card_pictures.Select(p => p.sprite_renderer!.sprite).ToList();
        f.table.on_card_touch(played);
        f.scope.Step(8, 0.25f);

        Assert.Equal(3, stack.get_card_count());
        Assert.Same(played, stack.card_pictures[2]);
        // Cards in a stack are offset by one STACK_STEP each, so the third lies two steps from the
        // slot's own position.
        Assert.Equal(f.table.floor_slot_position[stack.ui_slot_position] + AIGameUI.STACK_STEP * 2, played.transform.position);
        var page = f.popups.get_uipage(UI_PAGE.POPUP_CHOICE_CARD)!;
        Assert.True(page.activeSelf);
        var popup = page.GetComponent<PopupChoiceCard>()!;
        Assert.Equal(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER, popup.result_type_from_server);
        Assert.Equal(faces, popup.slots.Select(i => i.sprite).ToList());
        // The draw has to wait for the choice, so no flip request may have been sent while the
        // page is open.
        Assert.DoesNotContain("send_from_player FLIP_DECK_CARD_REQ", log.Lines);

        popup.on_touch_02();
        // No frame is stepped after the touch: the handler itself must send the answer and close
        // the page.
        Assert.Contains("send_from_player CHOOSE_CARD", log.Lines);
        Assert.False(page.activeSelf);
    }

    [Fact]
    public void In_test_mode_the_choice_is_answered_at_once_with_the_first_card()
    {
        using var f = at_first_turn("0.0 0.2 5.0 6.0 7.0 8.0 9.0 10.0", "0.1 1.0 1.1 2.0 2.1 3.0 3.1 4.0 4.1 11.0", test_mode: true);
        using var log = new LogRecorder();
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
        // A single frame of 0.01 s separates the request from the movement: the draw must be asked
        // for while the card is still at its starting point, though already out of the hand.
        f.scope.Step(1, 0.01f);
        Assert.Contains("send_from_player FLIP_DECK_BONUS_CARD_REQ", log.Lines);
        Assert.Equal(start, bonus.transform.position);
        Assert.DoesNotContain(bonus, f.table.hand_card_managers[0].cards);
        f.scope.Step(20, 0.05f);
        Assert.Contains(bonus, f.table.player_card_manager[0].floor_slots[PAE_TYPE.PEE]);
        Assert.Contains("send_from_player BONUS_TURN", log.Lines);
        // The played bonus card left nine cards, so ten filled slots show that the drawn card took
        // the free one.
        Assert.Equal(Enumerable.Range(0, 10), f.table.hand_card_managers[0].cards.Select(p => (int)p.slot));
    }

    [Fact]
    public void Bonus_start_is_answered_only_after_both_replacement_cards_have_turned_and_landed()
    {
        // Created before the fixture, because the whole bonus start happens while at_first_turn is
        // stepping towards the user's turn.
        using var log = new LogRecorder();
        using var f = at_first_turn("B.0 5.0 B.1 6.0 6.1 7.0 7.1 8.0", "0.0 0.1 1.0 1.1 2.0 2.1 3.0 3.1 4.0 4.1", bonus: 2);
        var lines = log.Lines.ToList();
        int bonus_pee = lines.IndexOf("START_BONUSPEE");
        int answer = lines.IndexOf("send_from_player BONUS_START");
        Assert.True(bonus_pee >= 0 && answer > bonus_pee);
        // Counts the flips between the announcement and the answer; both must come before it, one
        // for each bonus card dealt to the floor.
        Assert.Equal(2, lines.Skip(bonus_pee).Take(answer - bonus_pee).Count(l => l == "flip_deck_card_ani"));
        // Both replacement cards lie on the floor's stacks, none left on the deck's spot.
        var start_bonus = f.delivered.First(m => m[0] == "33");
        for (int i = 0; i < 2; i++)
        {
            // Each card takes three fields from index 3 on, in the order number, type, position: 3
            // to 5 for the first and 6 to 8 for the second.
            var id = (byte.Parse(start_bonus[3 + 3 * i]), Converter.PaeType(start_bonus[4 + 3 * i]), byte.Parse(start_bonus[5 + 3 * i]));
            Assert.Contains(f.table.floor_ui_slots, s => s.card_pictures.Any(p => p.card!.is_same_card(id.Item1, id.Item2, id.Item3)));
        }
    }

    [Fact]
    public void Seat_1_as_the_users_seat_takes_the_player_01_objects()
    {
        using var f = at_first_turn("5.0 5.1 6.0 6.1 7.0 7.1 8.0 8.1", "0.0 0.1 1.0 1.1 2.0 2.1 3.0 3.1 4.0 4.1");
        var t = f.table;
        var slot1 = t.transform.Find("player_slot/player_01")!.GetComponent<PlayerCardPosition>();
        var slot2 = t.transform.Find("player_slot/player_02")!.GetComponent<PlayerCardPosition>();
        var info1 = t.transform.Find("player_info/player_01")!.GetComponent<PlayerInfoSlot>();
        var info2 = t.transform.Find("player_info/player_02")!.GetComponent<PlayerInfoSlot>();
        Assert.Equal(new[] { slot1, slot2 }, t.player_card_positions);
        Assert.Equal(new[] { info1, info2 }, t.player_info_slots);
        // Both lists are emptied so that the comparison below sees just what setting() puts in.
        t.player_card_positions.Clear();
        t.player_info_slots.Clear();
        // Must be set before setting(), which orders the lists by seat: with the user in seat 1,
        // index 1 has to hold the player_01 objects.
        t.player_me_index = 1;
        t.setting();
        Assert.Equal(new[] { slot2, slot1 }, t.player_card_positions);
        Assert.Equal(new[] { info2, info1 }, t.player_info_slots);
    }
}

using GoStop.Engine;
using GoStop.Game.Tests.Rules;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.AITable;

[Collection(RandomCollection.Name)]
public class TableAnimationTests
{
    private static TableFixture at_first_turn(string floor, string user, int bonus = 0)
    {
        var f = new TableFixture(9, test_mode: false, bonus_cards: bonus, deck: DealScript.Of(floor, user, ""));
        if (f.step_until(() => f.table.input_open, max_frames: 400)) return f;
        f.Dispose();
        throw new InvalidOperationException("the user's turn never came");
    }

    [Fact]
    public void A_bomb_turn_opens_the_deck_top_with_an_arrow_and_touching_it_flips()
    {
        using var f = at_first_turn("5.0 5.1 6.0 6.1 7.0 7.1 8.0 8.1", "0.0 0.1 1.0 1.1 2.0 2.1 3.0 3.1 4.0 4.1");
        using var log = new LogRecorder();
        f.table.close_input();
        f.table.on_recive(new List<string> { "98", "2" });
        f.scope.Step(1, 0.25f);
        var top = f.table.deck_cards.Peek();
        Assert.True(top.box_collider!.enabled);
        Assert.Contains(f.table.enable_hint_arrows, a => a.transform.position == top.transform.position);
        f.scope.Pointer.TapWorld(top.transform.position);
        Assert.Contains("send_from_player FLIP_BOMB_CARD_REQ", log.Lines);
        Assert.DoesNotContain("send_from_player SELECT_CARD_REQ", log.Lines);
        Assert.Empty(f.table.enable_hint_arrows);
        Assert.False(top.box_collider.enabled);
    }

    [Fact]
    public void Bonus_cards_dealt_to_the_floor_go_to_the_first_players_pile_and_are_replaced_before_bonus_start()
    {
        using var f = at_first_turn("B.0 5.0 B.1 6.0 6.1 7.0 7.1 8.0", "0.0 0.1 1.0 1.1 2.0 2.1 3.0 3.1 4.0 4.1", bonus: 2);
        var pee = f.table.player_card_manager[0].floor_slots[PAE_TYPE.PEE];
        Assert.Equal(2, pee.Count(p => p.card!.number == 12));
        Assert.All(pee, p => Assert.Equal(f.table.SCALE_TO_MY_FLOOR, p.transform.localScale));
        Assert.Equal(8, f.table.floor_ui_slots.Sum(s => s.get_card_count()));
        Assert.DoesNotContain(f.table.floor_ui_slots, s => s.is_has_bonus_card());
        int bonus_start = f.delivered.FindIndex(m => m[0] == "33");
        Assert.True(bonus_start >= 0);
        Assert.Equal(2, int.Parse(f.delivered[bonus_start][1]));
    }

    [Fact]
    public void The_kookjin_card_moves_from_the_yeol_pile_to_the_pee_pile_as_a_double_pee()
    {
        using var f = at_first_turn("5.0 5.1 6.0 6.1 7.0 7.1 8.0 8.1", "0.0 0.1 1.0 1.1 2.0 2.1 3.0 3.1 4.0 4.1");
        var kookjin = f.table.card_manager.find_card(8, PAE_TYPE.YEOL, 0)!;
        var pic = f.table.total_card_pictures.FirstOrDefault(p => p.card == kookjin) ?? f.table.deck_cards.Pop();
        f.table.hand_card_managers[0].cards.Remove(pic);
        pic.update_card(kookjin, f.table.get_flosk_sprite(kookjin));
        f.table.player_card_manager[0].add(pic);
        f.table.on_recive(new List<string> { "26", "0" });
        f.scope.Step(3, 0.25f);
        var piles = f.table.player_card_manager[0];
        Assert.Equal(0, piles.get_card_count(PAE_TYPE.YEOL));
        Assert.Same(pic, Assert.Single(piles.floor_slots[PAE_TYPE.PEE]));
        Assert.Equal((PAE_TYPE.PEE, CARD_STATUS.TWO_PEE), (kookjin.pae_type, kookjin.status));
        Assert.Equal(f.table.player_card_positions[0].get_floor_position(0, PAE_TYPE.PEE).x, pic.transform.position.x);
    }

    [Fact]
    public void A_go_notice_and_a_stop_notice_drive_the_banner()
    {
        using var f = at_first_turn("5.0 5.1 6.0 6.1 7.0 7.1 8.0 8.1", "0.0 0.1 1.0 1.1 2.0 2.1 3.0 3.1 4.0 4.1");
        var banner = PlayEffectManager.instance!.gostop!;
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
        using var f = at_first_turn("5.0 5.1 6.0 6.1 7.0 7.1 8.0 8.1", "0.0 0.1 1.0 1.1 2.0 2.1 3.0 3.1 4.0 4.1");
        using var log = new LogRecorder();
        f.table.close_input();
        var played = f.table.hand_card_managers[0].get_card(0);
        var c = played.card!;
        f.table.on_recive(new List<string> { "14", "0", c.number.ToString(), c.pae_type.ToString(), c.position.ToString(), "0", event_name, "COMPLETED" });
        float start = Time.time;
        float? sent = null;
        for (int i = 0; i < 200 && sent == null; i++)
        {
            f.scope.Step(1, 0.01f);
            if (log.Lines.Contains("send_from_player FLIP_DECK_CARD_REQ")) sent = Time.time - start;
        }
        Assert.NotNull(sent);
        Assert.InRange(sent!.Value, least, most);
        var effects = PlayEffectManager.instance!.effects;
        Assert.Equal(effect_shows, effects.Values.Any(e => e.activeSelf));
        Assert.Contains(played, f.table.floor_ui_slots.SelectMany(s => s.card_pictures));
    }

    public static TheoryData<byte, byte, byte, string> TakenPeeCases => new()
    {
        // taker, card (month, position), label
        { 0, 11, 3, "+2" },   // a double pee taken by the user
        { 1, 11, 3, "-2" },   // by the opponent
        { 0, 9, 2, "+1" },    // a plain pee
    };

    [Theory]
    [MemberData(nameof(TakenPeeCases))]
    public void A_taken_pee_card_goes_to_the_takers_pee_pile_with_a_label_and_a_turn_result_shows_no_effect(byte taker,
        byte number, byte position, string label)
    {
        using var f = at_first_turn("5.0 5.1 6.0 6.1 7.0 7.1 8.0 8.1", "0.0 0.1 1.0 1.1 2.0 2.1 3.0 3.1 4.0 4.1");
        using var log = new LogRecorder();
        f.table.close_input();
        byte victim = (byte)(1 - taker);
        var card = f.table.card_manager.find_card(number, PAE_TYPE.PEE, position)!;
        var pic = f.table.deck_cards.Pop();
        pic.update_card(card, f.table.get_flosk_sprite(card));
        f.table.player_card_manager[victim].add(pic);
        var panel = f.table.get_other_pee_panel!.transform;
        int labels_before = panel.childCount;

        f.table.on_recive(new List<string> { "20", taker.ToString(), "0", "1", victim.ToString(), "1",
            number.ToString(), "PEE", position.ToString(), "1", "KISS" });
        f.scope.Step(1, 0.01f);
        Assert.Equal(labels_before + 1, panel.childCount);
        var text = panel.GetChild(panel.childCount - 1).GetComponent<GetOtherPee>()!.pee_text!.text;
        Assert.Equal(label, text);
        Assert.True(f.step_until(() => log.Lines.Contains("send_from_player TURN_END"), delta: 0.05f, max_frames: 100));
        Assert.Contains(pic, f.table.player_card_manager[taker].floor_slots[PAE_TYPE.PEE]);
        Assert.Equal(0, f.table.player_card_manager[victim].get_card_count(PAE_TYPE.PEE));
        Assert.DoesNotContain(PlayEffectManager.instance!.effects.Values, e => e.activeSelf);
    }
}

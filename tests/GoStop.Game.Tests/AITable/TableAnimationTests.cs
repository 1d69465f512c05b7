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
}

/*
 * Drives the online table with slash-separated protocol messages, as the host or as the guest, and
 * checks its panels, cards and answers. OnlineTableFixture plays the other side: other_sends
 * queues messages, frame or frames_until lets the table handle them, and other_got collects what
 * the table wrote back. Most tests sit on the guest's seat, where "2/1" comes first and a deal
 * built by deal_for_guest may follow. Messages are taken in order, so one that waits for an
 * animation or fails holds back those behind it.
 */
using GoStop.Engine;
using GoStop.Game.Tests.Rules;
using GoStop.Online;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.Online;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other.
/// </summary>
[Collection(RandomCollection.Name)]
public class MultiGameUITests
{
    [Fact]
    public void The_host_and_a_guest_play_whole_games_through_the_logs()
    {
        using var f = new OnlineTableFixture(host: true, seed: 11, bonus_cards: 2);
        f.other_sends("1");
        Assert.True(f.frames_until(() => f.seat.results.Count >= 3), "three games never ended in " + f.room.phase);
        Assert.Equal(0, f.room.error_count);
        // Only the first three results are compared, because one table may already have gone on
        // when the loop stops.
        Assert.Equal(f.guest_table!.results.Take(3), f.seat.results.Take(3));
        Assert.True(f.play.win_count + f.play.lose_count + f.play.nagari_count >= 3);
        Assert.Equal(0, f.play.watchdog_expiries);
    }

    /// <summary>
    /// Looks up the panel by its place in the scene, not by seat. On the guest's table player_01
    /// shows seat 1, the guest's own, and player_02 shows seat 0.
    /// </summary>
    private static string score_of(MultiGameUI table, string place) =>
        table.transform.Find("player_info/" + place)!.GetComponent<PlayerInfoSlot>()!.score_text!.text;

    /// <summary>A deal as the room sends it to the guest: floor, then ten cards a seat, seat 0's hidden.</summary>
    private static string deal_for_guest(CardManager cards, int skip = 0)
    {
        // The deal uses 28 cards in a row: 8 for the floor, 10 for seat 0, 10 for seat 1. With
        // skip 10 the floor starts at the eleventh card, so a second deal differs from the first;
        // the list must hold at least skip + 28 cards.
        var all = cards.cards.Where(c => c.number != 12).Skip(skip).ToList();
        var floor = all.Take(8).ToList();
        var host = all.Skip(8).Take(10).ToList();
        var guest = all.Skip(18).Take(10).ToList();
        return string.Join("/", ProtocolWriter.BeginCardInfo(floor, new List<IReadOnlyList<Card>> { host, guest }, 1));
    }

    private static CardManager card_set()
    {
        var cards = new CardManager();
        cards.MakeAllCards(0);
        return cards;
    }

    [Fact]
    public void The_seat_comes_with_local_server_started_and_only_the_guest_opens_the_pick()
    {
        using (var h = new OnlineTableFixture(host: true))
        {
            h.other_sends("1");
            h.frame();
            Assert.Equal(0, h.table.player_me_index);
            Assert.Same(h.table.transform.Find("player_slot/player_01")!.GetComponent<PlayerCardPosition>(), h.table.player_card_positions[0]);
            Assert.Equal("2/1", h.other_got[0]);
            Assert.DoesNotContain(h.other_got, t => t.StartsWith("81"));
        }
        using var g = new OnlineTableFixture(host: false);
        g.other_sends("2/1");
        g.frame();
        Assert.Equal(1, g.table.player_me_index);
        // The guest sits in seat 1, so the scene positions are swapped: seat 0's cards go to
        // player_02, while seat 1's panel is player_01.
        Assert.Same(g.table.transform.Find("player_slot/player_02")!.GetComponent<PlayerCardPosition>(), g.table.player_card_positions[0]);
        Assert.Same(g.table.transform.Find("player_info/player_01")!.GetComponent<PlayerInfoSlot>(), g.table.player_info_slots[1]);
        Assert.Equal(["1", "81/1"], g.other_got);
    }

    [Fact]
    public void Statistics_land_on_the_seats_panels_and_a_short_one_changes_nothing()
    {
        using var g = new OnlineTableFixture(host: false);
        // "7" is the number without a row. In the statistics the first four values are seat 0's
        // and the next four seat 1's, each group led by the score: 5 for seat 0 and 7 for seat 1.
        g.other_sends("2/1", "7", "23/5/1/0/3/7/0/2/4");
        g.frame();
        // a number without a row is dropped and the next message is still handled in the same frame
        Assert.Equal("5점", score_of(g.table, "player_02"));
        Assert.Equal("7점", score_of(g.table, "player_01"));
        Assert.Equal(7, g.table.game_info.get_my_score());
        Assert.Equal(0, g.table.game_info.get_my_go_count());
        // One value short of the eight. Both scores are 9 here, so a partly applied message would
        // show up on the panel.
        g.other_sends("23/9/1/0/3/9/0/2");
        g.frame();
        Assert.Equal("7점", score_of(g.table, "player_01"));
    }

    [Fact]
    public void Rows_without_a_wait_run_in_one_frame_and_wait_behind_an_animation()
    {
        using var g = new OnlineTableFixture(host: false);
        var cards = card_set();
        g.other_sends("2/1", deal_for_guest(cards));
        Assert.True(g.frames_until(() => g.other_got.Contains("12/1")), "the deal never ended");
        Assert.True(g.play.game_playing);
        // seat 0 (hidden on this table) lays one of its cards on the floor
        var played = cards.cards.Where(c => c.number != 12).Skip(8).First();
        var ack = string.Join("/", ProtocolWriter.SelectCardAck(0, played, 0, CARD_EVENT_TYPE.NONE, null, null,
            PLAYER_SELECT_CARD_RESULT.COMPLETED, null));
        // Answers are judged from this point on, because the start and the deal have already put
        // messages in the list.
        int sent = g.other_got.Count;
        g.other_sends(ack, "23/1/0/0/1/2/0/0/1", "21", "98");
        g.frame();
        Assert.Equal(sent, g.other_got.Count);               // behind the card's move
        Assert.Equal("0점", score_of(g.table, "player_01"));
        Assert.True(g.frames_until(() => g.other_got.Count > sent, max: 400));
        // the three came in one frame: the go-or-stop answer and the turn's card together
        var answers = g.other_got.Skip(sent).ToList();
        Assert.Equal(2, answers.Count);
        Assert.StartsWith("22/", answers[0]);
        Assert.StartsWith("13/", answers[1]);
        Assert.EndsWith("/1", answers[1]);
        Assert.Equal("2점", score_of(g.table, "player_01"));
    }

    [Fact]
    public void The_guests_deal_shows_its_own_hand_and_a_redeal_starts_from_a_fresh_deck()
    {
        using var g = new OnlineTableFixture(host: false);
        var cards = card_set();
        g.other_sends("2/1", deal_for_guest(cards));
        Assert.True(g.frames_until(() => g.other_got.Contains("12/1")));
        Assert.All(g.table.hand_card_managers[0].cards, p => Assert.True(p.is_back_card()));
        Assert.All(g.table.hand_card_managers[1].cards, p => Assert.False(p.is_back_card()));
        Assert.Equal(10, g.table.hand_card_managers[1].get_card_count());
        // A copy of the list, so that the first deal's pictures can still be checked once the
        // table has replaced them.
        var first = g.table.total_card_pictures.ToList();

        g.other_sends(deal_for_guest(cards, skip: 10));
        // The first deal's "12/1" is still in the list, so the end of the second deal is the
        // second one.
        Assert.True(g.frames_until(() => g.other_got.Count(t => t == "12/1") == 2));
        Assert.All(first, p => Assert.False(EngineObject.IsAlive(p)));
        Assert.Equal(48, g.table.total_card_pictures.Count);
        // Ten and not twenty: the second deal did not add to the old hand.
        Assert.Equal(10, g.table.hand_card_managers[0].get_card_count());
    }

    [Fact]
    public void A_message_cut_short_stops_the_pump_and_the_match()
    {
        using var g = new OnlineTableFixture(host: false);
        // Lets the exception end in the table's own handling, which is what the test examines,
        // instead of failing the test.
        g.scope.ThrowOnException = false;
        // "46/1" is the message cut short. The valid statistics behind it would set the guest's
        // score to 7.
        g.other_sends("2/1", "46/1", "23/5/0/0/0/7/0/0/0");
        g.frame();
        Assert.True(g.table.pump_stopped);
        Assert.True(g.play.on_error_popup!.activeSelf);
        Assert.True(g.play.exception_out);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("0점", score_of(g.table, "player_01"));
        // The statistics are still queued, which is why the panel above reads 0.
        Assert.Single(g.table.waiting_packets);
    }
}

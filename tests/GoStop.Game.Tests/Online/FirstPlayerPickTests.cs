/*
 * Takes the online table through the pick that decides who plays first, and then through whole
 * games. OnlineTableFixture runs one real table; the tests send it the other side's protocol texts
 * and read its answers in other_got. The guest tests write the host's messages by hand to check
 * touches, the idle pick and the result. The host tests send one opening message and run frames
 * until a condition holds, with a frame limit so that a stall fails instead of hanging.
 */
using GoStop.Engine;
using GoStop.Game.Tests.Rules;
using GoStop.Online;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.Online;

/// <summary>The first-player pick in the popup on both tables: touches, the automatic pick and the result.</summary>
[Collection(RandomCollection.Name)]
public class FirstPlayerPickTests
{
    /// <summary>
    /// The position in this list is the slot number, and pick_of builds the expected reply from the
    /// same entry.
    /// </summary>
    private static readonly List<Card> PICK = new() { new Card(2, PAE_TYPE.PEE, 2), new Card(7, PAE_TYPE.YEOL, 0), new Card(10, PAE_TYPE.PEE, 3) };

    /// <summary>The guest's table with the pick open (the host's texts written by hand).</summary>
    private static OnlineTableFixture guest_pick()
    {
        var g = new OnlineTableFixture(host: false, on_table: true);
        g.other_sends("2/1", string.Join("/", ProtocolWriter.OnSetStartUser(PICK)));
        g.frame();
        return g;
    }

    /// <summary>
    /// Looked up through the current PopupManager at each use, so no popup from an earlier test's
    /// table is kept.
    /// </summary>
    private static PopupFirstUser popup => PopupManager.instance!.get_uipage(UI_PAGE.POPUP_SET_START_USER)!.GetComponent<PopupFirstUser>()!;

    private static Button button(int slot) => popup.slots[slot].GetComponent<Button>()!;

    private static string pick_of(int slot) => string.Join("/", ProtocolWriter.SetStartUserCardReq((byte)slot, PICK[slot])) + "/1";

    private static List<string> picks(OnlineTableFixture g) => g.other_got.Where(t => t.StartsWith("86/")).ToList();

    /// <summary>
    /// The idle pick is the lowest free slot: 1 when the host took 0, and 0 when the host took 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 0)]
    public void After_the_hosts_pick_the_guest_acts_only_on_free_slots_and_picks_the_lowest_when_idle(int host_slot, int auto_slot)
    {
        using var g = guest_pick();
        Assert.True(popup.gameObject.activeSelf);
        Assert.Contains("83/1", g.other_got);
        Assert.Equal(PopupFirstUser.WAIT_MAIN, popup.main_text!.text);

        g.other_sends("84/0", $"87/0/{host_slot}");
        g.frame();
        Assert.Equal(g.table.get_flosk_sprite(PICK[host_slot]), popup.slots[host_slot].sprite);
        Assert.DoesNotContain(g.other_got, t => t.StartsWith("88/"));

        g.other_sends("84/1");
        g.frame();
        Assert.Equal(PopupFirstUser.PICK_MAIN, popup.main_text!.text);
        Assert.Equal(PopupFirstUser.PICK_EX, popup.ex_text!.text);
        // The slot taken by the host has no listener, so the touch on it just below sends nothing.
        for (int i = 0; i < 3; i++) Assert.Equal(i == host_slot ? 0 : 1, button(i).onClick.ListenerCount);
        button(host_slot).onClick.Invoke();
        // No pick after 4.9 s and one after 0.2 s more puts the idle limit at about 5 s.
        g.scope.StepSeconds(4.9f, 0.1f);
        g.frame();
        Assert.Empty(picks(g));
        g.scope.StepSeconds(0.2f, 0.1f);
        g.frame();
        Assert.Equal(new[] { pick_of(auto_slot) }, picks(g));
        // The slot numbers add up to 3, so this is the slot nobody took: 2 in the first row, 1 in
        // the second. Neither touching it nor waiting another 6 s may send a second pick.
        button(3 - host_slot - auto_slot).onClick.Invoke();
        g.scope.StepSeconds(6f, 0.1f);
        g.frame();
        Assert.Single(picks(g));
    }

    [Fact]
    public void A_touch_picks_once_and_the_result_sends_ready_two_and_a_half_real_seconds_after_on_a_frozen_table()
    {
        using var g = guest_pick();
        g.other_sends("84/0", "87/0/1", "84/1");
        g.frame();
        // Slots 2 and 0 are both free, but the first touch decides. The 6 s that follow outlast
        // the idle limit, so an automatic pick on top would show up here.
        button(2).onClick.Invoke();
        button(0).onClick.Invoke();
        g.scope.StepSeconds(6f, 0.1f);
        g.frame();
        Assert.Equal(new[] { pick_of(2) }, picks(g));

        // Reports slot 2 as the guest's pick; with both picks known, the guest answers 88/1.
        g.other_sends("87/1/2");
        g.frame();
        Assert.Contains("88/1", g.other_got);
        Assert.Equal(2, popup.my_select_slot_index);
        Assert.Equal(1, popup.other_select_slot_index);

        // With scaled time stopped, the popup can only go on by real time. The steps make 0.5 +
        // 1.7 + 0.4 = 2.6 s: 10/1 is still missing at 2.2 s and has been sent by 2.6 s.
        Time.timeScale = 0f;
        g.other_sends("89/0");
        g.frame();
        g.scope.StepSeconds(0.5f, 0.1f);
        g.frame();
        Assert.Equal(g.table.get_flosk_sprite(PICK[0]), popup.slots[0].sprite);   // nobody's card shows after 0.5 s
        g.scope.StepSeconds(1.7f, 0.1f);
        g.frame();
        Assert.Equal(PopupFirstUser.LAST_MAIN, popup.main_text!.text);
        Assert.Equal(PopupFirstUser.LAST_EX, popup.ex_text!.text);
        Assert.DoesNotContain("10/1", g.other_got);
        g.scope.StepSeconds(0.4f, 0.1f);
        g.frame();
        Time.timeScale = 1f;
        Assert.Contains("10/1", g.other_got);
        Assert.False(popup.gameObject.activeSelf);
    }

    /// <summary>
    /// Nobody touches the host's popup, so slot 0 comes from the idle pick. Either result text
    /// passes, since the test does not fix who goes first.
    /// </summary>
    [Fact]
    public void The_idle_host_takes_slot_0_and_both_tables_go_on_to_the_first_deal()
    {
        using var h = new OnlineTableFixture(host: true, on_table: true);
        h.other_sends("1");
        Assert.True(h.frames_until(() => popup.select_slot_lndex_list.Count == 2, max: 2000), "the pick never ended");
        Assert.Equal(0, popup.select_slot_lndex_list[0]);
        Assert.True(h.frames_until(() => h.table.hand_card_managers[0].get_card_count() == 10, max: 2000), "no first deal");
        Assert.Contains(popup.main_text!.text, new[] { PopupFirstUser.FIRST_MAIN, PopupFirstUser.LAST_MAIN });
        Assert.False(popup.gameObject.activeSelf);
    }
}

/// <summary>Whole matches with the host's real table in test mode against a scripted guest: pick, deals and turns to the results.</summary>
[Collection(RandomCollection.Name)]
public class OnlineTableMatchTests
{
    [Theory]
    [InlineData(3, 0)]
    [InlineData(8, 2)]
    [InlineData(21, 3)]
    public void The_table_plays_whole_games_in_test_mode(int seed, int bonus_cards)
    {
        using var h = new OnlineTableFixture(host: true, seed: seed, bonus_cards: bonus_cards, test_mode: true, on_table: true);
        h.other_sends("1");
        // the results open in the table's own popup, whose countdown starts the next game
        Assert.True(h.frames_until(() => h.table.games_reported >= 2 && h.guest_table!.results.Count >= 2, max: 20_000),
            "two games never ended in " + h.room.phase);
        Assert.Equal(0, h.room.error_count);
        Assert.False(h.table.pump_stopped);
        Assert.Empty(h.seat.results);
        // The guest's second result and the host's last one must convert to the same replay input,
        // which shows that both sides agree on how the game ended.
        Assert.Equal(GoStop.Replay.ReplayUI.input_of(h.guest_table!.results[1]), h.table.last_input);
        // The three counters together must match the two games, so a game counted twice or left
        // out fails here.
        Assert.Equal(2, h.play.win_count + h.play.lose_count + h.play.nagari_count);
        Assert.Equal(0, h.play.watchdog_expiries);
        Assert.Contains(h.delivered, m => m.Split('/')[0] == "98");   // the host's own turns were played by its table   // the host's own turns were played by its table
    }
}

using GoStop.Online;

namespace GoStop.Game.Tests.Online;

public class MultiRoomLogTests
{
    [Fact]
    public void A_thousand_messages_each_way_arrive_once_and_in_order_across_a_listener_restart()
    {
        using var f = new LogFixture();
        var sent = Enumerable.Range(1, 1000).Select(i => "14/" + i).ToList();
        for (int i = 0; i < sent.Count; i++)
        {
            f.host.Send(sent[i]);
            f.guest.Send(sent[i]);
            if (i == 500)
            {
                f.pump();
                f.host.Restart(); // a new listener reads on from the next seq; what it re-reads is a repeat
                f.guest.Restart();
            }
            if (i % 97 == 0) f.pump();
        }
        f.frame();
        Assert.Equal(sent, f.guest_got);
        Assert.Equal(sent, f.host_got);
        Assert.Equal(0, f.host.unsent);
        Assert.Equal(1001, f.guest.next_seq);
    }

    [Theory]
    [InlineData("23/7/0/0/0/5/0/0/0", "98")]
    [InlineData("101/0/1", "27/0/7/1/0/0/0/10/0/0/0/0/0/0/0/0/0/0")]
    [InlineData("33/1/0/12/PEE/0", "23/0/0/0/0/0/0/0/0")]
    public void Back_to_back_messages_both_arrive_in_the_order_written(string first, string second)
    {
        using var f = new LogFixture();
        f.host.Send(first);
        f.host.Send(second);
        f.pump();
        Assert.Equal([first, second], f.guest_got);
    }

    [Fact]
    public void A_later_entry_waits_for_the_gap_and_repeats_and_strays_are_dropped()
    {
        using var f = new LogFixture();
        // seq 2 lands before seq 1: held
        f.write_entry(host_inbox: false, LogFixture.MATCH, "2", 2L, "98");
        Assert.Empty(f.guest_got);
        f.write_entry(false, LogFixture.MATCH, "1", 1L, "2/1");
        Assert.Equal(["2/1", "98"], f.guest_got);

        // a repeat of a taken seq under another id, an entry naming another match, an id that is not its seq,
        // a seq that is text (never even read) and an entry of another match's log: none reaches the table
        f.write_entry(false, LogFixture.MATCH, "x1", 1L, "2/1");
        f.write_entry(false, LogFixture.MATCH, "3", 3L, "14", match_field: "match0");
        f.write_entry(false, LogFixture.MATCH, "4", 5L, "14");
        f.write_entry(false, LogFixture.MATCH, "5", "5", "14");
        f.write_entry(false, "match0", "3", 3L, "999");
        Assert.Equal(["2/1", "98"], f.guest_got);
        Assert.Equal(3, f.guest.dropped_entries);
        Assert.Equal(3, f.guest.next_seq);

        // the next seq is still taken
        f.write_entry(false, LogFixture.MATCH, "3", 3L, "21");
        Assert.Equal(["2/1", "98", "21"], f.guest_got);
    }

    [Fact]
    public void Failed_writes_are_tried_again_until_they_land_in_order()
    {
        using var f = new LogFixture();
        f.refuse_writes = true;
        f.guest.Send("1");
        f.guest.Send("81/1");
        f.guest.Send("10/1");
        f.frame();
        Assert.Empty(f.host_got);
        Assert.Equal(3, f.guest.unsent);
        Assert.Equal(3, f.guest.failed_writes);
        f.frame(1); // still refused: tried once more
        Assert.Equal(6, f.guest.failed_writes);

        f.refuse_writes = false;
        f.frame(0.9); // not due yet
        Assert.Empty(f.host_got);
        f.frame(0.1);
        Assert.Equal(["1", "81/1", "10/1"], f.host_got);
        Assert.Equal(0, f.guest.unsent);
    }

    [Fact]
    public void A_write_that_landed_but_was_reported_lost_counts_as_landed()
    {
        using var f = new LogFixture();
        // the entry is already there (an earlier try landed): the create is refused as existing
        f.write_entry(host_inbox: true, LogFixture.MATCH, "1", 1L, "1");
        f.guest.Send("1");
        f.guest.Send("81/1");
        f.pump();
        Assert.Equal(0, f.guest.unsent);
        Assert.Equal(0, f.guest.failed_writes);
        Assert.Equal(["1", "81/1"], f.host_got);
    }

    [Fact]
    public void A_silent_side_writes_a_keep_alive_that_reaches_no_table()
    {
        using var f = new LogFixture();
        f.host.Send("2/1");
        f.pump();
        Assert.Equal(1, f.guest_activity);

        f.frame(9.9);
        Assert.Equal(0, f.host.keep_alives_sent);
        f.frame(0.1);
        Assert.Equal(1, f.host.keep_alives_sent);
        Assert.Equal(2, f.guest_activity);
        Assert.Equal(["2/1"], f.guest_got);

        // a real message restarts the silence
        f.frame(5);
        f.host.Send("98");
        f.frame(9);
        Assert.Equal(1, f.host.keep_alives_sent);
        f.frame(1);
        Assert.Equal(2, f.host.keep_alives_sent);
        Assert.Equal(["2/1", "98"], f.guest_got);
    }

    [Fact]
    public void A_stopped_log_delivers_and_writes_nothing_more()
    {
        using var f = new LogFixture();
        f.guest.Send("990");
        f.host.Stop();
        f.pump();
        Assert.Empty(f.host_got);
        f.host.Send("999");
        f.pump();
        Assert.Empty(f.guest_got);
    }
}

namespace GoStop.Online.Tests;

/// <summary>
/// The match chat between two headless client processes through the real server process: each line
/// reaches the other side once and comes back to its writer once, and the pair's next match opens with
/// those lines as history.
/// </summary>
public class ChatEndToEndTests
{
    private const string HOST_LINE = "안녕하세요 앨리스예요", GUEST_LINE = "반가워요 보비입니다";

    private static (ClientReport host, ClientReport guest) play(HeadlessMatch m, string host_line, string guest_line)
    {
        var host = m.start(true, [.. HeadlessMatch.FAST, "--games", "1", "--chat", host_line]);
        var guest = m.start(false, [.. HeadlessMatch.FAST, "--games", "1", "--chat", guest_line]);
        var h = m.finish(host, true);
        var g = m.finish(guest, false);
        Assert.True(h.exit == 0 && g.exit == 0, m.tail());
        return (h, g);
    }

    /// <summary>The live lines: the own line's echo once and the other's line once, nothing else.</summary>
    private static void live_once(IEnumerable<(string text, bool own, bool live)> chat, string own_line, string other_line)
    {
        var live = chat.Where(c => c.live).OrderBy(c => c.own).ToList();
        Assert.Equal([(other_line, false, true), (own_line, true, true)], live);
    }

    [Fact]
    public void Both_lines_reach_each_side_once_and_open_the_next_match_as_history()
    {
        using var m = new HeadlessMatch();
        var (h1, g1) = play(m, HOST_LINE, GUEST_LINE);
        Assert.All(h1.chat.Concat(g1.chat), c => Assert.True(c.live, "a first match has no history: " + c.text));
        live_once(h1.chat, HOST_LINE, GUEST_LINE);
        live_once(g1.chat, GUEST_LINE, HOST_LINE);

        m.next_match();
        const string HOST_AGAIN = "두 번째 판", GUEST_AGAIN = "또 만났네요";
        var (h2, g2) = play(m, HOST_AGAIN, GUEST_AGAIN);
        // the first match's lines come first, in one order on both sides, each side seeing its own line as its own
        var history = h2.chat.Take(2).ToList();
        Assert.Equal([GUEST_LINE, HOST_LINE], history.Select(c => c.text).Order(StringComparer.Ordinal));
        Assert.Equal(history.Select(c => (c.text, c.text == HOST_LINE, false)), history);
        Assert.Equal(history.Select(c => (c.text, c.text == GUEST_LINE, false)), g2.chat.Take(2));
        live_once(h2.chat.Skip(2), HOST_AGAIN, GUEST_AGAIN);
        live_once(g2.chat.Skip(2), GUEST_AGAIN, HOST_AGAIN);
    }
}

/*
 * Checks which shared replays each list of the board shows and in what order. BoardWorld supplies
 * the page and the store, Upload places entries of a chosen age, view count and region in it, and
 * Tab opens a list and returns the titles shown. The friend list is also checked by the number of
 * reads it makes, since it asks for friends in batches.
 */
namespace GoStop.Game.Tests.Lobby;

/// <summary>The board's five lists read through the page, one set of cases on the embedded store and through the server.</summary>
[Collection("Cloud")]
public sealed class BoardListTests
{
    /// <summary>
    /// False runs a case on the embedded store, true through the server.
    /// </summary>
    public static TheoryData<bool> Stores => new() { false, true };

    [Theory]
    [MemberData(nameof(Stores))]
    public void The_recent_list_holds_thirty_days_and_the_newest_fifty(bool through_server)
    {
        using var w = new BoardWorld(through_server);
        w.Upload("31일", "u1", daysAgo: 31);
        w.Upload("29일", "u1", daysAgo: 29);
        Assert.Equal(["29일"], w.Tab(w.board.on_ovrelle_page));
        // The ages run from 1 day for n0 to 1.5 days for n50. With the entry of 29 days, 52 lie
        // within the window, so the limit of fifty drops n50 and that older one.
        for (int i = 0; i < 51; i++) w.Upload("n" + i, "u2", daysAgo: 1 + i * 0.01);
        var shown = w.Tab(w.board.get_time_ovrelle_data);
        Assert.Equal(50, shown.Length);
        Assert.Equal(("n0", "n49"), (shown[0], shown[^1]));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Views_then_newest_first_and_the_region_and_own_lists(bool through_server)
    {
        using var w = new BoardWorld(through_server);
        w.Upload("조회2 옛", "u1", daysAgo: 40, view: 2);
        w.Upload("조회5", "u2", daysAgo: 50, view: 5, map: 26110510);
        w.Upload("조회2 새", BoardWorld.Reader, daysAgo: 3, view: 2);
        w.Upload("조회0", BoardWorld.Reader, daysAgo: 1, map: 26110510);
        // Views come first and the newer entry wins the tie at 2. Entries 40 and 50 days old
        // appear, so the thirty-day window does not hold here.
        Assert.Equal(["조회5", "조회2 새", "조회2 옛", "조회0"], w.Tab(w.board.get_view_ovrelle_data));
        Assert.Equal(["조회2 새", "조회2 옛"], w.Tab(w.board.get_map_ovrelle_data));
        Assert.Equal(["조회0", "조회2 새"], w.Tab(w.board.get_my_ovrelle_data));
        // the rows show what was read
        var row = w.board.ovrelle_play_recode_list[0];
        // The last list read was the reader's own, so its first row is the entry uploaded one day
        // ago.
        Assert.Equal(("이름me1", "조회수0", "1일 전"), (row.uploader_text!.text, row.view_text!.text, row.time_text!.text));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Friends_are_read_ten_a_batch_up_to_fifty_and_a_failed_batch_adds_nothing(bool through_server)
    {
        using var w = new BoardWorld(through_server);
        Assert.Empty(w.Tab(w.board.get_friend_ovrelle_data));   // no friends
        // An empty friend list must not cost a read.
        Assert.Equal(0, w.friend_reads);

        var friends = Enumerable.Range(0, 11).Select(i => "fr" + i).ToList();
        foreach (var f in friends) w.Upload("글 " + f, f, daysAgo: 1);
        w.Upload("남의 글", "stranger", daysAgo: 1);
        w.data.my_friend_id_list = friends;
        var shown = w.Tab(w.board.get_friend_ovrelle_data);
        // Eleven friends make one batch of ten and one of a single friend.
        Assert.Equal(2, w.friend_reads);
        Assert.Equal(friends.Select(f => "글 " + f).ToHashSet(), shown.ToHashSet());
        Assert.Equal("글 fr10", shown[^1]);   // the second batch follows the first

        // a batch that fails: the next batch's rows are still shown
        w.data.my_friend_id_list = [.. Enumerable.Range(0, 9).Select(i => "fr" + i), FailingFriendRead.Broken, "fr10"];
        Assert.Equal(["글 fr10"], w.Tab(w.board.get_friend_ovrelle_data));

        // fifty rows end the reads: the second batch is never asked
        for (int i = 0; i < 55; i++) w.Upload("많이 " + i, "fr0", daysAgo: 2 + i * 0.01);
        w.data.my_friend_id_list = friends;
        int before = w.friend_reads;
        Assert.Equal(50, w.Tab(w.board.get_friend_ovrelle_data).Length);
        Assert.Equal(before + 1, w.friend_reads);
    }
}

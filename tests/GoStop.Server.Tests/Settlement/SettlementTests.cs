/*
 * Sends reports of finished games to a running test server over gRPC and compares the replies with
 * the money stored for both players. NewMatch creates two users with balances and the match they
 * share; Report and Refused send one report and return its reply or its failure status; Field
 * reads a player's document back. A report is identified by match key and game number, so
 * repeating a number asks about the stored record, while a new number settles another game. Order
 * matters inside a test: once a desertion is settled, further games of that match are refused.
 */
using GoStop.Backend;
using GoStop.Server.Testing;
using Grpc.Core;
using Grpc.Net.Client;
using W = GoStop.Backend.Wire;

namespace GoStop.Server.Tests.Settlement;

/// <summary>Reports of finished games against the real server: each game moves money once, the first report stands.</summary>
public sealed class SettlementTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts with its own
    /// server and Dispose stops it afterwards.
    /// </summary>
    private readonly TestServer server = TestServer.Start(new TestServerOptions { Process = false });
    /// <summary>
    /// Static so that it outlives the per-test instances: user names and match keys stay distinct
    /// across tests.
    /// </summary>
    private static int next;

    public void Dispose() => server.Dispose();

    // Host (seat 0) wins 10 points, 3 go, one shaking, a go bak, after 2 drawn games: 416 points.
    private static readonly int[] HostWins416 = [0, 10, 3, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0];
    /// <summary>
    /// Element 0 is the winner's seat, 1 for the guest, and element 1 the points: 7 at the default
    /// 100 a point moves 700.
    /// </summary>
    private static readonly int[] GuestWins7 = [1, 7, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
    /// <summary>
    /// 255 in the seat element means nobody won, and such a game settles with money 0; a seat of 2
    /// is refused as invalid.
    /// </summary>
    private static readonly int[] Drawn = [255, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
    // Desertion: score 5, go 1, nothing else: full 12 points, fine 24 × per point.
    private static readonly int[] Deserted = [5, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    private sealed record Match(string Key, TestClient Host, TestClient Guest);

    private Match NewMatch(string kind = "random", long perPoint = 100, long hostMoney = 1_000_000, long guestMoney = 1_000_000)
    {
        int n = Interlocked.Increment(ref next);
        var host = server.NewUser($"sh{n}");
        var guest = server.NewUser($"sg{n}");
        // The host starts at ProfileSeq 4 and the guest without one, so a first settlement must
        // answer 5 for the host and 1 for the guest: a missing counter counts from zero.
        host.Await(host.Db.Document($"Users/sh{n}").Set(new Dictionary<string, object?> { ["Money"] = hostMoney, ["ProfileSeq"] = 4L }));
        guest.Await(guest.Db.Document($"Users/sg{n}").Set(new Dictionary<string, object?> { ["Money"] = guestMoney }));
        string key = $"sh{n}1767000000";
        // Kind and money per point are fixed here, on the server's side, because a report carries
        // only the figures. With $$ the doubled braces are the holes and the single ones stay
        // literal JSON.
        server.Operate("put", "Matches/" + key,
            $$"""{"host":"sh{{n}}","guest":"sg{{n}}","kind":"{{kind}}","bonus_card":0,"per_point_money":{{perPoint}}}""");
        return new Match(key, host, guest);
    }

    /// <summary>
    /// GetResult rethrows the RpcException itself, where Wait or Result would wrap it in an
    /// AggregateException and break the exact type match in Refused.
    /// </summary>
    private W.SettleGameReply Report(TestClient who, string match, int game, int[] figures, bool desertion = false) =>
        ReportAsync(who, match, game, figures, desertion).GetAwaiter().GetResult();

    private async Task<W.SettleGameReply> ReportAsync(TestClient who, string match, int game, int[] figures, bool desertion = false)
    {
        // The address is read on each call, so a report also works after the server has been
        // restarted.
        using var channel = GrpcChannel.ForAddress(server.Url);
        var request = new W.SettleGameRequest { Match = match, Game = game, Desertion = desertion };
        request.Figures.AddRange(figures);
        // The session token tells the server who reports, so the client must be signed in.
        var headers = new Metadata { { WireCodec.TokenHeader, who.Client.Auth.CurrentSession!.Token } };
        // The await keeps the channel open until the reply is in; returning the task directly
        // would dispose it while the call is running.
        return await new W.Settlement.SettlementClient(channel).SettleGameAsync(request, headers);
    }

    private StatusCode Refused(TestClient who, string match, int game, int[] figures, bool desertion = false) =>
        Assert.Throws<RpcException>(() => Report(who, match, game, figures, desertion)).StatusCode;

    private static long Field(TestClient c, string field)
    {
        var snap = c.Await(c.Db.Document("Users/" + c.UserId).Get());
        // A missing field reads as 0, which lets tests compare counters that a user document does
        // not hold yet.
        return snap[field] is long l ? l : 0;
    }

    [Fact]
    public void A_game_reported_by_both_players_and_again_moves_money_once()
    {
        var m = NewMatch();
        var first = Report(m.Host, m.Key, 1, HostWins416);
        // 416 points at 100 make 41,600, added to the host's 1,000,000.
        Assert.Equal((false, 41_600L, 1_041_600L, 5L), (first.Repeated, first.Money, first.Balance, first.ProfileSeq));
        var again = Report(m.Host, m.Key, 1, HostWins416);
        var other = Report(m.Guest, m.Key, 1, HostWins416);
        Assert.True(again.Repeated && other.Repeated);
        Assert.Equal((m.Host.UserId, m.Guest.UserId, 41_600L), (other.Winner, other.Loser, other.Money));
        Assert.Equal(958_400L, other.Balance);
        Assert.Equal(1L, other.ProfileSeq);
        Assert.Equal((1_041_600L, 958_400L), (Field(m.Host, "Money"), Field(m.Guest, "Money")));

        // The next game is its own record.
        var g2 = Report(m.Guest, m.Key, 2, GuestWins7);
        Assert.Equal((false, 700L, 959_100L), (g2.Repeated, g2.Money, g2.Balance));
        Assert.Equal(1_040_900L, Field(m.Host, "Money"));
    }

    [Fact]
    public void Two_reports_at_once_settle_once()
    {
        var m = NewMatch();
        var both = Task.WhenAll(ReportAsync(m.Host, m.Key, 1, HostWins416), ReportAsync(m.Guest, m.Key, 1, HostWins416)).GetAwaiter().GetResult();
        // Either report may arrive first, so the test only demands that exactly one of them did
        // the settling.
        Assert.Single(both, r => !r.Repeated);
        Assert.Equal((1_041_600L, 958_400L), (Field(m.Host, "Money"), Field(m.Guest, "Money")));
    }

    [Fact]
    public void A_report_after_a_server_restart_answers_the_stored_record()
    {
        var m = NewMatch();
        Report(m.Host, m.Key, 1, HostWins416);
        server.Restart();
        var r = Report(m.Guest, m.Key, 1, HostWins416);
        Assert.True(r.Repeated);
        Assert.Equal(958_400L, Field(m.Guest, "Money"));
    }

    public static TheoryData<string, StatusCode> Refusals => new()
    {
        { "changed figure", StatusCode.AlreadyExists },
        { "other winner", StatusCode.AlreadyExists },
        { "third user", StatusCode.PermissionDenied },
        { "unknown match", StatusCode.NotFound },
        { "second desertion", StatusCode.AlreadyExists },
        { "desertion by the other", StatusCode.AlreadyExists },
        { "result after desertion", StatusCode.AlreadyExists },
        { "bad figures", StatusCode.InvalidArgument },
        { "bad winner seat", StatusCode.InvalidArgument },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_reports_change_nothing(string name, StatusCode code)
    {
        var m = NewMatch();
        // The three desertion cases need a settled desertion as game 1; the others start from an
        // ordinary win.
        bool desertionFirst = name.Contains("desertion");
        if (desertionFirst) Report(m.Host, m.Key, 1, Deserted, desertion: true);
        else Report(m.Host, m.Key, 1, HostWins416);
        long host = Field(m.Host, "Money"), guest = Field(m.Guest, "Money"), fine = Field(m.Guest, "FinePenalty");

        // The stranger, both bad-figure cases and two desertion cases report game 2, which has no
        // record, so their refusal cannot come from a clash with game 1's figures.
        StatusCode got = name switch
        {
            "changed figure" => Refused(m.Guest, m.Key, 1, [.. HostWins416[..1], 11, .. HostWins416[2..]]),
            "other winner" => Refused(m.Guest, m.Key, 1, GuestWins7),
            "third user" => Refused(server.NewUser("stranger" + Interlocked.Increment(ref next)), m.Key, 2, GuestWins7),
            "unknown match" => Refused(m.Guest, m.Key + "x", 1, GuestWins7),
            "second desertion" => Refused(m.Host, m.Key, 2, Deserted, desertion: true),
            "desertion by the other" => Refused(m.Guest, m.Key, 1, Deserted, desertion: true),
            "result after desertion" => Refused(m.Guest, m.Key, 2, GuestWins7),
            "bad figures" => Refused(m.Guest, m.Key, 2, [0, 1, 2]),
            "bad winner seat" => Refused(m.Guest, m.Key, 2, [2, .. GuestWins7[1..]]),
            _ => throw new ArgumentException(name),
        };
        Assert.Equal(code, got);
        // FinePenalty is compared too, since a desertion wrongly counted twice would raise the
        // fine and leave the guest's Money alone.
        Assert.Equal((host, guest, fine), (Field(m.Host, "Money"), Field(m.Guest, "Money"), Field(m.Guest, "FinePenalty")));
    }

    [Fact]
    public void The_loser_is_floored_at_zero_and_the_winner_capped()
    {
        var poor = NewMatch(perPoint: 100_000_000, guestMoney: 300);
        // The winner gets the full capped amount although the loser had only 300: the credit does
        // not depend on what the loser can pay.
        Report(poor.Guest, poor.Key, 1, HostWins416);
        // 416 points at 100,000,000 a point is over the one-game limit: 5,000,000,000 moves at most.
        Assert.Equal((1_000_000L + 5_000_000_000L, 0L), (Field(poor.Host, "Money"), Field(poor.Guest, "Money")));

        var rich = NewMatch(perPoint: 100_000_000, hostMoney: 9_999_999_000_000_000);
        var r = Report(rich.Host, rich.Key, 1, HostWins416);
        // 9,999,999,000,000,000 plus the capped 5,000,000,000 would pass the highest balance, so
        // the sum stops at sixteen nines.
        Assert.Equal(9_999_999_999_999_999L, r.Balance);
    }

    [Fact]
    public void Friend_games_move_no_money()
    {
        var m = NewMatch(kind: "friend");
        var r = Report(m.Host, m.Key, 1, HostWins416);
        // The reply still states what the game was worth; only the balances stay untouched.
        Assert.Equal(("friend", 41_600L), (r.Kind, r.Money));
        Assert.Equal((1_000_000L, 1_000_000L), (Field(m.Host, "Money"), Field(m.Guest, "Money")));
        Assert.Equal(0L, Report(m.Guest, m.Key, 2, Drawn).Money);
    }

    [Fact]
    public void A_report_without_figures_reads_the_record_that_stands_and_changes_nothing()
    {
        var m = NewMatch();
        // Empty figures only ask for a record, so before the first report there is nothing to find
        // and nothing gets settled.
        Assert.Equal(StatusCode.NotFound, Refused(m.Guest, m.Key, 1, []));
        Report(m.Host, m.Key, 1, HostWins416);
        var r = Report(m.Guest, m.Key, 1, []);
        Assert.Equal((true, 41_600L, 958_400L), (r.Repeated, r.Money, r.Balance));
        Assert.Equal(HostWins416, r.Figures);
        Assert.Equal(StatusCode.PermissionDenied, Refused(server.NewUser($"sx{Interlocked.Increment(ref next)}"), m.Key, 1, []));
        Assert.Equal((1_041_600L, 958_400L), (Field(m.Host, "Money"), Field(m.Guest, "Money")));
    }

    [Fact]
    public void A_friend_match_desertion_still_pays_the_winner_and_fines_the_leaver()
    {
        var m = NewMatch(kind: "friend");
        Report(m.Host, m.Key, 1, HostWins416);
        // The one who reports a desertion is the winner and the other player the leaver: 12 points
        // at 100 pay 1,200 and the fine is 2,400.
        var r = Report(m.Guest, m.Key, 2, Deserted, desertion: true);
        Assert.Equal((1_200L, 2_400L, 1_001_200L), (r.Money, r.Fine, r.Balance));
        // The fine is added to FinePenalty, not taken from the leaver's Money.
        Assert.Equal(1_000_000L, Field(m.Host, "Money"));
        Assert.Equal((1L, 2_400L), (Field(m.Host, "OutMultiGame"), Field(m.Host, "FinePenalty")));
    }

    [Fact]
    public void A_desertion_credits_the_uncapped_win_and_fines_the_leaver()
    {
        var m = NewMatch(perPoint: 1_000_000_000);
        // 7 points at 1,000,000,000 exceed the one-game limit, so 5,000,000,000 moves and the
        // host's 1,000,000 drops to 0.
        Report(m.Host, m.Key, 1, GuestWins7);
        var r = Report(m.Host, m.Key, 2, Deserted, desertion: true);
        // 12 points at 1,000,000,000: over the one-game limit, which a desertion does not apply.
        Assert.Equal((12_000_000_000L, 24_000_000_000L), (r.Money, r.Fine));
        Assert.Equal((m.Host.UserId, m.Guest.UserId), (r.Winner, r.Loser));
        // The host lost the capped 5,000,000,000 of game 1 down to 0 first.
        Assert.Equal(12_000_000_000L, r.Balance);
        Assert.Equal(1_000_000L + 5_000_000_000L, Field(m.Guest, "Money"));
        Assert.Equal((1L, 24_000_000_000L), (Field(m.Guest, "OutMultiGame"), Field(m.Guest, "FinePenalty")));
        // Repeating the same desertion answers the stored record and must not count a second
        // leave.
        Assert.True(Report(m.Host, m.Key, 2, Deserted, desertion: true).Repeated);
        Assert.Equal(1L, Field(m.Guest, "OutMultiGame"));
    }
}

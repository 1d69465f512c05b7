/*
 * Exercises ChatRoom.Send against a server started in this process, with match chm1 seeded before
 * the test body runs. The good send must leave one copy under each player's own path. Each refused
 * send must fail as a whole, which the closing reads check from the receiving side.
 */
using GoStop.Backend;
using GoStop.Online;
using GoStop.Server.Testing;

namespace GoStop.Server.Tests;

/// <summary>The match chat's one-batch send against the running server: both collections or none.</summary>
public sealed class ChatThroughServerTests : IDisposable
{
    private const string Id = "1767000000.0000001";
    private readonly TestServer server = TestServer.Start(new TestServerOptions { Process = false });

    /// <summary>
    /// The sends below name this match, and it pairs cha with chb only, so chc has no part in it.
    /// </summary>
    public ChatThroughServerTests() =>
        server.Operate("put", "Matches/chm1", """{"host":"cha","guest":"chb","kind":"random"}""");

    public void Dispose() => server.Dispose();

    [Fact]
    public void A_line_of_the_match_pair_lands_for_both_and_a_refused_half_keeps_the_other_out()
    {
        using var a = server.NewUser("cha");
        using var b = server.NewUser("chb");
        using var c = server.NewUser("chc");
        a.Await(ChatRoom.Send(a.Db, "cha", "chb", "chm1", " 안녕 ", Id));
        var mine = a.Await(a.Db.Document($"{ChatRoom.Chatting("cha", "chb")}/{Id}").Get());
        var theirs = b.Await(b.Db.Document($"{ChatRoom.Chatting("chb", "cha")}/{Id}").Get());
        // The text keeps its outer spaces, and player tells the copies apart: 0 in the sender's, 1
        // in the other player's.
        Assert.Equal((" 안녕 ", 0L), (mine.GetText("msg"), mine["player"]));
        Assert.Equal((" 안녕 ", 1L), (theirs.GetText("msg"), theirs["player"]));

        foreach (var (who, own, other, msg) in new[]
        {
            (c, "chc", "cha", "끼어들기"),               // no match between them
            (a, "cha", "chb", "뒤집기\u202E"),           // a bidi override
            (a, "cha", "chb", new string('가', 201)),     // too long
        })
        {
            var e = who.Fails(ChatRoom.Send(who.Db, own, other, "chm1", msg, "1767000001.0000001"));
            Assert.Equal(BackendErrorCode.PermissionDenied, e.Code);
        }
        // nothing of the refused batches reached the other side
        Assert.False(b.Await(b.Db.Document($"{ChatRoom.Chatting("chb", "cha")}/1767000001.0000001").Get()).Exists);
        // This is cha's own side of a chat with chc, where the first refused row would have
        // landed.
        Assert.False(a.Await(a.Db.Document($"{ChatRoom.Chatting("cha", "chc")}/1767000001.0000001").Get()).Exists);
    }
}

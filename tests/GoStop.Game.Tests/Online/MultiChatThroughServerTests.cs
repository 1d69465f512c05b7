/*
 * Runs two chat readers, one per player, against one server process and checks what each receives
 * live, what the server refuses and what comes back as history when the same accounts meet again.
 * A Side subscribes, pumps its client until the reader is listening, then collects the lines the
 * reader reports. Each client is pumped on its own, so a test must wait on a side before it reads
 * that side's lines. The second match swaps host and guest, so the history it finds cannot depend
 * on role or match key.
 */
using GoStop.Backend;
using GoStop.Online;
using GoStop.Server.Testing;

namespace GoStop.Game.Tests.Online;

/// <summary>Two signed-in players' match chat through the real server process, over two matches.</summary>
public sealed class MultiChatThroughServerTests : IDisposable
{
    private readonly TestServer server = TestServer.Start();

    public void Dispose() => server.Dispose();

    private sealed class Side(TestClient client, string own, string other, string match) : IDisposable
    {
        public readonly List<(byte player, string msg, bool live)> lines = new();
        public readonly MultiChatReader reader = new(client.Db, own, other, match);
        public readonly TestClient client = client;

        /// <summary>
        /// The callback is set before Start so that history lines are collected too. Returning this
        /// lets the caller open a side inside a using statement.
        /// </summary>
        public Side Open()
        {
            reader.on_line = (c, live) => lines.Add((c.player_index, c.msg, live));
            reader.Start();
            client.PumpUntil(() => reader.listening);
            return this;
        }

        public void Says(string msg) => client.Await(reader.send(msg)!);

        /// <summary>
        /// Returns as soon as the count is reached, so a surplus line shows only in an exact
        /// comparison afterwards.
        /// </summary>
        public void Sees(int count) => client.PumpUntil(() => lines.Count >= count);

        public void Dispose() => reader.Dispose();
    }

    [Fact]
    public void Both_players_chat_during_a_match_and_the_next_match_between_them_opens_on_that_history()
    {
        server.Operate("put", "Matches/cam1", """{"host":"cah","guest":"cag","kind":"random"}""");
        using var host = server.NewUser("cah");
        using var guest = server.NewUser("cag");
        using (var h = new Side(host, "cah", "cag", "cam1").Open())
        using (var g = new Side(guest, "cag", "cah", "cam1").Open())
        {
            h.Says("안녕하세요");
            g.Sees(1);
            g.Says("<b>반가워요</b> 999");
            h.Sees(2);
            g.Sees(2);
            // Player index is relative to the reader: 0 is its own line, 1 the other player's, so
            // the same two lines carry opposite indexes on the two sides.
            Assert.Equal([(0, "안녕하세요", true), (1, "<b>반가워요</b> 999", true)], h.lines);
            Assert.Equal([(1, "안녕하세요", true), (0, "<b>반가워요</b> 999", true)], g.lines);

            // the guest cannot put words in the host's mouth, in either collection
            string id = ChatRoom.NewId(DateTime.UtcNow);
            foreach (var path in new[] { ChatRoom.Chatting("cah", "cag"), ChatRoom.Chatting("cag", "cah") })
            {
                // Picks the index that would make the forged line look like the host's: 0 in the
                // host's collection, 1 in the guest's.
                int as_host = path == ChatRoom.Chatting("cah", "cag") ? 0 : 1;
                var e = guest.Fails(guest.Db.Document($"{path}/{id}").Create(ChatRoom.Line("가짜", as_host, id, "cam1")));
                Assert.Equal(BackendErrorCode.PermissionDenied, e.Code);
            }
            // nor rewrite the host's line in the host's history under its own name
            string said = h.reader.chat_id_list[0];
            // Sending again under the id of the host's line must fail as a duplicate, and the
            // stored text is then read back unchanged.
            var rewrite = guest.Fails(ChatRoom.Send(guest.Db, "cag", "cah", "cam1", "바꿔치기", said));
            Assert.Equal(BackendErrorCode.AlreadyExists, rewrite.Code);
            Assert.Equal("안녕하세요", host.Await(host.Db.Document($"{ChatRoom.Chatting("cah", "cag")}/{said}").Get()).GetText("msg"));
        }

        server.Operate("put", "Matches/cam2", """{"host":"cag","guest":"cah","kind":"random"}""");
        using (var h = new Side(host, "cah", "cag", "cam2").Open())
        using (var g = new Side(guest, "cag", "cah", "cam2").Open())
        {
            Assert.Equal([(0, "안녕하세요", false), (1, "<b>반가워요</b> 999", false)], h.lines);
            Assert.Equal([(1, "안녕하세요", false), (0, "<b>반가워요</b> 999", false)], g.lines);
            g.Says("또 만났네요");
            h.Sees(3);
            Assert.Equal((1, "또 만났네요", true), h.lines[^1]);
            // Two history lines plus one live line: a total of 3 shows the history was not
            // delivered again.
            Assert.Equal(3, h.lines.Count);
        }
    }
}

/*
 * Runs the chat of an online match on the host's table, with the guest's lines written straight
 * into the embedded store. Start builds the page and the table, a test then sends or stores lines
 * and runs frames so that the listener delivers them, and the helpers read back the bubbles, the
 * previews and the stored documents. A sent line is stored once for each player, and the table
 * draws what comes back from its own collection.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Online;
using GoStop.Scenes;

namespace GoStop.Game.Tests.Online;

/// <summary>
/// The match chat on the online table over an embedded store: the history and the listener, the
/// bubbles, the badge and previews while the page is closed, sending, the phrase panel, the preview switch.
/// </summary>
[Collection("Cloud")]
public sealed class MultiChatTests : IDisposable
{
    private static readonly DateTime T0 = new(2026, 12, 29, 15, 0, 0, DateTimeKind.Utc);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-chat-" + Guid.NewGuid().ToString("N"));
    private ControllerFixture? fixture;
    private MultiChatPage.Parts? parts;
    private DataManager? data;

    public void Dispose()
    {
        // The data manager and the fixture are released before the folder is deleted, since both
        // work on files or objects tied to this test; a folder still in use is simply left behind.
        data?.OnDestroy();
        fixture?.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private ControllerFixture f => fixture!;
    private MultiPlayManager play => f.play;

    /// <summary>The host's table with the chat page; <paramref name="before"/> writes the store's lines before it wakes.</summary>
    private void Start(Action<ControllerFixture>? before = null)
    {
        Directory.CreateDirectory(folder);
        data = new DataManager(folder);
        // The page must be bound to the play manager, and any earlier lines must have reached the
        // store, before the manager wakes; that is what makes those lines history and not news.
        // Running the loop until idle completes the pending writes.
        fixture = new ControllerFixture(host: true, (fx, p) =>
        {
            MultiChatPage.Register();
            parts = MultiChatPage.Build();
            parts.bind(p);
            before?.Invoke(fx);
            fx.loop.RunUntilIdle(10_000);
        });
        f.frame(3);
    }

    /// <summary>A line of the guest's into both collections, as the guest's table sends it.</summary>
    private static void GuestSays(ControllerFixture fx, string msg, DateTime at) =>
        ChatRoom.Send(fx.client.Documents, "guestid", "hostid", "m1", msg, ChatRoom.NewId(at));

    /// <summary>
    /// These lines carry another match's id, m0, so the history is shown to span matches between
    /// the same two players.
    /// </summary>
    private static void HostSaid(ControllerFixture fx, string msg, DateTime at) =>
        ChatRoom.Send(fx.client.Documents, "hostid", "guestid", "m0", msg, ChatRoom.NewId(at));

    /// <summary>
    /// The writer is told from the bubble's object name: the player's own bubbles start with
    /// "MyChat".
    /// </summary>
    private List<(string text, bool mine)> Bubbles() => play.chatManager!.chat_List
        .Select(b => (b.msg_text!.text, b.name.StartsWith("MyChat"))).ToList();

    /// <summary>
    /// Destroyed previews are left out, so the list holds just those still on show.
    /// </summary>
    private List<string> Previews() => parts!.previews.transform.Cast<Transform>()
        .Where(t => !t.gameObject.IsDestroyed).Select(t => t.GetComponent<PreviewChat>()!.text!.text).ToList();

    /// <summary>
    /// The read completes only as frames run, so it is pumped inside the condition. Sorting by id
    /// in ordinal order gives the sending order, because ids are built from the time.
    /// </summary>
    private IReadOnlyDictionary<string, object?>[] Stored(string owner, string other) =>
        f.client.Documents.Collection(ChatRoom.Chatting(owner, other)).Get() is var t && Pump(t) && t.IsSucceeded
            ? t.Result.Documents.OrderBy(d => d.Id, StringComparer.Ordinal).Select(d => d.Data).ToArray()
            : throw new InvalidOperationException("no read");

    private bool Pump(GoStop.Backend.CloudTask t)
    {
        // Gives up after 50 frames, so a read that never completes turns into an exception in the
        // caller and not into an endless loop.
        for (int i = 0; i < 50 && !t.IsCompleted; i++) f.frame();
        return t.IsCompleted;
    }

    [Fact]
    public void The_history_shows_the_newest_hundred_oldest_first_once_and_the_listener_only_what_is_new()
    {
        Start(fx =>
        {
            for (int i = 0; i < 102; i++)
                if (i % 2 == 0) HostSaid(fx, "h" + i, T0.AddSeconds(i));
                else GuestSays(fx, "g" + i, T0.AddSeconds(i));
            // two lines in the last second: both kept, in the order sent
            var first = ChatRoom.NewId(T0.AddSeconds(102));
            // The second id is made from the first, which keeps two lines of the same second apart
            // and in order; with equal ids the later would replace the earlier.
            ChatRoom.Send(fx.client.Documents, "guestid", "hostid", "m1", "같은 초 1", first);
            ChatRoom.Send(fx.client.Documents, "guestid", "hostid", "m1", "같은 초 2", ChatRoom.NewId(T0.AddSeconds(102), first));
        });
        f.frame(5);
        var bubbles = Bubbles();
        // 102 alternating lines and the two of the last second make 104, so the oldest four, h0 to
        // g3, fall away and h4 comes first.
        Assert.Equal(100, bubbles.Count);
        Assert.Equal(("h4", true), bubbles[0]);
        Assert.Equal(("g5", false), bubbles[1]);
        Assert.Equal([("같은 초 1", false), ("같은 초 2", false)], bubbles[^2..]);
        Assert.True(play.chat_reader!.listening);
        Assert.Equal(100, play.chat_id_list.Distinct().Count());
        // the history is no news: no badge, but the opponent's earlier lines preview while the page is closed
        Assert.False(parts!.alarm.activeSelf);
        // Of the hundred lines kept, the guest wrote the odd ones from 5 to 101, which is 49, and
        // the two sent in one second.
        Assert.Equal(51, Previews().Count);

        GuestSays(f, "새 말", T0.AddSeconds(200));
        f.frame(3);
        Assert.Equal(("새 말", false), Bubbles()[^1]);
        Assert.Equal(101, Bubbles().Count);
        Assert.True(parts.alarm.activeSelf);
    }

    [Fact]
    public void Stored_lines_show_as_typed_without_controls_and_lines_without_a_writer_or_text_are_skipped()
    {
        Start();
        // Documents are written by hand here because ChatRoom.Send fills in the fields that the
        // first two leave out: the writer in one, the text in the other.
        var dir = f.client.Documents.Collection(ChatRoom.Chatting("hostid", "guestid"));
        dir.Document("1767000001.0000000").Set(new Dictionary<string, object?> { ["msg"] = "주인 없음", ["time"] = "1767000001" });
        dir.Document("1767000002.0000000").Set(new Dictionary<string, object?> { ["player"] = 1L, ["time"] = "1767000002" });
        dir.Document("1767000003.0000000").Set(new Dictionary<string, object?> { ["msg"] = "<color=red>999</color>\u202E/990/1\n", ["player"] = 1L, ["time"] = "1767000003" });
        f.frame(4);
        var bubble = Assert.Single(play.chatManager!.chat_List);
        // The direction mark and the line break are gone, while the colour tag stays as plain
        // characters because rich text is off.
        Assert.Equal("<color=red>999</color>/990/1", bubble.msg_text!.text);
        Assert.False(bubble.msg_text.supportRichText);
        // A long preview keeps the first 19 characters and adds three dots.
        Assert.Equal(["<color=red>999</col..."], Previews());
        // Skipped lines are still entered in the list of known ids, so three ids stand against one
        // bubble.
        Assert.Equal(3, play.chat_id_list.Count);
        // nothing of it reached the match's messages
        Assert.DoesNotContain(f.table.received, r => r.Contains("99"));
    }

    [Fact]
    public void A_sent_line_goes_into_both_collections_as_typed_and_shows_only_with_its_echo()
    {
        Start();
        var input = play.chatting_input!;
        // A line of blanks is not sent, and the input keeps it, whereas a sent line clears the
        // input. Blanks around real text are kept, as the next line shows.
        input.text = "   ";
        play.send_chattng_message();
        Assert.Equal("   ", input.text);

        input.text = " 안녕\u202E ";
        play.send_chattng_message();
        Assert.Equal("", input.text);
        Assert.Empty(Bubbles());
        f.frame(3);
        Assert.Equal([(" 안녕 ", true)], Bubbles());
        // the page was closed: the own echo lights the badge, and an own line never previews
        Assert.True(parts!.alarm.activeSelf);
        Assert.Empty(Previews());

        // two lines at one instant of the clock and one over the length cap: all kept
        play.chat_reader!.utc_now = () => T0;
        play.send_to_chatting("하나");
        play.send_to_chatting("둘");
        play.send_to_chatting(new string('가', 250));
        f.frame(3);
        var mine = Stored("hostid", "guestid");
        var theirs = Stored("guestid", "hostid");
        Assert.Equal([" 안녕 ", "하나", "둘", new string('가', 200)], mine.Select(d => d["msg"]).ToArray());
        // The writer is stored from the point of view of the collection's owner: 0 for the owner's
        // own line, 1 for the other player's. The same line is therefore 0 in the host's copy and
        // 1 in the guest's.
        Assert.All(mine, d => Assert.Equal(0L, d["player"]));
        Assert.All(theirs, d => Assert.Equal(1L, d["player"]));
        Assert.All(mine, d => Assert.Equal("m1", d["match"]));
        Assert.Equal(4, Bubbles().Count);
        Assert.Equal(ChatText.MaxLength, input.characterLimit);
    }

    [Fact]
    public void The_page_the_phrase_panel_and_the_preview_switch()
    {
        Start();
        var scroll = parts!.page.transform.Find("ScrollPage")!.GetComponent<RectTransform>()!;
        (float y, float h) Area() => (scroll.anchoredPosition.y, scroll.sizeDelta.y);

        GuestSays(f, "닫힌 동안", T0);
        f.frame(3);
        Assert.True(parts.alarm.activeSelf);
        play.on_chatting_page();
        Assert.True(play.on_chat && parts.page.activeSelf);
        Assert.False(parts.alarm.activeSelf);
        Assert.Equal(MultiPlayManager.PREVIEW_ON_LABEL, parts.preview_label.text);
        // The phrase panel starts open, which leaves the message list 250 high; hiding the panel
        // with the toggle gives it 350.
        Assert.Equal((25f, 250f), Area());

        // an open page: the line is drawn with neither badge nor preview
        int previews = Previews().Count;
        GuestSays(f, "열린 동안", T0.AddSeconds(1));
        f.frame(3);
        Assert.Equal("열린 동안", Bubbles()[^1].text);
        Assert.False(parts.alarm.activeSelf);
        Assert.Equal(previews, Previews().Count);

        play.on_emoticon_panel();
        Assert.Equal((-25f, 350f), Area());
        Assert.False(parts.phrases.activeSelf || play.emoticon);
        play.on_emoticon_panel();
        Assert.Equal((25f, 250f), Area());
        Assert.True(parts.phrases.activeSelf && play.emoticon);
        // Unlike the toggle, this hides the panel but leaves both the flag and the list's area as
        // they were.
        play.close_emoticon_panel();
        Assert.False(parts.phrases.activeSelf);
        Assert.True(play.emoticon);
        Assert.Equal((25f, 250f), Area());

        // phrases only append; nothing is sent
        play.on_emoticon1();
        play.on_emoticon6();
        // Phrases are joined with no separator and wait in the input, so the number of bubbles
        // stays at two.
        Assert.Equal("안녕하세요운이 좋으시네요", play.chatting_input!.text);
        f.frame(3);
        Assert.Equal(2, Bubbles().Count);
        play.close_chatting_page();
        Assert.Equal("", play.chatting_input.text);
        Assert.False(play.on_chat || parts.page.activeSelf);

        // previews off: saved, the label says so, and the opponent's lines raise none
        play.select_preview();
        // The setting is 1 for on and 2 for off, and it is checked both on the data manager and in
        // its play data.
        Assert.Equal(2, data!.preview);
        Assert.Equal(MultiPlayManager.PREVIEW_OFF_LABEL, parts.preview_label.text);
        Assert.Equal(2, data.play_data.preview);
        previews = Previews().Count;
        GuestSays(f, "미리보기 없음", T0.AddSeconds(2));
        f.frame(3);
        Assert.Equal(previews, Previews().Count);
        // The switch affects previews alone; a line arriving while the page is closed still lights
        // the badge.
        Assert.True(parts.alarm.activeSelf);
        play.select_preview();
        Assert.Equal((byte)1, data.preview);
        Assert.Equal(MultiPlayManager.PREVIEW_ON_LABEL, parts.preview_label.text);
    }

    [Fact]
    public void Previews_go_after_two_real_seconds_and_the_listener_ends_with_the_scene()
    {
        Start();
        GuestSays(f, "스물한 글자까지 보이는지 확인해 보는 말입니다", T0);
        f.frame(3);
        Assert.Equal(["스물한 글자까지 보이는지 확인해 보..."], Previews());
        // Slightly more than the two seconds a preview lives, to leave room for the frames.
        f.seconds(2.2);
        Assert.Empty(Previews());

        // The reader is held here because the manager that owns it is about to be destroyed; it
        // must have stopped listening once the destruction has gone through.
        var reader = play.chat_reader!;
        EngineObject.Destroy(play.gameObject);
        f.frame(2);
        Assert.False(reader.listening);
    }
}

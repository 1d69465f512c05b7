/*
 * Runs the support chat pages against an embedded store and reads back the bubbles, badges and
 * stored messages. Tests write chat and notice documents with ops.Put, enter the lobby or the
 * start scene, and step frames so that the listeners can deliver. Two kinds of memory are told
 * apart: what a visit has drawn, which starts again with each Enter, and what has already lit a
 * badge, which outlives the visit.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Engine;
using GoStop.Game.Tests.Cloud;
using GoStop.Lobby;
using GoStop.Online;
using GoStop.Scenes;

namespace GoStop.Game.Tests.Lobby;

/// <summary>The lobby's and the start scene's support chat over an embedded store: drawing, badges, sending.</summary>
[Collection("Cloud")]
public sealed class SupportChatTests : IDisposable
{
    private readonly CloudOps ops = new(() => NetworkManager.Build());
    private readonly GameObject lobby = new("HomeManager");
    private readonly Transform pages;
    /// <summary>
    /// Feeds both message ids and times, so later messages sort later by either. A message without
    /// an id uses two numbers: the first is m001 at two seconds ahead, the next m003 at four. One
    /// with its own id uses a single number.
    /// </summary>
    private int n;

    public SupportChatTests()
    {
        ServicePages.Register();
        // the lobby's service button, where the service badge sits
        var menu = Ui.Node("Home", lobby.transform, 0, 0, 1280, 720).transform;
        Ui.Button("ServiceButton", Ui.Node("Menu", menu, 0, 0, 1280, 720).transform, 0, 0, 100, 50, "고객센터", Color.white, 20);
        pages = Ui.Node("Pages", lobby.transform, 0, 0, 1280, 720).transform;
    }

    public void Dispose()
    {
        EngineObject.Destroy(lobby);
        if (StartServiceManager.instance is { } s) EngineObject.Destroy(s.gameObject);
        ops.Dispose();
    }

    /// <summary>
    /// Stands for a new visit to the lobby. The old manager is destroyed and given a frame to go
    /// before the pages are built again, and four more frames let history and listeners arrive.
    /// </summary>
    private ServiceManager Enter()
    {
        if (ServiceManager.instance is { } old) { EngineObject.Destroy(old.gameObject); ops.Frames(1); }
        ServicePages.BuildLobby(pages);
        ops.Frames(4);
        return ServiceManager.instance!;
    }

    private void Message(string chat, int player, string msg, string? id = null) =>
        ops.Put($"ChatQuestion/{chat}/chat_value/{id ?? $"m{++n:D3}"}", new() { ["msg"] = msg, ["player"] = player, ["time"] = DateTime.UtcNow.AddSeconds(++n) });

    /// <summary>
    /// Reads the panel in child order, which is the order on screen. A bubble counts as staff when
    /// its object name contains "Other", and destroyed bubbles are skipped.
    /// </summary>
    private static List<(string text, bool staff)> Bubbles(Transform? panel) => panel!.Cast<Transform>()
        .Select(t => t.GetComponent<AreaScript>()).OfType<AreaScript>().Where(b => !b.IsDestroyed)
        .Select(b => (b.msg_text!.text, b.name.Contains("Other"))).ToList();

    [Fact]
    public void Each_message_is_drawn_once_per_visit_and_lights_the_badges_once_per_install()
    {
        Message("abc", 0, "질문");
        Message("abc", 1, "<color=red>답변</color>");
        var s = Enter();
        Assert.Equal([("질문", false), ("<color=red>답변</color>", true)], Bubbles(s.chat_panel));
        Assert.True(s.question_on);
        Assert.True(s.alarm_image!.activeSelf && s.qustion_alarm_image!.activeSelf);

        // staff answers while the page is up: drawn, no badge
        s.on_chat_question_page();
        Assert.False(s.qustion_alarm_image.activeSelf);
        Message("abc", 1, "추가 답변");
        ops.Frames();
        Assert.Equal(3, Bubbles(s.chat_panel).Count);
        Assert.False(s.question_on);

        // The new visit draws the three messages again but lights nothing, because they have been
        // seen on this install.
        s = Enter();
        Assert.Equal(3, Bubbles(s.chat_panel).Count);
        Assert.False(s.question_on);
        Assert.False(s.alarm_image!.activeSelf);
    }

    [Fact]
    public void Notices_light_their_badge_once_and_the_service_badge_goes_out_only_when_nothing_waits()
    {
        ops.Put("NoticeBoard/n1", new() { ["text"] = "점검" });
        var s = Enter();
        Assert.True(s.notice_on && s.notice_alarm_image!.activeSelf && s.alarm_image!.activeSelf);
        // Opening and closing the service menu does not read the notice, so the outer badge stays
        // lit. It goes out once the notice page has been opened.
        s.on_select_page();
        s.close_select_page();
        Assert.True(s.alarm_image.activeSelf);
        s.notice_page_opened();
        s.close_select_page();
        Assert.False(s.alarm_image.activeSelf || s.notice_alarm_image.activeSelf);

        ops.Put("NoticeBoard/n2", new() { ["text"] = "새 공지" });
        ops.Put("NoticeBoard/n1", new() { ["text"] = "점검 변경" });
        Assert.False(s.notice_alarm_image.activeSelf);
        // Changing n1 raises another event for a key already listed, so the list gains n2 and no
        // second n1.
        Assert.Equal(["n1", "n2"], ops.Data.notice_key_list);

        Assert.False(Enter().notice_on);
    }

    /// <summary>
    /// A null stored value means nothing may be sent, and then the typed blanks stay in the field.
    /// Otherwise the text is stored with its outer spaces and the field is emptied.
    /// </summary>
    [Theory]
    [InlineData("   ", null)]
    [InlineData(" 안녕하세요 ", " 안녕하세요 ")]
    public void A_blank_message_sends_nothing_and_others_go_untrimmed_once(string typed, string? stored)
    {
        var s = Enter();
        s.input_field!.text = typed;
        s.send_question();
        // The second call comes before any frame has passed, like a double tap, and must not store
        // the message again.
        s.send_question();
        ops.Frames(4);
        // The read finishes on later frames, so its Result is taken after the step below.
        var sent = ops.Db.Collection("ChatQuestion").Document("abc").Collection("chat_value").Get();
        ops.Frames(2);
        Assert.Equal(stored == null ? [] : [stored], sent.Result.Documents.Select(d => d.GetText("msg")));
        Assert.False(s.sending_msg);
        Assert.Equal(stored == null ? typed : "", s.input_field.text);
        if (stored != null) Assert.Equal([(stored, false)], Bubbles(s.chat_panel));
    }

    [Fact]
    public void The_start_scene_shows_its_install_chat_in_order_without_badges_and_each_message_once()
    {
        ops.As("", "");
        string install = ops.Cloud.support_chat_id();
        Message(install, 0, "처음");
        // Player mark 2 is drawn as staff just as mark 1 is further down; a bubble is the player's
        // own when the mark is 0.
        Message(install, 2, "답");
        var start = ServicePages.BuildStart();
        start.On();
        ops.Frames(6);
        Assert.Equal(install, start.virtual_id);
        Message(install, 1, "나중");
        ops.Frames(4);
        Assert.Equal([("처음", false), ("답", true), ("나중", true)], Bubbles(start.chat_panel));
    }

    [Fact]
    public void The_chat_listener_brings_a_conversation_whose_ids_run_against_its_times_oldest_first()
    {
        // the listener's first delivery may beat the ordered history read (it does through the server)
        Message("abc", 0, "질문", id: "zz");
        // By document id "aa" comes before "zz", but its time is a second later. Delivery in id
        // order would therefore put the answer ahead of the question.
        Message("abc", 1, "답변", id: "aa");
        var got = new List<string>();
        using var listener = SupportChat.listen(new List<string>(), d => got.Add(SupportChat.chat_of(d).msg));
        ops.Frames(4);
        Assert.Equal(["질문", "답변"], got);
    }
}

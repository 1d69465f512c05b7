/*
 * Tests two parts of the table screen: the queue of incoming messages and the question popups with
 * their countdown. The queue tests put messages in through on_recive while an animation runs, and
 * use a debug sink to learn in which frame it ended, so that this can be compared with the frame
 * in which the message took effect. The popup tests mostly start from at_user_turn, put a question
 * through open or on_popup, and let time pass or press a button. Answers are caught in
 * TableServices.send_to_game_room or read from the debug log, depending on the popup's mode.
 */
using GoStop.Engine;
using GoStop.Game.Tests.Rules;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.AITable;

/// <summary>
/// The tests change static state such as Time.timeScale, the TableServices hooks and the debug
/// sinks. Sharing a collection keeps them from running in parallel with its other tests.
/// </summary>
[Collection(RandomCollection.Name)]
public class PumpAndPopupTests
{
    [Fact]
    public void A_queued_message_waits_for_the_deal_and_is_handled_in_the_frame_the_deal_ends()
    {
        using var f = new TableFixture(11, test_mode: false);
        // -1 stands for "not seen yet", here and in the other frame variables.
        int dealt_frame = -1;
        void sink(string line)
        {
            // The logged send is the sign that the deal is over. The sink runs while the line is
            // being logged, so frameCount is that very frame.
            if (line == "send_from_player DISTRIBUTED_ALL_CARDS") dealt_frame = Time.frameCount;
        }
        Debug.AddSink(sink);
        try
        {
            f.scope.Step(2, 0.25f);   // the pump starts, the room deals, the deal routine runs
            Assert.Equal(1, f.count(PROTOCOL.BEGIN_CARD_INFO));
            Assert.Equal(-1, dealt_frame);
            // After the id "23" come four fields for each seat, the score first: 7 for seat 0 and
            // 3 for seat 1.
            f.table.on_recive(new List<string> { "23", "7", "1", "0", "5", "3", "0", "0", "2" });
            var score = f.table.player_info_slots[0].score_text!;
            int handled_frame = -1;
            for (int i = 0; i < 200 && handled_frame < 0; i++)
            {
                // Checked before each frame: as long as the score has not changed, the message
                // must still be in the queue exactly once.
                Assert.Single(f.table.waiting_packets, m => m[0] == "23");
                f.scope.Step(1, 0.25f);
                if (score.text == "7점") handled_frame = Time.frameCount;
            }
            Assert.True(dealt_frame > 0);
            Assert.Equal(dealt_frame, handled_frame);
            Assert.Equal("3점", f.table.player_info_slots[1].score_text!.text);
        }
        finally
        {
            // Sinks are registered on the static Debug class, so this one has to be taken off even
            // when an assertion fails.
            Debug.RemoveSink(sink);
        }
    }

    [Fact]
    public void A_message_queued_behind_a_turns_animation_is_handled_in_the_frame_the_turn_ends()
    {
        using var f = at_user_turn();
        f.table.close_input();
        int end_frame = -1;
        void sink(string line)
        {
            if (line == "send_from_player TURN_END") end_frame = Time.frameCount;
        }
        Debug.AddSink(sink);
        try
        {
            // A turn result that moves one floor card to the user's pile, then the scores.
            var gained = f.table.floor_ui_slots.First(s => s.get_card_count() > 0).card_pictures[0].card!;
            // The card is named by number, pae_type and position. It is taken from the floor as it
            // lies now, so the turn result refers to a card the table can really move.
            f.table.on_recive(new List<string> { "20", "0", "1", gained.number.ToString(), gained.pae_type.ToString(),
                gained.position.ToString(), "0", "0" });
            f.table.on_recive(new List<string> { "23", "9", "0", "0", "1", "4", "0", "0", "0" });
            var score = f.table.player_info_slots[0].score_text!;
            int handled_frame = -1;
            for (int i = 0; i < 200 && handled_frame < 0; i++)
            {
                // The loop goes on only while the score is not yet 9점. This therefore fails as
                // soon as a frame has sent TURN_END without also handling the score message.
                Assert.True(end_frame < 0 || score.text == "9점");
                f.scope.Step(1, 0.02f);
                if (score.text == "9점") handled_frame = Time.frameCount;
                else Assert.Contains(f.table.waiting_packets, m => m[0] == "23");
            }
            Assert.True(end_frame > 0);
            Assert.Equal(end_frame, handled_frame);
        }
        finally
        {
            Debug.RemoveSink(sink);
        }
    }

    [Fact]
    public void Update_statistics_with_seven_fields_changes_nothing()
    {
        using var f = new TableFixture(11, test_mode: false);
        f.scope.Step(2, 0.25f);
        // The list comes without its id, so a complete one has eight fields, four for each seat.
        // With one missing nothing is applied, not even the 7 that is there for seat 0.
        f.table.update_player_statistics(new List<string> { "7", "1", "0", "5", "3", "0", "0" });
        Assert.Equal("0점", f.table.player_info_slots[0].score_text!.text);
    }

    private static TableFixture at_user_turn() => TableFixture.AtUserTurn(11);

    /// <summary>
    /// Each row holds a popup and the message its countdown sends. {card} is filled in by the test,
    /// because the card is known only after the deal.
    /// </summary>
    public static TheoryData<string, string> Defaults => new()
    {
        { "choice", "15/CHOICE_ONE_CARD_FROM_DECK/0" },
        { "gostop", "22/0" },
        { "kookjin", "25/1" },
        { "shaking", "13/{card}/1" },
    };

    /// <summary>
    /// Shows the page and puts its question in mode 1 for seat 0, the way that sends answers
    /// through TableServices.send_to_game_room. The shaking question is asked about the third hand
    /// card, at index 2.
    /// </summary>
    private static void open(TableFixture f, string popup)
    {
        var pm = f.popups;
        var hand = f.table.hand_card_managers[0].cards;
        switch (popup)
        {
            case "choice":
                pm.show(UI_PAGE.POPUP_CHOICE_CARD);
                pm.get_uipage(UI_PAGE.POPUP_CHOICE_CARD)!.GetComponent<PopupChoiceCard>()!
                    .on_popup(1, 0, PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK, hand[0], hand[1]);
                break;
            case "gostop":
                pm.show(UI_PAGE.POPUP_GO_STOP);
                pm.get_uipage(UI_PAGE.POPUP_GO_STOP)!.GetComponent<PopupGostop>()!.on_popup(1, 0);
                break;
            case "kookjin":
                pm.show(UI_PAGE.POPUP_ASK_KOOKJIN);
                pm.get_uipage(UI_PAGE.POPUP_ASK_KOOKJIN)!.GetComponent<PopupKookjin>()!.on_popup(1, 0);
                break;
            case "shaking":
                pm.show(UI_PAGE.POPUP_ASK_SHAKING);
                pm.get_uipage(UI_PAGE.POPUP_ASK_SHAKING)!.GetComponent<PopupShaking>()!
                    .popup_on(1, 0, hand[2].card!, 2, hand.Take(3).ToList());
                break;
        }
    }

    private static UI_PAGE page_of(string popup) => popup switch
    {
        "choice" => UI_PAGE.POPUP_CHOICE_CARD,
        "gostop" => UI_PAGE.POPUP_GO_STOP,
        "kookjin" => UI_PAGE.POPUP_ASK_KOOKJIN,
        _ => UI_PAGE.POPUP_ASK_SHAKING,
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void An_unanswered_question_sends_its_default_once_after_7_s_of_real_time_at_time_scale_0(string popup, string expected)
    {
        using var f = at_user_turn();
        var sent = new List<string>();
        TableServices.send_to_game_room = (seat, msg) => sent.Add(seat + ":" + string.Join("/", msg));
        var hand = f.table.hand_card_managers[0].cards;
        string card = hand[2].card!.number + "/" + hand[2].card!.pae_type + "/" + hand[2].card!.position + "/2";

        // Stops game time before the question opens, so only a countdown on real time can still
        // run out.
        Time.timeScale = 0;
        open(f, popup);
        var label = f.popups.get_uipage(page_of(popup))!.transform.FindChild("TimeCountText")!.GetComponent<Text>()!;
        Assert.Equal("7초 후 자동 선택됩니다.", label.text);
        // After 6.9 s a tenth of a second is left, which the label rounds up to 1. The next 0.3 s
        // goes past the 7 s.
        f.scope.StepSeconds(6.9f, 0.1f);
        Assert.Empty(sent);
        Assert.Equal("1초 후 자동 선택됩니다.", label.text);
        f.scope.StepSeconds(0.3f, 0.1f);
        Assert.Equal(new[] { "0:" + expected.Replace("{card}", card) }, sent);
        Assert.False(f.popups.get_uipage(page_of(popup))!.activeSelf);

        // Later presses find the answer given.
        f.popups.show(page_of(popup));
        // The page is shown again without a new question, so its buttons still belong to the one
        // already answered. Pressing them all and waiting longer than a full countdown must add
        // nothing.
        var page = f.popups.get_uipage(page_of(popup))!;
        foreach (var button in page.GetComponentsInChildren<Button>()) button.onClick.Invoke();
        f.scope.StepSeconds(8f, 0.5f);
        Assert.Single(sent);
    }

    [Fact]
    public void The_first_press_answers_and_the_countdown_then_sends_nothing()
    {
        using var f = at_user_turn();
        var sent = new List<string>();
        TableServices.send_to_game_room = (seat, msg) => sent.Add(string.Join("/", msg));
        open(f, "gostop");
        var popup = f.popups.get_uipage(UI_PAGE.POPUP_GO_STOP)!.GetComponent<PopupGostop>()!;
        f.scope.StepSeconds(3f, 0.25f);
        // The first button sends "22/1", while the countdown's default would be "22/0". A single
        // "22/1" after 11 s shows that neither the second press nor the countdown got through.
        popup.on_touch_01();
        popup.on_touch_02();
        f.scope.StepSeconds(8f, 0.25f);
        Assert.Equal(new[] { "22/1" }, sent);
    }

    [Fact]
    public void Mode_1_answers_go_to_the_scenes_online_router()
    {
        using var f = at_user_turn();
        using var log = new LogRecorder();
        var router = new GameObject("MultiSendManager").AddComponent<GoStop.Online.MultiSendManager>();
        router.host = true;
        f.scope.Step(1, 0.01f);
        f.popups.show(UI_PAGE.POPUP_GO_STOP);
        var gostop = f.popups.get_uipage(UI_PAGE.POPUP_GO_STOP)!.GetComponent<PopupGostop>()!;
        gostop.on_popup(1, 1);
        gostop.on_touch_01();
        var hand = f.table.hand_card_managers[0].cards;
        f.popups.show(UI_PAGE.POPUP_ASK_SHAKING);
        var shaking = f.popups.get_uipage(UI_PAGE.POPUP_ASK_SHAKING)!.GetComponent<PopupShaking>()!;
        shaking.popup_on(1, 1, hand[0].card!, 0, hand.Take(3).ToList());
        shaking.on_touch_02();
        // The router is the host here, so each answer is logged twice: once when sent and once
        // when the same router receives it for the room.
        Assert.Equal(new[] { "send_to_game_room ANSWER_GO_OR_STOP", "receive_game_room ANSWER_GO_OR_STOP",
                "send_to_game_room SELECT_CARD_REQ", "receive_game_room SELECT_CARD_REQ" },
            log.Lines.Where(l => l.StartsWith("send_to_game_room", StringComparison.Ordinal)
                                 || l.StartsWith("receive_game_room", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("send_from_player", StringComparison.Ordinal));
    }

    [Fact]
    public void Mode_0_answers_go_to_the_local_room_and_other_modes_send_nothing()
    {
        using var f = at_user_turn();
        var lines = new List<string>();
        // Keeps only the answers. Other messages to the local room use the same "send_from_player"
        // prefix.
        void sink(string line) { if (line.StartsWith("send_from_player ANSWER", StringComparison.Ordinal)) lines.Add(line); }
        Debug.AddSink(sink);
        try
        {
            var sent = new List<string>();
            // Catches whatever goes the way of mode 1, so that the empty list at the end proves
            // neither popup used it.
            TableServices.send_to_game_room = (seat, msg) => sent.Add(string.Join("/", msg));
            f.popups.show(UI_PAGE.POPUP_ASK_KOOKJIN);
            var kookjin = f.popups.get_uipage(UI_PAGE.POPUP_ASK_KOOKJIN)!.GetComponent<PopupKookjin>()!;
            kookjin.on_popup(0, 0);
            kookjin.on_touch_02();
            Assert.Equal(new[] { "send_from_player ANSWER_KOOKJIN_TO_PEE" }, lines);
            f.popups.show(UI_PAGE.POPUP_GO_STOP);
            // Mode 5 has no receiver. After 7.5 s the countdown has run out and the page has
            // closed, but no answer was sent on either path.
            f.popups.get_uipage(UI_PAGE.POPUP_GO_STOP)!.GetComponent<PopupGostop>()!.on_popup(5, 0);
            f.scope.StepSeconds(7.5f, 0.25f);
            Assert.Single(lines);
            Assert.Empty(sent);
            Assert.False(f.popups.get_uipage(UI_PAGE.POPUP_GO_STOP)!.activeSelf);
        }
        finally
        {
            Debug.RemoveSink(sink);
        }
    }
}

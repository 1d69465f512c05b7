/*
 * Checks that a question opens its page on either phone and that one answer, from a button or from
 * the countdown, reaches the room. Each case deals a DealtTable, raises the question, confirms
 * that nothing is sent while the page waits, then presses or lets time run out. new_sends hands
 * back only what was sent since its last call, so the order of those calls matters.
 */
using GoStop.Engine;
using GoStop.Game.Tests.Rules;
using GoStop.Online;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.Online;

/// <summary>The room's questions on the online table: the scene's pages ask them and answer through the room for the local seat.</summary>
[Collection(RandomCollection.Name)]
public class OnlineQuestionPageTests
{
    /// <summary>
    /// Month 5 lies on the floor twice, at indexes 0 and 7, which gives the choice question two
    /// cards of one month to offer.
    /// </summary>
    private static readonly int[] FLOOR = { 5, 6, 7, 8, 9, 10, 11, 5 };
    private static readonly int[] HAND = { 0, 0, 1, 1, 2, 2, 3, 3, 4, 4 };

    /// <summary>
    /// The countdown's answer differs by question: "go" falls back to 0, "kookjin" to 1, and the
    /// card choice to index 0, the first card.
    /// </summary>
    public static TheoryData<string, bool, int, string> Cases => new()
    {
        // question, on which phone, button pressed (0 none: the 7 s countdown answers), what the table hands the room
        { "go", true, 1, "22/1" },
        { "go", false, 2, "22/0" },
        { "go", false, 0, "22/0" },
        { "kookjin", true, 2, "25/0" },
        { "kookjin", false, 0, "25/1" },
        { "choice", false, 2, "15/CHOICE_ONE_CARD_FROM_PLAYER/1" },
        { "choice", true, 0, "15/CHOICE_ONE_CARD_FROM_PLAYER/0" },
    };

    private static UI_PAGE page_of(string q) => q switch
    {
        "go" => UI_PAGE.POPUP_GO_STOP,
        "kookjin" => UI_PAGE.POPUP_ASK_KOOKJIN,
        _ => UI_PAGE.POPUP_CHOICE_CARD,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_question_opens_its_page_and_only_the_page_answers(string question, bool host, int press, string expected)
    {
        using var d = new DealtTable(host, FLOOR, HAND, bonus_cards: 0, test_mode: false);
        var page = PopupManager.instance!.get_uipage(page_of(question))!;
        Assert.False(page.activeSelf);

        if (question == "go") d.send(ProtocolWriter.AskGoOrStop());
        else if (question == "kookjin") d.send(ProtocolWriter.AskKookjinToPee());
        else
        {
            // The choice is raised by calling the table's player directly, while the other two
            // questions arrive as protocol messages.
            var faces = new[] { d.floor[0], d.floor[7] }.Select(c => new CardId(c.number, c.pae_type, c.position)).ToList();
            d.table.player.on_choice(d.table, PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER, faces);
        }
        d.steps(0.5f);
        Assert.True(page.activeSelf, "the page never opened");
        Assert.Empty(d.new_sends()); // the scripted stand-in stays quiet

        var popup = page.GetComponent<QuestionPopup>()!;
        Assert.Equal((1, d.me), (popup.mode, popup.player_index));
        if (press > 0)
        {
            if (popup is TwoButtonPopup two) { if (press == 1) two.on_touch_01(); else two.on_touch_02(); }
            else if (popup is PopupChoiceCard choice) { if (press == 1) choice.on_touch_01(); else choice.on_touch_02(); }
            d.steps(0.2f);
        }
        else
        {
            // Half a second has already passed, so this reaches 6.5 s with no answer and the next
            // 1.5 s reaches 8 s, which brackets the 7 s countdown.
            d.steps(6f);
            Assert.Empty(d.new_sends());
            d.steps(1.5f);
        }
        Assert.Equal(new[] { expected }, d.new_sends());
        Assert.False(page.activeSelf);

        // a second press after the answer sends nothing more
        if (popup is TwoButtonPopup again) again.on_touch_01();
        // Eight seconds outlasts a whole countdown, so a timer left running after the answer would
        // show up as an extra send.
        d.steps(8f);
        Assert.Empty(d.new_sends());
    }
}

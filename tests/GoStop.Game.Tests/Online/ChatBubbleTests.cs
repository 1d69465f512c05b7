using GoStop.Engine;
using GoStop.Online;
using GoStop.Scenes;

namespace GoStop.Game.Tests.Online;

/// <summary>Chat text from another player: what is kept, where it is cut, and how a bubble shows it.</summary>
public sealed class ChatBubbleTests
{
    public static TheoryData<string, string> CleanCases => new()
    {
        { "  안녕 하세요  ", "  안녕 하세요  " },
        { "a\u0000b\nc\td\u007F\u0085e", "abcde" },
        { "x\u202Ey\u202Az\u2066w\u2069", "xyzw" },
        { "<color=red>빨강</color>", "<color=red>빨강</color>" },
        { new string('가', 201), new string('가', 200) },
        // a pair across the cap goes whole
        { new string('a', 199) + "😀z", new string('a', 199) },
        { new string('a', 198) + "😀z", new string('a', 198) + "😀" },
        // stripped characters do not count against the cap
        { new string('\u202E', 50) + new string('b', 200), new string('b', 200) },
    };

    [Theory, MemberData(nameof(CleanCases))]
    public void Clean_strips_controls_and_caps_without_splitting_a_pair(string input, string expected) =>
        Assert.Equal(expected, ChatText.Clean(input));

    [Fact]
    public void A_bubble_shows_markup_as_typed_and_the_list_lays_out_the_newest_at_panel_width()
    {
        var page = Ui.Node("Page", null, 0, 0, 800, 600);
        var panel = Ui.Node("Panel", page.transform, 0, 0, 500, 0);
        var list = panel.AddComponent<ChatManager>(c => c.messagePanel = panel.GetComponent<RectTransform>());
        AreaScript Bubble(string msg)
        {
            var root = Ui.Node("Bubble", panel.transform, 0, 0, 300, 40);
            var box = Ui.Panel("Back", root.transform, 0, 0, 280, 40, Color.white);
            var text = Ui.Label("Text", box.transform, 0, 0, 260, 36, "", 20, Color.black, TextAnchor.MiddleLeft);
            var area = root.AddComponent<AreaScript>();
            list.add(area);
            area.set_msg(msg);
            list.ChatSort();
            return area;
        }
        try
        {
            var first = Bubble("<b>굵게</b>\u202E");
            var second = Bubble("둘째");
            Assert.Same(first.msg_text, first.GetComponentInChildren<Text>());
            Assert.Equal("<b>굵게</b>", first.msg_text!.plainText);
            Assert.False(first.msg_text.supportRichText);
            Assert.Equal([first, second], list.chat_List);
            Assert.Equal(new Vector2(480, 100), second.AreaRect!.sizeDelta);
            Assert.Equal(new Vector2(480, 100), first.AreaRect!.sizeDelta);
        }
        finally { EngineObject.Destroy(page); }
    }
}

/*
 * Checks chat lines from clean-up to display and storage. ChatText cleans, shortens and wraps
 * strings; PreviewChat shows a short version that removes itself; AreaScript holds one bubble, and
 * ChatManager lays out the bubbles in its panel. ChatRoom makes the keys and ids under which a
 * line is stored, and Send writes it for both players. Lengths count UTF-16 units, so an emoji
 * takes two and must not be cut in half.
 */
using GoStop.Engine;
using GoStop.Online;
using GoStop.Game.Tests.Rules;
using GoStop.Scenes;

namespace GoStop.Game.Tests.Online;

/// <summary>Chat text from another player: what is kept, where it is cut, and how a bubble shows it.</summary>
[Collection(RandomCollection.Name)]
public sealed class ChatBubbleTests
{
    /// <summary>
    /// Spaces and markup survive, while control and text-direction characters go. After 199 letters
    /// the emoji would need units 200 and 201, so the text ends before it; the z behind it does not
    /// move up into the free place.
    /// </summary>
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

    /// <summary>
    /// Above 20 units, 19 are kept, or 18 if the 19th is the first half of a pair. 18 syllables and
    /// two pairs make 22 units, and a cut at 19 would split the first pair; with 17 syllables the
    /// same cut falls right after it.
    /// </summary>
    [Theory]
    [InlineData(20, 0, 20, false)]
    [InlineData(21, 0, 19, true)]
    [InlineData(18, 1, 20, false)]  // 18 + a pair = 20 units: whole
    [InlineData(18, 2, 18, true)]   // the cut at 19 would split the first pair
    [InlineData(17, 2, 19, true)]
    public void A_preview_is_the_line_up_to_20_units_else_19_and_dots_never_half_a_pair(int syllables, int emoji, int kept, bool cut)
    {
        string line = new string('가', syllables) + string.Concat(Enumerable.Repeat("😀", emoji));
        string preview = ChatText.Preview(line);
        Assert.Equal(line[..kept] + (cut ? "..." : ""), preview);
        // Checks the last unit before the dots: a high surrogate there would be half an emoji.
        Assert.False(char.IsHighSurrogate(preview[kept - 1]));
    }

    /// <summary>
    /// timeScale 0 stops scaled time, so the preview can only time out on the unscaled clock: still
    /// there after 1.9 s, gone by 2.1 s. timeScale is static, so finally puts it back for later
    /// tests.
    /// </summary>
    [Fact]
    public void A_preview_shows_markup_as_typed_and_goes_after_two_real_seconds_even_when_paused()
    {
        using var scope = new GoStop.Engine.Testing.EngineTestScope();
        var root = Ui.Node("PreviewChat", null!, 0, 0, 300, 40);
        Ui.Label("Text", root.transform, 0, 0, 300, 40, "", 20, Color.black, TextAnchor.MiddleLeft);
        var preview = root.AddComponent<PreviewChat>();
        Time.timeScale = 0;
        try
        {
            preview.set("<b>굵게</b>");
            Assert.Equal("<b>굵게</b>", preview.text!.plainText);
            scope.StepSeconds(1.9f);
            Assert.False(root.IsDestroyed);
            scope.StepSeconds(0.2f);
            Assert.True(root.IsDestroyed);
        }
        finally { Time.timeScale = 1; }
    }

    [Fact]
    public void A_bubble_shows_markup_as_typed_and_the_list_lays_out_the_newest_at_panel_width()
    {
        var page = Ui.Node("Page", null, 0, 0, 800, 600);
        var panel = Ui.Node("Panel", page.transform, 0, 0, 500, 0);
        var list = panel.AddComponent<ChatManager>(c => c.messagePanel = panel.GetComponent<RectTransform>());
        // msg_text is not assigned here; the assertion below shows that the area finds the label
        // among its own children.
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
            // The trailing U+202E is absent from the expected text, so set_msg has to clean the
            // line before showing it.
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

    /// <summary>
    /// At size 20 the rows work out with a syllable counted as 20 wide and a Latin letter or blank
    /// as 10. A line may fill the width exactly, as "ab cd " does with 60, and the blank stays at
    /// its end, so no character is lost.
    /// </summary>
    [Theory]
    [InlineData("가나다", 60, "가나다")]
    [InlineData("가나다라", 40, "가나\n다라")]
    [InlineData("ab cd ef", 60, "ab cd \nef")]  // at the last blank that fits
    [InlineData("가😀", 30, "가\n😀")]         // a pair wider than the line stays whole
    [InlineData("가", 10, "가")]                // a letter wider than the line still goes on one
    public void Long_lines_break_at_the_text_width(string text, float width, string expected) =>
        Assert.Equal(expected, ChatText.Wrap(text, width, 20, new ApproxTextMeasurer()));

    /// <summary>
    /// A syllable is 10 wide under this scope, not 20 as in the wrapping rows above.
    /// </summary>
    [Fact]
    public void A_long_line_makes_its_bubble_taller()
    {
        using var scope = new GoStop.Engine.Testing.EngineTestScope();  // letters half an em wide
        var panel = Ui.Node("Panel", null!, 0, 0, 500, 0);
        try
        {
            var list = panel.AddComponent<ChatManager>(c => c.messagePanel = panel.GetComponent<RectTransform>());
            var root = Ui.Node("Bubble", panel.transform, 0, 0, 300, 64);
            var box = Ui.Panel("Back", root.transform, 0, 0, 200, 60, Color.white);
            Ui.Label("Text", box.transform, 0, 0, 200, 52, "", 20, Color.black, TextAnchor.MiddleLeft);
            var area = root.AddComponent<AreaScript>();
            list.add(area);
            area.set_msg(new string('가', 80));  // 800 wide: four lines of twenty
            list.ChatSort();
            Assert.Equal(4, area.msg_text!.text.Split('\n').Length);
            // Four lines raise the box from 60 to 108, and the area around it is 20 higher still,
            // 128.
            Assert.Equal(60 + 2 * 24, area.BoxRect!.sizeDelta.y, 3);
            Assert.Equal(new Vector2(480, 128), area.AreaRect!.sizeDelta);
        }
        finally { EngineObject.Destroy(panel); }
    }

    /// <summary>
    /// The first two rows give the same text when simply joined, abc and 1.ab, so a plain joined
    /// key would mix two conversations. The third shows that the order of the names matters.
    /// </summary>
    [Theory]
    [InlineData("ab", "c", "a", "bc")]
    [InlineData("1.a", "b", "1", ".ab")]
    [InlineData("a", "b", "b", "a")]
    public void Pair_keys_of_different_pairs_differ_and_split_back(string a, string b, string c, string d)
    {
        Assert.NotEqual(ChatRoom.Pair(a, b), ChatRoom.Pair(c, d));
        Assert.Equal((a, b), ChatRoom.Split(ChatRoom.Pair(a, b)));
        Assert.Equal((c, d), ChatRoom.Split(ChatRoom.Pair(c, d)));
    }

    /// <summary>
    /// NewId takes the previous id so that a second line at the same instant still sorts after it.
    /// Ids are compared as ordinal text, so the sorting does not depend on culture.
    /// </summary>
    [Fact]
    public void Two_lines_in_one_second_get_ids_that_both_stay_and_sort_as_sent()
    {
        var t = new DateTime(2026, 12, 29, 15, 0, 0, DateTimeKind.Utc);
        string first = ChatRoom.NewId(t), same = ChatRoom.NewId(t, first), later = ChatRoom.NewId(t.AddMilliseconds(1), same);
        Assert.Equal(((DateTimeOffset)t).ToUnixTimeSeconds().ToString(), ChatRoom.Seconds(first));
        Assert.True(string.CompareOrdinal(first, same) < 0 && string.CompareOrdinal(same, later) < 0);
        Assert.Equal(ChatRoom.Seconds(first), ChatRoom.Seconds(same));
        // If the leading number is read as the first name's length, 0 and 2 leave one name empty,
        // and 01 is a second spelling of 1. Split answers null for these instead of a pair.
        Assert.Null(ChatRoom.Split("0.ab"));
        Assert.Null(ChatRoom.Split("2.ab"));
        Assert.Null(ChatRoom.Split("01.ab"));
    }
}

/// <summary>A match chat line through the store.</summary>
[Collection("Cloud")]
public sealed class ChatSendTests
{
    /// <summary>
    /// Send writes the line once under each player's view of the pair: player is 0 in the writer's
    /// collection and 1 in the other's, and time is the part of the id before the dot. The two
    /// frames let the task finish before it is checked.
    /// </summary>
    [Fact]
    public void A_sent_line_lands_in_both_collections_naming_its_writer_in_each()
    {
        using var ops = new GoStop.Game.Tests.Cloud.CloudOps();
        var task = ChatRoom.Send(ops.Db, "ab", "c", "m1", " 안녕 ", "1700000000.0000001");
        ops.Frames(2);
        Assert.True(task.IsSucceeded, task.Exception?.Message);
        var mine = ops.Get(ChatRoom.Chatting("ab", "c") + "/1700000000.0000001");
        var theirs = ops.Get(ChatRoom.Chatting("c", "ab") + "/1700000000.0000001");
        Assert.Equal((" 안녕 ", 0L, "1700000000", "m1"), (mine.GetText("msg"), mine.Data["player"], mine.GetText("time"), mine.GetText("match")));
        Assert.Equal((" 안녕 ", 1L), (theirs.GetText("msg"), theirs.Data["player"]));
        // the other pair that concatenates alike stays empty
        Assert.False(ops.Get(ChatRoom.Chatting("a", "bc") + "/1700000000.0000001").Exists);
    }
}

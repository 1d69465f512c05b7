/*
 * Checks which presses CardCollision passes to its callback as a touched CardPicture. Each test
 * opens an engine scope, prepares the table fixture, and gets from MakePicker a picker wired to a
 * Touches recorder. It then places cards and covers, steps a frame, sends a pointer action and
 * steps again, since the recorded hits are read only after a frame has handled the press.
 */
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.Table;

public class CardCollisionTests
{
    /// <summary>
    /// Keeps hits in order and with repeats, so a test can tell one touch from two as well as which
    /// card was touched.
    /// </summary>
    private sealed class Touches
    {
        public readonly List<CardPicture> hits = new();
        public void on_touch(CardPicture pic) => hits.Add(pic);
    }

    private static (CardCollision picker, Touches touches) MakePicker()
    {
        var manager = new GameObject("AIGameManager");
        var picker = manager.AddComponent<CardCollision>();
        var touches = new Touches();
        picker.callback_on_touch = touches.on_touch;
        return (picker, touches);
    }

    /// <summary>
    /// The first row meets every condition; each later row breaks exactly one, so a failure points
    /// to the condition that was ignored.
    /// </summary>
    public static TheoryData<string, bool, string, bool, bool, bool> Cases => new()
    {
        // name, collider on, tag, picker enabled, callback set, reaches the callback
        { "touchable card", true, "card", true, true, true },
        { "collider off", false, "card", true, true, false },
        { "not tagged card", true, "Untagged", true, true, false },
        { "picker disabled", true, "card", false, true, false },
        { "no callback", true, "card", true, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_touch_reaches_the_table_only_through_an_enabled_card_collider(
        string name, bool collider, string tag, bool enabled, bool callback, bool reaches)
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var (picker, touches) = MakePicker();
        var pic = TableKitFixture.Face(4, PAE_TYPE.PEE, 2);
        pic.transform.position = new Vector3(100, 50, 0);
        pic.enable_collider(collider);
        pic.gameObject.tag = tag;
        picker.enabled = enabled;
        // Clearing the callback after MakePicker has set it checks that a press with nobody
        // listening passes without an exception.
        if (!callback) picker.callback_on_touch = null;
        scope.Step();

        scope.Pointer.TapWorld(new Vector3(100, 50, 0));
        scope.Step();

        // Compares by hand rather than with Assert.Equal so that the case name can appear in the
        // failure message.
        Assert.True(touches.hits.Count == (reaches ? 1 : 0), name);
        if (reaches) Assert.Same(pic, touches.hits[0]);
    }

    /// <summary>
    /// The card stays at the origin, under the middle of a full-size page, and the press lands
    /// there. Only raycastTarget differs between the cases: when true the page takes the press,
    /// when false the card gets it.
    /// </summary>
    [Theory]
    [InlineData(true, false)]  // a page over the card takes the press
    [InlineData(false, true)]  // a graphic that takes no hits lets it through
    public void A_press_on_a_page_over_the_table_never_touches_the_card_beneath(bool blocks, bool reaches)
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var (_, touches) = MakePicker();
        var pic = TableKitFixture.Face(4, PAE_TYPE.PEE, 2);
        pic.enable_collider(true);
        var canvas = new GameObject("PopupCanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(1280, 720));
        var page = new GameObject("Page", canvas.transform);
        page.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(1280, 720));
        page.AddComponent<Image>(i => i.raycastTarget = blocks);
        scope.Step();

        scope.Pointer.TapWorld(Vector3.zero);
        scope.Step();

        Assert.Equal(reaches ? 1 : 0, touches.hits.Count);
    }

    /// <summary>
    /// Both covers have a collider larger than the press point needs and draw above the card. One
    /// carries the card tag but no CardPicture, the other lacks the tag. In neither case may the
    /// press fall through to the real card beneath.
    /// </summary>
    [Theory]
    [InlineData("tagged card object without a picture")]
    [InlineData("plain collider drawn above the card")]
    public void A_touch_whose_topmost_hit_is_not_a_card_picture_does_nothing(string cover)
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var (_, touches) = MakePicker();
        var pic = TableKitFixture.Face(4, PAE_TYPE.PEE, 2);
        pic.enable_collider(true);
        var blocker = new GameObject("blocker");
        if (cover.StartsWith("tagged")) blocker.tag = CardCollision.CARD_TAG;
        // The high sorting order is what makes the blocker the topmost hit rather than the card.
        blocker.AddComponent<SpriteRenderer>(r => r.sortingOrder = 100);
        blocker.AddComponent<BoxCollider>(c => c.size = new Vector3(200, 200, 1));
        scope.Step();

        scope.Pointer.TapWorld(Vector3.zero);
        scope.Step();

        Assert.Empty(touches.hits);
    }

    /// <summary>
    /// The cards sit 10 apart, so a press at x = 5 falls on both and the drawing order has to
    /// decide. The variable names describe the order before the moves: the card called below runs
    /// last and ends up on top.
    /// </summary>
    [Fact]
    public void Overlapping_cards_pick_the_topmost_and_only_on_the_press()
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var (_, touches) = MakePicker();
        var below = TableKitFixture.Face(1, PAE_TYPE.PEE, 2);
        var above = TableKitFixture.Face(1, PAE_TYPE.PEE, 3);
        var other = TableKitFixture.Face(9, PAE_TYPE.PEE, 3);
        below.transform.position = new Vector3(0, 0, 0);
        above.transform.position = new Vector3(10, 0, 0);
        other.transform.position = new Vector3(300, 0, 0);
        foreach (var pic in new[] { below, above, other }) pic.enable_collider(true);
        var layers = CSingleton<SpriteLayerManager>.Instance;
        // Restarting the shared layer counter keeps the order here independent of layers handed
        // out earlier.
        layers.reset();
        // Start and target are the card's own position, so the run changes its layer without
        // moving it away from the press point.
        above.GetComponent<MovingObject>()!.begin = above.transform.position;
        above.GetComponent<MovingObject>()!.to = above.transform.position;
        below.GetComponent<MovingObject>()!.begin = below.transform.position;
        below.GetComponent<MovingObject>()!.to = below.transform.position;
        above.GetComponent<MovingObject>()!.run();
        below.GetComponent<MovingObject>()!.run();
        scope.Step();

        // The card that moved last draws on top and takes the touch.
        var point = Screen.ToScreen(new Vector3(5, 0, 0));
        scope.Pointer.Press(point.x, point.y);
        scope.Step();
        Assert.Equal(new[] { below }, touches.hits);

        // Holding and dragging onto another card touches nothing more.
        var away = Screen.ToScreen(new Vector3(300, 0, 0));
        scope.Pointer.MoveTo(away.x, away.y);
        // Three frames pass with the pointer held over the third card, enough to expose a picker
        // that reacts to holding instead of to the press.
        scope.Step(3);
        scope.Pointer.Release();
        scope.Step();
        // The single hit left is the one from the press, so neither the drag nor the release added
        // another.
        Assert.Single(touches.hits);
    }
}

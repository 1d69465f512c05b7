/*
 * Checks how MovingObject carries a card from begin to to over a duration, how moved cards get
 * their draw order, and how MeshSortingOrder holds a mesh's sorting values. A move is set up by
 * filling the component's fields through Mover and then calling run, which already places the
 * card. After that the card advances as the scope steps frames. Draw order comes from the shared
 * SpriteLayerManager, so the test that checks it resets that counter first.
 */
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.Table;

public class MovingObjectTests
{
    /// <summary>
    /// Seconds per stepped frame, so a move of 0.1 lasts about ten frames.
    /// </summary>
    private const float Frame = 0.01f;

    /// <summary>
    /// Fills in the card's own mover without starting it. A second call for the same card returns
    /// the same component and overwrites a move that may still be running.
    /// </summary>
    private static MovingObject Mover(CardPicture pic, Vector3 begin, Vector3 to, float duration)
    {
        var mover = pic.GetComponent<MovingObject>()!;
        mover.begin = begin;
        mover.to = to;
        mover.duration = duration;
        return mover;
    }

    [Fact]
    public void A_move_starts_a_1024th_of_the_way_keeps_its_depth_and_lands_exactly()
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var pic = TableKitFixture.MakeCard();
        var begin = new Vector3(0, 0, 5);
        var to = new Vector3(1024, -2048, -3);
        Mover(pic, begin, to, 0.1f).run();

        // run itself sets the first position: 1024 / 1024 = 1 and -2048 / 1024 = -2, with z still
        // that of begin.
        Assert.Equal(new Vector3(1, -2, 5), pic.transform.position);

        scope.Step(5, Frame);
        var mid = pic.transform.position;
        Assert.Equal(5f, mid.z);
        // Ease-in: halfway in time is far less than halfway in space.
        Assert.InRange(mid.x, 1f, 1024f / 16);

        // With 25 frames in all for a ten-frame move, rounding in the summed time cannot leave the
        // card short. The z jumps from 5 to -3 on landing.
        scope.Step(20, Frame);
        Assert.Equal(to, pic.transform.position);
        Assert.Equal(-3f, pic.transform.position.z);
    }

    [Fact]
    public void An_interrupted_move_continues_from_the_new_begin()
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var pic = TableKitFixture.MakeCard();
        var mover = Mover(pic, new Vector3(0, 0, 0), new Vector3(1000, 0, 0), 0.1f);
        mover.run();
        scope.Step(5, Frame);

        var second_begin = new Vector3(-512, 300, 1);
        var second_to = new Vector3(512, 300, 0);
        Mover(pic, second_begin, second_to, 0.1f).run();
        // The new span is 1024 wide, so the first position is -512 + 1 = -511, with no trace of
        // where the first move had got to.
        Assert.Equal(new Vector3(-511, 300, 1), pic.transform.position);

        // Past the first move's end: the abandoned move must not pull the card to its old target.
        scope.Step(6, Frame);
        Assert.NotEqual(1000f, pic.transform.position.x);
        // The first move ran along y 0, so a y of 300 shows that the second one is in control.
        Assert.Equal(300f, pic.transform.position.y);

        scope.Step(10, Frame);
        Assert.Equal(second_to, pic.transform.position);
    }

    /// <summary>
    /// With no positive duration there is no fraction of time to work out, so run must put the card
    /// on its target, z included, before any frame passes.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    public void A_move_without_a_positive_duration_lands_at_once(float duration)
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var pic = TableKitFixture.MakeCard();
        var to = new Vector3(40, -20, 3);
        Mover(pic, new Vector3(0, 0, 1), to, duration).run();
        Assert.Equal(to, pic.transform.position);
        scope.Step();
        Assert.Equal(to, pic.transform.position);
    }

    [Fact]
    public void A_move_freezes_at_time_scale_zero()
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var pic = TableKitFixture.MakeCard();
        Mover(pic, Vector3.zero, new Vector3(100, 100, 0), 0.1f).run();
        Time.timeScale = 0;
        // Thirty frames are three times the move's length, so the card would have landed if the
        // move ignored the time scale.
        scope.Step(30, Frame);
        Assert.NotEqual(new Vector3(100, 100, 0), pic.transform.position);
        Time.timeScale = 1;
        scope.Step(15, Frame);
        Assert.Equal(new Vector3(100, 100, 0), pic.transform.position);
    }

    [Fact]
    public void Draw_order_restarts_after_a_reset_and_the_last_moved_card_is_on_top()
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var layers = CSingleton<SpriteLayerManager>.Instance;
        Assert.Same(layers, CSingleton<SpriteLayerManager>.Instance);
        layers.reset();
        // Reading Order advances the counter, so three reads in a row give 1, 2, 3.
        Assert.Equal(new[] { 1, 2, 3 }, new[] { layers.Order, layers.Order, layers.Order });

        var first = TableKitFixture.MakeCard();
        var second = TableKitFixture.MakeCard();
        // Reset again after the cards are made, so the numbers below depend on the two run calls
        // alone.
        layers.reset();
        // The card made second is moved first and gets 1: the order of moves decides, not the
        // order of creation.
        Mover(second, Vector3.zero, Vector3.zero, 0.1f).run();
        Mover(first, Vector3.zero, Vector3.zero, 0.1f).run();
        Assert.Equal(1, second.sprite_renderer!.sortingOrder);
        Assert.Equal(2, first.sprite_renderer!.sortingOrder);
    }

    [Fact]
    public void Mesh_sorting_order_is_pinned_every_frame()
    {
        using var scope = new EngineTestScope();
        SortingLayer.Define("Default", "Effect");
        var go = new GameObject("label");
        var mesh = go.AddComponent<TextMesh>();
        // The callback sets the fields before the component applies them, as the asserts below
        // hold without a step.
        var pin = go.AddComponent<MeshSortingOrder>(m =>
        {
            m.layerName = "Effect";
            m.order = 7;
        });
        Assert.Equal("Effect", mesh.sortingLayerName);
        Assert.Equal(7, mesh.sortingOrder);

        // Overwrites both values from outside; a single frame must bring them back.
        mesh.sortingOrder = 1;
        mesh.sortingLayerName = "Default";
        scope.Step();
        Assert.Equal("Effect", mesh.sortingLayerName);
        Assert.Equal(7, mesh.sortingOrder);
        Assert.Same(mesh, pin.rend);
    }
}

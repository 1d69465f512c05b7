/*
 * Checks that the table's prefab templates can be instantiated without logging anything, and that
 * a card object keeps its picture, collider, slot and transform consistent. Tests start from a new
 * EngineTestScope filled by TableKitFixture.Prepare, and most card tests take their card from
 * MakeCard. Where a LogRecorder is used, an empty log is the pass condition. The animator states
 * are played both on a template card and on one assembled by hand, and neither may have its place
 * or scale changed by them.
 */
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.Table;

public class TableKitTemplatesTests
{
    /// <summary>
    /// The last five effects get no stub picture from Prepare, yet their templates must build with
    /// an empty log too.
    /// </summary>
    [Theory]
    [InlineData("Prefab/flosk")]
    [InlineData("Prefab/hint")]
    [InlineData("Prefab/GetOtherPeeText")]
    [InlineData("Prefab/SoundSettingPage")]
    [InlineData("Prefab/Effects/ef_gostop")]
    [InlineData("Prefab/Effects/ef_kiss")]
    [InlineData("Prefab/Effects/ef_explosion")]
    [InlineData("Prefab/Effects/ef_ppuk")]
    [InlineData("Prefab/Effects/ef_clean")]
    [InlineData("Prefab/Effects/ef_ddadak")]
    [InlineData("Prefab/Effects/ef_start_ppuk")]
    [InlineData("Prefab/Effects/ef_five_kwang")]
    [InlineData("Prefab/Effects/ef_godori")]
    [InlineData("Prefab/Effects/ef_cheong_dan")]
    [InlineData("Prefab/Effects/ef_hong_dan")]
    [InlineData("Prefab/Effects/ef_cho_dan")]
    public void Every_template_builds_without_warnings(string path)
    {
        using var scope = new EngineTestScope();
        // Opened before Prepare, so anything logged while the templates are registered also fails
        // the test.
        using var log = new LogRecorder();
        TableKitFixture.Prepare();
        var template = Resources.Load<Template>(path);
        Assert.NotNull(template);
        EngineObject.Instantiate(template!);
        scope.Step();
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Fixes the starting state that MakeCard gives when no face is passed: back showing and
    /// collider off until enable_collider turns it on.
    /// </summary>
    [Fact]
    public void A_card_object_is_a_touchable_face_down_card_with_its_four_animator_states()
    {
        using var scope = new EngineTestScope();
        using var log = new LogRecorder();
        TableKitFixture.Prepare();
        var pic = TableKitFixture.MakeCard();

        Assert.Equal("card", pic.gameObject.tag);
        Assert.Same(pic.GetComponent<BoxCollider>(), pic.box_collider);
        Assert.False(pic.box_collider!.enabled);
        Assert.True(pic.is_back_card());
        Assert.Equal("back", pic.sprite_renderer!.sprite!.name);
        // The mover and the picture must share one renderer, or they would act on different images
        // of the same card.
        Assert.Same(pic.sprite_renderer, pic.GetComponent<MovingObject>()!.sprite_renderer);

        var animator = pic.GetComponentInChildren<Animator>()!;
        animator.enabled = true;
        // Each state gets 30 steps to run, and the empty log afterwards shows that all four names
        // played without complaint.
        foreach (var state in new[] { "card_idle", "card_hit", "card_hit_under", "rotation" })
        {
            animator.Play(state);
            scope.Step(30);
        }
        Assert.Empty(log.Lines);
        // The animations act on the picture, never on the card object the table places and scales.
        Assert.Equal(Vector3.one, pic.transform.localScale);
        Assert.Equal(Vector3.zero, pic.transform.localPosition);
    }

    [Fact]
    public void A_card_picture_turns_face_up_and_down_and_keeps_its_slot()
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var faces = Resources.LoadAll<Sprite>("Image/allcard");
        var pic = TableKitFixture.MakeCard();
        var card = new Card(7, PAE_TYPE.YEOL, 1);

        // The sheet holds four pictures per card number, so the index is number * 4 + position: 7
        // * 4 + 1 = 29, the sprite checked below.
        pic.update_card(card, faces[7 * 4 + 1]);
        Assert.False(pic.is_back_card());
        Assert.True(pic.is_same(7, PAE_TYPE.YEOL, 1));
        Assert.False(pic.is_same(7, PAE_TYPE.PEE, 1));
        Assert.Same(faces[29], pic.sprite_renderer!.sprite);

        // Swaps only the picture; the card's identity must stay the same object.
        pic.update_image(faces[0]);
        Assert.Same(card, pic.card);

        // Slot and collider are set to non-default values before the card is turned down, to show
        // that update_backcard leaves both alone.
        pic.set_slot_index(6);
        pic.enable_collider(true);
        pic.update_backcard(Resources.Load<Sprite>("Image/back"));
        Assert.True(pic.is_back_card());
        Assert.Equal(6, pic.slot);
        Assert.True(pic.box_collider!.enabled);
    }

    /// <summary>
    /// Builds the card inside a scene's build callback and checks it straight after LoadScene, with
    /// no engine step between. The face and collider must therefore take effect without waiting for
    /// a frame.
    /// </summary>
    [Fact]
    public void A_card_made_inside_a_scene_build_shows_its_face_before_it_wakes()
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        // Index 5 is 1 * 4 + 1, matching the card with number 1 and position 1 made below.
        var face = Resources.LoadAll<Sprite>("Image/allcard")[5];
        CardPicture? made = null;
        SceneManager.RegisterScene("KitBuild", () =>
        {
            made = TableKitFixture.MakeCard();
            made.update_card(new Card(1, PAE_TYPE.TEE, 1), face);
            made.enable_collider(true);
        });
        SceneManager.LoadScene("KitBuild");

        Assert.Same(face, made!.sprite_renderer!.sprite);
        Assert.True(made.box_collider!.enabled);
    }

    /// <summary>
    /// Here the Animator sits on the same object as the CardPicture, so a clip that wrote its
    /// position or scale to its own object would displace the card.
    /// </summary>
    [Fact]
    public void Card_clips_on_a_card_object_carrying_its_own_animator_keep_its_place_and_scale()
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var card = new GameObject("card");
        card.AddComponent<SpriteRenderer>();
        card.AddComponent<CardPicture>();
        var animator = card.AddComponent<Animator>();
        // Position and scale differ from the defaults, so a clip that reset them to zero or one
        // would be caught.
        card.transform.position = new Vector3(50, 60, 1);
        card.transform.localScale = new Vector3(1.1f, 1.1f, 1);
        foreach (var state in new[] { "rotation", "card_hit", "card_hit_under", "card_idle" })
        {
            animator.Play(state);
            scope.Step(5);
            Assert.Equal(new Vector3(50, 60, 1), card.transform.position);
            Assert.Equal(new Vector3(1.1f, 1.1f, 1), card.transform.localScale);
        }
        // Rotation is compared once, after card_idle as the last state, and not during the earlier
        // clips.
        Assert.Equal(Rotation.identity, card.transform.localRotation);
    }
}

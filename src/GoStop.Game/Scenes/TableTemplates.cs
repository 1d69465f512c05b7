/*
 * Prepares the shared pieces that card tables need before pictures can be made from them. Register
 * adds the animator clips and then three template builders, each under its resource path. A
 * builder receives an empty root object and fills it with components when the template is built.
 * Clips and templates are looked up by name first, so a second scene can call Register again
 * without adding them twice.
 */
using GoStop.Engine;
using GoStop.Table;

namespace GoStop.Scenes;

/// <summary>The templates and animator clips every card table uses: the card object, the hint arrow and the pee label.</summary>
public static class TableTemplates
{
    /// <summary>A card's drawn size at scale 1; the table's scales make the floor, hand and pile sizes.</summary>
    public static readonly Vector2 CARD_SIZE = new(46, 69);

    /// <summary>
    /// One order for the hint arrow and the pee label, set far above ordinary values so that the
    /// sprites on the table do not cover them.
    /// </summary>
    public const int HINT_ORDER = 1_000_000;

    public static void Register()
    {
        register_clips();
        if (!Resources.Exists("Prefab/flosk")) Resources.RegisterTemplate("Prefab/flosk", build_card);
        if (!Resources.Exists("Prefab/hint")) Resources.RegisterTemplate("Prefab/hint", build_hint);
        if (!Resources.Exists("Prefab/GetOtherPeeText")) Resources.RegisterTemplate("Prefab/GetOtherPeeText", build_pee_label);
    }

    /// <summary>
    /// The collider has the same width and height as the sprite, so the two must change together
    /// through CARD_SIZE. It starts disabled, so a new card takes no hits until something enables
    /// it.
    /// </summary>
    private static void build_card(GameObject root)
    {
        root.tag = CardCollision.CARD_TAG;
        var sr = root.AddComponent<SpriteRenderer>();
        sr.size = CARD_SIZE;
        sr.sprite = Resources.Load<Sprite>("Image/back");
        var box = root.AddComponent<BoxCollider>();
        box.size = new Vector3(CARD_SIZE.x, CARD_SIZE.y, 1);
        box.enabled = false;
        root.AddComponent<Animator>();
        root.AddComponent<MovingObject>();
        root.AddComponent<CardPicture>();
    }

    /// <summary>
    /// The arrow is a child, so whoever places the root moves the arrow with it and the offset of
    /// 72 stays. With the root on the centre of a card at scale 1, the card's top is at 34.5 and
    /// the arrow's lower edge at 72 - 14 = 58.
    /// </summary>
    private static void build_hint(GameObject root)
    {
        var arrow = new GameObject("arrow", root.transform);
        arrow.transform.localPosition = new Vector3(0, 72, 0);
        var sr = arrow.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.Load<Sprite>("Image/hint");
        sr.size = new Vector2(28, 28);
        sr.sortingOrder = HINT_ORDER;
    }

    private static void build_pee_label(GameObject root)
    {
        var text = root.AddComponent<TextMesh>();
        text.fontSize = 34;
        text.anchor = TextAnchor.MiddleCenter;
        text.sortingOrder = HINT_ORDER;
        root.AddComponent<GetOtherPee>(p => p.pee_text = text);
    }

    // The card animator's states: a short wobble when cards meet, a squeeze as a deck card turns over.
    private static void register_clips()
    {
        // The four clips are registered together, so finding card_idle stands for the whole set.
        if (AnimationClip.Find("card_idle") != null) return;
        // Puts the card upright again, which ends any tilt left by another clip.
        AnimationClip.Register(new AnimationClip("card_idle", 0f, false, (go, t) => go.transform.localRotation = Rotation.identity));
        // Half a sine wave: the angle is 0 at the start, 6 at 0.06 s and back to 0 at 0.12 s. The
        // Min holds the phase at its end when t runs past the length, so a late frame cannot tilt
        // the card again.
        AnimationClip.Register(new AnimationClip("card_hit", 0.12f, false,
            (go, t) => go.transform.localRotation = Rotation.Euler(MathF.Sin(MathF.Min(t / 0.12f, 1f) * MathF.PI) * 6f)));
        // Tilts the other way and half as far, reaching -3 at 0.06 s.
        AnimationClip.Register(new AnimationClip("card_hit_under", 0.12f, false,
            (go, t) => go.transform.localRotation = Rotation.Euler(-MathF.Sin(MathF.Min(t / 0.12f, 1f) * MathF.PI) * 3f)));
        AnimationClip.Register(new AnimationClip("rotation", 0.1f, false,
            (go, t) => go.transform.localRotation = Rotation.Euler(MathF.Sin(MathF.Min(t / 0.1f, 1f) * MathF.PI) * 10f)));
    }
}

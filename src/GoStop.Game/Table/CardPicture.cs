using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>
/// One card object on the table. Face up while it knows its card, face down while <see cref="card"/>
/// is null; the card belongs to the table's own card set and is shared with the holders.
/// </summary>
public class CardPicture : MonoBehaviour
{
    public Card? card { get; set; }
    private SpriteRenderer? renderer;
    private BoxCollider? collider;

    /// <summary>
    /// The renderer on the object or a child, found when the object wakes; a picture used before that
    /// (inside a scene build) finds it on first use.
    /// </summary>
    public SpriteRenderer? sprite_renderer
    {
        get => renderer ??= GetComponentInChildren<SpriteRenderer>(true);
        set => renderer = value;
    }

    public byte slot { get; set; }

    public BoxCollider? box_collider
    {
        get => collider ??= GetComponent<BoxCollider>();
        set => collider = value;
    }

    public override void Awake()
    {
        renderer = GetComponentInChildren<SpriteRenderer>(true);
        collider = GetComponent<BoxCollider>();
    }

    public void update_card(Card card, Sprite? image)
    {
        this.card = card;
        if (sprite_renderer is { } r) r.sprite = image;
    }

    public void update_backcard(Sprite? back_image)
    {
        card = null;
        if (sprite_renderer is { } r) r.sprite = back_image;
    }

    public void update_image(Sprite? image)
    {
        if (sprite_renderer is { } r) r.sprite = image;
    }

    public void enable_collider(bool flag)
    {
        if (box_collider is { } c) c.enabled = flag;
    }

    /// <summary>Only for a face-up picture.</summary>
    public bool is_same(byte number, PAE_TYPE pae_type, byte position) => card!.is_same_card(number, pae_type, position);

    public bool is_back_card() => card == null;

    public void set_slot_index(byte slot) => this.slot = slot;
}

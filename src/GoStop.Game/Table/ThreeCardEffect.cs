/*
 * Holds the cards, two texts and fixed card poses of a combination effect: build_combo fills the
 * fields through bind, and the overrides hand them to the base class.
 */
using GoStop.Engine;

namespace GoStop.Table;

/// <summary>Three cards fanned out from one corner: the layout of the ribbon sets and godori.</summary>
public abstract class ThreeCardEffect : ComboEffect
{
    public GameObject? card1, card2, card3;
    public GameObject? text1, text2;

    /// <summary>
    /// One shared x, y and tilt stacks the cards in a single pile; only z differs, from 2 down to
    /// 0.
    /// </summary>
    private static readonly (Vector3 pos, float rot)[] Starts =
    {
        (new Vector3(-30f, 15f, 2f), 17.5f),
        (new Vector3(-30f, 15f, 1f), 17.5f),
        (new Vector3(-30f, 15f, 0f), 17.5f),
    };

    private static readonly (Vector3 pos, float rot)[] Targets =
    {
        (new Vector3(0f, 24f, 1f), 0f),
        (new Vector3(20f, 12.5f, 0f), -27.5f),
    };

    protected override GameObject?[] Cards => new[] { card1, card2, card3 };
    protected override (Vector3 pos, float rot)[] CardStarts => Starts;
    protected override (Vector3 pos, float rot)[] CardTargets => Targets;

    /// <summary>
    /// Fewer than three cards or two texts throws; extras are ignored, so godori's third text is
    /// not kept here.
    /// </summary>
    internal override void bind(GameObject[] cards, GameObject[] texts)
    {
        card1 = cards[0];
        card2 = cards[1];
        card3 = cards[2];
        text1 = texts[0];
        text2 = texts[1];
    }
}

/*
 * Supplies the five-card combo effect's scene objects, start and target poses and card speed to
 * ComboEffect through overrides. The object lists are built from the fields on every read, so they
 * hold nulls until those are set, for instance by bind.
 */
using GoStop.Engine;

namespace GoStop.Table;

/// <summary>All five brights.</summary>
public class FiveKwang : ComboEffect
{
    public GameObject? card1, card2, card3, card4, card5;
    public GameObject? text1, text2;

    protected override GameObject?[] Cards => new[] { card1, card2, card3, card4, card5 };
    protected override GameObject?[] Texts => new[] { text1, text2 };

    /// <summary>
    /// The five starts share one position and tilt and differ only in z, 5 down to 1, which keeps
    /// the stacked cards at distinct depths.
    /// </summary>
    protected override (Vector3 pos, float rot)[] CardStarts => new[]
    {
        (new Vector3(-40f, 10f, 5f), 15f),
        (new Vector3(-40f, 10f, 4f), 15f),
        (new Vector3(-40f, 10f, 3f), 15f),
        (new Vector3(-40f, 10f, 2f), 15f),
        (new Vector3(-40f, 10f, 1f), 15f),
    };

    protected override (Vector3 pos, float rot)[] CardTargets => new[]
    {
        (new Vector3(-25f, 15f, 4f), 7.5f),
        (new Vector3(-5f, 20f, 3f), 0f),
        (new Vector3(15f, 15f, 2f), -7.5f),
        (new Vector3(35f, 7.5f, 1f), -15f),
    };

    protected override Vector3[] TextStarts => new[] { new Vector3(-22f, 0f, 0f), new Vector3(22f, 0f, 0f) };
    protected override Vector3[] TextTargets => new[] { new Vector3(-23.5f, 20f, 0f), new Vector3(23.5f, 20f, 0f) };
    protected override float CardSpeed => 350f;

    /// <summary>
    /// Assignment is by index, so the order of both arrays matters; fewer than five cards or two
    /// texts throws.
    /// </summary>
    internal override void bind(GameObject[] cards, GameObject[] texts)
    {
        card1 = cards[0];
        card2 = cards[1];
        card3 = cards[2];
        card4 = cards[3];
        card5 = cards[4];
        text1 = texts[0];
        text2 = texts[1];
    }
}

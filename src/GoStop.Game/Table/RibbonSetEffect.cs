using GoStop.Engine;

namespace GoStop.Table;

/// <summary>The three ribbon sets share one layout: three cards fanned out and two texts rising.</summary>
public abstract class RibbonSetEffect : ThreeCardEffect
{
    protected override GameObject?[] Texts => new[] { text1, text2 };
    protected override Vector3[] TextStarts => new[] { new Vector3(-22f, 0f, 0f), new Vector3(22f, 0f, 0f) };
    protected override Vector3[] TextTargets => new[] { new Vector3(-22f, 20f, 0f), new Vector3(22f, 20f, 0f) };
}

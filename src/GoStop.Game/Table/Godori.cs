using GoStop.Engine;

namespace GoStop.Table;

/// <summary>The three birds: the ribbon sets' card fan with three texts that rise faster.</summary>
public class Godori : ThreeCardEffect
{
    public GameObject? text3;

    protected override GameObject?[] Texts => new[] { text1, text2, text3 };
    protected override Vector3[] TextStarts => new[] { new Vector3(-40f, 0f, 0f), new Vector3(0f, 0f, 0f), new Vector3(40f, 0f, 0f) };
    protected override Vector3[] TextTargets => new[] { new Vector3(-40f, 20f, 0f), new Vector3(0f, 20f, 0f), new Vector3(40f, 20f, 0f) };
    protected override float TextSpeed => 150f;

    internal override void bind(GameObject[] cards, GameObject[] texts)
    {
        base.bind(cards, texts);
        text3 = texts[2];
    }
}

using GoStop.Engine;

namespace GoStop.Table;

/// <summary>The three birds.</summary>
public class Godori : ComboEffect
{
    public GameObject? card1, card2, card3;
    public GameObject? text1, text2, text3;

    protected override GameObject?[] Cards => new[] { card1, card2, card3 };
    protected override GameObject?[] Texts => new[] { text1, text2, text3 };

    protected override (Vector3 pos, float rot)[] CardStarts => THREE_CARD_STARTS;
    protected override (Vector3 pos, float rot)[] CardTargets => THREE_CARD_TARGETS;

    protected override Vector3[] TextStarts => new[] { new Vector3(-40f, 0f, 0f), new Vector3(0f, 0f, 0f), new Vector3(40f, 0f, 0f) };
    protected override Vector3[] TextTargets => new[] { new Vector3(-40f, 20f, 0f), new Vector3(0f, 20f, 0f), new Vector3(40f, 20f, 0f) };
    protected override float TextSpeed => 150f;

    internal override void bind(GameObject[] cards, GameObject[] texts)
    {
        card1 = cards[0];
        card2 = cards[1];
        card3 = cards[2];
        text1 = texts[0];
        text2 = texts[1];
        text3 = texts[2];
    }
}

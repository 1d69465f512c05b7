using System.Collections;
using GoStop.Engine;

namespace GoStop.Table;

/// <summary>
/// A completed scoring set shown with its cards and name: the cards fan out one after another, the
/// texts pop up in turn, then the effect switches its object off. Positions and z rotations are local.
/// </summary>
public abstract class ComboEffect : MonoBehaviour
{
    protected const float CARD_GAP = 0.1f;
    protected const float CARD_MOVE_TIME = 1f;
    protected const float TEXT_TURN_TIME = 0.75f;
    protected const float TEXT_MOVE_TIME = 1.5f;
    protected const float END_WAIT = 0.25f;

    protected abstract GameObject?[] Cards { get; }
    protected abstract GameObject?[] Texts { get; }
    protected abstract (Vector3 pos, float rot)[] CardStarts { get; }
    /// <summary>Targets of the second and later cards; the first card stays where Reset put it.</summary>
    protected abstract (Vector3 pos, float rot)[] CardTargets { get; }
    protected abstract Vector3[] TextStarts { get; }
    protected abstract Vector3[] TextTargets { get; }
    protected virtual float CardSpeed => 300f;
    protected virtual float TextSpeed => 120f;

    /// <summary>Wires the card and text objects a template built.</summary>
    internal abstract void bind(GameObject[] cards, GameObject[] texts);

    public IEnumerator Play()
    {
        Reset();
        var cards = Cards;
        var targets = CardTargets;
        for (int i = 0; i < targets.Length; i++)
        {
            var card = cards[i + 1];
            if (card != null) StartCoroutine(MoveCard(card, targets[i].pos, targets[i].rot));
            yield return new WaitForSeconds(CARD_GAP);
        }
        yield return new WaitForSeconds(CARD_GAP);
        var texts = Texts;
        var text_targets = TextTargets;
        for (int i = 0; i < texts.Length; i++)
        {
            var text = texts[i];
            if (text != null) yield return StartCoroutine(MoveText(text, text_targets[i]));
        }
        yield return new WaitForSeconds(END_WAIT);
        gameObject.SetActive(false);
    }

    public void Reset()
    {
        var cards = Cards;
        var starts = CardStarts;
        for (int i = 0; i < cards.Length; i++)
        {
            if (cards[i] == null) continue;
            cards[i]!.transform.localPosition = starts[i].pos;
            cards[i]!.transform.localRotation = Rotation.Euler(starts[i].rot);
        }
        var texts = Texts;
        var text_starts = TextStarts;
        for (int i = 0; i < texts.Length; i++)
            if (texts[i] != null) texts[i]!.transform.localPosition = text_starts[i];
    }

    /// <summary>Runs a full second even when the card arrives earlier, then sets the target exactly.</summary>
    public IEnumerator MoveCard(GameObject card, Vector3 pos, float rot)
    {
        float speed = CardSpeed;
        float t = 0;
        var start_pos = card.transform.localPosition;
        var start_rot = card.transform.localRotation;
        var target_rot = Rotation.Euler(rot);
        while (true)
        {
            t += Time.deltaTime;
            card.transform.localPosition = Vector3.MoveTowards(start_pos, pos, t * speed);
            card.transform.localRotation = Rotation.RotateTowards(start_rot, target_rot, t * speed);
            if (t >= CARD_MOVE_TIME)
            {
                card.transform.localPosition = pos;
                card.transform.localRotation = target_rot;
                yield return null;
                yield break;
            }
            yield return new WaitForFixedUpdate();
        }
    }

    /// <summary>Raises the text towards pos, then drops it back to where it started.</summary>
    public IEnumerator MoveText(GameObject text, Vector3 pos)
    {
        float speed = TextSpeed;
        float t = 0;
        var rest = text.transform.localPosition;
        bool up = true;
        while (true)
        {
            t += Time.deltaTime;
            var now = up ? Vector3.MoveTowards(rest, pos, t * speed) : Vector3.MoveTowards(pos, rest, t * speed);
            text.transform.localPosition = now;
            if (t >= TEXT_TURN_TIME || (up && now.y >= pos.y)) up = false;
            if (t < TEXT_MOVE_TIME && (now != rest || up))
            {
                yield return new WaitForFixedUpdate();
                continue;
            }
            text.transform.localPosition = rest;
            yield return null;
            yield break;
        }
    }
}

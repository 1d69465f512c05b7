using System.Collections;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>
/// Runs one move of a card at a time: x and y ease in exponentially from begin to to over duration
/// (game time), z keeps begin's depth in flight and takes to's on landing.
/// </summary>
public class MovingObject : MonoBehaviour
{
    public Vector3 begin;
    public Vector3 to;
    public float duration = 0.1f;
    private SpriteRenderer? renderer;

    /// <summary>The card's renderer, found when the object wakes (or on first use before that).</summary>
    public SpriteRenderer? sprite_renderer
    {
        get => renderer ??= GetComponentInChildren<SpriteRenderer>(true);
        set => renderer = value;
    }

    public override void Awake()
    {
        renderer = GetComponentInChildren<SpriteRenderer>(true);
    }

    /// <summary>Abandons an unfinished move where it stands and starts from <see cref="begin"/>.</summary>
    public void run()
    {
        StopAllCoroutines();
        StartCoroutine(run_moving());
    }

    private IEnumerator run_moving()
    {
        if (sprite_renderer is { } r) r.sortingOrder = CSingleton<SpriteLayerManager>.Instance.Order;
        float start = Time.time;
        while (true)
        {
            float elapsed = Time.time - start;
            // A zero duration would divide 0 by 0 and put the card nowhere for a frame.
            if (elapsed > duration || duration <= 0)
            {
                transform.position = to;
                yield break;
            }
            float t = elapsed / duration;
            transform.position = new Vector3(
                MovingUtil.easeInExpo(begin.x, to.x, t),
                MovingUtil.easeInExpo(begin.y, to.y, t),
                begin.z);
            yield return null;
        }
    }
}

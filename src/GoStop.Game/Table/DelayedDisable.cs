using System.Collections;
using GoStop.Engine;

namespace GoStop.Table;

/// <summary>Switches its object off a fixed real-time delay after every activation.</summary>
public class DelayedDisable : MonoBehaviour
{
    public float delay;

    public override void OnEnable()
    {
        StopAllCoroutines();
        StartCoroutine(disable_later());
    }

    private IEnumerator disable_later()
    {
        yield return new WaitForSecondsRealtime(delay);
        gameObject.SetActive(false);
    }
}

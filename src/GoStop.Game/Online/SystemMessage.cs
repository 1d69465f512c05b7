using System.Collections;
using GoStop.Engine;

namespace GoStop.Online;

/// <summary>One floating line over the online table: it rises for 1.5 s of game time, then goes.</summary>
public class SystemMessage : MonoBehaviour
{
    public const float LIFE_SECONDS = 1.5f;
    public const float HEIGHT = 100;

    public RectTransform? rect;
    public Text? text;

    public void on_message(string message)
    {
        if (text != null) text.text = message;
        if (rect != null) rect.sizeDelta = new Vector2(Screen.width, HEIGHT);
        StartCoroutine(rise());
    }

    // Fixed steps stand still at time scale 0, so a notice shown during a freeze waits with the table.
    private IEnumerator rise()
    {
        float t = 0;
        while (true)
        {
            yield return new WaitForFixedUpdate();
            t += Time.deltaTime;
            transform.localPosition += new Vector3(0, t, 0);
            if (t >= LIFE_SECONDS)
            {
                Destroy(gameObject);
                yield break;
            }
        }
    }
}

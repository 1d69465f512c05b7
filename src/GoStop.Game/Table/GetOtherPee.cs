using System.Collections;
using GoStop.Engine;

namespace GoStop.Table;

/// <summary>The floating label of pee cards passing between the players: rises, then removes itself.</summary>
public class GetOtherPee : MonoBehaviour
{
    public static readonly Color PLUS_COLOR = Color.FromBytes(255, 200, 0, 255);
    public static readonly Color MINUS_COLOR = Color.FromBytes(250, 30, 20, 255);

    public TextMesh? pee_text;
    public float time = 0.75f;

    /// <summary>The local player took <paramref name="pee"/> worth of pee.</summary>
    public void plus_pee(int pee) => show("+" + pee, PLUS_COLOR);

    /// <summary>The local player lost <paramref name="pee"/> worth of pee.</summary>
    public void minus_pee(int pee) => show("-" + pee, MINUS_COLOR);

    private void show(string words, Color colour)
    {
        if (pee_text != null)
        {
            pee_text.text = words;
            pee_text.color = colour;
        }
        StartCoroutine(Effect());
    }

    public IEnumerator Effect()
    {
        float t = 0;
        while (true)
        {
            transform.Translate(new Vector3(0, 1, 0), Space.Self);
            t += Time.deltaTime;
            if (t > time)
            {
                Destroy(gameObject);
                yield break;
            }
            yield return new WaitForFixedUpdate();
        }
    }
}

/*
 * Shows one seat's numbers in four labels, which Awake looks up by path below this object and the
 * update methods then write. A label that was not found is skipped.
 */
using GoStop.Engine;

namespace GoStop.Table;

/// <summary>The running numbers of one seat: score, go count, ppuk count and pee value.</summary>
public class PlayerInfoSlot : MonoBehaviour
{
    public Text? score_text;
    public Text? go_text;
    public Text? ppuk_text;
    public TextMesh? pee_count_text;

    public override void Awake()
    {
        score_text = transform.Find("PlayerInfoCanvas/score/ScoreText")?.GetComponent<Text>();
        go_text = transform.Find("PlayerInfoCanvas/go/GoText")?.GetComponent<Text>();
        ppuk_text = transform.Find("PlayerInfoCanvas/ppuck/PpuckText")?.GetComponent<Text>();
        pee_count_text = transform.Find("pee/PeeText")?.GetComponent<TextMesh>();
    }

    /// <summary>
    /// The unit follows the number directly, so a score of 7 reads "7점". Before Awake has run the
    /// label is null and the value is dropped, not kept for later.
    /// </summary>
    public void update_score(short score) { if (score_text != null) score_text.text = score + "점"; }

    public void update_go(short go) { if (go_text != null) go_text.text = go + "고"; }

    public void update_ppuk(short ppuk) { if (ppuk_text != null) ppuk_text.text = ppuk + "뻑"; }

    public void update_peecount(byte count) { if (pee_count_text != null) pee_count_text.text = count.ToString(); }
}

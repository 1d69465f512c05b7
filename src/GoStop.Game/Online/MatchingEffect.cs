using System.Collections;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Online;

/// <summary>
/// The versus intro: the opponent's card slides in from the left, the user's own from the right,
/// then both slide out and the intro removes itself. It survives the load of the online table and
/// counts unscaled time, so a table that left the time scale at 0 cannot hold it.
/// </summary>
public class MatchingEffect : MonoBehaviour
{
    public const float SLIDE_IN_SECONDS = 0.75f, EXIT_PAUSE_SECONDS = 1f, EXIT_SECONDS = 2.5f, DESTROY_AFTER = 1f;
    public const int SLIDE_IN_SPEED = 7500, EXIT_SPEED = 1500;

    public GameObject? my_zone, other_zone;
    public Text? my_name, other_name, my_tier, other_tier, my_map, other_map;
    public Image? my_tier_image, other_tier_image;

    /// <summary>Ends once both zones have slid in; the exits and the removal go on by themselves.</summary>
    public IEnumerator on_effect(string my_name_text, TIER my_tier_value, string my_map_text,
        string other_name_text, TIER other_tier_value, string other_map_text)
    {
        set_object();
        fill(my_name, my_tier, my_tier_image, my_map, my_name_text, my_tier_value, my_map_text);
        fill(other_name, other_tier, other_tier_image, other_map, other_name_text, other_tier_value, other_map_text);
        yield return Effect();
    }

    public void set_object()
    {
        DontDestroyOnLoad(gameObject);
        my_zone = transform.Find("Canvas/my_zone")?.gameObject;
        other_zone = transform.Find("Canvas/other_zone")?.gameObject;
        my_name = widget<Text>(my_zone, "NameText");
        my_tier = widget<Text>(my_zone, "TierText");
        my_tier_image = widget<Image>(my_zone, "TierImage");
        my_map = widget<Text>(my_zone, "MapText");
        other_name = widget<Text>(other_zone, "NameText");
        other_tier = widget<Text>(other_zone, "TierText");
        other_tier_image = widget<Image>(other_zone, "TierImage");
        other_map = widget<Text>(other_zone, "MapText");
        if (my_zone != null) my_zone.transform.localPosition = new Vector3(Screen.width, 0, 0);
        if (other_zone != null) other_zone.transform.localPosition = new Vector3(-Screen.width, 0, 0);
    }

    private static T? widget<T>(GameObject? zone, string child) where T : Component =>
        zone?.transform.Find(child)?.GetComponent<T>();

    private static void fill(Text? name, Text? tier, Image? badge, Text? map, string name_text, TIER tier_value, string map_text)
    {
        if (name != null) name.text = name_text;
        if (tier != null)
        {
            tier.text = Converter.TierToString(tier_value);
            tier.color = TierManager.get_tier_color(tier_value);
        }
        if (badge != null)
        {
            badge.sprite = TierManager.instance?.get_tier_sprite(tier_value);
            badge.enabled = badge.sprite != null;
        }
        if (map != null) map.text = map_text;
    }

    public IEnumerator Effect()
    {
        Debug.Log("MatchingEffect Effect");
        yield return MoveTo(other_zone, Vector3.zero, SLIDE_IN_SECONDS, SLIDE_IN_SPEED);
        yield return MoveTo(my_zone, Vector3.zero, SLIDE_IN_SECONDS, SLIDE_IN_SPEED);
        StartCoroutine(Ending());
    }

    public IEnumerator Ending()
    {
        yield return new WaitForSecondsRealtime(EXIT_PAUSE_SECONDS);
        StartCoroutine(MoveTo(my_zone, new Vector3(Screen.width, 0, 0), EXIT_SECONDS, EXIT_SPEED));
        StartCoroutine(MoveTo(other_zone, new Vector3(-Screen.width, 0, 0), EXIT_SECONDS, EXIT_SPEED));
        yield return new WaitForSecondsRealtime(DESTROY_AFTER);
        Destroy(gameObject);
    }

    /// <summary>Moves at <paramref name="speed"/> units a second towards the target, never past it; on it at the limit.</summary>
    public IEnumerator MoveTo(GameObject? obj, Vector3 target, float limit_time, int speed)
    {
        if (obj == null) yield break;
        var t_ = obj.transform;
        Vector3 start = t_.localPosition;
        float distance = Vector3.Distance(start, target);
        float t = 0;
        while (t < limit_time)
        {
            yield return null;
            if (obj == null) yield break;
            t += Time.unscaledDeltaTime;
            float along = Math.Min(t * speed, distance);
            t_.localPosition = distance <= 0 ? target : Vector3.Lerp(start, target, along / distance);
        }
        t_.localPosition = target;
        yield return null;
    }
}

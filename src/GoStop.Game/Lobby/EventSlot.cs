/*
 * Fills one event row and scrolls its offer text when that text is wider than the row's window.
 * set stores the offer and writes the labels; the hidden label hide_text takes the text first,
 * because its preferred width decides whether main_text must move. restart_text then runs
 * text_setting, which places the visible text and, for a wide one, hands over to the endless
 * MovingText. Enabling the row restarts this and disabling it stops it.
 */
using GoStop.Rules;
using System.Collections;
using GoStop.Data;
using GoStop.Engine;

namespace GoStop.Lobby;

/// <summary>One row of the event page: the reward, the expiry and the offer's text, scrolled when too wide.</summary>
public class EventSlot : MonoBehaviour
{
    public const float Window = 360f;

    public EVENT_TYPE event_type;
    public string main = "";
    public ITEM item;
    public long item_count;
    public Image? result_image;
    public Text? result_text, time_count_text, hide_text, main_text;
    public int slot_index;
    public string key_value = "";

    public void set(EVENT_TYPE event_type, int index, string _key, ITEM _reward, long _reward_count, string _main, DateTime _deadline)
    {
        this.event_type = event_type;
        slot_index = index;
        key_value = _key;
        main = _main;
        item = _reward;
        item_count = _reward_count;
        if (item == ITEM.KEY)
        {
            if (result_image != null) result_image.sprite = Resources.Load<Sprite>(EventManager.KeyImagePath);
            if (result_text != null) result_text.text = item_count + "개";
        }
        else
        {
            if (result_image != null) result_image.sprite = Resources.Load<Sprite>(EventManager.CoinImagePath);
            if (result_text != null) MoneyManager.get_money_color(result_text, item_count);
        }
        if (hide_text != null) hide_text.text = main;
        // The row is already active when it is filled, so its visible text is set here too.
        if (isActiveAndEnabled) restart_text();
        // A null expiry leaves the label with the text it already had.
        if (time_count_text != null && expiry_text(_deadline, TimeStamp.LocalNow()) is { } expiry) time_count_text.text = expiry;
    }

    /// <summary>"N일 후 만료", "N시간 후 만료", "N분 후 만료", or null when expired or under a minute.</summary>
    public static string? expiry_text(DateTime deadline, DateTime now)
    {
        if (deadline <= now) return null;
        var left = deadline - now;
        // The largest non-zero unit wins and the rest is cut off: 1 day 23 hours left gives "1일 후
        // 만료", and 59 seconds falls through to null.
        if (left.Days > 0) return left.Days + "일 후 만료";
        if (left.Hours > 0) return left.Hours + "시간 후 만료";
        if (left.Minutes > 0) return left.Minutes + "분 후 만료";
        return null;
    }

    public void OnClick() => EventManager.instance?.select_this_event(event_type, this, key_value);

    public override void OnEnable() => restart_text();

    public override void OnDisable() => StopAllCoroutines();

    private void restart_text()
    {
        // Stops a running MovingText as well as text_setting; two scrollers left on the same text
        // would move it 5 units a step instead of 2.5.
        StopAllCoroutines();
        StartCoroutine(text_setting(hide_text?.text ?? main));
    }

    public IEnumerator text_setting(string main)
    {
        if (main_text != null)
        {
            main_text.text = main;
            float w = hide_text?.preferredWidth ?? 0;
            var rect = main_text.GetComponent<RectTransform>();
            if (w > Window && rect != null)
            {
                rect.sizeDelta = new Vector2(w, hide_text!.GetComponent<RectTransform>()?.sizeDelta.y ?? rect.sizeDelta.y);
                var p = main_text.transform.localPosition;
                // The start offset is half the overflow: a width of 500 gives (500 - 360) * 0.5 =
                // 70, so a centred text begins with its left edge at the window's left edge.
                main_text.transform.localPosition = new Vector3((w - Window) * 0.5f, p.y, p.z);
                main_text.gameObject.SetActive(true);
                StartCoroutine(MovingText(w));
            }
            else main_text.gameObject.SetActive(true);
        }
        yield return null;
    }

    public IEnumerator MovingText(float w)
    {
        yield return new WaitForSeconds(1f);
        while (main_text != null)
        {
            yield return new WaitForFixedUpdate();
            var p = main_text.transform.localPosition;
            float x = p.x - 2.5f;
            // Once the text has moved a full width to the left it re-enters from the right: at
            // width 500, a step past -500 puts it at 500.
            if (x < -w) x = w;
            main_text.transform.localPosition = new Vector3(x, p.y, p.z);
        }
    }
}

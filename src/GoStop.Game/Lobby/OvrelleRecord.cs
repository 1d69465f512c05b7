/*
 * Draws one uploaded series in a reusable row and reports clicks on it. The board calls set once
 * to find the texts and hide the row, then set_ovrelle_data for each entry shown and
 * disable_record before each redraw. The key and title kept from the last entry are what a click
 * sends to OvrelleManager. The age text is worked out when the entry is drawn and does not advance
 * by itself.
 */
using System.Globalization;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Lobby;

/// <summary>One row of the replay board: an uploaded series' title, age, uploader, views, score and mode.</summary>
public class OvrelleRecord : MonoBehaviour
{
    public int index;
    public string key = "", title = "", time = "", uploader_account_id = "", uploader_name = "", view = "";
    public Text? title_text, time_text, uploader_text, view_text, score_text, mode_text;

    /// <summary>Finds the six texts (titles and names are players' own text: no markup), empties them and hides the row.</summary>
    public void set()
    {
        title_text = text("TitleText");
        time_text = text("TimeText");
        uploader_text = text("UploaderText");
        view_text = text("View/ViewText");
        score_text = text("ScoreText");
        mode_text = text("ModeText");
        foreach (var t in texts()) if (t != null) t.supportRichText = false;
        disable_record();
    }

    /// <summary>
    /// Gives null when the child or its Text is missing; the users of the six fields test for that,
    /// so such a row still works without that text.
    /// </summary>
    private Text? text(string path) => transform.Find(path)?.GetComponent<Text>();

    /// <summary>
    /// Built from the fields on each call, so it yields nulls until set has assigned them.
    /// </summary>
    private IEnumerable<Text?> texts() => [title_text, time_text, uploader_text, view_text, score_text, mode_text];

    public void set_ovrelle_data(int index, string key, string title, object time, string score, string mode,
        string uploader_account_id, string uploader_name, int view)
    {
        this.index = index;
        this.key = key;
        this.title = title;
        this.time = get_time_to_string(time);
        this.uploader_account_id = uploader_account_id;
        this.uploader_name = uploader_name;
        this.view = view.ToString(CultureInfo.InvariantCulture);
        if (score_text != null) score_text.text = score;
        // The label's x is 34 * score.Length - 460, so each further character moves it 34 units
        // right: 5 characters give -290, 6 give -256.
        if (mode_text != null)
        {
            mode_text.text = mode;
            // The mode label follows the score text.
            mode_text.transform.localPosition = new Vector3(34 * score.Length - 460, -50, 0);
        }
        if (title_text != null) title_text.text = title;
        if (time_text != null) time_text.text = this.time;
        if (uploader_text != null) uploader_text.text = uploader_name;
        if (view_text != null) view_text.text = "조회수" + this.view;
    }

    /// <summary>
    /// Empties only the visible texts; the key, title and other stored values stay until the next
    /// set_ovrelle_data.
    /// </summary>
    public void disable_record()
    {
        foreach (var t in texts()) if (t != null) t.text = "";
        gameObject.SetActive(false);
    }

    public void on_click()
    {
        var board = OvrelleManager.instance;
        // Ignores clicks while another entry is loading, so the replay details noted for that
        // entry are not overwritten.
        if (board == null || board.load_ovrelle) return;
        board.load_this_ovrelle_record_data(key, title);
    }

    /// <summary>How long ago an upload time (ISO 8601 UTC text) was; a time ahead of the clock is "0분 전".</summary>
    public static string get_time_to_string(object time)
    {
        // A time without an offset is read as UTC, and one with an offset is converted to UTC.
        // Null or unreadable input gives an empty text rather than an exception.
        if (!DateTime.TryParse(Convert.ToString(time, CultureInfo.InvariantCulture), CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc))
            return "";
        // Shifted by TimeStamp.time_span to match LocalNow; the age is right only while both carry
        // the same shift.
        var local = utc + TimeStamp.time_span;
        var span = TimeStamp.LocalNow() - local;
        if (span < TimeSpan.Zero) span = TimeSpan.Zero;
        // The largest unit that fits wins, rounded down: 400 days give 1 year, 365 days give 12
        // months (365 / 30), 30 days stay as days, and 59 seconds give 0 minutes.
        int d = span.Days;
        if (d >= 366) return d / 365 + "년 전";
        if (d >= 31) return d / 30 + "달 전";
        if (d >= 1) return d + "일 전";
        // Hours is only the part below a day, which equals the whole span here because d is 0.
        if (span.Hours >= 1) return span.Hours + "시간 전";
        return span.Minutes + "분 전";
    }
}

using GoStop.Engine;

namespace GoStop.Lobby;

/// <summary>One slot of the my-records page: a stored series' first game time, mode and summary.</summary>
public class MyPlayRecord : MonoBehaviour
{
    public int recode_index;
    public string time = "", other = "", score = "";
    public Text? time_text, other_text, score_text;

    public void set(int index, string time, string other, string score)
    {
        recode_index = index;
        this.time = time;
        this.other = other;
        this.score = score;
        if (time_text != null) time_text.text = time;
        if (other_text != null) other_text.text = other;
        if (score_text != null) score_text.text = score;
    }

    public void on_click() => OvrelleManager.instance?.selete_play_this_my_play(recode_index);
}

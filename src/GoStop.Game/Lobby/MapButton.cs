using GoStop.Engine;

namespace GoStop.Lobby;

/// <summary>One choice of the region page: a code and a name, shown as its label.</summary>
public class MapButton : MonoBehaviour
{
    public string m_code = "", m_name = "";
    public Text? text;

    public override void Awake()
    {
        text ??= GetComponentInChildren<Text>();
        GetComponent<Button>()?.onClick.AddListener(select_this_map);
    }

    public void add_map_data(string m_code, string m_name)
    {
        this.m_code = m_code;
        this.m_name = m_name;
        if (text != null) text.text = m_name;
    }

    public void select_this_map() => MapManager.instance?.select(m_code, m_name);
}

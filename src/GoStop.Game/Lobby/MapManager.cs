/*
 * Walks the player through the region tree with one page that is rebuilt for each level. The stage
 * field drives everything: select and back change it and then call get_map_data, which empties the
 * page and asks the cloud to fill the list of that level. The answer goes through
 * get_map_data_result to map_set, which makes one MapButton per entry, and a press on it returns
 * to select. Stage 3 has no list: it saves the choice and shows the success popup, whose button
 * ends the visit according to mode.
 */
using System.Globalization;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Lobby;

/// <summary>
/// The region page: province, district and neighbourhood chosen one level after the other from the
/// region tree (a province coded "08" has no districts), saved at the last level. In mode 0 the
/// success popup's button records the first log-in before sign-in goes on.
/// </summary>
public class MapManager : CSingletonMonobehaviour<MapManager>
{
    public const string ButtonTemplatePath = "Prefab/MapSetButton";
    public const string PanelPath = "PopupCanvas/Map/Set_Map/Main/Scrollview/Panel";
    public const string PagePath = "PopupCanvas/Map/Set_Map";
    public const string HeaderPath = "PopupCanvas/Map/Set_Map/Main/Text";
    public const string BackPath = "PopupCanvas/Map/Set_Map/Title/Button";
    public const string SuccessPath = "PopupCanvas/Map/MapSuccess";
    public const string EmptyPath = "PopupCanvas/Map/Set_Map/Main/Empty";
    public const string FIRST_HEADER = "내 동네에 해당하는 지역을 선택해주세요";

    /// <summary>The province without districts.</summary>
    public const string NO_DISTRICT_CODE = "08";

    /// <summary>
    /// 0 when sign-in routing opened the page, 1 for a change from the account page. It picks the
    /// back button's behaviour and the way the success popup closes.
    /// </summary>
    public byte mode;
    public Template? map_button;
    public GameObject? map_button_panel;
    public GameObject? map_set_popup;
    public Text? map_set_text;
    public Button? map_set_button;
    public GameObject? map_success_set_popup;
    /// <summary>The notice of a level the cloud gave nothing for, with its retry button.</summary>
    public GameObject? map_empty_notice;
    public List<GameObject> button_list = new();
    public List<Do> Do_list = new();
    public List<Gu> Gu_list = new();
    public List<Dong> Dong_list = new();
    /// <summary>
    /// The selected names and codes outlive the lists, which are cleared at each level: they build
    /// the headers, select the next level's query and are saved together at stage 3.
    /// </summary>
    public string my_select_do_name = "", my_select_do_code = "";
    public string my_select_gu_name = "", my_select_gu_code = "";
    public int my_select_dong_code;
    public string my_select_dong_name = "";
    /// <summary>
    /// 0 shows provinces, 1 districts, 2 neighbourhoods; 3 means that the choice is complete.
    /// </summary>
    public int stage;
    /// <summary>
    /// False while the first log-in upload is pending, so that the popup's button cannot send it
    /// twice.
    /// </summary>
    public bool ready = true;

    private static readonly Dictionary<string, string> ShortDoNames = new()
    {
        ["서울특별시"] = "서울", ["부산광역시"] = "부산", ["대구광역시"] = "대구", ["인천광역시"] = "인천",
        ["광주광역시"] = "광주", ["대전광역시"] = "대전", ["울산광역시"] = "울산", ["세종특별자치시"] = "세종",
        ["경기도"] = "경기", ["강원도"] = "강원", ["충청북도"] = "충북", ["충청남도"] = "충남",
        ["전라북도"] = "전북", ["전라남도"] = "전남", ["경상북도"] = "경북", ["경상남도"] = "경남",
        ["제주특별자치도"] = "제주",
    };

    /// <summary>
    /// Looks up the exact full name: "경기도" gives "경기". An unlisted or null name gives an empty
    /// string, which then also appears in the headers and the saved record.
    /// </summary>
    public static string get_short_do_name(string? name) =>
        name != null && ShortDoNames.TryGetValue(name, out var s) ? s : "";

    public override void Awake()
    {
        // References that are already set are kept; only null ones are looked up, by paths
        // relative to this object.
        map_button ??= Resources.Load<Template>(ButtonTemplatePath);
        map_button_panel ??= transform.Find(PanelPath)?.gameObject;
        map_set_popup ??= transform.Find(PagePath)?.gameObject;
        map_set_text ??= transform.Find(HeaderPath)?.GetComponent<Text>();
        map_set_button ??= transform.Find(BackPath)?.GetComponent<Button>();
        map_success_set_popup ??= transform.Find(SuccessPath)?.gameObject;
        map_empty_notice ??= transform.Find(EmptyPath)?.gameObject;
    }

    public void player_set_map() => open(0);

    public void player_change_map() => open(1);

    private void open(byte m)
    {
        mode = m;
        if (map_set_button != null)
        {
            // One button serves both modes, so the listener of the previous opening has to go
            // first. Only the mode 1 listener can close the page from the first level.
            map_set_button.onClick.RemoveAllListeners();
            map_set_button.onClick.AddListener(m == 0 ? cancle_map_select : player_change_cancle_map_select);
        }
        map_set_popup?.SetActive(true);
        stage = 0;
        ready = true;
        get_map_data();
    }

    public void get_map_data()
    {
        // The old list entries and buttons go before the request, so no button of the previous
        // level can be pressed under the new stage while the answer is awaited.
        clear_data();
        destroy_map_button();
        map_empty_notice?.SetActive(false);
        var cloud = LoginCloud.current;
        switch (stage)
        {
            case 0: cloud.get_do_data(Do_list, get_map_data_result); break;
            case 1: cloud.get_gu_data(my_select_do_code, Gu_list, get_map_data_result); break;
            case 2: cloud.get_dong_data(my_select_gu_code, Dong_list, get_map_data_result); break;
            case 3:
                // Reached from select after the last level. Nothing is fetched; the choice is
                // saved through DataManager before the popup appears.
                set_header(my_select_do_name + " " + my_select_gu_name + " " + my_select_dong_name);
                DataManager.instance?.save_my_map_data(my_select_do_code, my_select_do_name, my_select_gu_code,
                    my_select_gu_name, my_select_dong_code, my_select_dong_name);
                on_success_panel();
                break;
        }
    }

    public void get_map_data_result(byte result)
    {
        switch (result)
        {
            case CloudManager.SUCCESS: map_set(); break;
            case CloudManager.FAILURE: NetworkManager.Network_Error(); break;
        }
    }

    /// <summary>The empty-level notice's retry: reads the same level again.</summary>
    public void retry_map_data() => get_map_data();

    public void map_set()
    {
        switch (stage)
        {
            case 0: set_header(FIRST_HEADER); break;
            case 1: set_header(my_select_do_name); break;
            case 2: set_header(my_select_do_name + " " + my_select_gu_name); break;
        }
        // Brings the three entry types into one shape, so the button code below is the same for
        // each level.
        IEnumerable<(string code, string name)> entries = stage switch
        {
            0 => Do_list.Select(d => (d.do_code, d.do_name)),
            1 => Gu_list.Select(g => (g.gu_code, g.gu_name)),
            2 => Dong_list.Select(d => (d.dong_code, d.dong_name)),
            _ => Enumerable.Empty<(string, string)>(),
        };
        // Only neighbourhood codes are filtered, because they are saved as an int. Province and
        // district codes stay strings, which keeps the leading zero of "08".
        var shown = entries.Where(e => stage != 2 || integer_code(e.code)).ToList();
        // Counted after the filter, so a level whose codes are all unusable shows the notice too.
        if (shown.Count == 0)
        {
            // Nothing to choose: say so and offer to read the level again.
            Debug.LogWarning("map_set: empty region level " + stage);
            map_empty_notice?.SetActive(true);
            return;
        }
        if (map_button == null || map_button_panel == null) return;
        foreach (var (code, name) in shown)
        {
            var go = Instantiate(map_button, map_button_panel.transform);
            go.GetComponent<MapButton>()?.add_map_data(code, name);
            go.transform.localScale = Vector3.one;
            button_list.Add(go);
        }
    }

    /// <summary>
    /// Uses the same style and culture as the parse in select, so a code shown here is accepted
    /// there. "1234" and "-5" pass; "12a", "1 2" and an empty code are skipped with a warning.
    /// </summary>
    private static bool integer_code(string code)
    {
        if (int.TryParse(code, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) return true;
        Debug.LogWarning("map_set: skipped a neighbourhood whose code is not an integer");
        return false;
    }

    private void set_header(string text)
    {
        if (map_set_text != null) map_set_text.text = text;
    }

    /// <summary>A choice button's press, by the page's stage.</summary>
    public void select(string code, string name)
    {
        // The stage moves forward before get_map_data is called, because that method reads it to
        // decide which level to fetch.
        switch (stage)
        {
            case 0:
                stage = 1;
                my_select_do_name = get_short_do_name(name);
                my_select_do_code = code;
                // For "08" the district level is skipped: stage goes from 0 to 2, the district
                // name is empty and its code is "08", which the neighbourhood query then uses. Any
                // other province stops at stage 1.
                if (code == NO_DISTRICT_CODE)
                {
                    stage = 2;
                    my_select_gu_name = "";
                    my_select_gu_code = NO_DISTRICT_CODE;
                }
                break;
            case 1:
                stage = 2;
                my_select_gu_name = name;
                my_select_gu_code = code;
                break;
            case 2:
                // The page shows only integer codes, so this always parses.
                if (!int.TryParse(code, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var dong))
                {
                    Debug.LogWarning("select_this_map: neighbourhood code is not an integer");
                    return;
                }
                stage = 3;
                my_select_dong_name = name;
                my_select_dong_code = dong;
                break;
            // After the last choice further presses are ignored, so the region is not saved again.
            default:
                return;
        }
        get_map_data();
    }

    public void cancle_map_select() => back(closeAtStart: false);

    public void player_change_cancle_map_select() => back(closeAtStart: true);

    private void back(bool closeAtStart)
    {
        switch (stage)
        {
            case 0:
                // In mode 0 the first level has no way out, since sign-in needs a region; in mode
                // 1 the page just closes.
                if (closeAtStart) close_map_set_panel();
                return;
            case 1:
                stage = 0;
                break;
            case 2:
                // Mirrors the skip in select: from the neighbourhoods of "08" one step back is the
                // province list, otherwise the district list.
                stage = my_select_do_code == NO_DISTRICT_CODE ? 0 : 1;
                break;
            default:
                return;
        }
        get_map_data();
    }

    public void on_success_panel() => map_success_set_popup?.SetActive(true);

    public void close_success_panel()
    {
        if (!ready) return;
        // A change from the account page needs no first log-in record, so it hands back and closes
        // at once.
        if (mode == 1)
        {
            LoginSteps.hand_back(1);
            map_success_set_popup?.SetActive(false);
            close_map_set_panel();
            return;
        }
        // Cleared before the call, so that even an answer given during the call finds it false and
        // its reset to true on failure is not overwritten.
        ready = false;
        LoginCloud.current.upload_first_login(upload_my_first_login_result);
    }

    public void upload_my_first_login_result(byte result)
    {
        if (result == CloudManager.SUCCESS)
        {
            LoginSteps.hand_back(0);
            map_success_set_popup?.SetActive(false);
            close_map_set_panel();
            return;
        }
        // The popup is still open after a failure, so its button becomes the retry. After success
        // ready stays false until the page is opened again.
        ready = true;
        NetworkManager.Network_Error();
    }

    public void close_map_set_panel()
    {
        clear_data();
        map_set_popup?.SetActive(false);
    }

    public void clear_data()
    {
        Do_list.Clear();
        Gu_list.Clear();
        Dong_list.Clear();
    }

    public void destroy_map_button()
    {
        // Destroys the objects first, then drops the references, so the list holds only buttons of
        // the level on show.
        foreach (var b in button_list) Destroy(b);
        button_list.Clear();
    }
}

using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Lobby;

/// <summary>
/// The nickname page: a new name passes the length test, the banned-word test and the cloud's
/// duplicate test (which claims it), then is saved and uploaded. Mode 0 is the first-login set-up,
/// mode 1 a change from the account page.
/// </summary>
public class NameManager : CSingletonMonobehaviour<NameManager>
{
    public byte mode;
    public GameObject? name_set_page;
    public InputField? name_inputfield;
    public Button? close_button;
    public GameObject? over_name_length;
    public GameObject? cannot_use_name;
    public List<string> bad_word_list = new();
    public string name_value = "";

    /// <summary>Fills the list; a missing or empty shipped list throws here, at start.</summary>
    public override void Awake() => add_bad_word();

    public void add_bad_word() => bad_word_list = NameFilter.load_shipped();

    public void player_set_name() => open(0);

    public void player_change_name() => open(1);

    private void open(byte m)
    {
        mode = m;
        close_button?.gameObject.SetActive(m == 1);
        name_set_page?.SetActive(true);
        name_inputfield?.ActivateInputField();
    }

    public void confirm_name()
    {
        name_value = name_inputfield?.text ?? "";
        if (!NameFilter.length_ok(name_value))
        {
            over_name_length?.SetActive(true);
            return;
        }
        if (name_used_limit_word_check(name_value))
        {
            refuse();
            return;
        }
        LoginCloud.current.can_use_this_name(name_value, other_use_this_name_result);
    }

    /// <summary>True when the name holds a banned entry, a "/" or a control character; the first hit is logged.</summary>
    public bool name_used_limit_word_check(string name)
    {
        var hit = NameFilter.first_hit(name, bad_word_list);
        if (hit == null) return false;
        Debug.Log("player_name: " + name + " contain badword: " + hit);
        return true;
    }

    public void other_use_this_name_result(byte result)
    {
        switch (result)
        {
            case CloudManager.SUCCESS:
                DataManager.instance?.save_my_name_data(name_value);
                complete_name_set();
                break;
            case CloudManager.EXISTS:
                refuse();
                break;
            case CloudManager.FAILURE:
                NetworkManager.Network_Error();
                break;
        }
    }

    private void refuse()
    {
        name_value = "";
        if (name_inputfield != null) name_inputfield.text = "";
        cannot_use_name?.SetActive(true);
    }

    public void complete_name_set()
    {
        LoginSteps.hand_back(mode);
        close_name_set_panel();
    }

    public void close_name_set_panel()
    {
        name_value = "";
        if (name_inputfield != null) name_inputfield.text = "";
        name_set_page?.SetActive(false);
    }

    public void close_over_name_length() => over_name_length?.SetActive(false);

    public void close_cannot_use_this_name() => cannot_use_name?.SetActive(false);
}

/*
 * Lets the player pick one age band and saves it. At start each slot in the drop-down receives a
 * band and a callback; a slot click comes back through that callback and only records a pending
 * choice. Confirming passes the choice to DataManager, hides the page and reports the mode to
 * LoginSteps. The mode set on opening decides whether the page can be closed without a choice.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Lobby;

/// <summary>The age-band page: a drop-down of the seven bands, a required choice, saved and uploaded.</summary>
public class OldManager : CSingletonMonobehaviour<OldManager>
{
    public const string PROMPT = "연령대 선택하기";

    /// <summary>
    /// Set on opening: 0 hides the close button, 1 shows it. It must keep its value until
    /// complete_set_old hands it back.
    /// </summary>
    public byte mode;
    public GameObject? old_set_page;
    public Button? close_button;
    public GameObject? old_select_box;
    /// <summary>
    /// The pending choice; OLD.NONE means nothing is picked yet and blocks confirmation.
    /// </summary>
    public OLD select_old;
    public Text? old_text;

    /// <summary>Entry i (from 0) of the drop-down's "Panel" gets the band i + 1.</summary>
    public override void Start()
    {
        var panel = old_select_box?.transform.Find("Panel");
        if (panel == null) return;
        int i = 0;
        foreach (Transform child in panel)
        {
            // Children without an OldSlot use up no band: slot, divider, slot gives bands 1 and 2.
            var slot = child.GetComponent<OldSlot>();
            if (slot == null) continue;
            slot.set((OLD)(i + 1), select_this_old);
            i++;
        }
    }

    public void player_set_old() => open(0);

    public void player_change_old() => open(1);

    private void open(byte m)
    {
        // Closing the page leaves the pending choice in place, so it is dropped here; otherwise a
        // reopened page could confirm a band that its prompt does not show.
        select_old = OLD.NONE;
        mode = m;
        if (old_text != null) old_text.text = PROMPT;
        close_button?.gameObject.SetActive(m == 1);
        close_select_old_slot();
        old_set_page?.SetActive(true);
    }

    public void on_select_old_slot() => old_select_box?.SetActive(true);

    public void close_select_old_slot() => old_select_box?.SetActive(false);

    public void select_this_old(OLD old)
    {
        select_old = old;
        if (old_text != null) old_text.text = Converter.OldToString(old);
    }

    public void complete_set_old()
    {
        if (select_old == OLD.NONE) return;
        // The save must come before the reset below, which clears the value it passes.
        DataManager.instance?.save_my_old_data(select_old);
        select_old = OLD.NONE;
        close_select_old_slot();
        old_set_page?.SetActive(false);
        LoginSteps.hand_back(mode);
    }

    public void close_player_change_old() => old_set_page?.SetActive(false);
}

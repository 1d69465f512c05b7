using GoStop.Data;
using GoStop.Engine;

namespace GoStop.Table;

/// <summary>
/// The table's sound page: two switches, music and effects, stored in the player record. A button's
/// text names the action it performs.
/// </summary>
public class GameSoundSetManager : MonoBehaviour
{
    public const string MUTE_TEXT = "음소거";
    public const string UNMUTE_TEXT = "음소거 해제";

    public GameObject? sound_setting_page;
    public Sprite? on;
    public Sprite? off;
    public Image? background;
    public Image? effect;
    public Text? background_text;
    public Text? effect_text;

    /// <summary>The player record the switches live in; the live <see cref="DataManager"/> unless set.</summary>
    public DataManager? data_manager;
    private DataManager? player_record => data_manager ?? DataManager.instance;

    public override void Start()
    {
        on = Resources.Load<Sprite>("Image/Sound");
        off = Resources.Load<Sprite>("Image/Soundm");
        if (sound_setting_page == null) return;
        var page = sound_setting_page.transform;
        background = page.Find("Main/Background/Image")?.GetComponent<Image>();
        effect = page.Find("Main/Effect/Image")?.GetComponent<Image>();
        background_text = page.Find("Main/Background/Button/Text")?.GetComponent<Text>();
        effect_text = page.Find("Main/Effect/Button/Text")?.GetComponent<Text>();
        page.Find("Main/Background/Button")?.GetComponent<Button>()?.onClick.AddListener(on_click_background);
        page.Find("Main/Effect/Button")?.GetComponent<Button>()?.onClick.AddListener(on_click_effect);
        page.Find("Main/CloseButton")?.GetComponent<Button>()?.onClick.AddListener(close_sound_setting);
    }

    public void on_sound_setting()
    {
        set_sound_page();
        sound_setting_page?.SetActive(true);
    }

    public void set_sound_page()
    {
        var data = player_record;
        if (data == null) return;
        show(background, background_text, data.background_sound == 1);
        show(effect, effect_text, data.effect_sound == 1);
    }

    public void on_click_background()
    {
        var data = player_record;
        if (data == null) return;
        data.background_sound = toggle(data.background_sound, background, background_text, mute_background_channel);
        data.save_sound_data();
    }

    public void on_click_effect()
    {
        var data = player_record;
        if (data == null) return;
        data.effect_sound = toggle(data.effect_sound, effect, effect_text, mute_effect_channel);
        data.save_sound_data();
    }

    /// <summary>The scene's music channel the switch mutes: the table's here.</summary>
    protected virtual void mute_background_channel(bool mute) => PlaySoundManager.instance?.mute_background(mute);

    protected virtual void mute_effect_channel(bool mute) => PlaySoundManager.instance?.mute_effect(mute);

    /// <summary>Any switch that is not off turns off; shows the new state, mutes or unmutes, gives the new flag.</summary>
    private byte toggle(byte flag, Image? image, Text? text, Action<bool> mute_channel)
    {
        bool mute = flag != 0;
        show(image, text, !mute);
        mute_channel(mute);
        return (byte)(mute ? 0 : 1);
    }

    public void close_sound_setting() => sound_setting_page?.SetActive(false);

    private void show(Image? image, Text? text, bool sound_on)
    {
        if (image != null) image.sprite = sound_on ? on : off;
        if (text != null) text.text = sound_on ? MUTE_TEXT : UNMUTE_TEXT;
    }
}

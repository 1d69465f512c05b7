using GoStop.Engine;
using GoStop.Table;

namespace GoStop.Lobby;

/// <summary>
/// The lobby's sound page: the table's two switches, acting on the lobby's own channels. Its page
/// is "SoundSettingPage" under this object.
/// </summary>
public class SoundManager : GameSoundSetManager
{
    public override void Start()
    {
        sound_setting_page ??= transform.Find("SoundSettingPage")?.gameObject;
        base.Start();
        transform.Find("SoundSettingPage/Title/CloseButton")?.GetComponent<Button>()?.onClick.AddListener(close_sound_setting);
    }

    protected override void mute_background_channel(bool mute) => GameSoundManager.instance?.mute_background(mute);

    protected override void mute_effect_channel(bool mute) => GameSoundManager.instance?.mute_effect(mute);
}

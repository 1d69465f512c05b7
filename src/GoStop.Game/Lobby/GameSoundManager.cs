using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Lobby;

/// <summary>
/// The lobby's music and effect channels. The music loops from the scene's start; a muted channel
/// keeps playing silently, so unmuting resumes it where it stands.
/// </summary>
public class GameSoundManager : CSingletonMonobehaviour<GameSoundManager>
{
    public const string MAIN_BACKGROUND = "Sound/Background/Main_Soundtrack";

    public AudioSource? background;
    public AudioSource? effect;
    public AudioClip? main_background;

    public override void Start()
    {
        background ??= channel("background");
        effect ??= channel("effect");
        main_background = Resources.Load<AudioClip>(MAIN_BACKGROUND);
        var data = DataManager.instance;
        if (data != null && data.effect_sound == 0) mute_effect(true);
        if (data != null && data.background_sound == 0) mute_background(true);
        background.clip = main_background;
        background.Play();
        background.loop = true;
    }

    private AudioSource channel(string name) => new GameObject(name, transform).AddComponent<AudioSource>();

    public void mute_background(bool on) { if (background != null) background.mute = on; }

    public void mute_effect(bool on) { if (effect != null) effect.mute = on; }
}

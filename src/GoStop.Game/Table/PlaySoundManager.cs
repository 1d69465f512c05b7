/*
 * Plays the table's sounds over two audio channels, one looping the background track and one for
 * short clips. Start fills empty channels, loads the clips, builds the map from event to handler
 * and applies the player's sound switches, so until it has run an event finds no handler.
 * on_effect_sound looks the event up in that map, and its handler hands a clip to play_once. Go
 * counts and the two card sounds reach play_once directly, without the map.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>
/// The table's music, card sounds and voice lines. Voices play as one-shots on the effect channel;
/// several events pick their line at random. Muting never stops the music, so unmuting resumes it
/// where it stands.
/// </summary>
public class PlaySoundManager : CSingletonMonobehaviour<PlaySoundManager>
{
    public delegate void play_sound();

    public AudioSource? background;
    public AudioSource? effect;
    public AudioClip? card_to_card;
    public AudioClip? dis_cards;

    /// <summary>
    /// Empty until Start fills it, so an event raised earlier is logged but plays nothing.
    /// </summary>
    public Dictionary<CARD_EVENT_TYPE, play_sound> effect_sound = new();

    /// <summary>The player record whose switches apply; the live <see cref="DataManager"/> unless set.</summary>
    public DataManager? data_manager;
    /// <summary>
    /// Resolved at each read, but Start reads it only once: assigning data_manager afterwards does
    /// not change what is muted.
    /// </summary>
    private DataManager? player_record => data_manager ?? DataManager.instance;

    public AudioClip? background1;
    public AudioClip? one_go, two_go, three_go;
    public AudioClip? go1, go2, go3, go4;
    public AudioClip? good, tasty_eat, eat_ppuck, sorry, my_ppuck, daldal, gazua;
    // Loaded with the rest; no event plays it yet.
    public AudioClip? aza;

    public override void Start()
    {
        // A scene that wires no channels or card sounds gets its own.
        background ??= make_channel("background");
        effect ??= make_channel("effect");
        card_to_card ??= load("Sound/Effect/card_to_card");
        dis_cards ??= load("Sound/Effect/dis_cards");

        background1 = load("Sound/Background/nae");
        one_go = load("Sound/Effect/one_go");
        two_go = load("Sound/Effect/two_go");
        three_go = load("Sound/Effect/three_go");
        go1 = load("Sound/Effect/go");
        go2 = load("Sound/Effect/only_go");
        go3 = load("Sound/Effect/dead_go");
        go4 = load("Sound/Effect/anyway_go");
        good = load("Sound/Effect/good");
        tasty_eat = load("Sound/Effect/tasty_eat");
        eat_ppuck = load("Sound/Effect/eat_ppuck");
        sorry = load("Sound/Effect/sorry");
        my_ppuck = load("Sound/Effect/my_ppuck");
        daldal = load("Sound/Effect/daldal");
        gazua = load("Sound/Effect/go");
        aza = load("Sound/Effect/aza");

        // Builds a new map, so entries added before Start are lost. An event left out here stays
        // silent, because on_effect_sound ignores a failed lookup.
        effect_sound = new Dictionary<CARD_EVENT_TYPE, play_sound>
        {
            [CARD_EVENT_TYPE.KISS] = on_kiss,
            [CARD_EVENT_TYPE.BOMB] = on_bomb,
            [CARD_EVENT_TYPE.CLEAN] = on_clean,
            [CARD_EVENT_TYPE.DDADAK] = on_ddadak,
            [CARD_EVENT_TYPE.PPUK] = on_ppuck,
            [CARD_EVENT_TYPE.START_PPUK] = on_start_ppuck,
            [CARD_EVENT_TYPE.EAT_PPUK] = on_eat_ppuck,
        };

        var data = player_record;
        // A switch of 0 mutes its channel; any other value, or no player record, leaves the
        // channel as it was. This has to follow the channel setup above, since the mute methods do
        // nothing on a null channel.
        if (data != null && data.effect_sound == 0) mute_effect(true);
        if (data != null && data.background_sound == 0) mute_background(true);

        if (background != null)
        {
            // Play starts the clip the source holds at that moment, so the track is assigned
            // first.
            background.clip = background1;
            background.Play();
            background.loop = true;
        }
    }

    public void on_go_sound(int go_count)
    {
        // Counts 1 to 3 have a fixed line. Anything else, 0 included, draws from four: a count of
        // 5 with a draw of 2 plays go3.
        switch (go_count)
        {
            case 1: play_once(one_go); break;
            case 2: play_once(two_go); break;
            case 3: play_once(three_go); break;
            default: play_once(pick(go1, go2, go3, go4)); break;
        }
    }

    public void on_effect_sound(CARD_EVENT_TYPE event_type)
    {
        Debug.Log("on_effect_sound event_type: " + event_type);
        if (effect_sound.TryGetValue(event_type, out var handler)) handler();
    }

    public void on_dis_cards() => play_once(dis_cards);

    public void on_card_to_card() => play_once(card_to_card);

    public void mute_background(bool on) { if (background != null) background.mute = on; }

    public void mute_effect(bool on) { if (effect != null) effect.mute = on; }

    public void on_kiss()
    {
        Debug.Log("PlaySoundManager on_kiss");
        play_once(pick(good, daldal));
    }

    public void on_bomb()
    {
        Debug.Log("PlaySoundManager on_bomb");
        play_once(pick(gazua, tasty_eat));
    }

    public void on_clean()
    {
        Debug.Log("PlaySoundManager on_clean");
        play_once(pick(sorry, daldal, tasty_eat));
    }

    public void on_ddadak()
    {
        Debug.Log("PlaySoundManager on_ddadak");
        play_once(pick(tasty_eat, daldal, eat_ppuck));
    }

    public void on_ppuck()
    {
        Debug.Log("PlaySoundManager on_ppuck");
        play_once(my_ppuck);
    }

    /// <summary>Draws like the others but has no line of its own yet.</summary>
    public void on_start_ppuck()
    {
        Debug.Log("PlaySoundManager on_start_ppuck");
        // The number is dropped, but the draw still advances GameRandom, so removing it could
        // shift the picks that follow.
        GameRandom.Range(0, 3);
    }

    public void on_eat_ppuck()
    {
        Debug.Log("PlaySoundManager on_eat_ppuck");
        play_once(eat_ppuck);
    }

    /// <summary>
    /// Needs at least one line, and the upper bound must be exclusive: two lines give Range(0, 2),
    /// so index 0 or 1. A clip that did not load keeps its place as null, and drawing it plays
    /// nothing.
    /// </summary>
    private static AudioClip? pick(params AudioClip?[] lines) => lines[GameRandom.Range(0, lines.Length)];

    private void play_once(AudioClip? clip)
    {
        // A one-shot mixes with clips already sounding instead of cutting them off. A missing
        // channel or clip means silence, not an error.
        if (effect != null && clip != null) effect.PlayOneShot(clip);
    }

    private static AudioClip? load(string path) => Resources.Load<AudioClip>(path);

    private AudioSource make_channel(string name) => new GameObject(name, transform).AddComponent<AudioSource>();
}

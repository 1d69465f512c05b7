using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Table;

/// <summary>
/// The table's event effects and go/stop banner. Effects are made once per scene from templates and
/// switched on to play; each template switches itself off when done.
/// </summary>
public class PlayEffectManager : CSingletonMonobehaviour<PlayEffectManager>
{
    public const string EFFECT_FOLDER = "Prefab/Effects/";

    public Dictionary<CARD_EVENT_TYPE, GameObject> effects = new();
    public GameObject? gostop;

    // Kept for tables that want the combination effects; nothing here starts them.
    public FiveKwang? _kwang;
    public Godori? _godori;
    public CheongDan? _cheong_dan;
    public HongDan? _hong_dan;
    public ChoDan? _cho_dan;

    public override void Start()
    {
        gostop = make_inactive(EFFECT_FOLDER + "ef_gostop");
        effects = new Dictionary<CARD_EVENT_TYPE, GameObject>();
        load_effect(CARD_EVENT_TYPE.KISS, "ef_kiss");
        load_effect(CARD_EVENT_TYPE.BOMB, "ef_explosion");
        load_effect(CARD_EVENT_TYPE.PPUK, "ef_ppuk");
        load_effect(CARD_EVENT_TYPE.CLEAN, "ef_clean");
        load_effect(CARD_EVENT_TYPE.DDADAK, "ef_ddadak");
        load_effect(CARD_EVENT_TYPE.START_PPUK, "ef_start_ppuk");
    }

    /// <summary>The first registration of an event stays.</summary>
    public void load_effect(CARD_EVENT_TYPE event_type, string effect_name)
    {
        if (effects.ContainsKey(event_type)) return;
        var effect = make_inactive(EFFECT_FOLDER + effect_name);
        if (effect != null) effects[event_type] = effect;
    }

    /// <summary>An event without an effect shows nothing and says nothing; an active effect is not restarted.</summary>
    public void play(CARD_EVENT_TYPE event_type)
    {
        if (!effects.TryGetValue(event_type, out var effect)) return;
        PlaySoundManager.instance?.on_effect_sound(event_type);
        effect.SetActive(true);
    }

    public void GoEffect(int go_count)
    {
        PlaySoundManager.instance?.on_go_sound(go_count);
        if (gostop == null) return;
        gostop.SetActive(true);
        gostop.GetComponent<GostopEffect>()?.Go(go_count);
    }

    public void StopEffect()
    {
        if (gostop == null) return;
        gostop.SetActive(true);
        gostop.GetComponent<GostopEffect>()?.Stop();
    }

    private static GameObject? make_inactive(string path)
    {
        var template = Resources.Load<Template>(path);
        if (template == null)
        {
            Debug.LogWarning("PlayEffectManager missing template: " + path);
            return null;
        }
        var effect = Instantiate(template);
        effect.SetActive(false);
        return effect;
    }
}

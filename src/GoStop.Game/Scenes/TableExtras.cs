using GoStop.Engine;
using GoStop.Table;

namespace GoStop.Scenes;

/// <summary>
/// Pieces of a card table that every table scene has alike: the sound page with its button, and the
/// five combo effects the effect manager keeps (made once per scene, inactive until played).
/// </summary>
public static class TableExtras
{
    /// <summary>The sound page on its own canvas above the popups, opened by <paramref name="button"/>.</summary>
    public static GameSoundSetManager build_sound_page(Button button)
    {
        var canvas = new GameObject("SoundCanvas");
        canvas.AddComponent<Canvas>().sortingOrder = 20;
        canvas.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(EngineLoop.CanvasWidth, EngineLoop.CanvasHeight));
        var page = EngineObject.Instantiate(Resources.Load<Template>(TableKitTemplates.SOUND_SETTING_PAGE)!, canvas.transform);
        var manager = new GameObject("GameSoundSetManager").AddComponent<GameSoundSetManager>(m => m.sound_setting_page = page);
        button.onClick.AddListener(manager.on_sound_setting);
        return manager;
    }

    /// <summary>Makes the combo effects and hands them to the effect manager.</summary>
    public static void set_combo_effects(PlayEffectManager effects)
    {
        effects._kwang = combo<FiveKwang>(TableKitTemplates.FIVE_KWANG);
        effects._godori = combo<Godori>(TableKitTemplates.GODORI);
        effects._cheong_dan = combo<CheongDan>(TableKitTemplates.CHEONG_DAN);
        effects._hong_dan = combo<HongDan>(TableKitTemplates.HONG_DAN);
        effects._cho_dan = combo<ChoDan>(TableKitTemplates.CHO_DAN);
    }

    private static T? combo<T>(string path) where T : ComboEffect
    {
        var template = Resources.Load<Template>(path);
        if (template == null) return null;
        var effect = EngineObject.Instantiate(template);
        effect.SetActive(false);
        return effect.GetComponent<T>();
    }
}

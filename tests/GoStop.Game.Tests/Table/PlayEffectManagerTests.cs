/*
 * Checks the effects shown for card events, the go and stop banner, the labels for stolen pee, and
 * the timer that switches effects off. MakeManagers builds the sound objects and then the effect
 * manager, and steps one frame so that effects and banner are loaded before a test uses them.
 * Playing an event activates its preloaded object, and the voices are read back from the scope's
 * audio record. The label and timer tests need no manager and step time themselves.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Rules;
using GoStop.Table;
using static GoStop.Rules.CARD_EVENT_TYPE;

namespace GoStop.Game.Tests.Table;

public class PlayEffectManagerTests
{
    /// <summary>
    /// Prepare comes first because the effects are made from templates. Both audio sources exist
    /// before the sound manager is added, so the callback can hand them over.
    /// </summary>
    private static (PlayEffectManager effects, PlaySoundManager sounds) MakeManagers(EngineTestScope scope)
    {
        TableKitFixture.Prepare();
        var go = new GameObject("PlaySoundManager");
        var music = new GameObject("background", go.transform).AddComponent<AudioSource>();
        var voice = new GameObject("effect", go.transform).AddComponent<AudioSource>();
        var sounds = go.AddComponent<PlaySoundManager>(m =>
        {
            m.background = music;
            m.effect = voice;
        });
        var effects = new GameObject("PlayEffectManager").AddComponent<PlayEffectManager>();
        // The tests read the effects dictionary straight after this call, so the frame must have
        // run by then.
        scope.Step();
        return (effects, sounds);
    }

    /// <summary>
    /// Names of the clips played as one-shots. A repeated voice is listed again, which lets tests
    /// count plays.
    /// </summary>
    private static List<string> Voices(EngineTestScope scope) => scope.Audio.OneShots.Select(e => e.Clip!.name).ToList();

    /// <summary>
    /// These events have no entry in the dictionary, so play must do nothing instead of throwing,
    /// and must not add an entry either.
    /// </summary>
    [Theory]
    [InlineData(NONE)]
    [InlineData(EAT_PPUK)]
    [InlineData(SELF_EAT_PPUK)]
    [InlineData(SHAKING)]
    public void Events_without_an_effect_show_nothing_and_say_nothing(CARD_EVENT_TYPE ev)
    {
        using var scope = new EngineTestScope();
        var (effects, _) = MakeManagers(scope);
        effects.play(ev);
        Assert.Empty(Voices(scope));
        Assert.All(effects.effects.Values, e => Assert.False(e.activeSelf));
        Assert.False(effects.effects.ContainsKey(ev));
    }

    [Theory]
    [InlineData(KISS, "ef_kiss", typeof(Kiss))]
    [InlineData(BOMB, "ef_explosion", typeof(Bomb))]
    [InlineData(PPUK, "ef_ppuk", typeof(Ppuck))]
    [InlineData(CLEAN, "ef_clean", typeof(Clean))]
    [InlineData(DDADAK, "ef_ddadak", typeof(Ddadak))]
    [InlineData(START_PPUK, "ef_start_ppuk", typeof(StartPpuck))]
    public void Each_effect_event_has_its_template_inactive_until_played(CARD_EVENT_TYPE ev, string template, Type marker)
    {
        using var scope = new EngineTestScope();
        var (effects, _) = MakeManagers(scope);
        var effect = effects.effects[ev];
        Assert.Equal(template, effect.name);
        // Compares exact types, so a component of a derived class would not count as the marker.
        Assert.Contains(effect.GetComponents<Component>(), c => c.GetType() == marker);
        Assert.False(effect.activeSelf);
        // Effects stand at the top level, so no parent's position or active state affects them.
        Assert.Null(effect.transform.parent);

        effects.play(ev);
        Assert.True(effect.activeSelf);
    }

    [Fact]
    public void A_second_play_while_active_repeats_the_voice_but_does_not_restart_the_effect()
    {
        using var scope = new EngineTestScope();
        var (effects, _) = MakeManagers(scope);
        var kiss = effects.effects[KISS];
        float delay = kiss.GetComponent<DelayedDisable>()!.delay;
        // A restarted effect would end at 1.5 delays, while the check comes at one delay plus 0.05
        // seconds. Half a delay must be well above 0.05 for the two cases to differ.
        Assert.True(delay > 0.2f);

        effects.play(KISS);
        scope.StepSeconds(delay / 2);
        effects.play(KISS);
        Assert.Equal(2, Voices(scope).Count);

        // Switched off a full delay after the first play, not after the second.
        scope.StepSeconds(delay / 2 + 0.05f);
        Assert.False(kiss.activeSelf);

        // Played again once off, it shows again.
        effects.play(KISS);
        Assert.True(kiss.activeSelf);
    }

    [Fact]
    public void The_first_registration_of_an_event_stays()
    {
        using var scope = new EngineTestScope();
        var (effects, _) = MakeManagers(scope);
        var kiss = effects.effects[KISS];
        // Registers the same event with another template; the object already stored must be kept.
        effects.load_effect(KISS, "ef_clean");
        Assert.Same(kiss, effects.effects[KISS]);
    }

    /// <summary>
    /// The 101 is this test's mark for the stop banner; other values are passed on as the go count.
    /// A null voice means that no clip may be played.
    /// </summary>
    [Theory]
    [InlineData(101, "스톱!", null)]
    [InlineData(1, "1 고!", "one_go")]
    [InlineData(3, "3 고!", "three_go")]
    public void Go_stop_banner_texts_and_voice(int notice, string words, string? voice)
    {
        using var scope = new EngineTestScope();
        var (effects, _) = MakeManagers(scope);
        if (notice == 101) effects.StopEffect();
        else effects.GoEffect(notice);

        var banner = effects.gostop!;
        Assert.True(banner.activeSelf);
        var texts = banner.GetComponent<GostopEffect>()!;
        // The banner draws its words in two texts, go and back, which must always match.
        Assert.Equal(words, texts.go!.text);
        Assert.Equal(words, texts.back!.text);
        // Compares the whole list, so an extra voice fails the test too.
        Assert.Equal(voice == null ? Array.Empty<string>() : new[] { voice }, Voices(scope));
    }

    /// <summary>
    /// The sign alone picks the colour: the count changes the text, but +1 and +2 share one colour
    /// and -1 and -2 the other.
    /// </summary>
    [Theory]
    [InlineData(true, 2, "+2", 255, 200, 0)]
    [InlineData(false, 1, "-1", 250, 30, 20)]
    [InlineData(false, 2, "-2", 250, 30, 20)]
    [InlineData(true, 1, "+1", 255, 200, 0)]
    public void Stolen_pee_labels_read_their_count_in_their_colour(bool plus, int count, string words, byte r, byte g, byte b)
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var panel = new GameObject("get_other_pee_panel");
        var label = EngineObject.Instantiate(Resources.Load<Template>(TableKitTemplates.GET_OTHER_PEE_TEXT)!, panel.transform);
        var pee = label.GetComponent<GetOtherPee>()!;
        if (plus) pee.plus_pee(count);
        else pee.minus_pee(count);

        Assert.Equal(words, pee.pee_text!.text);
        Assert.Equal(Color.FromBytes(r, g, b, 255), pee.pee_text.color);
        // The first rise happens inside the call.
        Assert.Equal(1f, label.transform.localPosition.y);
    }

    [Fact]
    public void A_label_rises_per_fixed_step_and_vanishes_once_its_summed_time_passes_075()
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        // Matches the frame length used below, so there is about one fixed step per frame.
        Time.fixedDeltaTime = 0.02f;
        var label = EngineObject.Instantiate(Resources.Load<Template>(TableKitTemplates.GET_OTHER_PEE_TEXT)!);
        var pee = label.GetComponent<GetOtherPee>()!;
        Assert.Equal(0.75f, pee.time);
        pee.plus_pee(1);

        // Half a second is about 25 fixed steps of one unit each, on top of the rise made in the
        // call, so y is well above 20 while the label still lives.
        scope.StepSeconds(0.5f, 0.02f);
        Assert.False(label.IsDestroyed);
        Assert.True(label.transform.localPosition.y > 20f);

        // The total is now about 0.8 seconds, beyond the 0.75 limit.
        scope.StepSeconds(0.3f, 0.02f);
        Assert.True(label.IsDestroyed);
    }

    [Fact]
    public void A_label_lives_through_a_summed_time_of_exactly_075_and_goes_on_the_next_step()
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        // Quarter-second steps sum exactly, so the step that reaches 0.75 is told from the one past it.
        Time.fixedDeltaTime = 0.25f;
        // This frame runs before the label exists, so it adds nothing to the label's time.
        scope.Step(1, 0.25f);
        var label = EngineObject.Instantiate(Resources.Load<Template>(TableKitTemplates.GET_OTHER_PEE_TEXT)!);
        label.GetComponent<GetOtherPee>()!.minus_pee(1);

        // The rise inside the call counts as the first quarter second. Two more steps make 3 *
        // 0.25 = 0.75 and y 3, and the label is still there because the limit must be passed, not
        // just reached.
        scope.Step(2, 0.25f);
        Assert.False(label.IsDestroyed);
        Assert.Equal(3f, label.transform.localPosition.y);

        scope.Step(1, 0.25f);
        Assert.True(label.IsDestroyed);
    }

    [Fact]
    public void Delayed_disable_counts_its_delay_from_the_latest_activation()
    {
        using var scope = new EngineTestScope();
        var go = new GameObject("effect");
        // The object is inactive while the timer is added, so the delay is set before the first
        // activation starts the count.
        go.SetActive(false);
        go.AddComponent<DelayedDisable>(d => d.delay = 1f);
        go.SetActive(true);
        scope.StepSeconds(0.6f);
        go.SetActive(false);
        go.SetActive(true);
        // 1.2 seconds have passed since the first activation but 0.6 since the latest, so a count
        // left over from the first would have switched the object off by now.
        scope.StepSeconds(0.6f);
        Assert.True(go.activeSelf);
        // Brings the time since the latest activation to 1.1 seconds, just over the delay of 1.
        scope.StepSeconds(0.5f);
        Assert.False(go.activeSelf);
    }
}

/*
 * Clicks the play scene's sound page open, toggled and shut through its own buttons, and checks
 * that the combo effects start inactive, both on a TableFixture in test mode.
 */
using GoStop.Engine;
using GoStop.Game.Tests.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.AITable;

[Collection(RandomCollection.Name)]
public class TableExtrasTests
{
    [Fact]
    public void The_tables_sound_button_opens_the_sound_page_and_a_switch_is_saved()
    {
        using var f = new TableFixture(3, test_mode: true);
        // The page starts inactive, so the search is told to include inactive objects; the click
        // below must be what opens it.
        var page = GameObject.Find("SoundSettingPage", true);
        Assert.NotNull(page);
        Assert.False(page!.activeSelf);

        GameObject.Find("SoundButton")!.GetComponent<Button>()!.onClick.Invoke();
        f.scope.Step(1);
        Assert.True(page.activeSelf);

        byte before = f.data.effect_sound;
        page.transform.Find("Main/Effect/Button")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.NotEqual(before, f.data.effect_sound);
        // No frame is stepped between the click and this read, so the click handler itself has to
        // write the player's file.
        Assert.Contains($"\"effect_sound\":{f.data.effect_sound}", File.ReadAllText(f.data.play_file_path!));

        page.transform.Find("Main/CloseButton")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(page.activeSelf);
    }

    [Fact]
    public void The_effect_manager_holds_the_five_combo_effects_inactive()
    {
        using var f = new TableFixture(3, test_mode: true);
        var effects = PlayEffectManager.instance!;
        var all = new ComboEffect?[] { effects._kwang, effects._godori, effects._cheong_dan, effects._hong_dan, effects._cho_dan };
        Assert.All(all, e => Assert.False(e!.gameObject.activeSelf));
    }
}

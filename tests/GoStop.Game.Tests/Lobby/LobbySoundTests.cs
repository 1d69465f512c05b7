/*
 * Checks the lobby's background music and its sound settings page through LobbyFixture. The first
 * test reads the audio events that opening the lobby produces for different saved flags. The
 * second presses the page's switches and compares the audio sources, the labels and the saved play
 * file. In both flags 1 means audible and 0 means muted.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Lobby;

namespace GoStop.Game.Tests.Lobby;

[Collection(LobbyCollection.Name)]
public class LobbySoundTests
{
    private const string Page = "SoundManager/SoundSettingPage/Main/";

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void The_music_starts_looped_and_a_muted_flag_starts_its_channel_muted(byte music, byte effects)
    {
        using var f = new LobbyFixture(profile: d => (d.background_sound, d.effect_sound) = (music, effects)).open();
        var sound = GameSoundManager.instance!;
        // Exactly one Play event may occur on opening, and a muted channel still starts, just
        // without being heard.
        var play = Assert.Single(f.scope.Audio.Events, e => e.Kind == AudioEventKind.Play);
        Assert.Equal(("Main_Soundtrack", music == 0), (play.Clip!.name, play.Muted));
        Assert.True(sound.background!.loop);
        Assert.Equal(effects == 0, sound.effect!.mute);
    }

    [Fact]
    public void A_switch_mutes_at_once_and_two_presses_restore_it_with_two_saves()
    {
        using var f = new LobbyFixture().open();
        f.button("Home/Menu/SoundButton").Click();
        Assert.True(f.find("SoundManager/SoundSettingPage").activeSelf);
        Assert.Equal("음소거", f.text(Page + "Background/Button/Text").text);
        var music = GameSoundManager.instance!.background!;

        f.button(Page + "Background/Button").Click();
        Assert.True(music.mute);
        // Muting does not stop the clip, so the music is still running when the switch is pressed
        // again.
        Assert.True(music.isPlaying);
        Assert.Equal("음소거 해제", f.text(Page + "Background/Button/Text").text);
        Assert.Equal("Soundm", f.find(Page + "Background/Image").GetComponent<Image>()!.sprite!.name);
        // Read from the file straight after the press, which shows that the switch saves by itself
        // without the page being closed.
        Assert.Equal(0, saved(f).background_sound);

        f.button(Page + "Background/Button").Click();
        Assert.False(music.mute);
        Assert.Equal(1, saved(f).background_sound);

        f.button(Page + "Effect/Button").Click();
        Assert.True(GameSoundManager.instance.effect!.mute);
        f.button("SoundManager/SoundSettingPage/Title/CloseButton").Click();
        Assert.False(f.find("SoundManager/SoundSettingPage").activeSelf);

        // A relaunch reads the flags back.
        var again = new DataManager(f.folder.Path) { accountID = "tester" };
        again.load_my_data();
        // The music was switched twice and is back at 1. The effects were switched once and stay
        // at 0.
        Assert.Equal((1, 0), (again.background_sound, again.effect_sound));
    }

    /// <summary>
    /// Loads the play file afresh on each call, so the assertions see what was written and not the
    /// values in memory.
    /// </summary>
    private static DataManager.PlayData saved(LobbyFixture f)
    {
        Assert.Equal(LoadResult.Read, LocalFiles.Load(f.data.play_file_path!, DataJsonContext.Files.PlayData, "", out var file));
        return file!;
    }
}

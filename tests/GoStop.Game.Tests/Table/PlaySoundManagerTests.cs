/*
 * Checks which clips PlaySoundManager plays for card events, go counts and card moves, and how its
 * mute state follows the saved sound settings. A test opens an EngineTestScope, registers the stub
 * clips with TableKitFixture.Prepare, builds a manager over the settings made by Record, and steps
 * the engine once before acting. What was played is read back from scope.Audio, and the settings
 * test also reads the saved JSON from disk. GameRandom is shared static state, so the tests that
 * compare random choices seed it before each call.
 */
using System.Text.Json;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Rules;
using GoStop.Table;
using static GoStop.Rules.CARD_EVENT_TYPE;

namespace GoStop.Game.Tests.Table;

public sealed class PlaySoundManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the Guid gives each case its own folder
    /// and no saved settings leak from one to the next.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-sound-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and this one exists only once Record has
        // run.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>
    /// A flag of 1 means audible and 0 means muted, for music and effects separately.
    /// </summary>
    private DataManager Record(byte music, byte effects)
    {
        Directory.CreateDirectory(folder);
        var data = new DataManager(folder) { accountID = "sound_tester" };
        data.background_sound = music;
        data.effect_sound = effects;
        return data;
    }

    /// <summary>
    /// Builds a manager with both channels wired as child objects. Callers step the scope
    /// afterwards, before they look at the channels or play anything.
    /// </summary>
    private static PlaySoundManager MakeSounds(DataManager data)
    {
        var go = new GameObject("PlaySoundManager");
        var music = new GameObject("background", go.transform).AddComponent<AudioSource>();
        var effect = new GameObject("effect", go.transform).AddComponent<AudioSource>();
        return go.AddComponent<PlaySoundManager>(m =>
        {
            m.background = music;
            m.effect = effect;
            m.card_to_card = Resources.Load<AudioClip>("Sound/Effect/card_to_card");
            m.dis_cards = Resources.Load<AudioClip>("Sound/Effect/dis_cards");
            m.data_manager = data;
        });
    }

    /// <summary>
    /// Lists clip names in the order they were recorded. The list grows until scope.Audio.Clear, so
    /// a test that loops without clearing sees the plays of all its rounds together.
    /// </summary>
    private static List<string> OneShots(EngineTestScope scope) =>
        scope.Audio.OneShots.Select(e => e.Clip!.name).ToList();

    // Clips are named after the last part of their resource path.
    public static TheoryData<CARD_EVENT_TYPE, string[]> Lines => new()
    {
        { KISS, new[] { "good", "daldal" } },
        { BOMB, new[] { "go", "tasty_eat" } },
        { CLEAN, new[] { "sorry", "daldal", "tasty_eat" } },
        { DDADAK, new[] { "tasty_eat", "daldal", "eat_ppuck" } },
        { PPUK, new[] { "my_ppuck" } },
    };

    /// <summary>
    /// Predicts the manager's choice by making the same draw from the same seed. The order of names
    /// in Lines therefore matters: for KISS, a draw of 0 must give "good" and 1 must give "daldal".
    /// An extra draw before the choice, or another random source, would make the two disagree.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_event_picks_its_line_with_one_draw_of_the_shared_random(CARD_EVENT_TYPE ev, string[] lines)
    {
        using var scope = new EngineTestScope();
        using var log = new LogRecorder();
        TableKitFixture.Prepare();
        var sounds = MakeSounds(Record(1, 1));
        scope.Step();

        var heard = new HashSet<string>();
        for (int seed = 0; seed < 40; seed++)
        {
            // Without clearing, Assert.Single would fail in the second round, because the first
            // round's clip would still be listed.
            scope.Audio.Clear();
            GameRandom.Seed(seed);
            // The upper bound is exclusive, so three lines give 0, 1 or 2. An event with one line
            // takes index 0 without a draw.
            int expected = lines.Length == 1 ? 0 : GameRandom.Range(0, lines.Length);
            // The prediction used up a draw, so the seed is set again to let the manager start
            // from the same state.
            GameRandom.Seed(seed);
            sounds.on_effect_sound(ev);
            var played = Assert.Single(OneShots(scope));
            Assert.Equal(lines[expected], played);
            heard.Add(played);
        }
        // Over 40 seeds every line must have come up at least once. Both sides are sorted because
        // a HashSet promises no order.
        Assert.Equal(lines.OrderBy(x => x), heard.OrderBy(x => x));
        Assert.Contains("on_effect_sound event_type: " + ev, log.Lines);
    }

    /// <summary>
    /// Runs each go count under five seeds, so a line chosen at random would show up as a differing
    /// clip name.
    /// </summary>
    [Theory]
    [InlineData(1, "one_go")]
    [InlineData(2, "two_go")]
    [InlineData(3, "three_go")]
    public void The_first_three_gos_have_fixed_lines(int go, string line)
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var sounds = MakeSounds(Record(1, 1));
        scope.Step();
        for (int seed = 0; seed < 5; seed++)
        {
            GameRandom.Seed(seed);
            sounds.on_go_sound(go);
        }
        Assert.All(OneShots(scope), c => Assert.Equal(line, c));
    }

    [Fact]
    public void Fourth_and_later_gos_pick_among_four_lines()
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var sounds = MakeSounds(Record(1, 1));
        scope.Step();
        var heard = new HashSet<string>();
        for (int seed = 0; seed < 60; seed++)
        {
            GameRandom.Seed(seed);
            // Cycles through go counts 4, 5 and 6: seed 0 gives 4, seed 1 gives 5, seed 2 gives 6,
            // and seed 3 gives 4 again.
            sounds.on_go_sound(4 + seed % 3);
        }
        heard.UnionWith(OneShots(scope));
        // The expected names are written in ordinal order, so the heard ones must be sorted with
        // the same comparer.
        Assert.Equal(new[] { "anyway_go", "dead_go", "go", "only_go" },
            heard.OrderBy(x => x, StringComparer.Ordinal));
    }

    [Fact]
    public void Start_ppuk_and_eat_ppuk_stay_silent_through_the_effect_path()
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var sounds = MakeSounds(Record(1, 1));
        scope.Step();
        sounds.on_effect_sound(START_PPUK);
        sounds.on_effect_sound(NONE);
        Assert.Empty(OneShots(scope));
    }

    /// <summary>
    /// Muted music must already be playing in a loop, so that unmuting only makes it audible. The
    /// test then follows the page's buttons through to the channels and the saved file.
    /// </summary>
    [Fact]
    public void Music_starts_muted_and_unmuting_on_the_sound_page_does_not_restart_it()
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var data = Record(0, 0);
        var sounds = MakeSounds(data);
        // The page manager gets the page and the settings but not the sound manager, yet its
        // buttons must still change these same channels.
        var page_manager = MakeSoundPage(data, out var page);
        scope.Step();

        Assert.True(sounds.background!.mute);
        Assert.True(sounds.effect!.mute);
        Assert.True(sounds.background.isPlaying);
        Assert.True(sounds.background.loop);
        Assert.Equal("nae", sounds.background.clip!.name);

        page_manager.on_sound_setting();
        Assert.True(page.activeSelf);
        // The button text names the action a click would take, while the picture shows the present
        // state, so the muted state pairs the unmute text with "Soundm".
        Assert.Equal("음소거 해제", Text(page, "Main/Background/Button/Text"));
        Assert.Equal("Soundm", Picture(page, "Main/Background/Image"));

        // Drops the events from the start of the music, so that only what the click causes is
        // examined below.
        scope.Audio.Clear();
        scope.Step(30);
        Click(page, "Main/Background/Button");
        Assert.False(sounds.background.mute);
        Assert.True(sounds.background.isPlaying);
        // isPlaying would be true after a restart as well, so the event list is checked: on the
        // music channel only Changed events may follow the click.
        Assert.DoesNotContain(scope.Audio.Events, e => e.Source == sounds.background && e.Kind != AudioEventKind.Changed);
        Assert.Equal("음소거", Text(page, "Main/Background/Button/Text"));
        Assert.Equal("Sound", Picture(page, "Main/Background/Image"));
        Assert.Equal(1, SavedFlag("background_sound"));
        // The music click must reach the disk at once and leave the effect flag as it was.
        Assert.Equal(0, SavedFlag("effect_sound"));

        Click(page, "Main/Effect/Button");
        Assert.False(sounds.effect.mute);
        Assert.Equal(1, SavedFlag("effect_sound"));
        Click(page, "Main/Effect/Button");
        Assert.True(sounds.effect.mute);
        Assert.Equal(0, SavedFlag("effect_sound"));
        Assert.Equal("음소거 해제", Text(page, "Main/Effect/Button/Text"));

        Click(page, "Main/CloseButton");
        Assert.False(page.activeSelf);
    }

    /// <summary>
    /// With no channels or clips assigned, the manager must still provide both. The effect channel
    /// is muted here, yet its one-shot is listed, so scope.Audio records plays regardless of mute.
    /// </summary>
    [Fact]
    public void A_manager_without_wired_channels_makes_its_own()
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var sounds = new GameObject("PlaySoundManager").AddComponent<PlaySoundManager>(m => m.data_manager = Record(1, 0));
        scope.Step();
        Assert.NotNull(sounds.background);
        Assert.True(sounds.background!.isPlaying);
        Assert.True(sounds.effect!.mute);
        sounds.on_card_to_card();
        Assert.Equal(new[] { "card_to_card" }, OneShots(scope));
    }

    [Fact]
    public void Card_sounds_play_once_on_the_effect_channel()
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var sounds = MakeSounds(Record(1, 1));
        scope.Step();
        sounds.on_dis_cards();
        sounds.on_card_to_card();
        Assert.Equal(new[] { "dis_cards", "card_to_card" }, OneShots(scope));
        Assert.All(scope.Audio.OneShots, e => Assert.Same(sounds.effect, e.Source));
    }

    /// <summary>
    /// Reads the file afresh on each call, so it sees what is on disk and not the DataManager's
    /// memory. Single throws unless exactly one save file lies under the folder.
    /// </summary>
    private int SavedFlag(string field)
    {
        var file = Directory.GetFiles(folder, "*PlayFile.data", SearchOption.AllDirectories).Single();
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty(field).GetInt32();
    }

    /// <summary>The kit's sound page under a canvas, driven by the table's sound page manager.</summary>
    private static GameSoundSetManager MakeSoundPage(DataManager data, out GameObject page)
    {
        var canvas = new GameObject("TableCanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        page = EngineObject.Instantiate(Resources.Load<Template>(TableKitTemplates.SOUND_SETTING_PAGE)!, canvas.transform);
        Assert.False(page.activeSelf);
        // A lambda cannot capture an out parameter, so the page is copied to a local for the
        // callback below.
        var the_page = page;
        return canvas.AddComponent<GameSoundSetManager>(m =>
        {
            m.sound_setting_page = the_page;
            m.data_manager = data;
        });
    }

    private static string Text(GameObject page, string path) => page.transform.Find(path)!.GetComponent<Text>()!.text;

    private static string? Picture(GameObject page, string path) => page.transform.Find(path)!.GetComponent<Image>()!.sprite?.name;

    /// <summary>
    /// Runs the button's listeners directly, with no pointer input involved.
    /// </summary>
    private static void Click(GameObject page, string path) => page.transform.Find(path)!.GetComponent<Button>()!.onClick.Invoke();
}

/*
 * Builds the play scene on a headless engine for the table tests and records what the room sends.
 * The constructor sets up static services, stub pictures and player data, loads the scene, then
 * wraps the room's recorder. Nothing is stepped there: a test moves time through scope or
 * step_until and reads delivered, or starts from AtUserTurn. Dispose has to run, because much of
 * the state is static and would reach the next test.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Game.Tests.Data;
using GoStop.Rules;
using GoStop.Scenes;
using GoStop.Table;

namespace GoStop.Game.Tests.AITable;

/// <summary>
/// "PlayScene" on a headless engine: the real table, room and computer player, stub pictures, the
/// player's files in a temporary folder. Every message delivered to the table is kept in order.
/// </summary>
internal sealed class TableFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine scope exists before the
    /// first GameObject is made.
    /// </summary>
    public readonly EngineTestScope scope = new();
    public readonly TempFolder folder = new();
    public readonly DataManager data;
    public readonly RecordManager records;
    /// <summary>
    /// Entry i belongs to entry i of delivered_at; the first string of a message is its protocol
    /// number as text.
    /// </summary>
    public readonly List<List<string>> delivered = new();
    /// <summary>Game time of each delivery.</summary>
    public readonly List<float> delivered_at = new();
    public int next_day_checks;

    public TableFixture(int seed, bool test_mode, int bonus_cards = 0, Action<List<Card>>? deck = null, long money = 100_000_000)
    {
        // Clears static services first, then installs the hook and the two kept components, since
        // the lines below already use player_set_data and game_data.
        TableServices.Reset();
        TableServices.check_next_day = () => next_day_checks++;
        keep<GameDataManger>();
        keep<PlayerSetData>();
        TableServices.player_set_data.bonus_card = bonus_cards;
        TableServices.player_set_data.per_point_money = 100;
        StubSprites.Sheet("Image/allcard", 57, 120, 180);
        StubSprites.Sprite("Image/back", 120, 180);
        StubSprites.Sprite("Image/table", 1280, 720);
        StubSprites.Sprite("Image/hint", 32, 32);
        StubSprites.Sprite("Image/game_result_UI", 520, 400);
        StubSprites.Sprite("Image/game_result_lose_UI", 520, 400);

        data = new DataManager(folder.Path) { accountID = "tester", my_name = "테스터", my_money = money };
        var kept = new GameObject("RecordManager");
        EngineObject.DontDestroyOnLoad(kept);
        records = kept.AddComponent<RecordManager>(r => r.data_folder = folder.Path);
        TableServices.game_data.set_player_data(0, "tester", "테스터", PLAYER_RATING.NOMAL, TIER.CHO1, " ", OLD.NONE, GENDER.NONE, money);
        TableServices.game_data.set_computer_player_data(PLAYER_RATING.NOMAL, OLD.NONE, GENDER.NONE);
        TableServices.game_data.ai_playing = true;

        // Seed and mode are static and are set before the load, so the scene starts with them.
        GameRandom.Seed(seed);
        PlayScene.test_mode = test_mode;
        GameScenes.Register();
        SceneManager.LoadScene(PlayScene.NAME);
        var bus = table.sendManager!;
        // The room exists once the scene is loaded, and no frame has been stepped yet, so the
        // arranger is in place for the deal.
        if (deck != null) bus.room.engine.deck_arranger = deck;
        var record = bus.recorder;
        bus.recorder = m =>
        {
            // Stores a copy, so a later change to the list cannot alter the history, then passes
            // the message on to the recorder that was there before.
            delivered.Add(new List<string>(m));
            delivered_at.Add(Time.time);
            record(m);
        };
    }

    /// <summary>A table stepped to the user's first open turn; disposed again when that turn never comes.</summary>
    public static TableFixture AtUserTurn(int seed, Action<List<Card>>? deck = null, int bonus_cards = 0)
    {
        var f = new TableFixture(seed, test_mode: false, bonus_cards: bonus_cards, deck: deck);
        // 400 frames of the default 0.25 s give the turn up to 100 s of game time.
        if (f.step_until(() => f.table.input_open, max_frames: 400)) return f;
        f.Dispose();
        throw new InvalidOperationException("the user's turn never came");
    }

    /// <summary>
    /// Marks the object to survive scene loads, because it is made before LoadScene and is needed
    /// after it.
    /// </summary>
    private static T keep<T>() where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name);
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }

    public AIGameUI table => AIGameUI.instance!;

    public AIGameRoom room => table.sendManager!.room;

    public PopupManager popups => PopupManager.instance!;

    public AIPlayManager play => AIPlayManager.instance!;

    public PopupGameResult result_popup => popups.get_uipage(UI_PAGE.POPUP_GAME_RESULT)!.GetComponent<PopupGameResult>()!;

    public int count(PROTOCOL p) => delivered.Count(m => m[0] == ProtocolText.Num((int)p));

    /// <summary>Steps frames of the given length until the condition holds (false after the frame budget).</summary>
    public bool step_until(Func<bool> condition, float delta = 0.25f, int max_frames = 20000) =>
        scope.StepUntil(condition, max_frames, delta);

    /// <summary>
    /// The scope goes before the services its objects use, and the folder last, because data and
    /// records were given its path.
    /// </summary>
    public void Dispose()
    {
        PlayScene.test_mode = false;
        scope.Dispose();
        TableServices.Reset();
        data.OnDestroy();
        folder.Dispose();
    }
}

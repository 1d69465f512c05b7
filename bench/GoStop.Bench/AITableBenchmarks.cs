/*
 * Plays one whole computer-mode game in each benchmark call and returns the number of frames it
 * took. A call opens its own engine test scope, registers stub sprites, puts up the data objects,
 * then loads the play scene and steps it until a result is counted. Calls share only the temporary
 * folder, which setup creates and cleanup deletes.
 */
using BenchmarkDotNet.Attributes;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Scenes;
using GoStop.Table;

namespace GoStop.Bench;

/// <summary>
/// One whole game on the headless computer-mode table in test mode: scene load, deal, every turn's
/// animation routines and card moves, the settlement and the result popup, stepped in 0.25 s frames.
/// </summary>
[MemoryDiagnoser]
public class AITableBenchmarks
{
    private string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "gostop-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public int WholeGameOnTheTable()
    {
        using var scope = new EngineTestScope();
        TableServices.Reset();
        TableServices.check_next_day = () => { };
        StubSprites.Sheet("Image/allcard", 57, 120, 180);
        StubSprites.Sprite("Image/back", 120, 180);
        var data = new DataManager(folder) { accountID = "bench", my_money = 100_000_000 };
        // The three objects must exist before the lookups below, which dereference the result of
        // Find without a check.
        foreach (var kept in new[] { "GameDataManger", "PlayerSetData", "RecordManager" })
            EngineObject.DontDestroyOnLoad(new GameObject(kept));
        GameObject.Find("GameDataManger")!.AddComponent<GameDataManger>();
        GameObject.Find("PlayerSetData")!.AddComponent<PlayerSetData>(p => p.per_point_money = 100);
        GameObject.Find("RecordManager")!.AddComponent<RecordManager>(r => r.data_folder = folder);
        PlayScene.test_mode = true;
        GameScenes.Register();
        SceneManager.LoadScene(PlayScene.NAME);
        int frames = 0;
        // The first win, loss or drawn game ends the loop, as does a missing play manager. The cap
        // of 5000 frames at 0.25 s allows 1250 s of game time.
        while (frames < 5000 && AIPlayManager.instance is { } play && play.win_count + play.lose_count + play.nagari_count == 0)
        {
            scope.Step(1, 0.25f);
            frames++;
        }
        PlayScene.test_mode = false;
        data.OnDestroy();
        return frames;
    }
}

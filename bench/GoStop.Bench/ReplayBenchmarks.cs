/*
 * Times the check of a long replay record and the full replay of a short one. Setup plays ten
 * games on the computer table to get a real record, then repeats its games up to 200 and keeps
 * that as JSON. Open and Close bracket each use of the engine: Open builds the scope, managers and
 * scenes, and Close drops the static managers, while the caller disposes the scope.
 */
using BenchmarkDotNet.Attributes;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Replay;
using GoStop.Scenes;
using GoStop.Table;

namespace GoStop.Bench;

/// <summary>
/// Replays of a series recorded on the headless computer table: the load and check of a 200-game
/// board record, and ten games replayed at x3 in 0.25 s frames to the end panel.
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmarks
{
    private string folder = "";
    private GameRecord ten = null!;
    private string json200 = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "gostop-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using (var scope = Open())
        {
            PlayScene.test_mode = true;
            SceneManager.LoadScene(PlayScene.NAME);
            // Steps until ten games have ended, within a cap of 100,000 frames.
            for (int frames = 0; frames < 100_000 && played() < 10; frames++) scope.Step(1, 0.25f);
            PlayScene.test_mode = false;
            AIPlayManager.instance!.Home();
            scope.Step(1);
            // The series is taken as the last record only after leaving through Home and stepping
            // one more frame.
            ten = RecordManager.instance!.my_game_record[^1];
            Close();
        }
        // 200 games: the first (with the seat message) and the others over again
        var big = RecordManager.convert_to_game_record(RecordManager.convert_to_json(ten))!;
        // A separate list, so it stays at the nine later games while big.record grows. With 10
        // games present the first one added is rest[10 % 9], the third game of the series.
        var rest = big.record.Skip(1).ToList();
        while (big.record.Count < 200) big.record.Add(rest[big.record.Count % rest.Count]);
        json200 = RecordManager.convert_to_json(big);
        // Check returns null for a record it accepts and otherwise the reason, which stops the
        // setup.
        if (ReplayCheck.Check(RecordManager.convert_to_game_record(json200)) is { } why) throw new InvalidOperationException(why);
    }

    /// <summary>
    /// Gives 0 while there is no play manager, so the caller's loop keeps stepping.
    /// </summary>
    private static int played() => AIPlayManager.instance is { } p ? p.win_count + p.lose_count + p.nagari_count : 0;

    private EngineTestScope Open()
    {
        var scope = new EngineTestScope();
        TableServices.Reset();
        TableServices.check_next_day = () => { };
        StubSprites.Sheet("Image/allcard", 57, 120, 180);
        StubSprites.Sprite("Image/back", 120, 180);
        LocalPlayer.ensure_managers(folder);
        DataManager.instance!.my_money = 100_000_000;
        GameScenes.Register();
        return scope;
    }

    /// <summary>
    /// Clears the static instances so that the next Open does not begin with managers from the
    /// previous run.
    /// </summary>
    private static void Close()
    {
        DataManager.instance?.OnDestroy();
        DataManager.Instance = null;
        RecordManager.Instance = null;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public string? LoadAndCheck200Games() => ReplayCheck.Check(RecordManager.convert_to_game_record(json200));

    [Benchmark]
    public int Replay10GamesAtX3()
    {
        using var scope = Open();
        // The record and mode are set before the scene loads, so they are in place when the replay
        // manager comes up.
        RecordManager.instance!.replay_record = ten;
        RecordManager.instance.replay_mode = REPLAY_MODE.PERSONAL;
        SceneManager.LoadScene(ReplayScene.NAME);
        var manager = ReplayManager.instance!;
        scope.Step(1);
        manager.replay_set_speed();
        manager.replay_set_speed();
        int frames = 0;
        // The pattern fails for a missing panel as well as an active one, so either ends the loop.
        while (frames < 100_000 && manager.end_replay_panel is { activeSelf: false })
        {
            scope.Step(1, 0.25f);
            frames++;
        }
        Close();
        return frames;
    }
}

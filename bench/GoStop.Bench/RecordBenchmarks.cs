/*
 * Times saving and loading a record file filled with RecordManager.MaxSeries series. Setup builds
 * the series in memory and saves them once, so the load benchmark has a file to read. Both
 * benchmarks work on the same record manager, whose list the save writes out and the load is
 * counted from.
 */
using BenchmarkDotNet.Attributes;
using GoStop.Data;

namespace GoStop.Bench;

/// <summary>Saving and loading a full record file: 50 series of 10 games of 150 messages.</summary>
[MemoryDiagnoser]
public class RecordBenchmarks
{
    private string folder = "";
    private DataManager data = null!;
    private RecordManager records = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "gostop-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        data = new DataManager(folder) { accountID = "bench01" };
        records = new RecordManager { data_folder = folder };
        // Each series holds 10 games of 150 messages, so 1,500 messages; the number value of a
        // message rises by 0.37, from 0 to 55.13.
        for (int s = 0; s < RecordManager.MaxSeries; s++)
        {
            var games = new List<RecordList>();
            for (int g = 0; g < 10; g++)
            {
                var messages = new List<Record>();
                for (int m = 0; m < 150; m++)
                    messages.Add(new Record(m * 0.37f, new List<string> { "13", "0", "1", "4", "PEE", "2", "3", "KWANG", "0", "SHAKING" }));
                games.Add(new RecordList(messages, "2024-03-05 9:07", (byte)(g % 2), 7, 1, "14,000냥"));
            }
            // Adding s to the number in the id keeps the ids of the series distinct.
            records.my_game_record.Add(new GameRecord("bench01" + (1700000000 + s), RecordManager.ModeAi, 3, 1000, "10전 5승 5패",
                "별빛", "서울 역삼동", TIER.KO1, 5_000_000, PLAYER_RATING.NOMAL, "AI", " ", TIER.BACKSA, DataManager.MAX_MONEY, PLAYER_RATING.NOMAL, games));
        }
        records.save_my_game_record();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public void SaveRecordFile() => records.save_my_game_record();

    [Benchmark]
    public int LoadRecordFile()
    {
        records.load_my_game_record();
        return records.my_game_record.Count;
    }
}

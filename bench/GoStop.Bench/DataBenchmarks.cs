/*
 * Times one save and one load of a player's play file in a temporary folder. Setup fills the
 * record with long and multi-byte values and saves it through the same data manager that both
 * benchmarks use.
 */
using BenchmarkDotNet.Attributes;
using GoStop.Data;

namespace GoStop.Bench;

/// <summary>Saving and loading the play file through the data manager (temporary file, rename, decode).</summary>
[MemoryDiagnoser]
public class DataBenchmarks
{
    private string folder = "";
    private DataManager data = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "gostop-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        data = new DataManager(folder) { accountID = "bench01" };
        var r = data.play_data;
        r.day_time = "2024-03-05"; r.month_time = "2024-03"; r.noticeToken = new string('t', 160);
        r.my_name = "별빛"; r.my_money = 123_456_789_012; r.my_key = 12; r.my_tier = TIER.DE2;
        r.my_map_name = "역삼동"; r.my_map_code = 1168064000; r.my_top_map_name = "서울특별시"; r.my_middle_map_name = "강남구";
        r.ai_full_play_count = 4321; r.multi_full_play_count = 1234; r.ai_month_money = -9_000_000; r.preview = 1;
        // This first save gives the load benchmark a file to read, since it does not depend on the
        // save benchmark having run.
        data.save_play_file();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public bool SavePlayFile() => data.save_play_file();

    [Benchmark]
    public long LoadPlayFile()
    {
        data.load_my_data();
        // Returning a loaded value gives the benchmark a result to consume.
        return data.my_money;
    }
}

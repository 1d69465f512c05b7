/*
 * Plays 1000 random games per call on one reused engine and pair of seats, and returns how many
 * did not end in NAGARI. Both random sources are seeded once in setup, so successive calls
 * continue the sequence and play different games.
 */
using BenchmarkDotNet.Attributes;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Bench;

/// <summary>Whole games of random legal play through the rules engine, one core, no log listener.</summary>
[MemoryDiagnoser]
public class GameEngineBenchmarks
{
    private const int GamesPerInvoke = 1000;

    private GameEngine engine = null!;
    private PlayerAgent[] seats = null!;
    private Random rng = null!;

    /// <summary>
    /// Each value gets its own run, with games dealt without bonus cards and with three.
    /// </summary>
    [Params(0, 3)]
    public int BonusCards;

    [GlobalSetup]
    public void Setup()
    {
        GameRandom.Seed(42);
        rng = new Random(42);
        engine = new GameEngine();
        seats = new[] { new PlayerAgent(0), new PlayerAgent(1) };
    }

    [Benchmark(OperationsPerInvoke = GamesPerInvoke)]
    public int FullGame()
    {
        int wins = 0;
        for (int i = 0; i < GamesPerInvoke; i++)
            if (RandomPlay.play_game(engine, seats, BonusCards, rng) != TURN_END_RESULT.NAGARI)
                wins++;
        return wins;
    }
}

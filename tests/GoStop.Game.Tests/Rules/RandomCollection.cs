namespace GoStop.Game.Tests.Rules;

// GameRandom is process-wide and not thread-safe: tests that shuffle run one at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RandomCollection
{
    public const string Name = "GameRandom";
}

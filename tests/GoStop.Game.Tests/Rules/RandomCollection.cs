namespace GoStop.Game.Tests.Rules;

// GameRandom is process-wide: tests that seed it run one at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RandomCollection
{
    public const string Name = "GameRandom";
}

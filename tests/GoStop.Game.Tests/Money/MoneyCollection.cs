namespace GoStop.Game.Tests.Money;

// Tests that set the process-wide managers (the live DataManager, loaded scenes) run alone, after
// the parallel ones, so no other test swaps those statics underneath them.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MoneyCollection
{
    public const string Name = "Money managers";
}

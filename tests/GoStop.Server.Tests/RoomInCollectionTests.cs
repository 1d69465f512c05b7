/*
 * Tests the RoomInCollection precondition by committing writes to an embedded store in a temporary
 * folder. Each case fills a collection to a given count, then commits one more write that carries
 * the precondition, and compares the error code. The helper turns the store's callbacks into a
 * plain return value.
 */
using GoStop.Backend;
using GoStop.Server.Operator;
using static GoStop.Server.Tests.Data;

namespace GoStop.Server.Tests;

/// <summary>The commit-time room check on a collection, straight on the store: what a rule's earlier count cannot hold.</summary>
public sealed class RoomInCollectionTests : IDisposable
{
    /// <summary>
    /// The random part keeps each test's store apart, since every case gets its own instance of the
    /// class.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-room-" + Guid.NewGuid().ToString("N"));
    private readonly EmbeddedStore store;

    public RoomInCollectionTests() => store = new EmbeddedStore(new EmbeddedStoreOptions { DataFolder = folder, PasswordIterations = 1000 });

    /// <summary>
    /// The store is closed first so that its files can be deleted. A folder that cannot be removed
    /// is left behind and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        store.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Commits one Set, blocks for up to ten seconds until a callback fires, and returns the
    /// exception or null on success. The error is stored before the event is set, so the waiting
    /// thread sees it.
    /// </summary>
    private Exception? Commit(string path, ReadPrecondition? hold = null)
    {
        Exception? failed = null;
        using var settled = new ManualResetEventSlim();
        store.Commit(OperatorContext.Who, [new WriteOperation(WriteKind.Set, path, D(("accountID", "x")))], hold == null ? [] : [hold],
            settled.Set, e => { failed = e; settled.Set(); });
        Assert.True(settled.Wait(TimeSpan.FromSeconds(10)));
        return failed;
    }

    [Theory]
    [InlineData(9, "f/new", null)]                                   // the last place
    [InlineData(10, "f/new", BackendErrorCode.ResourceExhausted)]    // full
    [InlineData(10, "f/d3", null)]                                   // rewriting one already there takes no place
    [InlineData(10, "g/new", null)]                                  // another collection's count is its own
    public void A_commit_adds_to_a_collection_only_while_it_has_room(int held, string target, BackendErrorCode? refused)
    {
        // Ten documents are d0 to d9, so "f/d3" already exists in the third case, while "f/new"
        // would be the eleventh.
        for (int i = 0; i < held; i++) Assert.Null(Commit($"Friends/u/f/d{i}"));
        var e = Commit("Friends/u/" + target, new RoomInCollection("Friends/u/" + target, 10));
        Assert.Equal(refused, (e as BackendException)?.Code);
    }
}

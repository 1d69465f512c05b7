/*
 * Checks what the embedded store keeps on disk and how it behaves when its file or folder cannot
 * be used. The fixture's Restart closes and reopens the store on the same data, while some tests
 * build extra stores or clients to provoke conflicts. A damaged file is moved aside and replaced
 * by an empty store; if that move fails, the folder cannot be made, or another store holds the
 * file, the dependency check reports UnavailableOther with requests failing where they are tried.
 * Files must be released before they are edited or reopened, so the order of Dispose, edit and
 * open matters.
 */
using GoStop.Backend;
using static GoStop.Backend.Tests.StoreFixture;

namespace GoStop.Backend.Tests;

public class PersistenceTests : IDisposable
{
    private readonly StoreFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void Documents_tree_and_versions_survive_a_restart()
    {
        f.Await(f.Db.Document("Users/u1").Set(D(("Money", 2_000_000L), ("Login", FieldValue.ServerTimestamp))));
        f.Await(f.Db.Document("Users/u1/Event/e1").Set(D(("Main", "보상"))));
        f.Await(f.Db.Document("Users/u2").Set(D(("Money", 1))));
        // After the restart the collection must list only u1, which shows that the deletion was
        // persisted too.
        f.Await(f.Db.Document("Users/u2").Delete());
        f.Store.SetTree("Map/do", new Dictionary<string, object?> { ["11"] = "서울특별시", ["26"] = "부산광역시" });
        f.Restart();

        Assert.Equal(2_000_000L, f.Await(f.Db.Document("Users/u1").Get())["Money"]);
        Assert.Equal("보상", f.Await(f.Db.Document("Users/u1/Event/e1").Get())["Main"]);
        Assert.Equal(["u1"], f.Await(f.Db.Collection("Users").Get()).Documents.Select(d => d.Id));
        Assert.Equal(["11", "26"], f.Await(f.Client.Tree.Child("Map/do").Get()).Children.Select(c => c.Key));

        // A transaction after the restart still sees versions move on from where they were.
        var doc = f.Db.Document("Users/u1");
        // The plain write below is issued before the transaction is awaited. A result of 11 means
        // the committed value was computed from 10; committing the stale read would have left
        // 2,000,001 instead.
        var task = f.Db.RunTransaction(doc, (t, s) => t.Set(s.Reference, D(("Money", (s.GetLong("Money") ?? 0) + 1)), merge: true));
        doc.Set(D(("Money", 10L)), merge: true);
        f.Await(task);
        Assert.Equal(11L, f.Await(doc.Get())["Money"]);
    }

    public static TheoryData<string> Corruptions => new() { "garbage", "bad row", "other schema" };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_corrupt_file_is_reported_kept_aside_and_a_new_store_started(string kind)
    {
        f.Await(f.Db.Document("Users/u1").Set(D(("Money", 1))));
        // The store holds its file for itself while open, so it must be closed before the test can
        // damage the file.
        f.Client.Dispose();
        string file = f.Store.FilePath;
        if (kind == "garbage")
        {
            File.WriteAllBytes(file, Enumerable.Repeat((byte)0x5A, 8192).ToArray());
            // Leftover log files could let SQLite apply old pages over the garbage, so they are
            // removed as well. File.Delete does nothing when a file is absent.
            foreach (var side in new[] { "-wal", "-shm" }) File.Delete(file + side);
        }
        else
        {
            // Pooling is off so that disposing the connection really closes the file. A pooled
            // handle would stay open and could get in the way when the store reopens and moves it.
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            // Both statements leave a valid SQLite file. The first makes the stored row data
            // unreadable, the second keeps the table name but changes its columns, so the damage
            // shows only when the store examines the content.
            cmd.CommandText = kind == "bad row"
                ? "UPDATE documents SET data = X'7B7B';"
                : "DROP TABLE documents; CREATE TABLE documents(path TEXT PRIMARY KEY, body TEXT);";
            cmd.ExecuteNonQuery();
        }
        // Taken after the edit and once the connection is closed, as the reference for the
        // byte-for-byte comparison with the kept copy.
        byte[] damaged = File.ReadAllBytes(file);

        f.Open();
        var report = f.Await(f.Client.CheckDependencies());
        // The service counts as available because a new empty store took over; the notice is what
        // tells the caller that data was set aside.
        Assert.Equal(DependencyStatus.Available, report.Status);
        Assert.Contains("kept as", report.Notice);
        Assert.NotNull(f.Store.CorruptFileKeptAt);
        Assert.Equal(damaged, File.ReadAllBytes(f.Store.CorruptFileKeptAt!));
        Assert.False(f.Await(f.Db.Document("Users/u1").Get()).Exists);
        f.Await(f.Db.Document("Users/u1").Set(D(("Money", 2))));
        f.Restart();
        Assert.Equal(2L, f.Await(f.Db.Document("Users/u1").Get())["Money"]);
        // The replacement file opens normally after a restart, so the earlier corruption is not
        // reported again.
        Assert.Null(f.Store.CorruptFileKeptAt);
    }

    [Fact]
    public void A_corrupt_file_that_cannot_be_kept_aside_fails_the_service_check_and_stays_untouched()
    {
        // A name so long that the kept copy's name is over the file-name limit: the move fails.
        string name = new string('s', 240) + ".db";
        string file = Path.Combine(f.Folder, name);
        // The name has 243 characters, which still fits the common limit of 255, so this file can
        // be created. Only 12 characters remain for whatever the kept copy adds.
        File.WriteAllBytes(file, Enumerable.Repeat((byte)0x5A, 8192).ToArray());
        var store = new EmbeddedStore(new EmbeddedStoreOptions { DataFolder = f.Folder, FileName = name });
        using var client = new BackendClient(store, f.Loop);
        var report = f.Await(client.CheckDependencies());
        Assert.Equal(DependencyStatus.UnavailableOther, report.Status);
        Assert.Contains("cannot be kept aside", report.Notice);
        Assert.Null(store.CorruptFileKeptAt);
        // An unchanged length shows that the store neither truncated the file nor started a new
        // database over it.
        Assert.Equal(8192, new FileInfo(file).Length);
        Assert.Equal(BackendErrorCode.Unavailable, f.Fails(client.Documents.Document("Users/u").Get()).Code);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_fails_the_service_check_and_every_request()
    {
        // An ordinary file stands where a parent folder is needed, so creating the subfolder fails
        // without relying on permissions.
        string blocker = Path.Combine(f.Folder, "file");
        File.WriteAllText(blocker, "x");
        using var client = BackendClient.OpenEmbedded(new EmbeddedStoreOptions { DataFolder = Path.Combine(blocker, "sub") }, f.Loop);
        var report = f.Await(client.CheckDependencies());
        Assert.Equal(DependencyStatus.UnavailableOther, report.Status);
        Assert.Equal(BackendErrorCode.Unavailable, f.Fails(client.Documents.Document("Users/u").Get()).Code);
    }

    [Fact]
    public void With_background_checkpoints_the_log_is_copied_into_the_file_while_the_store_is_open_and_it_has_one_owner()
    {
        var options = new EmbeddedStoreOptions { DataFolder = Path.Combine(f.Folder, "server"), CheckpointInBackground = true, ChangeLogLength = 1000 };
        var store = new EmbeddedStore(options);
        using (var second = new EmbeddedStore(options))
        {
            DependencyReport? report = null;
            // The store is called directly, without a client or main loop, and its callback has
            // run by the time the call returns, so report can be read on the next line.
            second.CheckDependencies(r => report = r, e => throw e);
            Assert.Equal(DependencyStatus.UnavailableOther, report!.Status);
            Assert.Contains("in use", report.Notice);
        }
        long before = new FileInfo(store.FilePath).Length;
        // The character takes three bytes in UTF-8, so 150 documents hold 150 × 700 × 3 = 315,000
        // bytes of text, enough to exceed the growth of 300,000 awaited below.
        string text = new('가', 700);
        // One transaction of a few hundred pages: SQLite's own checkpoint (at a thousand) would keep them in the log.
        store.Commit(RequestContext.Anonymous,
            Enumerable.Range(0, 150).Select(i => new WriteOperation(WriteKind.Create, $"Log/{i}", D(("n", (long)i), ("text", text)))).ToList(), [],
            () => { }, e => throw e);
        // The copy happens in the background, hence the polling with a time limit. It must be seen
        // before Dispose, because SQLite also copies the log when the last connection closes,
        // which would hide a missing background checkpoint.
        Assert.True(SpinWait.SpinUntil(() => new FileInfo(store.FilePath).Length > before + 300_000, TimeSpan.FromSeconds(20)),
            "the log was not copied back into the file");
        store.Dispose();
        using var again = new EmbeddedStore(options);
        IReadOnlyList<StoredDocument>? docs = null;
        again.RunQuery(RequestContext.Anonymous, new QuerySpec("Log", [], [], null), r => docs = r, e => throw e);
        Assert.Equal(150, docs!.Count);
    }

    [Fact]
    public void A_second_store_on_a_file_in_use_is_refused_and_the_first_keeps_working()
    {
        f.Await(f.Db.Document("Users/u1").Set(D(("Money", 1))));
        // Uses the fixture's folder and the default file name, so it meets the file that f.Store
        // already has open.
        using var second = BackendClient.OpenEmbedded(new EmbeddedStoreOptions { DataFolder = f.Folder }, f.Loop);
        var report = f.Await(second.CheckDependencies());
        Assert.Equal(DependencyStatus.UnavailableOther, report.Status);
        Assert.Contains("in use", report.Notice);
        // A file in use must not be mistaken for a corrupt one, or the first store's live data
        // would be moved away.
        Assert.Null(((EmbeddedStore)second.Connection).CorruptFileKeptAt);
        f.Await(f.Db.Document("Users/u1").Set(D(("Money", 2))));
        f.Restart();
        Assert.Equal(2L, f.Await(f.Db.Document("Users/u1").Get())["Money"]);
    }

    [Fact]
    public void Tree_children_by_key_and_by_child_equal_to()
    {
        f.Store.SetTree("Map/gu", new Dictionary<string, object?>
        {
            ["11010"] = new Dictionary<string, object?> { ["FIELD2"] = "11", ["FIELD3"] = "종로구" },
            ["26110"] = new Dictionary<string, object?> { ["FIELD2"] = "26", ["FIELD3"] = "중구" },
            ["11020"] = new Dictionary<string, object?> { ["FIELD2"] = "11", ["FIELD3"] = "중구" },
        });
        // Plain text order would put "10" before "9". The expected order 9, 10, a sorts numeric
        // keys by value and places them before other keys.
        f.Store.SetTree("Map/do", new Dictionary<string, object?> { ["9"] = "b", ["10"] = "c", ["a"] = "d" });
        var seoul = f.Await(f.Client.Tree.Child("Map/gu").OrderByChild("FIELD2").EqualTo("11").Get());
        Assert.Equal(["11010", "11020"], seoul.Children.Select(c => c.Key));
        Assert.Equal("종로구", seoul.Children[0].Child("FIELD3")!.ValueText);
        Assert.Empty(f.Await(f.Client.Tree.Child("Map/gu").OrderByChild("FIELD2").EqualTo(11).Get()).Children); // text is not a number
        Assert.Equal(["9", "10", "a"], f.Await(f.Client.Tree.Child("Map/do").Get()).Children.Select(c => c.Key));
        // Reading a path that was never stored succeeds with a node whose Exists is false.
        Assert.False(f.Await(f.Client.Tree.Child("Map/dong/99999").Get()).Exists);
    }
}

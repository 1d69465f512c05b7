/*
 * Checks that the developer page is registered when its environment setting is present, and that
 * using it leaves the store unchanged. The second test seeds an embedded store, puts a commit
 * counter between it and the client, loads the page and calls its actions. The recorded log lines
 * then show what was read, and the counter shows that no commit was sent.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Lobby;
using GoStop.Scenes;

namespace GoStop.Game.Tests.Lobby;

/// <summary>The developer page: absent unless asked for, and with it only log lines, no writes.</summary>
[Collection("Cloud")]
public sealed class TestSceneTests : IDisposable
{
    /// <summary>
    /// Passes each commit on unchanged after counting it, so the game behaves as usual while the
    /// test watches for writes.
    /// </summary>
    private sealed class CountingCommits(IBackendConnection inner) : DelegatingConnection(inner)
    {
        public int commits;

        public override void Commit(RequestContext who, IReadOnlyList<WriteOperation> writes, IReadOnlyList<ReadPrecondition> preconditions,
            Action done, Action<Exception> fail)
        {
            commits++;
            base.Commit(who, writes, preconditions, done, fail);
        }
    }

    private readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-devpage-" + Guid.NewGuid().ToString("N"));
    private readonly EngineTestScope scope = new();
    private readonly LogRecorder log = new();

    public void Dispose()
    {
        // Environment variables belong to the whole process, so a setting left behind would
        // register the page in later tests.
        Environment.SetEnvironmentVariable(TestScene.SETTING, null);
        scope.Dispose();
        CloudManager.reset_statics();
        log.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Without_the_setting_the_page_is_not_registered()
    {
        // Cleared before Register, because the setting decides there whether the page is added.
        Environment.SetEnvironmentVariable(TestScene.SETTING, null);
        GameScenes.Register();
        Assert.False(SceneManager.IsRegistered(TestScene.NAME));
    }

    [Fact]
    public void With_the_setting_its_reads_log_the_tree_and_nothing_is_written()
    {
        Environment.SetEnvironmentVariable(TestScene.SETTING, "1");
        GameScenes.Register();
        Assert.True(SceneManager.IsRegistered(TestScene.NAME));

        CloudManager.reset_statics();
        Directory.CreateDirectory(folder);
        var store = new EmbeddedStore(new EmbeddedStoreOptions { DataFolder = folder, PasswordIterations = 1000 });
        store.CreateUser("svc@test", "pw");
        // The seed data is written to the store itself, beneath the counter, so it does not add to
        // the commits checked at the end.
        store.SetTree("Map/do", new Dictionary<string, object?> { ["11"] = "서울특별시", ["26"] = "부산광역시" });
        store.SetTree("Map/dong/08", new Dictionary<string, object?>
        {
            ["1"] = new Dictionary<string, object?> { ["FIELD2"] = "08110", ["FIELD3"] = "가동" },
        });
        var counting = new CountingCommits(store);
        // The client is given the wrapper, not the store, so each commit it makes passes through
        // the counter, including any made during start-up and sign-in.
        CloudManager.backend_factory = loop => new BackendClient(counting, loop);
        new GameObject("CloudManager").AddComponent<CloudManager>(c => c.settings = new CloudSettings("svc@test", "pw"));
        scope.Step(5);

        SceneManager.LoadScene(TestScene.NAME);
        scope.Step(2);
        var page = EngineObject.FindObjectOfType<TestScript>()!;
        page.get_do_data();
        page.get_dong_data();
        page.start_shake();
        page.test_on();
        // The reads answer on later frames, so a second of engine time passes before the log is
        // searched.
        scope.StepSeconds(1);

        Assert.Contains("get_do_data 11 code: 서울특별시", log.Lines);
        Assert.Contains("get_do_data 26 code: 부산광역시", log.Lines);
        // The line comes from the nested entry "1": its FIELD3 value is logged first, then FIELD2,
        // with the leading zero of 08110 kept because it is stored as text.
        Assert.Contains("get_dong_data FIELD3: 가동 FIELD2: 08110", log.Lines);
        Assert.Equal(0, counting.commits);
        store.Dispose();
    }
}

/*
 * Drives CloudManager from start-up to readiness and then through its callbacks, analytics and
 * push handling, on a real embedded store. A test calls Start, which sets the static backend
 * factory and adds the component, then steps the engine with Frames so that start-up and task
 * completions can run. A good start raises ready_cloud, while a failed service check calls
 * service_check_failed and leaves it down. Because this state is static, it is reset before and
 * after each test, and the classes of the Cloud collection do not run in parallel.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;

namespace GoStop.Game.Tests.Cloud;

/// <summary>
/// CloudManager's statics and the environment variables set by some tests belong to the whole
/// process, so tests of this collection must not overlap with one another or with other
/// collections.
/// </summary>
[CollectionDefinition("Cloud", DisableParallelization = true)]
public sealed class CloudCollection { }

/// <summary>
/// A connection that holds the sign-in answer until the test releases it, over a real embedded
/// store; everything else goes straight through.
/// </summary>
internal sealed class HeldSignIn(EmbeddedStore inner) : DelegatingConnection(inner)
{
    /// <summary>
    /// Null until the manager asks to sign in, so a test has to step some frames before it calls
    /// this.
    /// </summary>
    public Action? Release;
    /// <summary>
    /// Hides the base property to give the typed store. The cast holds because the constructor
    /// accepts nothing but an EmbeddedStore.
    /// </summary>
    public new EmbeddedStore Inner => (EmbeddedStore)base.Inner;

    /// <summary>
    /// Keeps the call without making it, so neither done nor fail runs until Release is invoked. A
    /// second sign-in would replace the held one.
    /// </summary>
    public override void SignIn(string email, string password, Action<AuthUser> done, Action<Exception> fail) =>
        Release = () => Inner.SignIn(email, password, done, fail);
}

[Collection("Cloud")]
public sealed class CloudManagerTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-cloud-" + Guid.NewGuid().ToString("N"));
    private readonly EngineTestScope scope = new();
    private readonly LogRecorder log = new();
    private readonly DataManager data;
    private CloudManager? cloud;

    /// <summary>
    /// The statics are cleared first, so that nothing left by an earlier test reaches this one. The
    /// DataManager must exist before Start, since the manager takes it up as its own.
    /// </summary>
    public CloudManagerTests()
    {
        CloudManager.reset_statics();
        Directory.CreateDirectory(folder);
        data = new DataManager(folder);
    }

    /// <summary>
    /// The manager goes first, while the engine scope still stands, and the folder last, after the
    /// data manager is done with it. Some tests destroy the manager themselves, hence the check. A
    /// file still in use may block the delete, and that must not fail the test.
    /// </summary>
    public void Dispose()
    {
        if (cloud != null && !cloud.IsDestroyed) EngineObject.Destroy(cloud.gameObject);
        scope.Dispose();
        CloudManager.reset_statics();
        data.OnDestroy();
        log.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Passing sub places the store below the test folder, which lets a test choose a path that
    /// cannot be opened.
    /// </summary>
    private EmbeddedStore NewStore(string? sub = null) => new(new EmbeddedStoreOptions
    {
        DataFolder = sub == null ? folder : Path.Combine(folder, sub),
        PasswordIterations = 1000,
    });

    /// <summary>
    /// A null factory leaves the manager to choose its own backend, and null settings make it load
    /// them from the data folder. The factory is static and stays set until the next reset.
    /// </summary>
    private CloudManager Start(Func<IMainLoopDispatcher, BackendClient>? factory = null, CloudSettings? settings = null)
    {
        CloudManager.backend_factory = factory;
        cloud = new GameObject("CloudManager").AddComponent<CloudManager>(c => c.settings = settings);
        return cloud;
    }

    private void Frames(int n = 5)
    {
        scope.Step(n);
    }

    [Fact]
    public void Default_start_uses_the_embedded_store_and_signs_in_with_the_settings_file()
    {
        var c = Start();
        Assert.True(SceneManager.IsKept(c.gameObject));
        Assert.Same(c, CloudManager.instance);
        // Start-up needs frames to complete, so the manager is not ready in the frame that creates
        // it.
        Assert.False(CloudManager.ready_cloud);
        Frames();
        Assert.True(CloudManager.ready_cloud);
        Assert.NotNull(c.backend!.Auth.CurrentUser);
        Assert.Same(data, c.dataManager);
        Assert.NotNull(c.document_store);
        Assert.NotNull(c.database);
        Assert.Contains("Login_Auth", log.Lines);

        // Loading another scene proves that the kept manager really survives the change and is
        // still the one found.
        SceneManager.RegisterScene("HomeScene", () => new GameObject("HomeManager"));
        SceneManager.LoadScene("HomeScene");
        Frames(1);
        Assert.False(c.IsDestroyed);
        Assert.Same(c, CloudManager.instance);

        var file = Path.Combine(folder, CloudSettings.FileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        var settings = CloudSettings.Load(folder);
        Assert.Equal(CloudSettings.DefaultEmail, settings.service_email);
        Assert.True(settings.service_password.Length >= 24);
        Assert.DoesNotContain(log.Lines, l => l.Contains(settings.service_password) || l.Contains(settings.service_email));

        // The next start signs in with the same kept password.
        EngineObject.Destroy(c.gameObject);
        Assert.Null(CloudManager.instance);
        // ready_cloud is static, so it is reset before the second start; otherwise a value left by
        // the first could satisfy the check below.
        CloudManager.reset_statics();
        var again = Start();
        Frames();
        Assert.True(CloudManager.ready_cloud);
        Assert.NotNull(again.backend!.Auth.CurrentUser);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("http://127.0.0.1:1")] // a server setting with nobody answering: never the embedded store
    public void A_server_setting_that_does_not_serve_fails_the_service_check_into_the_popup(string url)
    {
        int popups = 0;
        CloudManager.service_check_failed = () => popups++;
        Environment.SetEnvironmentVariable(CloudManager.ServerSetting, url);
        try
        {
            var c = Start();
            // The outcome depends on real time and not on a number of frames, so this waits by the
            // clock.
            Assert.True(SpinUntil(() => popups == 1));
            Assert.False(CloudManager.ready_cloud);
            // No store file may appear, which shows that the manager did not fall back to the
            // embedded store.
            Assert.False(File.Exists(Path.Combine(folder, CloudSettings.StoreFileName)));
        }
        finally { Environment.SetEnvironmentVariable(CloudManager.ServerSetting, null); }
    }

    /// <summary>
    /// Steps one frame, tests the condition, then sleeps 5 ms, for up to 20 seconds. It returns as
    /// soon as the condition holds, so the full wait is spent only on failure.
    /// </summary>
    private bool SpinUntil(Func<bool> done)
    {
        for (var until = DateTime.UtcNow.AddSeconds(20); DateTime.UtcNow < until; Thread.Sleep(5))
        {
            Frames(1);
            if (done()) return true;
        }
        return false;
    }

    [Fact]
    public void The_manager_is_a_scene_singleton_found_on_first_ask()
    {
        var c = Start(loop => new BackendClient(NewStore(), loop), new CloudSettings("a@b", "c"));
        CloudManager.Instance = null; // nothing cached: the first ask finds the kept component
        Assert.Same(c, CloudManager.instance);
        // The lookup through instance has filled the cached Instance that was emptied above.
        Assert.Same(c, CloudManager.Instance);
        Frames();
        EngineObject.Destroy(c.gameObject);
        Assert.Null(CloudManager.instance);
    }

    [Fact]
    public void A_corrupt_store_file_is_reported_kept_aside_and_the_game_goes_on_with_a_new_one()
    {
        var file = Path.Combine(folder, CloudSettings.StoreFileName);
        // 4096 zero bytes are not a valid store, and they must be in place before Start opens the
        // file.
        File.WriteAllBytes(file, new byte[4096]);
        Start();
        Frames();
        Assert.True(CloudManager.ready_cloud);
        Assert.NotNull(cloud!.backend!.Auth.CurrentUser);
        Assert.Contains(log.Lines, l => l.Contains("kept as"));
        Assert.Single(Directory.GetFiles(folder, CloudSettings.StoreFileName + ".corrupt-*"));
    }

    [Fact]
    public void Ready_waits_for_the_sign_in_to_complete()
    {
        HeldSignIn? held = null;
        var settings = new CloudSettings("svc@x", "pw-pw-pw");
        Start(loop =>
        {
            held = new HeldSignIn(NewStore());
            // The user is made on the inner store, past the holding wrapper, so that the released
            // sign-in can succeed.
            held.Inner.CreateUser("svc@x", "pw-pw-pw");
            return new BackendClient(held, loop);
        }, settings);
        Frames(10);
        Assert.NotNull(cloud!.document_store);
        Assert.False(CloudManager.ready_cloud); // handles taken, sign-in still out
        held!.Release!();
        Frames(2);
        Assert.True(CloudManager.ready_cloud);
        Assert.Equal("svc@x", cloud.backend!.Auth.CurrentUser!.Email);
    }

    [Fact]
    public void A_failed_sign_in_is_logged_without_the_secret_and_ready_still_rises()
    {
        var settings = new CloudSettings("svc@x", "wrong-password-value");
        Start(loop =>
        {
            var store = NewStore();
            store.CreateUser("svc@x", "right-password");
            return new BackendClient(store, loop);
        }, settings);
        // Ready means that the sign-in has ended, not that it succeeded, so code that waits on
        // ready_cloud can still find CurrentUser null.
        Frames();
        Assert.True(CloudManager.ready_cloud);
        Assert.Null(cloud!.backend!.Auth.CurrentUser);
        Assert.Contains(log.Lines, l => l.StartsWith("task Error: ", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("wrong-password-value") || l.Contains("svc@x"));
    }

    [Fact]
    public void A_failed_service_check_opens_the_network_popup_and_stays_not_ready()
    {
        int popups = 0;
        CloudManager.reset_statics();
        // A plain file named "blocker" stands where a folder is needed, so "blocker/sub" can't be
        // created and the store fails its service check.
        File.WriteAllText(Path.Combine(folder, "blocker"), "");
        CloudManager.service_check_failed = () => popups++;
        Start(loop => new BackendClient(NewStore("blocker/sub"), loop), new CloudSettings("a@b", "c"));
        Frames();
        Assert.Equal(1, popups);
        Assert.False(CloudManager.ready_cloud);
        Assert.Null(cloud!.document_store);
        Assert.Contains(log.Lines, l => l.Contains("UnavailableOther"));
    }

    [Fact]
    public void An_unusable_data_folder_ends_in_the_popup()
    {
        int popups = 0;
        File.WriteAllText(Path.Combine(folder, "blocker"), "");
        // Here the manager's own data folder lies below a file, so the default start fails without
        // any factory of the test's.
        data.data_folder = Path.Combine(folder, "blocker", "sub");
        CloudManager.service_check_failed = () => popups++;
        Start();
        Frames();
        Assert.Equal(1, popups);
        Assert.False(CloudManager.ready_cloud);
    }

    [Fact]
    public void A_factory_that_throws_also_ends_in_the_popup()
    {
        int popups = 0;
        CloudManager.service_check_failed = () => popups++;
        // The exception must be caught during start-up and turned into the popup instead of
        // escaping from the frame.
        Start(_ => throw new IOException("disk gone"), new CloudSettings("a@b", "c"));
        Frames();
        Assert.Equal(1, popups);
        Assert.False(CloudManager.ready_cloud);
    }

    /// <summary>
    /// Each row gives the kind of task, the byte to use for failure and the answer expected. A
    /// document that exists maps to 2; a faulted task or a mapper that throws gives the failure
    /// byte, so LOGIN_FAILURE yields 4 where FAILURE yields 3.
    /// </summary>
    public static TheoryData<string, byte, byte> Completions => new()
    {
        { "ok", CloudManager.FAILURE, 2 },
        { "fault", CloudManager.FAILURE, 3 },
        { "fault", CloudManager.LOGIN_FAILURE, 4 },
        { "throws", CloudManager.FAILURE, 3 },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void Each_completion_answers_exactly_once(string kind, byte failure, byte expected)
    {
        Start(loop => new BackendClient(NewStore(), loop), new CloudSettings("a@b", "c"));
        Frames();
        var db = cloud!.document_store!;
        db.Document("Users/x").Set(new Dictionary<string, object?> { ["a"] = 1 });
        var answers = new List<byte>();
        // "Users" alone names a collection, not a document, so this read faults.
        var task = kind == "fault" ? db.Document("Users").Get() : db.Document("Users/x").Get();
        CloudManager.complete(task, answers.Add, s => kind == "throws" ? throw new FormatException("bad field") : s.Exists ? (byte)2 : (byte)1, failure);
        Frames();
        // Comparing the whole list catches a second answer as well as a wrong one.
        Assert.Equal([expected], answers);
        if (expected != 2) Assert.Contains(log.Lines, l => l.StartsWith("task Error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_write_answers_one_or_three_and_a_request_before_ready_fails()
    {
        var answers = new List<byte>();
        Start(loop => new BackendClient(NewStore(), loop), new CloudSettings("a@b", "c"));
        Assert.Null(cloud!.store_or_fail(answers.Add)); // asked in the frame the manager starts
        Frames();
        Assert.Equal([CloudManager.FAILURE], answers);
        answers.Clear();
        var db = cloud!.store_or_fail(answers.Add)!;
        CloudManager.complete(db.Document("Users/x").Set(new Dictionary<string, object?> { ["a"] = 1 }), answers.Add);
        // Set creates Users/x, but Update needs an existing document and there is no Users/y, so
        // this one answers FAILURE.
        CloudManager.complete(db.Document("Users/y").Update(new Dictionary<string, object?> { ["a"] = 1 }), answers.Add);
        Frames();
        Assert.Equal([CloudManager.SUCCESS, CloudManager.FAILURE], answers);
    }

    [Fact]
    public void Analytics_events_reach_the_store()
    {
        EmbeddedStore? store = null;
        Start(loop => new BackendClient(store = NewStore(), loop), new CloudSettings("a@b", "c"));
        Frames();
        CloudManager.AnalyticsLog(AnalyticsEvent.first_login);
        CloudManager.AnalyticsLog(AnalyticsEvent.on_gacha, AnalyticsEvent.on_gacha_param, "KEY");
        // Events come back in the order sent, with null name and value when there is no parameter.
        // The name "itme" is pinned exactly as the constant spells it.
        Assert.Equal([("first_login", null, null), ("on_gacha", "itme", "KEY")], store!.AnalyticsEvents());
    }

    [Fact]
    public void Push_token_is_saved_locally_and_merged_into_the_user_document_once()
    {
        Start(loop => new BackendClient(NewStore(), loop), new CloudSettings("a@b", "c"));
        Frames();
        data.accountID = "player1";
        var user = cloud!.document_store!.Document("Users/player1");
        // The name is stored first so that the later check can tell a merge, which keeps it, from
        // an overwrite, which would drop it.
        user.Set(new Dictionary<string, object?> { ["Name"] = "철수" });
        int snapshots = 0;
        using var reg = user.Listen(_ => snapshots++);
        cloud.get_notice_token();
        cloud.get_notice_token(); // a second log-in registers nothing more
        Frames();
        Assert.NotNull(data.noticeToken);
        Assert.Equal(data.noticeToken, data.play_data.noticeToken);
        var snap = user.Get();
        Frames();
        Assert.Equal(data.noticeToken, snap.Result["NoticeToken"]);
        Assert.Equal("철수", snap.Result["Name"]);
        Assert.Equal(2, snapshots); // the first read and one merge
    }

    [Fact]
    public void Push_messages_are_only_logged()
    {
        EmbeddedStore? store = null;
        Start(loop => new BackendClient(store = NewStore(), loop), new CloudSettings("a@b", "c"));
        Frames();
        cloud!.get_notice_token();
        store!.DeliverPush(new PushMessage("operator", "m-1", new Dictionary<string, string>()));
        Frames();
        Assert.Contains("From: operator", log.Lines);
        Assert.Contains("Message ID: m-1", log.Lines);
    }
}

using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Game.Tests.Data;
using GoStop.Lobby;
using GoStop.Rules;
using GoStop.Scenes;
using GoStop.Table;

namespace GoStop.Game.Tests.Lobby;

/// <summary>
/// The harness replaces static hooks and singletons, so two login tests running at once would
/// overwrite each other's fakes. Test classes that use LoginHarness belong in this collection.
/// </summary>
[CollectionDefinition("Login", DisableParallelization = true)]
public sealed class LoginCollection { }

/// <summary>
/// A cloud that records every call in <see cref="Calls"/> and answers on the next frame: with the
/// value set in <see cref="Answers"/> for that operation, or, when none is set, when the test calls
/// <see cref="Answer"/>.
/// </summary>
public sealed class FakeLoginCloud : ILoginCloud
{
    /// <summary>
    /// The list is handed in and not copied: the harness passes the same one to the plug-in fake
    /// and writes its own entries there too.
    /// </summary>
    public readonly List<string> Calls;
    public readonly Dictionary<string, byte> Answers = new();
    /// <summary>
    /// One first-in, first-out queue per operation, for calls that had no preset answer when they
    /// were made. Setting Answers later does not release a call already waiting here.
    /// </summary>
    private readonly Dictionary<string, Queue<CloudManager.Callback>> held = new();

    public bool ready { get; set; } = true;

    /// <summary>What the log-in day transaction finds: a new day, a new month.</summary>
    public bool new_day, new_month;

    /// <summary>The profile the cloud holds; applied to the data manager by get_account_data.</summary>
    public Action<DataManager>? cloud_profile;

    /// <summary>
    /// The three region levels: provinces, districts by province code, and neighbourhoods by
    /// district code. A test fills them before the map page asks.
    /// </summary>
    public readonly List<Do> Provinces = new();
    public readonly Dictionary<string, List<Gu>> Districts = new();
    public readonly Dictionary<string, List<Dong>> Neighbourhoods = new();

    public FakeLoginCloud(List<string> calls) => Calls = calls;

    public int Count(string op) => Calls.Count(c => c == op);

    /// <summary>Answers the oldest held call of <paramref name="op"/>.</summary>
    public void Answer(string op, byte value) => held[op].Dequeue()(value);

    /// <summary>
    /// False for an operation that was never called, was answered from a preset, or has had its
    /// held calls answered. Ask this before Answer when a call may not have happened, because
    /// Answer throws when nothing is held.
    /// </summary>
    public bool Holds(string op) => held.TryGetValue(op, out var q) && q.Count > 0;

    /// <summary>
    /// The common path of the operations that take a callback. The name is recorded at once, even
    /// if no answer ever comes. The preset is looked up at call time, then the fallback, and with
    /// neither the call is held. The effect stands for what the cloud writes on success.
    /// </summary>
    private void call(string op, CloudManager.Callback answer, Action? effect = null, byte? fallback = null)
    {
        Calls.Add(op);
        bool auto = Answers.TryGetValue(op, out var v);
        // A preset wins over the fallback, so a test can still make a region request fail by
        // setting its answer.
        if (!auto && fallback is byte f)
        {
            v = f;
            auto = true;
        }
        if (auto)
            EngineLoop.Post(() =>
            {
                // The effect runs before the answer, because the callback may read the data it
                // writes. On any value other than SUCCESS the data stays untouched.
                if (v == CloudManager.SUCCESS) effect?.Invoke();
                answer(v);
            });
        else
        {
            if (!held.TryGetValue(op, out var q)) held[op] = q = new();
            // Held calls get the same effect-then-answer order, but run inside the test's own
            // Answer call and not on the next frame.
            q.Enqueue(r =>
            {
                if (r == CloudManager.SUCCESS) effect?.Invoke();
                answer(r);
            });
        }
    }

    public void resume_session(string account, CloudManager.Callback answer) => call("resume_session", answer);
    public void check_account_login(string id, string password, CloudManager.Callback answer) => call("check_account_login", answer);
    public void check_account_id(string id, CloudManager.Callback answer) => call("check_account_id", answer);
    public void save_create_account(string id, string password, CloudManager.Callback answer)
    {
        created_password = password;
        call("save_create_account", answer);
    }
    public string? created_password;
    public void check_first_login(string id, CloudManager.Callback answer) => call("check_first_login", answer);
    public void save_create_kakao_account(string id, CloudManager.Callback answer) => call("save_create_kakao_account", answer);

    /// <summary>
    /// On success this leaves what the day step reads: the log-in time, the two day flags and the
    /// end flag. A new month counts only together with a new day, so new_month alone changes
    /// nothing.
    /// </summary>
    public void check_login_day(CloudManager.Callback answer) => call("check_login_day", answer, () =>
    {
        var data = DataManager.instance!;
        data.login_time = TimeStamp.LocalNow();
        data.other_day = new_day;
        data.other_month = new_day && new_month;
        CloudManager.check_login_end = true;
    });

    /// <summary>
    /// cloud_profile is read when the answer is given, so a test may set it while the call is held.
    /// Left null, the fetch succeeds and the data manager keeps its values.
    /// </summary>
    public void get_account_data(CloudManager.Callback answer) =>
        call("get_account_data", answer, () => cloud_profile?.Invoke(DataManager.instance!));

    public void can_use_this_name(string name, CloudManager.Callback answer) => call("can_use_this_name", answer);

    public void get_do_data(List<Do> list, CloudManager.Callback answer) =>
        region("get_do_data", list, Provinces, answer);

    /// <summary>
    /// An unknown code gives an empty level and still succeeds.
    /// </summary>
    public void get_gu_data(string do_code, List<Gu> list, CloudManager.Callback answer) =>
        region("get_gu_data", list, Districts.GetValueOrDefault(do_code) ?? new(), answer);

    public void get_dong_data(string gu_code, List<Dong> list, CloudManager.Callback answer) =>
        region("get_dong_data", list, Neighbourhoods.GetValueOrDefault(gu_code) ?? new(), answer);

    /// <summary>
    /// Adds the level to the caller's list without clearing it first. The SUCCESS fallback lets
    /// region requests answer themselves with no preset.
    /// </summary>
    private void region<T>(string op, List<T> list, List<T> level, CloudManager.Callback answer) =>
        call(op, answer, () => list.AddRange(level), CloudManager.SUCCESS);

    public void upload_first_login(CloudManager.Callback answer) => call("upload_first_login", answer);

    /// <summary>
    /// These operations take no callback, so being recorded is all they do.
    /// </summary>
    public void get_notice_token() => Calls.Add("get_notice_token");
    public void upload_my_data() => Calls.Add("upload_my_data");
    public void record_missing_first_login() => Calls.Add("record_missing_first_login");
    public void get_my_friend_list() => Calls.Add("get_my_friend_list");
    public void analytics(string name) => Calls.Add("analytics:" + name);
}

/// <summary>The social plug-in, answered by the test: each call's callback is kept in order.</summary>
public sealed class FakeKakaoPlugin : IKakaoPlugin
{
    public readonly List<string> Calls;
    public readonly Queue<KakaoCallback> Pending = new();
    public bool configured { get; set; } = true;

    public FakeKakaoPlugin(List<string> calls) => Calls = calls;

    public void Call(string method, params object[] args)
    {
        Calls.Add("kakao:" + method);
        // Only a call whose first argument is a KakaoCallback waits for an answer; others, such as
        // "Global" in these tests, are just recorded.
        if (args is [KakaoCallback cb, ..]) Pending.Enqueue(cb);
    }
}

/// <summary>
/// The start scene built headless over a temporary data folder, with a fake cloud, plug-in and
/// network; every call (cloud, plug-in, hooks, scene loads) lands in one ordered list.
/// </summary>
public sealed class LoginHarness : IDisposable
{
    public const string ACCOUNT = "player01";

    public readonly EngineTestScope Scope = new();
    public readonly TempFolder Folder = new();
    public readonly LogRecorder Log = new();
    public readonly List<string> Calls = new();
    public readonly FakeLoginCloud Cloud;
    public readonly FakeKakaoPlugin Kakao;
    public bool Online = true;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the hook as it was before
    /// the constructor replaces it.
    /// </summary>
    private readonly Action<string> oldLoad = TableServices.load_scene;

    public LoginHarness()
    {
        Cloud = new FakeLoginCloud(Calls);
        Kakao = new FakeKakaoPlugin(Calls);
        // The statics are reset first, so that nothing left from an earlier test is in place when
        // the fakes go in.
        CloudManager.reset_statics();
        LoginCloud.current = Cloud;
        LoginManager.network_reachable = () => Online;
        LoginScene.data_folder = Folder.Path;
        LoginScene.make_cloud_manager = false;
        LoginScene.kakao_plugin = () => Kakao;
        LoginSteps.start_support_chat = () => Calls.Add("support_chat");
        LoginSteps.matching_initialize = () => Calls.Add("matching_initialize");
        LoginSteps.listen_invite_friend = () => Calls.Add("listen_invite_friend");
        LoginSteps.listen_inviting_friend = () => Calls.Add("listen_inviting_friend");
        LoginSteps.success_change = () => Calls.Add("success_change");
        TableServices.load_scene = s => Calls.Add("load:" + s);
        Resources.RegisterSheet(GenderManager.GenderImagePath, new[] { Sprite.Create("male", 64, 64), Sprite.Create("female", 64, 64) });
    }

    /// <summary>
    /// Sign-in over the game's own cloud manager and an embedded store in the data folder (a new
    /// store object per launch, as a restarted app opens its file again).
    /// </summary>
    public void RealCloud()
    {
        // Call this before Start. It replaces the fake set by the constructor and lets the scene
        // make its own cloud manager.
        LoginCloud.reset();
        LoginScene.make_cloud_manager = true;
        var settings = CloudSettings.Load(Folder.Path);
        CloudManager.backend_factory = loop =>
        {
            var store = new EmbeddedStore(new EmbeddedStoreOptions { DataFolder = Folder.Path, PasswordIterations = 1000 });
            // The store lives in the data folder, so a second launch finds the service user
            // already there; only the first creates it.
            if (!store.HasUser(settings.service_email)) store.CreateUser(settings.service_email, settings.service_password);
            return new BackendClient(store, loop);
        };
    }

    /// <summary>Ends this launch: every object goes, the kept ones too, and the statics start again.</summary>
    public void Quit()
    {
        foreach (var root in EngineLoop.Roots) EngineObject.Destroy(root);
        // The factory is carried over the reset, so the next Start opens a store on the same
        // folder again.
        var factory = CloudManager.backend_factory;
        CloudManager.reset_statics();
        CloudManager.backend_factory = factory;
        DataManager.Instance = null;
        RecordManager.Instance = null;
        NameManager.Instance = null;
        Scope.Step();
    }

    /// <summary>Writes the device's account file and, when given, the account's player record.</summary>
    public void Saved(string account = ACCOUNT, Action<DataManager>? profile = null)
    {
        var data = new DataManager(Folder.Path);
        data.save_my_accountID_data(account);
        if (profile != null)
        {
            // The record is loaded before the change is applied, so the profile action edits a
            // full record and sets only what it names.
            data.check_local_day_data();
            data.load_my_data();
            profile(data);
            data.save_my_account_data();
        }
        // Cleared so that the launch under test reads the files and does not meet this set-up
        // object.
        DataManager.Instance = null;
    }

    /// <summary>
    /// Fills every field the set-up pages ask for: nickname, age group, gender and the three region
    /// levels. Blanking one of them afterwards gives an incomplete record.
    /// </summary>
    public static void Complete(DataManager d)
    {
        d.my_name = "고수";
        d.my_old = OLD.THIRTY;
        d.my_gender = GENDER.MALE;
        d.my_top_map_name = "서울";
        d.my_top_map_code = "11";
        d.my_middle_map_name = "종로구";
        d.my_middle_map_code = "11110";
        d.my_map_name = "청운효자동";
        d.my_map_code = 11110515;
    }

    /// <summary>
    /// Runs one frame only, so the splash is still up on return. Saved files, answers and Online
    /// should be set before this.
    /// </summary>
    public LoginManager Start()
    {
        SceneManager.RegisterScene(LoginScene.NAME, LoginScene.Build);
        SceneManager.LoadScene(LoginScene.NAME);
        Scope.Step();
        return LoginManager.instance!;
    }

    /// <summary>Past the splash (84 fixed steps of 0.02 s) and a few frames more.</summary>
    public void PastSplash() => Scope.Step(100, 0.02f);

    public void Frames(int n = 3) => Scope.Step(n);

    public LoginManager Manager => LoginManager.instance!;
    public DataManager Data => DataManager.instance!;

    /// <summary>
    /// Tests activeInHierarchy, so a page under a hidden parent counts as not shown.
    /// </summary>
    public static bool Shown(GameObject? go) => go != null && go.activeInHierarchy;

    public static GameObject? NetworkPopup => NetworkManager.network_popup;

    /// <summary>
    /// Types through the focused field, so its character filter and limit apply; assigning text
    /// directly is the other way tests fill a field.
    /// </summary>
    public void Type(InputField? field, string text)
    {
        field!.ActivateInputField();
        field.TypeText(text);
    }

    public void EndEdit(InputField? field) => field!.DeactivateInputField();

    public void Dispose()
    {
        TableServices.load_scene = oldLoad;
        LoginCloud.reset();
        LoginManager.network_reachable = () => NetworkManager.network_reachable();
        LoginScene.data_folder = null;
        LoginScene.make_cloud_manager = true;
        LoginScene.kakao_plugin = () => new UnconfiguredKakaoPlugin();
        LoginSteps.start_support_chat = LoginSteps.matching_initialize = null;
        LoginSteps.listen_invite_friend = LoginSteps.listen_inviting_friend = LoginSteps.success_change = null;
        CloudManager.reset_statics();
        Scope.Dispose();
        Log.Dispose();
        // The folder goes last, after the scope and log that were in use over it.
        Folder.Dispose();
    }
}

using GoStop.Backend;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Cloud;

/// <summary>
/// The one way to the hosted backend: starts it (service check, shared sign-in, the database
/// handles), and gives every cloud operation its conventions: completions on the main loop, one
/// answer each through <see cref="Callback"/>, "task Error: " logging. Kept across scene loads.
/// </summary>
public partial class CloudManager : CSingletonMonobehaviour<CloudManager>
{
    /// <summary>The one-byte answer: 1 success (or free, or absent), 2 exists, taken or full, 3 failure.</summary>
    public delegate void Callback(byte result);

    public const byte SUCCESS = 1, EXISTS = 2, FAILURE = 3;

    /// <summary>The account log-in test's failure answer (its 3 means a wrong password).</summary>
    public const byte LOGIN_FAILURE = 4;

    /// <summary>The service check passed, the shared sign-in has completed and the handles are set.</summary>
    public static bool ready_cloud;

    /// <summary>Raised by the log-in day transaction once its write is placed; the sign-in flow lowers it.</summary>
    public static bool check_login_end;

    /// <summary>
    /// Opens the network-error popup when the service check fails; the network popups wire it.
    /// Without it the failure is only logged.
    /// </summary>
    public static Action? service_check_failed;

    /// <summary>The setting naming a game server (a URL); without it the game uses the embedded store.</summary>
    public const string ServerSetting = "GOSTOP_SERVER";

    /// <summary>How the backend is made; the default is the server of <see cref="ServerSetting"/>, else the embedded store.</summary>
    public static Func<IMainLoopDispatcher, BackendClient>? backend_factory;

    public DataManager? dataManager;
    public DocumentStore? document_store;
    public TreeDatabase? database;
    public DateTime limit_time;

    /// <summary>The service account; read from the settings when the manager starts unless set before.</summary>
    public CloudSettings? settings;

    /// <summary>Completions and listener callbacks wait here until <see cref="Update"/> runs them.</summary>
    public MainLoopQueue main_loop { get; } = new();

    public BackendClient? backend { get; private set; }

    private bool started, push_registered;

    public CloudManager()
    {
        main_loop.UnhandledException = e => Debug.LogError("CloudManager callback error: " + e);
    }

    /// <summary>Set-up when the manager's object first runs: it survives scene loads and the service check begins.</summary>
    public override void Awake()
    {
        if (started) return;
        started = true;
        DontDestroyOnLoad(gameObject);
        check_service();
    }

    /// <summary>Runs the completions and listener callbacks that arrived since the last frame.</summary>
    public override void Update()
    {
        main_loop.RunPending();
        watch_presence_stream();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        unwire_seams();
        backend?.Dispose();
    }

    /// <summary>Clears the statics between runs (tests; a fresh start of the app).</summary>
    public static void reset_statics()
    {
        ready_cloud = false;
        check_login_end = false;
        Instance = null;
        service_check_failed = null;
        backend_factory = null;
        reset_service_seams();
    }

    private BackendClient make_backend()
    {
        if (backend_factory != null) return backend_factory(main_loop);
        if (Environment.GetEnvironmentVariable(ServerSetting) is { Length: > 0 } url)
        {
            // A bad URL fails the service check like an unreachable server: the network popup opens.
            if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var server) || server.Scheme is not ("http" or "https"))
                throw new ArgumentException(ServerSetting + " is not an http or https URL");
            return new BackendClient(new NetworkConnection(server), main_loop);
        }
        var account = load_settings();
        string folder = DataManager.instance?.data_folder ?? LocalFiles.DefaultFolder();
        var store = new EmbeddedStore(new EmbeddedStoreOptions { DataFolder = folder, FileName = CloudSettings.StoreFileName });
        // The embedded store is its own sign-in service: it holds the service account the settings name.
        try
        {
            if (!store.HasUser(account.service_email)) store.CreateUser(account.service_email, account.service_password);
            RegionTable.SeedIfChanged(store);
        }
        catch (BackendException) { /* an unopened store fails the service check below */ }
        return new BackendClient(store, main_loop);
    }

    private CloudSettings load_settings() =>
        settings ??= CloudSettings.Load(DataManager.instance?.data_folder ?? LocalFiles.DefaultFolder());

    // ---- start ----

    private void check_service()
    {
        try
        {
            // Settings first: an unreadable data folder ends here, in the popup, like a failed check.
            load_settings();
            backend = make_backend();
        }
        catch (Exception e)
        {
            service_failed("Could not resolve all cloud dependencies: " + e.Message);
            return;
        }
        backend.CheckDependencies().ContinueWith(task =>
        {
            if (!task.IsSucceeded)
            {
                service_failed("Could not resolve all cloud dependencies: " + task.Exception!.Message);
                return;
            }
            var report = task.Result;
            if (report.Status != DependencyStatus.Available)
            {
                service_failed($"Could not resolve all cloud dependencies: {report.Status}" + (report.Notice != null ? " (" + report.Notice + ")" : ""));
                return;
            }
            if (report.Notice != null) Debug.LogWarning(report.Notice);
            dataManager = DataManager.instance;
            wire_seams();
            document_store = backend.Documents;
            database = backend.Tree;
            wire_cloud_services();
            // Every request names this install: signed out, it is the support chat's key.
            backend.Auth.InstallId = install_id(dataManager?.data_folder ?? LocalFiles.DefaultFolder());
            // ready_cloud waits for the sign-in, so no request leaves without the service user.
            Auth().ContinueWith(_ => ready_cloud = true);
        });
    }

    private void service_failed(string message)
    {
        Debug.LogError(message);
        if (service_check_failed != null) service_check_failed();
        else Debug.LogError("CloudManager: no network popup wired for the failed service check");
    }

    /// <summary>Signs in with the shared service account of the settings. Its result is only logged.</summary>
    public CloudTask Auth()
    {
        Debug.Log("Login_Auth");
        var account = load_settings();
        var task = backend!.Auth.SignInWithEmailAndPassword(account.service_email, account.service_password);
        task.ContinueWith(t =>
        {
            if (!t.IsSucceeded) Debug.LogError("task Error: " + t.Exception!.Message);
        });
        return task;
    }

    // ---- completions ----

    /// <summary>
    /// Answers <paramref name="callback"/> once when <paramref name="task"/> ends: a fault or cancel
    /// is logged with <paramref name="prefix"/> and answered <paramref name="failure"/>; otherwise
    /// <paramref name="on_success"/> gives the answer (an exception there counts as a fault).
    /// </summary>
    public static void complete<T>(CloudTask<T> task, Callback? callback, Func<T, byte> on_success,
        byte failure = FAILURE, string prefix = "task Error: ")
    {
        task.ContinueWith(t =>
        {
            byte answer;
            if (!t.IsSucceeded)
            {
                Debug.LogError(prefix + t.Exception!.Message);
                answer = failure;
            }
            else
            {
                try { answer = on_success(t.Result); }
                catch (Exception e)
                {
                    Debug.LogError(prefix + e.Message);
                    answer = failure;
                }
            }
            callback?.Invoke(answer);
        });
    }

    /// <summary>A write with a callback: 1 when it completed, <paramref name="failure"/> otherwise.</summary>
    public static void complete(CloudTask task, Callback? callback, byte failure = FAILURE, string prefix = "task Error: ")
    {
        task.ContinueWith(t =>
        {
            if (!t.IsSucceeded) Debug.LogError(prefix + t.Exception!.Message);
            callback?.Invoke(t.IsSucceeded ? SUCCESS : failure);
        });
    }

    /// <summary>A write nobody waits for: a failure is only logged and never retried.</summary>
    public static void forget(CloudTask task, string prefix = "task Error: ") =>
        task.ContinueWith(t => { if (!t.IsSucceeded) Debug.LogError(prefix + t.Exception!.Message); });

    /// <summary>
    /// The document store, or null after answering <paramref name="callback"/> with
    /// <paramref name="failure"/> on the next frame: a request before the start has ended fails.
    /// </summary>
    public DocumentStore? store_or_fail(Callback? callback, byte failure = FAILURE)
    {
        if (document_store != null && ready_cloud) return document_store;
        Debug.LogError("task Error: the cloud is not ready");
        if (callback != null) main_loop.Post(() => callback(failure));
        return null;
    }

    /// <summary>`Users`/{accountID} of the signed-in player, or null when there is no account id.</summary>
    public DocumentReference? my_user_document()
    {
        var id = dataManager?.accountID;
        if (string.IsNullOrEmpty(id) || document_store == null) return null;
        return document_store.Collection("Users").Document(id);
    }
}

namespace GoStop.Backend;

/// <summary>
/// The game's handle on its hosted backend: document database, tree database, sign-in, push
/// messaging and analytics, over one connection (the embedded store or a network client). Answers
/// and listener callbacks are posted to the dispatcher the game pumps on its main loop.
/// </summary>
public sealed class BackendClient : IDisposable
{
    public BackendClient(IBackendConnection connection, IMainLoopDispatcher dispatcher)
    {
        Connection = connection ?? throw new ArgumentNullException(nameof(connection));
        Dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        Documents = new DocumentStore(this);
        Tree = new TreeDatabase(this);
        Auth = new Authentication(this);
        Push = new PushMessaging(this);
        Analytics = new Analytics(this);
    }

    /// <summary>A client of the embedded store in the given data folder.</summary>
    public static BackendClient OpenEmbedded(EmbeddedStoreOptions options, IMainLoopDispatcher dispatcher) =>
        new(new EmbeddedStore(options), dispatcher);

    public IBackendConnection Connection { get; }
    public IMainLoopDispatcher Dispatcher { get; }
    public DocumentStore Documents { get; }
    public TreeDatabase Tree { get; }
    public Authentication Auth { get; }
    public PushMessaging Push { get; }
    public Analytics Analytics { get; }

    /// <summary>The signed-in user (else the app credential), carried with every request.</summary>
    internal RequestContext Context => Auth.Context;

    /// <summary>Checks that the backend can serve; the answer names the status.</summary>
    public CloudTask<DependencyReport> CheckDependencies()
    {
        var task = new CloudTask<DependencyReport>(Dispatcher);
        task.Guard(() => Connection.CheckDependencies(r => task.TrySucceed(r), e => task.TryFail(e)));
        return task;
    }

    public void Dispose() => Connection.Dispose();
}

/// <summary>
/// Sign-in: the app credential (the shared service account, which may only call what comes before
/// a user's sign-in) and user accounts with their sessions. Requests carry the user's session
/// when there is one, else the app credential.
/// </summary>
public sealed class Authentication
{
    private readonly BackendClient client;
    private volatile AuthUser? current;
    private volatile Session? session;

    internal Authentication(BackendClient client) => this.client = client;

    /// <summary>The app credential once signed in.</summary>
    public AuthUser? CurrentUser => current;

    /// <summary>The signed-in user's session (keep its token for the next start, never the password).</summary>
    public Session? CurrentSession => session;

    /// <summary>The install's random id, sent with every request (the signed-out support chat's key).</summary>
    public string? InstallId { get; set; }

    internal RequestContext Context =>
        session is { } s ? new RequestContext(s.UserId, null) { Token = s.Token, InstallId = InstallId }
        : current is { } u ? new RequestContext(u.UserId, u.Email) { Token = u.Token, IsApp = true, InstallId = InstallId }
        : InstallId != null ? RequestContext.Anonymous with { InstallId = InstallId } : RequestContext.Anonymous;

    /// <summary>Signs in the app credential; faults with <see cref="BackendErrorCode.Unauthenticated"/> on a bad pair.</summary>
    public CloudTask<AuthUser> SignInWithEmailAndPassword(string email, string password)
    {
        var task = new CloudTask<AuthUser>(client.Dispatcher);
        if (string.IsNullOrWhiteSpace(email) || string.IsNullOrEmpty(password))
        {
            task.TryComplete(BackendErrors.Invalid("sign-in needs an e-mail address and a password"));
            return task;
        }
        task.Guard(() => client.Connection.SignIn(email, password, user =>
        {
            current = user;
            task.TrySucceed(user);
        }, e => task.TryFail(e)));
        return task;
    }

    /// <summary>Creates a password account; AlreadyExists when the id is taken (also by a racer that checked first).</summary>
    public CloudTask CreateAccount(string accountId, string password) => CreateAccount(accountId, AccountKind.Password, password);

    /// <summary>Creates an account of the given kind (a social account has no password).</summary>
    public CloudTask CreateAccount(string accountId, AccountKind kind, string? password)
    {
        var task = new CloudTask(client.Dispatcher);
        var who = Context;
        task.Guard(() => client.Connection.CreateAccount(who, accountId, kind, password, () => task.TryComplete(null), e => task.TryFail(e)));
        return task;
    }

    public CloudTask<bool> IsAccountIdFree(string accountId)
    {
        var task = new CloudTask<bool>(client.Dispatcher);
        var who = Context;
        task.Guard(() => client.Connection.IsAccountIdFree(who, accountId, free => task.TrySucceed(free), e => task.TryFail(e)));
        return task;
    }

    /// <summary>Signs a user in; NotFound for no such account, Unauthenticated for a wrong password.</summary>
    public CloudTask<Session> SignIn(string accountId, string password) =>
        Open((who, done, fail) => client.Connection.SignInWithPassword(who, accountId, password, done, fail));

    /// <summary>Signs in with a kept session token; Unauthenticated when it expired or was revoked.</summary>
    public CloudTask<Session> SignInWithToken(string token) =>
        Open((who, done, fail) => client.Connection.SignInWithToken(who, token, done, fail));

    /// <summary>Checks the old password and sets the new one; every session is revoked and a fresh one replaces this.</summary>
    public CloudTask<Session> ChangePassword(string oldPassword, string newPassword) =>
        Open((who, done, fail) => client.Connection.ChangePassword(who, oldPassword, newPassword, done, fail));

    private CloudTask<Session> Open(Action<RequestContext, Action<Session>, Action<Exception>> request)
    {
        var task = new CloudTask<Session>(client.Dispatcher);
        var who = Context;
        task.Guard(() => request(who, s =>
        {
            session = s;
            task.TrySucceed(s);
        }, e => task.TryFail(e)));
        return task;
    }

    /// <summary>
    /// Revokes the user's session and forgets it (requests carry the app credential again). Without
    /// a session only the app credential is forgotten.
    /// </summary>
    public CloudTask SignOut()
    {
        var task = new CloudTask(client.Dispatcher);
        var who = Context;
        if (session == null)
        {
            current = null;
            task.TryComplete(null);
            return task;
        }
        session = null;
        task.Guard(() => client.Connection.SignOut(who, () => task.TryComplete(null), e => task.TryFail(e)));
        return task;
    }

    /// <summary>Deletes the signed-in account and its sessions; the session is forgotten once it is done.</summary>
    public CloudTask DeleteAccount()
    {
        var task = new CloudTask(client.Dispatcher);
        var who = Context;
        task.Guard(() => client.Connection.DeleteAccount(who, () =>
        {
            session = null;
            task.TryComplete(null);
        }, e => task.TryFail(e)));
        return task;
    }
}

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

/// <summary>
/// Push messaging. Adding the first handler registers the device; the registration token then
/// reaches every token handler on the main loop (a late handler gets the known token too).
/// </summary>
public sealed class PushMessaging
{
    private readonly BackendClient client;
    private EventHandler<TokenReceivedEventArgs>? tokenHandlers;
    private EventHandler<MessageReceivedEventArgs>? messageHandlers;
    private bool registered;
    private string? token;

    internal PushMessaging(BackendClient client) => this.client = client;

    public string? Token => token;

    public event EventHandler<TokenReceivedEventArgs> TokenReceived
    {
        add
        {
            tokenHandlers += value;
            if (token != null) { var t = token; client.Dispatcher.Post(() => value(this, new TokenReceivedEventArgs(t))); }
            Register();
        }
        remove => tokenHandlers -= value;
    }

    public event EventHandler<MessageReceivedEventArgs> MessageReceived
    {
        add { messageHandlers += value; Register(); }
        remove => messageHandlers -= value;
    }

    private void Register()
    {
        if (registered) return;
        registered = true;
        client.Connection.RegisterPush(client.Context,
            t => client.Dispatcher.Post(() => { token = t; tokenHandlers?.Invoke(this, new TokenReceivedEventArgs(t)); }),
            m => client.Dispatcher.Post(() => messageHandlers?.Invoke(this, new MessageReceivedEventArgs(m))));
    }
}

/// <summary>Named analytics events, some with one text parameter; fire and forget.</summary>
public sealed class Analytics
{
    public const int MaxNameLength = 40, MaxValueLength = 100;
    private readonly BackendClient client;

    internal Analytics(BackendClient client) => this.client = client;

    /// <summary>False (and nothing sent) when a name is not 1–40 letters, digits or '_' starting with a letter.</summary>
    public bool LogEvent(string name) => Send(name, null, null);

    public bool LogEvent(string name, string parameter, string value) => Send(name, parameter, value ?? "");

    private bool Send(string name, string? parameter, string? value)
    {
        if (!ValidName(name) || parameter != null && !ValidName(parameter)) return false;
        if (value != null && value.Length > MaxValueLength) value = value[..MaxValueLength];
        try { client.Connection.LogEvent(client.Context, name, parameter, value); }
        catch (Exception) { return false; }
        return true;
    }

    public static bool ValidName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxNameLength && char.IsAsciiLetter(name[0]) &&
        name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}

/// <summary>The read-only tree database: nodes by slash path, children ordered by key or by a child's value.</summary>
public sealed class TreeDatabase
{
    internal TreeDatabase(BackendClient client) => Client = client;

    internal BackendClient Client { get; }

    public TreeReference Root => new(this, "");

    public TreeReference Child(string path) => new(this, path.Trim('/'));
}

public sealed class TreeReference
{
    private readonly TreeDatabase tree;

    internal TreeReference(TreeDatabase tree, string path)
    {
        this.tree = tree;
        Path = path;
    }

    public string Path { get; }
    public string Key => Paths.LastSegment(Path);

    public TreeReference Child(string path) => new(tree, Path.Length == 0 ? path.Trim('/') : Path + "/" + path.Trim('/'));

    public CloudTask<TreeSnapshot> Get() => Read(null);

    /// <summary>The children ordered by the value of their child <paramref name="child"/>.</summary>
    public TreeQuery OrderByChild(string child) => new(this, new TreeQuerySpec(child, false, null));

    internal CloudTask<TreeSnapshot> Read(TreeQuerySpec? query)
    {
        var client = tree.Client;
        var task = new CloudTask<TreeSnapshot>(client.Dispatcher);
        task.Guard(() => client.Connection.GetTree(client.Context, Path, query, node => task.TrySucceed(new TreeSnapshot(node)), e => task.TryFail(e)));
        return task;
    }
}

public sealed class TreeQuery
{
    private readonly TreeReference node;
    private readonly TreeQuerySpec spec;

    internal TreeQuery(TreeReference node, TreeQuerySpec spec)
    {
        this.node = node;
        this.spec = spec;
    }

    /// <summary>Only children whose ordered child equals <paramref name="value"/> (text matches text only).</summary>
    public TreeQuery EqualTo(object value) => new(node, spec with { HasEqualTo = true, EqualTo = value is int i ? (long)i : value });

    public CloudTask<TreeSnapshot> Get() => node.Read(spec);
}

/// <summary>A node as read: its key, its leaf value or its children in order.</summary>
public sealed class TreeSnapshot
{
    private readonly TreeNode node;

    internal TreeSnapshot(TreeNode node)
    {
        this.node = node;
        Children = node.Children.Select(c => new TreeSnapshot(c)).ToList();
    }

    public string Key => node.Key;
    public bool Exists => node.Exists;

    /// <summary>The leaf value (text, 64-bit integer, float or bool); null for a node with children.</summary>
    public object? Value => node.Value;

    public IReadOnlyList<TreeSnapshot> Children { get; }
    public long ChildrenCount => Children.Count;

    public bool HasChild(string key) => Children.Any(c => c.Key == key);

    public TreeSnapshot? Child(string key) => Children.FirstOrDefault(c => c.Key == key);

    public string? ValueText => DocumentSnapshot.ValueText(Value);
}

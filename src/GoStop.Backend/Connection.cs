namespace GoStop.Backend;

/// <summary>
/// Who asks: the signed-in user (or the app credential) is carried with every request so that a
/// server can check access. A server trusts only <see cref="Token"/>; the ids are for in-process stores.
/// </summary>
public sealed record RequestContext(string? UserId, string? Email)
{
    public static readonly RequestContext Anonymous = new(null, null);

    /// <summary>The session token of the user, or of the app credential when <see cref="IsApp"/>.</summary>
    public string? Token { get; init; }

    /// <summary>True for the app credential: it may only call what comes before a user's sign-in.</summary>
    public bool IsApp { get; init; }

    /// <summary>The install's random id (the signed-out support chat's key), when the game set one.</summary>
    public string? InstallId { get; init; }

    public override string ToString() => $"RequestContext({UserId ?? "-"}, {(IsApp ? "app" : "user")}, token {(Token == null ? "none" : "****")})";
}

/// <summary>A document as a store keeps it; its data never changes once made.</summary>
public sealed class StoredDocument
{
    public StoredDocument(string path, IReadOnlyDictionary<string, object?> data, long version, Timestamp createTime, Timestamp updateTime)
    {
        Path = path;
        Data = data;
        Version = version;
        CreateTime = createTime;
        UpdateTime = updateTime;
    }

    public string Path { get; }
    public IReadOnlyDictionary<string, object?> Data { get; }

    /// <summary>Rises with every write; a transaction commits only if the versions it read are unchanged.</summary>
    public long Version { get; }

    public Timestamp CreateTime { get; }
    public Timestamp UpdateTime { get; }

    /// <summary>The data as the store encoded it for its file, when it did: sent to listeners as is.</summary>
    internal byte[]? Encoded { get; init; }
}

/// <summary>Create is a whole write that fails with <see cref="BackendErrorCode.AlreadyExists"/> when the document exists.</summary>
public enum WriteKind { Set, Merge, Update, Delete, Create }

/// <summary>One write of a commit; fields are already checked and may hold the markers.</summary>
public sealed record WriteOperation(WriteKind Kind, string Path, IReadOnlyDictionary<string, object?>? Fields);

/// <summary>A transaction's read: the document must still have this version (0 = absent).</summary>
public record ReadPrecondition(string Path, long Version);

/// <summary>
/// A check the server adds at commit: the document exists, or its collection holds fewer than
/// <paramref name="Limit"/> documents; else the commit fails as exhausted. Held where commits are
/// serialised, so racing commits cannot both pass a limit checked beforehand.
/// </summary>
public sealed record RoomInCollection(string Path, int Limit) : ReadPrecondition(Path, -1);

/// <summary>One change of a listened query's result as a store reports it.</summary>
public sealed record StoredChange(DocumentChangeType Type, StoredDocument Document, int OldIndex, int NewIndex);

/// <summary>A listened query's new result with the changes since the last one.</summary>
public sealed record StoredQueryResult(IReadOnlyList<StoredDocument> Documents, IReadOnlyList<StoredChange> Changes, bool FromCache);

/// <summary>A node of the tree database: a leaf value or ordered children.</summary>
public sealed record TreeNode(string Key, object? Value, IReadOnlyList<TreeNode> Children)
{
    public bool Exists => Value != null || Children.Count > 0;
}

/// <summary>The app credential once signed in; <see cref="Token"/> is null for an in-process store.</summary>
public sealed record AuthUser(string UserId, string Email)
{
    public string? Token { get; init; }

    public override string ToString() => $"AuthUser({UserId})";
}

public enum AccountKind { Password, Social }

/// <summary>
/// A signed-in user: the account id (also the id of its <c>Users</c> document), a random token the
/// store keeps only as a hash, and when it stops being accepted.
/// </summary>
public sealed record Session(string UserId, AccountKind Kind, string Token, Timestamp ExpiresAt)
{
    // The token is a secret: it never reaches a log through a record's printout.
    public override string ToString() => $"Session({UserId}, {Kind}, until {ExpiresAt})";
}

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableMissing, UnavailableOther }

/// <summary>What the service check found; <see cref="Notice"/> tells of a repair (a corrupt file kept aside).</summary>
public sealed record DependencyReport(DependencyStatus Status, string? Notice);

/// <summary>
/// What every backend behind the client API offers: the embedded store and the network client.
/// Calls may answer on any thread, once each; the client API posts the answers to the main loop.
/// Paths and values reach it already checked.
/// </summary>
public interface IBackendConnection : IDisposable
{
    void CheckDependencies(Action<DependencyReport> done, Action<Exception> fail);

    void GetDocument(RequestContext who, string path, Action<StoredDocument?> done, Action<Exception> fail);

    void RunQuery(RequestContext who, QuerySpec query, Action<IReadOnlyList<StoredDocument>> done, Action<Exception> fail);

    /// <summary>Applies all writes or none; fails with <see cref="BackendErrorCode.Aborted"/> when a precondition no longer holds.</summary>
    void Commit(RequestContext who, IReadOnlyList<WriteOperation> writes, IReadOnlyList<ReadPrecondition> preconditions,
        Action done, Action<Exception> fail);

    /// <summary>Reports the document now and after every write to it, each write once and in order.</summary>
    IDisposable ListenDocument(RequestContext who, string path, Action<StoredDocument?> onChange, Action<Exception> fail);

    /// <summary>Reports the result now (all added) and after every write that changes it, in order.</summary>
    IDisposable ListenQuery(RequestContext who, QuerySpec query, Action<StoredQueryResult> onChange, Action<Exception> fail);

    void GetTree(RequestContext who, string path, TreeQuerySpec? query, Action<TreeNode> done, Action<Exception> fail);

    /// <summary>The app credential's sign-in (the shared service account).</summary>
    void SignIn(string email, string password, Action<AuthUser> done, Action<Exception> fail);

    // ---- accounts and sessions ----

    /// <summary>
    /// Creates an account; create-only: of two racers one wins, the other fails with
    /// <see cref="BackendErrorCode.AlreadyExists"/>. A password account needs a password, a social one has none.
    /// </summary>
    void CreateAccount(RequestContext who, string accountId, AccountKind kind, string? password, Action done, Action<Exception> fail);

    void IsAccountIdFree(RequestContext who, string accountId, Action<bool> done, Action<Exception> fail);

    /// <summary>Fails with NotFound for no such account, Unauthenticated for a wrong password or a social account.</summary>
    void SignInWithPassword(RequestContext who, string accountId, string password, Action<Session> done, Action<Exception> fail);

    /// <summary>The kept token's sign-in; Unauthenticated when it is unknown, expired, revoked or its account is gone.</summary>
    void SignInWithToken(RequestContext who, string token, Action<Session> done, Action<Exception> fail);

    /// <summary>Revokes the session <paramref name="who"/> carries.</summary>
    void SignOut(RequestContext who, Action done, Action<Exception> fail);

    /// <summary>Checks the old password, sets the new one, revokes every session of the account and answers a fresh one.</summary>
    void ChangePassword(RequestContext who, string oldPassword, string newPassword, Action<Session> done, Action<Exception> fail);

    /// <summary>Deletes the signed-in account and all its sessions (its documents stay to the caller).</summary>
    void DeleteAccount(RequestContext who, Action done, Action<Exception> fail);

    void RegisterPush(RequestContext who, Action<string> onToken, Action<PushMessage> onMessage);

    void LogEvent(RequestContext who, string name, string? parameter, string? value);
}

/// <summary>A store a server can serve: document listeners resume from a version after a lost stream.</summary>
public interface IServerStore : IBackendConnection
{
    /// <summary>
    /// A document listener that reports the version each state stands at; with
    /// <paramref name="afterVersion"/> ≥ 0 it resumes with every change after that version.
    /// </summary>
    IDisposable ListenDocumentFrom(RequestContext who, string path, long afterVersion, Action<StoredDocument?, long> onChange, Action<Exception> fail);

    /// <summary>Writes a node of the tree database (the operator's side).</summary>
    void SetTree(string path, object? value);

    /// <summary>A new session of an existing account without its password (the server's verified social sign-in); NotFound without the account.</summary>
    Session OpenSession(string accountId);
}

/// <summary>
/// The client of a backend server on the network: the same requests and the same behaviour as the
/// embedded store (a server checks each request against the user it carries).
/// </summary>
public interface INetworkBackendClient : IBackendConnection
{
    Uri Server { get; }
    bool IsConnected { get; }
    void Connect(Action done, Action<Exception> fail);
    void Disconnect();
}

public sealed record PushMessage(string From, string MessageId, IReadOnlyDictionary<string, string> Data);

using System.Security.Cryptography;
using System.Text;
using GoStop.Backend;

namespace GoStop.Server;

public enum PrincipalKind { Anonymous, App, User, Operator }

/// <summary>Who a request is from, as the server established it (never as the client claims).</summary>
public sealed record Principal(PrincipalKind Kind, string? UserId, string? InstallId, string? Token)
{
    public static readonly Principal Anonymous = new(PrincipalKind.Anonymous, null, null, null);
    public static readonly Principal Operator = new(PrincipalKind.Operator, null, null, null);

    public bool IsUser => Kind == PrincipalKind.User;

    /// <summary>What the store is asked with: the session token for the account calls that need it.</summary>
    public RequestContext Context => new(UserId, null) { Token = Token, IsApp = Kind == PrincipalKind.App, InstallId = InstallId };

    public override string ToString() => Kind == PrincipalKind.User ? $"user {UserId}" : Kind.ToString().ToLowerInvariant();
}

/// <summary>
/// Turns a request's token into a principal: the app credential's token, or a user session the
/// store knows (unexpired, not revoked, its account still there).
/// </summary>
public sealed class Authenticator
{
    private readonly ServerSettings settings;
    private readonly IServerStore store;
    private readonly byte[] appToken, operatorKey;

    public Authenticator(ServerSettings settings, IServerStore store)
    {
        this.settings = settings;
        this.store = store;
        // Every server process with the same settings hands out and accepts the same app token.
        AppToken = "app." + Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(settings.AppPassword),
            Encoding.UTF8.GetBytes("gostop app credential|" + settings.AppEmail))).ToLowerInvariant();
        appToken = Encoding.UTF8.GetBytes(AppToken);
        operatorKey = Encoding.UTF8.GetBytes(settings.OperatorKey);
    }

    public string AppToken { get; }

    public string AppUserId => "app";

    public bool IsAppCredential(string? email, string? password) =>
        string.Equals(email?.Trim(), settings.AppEmail, StringComparison.OrdinalIgnoreCase) &
        SameSecret(password, Encoding.UTF8.GetBytes(settings.AppPassword));

    public bool IsOperator(string? key) => operatorKey.Length > 0 && SameSecret(key, operatorKey);

    private static bool SameSecret(string? given, byte[] expected)
    {
        if (given == null) return false;
        // Hashing both sides first makes the compare's time independent of the lengths too.
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(expected));
    }

    /// <summary>The principal of a token; Unauthenticated for a token that is no longer (or never was) good.</summary>
    public async Task<Principal> Resolve(string? token, string? installId)
    {
        if (installId != null && (installId.Length is 0 or > 64 || Paths.SegmentProblem(installId) != null || installId.Any(char.IsControl)))
            throw new BackendException(BackendErrorCode.InvalidArgument, "the install id is malformed");
        if (string.IsNullOrEmpty(token)) return Principal.Anonymous with { InstallId = installId };
        if (token.Length > 256) throw new BackendException(BackendErrorCode.Unauthenticated, "not signed in: the token is malformed");
        if (token.StartsWith("app.", StringComparison.Ordinal))
        {
            if (!SameSecret(token, appToken)) throw new BackendException(BackendErrorCode.Unauthenticated, "not signed in: the app token is not this server's");
            return new Principal(PrincipalKind.App, AppUserId, installId, null);
        }
        string key = Accounts.HashToken(token);
        long now = Environment.TickCount64;
        Session session;
        if (recent.TryGetValue(key, out var hit) && now - hit.At < CacheMilliseconds) session = hit.Session;
        else
        {
            session = await StoreCalls.Call<Session>((done, fail) => store.SignInWithToken(RequestContext.Anonymous, token, done, fail));
            recent[key] = (session, now);
            if (recent.Count > 100_000) recent.Clear();
        }
        if (session.ExpiresAt <= Timestamp.FromDateTime(settings.UtcNow()))
        {
            recent.TryRemove(key, out _);
            throw new BackendException(BackendErrorCode.Unauthenticated, "not signed in: the session has expired");
        }
        return new Principal(PrincipalKind.User, session.UserId, installId, token);
    }

    /// <summary>
    /// How long a looked-up session is taken as good without asking the store again. A revocation
    /// through this process ends it at once (<see cref="Forget"/>); through another process on the
    /// same database, within this time.
    /// </summary>
    public const long CacheMilliseconds = 2000;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (Session Session, long At)> recent = new(StringComparer.Ordinal);

    /// <summary>Forgets the cached sessions of a token, or of every token of a user.</summary>
    public void Forget(string? token, string? userId = null)
    {
        if (token != null) recent.TryRemove(Accounts.HashToken(token), out _);
        if (userId != null)
            foreach (var (k, v) in recent)
                if (v.Session.UserId == userId) recent.TryRemove(k, out _);
    }
}

/// <summary>The store's callback calls as tasks.</summary>
public static class StoreCalls
{
    public static Task<T> Call<T>(Action<Action<T>, Action<Exception>> call)
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        try { call(v => tcs.TrySetResult(v), e => tcs.TrySetException(e)); }
        catch (Exception e) { tcs.TrySetException(e); }
        return tcs.Task;
    }

    public static Task Call(Action<Action, Action<Exception>> call) =>
        Call<bool>((done, fail) => call(() => done(true), fail));
}

/*
 * Stores accounts and their sessions, and decides who may sign in. Public calls check their input,
 * then hand SQL to the injected run delegate, which supplies the connection and, for a password
 * change or a deletion, a transaction. Sign-in reads the account, verifies the password and ends
 * in NewSession, the one place where session rows are made. Calls that carry a token resolve it
 * through Lookup first, so expiry and a missing account are judged there. Refusals are thrown as
 * BackendException. The class itself keeps no changing state.
 */
using System.Data.Common;

namespace GoStop.Backend;

/// <summary>
/// Accounts and sessions over a store's SQL tables (<c>user_accounts</c>, <c>sessions</c>; the same
/// statements serve SQLite and PostgreSQL). Passwords are hashed outside the store's lock; a
/// session is kept only as the hash of its token.
/// </summary>
internal sealed class AccountBook(AccountBook.WithConnection run, Func<DateTime> utcNow, TimeSpan lifetime, int iterations)
{
    /// <summary>Runs the body with an open connection (inside a transaction when asked), under the store's lock.</summary>
    public delegate object? WithConnection(Func<DbConnection, DbTransaction?, object?> body, bool transaction);

    /// <summary>
    /// The delegate deals in object, so a result is boxed and cast back. Null is a legal result:
    /// the empty nullable tuple of Read boxes to null and unboxes to empty again.
    /// </summary>
    private T Run<T>(Func<DbConnection, DbTransaction?, T> body, bool transaction = false) => (T)run((c, t) => body(c, t), transaction)!;

    private static DbCommand Sql(DbConnection c, DbTransaction? tx, string text, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = text;
        cmd.Transaction = tx;
        foreach (var (n, v) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = n;
            // ADO.NET expects DBNull for an SQL NULL; the missing hash of a social account is
            // stored this way.
            p.Value = v ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static int Exec(DbConnection c, DbTransaction? tx, string text, params (string, object?)[] args)
    {
        using var cmd = Sql(c, tx, text, args);
        return cmd.ExecuteNonQuery();
    }

    private static void CheckId(string accountId)
    {
        if (Accounts.IdProblem(accountId) is { } problem) throw Accounts.Invalid(problem);
    }

    public void Create(string accountId, AccountKind kind, string? password)
    {
        CheckId(accountId);
        // PasswordProblem also refuses null, so the password is present when it is hashed below.
        if (kind == AccountKind.Password && Accounts.PasswordProblem(password) is { } bad) throw Accounts.Invalid(bad);
        if (kind == AccountKind.Social && password != null) throw Accounts.Invalid("a social account has no password");
        string? hash = kind == AccountKind.Password ? PasswordHash.Create(password!, iterations) : null;
        // The insert itself tests for uniqueness: one row means created, zero means the id exists.
        // Two callers that both saw the id free thus cannot both succeed.
        int added = Run((c, tx) => Exec(c, tx, "INSERT INTO user_accounts(id, kind, hash, created) VALUES(@i, @k, @h, @t) ON CONFLICT(id) DO NOTHING;",
            ("@i", accountId), ("@k", (int)kind), ("@h", hash), ("@t", utcNow().Ticks)));
        if (added == 0) throw new BackendException(BackendErrorCode.AlreadyExists, "the account id is taken");
    }

    /// <summary>
    /// The answer holds only for the moment of the read, so Create still decides. A malformed id
    /// throws instead of answering false.
    /// </summary>
    public bool IsFree(string accountId)
    {
        CheckId(accountId);
        return Read(accountId) == null;
    }

    /// <summary>
    /// Null means no such account, while a tuple with a null Hash is an account without a password.
    /// </summary>
    private (AccountKind Kind, string? Hash)? Read(string accountId) => Run<(AccountKind, string?)?>((c, tx) =>
    {
        using var cmd = Sql(c, tx, "SELECT kind, hash FROM user_accounts WHERE id = @i;", ("@i", accountId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? ((AccountKind)Convert.ToInt32(r.GetValue(0)), r.IsDBNull(1) ? null : r.GetString(1)) : null;
    });

    public Session SignIn(string accountId, string password)
    {
        CheckId(accountId);
        if (Accounts.PasswordProblem(password) is { } bad) throw Accounts.Invalid(bad);
        var (kind, hash) = Read(accountId) ?? throw new BackendException(BackendErrorCode.NotFound, "sign-in failed: no such account");
        // The kind is tested first, so a social account is refused before its null hash reaches
        // Verify, with the same error as a wrong password.
        if (kind != AccountKind.Password || !PasswordHash.Verify(password, hash))
            throw new BackendException(BackendErrorCode.Unauthenticated, "sign-in failed: wrong password");
        return Run((c, tx) => NewSession(c, tx, accountId, kind));
    }

    /// <summary>A session for an existing account without its password (a store's own social sign-in). NotFound without the account.</summary>
    public Session Open(string accountId)
    {
        CheckId(accountId);
        var (kind, _) = Read(accountId) ?? throw new BackendException(BackendErrorCode.NotFound, "no such account");
        return Run((c, tx) => NewSession(c, tx, accountId, kind));
    }

    // The account may have been deleted between the password check and here.
    private Session NewSession(DbConnection c, DbTransaction? tx, string accountId, AccountKind kind)
    {
        using (var check = Sql(c, tx, "SELECT 1 FROM user_accounts WHERE id = @i;", ("@i", accountId)))
            if (check.ExecuteScalar() == null) throw new BackendException(BackendErrorCode.NotFound, "sign-in failed: no such account");
        string token = Accounts.NewToken();
        // The end is fixed here and Lookup only reads it: with a lifetime of 30 days, a session
        // used on day 29 still ends on day 30.
        var expires = Timestamp.FromDateTime(utcNow() + lifetime);
        Exec(c, tx, "INSERT INTO sessions(token_hash, uid, expires) VALUES(@h, @u, @e);",
            ("@h", Accounts.HashToken(token)), ("@u", accountId), ("@e", expires.UtcTicks));
        return new Session(accountId, kind, token, expires);
    }

    /// <summary>The live session of a token; Unauthenticated when it is unknown, expired or its account is gone.</summary>
    public Session Lookup(string? token)
    {
        if (string.IsNullOrEmpty(token)) throw Accounts.NoSession("no session token");
        return Run((c, tx) =>
        {
            // The inner join yields no row when the account is gone, so such a session counts as
            // unknown.
            using var cmd = Sql(c, tx, "SELECT s.uid, s.expires, a.kind FROM sessions s JOIN user_accounts a ON a.id = s.uid WHERE s.token_hash = @h;",
                ("@h", Accounts.HashToken(token)));
            using var r = cmd.ExecuteReader();
            if (!r.Read()) throw Accounts.NoSession("the session is unknown or was revoked");
            var expires = new Timestamp(Convert.ToInt64(r.GetValue(1)));
            // The end is exclusive: at exactly the stored tick the session is already refused.
            if (expires <= Timestamp.FromDateTime(utcNow())) throw Accounts.NoSession("the session has expired");
            return new Session(r.GetString(0), (AccountKind)Convert.ToInt32(r.GetValue(2)), token, expires);
        });
    }

    /// <summary>
    /// Removes this token's session only; others of the account stay. An unknown or expired token
    /// throws from Lookup.
    /// </summary>
    public void SignOut(string? token)
    {
        var session = Lookup(token);
        Run((c, tx) => Exec(c, tx, "DELETE FROM sessions WHERE token_hash = @h;", ("@h", Accounts.HashToken(session.Token))));
    }

    public Session ChangePassword(string? token, string oldPassword, string newPassword)
    {
        if (Accounts.PasswordProblem(newPassword) is { } bad) throw Accounts.Invalid(bad);
        var session = Lookup(token);
        // The account can vanish between Lookup and this read, as each is a separate run.
        var (kind, hash) = Read(session.UserId) ?? throw Accounts.NoSession("the account is gone");
        if (kind != AccountKind.Password || !PasswordHash.Verify(oldPassword ?? "", hash))
            throw new BackendException(BackendErrorCode.Unauthenticated, "the old password is wrong");
        string next = PasswordHash.Create(newPassword, iterations);
        // The old sessions must go before NewSession, or the fresh one would be deleted with them.
        // If the account has vanished, the update matches no row and NewSession throws NotFound.
        return Run((c, tx) =>
        {
            Exec(c, tx, "UPDATE user_accounts SET hash = @h WHERE id = @i;", ("@h", next), ("@i", session.UserId));
            Exec(c, tx, "DELETE FROM sessions WHERE uid = @i;", ("@i", session.UserId));
            return NewSession(c, tx, session.UserId, kind);
        }, transaction: true);
    }

    public void Delete(string? token)
    {
        var session = Lookup(token);
        // The account id comes from the session, not from the caller. One transaction covers both
        // deletes, so that neither takes effect alone; the returned row count only gives Run a
        // value.
        Run((c, tx) =>
        {
            Exec(c, tx, "DELETE FROM sessions WHERE uid = @i;", ("@i", session.UserId));
            return Exec(c, tx, "DELETE FROM user_accounts WHERE id = @i;", ("@i", session.UserId));
        }, transaction: true);
    }
}

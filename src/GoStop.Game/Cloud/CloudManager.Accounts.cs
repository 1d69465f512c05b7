using System.Globalization;
using GoStop.Backend;
using GoStop.Data;
using GoStop.Engine;

namespace GoStop.Cloud;

/// <summary>
/// The identity provider's side of a social account: the provider vouches for this device's user as
/// the social id, and the backend answers that account's session (creating the account when asked).
/// Fails with NotFound for no such account, Unauthenticated or PermissionDenied when the provider
/// does not vouch for the id. The desktop one comes with the sign-in; tests use a fake.
/// </summary>
public interface ISocialIdentity
{
    CloudTask<Session> SignIn(BackendClient backend, string social_id, bool create);
}

// Accounts: passwords go only through the backend's account calls and never into a document; a
// successful log-in keeps the session's token (never the password) in a per-account file that only
// the user can read, so the saved account signs in again without a password.
public partial class CloudManager
{
    public const string SessionFileName = "Session.data";
    public const int MinAccountIdLength = 4, MaxAccountIdLength = 12;

    /// <summary>The social accounts' identity check; without one social log-ins answer 3.</summary>
    public ISocialIdentity? social_identity;

    /// <summary>Ids a user may choose: 4 to 12 letters and digits.</summary>
    public static bool is_password_account_id(string? id) =>
        id is { Length: >= MinAccountIdLength and <= MaxAccountIdLength } && id.All(char.IsLetterOrDigit);

    /// <summary>Ids of social accounts: the provider's 64-bit user id in plain decimal.</summary>
    public static bool is_social_account_id(string? id) =>
        long.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) &&
        n.ToString(CultureInfo.InvariantCulture) == id;

    private Authentication? auth_or_fail(Callback callback, byte failure = FAILURE)
    {
        if (backend != null && ready_cloud) return backend.Auth;
        Debug.LogError("task Error: the cloud is not ready");
        main_loop.Post(() => callback(failure));
        return null;
    }

    private void answer_later(Callback callback, byte answer, string log)
    {
        Debug.LogError(log);
        main_loop.Post(() => callback(answer));
    }

    // ---- log-in and the kept session ----

    /// <summary>Id and password log-in: 1 signed in (the session is kept), 2 no such account, 3 wrong password or a social account, 4 failure.</summary>
    public void check_account_login(string id, string pw, Callback callback)
    {
        if (auth_or_fail(callback, LOGIN_FAILURE) is not { } auth) return;
        auth.SignIn(id, pw).ContinueWith(t =>
        {
            byte answer;
            if (t.IsSucceeded)
            {
                save_session(t.Result);
                answer = SUCCESS;
            }
            else
            {
                answer = t.Exception!.Code switch
                {
                    BackendErrorCode.NotFound or BackendErrorCode.InvalidArgument => EXISTS,
                    BackendErrorCode.Unauthenticated => FAILURE,
                    _ => LOGIN_FAILURE,
                };
                if (answer == LOGIN_FAILURE) Debug.LogError("task Error: " + t.Exception.Message);
            }
            callback(answer);
        });
    }

    /// <summary>Signs the saved account in with its kept token: 1 signed in, 2 no valid token (log in again), 3 failure.</summary>
    public void resume_session(string account, Callback callback)
    {
        if (auth_or_fail(callback) is not { } auth) return;
        var path = session_path(account);
        string? token = null;
        try
        {
            if (path != null && File.Exists(path)) token = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("resume_session: the kept session is unreadable: " + e.Message);
        }
        if (string.IsNullOrEmpty(token))
        {
            main_loop.Post(() => callback(EXISTS));
            return;
        }
        auth.SignInWithToken(token).ContinueWith(t =>
        {
            if (t.IsSucceeded && t.Result.UserId == account)
            {
                callback(SUCCESS);
                return;
            }
            if (t.IsSucceeded || t.Exception!.Code == BackendErrorCode.Unauthenticated)
            {
                if (t.IsSucceeded) forget(auth.SignOut());
                Debug.Log("resume_session: the kept session is no longer valid");
                delete_session(account);
                callback(EXISTS);
                return;
            }
            Debug.LogError("task Error: " + t.Exception.Message);
            callback(FAILURE);
        });
    }

    /// <summary>Ends the session on the backend and forgets the kept token; 1 done, 3 failure (the token is forgotten anyway).</summary>
    public void sign_out(Callback? callback = null)
    {
        var id = backend?.Auth.CurrentSession?.UserId ?? dataManager?.accountID;
        if (!string.IsNullOrEmpty(id)) delete_session(id);
        if (backend == null)
        {
            if (callback != null) main_loop.Post(() => callback(SUCCESS));
            return;
        }
        complete(backend.Auth.SignOut(), callback);
    }

    private string? session_path(string? account) =>
        string.IsNullOrEmpty(account) ? null : LocalFiles.AccountFilePath(dataManager?.data_folder ?? LocalFiles.DefaultFolder(), account, SessionFileName);

    private void save_session(Session session)
    {
        var path = session_path(session.UserId);
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(tmp, options))
            using (var w = new StreamWriter(stream))
                w.Write(session.Token);
            File.Move(tmp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("save_session error: " + e.Message);
        }
    }

    private void delete_session(string account)
    {
        var path = session_path(account);
        try
        {
            if (path != null) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("delete_session error: " + e.Message);
        }
    }

    // ---- id and password accounts ----

    /// <summary>1 the id is free, 2 taken, 3 failure or an id no account can have.</summary>
    public void check_account_id(string id, Callback callback)
    {
        if (auth_or_fail(callback) is not { } auth) return;
        if (!is_password_account_id(id) && !is_social_account_id(id))
        {
            answer_later(callback, FAILURE, "check_account_id: not an account id");
            return;
        }
        complete(auth.IsAccountIdFree(id), callback, free => free ? SUCCESS : EXISTS);
    }

    /// <summary>
    /// Creates an id and password account, create-only: of two creators of one id the first gets 1
    /// and keeps its password, the other 2. Then signs it in and merges `CreateAccountDay` and
    /// `AccountID` into its user document; 3 on a failure or an id of the wrong form.
    /// </summary>
    public void save_create_account(string id, string pw, Callback callback)
    {
        if (auth_or_fail(callback) is not { } auth) return;
        if (!is_password_account_id(id))
        {
            answer_later(callback, FAILURE, "save_create_account: an account id is 4 to 12 letters and digits");
            return;
        }
        auth.CreateAccount(id, AccountKind.Password, pw).ContinueWith(created =>
        {
            if (!created.IsSucceeded)
            {
                if (created.Exception!.Code == BackendErrorCode.AlreadyExists)
                {
                    callback(EXISTS);
                    return;
                }
                Debug.LogError("task Error: " + created.Exception.Message);
                callback(FAILURE);
                return;
            }
            auth.SignIn(id, pw).ContinueWith(signed =>
            {
                if (!signed.IsSucceeded)
                {
                    Debug.LogError("task Error: " + signed.Exception!.Message);
                    callback(FAILURE);
                    return;
                }
                save_session(signed.Result);
                write_account_fields(id, callback);
            });
        });
    }

    private void write_account_fields(string id, Callback callback)
    {
        if (store_or_fail(callback) is not { } db) return;
        complete(db.Collection("Users").Document(id).Set(new Dictionary<string, object?>
        {
            ["CreateAccountDay"] = TimeStamp.GetDayTime(),
            ["AccountID"] = id,
        }, merge: true), callback);
    }

    // ---- social accounts ----

    /// <summary>
    /// A social log-in's first test: 1 no account yet (the first log-in), 2 a social account the
    /// provider vouched for (now signed in), 3 failure, a refused check, or an id that belongs to an
    /// id and password account.
    /// </summary>
    public void check_first_login(string accountID, Callback callback)
    {
        if (auth_or_fail(callback) is not { } auth) return;
        if (!is_social_account_id(accountID) || social_identity is not { } identity)
        {
            answer_later(callback, FAILURE, "check_first_login: not a social id, or no identity check");
            return;
        }
        auth.IsAccountIdFree(accountID).ContinueWith(t =>
        {
            if (!t.IsSucceeded)
            {
                Debug.LogError("task Error: " + t.Exception!.Message);
                callback(FAILURE);
            }
            else if (t.Result) callback(SUCCESS);
            else social_sign_in(identity, accountID, create: false, callback, signed_in: () => callback(EXISTS));
        });
    }

    /// <summary>Creates the social account after the provider's check, signs it in and writes its account fields: 1, or 3.</summary>
    public void save_create_kakao_account(string id, Callback callback)
    {
        if (auth_or_fail(callback) is null) return;
        if (!is_social_account_id(id) || social_identity is not { } identity)
        {
            answer_later(callback, FAILURE, "save_create_kakao_account: not a social id, or no identity check");
            return;
        }
        social_sign_in(identity, id, create: true, callback, signed_in: () => write_account_fields(id, callback));
    }

    private void social_sign_in(ISocialIdentity identity, string id, bool create, Callback callback, Action signed_in)
    {
        identity.SignIn(backend!, id, create).ContinueWith(t =>
        {
            if (!t.IsSucceeded)
            {
                Debug.LogError("task Error: " + t.Exception!.Message);
                callback(FAILURE);
                return;
            }
            if (t.Result.Kind != AccountKind.Social || t.Result.UserId != id)
            {
                // Never enter an id and password account without its password.
                Debug.LogError("social log-in refused: the id belongs to another kind of account");
                forget(backend!.Auth.SignOut());
                callback(FAILURE);
                return;
            }
            save_session(t.Result);
            signed_in();
        });
    }

    // ---- first log-in and nicknames ----

    /// <summary>The end of the first set-up: one batch merges `FirstLogin` into the user document and writes `Newbies`/{id} whole; 1 or 3.</summary>
    public void upload_first_login(Callback callback)
    {
        AnalyticsLog(AnalyticsEvent.first_login);
        var doc = my_user_document();
        if (store_or_fail(callback) is not { } db) return;
        if (doc == null || dataManager is not { } d)
        {
            answer_later(callback, FAILURE, "task Error: no account");
            return;
        }
        var batch = db.Batch();
        batch.Set(doc, new Dictionary<string, object?> { ["FirstLogin"] = TimeStamp.GetDayTime() }, merge: true);
        batch.Set(db.Collection("Newbies").Document(d.accountID!), new Dictionary<string, object?>
        {
            ["Notice"] = d.noticeToken,
            ["Name"] = d.my_name,
            ["TopMapCode"] = d.my_top_map_code,
            ["TopMapName"] = d.my_top_map_name,
            ["MiddleMapCode"] = d.my_middle_map_code,
            ["MiddleMapName"] = d.my_middle_map_name,
            ["MapCode"] = d.my_map_code,
            ["MapName"] = d.my_map_name,
            ["FirstLogin"] = TimeStamp.GetDayTime(),
        });
        complete(batch.Commit(), callback);
    }

    /// <summary>1 no other account uses the nickname, 2 another does, 3 failure. The own document never counts.</summary>
    public void can_use_this_name(string name, Callback callback)
    {
        if (store_or_fail(callback) is not { } db) return;
        var id = dataManager?.accountID;
        if (string.IsNullOrEmpty(id))
        {
            answer_later(callback, FAILURE, "task Error: no account");
            return;
        }
        complete(name_query(db, name, id).Get(), callback, r => r.IsEmpty ? SUCCESS : EXISTS);
    }

    /// <summary>The one shape of the nickname query the backend answers for other users' documents.</summary>
    public static Query name_query(DocumentStore db, string name, string own_id) =>
        db.Collection("Users").WhereEqualTo("Name", name).WhereNotEqualTo("AccountID", own_id).Limit(1);
}

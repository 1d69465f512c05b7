/*
 * Runs the start scene with the real cloud manager on an embedded store, covering account
 * creation, logging in, signing in again after a relaunch and a contested id. LoginHarness
 * supplies the scene, the player data, the log and a list of recorded calls. Launch brings up the
 * scene and waits for the cloud; Create and LogIn then drive the pages as a player would. Cloud
 * answers arrive over later frames, so tests wait with Until before they look at a page.
 */
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;
using GoStop.Rules;
using static GoStop.Game.Tests.Lobby.LoginHarness;

namespace GoStop.Game.Tests.Lobby;

/// <summary>The start scene over the game's own cloud manager and an embedded store: accounts, sessions, relaunches.</summary>
[Collection("Login")]
public sealed class LoginCloudTests : IDisposable
{
    private readonly LoginHarness h = new();

    public LoginCloudTests() => h.RealCloud();

    public void Dispose()
    {
        h.Quit();
        h.Dispose();
    }

    /// <summary>
    /// Asserts the result, so a condition that never comes true within 600 steps fails the test at
    /// this wait.
    /// </summary>
    private void Until(Func<bool> condition) => Assert.True(h.Scope.StepUntil(condition, 600));

    private LoginManager Launch()
    {
        var m = h.Start();
        h.PastSplash();
        Until(() => CloudManager.ready_cloud);
        return m;
    }

    /// <summary>
    /// Goes through the whole creation form and closes the success page. It creates the account
    /// without signing in, so LogIn has to follow.
    /// </summary>
    private void Create(LoginManager m, string id, string pw)
    {
        m.CreateAccount();
        h.Type(m.input_account_ID, id);
        h.EndEdit(m.input_account_ID);
        h.Type(m.input_account_Pw, pw);
        h.EndEdit(m.input_account_Pw);
        h.Type(m.input_account_check_Pw, pw);
        m.check_account_ID();
        // The id check is answered by the cloud, and the form is submitted only once the id has
        // been confirmed as free.
        Until(() => m.check_id);
        m.complete_create_account_id();
        Until(() => Shown(m.success_account_create));
        m.close_success_account_create();
    }

    private void LogIn(LoginManager m, string id, string pw)
    {
        m.on_login();
        m.InputID!.text = id;
        m.InputPw!.text = pw;
        m.AccountLogin();
    }

    [Fact]
    public void Create_then_log_in_right_wrong_and_unknown()
    {
        var m = Launch();
        Create(m, "gostop01", "pass1234");
        // Null and an empty id both count as not signed in.
        Assert.Null(h.Data.accountID is { Length: > 0 } ? h.Data.accountID : null); // creation alone does not sign in

        LogIn(m, "gostop01", "wrong999");
        Until(() => Shown(m.not_available_panel));
        Assert.False(m.login);
        m.close_not_available_panel();

        LogIn(m, "nobody77", "pass1234");
        Until(() => Shown(m.null_id_panel));
        m.close_null_id_panel();

        LogIn(m, "gostop01", "pass1234");
        // A new account has no name yet, so a successful login leads to the name page instead of
        // the lobby.
        Until(() => Shown(NameManager.instance!.name_set_page));
        Assert.Equal("gostop01", h.Data.accountID);
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("pass1234"));
        // Only the session's token is kept, never the password.
        var kept = Directory.GetFiles(h.Folder.Path).Select(File.ReadAllText);
        Assert.DoesNotContain(kept, t => t.Contains("pass1234"));
    }

    [Fact]
    public void A_relaunch_signs_in_by_the_kept_token_and_a_revoked_one_shows_the_login_pages()
    {
        var m = Launch();
        Create(m, "gostop02", "pass1234");
        LogIn(m, "gostop02", "pass1234");
        Until(() => Shown(NameManager.instance!.name_set_page));
        // A complete record, so the next launch goes straight to the lobby.
        Complete(h.Data);
        h.Data.save_my_account_data();

        h.Quit();
        // Emptied so that a load:HomeScene found afterwards can only come from the new launch.
        h.Calls.Clear();
        Launch();
        Until(() => h.Calls.Contains("load:HomeScene"));
        Assert.False(Shown(LoginManager.instance!.login_select_panel));
        // The set-up ended before the first-login upload: this sign-in records it.
        Until(() => h.Log.Lines.Contains("record_missing_first_login"));
        h.Frames(5);
        string? first = null;
        // The read completes during later frames. Until then first stays null, so the wait below
        // needs a FirstLogin text to be there.
        CloudManager.instance!.my_user_document()!.Get().ContinueWith(t => first = t.Result.GetText("FirstLogin"));
        Until(() => first != null);

        // Signing out revokes the session on the store: the next launch must log in again.
        bool signedOut = false;
        CloudManager.instance!.sign_out(_ => signedOut = true);
        // The quit must wait for this callback, or the session might still be valid on the store
        // at the next launch.
        Until(() => signedOut);
        h.Quit();
        h.Calls.Clear();
        var again = Launch();
        Until(() => Shown(again.login_select_panel));
        Assert.True(Shown(again.term_of_use));
        Assert.DoesNotContain("load:HomeScene", h.Calls);
    }

    [Fact]
    public void Two_creators_of_one_id_get_one_account()
    {
        var m = Launch();
        Create(m, "samename", "first111");
        // A second device that checked the id before the first one created it.
        m.CreateAccount();
        h.Type(m.input_account_ID, "samename");
        h.EndEdit(m.input_account_ID);
        // Set by hand in place of check_account_ID, which would now find the id taken. This puts
        // the form in the state of a check made too early.
        m.check_id = true;
        m.create_id = "samename";
        h.Type(m.input_account_Pw, "second22");
        h.EndEdit(m.input_account_Pw);
        h.Type(m.input_account_check_Pw, "second22");
        m.complete_create_account_id();
        Until(() => Shown(m.not_available_create_account_panel));
        Assert.False(Shown(m.success_account_create));
        // The refusal also withdraws the earlier confirmation, so the id has to be checked again
        // before another attempt.
        Assert.False(m.check_id);
        m.close_create_account_panel();
        LogIn(m, "samename", "second22");
        // The wrong-password page appears, not the unknown-id one: the account exists and the
        // second password did not replace the first.
        Until(() => Shown(m.not_available_panel));
    }
}

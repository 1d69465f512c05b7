using System.Collections;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Lobby;

// Account reset and leave, and what the page calls outside itself.
public partial class AccountManager
{
    /// <summary>Marks an account whose cloud reset has not been confirmed; found at the next launch.</summary>
    public const string PendingResetFileName = "PendingReset.data";

    /// <summary>How long the reset waits for the cloud before the app quits and leaves the mark.</summary>
    public const float RESET_WAIT = 5f;

    /// <summary>The set-up pages in change mode; each calls <see cref="success_change"/> after a saved change.</summary>
    public static Action? change_name_page, change_map_page, change_old_page, change_gender_page;

    /// <summary>The picture of a gender, from the gender page.</summary>
    public static Func<GENDER, Sprite?> gender_sprite = default_gender_sprite;

    /// <summary>Resets the cloud profile; answers <see cref="CloudManager.SUCCESS"/> once the backend has it.</summary>
    public static Action<CloudManager.Callback> clear_my_data = default_clear_my_data;

    /// <summary>Ends the session on the server and forgets the kept token.</summary>
    public static Action account_logout = default_account_logout;

    private static Sprite? default_gender_sprite(GENDER gender) => null;

    // No cloud profile to reset.
    private static void default_clear_my_data(CloudManager.Callback answer) => answer(CloudManager.SUCCESS);

    private static void default_account_logout() { }

    public static void reset_seams()
    {
        change_name_page = change_map_page = change_old_page = change_gender_page = null;
        gender_sprite = default_gender_sprite;
        clear_my_data = default_clear_my_data;
        account_logout = default_account_logout;
    }

    private bool resetting;

    /// <summary>
    /// Deletes the local player file and resets the cloud profile, then quits. The mark is written
    /// before the cloud call and removed once it is confirmed; without a confirmation in time the
    /// app quits anyway and the next launch sends the reset again.
    /// </summary>
    public void reset_account()
    {
        if (resetting) return;
        resetting = true;
        var d = data;
        mark_pending_reset(d, true);
        d?.reset_my_data();
        bool answered = false;
        clear_my_data(result =>
        {
            if (answered) return;
            answered = true;
            if (result == CloudManager.SUCCESS) mark_pending_reset(d, false);
            else Debug.LogError("reset_account: the cloud reset failed; it is sent again at the next launch");
            HomeManager.app_quit();
        });
        if (!answered) StartCoroutine(quit_after_wait(() => answered, () => answered = true));
    }

    private static IEnumerator quit_after_wait(Func<bool> answered, Action give_up)
    {
        yield return new WaitForSecondsRealtime(RESET_WAIT);
        if (answered()) yield break;
        give_up();
        Debug.LogError("reset_account: no answer from the cloud; the reset is sent again at the next launch");
        HomeManager.app_quit();
    }

    /// <summary>Blanks the saved account, ends the session on the server, then quits.</summary>
    public void out_account()
    {
        data?.account_logout();
        account_logout();
        HomeManager.app_quit();
    }

    private static string? pending_reset_path(DataManager? d) =>
        d == null ? null : LocalFiles.AccountFilePath(d.data_folder, d.accountID, PendingResetFileName);

    private static void mark_pending_reset(DataManager? d, bool pending)
    {
        var path = pending_reset_path(d);
        if (path == null) return;
        try
        {
            if (pending) LocalFiles.WriteAtomic(path, Array.Empty<byte>());
            else File.Delete(path);
        }
        catch (Exception e)
        {
            Debug.LogError("pending reset mark error: " + e.Message);
        }
    }

    /// <summary>True when an earlier reset of the signed-in account was never confirmed by the cloud.</summary>
    public static bool has_pending_reset(DataManager d) => pending_reset_path(d) is { } path && File.Exists(path);

    /// <summary>
    /// At launch, before the profile is read: sends an unconfirmed reset again. <paramref name="done"/>
    /// runs when there was none, or once the cloud has answered (the mark stays on a failure).
    /// </summary>
    public static void resend_pending_reset(DataManager d, Action? done = null)
    {
        if (!has_pending_reset(d))
        {
            done?.Invoke();
            return;
        }
        d.reset_my_data();
        clear_my_data(result =>
        {
            if (result == CloudManager.SUCCESS) mark_pending_reset(d, false);
            done?.Invoke();
        });
    }
}

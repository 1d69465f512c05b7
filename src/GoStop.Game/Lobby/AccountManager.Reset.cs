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

    /// <summary>How long reset and leave wait for the cloud before the app quits (a reset then leaves its mark).</summary>
    public const float RESET_WAIT = 5f;

    /// <summary>The set-up pages in change mode; each calls <see cref="success_change"/> after a saved change.</summary>
    public static Action? change_name_page = default_change_name, change_map_page = default_change_map,
        change_old_page = default_change_old, change_gender_page = default_change_gender;

    /// <summary>The picture of a gender, from the gender page.</summary>
    public static Func<GENDER, Sprite?> gender_sprite = default_gender_sprite;

    /// <summary>Resets the cloud profile; answers <see cref="CloudManager.SUCCESS"/> once the backend has it.</summary>
    public static Action<CloudManager.Callback> clear_my_data = default_clear_my_data;

    /// <summary>Ends the session on the server and forgets the kept token; answers SUCCESS once the server has it.</summary>
    public static Action<CloudManager.Callback> account_logout = default_account_logout;

    private static void default_change_name() => NameManager.instance?.player_change_name();

    private static void default_change_map() => MapManager.instance?.player_change_map();

    private static void default_change_old() => OldManager.instance?.player_change_old();

    private static void default_change_gender() => GenderManager.instance?.player_change_gender();

    private static Sprite? default_gender_sprite(GENDER gender) => GenderManager.instance?.get_gender_sprite(gender);

    // Playing with no cloud manager (the local account), there is no cloud profile to reset.
    private static void default_clear_my_data(CloudManager.Callback answer)
    {
        if (CloudManager.instance is { } cloud) cloud.clear_my_data(answer);
        else answer(CloudManager.SUCCESS);
    }

    private static void default_account_logout(CloudManager.Callback answer)
    {
        if (CloudManager.instance is { } cloud) cloud.sign_out(answer);
        else answer(CloudManager.SUCCESS);
    }

    public static void reset_seams()
    {
        change_name_page = default_change_name;
        change_map_page = default_change_map;
        change_old_page = default_change_old;
        change_gender_page = default_change_gender;
        gender_sprite = default_gender_sprite;
        clear_my_data = default_clear_my_data;
        account_logout = default_account_logout;
    }

    private bool ending;

    /// <summary>
    /// Deletes the local player file and resets the cloud profile, then quits. The mark is written
    /// before the cloud call and removed once it is confirmed; without a confirmation in time the
    /// app quits anyway and the next launch sends the reset again.
    /// </summary>
    public void reset_account()
    {
        var d = data;
        if (ending) return;
        mark_pending_reset(d, true);
        d?.reset_my_data();
        quit_after(clear_my_data, result =>
        {
            if (result == CloudManager.SUCCESS) mark_pending_reset(d, false);
            else Debug.LogError("reset_account: the cloud reset was not confirmed; it is sent again at the next launch");
        });
    }

    /// <summary>Blanks the saved account, ends the session on the server (the kept token goes at once), then quits.</summary>
    public void out_account()
    {
        if (ending) return;
        data?.account_logout();
        quit_after(account_logout, result =>
        {
            if (result != CloudManager.SUCCESS) Debug.LogError("out_account: the session was not revoked on the server");
        });
    }

    /// <summary>
    /// Runs a cloud call and quits once it has answered, or after <see cref="RESET_WAIT"/> seconds
    /// (answered as a failure); a late answer is ignored.
    /// </summary>
    private void quit_after(Action<CloudManager.Callback> call, Action<byte> on_answer)
    {
        ending = true;
        bool answered = false;
        void answer(byte result)
        {
            if (answered) return;
            answered = true;
            on_answer(result);
            HomeManager.app_quit();
        }
        call(answer);
        if (!answered) StartCoroutine(wait_then(RESET_WAIT, () => answer(CloudManager.FAILURE)));
    }

    private static IEnumerator wait_then(float seconds, Action then)
    {
        yield return new WaitForSecondsRealtime(seconds);
        then();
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

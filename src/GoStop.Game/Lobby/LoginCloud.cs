using GoStop.Cloud;
using GoStop.Engine;

namespace GoStop.Lobby;

/// <summary>
/// The cloud operations that sign-in and the set-up pages call, one answer each on the main loop
/// (1 success or free, 2 exists or taken, 3 failure; the log-in test 1 match, 2 no such account,
/// 3 wrong password, 4 failure). The game's is <see cref="CloudLogin"/>; tests give a fake.
/// </summary>
public interface ILoginCloud
{
    /// <summary>The cloud client is started (<see cref="CloudManager.ready_cloud"/>).</summary>
    bool ready { get; }

    /// <summary>Signs the saved account in by its kept token: 1 signed in, 2 no valid token, 3 failure.</summary>
    void resume_session(string account, CloudManager.Callback answer);

    void check_account_login(string id, string password, CloudManager.Callback answer);
    void check_account_id(string id, CloudManager.Callback answer);
    void save_create_account(string id, string password, CloudManager.Callback answer);
    void check_first_login(string id, CloudManager.Callback answer);
    void save_create_kakao_account(string id, CloudManager.Callback answer);

    /// <summary>The log-in day transaction; raises <see cref="CloudManager.check_login_end"/> once placed. 1 placed, 3 failed.</summary>
    void check_login_day(CloudManager.Callback answer);

    void get_account_data(CloudManager.Callback answer);
    void can_use_this_name(string name, CloudManager.Callback answer);
    void get_do_data(List<Do> list, CloudManager.Callback answer);
    void get_gu_data(string do_code, List<Gu> list, CloudManager.Callback answer);
    void get_dong_data(string gu_code, List<Dong> list, CloudManager.Callback answer);
    void upload_first_login(CloudManager.Callback answer);

    void get_notice_token();
    void upload_my_data();

    /// <summary>A user document without "FirstLogin" (the set-up ended before its upload) gets it now; fire and forget.</summary>
    void record_missing_first_login();
    void get_my_friend_list();
    void analytics(string name);
}

/// <summary>Where sign-in finds its cloud; tests replace it and put it back.</summary>
public static class LoginCloud
{
    public static ILoginCloud current = new CloudLogin();

    public static void reset() => current = new CloudLogin();
}

/// <summary>The sign-in operations over the game's cloud manager.</summary>
public sealed class CloudLogin : ILoginCloud
{
    private static CloudManager? cloud => CloudManager.instance;

    public bool ready => CloudManager.ready_cloud && cloud != null;

    public void resume_session(string account, CloudManager.Callback answer) => on_cloud(answer)?.resume_session(account, answer);
    public void check_account_login(string id, string password, CloudManager.Callback answer) =>
        on_cloud(answer, CloudManager.LOGIN_FAILURE)?.check_account_login(id, password, answer);
    public void check_account_id(string id, CloudManager.Callback answer) => on_cloud(answer)?.check_account_id(id, answer);
    public void save_create_account(string id, string password, CloudManager.Callback answer) => on_cloud(answer)?.save_create_account(id, password, answer);
    public void check_first_login(string id, CloudManager.Callback answer) => on_cloud(answer)?.check_first_login(id, answer);
    public void save_create_kakao_account(string id, CloudManager.Callback answer) => on_cloud(answer)?.save_create_kakao_account(id, answer);
    public void check_login_day(CloudManager.Callback answer) => on_cloud(answer)?.check_login_day(answer);
    public void get_account_data(CloudManager.Callback answer) => on_cloud(answer)?.get_account_data(answer);
    public void can_use_this_name(string name, CloudManager.Callback answer) => on_cloud(answer)?.can_use_this_name(name, answer);
    public void upload_first_login(CloudManager.Callback answer) => on_cloud(answer)?.upload_first_login(answer);

    public void get_do_data(List<Do> list, CloudManager.Callback answer) => on_cloud(answer)?.get_do_data(list, answer);
    public void get_gu_data(string do_code, List<Gu> list, CloudManager.Callback answer) => on_cloud(answer)?.get_gu_data(do_code, list, answer);
    public void get_dong_data(string gu_code, List<Dong> list, CloudManager.Callback answer) => on_cloud(answer)?.get_dong_data(gu_code, list, answer);

    public void get_notice_token() => cloud?.get_notice_token();
    public void upload_my_data() => cloud?.upload_my_data();

    public void record_missing_first_login()
    {
        var c = cloud;
        var doc = CloudManager.ready_cloud ? c?.my_user_document() : null;
        if (c == null || doc == null) return;
        doc.Get().ContinueWith(t =>
        {
            if (!t.IsSucceeded)
            {
                Debug.LogError("task Error: " + t.Exception!.Message);
                return;
            }
            if (!t.Result.Exists || t.Result.GetText("FirstLogin") != null) return;
            Debug.Log("record_missing_first_login");
            c.upload_first_login(_ => { });
        });
    }
    public void get_my_friend_list() => cloud?.get_my_friend_list();
    public void analytics(string name) => CloudManager.AnalyticsLog(name);

    /// <summary>The cloud manager, or null after a failure answer when there is none.</summary>
    private static CloudManager? on_cloud(CloudManager.Callback answer, byte failure = CloudManager.FAILURE)
    {
        var c = cloud;
        if (c == null)
        {
            Debug.LogError("task Error: no cloud manager");
            EngineLoop.Post(() => answer(failure));
        }
        return c;
    }
}

using System.Globalization;
using GoStop.Cloud;
using GoStop.Engine;

namespace GoStop.Lobby;

// The social log-in: the plug-in signs in with the provider (through our server, which verifies
// the identity and opens a session), then gives the verified numeric id, which becomes the account id.
public partial class LoginManager
{
    public void KakaoLogin()
    {
        if (login || !LoginCloud.current.ready || kakao_plugin == null) return;
        Debug.Log("KakaoLogin");
        LoginCloud.current.analytics(AnalyticsEvent.kakao_login);
        login = true;
        kakao_plugin.Call("Login", new KakaoCallback(on_login: Kakao_Login));
    }

    /// <summary>The plug-in's answer to "Login".</summary>
    public void Kakao_Login(bool on)
    {
        if (on)
        {
            Debug.Log("AndroidPluginCallback Login success");
            LoginCloud.current.analytics(AnalyticsEvent.kakao_login_successed);
            get_kakao_id();
        }
        else
        {
            Debug.Log("AndroidPluginCallback Login failed");
            LoginCloud.current.analytics(AnalyticsEvent.kakao_login_failed);
            failed_kakao_login();
        }
    }

    public void get_kakao_id()
    {
        Debug.Log("get_kakao_id");
        kakao_plugin?.Call("UserID", new KakaoCallback(on_user_id: Get_UserID));
    }

    public void failed_kakao_login()
    {
        Debug.Log("get_failed_kakao_id");
        login = false;
    }

    /// <summary>The plug-in's answer to "UserID": the verified numeric id.</summary>
    public void Get_UserID(long id)
    {
        Debug.Log("Kakao ID = " + id.ToString(CultureInfo.InvariantCulture));
        success_kakao_login(id.ToString(CultureInfo.InvariantCulture));
    }

    public void success_kakao_login(string id)
    {
        Debug.Log("success_kakao_login");
        login_select_panel?.SetActive(false);
        account = id;
        check_create_account_id();
    }

    public void check_create_account_id() => LoginCloud.current.check_first_login(account, check_create_account_id_result);

    public void check_create_account_id_result(byte result)
    {
        switch (result)
        {
            case 1: LoginCloud.current.save_create_kakao_account(account, save_create_kakao_account_result); break;
            case 2: StartCoroutine(get_accounID(account)); break;
            case 3: failed_social_step(); break;
        }
    }

    public void save_create_kakao_account_result(byte result)
    {
        if (result == 1) StartCoroutine(get_accounID(account));
        else if (result == 3) failed_social_step();
    }

    /// <summary>A cloud step of the social path failed: the popup, and the login-select page back for another try.</summary>
    private void failed_social_step()
    {
        login = false;
        NetworkManager.Network_Error();
        on_login_page();
    }
}

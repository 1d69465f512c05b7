/*
 * Drives the start scene as coroutines joined by cloud callbacks. Start launches check_login,
 * which ends on the log-in pages or in cloud_path or local_path; a log-in chosen by the player
 * reaches the same two routines through get_accounID. Cloud answers arrive as byte codes in the
 * result methods, which either go on or show a popup or panel. check_user_set_data is the meeting
 * point: it opens the page for the next missing profile item, and runs again when that page hands
 * back, until complete_login loads the lobby. The login flag guards against a second log-in, while
 * the creation page keeps separate flags and copies of its own.
 */
using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Lobby;

/// <summary>
/// The start scene's controller: splash, then the saved account's sign-in by its kept token, or the
/// terms and login-select pages (account log-in, account creation, social log-in). Every path ends
/// in the same routine: the day step, the player record, the set-up pages in order, then the
/// account's services and the lobby.
/// </summary>
public partial class LoginManager : CSingletonMonobehaviour<LoginManager>
{
    public const string LOBBY_SCENE = "HomeScene";
    public const string ID_HINT = "아이디는 4-12글자까지 입력할 수 있습니다.";
    public const string PW_HINT = "비밀번호는 6-12글자까지 입력할 수 있습니다.";
    public const string ID_FREE = "사용 가능한 아이디입니다.";
    public const string PW_MISMATCH = "비밀번호가 일치하지 않습니다.";
    /// <summary>
    /// Upper bound for both the id and the password field. It has to agree with the 12 in
    /// PasswordAccountId and in the two hint texts.
    /// </summary>
    public const int INPUT_LIMIT = 12;

    /// <summary>How long the day transaction may keep sign-in waiting before the local day check takes over.</summary>
    public const float DAY_WAIT_SECONDS = 10f;

    /// <summary>
    /// Matches one character outside the ASCII letters and digits, so filter also strips Hangul,
    /// spaces and punctuation.
    /// </summary>
    private static readonly Regex NotLetterOrDigit = new("[^0-9a-zA-Z]", RegexOptions.CultureInvariant);
    /// <summary>
    /// The lower bound of 4 matches the short_id test in CreateAccount. If the two drift apart, the
    /// page could create an id that get_accounID then refuses.
    /// </summary>
    private static readonly Regex PasswordAccountId = new("^[0-9a-zA-Z]{4,12}$", RegexOptions.CultureInvariant);

    /// <summary>Whether the device has a network; tests replace it.</summary>
    public static Func<bool> network_reachable = () => NetworkManager.network_reachable();

    /// <summary>The social log-in plug-in; set by the start scene's builder.</summary>
    public IKakaoPlugin? kakao_plugin;

    public GameObject? main_logo;
    public GameObject? login_select_panel;
    public GameObject? login_panel;
    public InputField? InputID, InputPw;
    public GameObject? plz_input_data_panel;
    public GameObject? null_id_panel;
    public GameObject? not_available_panel;
    public GameObject? create_account_panel;
    public InputField? input_account_ID;
    public Text? account_ID_check;
    public GameObject? account_ID_ckeck_button;
    public InputField? input_account_Pw, input_account_check_Pw;
    public Text? account_Pw_check;
    public GameObject? success_account_create;
    public GameObject? not_available_create_account_panel;
    public GameObject? not_check_account_panel;
    public GameObject? term_of_use;
    public GameObject? accept_term_of_use_image;
    /// <summary>
    /// Flipped by check_term_of_use; close_term_of_use leaves the page open while this is false.
    /// </summary>
    public bool accept_term_of_use;
    public Image? splash_warning;
    /// <summary>
    /// Id of the log-in under way. It is set before the cloud is asked, because the answers carry
    /// only a result code and the next step has to take the id from here.
    /// </summary>
    public string account = "";
    /// <summary>
    /// True from the press of a log-in button onward; it makes further presses do nothing. A path
    /// that returns the player to the log-in pages must set it back to false, or both log-in
    /// methods stay blocked.
    /// </summary>
    public bool login;
    /// <summary>
    /// Copies of the values that passed the checks. complete_create_account_id sends these, not the
    /// text in the fields.
    /// </summary>
    public string create_id = "", create_pw = "";
    /// <summary>
    /// The short flags are refreshed when an edit ends and start as false, so an untouched empty
    /// field does not count as short; the Trim tests catch that case. The check flags mean that the
    /// id was reported free and that the two passwords matched.
    /// </summary>
    public bool short_id, check_id, short_pw, check_pw;

    /// <summary>The social button, hidden when no social log-in is configured.</summary>
    public GameObject? kakao_button;

    /// <summary>The buttons that need a started cloud client; they stay unusable until it is.</summary>
    public List<Button> cloud_buttons = new();

    /// <summary>Offered after a failed cloud profile fetch.</summary>
    public GameObject? profile_retry_panel;

    /// <summary>
    /// Written by the callback of check_login_day and polled by cloud_path, which clears it before
    /// each request.
    /// </summary>
    private bool day_failed;

    public override void Start()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        kakao_plugin?.Call("Global");
        // Comparing with true turns the null of a missing plug-in into false, so the button is
        // hidden both without a plug-in and with an unconfigured one.
        kakao_button?.SetActive(kakao_plugin?.configured == true);
        main_logo?.SetActive(true);
        StartCoroutine(check_login());
    }

    public override void Update()
    {
        // Polled every frame because the cloud client can become ready at any moment after the
        // scene opens.
        bool ready = LoginCloud.current.ready;
        foreach (var b in cloud_buttons) b.interactable = ready;
    }

    // ---- opening ----

    public IEnumerator on_splash_warning()
    {
        if (splash_warning == null) yield break;
        splash_warning.color = new Color32(255, 255, 255, 255);
        splash_warning.gameObject.SetActive(true);
        // A multiple of 3, so the fade lands exactly on 0: 252, 249, ... 3, 0 takes 84 fixed
        // updates. The loop's test for at least 3 keeps the byte subtraction from wrapping round
        // to a high value. Alpha stays at 255, so the picture darkens to black and does not turn
        // transparent.
        byte level = 252;
        splash_warning.color = new Color32(level, level, level, 255);
        while (level >= 3)
        {
            yield return new WaitForFixedUpdate();
            level -= 3;
            splash_warning.color = new Color32(level, level, level, 255);
        }
        splash_warning.gameObject.SetActive(false);
    }

    /// <summary>
    /// Decides how a start goes on once the splash is over: log-in pages without a usable id or
    /// token, local data when offline or when the session call fails, otherwise the cloud path.
    /// </summary>
    public IEnumerator check_login()
    {
        yield return on_splash_warning();
        var data = DataManager.instance;
        // A missing DataManager counts as no saved account and leads to the log-in pages.
        string id = data?.accountID ?? "";
        if (!valid_account_id(id))
        {
            // An empty id is the normal state before any log-in, so only a non-empty, malformed
            // one is logged.
            if (id.Length > 0) Debug.LogWarning("check_login: the saved account id is not usable");
            open_login_pages();
            yield break;
        }
        var cloud = LoginCloud.current;
        // Offline the local path runs at once; online the cloud client must be started first.
        yield return new WaitUntil(() => cloud.ready || !network_reachable());
        Debug.Log("login accountID: " + id);
        // Tested again because the wait above ends for either reason. A client that is ready on a
        // device without a network still takes the local path.
        if (!network_reachable())
        {
            local_path();
            yield break;
        }
        // 0 stands for "no answer yet", so the wait below ends only when the callback delivers a
        // non-zero code.
        byte session = 0;
        cloud.resume_session(id, r => session = r);
        yield return new WaitUntil(() => session != 0);
        if (session == CloudManager.EXISTS)
        {
            // No valid kept token: the user signs in again.
            Debug.Log("check_login: the saved account must sign in again");
            open_login_pages();
            yield break;
        }
        // Any remaining code is treated as a failed call, not a refused account: the player sees
        // the popup and goes on with the data on the device.
        if (session != CloudManager.SUCCESS)
        {
            NetworkManager.Network_Error();
            local_path();
            yield break;
        }
        yield return cloud_path(log_fetch: true);
    }

    private void open_login_pages()
    {
        // The hook may be unset, in which case the pages open without the chat.
        LoginSteps.start_support_chat?.Invoke();
        on_term_of_use();
        on_login_page();
    }

    /// <summary>An unconfirmed account reset, the day step, the record, then the cloud fetch or the routing.</summary>
    private IEnumerator cloud_path(bool log_fetch)
    {
        var data = DataManager.instance!;
        // An account reset whose cloud half was never confirmed goes again before anything is read.
        if (AccountManager.has_pending_reset(data))
        {
            // A local captured by the callback. The wait ends on the answer or at the RESET_WAIT
            // deadline, and sign-in continues in both cases, so a silent cloud cannot hold the
            // player here.
            bool resent = false;
            AccountManager.resend_pending_reset(data, () => resent = true);
            float reset_deadline = Time.realtimeSinceStartup + AccountManager.RESET_WAIT;
            yield return new WaitUntil(() => resent || Time.realtimeSinceStartup >= reset_deadline);
        }
        // Both signals are cleared before the request goes out; a value left from an earlier run
        // would end the wait at once.
        day_failed = false;
        CloudManager.check_login_end = false;
        // The callback records failure only. Success is read from CloudManager.check_login_end, so
        // a SUCCESS code by itself does not end the wait.
        LoginCloud.current.check_login_day(r => { if (r != CloudManager.SUCCESS) day_failed = true; });
        float deadline = Time.realtimeSinceStartup + DAY_WAIT_SECONDS;
        // Real time is used for the limit. A commit after 4 seconds ends the wait at 4, a failure
        // ends it when reported, and silence ends it at 10.
        yield return new WaitUntil(() => CloudManager.check_login_end || day_failed || Time.realtimeSinceStartup >= deadline);
        // A timeout leaves check_login_end false and so shares this branch with a reported
        // failure. Sign-in goes on afterwards with the local day check.
        if (day_failed || !CloudManager.check_login_end)
        {
            Debug.LogError("check_login_day did not commit; the local day check decides");
            NetworkManager.Network_Error();
            data.check_local_day_data();
        }
        CloudManager.check_login_end = false;
        // Loading comes after the day step and before check_my_data, which judges the loaded
        // record.
        data.load_my_data();
        // Non-zero names a missing profile item. The cloud copy is tried first, so a player who is
        // new only to this device need not type everything again.
        if (data.check_my_data() != 0)
        {
            // Both branches end in fetch_profile; the flag only adds log lines for a start with a
            // saved account.
            if (log_fetch)
            {
                Debug.Log("DataManager data load error!");
                check_user_set_cloud_data();
            }
            else fetch_profile();
        }
        else check_user_set_data();
    }

    /// <summary>
    /// Sign-in without the cloud. No profile fetch is tried, so a missing item leads straight to
    /// its set-up page.
    /// </summary>
    private void local_path()
    {
        var data = DataManager.instance!;
        data.check_local_day_data();
        data.load_my_data();
        check_user_set_data();
    }

    /// <summary>4 to 12 ASCII letters and digits (a password account) or a 64-bit number in plain decimal (a social one).</summary>
    public static bool valid_account_id(string? id) =>
        id != null && (PasswordAccountId.IsMatch(id) || CloudManager.is_social_account_id(id));

    // ---- terms and login-select pages ----

    public void on_term_of_use() => term_of_use?.SetActive(true);

    public void check_term_of_use()
    {
        accept_term_of_use = !accept_term_of_use;
        accept_term_of_use_image?.SetActive(accept_term_of_use);
    }

    /// <summary>
    /// Without acceptance the press has no effect and the terms stay on screen.
    /// </summary>
    public void close_term_of_use()
    {
        if (accept_term_of_use) term_of_use?.SetActive(false);
    }

    public void on_login_page() => login_select_panel?.SetActive(true);

    public void on_login()
    {
        login_panel?.SetActive(true);
        InputID?.ActivateInputField();
    }

    public void close_login() => login_panel?.SetActive(false);

    // ---- account log-in ----

    public void AccountLogin()
    {
        // Ignores presses while a log-in is pending or before the cloud client has started.
        if (login || !LoginCloud.current.ready) return;
        login = true;
        string id = InputID?.text ?? "", pw = InputPw?.text ?? "";
        if (id.Length == 0 || pw.Length == 0)
        {
            plz_input_data_panel?.SetActive(true);
            // The flag was taken a few lines above and no request follows, so it has to be
            // released here.
            login = false;
            return;
        }
        LoginCloud.current.analytics(AnalyticsEvent.account_login);
        // Stored before the call, since login_result receives a code without the id.
        account = id;
        LoginCloud.current.check_account_login(id, pw, login_result);
    }

    /// <summary>
    /// Code 1 goes on to sign-in and leaves login true, so no second log-in can start meanwhile.
    /// Codes 2 and 3 drop the id and show their panel. Code 4 is a network failure: account keeps
    /// its value, and the next attempt overwrites it.
    /// </summary>
    public void login_result(byte result)
    {
        switch (result)
        {
            case 1:
                login_select_panel?.SetActive(false);
                login_panel?.SetActive(false);
                // The password is the server's business from here on.
                InputPw?.SetTextWithoutNotify("");
                StartCoroutine(get_accounID(account));
                break;
            case 2:
                login = false;
                account = "";
                null_id_panel?.SetActive(true);
                break;
            case 3:
                login = false;
                account = "";
                not_available_panel?.SetActive(true);
                break;
            case 4:
                login = false;
                NetworkManager.Network_Error();
                break;
        }
    }

    /// <summary>Nothing in the game calls it: a log-in is only ever continued by the cloud's answer.</summary>
    public void success_login() => StartCoroutine(get_accounID(account));

    public void close_plz_input_data_panel() => plz_input_data_panel?.SetActive(false);
    public void close_null_id_panel() => null_id_panel?.SetActive(false);
    public void close_not_available_panel() => not_available_panel?.SetActive(false);

    // ---- account creation ----

    public void CreateAccount()
    {
        create_account_panel?.SetActive(true);
        set_hint(account_ID_check, ID_HINT);
        set_hint(account_Pw_check, PW_HINT);
        if (input_account_ID != null)
        {
            input_account_ID.characterLimit = INPUT_LIMIT;
            // The page can be opened many times; without the removal each opening would add
            // another copy of the listeners.
            input_account_ID.onValueChanged.RemoveAllListeners();
            input_account_ID.onValueChanged.AddListener(v => filter(input_account_ID, v));
            input_account_ID.onEndEdit.RemoveAllListeners();
            input_account_ID.onEndEdit.AddListener(v =>
            {
                // An earlier "free" answer belongs to the text before this edit, so the check is
                // withdrawn and its button comes back. Ending with "abc" also sets short_id, and
                // check_account_ID then returns without asking the cloud.
                check_id = false;
                account_ID_ckeck_button?.SetActive(true);
                set_hint(account_ID_check, ID_HINT);
                short_id = v.Length < 4;
            });
            input_account_ID.ActivateInputField();
        }
        if (input_account_Pw != null)
        {
            input_account_Pw.characterLimit = INPUT_LIMIT;
            input_account_Pw.onValueChanged.RemoveAllListeners();
            input_account_Pw.onValueChanged.AddListener(v => filter(input_account_Pw, v));
            input_account_Pw.onEndEdit.RemoveAllListeners();
            input_account_Pw.onEndEdit.AddListener(v => short_pw = v.Length < 6);
        }
        if (input_account_check_Pw != null)
        {
            input_account_check_Pw.onValueChanged.RemoveAllListeners();
            // Compared on each change of the confirmation field, so the mismatch hint shows while
            // the player is still typing and goes away at the last matching character.
            input_account_check_Pw.onValueChanged.AddListener(_ => check_equal_to_password());
        }
    }

    /// <summary>
    /// Typing "ab!1" leaves "ab1". The field is written only when something was stripped; should
    /// that write raise onValueChanged again, the second pass finds nothing to remove and the
    /// recursion stops.
    /// </summary>
    private static void filter(InputField field, string value)
    {
        var kept = NotLetterOrDigit.Replace(value, "");
        if (kept != value) field.text = kept;
    }

    /// <summary>
    /// Activates the object as well as setting the text, because a password match and closing the
    /// page both hide the hint objects.
    /// </summary>
    private static void set_hint(Text? hint, string text)
    {
        if (hint == null) return;
        hint.text = text;
        hint.gameObject.SetActive(true);
    }

    public void check_account_ID()
    {
        if (short_id || !LoginCloud.current.ready) return;
        string id = input_account_ID?.text ?? "";
        if (id.Trim().Length == 0) return;
        LoginCloud.current.check_account_id(id, check_account_ID_result);
    }

    /// <summary>
    /// Code 1 marks the id as free and hides the check button. Codes 2 (taken) and 3 (network
    /// failure) leave the button in place, so the player can check again.
    /// </summary>
    public void check_account_ID_result(byte result)
    {
        switch (result)
        {
            case 1:
                check_id = true;
                create_id = input_account_ID?.text ?? "";
                account_ID_ckeck_button?.SetActive(false);
                set_hint(account_ID_check, ID_FREE);
                break;
            case 2:
                not_available_create_account_panel?.SetActive(true);
                break;
            case 3:
                NetworkManager.Network_Error();
                break;
        }
    }

    public void check_equal_to_password()
    {
        if (short_pw) return;
        string pw = input_account_Pw?.text ?? "", confirm = input_account_check_Pw?.text ?? "";
        // The Trim test keeps two empty fields from counting as a match. With "abc123" above,
        // "abc12" gives the mismatch hint and "abc123" sets check_pw and stores create_pw.
        if (pw == confirm && pw.Trim().Length > 0)
        {
            check_pw = true;
            create_pw = pw;
            if (account_Pw_check != null)
            {
                account_Pw_check.text = "";
                account_Pw_check.gameObject.SetActive(false);
            }
        }
        else
        {
            check_pw = false;
            set_hint(account_Pw_check, PW_MISMATCH);
        }
    }

    public void complete_create_account_id()
    {
        // Both checks must have passed; otherwise a panel tells the player and nothing is sent.
        if (!check_id || !check_pw)
        {
            not_check_account_panel?.SetActive(true);
            return;
        }
        if (!LoginCloud.current.ready) return;
        LoginCloud.current.save_create_account(create_id, create_pw, save_account_result);
    }

    /// <summary>
    /// Creating an account does not sign it in: code 1 closes the page and shows the success panel,
    /// and the player logs in separately. Code 3 changes no field or flag, so the same button can
    /// simply be pressed again.
    /// </summary>
    public void save_account_result(byte result)
    {
        if (result == 1)
        {
            LoginCloud.current.analytics(AnalyticsEvent.create_account);
            close_create_account_panel();
            success_account_create?.SetActive(true);
        }
        else if (result == 2)
        {
            // Another device created the id after our check: it has to be checked again.
            check_id = false;
            account_ID_ckeck_button?.SetActive(true);
            not_available_create_account_panel?.SetActive(true);
        }
        else if (result == 3) NetworkManager.Network_Error();
    }

    public void close_create_account_panel()
    {
        create_id = "";
        create_pw = "";
        // Cleared without notification, so that the listeners do not run on the empty text and
        // bring up the mismatch hint while the page closes.
        input_account_ID?.SetTextWithoutNotify("");
        input_account_Pw?.SetTextWithoutNotify("");
        input_account_check_Pw?.SetTextWithoutNotify("");
        check_pw = false;
        check_id = false;
        account_ID_ckeck_button?.SetActive(true);
        account_ID_check?.gameObject.SetActive(false);
        account_Pw_check?.gameObject.SetActive(false);
        create_account_panel?.SetActive(false);
        // CreateAccount attaches this listener again at the next opening.
        input_account_check_Pw?.onValueChanged.RemoveAllListeners();
    }

    public void close_not_available_create_account_panel() => not_available_create_account_panel?.SetActive(false);
    public void close_not_check_account_panel() => not_check_account_panel?.SetActive(false);
    public void close_success_account_create() => success_account_create?.SetActive(false);

    // ---- log-in of a chosen account ----

    public IEnumerator get_accounID(string accounID)
    {
        Debug.Log("get_accounID");
        var data = DataManager.instance!;
        // Ids from the password and the social log-in both pass here, so neither kind is stored
        // unless it has a valid form. A refusal releases login and reopens the select page.
        if (!valid_account_id(accounID))
        {
            Debug.LogError("get_accounID refused account id");
            login = false;
            on_login_page();
            yield break;
        }
        // Must come first: cloud_path and local_path take no id and work on whatever account
        // DataManager holds.
        data.save_my_accountID_data(accounID);
        if (network_reachable()) yield return cloud_path(log_fetch: false);
        else local_path();
    }

    public void check_user_set_cloud_data()
    {
        Debug.Log("check_user_set_cloud_data");
        fetch_profile();
    }

    private void fetch_profile()
    {
        // Hidden before the new request, so a retry cannot be pressed twice while it runs; a
        // failure shows it again.
        profile_retry_panel?.SetActive(false);
        LoginCloud.current.get_account_data(get_account_data_result);
    }

    public void get_account_data_result(byte result)
    {
        if (result == 1)
        {
            // Saved before routing, because check_user_set_data asks DataManager again. If an item
            // is still missing after the fetch, its set-up page opens.
            DataManager.instance?.save_my_account_data();
            check_user_set_data();
        }
        else if (result == 3)
        {
            // Sign-in stops here until the player presses retry or starts a new log-in, which
            // needs the flag released.
            login = false;
            NetworkManager.Network_Error();
            profile_retry_panel?.SetActive(true);
        }
    }

    /// <summary>The retry panel's button after a failed profile fetch.</summary>
    public void retry_profile_fetch() => check_user_set_cloud_data();

    /// <summary>
    /// Opens one page per call. With gender and region missing, code 3 opens the gender page, the
    /// hand-back calls this again, code 4 opens the region page, and the next call gets 0. A null
    /// DataManager matches no case, so nothing happens.
    /// </summary>
    public void check_user_set_data()
    {
        switch (DataManager.instance?.check_my_data())
        {
            case 0: complete_login(); break;
            case 1: NameManager.instance?.player_set_name(); break;
            case 2: OldManager.instance?.player_set_old(); break;
            case 3: GenderManager.instance?.player_set_gender(); break;
            case 4: MapManager.instance?.player_set_map(); break;
        }
    }

    /// <summary>
    /// Called once no profile item is missing. The local lists are loaded before the upload and the
    /// listeners start. No cloud call here takes a callback, so the scene change at the end does
    /// not wait for their results.
    /// </summary>
    public void complete_login()
    {
        var cloud = LoginCloud.current;
        var data = DataManager.instance;
        cloud.get_notice_token();
        data?.load_friend_data();
        data?.load_notice_data();
        data?.load_question_data();
        cloud.upload_my_data();
        cloud.record_missing_first_login();
        cloud.get_my_friend_list();
        LoginSteps.matching_initialize?.Invoke();
        RecordManager.instance?.load_my_game_record();
        LoginSteps.listen_invite_friend?.Invoke();
        LoginSteps.listen_inviting_friend?.Invoke();
        TableServices.load_scene(LOBBY_SCENE);
    }
}

/*
 * Builds the start scene and joins all its sign-in pages to one LoginManager. Build works in
 * stages: the kept managers, the page objects, the manager with its fields filled, and last the
 * listeners, which are methods of that manager. Pages and buttons are therefore held in local
 * variables until the manager exists. The public static settings at the top are read while Build
 * runs, so they must be set before the scene opens.
 */
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;

namespace GoStop.Scenes;

/// <summary>
/// The start scene: the kept managers (cloud, data, network popups, record store, match
/// participants, stakes), the four set-up pages, and the sign-in pages of <see cref="LoginManager"/>:
/// splash, logo, terms, login-select, account log-in and account creation.
/// </summary>
public static class LoginScene
{
    /// <summary>
    /// The key the scene is registered under, and also the value of GameScenes.Start.
    /// </summary>
    public const string NAME = "LoginScene";

    /// <summary>The social plug-in the desktop provides; without one the social button is hidden.</summary>
    public static Func<IKakaoPlugin> kakao_plugin = () => new UnconfiguredKakaoPlugin();

    /// <summary>The check of social ids the cloud manager asks (the desktop's plug-in); null without one.</summary>
    public static ISocialIdentity? social_identity;

    /// <summary>The data folder of a scene built by a test; null for the settings' folder.</summary>
    public static string? data_folder;

    /// <summary>False in tests that give sign-in a fake cloud: no cloud manager is made.</summary>
    public static bool make_cloud_manager = true;

    /// <summary>
    /// BUTTON colours the main action of a page, SECOND a side action or the way out.
    /// </summary>
    private static readonly Color BUTTON = Ui.Rgb(200, 60, 30);
    private static readonly Color SECOND = Ui.Rgb(70, 90, 110);
    private static readonly Color SOCIAL = Ui.Rgb(250, 225, 0);

    /// <summary>
    /// Five clauses parted by line breaks. They are shown in a fixed label of 720 by 280 at size
    /// 22, without scrolling, so longer terms need more room on the page.
    /// </summary>
    public const string TERMS_TEXT =
        "1. 이 게임의 머니(냥)는 게임 안에서만 쓰이며 현금으로 바꿀 수 없습니다.\n" +
        "2. 다른 사용자를 모욕하거나 불쾌하게 하는 닉네임과 채팅은 제한됩니다.\n" +
        "3. 계정의 아이디와 비밀번호는 본인이 관리하며 다른 사람에게 알려주지 마세요.\n" +
        "4. 게임 기록과 프로필(닉네임, 연령대, 성별, 지역)은 다른 사용자에게 보여집니다.\n" +
        "5. 부정한 방법으로 게임을 이용하면 이용이 제한될 수 있습니다.";

    public static void Register() => SceneManager.RegisterScene(NAME, Build);

    public static void Build()
    {
        // Runs before any page or the LoginManager is made, so the data manager, and the cloud
        // manager when one is wanted, already stand by then.
        kept_managers();
        SetupPages.All();

        var bg = new GameObject("Background");
        bg.AddComponent<SpriteRenderer>(s => { s.sprite = Resources.Load<Sprite>("Image/table"); s.size = new Vector2(1280, 720); });

        var canvas = new GameObject("LoginCanvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().sortingOrder = 20;
        var c = canvas.transform;

        var logo = Ui.Node("main_logo", c, 0, 190, 800, 200, active: false);
        Ui.Label("Title", logo.transform, 0, 20, 800, 130, "고스톱", 110, Ui.Rgb(255, 235, 190));
        Ui.Label("Sub", logo.transform, 0, -70, 800, 40, "맞고 한 판 하시겠습니까?", 28, Color.white);

        // login-select page
        var select = Ui.Node("login_select_panel", c, 0, -130, 520, 300, active: false);
        var idLogin = Ui.Button("LoginButton", select.transform, 0, 80, 420, 70, "아이디로 로그인", BUTTON, 30);
        var create = Ui.Button("CreateButton", select.transform, 0, 0, 420, 70, "회원가입", SECOND, 30);
        var social = Ui.Button("KakaoButton", select.transform, 0, -80, 420, 70, "간편 로그인", SOCIAL, 30);
        // The button's face is bright yellow, so its caption is made dark to stay readable.
        social.GetComponentInChildren<Text>()!.color = Ui.Rgb(40, 30, 20);

        // account log-in page
        var loginPage = SetupPages.Page("login_panel", c, 620, 420, "로그인", out var lbox);
        var inputId = Ui.Field("InputID", lbox, 0, 70, 440, 64, "아이디");
        var inputPw = Ui.Field("InputPw", lbox, 0, -10, 440, 64, "비밀번호", password: true);
        var doLogin = Ui.Button("AccountLoginButton", lbox, -110, -120, 200, 64, "로그인", BUTTON, 28);
        var closeLogin = Ui.Button("CloseButton", lbox, 110, -120, 200, 64, "닫기", SECOND, 28);

        // account creation page
        var createPage = SetupPages.Page("create_account_panel", c, 700, 560, "회원가입", out var cbox);
        var newId = Ui.Field("input_account_ID", cbox, -70, 160, 400, 60, "아이디 (영문, 숫자)");
        var idCheck = Ui.Button("account_ID_ckeck_button", cbox, 220, 160, 150, 60, "중복 확인", SECOND, 24);
        // Starts empty and goes to the manager as the line for the result of the id check; pwHint
        // below does the same for the two password fields.
        var idHint = Ui.Label("account_ID_check", cbox, 0, 112, 620, 30, "", 20, SetupPages.HINT);
        var newPw = Ui.Field("input_account_Pw", cbox, 0, 50, 560, 60, "비밀번호 (영문, 숫자)", password: true);
        var newPw2 = Ui.Field("input_account_check_Pw", cbox, 0, -30, 560, 60, "비밀번호 확인", password: true);
        var pwHint = Ui.Label("account_Pw_check", cbox, 0, -80, 620, 30, "", 20, SetupPages.HINT);
        var doCreate = Ui.Button("CreateAccountButton", cbox, -120, -190, 220, 64, "가입하기", BUTTON, 28);
        var closeCreate = Ui.Button("CloseButton", cbox, 120, -190, 220, 64, "닫기", SECOND, 28);

        // terms page
        var terms = SetupPages.Page("term_of_use", c, 820, 560, "이용약관", out var tbox);
        Ui.Panel("Body", tbox, 0, 40, 760, 300, Ui.Rgb(28, 22, 20));
        var body = Ui.Label("Text", tbox, 0, 40, 720, 280, TERMS_TEXT, 22, Color.white, TextAnchor.MiddleLeft);
        body.lineSpacing = 1.4f;
        // A plain button made to act as a check box: its own caption is empty, and the box, the
        // tick and a separate label are its children. The tick's active state is what shows
        // acceptance.
        var toggle = Ui.Button("AcceptToggle", tbox, 0, -155, 520, 56, "", Ui.Rgb(52, 42, 36));
        var boxMark = Ui.Panel("Box", toggle.transform, -220, 0, 36, 36, Ui.Rgb(245, 240, 230));
        // With raycastTarget off, here and on the tick, the mark does not catch the press, so it
        // reaches the toggle button beneath.
        boxMark.raycastTarget = false;
        var tick = Ui.Panel("accept_term_of_use_image", boxMark.transform, 0, 0, 24, 24, Ui.Rgb(200, 60, 30)).gameObject;
        tick.GetComponent<Image>()!.raycastTarget = false;
        // Hidden at first, so the terms show as not yet accepted.
        tick.SetActive(false);
        Ui.Label("Label", toggle.transform, 20, 0, 440, 56, "이용약관에 동의합니다", 24, Color.white, TextAnchor.MiddleLeft);
        var closeTerms = Ui.Button("CloseButton", tbox, 0, -230, 220, 60, "확인", BUTTON, 28);

        // messages
        var plz = SetupPages.Notice("plz_input_data_panel", c, "아이디와 비밀번호를 모두 입력해 주세요.", out var plzOk);
        var nullId = SetupPages.Notice("null_id_panel", c, "존재하지 않는 아이디입니다.", out var nullOk);
        var wrongPw = SetupPages.Notice("not_available_panel", c, "비밀번호가 올바르지 않습니다.", out var wrongOk);
        var created = SetupPages.Notice("success_account_create", c, "회원가입이 완료되었습니다.\n로그인해 주세요.", out var createdOk);
        var taken = SetupPages.Notice("not_available_create_account_panel", c, "이미 사용 중인 아이디입니다.", out var takenOk);
        var unchecked_ = SetupPages.Notice("not_check_account_panel", c, "아이디 중복 확인과 비밀번호 확인을\n먼저 해 주세요.", out var uncheckedOk);
        var retry = SetupPages.Notice("profile_retry_panel", c, "계정 정보를 불러오지 못했습니다.", out var retryOk);
        // The button's standard caption is replaced because it is bound to retry_profile_fetch and
        // not to a closing method.
        retryOk.GetComponentInChildren<Text>()!.text = "다시 시도";

        // the splash, over everything
        var splashCanvas = new GameObject("SplashCanvas");
        splashCanvas.AddComponent<RectTransform>();
        // A canvas of its own at 90 covers the sign-in canvas at 20 and the friends canvas at 60,
        // whatever order they were made in.
        splashCanvas.AddComponent<Canvas>().sortingOrder = 90;
        var splash = Ui.Panel("splash_warning", splashCanvas.transform, 0, 0, 1280, 720, Color.white);
        Ui.Label("Text", splash.transform, 0, 0, 1000, 80, "건전한 게임 문화를 함께 만들어 주세요", 34, Ui.Rgb(128, 128, 128));
        splash.gameObject.SetActive(false);

        // The factory is called once for each build of the scene, so replacing it later does not
        // affect a manager already made.
        var plugin = kakao_plugin();
        // The fields are filled in the callback given to AddComponent, so the set is complete when
        // the call returns. A new page has to be added here as well, or the manager never receives
        // it.
        var manager = new GameObject("LoginManager").AddComponent<LoginManager>(m =>
        {
            m.kakao_plugin = plugin;
            m.main_logo = logo;
            m.login_select_panel = select;
            m.login_panel = loginPage;
            m.InputID = inputId;
            m.InputPw = inputPw;
            m.plz_input_data_panel = plz;
            m.null_id_panel = nullId;
            m.not_available_panel = wrongPw;
            m.create_account_panel = createPage;
            m.input_account_ID = newId;
            m.account_ID_check = idHint;
            m.account_ID_ckeck_button = idCheck.gameObject;
            m.input_account_Pw = newPw;
            m.input_account_check_Pw = newPw2;
            m.account_Pw_check = pwHint;
            m.success_account_create = created;
            m.not_available_create_account_panel = taken;
            m.not_check_account_panel = unchecked_;
            m.term_of_use = terms;
            m.accept_term_of_use_image = tick;
            m.splash_warning = splash;
            m.kakao_button = social.gameObject;
            m.profile_retry_panel = retry;
            // Log-in, id check, account creation and social sign-in are gathered in one list so
            // the manager can treat them as a group; buttons that only open or close pages stay
            // out. A new button that asks the cloud belongs here.
            m.cloud_buttons.AddRange(new[] { doLogin, idCheck, doCreate, social });
        });

        idLogin.onClick.AddListener(manager.on_login);
        create.onClick.AddListener(manager.CreateAccount);
        social.onClick.AddListener(manager.KakaoLogin);
        doLogin.onClick.AddListener(manager.AccountLogin);
        // Submitting either field does the same as the log-in button. The submitted text is
        // dropped because the manager holds both fields itself.
        inputId.onSubmit.AddListener(_ => manager.AccountLogin());
        inputPw.onSubmit.AddListener(_ => manager.AccountLogin());
        closeLogin.onClick.AddListener(manager.close_login);
        idCheck.onClick.AddListener(manager.check_account_ID);
        doCreate.onClick.AddListener(manager.complete_create_account_id);
        // Only the repeated password, the form's last field, submits the creation page; the id and
        // first password fields have no submit listener here.
        newPw2.onSubmit.AddListener(_ => manager.complete_create_account_id());
        closeCreate.onClick.AddListener(manager.close_create_account_panel);
        toggle.onClick.AddListener(manager.check_term_of_use);
        closeTerms.onClick.AddListener(manager.close_term_of_use);
        plzOk.onClick.AddListener(manager.close_plz_input_data_panel);
        nullOk.onClick.AddListener(manager.close_null_id_panel);
        wrongOk.onClick.AddListener(manager.close_not_available_panel);
        createdOk.onClick.AddListener(manager.close_success_account_create);
        takenOk.onClick.AddListener(manager.close_not_available_create_account_panel);
        uncheckedOk.onClick.AddListener(manager.close_not_check_account_panel);
        retryOk.onClick.AddListener(manager.retry_profile_fetch);
    }

    /// <summary>The managers kept for the whole run, made once: the first scene makes them.</summary>
    private static void kept_managers()
    {
        TimeStamp.create_kept();
        // Made only while the static instance is null, so building the scene again keeps the
        // managers and the data they hold.
        if (GameDataManger.instance == null) new GameObject("GameDataManger").AddComponent<GameDataManger>();
        if (PlayerSetData.instance == null) new GameObject("PlayerSetData").AddComponent<PlayerSetData>();
        if (DataManager.instance == null)
        {
            // The bare data_folder is this class's static field and d.data_folder the manager's
            // own. A folder set by a test wins, otherwise the default folder is used.
            var data = new GameObject("DataManager").AddComponent<DataManager>(d => d.data_folder = data_folder ?? LocalFiles.DefaultFolder());
            // Inside a scene build the component wakes only afterwards: the account is read now.
            data.load_my_account();
        }
        // Without a test folder the component keeps the folder it already has, where the data
        // manager above is given the default one. The records are not loaded here, unlike in
        // LocalPlayer.ensure_managers.
        if (RecordManager.instance == null)
            EngineObject.DontDestroyOnLoad(new GameObject("RecordManager")
                .AddComponent<RecordManager>(r => r.data_folder = data_folder ?? r.data_folder).gameObject);
        if (NetworkManager.network_popup == null) NetworkManager.Build();
        // Both conditions must hold: a test can turn the cloud off, and an existing cloud manager
        // is kept. The social identity is read only at this moment, so a value set later does not
        // reach the manager through this line.
        if (make_cloud_manager && CloudManager.instance == null)
            new GameObject("CloudManager").AddComponent<CloudManager>(c => c.social_identity = social_identity);
    }
}

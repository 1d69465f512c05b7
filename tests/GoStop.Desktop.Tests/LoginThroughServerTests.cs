/*
 * Drives the sign-in and set-up screens inside the test process, through their own methods and
 * fields, while their data goes over the network to a real server. The constructor points the
 * game's static hooks at the test's server, folder and social plug-in, and Dispose puts them back.
 * Launch builds the login scene and waits for the cloud, Quit tears the objects down but keeps the
 * folder, and the two in turn make a relaunch. Answers arrive in real time, so each step that
 * depends on one is followed by Until, which runs frames until the screen shows it.
 */
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Lobby;
using GoStop.Rules;
using GoStop.Scenes;
using GoStop.Server;
using GoStop.Server.Testing;
using GoStop.Table;

namespace GoStop.Desktop.Tests;

/// <summary>
/// The start scene over the real server process: the game's cloud manager on the network client, the
/// desktop's social plug-in against the fake provider. Each launch is a fresh set of objects on the
/// same data folder, as a restarted app.
/// </summary>
[Collection("LoginThroughServer")]
public sealed class LoginThroughServerTests : IClassFixture<SocialWorld>, IDisposable
{
    private readonly SocialWorld w;
    private readonly EngineTestScope scope = new();
    private readonly string folder = Directory.CreateTempSubdirectory("gostop-login-").FullName;
    private readonly List<string> loaded = new();
    private readonly KakaoDesktopPlugin plugin;
    /// <summary>
    /// Taken by the field initialiser, before the constructor replaces the hook, so that Dispose
    /// can restore it.
    /// </summary>
    private readonly Action<string> oldLoad = TableServices.load_scene;

    public LoginThroughServerTests(SocialWorld world)
    {
        w = world;
        plugin = w.Plugin();
        // The cloud manager's service login; it must match the server's app account and be in
        // place before the first Launch.
        File.WriteAllText(Path.Combine(folder, CloudSettings.FileName),
            $$"""{"service_email":"{{ServerSettings.DefaultAppEmail}}","service_password":"{{TestServer.AppPassword}}"}""");
        CloudManager.reset_statics();
        // Set after reset_statics, the order Quit keeps too when it carries the factory across a
        // reset.
        CloudManager.backend_factory = loop => new BackendClient(new NetworkConnection(w.Server.Url), loop);
        LoginScene.data_folder = folder;
        LoginScene.kakao_plugin = () => plugin;
        LoginScene.social_identity = plugin;
        LoginManager.network_reachable = () => true;
        // Scene changes are only noted by name, so reaching the lobby can be checked without
        // building it.
        TableServices.load_scene = s => loaded.Add(s);
    }

    public void Dispose()
    {
        // The objects go first, while the hooks they use still point at this test's server and
        // folder.
        Quit();
        TableServices.load_scene = oldLoad;
        LoginScene.data_folder = null;
        LoginScene.kakao_plugin = () => new UnconfiguredKakaoPlugin();
        LoginScene.social_identity = null;
        LoginManager.network_reachable = () => NetworkManager.network_reachable();
        CloudManager.reset_statics();
        scope.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private LoginManager Launch()
    {
        SceneManager.RegisterScene(LoginScene.NAME, LoginScene.Build);
        SceneManager.LoadScene(LoginScene.NAME);
        Until(() => CloudManager.ready_cloud);
        // Two seconds of game time (100 frames of 0.02 s) let the scene's opening run before a
        // test touches it.
        scope.Step(100, 0.02f);
        return LoginManager.instance!;
    }

    /// <summary>
    /// Ends the app as far as the game can tell: objects, cloud state and the two data singletons
    /// are gone. The backend factory is carried over and the folder is left alone, so the next
    /// Launch reaches the same server and finds the kept token.
    /// </summary>
    private void Quit()
    {
        foreach (var root in EngineLoop.Roots) EngineObject.Destroy(root);
        var factory = CloudManager.backend_factory;
        CloudManager.reset_statics();
        CloudManager.backend_factory = factory;
        DataManager.Instance = null;
        RecordManager.Instance = null;
        scope.Step();
    }

    /// <summary>Frames with real time between them, for the network's answers.</summary>
    private void Until(Func<bool> done, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            scope.Step();
            // Without a pause the frames would spin through while the network threads still wait
            // for their answer.
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Takes null so that a condition can be polled before its manager or panel exists.
    /// </summary>
    private static bool Shown(GameObject? go) => go != null && go.activeInHierarchy;

    private void LogIn(LoginManager m, string id, string pw)
    {
        m.on_login();
        m.InputID!.text = id;
        m.InputPw!.text = pw;
        m.AccountLogin();
    }

    [Fact]
    public void Create_log_in_right_wrong_unknown_then_relaunch_by_token_and_after_sign_out_log_in_again()
    {
        var m = Launch();
        m.CreateAccount();
        m.input_account_ID!.ActivateInputField();
        m.input_account_ID.TypeText("srvuser1");
        m.input_account_ID.DeactivateInputField();
        m.input_account_Pw!.ActivateInputField();
        m.input_account_Pw.TypeText("pass1234");
        m.input_account_Pw.DeactivateInputField();
        m.input_account_check_Pw!.TypeText("pass1234");
        m.check_account_ID();
        // The id check is a round trip to the server, and creation must not be tried before it has
        // passed.
        Until(() => m.check_id);
        m.complete_create_account_id();
        Until(() => Shown(m.success_account_create));
        m.close_success_account_create();

        // The two failures have separate panels: a known id with a wrong password opens one, an id
        // the server does not have opens the other. Each is closed before the next attempt.
        LogIn(m, "srvuser1", "wrong999");
        Until(() => Shown(m.not_available_panel));
        m.close_not_available_panel();
        LogIn(m, "nobody99", "pass1234");
        Until(() => Shown(m.null_id_panel));
        m.close_null_id_panel();
        LogIn(m, "srvuser1", "pass1234");
        Until(() => Shown(NameManager.instance?.name_set_page));
        Assert.Equal("srvuser1", DataManager.instance!.accountID);

        // The next launch signs in by the kept token: no login page, straight to the set-up.
        Quit();
        var again = Launch();
        Until(() => Shown(NameManager.instance?.name_set_page));
        Assert.False(Shown(again.login_select_panel));

        bool signedOut = false;
        // Signing out has to finish before Quit, or the third launch could still find a token to
        // sign in with.
        CloudManager.instance!.sign_out(_ => signedOut = true);
        Until(() => signedOut);
        Quit();
        var third = Launch();
        Until(() => Shown(third.login_select_panel));
        Assert.False(Shown(NameManager.instance?.name_set_page));
    }

    [Fact]
    public void An_id_another_device_created_first_is_refused_at_creation()
    {
        // Creates the id on the server through a second client and holds it for the length of the
        // test.
        using var other = w.Server.NewUser("raceid01");
        var m = Launch();
        m.CreateAccount();
        m.input_account_ID!.text = "raceid01";
        m.check_id = true;          // this device checked before the other one created it
        m.create_id = "raceid01";
        m.short_pw = false;
        m.input_account_Pw!.text = "mine1234";
        m.input_account_check_Pw!.text = "mine1234";
        // Shows that the password pair is accepted, so the refusal that follows is about the id.
        Assert.True(m.check_pw);
        m.complete_create_account_id();
        Until(() => Shown(m.not_available_create_account_panel));
        Assert.False(Shown(m.success_account_create));
    }

    [Fact]
    public void A_new_social_id_goes_through_every_set_up_page_to_the_lobby()
    {
        // Beyond the 32-bit range, so the id must pass as a long from the provider to the account
        // name, where it is plain decimal text.
        w.Provider.User = 8_000_000_000_001;
        var m = Launch();
        Assert.True(Shown(m.kakao_button));
        m.KakaoLogin();
        var name = NameManager.instance!;
        Until(() => Shown(name.name_set_page), 40);
        Assert.Equal("8000000000001", DataManager.instance!.accountID);
        name.name_inputfield!.text = "소셜친구";
        name.confirm_name();
        var old = OldManager.instance!;
        Until(() => Shown(old.old_set_page));
        old.select_this_old(OLD.FORTY);
        old.complete_set_old();
        var gender = GenderManager.instance!;
        gender.male();
        gender.complete_select_gender();
        var map = MapManager.instance!;
        Until(() => Shown(map.map_set_popup));
        // Up to three levels of region, fewer if the success panel appears early. The first button
        // is taken each time, whichever place it stands for.
        for (int level = 0; level < 3 && !Shown(map.map_success_set_popup); level++)
        {
            Until(() => map.button_list.Count > 0 || Shown(map.map_success_set_popup));
            // Noted before the press: the change of stage is the sign that the press was taken,
            // and without waiting for it the next turn could press a button of the old list.
            int stage = map.stage;
            map.button_list[0].GetComponent<MapButton>()!.select_this_map();
            Until(() => map.stage != stage);
        }
        Assert.True(Shown(map.map_success_set_popup));
        map.close_success_panel();
        Until(() => loaded.Contains(LoginManager.LOBBY_SCENE));
        Assert.Equal(0, DataManager.instance.check_my_data());

        // The cloud holds the profile and the claimed nickname.
        using var check = w.Server.Connect();
        check.Await(check.Client.Auth.SignInWithToken(plugin.Verified!.Token));
        var user = check.Await(check.Db.Document("Users/8000000000001").Get());
        Assert.Equal("소셜친구", user.GetText("Name"));
        Assert.NotNull(user.GetText("FirstLogin"));
    }
}

/*
 * Provides the shared set-up for the lobby tests: a temporary player record, a hand-driven clock,
 * stub assets and seams that write into lists instead of reaching the cloud. The constructor
 * prepares all of this but opens nothing, so a test can still change seams or fields before
 * calling open. After that, home and the path lookups reach the live scene. Dispose must run,
 * because the seams are static and would carry over into the next test.
 */
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Game.Tests.Data;
using GoStop.Lobby;
using GoStop.Scenes;
using GoStop.Table;

namespace GoStop.Game.Tests.Lobby;

// The lobby tests swap process-wide seams and managers, so they run alone.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LobbyCollection
{
    public const string Name = "Lobby";
}

/// <summary>
/// A lobby opened headless on a player record in a temporary folder, every cloud call recorded. The
/// play-limit check answers at once unless <see cref="hold_limit_check"/> keeps its answer back.
/// </summary>
internal sealed class LobbyFixture : IDisposable
{
    public readonly EngineTestScope scope = new();
    public readonly TempFolder folder = new();
    public readonly DataManager data;
    /// <summary>
    /// Names of the cloud, presence and quit calls, in the order they were made. Tests clear it to
    /// look at one action alone.
    /// </summary>
    public readonly List<string> calls = new();
    public readonly List<string> loaded = new();
    /// <summary>
    /// Set only when hold_limit_check is true as the lobby asks. Invoking it delivers the answer
    /// that was kept back.
    /// </summary>
    public Action? limit_answer;
    public bool hold_limit_check;
    public bool reachable = true;
    /// <summary>
    /// One minute before limit_end at UTC+9, so a raised limit is still running unless a test moves
    /// the clock.
    /// </summary>
    public readonly ManualWallClock clock = ManualWallClock.AtLocal(new DateTime(2026, 5, 5, 23, 59, 0), TimeSpan.FromHours(9));
    public DateTime limit_end = new(2026, 5, 6, 0, 0, 0);

    public LobbyFixture(long money = 1_000_000, TIER tier = TIER.CHO1, Action<DataManager>? profile = null)
    {
        TimeStamp.Clock = clock;
        data = new DataManager(folder.Path) { accountID = "tester" };
        data.set_default_data();
        data.my_name = "고수";
        data.my_money = money;
        data.my_tier = tier;
        data.other_day = false;
        data.other_month = false;
        // Runs after the defaults above, so a test's profile can override them, and before the
        // lobby first reads the record.
        profile?.Invoke(data);

        StubSprites.Sheet(TierManager.TierImagePath, 18);
        StubSprites.Sprite("Image/Sound");
        StubSprites.Sprite("Image/Soundm");
        StubSprites.Clip(GameSoundManager.MAIN_BACKGROUND, 8f);

        HomeManager.send_dailey_tier_event = () => calls.Add("tier_event");
        HomeManager.send_dailey_vip_event = () => calls.Add("vip_event");
        HomeManager.send_dailey_vvip_event = () => calls.Add("vvip_event");
        HomeManager.check_limit_use_time = answered =>
        {
            calls.Add("limit_check");
            // The flag is read at the moment of the check, so it has to be set before open to have
            // an effect.
            if (hold_limit_check) limit_answer = answered;
            else answered();
        };
        HomeManager.check_my_out_penalty = () => calls.Add("fine_check");
        HomeManager.limit_time = () => limit_end;
        HomeManager.app_quit = () => calls.Add("quit");
        TableServices.cloud_online = () => calls.Add("online");
        TableServices.cloud_offline = () => calls.Add("offline");
        TableServices.load_scene = name => loaded.Add(name);
        // The lambda reads the field at call time, so a test may change reachable even after the
        // lobby is open.
        NetworkManager.network_reachable = () => reachable;

        GameScenes.Register();
    }

    /// <summary>Loads the lobby and runs its first frame (the opening sequence).</summary>
    public LobbyFixture open()
    {
        SceneManager.LoadScene(HomeScene.NAME);
        scope.Step(2);
        return this;
    }

    /// <summary>
    /// Null until open has loaded the scene, and find, text and button all go through it.
    /// </summary>
    public HomeManager home => HomeManager.instance!;

    public AccountManager account => AccountManager.instance!;

    /// <summary>
    /// Paths start below the HomeManager's own object. A wrong path fails here with a null
    /// reference rather than returning null.
    /// </summary>
    public GameObject find(string path) => home.transform.Find(path)!.gameObject;

    public Text text(string path) => find(path).GetComponent<Text>()!;

    public Button button(string path) => find(path).GetComponent<Button>()!;

    /// <summary>The pages of the lobby that are showing, by name.</summary>
    public string[] shown() =>
        new[] { "NoMoney", "LimitPlay", "PlayerSet", "FinePenalty", "Quit_Game" }.Where(n => find(n).activeSelf)
            .Concat(NetworkManager.network_popup != null && NetworkManager.network_popup.activeSelf ? new[] { "Network" } : Array.Empty<string>())
            .ToArray();

    public void Dispose()
    {
        HomeManager.reset_seams();
        AccountManager.reset_seams();
        TableServices.Reset();
        // Puts the platform's own network check back in place of the lambda that reads this
        // fixture.
        NetworkManager.network_reachable = System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable;
        NetworkManager.network_popup = null;
        HomeScene.page_builders.Clear();
        LoginSteps.success_change = null;
        // The data manager is shut down before its folder is removed at the end.
        data.OnDestroy();
        scope.Dispose();
        folder.Dispose();
    }
}

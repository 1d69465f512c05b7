using System.Collections;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Online;

namespace GoStop.Scenes;

/// <summary>
/// "MatchEntryScene": enters an online match from a match file, as matchmaking would: the kept
/// managers, this side's account, the participants and stakes, the cloud, the user's sign-in, then
/// "MultiScene". Used by the window's and the headless client's --match.
/// </summary>
public static class MatchEntryScene
{
    public const string NAME = "MatchEntryScene";
    public const string CONNECTING_TEXT = "상대방과 연결하는 중입니다…";

    /// <summary>The match to enter, and the user's password (from a setting; never logged).</summary>
    public static MatchSetup? setup;
    public static string? password;

    public static void Register() => SceneManager.RegisterScene(NAME, Build);

    public static void Build()
    {
        Ui.Felt().sortingOrder = -1_000_000;
        var canvas = new GameObject("EntryCanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var status = Ui.Label("StatusText", canvas.transform, 0, 0, 900, 60, CONNECTING_TEXT, 30, Color.white);
        new GameObject("MatchEntry").AddComponent<MatchEntry>(e => e.status_text = status);
    }
}

/// <summary>The entry's steps; <see cref="failure"/> names the step that failed.</summary>
public class MatchEntry : MonoBehaviour
{
    public const float CLOUD_WAIT_SECONDS = 30;
    public const string FAILED_TEXT = "접속하지 못했습니다.";

    public Text? status_text;
    public string? failure { get; private set; }

    public override void Start() => StartCoroutine(enter());

    private IEnumerator enter()
    {
        var setup = MatchEntryScene.setup;
        if (setup == null)
        {
            fail("no match to enter");
            yield break;
        }
        LocalPlayer.ensure_managers();
        var data = DataManager.instance!;
        if (data.accountID != setup.me.id)
        {
            data.save_my_accountID_data(setup.me.id);
            data.load_my_data();
        }
        setup.apply(GameDataManger.instance!, PlayerSetData.instance!);

        var cloud = CloudManager.instance ?? new GameObject("CloudManager").AddComponent<CloudManager>();
        double until = Time.realtimeSinceStartupAsDouble + CLOUD_WAIT_SECONDS;
        yield return new WaitUntil(() => CloudManager.ready_cloud || Time.realtimeSinceStartupAsDouble > until);
        if (!CloudManager.ready_cloud || cloud.backend == null)
        {
            fail("the cloud did not start");
            yield break;
        }
        if (MatchEntryScene.password != null)
        {
            var signing = cloud.backend.Auth.SignIn(setup.me.id, MatchEntryScene.password);
            yield return new WaitUntil(() => signing.IsCompleted);
            if (!signing.IsSucceeded)
            {
                fail("the sign-in of " + setup.me.id + " was refused");
                yield break;
            }
            Debug.Log("MatchEntry: signed in as " + setup.me.id);
        }
        SceneManager.LoadScene(MultiScene.NAME);
    }

    private void fail(string why)
    {
        failure = why;
        Debug.LogError("MatchEntry: " + why);
        if (status_text != null) status_text.text = FAILED_TEXT;
    }
}

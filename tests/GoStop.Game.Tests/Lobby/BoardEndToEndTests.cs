/*
 * Takes one shared replay through the client and over a network connection to a server. Both
 * players use the same fixture in turn, so the change of player means destroying the first
 * CloudManager, altering the profile and loading the home scene again. Answers are taken in while
 * frames are stepped, so waits on the client go through Until. The table states kept from the
 * first play are the measure for the replay, and a separate connection checks what the server has
 * stored.
 */
using System.Diagnostics;
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Game.Tests.AITable;
using GoStop.Game.Tests.Replay;
using GoStop.Lobby;
using GoStop.Replay;
using GoStop.Server.Testing;
using GoStop.Table;

namespace GoStop.Game.Tests.Lobby;

/// <summary>
/// Through the real server process: A plays a series, opens it from its records and shares it; B,
/// A's neighbour and friend, finds it in four lists, watches it to A's end state, and cannot
/// change A's entry.
/// </summary>
[Collection("Cloud")]
public sealed class BoardEndToEndTests : IDisposable
{
    private const string A = "tester", B = "friend2", Password = "pass-1234";
    private const int Region = 11680640;

    /// <summary>
    /// Returns a CloudManager once the server has accepted the account. The order matters: the
    /// statics are cleared first, the factory is set before the component that connects through it,
    /// and the log-in waits until the cloud is ready and its store exists.
    /// </summary>
    private static CloudManager SignedIn(TableFixture f, TestServer server, string account)
    {
        CloudManager.reset_statics();   // a device of its own: its own start and sign-in
        CloudManager.backend_factory = loop => new BackendClient(new NetworkConnection(server.Url), loop);
        var cloud = new GameObject("CloudManager-" + account).AddComponent<CloudManager>(c =>
            c.settings = new CloudSettings(GoStop.Server.ServerSettings.DefaultAppEmail, TestServer.AppPassword));
        CloudManager.Instance = cloud;
        Assert.True(Until(f, () => CloudManager.ready_cloud && cloud.document_store != null));
        var answer = new List<byte>();
        cloud.check_account_login(account, Password, answer.Add);
        Assert.True(Until(f, () => answer.Count == 1));
        Assert.Equal(CloudManager.SUCCESS, answer[0]);
        return cloud;
    }

    /// <summary>
    /// Steps a frame of 0.25 game seconds and then tests the condition, with the limit in real
    /// seconds because the server runs in real time; the short sleep leaves it room to work. A
    /// timeout returns false and does not throw, so callers must assert the result.
    /// </summary>
    private static bool Until(TableFixture f, Func<bool> done, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            f.scope.Step(1, 0.25f);
            if (done()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    private static string[] Tab(TableFixture f, OvrelleManager board, Action press)
    {
        // Rows of the list shown before are hidden first; otherwise the wait would end at once on
        // an old row.
        foreach (var row in board.ovrelle_play_recode_list) row.disable_record();
        press();
        Assert.True(Until(f, () => board.ovrelle_play_recode_list[0].gameObject.activeSelf), "the list never showed the entry");
        return board.ovrelle_play_recode_list.Where(r => r.gameObject.activeSelf).Select(r => r.title).ToArray();
    }

    /// <summary>
    /// Cleared before and after the test, since CloudManager's static state would otherwise pass
    /// from one test to the next.
    /// </summary>
    public BoardEndToEndTests() => CloudManager.reset_statics();

    public void Dispose() => CloudManager.reset_statics();

    [Fact]
    public void A_shared_series_is_found_watched_and_counted_by_a_friend_and_stays_the_uploaders()
    {
        using var server = TestServer.Start();
        // Only the account is needed here, so what NewUser returns is disposed at once.
        server.NewUser(A, Password).Dispose();
        server.NewUser(B, Password).Dispose();
        using var f = new TableFixture(seed: 7, test_mode: true);
        // Set before the upload, so that the entry carries the region. B later plays on the same
        // profile object and is thereby A's neighbour.
        f.data.my_map_code = Region;
        var cloudA = SignedIn(f, server, A);

        // A plays, opens the series from its records and shares it.
        var live = RecordedSeries.Play(f, games: 2);
        var board = OvrelleManager.instance!;
        board.on_my_play_page();
        board.my_play_record_list[0].GetComponent<Button>()!.Click();
        f.scope.Step(2);
        var replay = ReplayManager.instance!;
        // The replay must run on the very record of the live series, not on an equal one.
        Assert.Same(live.record, RecordManager.instance!.replay_record);
        const string title = "동네 친구와 한 판, 마지막 판의 역전승!!!";
        Assert.Equal(25, title.Length);
        replay.on_upload_recode_panel();
        replay.title_input!.text = title;
        replay.on_upload_recode();
        var entries = new List<DocumentSnapshot>();
        Assert.True(Until(f, () =>
        {
            // Asks again on each pass until a reply brings the entry. Several questions can be
            // under way at once and each may add the same document, so only the first element is
            // used below.
            if (entries.Count == 0) cloudA.document_store!.Collection("Ovrelle").WhereEqualTo("user_id", A).Get()
                .ContinueWith(t => { if (t.IsSucceeded && t.Result.Documents.Count > 0) entries.AddRange(t.Result.Documents); });
            return entries.Count > 0;
        }), "the upload never landed");
        string key = entries[0].Id;
        Assert.Equal((title, 0L), (entries[0].GetText("title"), entries[0].GetLong("view")));

        // B, on its own connection, in A's region and A's friend.
        EngineObject.Destroy(cloudA.gameObject);
        f.scope.Step(1);
        f.data.accountID = B;
        f.data.my_friend_id_list = [A];
        TableServices.load_scene(GoStop.Scenes.HomeScene.NAME);
        f.scope.Step(3);
        SignedIn(f, server, B);
        // The reloaded scene has its own board, so the instance is fetched again.
        board = OvrelleManager.instance!;
        board.on_ovrelle_page();
        Assert.True(Until(f, () => board.ovrelle_play_recode_list[0].gameObject.activeSelf));
        Assert.Equal([title], board.ovrelle_play_recode_list.Where(r => r.gameObject.activeSelf).Select(r => r.title));
        Assert.Equal([title], Tab(f, board, board.get_view_ovrelle_data));
        Assert.Equal([title], Tab(f, board, board.get_map_ovrelle_data));
        Assert.Equal([title], Tab(f, board, board.get_friend_ovrelle_data));

        // B watches it to the end: A's table, game by game.
        board.ovrelle_play_recode_list[0].GetComponent<Button>()!.Click();
        // The replay manager from A's viewing may still be the current one, so the wait is for a
        // different instance.
        Assert.True(Until(f, () => ReplayManager.instance is { } m && m != replay));
        for (int g = 0; g < 2; g++)
        {
            Assert.True(f.scope.StepUntil(() => ReplayRun.result_shown(g), 200_000, 0.25f), "game " + (g + 1) + " never ended");
            f.scope.Step(2, 0.25f);
            // Each game must end in the table state noted when A played it, so a replay that
            // drifts is caught in the game where it happens.
            Assert.Equal(live.states[g], ReplayRun.state());
        }

        using var b = server.Connect();
        b.Await(b.Client.Auth.SignIn(B, Password));
        // The new count may not be there yet when the replay ends, so the read is repeated; one
        // viewing takes it from 0 to 1.
        Assert.True(b.PumpUntil(() => b.Await(b.Db.Document("Ovrelle/" + key).Get()).GetLong("view") == 1));

        // Nothing else of A's entry is B's to change.
        var refused = new CloudTask[]
        {
            b.Db.Document("Ovrelle/" + key).Set(new Dictionary<string, object?> { ["title"] = "내 것", ["user_id"] = B, ["view"] = 0 }),
            b.Db.Document("Ovrelle/" + key).Delete(),
            b.Db.Document("Ovrelle/" + key).Update(new Dictionary<string, object?> { ["view"] = 100 }),
            b.Db.Document("Ovrelle/" + key + "/PlayData/Data").Set(new Dictionary<string, object?> { ["record"] = "{}" }),
            b.Db.Document("Ovrelle/" + key + "/PlayData/Data").Delete(),
        };
        // All five writes were already sent when the first answer is awaited: overwriting,
        // deleting and raising the count of the entry, then overwriting and deleting its play
        // data.
        foreach (var t in refused) Assert.Equal(BackendErrorCode.PermissionDenied, b.Fails(t).Code);
        // An error code alone would not show that nothing changed, so the entry and its record are
        // read again.
        var kept = b.Await(b.Db.Document("Ovrelle/" + key).Get());
        Assert.Equal((title, A, 1L), (kept.GetText("title"), kept.GetText("user_id"), kept.GetLong("view")));
        Assert.Equal(RecordManager.convert_to_json(live.record), b.Await(b.Db.Document("Ovrelle/" + key + "/PlayData/Data").Get()).GetText("record"));
    }
}

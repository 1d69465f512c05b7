/*
 * Runs a real MultiPlayManager for one side of an online match, while a MultiRoomLog plays the
 * other side over the same embedded store. QueueTable takes the table's place, recording what
 * arrives and passing codes on to the controller. Scene loading, fines and match history go
 * through static hooks, which the fixture replaces with lists that tests can read. Time moves when
 * a test calls frame, which steps the engine, then the other side's log, then the queued store
 * completions.
 */
using GoStop.Backend;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Online;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.Online;

/// <summary>
/// A table that keeps what reaches it, acts on the other side's codes at once and answers the
/// desertion win with a fixed fine.
/// </summary>
internal sealed class QueueTable : MonoBehaviour, IMultiTable
{
    public readonly List<string> received = new();
    public bool started;
    public int wins;
    public long fine = 200;

    /// <summary>
    /// A message with a single numeric field goes back into the controller within this same call;
    /// longer ones are just logged, with their fields joined by a slash.
    /// </summary>
    public void on_receive(List<string> msg)
    {
        received.Add(string.Join("/", msg));
        if (msg.Count == 1 && int.TryParse(msg[0], out int code)) MultiPlayManager.instance!.on_online_code(code);
    }

    /// <summary>
    /// GetComponent searches this game object, so the MultiSendManager has to sit beside the table,
    /// as the fixture arranges.
    /// </summary>
    public void ui_start()
    {
        started = true;
        GetComponent<MultiSendManager>()!.on_start(this);
    }

    /// <summary>
    /// The counter lets a test see how often the win was settled, and fine can be changed before
    /// the call.
    /// </summary>
    public long other_out_win()
    {
        wins++;
        return fine;
    }
}

/// <summary>
/// One side's controller in a headless engine scene, and the other side as a bare log over the same
/// embedded store. The engine's real clock is the test's manual clock; the store's completions are
/// run in every frame.
/// </summary>
internal sealed class ControllerFixture : IDisposable
{
    public readonly EngineTestScope scope = new();
    public readonly string folder = Path.Combine(Path.GetTempPath(), "gostop-ctl-" + Guid.NewGuid().ToString("N"));
    public readonly MainLoopQueue loop = new();
    public readonly BackendClient client;
    public readonly MultiPlayManager play;
    public readonly QueueTable table;
    public readonly MultiSendManager router;
    public readonly MultiRoomLog other;
    public readonly List<string> other_got = new();
    public readonly List<string> penalties = new();
    public readonly List<string> histories = new();
    public readonly List<string> loads = new();
    public readonly GameObject error_popup = new("error");
    public readonly GameObject other_out_popup = new("other_out");
    public readonly GameObject pause_popup = new("pause");
    public readonly GameObject canvas = new("canvas");
    public readonly Text pause_text;
    public readonly RecordManager records;
    public int uploads;
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the hook as it was
    /// before being replaced; Dispose puts it back.
    /// </summary>
    private readonly Func<string, string, bool, MultiRoomLog?> saved_open_log = MultiPlayManager.open_log;

    /// <param name="configure">Runs on the controller before it wakes (its pages, the store's first documents).</param>
    public ControllerFixture(bool host = true, Action<ControllerFixture, MultiPlayManager>? configure = null)
    {
        client = new BackendClient(new EmbeddedStore(new EmbeddedStoreOptions { DataFolder = folder, PasswordIterations = 1000 }), loop);
        var data = TableServices.game_data;
        data.clear_data_slot();
        data.game_room_id = "hostid";
        data.match_key = "m1";
        data.host = host;
        // Slot 0 is this side and slot 1 the other, so the ids swap with host, while the room id
        // stays hostid for both.
        data.set_player_data(0, host ? "hostid" : "guestid", "나", PLAYER_RATING.NOMAL, TIER.CHO1, "서울", OLD.TWENTY, GENDER.MALE, 1000);
        data.set_player_data(1, host ? "guestid" : "hostid", "너", PLAYER_RATING.NOMAL, TIER.CHO1, "부산", OLD.TWENTY, GENDER.MALE, 1000);
        TableServices.other_penalty = (id, fine) => penalties.Add(id + "/" + fine);
        TableServices.send_play_history = (w, l, n, money, before, kind) => histories.Add($"{w}/{l}/{n}/{money}/{before}/{kind}");
        TableServices.load_scene = loads.Add;
        // Set before the controller is added, so that the log it opens lies in the same store as
        // the other side's.
        MultiPlayManager.open_log = (room, match, is_host) => new MultiRoomLog(client.Documents, room, match, is_host);

        other = new MultiRoomLog(client.Documents, "hostid", "m1", !host) { on_message = other_got.Add };
        other.Start();

        records = new GameObject("RecordManager").AddComponent<RecordManager>(r => r.data_folder = folder);
        var cards = new GameObject("ProfileManager").AddComponent<ProfileManager>();
        // Gives the two managers their first frame before the profiles and the record are filled
        // in.
        scope.Step(1);
        cards.player_profiles_data[0] = data.get_profile_data(0);
        cards.player_profiles_data[1] = data.get_profile_data(1);
        records.upload_to_ovrelle_requested += (_, _, _, _, _) => uploads++;
        records.game_play_data.Add(new RecordList(new List<GoStop.Data.Record>(), "2026-12-29 9:00", 1, 7, 1, "700"));

        // The popups start hidden, so one found active was opened during the test.
        foreach (var popup in new[] { error_popup, other_out_popup, pause_popup }) popup.SetActive(false);
        pause_text = new GameObject("pause_text").AddComponent<Text>();
        Resources.RegisterTemplate("Prefab/SystemMessage", go =>
        {
            var rect = go.AddComponent<RectTransform>();
            var text = go.AddComponent<Text>();
            go.AddComponent<SystemMessage>(s => { s.rect = rect; s.text = text; });
        });
        var manager = new GameObject("MultiGameManager");
        router = manager.AddComponent<MultiSendManager>(r => r.recorder = _ => { });
        table = manager.AddComponent<QueueTable>();
        play = manager.AddComponent<MultiPlayManager>(p =>
        {
            p.on_error_popup = error_popup;
            p.other_out_popup = other_out_popup;
            p.other_pocus_out_popup = pause_popup;
            p.other_pocus_out_text = pause_text;
            p.canvas = canvas;
            configure?.Invoke(this, p);
        });
        frame();
    }

    /// <summary>Frames of the engine and the store's completions; the other side's log is kept alive too.</summary>
    public void frame(int n = 1, float delta = 0.1f, bool other_alive = true)
    {
        // With other_alive false the other log gets no Update, which lets a test make that side
        // fall silent while this side's time goes on.
        for (int i = 0; i < n; i++)
        {
            scope.Step(1, delta);
            if (other_alive) other.Update();
            loop.RunUntilIdle(10_000);
        }
    }

    /// <summary>
    /// Rounding matters: 0.3 / 0.1 is 2.9999999999999996 as a double, and a plain cast would run 2
    /// frames instead of 3.
    /// </summary>
    public void seconds(double s, bool other_alive = true) => frame((int)Math.Round(s / 0.1), 0.1f, other_alive);

    /// <summary>The other side writes a message into this side's log.</summary>
    public void other_sends(string text)
    {
        other.Send(text);
        // Runs the queued completions at once, so the message is handled by the store without an
        // engine frame passing.
        loop.RunUntilIdle(10_000);
    }

    public void Dispose()
    {
        // The other log and the engine objects go while the store is still open. The static hooks
        // are then restored for the next test, and the folder is deleted last, after the client
        // that keeps its data there is disposed.
        other.Stop();
        scope.Dispose();
        TableServices.Reset();
        MultiPlayManager.open_log = saved_open_log;
        client.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

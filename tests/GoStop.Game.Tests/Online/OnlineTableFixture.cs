using GoStop.Backend;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Game.Tests.Data;
using GoStop.Online;
using GoStop.Rules;
using GoStop.Scenes;
using GoStop.Table;

namespace GoStop.Game.Tests.Online;

/// <summary>A router's transport that appends every text to one side's log.</summary>
internal sealed class LogTransport : IMultiTransport
{
    private readonly MultiRoomLog log;

    public LogTransport(MultiRoomLog log) => this.log = log;

    public void ProtocolToGuest(string text) => log.Send(text);
    public void ProtocolToHost(string text) => log.Send(text);
    public void ProtocolToGameRoom(string text) => log.Send(text);
}

/// <summary>
/// "MultiScene" of one phone on a headless engine, with the real router, controller and message logs
/// over an embedded store. The other phone is a bare log: on the host's side it is a scripted guest
/// table behind its own router (<see cref="guest_table"/>); on the guest's side the test writes the
/// host's texts itself (<see cref="other_sends"/>). Everything the other side's log takes is kept.
/// Given a <c>store</c> shared with a second fixture and no <c>peer</c>, the other phone is that fixture's
/// real scene (<see cref="TwoTables"/>).
/// </summary>
internal sealed class OnlineTableFixture : IDisposable
{
    public readonly EngineTestScope scope = new();
    public readonly TempFolder folder = new();
    public readonly MainLoopQueue loop = new();
    public readonly BackendClient client;
    public readonly DataManager data;
    public readonly RecordManager records;
    public readonly MultiRoomLog? other;
    public readonly List<string> other_got = new();
    public readonly List<string> penalties = new();

    /// <summary>Every message the router handed this side's table, in order.</summary>
    public readonly List<string> delivered = new();

    /// <summary>On the host: every request its own table (and popups) handed the hosted room, in order.</summary>
    public readonly List<string> room_requests = new();
    public readonly ScriptedSeat seat;
    public readonly MultiSendManager? guest_bus;
    public readonly Rooms.ScriptedTable? guest_table;
    private readonly Func<string, string, bool, MultiRoomLog?> saved_open_log = MultiPlayManager.open_log;

    public const string HOST_ID = "hostid", GUEST_ID = "guestid", MATCH = "hostid1";

    public OnlineTableFixture(bool host, int seed = 7, int bonus_cards = 0, bool test_mode = false, Func<string, bool>? guest_writes = null,
        bool on_table = false, IBackendConnection? store = null, bool peer = true, string kind = "random")
    {
        TableServices.Reset();
        TableServices.check_next_day = () => { };
        TableServices.other_penalty = (id, fine) => penalties.Add(id + "/" + fine);
        keep<GameDataManger>();
        keep<PlayerSetData>();
        StubSprites.Sheet("Image/allcard", 57, 120, 180);
        StubSprites.Sprite("Image/back", 120, 180);
        StubSprites.Sprite("Image/table", 1280, 720);
        StubSprites.Sprite("Image/hint", 32, 32);
        client = new BackendClient(store ?? new EmbeddedStore(new EmbeddedStoreOptions { DataFolder = folder.Path, PasswordIterations = 1000 }), loop);
        owns_store = store == null;

        string me = host ? HOST_ID : GUEST_ID, them = host ? GUEST_ID : HOST_ID;
        data = new DataManager(folder.Path) { accountID = me, my_name = me, my_money = 100_000_000 };
        var kept = new GameObject("RecordManager");
        EngineObject.DontDestroyOnLoad(kept);
        records = kept.AddComponent<RecordManager>(r => r.data_folder = folder.Path);
        new MatchSetup
        {
            host = host, room = HOST_ID, match = MATCH,
            me = new MatchPlayer { id = me, name = me, money = 100_000_000 },
            other = new MatchPlayer { id = them, name = them, money = 100_000_000 },
            per_point_money = 100, bonus_card = bonus_cards, kind = kind,
        }.apply(TableServices.game_data, TableServices.player_set_data);

        MultiPlayManager.open_log = (room, match, is_host) => new MultiRoomLog(client.Documents, room, match, is_host);
        if (peer) other = new MultiRoomLog(client.Documents, HOST_ID, MATCH, !host) { on_message = other_got.Add };
        if (host && other != null)
        {
            guest_bus = new MultiSendManager(new LogTransport(other)) { recorder = _ => { } };
            guest_bus.send_manager_start(false);
            guest_table = new Rooms.ScriptedTable(m =>
            {
                var text = MultiProtocolText.JoinRequest(m, MultiGameRoom.GUEST_SEAT);
                if (guest_writes == null || guest_writes(text)) guest_bus.send_to_game_room(MultiGameRoom.GUEST_SEAT, m);
            }, seed + 1, MULTI_PLAYER_TYPE.GUEST);
            guest_bus.on_start(guest_table);
            other.on_message = text =>
            {
                other_got.Add(text);
                guest_bus.receive_guest_document(text);
            };
        }
        other?.Start();

        seat = new ScriptedSeat(seed);
        MultiScene.seat_player = on_table ? () => new TableSeat(seat) : () => seat;
        MultiScene.test_mode = test_mode;
        GameRandom.Seed(seed);
        GameScenes.Register();
        SceneManager.LoadScene(MultiScene.NAME);
        var router = EngineObject.FindObjectOfType<MultiSendManager>()!;
        var record = router.recorder;
        router.recorder = m =>
        {
            delivered.Add(string.Join("/", m));
            record(m);
        };
        router.room_request_recorder = (_, m) => room_requests.Add(string.Join("/", m));
        frame();
    }

    private readonly bool owns_store;

    private static T keep<T>() where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name);
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }

    public MultiGameUI table => MultiGameUI.instance!;
    public MultiPlayManager play => MultiPlayManager.instance!;
    public MultiGameRoom room => MultiSendManager.gameRoom!;

    /// <summary>One frame: the engine, the other side's log, the store's callbacks, then the scripted guest answers.</summary>
    public void frame(float delta = 0.05f)
    {
        scope.Step(1, delta);
        other?.Update();
        loop.RunUntilIdle(100_000);
        if (guest_table != null)
        {
            while (guest_table.pump()) loop.RunUntilIdle(100_000);
        }
    }

    public bool frames_until(Func<bool> condition, int max = 50_000, float delta = 0.05f)
    {
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            frame(delta);
        }
        return condition();
    }

    /// <summary>The other side writes a text into this side's log.</summary>
    public void other_sends(params string[] texts)
    {
        foreach (var t in texts) other!.Send(t);
        loop.RunUntilIdle(100_000);
    }

    public void Dispose()
    {
        other?.Stop();
        MultiScene.test_mode = false;
        MultiScene.seat_player = () => new ScriptedSeat();
        MultiPlayManager.open_log = saved_open_log;
        scope.Dispose();
        TableServices.Reset();
        data.OnDestroy();
        if (owns_store) client.Dispose();
        folder.Dispose();
    }
}

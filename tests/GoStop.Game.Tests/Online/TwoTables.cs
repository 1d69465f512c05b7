using System.Reflection;
using System.Runtime.Loader;
using GoStop.Backend;
using GoStop.Online;

namespace GoStop.Game.Tests.Online;

/// <summary>
/// A copy of the engine and the game of its own in this process. The engine, the tables' singletons and
/// the scene statics are process-wide, so each phone needs its own copy of them: a context loads its own
/// engine, game and test code, and shares the cloud layer (and the framework) with the test, so phones
/// can meet in one store.
/// </summary>
internal sealed class PhoneContext : AssemblyLoadContext
{
    private static readonly HashSet<string> own = ["GoStop.Engine", "GoStop.Game", "GoStop.Assets", "GoStop.Game.Tests"];

    public static readonly Lazy<PhoneContext> host = new(() => new PhoneContext("host phone"));
    public static readonly Lazy<PhoneContext> guest = new(() => new PhoneContext("guest phone"));

    private PhoneContext(string name) : base(name) { }

    /// <summary>This context's copy of <see cref="PhoneEntry"/>.</summary>
    public Type entry => LoadFromAssemblyName(typeof(PhoneEntry).Assembly.GetName()).GetType(typeof(PhoneEntry).FullName!)!;

    protected override Assembly? Load(AssemblyName name) =>
        name.Name != null && own.Contains(name.Name)
            ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"))
            : null;
}

/// <summary>
/// One phone of <see cref="TwoTables"/>: a whole "MultiScene" (<see cref="OnlineTableFixture"/> without a
/// scripted peer) with its real table playing the local seat in test mode. Its calls take and give only
/// framework and cloud-layer types, so either copy of the game can answer them.
/// </summary>
public static class PhoneEntry
{
    private sealed class State
    {
        public OnlineTableFixture? fixture;
        public readonly List<string> sent = new();
        public readonly List<int[]> results = new();
    }

    private static OnlineTableFixture of(object phone) => ((State)phone).fixture!;

    public static object Open(bool host, int seed, int bonus_cards, IBackendConnection store)
    {
        var s = new State();
        MultiRoomLog.observer = (_, is_sent, _, text) =>
        {
            if (is_sent && text.Length > 0) s.sent.Add(text);
        };
        // every result the table reports, as the server would take it
        MultiGameUI.settle_seam = (_, _, _, figures, done) =>
        {
            s.results.Add(figures.ToArray());
            done(null);
        };
        s.fixture = new OnlineTableFixture(host, seed, bonus_cards, test_mode: true, on_table: true, store: store, peer: false);
        return s;
    }

    public static void Frame(object phone, float delta) => of(phone).frame(delta);

    /// <summary>The figures of every result the table reported, in order, one line per game.</summary>
    public static List<string> Results(object phone) => ((State)phone).results.Select(r => string.Join(",", r)).ToList();

    /// <summary>The texts this phone wrote to the other, in order (keep-alives left out).</summary>
    public static List<string> Sent(object phone) => ((State)phone).sent;

    /// <summary>Every message the router handed this phone's table, in order.</summary>
    public static List<string> Delivered(object phone) => of(phone).delivered;

    /// <summary>The table's pump ended, the error popup opened, or the watchdog ran out.</summary>
    public static bool Failed(object phone)
    {
        var f = of(phone);
        return f.table.pump_stopped || f.play.on_error_popup!.activeSelf || f.play.watchdog_expiries > 0;
    }

    /// <summary>The hosted room's refused or unreadable requests (0 on the guest).</summary>
    public static int RoomErrors(object phone) => MultiSendManager.gameRoom?.error_count ?? 0;

    /// <summary>On the host: every request its own table handed the hosted room, in order.</summary>
    public static List<string> RoomRequests(object phone) => of(phone).room_requests;

    public static void Close(object phone)
    {
        MultiRoomLog.observer = null;
        MultiGameUI.settle_seam = null;
        of(phone).Dispose();
    }
}

/// <summary>
/// Two real online tables in one process, each in its own copy of the engine and game
/// (<see cref="PhoneContext"/>), meeting through the message logs of one embedded store. Frames step
/// both, with fake clocks.
/// </summary>
internal sealed class TwoTables : IDisposable
{
    private readonly Data.TempFolder folder = new();
    private readonly EmbeddedStore store;
    public readonly Phone host, guest;

    public TwoTables(int seed, int bonus_cards)
    {
        store = new EmbeddedStore(new EmbeddedStoreOptions { DataFolder = folder.Path, PasswordIterations = 1000 });
        host = new Phone(PhoneContext.host.Value.entry, true, seed, bonus_cards, store);
        guest = new Phone(PhoneContext.guest.Value.entry, false, seed + 1, bonus_cards, store);
    }

    public void frame(float delta = 0.05f)
    {
        host.frame(delta);
        guest.frame(delta);
    }

    public bool frames_until(Func<bool> condition, int max)
    {
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            frame();
        }
        return condition();
    }

    public void Dispose()
    {
        guest.Dispose();
        host.Dispose();
        store.Dispose();
        folder.Dispose();
    }

    /// <summary>A phone reached through <see cref="PhoneEntry"/> of one copy of the game.</summary>
    internal sealed class Phone : IDisposable
    {
        private readonly Type entry;
        private readonly object state;

        public Phone(Type entry, bool host, int seed, int bonus_cards, IBackendConnection store)
        {
            this.entry = entry;
            state = call(nameof(PhoneEntry.Open), host, seed, bonus_cards, store);
        }

        private object call(string name, params object[] args)
        {
            try { return entry.GetMethod(name)!.Invoke(null, args)!; }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                throw;
            }
        }

        public void frame(float delta) => call(nameof(PhoneEntry.Frame), state, delta);
        public List<string> results => (List<string>)call(nameof(PhoneEntry.Results), state);
        public List<string> sent => (List<string>)call(nameof(PhoneEntry.Sent), state);
        public List<string> delivered => (List<string>)call(nameof(PhoneEntry.Delivered), state);
        public bool failed => (bool)call(nameof(PhoneEntry.Failed), state);
        public int room_errors => (int)call(nameof(PhoneEntry.RoomErrors), state);
        public List<string> room_requests => (List<string>)call(nameof(PhoneEntry.RoomRequests), state);
        public void Dispose() => call(nameof(PhoneEntry.Close), state);
    }
}

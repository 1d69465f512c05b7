using GoStop.Engine;
using GoStop.Online;
using GoStop.Rules;

namespace GoStop.Game.Tests.Rooms;

/// <summary>
/// Two phones in one process: the host's router, room and table, and the guest's router and table,
/// joined only by the two message documents of an in-memory transport. The guest sees nothing but
/// "/"-joined text.
/// </summary>
internal sealed class OnlineHarness
{
    public readonly InMemoryMultiTransport transport = new();
    public readonly MultiSendManager host_bus;
    public readonly MultiSendManager guest_bus;
    public readonly ScriptedTable host_table;
    public readonly ScriptedTable guest_table;

    /// <summary>Every text the guest's document received, in order.</summary>
    public readonly List<string> guest_texts = new();

    /// <summary>Every text the host's document received, in order.</summary>
    public readonly List<string> host_texts = new();

    /// <summary>The guest writes every flip request twice.</summary>
    public bool duplicate_guest_flips;

    public MultiGameRoom room => host_bus.room!;

    public GameEngine engine => room.engine;

    public OnlineHarness(int seed, int bonus_cards = 0)
    {
        GameRandom.Seed(seed);
        host_bus = new MultiSendManager(transport) { recorder = _ => { } };
        guest_bus = new MultiSendManager(transport) { recorder = _ => { } };
        host_bus.send_manager_start(true);
        guest_bus.send_manager_start(false);
        room.bonus_card_count = () => bonus_cards;

        host_table = new ScriptedTable(m => host_bus.send_to_game_room(0, m), seed, MULTI_PLAYER_TYPE.HOST)
        {
            local_server_start = host_bus.local_server_start,
            keep_delivered = true,
        };
        guest_table = new ScriptedTable(m =>
        {
            guest_bus.send_to_game_room(1, m);
            if (duplicate_guest_flips && m[0] is "17" or "18" or "45" or "56") guest_bus.send_to_game_room(1, m);
        }, seed + 1, MULTI_PLAYER_TYPE.GUEST)
        {
            keep_delivered = true,
        };
        host_bus.on_start(host_table);
        guest_bus.on_start(guest_table);
    }

    /// <summary>The guest enters the scene: its start request.</summary>
    public void guest_enters() => transport.ProtocolToHost("1");

    /// <summary>Hands every written value to the listener of its document, in order.</summary>
    public bool deliver()
    {
        bool any = false;
        while (transport.host_inbox.Count > 0 || transport.guest_inbox.Count > 0)
        {
            any = true;
            while (transport.host_inbox.Count > 0)
            {
                var text = transport.host_inbox.Dequeue();
                host_texts.Add(text);
                host_bus.receive_host_document(text);
            }
            while (transport.guest_inbox.Count > 0)
            {
                var text = transport.guest_inbox.Dequeue();
                guest_texts.Add(text);
                guest_bus.receive_guest_document(text);
            }
        }
        return any;
    }

    /// <summary>One step: deliver the documents, then each table shows one message.</summary>
    public bool step()
    {
        bool any = deliver();
        any |= host_table.pump();
        any |= deliver();
        any |= guest_table.pump();
        return any;
    }

    /// <summary>Delivers and pumps in small steps until the condition holds between two of them.</summary>
    public void step_until(Func<bool> reached, int max = 100_000)
    {
        for (int i = 0; i < max; i++)
        {
            if (reached()) return;
            bool any = deliver();
            if (reached()) return;
            any |= host_table.pump();
            if (reached()) return;
            any |= deliver();
            if (reached()) return;
            any |= guest_table.pump();
            Assert.True(any, "stalled in " + room.phase);
        }
        Assert.Fail("never reached");
    }

    public void play_games(int n, Action? after_step = null)
    {
        for (int guard = 0; host_table.results.Count < n; guard++)
        {
            Assert.True(step(), $"the online room stalled in {room.phase} after {host_table.results.Count} games");
            after_step?.Invoke();
            Assert.True(guard < 1_000_000);
        }
    }

    /// <summary>Writes a text into the host's document as the guest would.</summary>
    public void guest_writes(string text) => transport.ProtocolToGameRoom(text);
}

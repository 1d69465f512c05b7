using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Game.Tests.Rooms;

/// <summary>A bus, its room and a scripted table in seat 0.</summary>
internal sealed class AIHarness
{
    public readonly AISendManager bus;
    public readonly ScriptedTable table;

    public AIGameRoom room => bus.room;

    public GameEngine engine => bus.room.engine;

    public AIHarness(int seed, int bonus_cards = 0, Action<List<Card>>? deck = null, bool start = true)
    {
        GameRandom.Seed(seed);
        bus = new AISendManager();
        bus.recorder = _ => { };
        bus.room.bonus_card_count = () => bonus_cards;
        if (deck != null) bus.room.engine.deck_arranger = deck;
        table = new ScriptedTable(bus.receive_from_player, seed);
        if (start) bus.on_start(table);
    }

    /// <summary>Pumps the table until the head message satisfies the test (not taken), or nothing is queued.</summary>
    public List<string>? pump_until(Func<List<string>, bool> stop, int max = 100_000)
    {
        for (int i = 0; i < max; i++)
        {
            var head = table.peek();
            if (head == null || stop(head)) return head;
            table.pump();
        }
        throw new InvalidOperationException("no end in sight");
    }

    public List<string>? pump_until(PROTOCOL p) => pump_until(m => m[0] == ProtocolText.Num((int)p));

    /// <summary>Pumps until the table has seen n results; fails if the table runs dry first.</summary>
    public void play_games(int n, Action? after_step = null)
    {
        int guard = 0;
        while (table.results.Count < n)
        {
            Assert.True(table.pump(), $"the room stalled in {room.phase} after {table.results.Count} games");
            after_step?.Invoke();
            Assert.True(++guard < 1_000_000);
        }
    }

    /// <summary>Each turn shown ends once: at most the latest turn waits for its end, and only in AWAIT_TURN_END.</summary>
    public void check_turn_ends()
    {
        int waiting = table.delivered_outcomes - room.turn_end_count;
        Assert.Equal(room.phase == RoomPhase.AWAIT_TURN_END ? 1 : 0, waiting);
    }

    public void send(params string[] fields) => bus.receive_from_player(new List<string>(fields));
}

/// <summary>Where every card of the current game lies.</summary>
internal static class CardCensus
{
    /// <summary>Every card object held by the deck, the hands, the captured piles and the floor.</summary>
    public static List<Card> all(GameEngine e)
    {
        var cards = new List<Card>(e.card_queue);
        foreach (var agent in e.player_agents)
        {
            cards.AddRange(agent.hand_pae);
            foreach (var pile in agent.floor_pae.Values) cards.AddRange(pile);
        }
        cards.AddRange(e.floor_manager.begin_cards);
        foreach (var slot in e.floor_manager.slots)
        {
            cards.AddRange(slot.cards);
            cards.AddRange(slot.bonus_cards);
        }
        return cards;
    }

    /// <summary>Phases in which no card is on its way between places.</summary>
    public static bool settled(RoomPhase phase) => phase is not (RoomPhase.AWAIT_CHOOSE_PLAYED
        or RoomPhase.AWAIT_FLIP or RoomPhase.AWAIT_CHOOSE_FLIPPED or RoomPhase.BUSY or RoomPhase.CLOSED);

    /// <summary>In a settled phase every card of the set lies in exactly one place.</summary>
    public static void check(GameEngine e, RoomPhase phase, int bonus_cards)
    {
        if (!settled(phase) || e.player_agents.Count == 0) return;
        var cards = all(e);
        Assert.Equal(48 + bonus_cards, cards.Count);
        Assert.Equal(cards.Count, cards.Distinct().Count());
        Assert.Equal(cards.Count, e.card_manager.cards.Count);
    }
}

internal static class Decks
{
    /// <summary>Moves the named cards to the given deck positions (the deal takes floor 0-3, 14-17), once.</summary>
    public static Action<List<Card>> Put(params (int at, byte n, PAE_TYPE t, byte p)[] cards)
    {
        bool done = false;
        return list =>
        {
            if (done) return;
            done = true;
            foreach (var (at, n, t, p) in cards)
            {
                int from = list.FindIndex(c => c.is_same_card(n, t, p));
                (list[at], list[from]) = (list[from], list[at]);
            }
        };
    }
}

internal static class RoomChecks
{
    /// <summary>
    /// A message reaches a seat only once the room and the engine stand where it says: the seat may
    /// answer inside the delivery, and its answer must meet the new state.
    /// </summary>
    public static void state_is_final<T>(GameRoom<T> room, byte seat, List<string> msg) where T : class, IRoomSeat
    {
        var e = room.engine;
        var phase = room.phase;
        switch (msg[0])
        {
            case "11": Assert.Equal(RoomPhase.AWAIT_DEALT, phase); break;
            case "33": Assert.Equal(RoomPhase.AWAIT_BONUS_START, phase); break;
            case "98":
                Assert.Equal(RoomPhase.AWAIT_PLAY, phase);
                Assert.Equal(seat, e.current_player_index);
                break;
            case "14":
                Assert.Equal(msg.Contains("CHOICE_ONE_CARD_FROM_PLAYER") ? RoomPhase.AWAIT_CHOOSE_PLAYED : RoomPhase.AWAIT_FLIP, phase);
                break;
            case "19":
                Assert.Equal(msg[5] == "CHOICE_ONE_CARD_FROM_DECK" ? RoomPhase.AWAIT_CHOOSE_FLIPPED : RoomPhase.AWAIT_TURN_END, phase);
                break;
            case "20": Assert.Equal(RoomPhase.AWAIT_TURN_END, phase); break;
            case "44": Assert.Equal(RoomPhase.AWAIT_BONUS_FLIP, phase); break;
            case "46": Assert.Equal(RoomPhase.AWAIT_BONUS_TURN, phase); break;
            case "55": Assert.Equal(RoomPhase.AWAIT_FLIP, phase); break;
            case "57": Assert.Equal(RoomPhase.AWAIT_BOMB_BONUS_FLIP, phase); break;
            case "21" or "24":
                Assert.Equal(msg[0] == "21" ? RoomPhase.AWAIT_GO_STOP : RoomPhase.AWAIT_KOOKJIN, phase);
                Assert.Equal(seat, e.current_player_index);
                break;
            case "27":
                Assert.Equal(RoomPhase.AWAIT_READY, phase);
                if (msg[1] != "255")
                {
                    Assert.Equal(msg[1], e.first_player_index.ToString());
                    Assert.Equal(0, e.nagari_value);
                }
                break;
            case "82": Assert.Equal(RoomPhase.AWAIT_PICK_READY, phase); break;
            case "84": Assert.Equal(RoomPhase.PICKING, phase); break;
            case "87": Assert.Equal(RoomPhase.AWAIT_PICK_TURN_END, phase); break;
            case "89":
                Assert.Equal(RoomPhase.AWAIT_READY, phase);
                Assert.Equal(msg[1], e.first_player_index.ToString());
                break;
        }
    }
}

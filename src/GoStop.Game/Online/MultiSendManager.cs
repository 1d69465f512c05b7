using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Online;

/// <summary>The online table as the router sees it: the receiver of the messages for the local seat.</summary>
public interface IMultiGameUI
{
    /// <summary>Queues a copy of the message on the table; never answers inside the call.</summary>
    void on_receive(List<string> msg);
}

/// <summary>
/// The online message router. On the host it joins the host's table and the hosted room by direct
/// calls and the room's guest seat to the guest's document; on the guest it turns the table's
/// requests into text for the host's document. Every message for the local table passes
/// <see cref="receive_ui"/>, which records it and queues it. A component of the online scene; the
/// scene sets its <see cref="transport"/> before the scene starts.
/// </summary>
public class MultiSendManager : MonoBehaviour
{
    /// <summary>The numbers that go to the room when they arrive in the host's document.</summary>
    public static readonly IReadOnlyList<PROTOCOL> game_room_protocol_list =
    [
        PROTOCOL.READY_TO_START, PROTOCOL.DISTRIBUTED_ALL_CARDS, PROTOCOL.BONUS_START, PROTOCOL.SELECT_CARD_REQ,
        PROTOCOL.CHOOSE_CARD, PROTOCOL.FLIP_BOMB_CARD_REQ, PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ,
        PROTOCOL.FLIP_DECK_CARD_REQ, PROTOCOL.FLIP_DECK_BONUS_CARD_REQ, PROTOCOL.TURN_END, PROTOCOL.BONUS_TURN,
        PROTOCOL.ANSWER_KOOKJIN_TO_PEE, PROTOCOL.ANSWER_GO_OR_STOP, PROTOCOL.SET_START_USER,
        PROTOCOL.READY_TO_USER_SELET_START, PROTOCOL.SET_START_USER_CARD_REQ, PROTOCOL.SET_START_USER_TURN_END,
    ];

    /// <summary>The hosted room of the current scene (host only).</summary>
    public static MultiGameRoom? gameRoom;

    /// <summary>The online table of the current scene.</summary>
    public static IMultiGameUI? gameUI;

    /// <summary>True on the phone that hosts the room.</summary>
    public bool host;

    /// <summary>This router's own room (host only) and table.</summary>
    public MultiGameRoom? room { get; private set; }

    public IMultiGameUI? ui { get; private set; }

    /// <summary>The two message documents of the online room.</summary>
    public IMultiTransport? transport;

    /// <summary>Records every message for the local table before it is queued: the record store by default.</summary>
    public Action<List<string>> recorder = msg => RecordManager.instance?.save_record(msg);

    /// <summary>Sees every request the host's own table (and its popups) hands the hosted room, before the room takes it.</summary>
    public Action<byte, List<string>>? room_request_recorder;

    /// <summary>Values and messages dropped by the router, for tests.</summary>
    internal int dropped_count;

    public MultiSendManager() { }

    public MultiSendManager(IMultiTransport transport)
    {
        this.transport = transport;
    }

    /// <summary>Once when the online scene starts; the host also makes the room.</summary>
    public void send_manager_start(bool host_value)
    {
        Debug.Log("MultiSendManager Start");
        if (!host_value)
        {
            Debug.Log("MultiSendManager guest");
            return;
        }
        Debug.Log("MultiSendManager host");
        host = true;
        room = new MultiGameRoom(this);
        gameRoom = room;
    }

    /// <summary>Binds the online table (when its message pump starts).</summary>
    public void on_start(IMultiGameUI table)
    {
        ui = table;
        gameUI = table;
    }

    /// <summary>The host's table got the guest's start request: open the room.</summary>
    public void local_server_start()
    {
        Debug.Log("MultiSendManager local_server_start");
        room?.on_ready_start();
    }

    /// <summary>The tables' and popups' way into the room.</summary>
    public void send_to_game_room(byte player_index, List<string> msg)
    {
        if (!try_name(msg, "send_to_game_room ", out _)) return;
        if (host)
        {
            room_request_recorder?.Invoke(player_index, new List<string>(msg));
            receive_game_room(player_index, new List<string>(msg));
        }
        else write(t => t.ProtocolToGameRoom(MultiProtocolText.JoinRequest(msg, player_index)));
    }

    /// <summary>Hands a copy of a seat's message to the room (host only).</summary>
    public void receive_game_room(byte player, List<string> msg)
    {
        if (!try_name(msg, "receive_game_room ", out _)) return;
        room?.on_receive(player, new List<string>(msg));
    }

    /// <summary>The room's seat 0: straight into the host's own table.</summary>
    public void send_to_host(List<string> msg)
    {
        if (!try_name(msg, "send_to_host_ui ", out _)) return;
        receive_ui(new List<string>(msg));
    }

    /// <summary>The room's seat 1: the fields joined with "/" into the guest's document.</summary>
    public void send_to_guest(List<string> msg)
    {
        if (!try_name(msg, "send_to_guest_ui ", out _)) return;
        write(t => t.ProtocolToGuest(MultiProtocolText.Join(msg)));
    }

    /// <summary>Records the message, then queues it on the local table.</summary>
    public void receive_ui(List<string> msg)
    {
        if (!try_name(msg, "receive_ui ", out _)) return;
        recorder(msg);
        ui?.on_receive(msg);
    }

    /// <summary>
    /// A value seen in the host's own document. A room request ends with its sender's seat and enters
    /// the room only as the guest's (seat 1); the start request "1" and the online codes go to the
    /// host's table; anything else is dropped. Nothing is cleared: each message is its own log entry.
    /// </summary>
    public void receive_host_document(string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        var fields = MultiProtocolText.Split(value);
        if (!ProtocolText.TryParseInt(fields[0], out int number))
        {
            dropped_count++;
            Debug.Log("MultiSendManager host document: not a message: " + value);
            return;
        }
        if (!is_room_bound(number))
        {
            // the guest writes nothing else for the host's table: anything else would reach the
            // table as if its own room had sent it
            if (!is_table_code(number) || fields.Count != 1)
            {
                dropped_count++;
                Debug.Log("MultiSendManager host document: dropped a value that is neither a request nor a code: " + value);
                return;
            }
            receive_ui(fields);
            return;
        }
        if (fields.Count < 2 || !ProtocolText.TryParseInt(fields[^1], out int seat) || seat != MultiGameRoom.GUEST_SEAT)
        {
            dropped_count++;
            Debug.Log("MultiSendManager host document: dropped a request whose seat field is not "
                + MultiGameRoom.GUEST_SEAT + ": " + value);
            return;
        }
        fields.RemoveAt(fields.Count - 1);
        receive_game_room(MultiGameRoom.GUEST_SEAT, fields);
    }

    /// <summary>A value seen in the guest's own document: a message for the guest's table.</summary>
    public void receive_guest_document(string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        receive_ui(MultiProtocolText.Split(value));
    }

    private void write(Action<IMultiTransport> action)
    {
        if (transport != null) action(transport);
        else Debug.Log("MultiSendManager has no transport: the message is not written");
    }

    /// <summary>The start request and the online codes: the only values the guest writes for the host's table.</summary>
    public static bool is_table_code(int number) => number is (int)PROTOCOL.READY_TO_SERVER_START
        or ProtocolCodes.LEAVE_RESERVED or ProtocolCodes.LEAVE_RESERVATION_CANCELLED
        or ProtocolCodes.APP_PAUSED or ProtocolCodes.APP_RESUMED or ProtocolCodes.PLAYER_LEFT;

    public static bool is_room_bound(int number)
    {
        foreach (var p in game_room_protocol_list)
            if ((int)p == number) return true;
        return false;
    }

    private bool try_name(List<string> msg, string prefix, out int number)
    {
        if (msg.Count == 0 || !ProtocolText.TryParseInt(msg[0], out number))
        {
            number = -1;
            dropped_count++;
            Debug.Log(prefix + "dropped a message without a number");
            return false;
        }
        if (Debug.IsListening) Debug.Log(prefix + ProtocolText.ProtocolName(number));
        return true;
    }
}

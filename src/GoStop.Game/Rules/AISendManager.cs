using GoStop.Data;
using GoStop.Engine;

namespace GoStop.Rules;

/// <summary>The user's table as the local bus sees it: the receiver of seat 0's messages.</summary>
public interface IAIGameUI
{
    /// <summary>Queues a copy of one room message for the table's message pump; never answers inside the call.</summary>
    void on_recive(List<string> msg);
}

/// <summary>
/// The local message bus of play against the computer: makes the room when the scene wakes, starts
/// it once the table is bound, carries the table's messages in as seat 0 and the computer's as seat
/// 1, and records and queues the room's messages for the table. A component of the scene of play
/// against the computer; it also works unattached, as the headless tests use it.
/// </summary>
public class AISendManager : MonoBehaviour
{
    /// <summary>The room of the current scene; replaced when the scene loads again.</summary>
    public static AIGameRoom? gameRoom;

    /// <summary>This bus's own room.</summary>
    public AIGameRoom room { get; private set; }

    public IAIGameUI? gameUI;

    /// <summary>Records seat 0's deliveries before they are queued: the record store's game record by default.</summary>
    public Action<List<string>> recorder = msg => RecordManager.instance?.save_record(msg);

    public AISendManager()
    {
        room = create_room();
    }

    private AIGameRoom create_room()
    {
        Debug.Log("AISendManager create AIGameRoom");
        var r = new AIGameRoom(this);
        gameRoom = r;
        return r;
    }

    /// <summary>Binds the table and opens the room: LOCAL_SERVER_STARTED to seat 0, then seat 1.</summary>
    public void on_start(IAIGameUI ui)
    {
        Debug.Log("AISendManager on start");
        gameUI = ui;
        room.on_ready_start();
    }

    /// <summary>The table's and its popups' way into the room of the current scene, as seat 0.</summary>
    public static void send_from_player(List<string> msg)
    {
        if (gameRoom?.send_manager is { } bus) bus.receive_from_player(msg);
        else gameRoom?.on_receive(0, msg);
    }

    /// <summary>The computer player's way into the room of the current scene, as seat 1.</summary>
    public static void send_from_ai(List<string> msg)
    {
        if (gameRoom?.send_manager is { } bus) bus.receive_from_ai(msg);
        else gameRoom?.on_receive(AIBrain.AI_SEAT, msg);
    }

    /// <summary>Seat 0's message into this bus's room.</summary>
    public void receive_from_player(List<string> msg)
    {
        if (Debug.IsListening) Debug.Log("send_from_player " + name_of(msg));
        room.on_receive(0, msg);
    }

    /// <summary>Seat 1's message into this bus's room.</summary>
    public void receive_from_ai(List<string> msg)
    {
        if (Debug.IsListening) Debug.Log("send_from_ai " + name_of(msg));
        room.on_receive(AIBrain.AI_SEAT, msg);
    }

    /// <summary>Seat 0's send function: records the message, then queues it on the table.</summary>
    public void send_to_ui(List<string> msg)
    {
        if (Debug.IsListening) Debug.Log("send_to_ui " + name_of(msg));
        recorder(msg);
        gameUI?.on_recive(msg);
    }

    private static string name_of(List<string> msg) =>
        msg.Count > 0 && ProtocolText.TryParseInt(msg[0], out int n) ? ProtocolText.ProtocolName(n) : "?";
}

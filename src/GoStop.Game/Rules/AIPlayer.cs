namespace GoStop.Rules;

/// <summary>One seat of the room of play against the computer: the user's table (seat 0) or the computer (seat 1).</summary>
public sealed class AIPlayer : IRoomSeat
{
    public delegate void SendFn(List<string> msg);

    private readonly SendFn send_function;

    public byte player_index { get; }

    public PlayerAgent agent { get; }

    /// <summary>The computer player of seat 1; null for the user's seat.</summary>
    public readonly AIBrain? ai_brain;

    /// <summary>An AI seat makes its own computer player and sends to it, ignoring the function given.</summary>
    public AIPlayer(byte player_index, PLAYER_TYPE player_type, SendFn? send_function, AIGameRoom room)
    {
        this.player_index = player_index;
        agent = new PlayerAgent(player_index);
        if (player_type == PLAYER_TYPE.AI)
        {
            ai_brain = new AIBrain(room);
            this.send_function = ai_brain.send;
        }
        else
        {
            this.send_function = send_function ?? (_ => { });
        }
    }

    /// <summary>Hands the receiver a list of its own, so one list may go to both seats.</summary>
    public void send(List<string> msg) => send_function(new RoomMessage(msg));
}

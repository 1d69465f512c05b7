namespace GoStop.Rules;

/// <summary>One seat of the hosted online room: the host's own table (seat 0) or the guest (seat 1).</summary>
public sealed class MultiPlayer : IRoomSeat
{
    public delegate void SendFn(List<string> msg);

    private readonly SendFn send_function;

    public byte player_index { get; }

    public PlayerAgent agent { get; }

    public MULTI_PLAYER_TYPE player_type { get; }

    public MultiPlayer(byte player_index, MULTI_PLAYER_TYPE player_type, SendFn send_function)
    {
        this.player_index = player_index;
        this.player_type = player_type;
        this.send_function = send_function;
        agent = new PlayerAgent(player_index);
    }

    public void send(List<string> msg) => send_function(new RoomMessage(msg));
}

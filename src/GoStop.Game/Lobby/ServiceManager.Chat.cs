namespace GoStop.Lobby;

public partial class ServiceManager
{
    /// <summary>One support-chat message waiting to be drawn: 0 the user, other numbers staff.</summary>
    public sealed class Chat(byte player_index, string msg)
    {
        public byte player_index = player_index;
        public string msg = msg;
    }
}

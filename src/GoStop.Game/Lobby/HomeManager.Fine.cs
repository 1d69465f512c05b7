using GoStop.Engine;

namespace GoStop.Lobby;

public partial class HomeManager
{
    /// <summary>Set by the fine page: shows a paid desertion fine (count, fine).</summary>
    public Action<int, long>? fine_penalty_panel;

    /// <summary>After the own fines were paid: the lobby's fine page with the count and the fine.</summary>
    public void on_fine_penalty(int count, long fine)
    {
        Debug.Log("on_fine_penalty " + count + " " + fine);
        fine_penalty_panel?.Invoke(count, fine);
    }
}

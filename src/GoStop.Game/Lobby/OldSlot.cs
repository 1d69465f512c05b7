/*
 * Keeps one age band and the callback handed over with it, and passes the band on when clicked.
 */
using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Lobby;

/// <summary>One entry of the age-band drop-down.</summary>
public class OldSlot : MonoBehaviour
{
    public delegate void Call(OLD old);

    public Call? call;
    public OLD old;

    public void set(OLD old, Call call)
    {
        this.old = old;
        this.call = call;
    }

    /// <summary>
    /// Does nothing before set has run.
    /// </summary>
    public void on_click() => call?.Invoke(old);
}

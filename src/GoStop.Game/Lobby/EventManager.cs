using GoStop.Rules;

namespace GoStop.Lobby;

/// <summary>
/// The lobby's event page, reduced to what the cloud's claim-all step reports to: the page's
/// routine lowers <see cref="delete_event"/> before each step and waits for it to rise again.
/// </summary>
public partial class EventManager : CSingletonMonobehaviour<EventManager>
{
    public bool delete_event;

    /// <summary>The last claim-all step's answer: 1 paid, 2 already claimed elsewhere, 3 failure.</summary>
    public byte delete_event_answer;
}

/*
 * Carries an offer from the cloud readers to the coroutine that builds its row; key is the offer's
 * document id, which later identifies it when the reward is claimed.
 */
using GoStop.Rules;

namespace GoStop.Lobby;

public enum EVENT_TYPE
{
    SERVER = 0,
    PERSONAL = 1,
}

/// <summary>One queued reward offer; <see cref="time"/> is its deadline in local time.</summary>
public sealed class Event
{
    public EVENT_TYPE event_type;
    public string key;
    public ITEM item;
    public long count;
    public string main;
    public DateTime time;

    public Event(EVENT_TYPE event_type, string key, ITEM item, long count, string main, DateTime time)
    {
        this.event_type = event_type;
        this.key = key;
        this.item = item;
        this.count = count;
        this.main = main;
        this.time = time;
    }
}

namespace GoStop.Desktop;

/// <summary>The mouse as the scene sees it for one frame (canvas pixels, y down).</summary>
internal readonly record struct PointerFrame(float X, float Y, bool InCanvas, bool Held, bool Pressed, bool Released);

/// <summary>
/// Turns the once-a-frame button poll plus the button events seen since the last poll into one
/// edge per frame. A tap that pressed and released between two polls is invisible to the poll
/// alone; from the events it still reaches the scene as a press in one frame and a release in the
/// next. Without events (no event source) this is plain polling.
/// </summary>
internal sealed class PointerEdges
{
    // A burst of clicks faster than the frames is worth a few frames of lag at most.
    const int MaxQueued = 8;

    readonly Queue<(bool Down, float X, float Y)> _events = new();
    bool _held;

    /// <summary>A left-button change as the window system reported it, in window pixels.</summary>
    public void ButtonEvent(bool down, float windowX, float windowY)
    {
        if (_events.Count < MaxQueued) _events.Enqueue((down, windowX, windowY));
    }

    /// <summary>The frame's pointer from the polled button and position (window pixels).</summary>
    public PointerFrame Poll(bool polledHeld, float windowX, float windowY, Letterbox box, int canvasW, int canvasH)
    {
        bool was = _held;
        float x = windowX, y = windowY;
        bool fromEvent = false;
        while (_events.Count > 0)
        {
            var e = _events.Dequeue();
            // The poll can run ahead of the event queue; an event that matches what was already
            // reported is that same change arriving late.
            if (e.Down == _held) continue;
            _held = e.Down;
            (x, y) = (e.X, e.Y);
            fromEvent = true;
            break; // anything after it is the next frame's edge
        }
        // No change owed by events: the poll is the truth (also heals a lost event).
        if (!fromEvent) _held = polledHeld;

        var (cx, cy) = box.ToCanvas(x, y);
        bool inCanvas = cx >= 0 && cy >= 0 && cx < canvasW && cy < canvasH;
        return new PointerFrame(cx, cy, inCanvas, _held, _held && !was && inCanvas, !_held && was);
    }
}

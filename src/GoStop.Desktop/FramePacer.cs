namespace GoStop.Desktop;

/// <summary>
/// Holds frames to a rate by sleeping out the rest of each frame, never spinning. Frames keep to a
/// grid, so a frame a little late is followed by a shorter wait; one more than a frame late starts
/// the grid afresh instead of rushing to catch up.
/// </summary>
internal sealed class FramePacer(Func<double> now, Action<TimeSpan> sleep)
{
    double _due = double.NaN;

    /// <summary>Waits until the next frame may start; an interval of 0 or less never waits.</summary>
    public void Wait(double interval)
    {
        double t = now();
        if (interval <= 0)
        {
            _due = double.NaN;
            return;
        }
        if (double.IsNaN(_due) || t - _due > interval) _due = t;
        else if (_due > t) sleep(TimeSpan.FromSeconds(_due - t));
        _due += interval;
    }
}

/// <summary>Minimising the window is the app's pause notice and restoring it the resume; focus alone is neither.</summary>
internal sealed class WindowPause
{
    public bool Minimised { get; private set; }

    /// <summary>Takes the window's SDL flags once a frame.</summary>
    public void Observe(uint sdlFlags)
    {
        bool minimised = (sdlFlags & Sdl.WindowMinimized) != 0;
        if (minimised == Minimised) return;
        Minimised = minimised;
        GoStop.Engine.Application.Pause(minimised);
    }
}

namespace Korvel.Desktop;

/// <summary>
/// Holds the window to a frame rate. The host paces frames itself rather than leaving it to
/// raylib's EndDrawing, so that work for the next frame can go to the driver between the buffer
/// swap and the wait, in time the frame would otherwise sleep through.
/// </summary>
/// <remarks>
/// Frames are due on a fixed schedule, one period apart, so the small costs between the wait and
/// the next frame's start (event polling) do not add up into a rate below the one asked for. A frame
/// that ran late does not earn a burst of short ones to catch up: the schedule restarts from it.
/// </remarks>
internal sealed class FramePacer(long ticksPerSecond)
{
    private int _rate;
    private long _period;
    private long _due;
    private bool _started;

    /// <summary>Frames a second; 0 or less is no cap.</summary>
    public int Rate
    {
        get => _rate;
        set
        {
            if (_rate == value) return;
            _rate = value;
            _period = value > 0 ? ticksPerSecond / value : 0;
            _started = false;
        }
    }

    /// <summary>
    /// How long to wait, in ticks, after a frame that began at <paramref name="began"/> has done its
    /// work at <paramref name="now"/>, before the next frame may begin. The caller waits that long;
    /// the next call assumes it did.
    /// </summary>
    public long WaitAfter(long began, long now)
    {
        if (_period <= 0) return 0;
        // The next frame is due one period after this one was; the first is timed from its own start.
        _due = Math.Max((_started ? _due : began) + _period, now);
        _started = true;
        return _due - now;
    }
}

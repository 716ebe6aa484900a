namespace Tessel.Desktop.Hosting;

/// <summary>
/// Tells when play has paused, from the ticks and the frames painted: a window of ticks (5 s at 60 a second) with at
/// most a few painted frames, after one with more. A clock that ticks on screen (the daily gift's countdown paints
/// once a second) does not keep a pause from beginning, and a pause is reported once however long it lasts.
/// </summary>
internal sealed class PlayPause(int windowTicks = PlayPause.DefaultWindowTicks, int quietPaints = PlayPause.DefaultQuietPaints)
{
    public const int DefaultWindowTicks = 300;

    /// <summary>Painted frames a quiet window may hold: a clock's once a second and a little more.</summary>
    public const int DefaultQuietPaints = 10;

    private int _ticks;
    private int _paints;
    // The window starts out with play behind it: start-up painted the first screens.
    private bool _playedSinceReported = true;

    /// <summary>Counts one tick, painted or not; true on the tick that ends the first quiet window after play.</summary>
    public bool Tick(bool painted)
    {
        if (painted) _paints++;
        if (++_ticks < windowTicks) return false;
        bool quiet = _paints <= quietPaints;
        _ticks = 0;
        _paints = 0;
        if (!quiet)
        {
            _playedSinceReported = true;
            return false;
        }
        if (!_playedSinceReported) return false;
        _playedSinceReported = false;
        return true;
    }
}

namespace Tessel.Platform.Graphics;

/// <summary>
/// Decides, each tick after the engine stepped, whether the frame must be drawn: the first frame, a picture that
/// differs from the last one drawn (compared by <see cref="FrameSignature"/>), a new window size, a frame the host
/// forces (a screenshot, a focus change) and, when set, a safety interval since the last draw. A screen at rest is
/// then not drawn at all, while input, timers and the frame count keep running at the tick rate.
/// </summary>
public sealed class RedrawGate(ITextMeasurer measurer, float safetyInterval = float.PositiveInfinity)
{
    private readonly FrameSignature _signature = new(measurer);
    private ulong _drawn;
    private bool _hasDrawn;
    private System.Numerics.Vector2 _drawnWindow;
    private float _sinceDraw;

    /// <summary>Frames drawn so far.</summary>
    public long framesDrawn { get; private set; }

    /// <summary>Ticks that drew nothing so far.</summary>
    public long framesSkipped { get; private set; }

    /// <summary>Whether the last decision was to draw.</summary>
    public bool lastDrew { get; private set; }

    /// <summary>Walks the frame the engine would draw and says whether it must be drawn; counts the decision.</summary>
    public bool ShouldDraw(Engine engine, in CanvasViewport viewport, float dt, bool force = false)
    {
        _sinceDraw += dt;
        if (force)
        {
            // Drawn whatever it shows; the next tick compares against a fresh walk again.
            _hasDrawn = false;
            _sinceDraw = 0f;
            framesDrawn++;
            lastDrew = true;
            return true;
        }
        ulong now = _signature.Of(engine, viewport);
        bool draw = !_hasDrawn || now != _drawn || viewport.windowSize != _drawnWindow || _sinceDraw >= safetyInterval;
        if (draw)
        {
            _drawn = now;
            _hasDrawn = true;
            _drawnWindow = viewport.windowSize;
            _sinceDraw = 0f;
            framesDrawn++;
        }
        else
        {
            framesSkipped++;
        }
        lastDrew = draw;
        return draw;
    }

    /// <summary>The next decision draws whatever the picture (the window lost or got focus, was exposed).</summary>
    public void Invalidate() => _hasDrawn = false;
}

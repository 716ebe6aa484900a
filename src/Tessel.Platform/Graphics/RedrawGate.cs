namespace Tessel.Platform.Graphics;

/// <summary>
/// Decides, each tick after the engine stepped, whether the frame must be drawn and what of it: the first frame, a
/// new window size and a frame the host forces (a screenshot, a focus change) paint the whole window; a picture that
/// differs from the last one drawn (compared by <see cref="FrameSignature"/>) paints only the rectangles whose draws
/// changed (<see cref="region"/>); when set, a safety interval since the last draw shows the kept picture again. A
/// screen at rest is then not drawn at all, while input, timers and the frame count keep running at the tick rate.
/// </summary>
public sealed class RedrawGate(ITextMeasurer measurer, float safetyInterval = float.PositiveInfinity)
{
    private readonly FrameSignature _signature = new(measurer);
    private FrameItems _drawnItems = new();
    private ulong _drawn;
    private bool _hasDrawn;
    private System.Numerics.Vector2 _drawnWindow;
    private (byte, byte, byte, byte) _drawnBackground;
    private float _sinceDraw;

    /// <summary>Frames drawn so far.</summary>
    public long framesDrawn { get; private set; }

    /// <summary>Ticks that drew nothing so far.</summary>
    public long framesSkipped { get; private set; }

    /// <summary>Drawn frames that painted only part of the window (or only showed the kept picture again).</summary>
    public long framesPartial { get; private set; }

    /// <summary>Whether the last decision was to draw.</summary>
    public bool lastDrew { get; private set; }

    /// <summary>What the last frame decided to draw must paint again.</summary>
    public RedrawRegion region { get; } = new();

    /// <summary>Walks the frame the engine would draw and says whether it must be drawn; counts the decision.</summary>
    public bool ShouldDraw(Engine engine, in CanvasViewport viewport, float dt, bool force = false)
    {
        _sinceDraw += dt;
        long windowArea = (long)viewport.windowSize.X * (long)viewport.windowSize.Y;
        ulong now = _signature.Of(engine, viewport);
        bool changed = now != _drawn;
        // A new background shows wherever no draw covers, which no item's bounds say: it paints the whole window.
        var background = _signature.background.ToBytes();
        bool whole = force || !_hasDrawn || viewport.windowSize != _drawnWindow || background != _drawnBackground;
        bool draw = whole || changed || _sinceDraw >= safetyInterval;
        if (!draw)
        {
            framesSkipped++;
            lastDrew = false;
            return false;
        }
        if (whole) region.SetWhole(windowArea);
        else if (changed) region.Compare(_drawnItems, _signature.items, (int)viewport.windowSize.X, (int)viewport.windowSize.Y);
        else region.SetNothing();
        if (!region.whole) framesPartial++;
        // The walk just made is what the screen will hold; its items are the next comparison's old frame.
        _drawnItems = _signature.SwapItems(_drawnItems);
        region.frame = _drawnItems;
        _drawnBackground = background;
        _drawn = now;
        _hasDrawn = true;
        _drawnWindow = viewport.windowSize;
        _sinceDraw = 0f;
        framesDrawn++;
        lastDrew = true;
        return true;
    }

    /// <summary>The next decision paints the whole window whatever the picture (the window lost or got focus, was exposed).</summary>
    public void Invalidate() => _hasDrawn = false;
}

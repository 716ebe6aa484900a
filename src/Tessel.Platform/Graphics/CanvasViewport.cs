using System.Numerics;

namespace Tessel.Platform.Graphics;

/// <summary>
/// Where the canvas lands in the window: the canvas (in units, y up) scaled uniformly into the window (in pixels,
/// y down).
/// </summary>
public readonly record struct CanvasViewport(Vector2 canvasSize, Vector2 windowSize, float scale, Vector2 offset)
{
    /// <summary>The portrait rectangle every screen is sure to have: each layout is made for at least this much room.</summary>
    public static readonly Vector2 ReferenceSize = new(360, 640);

    /// <summary>A fixed canvas scaled to fit the window and centred, with letterbox bars on the remaining sides.</summary>
    public static CanvasViewport Fit(Vector2 canvasSize, Vector2 windowSize)
    {
        float scale = MathF.Min(windowSize.X / canvasSize.X, windowSize.Y / canvasSize.Y);
        if (!(scale > 0)) scale = 1;
        var used = canvasSize * scale;
        return new CanvasViewport(canvasSize, windowSize, scale, (windowSize - used) / 2);
    }

    /// <summary>
    /// A canvas that follows the window: scaled so the reference rectangle just fits, and as large in units as the
    /// window then is, so the spare room on the longer side belongs to the screens (no bars, nothing stretched).
    /// </summary>
    public static CanvasViewport Follow(Vector2 reference, Vector2 windowSize)
    {
        if (!(windowSize.X > 0) || !(windowSize.Y > 0)) return new CanvasViewport(reference, windowSize, 1, Vector2.Zero);
        float scale = MathF.Min(windowSize.X / reference.X, windowSize.Y / reference.Y);
        if (!(scale > 0) || !float.IsFinite(scale)) scale = 1;
        var canvas = new Vector2(MathF.Max(reference.X, windowSize.X / scale), MathF.Max(reference.Y, windowSize.Y / scale));
        return new CanvasViewport(canvas, windowSize, scale, (windowSize - (canvas * scale)) / 2);
    }

    /// <summary>The canvas follows a window of this size at the reference rectangle.</summary>
    public static CanvasViewport Follow(Vector2 windowSize) => Follow(ReferenceSize, windowSize);

    /// <summary>A window pixel position to canvas units.</summary>
    public Vector2 WindowToCanvas(Vector2 pixel)
    {
        var local = (pixel - offset) / scale;
        return new Vector2(local.X, canvasSize.Y - local.Y);
    }

    /// <summary>A canvas position to window pixels.</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) =>
        offset + new Vector2(canvas.X, canvasSize.Y - canvas.Y) * scale;

    /// <summary>The canvas's area in window pixels.</summary>
    public RectF canvasPixels => new(offset.X, offset.Y, canvasSize.X * scale, canvasSize.Y * scale);
}

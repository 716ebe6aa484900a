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
    /// <summary>
    /// A clip rectangle in canvas units as the renderer cuts it: whole window pixels, inside the clip around it
    /// (when there is one). The frame signature rounds it the same way, so both agree on what a clip shows.
    /// </summary>
    public (int x0, int y0, int x1, int y1) WindowClip(RectF canvasRect, (int x0, int y0, int x1, int y1)? outer)
    {
        var a = CanvasToWindow(new Vector2(canvasRect.xMin, canvasRect.yMax));
        var b = CanvasToWindow(new Vector2(canvasRect.xMax, canvasRect.yMin));
        int x0 = (int)MathF.Round(a.X), y0 = (int)MathF.Round(a.Y), x1 = (int)MathF.Round(b.X), y1 = (int)MathF.Round(b.Y);
        if (outer is { } o)
        {
            x0 = Math.Max(x0, o.x0); y0 = Math.Max(y0, o.y0);
            x1 = Math.Min(x1, o.x1); y1 = Math.Min(y1, o.y1);
        }
        if (x1 < x0) x1 = x0;
        if (y1 < y0) y1 = y0;
        return (x0, y0, x1, y1);
    }

    public Vector2 CanvasToWindow(Vector2 canvas) =>
        offset + new Vector2(canvas.X, canvasSize.Y - canvas.Y) * scale;

    /// <summary>The canvas's area in window pixels.</summary>
    public RectF canvasPixels => new(offset.X, offset.Y, canvasSize.X * scale, canvasSize.Y * scale);
}

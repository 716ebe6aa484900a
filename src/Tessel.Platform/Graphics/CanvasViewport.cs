using System.Numerics;

namespace Tessel.Platform.Graphics;

/// <summary>
/// Where the canvas lands in the window: the canvas (in units, y up) scaled uniformly to fit the window
/// (in pixels, y down) and centred, with letterbox bars on the remaining sides.
/// </summary>
public readonly record struct CanvasViewport(Vector2 canvasSize, Vector2 windowSize, float scale, Vector2 offset)
{
    /// <summary>The standard portrait canvas the scene is laid out for.</summary>
    public static readonly Vector2 ReferenceSize = new(360, 640);

    public static CanvasViewport Fit(Vector2 canvasSize, Vector2 windowSize)
    {
        float scale = MathF.Min(windowSize.X / canvasSize.X, windowSize.Y / canvasSize.Y);
        if (!(scale > 0)) scale = 1;
        var used = canvasSize * scale;
        return new CanvasViewport(canvasSize, windowSize, scale, (windowSize - used) / 2);
    }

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

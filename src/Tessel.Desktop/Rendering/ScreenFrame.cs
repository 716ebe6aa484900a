using System.Numerics;
using Tessel.Platform.Graphics;

namespace Tessel.Desktop.Rendering;

/// <summary>
/// A draw's local space as it lands in the window (pixels, y down): where a local point goes, how much the two
/// axes are scaled, the turn in degrees (clockwise on screen, as Raylib takes it) and whether it is mirrored.
/// </summary>
internal readonly struct ScreenFrame
{
    private readonly Matrix3x2 _toWindow;

    public ScreenFrame(in Matrix3x2 localToCanvas, in CanvasViewport viewport)
    {
        // Canvas units (y up, origin lower-left) to window pixels (y down, origin upper-left).
        var canvasToWindow = new Matrix3x2(
            viewport.scale, 0,
            0, -viewport.scale,
            viewport.offset.X, viewport.offset.Y + viewport.canvasSize.Y * viewport.scale);
        _toWindow = localToCanvas * canvasToWindow;
        var right = new Vector2(_toWindow.M11, _toWindow.M12);
        var down = new Vector2(-_toWindow.M21, -_toWindow.M22);
        scaleX = right.Length();
        scaleY = down.Length();
        mirrored = right.X * down.Y - right.Y * down.X < 0;
        if (mirrored) right = -right;
        rotation = MathF.Atan2(right.Y, right.X) * (180f / MathF.PI);
        if (MathF.Abs(rotation) < 0.01f) rotation = 0;
    }

    public float scaleX { get; }

    public float scaleY { get; }

    /// <summary>Degrees, clockwise on screen; measured on the mirrored x axis when <see cref="mirrored"/>.</summary>
    public float rotation { get; }

    /// <summary>Local x runs right-to-left on screen; the quad is then drawn from its local right edge.</summary>
    public bool mirrored { get; }

    public bool axisAligned => rotation == 0;

    /// <summary>The mean scale, for text and strokes.</summary>
    public float scale => MathF.Sqrt(scaleX * scaleY);

    public Vector2 ToWindow(Vector2 local) => Vector2.Transform(local, _toWindow);

    /// <summary>The window position of a local rectangle's upper corner that a Raylib quad starts from.</summary>
    public Vector2 QuadOrigin(in RectF rect) => ToWindow(new Vector2(mirrored ? rect.xMax : rect.xMin, rect.yMax));

    /// <summary>The axis-aligned window bounds of a local rectangle.</summary>
    public (float x0, float y0, float x1, float y1) Bounds(in RectF rect)
    {
        var a = ToWindow(new Vector2(rect.xMin, rect.yMin));
        var b = ToWindow(new Vector2(rect.xMax, rect.yMin));
        var c = ToWindow(new Vector2(rect.xMin, rect.yMax));
        var d = ToWindow(new Vector2(rect.xMax, rect.yMax));
        return (MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }
}

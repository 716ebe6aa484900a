using System.Numerics;
using Tessel.Platform.Graphics;

namespace Tessel.Assets;

/// <summary>
/// Paints shapes given as signed distances into a pixel canvas, working in canvas units (or design units, see
/// <see cref="UseDesignSize"/>) with the origin at the top left and y down, like the canvas's rows. Edges are
/// anti-aliased over one pixel at whatever scale the canvas has, so one painting routine serves every window size.
/// </summary>
public sealed class Painter
{
    public Painter(PixelCanvas canvas)
    {
        this.canvas = canvas;
        scale = canvas.scale > 0 ? canvas.scale : 1f;
    }

    public PixelCanvas canvas { get; }

    /// <summary>Pixels per canvas unit.</summary>
    public float scale { get; }

    /// <summary>The canvas's width in units.</summary>
    public float width => canvas.width / scale;

    /// <summary>The canvas's height in units.</summary>
    public float height => canvas.height / scale;

    public Vector2 size => new(width, height);

    public Vector2 centre => new(width / 2, height / 2);

    /// <summary>Units per design unit; see <see cref="UseDesignSize"/>.</summary>
    public float zoom { get; private set; } = 1f;

    private Vector2 _offset;

    /// <summary>
    /// From now on, coordinates are those of a picture designed at <paramref name="natural"/> units, scaled to fit
    /// the canvas and centred. A picture drawn at another size than its natural one keeps its proportions.
    /// </summary>
    public void UseDesignSize(Vector2 natural)
    {
        zoom = MathF.Min(width / natural.X, height / natural.Y);
        _offset = (size - (natural * zoom)) / 2;
    }

    private Vector2 ToDesign(int px, int py) => (new Vector2((px + 0.5f) / scale, (py + 0.5f) / scale) - _offset) / zoom;

    // Pixels per design unit, for turning design distances into pixels.
    private float pixelsPerDesignUnit => scale * zoom;

    /// <summary>Fills a shape with one colour.</summary>
    public void Fill(Func<Vector2, float> shape, Color color, float x = 0, float y = 0, float w = float.PositiveInfinity, float h = float.PositiveInfinity) =>
        Fill(shape, _ => color, x, y, w, h);

    /// <summary>Fills a shape with a colour that varies by position (gradients).</summary>
    public void Fill(Func<Vector2, float> shape, Func<Vector2, Color> paint, float x = 0, float y = 0, float w = float.PositiveInfinity, float h = float.PositiveInfinity)
    {
        // One pixel of margin so the anti-aliased rim inside the bounds is painted too.
        var (x0, y0, x1, y1) = PixelBounds(x, y, w, h, 1f / pixelsPerDesignUnit);
        float k = pixelsPerDesignUnit;
        for (int py = y0; py < y1; py++)
        {
            for (int px = x0; px < x1; px++)
            {
                var p = ToDesign(px, py);
                float coverage = Math.Clamp(0.5f - (shape(p) * k), 0f, 1f);
                if (coverage > 0f) canvas.Blend(px, py, paint(p), coverage);
            }
        }
    }

    /// <summary>Fills a shape with a vertical gradient between two heights.</summary>
    public void FillVertical(Func<Vector2, float> shape, Color top, Color bottom, float fromY, float toY)
    {
        float span = MathF.Max(toY - fromY, 1e-3f);
        Fill(shape, p => Color.Lerp(top, bottom, (p.Y - fromY) / span));
    }

    /// <summary>A soft shadow of a shape: full colour well inside, fading to nothing <paramref name="softness"/> units outside.</summary>
    public void Shadow(Func<Vector2, float> shape, Color color, float softness)
    {
        softness = MathF.Max(softness, 1f / pixelsPerDesignUnit);
        for (int py = 0; py < canvas.height; py++)
        {
            for (int px = 0; px < canvas.width; px++)
            {
                var p = ToDesign(px, py);
                float t = Math.Clamp((shape(p) + softness) / (2 * softness), 0f, 1f);
                float coverage = 1f - (t * t * (3f - (2f * t)));
                if (coverage > 0f) canvas.Blend(px, py, color, coverage);
            }
        }
    }

    /// <summary>Paints every pixel (backgrounds).</summary>
    public void Cover(Func<Vector2, Color> paint) => Fill(static _ => -1e6f, paint);

    private (int x0, int y0, int x1, int y1) PixelBounds(float x, float y, float w, float h, float margin)
    {
        // Bounds are in design units; turn them into pixels through the same fit.
        float k = pixelsPerDesignUnit;
        float ox = _offset.X * scale, oy = _offset.Y * scale;
        int x0 = Math.Max(0, (int)MathF.Floor(ox + ((x - margin) * k)));
        int y0 = Math.Max(0, (int)MathF.Floor(oy + ((y - margin) * k)));
        int x1 = float.IsPositiveInfinity(w) ? canvas.width : Math.Min(canvas.width, (int)MathF.Ceiling(ox + ((x + w + margin) * k)));
        int y1 = float.IsPositiveInfinity(h) ? canvas.height : Math.Min(canvas.height, (int)MathF.Ceiling(oy + ((y + h + margin) * k)));
        return (x0, y0, x1, y1);
    }
}

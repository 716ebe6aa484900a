using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessel.Platform.Graphics;

/// <summary>
/// A renderer that draws nothing and keeps a 64-bit digest of everything it is asked to draw, in order: two frames
/// with the same digest show the same picture. The walk costs a few microseconds, far less than drawing, so a host
/// can walk every tick and draw only when the picture changed. Allocates nothing.
/// </summary>
public sealed class FrameSignature(ITextMeasurer measurer) : IRenderer
{
    private const ulong Prime = 0x100000001B3UL;

    private ulong _hash;

    /// <summary>The digest of the frame the engine would draw now into the viewport.</summary>
    public ulong Of(Engine engine, in CanvasViewport viewport)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Render(this, viewport);
        return _hash;
    }

    /// <summary>The digest of what was drawn since the last <see cref="BeginFrame"/>.</summary>
    public ulong value => _hash;

    public void BeginFrame(in CanvasViewport viewport, Color background)
    {
        _hash = 0xCBF29CE484222325UL;
        Add(viewport.windowSize);
        Add(background);
    }

    public void DrawImage(in ImageDraw image)
    {
        Add(1);
        Add((ulong)(image.sprite?.id ?? 0));
        Add(image.transform);
        Add(image.rect);
        Add(image.color);
        Add(image.sliced ? 1UL : 0UL);
    }

    public void DrawText(in TextDraw text)
    {
        Add(2);
        // Strings hash by content (stable within a process), so a label set to an equal new string is no change.
        Add((ulong)(uint)(text.text?.GetHashCode(StringComparison.Ordinal) ?? 0));
        Add((ulong)(text.text?.Length ?? 0));
        Add(text.transform);
        Add(text.rect);
        Add(text.fontSize);
        Add(text.color);
        Add((ulong)text.alignment | (text.wrap ? 0x100UL : 0) | (text.bold ? 0x200UL : 0));
        Add((ulong)(uint)(text.font is null ? 0 : RuntimeHelpers.GetHashCode(text.font)));
    }

    public void PushClip(RectF canvasRect)
    {
        Add(3);
        Add(canvasRect);
    }

    public void PopClip() => Add(4);

    public void EndFrame() => Add(5);

    public Vector2 MeasureText(string text, float fontSize, float? wrapWidth = null, bool bold = false) =>
        measurer.MeasureText(text, fontSize, wrapWidth, bold);

    private void Add(ulong v)
    {
        _hash = (_hash ^ v) * Prime;
        _hash ^= _hash >> 31;
    }

    private void Add(float f) => Add(BitConverter.SingleToUInt32Bits(f));

    private void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    private void Add(in Matrix3x2 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M21); Add(m.M22); Add(m.M31); Add(m.M32);
    }

    private void Add(in RectF r)
    {
        Add(r.x); Add(r.y); Add(r.width); Add(r.height);
    }

    private void Add(in Color c)
    {
        Add(c.r); Add(c.g); Add(c.b); Add(c.a);
    }
}

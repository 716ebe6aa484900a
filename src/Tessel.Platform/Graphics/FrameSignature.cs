using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessel.Platform.Graphics;

/// <summary>
/// A renderer that draws nothing and keeps a 64-bit digest of everything it is asked to draw, in order: two frames
/// with the same digest show the same picture. Geometry enters as it lands on screen, each draw's corners in window
/// pixels rounded to a quarter of a pixel, and colours as 8-bit channels, so a slow animation changes the digest only
/// when its picture changes on screen. Each draw also leaves an item (its own digest and its window bounds, rounded
/// outward by a pixel and cut to its clip) for <see cref="RedrawRegion"/> to compare with the last frame drawn. The
/// walk costs a few microseconds, far less than drawing, so a host can walk every tick and draw only what changed.
/// Allocates nothing once its item list has grown to the frame's size.
/// </summary>
public sealed class FrameSignature(ITextMeasurer measurer) : IRenderer
{
    private const ulong Prime = 0x100000001B3UL;
    private const ulong Basis = 0xCBF29CE484222325UL;

    /// <summary>Glyphs reach past their layout box (accents, descenders, side bearings) by up to this much of the font size.</summary>
    private const float GlyphReach = 0.35f;

    private const int MaxMeasured = 1024;

    private readonly List<(int x0, int y0, int x1, int y1)> _clips = [];
    private readonly Dictionary<(string text, float fontSize, float wrapWidth, bool bold), Vector2> _sizes = [];
    private CanvasViewport _viewport;
    private Matrix3x2 _canvasToWindow;
    private ulong _hash;
    private ulong _clipKey;
    private FrameItems _items = new();

    /// <summary>The digest of the frame the engine would draw now into the viewport.</summary>
    public ulong Of(Engine engine, in CanvasViewport viewport)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Render(this, viewport);
        return _hash;
    }

    /// <summary>The digest of what was drawn since the last <see cref="BeginFrame"/>.</summary>
    public ulong value => _hash;

    /// <summary>The draws of the last walk, in drawing order.</summary>
    public FrameItems items => _items;

    /// <summary>Takes the last walk's items and leaves <paramref name="spare"/> to fill next (no allocation).</summary>
    internal FrameItems SwapItems(FrameItems spare)
    {
        var taken = _items;
        _items = spare;
        return taken;
    }

    public void BeginFrame(in CanvasViewport viewport, Color background)
    {
        _viewport = viewport;
        _canvasToWindow = new Matrix3x2(
            viewport.scale, 0,
            0, -viewport.scale,
            viewport.offset.X, viewport.offset.Y + (viewport.canvasSize.Y * viewport.scale));
        _clips.Clear();
        _clipKey = 0;
        _items.Clear();
        _hash = Basis;
        this.background = background;
        Mix(ref _hash, BitConverter.SingleToUInt32Bits(viewport.windowSize.X));
        Mix(ref _hash, BitConverter.SingleToUInt32Bits(viewport.windowSize.Y));
        Mix(ref _hash, Bytes(background));
    }

    public void DrawImage(in ImageDraw image)
    {
        var toWindow = image.transform * _canvasToWindow;
        var rect = image.rect;
        ulong h = Basis;
        Mix(ref h, 1);
        Mix(ref h, (ulong)(image.sprite?.id ?? 0));
        var bounds = Corners(ref h, toWindow, rect);
        Mix(ref h, Bytes(image.color));
        Mix(ref h, image.sliced ? 1UL : 0UL);
        if (!Marks(image)) return;
        Add(h, bounds);
    }

    public void DrawText(in TextDraw text)
    {
        if (!Marks(text)) return;
        var toWindow = text.transform * _canvasToWindow;
        var rect = text.rect;
        ulong h = Basis;
        Mix(ref h, 2);
        // Strings hash by content (stable within a process), so a label set to an equal new string is no change.
        Mix(ref h, (ulong)(uint)text.text.GetHashCode(StringComparison.Ordinal));
        Mix(ref h, (ulong)text.text.Length);
        Corners(ref h, toWindow, rect);
        float pixelScale = MathF.Sqrt(MathF.Abs(toWindow.GetDeterminant()));
        Mix(ref h, Quarter(text.fontSize * pixelScale));
        Mix(ref h, Bytes(text.color));
        Mix(ref h, (ulong)text.alignment | (text.wrap ? 0x100UL : 0) | (text.bold ? 0x200UL : 0));
        Mix(ref h, (ulong)(uint)(text.font is null ? 0 : RuntimeHelpers.GetHashCode(text.font)));

        // Where the glyphs land: the laid-out block placed as the renderer places it, with room for what glyphs
        // draw outside their advance box.
        var size = Measure(text.text, text.fontSize, text.wrap ? rect.width : float.NaN, text.bold);
        int column = (int)text.alignment % 3, row = (int)text.alignment / 3; // column 0 left; row 0 upper
        float left = column switch { 0 => rect.xMin, 1 => rect.center.X - (size.X / 2), _ => rect.xMax - size.X };
        float top = row switch { 0 => rect.yMax, 2 => rect.yMin + size.Y, _ => rect.center.Y + (size.Y / 2) };
        float reach = text.fontSize * GlyphReach;
        var block = new RectF(left - reach, top - size.Y - reach, size.X + (2 * reach), size.Y + (2 * reach));
        ulong unused = 0;
        Add(h, Corners(ref unused, toWindow, block));
    }

    /// <summary>
    /// Whether an image leaves an item (and is drawn at all): fully transparent or empty draws change no pixel. A
    /// renderer that paints from a given draw on counts draws by this, so its count and the items agree.
    /// </summary>
    public static bool Marks(in ImageDraw image) => image.color.ToBytes().a != 0 && image.rect.width > 0 && image.rect.height > 0;

    /// <summary>Whether a text leaves an item (and is drawn at all).</summary>
    public static bool Marks(in TextDraw text) => !string.IsNullOrEmpty(text.text) && text.fontSize > 0 && text.color.ToBytes().a != 0;

    /// <summary>The background of the last walk: it fills what no draw covers, so a new one changes every such pixel.</summary>
    public Color background { get; private set; }

    public void PushClip(RectF canvasRect)
    {
        // As the renderer cuts it.
        _clips.Add(_viewport.WindowClip(canvasRect, _clips.Count > 0 ? _clips[^1] : null));
        SetClipKey();
        Mix(ref _hash, 3);
        Mix(ref _hash, _clipKey);
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
        SetClipKey();
        Mix(ref _hash, 4);
    }

    public void EndFrame() => Mix(ref _hash, 5);

    public Vector2 MeasureText(string text, float fontSize, float? wrapWidth = null, bool bold = false) =>
        measurer.MeasureText(text, fontSize, wrapWidth, bold);

    // Measured once per text and size: the walk runs every tick, and a measurer may lay the text out afresh each time.
    private Vector2 Measure(string text, float fontSize, float wrapWidth, bool bold)
    {
        var key = (text, fontSize, wrapWidth, bold);
        if (_sizes.TryGetValue(key, out var size)) return size;
        // Texts that change (a countdown) would pile up: start over now and then.
        if (_sizes.Count >= MaxMeasured) _sizes.Clear();
        size = measurer.MeasureText(text, fontSize, float.IsNaN(wrapWidth) ? null : wrapWidth, bold);
        _sizes[key] = size;
        return size;
    }

    private void SetClipKey()
    {
        if (_clips.Count == 0) { _clipKey = 0; return; }
        var (x0, y0, x1, y1) = _clips[^1];
        ulong k = Basis;
        Mix(ref k, (ulong)(uint)x0 | ((ulong)(uint)y0 << 32));
        Mix(ref k, (ulong)(uint)x1 | ((ulong)(uint)y1 << 32));
        _clipKey = k;
    }

    /// <summary>Adds one draw: its digest (with the clip it is drawn in) to the frame's and its bounds to the items.</summary>
    private void Add(ulong itemHash, (float x0, float y0, float x1, float y1) b)
    {
        Mix(ref itemHash, _clipKey);
        Mix(ref _hash, itemHash);
        // Outward by a pixel: the renderer snaps edges to whole pixels and filtering reaches a pixel further.
        int x0 = (int)MathF.Floor(b.x0) - 1, y0 = (int)MathF.Floor(b.y0) - 1;
        int x1 = (int)MathF.Ceiling(b.x1) + 1, y1 = (int)MathF.Ceiling(b.y1) + 1;
        if (_clips.Count > 0)
        {
            var c = _clips[^1];
            x0 = Math.Max(x0, c.x0); y0 = Math.Max(y0, c.y0);
            x1 = Math.Min(x1, c.x1); y1 = Math.Min(y1, c.y1);
        }
        x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, (int)_viewport.windowSize.X); y1 = Math.Min(y1, (int)_viewport.windowSize.Y);
        _items.Add(itemHash, x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1, y1) : default);
    }

    /// <summary>Mixes a local rectangle's corners in window pixels (quarter pixels) and returns its window bounds.</summary>
    private static (float x0, float y0, float x1, float y1) Corners(ref ulong h, in Matrix3x2 toWindow, in RectF rect)
    {
        var a = Vector2.Transform(new Vector2(rect.xMin, rect.yMin), toWindow);
        var b = Vector2.Transform(new Vector2(rect.xMax, rect.yMin), toWindow);
        var c = Vector2.Transform(new Vector2(rect.xMin, rect.yMax), toWindow);
        var d = b + c - a;
        // Three corners fix an affine quad: its place, size, turn and mirroring.
        Mix(ref h, Quarter(a.X) | ((ulong)Quarter(a.Y) << 32));
        Mix(ref h, Quarter(b.X) | ((ulong)Quarter(b.Y) << 32));
        Mix(ref h, Quarter(c.X) | ((ulong)Quarter(c.Y) << 32));
        return (MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    private static uint Quarter(float pixels) => float.IsFinite(pixels) ? (uint)(int)MathF.Round(pixels * 4f) : 0x7FFFFFFFu;

    private static ulong Bytes(in Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return r | ((ulong)g << 8) | ((ulong)b << 16) | ((ulong)a << 24);
    }

    private static void Mix(ref ulong h, ulong v)
    {
        h = (h ^ v) * Prime;
        h ^= h >> 31;
    }
}

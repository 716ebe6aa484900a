using Raylib_cs;
using Tessel.Platform;
using Tessel.Platform.Graphics;

namespace Tessel.Desktop.Rendering;

/// <summary>
/// The picture kept between frames in a render texture of the window's size (made again when the size changes):
/// a frame paints into it only what changed, the whole window or a few rectangles, then the texture is shown as it
/// is, without blending. After a buffer swap the window's back buffer holds nothing dependable in general, so a drawn
/// frame shows the whole texture unless this window was seen to keep it; what a region saves is the painting beneath,
/// and, over a still screen, the layers beneath the draws that change (kept as a picture of their own).
/// </summary>
internal sealed partial class RetainedFrame : IDisposable
{
    private RenderTexture2D _target;
    private bool _made;

    public int width { get; private set; }

    public int height { get; private set; }

    /// <summary>The texture the picture is kept in (valid after the first <see cref="Paint"/>).</summary>
    public RenderTexture2D target => _target;

    /// <summary>Rectangles painted by the last frame, 0 when it painted the whole window.</summary>
    public int lastRects { get; private set; }

    /// <summary>Paints what the region says into the kept picture; the whole of it when the texture is new.</summary>
    public void Paint(Engine engine, RaylibRenderer renderer, in CanvasViewport viewport, RedrawRegion region)
    {
        bool fresh = Ensure(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _painted.Clear();
        _paintedWhole = fresh || region.whole;
        lastUnderUsed = false;
        Raylib.BeginTextureMode(_target);
        try
        {
            lastRects = 0;
            if (_paintedWhole)
            {
                // Whatever made the whole window paint again (a new size, a borrowed texture, focus) may have left
                // the picture beneath out of date in ways its digest cannot see.
                DropUnder();
                _lastHead = 0;
                renderer.region = null;
                engine.Render(renderer, viewport);
            }
            else if (region.rects.Count > 0)
            {
                lastRects = region.rects.Count;
                bool under = UnderFits(region);
                if (!under) DropUnder();
                bool missed = false;
                var changed = default(PixelRect);
                // Indexed: a foreach over the interface would box its enumerator every frame.
                for (int i = 0; i < region.rects.Count; i++)
                {
                    var rect = region.rects[i];
                    changed = changed.Union(rect);
                    _painted.Add(rect);
                    if (under && _underArea.Intersect(rect) == rect)
                    {
                        // One opaque copy of what lies beneath, then only the draws over it.
                        CopyUnder(rect);
                        if (!lastUnderUsed) framesOverUnder++;
                        lastUnderUsed = true;
                        PaintDraws(engine, renderer, viewport, rect, from: _underHead, to: int.MaxValue, clear: false);
                    }
                    else
                    {
                        missed |= under;
                        PaintDraws(engine, renderer, viewport, rect, from: 0, to: int.MaxValue, clear: true);
                    }
                }
                if (missed)
                {
                    // The motion reached past the kept area (a turning star's corners): kept again, larger.
                    int head = _underHead;
                    var area = _underArea.Union(changed);
                    DropUnder();
                    KeepUnder(engine, renderer, viewport, region, head, area);
                }
                else if (!under)
                {
                    ConsiderUnder(engine, renderer, viewport, region, changed);
                }
            }
        }
        finally
        {
            renderer.region = null;
            renderer.firstDraw = 0;
            renderer.endDraw = int.MaxValue;
            renderer.clear = true;
            Raylib.EndTextureMode();
        }
    }

    /// <summary>Whether the last <see cref="Paint"/> used the picture kept of what lies beneath.</summary>
    public bool lastUnderUsed { get; private set; }

    /// <summary>Frames painted over the kept picture of what lies beneath, so far.</summary>
    public long framesOverUnder { get; private set; }

    private static void PaintDraws(Engine engine, RaylibRenderer renderer, in CanvasViewport viewport, PixelRect rect, int from, int to, bool clear)
    {
        renderer.region = rect;
        renderer.firstDraw = from;
        renderer.endDraw = to;
        renderer.clear = clear;
        engine.Render(renderer, viewport);
    }

    // The picture beneath: what the frame's first draws (all unchanged) paint over the area the motion covers.
    // An animation over a still screen (a popup's turning stars) then repaints its region as one opaque copy and
    // the few draws above it, instead of every translucent layer beneath (the board, the dim layer, the panel).
    private RenderTexture2D _under;
    private bool _underMade;
    private PixelRect _underArea;
    private int _underHead;
    private ulong _underKey;
    // The head of the last region painted without it: a picture is made when a second frame keeps that head.
    private int _lastHead;
    private ulong _lastHeadKey;

    private bool UnderFits(RedrawRegion region) =>
        _underMade && _underHead <= region.unchangedHead && region.HeadKey(_underHead) == _underKey;

    private void ConsiderUnder(Engine engine, RaylibRenderer renderer, in CanvasViewport viewport, RedrawRegion region, PixelRect changed)
    {
        int head = region.unchangedHead;
        if (head <= 0 || head >= region.drawCount)
        {
            _lastHead = 0;
            return;
        }
        // Seen once: most changes are one-offs (a tap, a label), and a picture made for them would go unused.
        if (_lastHead == 0 || head < _lastHead || region.HeadKey(_lastHead) != _lastHeadKey)
        {
            _lastHead = head;
            _lastHeadKey = region.HeadKey(head);
            return;
        }
        // The head both frames share.
        int shared = _lastHead;
        _lastHead = 0;
        KeepUnder(engine, renderer, viewport, region, shared, changed);
    }

    /// <summary>
    /// Keeps a picture of the frame's first <paramref name="head"/> draws over the changed area grown by a margin
    /// (motion seldom stays inside the bounds it had once), and leaves the area as a full paint of the frame would.
    /// </summary>
    private void KeepUnder(Engine engine, RaylibRenderer renderer, in CanvasViewport viewport, RedrawRegion region, int head, PixelRect changed)
    {
        int margin = Math.Max(4, Math.Max(changed.width, changed.height) / 6);
        var area = new PixelRect(changed.x0 - margin, changed.y0 - margin, changed.x1 + margin, changed.y1 + margin)
            .Intersect(new PixelRect(0, 0, width, height));
        // A large area costs as much to copy as the layers beneath it cost to paint, and the memory of a second window.
        if (area.isEmpty || area.area * 4 > (long)width * height) return;
        // What lies beneath, painted alone over the area, kept, and the rest painted over it again.
        PaintDraws(engine, renderer, viewport, area, from: 0, to: head, clear: true);
        // A texture borrowed from another size would stay in the kept picture: none is kept then.
        if (renderer.borrowed == 0)
        {
            _under = LoadColourTarget(area.width, area.height);
            _underMade = true;
            _underArea = area;
            _underHead = head;
            _underKey = region.HeadKey(head);
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, _under.Id);
            // Framebuffer rows run up from the bottom.
            rlBlitFramebuffer(area.x0, height - area.y1, area.x1, height - area.y0, 0, 0, area.width, area.height, ColorBufferBit);
            Rlgl.EnableFramebuffer(_target.Id);
        }
        PaintDraws(engine, renderer, viewport, area, from: head, to: int.MaxValue, clear: false);
        _painted.Add(area);
    }

    /// <summary>Copies the picture beneath into the kept one over <paramref name="rect"/> (inside the kept area).</summary>
    private void CopyUnder(PixelRect rect)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _under.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, _target.Id);
        int sx = rect.x0 - _underArea.x0, sy = _underArea.y1 - rect.y1;
        int dy = height - rect.y1;
        rlBlitFramebuffer(sx, sy, sx + rect.width, sy + rect.height, rect.x0, dy, rect.x1, dy + rect.height, ColorBufferBit);
        Rlgl.EnableFramebuffer(_target.Id);
    }

    private void DropUnder()
    {
        if (!_underMade) return;
        Raylib.UnloadRenderTexture(_under);
        _underMade = false;
        // Unloading a framebuffer binds the window's: painting goes on into the kept picture.
        if (_made) Rlgl.EnableFramebuffer(_target.Id);
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    // What the last Paint changed: only those rows need showing when the window keeps its back buffer.
    private readonly List<PixelRect> _painted = [];
    private bool _paintedWhole = true;
    // Whether a swap leaves the back buffer holding what it showed: null until checked (once: it is the driver's
    // way, whatever the size). A new size makes new buffers, so rows are shown only after a whole showing at it.
    private bool? _backKept;
    private (int w, int h) _wholeShownAt;
    private bool _checkPending;
    // The check's mark is in the back buffer (and on screen): the next showing is whole.
    private bool _marked;
    private long _sizeSince = System.Diagnostics.Stopwatch.GetTimestamp();
    private (int w, int h) _sizeSeen;

    // One corner pixel in a colour no screen of the game uses: the check's mark.
    private static readonly Raylib_cs.Color Mark = new(1, 254, 3, 255);

    /// <summary>How many frames since the last whole showing showed only what they painted.</summary>
    public int partialPresents { get; private set; }

    /// <summary>
    /// Shows the kept picture in the window, pixel for pixel (inside BeginDrawing). A swap leaves the back buffer
    /// undefined in general, so the whole picture is shown, unless this window was seen to keep it (Mesa's software
    /// rasteriser copies the back buffer to the window and keeps it): then only the rectangles the frame painted.
    /// A frame that painted nothing (the host's once-a-second safety draw) shows the whole picture again.
    /// </summary>
    public void Present()
    {
        if (!_made) return;
        Rlgl.DrawRenderBatchActive();
        // A framebuffer copy, no blending: on Mesa's software rasteriser a drag at 2.5x cost 20 ms of the process's
        // CPU a frame this way against 31 ms with a textured quad over the window.
        Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        bool rows = !_paintedWhole && _painted.Count > 0 && _backKept == true && _wholeShownAt == (width, height) && !_marked;
        if (rows)
        {
            partialPresents++;
            foreach (var r in _painted)
            {
                int y = height - r.y1;
                rlBlitFramebuffer(r.x0, y, r.x1, y + r.height, r.x0, y, r.x1, y + r.height, ColorBufferBit);
            }
        }
        else
        {
            partialPresents = 0;
            _marked = false;
            rlBlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
            _wholeShownAt = (width, height);
            if (_sizeSeen != (width, height))
            {
                _sizeSeen = (width, height);
                _sizeSince = System.Diagnostics.Stopwatch.GetTimestamp();
            }
            // Checked once the window has kept its size for a second (a window placed again at its start changes
            // size over its first frames), on the software rasteriser only: a mark in the back buffer's corner
            // before the swap, read back after it. Buffers that take turns hold an older frame there instead.
            if (_backKept is null && SoftwareRasteriser.isActive && System.Diagnostics.Stopwatch.GetElapsedTime(_sizeSince).TotalSeconds >= 1)
            {
                Rlgl.BindFramebuffer(ReadFramebuffer, 0);
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(0, 0, 1, 1);
                Raylib.ClearBackground(Mark);
                Rlgl.DisableScissorTest();
                _checkPending = true;
                _marked = true;
            }
        }
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    /// <summary>
    /// After the swap that followed <see cref="Present"/>: when it carried the check's mark, reads that pixel of the
    /// back buffer. Still there, the swap kept what it showed (a copy to the window), and later frames show only what
    /// they painted; not there (buffers that take turns, or nothing dependable), every frame shows the whole picture.
    /// The caller shows the picture again at once, whole, to take the mark off the screen.
    /// </summary>
    /// <returns>Whether it checked now.</returns>
    public unsafe bool AfterSwap()
    {
        if (!_checkPending || !_made) return false;
        _checkPending = false;
        // A size that changed in the swap leaves new buffers: checked again at the next whole showing.
        if (Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height) return false;
        uint pixel = 0;
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        SoftwareRasteriser.ReadPixel(&pixel);
        var (r, g, b) = ((byte)pixel, (byte)(pixel >> 8), (byte)(pixel >> 16));
        _backKept = r == Mark.R && g == Mark.G && b == Mark.B;
        return true;
    }

    /// <summary>Whether this window was seen to keep its back buffer through a swap (null until checked).</summary>
    public bool? backBufferKept => _backKept;

    // Raylib-cs declares this one without its arguments; the native function takes the two rectangles and the mask.
    [System.Runtime.InteropServices.LibraryImport("raylib")]
    private static partial void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private bool Ensure(int w, int h)
    {
        if (_made && w == width && h == height) return false;
        if (_made) Raylib.UnloadRenderTexture(_target);
        _target = LoadColourTarget(Math.Max(1, w), Math.Max(1, h));
        _made = true;
        width = w;
        height = h;
        return true;
    }

    /// <summary>
    /// A framebuffer with a colour texture and nothing else: nothing here tests depth, and Raylib's own render
    /// texture adds a depth buffer the size of the window (9 MB at 2.5x).
    /// </summary>
    private static unsafe RenderTexture2D LoadColourTarget(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var colour = new Texture2D { Id = texture, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (complete) return new RenderTexture2D { Id = fbo, Texture = colour };
        // A driver that wants a depth buffer with it gets Raylib's usual render texture.
        Rlgl.UnloadFramebuffer(fbo);
        Rlgl.UnloadTexture(texture);
        return Raylib.LoadRenderTexture(w, h);
    }

    public void Dispose()
    {
        DropUnder();
        if (!_made) return;
        Raylib.UnloadRenderTexture(_target);
        _made = false;
    }
}

/// <summary>Whether the window's GL context draws with Mesa's software rasteriser, whose swap copies the back buffer out.</summary>
internal static partial class SoftwareRasteriser
{
    private const uint Renderer = 0x1F01;
    private static bool? known;

    /// <summary>Asked once, in the thread that holds the window's context.</summary>
    public static bool isActive => known ??= Ask();

    private static bool Ask()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            string? name = System.Runtime.InteropServices.Marshal.PtrToStringUTF8(glGetString(Renderer));
            return name is not null && (name.Contains("llvmpipe", StringComparison.Ordinal) || name.Contains("softpipe", StringComparison.Ordinal));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The window's lower-left pixel of its back buffer, as RGBA bytes.</summary>
    public static unsafe void ReadPixel(uint* rgba) => glReadPixels(0, 0, 1, 1, 0x1908, 0x1401, rgba);

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1")]
    private static partial nint glGetString(uint name);

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1")]
    private static unsafe partial void glReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);
}

using Raylib_cs;
using Tessel.Platform;
using Tessel.Platform.Graphics;

namespace Tessel.Desktop.Rendering;

/// <summary>
/// The picture kept between frames in a render texture of the window's size (made again when the size changes):
/// a frame paints into it only what changed, the whole window or a few rectangles, then the texture is shown as it
/// is, without blending. After a buffer swap the window's back buffer holds nothing dependable, so every drawn frame
/// shows the whole texture; what a region saves is the painting beneath.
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
        Raylib.BeginTextureMode(_target);
        try
        {
            if (fresh || region.whole)
            {
                lastRects = 0;
                renderer.region = null;
                engine.Render(renderer, viewport);
            }
            else
            {
                lastRects = region.rects.Count;
                // Indexed: a foreach over the interface would box its enumerator every frame.
                for (int i = 0; i < region.rects.Count; i++)
                {
                    renderer.region = region.rects[i];
                    engine.Render(renderer, viewport);
                }
            }
        }
        finally
        {
            renderer.region = null;
            Raylib.EndTextureMode();
        }
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    /// <summary>Shows the kept picture in the window, pixel for pixel (inside BeginDrawing).</summary>
    public void Present()
    {
        if (!_made) return;
        Rlgl.DrawRenderBatchActive();
        // A framebuffer copy, no blending: on Mesa's software rasteriser a drag at 2.5x cost 20 ms of the process's
        // CPU a frame this way against 31 ms with a textured quad over the window.
        Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        rlBlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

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
        if (!_made) return;
        Raylib.UnloadRenderTexture(_target);
        _made = false;
    }
}

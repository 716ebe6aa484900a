using Raylib_cs;
using Tessel.Assets;
using Tessel.Platform.Graphics;

namespace Tessel.Desktop.Branding;

/// <summary>Gives the open window the game's icon, at the sizes title bars and task switchers pick from.</summary>
internal static class WindowIcon
{
    private static readonly int[] Sizes = [16, 32, 48, 64, 128];

    /// <summary>The icon at each size. It needs no window, so it is painted on a worker while the window opens.</summary>
    public static PixelCanvas[] Paint() => Sizes.Select(AppIcon.Render).ToArray();

    public static unsafe void Apply(PixelCanvas[] canvases)
    {
        var handles = canvases.Select(c => System.Runtime.InteropServices.GCHandle.Alloc(c.pixels, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = stackalloc Image[canvases.Length];
            for (int i = 0; i < canvases.Length; i++)
            {
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = canvases[i].width,
                    Height = canvases[i].height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window copies the pixels, so they can be released once it has them.
            Raylib.SetWindowIcons(images, canvases.Length);
        }
        finally
        {
            foreach (var handle in handles) handle.Free();
        }
    }
}

using System.Buffers;
using Raylib_cs;

namespace Tessel.Desktop.Rendering;

/// <summary>
/// One large texture holding many sprites, so a frame that alternates between them is one batch of quads instead
/// of a GL draw call per texture change (each one costly on a software rasteriser). Every sprite is surrounded by
/// copies of its edge pixels, so bilinear filtering at its border reads what a clamped texture of its own would.
/// </summary>
internal sealed unsafe class AtlasPage : IDisposable
{
    internal const int Size = 1024;
    internal const int Padding = 2;

    private readonly ShelfPacker _packer = new(Size);

    private AtlasPage(Texture2D texture) => this.texture = texture;

    public Texture2D texture { get; }

    public int count => _packer.count;

    public static AtlasPage? Create()
    {
        var blank = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        var texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        if (texture.Id == 0) return null;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new AtlasPage(texture);
    }

    /// <summary>Whether a sprite of this size goes in a page rather than a texture of its own.</summary>
    public static bool Fits(int width, int height) => width <= Size / 2 && height <= Size / 2;

    /// <summary>Copies the pixels (rows top first) into a free place; false when the page is full.</summary>
    public bool TryAdd(ReadOnlySpan<uint> pixels, int width, int height, out int x, out int y, out int shelf)
    {
        int pw = width + 2 * Padding, ph = height + 2 * Padding;
        if (!_packer.TryPlace(pw, ph, out int px, out int py, out shelf))
        {
            x = y = -1;
            return false;
        }
        var padded = ArrayPool<uint>.Shared.Rent(pw * ph);
        try
        {
            for (int row = 0; row < ph; row++)
            {
                var from = pixels.Slice(Math.Clamp(row - Padding, 0, height - 1) * width, width);
                var to = padded.AsSpan(row * pw, pw);
                from.CopyTo(to[Padding..]);
                to[..Padding].Fill(from[0]);
                to[(Padding + width)..].Fill(from[^1]);
            }
            fixed (uint* data = padded)
                Raylib.UpdateTextureRec(texture, new Rectangle(px, py, pw, ph), data);
        }
        finally
        {
            ArrayPool<uint>.Shared.Return(padded);
        }
        x = px + Padding;
        y = py + Padding;
        return true;
    }

    public void Free(int shelf) => _packer.Free(shelf);

    /// <summary>The w × h pixels at (x, y) of a page's pixels (rows top first), as <see cref="TryAdd"/> takes them.</summary>
    public static uint[] Cut(ReadOnlySpan<uint> page, int x, int y, int w, int h)
    {
        var pixels = new uint[w * h];
        for (int row = 0; row < h; row++) page.Slice((y + row) * Size + x, w).CopyTo(pixels.AsSpan(row * w, w));
        return pixels;
    }

    public void Dispose() => Raylib.UnloadTexture(texture);
}

using Raylib_cs;
using Tessel.Platform.Graphics;
using Tessel.Platform.Logging;

namespace Tessel.Desktop.Rendering;

/// <summary>
/// Procedural sprites painted into textures at the pixel size they are drawn, kept per sprite and size. Painting
/// is budgeted per frame: while a sprite is scaled by an animation, a size past the budget borrows the nearest
/// texture already painted (slightly soft for a frame) instead of stalling the frame. Sprites up to half a page go
/// into shared atlas pages; larger ones (a backdrop) keep a texture of their own.
/// </summary>
internal sealed unsafe class SpriteTextureCache : IAtlasTenants, IDisposable
{
    internal const long PaintBudgetPixels = 1_500_000;
    private const int KeepFrames = 300;
    private const long MaxPixels = 24_000_000;

    private readonly Dictionary<int, List<SpriteTexture>> _bySprite = [];
    private readonly HashSet<int> _broken = [];
    private readonly List<int> _emptySprites = [];
    private readonly AtlasPages _pages;
    private readonly Log _log;
    private long _paintedThisFrame;
    private long _totalPixels;
    private int _frame;

    public SpriteTextureCache(Log log, AtlasPages pages)
    {
        _log = log;
        _pages = pages;
    }

    public int textureCount { get; private set; }

    public long paintedPixels { get; private set; }

    /// <summary>Sprites of this frame drawn from a texture of another size, their own left for a later frame.</summary>
    public int borrowedThisFrame { get; private set; }

    public void BeginFrame(int frame)
    {
        _frame = frame;
        _paintedThisFrame = 0;
        borrowedThisFrame = 0;
        if (frame % 120 == 0 || _totalPixels > MaxPixels) Evict(_totalPixels > MaxPixels ? 2 : KeepFrames);
    }

    /// <summary>Sizes up to 128 pixels are exact; larger ones round to steps that are invisible at that size.</summary>
    internal static int QuantiseSize(float pixels)
    {
        int n = (int)MathF.Round(pixels);
        if (n < 1) return 1;
        if (n <= 128) return n;
        if (n <= 512) return n + (n & 1);
        return Math.Min(4096, (n + 3) & ~3);
    }

    /// <summary>The sprite's texture at a size; null when its painter fails (logged once).</summary>
    public SpriteTexture? Get(Sprite sprite, int width, int height, float pixelsPerUnit)
    {
        if (_broken.Contains(sprite.id)) return null;
        if (!_bySprite.TryGetValue(sprite.id, out var list))
        {
            list = new List<SpriteTexture>(2);
            _bySprite[sprite.id] = list;
        }
        SpriteTexture? nearest = null;
        int nearestDistance = int.MaxValue;
        foreach (var entry in list)
        {
            if (entry.width == width && entry.height == height)
            {
                entry.lastUsed = _frame;
                return entry;
            }
            int distance = Math.Abs(entry.width - width) + Math.Abs(entry.height - height);
            if (distance < nearestDistance) { nearest = entry; nearestDistance = distance; }
        }

        if (nearest is not null && Borrows(_paintedThisFrame, (long)width * height))
        {
            borrowedThisFrame++;
            nearest.lastUsed = _frame;
            return nearest;
        }

        var made = Paint(sprite, width, height, pixelsPerUnit);
        if (made is null) return nearest;
        list.Add(made);
        return made;
    }

    /// <summary>
    /// Whether a sprite with a texture at another size waits for a later frame. The first paint of a frame always
    /// goes ahead, so a sprite larger than the whole budget (the backdrop of a big fullscreen window) is still
    /// painted at its size once, instead of borrowing the smaller texture for as long as it is shown.
    /// </summary>
    internal static bool Borrows(long paintedThisFrame, long pixels) =>
        paintedThisFrame > 0 && paintedThisFrame + pixels > PaintBudgetPixels;

    private SpriteTexture? Paint(Sprite sprite, int width, int height, float pixelsPerUnit)
    {
        var canvas = new PixelCanvas(width, height, pixelsPerUnit);
        try
        {
            sprite.Paint(canvas);
        }
        catch (Exception e)
        {
            _broken.Add(sprite.id);
            _log.Error($"sprite \"{sprite.name}\" could not be painted: {e.Message}");
            return null;
        }
        var entry = Place(canvas.pixels, width, height);
        if (entry is null) return null;
        long area = (long)width * height;
        _paintedThisFrame += area;
        _totalPixels += area;
        paintedPixels += area;
        textureCount++;
        entry.lastUsed = _frame;
        return entry;
    }

    private SpriteTexture? Place(uint[] pixels, int width, int height)
    {
        if (_pages.TryAdd(pixels, width, height) is { } slot)
            return new SpriteTexture(slot.page.texture, slot.x, slot.y, width, height, slot);
        // Too large for a page, or every page full: a texture of its own.
        Texture2D texture;
        fixed (uint* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) return null;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new SpriteTexture(texture, 0, 0, width, height, null);
    }

    /// <summary>Releases every texture the last whole frame (and the region frames since) did not draw: what a screen
    /// that went held. Returns how many.</summary>
    public int ReleaseUnused()
    {
        int before = textureCount;
        Evict(0);
        return before - textureCount;
    }

    public void MoveOutOf(AtlasPage page, ReadOnlySpan<uint> pixels, AtlasPages pages)
    {
        foreach (var list in _bySprite.Values)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var entry = list[i];
                if (entry.slot is not { } slot || slot.page != page) continue;
                var own = AtlasPage.Cut(pixels, entry.x, entry.y, entry.width, entry.height);
                if (pages.TryAddElsewhere(page, own, entry.width, entry.height) is not { } moved) continue;
                list[i] = new SpriteTexture(moved.page.texture, moved.x, moved.y, entry.width, entry.height, moved) { lastUsed = entry.lastUsed };
                slot.Free();
            }
        }
    }

    private void Evict(int keepFrames)
    {
        _emptySprites.Clear();
        foreach (var (id, list) in _bySprite)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var entry = list[i];
                if (_frame - entry.lastUsed <= keepFrames) continue;
                Release(entry);
                list.RemoveAt(i);
            }
            if (list.Count == 0) _emptySprites.Add(id);
        }
        foreach (var id in _emptySprites) _bySprite.Remove(id);
    }

    private void Release(SpriteTexture entry)
    {
        if (entry.slot is { } slot) slot.Free();
        else Raylib.UnloadTexture(entry.texture);
        _totalPixels -= (long)entry.width * entry.height;
        textureCount--;
    }

    public void Dispose()
    {
        foreach (var list in _bySprite.Values)
            foreach (var entry in list) Release(entry);
        _bySprite.Clear();
    }
}

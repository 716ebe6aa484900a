using Raylib_cs;

namespace Tessel.Desktop.Rendering;

/// <summary>What keeps images in atlas pages and can move them into another page, their pixels as they are.</summary>
internal interface IAtlasTenants
{
    /// <summary>
    /// Moves every image it keeps in <paramref name="page"/> (whose pixels are given, rows top first) into the other
    /// pages, where they fit; what does not fit stays. Each image stays drawable throughout.
    /// </summary>
    void MoveOutOf(AtlasPage page, ReadOnlySpan<uint> pixels, AtlasPages pages);
}

/// <summary>
/// The atlas pages sprites and glyphs share: one frame's buttons, icons and labels mostly sit in one texture, so
/// rlgl batches them into a few GL draw calls however they alternate.
/// </summary>
internal sealed class AtlasPages : IDisposable
{
    private const int MaxPages = 8;

    private readonly List<AtlasPage> _pages = [];

    public int count => _pages.Count;

    public AtlasPage this[int index] => _pages[index];

    /// <summary>A place for the pixels (rows top first) in a page; null when too large or every page is full.</summary>
    public AtlasSlot? TryAdd(ReadOnlySpan<uint> pixels, int width, int height)
    {
        if (!AtlasPage.Fits(width, height)) return null;
        foreach (var page in _pages)
            if (page.TryAdd(pixels, width, height, out int x, out int y, out int shelf))
                return new AtlasSlot(page, x, y, shelf);
        if (_pages.Count >= MaxPages || AtlasPage.Create() is not { } fresh) return null;
        _pages.Add(fresh);
        return TryAddTo(fresh, pixels, width, height);
    }

    /// <summary>A place in one given page, for images that must share a texture (the glyphs of one atlas).</summary>
    public static AtlasSlot? TryAddTo(AtlasPage page, ReadOnlySpan<uint> pixels, int width, int height) =>
        AtlasPage.Fits(width, height) && page.TryAdd(pixels, width, height, out int x, out int y, out int shelf)
            ? new AtlasSlot(page, x, y, shelf)
            : null;

    /// <summary>A place in a page other than <paramref name="leaving"/>, never a new one: for an image moving out of it.</summary>
    public AtlasSlot? TryAddElsewhere(AtlasPage leaving, ReadOnlySpan<uint> pixels, int width, int height)
    {
        foreach (var page in _pages)
            if (page != leaving && page.TryAdd(pixels, width, height, out int x, out int y, out int shelf))
                return new AtlasSlot(page, x, y, shelf);
        return null;
    }

    /// <summary>The pages other than <paramref name="leaving"/>, for images that must move into one page together.</summary>
    public IEnumerable<AtlasPage> Others(AtlasPage leaving)
    {
        foreach (var page in _pages)
            if (page != leaving) yield return page;
    }

    /// <summary>
    /// Releases the empty pages, then empties the page holding the fewest images into the others while all it holds
    /// fits there, and releases it too: a screen that came back after others had filled the first pages is left
    /// spread thinly over several, each a whole page of memory. Returns how many pages went.
    /// </summary>
    public unsafe int Compact(params ReadOnlySpan<IAtlasTenants> tenants)
    {
        int released = ReleaseEmpty();
        while (_pages.Count > 1)
        {
            var sparsest = _pages[0];
            foreach (var page in _pages)
                if (page.count < sparsest.count) sparsest = page;
            var image = Raylib.LoadImageFromTexture(sparsest.texture);
            if (image.Data is null) break;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<uint>(image.Data, image.Width * image.Height);
            foreach (var tenant in tenants) tenant.MoveOutOf(sparsest, pixels, this);
            Raylib.UnloadImage(image);
            // Something did not fit elsewhere: the pages are as full as they go.
            if (sparsest.count > 0) break;
            sparsest.Dispose();
            _pages.Remove(sparsest);
            released++;
        }
        return released;
    }

    /// <summary>
    /// Unloads the pages nothing is placed in any more (what the screens that went drew from), keeping every page
    /// that still holds a sprite or a glyph; a later image gets a fresh page. Returns how many went.
    /// </summary>
    public int ReleaseEmpty()
    {
        int released = 0;
        for (int i = _pages.Count - 1; i >= 0; i--)
        {
            if (_pages[i].count > 0) continue;
            _pages[i].Dispose();
            _pages.RemoveAt(i);
            released++;
        }
        return released;
    }

    public void Dispose()
    {
        foreach (var page in _pages) page.Dispose();
        _pages.Clear();
    }
}

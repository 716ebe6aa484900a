namespace Tessel.Desktop.Rendering;

/// <summary>
/// The atlas pages sprites and glyphs share: one frame's buttons, icons and labels mostly sit in one texture, so
/// rlgl batches them into a few GL draw calls however they alternate.
/// </summary>
internal sealed class AtlasPages : IDisposable
{
    private const int MaxPages = 8;

    private readonly List<AtlasPage> _pages = [];

    public int count => _pages.Count;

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

using System.Numerics;
using Raylib_cs;
using Tessel.Platform.Typography;

namespace Tessel.Desktop.Rendering;

/// <summary>
/// A face rasterised at one pixel size, with a codepoint-to-glyph map so drawing a glyph is a lookup. Each glyph
/// moves into a shared atlas page when there is room, so a label and the button under it are drawn from one texture.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private readonly Dictionary<int, int> _index = [];
    private readonly bool _owned;
    private readonly Font _font;
    // Per glyph, the top-left of its padded cell in the page; null when the glyphs stay in the font's own texture.
    private readonly AtlasSlot[]? _slots;

    private GlyphAtlas(Font font, float pixelsPerEm, float baseline, int version, bool owned, AtlasSlot[]? slots = null)
    {
        _font = font;
        _slots = slots;
        texture = slots is { Length: > 0 } ? slots[0].page.texture : font.Texture;
        this.pixelsPerEm = pixelsPerEm;
        this.baseline = baseline;
        this.version = version;
        _owned = owned;
        for (int i = 0; i < font.GlyphCount; i++) _index[font.Glyphs[i].Value] = i;
    }

    /// <summary>The texture the glyphs are drawn from: a page, or the font's own.</summary>
    public Texture2D texture { get; }

    /// <summary>How many atlas pixels one em spans.</summary>
    public float pixelsPerEm { get; }

    /// <summary>From the top of a glyph cell to the baseline, in atlas pixels.</summary>
    public float baseline { get; }

    /// <summary>The face's version the atlas was made with.</summary>
    public int version { get; }

    public int rasterSize => _font.BaseSize;

    /// <summary>The atlas page holding the glyphs; null when they stay in the font's own texture.</summary>
    public AtlasPage? page => _slots is { Length: > 0 } ? _slots[0].page : null;

    public int lastUsed;

    public static GlyphAtlas? Load(FontFace face, byte[] data, int rasterSize, AtlasPages pages)
    {
        var codepoints = face.codepoints;
        var font = Raylib.LoadFontFromMemory(face.fileType, data, rasterSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0) return null;
        FreeGlyphImages(font);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var slots = MoveToPage(ref font, pages);
        // The rasteriser puts glyph offsets below the cell top, truncating the scaled ascender.
        float baseline = (int)((float)face.info.ascender * rasterSize / face.info.height);
        return new GlyphAtlas(font, face.EmForRasterSize(rasterSize), baseline, face.version, owned: true, slots);
    }

    /// <summary>
    /// Raylib keeps every glyph's bitmap beside the texture made from them; drawing reads only the texture, so the
    /// bitmaps go (unloading the font later skips the empty ones).
    /// </summary>
    private static void FreeGlyphImages(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    /// <summary>
    /// Copies each glyph's padded cell from the font's texture into one page and drops the font's own texture. The
    /// pixels are read back as they are, so the page samples exactly what the font's texture did. Null (the font
    /// keeps its texture) when the glyphs do not all fit one page.
    /// </summary>
    private static AtlasSlot[]? MoveToPage(ref Font font, AtlasPages pages)
    {
        long area = 0;
        for (int i = 0; i < font.GlyphCount; i++)
            area += (long)(int)(font.Recs[i].Width + 2 * font.GlyphPadding + 2 * AtlasPage.Padding) * (int)(font.Recs[i].Height + 2 * font.GlyphPadding + 2 * AtlasPage.Padding);
        if (area > (long)AtlasPage.Size * AtlasPage.Size * 3 / 4) return null; // a large size: it would fill pages
        var image = Raylib.LoadImageFromTexture(font.Texture);
        if (image.Data is null) return null;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var all = new ReadOnlySpan<uint>(image.Data, image.Width * image.Height);
        var slots = new AtlasSlot[font.GlyphCount];
        bool placed = Place(font, all, image.Width, image.Height, slots, pages);
        Raylib.UnloadImage(image);
        if (!placed) return null;
        Raylib.UnloadTexture(font.Texture);
        font.Texture = default;
        return slots;
    }

    private static bool Place(Font font, ReadOnlySpan<uint> all, int width, int height, AtlasSlot[] slots, AtlasPages pages)
    {
        AtlasPage? page = null;
        int placed = 0;
        for (; placed < font.GlyphCount; placed++)
        {
            if (!Cell(font, placed, width, height, out int x, out int y, out int w, out int h)) break;
            var pixels = new uint[w * h];
            for (int row = 0; row < h; row++) all.Slice((y + row) * width + x, w).CopyTo(pixels.AsSpan(row * w, w));
            // All of an atlas's glyphs share one page: one texture per text.
            var slot = page is not null ? AtlasPages.TryAddTo(page, pixels, w, h) : pages.TryAdd(pixels, w, h);
            if (slot is not { } s) break;
            page = s.page;
            slots[placed] = s;
        }
        if (placed == font.GlyphCount) return true;
        for (int i = 0; i < placed; i++) slots[i].Free();
        return false;
    }

    /// <summary>
    /// The same atlas with its glyphs copied, pixel for pixel, from their page (whose pixels are given) into another
    /// page, all into one; this one's places are given back and it is not to be used again. Null, with nothing
    /// changed, when no other page has room for them all.
    /// </summary>
    public GlyphAtlas? MovedOutOf(ReadOnlySpan<uint> pagePixels, AtlasPages pages)
    {
        if (_slots is not { Length: > 0 } slots) return null;
        var moved = new AtlasSlot[slots.Length];
        foreach (var other in pages.Others(slots[0].page))
        {
            int placed = 0;
            for (; placed < slots.Length; placed++)
            {
                var rec = _font.Recs[placed];
                int w = (int)rec.Width + 2 * _font.GlyphPadding, h = (int)rec.Height + 2 * _font.GlyphPadding;
                var cell = AtlasPage.Cut(pagePixels, slots[placed].x, slots[placed].y, w, h);
                if (AtlasPages.TryAddTo(other, cell, w, h) is not { } slot) break;
                moved[placed] = slot;
            }
            if (placed == slots.Length)
            {
                foreach (var slot in slots) slot.Free();
                return new GlyphAtlas(_font, pixelsPerEm, baseline, version, _owned, moved) { lastUsed = lastUsed };
            }
            for (int i = 0; i < placed; i++) moved[i].Free();
        }
        return null;
    }

    /// <summary>A glyph's cell with its padding, in the font's texture; false when it leaves the texture.</summary>
    private static bool Cell(Font font, int i, int textureWidth, int textureHeight, out int x, out int y, out int w, out int h)
    {
        var rec = font.Recs[i];
        int pad = font.GlyphPadding;
        x = (int)rec.X - pad;
        y = (int)rec.Y - pad;
        w = (int)rec.Width + 2 * pad;
        h = (int)rec.Height + 2 * pad;
        return x >= 0 && y >= 0 && w > 0 && h > 0 && x + w <= textureWidth && y + h <= textureHeight
            && rec.X == (int)rec.X && rec.Y == (int)rec.Y && rec.Width == (int)rec.Width && rec.Height == (int)rec.Height;
    }

    /// <summary>Raylib's own bitmap font: one small size, scaled for every other.</summary>
    public static GlyphAtlas BuiltIn(BuiltInFaceMetrics metrics) =>
        new(metrics.font, metrics.font.BaseSize, metrics.ascentEm * metrics.font.BaseSize, 0, owned: false);

    /// <summary>The glyph's source rectangle and where its top-left corner sits from the pen on the baseline.</summary>
    public bool TryGlyph(int codepoint, out Rectangle source, out Vector2 offset)
    {
        if (!_index.TryGetValue(codepoint, out int i) && !_index.TryGetValue('?', out i))
        {
            source = default;
            offset = default;
            return false;
        }
        var rec = _font.Recs[i];
        var glyph = _font.Glyphs[i];
        float pad = _font.GlyphPadding;
        float x = rec.X - pad, y = rec.Y - pad;
        if (_slots is not null)
        {
            x = _slots[i].x;
            y = _slots[i].y;
        }
        source = new Rectangle(x, y, rec.Width + 2 * pad, rec.Height + 2 * pad);
        offset = new Vector2(glyph.OffsetX - pad, glyph.OffsetY - pad - baseline);
        return true;
    }

    public void Dispose()
    {
        if (_slots is not null)
            foreach (var slot in _slots) slot.Free();
        if (_owned) Raylib.UnloadFont(_font);
    }
}

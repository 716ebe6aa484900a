using System.Numerics;
using Raylib_cs;

namespace Tessel.Desktop.Rendering;

/// <summary>
/// A face rasterised at one pixel size, with a codepoint-to-glyph map so drawing a glyph is a lookup. The glyphs
/// move into a shared atlas page when there is room, so a label and the button under it are drawn from one texture.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private readonly Dictionary<int, int> _index = [];
    private readonly bool _owned;
    private readonly AtlasSlot? _slot;
    private Font _font;

    private GlyphAtlas(Font font, float pixelsPerEm, float baseline, int version, bool owned, AtlasSlot? slot = null)
    {
        _font = font;
        _slot = slot;
        texture = slot is { } s ? s.page.texture : font.Texture;
        origin = slot is { } at ? new Vector2(at.x, at.y) : Vector2.Zero;
        this.pixelsPerEm = pixelsPerEm;
        this.baseline = baseline;
        this.version = version;
        _owned = owned;
        for (int i = 0; i < font.GlyphCount; i++) _index[font.Glyphs[i].Value] = i;
    }

    /// <summary>The texture the glyphs are drawn from: a page, or the font's own.</summary>
    public Texture2D texture { get; }

    // Where the font's own texture sits in the page.
    private readonly Vector2 origin;

    /// <summary>How many atlas pixels one em spans.</summary>
    public float pixelsPerEm { get; }

    /// <summary>From the top of a glyph cell to the baseline, in atlas pixels.</summary>
    public float baseline { get; }

    /// <summary>The face's version the atlas was made with.</summary>
    public int version { get; }

    public int rasterSize => _font.BaseSize;

    public int lastUsed;

    public static GlyphAtlas? Load(FontFace face, int rasterSize, AtlasPages pages)
    {
        var codepoints = face.codepoints;
        var font = Raylib.LoadFontFromMemory(face.fileType, face.data, rasterSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0) return null;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var slot = MoveToPage(ref font, pages);
        // The rasteriser puts glyph offsets below the cell top, truncating the scaled ascender.
        float baseline = (int)((float)face.info.ascender * rasterSize / face.info.height);
        return new GlyphAtlas(font, face.EmForRasterSize(rasterSize), baseline, face.version, owned: true, slot);
    }

    /// <summary>
    /// Copies the part of the font's texture its glyphs use into a page and drops the font's own texture; the
    /// pixels are read back as they are, so the page samples exactly what the font's texture did.
    /// </summary>
    private static AtlasSlot? MoveToPage(ref Font font, AtlasPages pages)
    {
        int usedWidth = 0, usedHeight = 0, pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var rec = font.Recs[i];
            usedWidth = Math.Max(usedWidth, (int)MathF.Ceiling(rec.X + rec.Width) + pad);
            usedHeight = Math.Max(usedHeight, (int)MathF.Ceiling(rec.Y + rec.Height) + pad);
        }
        usedWidth = Math.Min(usedWidth, font.Texture.Width);
        usedHeight = Math.Min(usedHeight, font.Texture.Height);
        if (usedWidth <= 0 || usedHeight <= 0 || !AtlasPage.Fits(usedWidth, usedHeight)) return null;

        var image = Raylib.LoadImageFromTexture(font.Texture);
        if (image.Data is null) return null;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var all = new ReadOnlySpan<uint>(image.Data, image.Width * image.Height);
        var used = new uint[usedWidth * usedHeight];
        for (int row = 0; row < usedHeight; row++)
            all.Slice(row * image.Width, usedWidth).CopyTo(used.AsSpan(row * usedWidth, usedWidth));
        Raylib.UnloadImage(image);

        var slot = pages.TryAdd(used, usedWidth, usedHeight);
        if (slot is null) return null;
        Raylib.UnloadTexture(font.Texture);
        font.Texture = default;
        return slot;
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
        source = new Rectangle(origin.X + rec.X - pad, origin.Y + rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        offset = new Vector2(glyph.OffsetX - pad, glyph.OffsetY - pad - baseline);
        return true;
    }

    public void Dispose()
    {
        _slot?.Free();
        if (_owned) Raylib.UnloadFont(_font);
    }
}

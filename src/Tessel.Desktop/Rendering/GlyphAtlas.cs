using System.Numerics;
using Raylib_cs;

namespace Tessel.Desktop.Rendering;

/// <summary>
/// A face rasterised at one pixel size into a texture, with a codepoint-to-glyph map so drawing a glyph is a lookup.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private readonly Dictionary<int, int> _index = [];
    private readonly bool _owned;

    private GlyphAtlas(Font font, float pixelsPerEm, float baseline, int version, bool owned)
    {
        this.font = font;
        this.pixelsPerEm = pixelsPerEm;
        this.baseline = baseline;
        this.version = version;
        _owned = owned;
        for (int i = 0; i < font.GlyphCount; i++) _index[font.Glyphs[i].Value] = i;
    }

    public Font font { get; }

    /// <summary>How many atlas pixels one em spans.</summary>
    public float pixelsPerEm { get; }

    /// <summary>From the top of a glyph cell to the baseline, in atlas pixels.</summary>
    public float baseline { get; }

    /// <summary>The face's version the atlas was made with.</summary>
    public int version { get; }

    public int rasterSize => font.BaseSize;

    public int lastUsed;

    public static GlyphAtlas? Load(FontFace face, int rasterSize)
    {
        var codepoints = face.codepoints;
        var font = Raylib.LoadFontFromMemory(face.fileType, face.data, rasterSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0) return null;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // The rasteriser puts glyph offsets below the cell top, truncating the scaled ascender.
        float baseline = (int)((float)face.info.ascender * rasterSize / face.info.height);
        return new GlyphAtlas(font, face.EmForRasterSize(rasterSize), baseline, face.version, owned: true);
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
        var rec = font.Recs[i];
        var glyph = font.Glyphs[i];
        float pad = font.GlyphPadding;
        source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        offset = new Vector2(glyph.OffsetX - pad, glyph.OffsetY - pad - baseline);
        return true;
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(font);
    }
}

namespace Tessel.Platform.Typography;

/// <summary>
/// A text broken into lines, each glyph with its face and pen position in ems, independent of the pixel size it is
/// drawn at. Made once per text and wrap width and kept, so drawing a label costs no layout and no allocation.
/// </summary>
public sealed class TextLayout
{
    internal TextLayout(int[] codepoints, byte[] faces, float[] x, TextLine[] lines, float lineHeightEm, float ascentEm, float lineGapEm)
    {
        this.codepoints = codepoints;
        this.faces = faces;
        this.x = x;
        this.lines = lines;
        this.lineHeightEm = lineHeightEm;
        this.ascentEm = ascentEm;
        this.lineGapEm = lineGapEm;
        float widest = 0;
        foreach (var line in lines) widest = MathF.Max(widest, line.widthEm);
        widthEm = widest;
    }

    /// <summary>The glyphs to draw, spaces left out.</summary>
    public int[] codepoints { get; }

    /// <summary>Which face of the family draws each glyph.</summary>
    public byte[] faces { get; }

    /// <summary>Each glyph's pen position from the start of its line.</summary>
    public float[] x { get; }

    public TextLine[] lines { get; }

    public float widthEm { get; }

    public float lineHeightEm { get; }

    public float ascentEm { get; }

    public float lineGapEm { get; }

    public float heightEm => lines.Length * lineHeightEm;

    /// <summary>From the top of a line's box to its baseline.</summary>
    public float baselineEm => lineGapEm / 2 + ascentEm;

    /// <summary>Last frame a renderer drew or measured this layout; caches evict by it.</summary>
    public int lastUsed { get; set; }
}

using Raylib_cs;
using Tessel.Platform.Typography;

namespace Tessel.Desktop.Rendering;

/// <summary>Layout metrics of Raylib's built-in bitmap font, for machines without any TrueType font.</summary>
internal sealed unsafe class BuiltInFaceMetrics : IFaceMetrics
{
    private readonly Dictionary<int, float> _advance = [];

    public BuiltInFaceMetrics(Font font)
    {
        this.font = font;
        float size = font.BaseSize;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            // The bitmap font leaves advances at zero; Raylib spaces its glyphs by their width plus a tenth of the size.
            float advance = g.AdvanceX > 0 ? g.AdvanceX : font.Recs[i].Width + size / 10f;
            _advance[g.Value] = advance / size;
        }
    }

    public Font font { get; }

    public bool Has(int codepoint) => _advance.ContainsKey(codepoint);

    public float AdvanceEm(int codepoint) => _advance.TryGetValue(codepoint, out var a) ? a : 0;

    public float ascentEm => 0.8f;

    public float descentEm => 0.2f;

    public float lineGapEm => 0.2f;
}

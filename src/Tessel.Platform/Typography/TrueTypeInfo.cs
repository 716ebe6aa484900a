using System.Buffers.Binary;

namespace Tessel.Platform.Typography;

/// <summary>
/// The few tables of a TrueType or OpenType file that text layout needs: units per em, the vertical metrics the
/// rasteriser scales by, which characters the font has and how far each one advances. Layout is computed from these
/// in canvas units, so text measures the same at every window size and without a window.
/// </summary>
public sealed class TrueTypeInfo : IFaceMetrics
{
    private readonly Dictionary<int, ushort> _glyphOfCodepoint;
    private readonly ushort[] _advances;

    private TrueTypeInfo(string path, int unitsPerEm, int ascender, int descender, int lineGap,
        Dictionary<int, ushort> glyphOfCodepoint, ushort[] advances)
    {
        this.path = path;
        this.unitsPerEm = unitsPerEm;
        this.ascender = ascender;
        this.descender = descender;
        this.lineGap = lineGap;
        _glyphOfCodepoint = glyphOfCodepoint;
        _advances = advances;
    }

    public string path { get; }

    public int unitsPerEm { get; }

    /// <summary>The horizontal header's ascender in font units (positive, above the baseline).</summary>
    public int ascender { get; }

    /// <summary>The horizontal header's descender in font units (negative, below the baseline).</summary>
    public int descender { get; }

    public int lineGap { get; }

    /// <summary>Ascender minus descender: the height the rasteriser maps a requested pixel size onto.</summary>
    public int height => ascender - descender;

    public float ascentEm => (float)ascender / unitsPerEm;

    public float descentEm => (float)-descender / unitsPerEm;

    public float lineGapEm => (float)Math.Max(0, lineGap) / unitsPerEm;

    public int codepointCount => _glyphOfCodepoint.Count;

    public bool Has(int codepoint) => _glyphOfCodepoint.ContainsKey(codepoint);

    /// <summary>How far the pen moves after the character, in ems; 0 for a character the font lacks.</summary>
    public float AdvanceEm(int codepoint)
    {
        if (!_glyphOfCodepoint.TryGetValue(codepoint, out var glyph)) return 0;
        int i = Math.Min(glyph, _advances.Length - 1);
        return (float)_advances[i] / unitsPerEm;
    }

    public IEnumerable<int> Codepoints => _glyphOfCodepoint.Keys;

    /// <summary>Reads a font file; throws <see cref="InvalidDataException"/> for a file that is not a usable font.</summary>
    public static TrueTypeInfo Load(string path) => Parse(path, File.ReadAllBytes(path));

    public static TrueTypeInfo Parse(string path, byte[] data)
    {
        try
        {
            return ParseCore(path, data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            throw new InvalidDataException($"{path}: truncated or damaged font file", e);
        }
    }

    private static TrueTypeInfo ParseCore(string path, byte[] data)
    {
        var span = data.AsSpan();
        uint version = U32(span, 0);
        // 1.0 TrueType outlines, 'true' (old Apple) or 'OTTO' (CFF outlines); collections are not single fonts.
        if (version != 0x00010000 && version != 0x74727565 && version != 0x4F54544F)
            throw new InvalidDataException($"{path}: not a TrueType or OpenType font");

        int tableCount = U16(span, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tableCount; i++)
        {
            int record = 12 + 16 * i;
            uint tag = U32(span, record);
            int offset = checked((int)U32(span, record + 8));
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
            throw new InvalidDataException($"{path}: a table text layout needs is missing");

        int unitsPerEm = U16(span, head + 18);
        if (unitsPerEm == 0) throw new InvalidDataException($"{path}: units per em is zero");
        int ascender = S16(span, hhea + 4);
        int descender = S16(span, hhea + 6);
        int lineGap = S16(span, hhea + 8);
        int metricCount = U16(span, hhea + 34);
        if (metricCount == 0) throw new InvalidDataException($"{path}: no horizontal metrics");
        var advances = new ushort[metricCount];
        for (int i = 0; i < metricCount; i++) advances[i] = (ushort)U16(span, hmtx + 4 * i);

        return new TrueTypeInfo(path, unitsPerEm, ascender, descender, lineGap, ReadCmap(span, cmap, path), advances);
    }

    private static Dictionary<int, ushort> ReadCmap(ReadOnlySpan<byte> d, int cmap, string path)
    {
        int count = U16(d, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + checked((int)U32(d, rec + 4));
            int format = U16(d, sub);
            // Prefer the full Unicode table (format 12), then the basic-plane one (format 4).
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                _ => -1,
            };
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException($"{path}: no Unicode character map");

        var map = new Dictionary<int, ushort>();
        if (U16(d, best) == 12)
        {
            int groups = checked((int)U32(d, best + 12));
            for (int g = 0; g < groups; g++)
            {
                int rec = best + 16 + 12 * g;
                int start = checked((int)U32(d, rec)), end = checked((int)U32(d, rec + 4));
                int glyph = checked((int)U32(d, rec + 8));
                for (int c = start; c <= end && c <= 0x10FFFF; c++, glyph++)
                    if (glyph is > 0 and <= ushort.MaxValue) map[c] = (ushort)glyph;
            }
            return map;
        }

        int segments = U16(d, best + 6) / 2;
        int ends = best + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
            int delta = S16(d, deltas + 2 * s);
            int rangeAt = ranges + 2 * s;
            int rangeOffset = U16(d, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeAt + rangeOffset + 2 * (c - start);
                    glyph = U16(d, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = (ushort)glyph;
            }
        }
        return map;
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));

    private static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}

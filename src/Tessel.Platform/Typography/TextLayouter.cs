namespace Tessel.Platform.Typography;

/// <summary>
/// Breaks a text into lines: at line feeds, and where a width is given, greedily at spaces (or between CJK
/// characters, or inside a word too long for a line). Each character is drawn by the first face that has it.
/// </summary>
public static class TextLayouter
{
    private const int Replacement = '?';

    public static TextLayout Layout(string text, IReadOnlyList<IFaceMetrics> faces, float maxWidthEm = float.PositiveInfinity)
    {
        if (faces.Count == 0) throw new ArgumentException("A font family needs at least one face", nameof(faces));
        if (!(maxWidthEm > 0)) maxWidthEm = float.PositiveInfinity;
        var primary = faces[0];

        var codepoints = new List<int>(text.Length);
        var faceOf = new List<byte>(text.Length);
        var xs = new List<float>(text.Length);
        var lines = new List<TextLine>();

        int lineStart = 0;      // index into the glyph lists
        float pen = 0;          // pen position on the current line
        float inkWidth = 0;     // the line's width without trailing spaces
        int breakGlyph = -1;    // glyphs before this index fit on the line if it breaks here
        float breakWidth = 0;   // the line's width when broken there
        bool afterSpace = false;

        void EndLine(int end, float width)
        {
            lines.Add(new TextLine(lineStart, end - lineStart, width));
            lineStart = end;
        }

        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp == '\r') continue;
            if (cp == '\n')
            {
                EndLine(codepoints.Count, inkWidth);
                pen = inkWidth = 0;
                breakGlyph = -1;
                afterSpace = false;
                continue;
            }
            if (cp == '\t') cp = ' ';

            if (cp == ' ' || cp == 0x3000)
            {
                if (!afterSpace) { breakGlyph = codepoints.Count; breakWidth = inkWidth; }
                afterSpace = true;
                pen += Advance(cp == ' ' ? ' ' : cp, faces, primary, out _);
                continue;
            }

            float advance = Advance(cp, faces, primary, out int face);
            int drawn = face < 0 ? Replacement : cp;
            if (face < 0) face = 0;
            bool cjk = IsCjk(cp);
            if (cjk && !afterSpace && codepoints.Count > lineStart)
            {
                // Ideographs may break between any two of them.
                breakGlyph = codepoints.Count;
                breakWidth = inkWidth;
            }

            if (pen + advance > maxWidthEm && codepoints.Count > lineStart)
            {
                if (breakGlyph > lineStart)
                {
                    // Move the glyphs after the break to a new line.
                    float shift = breakGlyph < xs.Count ? xs[breakGlyph] : pen;
                    EndLine(breakGlyph, breakWidth);
                    for (int g = breakGlyph; g < xs.Count; g++) xs[g] -= shift;
                    pen -= shift;
                    inkWidth = codepoints.Count > lineStart ? inkWidth - shift : 0;
                }
                else
                {
                    EndLine(codepoints.Count, inkWidth);
                    pen = inkWidth = 0;
                }
                breakGlyph = -1;
            }

            codepoints.Add(drawn);
            faceOf.Add((byte)face);
            xs.Add(pen);
            pen += advance;
            inkWidth = pen;
            afterSpace = false;
        }
        EndLine(codepoints.Count, inkWidth);

        return new TextLayout(codepoints.ToArray(), faceOf.ToArray(), xs.ToArray(), lines.ToArray(),
            primary.ascentEm + primary.descentEm + primary.lineGapEm, primary.ascentEm, primary.lineGapEm);
    }

    private static float Advance(int cp, IReadOnlyList<IFaceMetrics> faces, IFaceMetrics primary, out int face)
    {
        for (int f = 0; f < faces.Count && f < 256; f++)
        {
            if (faces[f].Has(cp))
            {
                face = f;
                return faces[f].AdvanceEm(cp);
            }
        }
        face = -1;
        return primary.AdvanceEm(Replacement);
    }

    /// <summary>Scripts written without spaces, where a line may break between characters.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF      // radicals, kana, CJK symbols, unified ideographs
            or >= 0xAC00 and <= 0xD7AF     // Hangul syllables
            or >= 0xF900 and <= 0xFAFF     // compatibility ideographs
            or >= 0xFF00 and <= 0xFFEF     // full-width forms
            or >= 0x20000 and <= 0x3FFFF;  // supplementary ideographs
}

using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Platform.Logging;

namespace Tessel.Platform.Typography;

/// <summary>
/// Sizes text with real font faces, laid out exactly as the window lays out what it draws (the same faces, the same
/// layouter), so a layout measured without a window gives the widths a player sees.
/// </summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    private readonly IReadOnlyList<IFaceMetrics> _regular;
    private readonly IReadOnlyList<IFaceMetrics> _bold;

    public FontTextMeasurer(IFaceMetrics regular, IFaceMetrics? bold, IReadOnlyList<IFaceMetrics> fallbacks)
    {
        ArgumentNullException.ThrowIfNull(regular);
        ArgumentNullException.ThrowIfNull(fallbacks);
        _regular = [regular, .. fallbacks];
        // Without a bold face, bold text is drawn with the regular one.
        _bold = bold is null ? _regular : [bold, .. fallbacks];
    }

    /// <summary>The faces of a selection, read as the window reads them; null when no regular face can be read
    /// (the window then draws with Raylib's built-in font, whose metrics only the window has).</summary>
    public static FontTextMeasurer? Load(FontSelection selection, Log log)
    {
        var faces = FontFaces.Load(selection, log);
        return faces.regular is null
            ? null
            : new FontTextMeasurer(faces.regular.info, faces.bold?.info, [.. faces.fallbacks.Select(static f => f.info)]);
    }

    // Layouts measure the same labels every frame; a laid-out text allocates, so the answers are kept. The engine
    // measures on its own thread only. Bounded: a screen of changing texts starts the cache over rather than grow it.
    private const int KeptMeasures = 1024;
    private readonly Dictionary<(string text, float size, float wrap, bool bold), Vector2> _measured = [];

    public Vector2 MeasureText(string text, float fontSize, float? wrapWidth = null, bool bold = false)
    {
        text ??= "";
        var key = (text, fontSize, wrapWidth ?? float.PositiveInfinity, bold);
        if (_measured.TryGetValue(key, out Vector2 known)) return known;
        float wrapEm = wrapWidth is { } w && fontSize > 0 ? w / fontSize : float.PositiveInfinity;
        var layout = TextLayouter.Layout(text, bold ? _bold : _regular, wrapEm);
        var size = new Vector2(layout.widthEm * fontSize, layout.heightEm * fontSize);
        if (_measured.Count >= KeptMeasures) _measured.Clear();
        _measured[key] = size;
        return size;
    }
}

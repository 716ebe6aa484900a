using System.Numerics;
using Raylib_cs;
using Tessel.Desktop.Hosting;
using Tessel.Platform.Logging;
using Tessel.Platform.Typography;

namespace Tessel.Desktop.Rendering;

/// <summary>
/// The window's text: two font families (regular and bold, each a main face plus fallbacks for characters it
/// lacks), the laid-out texts, and the atlases at the pixel sizes in use, reloaded when new characters appear and
/// evicted when unused for a while. Rasterising is budgeted per frame: while a text grows or shrinks in an
/// animation, a size past the budget borrows the nearest atlas already made (a little soft for a frame).
/// </summary>
internal sealed class FontLibrary : IAtlasTenants, IDisposable
{
    private const int AtlasKeepFrames = 600;
    private const int LayoutKeepFrames = 1200;
    private const int MaxRasterSize = 200;

    // Below this the rasteriser's glyphs outgrow their atlas cells (and it warns for each one); text that small
    // is not legible anyway, so it is drawn scaled down from this size.
    internal const int MinRasterSize = 7;

    // A new atlas costs a few milliseconds at the larger sizes.
    internal const int MaxAtlasLoadsPerFrame = 1;

    private readonly Family _regular, _bold;
    private readonly Dictionary<LayoutKey, TextLayout> _layouts = [];
    private readonly Dictionary<(int family, int face, int size), GlyphAtlas> _atlases = [];
    private readonly List<LayoutKey> _staleLayouts = [];
    private readonly List<(int, int, int)> _staleAtlases = [];
    private readonly HashSet<FontFace> _unreadable = [];
    private readonly GlyphAtlas? _builtInAtlas;
    private readonly Log _log;
    private readonly AtlasPages _pages;
    private int _frame;
    private int _loadsThisFrame;

    public FontLibrary(FontSelection selection, Log log, AtlasPages pages)
        : this(FontFaces.Load(selection, log), log, pages)
    {
    }

    /// <summary>Made on the window's thread: the built-in font, when no face could be read, needs the window.</summary>
    public FontLibrary(FontFaces faces, Log log, AtlasPages pages)
    {
        _log = log;
        _pages = pages;
        var (regular, bold, fallbacks) = (faces.regular, faces.bold, faces.fallbacks);
        if (regular is null)
        {
            var metrics = new BuiltInFaceMetrics(Raylib.GetFontDefault());
            _builtInAtlas = GlyphAtlas.BuiltIn(metrics);
            _regular = new Family([metrics], [null]);
            _bold = _regular;
            usesBuiltInFont = true;
        }
        else
        {
            _regular = Family.Of(regular, fallbacks);
            _bold = bold is null ? _regular : Family.Of(bold, fallbacks);
            usesBuiltInFont = false;
            log.Info($"font: {Path.GetFileName(regular.path)}{(bold is null ? "" : ", " + Path.GetFileName(bold.path))}"
                     + $" in {Path.GetDirectoryName(regular.path)}"
                     + (fallbacks.Count > 0 ? $", fallback {Path.GetFileName(fallbacks[0].path)}" : ""));
        }
    }

    public bool usesBuiltInFont { get; }

    public int atlasCount => _atlases.Count;

    public int layoutCount => _layouts.Count;

    /// <summary>Texts of this frame drawn from an atlas of another size, their own left for a later frame.</summary>
    public int borrowedThisFrame { get; private set; }

    /// <summary>Starts a frame: the frame number drives eviction.</summary>
    public void BeginFrame(int frame)
    {
        _frame = frame;
        _loadsThisFrame = 0;
        borrowedThisFrame = 0;
        if (frame % 120 == 0) Evict();
    }

    public TextLayout Layout(string text, float fontSize, float? wrapWidth, bool bold)
    {
        float wrapEm = wrapWidth is { } w && fontSize > 0 ? w / fontSize : float.PositiveInfinity;
        var key = new LayoutKey(text, wrapEm, bold);
        if (!_layouts.TryGetValue(key, out var layout))
        {
            var family = bold ? _bold : _regular;
            layout = TextLayouter.Layout(text, family.metrics, wrapEm);
            for (int i = 0; i < layout.codepoints.Length; i++) family.faces[layout.faces[i]]?.Add(layout.codepoints[i]);
            _layouts[key] = layout;
        }
        layout.lastUsed = _frame;
        return layout;
    }

    public Vector2 Measure(string text, float fontSize, float? wrapWidth, bool bold)
    {
        var layout = Layout(text ?? "", fontSize, wrapWidth, bold);
        return new Vector2(layout.widthEm * fontSize, layout.heightEm * fontSize);
    }

    /// <summary>The atlas for a glyph face at an em size in pixels; null when the face cannot be rasterised.</summary>
    public GlyphAtlas? Atlas(bool bold, int faceIndex, float pixelsPerEm)
    {
        if (_builtInAtlas is not null) return _builtInAtlas;
        var family = bold ? _bold : _regular;
        var face = family.faces[faceIndex]!;
        int size = QuantiseRasterSize(face.RasterSizeForEm(pixelsPerEm));
        int familyIndex = bold && !ReferenceEquals(_bold, _regular) ? 1 : 0;
        var key = (familyIndex, faceIndex, size);
        if (_atlases.TryGetValue(key, out var atlas) && atlas.version != face.version)
        {
            atlas.Dispose();
            _atlases.Remove(key);
            atlas = null;
        }
        if (atlas is null)
        {
            if (_loadsThisFrame >= MaxAtlasLoadsPerFrame && Nearest(familyIndex, faceIndex, size, face.version) is { } near)
            {
                borrowedThisFrame++;
                near.lastUsed = _frame;
                return near;
            }
            if (Data(face) is not { } data) return null;
            _loadsThisFrame++;
            atlas = GlyphAtlas.Load(face, data, size, _pages);
            if (atlas is null) return null;
            _atlases[key] = atlas;
        }
        atlas.lastUsed = _frame;
        return atlas;
    }

    /// <summary>The face's file for the rasteriser; null, logged once, when it can no longer be read.</summary>
    private byte[]? Data(FontFace face)
    {
        if (_unreadable.Contains(face)) return null;
        var data = face.TryData(out var problem);
        if (data is null)
        {
            _unreadable.Add(face);
            _log.Warning($"font: cannot read {face.path} again ({LogText.Clause(problem ?? "")}); its characters are not shown");
        }
        return data;
    }

    /// <summary>The atlas of a face closest in size to the one wanted, among those with all its characters.</summary>
    private GlyphAtlas? Nearest(int family, int face, int size, int version)
    {
        GlyphAtlas? nearest = null;
        int distance = int.MaxValue;
        foreach (var (key, atlas) in _atlases)
        {
            if (key.family != family || key.face != face || atlas.version != version) continue;
            int d = Math.Abs(key.size - size);
            if (d < distance) { nearest = atlas; distance = d; }
        }
        return nearest;
    }

    /// <summary>
    /// Exact sizes where a pixel shows; coarser steps for large text, so a label that grows in an animation does
    /// not rasterise a new atlas every frame.
    /// </summary>
    internal static int QuantiseRasterSize(float size)
    {
        if (!(size > MinRasterSize)) return MinRasterSize;
        if (size <= 40) return (int)MathF.Round(size);
        if (size <= 80) return 2 * (int)MathF.Round(size / 2);
        return Math.Min(MaxRasterSize, 4 * (int)MathF.Round(size / 4));
    }

    /// <summary>
    /// Releases the atlases and layouts the last whole frame (and the region frames since) did not use: what a
    /// screen that went, or a text size no longer chosen, held. Their glyphs are rasterised again when a text needs
    /// them. Returns how many atlases went.
    /// </summary>
    public int ReleaseUnused()
    {
        int before = _atlases.Count;
        Evict(0, 0);
        return before - _atlases.Count;
    }

    public void MoveOutOf(AtlasPage page, ReadOnlySpan<uint> pixels, AtlasPages pages)
    {
        _staleAtlases.Clear();
        foreach (var (key, atlas) in _atlases)
            if (atlas.page == page) _staleAtlases.Add(key);
        foreach (var key in _staleAtlases)
            if (_atlases[key].MovedOutOf(pixels, pages) is { } moved) _atlases[key] = moved;
        _staleAtlases.Clear();
    }

    private void Evict() => Evict(LayoutKeepFrames, AtlasKeepFrames);

    private void Evict(int layoutKeepFrames, int atlasKeepFrames)
    {
        _staleLayouts.Clear();
        foreach (var (key, layout) in _layouts)
            if (_frame - layout.lastUsed > layoutKeepFrames) _staleLayouts.Add(key);
        foreach (var key in _staleLayouts) _layouts.Remove(key);
        _staleLayouts.Clear();

        _staleAtlases.Clear();
        foreach (var (key, atlas) in _atlases)
            if (_frame - atlas.lastUsed > atlasKeepFrames) _staleAtlases.Add(key);
        foreach (var key in _staleAtlases)
        {
            _atlases[key].Dispose();
            _atlases.Remove(key);
        }
        _staleAtlases.Clear();
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values) atlas.Dispose();
        _atlases.Clear();
        _layouts.Clear();
    }

    private readonly record struct LayoutKey(string text, float wrapEm, bool bold);

    private sealed class Family(IReadOnlyList<IFaceMetrics> metrics, FontFace?[] faces)
    {
        public IReadOnlyList<IFaceMetrics> metrics { get; } = metrics;

        public FontFace?[] faces { get; } = faces;

        public static Family Of(FontFace main, IReadOnlyList<FontFace> fallbacks)
        {
            var faces = new FontFace?[1 + fallbacks.Count];
            var metrics = new IFaceMetrics[faces.Length];
            faces[0] = main;
            metrics[0] = main.info;
            for (int i = 0; i < fallbacks.Count; i++)
            {
                faces[i + 1] = fallbacks[i];
                metrics[i + 1] = fallbacks[i].info;
            }
            return new Family(metrics, faces);
        }
    }
}

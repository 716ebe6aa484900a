using Tessel.Desktop.Typography;

namespace Tessel.Desktop.Rendering;

/// <summary>
/// One TrueType face: its file's bytes, its metrics, and the characters the window's texts have used so far.
/// Atlases are rasterised with exactly those characters; a new one bumps <see cref="version"/> and the atlases
/// reload at their next use.
/// </summary>
internal sealed class FontFace
{
    private readonly HashSet<int> _codepoints = [];
    private int[]? _sorted;

    public FontFace(string path)
    {
        this.path = path;
        data = File.ReadAllBytes(path);
        info = TrueTypeInfo.Parse(path, data);
        fileType = string.Equals(Path.GetExtension(path), ".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";
        // Printable ASCII and Latin-1 up front: nearly every text needs them, and they cost a few kilobytes.
        for (int c = 32; c < 127; c++) Add(c);
        for (int c = 160; c < 256; c++) Add(c);
        Add('?');
        version = 1;
    }

    public string path { get; }

    public byte[] data { get; }

    public string fileType { get; }

    public TrueTypeInfo info { get; }

    public int version { get; private set; }

    /// <summary>Adds a character the face has; returns whether it was new.</summary>
    public bool Add(int codepoint)
    {
        if (!info.Has(codepoint) || !_codepoints.Add(codepoint)) return false;
        _sorted = null;
        version++;
        return true;
    }

    public int[] codepoints
    {
        get
        {
            if (_sorted is null)
            {
                _sorted = [.. _codepoints];
                Array.Sort(_sorted);
            }
            return _sorted;
        }
    }

    /// <summary>The rasteriser's size for a wanted em in pixels: it maps the size onto ascender minus descender.</summary>
    public float RasterSizeForEm(float pixelsPerEm) => pixelsPerEm * info.height / info.unitsPerEm;

    public float EmForRasterSize(int rasterSize) => (float)rasterSize * info.unitsPerEm / info.height;
}

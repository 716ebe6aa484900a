
namespace Tessel.Platform.Typography;

/// <summary>
/// One TrueType face: its file's bytes, its metrics, and the characters the window's texts have used so far.
/// Atlases are rasterised with exactly those characters; a new one bumps <see cref="version"/> and the atlases
/// reload at their next use. A fallback face (a large file of many scripts, most texts never need it) keeps only
/// its metrics after it is parsed and reads its file again when a text first needs one of its glyphs.
/// </summary>
public sealed class FontFace
{
    private readonly HashSet<int> _codepoints = [];
    private int[]? _sorted;

    private byte[]? _data;

    public FontFace(string path, bool keepData = true)
    {
        this.path = path;
        var data = File.ReadAllBytes(path);
        info = TrueTypeInfo.Parse(path, data);
        if (keepData) _data = data;
        fileType = string.Equals(Path.GetExtension(path), ".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";
        // Printable ASCII and Latin-1 up front: nearly every text needs them, and they cost a few kilobytes.
        for (int c = 32; c < 127; c++) Add(c);
        for (int c = 160; c < 256; c++) Add(c);
        Add('?');
        version = 1;
    }

    public string path { get; }

    /// <summary>
    /// The file's bytes for the rasteriser, read again if they were let go; null (and the reason) when the file
    /// can no longer be read.
    /// </summary>
    public byte[]? TryData(out string? problem)
    {
        problem = null;
        if (_data is not null) return _data;
        try
        {
            return _data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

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

namespace Tessel.Platform.Graphics;

/// <summary>
/// The draws of one walked frame in drawing order: each one's digest (what it draws, where, in which clip) and the
/// window pixels it can touch. Kept between frames and refilled in place.
/// </summary>
public sealed class FrameItems
{
    private ulong[] _keys = new ulong[256];
    private PixelRect[] _bounds = new PixelRect[256];

    public int count { get; private set; }

    public ReadOnlySpan<ulong> keys => _keys.AsSpan(0, count);

    public ReadOnlySpan<PixelRect> bounds => _bounds.AsSpan(0, count);

    public void Clear() => count = 0;

    public void Add(ulong key, in PixelRect bounds)
    {
        if (count == _keys.Length)
        {
            Array.Resize(ref _keys, count * 2);
            Array.Resize(ref _bounds, count * 2);
        }
        _keys[count] = key;
        _bounds[count] = bounds;
        count++;
    }
}

namespace Tessel.Platform.Graphics;

/// <summary>A rectangle of whole window pixels, y down: from (x0, y0) inclusive to (x1, y1) exclusive.</summary>
public readonly record struct PixelRect(int x0, int y0, int x1, int y1)
{
    public int width => x1 - x0;

    public int height => y1 - y0;

    public bool isEmpty => x1 <= x0 || y1 <= y0;

    public long area => isEmpty ? 0 : (long)width * height;

    /// <summary>The smallest rectangle holding both; an empty one adds nothing.</summary>
    public PixelRect Union(in PixelRect o)
    {
        if (isEmpty) return o;
        if (o.isEmpty) return this;
        return new PixelRect(Math.Min(x0, o.x0), Math.Min(y0, o.y0), Math.Max(x1, o.x1), Math.Max(y1, o.y1));
    }

    public PixelRect Intersect(in PixelRect o)
    {
        var r = new PixelRect(Math.Max(x0, o.x0), Math.Max(y0, o.y0), Math.Min(x1, o.x1), Math.Min(y1, o.y1));
        return r.isEmpty ? default : r;
    }

    /// <summary>Whether the two overlap or lie within <paramref name="gap"/> pixels of each other.</summary>
    public bool Near(in PixelRect o, int gap) =>
        !isEmpty && !o.isEmpty && x0 <= o.x1 + gap && o.x0 <= x1 + gap && y0 <= o.y1 + gap && o.y0 <= y1 + gap;
}

using System.Numerics;

namespace Tessel.Platform.Graphics;

/// <summary>
/// A picture drawn by code. The renderer asks <see cref="Paint"/> for pixels at the size the sprite is drawn on
/// screen and keeps the result, so a procedural sprite stays crisp at every window scale.
/// </summary>
public sealed class Sprite
{
    private static int nextId;

    public Sprite(string name, Vector2 size, Action<PixelCanvas> paint, Vector4 border = default)
    {
        this.name = name;
        this.size = size;
        this.paint = paint;
        this.border = border;
        id = Interlocked.Increment(ref nextId);
    }

    /// <summary>A unique number, stable for the life of the process; renderers key their caches on it.</summary>
    public int id { get; }

    public string name { get; }

    /// <summary>Natural size in canvas units; nine-slice borders are measured against it.</summary>
    public Vector2 size { get; }

    /// <summary>Nine-slice borders in canvas units: left, bottom, right, top. Zero means a plain sprite.</summary>
    public Vector4 border { get; }

    public bool hasBorder => border != Vector4.Zero;

    /// <summary>Fills a pixel canvas; called by renderers, once per drawn pixel size.</summary>
    public Action<PixelCanvas> paint { get; }

    public void Paint(PixelCanvas canvas) => paint(canvas);

    public override string ToString() => name;
}

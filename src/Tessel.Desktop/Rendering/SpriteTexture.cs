using Raylib_cs;

namespace Tessel.Desktop.Rendering;

/// <summary>One procedural sprite painted at one pixel size.</summary>
internal sealed class SpriteTexture(Texture2D texture, int width, int height)
{
    public Texture2D texture { get; } = texture;

    public int width { get; } = width;

    public int height { get; } = height;

    public int lastUsed;
}

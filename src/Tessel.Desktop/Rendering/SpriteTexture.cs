using Raylib_cs;

namespace Tessel.Desktop.Rendering;

/// <summary>One procedural sprite painted at one pixel size: a place in an atlas page, or a texture of its own.</summary>
internal sealed class SpriteTexture(Texture2D texture, int x, int y, int width, int height, AtlasPage? page, int shelf)
{
    public Texture2D texture { get; } = texture;

    /// <summary>Where the sprite's top-left pixel sits in the texture.</summary>
    public int x { get; } = x;

    public int y { get; } = y;

    public int width { get; } = width;

    public int height { get; } = height;

    /// <summary>The page holding it; null when the texture is its own.</summary>
    public AtlasPage? page { get; } = page;

    public int shelf { get; } = shelf;

    public int lastUsed;
}

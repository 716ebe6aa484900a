namespace Tessel.Platform.Graphics;

/// <summary>
/// An RGBA pixel buffer (row 0 at the top, premultiplied alpha off) that sprite painters draw into.
/// <see cref="scale"/> tells how many pixels one canvas unit covers, so painters can work in canvas units.
/// </summary>
public sealed class PixelCanvas
{
    public PixelCanvas(int width, int height, float scale)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A pixel canvas needs a positive size");
        this.width = width;
        this.height = height;
        this.scale = scale;
        pixels = new uint[width * height];
    }

    public int width { get; }
    public int height { get; }
    public float scale { get; }

    /// <summary>Pixels as 0xAABBGGRR (bytes R, G, B, A in memory order on little-endian machines).</summary>
    public uint[] pixels { get; }

    public static uint Pack(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return (uint)(r | (g << 8) | (b << 16) | (a << 24));
    }

    public static Color Unpack(uint p) =>
        Color.FromRgb((int)(p & 0xFF), (int)((p >> 8) & 0xFF), (int)((p >> 16) & 0xFF), (int)(p >> 24));

    public Color Get(int x, int y) => Unpack(pixels[y * width + x]);

    public void Set(int x, int y, Color c) => pixels[y * width + x] = Pack(c);

    /// <summary>Blends a colour over the pixel with the given coverage (0 to 1), source-over.</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        float sa = Math.Clamp(c.a * coverage, 0f, 1f);
        if (sa <= 0f) return;
        ref uint slot = ref pixels[y * width + x];
        var d = Unpack(slot);
        float oa = sa + d.a * (1 - sa);
        if (oa <= 0f) { slot = 0; return; }
        float Mix(float s, float dc) => (s * sa + dc * d.a * (1 - sa)) / oa;
        slot = Pack(new Color(Mix(c.r, d.r), Mix(c.g, d.g), Mix(c.b, d.b), oa));
    }

    public void Clear(Color c) => Array.Fill(pixels, Pack(c));
}

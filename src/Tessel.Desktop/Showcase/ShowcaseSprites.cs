using System.Numerics;
using Tessel.Platform.Graphics;

namespace Tessel.Desktop.Showcase;

/// <summary>
/// The showcase's pictures, drawn by code at whatever pixel size they are shown: white shapes (tinted by the
/// image colour) with edges anti-aliased from a distance field, so they stay smooth at every scale.
/// </summary>
internal static class ShowcaseSprites
{
    /// <summary>A rounded panel for nine-slice images: 14-unit corners.</summary>
    public static readonly Sprite panel = new("showcase/panel", new Vector2(48, 48),
        c => FillShape(c, (x, y) => RoundedBox(c, x, y, 14 * c.scale)), new Vector4(16, 16, 16, 16));

    /// <summary>A pill for 8-unit tracks: fully rounded ends.</summary>
    public static readonly Sprite pill = new("showcase/pill", new Vector2(8, 8),
        c => FillShape(c, (x, y) => RoundedBox(c, x, y, MathF.Min(c.width, c.height) / 2f)), new Vector4(4, 4, 4, 4));

    public static readonly Sprite circle = new("showcase/circle", new Vector2(32, 32),
        c => FillShape(c, (x, y) => Vector2.Distance(new Vector2(x, y), new Vector2(c.width, c.height) / 2) - MathF.Min(c.width, c.height) / 2f + 0.5f));

    /// <summary>A check mark: a thick two-segment stroke.</summary>
    public static readonly Sprite check = new("showcase/check", new Vector2(24, 24), c =>
    {
        var a = new Vector2(0.2f * c.width, 0.52f * c.height);
        var b = new Vector2(0.42f * c.width, 0.74f * c.height);
        var d = new Vector2(0.8f * c.width, 0.28f * c.height);
        float half = 0.07f * MathF.Min(c.width, c.height);
        FillShape(c, (x, y) => MathF.Min(Segment(new Vector2(x, y), a, b), Segment(new Vector2(x, y), b, d)) - half);
    });

    /// <summary>A five-pointed star, gold, lighter at the top.</summary>
    public static readonly Sprite star = new("showcase/star", new Vector2(64, 64), c =>
    {
        var points = StarPoints(new Vector2(c.width, c.height) / 2, MathF.Min(c.width, c.height) / 2f - 1f, 0.45f);
        var top = Color.FromHex("#ffe07a");
        var bottom = Color.FromHex("#f0a818");
        for (int y = 0; y < c.height; y++)
        {
            var shade = Color.Lerp(top, bottom, (float)y / c.height);
            for (int x = 0; x < c.width; x++)
            {
                float d = Polygon(new Vector2(x + 0.5f, y + 0.5f), points);
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover > 0) c.Blend(x, y, shade, cover);
            }
        }
    });

    /// <summary>The backdrop: a soft vertical navy gradient.</summary>
    public static readonly Sprite backdrop = new("showcase/backdrop", new Vector2(360, 640), c =>
    {
        var top = Color.FromHex("#1d2744");
        var bottom = Color.FromHex("#0e1222");
        for (int y = 0; y < c.height; y++)
        {
            uint p = PixelCanvas.Pack(Color.Lerp(top, bottom, (float)y / Math.Max(1, c.height - 1)));
            Array.Fill(c.pixels, p, y * c.width, c.width);
        }
    });

    /// <summary>Fills white where the signed distance (in pixels, negative inside) says, with a one-pixel soft edge.</summary>
    private static void FillShape(PixelCanvas c, Func<float, float, float> distance)
    {
        for (int y = 0; y < c.height; y++)
            for (int x = 0; x < c.width; x++)
            {
                float cover = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f);
                if (cover > 0) c.Blend(x, y, Color.white, cover);
            }
    }

    private static float RoundedBox(PixelCanvas c, float x, float y, float radius)
    {
        var half = new Vector2(c.width, c.height) / 2f;
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(new Vector2(x, y) - half) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static Vector2[] StarPoints(Vector2 centre, float outer, float innerRatio)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : outer * innerRatio;
            float angle = -MathF.PI / 2 + i * MathF.PI / 5;
            points[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return points;
    }

    /// <summary>Signed distance to a closed polygon: negative inside (even-odd rule).</summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            best = MathF.Min(best, Segment(p, v[j], v[i]));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -best : best;
    }
}

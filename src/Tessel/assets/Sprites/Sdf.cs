using System.Numerics;

namespace Tessel.Assets;

/// <summary>
/// Signed distances to the shapes the sprites are made of, in canvas units: negative inside, positive outside.
/// Painting from distances gives the same smooth edge at every pixel scale.
/// </summary>
public static class Sdf
{
    /// <summary>A rectangle centred on <paramref name="centre"/> with corners rounded by <paramref name="radius"/>.</summary>
    public static float RoundedBox(Vector2 p, Vector2 centre, Vector2 halfSize, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(halfSize.X, halfSize.Y));
        var q = Vector2.Abs(p - centre) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A rounded rectangle given by its top-left corner and size (y down).</summary>
    public static float RoundedRect(Vector2 p, float x, float y, float width, float height, float radius) =>
        RoundedBox(p, new Vector2(x + (width / 2), y + (height / 2)), new Vector2(width / 2, height / 2), radius);

    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    /// <summary>A stroke from a to b with round ends, <paramref name="halfWidth"/> either side of the line.</summary>
    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-12f), 0f, 1f);
        return (pa - (ba * h)).Length() - halfWidth;
    }

    /// <summary>
    /// A stroke along a circle from <paramref name="startDegrees"/> sweeping <paramref name="sweepDegrees"/>
    /// (positive clockwise on screen, 0 pointing right), with round ends.
    /// </summary>
    public static float Arc(Vector2 p, Vector2 centre, float radius, float startDegrees, float sweepDegrees, float halfWidth)
    {
        var d = p - centre;
        // Measure the angle from the start, in the sweep's direction, so one range test covers every case.
        float angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        float sign = sweepDegrees >= 0 ? 1f : -1f;
        float along = ((angle - startDegrees) * sign) % 360f;
        if (along < 0) along += 360f;
        if (along <= MathF.Abs(sweepDegrees))
        {
            return MathF.Abs(d.Length() - radius) - halfWidth;
        }

        var a = PointOnCircle(centre, radius, startDegrees);
        var b = PointOnCircle(centre, radius, startDegrees + sweepDegrees);
        return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - halfWidth;
    }

    /// <summary>The point at an angle on a circle (0 right, positive clockwise on screen, y down).</summary>
    public static Vector2 PointOnCircle(Vector2 centre, float radius, float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        return centre + (new Vector2(MathF.Cos(r), MathF.Sin(r)) * radius);
    }

    /// <summary>Any simple polygon, its corners in order.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = (e.X * w.Y) > (e.Y * w.X);
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }

        return s * MathF.Sqrt(d);
    }

    /// <summary>A triangle pointing from its base centre toward <paramref name="tip"/>, corners softened.</summary>
    public static float ArrowHead(Vector2 p, Vector2 tip, Vector2 direction, float length, float halfBase, float rounding)
    {
        var dir = Vector2.Normalize(direction);
        var side = new Vector2(-dir.Y, dir.X);
        // Shrink by the rounding first so the softened head keeps its size.
        float inset = rounding * 1.6f;
        var t = tip - (dir * inset);
        var baseCentre = tip - (dir * length) + (dir * (rounding * 0.6f));
        Span<Vector2> corners = stackalloc Vector2[3];
        corners[0] = t;
        corners[1] = baseCentre + (side * (halfBase - rounding));
        corners[2] = baseCentre - (side * (halfBase - rounding));
        return Polygon(p, corners) - rounding;
    }

    /// <summary>A five-pointed star, one point up, with softened points.</summary>
    public static float Star(Vector2 p, Vector2 centre, float outerRadius, float innerRatio, float rounding)
    {
        Span<Vector2> corners = stackalloc Vector2[10];
        float outer = outerRadius - rounding;
        for (int i = 0; i < 10; i++)
        {
            float r = (i % 2 == 0) ? outer : outer * innerRatio;
            corners[i] = PointOnCircle(centre, r, -90f + (i * 36f));
        }

        return Polygon(p, corners) - rounding;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);

    public static float Subtract(float shape, float cut) => MathF.Max(shape, -cut);
}

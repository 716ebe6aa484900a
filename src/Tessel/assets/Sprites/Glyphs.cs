using System.Numerics;

namespace Tessel.Assets;

/// <summary>
/// The white marks drawn on tiles and buttons, as distance functions around a centre: arrows, the turn mark, the
/// dot. Sizes are in design units; a stroke is <c>2 × halfWidth</c> wide.
/// </summary>
public static class Glyphs
{
    /// <summary>A clockwise turn arrow: an open circle with its head at the top pointing right.</summary>
    public static float Turn(Vector2 p, Vector2 c, float radius, float halfWidth)
    {
        // The gap sits at the upper right; the stroke runs clockwise from the gap's lower end round to the top.
        const float Start = -5f;
        const float Sweep = 283f;
        float arc = Sdf.Arc(p, c, radius, Start, Sweep, halfWidth);
        float end = Start + Sweep;
        var at = Sdf.PointOnCircle(c, radius, end);
        float r = end * (MathF.PI / 180f);
        var tangent = new Vector2(-MathF.Sin(r), MathF.Cos(r));
        float headLength = halfWidth * 4.2f;
        var tip = at + (tangent * (headLength * 0.72f));
        float head = Sdf.ArrowHead(p, tip, tangent, headLength, halfWidth * 3f, halfWidth * 0.35f);
        return Sdf.Union(arc, head);
    }

    /// <summary>A straight arrow with heads at both ends, from <paramref name="a"/> to <paramref name="b"/> (tips).</summary>
    public static float DoubleArrow(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var dir = Vector2.Normalize(b - a);
        float headLength = halfWidth * 3.4f;
        float shaft = Sdf.Capsule(p, a + (dir * (headLength * 0.6f)), b - (dir * (headLength * 0.6f)), halfWidth);
        float headA = Sdf.ArrowHead(p, a, -dir, headLength, halfWidth * 2.7f, halfWidth * 0.35f);
        float headB = Sdf.ArrowHead(p, b, dir, headLength, halfWidth * 2.7f, halfWidth * 0.35f);
        return Sdf.Union(shaft, Sdf.Union(headA, headB));
    }

    /// <summary>Arrows to all four sides from a centre, <paramref name="reach"/> to each tip.</summary>
    public static float FourWay(Vector2 p, Vector2 c, float reach, float halfWidth)
    {
        float horizontal = DoubleArrow(p, c - new Vector2(reach, 0), c + new Vector2(reach, 0), halfWidth);
        float vertical = DoubleArrow(p, c - new Vector2(0, reach), c + new Vector2(0, reach), halfWidth);
        return Sdf.Union(horizontal, vertical);
    }

    /// <summary>An arrow from a to b with one head at b.</summary>
    public static float Arrow(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var dir = Vector2.Normalize(b - a);
        float headLength = halfWidth * 3.6f;
        float shaft = Sdf.Capsule(p, a, b - (dir * (headLength * 0.6f)), halfWidth);
        float head = Sdf.ArrowHead(p, b, dir, headLength, halfWidth * 3f, halfWidth * 0.35f);
        return Sdf.Union(shaft, head);
    }

    /// <summary>A left-pointing chevron arrow with rounded strokes, as on back buttons.</summary>
    public static float Back(Vector2 p, Vector2 c, float size, float halfWidth)
    {
        var tip = c + new Vector2(-size * 0.5f, 0);
        float shaft = Sdf.Capsule(p, tip, c + new Vector2(size * 0.5f, 0), halfWidth);
        float upper = Sdf.Capsule(p, tip, tip + new Vector2(size * 0.36f, -size * 0.36f), halfWidth);
        float lower = Sdf.Capsule(p, tip, tip + new Vector2(size * 0.36f, size * 0.36f), halfWidth);
        return Sdf.Union(shaft, Sdf.Union(upper, lower));
    }

    /// <summary>A cross of two rounded strokes.</summary>
    public static float Cross(Vector2 p, Vector2 c, float size, float halfWidth)
    {
        var d = new Vector2(size / 2, size / 2);
        var e = new Vector2(size / 2, -size / 2);
        return Sdf.Union(Sdf.Capsule(p, c - d, c + d, halfWidth), Sdf.Capsule(p, c - e, c + e, halfWidth));
    }

    /// <summary>A right-pointing triangle with softened corners, centred on its area.</summary>
    public static float Play(Vector2 p, Vector2 c, float size)
    {
        float r = size * 0.12f;
        float h = (size / 2) - r;
        Span<Vector2> v = stackalloc Vector2[3];
        v[0] = c + new Vector2(-h * 0.8f, -h);
        v[1] = c + new Vector2(h * 1.1f, 0);
        v[2] = c + new Vector2(-h * 0.8f, h);
        return Sdf.Polygon(p, v) - r;
    }

    /// <summary>A gear: a ring with eight rounded teeth and a hole.</summary>
    public static float Gear(Vector2 p, Vector2 c, float radius)
    {
        var d = p - c;
        float angle = MathF.Atan2(d.Y, d.X);
        // Teeth are a square wave in angle, softened so their corners stay round at small sizes.
        float wave = MathF.Cos(angle * 8f);
        float tooth = Math.Clamp((wave + 0.15f) * 3f, 0f, 1f) * (radius * 0.28f);
        float body = d.Length() - (radius * 0.72f) - tooth;
        float hole = (radius * 0.3f) - d.Length();
        return MathF.Max(body, hole);
    }

    /// <summary>A light bulb: a round glass over a short base.</summary>
    public static float Bulb(Vector2 p, Vector2 c, float size)
    {
        float r = size * 0.34f;
        var glassCentre = c + new Vector2(0, -size * 0.12f);
        float glass = Sdf.Circle(p, glassCentre, r);
        float neck = Sdf.RoundedBox(p, c + new Vector2(0, size * 0.2f), new Vector2(r * 0.55f, size * 0.1f), size * 0.04f);
        float cap = Sdf.RoundedBox(p, c + new Vector2(0, size * 0.39f), new Vector2(r * 0.42f, size * 0.06f), size * 0.06f);
        return Sdf.Union(Sdf.Union(glass, neck), cap);
    }

    /// <summary>A three by three grid of small rounded squares (the level list).</summary>
    public static float Grid(Vector2 p, Vector2 c, float size)
    {
        float cell = size / 3.6f;
        float step = size / 3f;
        float d = float.MaxValue;
        for (int i = -1; i <= 1; i++)
        {
            for (int j = -1; j <= 1; j++)
            {
                d = MathF.Min(d, Sdf.RoundedBox(p, c + new Vector2(i * step, j * step), new Vector2(cell / 2), cell * 0.25f));
            }
        }

        return d;
    }

    /// <summary>A check mark.</summary>
    public static float Check(Vector2 p, Vector2 c, float size, float halfWidth)
    {
        var a = c + new Vector2(-size * 0.42f, 0);
        var b = c + new Vector2(-size * 0.12f, size * 0.3f);
        var e = c + new Vector2(size * 0.45f, -size * 0.32f);
        return Sdf.Union(Sdf.Capsule(p, a, b, halfWidth), Sdf.Capsule(p, b, e, halfWidth));
    }
}

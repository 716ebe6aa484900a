using System.Numerics;
using Tessel.Platform.Graphics;

namespace Tessel.Assets;

/// <summary>
/// The application's icon: four tiles on a navy square, their links meeting across the gaps, so it reads as the
/// board in small. Painted at whatever pixel size is asked, from 16 to 1024, with the same shapes the game draws.
/// </summary>
public static class AppIcon
{
    /// <summary>The icon is designed on a square this many units wide.</summary>
    public const float DesignSize = 64;

    /// <summary>The pixel sizes the icon is made at for the desktop's icon themes and the window.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>A fresh canvas of <paramref name="pixels"/> square with the icon painted into it.</summary>
    public static PixelCanvas Render(int pixels)
    {
        var canvas = new PixelCanvas(pixels, pixels, pixels / DesignSize);
        Paint(canvas);
        return canvas;
    }

    public static void Paint(PixelCanvas canvas)
    {
        var painter = new Painter(canvas);
        painter.UseDesignSize(new Vector2(DesignSize));
        var centre = new Vector2(DesignSize / 2);

        // Small sizes keep bolder shapes: fewer, thicker links and a tighter margin.
        bool small = canvas.width < 40;
        float margin = small ? 1f : 3f;
        float Backdrop(Vector2 p) => Sdf.RoundedBox(p, centre, new Vector2((DesignSize / 2) - margin), 13f);
        painter.FillVertical(Backdrop, Palette.backgroundTop, Palette.backgroundBottom, margin, DesignSize - margin);
        painter.Fill(p => Sdf.Subtract(Backdrop(p), Backdrop(p - new Vector2(0, 1f))), new Color(1, 1, 1, 0.10f));

        const float Tile = 21f;
        const float Gap = 6f;
        float offset = (Tile + Gap) / 2;
        var half = new Vector2(Tile / 2);
        (Vector2 at, Color top, Color bottom)[] tiles =
        [
            (centre + new Vector2(-offset, -offset), Palette.tealTop, Palette.tealBottom),
            (centre + new Vector2(offset, -offset), Palette.amberTop, Palette.amberBottom),
            (centre + new Vector2(-offset, offset), Palette.violetTop, Palette.violetBottom),
            (centre + new Vector2(offset, offset), Palette.coralTop, Palette.coralBottom),
        ];
        foreach (var (at, top, bottom) in tiles)
        {
            float Body(Vector2 p) => Sdf.RoundedBox(p, at, half, 5f);
            painter.Shadow(p => Sdf.RoundedBox(p, at + new Vector2(0, 1.2f), half, 5f), Palette.shadow, 1.4f);
            painter.FillVertical(Body, top, bottom, at.Y - half.Y, at.Y + half.Y);
        }

        // Links across each gap: two between the top tiles, one on each side, two at the bottom; all matched.
        float barHalf = small ? 2.2f : 1.7f;
        float reach = small ? 5f : 5.5f;
        var links = new List<(Vector2 a, Vector2 b)>();
        void Across(Vector2 middle, Vector2 along, Vector2 spread, int count)
        {
            if (small) count = 1;
            for (int i = 0; i < count; i++)
            {
                var shift = spread * ((i - ((count - 1) / 2f)) * 6f);
                links.Add((middle + shift - (along * reach), middle + shift + (along * reach)));
            }
        }
        Across(centre + new Vector2(0, -offset), Vector2.UnitX, Vector2.UnitY, 2);
        Across(centre + new Vector2(0, offset), Vector2.UnitX, Vector2.UnitY, 2);
        Across(centre + new Vector2(-offset, 0), Vector2.UnitY, Vector2.UnitX, 1);
        Across(centre + new Vector2(offset, 0), Vector2.UnitY, Vector2.UnitX, 1);
        painter.Fill(p =>
        {
            float d = float.MaxValue;
            foreach (var (a, b) in links) d = MathF.Min(d, Sdf.Capsule(p, a, b, barHalf));
            return d;
        }, Palette.link);
    }
}

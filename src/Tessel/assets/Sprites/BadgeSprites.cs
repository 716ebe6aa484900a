/*
 * Creates the badge and button pictures in the constructor and exposes them through read-only
 * properties. The stars, padlock, coin, gift and emblems pair a size with a static paint method,
 * while the level and collection buttons come from UiSprites.Sliced with palette colours. Each
 * paint method wraps the canvas it is given in a Painter, sets the design size, then layers
 * distance shapes from back to front, so the order of the fills decides what stays visible. The
 * coordinates are fixed for the same size the constructor gives the sprite, so a change of size
 * has to be made in both places.
 */
using System.Numerics;
using Tessel.Platform.Graphics;

namespace Tessel.Assets;

/// <summary>
/// Small pictures that carry meaning: stars, the padlock, the coin, the gift, the three collections' emblems, and
/// the level and collection buttons in their three states.
/// </summary>
public sealed class BadgeSprites
{
    public BadgeSprites()
    {
        var star = new Vector2(32);
        goldStar = new Sprite("star gold", star, c => PaintStar(c, Palette.gold, Palette.goldDeep, shine: true));
        silverStar = new Sprite("star silver", star, c => PaintStar(c, Palette.silver, Palette.silverDeep, shine: false));
        lockIcon = new Sprite("lock", new Vector2(24), PaintLock);
        coin = new Sprite("coin", new Vector2(32), PaintCoin);
        gift = new Sprite("gift", new Vector2(40), PaintGift);
        // The position in the list is one less than the bar count, and the all property reads
        // indices 0 to 2, so the list needs at least three entries.
        emblems =
        [
            new Sprite("emblem easy", new Vector2(44), c => PaintEmblem(c, Palette.tealTop, Palette.tealBottom, 1)),
            new Sprite("emblem normal", new Vector2(44), c => PaintEmblem(c, Palette.amberTop, Palette.amberBottom, 2)),
            new Sprite("emblem hard", new Vector2(44), c => PaintEmblem(c, Palette.coralTop, Palette.coralBottom, 3)),
        ];

        // Locked buttons pass one colour for both ends and no rim or lip, which leaves the line
        // colour as their only contrast.
        levelLocked = UiSprites.Sliced("level locked", 12, Palette.locked, Palette.locked, rim: 0f, lip: 0f, line: Palette.lockedLine);
        levelAvailable = UiSprites.Sliced("level available", 12, Palette.availableTop, Palette.availableBottom, rim: 0.22f, lip: 0.2f);
        levelCompleted = UiSprites.Sliced("level completed", 12, Palette.completedTop, Palette.completedBottom, rim: 0.14f, lip: 0.2f);
        collectionLocked = UiSprites.Sliced("collection locked", 16, Palette.locked, Palette.locked, rim: 0f, lip: 0f, line: Palette.lockedLine);
        collectionAvailable = UiSprites.Sliced("collection available", 16, Palette.secondaryTop, Palette.secondary, rim: 0.08f, lip: 0.22f);
        collectionCompleted = UiSprites.Sliced("collection completed", 16, Palette.completedTop, Palette.completedBottom, rim: 0.14f, lip: 0.2f);
    }

    public Sprite goldStar { get; }
    public Sprite silverStar { get; }
    public Sprite lockIcon { get; }
    public Sprite coin { get; }
    public Sprite gift { get; }

    /// <summary>The emblems of the collections Easy, Normal and Hard: one, two and three link bars.</summary>
    public IReadOnlyList<Sprite> emblems { get; }

    public Sprite levelLocked { get; }
    public Sprite levelAvailable { get; }
    public Sprite levelCompleted { get; }
    public Sprite collectionLocked { get; }
    public Sprite collectionAvailable { get; }
    public Sprite collectionCompleted { get; }

    /// <summary>
    /// Builds a new list on each read, but around the same sprites; a sprite added to the class
    /// must be added here too.
    /// </summary>
    public IEnumerable<Sprite> all => [goldStar, silverStar, lockIcon, coin, gift, emblems[0], emblems[1], emblems[2],
        levelLocked, levelAvailable, levelCompleted, collectionLocked, collectionAvailable, collectionCompleted];

    private static void PaintStar(PixelCanvas canvas, Color top, Color bottom, bool shine)
    {
        var painter = new Painter(canvas);
        var size = new Vector2(32);
        painter.UseDesignSize(size);
        // The star's visual centre sits a little below the box centre, so it looks centred.
        var c = new Vector2(16, 17);
        // Shared by the fill and the highlight, so both follow the same outline.
        float Star(Vector2 p) => Sdf.Star(p, c, 15f, 0.47f, 1.6f);
        painter.FillVertical(Star, top, bottom, 2, 30);
        if (shine)
        {
            // A soft highlight on the upper half reads as a metal at a glance.
            painter.Fill(p => MathF.Max(Star(p) + 1.2f, p.Y - 15f), new Color(1, 1, 1, 0.22f));
        }
    }

    private static void PaintLock(PixelCanvas canvas)
    {
        var painter = new Painter(canvas);
        var size = new Vector2(24);
        painter.UseDesignSize(size);
        var colour = Palette.lockIcon;
        // The shackle's legs stand at x 7.4 and 16.6, which is the arc's centre 12 minus and plus
        // its radius 4.6, so they continue its ends. They run down to 13, past the body's top at
        // 11.5, so no gap shows.
        painter.Fill(p => Sdf.Union(
            Sdf.Arc(p, new Vector2(12, 9.5f), 4.6f, 180f, 180f, 1.7f),
            Sdf.Union(
                Sdf.Capsule(p, new Vector2(7.4f, 9.5f), new Vector2(7.4f, 13), 1.7f),
                Sdf.Capsule(p, new Vector2(16.6f, 9.5f), new Vector2(16.6f, 13), 1.7f))), colour);
        float Body(Vector2 p) => Sdf.RoundedRect(p, 4.5f, 11.5f, 15, 10.5f, 2.6f);
        float Keyhole(Vector2 p) => Sdf.Union(Sdf.Circle(p, new Vector2(12, 15.6f), 1.6f), Sdf.Capsule(p, new Vector2(12, 15.6f), new Vector2(12, 18.4f), 0.8f));
        // The keyhole is cut out of the body rather than painted, so whatever lies behind the icon
        // shows through. It stays clear of the shackle's legs, which were filled earlier and would
        // otherwise show inside it.
        painter.Fill(p => Sdf.Subtract(Body(p), Keyhole(p)), colour);
    }

    private static void PaintCoin(PixelCanvas canvas)
    {
        var painter = new Painter(canvas);
        var size = new Vector2(32);
        painter.UseDesignSize(size);
        var c = new Vector2(16);
        painter.FillVertical(p => Sdf.Circle(p, c, 14.5f), Color.FromHex("#ffd866"), Color.FromHex("#e9a21f"), 1.5f, 30.5f);
        // Taking the absolute distance turns the circle's edge into a ring: radius 10.5 less and
        // plus 1 gives a band from 9.5 to 11.5. The face painted next has radius 9.5 and meets its
        // inner edge.
        painter.Fill(p => MathF.Abs(Sdf.Circle(p, c, 10.5f)) - 1f, new Color(0.72f, 0.45f, 0.05f, 0.45f));
        painter.FillVertical(p => Sdf.Circle(p, c, 9.5f), Color.FromHex("#ffe38a"), Color.FromHex("#f0b332"), 6.5f, 25.5f);
        // Subtracting the same disc moved down by 1.4 leaves a thin crescent of light along the
        // top edge.
        painter.Fill(p => Sdf.Subtract(Sdf.Circle(p, c, 14.5f), Sdf.Circle(p, c + new Vector2(0, 1.4f), 14.5f)), new Color(1, 1, 1, 0.35f));
    }

    private static void PaintGift(PixelCanvas canvas)
    {
        var painter = new Painter(canvas);
        var size = new Vector2(40);
        painter.UseDesignSize(size);
        float Box(Vector2 p) => Sdf.RoundedRect(p, 6, 17, 28, 19, 3.5f);
        float Lid(Vector2 p) => Sdf.RoundedRect(p, 4, 12, 32, 7.5f, 3f);
        painter.FillVertical(Box, Palette.giftTop, Palette.giftBottom, 17, 36);
        // The lid spans 12 to 19.5 and the box starts at 17, so the lid must be painted second to
        // cover the box's top edge.
        painter.FillVertical(Lid, Color.Lerp(Palette.giftTop, Color.white, 0.12f), Palette.giftTop, 12, 19.5f);
        // The ribbon runs down the middle of lid and box; the bow is two loops and a knot.
        painter.Fill(p => MathF.Max(Sdf.Union(Box(p), Lid(p)), MathF.Abs(p.X - 20f) - 2.6f), Palette.ribbon);
        // Each loop is a rounded box reduced to an outline 2.8 wide. Their centres lie 5.8 either
        // side of x 20, so the strokes just meet in the middle, where the knot then covers the
        // join.
        painter.Fill(p => Sdf.Union(
            MathF.Abs(Sdf.RoundedBox(p, new Vector2(14.2f, 8.6f), new Vector2(4.6f, 3.2f), 3f)) - 1.4f,
            MathF.Abs(Sdf.RoundedBox(p, new Vector2(25.8f, 8.6f), new Vector2(4.6f, 3.2f), 3f)) - 1.4f), Palette.ribbon);
        painter.Fill(p => Sdf.Circle(p, new Vector2(20, 10.5f), 2.6f), Color.Lerp(Palette.ribbon, Palette.goldDeep, 0.4f));
    }

    private static void PaintEmblem(PixelCanvas canvas, Color top, Color bottom, int bars)
    {
        var painter = new Painter(canvas);
        var size = new Vector2(44);
        painter.UseDesignSize(size);
        var c = new Vector2(22);
        // Painted first and slightly lower than the disc, so that only its soft lower edge remains
        // visible.
        painter.Shadow(p => Sdf.Circle(p, c + new Vector2(0, 1.6f), 19.5f), Palette.shadow, 1.8f);
        painter.FillVertical(p => Sdf.Circle(p, c, 20f), top, bottom, 2, 42);
        painter.Fill(p => Sdf.Subtract(Sdf.Circle(p, c, 20f), Sdf.Circle(p, c + new Vector2(0, 1.2f), 20f)), new Color(1, 1, 1, 0.22f));
        painter.Fill(p =>
        {
            float d = float.MaxValue;
            for (int i = 0; i < bars; i++)
            {
                // Centres the bars on y 22 at a pitch of 8: one bar lies at 22, two at 18 and 26,
                // three at 14, 22 and 30.
                float y = 22f + ((i - ((bars - 1) / 2f)) * 8f);
                d = MathF.Min(d, Sdf.Capsule(p, new Vector2(13, y), new Vector2(31, y), 2f));
            }

            return d;
        }, Palette.link);
    }
}

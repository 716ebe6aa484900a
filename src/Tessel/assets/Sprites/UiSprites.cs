/*
 * Builds the menus' pictures as named, sized `Sprite` objects, each with a callback that draws it
 * on a `PixelCanvas`. The constructor creates them all: stretchable faces go through `Sliced`,
 * which leaves the drawing to `PaintRounded`, control icons go through `Icon`, and the rest name a
 * paint method of their own. Nearly all of the drawing asks a signed distance function, negative
 * inside the shape, about each point; only the background computes a colour directly. The
 * callbacks keep no state between calls, so a picture depends only on its captured arguments and
 * the palette.
 */
using System.Numerics;
using Tessel.Platform.Graphics;

namespace Tessel.Assets;

/// <summary>
/// The menus' pictures: the background, panels and buttons (nine-slice, so they keep their corners at any size and
/// stay cheap while a popup grows), switches, the slider, and the white icons of the controls.
/// </summary>
public sealed class UiSprites
{
    /// <summary>The shadow picture reaches this far beyond the panel it sits under.</summary>
    public const float ShadowMargin = 12;

    public UiSprites()
    {
        background = new Sprite("background", new Vector2(360, 640), PaintBackground);
        panel = Sliced("panel", 18, Color.Lerp(Palette.surfaceRaised, Color.white, 0.03f), Palette.surfaceRaised, rim: 0.07f, lip: 0f);
        // Equal top and bottom colours give a flat face, so the one-unit outline is all that sets
        // this panel's edge apart.
        boardPanel = Sliced("board panel", 18, Palette.surface, Palette.surface, rim: 0f, lip: 0f, line: Palette.surfaceLine);
        panelShadow = new Sprite("panel shadow", new Vector2(80), PaintPanelShadow, new Vector4(32));
        buttonPrimary = Sliced("button primary", 20, Palette.accentTop, Palette.accentBottom, rim: 0.16f, lip: 0.2f);
        buttonSecondary = Sliced("button secondary", 20, Palette.secondaryTop, Palette.secondary, rim: 0.07f, lip: 0.22f);
        buttonSquare = Sliced("button square", 14, Palette.secondaryTop, Palette.secondary, rim: 0.07f, lip: 0.22f);
        chip = Sliced("chip", 16, Palette.surfaceRaised, Palette.surfaceRaised, rim: 0.04f, lip: 0f);

        // Both states share one size and one paint method, so swapping the pictures moves nothing
        // but the knob.
        switchOff = new Sprite("switch off", new Vector2(52, 30), c => PaintSwitch(c, on: false));
        switchOn = new Sprite("switch on", new Vector2(52, 30), c => PaintSwitch(c, on: true));
        sliderTrack = Sliced("slider track", 5, Palette.secondary, Palette.secondary, rim: 0f, lip: 0f);
        sliderFill = Sliced("slider fill", 5, Palette.accentTop, Palette.accentBottom, rim: 0f, lip: 0f);
        sliderHandle = new Sprite("slider handle", new Vector2(28), PaintHandle);

        // Each lambda below receives the point and the centre of this square, (12, 12). Offsets
        // are therefore relative to the middle: the `next` arrow runs from x = 4 to x = 20.5 at y
        // = 12.
        var icon = new Vector2(24);
        back = Icon("icon back", icon, (p, c) => Glyphs.Back(p, c, 15f, 1.6f));
        gear = Icon("icon gear", icon, (p, c) => Glyphs.Gear(p, c, 9.5f));
        close = Icon("icon close", icon, (p, c) => Glyphs.Cross(p, c, 11f, 1.6f));
        restart = Icon("icon restart", icon, (p, c) => Glyphs.Turn(p, c + new Vector2(0, 0.6f), 7f, 1.7f));
        hint = Icon("icon hint", icon, (p, c) => Glyphs.Bulb(p, c, 20f));
        play = Icon("icon play", icon, (p, c) => Glyphs.Play(p, c + new Vector2(1, 0), 16f));
        levels = Icon("icon levels", icon, (p, c) => Glyphs.Grid(p, c, 17f));
        next = Icon("icon next", icon, (p, c) => Glyphs.Arrow(p, c - new Vector2(8, 0), c + new Vector2(8.5f, 0), 1.7f));
        check = Icon("icon check", icon, (p, c) => Glyphs.Check(p, c, 16f, 1.8f));
        // Three quarters of a ring: turning, it says that the game is waiting for the server.
        spinner = Icon("icon spinner", icon, (p, c) => Sdf.Arc(p, c, 8f, 90f, 270f, 1.7f));
        // A ring struck through: no connection to the game server.
        offline = Icon("icon offline", icon, (p, c) => Sdf.Union(
            MathF.Abs(Sdf.Circle(p, c, 8.5f)) - 1.6f,
            Sdf.Capsule(p, c + new Vector2(-6.4f, 6.4f), c + new Vector2(6.4f, -6.4f), 1.6f)));
    }

    public Sprite background { get; }
    public Sprite panel { get; }
    public Sprite boardPanel { get; }
    public Sprite panelShadow { get; }
    public Sprite buttonPrimary { get; }
    public Sprite buttonSecondary { get; }
    public Sprite buttonSquare { get; }
    public Sprite chip { get; }
    public Sprite switchOff { get; }
    public Sprite switchOn { get; }
    public Sprite sliderTrack { get; }
    public Sprite sliderFill { get; }
    public Sprite sliderHandle { get; }
    public Sprite back { get; }
    public Sprite gear { get; }
    public Sprite close { get; }
    public Sprite restart { get; }
    public Sprite hint { get; }
    public Sprite play { get; }
    public Sprite levels { get; }
    public Sprite next { get; }
    public Sprite check { get; }
    public Sprite spinner { get; }
    public Sprite offline { get; }

    /// <summary>
    /// Kept by hand and built anew on each read: a sprite added to the class must be added here
    /// too, or code that walks this list will miss it.
    /// </summary>
    public IEnumerable<Sprite> all => [background, panel, boardPanel, panelShadow, buttonPrimary, buttonSecondary,
        buttonSquare, chip, switchOff, switchOn, sliderTrack, sliderFill, sliderHandle,
        back, gear, close, restart, hint, play, levels, next, check, spinner, offline];

    /// <summary>
    /// A rounded rectangle whose corners are the nine-slice border: a vertical gradient, a lighter rim along the top
    /// and a darker lip along the bottom (given as opacities), and an optional outline.
    /// </summary>
    internal static Sprite Sliced(string name, float radius, Color top, Color bottom, float rim, float lip, Color? line = null)
    {
        // Two units beyond the radius keep the whole curve inside the fixed corners, and the 4
        // units left in the middle are what stretches. Radius 18 gives a border of 20 and a
        // picture 44 units square.
        float border = radius + 2;
        var natural = new Vector2((2 * border) + 4);
        return new Sprite(name, natural, c => PaintRounded(new Painter(c), radius, top, bottom, rim, lip, line), new Vector4(border));
    }

    internal static void PaintRounded(Painter painter, float radius, Color top, Color bottom, float rim, float lip, Color? line)
    {
        var c = painter.centre;
        var half = painter.size / 2;
        float Body(Vector2 p) => Sdf.RoundedBox(p, c, half, radius);
        if (line is { } outline)
        {
            // The outline colour fills the whole body first and the face then covers all but its
            // outermost unit. The face's radius is one less as well (18 becomes 17), which keeps
            // both curves concentric and the line equally wide around the corners.
            painter.Fill(Body, outline);
            painter.FillVertical(p => Sdf.RoundedBox(p, c, half - Vector2.One, radius - 1), top, bottom, 0, painter.height);
        }
        else
        {
            painter.FillVertical(Body, top, bottom, 0, painter.height);
        }

        // Sampling at p - 1.2 moves the cut-out copy down, so only the body's top 1.2 units
        // remain, thinning to nothing where the corners turn into the sides.
        if (rim > 0) painter.Fill(p => Sdf.Subtract(Body(p), Body(p - new Vector2(0, 1.2f))), new Color(1, 1, 1, rim));
        // The opposite shift moves the copy up and leaves the bottom 3 units, y = 41 to 44 in a
        // 44-unit picture. That lies within the border, so stretching doesn't thicken the lip.
        if (lip > 0) painter.Fill(p => Sdf.Subtract(Body(p), Body(p + new Vector2(0, 3f))), new Color(0, 0, 0.04f, lip));
    }

    private static Sprite Icon(string name, Vector2 size, Func<Vector2, Vector2, float> shape) =>
        new(name, size, canvas =>
        {
            var painter = new Painter(canvas);
            painter.UseDesignSize(size);
            var c = size / 2;
            painter.Fill(p => shape(p, c), Palette.icon);
        });

    private static void PaintBackground(PixelCanvas canvas)
    {
        var painter = new Painter(canvas);
        float h = painter.height, w = painter.width;
        var glow = new Vector2(w / 2, h * 0.12f);
        // Taken from the longer side: at 360 by 640 the glow is centred at (180, 76.8) and reaches
        // 352 units.
        float glowRadius = MathF.Max(w, h) * 0.55f;
        var glowColour = Color.FromHex("#2a3566");
        painter.Cover(p =>
        {
            var baseColour = Color.Lerp(Palette.backgroundTop, Palette.backgroundBottom, p.Y / h);
            // A soft light from above the title, falling off smoothly; no banding at either scale.
            float t = Math.Clamp(1f - (Vector2.Distance(p, glow) / glowRadius), 0f, 1f);
            // Clamping before squaring matters: beyond the radius t would be negative, and its
            // square would brighten the far end again. Halfway out t is 0.5, which mixes in 0.0875
            // of the glow; the centre gets the full 0.35.
            return Color.Lerp(baseColour, glowColour, t * t * 0.35f);
        });
    }

    private static void PaintPanelShadow(PixelCanvas canvas)
    {
        var painter = new Painter(canvas);
        var c = painter.centre + new Vector2(0, 3);
        // In the 80-unit picture the box is 56 units wide, from x = 12 to 68. The centre's shift
        // puts it at y = 15 to 71, leaving 9 units below, so a larger shift or a smaller margin
        // brings the shadow closer to being cut off at the picture's edge.
        var half = (painter.size / 2) - new Vector2(ShadowMargin);
        painter.Shadow(p => Sdf.RoundedBox(p, c, half, 18), new Color(0.01f, 0.02f, 0.06f, 0.6f), 9f);
    }

    private static void PaintSwitch(PixelCanvas canvas, bool on)
    {
        var painter = new Painter(canvas);
        var size = new Vector2(52, 30);
        painter.UseDesignSize(size);
        var c = size / 2;
        float Track(Vector2 p) => Sdf.RoundedBox(p, c, new Vector2(25, 14), 14);
        // The track is inset by one unit, so its gradient runs from y = 1 to 29 instead of over
        // the full height.
        if (on) painter.FillVertical(Track, Palette.accentTop, Palette.accentBottom, 1, 29);
        else painter.Fill(Track, Palette.secondary);
        // The knob sits 12 units either side of the middle (26), which leaves 2 units between it
        // and the track's end in both states.
        var knob = new Vector2(on ? 38 : 14, 15);
        // Painted before the knob, slightly larger and one unit lower, so only a thin dark edge
        // shows around it.
        painter.Fill(p => Sdf.Circle(p, knob + new Vector2(0, 1), 11.5f), new Color(0, 0, 0.05f, 0.25f));
        painter.Fill(p => Sdf.Circle(p, knob, 11f), on ? Color.white : Color.FromHex("#c9cedd"));
    }

    private static void PaintHandle(PixelCanvas canvas)
    {
        var painter = new Painter(canvas);
        var size = new Vector2(28);
        painter.UseDesignSize(size);
        var c = size / 2;
        // The shadow's circle ends at y = 25.5, just half a unit below the white disc painted over
        // it.
        painter.Shadow(p => Sdf.Circle(p, c + new Vector2(0, 1.5f), 10f), new Color(0, 0, 0.05f, 0.45f), 2.5f);
        painter.Fill(p => Sdf.Circle(p, c, 11f), Color.white);
    }
}

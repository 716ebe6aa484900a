/*
 * Gathers the colours that the painting code reads, so that one edit here changes each picture
 * using that colour. The fields are set once, when the type is initialised, and an exception in
 * any initialiser would surface as a TypeInitializationException at first use. Names ending in Top
 * and Bottom form gradient pairs, which the tile painting hands to Painter.FillVertical.
 */
using Tessel.Platform.Graphics;

namespace Tessel.Assets;

/// <summary>The game's colours: deep navy surfaces, light text, one saturated colour per node type.</summary>
public static class Palette
{
    public static readonly Color backgroundTop = Color.FromHex("#1a2138");
    public static readonly Color backgroundBottom = Color.FromHex("#0e1322");

    public static readonly Color surface = Color.FromHex("#1a2139");
    public static readonly Color surfaceRaised = Color.FromHex("#232b48");
    public static readonly Color surfaceLine = Color.FromHex("#2d3759");
    public static readonly Color cell = Color.FromHex("#1f2744");
    /// <summary>
    /// PaintCellFrame fills the whole 50-unit square with this first, then lays cell over it inset
    /// by 1 unit, so only a 1-unit border stays visible.
    /// </summary>
    public static readonly Color cellLine = Color.FromHex("#2b355a");
    /// <summary>
    /// Painter.Shadow scales this by a coverage that is 0.5 on the shape's outline (t = 0.5), so
    /// the full 0.55 alpha is reached only well inside.
    /// </summary>
    public static readonly Color shadow = new(0.02f, 0.03f, 0.08f, 0.55f);

    public static readonly Color text = Color.FromHex("#eef1f8");
    public static readonly Color textMuted = Color.FromHex("#a3aac0");
    public static readonly Color textFaint = Color.FromHex("#6f7894");
    public static readonly Color textDark = Color.FromHex("#3a2406");

    /// <summary>
    /// On a tile the gradient runs from y = 4 to y = 54, so a point at y = 29 gets (29 - 4) / 50 =
    /// 0.5, an even mix of the pair.
    /// </summary>
    public static readonly Color slateTop = Color.FromHex("#6c789b");
    public static readonly Color slateBottom = Color.FromHex("#566384");
    public static readonly Color tealTop = Color.FromHex("#2fb3a4");
    public static readonly Color tealBottom = Color.FromHex("#22978b");
    public static readonly Color amberTop = Color.FromHex("#efa53e");
    public static readonly Color amberBottom = Color.FromHex("#d28b2b");
    public static readonly Color violetTop = Color.FromHex("#946fec");
    public static readonly Color violetBottom = Color.FromHex("#7959d1");
    public static readonly Color coralTop = Color.FromHex("#ea6964");
    public static readonly Color coralBottom = Color.FromHex("#c95257");
    public static readonly Color greenTop = Color.FromHex("#8fdc8c");
    public static readonly Color greenBottom = Color.FromHex("#6cc66f");

    public static readonly Color accentTop = Color.FromHex("#45c9b8");
    public static readonly Color accentBottom = Color.FromHex("#2a9d8f");
    public static readonly Color secondary = Color.FromHex("#2b3558");
    public static readonly Color secondaryTop = Color.FromHex("#313c63");

    public static readonly Color completedTop = Color.FromHex("#3f9a67");
    public static readonly Color completedBottom = Color.FromHex("#2d7a50");
    public static readonly Color availableTop = Color.FromHex("#f4b548");
    public static readonly Color availableBottom = Color.FromHex("#df962d");
    public static readonly Color locked = Color.FromHex("#222a45");
    public static readonly Color lockedLine = Color.FromHex("#2a3353");
    public static readonly Color lockIcon = Color.FromHex("#58627f");

    /// <summary>
    /// The guide arrow blends from this at y = 3 to goldDeep at y = 31.
    /// </summary>
    public static readonly Color gold = Color.FromHex("#ffd35c");
    public static readonly Color goldDeep = Color.FromHex("#f0a928");
    public static readonly Color silver = Color.FromHex("#7a84a3");
    public static readonly Color silverDeep = Color.FromHex("#5d6785");

    public static readonly Color giftTop = Color.FromHex("#ee6b86");
    public static readonly Color giftBottom = Color.FromHex("#d24c6b");
    public static readonly Color ribbon = Color.FromHex("#ffd166");

    public static readonly Color link = Color.FromHex("#f6f8fc");
    /// <summary>
    /// Painted before the bars, on a shape grown by 0.8 units: a 3.2-unit bar becomes 4.8 wide, and
    /// the 6.6 pitch leaves 1.8 between neighbouring rims.
    /// </summary>
    public static readonly Color linkRim = new(0.03f, 0.05f, 0.12f, 0.55f);

    /// <summary>The tint of a matched side's bars: the accent, light enough to read on every tile colour.</summary>
    public static readonly Color linkLit = Color.FromHex("#c2fff4");

    /// <summary>The tint of an unmatched side's bars: dark and half clear, so what is left to do stands out.</summary>
    public static readonly Color linkDim = new(0.16f, 0.19f, 0.3f, 0.72f);
    /// <summary>
    /// Not quite opaque, so a trace of the tile's gradient shows through its mark.
    /// </summary>
    public static readonly Color icon = new(1f, 1f, 1f, 0.94f);
}

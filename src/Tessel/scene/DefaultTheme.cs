using GameTemplate.Scripts;
using Tessel.Assets;
using Tessel.Platform.Graphics;
using Tessel.Platform.UI;

namespace Tessel.Scene;

/// <summary>
/// What the theme holder gets: the level and collection buttons' pictures and colour sets per state, the coin, the
/// menu background, the close picture and the font. Locked buttons are dark and muted by their picture; the colour
/// sets only brighten on hover and darken when pressed.
/// </summary>
public static class DefaultTheme
{
    /// <summary>A button grows this much under the pointer.</summary>
    public const float HoverScale = 1.045f;

    /// <summary>A held button sinks to this size.</summary>
    public const float PressedScale = 0.955f;

    /// <summary>Hover a touch lighter, press clearly darker, quick fades.</summary>
    public static ColorBlock buttonColors => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1.06f, 1.06f, 1.06f, 1f),
        pressedColor = new Color(0.7f, 0.72f, 0.78f, 1f),
        selectedColor = Color.white,
        disabledColor = new Color(0.7f, 0.72f, 0.78f, 0.6f),
        colorMultiplier = 1f,
        fadeDuration = 0.08f,
    };

    // A locked button is already muted by its picture; dimming it again would make it unreadable.
    private static ColorBlock lockedColors => buttonColors with { disabledColor = Color.white };

    public static void Apply(ThemeManager theme, GameAssets assets)
    {
        var badges = assets.badges;
        theme.coinSprite = badges.coin;
        theme.menuBackground = assets.ui.background;
        theme.closeButtonSprite = assets.ui.close;
        theme.textFont = assets.font;
        theme.buttonSprite = assets.ui.buttonSecondary;
        theme.buttonTextColor = Palette.text;

        theme.showNotAvailableLevelName = false;
        theme.levelTextColor = Palette.text;
        theme.levelNotAvailable = badges.levelLocked;
        theme.levelNotAvailableColors = lockedColors;
        theme.levelAvailable = badges.levelAvailable;
        theme.levelAvailableColors = buttonColors;
        theme.levelCompleted = badges.levelCompleted;
        theme.levelCompletedColors = buttonColors;

        theme.showNotAvailableCollectionName = true;
        theme.collectionTextColor = Palette.text;
        theme.collectionNotAvailable = badges.collectionLocked;
        theme.collectionNotAvailableColors = lockedColors;
        theme.collectionAvailable = badges.collectionAvailable;
        theme.collectionAvailableColors = buttonColors;
        theme.collectionCompleted = badges.collectionCompleted;
        theme.collectionCompletedColors = buttonColors;
    }
}

using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scripts;

/// <summary>How the game's level and collection buttons dress themselves for a state; both follow the same rules.</summary>
internal static class ButtonLook
{
    public static readonly Color CompletedFallback = new(0f, 1f, 0f, 1f);
    public static readonly Color AvailableFallback = new(1f, 235f / 255f, 4f / 255f, 1f);
    public static readonly Color NotAvailableFallback = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// The theme's picture (or the plain colour when the theme has none), the lock, interactability and the colour set.
    /// An unlocked button also shows its name again, in case it was hidden while locked.
    /// </summary>
    public static void Dress(GameObject owner, Button? button, Image? image, Image? lockImage, Text? name, Sprite? sprite, Color fallback, ColorBlock? colors, bool unlocked)
    {
        if (image is not null)
        {
            if (sprite is not null)
            {
                image.sprite = sprite;
            }
            else
            {
                image.color = fallback;
            }
        }

        Visibility.SetShown(lockImage, !unlocked, owner);
        if (unlocked)
        {
            Visibility.SetShown(name, true, owner);
        }

        if (button is not null)
        {
            button.interactable = unlocked;
            if (colors is { } block)
            {
                button.colors = block;
            }
        }
    }
}

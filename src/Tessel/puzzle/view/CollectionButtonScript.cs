using GameTemplate.Scripts;
using Tessel.Platform.Graphics;
using Tessel.Platform.UI;

namespace Tessel.Scripts;

/// <summary>The game's collection button: its state in the theme's look and the emblem of its collection.</summary>
public class CollectionButtonScript : GameTemplate.Scripts.CollectionButtonScript
{
    /// <summary>Emblem of collection 0.</summary>
    public Image? ic1;

    /// <summary>Emblem of collection 1.</summary>
    public Image? ic2;

    /// <summary>Emblem of collection 2.</summary>
    public Image? ic3;

    public override void SetCompletedState(LevelCompletionState collectionCompletionState)
    {
        Button? button = GetComponent<Button>();
        if (button is not null)
        {
            button.transition = Transition.ColorTint;
        }

        Image? image = GetComponent<Image>();
        Image? lockImage = gameObject.Find("Lock")?.GetComponentInChildren<Image>(true);
        Text? label = GetComponentInChildren<Text>(true);

        ThemeManager? theme = IsLive(ThemeManager.instance) ? ThemeManager.instance : null;
        if (label is not null && theme is not null)
        {
            label.color = theme.collectionTextColor;
        }

        Visibility.SetShown(ic1, collectionIndex == 0, gameObject);
        Visibility.SetShown(ic2, collectionIndex == 1, gameObject);
        Visibility.SetShown(ic3, collectionIndex == 2, gameObject);

        switch (collectionCompletionState)
        {
            case LevelCompletionState.Completed:
                Dress(image, button, lockImage, label, theme?.collectionCompleted, LevelButtonScript.CompletedFallback, theme?.collectionCompletedColors, unlocked: true);
                break;
            case LevelCompletionState.Available:
                Dress(image, button, lockImage, label, theme?.collectionAvailable, LevelButtonScript.AvailableFallback, theme?.collectionAvailableColors, unlocked: true);
                break;
            case LevelCompletionState.NotAvailable:
                Dress(image, button, lockImage, label, theme?.collectionNotAvailable, LevelButtonScript.NotAvailableFallback, theme?.collectionNotAvailableColors, unlocked: false);
                if (theme is null || !theme.showNotAvailableCollectionName)
                {
                    Visibility.SetShown(label, false, gameObject);
                }

                break;
            default:
                break;
        }
    }

    private void Dress(Image? image, Button? button, Image? lockImage, Text? label, Sprite? sprite, Color fallback, ColorBlock? colors, bool unlocked)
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

        Visibility.SetShown(lockImage, !unlocked, gameObject);

        // A collection opened since its name was hidden shows its name again.
        if (unlocked)
        {
            Visibility.SetShown(label, true, gameObject);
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

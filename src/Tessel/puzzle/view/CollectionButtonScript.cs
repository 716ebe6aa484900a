/*
 * Dresses a collection button for its completion state. One call looks up the button's parts
 * afresh, shows the emblem that matches collectionIndex, then hands the state's sprite, fallback
 * colour and colour set to ButtonLook.Dress. Only the handling of a locked collection's name is
 * decided here rather than there.
 */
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

        // With no live theme this is null, so each theme lookup below yields null too: Dress then
        // paints the plain fallback colour and leaves the button's own colour set alone.
        ThemeManager? theme = IsLive(ThemeManager.instance) ? ThemeManager.instance : null;
        if (label is not null && theme is not null)
        {
            label.color = theme.collectionTextColor;
        }

        // At most one emblem shows: index 1 shows ic2 and hides the others, and an index outside 0
        // to 2 hides all three.
        Visibility.SetShown(ic1, collectionIndex == 0, gameObject);
        Visibility.SetShown(ic2, collectionIndex == 1, gameObject);
        Visibility.SetShown(ic3, collectionIndex == 2, gameObject);

        switch (collectionCompletionState)
        {
            case LevelCompletionState.Completed:
                ButtonLook.Dress(gameObject, button, image, lockImage, label, theme?.collectionCompleted, ButtonLook.CompletedFallback, theme?.collectionCompletedColors, unlocked: true);
                break;
            case LevelCompletionState.Available:
                ButtonLook.Dress(gameObject, button, image, lockImage, label, theme?.collectionAvailable, ButtonLook.AvailableFallback, theme?.collectionAvailableColors, unlocked: true);
                break;
            case LevelCompletionState.NotAvailable:
                ButtonLook.Dress(gameObject, button, image, lockImage, label, theme?.collectionNotAvailable, ButtonLook.NotAvailableFallback, theme?.collectionNotAvailableColors, unlocked: false);
                // Dress never hides a name, so a locked one is hidden here; Dress shows it again
                // once the state is unlocked.
                if (theme is null || !theme.showNotAvailableCollectionName)
                {
                    Visibility.SetShown(label, false, gameObject);
                }

                break;
            default:
                break;
        }
    }
}

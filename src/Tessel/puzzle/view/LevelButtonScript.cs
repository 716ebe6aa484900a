using GameTemplate.Scripts;
using Tessel.Platform.Graphics;
using Tessel.Platform.UI;

namespace Tessel.Scripts;

/// <summary>
/// The game's level button: locked, open or completed in the theme's look, with the level's stars once it is open.
/// Without theme pictures it falls back to red, yellow and green.
/// </summary>
public class LevelButtonScript : GameTemplate.Scripts.LevelButtonScript
{
    internal static readonly Color CompletedFallback = new(0f, 1f, 0f, 1f);
    internal static readonly Color AvailableFallback = new(1f, 235f / 255f, 4f / 255f, 1f);
    internal static readonly Color NotAvailableFallback = new(1f, 0f, 0f, 1f);

    public Image? star1;

    public Image? star2;

    public Image? star3;

    public Sprite? goldStar;

    public Sprite? silverStar;

    /// <summary>Looked up in the child "Lock" when the scene leaves it unset, then kept.</summary>
    public Image? lockImage;

    /// <summary>Looked up as the first label inside the button when the scene leaves it unset, then kept.</summary>
    public Text? levelName;

    public override void SetCompletedState()
    {
        var state = (LevelCompletionState)engine.prefs.GetInt(PrefsKeys.Levels.StateKey(collectionIndex, levelIndex), (int)LevelCompletionState.NotAvailable);

        Button? button = GetComponent<Button>();
        if (button is not null)
        {
            button.transition = Transition.ColorTint;
        }

        Image? image = GetComponent<Image>();
        lockImage ??= gameObject.Find("Lock")?.GetComponentInChildren<Image>(true);
        levelName ??= GetComponentInChildren<Text>(true);

        ThemeManager? theme = IsLive(ThemeManager.instance) ? ThemeManager.instance : null;
        if (levelName is not null && theme is not null)
        {
            levelName.color = theme.levelTextColor;
        }

        switch (state)
        {
            case LevelCompletionState.Completed:
                Dress(image, button, theme?.levelCompleted, CompletedFallback, theme?.levelCompletedColors, unlocked: true);
                break;
            case LevelCompletionState.Available:
                Dress(image, button, theme?.levelAvailable, AvailableFallback, theme?.levelAvailableColors, unlocked: true);
                break;
            case LevelCompletionState.NotAvailable:
                Dress(image, button, theme?.levelNotAvailable, NotAvailableFallback, theme?.levelNotAvailableColors, unlocked: false);
                if (theme is null || !theme.showNotAvailableLevelName)
                {
                    Visibility.SetShown(levelName, false, gameObject);
                }

                break;
            default:
                break;
        }

        if (goldStar is not null && silverStar is not null && star1 is not null && star2 is not null && star3 is not null
            && state != LevelCompletionState.NotAvailable)
        {
            int stars = engine.prefs.GetInt(PrefsKeys.Levels.StarsKey(collectionIndex, levelIndex), 0);
            SetStar(star1, stars, 1);
            SetStar(star2, stars, 2);
            SetStar(star3, stars, 3);
        }
        else
        {
            Visibility.SetShown(star1, false, gameObject);
            Visibility.SetShown(star2, false, gameObject);
            Visibility.SetShown(star3, false, gameObject);
        }
    }

    private void Dress(Image? image, Button? button, Sprite? sprite, Color fallback, ColorBlock? colors, bool unlocked)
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

        // A level opened since the name was hidden shows its name again.
        if (unlocked)
        {
            Visibility.SetShown(levelName, true, gameObject);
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

    private void SetStar(Image star, int stars, int requiredStars)
    {
        Visibility.SetShown(star, true, gameObject);
        star.sprite = stars < requiredStars ? silverStar : goldStar;
    }
}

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
                ButtonLook.Dress(gameObject, button, image, lockImage, levelName, theme?.levelCompleted, ButtonLook.CompletedFallback, theme?.levelCompletedColors, unlocked: true);
                break;
            case LevelCompletionState.Available:
                ButtonLook.Dress(gameObject, button, image, lockImage, levelName, theme?.levelAvailable, ButtonLook.AvailableFallback, theme?.levelAvailableColors, unlocked: true);
                break;
            case LevelCompletionState.NotAvailable:
                ButtonLook.Dress(gameObject, button, image, lockImage, levelName, theme?.levelNotAvailable, ButtonLook.NotAvailableFallback, theme?.levelNotAvailableColors, unlocked: false);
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

    private void SetStar(Image star, int stars, int requiredStars)
    {
        Visibility.SetShown(star, true, gameObject);
        star.sprite = stars < requiredStars ? silverStar : goldStar;
    }
}

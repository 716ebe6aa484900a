using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace GameTemplate.Scripts;

/// <summary>Puts the theme's close picture on the child named "Image".</summary>
public class CloseButtonScript : Component
{
    protected override void Start()
    {
        Image? image = gameObject.Find("Image")?.GetComponent<Image>();
        ThemeManager? theme = ThemeManager.instance;
        if (image is null || !IsLive(theme))
        {
            return;
        }

        image.sprite = theme!.closeButtonSprite;
    }
}

using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace GameTemplate.Scripts;

/// <summary>Puts the theme's menu background on its picture, when the theme has one.</summary>
public class BackgroundScript : Component
{
    protected override void Start()
    {
        Image? image = GetComponent<Image>();
        ThemeManager? theme = ThemeManager.instance;
        if (image is null || !IsLive(theme) || theme!.menuBackground is null)
        {
            return;
        }

        image.sprite = theme.menuBackground;
        image.color = Color.white;
    }
}

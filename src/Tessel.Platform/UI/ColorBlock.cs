using Tessel.Platform.Graphics;

namespace Tessel.Platform.UI;

/// <summary>A control's colour set: one tint per state, a multiplier applied to each, and the fade duration.</summary>
public record struct ColorBlock
{
    public Color normalColor { get; set; }
    public Color highlightedColor { get; set; }
    public Color pressedColor { get; set; }
    public Color selectedColor { get; set; }
    public Color disabledColor { get; set; }

    /// <summary>Multiplies every state's colour (alpha too), from 1 to 5 in typical sets.</summary>
    public float colorMultiplier { get; set; }

    /// <summary>Seconds a change of state takes to fade in, in real time.</summary>
    public float fadeDuration { get; set; }

    /// <summary>White at rest, a little darker when pressed, half transparent when disabled.</summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = Color.FromRgb(245, 245, 245),
        pressedColor = Color.FromRgb(200, 200, 200),
        selectedColor = Color.FromRgb(245, 245, 245),
        disabledColor = Color.FromRgb(200, 200, 200, 128),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    /// <summary>The colour set's tint for a state, multiplier applied.</summary>
    public Color ColorFor(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    } * colorMultiplier;
}

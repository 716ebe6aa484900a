namespace Tessel.Platform.Graphics;

/// <summary>Sizes text the way it will be drawn, so a layout can place pieces beside a label.</summary>
public interface ITextMeasurer
{
    /// <summary>The size of a text in canvas units at a font size, for layout; one line unless a width is given.</summary>
    System.Numerics.Vector2 MeasureText(string text, float fontSize, float? wrapWidth = null, bool bold = false);
}

using System.Numerics;
using Tessel.Platform.Hosting;

namespace Tessel.Platform.Graphics;

/// <summary>The measure of a run without a real font (tests, tools): the recording renderer's estimate.</summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    public Vector2 MeasureText(string text, float fontSize, float? wrapWidth = null, bool bold = false) =>
        RecordingRenderer.EstimateText(text, fontSize, wrapWidth, bold);
}

using System.Numerics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scene;

/// <summary>
/// Keeps a short line of pictures and labels centred in its rectangle, such as a coin with its count: labels take
/// their measured width, pictures keep theirs, and the line is laid out again only when a label's text changes.
/// </summary>
public class CentredLine : Component
{
    /// <summary>The line's pieces, left to right, each centre-anchored in this object's rectangle.</summary>
    public RectTransform[] pieces = [];

    /// <summary>The space before each piece, in canvas units (the first one's is ignored).</summary>
    public float[] gapsBefore = [];

    private Text?[] _labels = [];
    private string?[] _laidOut = [];

    protected override void LateUpdate()
    {
        if (_labels.Length != pieces.Length)
        {
            _labels = new Text?[pieces.Length];
            _laidOut = new string?[pieces.Length];
            for (int i = 0; i < pieces.Length; i++) _labels[i] = pieces[i].gameObject.GetComponent<Text>();
            Arrange(pieces, gapsBefore);
        }
        bool changed = false;
        for (int i = 0; i < _labels.Length; i++)
        {
            var label = _labels[i];
            if (label is null || ReferenceEquals(label.text, _laidOut[i])) continue;
            _laidOut[i] = label.text;
            changed = true;
        }
        if (changed) Arrange(pieces, gapsBefore);
    }

    /// <summary>Sizes every label to its text, then moves the pieces so that the whole line is centred.</summary>
    public static void Arrange(RectTransform[] pieces, float[] gapsBefore)
    {
        float total = 0;
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            var label = piece.gameObject.GetComponent<Text>();
            if (label is not null) piece.sizeDelta = new Vector2(MathF.Ceiling(label.preferredWidth), piece.sizeDelta.Y);
            if (i > 0 && i < gapsBefore.Length) total += gapsBefore[i];
            total += piece.sizeDelta.X;
        }

        float left = -total / 2;
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (i > 0 && i < gapsBefore.Length) left += gapsBefore[i];
            float width = piece.sizeDelta.X;
            piece.anchoredPosition = new Vector2(left + (width / 2), piece.anchoredPosition.Y);
            left += width;
        }
    }
}

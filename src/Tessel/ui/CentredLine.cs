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

    /// <summary>Room kept free at each end of the rectangle; a line that would not fit narrows its labels.</summary>
    public float inset = -1;

    private Text?[] _labels = [];
    private string?[] _laidOut = [];
    private int _layoutStamp = -1;
    private float _laidOutWidth = -1;

    protected override void LateUpdate()
    {
        float width = transform.rect.width;
        if (_labels.Length != pieces.Length || _layoutStamp != engine.layoutStamp || width != _laidOutWidth)
        {
            _labels = new Text?[pieces.Length];
            _laidOut = new string?[pieces.Length];
            for (int i = 0; i < pieces.Length; i++) _labels[i] = pieces[i].gameObject.GetComponent<Text>();
            _layoutStamp = engine.layoutStamp;
            _laidOutWidth = width;
            Arrange(pieces, gapsBefore, MaxWidth());
        }
        bool changed = false;
        for (int i = 0; i < _labels.Length; i++)
        {
            var label = _labels[i];
            if (label is null || ReferenceEquals(label.text, _laidOut[i])) continue;
            _laidOut[i] = label.text;
            changed = true;
        }
        if (changed) Arrange(pieces, gapsBefore, MaxWidth());
    }

    private float MaxWidth() => inset < 0 ? float.PositiveInfinity : MathF.Max(0, transform.rect.width - (2 * inset));

    /// <summary>
    /// Sizes every label to its text, then moves the pieces so that the whole line is centred. A line wider than
    /// <paramref name="maxWidth"/> narrows its labels to fit (their text then draws only as large as that allows).
    /// </summary>
    public static void Arrange(RectTransform[] pieces, float[] gapsBefore, float maxWidth = float.PositiveInfinity)
    {
        float total = 0, labels = 0;
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            var label = piece.gameObject.GetComponent<Text>();
            if (label is not null)
            {
                piece.sizeDelta = new Vector2(MathF.Ceiling(label.preferredWidth), piece.sizeDelta.Y);
                // A label held back by its height draws smaller than the text size asks: it takes that width only.
                piece.sizeDelta = new Vector2(MathF.Ceiling(label.drawnWidth), piece.sizeDelta.Y);
                labels += piece.sizeDelta.X;
            }
            if (i > 0 && i < gapsBefore.Length) total += gapsBefore[i];
            total += piece.sizeDelta.X;
        }
        if (total > maxWidth && labels > 0)
        {
            float share = MathF.Max(0, labels - (total - maxWidth)) / labels;
            total = 0;
            for (int i = 0; i < pieces.Length; i++)
            {
                var piece = pieces[i];
                if (piece.gameObject.GetComponent<Text>() is not null) piece.sizeDelta = new Vector2(MathF.Floor(piece.sizeDelta.X * share), piece.sizeDelta.Y);
                if (i > 0 && i < gapsBefore.Length) total += gapsBefore[i];
                total += piece.sizeDelta.X;
            }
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

using System.Globalization;
using System.Numerics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

/// <summary>
/// The game screen's move count with the most moves that still earn three and two stars. Texts change only when
/// a number does, so an idle frame builds no strings; then the line is laid out again from the measured texts, so
/// its gaps stay even and the whole line stays centred whatever the numbers' widths.
/// </summary>
public class MovesCounter : Component
{
    public MapScript? board;
    public Text? moves;
    public Text? threeStars;
    public Text? twoStars;

    /// <summary>The line's pieces, left to right, each centre-anchored in this object's rectangle.</summary>
    public RectTransform[] pieces = [];

    /// <summary>The space before each piece, in canvas units (the first one's is ignored).</summary>
    public float[] gapsBefore = [];

    /// <summary>The three-star threshold's stars and number; dimmed once three stars are out of reach.</summary>
    public Graphic[] threeStarsPieces = [];

    /// <summary>The two-star threshold's stars and number; dimmed once two stars are out of reach.</summary>
    public Graphic[] twoStarsPieces = [];

    /// <summary>How much of its colour an unreachable threshold keeps.</summary>
    public const float UnreachableAlpha = 0.35f;

    private int _moves = -1, _three = -1, _two = -1;
    private bool _threeOut, _twoOut;

    protected override void LateUpdate()
    {
        if (board is null || !board.hasLevel) return;
        Map level = board.level;
        bool changed = false;

        int m = board.playerMoves;
        if (m != _moves && moves is not null)
        {
            _moves = m;
            moves.text = "Moves " + m.ToString(CultureInfo.InvariantCulture);
            changed = true;
        }

        if (level.moves3stars != _three && threeStars is not null)
        {
            _three = level.moves3stars;
            threeStars.text = "≤ " + _three.ToString(CultureInfo.InvariantCulture);
            changed = true;
        }

        if (level.moves2stars != _two && twoStars is not null)
        {
            _two = level.moves2stars;
            twoStars.text = "≤ " + _two.ToString(CultureInfo.InvariantCulture);
            changed = true;
        }

        if (changed) Arrange();

        // A threshold is out of reach once the count has passed it, or reached it with the board still unsolved
        // (solving takes one more move).
        bool solved = board.isSolved;
        SetReachable(ref _threeOut, threeStarsPieces, m > _three || (m == _three && !solved));
        SetReachable(ref _twoOut, twoStarsPieces, m > _two || (m == _two && !solved));
    }

    private static void SetReachable(ref bool shownOut, Graphic[] pieces, bool isOut)
    {
        if (isOut == shownOut) return;
        shownOut = isOut;
        foreach (Graphic piece in pieces)
        {
            piece.color = piece.color.WithAlpha(isOut ? UnreachableAlpha : 1f);
        }
    }

    private void Arrange() => CentredLine.Arrange(pieces, gapsBefore);
}

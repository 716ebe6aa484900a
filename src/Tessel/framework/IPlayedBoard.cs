using Tessel.Scripts;

namespace GameTemplate.Scripts;

/// <summary>What the play records read of the board being played; the board view, a layer above, provides it.</summary>
public interface IPlayedBoard
{
    /// <summary>The map on the board; null before a level was set.</summary>
    Map? level { get; }

    /// <summary>The moves counted on the board laid out.</summary>
    int playerMoves { get; }

    /// <summary>Whether the hint's solution shows over the board.</summary>
    bool hintShowing { get; }
}

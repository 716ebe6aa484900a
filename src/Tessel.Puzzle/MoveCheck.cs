namespace Tessel.Scripts;

/// <summary>The verdict on a move for a board: legal, or the first reason it is refused.</summary>
public enum MoveCheck
{
    Legal,

    /// <summary>The cell the move starts from is off the board or empty.</summary>
    NoNode,

    /// <summary>A turn of a node whose kind does not turn.</summary>
    DoesNotTurn,

    /// <summary>A drop of a node whose kind does not move at all.</summary>
    DoesNotMove,

    /// <summary>A drop off the node's row or column that its kind does not allow (a row mover asked to change row).</summary>
    WrongDirection,

    /// <summary>A drop onto a cell off the board.</summary>
    OffBoard,

    /// <summary>A drop onto the node's own cell.</summary>
    OwnCell,

    /// <summary>A drop onto a cell another node holds.</summary>
    Occupied,

    /// <summary>The play is over: a solved board takes no more moves until it is restarted.</summary>
    Solved,

    /// <summary>An undo with nothing left to undo, or a redo with nothing undone.</summary>
    NoHistory,
}

namespace Tessel.Scripts;

/// <summary>What a move does: turn the node at a cell, or drop the node at a cell into another cell.</summary>
public enum MoveKind
{
    Turn,
    Drop,
}

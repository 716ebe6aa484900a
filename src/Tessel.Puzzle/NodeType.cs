namespace Tessel.Scripts;

/// <summary>
/// What a node may do, as bits: 1 turns on a tap, 2 moves along its row, 4 moves along its column.
/// Test the bits, never the values.
/// </summary>
public enum NodeType
{
    Static = 0,
    Rotatable = 1,
    MoveHorizontal = 2,
    MoveVertical = 4,
    Moveable = 6,
    MoveableRotatable = 7,
}

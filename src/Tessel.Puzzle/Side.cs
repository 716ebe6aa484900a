namespace Tessel.Scripts;

/// <summary>The four sides of a node, in the order of its ring: top, right, bottom, left.</summary>
public enum Side
{
    Top = 0,
    Right = 1,
    Bottom = 2,
    Left = 3,
}

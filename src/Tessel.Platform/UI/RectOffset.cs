namespace Tessel.Platform.UI;

/// <summary>Insets of a layout group's content from its edges, in canvas units.</summary>
public readonly record struct RectOffset(float left = 0, float right = 0, float top = 0, float bottom = 0)
{
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

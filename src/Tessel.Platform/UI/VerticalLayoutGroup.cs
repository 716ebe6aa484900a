using System.Numerics;

namespace Tessel.Platform.UI;

/// <summary>Stacks the active children from the top down, each with its own height.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childControlWidth = true;

    /// <summary>Room between neighbouring children.</summary>
    public float spacing
    {
        get => _spacing;
        set { _spacing = value; SetDirty(); }
    }

    /// <summary>Children take the group's inner width; otherwise they keep their own, placed by the alignment.</summary>
    public bool childControlWidth
    {
        get => _childControlWidth;
        set { _childControlWidth = value; SetDirty(); }
    }

    protected override void Arrange()
    {
        var size = transform.rect.size;
        var pad = padding;
        float innerWidth = size.X - pad.horizontal;
        float total = 0, widest = 0;
        foreach (var c in rectChildren)
        {
            total += c.rect.height;
            widest = MathF.Max(widest, c.rect.width);
        }
        if (rectChildren.Count > 1) total += _spacing * (rectChildren.Count - 1);
        preferredSize = new Vector2((_childControlWidth ? 0 : widest) + pad.horizontal, total + pad.vertical);

        var share = AlignmentShare(childAlignment);
        float y = pad.top + MathF.Max(0, size.Y - pad.vertical - total) * share.Y;
        foreach (var c in rectChildren)
        {
            float h = c.rect.height;
            float w = _childControlWidth ? innerWidth : c.rect.width;
            float x = pad.left + (innerWidth - w) * share.X;
            Place(c, x, y, w, h);
            y += h + _spacing;
        }
    }
}

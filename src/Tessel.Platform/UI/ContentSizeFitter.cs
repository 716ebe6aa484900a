using Tessel.Platform.Scene;

namespace Tessel.Platform.UI;

/// <summary>
/// Sizes its rectangle to what the layout group on the same object needs, so a scrolling view's content grows with
/// its children.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit { get; set; } = FitMode.Unconstrained;

    public FitMode verticalFit { get; set; } = FitMode.Unconstrained;

    /// <summary>Sets the size if it differs from the group's preferred size; true when it changed something.</summary>
    internal bool Refresh()
    {
        var group = GetComponent<LayoutGroup>();
        if (group is null || !group.isActiveAndEnabled) return false;
        var want = group.preferredSize;
        var rt = transform;
        var have = rt.rect.size;
        var delta = rt.sizeDelta;
        bool changed = false;
        if (horizontalFit == FitMode.PreferredSize && MathF.Abs(have.X - want.X) > 0.001f)
        {
            delta.X += want.X - have.X;
            changed = true;
        }
        if (verticalFit == FitMode.PreferredSize && MathF.Abs(have.Y - want.Y) > 0.001f)
        {
            delta.Y += want.Y - have.Y;
            changed = true;
        }
        if (changed) rt.sizeDelta = delta;
        return changed;
    }

    protected internal override void OnEnable() => engine.ui.Register(this);

    protected internal override void OnDisable() => engine.ui.Unregister(this);
}

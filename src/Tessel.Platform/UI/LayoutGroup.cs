using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;

namespace Tessel.Platform.UI;

/// <summary>
/// Places the active children of its object. It arranges again only when something it depends on changed: a child
/// added, removed, moved among its siblings, activated or deactivated, a child's size or pivot, its own size, or one
/// of its settings. The check runs before input, at the end of each frame and before drawing.
/// </summary>
public abstract class LayoutGroup : Component
{
    private readonly List<(GameObject obj, bool active, Vector2 size, Vector2 pivot)> _seen = [];
    private Vector2 _seenSize;
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private bool _dirty = true;
    internal int depth;

    /// <summary>The active children, in sibling order, as of the last arrangement.</summary>
    protected List<RectTransform> rectChildren { get; } = [];

    public RectOffset padding
    {
        get => _padding;
        set { _padding = value; SetDirty(); }
    }

    /// <summary>Where the children sit when they take less room than the group has.</summary>
    public TextAnchor childAlignment
    {
        get => _childAlignment;
        set { _childAlignment = value; SetDirty(); }
    }

    /// <summary>The size the children need, with padding; known after the first arrangement.</summary>
    public Vector2 preferredSize { get; protected set; }

    /// <summary>Arranges again at the next layout pass.</summary>
    public void SetDirty() => _dirty = true;

    /// <summary>Arranges now if anything changed; true when it did.</summary>
    internal bool Refresh()
    {
        if (!_dirty && !Changed()) return false;
        rectChildren.Clear();
        foreach (var child in gameObject.childList)
            if (child.isAlive && child.activeSelf) rectChildren.Add(child.transform);
        Arrange();
        Snapshot();
        _dirty = false;
        return true;
    }

    /// <summary>Positions <see cref="rectChildren"/> and sets <see cref="preferredSize"/>.</summary>
    protected abstract void Arrange();

    private bool Changed()
    {
        var children = gameObject.childList;
        if (children.Count != _seen.Count || transform.rect.size != _seenSize) return true;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var s = _seen[i];
            if (!ReferenceEquals(c, s.obj) || c.activeSelf != s.active || c.transform.sizeDelta != s.size || c.transform.pivot != s.pivot)
                return true;
        }
        return false;
    }

    private void Snapshot()
    {
        _seen.Clear();
        foreach (var c in gameObject.childList) _seen.Add((c, c.activeSelf, c.transform.sizeDelta, c.transform.pivot));
        _seenSize = transform.rect.size;
    }

    /// <summary>
    /// Puts a child at an offset from the group's top-left corner (x right, y down) with a size, anchored at that
    /// corner so the child keeps its place if the group's height changes.
    /// </summary>
    protected void Place(RectTransform child, float left, float top, float width, float height)
    {
        var pivot = child.pivot;
        var topLeft = new Vector2(0, 1);
        child.SetAnchors(topLeft, topLeft);
        child.sizeDelta = new Vector2(width, height);
        child.anchoredPosition = new Vector2(left + pivot.X * width, -(top + (1 - pivot.Y) * height));
    }

    /// <summary>The share (0, ½ or 1) of spare room left of or above the children for an alignment.</summary>
    protected static Vector2 AlignmentShare(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => new(0, 0),
        TextAnchor.UpperCenter => new(0.5f, 0),
        TextAnchor.UpperRight => new(1, 0),
        TextAnchor.MiddleLeft => new(0, 0.5f),
        TextAnchor.MiddleCenter => new(0.5f, 0.5f),
        TextAnchor.MiddleRight => new(1, 0.5f),
        TextAnchor.LowerLeft => new(0, 1),
        TextAnchor.LowerCenter => new(0.5f, 1),
        _ => new(1, 1),
    };

    protected internal override void OnEnable()
    {
        _dirty = true;
        engine.ui.Register(this);
    }

    protected internal override void OnDisable() => engine.ui.Unregister(this);
}

using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Platform.Input;
using Tessel.Platform.Scene;

namespace Tessel.Platform.UI;

/// <summary>
/// A scrolling view: the <see cref="content"/> moves inside the <see cref="viewport"/>, which clips it, by dragging
/// (drags not taken by a child) and by the wheel, and always stays within bounds. The normalised position is 0 at
/// the left and bottom and 1 at the right and top, so (0, 1) shows the top-left of the content.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    // Below this span (canvas units) an axis cannot scroll and keeps the position last asked for.
    private const float MinimumRange = 0.01f;

    private RectTransform? _content, _viewport;
    private Vector2 _requested = new(0, 1);

    /// <summary>The rectangle that moves; normally a child of the viewport, anchored at its top.</summary>
    public RectTransform? content
    {
        get => _content;
        set => _content = value;
    }

    /// <summary>The visible window onto the content; the scrolling view's own rectangle when not set. It clips.</summary>
    public RectTransform? viewport
    {
        get => _viewport;
        set { _viewport = value; if (gameObjectOrNull is not null && isAlive) EnsureMask(); }
    }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    /// <summary>Canvas units the content moves per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 40f;

    /// <summary>Raised with the normalised position after a drag step, a wheel turn or a change of position.</summary>
    public EventList<Vector2> onValueChanged { get; } = new();

    /// <summary>Whether a drag of this view is under way.</summary>
    public bool isDragging { get; private set; }

    public Vector2 normalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private RectTransform viewRect => _viewport ?? transform;

    private float GetNormalized(int axis)
    {
        if (_content is null) return axis == 0 ? _requested.X : _requested.Y;
        engine.ui.UpdateLayouts();
        var c = _content.worldBounds;
        var v = viewRect.worldBounds;
        float range = axis == 0 ? c.width - v.width : c.height - v.height;
        if (MathF.Abs(range) < MinimumRange) return axis == 0 ? _requested.X : _requested.Y;
        return axis == 0 ? (v.xMin - c.xMin) / range : (v.yMin - c.yMin) / range;
    }

    private void SetNormalized(int axis, float value)
    {
        value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        if (axis == 0) _requested.X = value; else _requested.Y = value;
        if (_content is null) return;
        engine.ui.UpdateLayouts();
        var c = _content.worldBounds;
        var v = viewRect.worldBounds;
        float range = axis == 0 ? c.width - v.width : c.height - v.height;
        if (MathF.Abs(range) < MinimumRange) return;
        float move = axis == 0 ? v.xMin - value * range - c.xMin : v.yMin - value * range - c.yMin;
        if (MathF.Abs(move) < 1e-6f) return;
        MoveContent(axis == 0 ? new Vector2(move, 0) : new Vector2(0, move));
        onValueChanged.Invoke(new Vector2(GetNormalized(0), GetNormalized(1)));
    }

    /// <summary>Moves the content by a canvas-space offset.</summary>
    private void MoveContent(Vector2 canvasDelta)
    {
        if (_content is null) return;
        var parentMatrix = _content.parent?.localToWorld ?? Matrix3x2.Identity;
        if (!Matrix3x2.Invert(parentMatrix, out var inverse)) return;
        _content.anchoredPosition += Vector2.TransformNormal(canvasDelta, inverse);
        engine.pointer.ContentMoved();
    }

    /// <summary>
    /// Limits a canvas-space movement of the content so it keeps covering the viewport; axes that are switched off
    /// or whose content fits the viewport do not move.
    /// </summary>
    private Vector2 Limit(Vector2 canvasDelta)
    {
        if (_content is null) return Vector2.Zero;
        var c = _content.worldBounds;
        var v = viewRect.worldBounds;
        return new Vector2(
            LimitAxis(horizontal, canvasDelta.X, c.xMin, c.xMax, v.xMin, v.xMax),
            LimitAxis(vertical, canvasDelta.Y, c.yMin, c.yMax, v.yMin, v.yMax));
    }

    private static float LimitAxis(bool enabled, float d, float cMin, float cMax, float vMin, float vMax)
    {
        if (!enabled || cMax - cMin - (vMax - vMin) < MinimumRange) return 0;
        // The content's low edge must stay at or below the view's, its high edge at or above.
        // The content is the larger, so lo <= hi.
        float lo = vMax - cMax, hi = vMin - cMin;
        return Math.Clamp(d, lo, hi);
    }

    private void ScrollBy(Vector2 canvasDelta)
    {
        var d = Limit(canvasDelta);
        if (d == Vector2.Zero) return;
        MoveContent(d);
        onValueChanged.Invoke(new Vector2(GetNormalized(0), GetNormalized(1)));
    }

    /// <summary>Scrolls the least that brings a canvas rectangle (with a margin) inside the view, as far as the content allows.</summary>
    public void ScrollIntoView(RectF canvasRect, float margin = 0f)
    {
        if (_content is null) return;
        engine.ui.UpdateLayouts();
        var v = viewRect.worldBounds;
        static float Needed(float min, float max, float vMin, float vMax) =>
            max - min > vMax - vMin ? vMax - max : max > vMax ? vMax - max : min < vMin ? vMin - min : 0f;
        var d = new Vector2(
            Needed(canvasRect.xMin - margin, canvasRect.xMax + margin, v.xMin, v.xMax),
            Needed(canvasRect.yMin - margin, canvasRect.yMax + margin, v.yMin, v.yMax));
        if (d != Vector2.Zero) ScrollBy(d);
    }

    public void OnBeginDrag(PointerEventData eventData) => isDragging = true;

    public void OnDrag(PointerEventData eventData) => ScrollBy(eventData.delta);

    public void OnEndDrag(PointerEventData eventData)
    {
        ScrollBy(eventData.delta);
        isDragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        var notches = eventData.scrollDelta;
        // Turning the wheel away from the user shows what is above (or, in a sideways list, to the left).
        var move = Vector2.Zero;
        if (vertical) move.Y = -notches.Y;
        if (horizontal) move.X = vertical ? -notches.X : (notches.X != 0 ? -notches.X : notches.Y);
        ScrollBy(move * scrollSensitivity);
    }

    /// <summary>Puts the content back within bounds when it or the viewport changed size; once per frame.</summary>
    internal void KeepInBounds()
    {
        if (_content is null || !_content.gameObject.isAlive) return;
        var c = _content.worldBounds;
        var v = viewRect.worldBounds;
        var fix = Vector2.Zero;
        if (horizontal && c.width - v.width >= MinimumRange)
        {
            if (c.xMin > v.xMin) fix.X = v.xMin - c.xMin;
            else if (c.xMax < v.xMax) fix.X = v.xMax - c.xMax;
        }
        if (vertical && c.height - v.height >= MinimumRange)
        {
            if (c.yMin > v.yMin) fix.Y = v.yMin - c.yMin;
            else if (c.yMax < v.yMax) fix.Y = v.yMax - c.yMax;
        }
        if (fix != Vector2.Zero) MoveContent(fix);
    }

    private void EnsureMask()
    {
        var v = viewRect.gameObject;
        if (v.GetComponent<RectMask>() is null) v.AddComponent<RectMask>();
    }

    protected internal override void Awake() => onValueChanged.log ??= engine.log;

    protected internal override void OnEnable()
    {
        EnsureMask();
        engine.ui.Register(this);
    }

    protected internal override void OnDisable()
    {
        isDragging = false;
        engine.ui.Unregister(this);
    }
}

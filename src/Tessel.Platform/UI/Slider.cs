using System.Numerics;
using Tessel.Platform.Input;
using Tessel.Platform.Scene;

namespace Tessel.Platform.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along the track,
/// left to right. The fill stretches from the track's left edge to the value; the handle sits at the value.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect, _handleRect;
    private Vector2 _handleGrabOffset;

    /// <summary>Raised with the new value whenever it changes, except through <see cref="SetValueWithoutNotify"/>.</summary>
    public EventList<float> onValueChanged { get; } = new();

    public float minValue
    {
        get => _min;
        set { _min = value; Set(_value, notify: true); UpdateVisuals(); }
    }

    public float maxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); UpdateVisuals(); }
    }

    /// <summary>Round the value to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, notify: true); UpdateVisuals(); }
    }

    public float value
    {
        get => Clamp(_value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 at <see cref="minValue"/>.</summary>
    public float normalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((value - _min) / (_max - _min), 0f, 1f);
        set => this.value = _min + (_max - _min) * value;
    }

    /// <summary>The fill's rectangle; its anchors are set to span the track up to the value.</summary>
    public RectTransform? fillRect
    {
        get => _fillRect;
        set { _fillRect = value; UpdateVisuals(); }
    }

    /// <summary>The handle's rectangle; its anchors are set to the value's place on the track.</summary>
    public RectTransform? handleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    /// <summary>Changes the value and the visuals without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float next = Clamp(input);
        if (next == _value) return;
        _value = next;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(next);
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (_fillRect is not null) _fillRect.SetAnchors(Vector2.Zero, new Vector2(n, 1f));
        if (_handleRect is not null) _handleRect.SetAnchors(new Vector2(n, 0f), new Vector2(n, 1f));
    }

    protected internal override void Awake()
    {
        base.Awake();
        onValueChanged.log ??= engine.log;
        _value = Clamp(_value);
        UpdateVisuals();
    }

    /// <summary>The rectangle the pointer position is measured along: the handle's or the fill's parent, else the slider.</summary>
    private RectTransform track => _handleRect?.parent ?? _fillRect?.parent ?? transform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        // Grabbing the handle keeps it under the pointer instead of jumping its centre there.
        _handleGrabOffset = Vector2.Zero;
        if (_handleRect is not null && _handleRect.ContainsWorldPoint(eventData.position)
            && Matrix3x2.Invert(track.localToWorld, out var inv))
        {
            var handleCentre = Vector2.Transform(_handleRect.rect.center, _handleRect.localToWorld);
            _handleGrabOffset = Vector2.Transform(eventData.position, inv) - Vector2.Transform(handleCentre, inv);
        }
        UpdateFromPointer(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        UpdateFromPointer(eventData.position);
    }

    private void UpdateFromPointer(Vector2 canvasPoint)
    {
        var t = track;
        if (!Matrix3x2.Invert(t.localToWorld, out var inv)) return;
        var local = Vector2.Transform(canvasPoint, inv) - _handleGrabOffset;
        var r = t.rect;
        if (r.width <= 0) return;
        normalizedValue = Math.Clamp((local.X - r.xMin) / r.width, 0f, 1f);
    }
}

using System.Numerics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Platform.Input;

/// <summary>
/// The pointer (mouse or one finger) in canvas units. The host queues what happened during a frame; the queue is
/// worked through at the start of the next <see cref="Engine.Step"/>, in order, so a press and a release queued in
/// one frame still make a click.
/// </summary>
/// <remarks>
/// A press goes to the front-most graphic that takes the pointer; the element pressed keeps the pointer until the
/// release. A release on the same element without a drag is a click. Moving past <see cref="dragThreshold"/> while
/// pressed starts a drag, delivered as begin, steps and end to the nearest handlers up the hierarchy from the
/// element pressed; the steps' deltas plus the end's delta add up to the pointer's movement from press to release.
/// </remarks>
public sealed class PointerInput
{
    private enum Kind { Press, Move, Release, Wheel }

    private enum Handler { Down, Up, Click, Enter, Exit, InitializeDrag, BeginDrag, Drag, EndDrag, Scroll }

    private readonly record struct Queued(Kind kind, Vector2 value);

    private readonly Engine _engine;
    private List<Queued> _queue = [];
    private List<Queued> _working = [];
    private readonly PointerEventData _data = new();
    private GameObject? _hovered, _clickTarget, _endDragTarget;
    private Selectable? _selected;
    private Vector2 _endDelta;
    private bool _hoverStale;

    internal PointerInput(Engine engine) => _engine = engine;

    /// <summary>Canvas units the pointer must move while pressed before a drag starts.</summary>
    public float dragThreshold { get; set; } = 8f;

    /// <summary>The pointer's last known canvas position.</summary>
    public Vector2 position { get; private set; }

    public bool isPressed { get; private set; }

    public bool isDragging => _data.dragging;

    /// <summary>The object whose graphic is under the pointer.</summary>
    public GameObject? hovered => _hovered;

    /// <summary>The control pressed last, until another press lands elsewhere.</summary>
    public Selectable? selected => _selected;

    /// <summary>Events queued and not yet worked through.</summary>
    public int pendingEvents => _queue.Count;

    /// <summary>The pointer went down at a canvas position.</summary>
    public void Press(Vector2 canvasPosition) => _queue.Add(new Queued(Kind.Press, canvasPosition));

    /// <summary>The pointer moved to a canvas position (pressed or not).</summary>
    public void Move(Vector2 canvasPosition) => _queue.Add(new Queued(Kind.Move, canvasPosition));

    /// <summary>The pointer went up at a canvas position.</summary>
    public void Release(Vector2 canvasPosition) => _queue.Add(new Queued(Kind.Release, canvasPosition));

    /// <summary>The wheel turned by notches, positive away from the user.</summary>
    public void Wheel(float notches) => _queue.Add(new Queued(Kind.Wheel, new Vector2(0, notches)));

    /// <summary>The wheel or a trackpad scrolled: x positive to the right, y positive away from the user.</summary>
    public void Wheel(Vector2 notches) => _queue.Add(new Queued(Kind.Wheel, notches));

    /// <summary>The front-most graphic that takes the pointer at a canvas point, as a press there would find.</summary>
    public Graphic? Raycast(Vector2 canvasPoint) => _engine.ui.HitTest(canvasPoint);

    /// <summary>
    /// Something moved under a pointer that may be standing still (a list scrolled by the wheel or gliding on):
    /// what is under it is found again at the start of the next frame.
    /// </summary>
    internal void ContentMoved() => _hoverStale = true;

    /// <summary>Works through the queued events; called at the start of every frame.</summary>
    internal void Process()
    {
        if (_hoverStale)
        {
            _hoverStale = false;
            UpdateHover();
        }
        if (_queue.Count == 0) return;
        // Events that handlers queue meanwhile wait for the next frame.
        (_queue, _working) = (_working, _queue);
        foreach (var e in _working)
        {
            if (e.kind != Kind.Release && (e.kind != Kind.Move || e.value != position)) _engine.keyboard.PointerUsed();
            try
            {
                switch (e.kind)
                {
                    case Kind.Press: HandlePress(e.value); break;
                    case Kind.Move: HandleMove(e.value, final: false); break;
                    case Kind.Release: HandleRelease(e.value); break;
                    default: HandleWheel(e.value); break;
                }
            }
            catch (Exception ex)
            {
                _engine.log.Error($"Pointer {e.kind} at {e.value} failed: {ex}");
            }
            // What a test driving the real window waits on between a press and its release.
            if (e.kind is Kind.Press or Kind.Release && _engine.log.debugEnabled) _engine.log.Debug($"pointer: {e.kind} at {e.value.X:0},{e.value.Y:0}");
        }
        _working.Clear();
    }

    private void HandlePress(Vector2 at)
    {
        if (isPressed) HandleRelease(position);
        MoveTo(at);
        UpdateHover();

        var raw = _engine.ui.HitTest(at)?.gameObject;
        _data.position = at;
        _data.pressPosition = at;
        _data.delta = Vector2.Zero;
        _data.scrollDelta = Vector2.Zero;
        _data.dragging = false;
        _data.eligibleForClick = true;
        _data.useDragThreshold = true;
        _data.rawPointerPress = raw;

        var selectable = raw?.GetComponentInParent<Selectable>();
        if (_selected is not null && !ReferenceEquals(_selected, selectable)) Deselect(_selected);

        var press = FindHandler(raw, Handler.Down) ?? FindHandler(raw, Handler.Click);
        _data.pointerPress = press;
        _clickTarget = FindHandler(raw, Handler.Click);
        _data.pointerDrag = FindHandler(raw, Handler.Drag);
        isPressed = true;
        Execute(press, Handler.Down);
        if (_data.pointerDrag is not null) Execute(_data.pointerDrag, Handler.InitializeDrag);
    }

    private void HandleMove(Vector2 to, bool final)
    {
        var delta = to - position;
        if (delta == Vector2.Zero && !final) return;
        MoveTo(to);
        if (isPressed)
        {
            if (!_data.dragging)
            {
                var fromPress = to - _data.pressPosition;
                bool pastThreshold = fromPress.LengthSquared() >= dragThreshold * dragThreshold;
                if (pastThreshold) _data.eligibleForClick = false;
                var drag = _data.pointerDrag;
                if (drag is not null && (pastThreshold || (!_data.useDragThreshold && fromPress != Vector2.Zero)))
                    BeginDrag(fromPress, final);
            }
            else if (final) _endDelta = delta;
            else
            {
                _data.delta = delta;
                Execute(_data.pointerDrag, Handler.Drag);
            }
        }
        UpdateHover();
    }

    private void BeginDrag(Vector2 fromPress, bool final)
    {
        _data.dragging = true;
        _data.eligibleForClick = false;
        // The first step carries all the movement since the press, so a dragged element keeps up with the pointer.
        _data.delta = fromPress;
        var raw = _data.rawPointerPress;
        _endDragTarget = FindHandler(raw, Handler.EndDrag);
        Execute(FindHandler(raw, Handler.BeginDrag), Handler.BeginDrag);
        // A press taken by another element than the drag is let go, so a button under a scrolled list stops looking pressed.
        if (_data.pointerPress is not null && !ReferenceEquals(_data.pointerPress, _data.pointerDrag))
        {
            Execute(_data.pointerPress, Handler.Up);
            _data.pointerPress = null;
        }
        if (final) _endDelta = fromPress;
        else
        {
            _data.delta = fromPress;
            Execute(_data.pointerDrag, Handler.Drag);
        }
    }

    private void HandleRelease(Vector2 at)
    {
        if (!isPressed)
        {
            HandleMove(at, final: false);
            return;
        }
        _endDelta = Vector2.Zero;
        if (at != position) HandleMove(at, final: true);
        _data.position = at;
        _data.delta = _endDelta;

        Execute(_data.pointerPress, Handler.Up);
        if (_data.eligibleForClick && !_data.dragging && _clickTarget is not null)
        {
            var releasedOn = FindHandler(_engine.ui.HitTest(at)?.gameObject, Handler.Click);
            if (ReferenceEquals(releasedOn, _clickTarget)) Execute(_clickTarget, Handler.Click);
        }
        if (_data.dragging)
        {
            _data.delta = _endDelta;
            Execute(_endDragTarget, Handler.EndDrag);
        }

        isPressed = false;
        _data.dragging = false;
        _data.eligibleForClick = false;
        _data.pointerPress = null;
        _data.pointerDrag = null;
        _data.rawPointerPress = null;
        _clickTarget = null;
        _endDragTarget = null;
        _data.delta = Vector2.Zero;
        UpdateHover();
    }

    private void HandleWheel(Vector2 notches)
    {
        if (notches == Vector2.Zero) return;
        var target = FindHandler(_engine.ui.HitTest(position)?.gameObject, Handler.Scroll);
        _data.scrollDelta = notches;
        Execute(target, Handler.Scroll);
        _data.scrollDelta = Vector2.Zero;
    }

    private void MoveTo(Vector2 at)
    {
        position = at;
        _data.position = at;
    }

    // ---- hover -------------------------------------------------------------------------------------------

    private void UpdateHover()
    {
        var now = _engine.ui.HitTest(position)?.gameObject;
        if (ReferenceEquals(now, _hovered)) return;
        var old = _hovered;
        var common = CommonAncestor(old, now);
        for (var o = old; o is not null && !ReferenceEquals(o, common); o = o.parent) Execute(o, Handler.Exit);
        _hovered = now;
        _data.pointerEnter = now;
        for (var o = now; o is not null && !ReferenceEquals(o, common); o = o.parent) Execute(o, Handler.Enter);
    }

    private static GameObject? CommonAncestor(GameObject? a, GameObject? b)
    {
        for (var x = a; x is not null; x = x.parent)
            for (var y = b; y is not null; y = y.parent)
                if (ReferenceEquals(x, y)) return x;
        return null;
    }

    // ---- selection ---------------------------------------------------------------------------------------

    internal void Select(Selectable s)
    {
        if (ReferenceEquals(_selected, s)) return;
        var old = _selected;
        _selected = s;
        s.hasSelection = true;
        old?.OnDeselected();
    }

    internal void Deselect(Selectable s)
    {
        if (!ReferenceEquals(_selected, s)) return;
        _selected = null;
        s.OnDeselected();
    }

    // ---- dispatch ----------------------------------------------------------------------------------------

    private static bool Handles(Component c, Handler h) => h switch
    {
        Handler.Down => c is IPointerDownHandler,
        Handler.Up => c is IPointerUpHandler,
        Handler.Click => c is IPointerClickHandler,
        Handler.Enter => c is IPointerEnterHandler,
        Handler.Exit => c is IPointerExitHandler,
        Handler.InitializeDrag => c is IInitializePotentialDragHandler,
        Handler.BeginDrag => c is IBeginDragHandler,
        Handler.Drag => c is IDragHandler,
        Handler.EndDrag => c is IEndDragHandler,
        _ => c is IScrollHandler,
    };

    /// <summary>The nearest object from start upwards with an active, enabled handler of the kind.</summary>
    private static GameObject? FindHandler(GameObject? start, Handler h)
    {
        for (var o = start; o is not null; o = o.parent)
        {
            if (!o.isAlive || !o.activeInHierarchy) continue;
            foreach (var c in o.componentList)
                if (c.isActiveAndEnabled && Handles(c, h)) return o;
        }
        return null;
    }

    /// <summary>Hands the event to every live handler of the kind on one object; a handler that throws is logged.</summary>
    private void Execute(GameObject? target, Handler h)
    {
        if (target is null || !target.isAlive) return;
        // A drag's movement is handed over in the units of the dragged object's parent, so a piece inside a group
        // drawn larger (a board scaled to fill a wide window) still keeps up with the pointer.
        var canvasDelta = _data.delta;
        if (h is Handler.BeginDrag or Handler.Drag or Handler.EndDrag && target.parent is { } parent)
        {
            var m = parent.transform.localToWorld;
            float scale = MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12));
            if (scale > 0 && float.IsFinite(scale) && MathF.Abs(scale - 1f) > 1e-4f) _data.delta = canvasDelta / scale;
        }
        try
        {
            Dispatch(target, h);
        }
        finally
        {
            _data.delta = canvasDelta;
        }
    }

    private void Dispatch(GameObject target, Handler h)
    {
        var list = target.componentList;
        // By index: a handler may add components to its own object.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled || !Handles(c, h)) continue;
            try
            {
                switch (h)
                {
                    case Handler.Down: ((IPointerDownHandler)c).OnPointerDown(_data); break;
                    case Handler.Up: ((IPointerUpHandler)c).OnPointerUp(_data); break;
                    case Handler.Click: ((IPointerClickHandler)c).OnPointerClick(_data); break;
                    case Handler.Enter: ((IPointerEnterHandler)c).OnPointerEnter(_data); break;
                    case Handler.Exit: ((IPointerExitHandler)c).OnPointerExit(_data); break;
                    case Handler.InitializeDrag: ((IInitializePotentialDragHandler)c).OnInitializePotentialDrag(_data); break;
                    case Handler.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(_data); break;
                    case Handler.Drag: ((IDragHandler)c).OnDrag(_data); break;
                    case Handler.EndDrag: ((IEndDragHandler)c).OnEndDrag(_data); break;
                    default: ((IScrollHandler)c).OnScroll(_data); break;
                }
            }
            catch (Exception e)
            {
                _engine.log.Error($"{c}: pointer {h} handler failed: {e}");
            }
        }
    }
}

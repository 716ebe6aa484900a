using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Platform.Input;
using Tessel.Platform.Scene;

namespace Tessel.Platform.UI;

/// <summary>
/// Keyboard focus over the controls on screen. Tab and Shift+Tab move it in reading order (rows top to bottom, each
/// left to right, wrapping round); the arrows move it to the nearest control that way (not wrapping); Enter or Space
/// presses the focused control as a tap would (a locked button's tap handlers included); Left and Right change a
/// focused slider. Every active control is a stop, interactable or not. While a <see cref="FocusScope"/> is open the
/// focus stays among the front-most one's controls. A control inside a scrolling view is scrolled into view.
/// </summary>
/// <remarks>
/// The ring shows from the first key press (which only shows it) until the pointer is used again; it is drawn over
/// everything, around the focused control, except for a <see cref="KeyRegion"/>, which draws its own cursor.
/// Keys reach this after the scene's key handlers have declined them. Nothing here allocates at rest.
/// </remarks>
public sealed class FocusNavigator
{
    private const float RowTolerance = 0.5f;

    private readonly Engine _engine;
    private readonly List<FocusScope> _scopes = [];
    private readonly List<Selectable> _candidates = [];
    private readonly List<Vector2> _centres = [];
    private readonly List<int> _order = [];
    private readonly PointerEventData _press = new();
    private FocusScope? _scope;
    private bool _scopeDirty;
    private Selectable? _focused;
    private Selectable? _beforeScope;

    internal FocusNavigator(Engine engine)
    {
        _engine = engine;
        ringSprite = DefaultRing;
    }

    /// <summary>The control with the focus (kept while the pointer is used, so the ring comes back where it was).</summary>
    public Selectable? focused => _focused;

    /// <summary>Whether the ring shows now: a focused control, and the keyboard in use.</summary>
    public bool ringVisible => _focused is not null && _engine.keyboard.inUse && IsStop(_focused);

    /// <summary>The ring's colour; its opacity is the ring's.</summary>
    public Color ringColor { get; set; } = new(0.55f, 0.85f, 1f, 1f);

    /// <summary>The ring's sprite, drawn nine-sliced around the control; a rounded outline by default.</summary>
    public Sprite ringSprite { get; set; }

    /// <summary>Canvas units between the control's edge and the ring's middle.</summary>
    public float ringMargin { get; set; } = 4f;

    /// <summary>The front-most open panel that keeps the focus, or null.</summary>
    public FocusScope? scope
    {
        get
        {
            if (_scopeDirty) UpdateScope();
            return _scope;
        }
    }

    /// <summary>Moves the focus to a control (null clears it) and scrolls it into view.</summary>
    public void Focus(Selectable? control)
    {
        ReportMove(control);
        _focused = control;
        if (control is not null) ScrollIntoView(control);
    }

    private void ReportMove(Selectable? to)
    {
        if (!ReferenceEquals(to, _focused) && _engine.log.debugEnabled) _engine.log.Debug($"focus: {to?.gameObject.name ?? "none"}");
    }

    /// <summary>Whether an object is where keys and focus may go now: inside the front-most open panel, if any.</summary>
    public bool IsInScope(GameObject obj)
    {
        var s = scope;
        return s is null || IsUnder(obj, s.gameObject);
    }

    // ---- scopes ------------------------------------------------------------------------------------------

    internal void ScopeOpened(FocusScope s)
    {
        if (!_scopes.Contains(s)) _scopes.Add(s);
        _scopeDirty = true;
    }

    internal void ScopeClosed(FocusScope s)
    {
        _scopes.Remove(s);
        _scopeDirty = true;
    }

    private void UpdateScope()
    {
        _scopeDirty = false;
        FocusScope? front = null;
        foreach (var s in _scopes)
            if (s.isActiveAndEnabled && (front is null || IsLaterInScene(s.gameObject, front.gameObject))) front = s;
        if (ReferenceEquals(front, _scope)) return;
        var old = _scope;
        _scope = front;
        if (old is null && front is not null) _beforeScope = _focused;
        if (front is null)
        {
            if (_beforeScope is not null && IsStop(_beforeScope))
            {
                ReportMove(_beforeScope);
                _focused = _beforeScope;
            }
            _beforeScope = null;
        }
    }

    /// <summary>Whether a is drawn after b: later in the depth-first walk of the scene.</summary>
    private bool IsLaterInScene(GameObject a, GameObject b)
    {
        if (IsUnder(a, b)) return true;
        if (IsUnder(b, a)) return false;
        // Find the children of the common ancestor that lead to each and compare their places.
        for (var x = a; x is not null; x = x.parent)
        {
            var parentX = x.parent;
            for (var y = b; y is not null; y = y.parent)
            {
                if (!ReferenceEquals(parentX, y.parent)) continue;
                var siblings = parentX?.childList ?? _engine.rootList;
                return siblings.IndexOf(x) > siblings.IndexOf(y);
            }
        }
        return false;
    }

    private static bool IsUnder(GameObject obj, GameObject ancestor)
    {
        for (var o = obj; o is not null; o = o.parent)
            if (ReferenceEquals(o, ancestor)) return true;
        return false;
    }

    // ---- per frame ---------------------------------------------------------------------------------------

    /// <summary>
    /// After every LateUpdate, while the keyboard is in use: a focus that left the screen (its screen hid, a panel
    /// opened or closed) moves to the new screen's first control, so the ring is there at once.
    /// </summary>
    internal void LateUpdate()
    {
        if (_scopeDirty) UpdateScope();
        if (!_engine.keyboard.inUse) return;
        if (_focused is not null && IsStop(_focused)) return;
        Focus(PickDefault());
    }

    // ---- keys --------------------------------------------------------------------------------------------

    /// <summary>Works one key no handler took; true when it was used.</summary>
    internal bool OnKey(KeyEvent e)
    {
        if (!e.isPress || (e.modifiers & (KeyModifiers.Control | KeyModifiers.Alt)) != 0) return false;
        bool navigation = e.key is Key.Tab or Key.Left or Key.Right or Key.Up or Key.Down or Key.Enter or Key.Space;
        if (!navigation) return false;
        if (_scopeDirty) UpdateScope();

        if (_engine.keyboard.isFirstPress || _focused is null || !IsStop(_focused))
        {
            // The press that brings the keyboard back only shows the ring: on the control the pointer used last,
            // on the one focused before, or on the screen's first.
            var pointed = _engine.pointer.selected;
            if (_engine.keyboard.isFirstPress && pointed is not null && IsStop(pointed)) Focus(pointed);
            else if (_focused is null || !IsStop(_focused)) Focus(PickDefault());
            else ScrollIntoView(_focused);
            return _focused is not null;
        }

        var current = _focused;
        switch (e.key)
        {
            case Key.Tab:
                Focus(Step(current, e.shift ? -1 : 1));
                return true;
            case Key.Enter or Key.Space:
                if (e.action == KeyAction.Down) Press(current);
                return true;
            case Key.Left or Key.Right when current is Slider slider:
                StepSlider(slider, e.key == Key.Right ? 1 : -1);
                return true;
            default:
                var to = Nearest(current, Direction(e.key));
                if (to is not null) Focus(to);
                return true;
        }
    }

    private static Vector2 Direction(Key k) => k switch
    {
        Key.Left => new Vector2(-1, 0),
        Key.Right => new Vector2(1, 0),
        Key.Up => new Vector2(0, 1),
        _ => new Vector2(0, -1),
    };

    /// <summary>What a tap on the control does: its click handlers run (a toggle flips, a button clicks).</summary>
    private void Press(Selectable control)
    {
        var obj = control.gameObject;
        _press.position = obj.transform.worldBounds.center;
        _press.pressPosition = _press.position;
        _press.pointerPress = obj;
        _press.rawPointerPress = obj;
        _press.eligibleForClick = true;
        var list = obj.componentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not IPointerClickHandler h || !list[i].isActiveAndEnabled) continue;
            try { h.OnPointerClick(_press); }
            catch (Exception ex) { _engine.log.Error($"{list[i]}: pressed by the keyboard, failed: {ex}"); }
        }
        _press.pointerPress = null;
        _press.rawPointerPress = null;
    }

    /// <summary>A tenth of the range, or one for whole numbers.</summary>
    private static void StepSlider(Slider slider, int sign)
    {
        if (!slider.IsInteractable()) return;
        float range = MathF.Abs(slider.maxValue - slider.minValue);
        float step = slider.wholeNumbers ? 1f : range / 10f;
        slider.value += sign * step * (slider.maxValue >= slider.minValue ? 1 : -1);
    }

    // ---- stops -------------------------------------------------------------------------------------------

    /// <summary>Whether a control can hold the focus now: live, shown, in scope and not inside a key region.</summary>
    private bool IsStop(Selectable s)
    {
        if (!s.isActiveAndEnabled || s.gameObjectOrNull is not { isAlive: true } obj || !obj.activeInHierarchy) return false;
        if (!IsInScope(obj)) return false;
        for (var o = obj; o is not null; o = o.parent)
        {
            foreach (var c in o.componentList)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c is CanvasGroup g && g.alpha <= 0f) return false;
                if (c is KeyRegion && !ReferenceEquals(c, s)) return false;
            }
        }
        var size = obj.transform.worldBounds.size;
        return size.X > 0 && size.Y > 0;
    }

    /// <summary>The stops in reading order, into <see cref="_candidates"/> and <see cref="_centres"/>.</summary>
    private void Gather()
    {
        _candidates.Clear();
        _centres.Clear();
        _order.Clear();
        var s = scope;
        if (s is not null) Collect(s.gameObject);
        else
        {
            foreach (var root in _engine.rootList)
                if (root.isAlive && root.activeInHierarchy) Collect(root);
        }
        // Rows: sorted by the top edge, a control joins the row above when its middle is within half a height of
        // the row's first; then each row is read left to right.
        for (int i = 0; i < _candidates.Count; i++) _order.Add(i);
        SortBy(0, _order.Count, static (n, a, b) => n.Top(b).CompareTo(n.Top(a)));
        int start = 0;
        while (start < _order.Count)
        {
            var first = _candidates[_order[start]].transform.worldBounds;
            int end = start + 1;
            while (end < _order.Count)
            {
                var next = _candidates[_order[end]].transform.worldBounds;
                if (MathF.Abs(next.center.Y - first.center.Y) > RowTolerance * MathF.Min(first.height, next.height)) break;
                end++;
            }
            SortBy(start, end, static (n, a, b) => n._centres[a].X.CompareTo(n._centres[b].X));
            start = end;
        }
    }

    private float Top(int i) => _candidates[i].transform.worldBounds.yMax;

    // Insertion sort over a range of the order: stable, allocation-free, and the lists are short.
    private void SortBy(int from, int to, Func<FocusNavigator, int, int, int> compare)
    {
        for (int i = from + 1; i < to; i++)
        {
            int v = _order[i];
            int j = i - 1;
            while (j >= from && compare(this, _order[j], v) > 0) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = v;
        }
    }

    private void Collect(GameObject obj)
    {
        if (!obj.isAlive || !obj.activeInHierarchy) return;
        KeyRegion? region = null;
        foreach (var c in obj.componentList)
        {
            if (!c.isActiveAndEnabled) continue;
            if (c is CanvasGroup g && g.alpha <= 0f) return;
            if (c is KeyRegion r) region = r;
        }
        if (region is not null)
        {
            // A region stands for everything below it.
            Add(region);
            return;
        }
        foreach (var c in obj.componentList)
            if (c is Selectable s && s.isActiveAndEnabled) { Add(s); break; }
        foreach (var child in obj.childList) Collect(child);
    }

    private void Add(Selectable s)
    {
        var b = s.transform.worldBounds;
        if (b.width <= 0 || b.height <= 0) return;
        _candidates.Add(s);
        _centres.Add(b.center);
    }

    private Selectable? PickDefault()
    {
        Gather();
        if (_order.Count == 0) return null;
        foreach (int i in _order)
            if (_candidates[i].GetComponent<DefaultFocus>() is { isActiveAndEnabled: true, wanted: true }) return _candidates[i];
        return _candidates[_order[0]];
    }

    /// <summary>The next (or previous) stop in reading order, wrapping round.</summary>
    private Selectable? Step(Selectable from, int by)
    {
        Gather();
        int n = _order.Count;
        if (n == 0) return null;
        int at = -1;
        for (int i = 0; i < n; i++)
            if (ReferenceEquals(_candidates[_order[i]], from)) { at = i; break; }
        if (at < 0) return _candidates[_order[by > 0 ? 0 : n - 1]];
        return _candidates[_order[((at + by) % n + n) % n]];
    }

    /// <summary>
    /// The nearest stop whose middle lies that way, past this one's edge: distance along the direction plus three times the gap across it
    /// (none when the two overlap across), so a control straight ahead wins over a closer one off to the side.
    /// </summary>
    private Selectable? Nearest(Selectable from, Vector2 dir)
    {
        Gather();
        var a = from.transform.worldBounds;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (ReferenceEquals(c, from)) continue;
            var b = c.transform.worldBounds;
            var offset = b.center - a.center;
            float along = Vector2.Dot(offset, dir);
            // Its middle must lie past this one's far edge: a control mostly above is not "to the right".
            float reach = dir.X != 0 ? a.width / 2 : a.height / 2;
            if (along <= reach) continue;
            float across = dir.X != 0
                ? MathF.Max(0, MathF.Max(b.yMin - a.yMax, a.yMin - b.yMax))
                : MathF.Max(0, MathF.Max(b.xMin - a.xMax, a.xMin - b.xMax));
            float score = along + 3 * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    private static void ScrollIntoView(Selectable s)
    {
        for (var o = s.gameObject.parent; o is not null; o = o.parent)
        {
            var scroll = o.GetComponent<ScrollRect>();
            if (scroll is { isActiveAndEnabled: true })
            {
                scroll.ScrollIntoView(s.transform.worldBounds, 8f);
                return;
            }
        }
    }

    // ---- the ring ----------------------------------------------------------------------------------------

    /// <summary>Draws the ring over everything (inside the clips around the control); after the canvases.</summary>
    internal void Draw(IRenderer renderer)
    {
        if (!ringVisible || _focused is KeyRegion) return;
        var obj = _focused!.gameObject;
        int clips = 0;
        for (var o = obj.parent; o is not null; o = o.parent)
        {
            if (o.GetComponent<RectMask>() is { isActiveAndEnabled: true })
            {
                renderer.PushClip(o.transform.worldBounds);
                clips++;
            }
        }
        var rt = obj.transform;
        var r = rt.rect;
        float m = ringMargin;
        renderer.DrawImage(new ImageDraw
        {
            sprite = ringSprite,
            transform = rt.localToWorld,
            rect = new RectF(r.x - m, r.y - m, r.width + 2 * m, r.height + 2 * m),
            color = ringColor,
            sliced = ringSprite.hasBorder,
            source = this,
        });
        for (int i = 0; i < clips; i++) renderer.PopClip();
    }

    /// <summary>A rounded outline three units wide with twelve-unit corners, sliced so it fits any control.</summary>
    private static readonly Sprite DefaultRing = new("focus-ring", new Vector2(40, 40), PaintRing, new Vector4(16, 16, 16, 16));

    private static void PaintRing(PixelCanvas canvas)
    {
        float s = canvas.scale;
        float w = canvas.width, h = canvas.height;
        float stroke = 3f * s, radius = 12f * s;
        float inset = stroke / 2 + 0.5f;
        float hx = w / 2 - inset, hy = h / 2 - inset, rad = MathF.Min(radius, MathF.Min(hx, hy));
        for (int y = 0; y < canvas.height; y++)
        {
            for (int x = 0; x < canvas.width; x++)
            {
                float px = MathF.Abs(x + 0.5f - w / 2) - (hx - rad);
                float py = MathF.Abs(y + 0.5f - h / 2) - (hy - rad);
                float outside = new Vector2(MathF.Max(px, 0), MathF.Max(py, 0)).Length() + MathF.Min(MathF.Max(px, py), 0) - rad;
                float coverage = Math.Clamp(stroke / 2 - MathF.Abs(outside) + 0.5f, 0f, 1f);
                if (coverage > 0) canvas.Blend(x, y, Color.white, coverage);
            }
        }
    }
}

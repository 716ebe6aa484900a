using Tessel.Platform.Scene;

namespace Tessel.Platform.Input;

/// <summary>
/// The keyboard. The host queues key changes as they happen (with the modifiers it saw); the queue is worked through
/// at the start of the next <see cref="Engine.Step"/>, right after the pointer's events, so a press and a release
/// inside one frame still arrive as both.
/// </summary>
/// <remarks>
/// Each event goes first to the scene's <see cref="IKeyHandler"/> components, later in scene order first (children
/// after their parents, later siblings after earlier ones: the front-most drawn first), until one takes it. While a
/// <see cref="UI.FocusScope"/> panel is open only the handlers inside the front-most one are asked; a handler on the
/// same object as a <see cref="UI.KeyRegion"/> is asked only while that region has the focus. Then the event goes to
/// <see cref="navigator"/> (the UI's focus navigation); then Escape presses <see cref="Engine.backButton"/> and F11
/// asks the host to switch fullscreen. Scene code that would rather poll reads <see cref="IsDown"/>,
/// <see cref="WasPressed"/> and friends, which describe the events of the current frame. Nothing here allocates
/// once the lists have grown.
/// </remarks>
public sealed class KeyboardInput
{
    private const int KeyCount = (int)Key.RightSuper + 1;

    private readonly Engine _engine;
    private List<KeyEvent> _queue = [];
    private List<KeyEvent> _working = [];
    private readonly List<IKeyHandler> _handlers = [];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _repeated = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private bool _anyThisFrame;

    internal KeyboardInput(Engine engine) => _engine = engine;

    /// <summary>
    /// Takes what no key handler took, before Escape and F11 do their default: the UI's focus navigation, set by the
    /// engine. Returns true when it used the key.
    /// </summary>
    internal Func<KeyEvent, bool>? navigator { get; set; }


    /// <summary>
    /// True from a key press until the pointer is next pressed, moved or scrolled: what shows a focus or cursor ring.
    /// </summary>
    public bool inUse { get; private set; }

    /// <summary>
    /// True while a press that put the keyboard back in use is delivered (the first after the pointer was used):
    /// the press that only shows a focus or cursor ring.
    /// </summary>
    public bool isFirstPress { get; private set; }

    /// <summary>The modifiers held now (as the last event reported them, plus modifier keys that are down).</summary>
    public KeyModifiers modifiers { get; private set; }

    /// <summary>Events queued and not yet worked through.</summary>
    public int pendingEvents => _queue.Count;

    /// <summary>The key went down (modifier keys that are down are added to the given modifiers).</summary>
    public void Press(Key key, KeyModifiers mods = KeyModifiers.None) => Queue(key, KeyAction.Down, mods);

    /// <summary>The key came up.</summary>
    public void Release(Key key, KeyModifiers mods = KeyModifiers.None) => Queue(key, KeyAction.Up, mods);

    /// <summary>The held key repeated.</summary>
    public void Repeat(Key key, KeyModifiers mods = KeyModifiers.None) => Queue(key, KeyAction.Repeat, mods);

    private void Queue(Key key, KeyAction action, KeyModifiers mods)
    {
        if (key == Key.None || (uint)key >= KeyCount) return;
        _queue.Add(new KeyEvent(key, action, mods));
    }

    /// <summary>Whether the key is held now.</summary>
    public bool IsDown(Key key) => Valid(key) && _down[(int)key];

    /// <summary>Whether the key went down during this frame (even if it also came up again).</summary>
    public bool WasPressed(Key key) => Valid(key) && _pressed[(int)key];

    /// <summary>Whether the key went down or repeated during this frame.</summary>
    public bool WasPressedOrRepeated(Key key) => Valid(key) && (_pressed[(int)key] || _repeated[(int)key]);

    /// <summary>Whether the key came up during this frame.</summary>
    public bool WasReleased(Key key) => Valid(key) && _released[(int)key];

    private static bool Valid(Key key) => (uint)key < KeyCount;

    /// <summary>The pointer was used: rings shown for the keyboard hide until the next key press.</summary>
    internal void PointerUsed() => inUse = false;

    /// <summary>Works through the queued events; called at the start of every frame, after the pointer's.</summary>
    internal void Process()
    {
        if (_anyThisFrame)
        {
            Array.Clear(_pressed);
            Array.Clear(_repeated);
            Array.Clear(_released);
            _anyThisFrame = false;
        }
        if (_queue.Count == 0) return;
        _anyThisFrame = true;
        // Events that handlers queue meanwhile wait for the next frame.
        (_queue, _working) = (_working, _queue);
        for (int i = 0; i < _working.Count; i++)
        {
            var e = _working[i];
            e = e with { modifiers = e.modifiers | HeldModifiers(e.key) };
            isFirstPress = e.isPress && !inUse;
            Record(e);
            try { Deliver(e); }
            catch (Exception ex) { _engine.log.Error($"Key {e.key} {e.action} failed: {ex}"); }
            // The line a test driving the real window waits on before it sends the next key.
            if (_engine.log.debugEnabled) _engine.log.Debug(e.modifiers == KeyModifiers.None ? $"key: {e.key} {e.action}" : $"key: {e.key} {e.action} with {e.modifiers}");
        }
        _working.Clear();
        isFirstPress = false;
    }

    private void Record(in KeyEvent e)
    {
        int k = (int)e.key;
        switch (e.action)
        {
            case KeyAction.Down:
                _down[k] = true;
                _pressed[k] = true;
                inUse = true;
                break;
            case KeyAction.Repeat:
                _down[k] = true;
                _repeated[k] = true;
                inUse = true;
                break;
            default:
                _down[k] = false;
                _released[k] = true;
                break;
        }
        modifiers = e.modifiers | HeldModifiers(Key.None);
    }

    // Modifier keys held add their modifier; the event's own key does not count as held on its own release.
    private KeyModifiers HeldModifiers(Key except)
    {
        var m = KeyModifiers.None;
        if (Held(Key.LeftShift, except) || Held(Key.RightShift, except)) m |= KeyModifiers.Shift;
        if (Held(Key.LeftControl, except) || Held(Key.RightControl, except)) m |= KeyModifiers.Control;
        if (Held(Key.LeftAlt, except) || Held(Key.RightAlt, except)) m |= KeyModifiers.Alt;
        return m;
    }

    private bool Held(Key k, Key except) => k != except && _down[(int)k];

    // Under an open panel only its own handlers hear keys; a handler on a key region only while it has the focus.
    private bool Wants(Component c)
    {
        var focus = _engine.focus;
        if (!focus.IsInScope(c.gameObject)) return false;
        var region = c.GetComponent<UI.KeyRegion>();
        return region is null || ReferenceEquals(focus.focused, region);
    }

    private void Deliver(KeyEvent e)
    {
        // Gathered for each event: an earlier key may have changed the screen.
        _handlers.Clear();
        foreach (var root in _engine.rootList)
            if (root.isAlive && root.activeInHierarchy) root.GetComponentsInChildren(false, _handlers);
        for (int i = _handlers.Count - 1; i >= 0; i--)
        {
            var h = _handlers[i];
            if (h is not Component c || !c.isActiveAndEnabled || !Wants(c)) continue;
            bool taken;
            try { taken = h.OnKey(e); }
            catch (Exception ex)
            {
                _engine.log.Error($"{c}: key handler failed: {ex}");
                continue;
            }
            if (taken) { _handlers.Clear(); return; }
        }
        _handlers.Clear();
        if (navigator is not null && navigator(e)) return;
        if (e.action != KeyAction.Down) return;
        if (e.key == Key.Escape) _engine.backButton.Press();
        else if (e.key == Key.F11) _engine.RequestFullscreenToggle();
    }
}

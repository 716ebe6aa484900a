using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tessel.Platform.Graphics;
using Tessel.Platform.Input;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Platform;

public sealed partial class Engine
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> eventListFields = new();

    internal UiSystem ui { get; private set; } = null!;

    /// <summary>The pointer; hosts queue presses, moves, releases and wheel turns here in canvas units.</summary>
    public PointerInput pointer { get; private set; } = null!;

    /// <summary>The keyboard; hosts queue key downs, ups and repeats here.</summary>
    public KeyboardInput keyboard { get; private set; } = null!;

    /// <summary>Keyboard focus over the controls and the ring drawn around the focused one.</summary>
    public FocusNavigator focus { get; private set; } = null!;

    /// <summary>The colour behind the canvases and in the letterbox bars.</summary>
    public Color backgroundColor
    {
        get => ui.backgroundColor;
        set => ui.backgroundColor = value;
    }

    private System.Numerics.Vector2 _canvasSize = CanvasViewport.ReferenceSize;

    /// <summary>
    /// The canvases' size in units: the host sets it from the window before each frame, so the screens lay
    /// themselves out for the window's size and shape (never smaller than the reference rectangle).
    /// </summary>
    public System.Numerics.Vector2 canvasSize
    {
        get => _canvasSize;
        set
        {
            if (!(value.X > 0) || !(value.Y > 0) || value == _canvasSize) return;
            _canvasSize = value;
            layoutStamp++;
            foreach (var root in _roots)
                if (root.isAlive && root.GetComponent<Canvas>() is not null) root.transform.sizeDelta = value;
        }
    }

    private float _textScale = 1f;

    /// <summary>
    /// The player's text size as a factor on every label's own size (1, 1.25, 1.5); a label grows only as far as
    /// its rectangle allows, and screens that lay themselves out look at <see cref="layoutStamp"/> to reflow.
    /// </summary>
    public float textScale
    {
        get => _textScale;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 3f) : 1f;
            if (v == _textScale) return;
            _textScale = v;
            layoutStamp++;
        }
    }

    /// <summary>Counts the changes that ask screens to lay themselves out again: the canvas's size, the text size.</summary>
    public int layoutStamp { get; private set; }

    /// <summary>Sizes text as the host's renderer draws it (an estimate in headless runs).</summary>
    public ITextMeasurer textMeasurer { get; private set; } = null!;

    partial void CreateUiSystems()
    {
        textMeasurer = services.textMeasurer ?? new EstimatingTextMeasurer();
        ui = new UiSystem(this);
        pointer = new PointerInput(this);
        keyboard = new KeyboardInput(this);
        focus = new FocusNavigator(this);
        keyboard.navigator = focus.OnKey;
    }

    // First thing in a frame: the queued pointer events (hit testing settles layouts first, so it hits what was
    // drawn), then the queued key events.
    partial void ProcessInput()
    {
        pointer.Process();
        keyboard.Process();
    }

    partial void LateUpdateUi() => ui.LateUpdate();

    /// <summary>Draws every canvas into a renderer: sibling order, opacity groups, clips; allocates nothing.</summary>
    public void Render(IRenderer renderer, CanvasViewport viewport)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ui.Render(renderer, viewport);
    }

    /// <summary>The front-most graphic that takes the pointer at a canvas point, or null.</summary>
    public Graphic? Raycast(System.Numerics.Vector2 canvasPoint) => ui.HitTest(canvasPoint);

    // A component's event lists (its buttons' clicks, a hub's moments) report failing listeners to this engine's
    // log, so the scene that binds them needs no log of its own and no engine is looked up when a listener fails.
    partial void GiveEventListsTheLog(Component c)
    {
        var type = c.GetType();
        if (!eventListFields.TryGetValue(type, out var fields))
        {
            fields = EventListFieldsOf(type);
            eventListFields.TryAdd(type, fields);
        }
        foreach (var field in fields)
            if (field.GetValue(c) is IReportingEventList { log: null } list) list.log = log;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every base type walked lies below Component, whose annotation keeps the fields of each.")]
    private static FieldInfo[] EventListFieldsOf([DynamicallyAccessedMembers(ComponentMembers)] Type type)
    {
        var found = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(IReportingEventList).IsAssignableFrom(f.FieldType)) found.Add(f);
        }
        return [.. found];
    }
}

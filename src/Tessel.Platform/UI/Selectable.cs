using Tessel.Platform.Input;
using Tessel.Platform.Scene;

namespace Tessel.Platform.UI;

/// <summary>
/// A control the pointer can work: it is highlighted while the pointer is over it, pressed while held, selected
/// after a press until something else is pressed, and disabled when not interactable (itself or through an
/// opacity group above). With <see cref="Transition.ColorTint"/> its target graphic shows the state's colour.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private Transition _transition = Transition.ColorTint;
    private ColorBlock _colors = ColorBlock.defaultColorBlock;
    private Graphic? _targetGraphic;
    private SelectionState _shown = SelectionState.Normal;
    private bool _hasShown;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    internal bool hasSelection { get; set; }

    /// <summary>Whether the control takes the pointer; a non-interactable control shows its disabled colour.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && hasSelection && gameObjectOrNull is not null) engine.pointer.Deselect(this);
            RefreshState(false);
        }
    }

    public Transition transition
    {
        get => _transition;
        set { _transition = value; RefreshState(true); }
    }

    public ColorBlock colors
    {
        get => _colors;
        set { _colors = value; RefreshState(false); }
    }

    /// <summary>The graphic the colour tint goes on; the image on the same object when not set.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set { _targetGraphic = value; RefreshState(true); }
    }

    /// <summary>The target graphic as an image.</summary>
    public Image? image
    {
        get => _targetGraphic as Image;
        set => targetGraphic = value;
    }

    /// <summary>
    /// The control's scale while the pointer is over it and while it is held (1 leaves the scale alone), so a
    /// desktop pointer sees the control answer before it is pressed. Applied at once on every change of state.
    /// </summary>
    public float highlightedScale { get; set; } = 1f;

    /// <inheritdoc cref="highlightedScale"/>
    public float pressedScale { get; set; } = 1f;

    /// <summary>The look the control is in now.</summary>
    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and not switched off by an opacity group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        if (gameObjectOrNull is null) return true;
        for (var o = gameObject; o is not null; o = o.parent)
        {
            foreach (var c in o.componentList)
            {
                if (c is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    protected internal override void Awake()
    {
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        _hasShown = false;
        RefreshState(true);
    }

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        if (highlightedScale != 1f || pressedScale != 1f) transform.localScale = System.Numerics.Vector3.One;
        if (hasSelection) engine.pointer.Deselect(this);
        if (_transition == Transition.ColorTint) _targetGraphic?.SetTint(_colors.ColorFor(SelectionState.Normal));
        _hasShown = false;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        engine.pointer.Select(this);
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        RefreshState(false);
    }

    /// <summary>Called by the pointer when the selection moves away from this control.</summary>
    internal void OnDeselected()
    {
        hasSelection = false;
        RefreshState(false);
    }

    /// <summary>Shows the current state; at once when asked, otherwise fading over the colour set's duration.</summary>
    protected void RefreshState(bool instant)
    {
        if (gameObjectOrNull is null || !isActiveAndEnabled) return;
        var state = currentSelectionState;
        ShowScale();
        if (_hasShown && state == _shown && !instant) return;
        bool first = !_hasShown;
        _shown = state;
        _hasShown = true;
        if (_transition != Transition.ColorTint || _targetGraphic is null) return;
        var tint = _colors.ColorFor(state);
        if (instant || first) _targetGraphic.SetTint(tint);
        else _targetGraphic.CrossFadeColor(tint, _colors.fadeDuration, ignoreTimeScale: true);
    }

    // Held beats over; a control that keeps the selection after a click still grows while the pointer is on it.
    private void ShowScale()
    {
        if (highlightedScale == 1f && pressedScale == 1f) return;
        bool live = IsInteractable();
        float s = live && isPointerDown ? pressedScale : live && isPointerInside ? highlightedScale : 1f;
        transform.localScale = new System.Numerics.Vector3(s, s, 1f);
    }

    /// <summary>Re-evaluates every control below an object, after an opacity group's interactable flag changed.</summary>
    internal static void RefreshStatesBelow(GameObject root)
    {
        var list = root.engine.ui.selectableBuffer;
        list.Clear();
        root.GetComponentsInChildren(false, list);
        foreach (var s in list) s.RefreshState(false);
        list.Clear();
    }
}

using Tessel.Platform.Input;

namespace Tessel.Platform.UI;

/// <summary>An on/off control: a tap flips <see cref="isOn"/>, the check mark <see cref="graphic"/> shows the state.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;
    private Graphic? _graphic;

    /// <summary>Raised with the new state whenever it changes, except through <see cref="SetIsOnWithoutNotify"/>.</summary>
    public EventList<bool> onValueChanged { get; } = new();

    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? graphic
    {
        get => _graphic;
        set { _graphic = value; ShowCheck(instant: true); }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state and the check mark without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowCheck(instant: toggleTransition == ToggleTransition.None);
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowCheck(bool instant)
    {
        if (_graphic is null) return;
        float alpha = _isOn ? 1f : 0f;
        if (instant || gameObjectOrNull is null || !isActiveAndEnabled) _graphic.SetTint(_graphic.tintColor.WithAlpha(alpha));
        else _graphic.CrossFadeAlpha(alpha, 0.1f, ignoreTimeScale: true);
    }

    protected internal override void Awake()
    {
        base.Awake();
        onValueChanged.log ??= engine.log;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowCheck(instant: true);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}

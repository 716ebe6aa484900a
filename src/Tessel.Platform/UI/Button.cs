using Tessel.Platform.Input;

namespace Tessel.Platform.UI;

/// <summary>A control that raises <see cref="onClick"/> when tapped while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on a tap: a press and a release on the button without a drag in between.</summary>
    public EventList onClick { get; } = new();

    protected internal override void Awake()
    {
        base.Awake();
        onClick.log ??= engine.log;
    }

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Acts as a tap would: raises <see cref="onClick"/> if the button is active and interactable.</summary>
    public void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

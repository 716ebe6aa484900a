using Tessel.Platform.Scene;

namespace Tessel.Platform.UI;

/// <summary>
/// An opacity group: its alpha multiplies the opacity of everything below it, and it can make the controls below
/// non-interactable or let the pointer pass through them.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    private bool _interactable = true;

    /// <summary>Opacity from 0 to 1 applied to every graphic below (groups multiply).</summary>
    public float alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, the controls below show and behave as disabled.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (gameObjectOrNull is not null && isAlive) Selectable.RefreshStatesBelow(gameObject);
        }
    }

    /// <summary>When false, the pointer passes through everything below.</summary>
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Start afresh here instead of combining with the groups above.</summary>
    public bool ignoreParentGroups { get; set; }

    protected internal override void OnEnable()
    {
        if (!_interactable) Selectable.RefreshStatesBelow(gameObject);
    }

    protected internal override void OnDisable()
    {
        if (!_interactable) Selectable.RefreshStatesBelow(gameObject);
    }
}

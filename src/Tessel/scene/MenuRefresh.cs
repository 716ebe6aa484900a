using Tessel.Platform.Scene;

namespace Tessel.Scene;

/// <summary>On the main menu: what depends on progress is read again each time the menu shows.</summary>
public class MenuRefresh : Component
{
    public ContinueButton? continueButton;

    protected override void OnEnable() => continueButton?.Refresh();
}

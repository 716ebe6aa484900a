using Tessel.Platform.Scene;
using Tessel.Scripts;

namespace Tessel.Scene;

/// <summary>While the hint shows the solution, a caption says so in place of the move count.</summary>
public class HintCaption : Component
{
    public MapScript? board;
    public GameObject? caption;
    public GameObject? replaces;

    private bool _shown;

    protected override void LateUpdate()
    {
        bool showing = board?.hintNodesContainer is { activeSelf: true };
        if (showing == _shown) return;
        _shown = showing;
        caption?.SetActive(showing);
        replaces?.SetActive(!showing);
    }
}

using System.Numerics;
using Tessel.Platform.Scene;

namespace Tessel.Scene;

/// <summary>
/// Moves an object to another anchor and position while the window is wider than tall (the coin counter goes from
/// the top's middle, where a wide screen puts the board, to the top-right beside the corner button).
/// </summary>
public class WideWindowPlacement : Component
{
    public Vector2 wideAnchor = new(1, 1);
    public Vector2 widePosition;

    private Vector2 _anchor, _position;
    private int _laidOutStamp = -1;
    private bool _captured;

    protected override void Update()
    {
        if (_laidOutStamp == engine.layoutStamp) return;
        _laidOutStamp = engine.layoutStamp;
        var t = transform;
        if (!_captured)
        {
            (_anchor, _position, _captured) = (t.anchorMin, t.anchoredPosition, true);
        }
        var size = engine.canvasSize;
        bool wide = size.X > size.Y;
        t.SetAnchors(wide ? wideAnchor : _anchor, wide ? wideAnchor : _anchor);
        t.anchoredPosition = wide ? widePosition : _position;
    }
}

using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Platform.Input;

namespace Tessel.Desktop.Input;

/// <summary>
/// Turns each frame's mouse state into pointer events in canvas units. Raylib keeps button states, not events, so
/// a press and release that fall inside one frame (a touchpad tap) leave no state behind; its gesture recogniser
/// still registers the tap, and that becomes a press and a release at the pointer.
/// </summary>
internal sealed class MouseInput
{
    private Vector2? _lastPosition;
    private bool _down;

    public void Feed(in MouseFrame frame, in CanvasViewport viewport, PointerInput pointer)
    {
        var at = viewport.WindowToCanvas(frame.position);
        if (_lastPosition != frame.position)
        {
            pointer.Move(at);
            _lastPosition = frame.position;
        }

        if (frame.pressed)
        {
            pointer.Press(at);
            _down = true;
        }
        if (frame.released && _down)
        {
            pointer.Release(at);
            _down = false;
        }
        else if (!frame.pressed && !frame.released && !frame.down && !_down && frame.tapGesture)
        {
            pointer.Press(at);
            pointer.Release(at);
        }
        else if (_down && !frame.down && !frame.released)
        {
            // The release happened where Raylib did not see it (outside the window); end the press where it is.
            pointer.Release(at);
            _down = false;
        }

        if (frame.wheel != Vector2.Zero) pointer.Wheel(frame.wheel);
    }
}

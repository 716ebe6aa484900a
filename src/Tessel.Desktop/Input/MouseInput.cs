using System.Numerics;
using Tessel.Platform.Graphics;
using Tessel.Platform.Input;

namespace Tessel.Desktop.Input;

/// <summary>
/// Turns each frame's mouse activity into pointer events in canvas units. With the button changes heard as they
/// happened (see <see cref="MouseButtonHook"/>) every press and release is passed on in order, even both within one
/// frame; otherwise the per-frame states are used, which miss a click that starts and ends inside one frame.
/// </summary>
internal sealed class MouseInput
{
    private Vector2? _lastPosition;
    private bool _down;

    public void Feed(in MouseFrame frame, ReadOnlySpan<(int button, bool pressed)> changes, bool heardChanges,
        in CanvasViewport viewport, PointerInput pointer)
    {
        var at = viewport.WindowToCanvas(frame.position);
        if (_lastPosition != frame.position)
        {
            pointer.Move(at);
            _lastPosition = frame.position;
        }

        if (heardChanges)
        {
            foreach (var (button, pressed) in changes)
            {
                if (button != 0 || pressed == _down) continue;
                if (pressed) pointer.Press(at); else pointer.Release(at);
                _down = pressed;
            }
        }
        else
        {
            if (frame.pressed && !_down)
            {
                pointer.Press(at);
                _down = true;
            }
            if (_down && (frame.released || !frame.down))
            {
                pointer.Release(at);
                _down = false;
            }
        }

        if (frame.wheel != Vector2.Zero) pointer.Wheel(frame.wheel);
    }
}

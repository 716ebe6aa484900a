namespace Tessel.Platform.Services;

/// <summary>
/// The desktop's vibration: no motor, so each call raises <see cref="vibrated"/> with a duration, which the host
/// (or a scene component) answers with a short shake of the canvas.
/// </summary>
public sealed class CanvasShakeVibration : IVibration
{
    /// <summary>How long one vibration lasts, in seconds.</summary>
    public float duration { get; set; } = 0.25f;

    /// <summary>Vibrations asked for so far.</summary>
    public int count { get; private set; }

    /// <summary>Raised on every vibration with its duration in seconds.</summary>
    public event Action<float>? vibrated;

    public void Vibrate()
    {
        count++;
        vibrated?.Invoke(duration);
    }
}

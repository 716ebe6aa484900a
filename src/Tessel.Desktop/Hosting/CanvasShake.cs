using System.Numerics;

namespace Tessel.Desktop.Hosting;

/// <summary>
/// The desktop's answer to a vibration: the canvas jitters for a moment, fading out. Offsets are in canvas units
/// and follow a fixed pattern, so screenshots taken during a shake come out the same each run.
/// </summary>
internal sealed class CanvasShake
{
    /// <summary>Largest offset at the start of a shake, in canvas units.</summary>
    public const float Amplitude = 5f;

    private float _duration, _left, _phase;

    public bool isShaking => _left > 0;

    public void Start(float duration)
    {
        if (!(duration > 0)) return;
        _duration = duration;
        _left = duration;
        _phase = 0;
    }

    /// <summary>Advances the shake by a frame and returns the canvas offset for that frame.</summary>
    public Vector2 Step(float dt)
    {
        if (_left <= 0) return Vector2.Zero;
        _left -= MathF.Max(0, dt);
        _phase += MathF.Max(0, dt);
        if (_left <= 0) return Vector2.Zero;
        float strength = Amplitude * (_left / _duration);
        // Two unrelated frequencies, so the canvas does not just swing along a line; scaled so the offset never
        // exceeds the amplitude.
        return new Vector2(MathF.Sin(_phase * 71f), MathF.Cos(_phase * 53f)) * (strength / MathF.Sqrt(2f));
    }
}

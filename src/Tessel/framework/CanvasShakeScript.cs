using System.Numerics;
using Tessel.Platform.Scene;
using Tessel.Platform.Services;

namespace GameTemplate.Scripts;

/// <summary>
/// The desktop's stand-in for vibration: put on the canvas (or the screen content under it), it answers each
/// vibration of the engine's canvas-shake service with a short, decaying shake of a few canvas units.
/// </summary>
public class CanvasShakeScript : Component
{
    private CanvasShakeVibration? _source;
    private Vector2 _rest;
    private float _left;
    private float _length;
    private bool _moved;

    /// <summary>Largest offset in canvas units, at the start of a shake.</summary>
    public float amplitude = 4f;

    /// <summary>Seconds a shake lasts when the vibration gives no duration.</summary>
    public float duration = 0.2f;

    /// <summary>Back-and-forth movements per second.</summary>
    public float frequency = 30f;

    /// <summary>Whether a shake is under way.</summary>
    public bool isShaking => _left > 0f;

    protected override void OnEnable()
    {
        _source = engine.vibration as CanvasShakeVibration;
        if (_source is not null)
        {
            _source.vibrated += OnVibrated;
        }
    }

    protected override void OnDisable()
    {
        if (_source is not null)
        {
            _source.vibrated -= OnVibrated;
            _source = null;
        }

        StopShake();
    }

    /// <summary>Starts a shake now; a shake under way starts over from its rest position.</summary>
    public void Shake(float seconds)
    {
        if (!isShaking)
        {
            _rest = transform.anchoredPosition;
        }

        _length = seconds > 0f ? seconds : duration;
        _left = _length;
    }

    private void OnVibrated(float seconds) => Shake(MathF.Min(seconds, duration));

    protected override void Update()
    {
        if (_left <= 0f)
        {
            return;
        }

        _left -= time.unscaledDeltaTime;
        if (_left <= 0f)
        {
            StopShake();
            return;
        }

        float elapsed = _length - _left;
        float fade = _left / _length;
        float phase = elapsed * frequency * 2f * MathF.PI;
        _moved = true;
        transform.anchoredPosition = _rest + new Vector2(MathF.Sin(phase), MathF.Cos(phase * 1.3f) * 0.5f) * (amplitude * fade);
    }

    private void StopShake()
    {
        if (_left > 0f || _moved)
        {
            transform.anchoredPosition = _rest;
        }

        _left = 0f;
        _moved = false;
    }
}

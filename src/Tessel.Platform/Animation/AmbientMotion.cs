namespace Tessel.Platform.Animation;

/// <summary>
/// The pace of ambient motion (<c>engine.ambient</c>): animations that decorate a screen rather than answer the
/// player, such as a slowly turning star or a gift that rocks. They step only a few times a second, since a picture
/// changed less often is drawn less often and slow motion looks the same; they settle when nobody has touched the
/// game for a while and start again with the next input; and they stay still while the player's motion setting
/// (<c>engine.motion.reduced</c>) asks for less. Motion the player caused (a turn, a drop, a drag, coins flying) does not go through here and keeps the full
/// frame rate. A component says which kind it is by its own <c>ambient</c> flag.
/// </summary>
public sealed class AmbientMotion
{
    /// <summary>Steps a second at most.</summary>
    public const float StepsPerSecond = 8f;

    /// <summary>Seconds without input after which ambient motion settles.</summary>
    public const float SettleSeconds = 10f;

    private const float StepSeconds = 1f / StepsPerSecond;

    private float _phase;
    private float _scaled;
    private float _unscaled;
    private float _sinceInput;

    private readonly MotionSettings _motion;

    internal AmbientMotion(MotionSettings motion) => _motion = motion;

    /// <summary>Whether ambient motion plays now: motion not reduced (<c>engine.motion</c>), and input came within
    /// <see cref="SettleSeconds"/>.</summary>
    public bool playing => !_motion.reduced && _sinceInput < SettleSeconds;

    /// <summary>Whether ambient animations step in this frame.</summary>
    public bool stepsThisFrame { get; private set; }

    /// <summary>In a stepping frame, the scaled seconds since the last ambient step (what an ambient animation advances by).</summary>
    public float deltaTime { get; private set; }

    /// <summary>In a stepping frame, the real seconds since the last ambient step.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since the last pointer or key input.</summary>
    public float secondsSinceInput => _sinceInput;

    /// <summary>Input arrived this frame: ambient motion plays again.</summary>
    internal void NoteInput() => _sinceInput = 0f;

    /// <summary>Once a frame after input, before any component runs.</summary>
    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (_sinceInput < SettleSeconds) _sinceInput += unscaledDelta;
        stepsThisFrame = false;
        deltaTime = 0f;
        unscaledDeltaTime = 0f;
        if (!playing)
        {
            // Resuming starts afresh rather than jumping by the time spent still.
            _phase = _scaled = _unscaled = 0f;
            return;
        }
        _phase += unscaledDelta;
        _scaled += scaledDelta;
        _unscaled += unscaledDelta;
        if (_phase + 1e-5f < StepSeconds) return;
        stepsThisFrame = true;
        deltaTime = _scaled;
        unscaledDeltaTime = _unscaled;
        _scaled = _unscaled = 0f;
        // Keeps the cadence on a steady tick rate; after a stall it restarts instead of stepping on every frame.
        _phase -= StepSeconds;
        if (_phase >= StepSeconds) _phase = 0f;
    }
}
